using Engine.Logging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Toolkit.Effects;

/// <summary>
/// A visual or sound effect on a scene object: played and awaited, completed early, cancelled. Every wait runs on
/// scaled game time at the frame update, so a cancelled wait notices at the next update.
/// </summary>
public abstract class Effect : Component
{
    private float _startDelaySeconds;

    /// <summary>Starts a play by itself at start-up.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// The authored start delay. Plays use <see cref="StartDelaySeconds"/>, which start-up copies from this; setting
    /// it also sets the run-time value, so an effect built and played before its start-up uses it too.
    /// </summary>
    public float AuthoredStartDelaySeconds
    {
        get => _startDelaySeconds;
        set
        {
            _startDelaySeconds = value;
            StartDelaySeconds = value;
        }
    }

    /// <summary>The start delay plays use.</summary>
    public float StartDelaySeconds { get; protected set; }

    public float TotalDurationSeconds => StartDelaySeconds + DurationSeconds;

    /// <summary>Seconds of one play after its start delay.</summary>
    public abstract float DurationSeconds { get; }

    public abstract bool IsPlaying { get; protected set; }

    /// <summary>Ends when the play ends: normally after the effect's end step, cancelled when a token stopped it.</summary>
    public abstract Task PlayAsync(CancellationToken cancellationToken);

    /// <summary>Brings the effect to its end state at once.</summary>
    public abstract void Complete();

    /// <summary>Stops the effect without its end state.</summary>
    public abstract void Cancel();

    /// <summary>The start-up hook: subclasses prepare first and call this last, so a play on awake sees them ready.</summary>
    protected override void Start()
    {
        StartDelaySeconds = _startDelaySeconds;
        if (PlayOnAwake) PlayAsync(DestroyCancellationToken).Forget();
    }

    protected void LogWarning(string message) => Log.Warning(message, SceneObject);

    protected void LogError(string message) => Log.Error(message, SceneObject);

    /// <summary>
    /// A wait of scaled game time. A zero wait ends at once (still honouring a cancelled token); a negative or
    /// non-numeric one is an argument error.
    /// </summary>
    protected static Task WaitSeconds(float seconds, CancellationToken cancellationToken)
    {
        if (!(seconds >= 0f))
            throw new ArgumentOutOfRangeException(nameof(seconds), $"Effect: a wait cannot be negative, seconds=\"{seconds}\"");
        if (seconds == 0f)
            return cancellationToken.IsCancellationRequested ? Task.FromCanceled(cancellationToken) : Task.CompletedTask;
        return GameTask.Delay(seconds, cancellationToken);
    }

    /// <summary>Cancels, then disposes the source when there is one; drops it in every case.</summary>
    protected static void Release(ref CancellationTokenSource? source)
    {
        var s = source;
        source = null;
        if (s == null) return;
        try { s.Cancel(); }
        finally { s.Dispose(); }
    }

    /// <summary>
    /// The play that <c>Play()</c> starts: detached, with a token linked to <paramref name="stored"/> and the
    /// destroy token; the link is released when the play ends.
    /// </summary>
    protected void PlayDetached(CancellationTokenSource stored)
    {
        var link = CancellationTokenSource.CreateLinkedTokenSource(stored.Token, DestroyCancellationToken);
        Task play;
        try { play = PlayAsync(link.Token); }
        catch
        {
            link.Dispose();
            throw;
        }
        Detach(play, link);
    }

    /// <summary>Lets <paramref name="play"/> run unobserved (its errors are logged) and disposes <paramref name="owned"/> at its end.</summary>
    protected static void Detach(Task play, IDisposable? owned = null)
    {
        play.Forget();
        if (owned == null) return;
        if (play.IsCompleted) owned.Dispose();
        else play.ContinueWith(static (_, s) => ((IDisposable)s!).Dispose(), owned, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>An effect that can loop; composites pass their flag on, sequences read it.</summary>
public interface ILoopedEffect
{
    bool IsLooped { get; set; }
}

/// <summary>An effect that can go back to the state it had before it played.</summary>
public interface IResettable
{
    void Reset();
}
