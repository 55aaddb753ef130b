using Engine.Container;
using Engine.Messaging;

namespace Bubbles.LevelScene;

/// <summary>Anything that moves the level's views: while one runs, a cell the aim saw may no longer be where it was.</summary>
public interface ILevelAnimation
{
    event Action<ILevelAnimation>? AnimationStarted;
    event Action<ILevelAnimation>? AnimationFinished;
}

/// <summary>
/// The set of running level view animations. Every change is announced: "AnimatingLevelViewStarted" and
/// "AnimatingLevelViewFinished", each with whether any animation still runs after it. A shot in flight listens, so
/// that a shot whose aimed cell may move lands next to whatever it hits instead.
/// </summary>
public sealed class LevelAnimationModel
{
    public const string AnimatingLevelViewStarted = "AnimatingLevelViewStarted";
    public const string AnimatingLevelViewFinished = "AnimatingLevelViewFinished";

    private readonly MessageDispatcher _dispatcher;
    private readonly Dictionary<ILevelAnimation, bool> _activeAnimations = new(ReferenceEqualityComparer.Instance);

    public LevelAnimationModel(MessageDispatcher dispatcher) =>
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));

    public bool HasActiveAnimations => _activeAnimations.Count > 0;

    public void AddAnimation(ILevelAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _activeAnimations[animation] = true;
        _dispatcher.SendMessageData(AnimatingLevelViewStarted, HasActiveAnimations);
    }

    public void RemoveAnimation(ILevelAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _activeAnimations.Remove(animation);
        _dispatcher.SendMessageData(AnimatingLevelViewFinished, HasActiveAnimations);
    }
}

/// <summary>Watches every level animation of the scene and keeps the model's set up to date.</summary>
public sealed class LevelAnimationManager : IInitializable, IDisposable
{
    private readonly LevelAnimationModel _levelAnimationModel;
    private readonly IReadOnlyList<ILevelAnimation>? _levelAnimations;
    private bool _subscribed;

    public LevelAnimationManager(LevelAnimationModel levelAnimationModel, [InjectOptional] IReadOnlyList<ILevelAnimation>? levelAnimations = null)
    {
        _levelAnimationModel = levelAnimationModel ?? throw new ArgumentNullException(nameof(levelAnimationModel));
        _levelAnimations = levelAnimations;
    }

    public event Action? LevelAnimationStarted;
    public event Action? LevelAnimationFinished;

    public void Initialize()
    {
        if (_levelAnimations == null || _subscribed) return;
        _subscribed = true;
        foreach (var animation in _levelAnimations)
        {
            animation.AnimationStarted += OnAnimationStarted;
            animation.AnimationFinished += OnAnimationFinished;
        }
    }

    public void Dispose()
    {
        if (_levelAnimations == null || !_subscribed) return;
        _subscribed = false;
        foreach (var animation in _levelAnimations)
        {
            animation.AnimationStarted -= OnAnimationStarted;
            animation.AnimationFinished -= OnAnimationFinished;
        }
    }

    private void OnAnimationStarted(ILevelAnimation animation)
    {
        _levelAnimationModel.AddAnimation(animation);
        LevelAnimationStarted?.Invoke();
    }

    private void OnAnimationFinished(ILevelAnimation animation)
    {
        _levelAnimationModel.RemoveAnimation(animation);
        LevelAnimationFinished?.Invoke();
    }
}

/// <summary>A plain level animation: setting <see cref="IsAnimating"/> to a new value raises the matching event.</summary>
public abstract class BaseLevelAnimationController : ILevelAnimation
{
    private bool _isAnimating;

    public event Action<ILevelAnimation>? AnimationStarted;
    public event Action<ILevelAnimation>? AnimationFinished;

    public bool IsAnimating
    {
        get => _isAnimating;
        protected set
        {
            if (_isAnimating == value) return;
            _isAnimating = value;
            if (value) AnimationStarted?.Invoke(this);
            else AnimationFinished?.Invoke(this);
        }
    }
}
