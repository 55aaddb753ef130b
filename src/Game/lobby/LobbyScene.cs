using System.Numerics;
using Bubbles.App;
using Bubbles.App.Levels;
using Bubbles.App.Startup;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Lobby;

/// <summary>
/// The app-wide part of the lobby: the signals it sends and receives for the whole run and the first-show report.
/// </summary>
public sealed class LobbyProjectInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.DeclareSignal<LobbyInitializedSignal>().OptionalSubscriber();
        container.Install(new LobbySignalsInstaller());
        container.Install(new VistasSignalsInstaller());
        container.Install(new Vistas.Story.StoryProjectInstaller());
        container.BindInterfacesAndSelfTo<LobbyFirstShown>().AsSingle().NonLazy().IfNotBound();
        container.BindExecutionOrder<LobbyFirstShown>(LobbyContainerInstalledExecutionOrder.LobbyFirstShown);
    }
}

/// <summary>The update-the-app popup: its continue button also opens the app's store page where there is one.</summary>
public sealed class UpdateTheAppToPlayLevelWindowPresenter : BaseWindowPresenter<UpdateTheAppToPlayLevelWindow>
{
    private readonly IAppStorePageRedirector? _redirector;

    public UpdateTheAppToPlayLevelWindowPresenter(UIFrame uiFrame, SignalBus signalBus, [InjectOptional] IAppStorePageRedirector? redirector = null)
        : base(uiFrame, signalBus, ScreenIds.UpdateTheAppToPlayLevelWindow) => _redirector = redirector;

    protected override void OnContinueButtonClicked()
    {
        base.OnContinueButtonClicked();
        _redirector?.RedirectToAppPageOnStore();
    }
}

/// <summary>The next-level controller's windows in the lobby: the lobby's coming-soon popup and update-the-app window.</summary>
public sealed class LobbyNextLevelWindows : INextLevelWindows
{
    private readonly ComingSoonLevelsPopupPresenter _comingSoon;
    private readonly UpdateTheAppToPlayLevelWindowPresenter _updateTheApp;

    public LobbyNextLevelWindows(ComingSoonLevelsPopupPresenter comingSoon, UpdateTheAppToPlayLevelWindowPresenter updateTheApp)
    {
        _comingSoon = comingSoon;
        _updateTheApp = updateTheApp;
    }

    public void ShowComingSoon() => _comingSoon.Show();

    public Task ShowUpdateTheAppAsync() => _updateTheApp.TryOpenWindowAndWaitForCloseAsync();
}

/// <summary>
/// The Lobby scene's container: its screens, the meta-game module, the main window and its popups, the counters,
/// the lives' windows and panel when lives are on, and the play road.
/// </summary>
public sealed class LobbyInstaller : Installer
{
    private readonly IFeaturesModel _features;
    private readonly VistasInstaller _module;
    private readonly Tutorials.LobbyTutorialsConfigInstaller _tutorials;

    public LobbyInstaller(IFeaturesModel features, VistasInstaller? module = null, Tutorials.LobbyTutorialsConfigInstaller? tutorials = null)
    {
        _features = features;
        _module = module ?? VistasInstaller.CreateDefault();
        _tutorials = tutorials ?? Tutorials.LobbyTutorialsConfigInstaller.CreateDefault();
    }

    public override void InstallBindings(DiContainer container)
    {
        var lives = _features.IsFeatureEnabled(FeatureType.Lives);
        var payments = Shop.PurchaseInstaller.IsOn(_features);
        container.Install(new UIFrameScreensInstaller(payments ? [.. LobbyScreenTemplates.All(lives), .. Shop.PurchaseInstaller.Screens()] : LobbyScreenTemplates.All(lives)));
        container.BindInterfacesAndSelfTo<UIFrameLobbyScreens>().AsSingle();

        container.BindInterfacesAndSelfTo<LobbyInitializedNotifier>().AsSingle().NonLazy();
        container.BindExecutionOrder<LobbyInitializedNotifier>(LobbyContainerInstalledExecutionOrder.LobbyInitializedNotifier);
        container.Bind<UpdateTheAppToPlayLevelWindowPresenter>().AsSingle();

        container.Install(_module);
        container.BindInterfacesAndSelfTo<RemoteTasksConfigsApplier>().AsSingle();
        container.BindExecutionOrder<RemoteTasksConfigsApplier>(RemoteTasksConfigsApplier.ExecutionOrder);

        container.BindInterfacesAndSelfTo<LobbyVistasWindowPresenter>().AsSingle();
        container.BindExecutionOrder<LobbyVistasWindowPresenter>(LobbyContainerInstalledExecutionOrder.LobbyVistasWindowPresenter);
        container.BindInterfacesAndSelfTo<StarsTopPanelController>().AsSingle();
        container.Install(new Shop.PurchaseInstaller());
        container.BindInterfacesAndSelfTo<CoinsTopPanelController>().AsSingle();
        if (lives)
        {
            container.Install(new RefillLivesInstaller());
            container.BindInterfacesAndSelfTo<LivesTopPanelController>().AsSingle().NonLazy();
            container.BindInterfacesAndSelfTo<LivesTopPanelPresenter>().AsSingle().NonLazy();
            container.BindInterfacesAndSelfTo<CoinsTopPanelActivityControllerLobby>().AsSingle().NonLazy();
            container.BindExecutionOrder<CoinsTopPanelActivityControllerLobby>(1);
        }
        new LevelsCatalogueInstaller(preDownload: true).InstallBindings(container);
        container.BindSignal<FirstBindSceneSignal>().ToNothing();
        container.Install(new LobbyUIInstaller());
        container.Install(new LobbyEconomyInstaller());
        container.Install(_tutorials);

        // The road into a level: the next-level decision, the intro popup and the level loader, with the lobby's own
        // coming-soon and update-the-app windows.
        container.Bind<INextLevelWindows>().To<LobbyNextLevelWindows>().AsSingle();
        var levelEntry = new LevelEntryInstaller();
        levelEntry.Construct(_features);
        container.Install(levelEntry);
        // After the module's stand-in window, so that the real one answers "PlayNextLevel".
        container.BindInterfacesAndSelfTo<PlayNextLevelStoryWindowPresenter>().AsSingle();
        container.BindInterfacesTo<VistasIntroFeatureSwitch>().AsSingle();
    }
}

/// <summary>
/// The lobby's stand-ins, installed last: what the app normally provides (the season content client, the app's
/// version), the level entry's own windows where the scene brings none, and the module's (<see cref="VistasStandInsInstaller"/>).
/// </summary>
public sealed class LobbyStandInsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<Toolkit.IRemoteContentClient>().To<Toolkit.ShippedContentOnlyClient>().AsSingle().IfNotBound();
        container.Bind<IAppVersionModel>().FromMethod(_ => new AppVersionModel(AppVersionModel.RunningVersionName())).AsSingle().IfNotBound();
        container.Bind<INextLevelWindows>().To<NextLevelWindows>().AsSingle().IfNotBound();
        container.Install(new VistasStandInsInstaller());
    }
}

/// <summary>The Lobby scene: the restoration map of the seaside garden behind the lobby's windows, and its gulls.</summary>
public static class LobbyScene
{
    /// <summary>
    /// The scene's installers in binding order, the development tools' (<paramref name="more"/>) after the lobby's
    /// own and the stand-ins last; the features are read each time it loads.
    /// </summary>
    public static Installer[] Installers(IFeaturesModel features, IEnumerable<Installer>? more = null) =>
        [new LobbyInstaller(features), .. more ?? [], new LobbyStandInsInstaller()];

    public static void Build(Scene scene, ISceneContainer container)
    {
        // The module's camera installer makes the map's camera and the map installer the map itself; a lobby
        // composed without them still gets a camera and the bare ground.
        var di = container is SceneContainer sc ? sc.Container : null;
        if (di?.TryResolveId<Camera>(Bubbles.UI.CameraConfig.MainCameraId) == null) MapCameraInstaller.CreateMainCamera(MapContent.Empty().Camera);
        if (di?.TryResolve<VistasMapRoot>() == null)
        {
            var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
            backdrop.Sprite = MapArt.GroundSprite;
            backdrop.Size = MapContent.Empty().GroundSize;
            backdrop.Transform.Position = new Vector3(MapContent.Empty().GroundAt, 0f);
            backdrop.SortingLayerName = "Background";
        }
        // A level refused on the way in is named here.
        container.Injector.Inject(RefusedLevelNotice.Build(scene, -2.6f));

        (Vector3 From, float Speed, float Scale)[] gulls =
        [
            (new Vector3(-2.2f, 5.2f, 0f), 0.32f, 0.55f),
            (new Vector3(-1.6f, 5.55f, 0f), 0.32f, 0.42f),
            (new Vector3(1.9f, 6.3f, 0f), -0.22f, 0.35f),
        ];
        for (var i = 0; i < gulls.Length; i++)
        {
            var gull = new SceneObject($"Gull{i}", scene);
            gull.Transform.Position = gulls[i].From;
            var r = gull.AddComponent<SpriteRenderer>();
            r.Sprite = LobbyArt.Gull;
            r.Size = new Vector2(0.64f, 0.32f) * gulls[i].Scale;
            r.SortingLayerName = "Background";
            r.SortingOrder = 5;
            var glide = gull.AddComponent<GullGlide>();
            glide.Speed = gulls[i].Speed;
            glide.Phase = i * 1.7f;
        }
    }
}

/// <summary>A gull drifting across the sky with a slow bob, wrapping round at the edges.</summary>
public sealed class GullGlide : Component
{
    private const float HalfWidth = 6.5f;
    private float _time;
    private float _baseY = float.NaN;

    public float Speed { get; set; } = 0.3f;
    public float Phase { get; set; }

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        _time += dt;
        var p = Transform.Position;
        if (float.IsNaN(_baseY)) _baseY = p.Y;
        var x = p.X + Speed * dt;
        if (x > HalfWidth) x = -HalfWidth;
        else if (x < -HalfWidth) x = HalfWidth;
        Transform.Position = new Vector3(x, _baseY + 0.08f * MathF.Sin(_time * 1.3f + Phase), p.Z);
    }
}
