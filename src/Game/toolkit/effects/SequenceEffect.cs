namespace Bubbles.Toolkit.Effects;

/// <summary>
/// Plays its entries one after another. An entry with a timeout, or a looped one, is started and cut off after
/// its timeout (one pass of a looped entry when the timeout is 0); any other entry is awaited to its end.
/// </summary>
public class SequenceEffect : Effect, IResettable
{
    /// <summary>One entry: the effect and how long the sequence gives it.</summary>
    public sealed class TimeoutEffect
    {
        public TimeoutEffect() { }

        public TimeoutEffect(Effect? effect, float timeoutSeconds = 0f)
        {
            Effect = effect;
            TimeoutSeconds = timeoutSeconds;
        }

        public Effect? Effect { get; set; }
        public float TimeoutSeconds { get; set; }
    }

    private readonly List<TimeoutEffect?> _effects = new();
    private float _duration;
    private CancellationTokenSource? _playCancellationTokenSource;
    private int _walks;

    /// <summary>The entries, in play order.</summary>
    public List<TimeoutEffect?> Effects => _effects;

    public override bool IsPlaying { get; protected set; }

    /// <summary>Summed at start-up from the entries as they stood then; the sequence's own delay is not included.</summary>
    public override float DurationSeconds => _duration;

    protected override void Start()
    {
        _effects.RemoveAll(static e => e == null);
        foreach (var entry in _effects)
        {
            var e = entry!.Effect;
            if (e == null)
            {
                LogWarning($"SequenceEffect: an entry has no effect, it is skipped object=\"{SceneObject.Name}\"");
                continue;
            }
            _duration += Math.Max(entry.TimeoutSeconds, e.StartDelaySeconds + e.DurationSeconds);
        }
        base.Start();
    }

    /// <summary>Never refused: a second play walks the entries beside the first.</summary>
    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        var walk = ++_walks;
        IsPlaying = true;
        try
        {
            await WaitSeconds(StartDelaySeconds, cancellationToken);
            // Entries added while walking wait for the next walk.
            var count = _effects.Count;
            for (var i = 0; i < count && i < _effects.Count; i++)
            {
                var entry = _effects[i];
                var effect = entry?.Effect;
                if (effect == null)
                {
                    if (entry != null) LogWarning($"SequenceEffect: an entry has no effect, it is skipped object=\"{SceneObject.Name}\"");
                    continue;
                }
                var looped = effect is ILoopedEffect { IsLooped: true };
                var timeout = entry!.TimeoutSeconds;
                if (looped || timeout > 0f)
                {
                    if (looped && timeout == 0f) timeout = effect.StartDelaySeconds + effect.DurationSeconds;
                    await PlayTimed(effect, timeout, cancellationToken);
                }
                else
                {
                    await effect.PlayAsync(cancellationToken);
                }
            }
        }
        catch (Exception)
        {
            // A stopped or failed walk does not leave the sequence marked as playing, unless a newer walk runs.
            if (walk == _walks) IsPlaying = false;
            throw;
        }
        IsPlaying = false;
        Complete();
    }

    private async Task PlayTimed(Effect effect, float timeout, CancellationToken cancellationToken)
    {
        var timeoutSource = new CancellationTokenSource();
        var link = CancellationTokenSource.CreateLinkedTokenSource(timeoutSource.Token, cancellationToken, DestroyCancellationToken);
        try
        {
            Detach(effect.PlayAsync(link.Token));
            // Measured from the entry's start, so its own start delay lies inside the timeout.
            await WaitSeconds(timeout, cancellationToken);
        }
        finally
        {
            try { timeoutSource.Cancel(); }
            finally
            {
                timeoutSource.Dispose();
                link.Dispose();
            }
        }
    }

    /// <summary>Starts a walk nobody awaits; <see cref="Complete"/> and <see cref="Cancel"/> stop it.</summary>
    public void Play()
    {
        _playCancellationTokenSource ??= new CancellationTokenSource();
        PlayDetached(_playCancellationTokenSource);
    }

    public override void Complete()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
        foreach (var entry in _effects) entry?.Effect?.Complete();
    }

    public override void Cancel()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
        foreach (var entry in _effects) entry?.Effect?.Cancel();
    }

    public virtual void Reset()
    {
        Cancel();
        foreach (var entry in _effects)
            if (entry?.Effect is IResettable r) r.Reset();
    }

    public void ReleasePlayCancellationTokenSource() => Release(ref _playCancellationTokenSource);
}
