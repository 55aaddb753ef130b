using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;
using Bubbles.UI;

namespace Bubbles.LevelScene;

/// <summary>
/// The Level scene: composed from the shooter and its aiming, the grid installer, this scene's own bindings, the
/// action system and the level run, then built as objects: camera, board with walls and the clipped bubble
/// container, top panel, intro banner and the shooter.
/// </summary>
public static class LevelScene
{
    public const float ContainerY = 7.6f;
    public const float WallWidth = 0.4f;
    public static readonly Vector3 ShooterPosition = new(0f, -8f, 0f);

    /// <summary>
    /// Development: the level is fed shots at chosen cells by <see cref="DevShotFeeder"/> through a stand-in shooter
    /// instead of being played with the real shooter and its aim. One choice per host (see <see cref="HostScope"/>).
    /// </summary>
    public static bool DevelopmentShooter
    {
        get => HostDevelopmentShooter.Value;
        set => HostDevelopmentShooter.Value = value;
    }

    private static readonly HostSlot<bool> HostDevelopmentShooter = new(() => false);

    /// <summary>Registers the Level scene; its installers read the app's level data each time it loads.</summary>
    public static void Register(EngineHost host, IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Project.Scenes.Register(nameof(SceneNames.Level), () => Installers(host.Project.Container.Resolve<LevelsModel>(), settings));
        host.Scenes.RegisterScene(nameof(SceneNames.Level), (int)SceneNames.Level, Build);
    }

    /// <summary>The scene's installers in binding order.</summary>
    public static Installer[] Installers(LevelsModel levelsModel, IBubbleGameSettings settings)
    {
        var levelInstaller = new BubblesLevelInstaller(levelsModel, settings);
        // The spreading rule's configuration depends on the level's items and is shared with the action rules.
        var spreading = new SpreadingBubblesInstaller(levelInstaller.Level);
        var characters = new LevelCharactersInstaller(levelInstaller.Level, spreading.Config);
        var installers = new List<Installer>();
        // First: what it binds replaces the scene installer's stand-ins.
        if (!DevelopmentShooter) installers.Add(new AimingCharacterInstaller());
        if (!DevelopmentShooter) installers.Add(new BubbleShooterInstaller());
        installers.AddRange(new Installer[]
        {
            new LevelSceneInstaller(),
            new BubblesGameSettingsInstaller(settings),
            spreading,
            characters,
            new BubbleActionInstaller(levelInstaller.Level,
                new Installer[] { new BubbleActionExecutorsInstaller(), new GridItemPopExecutorsInstaller() },
                spreading.Config),
            levelInstaller,
            new LevelGoalInstaller(),
            new Bubbles.Items.ItemsInstaller(new Bubbles.Items.SpecialItemLevel(levelInstaller.Level?.ExistingBubbles,
                characters.Models.Select(m => m.Id), levelsModel.LevelFailConditions)),
            new LivesLevelInstaller(),
            new Inventory.AchievementsInstaller(),
            new Inventory.InventoryInstaller(),
            new Inventory.InventoryBarInstaller(),
            new LevelScreensInstaller(),
            new LevelPresentationInstaller(),
            new Bubbles.Sound.BubbleSoundsInstaller(),
        });
        return installers.ToArray();
    }

    public static void Build(Scene scene, ISceneContainer sceneContainer)
    {
        var container = ((SceneContainer)sceneContainer).Container;
        MessageDispatcher.Current = container.Resolve<MessageDispatcher>();
        container.Resolve<BubbleServices>();
        var settings = container.Resolve<IBubbleGameSettings>();

        LevelStage.AddCamera(scene, settings);
        LevelStage.AddLevelBackground(scene, settings);

        var halfWidth = settings.BubbleRadius * settings.RowBubbleCount;
        var levelObject = new SceneObject("Level", scene);
        var level = BubbleLevel.Create(levelObject, settings);
        foreach (var wall in new[] { level.LeftWall, level.RightWall })
        {
            wall.Size = new Vector2(WallWidth, wall.Size.Y);
            wall.Restitution = 1f;
            var rail = wall.SceneObject.AddComponent<ShapeRenderer>();
            rail.Shape = ShapeKind.RoundedRect;
            rail.Size = new Vector2(WallWidth * 0.5f, 2f * settings.CameraSize);
            rail.CornerRadius = 0.1f;
            rail.Color = Color.FromHex("#5C6FA8").WithAlpha(0.8f);
            rail.SortingLayerName = "Background";
            rail.SortingOrder = 20;
        }
        level.PlaceWalls(settings);
        foreach (var wall in new[] { level.LeftWall, level.RightWall })
            wall.Transform.Position = wall.Transform.Position with { Y = 0f };
        level.BubbleRoot.Position = new Vector3(0f, ContainerY, 0f);
        level.BubblesFallLine.Position = new Vector3(0f, -settings.CameraSize, 0f);
        var boardObject = new SceneObject("Board", level.BubbleRoot);
        boardObject.Transform.LocalPosition = new Vector3(0f, 0.9f - 7.1f, 0f);
        var board = boardObject.AddComponent<ShapeRenderer>();
        board.Shape = ShapeKind.RoundedRect;
        board.Size = new Vector2(2f * halfWidth + 0.2f, 14.2f);
        board.CornerRadius = 0.25f;
        board.Color = Color.FromHex("#162042").WithAlpha(0.85f);
        board.SortingLayerName = "Background";
        board.SortingOrder = 10;
        var mask = level.BubbleRoot.SceneObject.AddComponent<SpriteMask>();
        mask.Size = new Vector2(2f * halfWidth, 14f);
        mask.Offset = new Vector2(0f, 0.9f - 7f);

        LevelTopPanelView.Create(null, new Vector3(0f, settings.CameraSize - 0.6f, 0f));
        LevelPresentationInstaller.BuildIntroScroll(sceneContainer, level);
        Bubbles.Sound.BubbleSoundsInstaller.AddMusic(scene, sceneContainer);

        if (!DevelopmentShooter)
        {
            BubbleShooterViewBuilder.Build(ShooterPosition);
            AimingCharacterView.Create(scene, ShooterPosition + new Vector3(-2.6f, -0.2f, 0f));
            return;
        }
        var shooter = LevelStage.AddShooterRing(scene, ShooterPosition);
        var shotsObject = new SceneObject("ShotsLeft", shooter.Transform);
        shotsObject.Transform.LocalPosition = new Vector3(1.6f, 0f, 0f);
        var shotsText = shotsObject.AddComponent<TextRenderer>();
        shotsText.FontSize = 0.5f;
        shotsText.Color = Color.FromHex("#FFF3D6");
        shotsText.SortingLayerName = "UI";
        var feeder = shooter.AddComponent<DevShotFeeder>();
        feeder.ShotsLeftText = shotsText;
        sceneContainer.Injector.Inject(feeder);
    }
}

/// <summary>
/// The level scene's own bindings: the message dispatcher, the views' grid for the analysis, the pop effects, the
/// scene's start-up steps, the failure routing, the top panel, and stand-ins for the shooter and the aiming
/// character where the scene has none yet.
/// </summary>
public sealed class LevelSceneInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<MessageDispatcher>().AsSingle().IfNotBound();
        container.Bind<PopEffectConfig>().FromMethod(_ => PopEffectConfig.CreateDefault()).AsSingle().IfNotBound();
        container.BindInterfacesTo<ViewsGridModelSource>().AsSingle();
        // Grid services the analysis needs; bound here until the grid installer binds them itself.
        container.Bind<GridItemColorDeterminer>().AsSingle().IfNotBound();
        container.Bind<RootNavigator>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<FailReasonNotifier>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<CannonController>().AsSingle().NonLazy();
        container.Bind<LevelTopPanelView>().FromMethod(_ => World.Current?.ActiveScene.FindObjectOfType<LevelTopPanelView>(includeInactive: true)
            ?? throw new InvalidOperationException("LevelSceneInstaller: the scene has no LevelTopPanelView")).AsSingle();
        container.Bind<IAimingCharacterView>().To<NoAimingCharacterView>().AsSingle().IfNotBound();
        container.Bind<IColumnBoosterHelper>().To<NoColumnBoosterHelper>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<DevLevelShooter>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<LevelBootstrapper>().AsSingle();
        container.BindAsyncInitializableExecutionOrder<LevelBootstrapper>(0);
        container.BindInterfacesAndSelfTo<AsyncInitializableManager>().AsSingle();
        // The start-up steps begin once every part of the scene has set itself up.
        container.BindExecutionOrder<AsyncInitializableManager>(1000);
    }
}

/// <summary>Until the aim highlights are in the level scene there is no beam: the column booster covers no cell.</summary>
public sealed class NoColumnBoosterHelper : IColumnBoosterHelper
{
    public IReadOnlyCollection<Vector2Int> GetGridPositions(Func<Vector2Int, bool> isGridChecker) => Array.Empty<Vector2Int>();
}

/// <summary>The analysis reads the live grid of views, cell by cell, bottom layer first.</summary>
public sealed class ViewsGridModelSource : IGridModelSource
{
    private readonly IBubbleViewsRepository _views;

    public ViewsGridModelSource(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public IEnumerable<GridLayer> GetGridLayers()
    {
        foreach (var (coordinate, cell) in _views.GlobalStorage)
            foreach (var view in cell)
                yield return new GridLayer(coordinate, view.Id, view.Type);
    }
}

/// <summary>
/// Starts the level once the scene is up: opens the level window, hands its back button to the top panel and starts
/// the level run. A scene entered without a level, or with a level file that was refused, goes back to the lobby.
/// </summary>
public sealed class LevelBootstrapper : IAsyncInitializable, IDisposable
{
    private readonly LevelsModel _levelsModel;
    private readonly IBubbleLevelController _levelController;
    private readonly ILevelScenes? _scenes;
    private readonly UIFrame? _uiFrame;
    private readonly IUserModel? _userModel;
    private readonly LevelTopPanelPresenter? _topPanel;
    private CancellationTokenSource? _lifetimeCts;

    public LevelBootstrapper(LevelsModel levelsModel, IBubbleLevelController levelController, [InjectOptional] ILevelScenes? scenes = null,
        [InjectOptional] UIFrame? uiFrame = null, [InjectOptional] IUserModel? userModel = null, [InjectOptional] LevelTopPanelPresenter? topPanel = null)
    {
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _scenes = scenes;
        _uiFrame = uiFrame;
        _userModel = userModel;
        _topPanel = topPanel;
    }

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        _lifetimeCts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (_lifetimeCts.IsCancellationRequested) return Task.CompletedTask;
        if (string.IsNullOrEmpty(_levelsModel.LevelJsonData))
        {
            Log.Warning("Going to  Lobby. Initiated level without bubble data");
            _scenes?.LoadLobby();
            return Task.CompletedTask;
        }
        if (!_levelController.IsInitialized)
        {
            Log.Error($"LevelBootstrapper: the level file was refused, going to the lobby, level=\"{_levelsModel.LevelName}\"");
            _scenes?.LoadLobby();
            return Task.CompletedTask;
        }
        OpenLevelWindow();
        Log.Info($"Starting level: {_levelsModel.LevelId}  {_levelsModel.LevelName} ");
        Engine.Tasks.GameTask.Run(_levelController.StartLevelAsync);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        var cts = _lifetimeCts;
        _lifetimeCts = null;
        if (cts == null) return;
        cts.Cancel();
        cts.Dispose();
    }

    private void OpenLevelWindow()
    {
        if (_uiFrame == null || !_uiFrame.WindowLayer.IsRegistered(LevelWindow.Id)) return;
        _uiFrame.OpenWindow(LevelWindow.Id, new LevelWindowProps(_userModel?.UserId ?? "", _userModel?.UserLevel ?? 0) { ShownLevel = _levelsModel.LevelId });
        var window = _uiFrame.GetWindow<LevelWindow>(includeInactive: false);
        if (window != null) _topPanel?.AttachView(window);
    }
}

/// <summary>
/// The level's screens and result flow: the windows, the level's message hub, the reward, the out-of-moves offer,
/// the failed window, the way out and the start gate (with lives on: the quit confirmation too).
/// </summary>
public sealed class LevelScreensInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public static IReadOnlyList<Template> Screens(bool lives)
    {
        var screens = new List<Template>
        {
            LevelWindow.CreateTemplate(),
            LevelCompletedVistasWindow.CreateTemplate(),
            StarsBalanceToastPopup.CreateTemplate(),
            LevelFailedWindow.CreateTemplate(ScreenIds.LevelFailedWindow, floating: false),
            LevelFailedWindow.CreateTemplate(ScreenIds.LevelFailedWindowFloating, floating: true),
            OutOfMovesWindow.CreateTemplate(),
            Tutorial.TutorialPopup.CreateTemplate(),
            CoinsTopPanel.CreateTemplate(),
        };
        if (lives) screens.Add(LevelQuitWindow.CreateTemplate());
        return screens;
    }

    public override void InstallBindings(DiContainer container)
    {
        var lives = _features != null && _features.IsFeatureEnabled(FeatureType.Lives);
        if (container.HasBinding<UIFrameRepository>()) new UIFrameScreensInstaller(Screens(lives)).InstallBindings(container);
        // A retry reads the level from the downloaded catalogue, as the lobby's start did.
        if (!container.HasBinding<App.Levels.ILevelsRepository>() && container.HasBinding<App.Remote.IServerConfigDownloader>())
            new LevelsCatalogueInstaller().InstallBindings(container);
        LevelEntryBindings.BindCommon(container, _features);
        container.BindInterfacesAndSelfTo<BubbleModuleService>().AsSingle();
        container.BindInterfacesAndSelfTo<BubblesCounterModel>().AsSingle().NonLazy();
        container.Bind<OutOfMovesPersistantConfig>().FromMethod(_ => new OutOfMovesPersistantConfig()).AsSingle().IfNotBound();
        container.Bind<IRemoteIntValues>().FromMethod(c => c.TryResolve<App.Remote.ICommonRemoteConfig>() is { } common
            ? new CommonRemoteIntValues(common)
            : new NoRemoteIntValues()).AsSingle().IfNotBound();
        container.Bind<IOutOfMovesConfig>().To<OutOfMovesConfig>().AsSingle().IfNotBound();
        container.Bind<OutOfMovesWindowModel>().AsSingle();
        container.BindInterfacesAndSelfTo<OutOfMovesWindowController>().AsSingle();
        container.Bind<ILevelFailWindowIdentifierGetter>().To<LevelFailWindowIdentifierGetter>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<LevelFailedWindowController>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelCompletedPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelTopPanelPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<CoinsTopPanelController>().AsSingle().NonLazy();
        if (lives) container.BindInterfacesAndSelfTo<LevelQuitWindowPresenter>().AsSingle();
        container.Bind<LevelSuccessCommand>().AsSingle();
    }
}
