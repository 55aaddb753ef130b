using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Items;

/// <summary>One flight of a collectable: screen points in pixels (with the depth the camera gave) and its length in seconds.</summary>
public readonly record struct Settings(Vector3 ParentPosition, Vector3 EndPosition, float Duration);

/// <summary>A small user-interface object that stands in for a collected item on its way to the goal.</summary>
public interface ICollectable
{
    SceneObject SceneObject { get; }
    event Action? ScaleComplete;
    Task PlayAsync(Settings settings, CancellationToken cancellationToken);
}

/// <summary>The burst where a collectable lands.</summary>
public interface IEffect
{
    SceneObject SceneObject { get; }
    Transform EffectTransform { get; }
    Task PlayAsync(CancellationToken cancellationToken);
}

/// <summary>
/// The common flight: placed at the start point, it scales up (out-cubic) and then flies to the end point
/// (in-out-quadratic). The variants differ in the target scale and the scale time.
/// </summary>
public abstract class CollectableBase : Component, ICollectable
{
    public Transform Effect { get; set; } = null!;
    public IScreenSpace? Screen { get; set; }

    public event Action? ScaleComplete;

    public abstract Vector3 TargetScale { get; }
    public abstract float ScaleTime { get; }

    SceneObject ICollectable.SceneObject => SceneObject;

    public async Task PlayAsync(Settings settings, CancellationToken cancellationToken)
    {
        Effect.Position = ToWorld(settings.ParentPosition);
        BeforeSequence();
        var end = ToWorld(settings.EndPosition);
        var sequence = Tweens.Sequence().SetLifetime(this)
            .Append(Effect.DoScale(TargetScale, ScaleTime).SetEase(Ease.OutCubic).OnComplete(() => ScaleComplete?.Invoke()))
            .Append(Effect.DoMove(end, settings.Duration, snapping: false).SetEase(Ease.InOutQuad));
        Tween tween = sequence;
        await Tweens.AwaitCompletion(tween, cancellationToken);
        if (cancellationToken.IsCancellationRequested)
        {
            tween.Kill();
            cancellationToken.ThrowIfCancellationRequested();
        }
    }

    protected virtual void BeforeSequence()
    {
    }

    private Vector3 ToWorld(Vector3 screen)
    {
        var world = Screen?.ScreenToWorld(screen) ?? screen;
        return world with { Z = 0f };
    }
}

/// <summary>A creature hops out at full size; one that starts on the left half looks the other way.</summary>
public sealed class CreatureCollectable : CollectableBase
{
    public SpriteRenderer? Skeleton { get; set; }
    public override Vector3 TargetScale => Vector3.One;
    public override float ScaleTime => 0.2f;

    protected override void BeforeSequence()
    {
        if (Skeleton != null && Effect.Position.X < 0f) Skeleton.FlipX = true;
    }
}

public sealed class FruitCollectable : CollectableBase
{
    public override Vector3 TargetScale => new(0.25f);
    public override float ScaleTime => 0.5f;
}

public sealed class HatCollectable : CollectableBase
{
    public override Vector3 TargetScale => new(0.25f);
    public override float ScaleTime => 0.5f;
}

/// <summary>A ring that bursts and fades where a collectable lands; its length is that of its animation.</summary>
public sealed class BlowEffect : Component, IEffect
{
    public const float Seconds = 0.35f;

    public Transform Graphic { get; set; } = null!;
    public ShapeRenderer? Ring { get; set; }
    public float Length { get; set; } = Seconds;

    SceneObject IEffect.SceneObject => SceneObject;
    public Transform EffectTransform => Graphic;

    protected override void Start()
    {
        Graphic.LocalScale = new Vector3(0.3f);
        Graphic.DoScale(1.4f, Length).SetEase(Ease.OutQuad).SetLifetime(this);
        Ring?.DoFade(0f, Length).SetEase(Ease.InQuad).SetLifetime(this);
    }

    public async Task PlayAsync(CancellationToken cancellationToken) =>
        await GameTask.DelayQuiet(Length, cancellationToken);
}
