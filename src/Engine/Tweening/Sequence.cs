namespace Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens and callbacks played as one tween. Fill it before its first
/// update; added tweens must not have started and then follow the sequence (their own control calls are refused).
/// Converts to <see cref="Tween"/> for everything else; like it, the handle goes stale once the sequence is killed.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    private SequenceCore? Core => _tween.Live as SequenceCore;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public Tween AsTween => _tween;
    public bool IsNone => _tween.IsNone;
    public bool IsActive => _tween.IsActive;
    public bool IsComplete => _tween.IsComplete;
    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Adds <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween)
    {
        Core?.Append(tween.Live);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the item added last, so both run together.</summary>
    public Sequence Join(Tween tween)
    {
        Core?.Join(tween.Live);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds, overlapping whatever runs then.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Core?.Insert(time, tween.Live);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the beginning, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Core?.Prepend(tween.Live);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches the current end (once per forward pass).</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Core?.AppendCallback(callback);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Core?.AppendInterval(seconds);
        return this;
    }

    public Sequence SetDelay(float seconds) => Wrap(_tween.SetDelay(seconds));
    public Sequence SetLoops(int count, LoopType type = LoopType.Restart) => Wrap(_tween.SetLoops(count, type));
    public Sequence SetUpdate(bool unscaled) => Wrap(_tween.SetUpdate(unscaled));
    public Sequence SetAutoKill(bool autoKill) => Wrap(_tween.SetAutoKill(autoKill));
    public Sequence SetTarget(object? target) => Wrap(_tween.SetTarget(target));
    public Sequence SetLifetime(ITweenLifetime? lifetime) => Wrap(_tween.SetLifetime(lifetime));
    public Sequence OnStart(Action? callback) => Wrap(_tween.OnStart(callback));
    public Sequence OnUpdate(Action? callback) => Wrap(_tween.OnUpdate(callback));
    public Sequence OnComplete(Action? callback) => Wrap(_tween.OnComplete(callback));
    public Sequence OnKill(Action? callback) => Wrap(_tween.OnKill(callback));

    public void Play() => _tween.Play();
    public void Pause() => _tween.Pause();
    public void Complete(bool withCallbacks = true) => _tween.Complete(withCallbacks);
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public Task ToTask(CancellationToken cancellationToken = default) => _tween.ToTask(cancellationToken);

    private Sequence Wrap(Tween _) => this;
}
