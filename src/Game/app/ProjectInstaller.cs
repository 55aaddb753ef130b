using Bubbles.App.Init;
using Bubbles.App.Loading;
using Bubbles.App.Remote;
using Bubbles.App.Scenes;
using Bubbles.App.Startup;
using Bubbles.App.Windows;
using Bubbles.Lobby;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Core;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.App;

/// <summary>
/// The app-wide composition that starts the game: the loading queue and its screen, scene loading with the
/// scene-change hook, the start-up windows (alive in every scene), the app-wide signals and the server session.
/// The player's state and the UI frame come from their own installers (see <see cref="AppInstaller"/>); engine
/// settings (60 fps, the tween pool of 200 tweens and 125 sequences) are applied by the engine host and the runner.
/// </summary>
public sealed class ProjectInstaller : Installer
{
    private readonly ServerSessionSettings _server;
    private readonly bool _analytics;

    /// <param name="analytics">The analytics pipeline; by default only with a server to send to (a host without one,
    /// as in headless tests, would only collect failed sends).</param>
    public ProjectInstaller(ServerSessionSettings? server = null, bool? analytics = null)
    {
        _server = server ?? Offline();
        _analytics = analytics ?? server != null;
    }

    /// <summary>The season packages' client; a server address content may not come from leaves the shipped seasons only.</summary>
    public static Toolkit.IRemoteContentClient SeasonContentClient(string serverUrl)
    {
        try
        {
            var source = new Engine.Content.HttpContentSource(new Uri(serverUrl.TrimEnd('/') + "/content/"));
            return new Toolkit.RemoteContentClient(new Engine.Content.ContentSystem(source, Vistas.SeasonPackageStore.DefaultDirectory));
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Engine.Logging.Log.Error($"ProjectInstaller: no season downloads from this server, url=\"{serverUrl}\", error=\"{e.Message}\"");
            return new Toolkit.ShippedContentOnlyClient();
        }
    }

    /// <summary>No server to talk to: sign-in fails and the network-issues window says so.</summary>
    public static ServerSessionSettings Offline() => new("http://127.0.0.1:9", new MemoryCredentialStore());

    public override void InstallBindings(DiContainer container)
    {
        new SignalBusInstaller().InstallBindings(container);

        container.BindInterfacesAndSelfTo<LoadingController>().AsSingle();
        container.BindInterfacesAndSelfTo<LoadingPresenter>().AsSingle().NonLazy();
        container.Bind<ILoadingViewConfig>().FromMethod(_ => new LoadingViewConfig(SimpleLoadingView.CreateTemplate())).AsSingle().IfNotBound();
        container.Bind<ILoadingViewInstantiator>().To<LoadingViewInstantiator>().AsSingle().IfNotBound();
        container.Bind<LoadingProgressAnalyticEventSender>().AsSingle();

        container.Bind<SceneLoader>().AsSingle();
        container.Bind<SceneReloader>().AsSingle();
        container.BindInterfacesAndSelfTo<SceneChangeHook>().AsSingle().NonLazy();
        container.Bind<IInitSceneReloader>().To<SceneLoaderInitReloader>().AsSingle().IfNotBound();
        container.Bind<VistasInitializationWaiter>().AsSingle();
        container.BindInterfacesAndSelfTo<LobbySceneLoader>().AsSingle();

        container.Bind<IWindowOpener>().To<UIFrameWindowOpener>().AsSingle().IfNotBound();
        container.Bind<StartupErrorWindowPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<ProgressSaveWatcher>().AsSingle().NonLazy();
        container.Bind<RemoteTasksConfigRepository>().AsSingle().IfNotBound();
        container.Bind<ICommonRemoteConfig>().To<CommonRemoteConfig>().AsSingle().IfNotBound();
        container.Bind<RemoteConfigsCacheConfig>().FromMethod(_ => new RemoteConfigsCacheConfig(AppPaths.DataDirectory)).AsSingle().IfNotBound();
        container.Bind<LevelScene.Inventory.AchievementsTableFile>().FromMethod(c => new LevelScene.Inventory.AchievementsTableFile(
            c.Resolve<RemoteConfigsCacheConfig>().GetRawConfigPath(Player.FeatureType.Achievements, RemoteConfigsDownloader.Extension))).AsSingle().IfNotBound();
        container.Bind<Shop.PaymentsTableFile>().FromMethod(c => new Shop.PaymentsTableFile(
            c.Resolve<RemoteConfigsCacheConfig>().GetRawConfigPath(Player.FeatureType.Payments, RemoteConfigsDownloader.Extension))).AsSingle().IfNotBound();
        container.BindInstance(new TermsLinksConfig(_server.TermsSiteUrl)).IfNotBound();

        new ProjectSignalsInstaller().InstallBindings(container);
        // Before the session, so client errors go out as full server-log records.
        if (_analytics) new Analytics.AnalyticsPipelineInstaller().InstallBindings(container);
        new ServerSessionInstaller(_server).InstallBindings(container);

        // Later seasons come from the game server's packages into the data folder, checked file by file.
        var serverUrl = _server.ServerUrl;
        container.Bind<Toolkit.IRemoteContentClient>().FromMethod(_ => SeasonContentClient(serverUrl)).AsSingle().IfNotBound();
    }
}
