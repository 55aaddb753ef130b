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
/// which the level entry's next-level controller answers with the level's intro, so the game loop never dead-ends here.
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

    /// <summary>The frame whose open windows take the keys first.</summary>
    public UIFrame? Frame { get; set; }

    private bool _keyFree;

    protected override void Update()
    {
        // Return or Space plays too; a key pressed while a window was up (the level intro) belongs to that window.
        var input = GameInput.Instance;
        var free = Frame?.WindowLayer.CurrentWindow == null;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) _keyFree = free;
        if (!input.GetKeyUp(KeyCode.Return) && !input.GetKeyUp(KeyCode.Space)) return;
        var play = _keyFree && free && IsVisible;
        _keyFree = false;
        if (play) PlayClicked?.Invoke();
    }
}

/// <summary>The lobby scene's parts: the module, the levels catalogue, the panel and the level entry (intro, next-level controller).</summary>
public sealed class LobbySceneInstaller : Installer
{
    private static LevelScene.ILevelCatalogue DownloadedOrShippedCatalogue(DiContainer container)
    {
        try
        {
            return new LevelScene.LevelsRepositoryCatalogue(container.Resolve<ILevelsRepository>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Info($"LobbySceneInstaller: no downloaded levels catalogue, the shipped levels are played error=\"{e.Message}\"");
            return LevelScene.ContentLevelCatalogue.CreateDefault();
        }
    }

    public override void InstallBindings(DiContainer container)
    {
        VistasInstaller.CreateDefault().InstallBindings(container);
        new LevelsCatalogueInstaller().InstallBindings(container);
        new UIFrameScreensInstaller([LobbyScene.PanelTemplate()]).InstallBindings(container);
        container.BindInterfacesAndSelfTo<LobbyPlaceholderPresenter>().AsSingle().NonLazy();
        container.BindExecutionOrder<LobbyPlaceholderPresenter>(10);
        // The catalogue the start-up fetched; without its table (offline, a broken download) the shipped levels.
        container.Bind<LevelScene.ILevelCatalogue>().FromMethod(DownloadedOrShippedCatalogue).AsSingle();
        container.Install(new LevelScene.LevelEntryInstaller());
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

    private readonly LoadingController? _loading;

    public LobbyPlaceholderPresenter(UIFrame frame, IUserModel user, SignalBus bus, [InjectOptional] LoadingController? loading = null)
    {
        _frame = frame;
        _user = user;
        _bus = bus;
        _loading = loading;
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
        _panel.Frame = _frame;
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
        // Not while the loading screen is up: the start-up is still bringing the lobby in (a key press reaches the panel under it).
        if (_loading?.IsLoading == true) return;
        Sound.SoundSignals.TryFire(_bus, Sound.SoundTriggeredSignal.Play(Sound.GameSounds.Button, Sound.MixerGroups.Menu));
        _bus.Fire(new LobbyVistasWindowLaunchLevelClickedSignal());
    }
}
