/*
 * Checks the calls that control a running tween: completing, killing by handle, by target or
 * altogether, binding to a lifetime, and reuse through the pool. A tween is held through a handle,
 * which goes stale once the tween is killed, and calls on a stale handle must do nothing. Killing
 * takes effect at once, but the instance returns to the pool only at a later update. Tests that
 * care about this order step the runner in between, if only by zero seconds.
 */
using Engine.Logging;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    private readonly TweenRunner _runner = new();
    private readonly Probe _p = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Complete_jumps_to_the_end_with_or_without_callbacks(bool withCallbacks)
    {
        var calls = new List<string>();
        _p.F = 1f;
        // The three passes run 1 to 5, 5 to 1 and 1 to 5, so the end is 5; an even count would end
        // at 1. Complete also skips the delay of 2 s.
        var t = _runner.Float(_p, 5f, 1f).SetDelay(2f).SetLoops(3, LoopType.Yoyo)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        t.Complete(withCallbacks);
        Assert.Equal(5f, _p.F); // three yoyo passes end at the end value, the start read on the way
        Assert.False(t.IsActive);
        // Turning the callbacks off silences start and complete, but OnKill still runs, so
        // clean-up placed there is not lost.
        Assert.Equal(withCallbacks ? new[] { "start", "complete", "kill" } : new[] { "kill" }, calls);
    }

    [Fact]
    public void Complete_has_no_effect_on_an_endless_tween()
    {
        var t = _runner.Float(_p, 10f, 1f).SetLoops(-1);
        _runner.Step(0.25f);
        // An endless tween has no end to jump to, so it keeps playing from where it is.
        t.Complete();
        Assert.True(t.IsPlaying);
        Assert.Equal(2.5f, _p.F, 4);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_stops_where_it_stands_and_kill_with_complete_ends_it()
    {
        var completed = 0;
        var a = _runner.Float(_p, 10f, 1f).OnComplete(() => completed++);
        var q = new Probe();
        var b = _runner.Float(q, 10f, 1f);
        _runner.Step(0.5f);
        a.Kill();
        b.Kill(complete: true);
        _runner.Step(0.5f);
        Assert.Equal(5f, _p.F, 4);
        Assert.Equal(0, completed);
        Assert.Equal(10f, q.F);
    }

    [Fact]
    public void Kill_target_kills_its_tweens_and_the_sequences_that_drive_it()
    {
        var target = new object();
        var other = new Probe();
        _runner.Float(_p, 10f, 1f).SetTarget(target);
        // The target is set on the child alone, yet the kill has to reach the sequence, because a
        // child cannot be killed apart from it.
        var seq = _runner.Sequence().Append(_runner.Float(new Probe(), 1f, 1f).SetTarget(target));
        _runner.Float(other, 10f, 1f).SetTarget(new object());
        _runner.Step(0.5f);
        // Counts the single tween and the sequence; the child adds nothing of its own.
        Assert.Equal(2, _runner.KillTarget(target));
        _runner.Step(0.5f);
        Assert.Equal(5f, _p.F, 4);
        Assert.False(seq.IsActive);
        Assert.Equal(10f, other.F); // another target's tween ran on to its end
        Assert.Equal(0, _runner.KillTarget(null));
    }

    [Fact]
    public void Kill_all_kills_without_completion_callbacks()
    {
        var completed = 0;
        _runner.Float(_p, 10f, 1f).OnComplete(() => completed++);
        _runner.Sequence().Append(_runner.Float(new Probe(), 1f, 1f)).OnComplete(() => completed++);
        _runner.Step(0.5f);
        // Again the sequence counts as one together with its child, and ActiveCount drops to 0
        // without another update.
        Assert.Equal(2, _runner.KillAll());
        Assert.Equal(0, _runner.ActiveCount);
        Assert.Equal(0, completed);
        Assert.Equal(5f, _p.F, 4);
    }

    [Fact]
    public void A_tween_bound_to_a_lifetime_dies_with_it_at_the_next_update()
    {
        var life = new Lifetime();
        var t = _runner.Float(_p, 10f, 1f).SetLifetime(life);
        _runner.Step(0.25f);
        life.IsAlive = false;
        // The lifetime is looked at only during an update, so the handle stays active until the
        // next step. That step kills before it moves, which leaves the value at 2.5.
        Assert.True(t.IsActive);
        _runner.Step(0.25f);
        Assert.False(t.IsActive);
        Assert.Equal(2.5f, _p.F, 4);
    }

    [Fact]
    public void Complete_from_inside_its_own_callbacks_runs_the_end_once()
    {
        var completes = 0;
        var kills = 0;
        // Declared before it is built, so the callbacks capture the variable and see the finished
        // handle when they run.
        Tween t = default;
        t = _runner.Float(_p, 10f, 1f)
            .OnUpdate(() => t.Complete()) // re-enters while the jump to the end is under way
            .OnComplete(() => { completes++; t.Complete(); t.Kill(); })
            .OnKill(() => { kills++; t.Complete(); });
        // Starts the nesting: the jump calls OnUpdate, which calls Complete again, and OnComplete
        // and OnKill do the same. The step after it shows that nothing was left to run a second
        // time.
        t.Complete();
        _runner.Step(1f);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.Equal(10f, _p.F);
    }

    [Fact]
    public void Auto_kill_off_keeps_a_finished_tween_active_and_complete()
    {
        var t = _runner.Float(_p, 10f, 1f).SetAutoKill(false);
        _runner.Step(1f);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.Complete(); // already at its end: nothing
        Assert.True(t.IsActive);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_stale_handle_never_controls_the_tween_that_reuses_its_instance()
    {
        // Room for just one tween forces the next one to reuse the same instance, which
        // Assert.Same confirms.
        _runner.SetCapacity(1, 0);
        var old = _runner.Float(_p, 10f, 1f);
        var instance = old.Live;
        old.Kill();
        _runner.Step(0f); // back to the pool

        var q = new Probe();
        var fresh = _runner.Float(q, 10f, 1f);
        Assert.Same(instance, fresh.Live);
        old.Kill();
        old.Complete();
        old.Pause();
        // Had these reached the new tween, the delay of 5 s would hold q at 0 and the callback
        // would throw at its end.
        old.SetDelay(5f).OnComplete(() => throw new InvalidOperationException());
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);

        _runner.Step(0.5f);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(5f, q.F, 4);
        Assert.Equal(0f, _p.F);
    }

    [Fact]
    public void Capacity_is_preallocated_and_growing_beyond_it_warns_once()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            _runner.SetCapacity(2, 1);
            // The third tween is the first beyond the capacity of 2. All five are still created,
            // and the warning is logged only once.
            for (var i = 0; i < 5; i++) _runner.Float(new Probe(), 1f, 1f);
            Assert.Equal(5, _runner.ActiveCount);
            Assert.Single(sink.Entries, e => e.Message.StartsWith("TweenRunner: more tweens than the capacity", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_failing_setter_kills_only_its_own_tween()
    {
        // The exception is thrown inside Step and must not leave it, or the tween created after
        // this one would miss its update.
        var bad = _runner.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var good = _runner.Float(_p, 1f, 1f);
        _runner.Step(0.5f);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.5f, _p.F, 4);
    }
}
