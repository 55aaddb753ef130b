using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Story;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>Shows one or more app windows that story scripts open by id.</summary>
public interface IStoryWindowPresenter
{
    bool CanShowWindow(string windowId);
    /// <summary>Ends when the window is done (closed, or its work finished).</summary>
    Task ShowWindowAsync(string windowId);
}

/// <summary>Picks the presenter for a window id: the last one bound that can show it, so later bindings take over.</summary>
public sealed class StoryWindowPresenterProvider
{
    private readonly IReadOnlyList<IStoryWindowPresenter> _presenters;

    public StoryWindowPresenterProvider([InjectOptional] List<IStoryWindowPresenter>? presenters = null) =>
        _presenters = (presenters ?? new List<IStoryWindowPresenter>()).ToList();

    public IEnumerable<string> KnownIds(IEnumerable<string> candidates) => candidates.Where(id => _presenters.Any(p => p.CanShowWindow(id)));

    public bool TryGetStoryWindowPresenter(string windowId, out IStoryWindowPresenter? presenter)
    {
        presenter = null;
        for (var i = _presenters.Count - 1; i >= 0; i--)
        {
            if (!_presenters[i].CanShowWindow(windowId)) continue;
            presenter = _presenters[i];
            return true;
        }
        return false;
    }
}

/// <summary>The window ids a plain stand-in window answers for, until the app has the real windows.</summary>
public sealed class StubStoryWindowConfig
{
    public StubStoryWindowConfig(IEnumerable<string>? supportedWindowIds = null) => SupportedWindowIds = (supportedWindowIds ?? []).ToList();

    /// <summary>What the first season's scripts may open before the real windows exist.</summary>
    public static StubStoryWindowConfig CreateDefault() => new([ScreenIds.StoryWindows.PlayNextLevel, ScreenIds.StoryWindows.CoinShop]);

    public IReadOnlyList<string> SupportedWindowIds { get; }

    public bool IsStubStoryWindow(string windowId) => SupportedWindowIds.Contains(windowId, StringComparer.Ordinal);
}

public sealed class StubStoryWindowProps : WindowProperties
{
    public StubStoryWindowProps() : this("") { }

    public StubStoryWindowProps(string windowId)
    {
        WindowId = windowId;
        CloseOnEscape = false;
    }

    public string WindowId { get; }
}

/// <summary>A plain card naming the window a script asked for, with OK and Cancel; either lets the story go on.</summary>
public sealed class StubStoryWindowView : WindowController<StubStoryWindowProps>
{
    public Label? IdLabel { get; set; }
    public Button? OkButton { get; set; }
    public Button? CancelButton { get; set; }

    public event Action? OkButtonClicked;
    public event Action? CancelButtonClicked;

    protected override void OnPropertiesSet()
    {
        if (IdLabel != null) IdLabel.Text = Properties.WindowId;
    }

    protected override void AddListeners()
    {
        if (OkButton != null) OkButton.Clicked += OnOk;
        if (CancelButton != null) CancelButton.Clicked += OnCancel;
    }

    protected override void RemoveListeners()
    {
        if (OkButton != null) OkButton.Clicked -= OnOk;
        if (CancelButton != null) CancelButton.Clicked -= OnCancel;
    }

    public override bool HandleEscape() => true;

    private void OnOk() => OkButtonClicked?.Invoke();
    private void OnCancel() => CancelButtonClicked?.Invoke();

    public static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.StubStoryWindowView) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 380f));
        var (card, _) = UiKit.TitledCard(root.Transform, "Coming soon", 420f);
        var view = root.AddComponent<StubStoryWindowView>();
        var label = UiKit.Label(card.Transform, "WindowId", "", 32f, UiStyle.Ink);
        label.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(540f, 80f), new Vector2(0f, 30f));
        view.IdLabel = label;
        var ok = UiKit.Button(card.Transform, "OkButton", "OK", ButtonLook.Primary);
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 78f), new Vector2(122f, 30f), new Vector2(0.5f, 0f));
        view.OkButton = ok;
        var cancel = UiKit.Button(card.Transform, "CancelButton", "Cancel", ButtonLook.Secondary);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 78f), new Vector2(-122f, 30f), new Vector2(0.5f, 0f));
        view.CancelButton = cancel;
        return root;
    }
}

public sealed class StubStoryWindowPresenter : IStoryWindowPresenter
{
    private readonly IVistasWindows _windows;
    private readonly StubStoryWindowConfig _config;
    private StubStoryWindowView? _view;

    public StubStoryWindowPresenter(IVistasWindows windows, StubStoryWindowConfig config)
    {
        _windows = windows;
        _config = config;
    }

    public bool CanShowWindow(string windowId) => _config.IsStubStoryWindow(windowId);

    public async Task ShowWindowAsync(string windowId)
    {
        var view = _windows.OpenWindow<StubStoryWindowView>(ScreenIds.StubStoryWindowView, new StubStoryWindowProps(windowId));
        if (view == null) return;
        _view = view;
        var ok = false;
        var cancel = false;
        void OnOk() => ok = true;
        void OnCancel() => cancel = true;
        view.OkButtonClicked += OnOk;
        view.CancelButtonClicked += OnCancel;
        try
        {
            // A view destroyed from outside (the lobby left) just ends the wait.
            await GameTask.WaitUntil(() => ok || cancel || !SceneObject.Exists(view));
        }
        finally
        {
            view.OkButtonClicked -= OnOk;
            view.CancelButtonClicked -= OnCancel;
        }
        if (!SceneObject.Exists(view)) return;
        _windows.CloseWindow(ScreenIds.StubStoryWindowView, animate: true);
        if (_view == view) _view = null;
    }
}

/// <summary>
/// Tells the lobby when a script asks for the player's name and when it has it. The name is reported by the first
/// set command after the input, read before that command runs.
/// </summary>
public sealed class PlayerNameWindowController : IInitializable, IDisposable
{
    public const string PlayerNameVariable = "PlayerName";

    private readonly IStoryScriptPlayer _player;
    private readonly CustomVariables _variables;

    public PlayerNameWindowController(IStoryScriptPlayer player, CustomVariables variables)
    {
        _player = player;
        _variables = variables;
    }

    public event Action? PlayerNameInputPopupShown;
    public event Action<string>? PlayerNameEntered;

    public void Initialize() => _player.ScriptCommandExecuting += OnExecuting;

    public void Dispose() => _player.ScriptCommandExecuting -= OnExecuting;

    private void OnExecuting(StoryCommand command)
    {
        switch (command)
        {
            case InputCustomVariableCommand input when input.VariableName.Value == PlayerNameVariable:
                PlayerNameInputPopupShown?.Invoke();
                break;
            case SetCustomVariableCommand:
                PlayerNameEntered?.Invoke(_variables.Get(PlayerNameVariable));
                break;
        }
    }
}

/// <summary>The user's name as the story knows it: stored when a script reports it, published back at every lobby start.</summary>
public sealed class PlayerNameBridge : IInitializable, IDisposable
{
    private readonly PlayerNameWindowController _names;
    private readonly Player.IUserModel _user;
    private readonly CustomVariables _variables;
    private bool _asked;

    /// <summary>What the story calls a player who has not given a name (the intro switched off).</summary>
    public const string Fallback = "friend";

    public PlayerNameBridge(PlayerNameWindowController names, Player.IUserModel user, CustomVariables variables)
    {
        _names = names;
        _user = user;
        _variables = variables;
    }

    public void Initialize()
    {
        _names.PlayerNameInputPopupShown += OnAsked;
        _names.PlayerNameEntered += OnEntered;
        // Later scripts greet the player by name, also after a restart.
        _variables.Set(PlayerNameWindowController.PlayerNameVariable, _user.UserName.Length > 0 ? _user.UserName : Fallback);
    }

    public void Dispose()
    {
        _names.PlayerNameInputPopupShown -= OnAsked;
        _names.PlayerNameEntered -= OnEntered;
    }

    private void OnAsked()
    {
        _asked = true;
        Log.Info("PlayerNameBridge: the name popup is shown");
    }

    // Only a name the player has just typed is theirs; any other set command reports whatever the variable holds.
    private void OnEntered(string name)
    {
        if (!_asked) return;
        _asked = false;
        var clean = CleanName(name);
        if (clean.Length == 0) return;
        _user.UserName = clean;
        _variables.Set(PlayerNameWindowController.PlayerNameVariable, clean);
        Log.Info($"PlayerNameBridge: the player's name is stored, length=\"{clean.Length}\"");
    }

    public const int MaxNameLength = 24;

    /// <summary>Printable characters only, trimmed and cut to a size the dialog panel can show.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var kept = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= MaxNameLength ? kept : kept[..MaxNameLength].TrimEnd();
    }
}
