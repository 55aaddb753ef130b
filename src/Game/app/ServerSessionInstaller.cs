using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.NetworkIssues;
using Bubbles.App.Remote;
using Bubbles.App.Session;
using Bubbles.App.Startup;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.App;

/// <summary>What the app is told about its servers at start: the game server's address and where secrets live.</summary>
public sealed record ServerSessionSettings(string ServerUrl, ICredentialStore Credentials)
{
    /// <summary>Where the terms of use and the privacy policy are published.</summary>
    public string TermsSiteUrl { get; init; } = "https://bubblevistas.example";
    public AppStoreLinksConfig StoreLinks { get; init; } = new("", "");
    /// <summary>The server's identity when its address may change (<see cref="AuthenticationConfig.EmbeddedServerId"/>); null: its address.</summary>
    public string? ServerId { get; init; }
    /// <summary>Why the game's own server did not start, when it did not: the network-issues window names it.</summary>
    public string? StartFailure { get; init; }
}

/// <summary>Why the game's own server did not start (null: it started, or another server is used).</summary>
public sealed record ServerStartFailure(string? Reason);

/// <summary>
/// The app-wide server session: the HTTP client, the session and its token, the REST calls, client-error reports,
/// inactivity, network issues, versions, terms and the remote table request. Every binding steps aside for one
/// made earlier (a test's or another layer's).
/// </summary>
public sealed class ServerSessionInstaller(ServerSessionSettings settings) : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        new SignalBusInstaller().InstallBindings(container);
        container.DeclareSignal<AppInactiveSignal>().OptionalSubscriber();
        container.DeclareSignal<UserAuthorizedSignal>().OptionalSubscriber();

        var gameSettings = GameSettings.ForServer(settings.ServerUrl);
        container.BindInstance(gameSettings.Selected with { ServerId = settings.ServerId }).IfNotBound();
        container.Bind<IEnvironmentsConfig>().FromMethod(c =>
            new EnvironmentsConfig([EnvironmentConfig.OnServer("Production", settings.ServerUrl)], c.Resolve<IPreferences>())).AsSingle().IfNotBound();
        container.BindInstance(settings.Credentials).IfNotBound();
        container.BindInstance(new ServerStartFailure(settings.StartFailure)).IfNotBound();

        container.BindInterfacesAndSelfTo<RequestClient>().FromMethod(_ => new RequestClient()).AsSingle().IfNotBound();
        container.Bind<ISessionModel>().To<SessionModel>().AsSingle().IfNotBound();
        container.Bind<IRestApiService>().To<RestApiService>().AsSingle().IfNotBound();
        container.Bind<IClientErrorReporter>().FromMethod(c => new ClientErrorReporter(c.Resolve<IRestApiService>())).AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<SessionService>().AsSingle().NonLazy();
        container.Bind<IInitModel>().To<InitModel>().AsSingle().IfNotBound();

        container.Bind<IWindowOpener>().To<LoggingWindowOpener>().AsSingle().IfNotBound();
        container.Bind<IInitSceneReloader>().To<SceneManagerInitReloader>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<NetworkReachabilityController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<NetworkIssuesWindowPresenter>().AsSingle().NonLazy();

        container.Bind<IAppVersionModel>().FromMethod(_ => new AppVersionModel(AppVersionModel.RunningVersionName())).AsSingle().IfNotBound();
        container.Bind<IUrlOpener>().To<SystemUrlOpener>().AsSingle().IfNotBound();
        container.BindInstance<IAppStoreLinksConfig>(settings.StoreLinks).IfNotBound();
        container.Bind<IAppStorePageRedirector>().To<AppStorePageRedirector>().AsSingle().IfNotBound();
        container.Bind<AppForceUpdateWindowController>().AsSingle().IfNotBound();
        container.BindInstance(new TermsLinksConfig(settings.TermsSiteUrl)).IfNotBound();
        container.Bind<TermsAndConditionsPopupPresenter>().AsSingle().IfNotBound();
        container.Bind<IServerConfigDownloader>().To<ServerConfigDownloader>().AsSingle().IfNotBound();
        // The game server plays the store on the desktop; each scene with the coin shop makes its module from this.
        container.Bind<Shop.IPurchasingModuleFactory>().To<Store.DesktopStoreFactory>().AsSingle().IfNotBound();
    }
}

/// <summary>Until the window layer binds its own opener: windows are logged, not drawn.</summary>
public sealed class LoggingWindowOpener : IWindowOpener
{
    private sealed class Handle(string id) : IOpenedWindow
    {
        public string WindowId { get; } = id;
        public event Action<string>? Clicked { add { } remove { } }
    }

    public IOpenedWindow? Open(string windowId, object? properties = null)
    {
        Log.Warning($"LoggingWindowOpener: no window layer, window not drawn windowId=\"{windowId}\"");
        return new Handle(windowId);
    }

    public void Close(string windowId, bool animate = true) { }
}

public sealed class SceneManagerInitReloader(SceneManager scenes) : IInitSceneReloader
{
    public void ReloadInit() => scenes.LoadSceneAsync(nameof(SceneNames.Init));
}
