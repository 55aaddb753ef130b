/*
 * Checks what a caller sees when it awaits a tween. ToTask ends normally when the tween ends, is
 * killed, or is stopped by its token while running; only a token cancelled beforehand gives a
 * cancelled task. The continuation runs inline, inside the call that ended the tween, so the tests
 * can assert right after it. A token cancelled later is looked at during updates, which is why
 * those tests step the runner after cancelling.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenAwaitTests
{
    private readonly TweenRunner _runner = new();
    private readonly Probe _p = new();

    [Fact]
    public void A_killed_tween_natural_end_included_resumes_the_await_normally_and_inline()
    {
        var ended = _runner.Float(_p, 1f, 1f);
        var endedTask = ended.ToTask(CancellationToken.None);
        var killed = _runner.Float(new Probe(), 1f, 1f);
        var resumed = false;
        // The helper runs up to its await here, so the kill below finds a waiting continuation.
        var killedTask = Resume(killed, () => resumed = true);

        _runner.Step(0.5f);
        killed.Kill();
        Assert.True(resumed); // inside the Kill call
        Assert.True(killedTask.IsCompletedSuccessfully);
        Assert.False(endedTask.IsCompleted);
        _runner.Step(0.5f);
        Assert.True(endedTask.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_token_cancelled_during_the_tween_kills_it_at_the_next_update_and_the_await_ends_normally()
    {
        using var cts = new CancellationTokenSource();
        var t = _runner.Float(_p, 1f, 1f);
        var task = t.ToTask(cts.Token);
        _runner.Step(0.25f);
        cts.Cancel();
        Assert.False(task.IsCompleted);
        // The token is checked before the tween moves, so this step kills it at 0.25 and does not
        // take it on to 0.5.
        _runner.Step(0.25f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(t.IsActive);
        Assert.Equal(0.25f, _p.F, 4); // stopped where it stood
    }

    [Fact]
    public void A_token_cancelled_during_the_delay_is_noticed_when_the_delay_is_over()
    {
        using var cts = new CancellationTokenSource();
        // A start other than 0 shows whether the tween wrote anything, even its own start value.
        _p.F = 7f;
        var t = _runner.Float(_p, 1f, 1f).SetDelay(1f);
        var task = t.ToTask(cts.Token);
        cts.Cancel();
        _runner.Step(0.5f);
        Assert.False(task.IsCompleted);
        // Ends the delay exactly. The token wins over the start of the tween, so 7 stays in place.
        _runner.Step(0.5f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(7f, _p.F); // never moved
    }

    [Fact]
    public void A_token_already_cancelled_kills_the_tween_at_once_and_the_await_ends_cancelled()
    {
        var killed = 0;
        var t = _runner.Float(_p, 1f, 1f).OnKill(() => killed++);
        // Needs no update: the tween is killed inside the call and its OnKill runs once.
        var task = t.ToTask(new CancellationToken(canceled: true));
        Assert.True(task.IsCanceled);
        Assert.False(t.IsActive);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Awaiting_the_absent_tween_is_an_argument_error()
    {
        // Assert.Throws compares the exact type, so the absent struct must give a plain
        // ArgumentException and null the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => { _ = Tweens.AwaitCompletion(default(Tween), CancellationToken.None); });
        Assert.Throws<ArgumentNullException>(() => { _ = Tweens.AwaitCompletion((Tween?)null, CancellationToken.None); });
    }

    [Fact]
    public void Awaiting_a_tween_no_longer_active_ends_at_once()
    {
        var t = _runner.Float(_p, 1f, 1f);
        t.Kill();
        // The state of the tween is looked at before the token, so even a cancelled token gives a
        // successful task here.
        Assert.True(t.ToTask(new CancellationToken(canceled: true)).IsCompletedSuccessfully);
        // Without auto-kill the tween outlives its end, yet the await must not wait for a kill
        // that may never come.
        var kept = _runner.Float(_p, 1f, 1f).SetAutoKill(false);
        _runner.Step(1f);
        Assert.True(kept.ToTask().IsCompletedSuccessfully);
    }

    [Fact]
    public void Completing_resumes_the_await_inside_Complete_and_a_second_Complete_there_does_nothing()
    {
        // The shape of an effect: its play awaits the tween, then completes the effect, which completes the tween.
        var completes = 0;
        var isCompleting = false;
        Tween t = _runner.Float(_p, 10f, 1f).OnComplete(() => completes++);
        // Called twice, one call inside the other: Complete resumes the await, whose continuation
        // comes back here. The flag makes the inner call return before it touches the tween.
        void CompleteEffect()
        {
            if (isCompleting) return;
            isCompleting = true;
            if (t.IsActive)
            {
                if (!t.IsComplete) t.Complete();
                // The tween may already be gone after Complete, so this Kill has to accept a
                // handle that is no longer active.
                t.Kill();
            }
            isCompleting = false;
        }
        var resumed = false;
        var play = Resume(t, () => { resumed = true; CompleteEffect(); });
        _runner.Step(0.5f);
        CompleteEffect();
        Assert.True(resumed);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(1, completes);
        Assert.Equal(10f, _p.F);
    }

    [Fact]
    public void A_sequence_is_awaited_as_a_whole()
    {
        var seq = _runner.Sequence().Append(_runner.Float(_p, 1f, 0.5f)).AppendInterval(0.5f);
        var task = seq.ToTask();
        _runner.Step(0.5f);
        // The child has ended, but the interval still belongs to the sequence, so the task waits
        // for the full second.
        Assert.False(task.IsCompleted);
        _runner.Step(0.5f);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The action runs only if the await ends normally, since a cancelled one would throw past it.
    /// This makes the action a proof of a normal end.
    /// </summary>
    private static async Task Resume(Tween tween, Action after)
    {
        await tween.ToTask(CancellationToken.None);
        after();
    }
}
