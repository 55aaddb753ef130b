/*
 * Checks that the dependency containers of the app can be built and resolved without a real
 * platform. TestBindings supplies in-memory or recording versions of the services that the
 * installers expect from outside. The test initializes the project container first, then builds a
 * child container named "Init" on top of it, because the startup steps are installed only in that
 * child. Disposal runs the other way, child before project.
 */
using Bubbles.App;
using Bubbles.App.Levels;
using Bubbles.App.Loading;
using Bubbles.App.Network;
using Bubbles.App.NetworkIssues;
using Bubbles.App.Remote;
using Bubbles.App.Session;
using Bubbles.App.Startup;
using Bubbles.Player;
using Engine.Container;
using Engine.Core;
using Engine.Prefs;
using Engine.Tasks;

namespace Bubbles.Server.Tests;

public sealed class InstallerTests
{
    private sealed class TestBindings(IPreferences prefs, IFrameLoop loop) : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            // Both preferences users get the same store: this instance is also the one handed to
            // PrefsUserModel below.
            container.BindInstance(prefs);
            container.BindInstance(loop);
            container.BindInstance<IGameClock>(loop.Clock);
            container.BindInstance<IUserModel>(new PrefsUserModel(prefs));
            container.BindInstance<IFeaturesModel>(new MemoryFeaturesModel());
            container.BindInstance<IInitSceneReloader>(new CountingReloader());
            container.BindInstance<Bubbles.App.IWindowOpener>(new RecordingWindowOpener());
        }
    }

    [Fact]
    public void TheProjectAndInitBindings_ResolveEveryStartupStep_AsLoadingTasks()
    {
        using var frames = new ManualFrameDriver();
        var project = new ProjectContainer(new TestBindings(new MemoryPreferences(), frames.Loop),
            new ServerSessionInstaller(new ServerSessionSettings("http://127.0.0.1:9", new MemoryCredentialStore())));
        try
        {
            project.Initialize();
            var c = project.Container;
            // The interface and the class must lead to one object, otherwise callers of each would
            // hold separate clients.
            Assert.Same(c.Resolve<IRequestClient>(), c.Resolve<RequestClient>());
            Assert.NotNull(c.Resolve<ISessionModel>());
            Assert.NotNull(c.Resolve<NetworkIssuesWindowPresenter>());
            Assert.NotNull(c.Resolve<TermsAndConditionsPopupPresenter>());

            var init = c.CreateChild("Init");
            init.Install(new StartupStepsInstaller());
            init.Install(new Bubbles.App.Init.InitStandInsInstaller());
            init.Build();
            init.Initialize();
            ILoadingTask[] steps =
            [
                init.Resolve<IUserAuthentificationTask>(), init.Resolve<IMinimumSupportedAppVersionInitializer>(), init.Resolve<IFeaturesInitializer>(),
                init.Resolve<ILevelsConfigInitializer>(), init.Resolve<ITasksConfigInitializer>(), init.Resolve<RemoteConfigsDownloader>(),
            ];
            // Six resolved steps must be six objects, so two interfaces bound to one shared step
            // would fail here.
            Assert.Equal(6, steps.Distinct().Count());
            Assert.Same(init.Resolve<IRemoteConfigsDownloader>(), init.Resolve<RemoteConfigsDownloader>());
            init.Dispose();
        }
        finally
        {
            project.Dispose();
        }
    }
}
