using System.Numerics;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>Shared steps of the two screen transitions.</summary>
public abstract class FadingScreenTransition : ScreenTransition
{
    public bool IsOutAnimation { get; set; }
    public float Duration { get; set; } = 0.5f;
    public bool DoFade { get; set; }
    public float FadeDurationPercent { get; set; } = 0.5f;
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>The target's rectangle, or none (with an error) for a target that is not a UI element.</summary>
    protected static RectTransform? RectOf(Transform target)
    {
        var rect = target.SceneObject.GetComponent<RectTransform>();
        if (rect == null) Log.Error($"ScreenTransition: the target is not a UI rectangle object=\"{target.SceneObject.Name}\"");
        return rect;
    }

    /// <summary>Fades the target's canvas group (added when missing) towards shown or hidden, on scaled time.</summary>
    protected CanvasGroup Fade(Transform target, bool toShown)
    {
        var group = target.SceneObject.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();
        Tweens.To(() => group.Alpha, a => group.Alpha = a, toShown ? 1f : 0f, Duration * FadeDurationPercent).SetTarget(group);
        return group;
    }

    public override void Stop(Transform target) => Tweens.KillTarget(target);
}

/// <summary>
/// Pops a screen open: it grows sideways from a thin line, then downwards and upwards to full height; or shrinks it
/// to nothing on the way out. Runs on unscaled time; the scale is back at 1 after either way.
/// </summary>
public sealed class ScaleScreenTransition : FadingScreenTransition
{
    private float _xYSplit = 0.25f;

    /// <summary>Share of the time spent on the width, 0..1.</summary>
    public float XYSplit { get => _xYSplit; set => _xYSplit = Math.Clamp(value, 0f, 1f); }

    public override void Animate(Transform target, Action callWhenFinished)
    {
        if (RectOf(target) == null)
        {
            callWhenFinished();
            return;
        }
        var group = DoFade ? Fade(target, !IsOutAnimation) : null;
        Tweens.KillTarget(target);
        void CleanUp()
        {
            callWhenFinished();
            target.LocalScale = Vector3.One;
            if (group != null) group.Alpha = 1f;
        }
        if (IsOutAnimation)
        {
            target.DoScale(0f, Duration).SetEase(Ease).SetUpdate(true).OnComplete(CleanUp);
            return;
        }
        target.LocalScale = new Vector3(0f, 0.02f, 0f);
        // The height takes the duration minus the split itself, in seconds (0.5 and 0.25 give 0.125 s and 0.25 s).
        var sequence = Tweens.Sequence()
            .Append(target.DoScaleX(1f, Duration * XYSplit).SetEase(Ease))
            .Append(target.DoScaleY(1f, Math.Max(0f, Duration - XYSplit)).SetEase(Ease));
        ((Tween)sequence).SetUpdate(true).SetTarget(target).OnComplete(CleanUp);
    }
}

/// <summary>Slides a screen in from one side of its rest position (0, 0), or out to it; unscaled, snapped to whole units.</summary>
public sealed class SlideScreenTransition : FadingScreenTransition
{
    public enum Position
    {
        None = 0,
        Left = 1,
        Right = 2,
        Top = 3,
        Bottom = 4,
    }

    public Position Origin { get; set; } = Position.Left;

    public override void Animate(Transform target, Action callWhenFinished)
    {
        var rect = RectOf(target);
        if (rect == null)
        {
            callWhenFinished();
            return;
        }
        var start = rect.AnchoredPosition;
        var size = rect.Size;
        var offset = Origin switch
        {
            Position.Left => new Vector2(-size.X, 0f),
            Position.Right => new Vector2(size.X, 0f),
            Position.Top => new Vector2(0f, size.Y),
            Position.Bottom => new Vector2(0f, -size.Y),
            _ => Vector2.Zero,
        };
        rect.AnchoredPosition = IsOutAnimation ? Vector2.Zero : offset;
        Tweens.KillTarget(target);
        var group = DoFade ? Fade(target, !IsOutAnimation) : null;
        Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, IsOutAnimation ? offset : Vector2.Zero, Duration)
            .SetEase(Ease).SetSnapping(true).SetUpdate(true).SetTarget(target)
            .OnComplete(() =>
            {
                callWhenFinished();
                rect.AnchoredPosition = start;
                if (group != null) group.Alpha = 1f;
            });
    }
}

/// <summary>An invisible rectangle on a screen that still takes touches.</summary>
public sealed class NonDrawingGraphic : HitArea { }
