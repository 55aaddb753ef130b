using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Receives the mouse wheel when it is the nearest handler above the topmost hit graphic.</summary>
public interface IScrollHandler
{
    void OnScroll(float amount);
}

/// <summary>
/// A vertical list window: the content rectangle (a child, anchored at the top) moves up and down under a mask on
/// the view, by dragging the view's background or by the wheel, and stays within its ends.
/// </summary>
public sealed class ScrollView : Component, IPointerHandler, IScrollHandler
{
    private float _grabY;
    private float _grabPosition;

    public RectTransform? Content { get; set; }
    /// <summary>Canvas units per wheel step.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>0 at the top of the content, 1 at its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = Range();
            return range > 0f && Content != null ? Math.Clamp(Content.AnchoredPosition.Y / range, 0f, 1f) : 0f;
        }
        set
        {
            if (Content != null) Content.AnchoredPosition = Content.AnchoredPosition with { Y = Math.Clamp(value, 0f, 1f) * Range() };
        }
    }

    private float Range()
    {
        var view = GetComponent<RectTransform>();
        if (view == null || Content == null) return 0f;
        return Math.Max(0f, Content.Size.Y - view.Size.Y);
    }

    private void MoveTo(float y)
    {
        if (Content == null) return;
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = Math.Clamp(y, 0f, Range()) };
    }

    public void OnPointerDown(in PointerEvent e)
    {
        _grabY = e.WorldPosition.Y;
        _grabPosition = Content?.AnchoredPosition.Y ?? 0f;
    }

    public void OnDrag(in PointerEvent e)
    {
        var view = GetComponent<RectTransform>();
        var scale = view?.WorldScale.Y ?? 1f;
        MoveTo(_grabPosition + (e.WorldPosition.Y - _grabY) / (scale == 0f ? 1f : scale));
    }

    public void OnScroll(float amount)
    {
        if (Content != null) MoveTo(Content.AnchoredPosition.Y - amount * WheelStep);
    }
}
