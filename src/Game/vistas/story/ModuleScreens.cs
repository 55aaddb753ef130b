using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Story;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>
/// A custom screen of the story shown as a window of the UI frame: showing it opens the window, and the window's
/// close resumes the story at the command after the one that showed it.
/// </summary>
public sealed class WindowStoryScreen(string name, UIFrame frame) : StoryScreen
{
    public override string Name => name;

    public override void Show()
    {
        frame.OpenWindow(name);
        base.Show();
    }

    public override void Hide()
    {
        if (!IsShown) return;
        frame.CloseWindow(name, animate: true);
        base.Hide();
    }
}

public sealed class StoryScreenWindowProperties : WindowProperties
{
    public StoryScreenWindowProperties() => CloseOnEscape = false;
}

/// <summary>A window a script shows; its buttons end it through <see cref="Close"/>, which lets the story go on.</summary>
public abstract class StoryScreenWindow : WindowController<StoryScreenWindowProperties>
{
    private StoryEngine? _engine;

    [Inject]
    public void Construct([InjectOptional] StoryEngine? engine = null) => _engine = engine;

    /// <summary>Hides the screen and plays on from the command after the one that showed it.</summary>
    public void Close()
    {
        if (_engine != null && _engine.Services.Screens.TryGet(ScreenId, out var screen) && screen.IsShown) screen.Resume();
        else RequestClose();
    }
}

/// <summary>A letter in its envelope: the first tap breaks the seal, the second puts it away.</summary>
public sealed class LetterScreen : StoryScreenWindow
{
    public SceneObject? Envelope { get; set; }
    public SceneObject? Letter { get; set; }
    public Button? OpenButton { get; set; }
    public Button? CloseButton { get; set; }
    private UIFrame? _frame;

    [Inject]
    public void ConstructLetter([InjectOptional] UIFrame? frame = null) => _frame = frame;

    protected override void OnPropertiesSet()
    {
        Envelope?.SetActive(true);
        Letter?.SetActive(false);
    }

    protected override void AddListeners()
    {
        if (OpenButton != null) OpenButton.Clicked += Open;
        if (CloseButton != null) CloseButton.Clicked += Close;
        InTransitionFinished += OnShown;
    }

    protected override void RemoveListeners()
    {
        if (OpenButton != null) OpenButton.Clicked -= Open;
        if (CloseButton != null) CloseButton.Clicked -= Close;
        InTransitionFinished -= OnShown;
    }

    private void OnShown(UIScreenController _) => Log.Info($"LetterScreen: shown open=\"{CanvasPoints.Of(_frame, OpenButton)}\"");

    private void Open()
    {
        Envelope?.SetActive(false);
        Letter?.SetActive(true);
        Log.Info($"LetterScreen: opened close=\"{CanvasPoints.Of(_frame, CloseButton)}\"");
    }
}

/// <summary>The photo album: the photo shows from the second time it is asked for on ("OpenID").</summary>
public sealed class Album : StoryScreenWindow
{
    public const string OpenIdKey = "OpenID";
    public const string ShowPhotoState = "ShowPhoto";

    private IPreferences? _preferences;

    public SceneObject? Photo { get; set; }
    public Button? PhotoButton { get; set; }
    public Button? CloseButton { get; set; }
    /// <summary>The last animation state played ("ShowPhoto"), empty before.</summary>
    public string PlayedState { get; private set; } = "";

    [Inject]
    public void Construct(IPreferences preferences) => _preferences = preferences;

    protected override void OnPropertiesSet()
    {
        PlayedState = "";
        Photo?.SetActive(false);
    }

    protected override void AddListeners()
    {
        if (PhotoButton != null) PhotoButton.Clicked += SetPhoto;
        if (CloseButton != null) CloseButton.Clicked += CloseAlbum;
    }

    protected override void RemoveListeners()
    {
        if (PhotoButton != null) PhotoButton.Clicked -= SetPhoto;
        if (CloseButton != null) CloseButton.Clicked -= CloseAlbum;
    }

    public void SetPhoto()
    {
        if (_preferences == null) return;
        if (_preferences.GetInt(OpenIdKey, 0) != 0)
        {
            PlayedState = ShowPhotoState;
            Photo?.SetActive(true);
            return;
        }
        _preferences.SetInt(OpenIdKey, 1);
        _preferences.Save();
    }

    public void CloseAlbum() => Close();
}

/// <summary>The crystal ball: everything it shows is its look; its button lets the story go on.</summary>
public sealed class CrystalBall : StoryScreenWindow
{
    public Button? CloseButton { get; set; }

    protected override void AddListeners()
    {
        if (CloseButton != null) CloseButton.Clicked += Close;
    }

    protected override void RemoveListeners()
    {
        if (CloseButton != null) CloseButton.Clicked -= Close;
    }
}

/// <summary>
/// Puts the module's own screens into the UI frame when the lobby starts (their engine screens into the story
/// engine too) and takes them out again when it ends.
/// </summary>
public sealed class UIFrameVistasScreensRegistrar : IInitializable, IDisposable
{
    private readonly IReadOnlyList<Template> _screens;
    private readonly UIFrameScreensRegistrar _registrar;
    private readonly UIFrame _uiFrame;
    private readonly StoryEngine? _engine;
    private readonly List<StoryScreen> _storyScreens = new();

    public UIFrameVistasScreensRegistrar(IReadOnlyList<Template> screens, IObjectInjector diContainer, UIFrame uiFrame,
        [InjectOptional] StoryEngine? engine = null, [InjectOptional] UIFrameRepository? repository = null)
    {
        _screens = screens;
        // A frame without the app's repository (a module composed alone) still registers the one way.
        _registrar = new UIFrameScreensRegistrar(screens, repository ?? new UIFrameRepository(uiFrame), diContainer);
        _uiFrame = uiFrame;
        _engine = engine;
    }

    public void Initialize()
    {
        _registrar.Initialize();
        if (_engine == null) return;
        foreach (var template in _screens)
        {
            if (_uiFrame.WindowLayer.Get(template.Name)?.Screen is not StoryScreenWindow) continue;
            var screen = new WindowStoryScreen(template.Name, _uiFrame);
            if (_engine.Services.Screens.TryGet(screen.Name, out var stale)) _engine.Services.Screens.Unregister(stale);
            _engine.Services.Screens.Register(screen);
            _storyScreens.Add(screen);
        }
    }

    public void Dispose()
    {
        foreach (var screen in _storyScreens) _engine?.Services.Screens.Unregister(screen);
        _storyScreens.Clear();
        _registrar.Dispose();
    }
}
