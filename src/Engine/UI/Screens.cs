using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>What a screen is shown with; screens derive their own records from the window or panel kinds.</summary>
public class ScreenProperties { }

/// <summary>The framework's default settings for a window: a modal popup that Escape may close.</summary>
public class WindowProperties : ScreenProperties
{
    /// <summary>A popup dims what lies below it and takes every touch outside itself.</summary>
    public bool IsPopup { get; set; } = true;
    /// <summary>Whether Escape asks the window to close (a window may refine this, e.g. only with a close button).</summary>
    public bool CloseOnEscape { get; set; } = true;
}

/// <summary>Panel layers: a panel of a higher priority is drawn over windows and lower panels.</summary>
public enum PanelPriority
{
    None = 0,
    Prioritary = 1,
    Tutorial = 2,
    Blocker = 3,
}

public class PanelProperties : ScreenProperties
{
    public PanelPriority Priority { get; set; } = PanelPriority.None;
}

/// <summary>Animates a screen in or out. The framework calls <see cref="Animate"/> and, to cut it short, <see cref="Stop"/> (which never calls back).</summary>
public abstract class ScreenTransition : Component
{
    public abstract void Animate(Transform target, Action callWhenFinished);
    public abstract void Stop(Transform target);
}

/// <summary>
/// Base of every screen's controller. The frame registers it under an id, shows it with properties (the
/// properties are set, <see cref="OnPropertiesSet"/> runs, the object turns on and the in-transition plays) and
/// hides it (<see cref="WhileHiding"/>, the out-transition, the object turns off). Listeners are added once at
/// registration and removed when the screen is destroyed.
/// </summary>
public abstract class UIScreenController : Component
{
    private bool _listening;

    public string ScreenId { get; internal set; } = "";
    /// <summary>Shown and not yet asked to hide.</summary>
    public bool IsVisible { get; private set; }
    public ScreenTransition? InTransition { get; set; }
    public ScreenTransition? OutTransition { get; set; }

    public event Action<UIScreenController>? InTransitionFinished;
    public event Action<UIScreenController>? OutTransitionFinished;
    public event Action<UIScreenController>? CloseRequested;
    public event Action<UIScreenController>? ScreenDestroyed;

    public abstract ScreenProperties CurrentProperties { get; }

    /// <summary>Asks the frame to close this screen.</summary>
    public void RequestClose() => CloseRequested?.Invoke(this);

    protected virtual void AddListeners() { }
    protected virtual void RemoveListeners() { }
    protected virtual void OnPropertiesSet() { }
    protected virtual void WhileHiding() { }

    internal abstract void SetProperties(ScreenProperties? properties);

    internal void Registered()
    {
        if (_listening) return;
        _listening = true;
        AddListeners();
    }

    internal void Show(ScreenProperties? properties)
    {
        SetProperties(properties);
        OnPropertiesSet();
        OutTransition?.Stop(Transform);
        SceneObject.SetActive(true);
        IsVisible = true;
        if (InTransition != null) InTransition.Animate(Transform, FinishIn);
        else FinishIn();
    }

    private void FinishIn() => InTransitionFinished?.Invoke(this);

    internal void Hide(bool animate)
    {
        if (!IsVisible) return;
        WhileHiding();
        IsVisible = false;
        InTransition?.Stop(Transform);
        if (animate && OutTransition != null && SceneObject.ActiveInHierarchy)
        {
            OutTransition.Animate(Transform, FinishOut);
            return;
        }
        OutTransition?.Stop(Transform);
        FinishOut();
    }

    private void FinishOut()
    {
        // Shown again while the out-transition ran: stay on.
        if (!IsVisible && !IsDestroyed) SceneObject.SetActive(false);
        OutTransitionFinished?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            try { RemoveListeners(); }
            catch (Exception e) { Log.Exception(e); }
        }
        ScreenDestroyed?.Invoke(this);
    }
}

/// <summary>A screen controller with a properties record of its own type.</summary>
public abstract class UIScreenController<TProps> : UIScreenController where TProps : ScreenProperties, new()
{
    /// <summary>The properties the screen was last shown with (the defaults before that).</summary>
    public TProps Properties { get; private set; } = new();
    public override ScreenProperties CurrentProperties => Properties;

    internal override void SetProperties(ScreenProperties? properties)
    {
        switch (properties)
        {
            case null: break;
            case TProps p: Properties = p; break;
            default:
                Log.Warning($"UIScreenController: properties of the wrong type ignored id=\"{ScreenId}\", expected=\"{typeof(TProps).Name}\", got=\"{properties.GetType().Name}\"");
                break;
        }
    }
}

/// <summary>What the window layer needs of any window controller.</summary>
public interface IWindowController
{
    UIScreenController Screen { get; }
    WindowProperties WindowProperties { get; }
    /// <summary>The button Return presses; none by default.</summary>
    Button? DefaultButton { get; }
    /// <summary>Escape reached this window; answers whether it acted.</summary>
    bool HandleEscape();
}

public interface IPanelController
{
    UIScreenController Screen { get; }
    PanelProperties PanelProperties { get; }
}

public abstract class WindowController<TProps> : UIScreenController<TProps>, IWindowController where TProps : WindowProperties, new()
{
    UIScreenController IWindowController.Screen => this;
    public WindowProperties WindowProperties => Properties;
    public virtual Button? DefaultButton => null;

    public virtual bool HandleEscape()
    {
        if (!Properties.CloseOnEscape) return false;
        RequestClose();
        return true;
    }
}

/// <summary>A window with the framework's plain properties.</summary>
public abstract class WindowController : WindowController<WindowProperties> { }

public abstract class PanelController<TProps> : UIScreenController<TProps>, IPanelController where TProps : PanelProperties, new()
{
    UIScreenController IPanelController.Screen => this;
    public PanelProperties PanelProperties => Properties;
}

public abstract class PanelController : PanelController<PanelProperties> { }
