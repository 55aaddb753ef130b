using Bubbles.App;
using Bubbles.App.Init;
using Bubbles.App.Loading;
using Bubbles.App.Session;
using Bubbles.App.Startup;
using Engine.Container;
using Engine.Hosting;
using Engine.Prefs;
using Engine.Rendering;
using Engine.UI;

namespace Bubbles.Tests.App;

/// <summary>
/// The real app composed headless and started; only the server's two start-up steps are stood in for (the desktop
/// tests run them against the real server).
/// </summary>
public static class StartedApps
{
    public sealed class FakeStep(Func<bool> outcome) : IUserAuthentificationTask, IMinimumSupportedAppVersionInitializer
    {
        public bool IsLoading => false;
        public bool IsInitializing => false;
        public float Progress01 { get; private set; }
        public event Action<float>? Progress01Changed;
        public Task InitAsync() => Task.CompletedTask;

        public Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
        {
            var ok = outcome();
            if (ok)
            {
                Progress01 = 1f;
                Progress01Changed?.Invoke(1f);
            }
            return Task.FromResult(ok);
        }
    }

    public sealed class Overrides(ILoadingTask? features) : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            // The tables come from the server; here they are stood in for, one of them broken when the test says so.
            var pending = StartupTableTasks.Pending();
            container.BindInstance(features == null ? pending : pending with { Features = features });
        }
    }

    public sealed class BrokenTable : ILoadingTask
    {
        public bool IsLoading => false;
        public float Progress01 => 0f;
        public event Action<float>? Progress01Changed { add { } remove { } }
        public Task<bool> StartLoadingAsync(CancellationToken cancellationToken) => Task.FromException<bool>(new InvalidDataException("features table has no header"));
    }

    /// <summary>Installed after the Init scene's own installer, so its steps stand in for the server's.</summary>
    public sealed class InitOverrides(Func<bool> signIn) : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            container.Bind<IUserAuthentificationTask>().FromInstance(new FakeStep(signIn));
            container.Bind<IMinimumSupportedAppVersionInitializer>().FromInstance(new FakeStep(() => true));
        }
    }

    public sealed class StartedApp : IDisposable
    {
        public readonly EngineHost Host;
        public readonly DrawList List = new();
        public readonly MemoryPreferences Preferences = new();

        public StartedApp(bool termsAgreed, Func<bool>? signIn = null, ILoadingTask? features = null, bool isDevBuild = false, string? levelPath = null)
        {
            if (termsAgreed) Preferences.SetInt(InitModel.TermsAgreedKey, 1);
            var platform = EnginePlatform.Headless() with { Preferences = Preferences };
            Host = GameComposition.Start(platform, isDevBuild, levelPath: levelPath, overrides: [new Overrides(features)],
                configure: h => h.Project.Scenes.Register(nameof(SceneNames.Init), () => new Installer[] { new InitOverrides(signIn ?? (() => true)) }));
        }

        public T Resolve<T>() where T : notnull => Host.Project.Container.Resolve<T>();
        public UIFrame Frame => Resolve<UIFrame>();
        public string Scene => Host.World.ActiveScene.Name;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) Host.Frame(1 / 60f, List);
        }

        /// <summary>
        /// Steps until the condition holds, at most <paramref name="maxFrames"/> frames, or longer while less than
        /// <paramref name="seconds"/> of real time passed (a wait on a file read, which frames alone do not bound).
        /// </summary>
        public bool RunUntil(Func<bool> done, int maxFrames = 600, double seconds = 0)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; (i < maxFrames || clock.Elapsed.TotalSeconds < seconds) && !done(); i++) Step();
            return done();
        }

        public void Press(string windowId, string buttonName)
        {
            var window = Frame.WindowLayer.Get(windowId)!.Screen;
            window.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == buttonName).Press();
        }

        public void Dispose() => Host.Dispose();
    }

}
