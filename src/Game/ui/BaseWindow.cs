using Engine.UI;

namespace Bubbles.UI;

/// <summary>
/// The view half of a popup: raises its close and OK buttons' clicks and the framework's transition ends as plain
/// events, and knows whether it is open (from the moment its properties are set until it starts hiding). Escape
/// acts as its close button when it has one that can be pressed; Return presses its OK button.
/// </summary>
/// <summary>The buttons any popup view carries, whatever its properties type.</summary>
public interface IBaseWindow
{
    Button? CloseButton { get; set; }
    Button? OkButton { get; set; }
}

public class BaseWindow<TProps> : WindowController<TProps>, IBaseWindow where TProps : WindowProperties, new()
{
    private Button? _listenedClose;
    private Button? _listenedOk;

    public Button? CloseButton { get; set; }
    public Button? OkButton { get; set; }
    public bool IsWindowOpen { get; private set; }

    /// <summary>The properties record the window was last shown with.</summary>
    public new TProps WindowProperties => Properties;

    public event Action? CloseButtonClicked;
    public event Action? ContinueButtonClicked;
    public event Action? WindowOpened;
    public event Action? WindowClosed;

    public override Button? DefaultButton => OkButton;

    public override bool HandleEscape() => CloseButton is { } close && close.SceneObject.ActiveInHierarchy && close.Press();

    protected override void AddListeners()
    {
        _listenedClose = CloseButton;
        _listenedOk = OkButton;
        if (_listenedClose != null) _listenedClose.Clicked += RaiseClose;
        if (_listenedOk != null) _listenedOk.Clicked += RaiseContinue;
        InTransitionFinished += RaiseOpened;
        OutTransitionFinished += RaiseClosed;
    }

    protected override void RemoveListeners()
    {
        if (_listenedClose != null) _listenedClose.Clicked -= RaiseClose;
        if (_listenedOk != null) _listenedOk.Clicked -= RaiseContinue;
        _listenedClose = _listenedOk = null;
        InTransitionFinished -= RaiseOpened;
        OutTransitionFinished -= RaiseClosed;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        IsWindowOpen = true;
    }

    protected override void WhileHiding()
    {
        IsWindowOpen = false;
        base.WhileHiding();
    }

    private void RaiseClose() => CloseButtonClicked?.Invoke();
    private void RaiseContinue() => ContinueButtonClicked?.Invoke();
    private void RaiseOpened(UIScreenController _) => WindowOpened?.Invoke();
    private void RaiseClosed(UIScreenController _) => WindowClosed?.Invoke();
}

/// <summary>A popup view with the framework's plain window properties.</summary>
public class BaseWindow : BaseWindow<WindowProperties> { }
