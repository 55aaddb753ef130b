namespace Bubbles.Toolkit.Effects;

/// <summary>
/// An effect that does one thing to its targets after its start delay and then holds for <see cref="DurationSeconds"/>.
/// Only a play started by <see cref="Play"/> is stopped by <see cref="Complete"/> or <see cref="Cancel"/>; a
/// caller's play answers its own token. A stopped play does not keep the effect marked as playing.
/// </summary>
public abstract class HoldEffect : Effect
{
    private float _durationSeconds = 1f;
    private CancellationTokenSource? _playCancellationTokenSource;
    private int _generation;

    public override float DurationSeconds => _durationSeconds;

    public override bool IsPlaying { get; protected set; }

    public void SetDurationInSeconds(float duration) => _durationSeconds = duration;

    /// <summary>The warning logged when a play is asked while playing.</summary>
    protected abstract string BusyWarning { get; }

    /// <summary>What the effect does once its start delay is over.</summary>
    protected abstract void Act();

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        if (IsPlaying)
        {
            LogWarning(BusyWarning);
            return;
        }
        IsPlaying = true;
        var generation = ++_generation;
        try
        {
            await WaitSeconds(StartDelaySeconds, cancellationToken);
            Act();
            await WaitSeconds(DurationSeconds, cancellationToken);
        }
        catch (Exception)
        {
            if (generation == _generation) IsPlaying = false;
            throw;
        }
        // A play that Complete or Cancel already ended, and that a newer play followed, leaves the newer one alone.
        if (generation != _generation) return;
        IsPlaying = false;
        Complete();
    }

    /// <summary>Starts a play nobody awaits; <see cref="Complete"/> and <see cref="Cancel"/> stop it.</summary>
    public void Play()
    {
        _playCancellationTokenSource ??= new CancellationTokenSource();
        PlayDetached(_playCancellationTokenSource);
    }

    public override void Complete()
    {
        _generation++;
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
    }

    public override void Cancel()
    {
        _generation++;
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
    }

    public void ReleasePlayCancellationTokenSource() => Release(ref _playCancellationTokenSource);
}
