using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A pointer event as the UI sees it.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 WorldPosition, Canvas Canvas);

/// <summary>Receives the pointer when it is the nearest handler above the topmost hit graphic.</summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e) { }
    void OnPointerUp(in PointerEvent e) { }
    /// <summary>Released over the same handler that was pressed.</summary>
    void OnPointerClick(in PointerEvent e) { }
    void OnDrag(in PointerEvent e) { }
}

public enum SelectionState { Normal, Pressed, Disabled }

/// <summary>
/// Base of the controls: interactable when its own flag and every canvas group above it say so, tints its target
/// graphic for its state (pressed darker, disabled greyed) and shrinks a little while pressed. The look follows the
/// state when the control is drawn.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    private bool _pressed;
    private bool _scaledDown;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted for the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.86f, 1f);
    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.66f, 0.75f);
    /// <summary>Local scale while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public SelectionState State => !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : SelectionState.Normal;

    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    /// <summary>Brings the look up to the state; the canvas calls it before drawing, so a control out of sight costs nothing.</summary>
    internal void RefreshState() => ApplyState();

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        var state = State;
        if (graphic != null)
            graphic.Tint = state switch { SelectionState.Pressed => PressedTint, SelectionState.Disabled => DisabledTint, _ => Color.White };
        var shrink = state == SelectionState.Pressed && PressedScale != 1f;
        if (shrink == _scaledDown) return;
        _scaledDown = shrink;
        Transform.LocalScale = shrink ? new Vector3(PressedScale, PressedScale, 1f) : Vector3.One;
    }

    public virtual void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(in PointerEvent e)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerClick(in PointerEvent e) { }
    public virtual void OnDrag(in PointerEvent e) { }
}

/// <summary>Raises <see cref="Clicked"/> on a click, or on <see cref="Press"/> (keyboard shortcuts).</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Clicks the button as the pointer would; nothing when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        Clicked?.Invoke();
        return true;
    }

    public override void OnPointerClick(in PointerEvent e) => Press();
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? ValueChanged;

    /// <summary>Shown while on.</summary>
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value) _group?.NotifyOn(this, notify);
        if (notify) ValueChanged?.Invoke(value);
    }

    public override void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void Awake() => Checkmark?.SetActive(_isOn);
}

/// <summary>Keeps at most one of its toggles on; by default one always stays on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    /// <summary>In registration order.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles)
        {
            if (t == on || !t.IsOn) continue;
            // Forced off: the group itself may not refuse it.
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            t.Set(false, notify);
            AllowSwitchOff = allow;
        }
    }
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill child stretched to the value and an optional handle
/// child placed at it. Dragging sets the value when it is interactable; a progress bar is a slider that is not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public event Action<float>? ValueChanged;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public Slider() => PressedScale = 1f;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        Place();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    private void Place()
    {
        var n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(n, 1f);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, 0.5f);
            HandleRect.AnchorMax = new Vector2(n, 0.5f);
        }
    }

    protected override void Awake() => Place();

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        OnDrag(e);
    }

    // A slider keeps the drags that start on it, inside a scroll view too.
    public void OnBeginDrag(in PointerEvent e) { }
    public void OnEndDrag(in PointerEvent e) { }

    public override void OnDrag(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var (min, size) = rect.WorldRect;
        if (size.X <= 0f) return;
        var t = Math.Clamp((e.WorldPosition.X - min.X) / size.X, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
