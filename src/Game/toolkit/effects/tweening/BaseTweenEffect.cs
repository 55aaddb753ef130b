using Engine.Core;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>
/// An effect that drives one property of one target through a single tween. Subclasses build the tween
/// (<see cref="Create"/>, which also puts the target at its start value) and may add an end step
/// (<see cref="OnCompleted"/>), which runs at the natural end of a play and on an early <see cref="Complete"/> alike.
/// </summary>
public abstract class BaseTweenEffect : Effect, ILoopedEffect
{
    public enum EaseTypes
    {
        Enum = 0,
        Curve = 1,
    }

    private float _durationSeconds = 1f;
    private Tween _tweener;
    private bool _isCompleting;

    public EaseTypes EaseType { get; set; } = EaseTypes.Enum;
    public Ease EaseEnum { get; set; } = Ease.Linear;
    public AnimationCurve EaseCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public bool IsLooped { get; set; }
    /// <summary>Passes when looped: negative loops endlessly, 0 counts as 1.</summary>
    public int LoopsCount { get; set; }
    public LoopType LoopingType { get; set; } = LoopType.Yoyo;

    public override float DurationSeconds => _durationSeconds;

    public override bool IsPlaying { get; protected set; }

    /// <summary>Takes effect at the next play.</summary>
    public void SetDurationInSeconds(float duration) => _durationSeconds = duration;

    /// <summary>Takes effect at the next play.</summary>
    public void SetDelayInSeconds(float delay) => StartDelaySeconds = delay;

    /// <summary>Puts the target at its start value and answers a new tween for one play.</summary>
    protected abstract Tween Create();

    /// <summary>The end step, after the tween is completed or gone.</summary>
    protected virtual void OnCompleted() { }

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        if (IsPlaying)
        {
            LogError("Tween effect is playing now! You must complete it before starting new.");
            return;
        }
        IsPlaying = true;
        try
        {
            _tweener = Create().SetDelay(StartDelaySeconds);
            SetTweenerEasing();
            if (IsLooped) _tweener.SetLoops(LoopsCount, LoopingType);
            await Tweens.AwaitCompletion(_tweener, cancellationToken);
        }
        catch (Exception)
        {
            // However the play failed (no target, no tween, an unknown ease, a token cancelled before it began),
            // it leaves no tween behind and does not keep the effect marked as playing.
            var t = _tweener;
            _tweener = default;
            t.Kill();
            IsPlaying = false;
            throw;
        }
        IsPlaying = false;
        cancellationToken.ThrowIfCancellationRequested();
        Complete();
    }

    /// <summary>Starts a play nobody awaits, stopped by the destruction of the object.</summary>
    public void Play() => Detach(PlayAsync(DestroyCancellationToken));

    /// <summary>The tween jumps to its end (an endless one stays where it stands) and dies; then the end step runs.</summary>
    public sealed override void Complete()
    {
        // Completing the tween resumes the waiting play inline, which calls Complete again: that call does nothing.
        if (_isCompleting) return;
        _isCompleting = true;
        try
        {
            var t = _tweener;
            if (t.IsActive)
            {
                if (!t.IsComplete) t.Complete(withCallbacks: true);
                t.Kill();
            }
            _tweener = default;
            IsPlaying = false;
        }
        finally
        {
            _isCompleting = false;
        }
        OnCompleted();
    }

    /// <summary>The tween stops where it stands; the waiting play resumes and runs the end step.</summary>
    public override void Cancel()
    {
        var t = _tweener;
        if (t.IsActive)
        {
            // Forgotten before the kill, so the resuming play's Complete finds no tween.
            _tweener = default;
            t.Kill();
        }
        IsPlaying = false;
    }

    public void SetTweenerEasing()
    {
        switch (EaseType)
        {
            case EaseTypes.Enum:
                _tweener.SetEase(EaseEnum);
                break;
            case EaseTypes.Curve:
                _tweener.SetEase(EaseCurve);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(EaseType), $"BaseTweenEffect: unknown ease type easeType=\"{(int)EaseType}\", object=\"{SceneObject.Name}\"");
        }
    }

    protected InvalidOperationException MissingTarget() =>
        new($"{GetType().Name}: no target object=\"{SceneObject.Name}\"");
}
