using System.Globalization;
using System.Numerics;
using Bubbles.App;
using Bubbles.App.Levels;
using Bubbles.App.Loading;
using Bubbles.App.Scenes;
using Bubbles.DevTools;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Lobby;

/// <summary>
/// The lobby until its real windows come: the title backdrop, a panel with the level to play next, stars, coins and
/// a Play button, and the meta-game module started behind the loading screen. Play fires the lobby's play signal,
/// which the next-level starter turns into the Level scene, so the game loop never dead-ends here.
/// </summary>
public static class LobbyScene
{
    public const string PanelId = "LobbyPlaceholderPanel";

    public static void Register(EngineHost host)
    {
        host.Project.Scenes.Register(nameof(SceneNames.Lobby), () => new Installer[] { new LobbySceneInstaller() });
        host.Scenes.RegisterScene(nameof(SceneNames.Lobby), (int)SceneNames.Lobby, Build);
    }

    private static void Build(Scene scene, ISceneContainer container)
    {
        ShowcaseScene.Build(scene, container);
        var notice = RefusedLevelNotice.Build(scene, -3.3f);
        container.Injector.Inject(notice);
    }

    public static Template PanelTemplate() => new(PanelId, BuildPanel);

    private static SceneObject BuildPanel()
    {
        var root = new SceneObject(PanelId) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<LobbyPlaceholderPanel>();

        var card = UiKit.Panel(root.Transform, "Card", UiStyle.CardTop, UiStyle.CardBottom);
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;
        card.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(560f, 290f), new Vector2(0f, 60f), new Vector2(0.5f, 0f));
        panel.LevelLabel = UiKit.Label(card.Transform, "Level", "Level 1", 46f, UiStyle.Ink);
        panel.LevelLabel.Bold = true;
        panel.LevelLabel.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(520f, 64f), new Vector2(0f, -22f), new Vector2(0.5f, 1f));
        panel.StarsLabel = UiKit.Label(card.Transform, "Stars", "★ 0", 30f, UiStyle.InkSoft, TextAlign.Left);
        panel.StarsLabel.Rect!.Place(new Vector2(0f, 1f), new Vector2(240f, 44f), new Vector2(36f, -92f), new Vector2(0f, 1f));
        panel.CoinsLabel = UiKit.Label(card.Transform, "Coins", "0 coins", 30f, UiStyle.InkSoft, TextAlign.Right);
        panel.CoinsLabel.Rect!.Place(new Vector2(1f, 1f), new Vector2(240f, 44f), new Vector2(-36f, -92f), new Vector2(1f, 1f));
        panel.PlayButton = UiKit.Button(card.Transform, "PlayButton", "Play");
        panel.PlayButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(300f, UiStyle.ButtonHeight), new Vector2(0f, 28f),
            new Vector2(0.5f, 0f));
        return root;
    }
}

/// <summary>The lobby placeholder's panel: it shows what it is told and raises its Play button.</summary>
public sealed class LobbyPlaceholderPanel : PanelController
{
    public Label? LevelLabel { get; set; }
    public Label? StarsLabel { get; set; }
    public Label? CoinsLabel { get; set; }
    public Button? PlayButton { get; set; }

    public event Action? PlayClicked;

    private bool _wired;

    public void Fill(int level, int stars, int coins)
    {
        if (!_wired && PlayButton != null)
        {
            _wired = true;
            PlayButton.Clicked += () => PlayClicked?.Invoke();
        }
        if (LevelLabel != null) LevelLabel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        if (StarsLabel != null) StarsLabel.Text = "★ " + TopPanelFormats.Stars(stars);
        if (CoinsLabel != null) CoinsLabel.Text = TopPanelFormats.Coins(coins) + " coins";
    }

    protected override void Update()
    {
        // Return or Space plays too, like the title screen did.
        if (IsVisible && (GameInput.Instance.GetKeyUp(KeyCode.Return) || GameInput.Instance.GetKeyUp(KeyCode.Space))) PlayClicked?.Invoke();
    }
}

/// <summary>The lobby scene's parts: the module, the panel and the next-level starter.</summary>
public sealed class LobbySceneInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        VistasInstaller.CreateDefault().InstallBindings(container);
        new LevelsCatalogueInstaller().InstallBindings(container);
        new UIFrameScreensInstaller([LobbyScene.PanelTemplate()]).InstallBindings(container);
        container.BindInterfacesAndSelfTo<LobbyPlaceholderPresenter>().AsSingle().NonLazy();
        container.BindExecutionOrder<LobbyPlaceholderPresenter>(10);
        container.BindInterfacesAndSelfTo<LobbyNextLevelStarter>().AsSingle().NonLazy();
        container.BindSignal<FirstBindSceneSignal>().ToNothing();
    }
}

/// <summary>Shows the lobby panel with the player's numbers and turns its Play into the lobby's play signal.</summary>
public sealed class LobbyPlaceholderPresenter : IInitializable, IDisposable
{
    private readonly UIFrame _frame;
    private readonly IUserModel _user;
    private readonly SignalBus _bus;
    private LobbyPlaceholderPanel? _panel;

    public LobbyPlaceholderPresenter(UIFrame frame, IUserModel user, SignalBus bus)
    {
        _frame = frame;
        _user = user;
        _bus = bus;
    }

    public void Initialize()
    {
        _frame.ShowPanel(LobbyScene.PanelId);
        _panel = _frame.PanelLayer.Get(LobbyScene.PanelId) as LobbyPlaceholderPanel;
        if (_panel == null)
        {
            Log.Error($"LobbyPlaceholderPresenter: the lobby panel is missing id=\"{LobbyScene.PanelId}\"");
            return;
        }
        _panel.Fill(Math.Max(1, _user.UserLevel), _user.UserStars, _user.UserCoins);
        _panel.PlayClicked += OnPlay;
    }

    public void Dispose()
    {
        if (_panel != null) _panel.PlayClicked -= OnPlay;
        _panel = null;
    }

    private void OnPlay()
    {
        Sound.SoundSignals.TryFire(_bus, Sound.SoundTriggeredSignal.Play(Sound.GameSounds.Button, Sound.MixerGroups.Menu));
        _bus.Fire(new LobbyVistasWindowLaunchLevelClickedSignal());
    }
}

/// <summary>
/// Until the next-level controller with its intro popup is built: a play request loads the player's next level
/// from the levels catalogue (fetched at start-up, a missing file fetched now) and starts the Level scene. Without a
/// catalogue (offline, a broken table) the level files shipped with the game are played instead, so Play always plays.
/// </summary>
public sealed class LobbyNextLevelStarter : IInitializable, IDisposable
{
    public const string LevelsFolder = "content/levels";

    private readonly SignalBus _bus;
    private readonly IUserModel _user;
    private readonly LevelsModel _levels;
    private readonly SceneLoader _sceneLoader;
    private bool _starting;

    private readonly Lazy<ILevelsRepository>? _catalogue;

    private readonly LoadingController? _loading;

    public LobbyNextLevelStarter(SignalBus bus, IUserModel user, LevelsModel levels, SceneLoader sceneLoader,
        [InjectOptional] Lazy<ILevelsRepository>? catalogue = null, [InjectOptional] LoadingController? loading = null)
    {
        _loading = loading;
        _bus = bus;
        _user = user;
        _levels = levels;
        _sceneLoader = sceneLoader;
        _catalogue = catalogue;
    }

    public void Initialize() => _bus.Subscribe<IPlayNextLevelSignal>(OnSignalled);

    public void Dispose() => _bus.TryUnsubscribe<IPlayNextLevelSignal>(OnSignalled);

    private void OnSignalled()
    {
        // Not while the loading screen is up: the start-up is still bringing the lobby in (a key press reaches the panel under it).
        if (_starting || _sceneLoader.IsLoading || _loading?.IsLoading == true) return;
        _starting = true;
        Engine.Tasks.GameTask.Run(StartAsync);
    }

    private async Task StartAsync()
    {
        var level = Math.Max(1, _user.UserLevel);
        var (json, name) = await FromCatalogueAsync(level);
        if (json == null && !TryShipped(level, out json, out name))
        {
            _starting = false;
            return;
        }
        DevLevel.Prepare(_levels, json!, name!);
        Log.Info($"LobbyNextLevelStarter: starting level=\"{level}\", file=\"{name}\"");
        await _sceneLoader.ExecuteAsync(SceneNames.Level);
    }

    private async Task<(string? Json, string? Name)> FromCatalogueAsync(int level)
    {
        if (_catalogue == null) return (null, null);
        try
        {
            var row = _catalogue.Value.FindLevelVoById(level);
            if (row == null) return (null, null);
            var json = await _catalogue.Value.ConfigAsync(level);
            return string.IsNullOrWhiteSpace(json) ? (null, null) : (json, Path.GetFileNameWithoutExtension(row.ConfigFilePath));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"LobbyNextLevelStarter: the levels catalogue has no file for the level, playing the shipped one level=\"{level}\", error=\"{e.Message}\"");
            return (null, null);
        }
    }

    private static bool TryShipped(int level, out string? json, out string? name)
    {
        json = name = null;
        var path = LevelPath(level);
        if (path == null)
        {
            Log.Error($"LobbyNextLevelStarter: no level file to play level=\"{level}\"");
            return false;
        }
        if (!DevLevel.TryReadLevelFile(path, out var text, out var error))
        {
            Log.Error(error);
            return false;
        }
        json = text;
        name = Path.GetFileNameWithoutExtension(path);
        return true;
    }

    /// <summary>The file of <paramref name="level"/>, or of the highest shipped level below it; null when there is none.</summary>
    public static string? LevelPath(int level)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, LevelsFolder);
        for (var n = level; n >= 1; n--)
        {
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"level_{n:000}.json"));
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
