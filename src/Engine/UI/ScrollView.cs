using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Receives the mouse wheel when it is the nearest handler above the topmost hit graphic.</summary>
public interface IScrollHandler
{
    void OnScroll(float amount);
}

/// <summary>
/// A window onto a larger content rectangle that moves under the view's mask, vertically, horizontally or both: by
/// a drag (which starts past the event system's drag threshold, so buttons in the content still click), by the wheel
/// (eased, a step a notch), by its scroll bars, and it glides on after a flick until it slows down or meets an end.
/// The content is anchored at the view's top-left corner, or stretched along its top for a vertical list, with its
/// pivot there; the view's own rectangle is the viewport unless <see cref="Viewport"/> says otherwise.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private ScrollBar? _verticalBar;
    private ScrollBar? _horizontalBar;
    private Vector2 _grabWorld;
    private Vector2 _grabOffset;
    private Vector2 _previousOffset;
    private Vector2 _velocity;
    private Vector2? _wheelTarget;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of its speed a glide keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>False leaves drags to the content (an editor grid paints with them); the wheel and the bars still scroll.</summary>
    public bool DragToScroll { get; set; } = true;

    /// <summary>Raised when the content moved, with the offset.</summary>
    public event Action<Vector2>? Scrolled;

    public ScrollBar? VerticalScrollBar
    {
        get => _verticalBar;
        set => Swap(ref _verticalBar, value, v => SetNormalized(1, v));
    }

    public ScrollBar? HorizontalScrollBar
    {
        get => _horizontalBar;
        set => Swap(ref _horizontalBar, value, v => SetNormalized(0, v));
    }

    private void Swap(ref ScrollBar? field, ScrollBar? value, Action<float> onValue)
    {
        if (field != null) field.ScrollView = null;
        field = value;
        if (value != null)
        {
            value.ScrollView = this;
            value.OnValue = onValue;
        }
    }

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    private RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    /// <summary>How far the content is scrolled: x to the right, y down, in content units; (0, 0) shows its top-left.</summary>
    public Vector2 Offset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var p = Content.AnchoredPosition;
            return new Vector2(Horizontal ? -p.X : 0f, Vertical ? p.Y : 0f);
        }
        set
        {
            if (Content == null) return;
            var clamped = Vector2.Clamp(value, Vector2.Zero, MaxOffset);
            var before = Offset;
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(Horizontal ? -clamped.X : p.X, Vertical ? clamped.Y : p.Y);
            if (Offset != before) Scrolled?.Invoke(Offset);
        }
    }

    /// <summary>The largest offset: how much of the content does not fit the view.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var view = View;
            if (view == null || Content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Size - view.Size);
        }
    }

    /// <summary>0 at the top of the content, 1 at its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 at the left of the content, 1 at its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    private float Normalized(int axis)
    {
        var max = axis == 0 ? MaxOffset.X : MaxOffset.Y;
        var offset = axis == 0 ? Offset.X : Offset.Y;
        return max > 0f ? Math.Clamp(offset / max, 0f, 1f) : 0f;
    }

    private void SetNormalized(int axis, float value)
    {
        var max = MaxOffset;
        var o = Offset;
        var v = Math.Clamp(value, 0f, 1f);
        Offset = axis == 0 ? o with { X = v * max.X } : o with { Y = v * max.Y };
        _velocity = Vector2.Zero;
        _wheelTarget = null;
    }

    /// <summary>Stops a glide or an eased wheel step where it is.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _wheelTarget = null;
    }

    public void OnPotentialDrag(in PointerEvent e) => StopMovement();

    /// <summary>Takes drags along the ways it scrolls; the others go to a scroll view around it.</summary>
    public bool WantsDrag(Vector2 direction)
    {
        if (!DragToScroll) return false;
        var across = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);
        return (Horizontal && across) || (Vertical && !across) || (Horizontal && Vertical);
    }

    public void OnBeginDrag(in PointerEvent e)
    {
        if (!DragToScroll) return;
        _dragging = true;
        _grabWorld = e.WorldPosition;
        _grabOffset = Offset;
        _previousOffset = Offset;
        StopMovement();
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!_dragging) return;
        var scale = View?.WorldScale ?? Vector2.One;
        var moved = (e.WorldPosition - _grabWorld) / new Vector2(scale.X == 0f ? 1f : scale.X, scale.Y == 0f ? 1f : scale.Y);
        // Content follows the finger: dragging up shows what lies below.
        Offset = _grabOffset + new Vector2(-moved.X, moved.Y);
    }

    public void OnEndDrag(in PointerEvent e) => _dragging = false;

    public void OnScroll(float amount)
    {
        var step = -amount * WheelStep;
        var from = _wheelTarget ?? Offset;
        var delta = Vertical ? new Vector2(0f, step) : new Vector2(step, 0f);
        _wheelTarget = Vector2.Clamp(from + delta, Vector2.Zero, MaxOffset);
        _velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        var dt = World?.Clock.UnscaledDeltaTime ?? 0f;
        if (dt <= 0f || Content == null) return;
        if (_dragging)
        {
            // The glide's speed is what the drag did lately.
            var now = Offset;
            _velocity = Vector2.Lerp(_velocity, (now - _previousOffset) / dt, Math.Min(1f, dt * 10f));
            _previousOffset = now;
            return;
        }
        if (_wheelTarget is { } target)
        {
            var o = Offset;
            var next = Vector2.Lerp(o, target, 1f - MathF.Exp(-dt * 18f));
            if (Vector2.Distance(next, target) < 0.5f)
            {
                next = target;
                _wheelTarget = null;
            }
            Offset = next;
            return;
        }
        if (!Inertia || _velocity.LengthSquared() < 1f)
        {
            _velocity = Vector2.Zero;
            return;
        }
        var before = Offset;
        Offset = before + _velocity * dt;
        var max = MaxOffset;
        var after = Offset;
        // An end stops the glide on that axis.
        if ((after.X <= 0f && _velocity.X < 0f) || (after.X >= max.X && _velocity.X > 0f)) _velocity.X = 0f;
        if ((after.Y <= 0f && _velocity.Y < 0f) || (after.Y >= max.Y && _velocity.Y > 0f)) _velocity.Y = 0f;
        _velocity *= MathF.Pow(DecelerationRate, dt);
    }

    protected override void LateUpdate()
    {
        var view = View;
        if (view == null || Content == null) return;
        var viewSize = view.Size;
        var content = Content.Size;
        _verticalBar?.Show(content.Y > 0f ? Math.Min(1f, viewSize.Y / content.Y) : 1f, Normalized(1));
        _horizontalBar?.Show(content.X > 0f ? Math.Min(1f, viewSize.X / content.X) : 1f, Normalized(0));
    }
}

/// <summary>
/// A bar beside a scroll view: its handle's length is the visible share of the content and its place the scroll
/// position. Dragging the handle or pressing the track scrolls the view.
/// </summary>
public sealed class ScrollBar : Selectable, IDragHandler
{
    public ScrollBar() => PressedScale = 1f;

    public bool IsVertical { get; set; } = true;
    /// <summary>The handle, a child of the bar.</summary>
    public RectTransform? Handle { get; set; }
    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size { get; private set; } = 1f;
    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public float Value { get; private set; }

    internal ScrollView? ScrollView { get; set; }
    internal Action<float>? OnValue { get; set; }

    internal void Show(float size, float value)
    {
        if (size == Size && value == Value) return;
        Size = Math.Clamp(size, 0.05f, 1f);
        Value = Math.Clamp(value, 0f, 1f);
        Place();
    }

    private void Place()
    {
        if (Handle == null) return;
        var free = 1f - Size;
        if (IsVertical)
        {
            var top = 1f - Value * free;
            Handle.AnchorMin = new Vector2(0f, top - Size);
            Handle.AnchorMax = new Vector2(1f, top);
        }
        else
        {
            var left = Value * free;
            Handle.AnchorMin = new Vector2(left, 0f);
            Handle.AnchorMax = new Vector2(left + Size, 1f);
        }
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }

    protected override void Awake() => Place();

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        Follow(e);
    }

    public override void OnDrag(in PointerEvent e) => Follow(e);
    public void OnBeginDrag(in PointerEvent e) { }
    public void OnEndDrag(in PointerEvent e) { }

    /// <summary>Puts the handle's middle under the pointer.</summary>
    private void Follow(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null || Size >= 1f) return;
        var (min, size) = rect.WorldRect;
        var t = IsVertical ? (min.Y + size.Y - e.WorldPosition.Y) / Math.Max(0.001f, size.Y) : (e.WorldPosition.X - min.X) / Math.Max(0.001f, size.X);
        var value = Math.Clamp((t - Size * 0.5f) / (1f - Size), 0f, 1f);
        Value = value;
        Place();
        OnValue?.Invoke(value);
    }
}
