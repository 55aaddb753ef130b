using System.Numerics;
using Bubbles.Grid.Views;
using Bubbles.Toolkit;
using Engine.Animation;
using Engine.Container;
using Engine.Physics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.LevelScene;

/// <summary>Moves a relocating item to its new cell; cancelled when the animation's own object goes.</summary>
public interface IRelocateAnimation
{
    Task RelocateAsync(Transform target, Vector3 targetLocalPosition);
}

/// <summary>A fruit's hop to its new cell.</summary>
public sealed class RelocateFruitAnimation : Component, IRelocateAnimation
{
    public const float Seconds = 0.7f;

    public async Task RelocateAsync(Transform target, Vector3 targetLocalPosition)
    {
        await target.DoLocalMove(targetLocalPosition, Seconds).SetLifetime(this).ToTask();
        DestroyCancellationToken.ThrowIfCancellationRequested();
    }
}

/// <summary>
/// A creature's move to its new cell: the relocate variant plays its relocate animation while it travels, then the
/// idle variant comes back with the idle animation.
/// </summary>
public sealed class RelocateCreature : Component, IRelocateAnimation
{
    public int TrackIndex { get; set; }
    public string RelocateAnimationName { get; set; } = "";
    public string IdleAnimationName { get; set; } = "";
    public SceneObject? RelocateVariant { get; set; }
    public SceneObject? IdleVariant { get; set; }
    public SkeletonAnimation? SkeletonAnimation { get; set; }
    public float RelocateDurationSec { get; set; } = 0.7f;

    public async Task RelocateAsync(Transform target, Vector3 targetLocalPosition)
    {
        ArgumentNullException.ThrowIfNull(target);
        SetVariant(relocating: true);
        SetAnimation(RelocateAnimationName);
        await target.DoLocalMove(targetLocalPosition, RelocateDurationSec).SetLifetime(this).ToTask(DestroyCancellationToken);
        DestroyCancellationToken.ThrowIfCancellationRequested();
        SetAnimation(IdleAnimationName);
        SetVariant(relocating: false);
    }

    private void SetAnimation(string name)
    {
        if (SkeletonAnimation != null && !string.IsNullOrEmpty(name)) SkeletonAnimation.AnimationState.SetAnimation(TrackIndex, name, loop: false);
    }

    private void SetVariant(bool relocating)
    {
        if (RelocateVariant != null && SceneObject.Exists(RelocateVariant)) RelocateVariant.SetActive(relocating);
        if (IdleVariant != null && SceneObject.Exists(IdleVariant)) IdleVariant.SetActive(!relocating);
    }
}

/// <summary>Starts its skeleton's animation at a random point of it, so copies of one object loop out of step.</summary>
public sealed class RandomTrackTimeSkeletonAnimationStarter : Component
{
    private IRandomNumberGenerator _random = new RandomNumberGeneratorProvider();

    public int TrackIndex { get; set; }

    [Inject]
    public void Construct([InjectOptional] IRandomNumberGenerator? random = null)
    {
        if (random != null) _random = random;
    }

    protected override void Start()
    {
        var skeleton = GetComponent<SkeletonAnimation>();
        var name = skeleton?.AnimationName;
        if (skeleton == null || string.IsNullOrEmpty(name)) return;
        var entry = skeleton.AnimationState.SetAnimation(TrackIndex, name, skeleton.Loop);
        if (entry == null) return;
        entry.TrackTime = (float)(_random.NextDouble() * skeleton.FindAnimationDuration(name));
    }
}

/// <summary>What the collectables' fly-away animations are given: how long, where to, and from under which parent.</summary>
public sealed record Settings(float Duration, Vector3 EndPosition, Vector3 ParentPosition);

/// <summary>
/// Drops a view out of the grid under gravity with a random kick; the view leaves the grid at once (a forced pop, so
/// its popped listeners run while it falls), and its object is destroyed once it has fallen 8 to 12 units in
/// downward steps. A cancelled fall leaves the object for its owner.
/// </summary>
public sealed class BubbleFallAnimation
{
    public const int FallingLayer = 8;
    public const float GravityScale = 2.4f;
    public const float MinDistance = 8f;
    public const float MaxDistance = 12f;

    private readonly IRandomNumberGenerator _random;

    /// <summary>Draws from the game's shared random source unless given another.</summary>
    public BubbleFallAnimation([InjectOptional] IRandomNumberGenerator? random = null) => _random = random ?? new RandomNumberGeneratorProvider();

    public async Task PlayAsync(IBubbleView view, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(view);
        var sceneObject = view.SceneObject;
        if (!SceneObject.Exists(sceneObject)) return;
        sceneObject.Layer = FallingLayer;
        sceneObject.Transform.KillTweens();
        var body = view.RigidBody ?? sceneObject.GetComponent<Rigidbody2D>() ?? sceneObject.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType2D.Dynamic;
        body.GravityScale = GravityScale;
        body.AddForce(new Vector2(_random.Next(-10, 10), _random.Next(25, 35)));
        view.Pop(destroy: false, isForced: true);

        var distance = MinDistance + (MaxDistance - MinDistance) * (float)_random.NextDouble();
        await FallingCoroutine(sceneObject.Transform, distance, cancellationToken);
        if (cancellationToken.IsCancellationRequested) return;
        if (SceneObject.Exists(sceneObject)) SceneObject.Destroy(sceneObject);
    }

    /// <summary>
    /// Ends once the transform has covered <paramref name="distance"/> in frames where it moved down (each such frame
    /// adds its whole step); frames that go up add nothing. A cancellation ends it quietly.
    /// </summary>
    public static async Task FallingCoroutine(Transform transform, float distance, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var covered = 0f;
        var last = transform.LocalPosition;
        while (covered < distance)
        {
            if (await GameTask.NextFrame(cancellationToken).SuppressCancellation()) return;
            if (!SceneObject.Exists(transform.SceneObject)) return;
            var current = transform.LocalPosition;
            if (current.Y < last.Y) covered += Vector3.Distance(current, last);
            last = current;
        }
    }
}
