using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Toolkit.Effects;
using Engine.Animation;
using Engine.Container;
using Engine.Logging;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>
/// The pop effect of one grid item. Playing runs the effect and, beside it, the wait for its important part: the
/// stretch after which the game may go on (<see cref="ImportantFinished"/>), while the rest plays out on its own.
/// The base plays nothing; the kinds below are what the templates carry.
/// </summary>
public class PopEffect : Component
{
    private int _importantFinishedAfterIntervalInMs;
    private bool _destroyOnFinish = true;

    /// <summary>Milliseconds of game time until the important part is over; 0 or less: none.</summary>
    public virtual int ImportantFinishedAfterIntervalInMs
    {
        get => _importantFinishedAfterIntervalInMs;
        set => _importantFinishedAfterIntervalInMs = value;
    }

    /// <summary>Whether the effect's object goes when playing ends.</summary>
    public virtual bool DestroyOnFinish
    {
        get => _destroyOnFinish;
        set => _destroyOnFinish = value;
    }

    public bool HasImportantPart => ImportantFinishedAfterIntervalInMs > 0;

    /// <summary>Raised once per play, at an update step, when the important part is over.</summary>
    public event Action? ImportantFinished;

    /// <summary>Ends when the effect and its important part are over, or at once when the object goes; then removes the object unless told not to.</summary>
    public async Task PlayAsync(GridItemId gridItemId, CancellationToken cancellationToken = default)
    {
        using var linked = cancellationToken.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, DestroyCancellationToken) : null;
        var token = linked?.Token ?? DestroyCancellationToken;
        var important = ImportantPartAsync(token);
        var play = PlayAsyncImplementation(gridItemId, token);
        try
        {
            await Task.WhenAll(important, play);
        }
        catch (OperationCanceledException) when (!SceneObject.Exists(this))
        {
            return;
        }
        if (DestroyOnFinish && SceneObject.Exists(this)) SceneObject.Destroy(SceneObject);
    }

    protected virtual Task PlayAsyncImplementation(GridItemId gridItemId, CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task ImportantPartAsync(CancellationToken token)
    {
        await GameTask.DelayMs(Math.Max(ImportantFinishedAfterIntervalInMs, 0), token);
        ImportantFinished?.Invoke();
    }
}

/// <summary>No effect: nothing to wait for, and the object goes at once.</summary>
public sealed class ImmediatePopEffect : PopEffect
{
    public override int ImportantFinishedAfterIntervalInMs { get => 0; set { } }
    public override bool DestroyOnFinish { get => true; set { } }
}

/// <summary>Waits its particle system's duration; the particles start by themselves when the object is activated.</summary>
public sealed class ParticlesPopEffect : PopEffect
{
    public ParticleSystem? Particles { get; private set; }

    protected override void Awake() =>
        Particles = GetComponent<ParticleSystem>() ?? GetComponentInChildren<ParticleSystem>(includeInactive: true);

    protected override Task PlayAsyncImplementation(GridItemId gridItemId, CancellationToken cancellationToken) =>
        Particles == null ? Task.CompletedTask : GameTask.Delay(Particles.Duration, cancellationToken);
}

/// <summary>Plays a pop state of a skeletal animation and waits its length at the animation's time scale.</summary>
public sealed class SkeletonAnimationPopEffect : PopEffect
{
    public SkeletonAnimation? SkeletonAnimation { get; set; }
    public int TrackIndex { get; set; }
    public string PopState { get; set; } = "";
    public int CustomTimeScale { get; set; } = -1;

    protected override Task PlayAsyncImplementation(GridItemId gridItemId, CancellationToken cancellationToken)
    {
        var skeleton = SkeletonAnimation;
        if (skeleton == null) return Task.CompletedTask;
        if (!string.IsNullOrEmpty(PopState)) skeleton.AnimationState.SetAnimation(TrackIndex, PopState, loop: false);
        if (CustomTimeScale > 0) skeleton.TimeScale = CustomTimeScale;
        var current = skeleton.AnimationState.GetCurrent(TrackIndex);
        var timeScale = skeleton.TimeScale;
        if (current == null || timeScale <= 0f) return Task.CompletedTask;
        return GameTask.Delay(current.Animation.Duration / timeScale, cancellationToken);
    }
}

/// <summary>Plays and awaits the popped item's own pop animation.</summary>
public sealed class AnimationAwaiterPopEffect : PopEffect
{
    private IBubbleViewsRepository? _views;

    [Inject]
    public void Construct(IBubbleViewsRepository views) => _views = views;

    protected override Task PlayAsyncImplementation(GridItemId gridItemId, CancellationToken cancellationToken)
    {
        var view = _views?.Get(gridItemId);
        var animated = view != null && SceneObject.Exists(view.SceneObject)
            ? view.SceneObject.GetComponentInChildren<PopEffectAnimated>(includeInactive: true)
            : null;
        if (animated != null) return animated.AnimatePopAsync();
        // A view without its own pop animation pops plainly rather than failing the turn.
        Log.Warning($"AnimationAwaiterPopEffect: the popped item has no pop animation, the plain pop is used, gridItemId=\"{gridItemId}\"");
        return Task.CompletedTask;
    }
}

/// <summary>Plays a composite effect of the effects toolkit and awaits it.</summary>
public sealed class CompositePopEffect : PopEffect
{
    public CompositeEffect? CompositeEffect { get; set; }

    protected override Task PlayAsyncImplementation(GridItemId gridItemId, CancellationToken cancellationToken) =>
        CompositeEffect == null ? Task.CompletedTask : CompositeEffect.PlayAsync(cancellationToken);
}

/// <summary>The level's pop effects drawn in code.</summary>
public static class PopEffectArt
{
    /// <summary>A burst of sparks and a quick ring in <paramref name="color"/>; the turn goes on after its first tenth of a second.</summary>
    public static ParticlesPopEffect Burst(string name, Color color, float size, Transform? parent = null)
    {
        var root = new SceneObject(name, parent);
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.PlayOnAwake = true;
        sparks.Duration = 0.5f;
        sparks.RateOverTime = 0f;
        sparks.Bursts.Add(new ParticleBurst(0f, 14));
        sparks.StartLifetime = new FloatRange(0.25f, 0.45f);
        sparks.StartSpeed = new FloatRange(2.5f * size, 5f * size);
        sparks.StartSize = new FloatRange(0.12f * size, 0.26f * size);
        sparks.StartColor = new ColorRange(color, Color.Lerp(color, Color.White, 0.6f));
        sparks.Shape = ParticleShape.Circle;
        sparks.ShapeRadius = 0.3f * size;
        sparks.GravityModifier = 0.6f;
        sparks.FadeOut = true;
        sparks.SortingLayerName = "Effects";
        var effect = root.AddComponent<ParticlesPopEffect>();
        effect.ImportantFinishedAfterIntervalInMs = 100;
        return effect;
    }
}
