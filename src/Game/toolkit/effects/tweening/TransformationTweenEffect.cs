using System.Numerics;
using Engine.Scenes;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>A tween effect on a transform, between two authored 3-vectors.</summary>
public abstract class TransformationTweenEffect : BaseTweenEffect
{
    private Transform? _target;

    public Transform? Target => _target;
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    /// <summary>Whether the end step puts the target back at <see cref="From"/> (for the effects that read it).</summary>
    public bool RewindOnComplete { get; set; } = true;

    public void SetTarget(Transform? transform) => _target = transform;

    protected override void Start()
    {
        if (_target == null) LogError("Invalid target on Tween Effect");
        base.Start();
    }

    protected Transform RequireTarget() => _target ?? throw MissingTarget();
}
