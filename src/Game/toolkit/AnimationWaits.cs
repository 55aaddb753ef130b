using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Toolkit;

/// <summary>How a wait for an animation event ended.</summary>
public enum AnimationEventWaitResult
{
    Event,
    Timeout,
    Cancelled,
    /// <summary>The relay's object was destroyed.</summary>
    Destroyed,
}

public static class AnimationEventsDelegateExtensions
{
    /// <summary>
    /// Ends when the relay fires <paramref name="expectedEventName"/>, or when the timeout (scaled game time), the
    /// token or the destruction of the relay ends the wait; never fails. <see cref="WaitForEventResultAsync"/> tells
    /// which of these it was.
    /// </summary>
    public static Task WaiForEventAsync(this AnimationEventsDelegate relay, string expectedEventName,
        CancellationToken cancellationToken, float waitEventTimeoutSec) =>
        relay.WaitForEventResultAsync(expectedEventName, cancellationToken, waitEventTimeoutSec);

    /// <summary>
    /// The wait of <see cref="WaiForEventAsync"/>, answering how it ended. Events fired before the call are not
    /// seen; names compare exactly; the first matching event ends it.
    /// </summary>
    public static async Task<AnimationEventWaitResult> WaitForEventResultAsync(this AnimationEventsDelegate relay,
        string expectedEventName, CancellationToken cancellationToken, float waitEventTimeoutSec)
    {
        ArgumentNullException.ThrowIfNull(relay);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, relay.DestroyCancellationToken);
        GameTask.CancelAfterScaled(linked, waitEventTimeoutSec);
        var fired = false;
        void OnFired(string name)
        {
            if (string.Equals(name, expectedEventName, StringComparison.Ordinal)) fired = true;
        }
        relay.EventFired += OnFired;
        try
        {
            await GameTask.WaitUntil(() => fired, linked.Token);
            return AnimationEventWaitResult.Event;
        }
        catch (OperationCanceledException)
        {
            if (fired) return AnimationEventWaitResult.Event;
            if (cancellationToken.IsCancellationRequested) return AnimationEventWaitResult.Cancelled;
            if (relay.IsDestroyed || relay.DestroyCancellationToken.IsCancellationRequested) return AnimationEventWaitResult.Destroyed;
            return AnimationEventWaitResult.Timeout;
        }
        finally
        {
            if (!linked.IsCancellationRequested) linked.Cancel();
            relay.EventFired -= OnFired;
        }
    }
}

public static class AnimatorExtensions
{
    /// <summary>
    /// Plays <paramref name="stateName"/> and ends at the first frame update at which layer 0 is no longer in it
    /// (or the animator is gone).
    /// </summary>
    public static Task PlayTillStateChangeAsync(this Animator animator, string stateName, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(stateName);
        return GameTask.WaitUntil(() => !SceneObject.Exists(animator) || !animator.GetCurrentAnimatorStateInfo(0).IsName(stateName), cancellationToken);
    }

    /// <summary>Plays <paramref name="stateName"/> and ends at the first frame update at which layer 0 is in <paramref name="expectedStateName"/>.</summary>
    public static Task PlayTillStateChangeAsync(this Animator animator, string stateName, string expectedStateName, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(stateName);
        return GameTask.WaitUntil(() => !SceneObject.Exists(animator) || animator.GetCurrentAnimatorStateInfo(0).IsName(expectedStateName), cancellationToken);
    }
}

public static class SkeletonExtensions
{
    /// <summary>
    /// Sets the animation on the track and ends when that entry first completes its animation (a looping one: its
    /// first cycle) or ends (replaced or cleared), whichever comes first. An unknown animation ends at once.
    /// </summary>
    public static Task PlayAsync(this AnimationState state, string animationName, int trackIndex, bool loop)
    {
        ArgumentNullException.ThrowIfNull(state);
        var entry = state.SetAnimation(trackIndex, animationName, loop);
        if (entry == null) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        void OnEnd(TrackEntry e)
        {
            e.Complete -= OnEnd;
            e.End -= OnEnd;
            done.TrySetResult();
        }
        entry.Complete += OnEnd;
        entry.End += OnEnd;
        return done.Task;
    }
}
