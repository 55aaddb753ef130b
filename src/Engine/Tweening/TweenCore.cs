using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// Timing, loops, callbacks and awaits shared by single tweens and sequences. Instances are pooled by their
/// <see cref="TweenRunner"/>; user code only ever holds a <see cref="Tween"/> handle, whose version stops matching
/// once the instance is killed, so a recycled instance can never be driven through an old handle.
/// </summary>
internal abstract class TweenCore
{
    // Within this much of the end counts as the end: float frame deltas that sum to a hair under the duration
    // still finish on the frame they should.
    private const double EndTolerance = 1e-5;

    internal readonly TweenRunner Runner;

    internal int Version;
    internal bool IsActive;
    internal bool IsPooled;
    internal bool IsPaused;
    internal bool IsStarted;
    internal bool IsCompleted;
    internal bool AutoKill;
    internal bool Unscaled;
    /// <summary>An endless loop shows its value on every this many ambient steps.</summary>
    internal int AmbientSteps = 1;
    internal SequenceCore? Parent;
    internal float Delay;
    internal int Loops;
    internal LoopType LoopType;
    internal object? Target;
    internal ITweenLifetime? Lifetime;
    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;
    internal double Elapsed;

    private bool _completing;
    private List<Awaiter>? _awaiters;

    private readonly record struct Awaiter(TaskCompletionSource Source, CancellationToken Token);

    protected TweenCore(TweenRunner runner) => Runner = runner;

    /// <summary>Seconds of one pass, without delay or loops.</summary>
    internal abstract double PassDuration { get; }

    internal bool IsEndless => Loops < 0;

    internal double FullDuration => IsEndless ? double.PositiveInfinity : Delay + PassDuration * Loops;

    internal virtual void ResetForUse()
    {
        IsActive = true;
        IsPooled = false;
        IsPaused = false;
        IsStarted = false;
        IsCompleted = false;
        AutoKill = true;
        Unscaled = false;
        AmbientSteps = 1;
        Parent = null;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Elapsed = 0d;
        _completing = false;
        ReleaseReferences();
    }

    /// <summary>Drops everything that could keep game objects alive while the instance sits in the pool.</summary>
    internal virtual void ReleaseReferences()
    {
        Parent = null;
        Target = null;
        Lifetime = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        _awaiters?.Clear();
    }

    internal void SetDelay(float seconds)
    {
        if (IsStarted || Parent != null)
        {
            Log.Error($"Tween: the delay cannot change once started or inside a sequence, delay=\"{seconds}\"");
            return;
        }
        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
    }

    internal void SetLoops(int count, LoopType type)
    {
        if (Parent != null)
        {
            Log.Error($"Tween: loops cannot change inside a sequence, loops=\"{count}\"");
            return;
        }
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
    }

    /// <summary>One frame of a tween the runner drives itself (not inside a sequence).</summary>
    internal void Tick(float delta)
    {
        if (Lifetime != null && !Lifetime.IsAlive)
        {
            Kill();
            return;
        }
        if (IsCompleted) return; // ended but kept alive by SetAutoKill(false)
        if (IsPaused)
        {
            if (HasCancelledToken()) Kill();
            return;
        }
        Elapsed += delta;
        // A token is first looked at once the delay has run out: that is the tween's first real update.
        if (!IsStarted && Elapsed < Delay) return;
        if (HasCancelledToken())
        {
            Kill();
            return;
        }
        // Its first frame shows at once; after that an endless loop keeps to the ambient steps.
        if (IsEndless && IsStarted && !Runner.AmbientStep(Unscaled, AmbientSteps)) return;
        Goto(Elapsed, callbacks: true);
        if (IsActive && IsCompleted) EndPlay();
    }

    internal void Complete(bool withCallbacks)
    {
        if (!IsActive || IsCompleted || IsEndless || _completing) return;
        // A completion callback that calls Complete again must not run the end twice.
        _completing = true;
        try
        {
            Elapsed = FullDuration;
            Goto(Elapsed, withCallbacks);
            if (IsActive && IsCompleted) EndPlay();
        }
        finally
        {
            _completing = false;
        }
    }

    internal void Kill()
    {
        if (!IsActive) return;
        IsActive = false;
        Version++;
        Runner.NoteKilled(this);
        OnKilled();
        Invoke(KillCallback);
        ResolveAwaiters();
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds after its creation, delay included.</summary>
    internal void Goto(double time, bool callbacks)
    {
        if (!IsActive) return;
        if (time < Delay)
        {
            // Only a sequence running backwards takes a started tween back into its delay.
            if (IsStarted)
            {
                Apply(0, 0d, callbacks: false);
                IsCompleted = false;
            }
            return;
        }
        if (!IsStarted)
        {
            IsStarted = true;
            // Before the start value is read, so the callback may still place the target.
            if (callbacks) Invoke(StartCallback);
            if (!IsActive) return;
            Startup();
        }
        Resolve(time - Delay, out var loop, out var position, out var atEnd);
        Apply(loop, position, callbacks);
        if (!IsActive) return;
        if (callbacks) Invoke(UpdateCallback);
        if (!IsActive) return;
        if (!atEnd)
        {
            IsCompleted = false;
            return;
        }
        if (IsCompleted) return;
        IsCompleted = true;
        if (callbacks) Invoke(CompleteCallback);
    }

    private void Resolve(double elapsed, out int loop, out double position, out bool atEnd)
    {
        var pass = PassDuration;
        if (IsEndless)
        {
            atEnd = false;
            if (pass <= 0d)
            {
                loop = 0;
                position = pass;
                return;
            }
            var index = Math.Floor(elapsed / pass);
            loop = index >= int.MaxValue ? int.MaxValue : (int)index;
            position = elapsed - loop * pass;
            return;
        }
        if (elapsed >= pass * Loops - EndTolerance)
        {
            loop = Loops - 1;
            position = pass;
            atEnd = true;
            return;
        }
        loop = Math.Min((int)(elapsed / pass), Loops - 1);
        position = elapsed - loop * pass;
        atEnd = false;
    }

    private void EndPlay()
    {
        if (AutoKill) Kill();
        else ResolveAwaiters();
    }

    /// <summary>Runs once, when the tween starts (after its delay): reads start values.</summary>
    protected abstract void Startup();

    /// <summary>Shows pass <paramref name="loop"/> at <paramref name="position"/> seconds into that pass.</summary>
    protected abstract void Apply(int loop, double position, bool callbacks);

    protected virtual void OnKilled() { }

    internal virtual bool HasTarget(object target) => ReferenceEquals(Target, target);

    /// <summary>Returns the instance (and what it owns) to the runner's pools.</summary>
    internal abstract void Recycle();

    internal Task AddAwaiter(CancellationToken token)
    {
        var source = new TaskCompletionSource();
        (_awaiters ??= new List<Awaiter>(1)).Add(new Awaiter(source, token));
        return source.Task;
    }

    private bool HasCancelledToken()
    {
        var awaiters = _awaiters;
        if (awaiters == null) return false;
        for (var i = 0; i < awaiters.Count; i++)
            if (awaiters[i].Token.IsCancellationRequested) return true;
        return false;
    }

    private void ResolveAwaiters()
    {
        var awaiters = _awaiters;
        if (awaiters == null || awaiters.Count == 0) return;
        // Awaits resume inline, and a resumed await may add entries: resolve only those present now.
        var count = awaiters.Count;
        for (var i = 0; i < count; i++) awaiters[i].Source.TrySetResult();
        awaiters.RemoveRange(0, count);
    }

    protected void Invoke(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"Tween: a callback failed error=\"{e.Message}\"", Target, e);
        }
    }
}
