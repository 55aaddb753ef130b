using System.Numerics;
using Bubbles.Toolkit;
using Engine.Tasks;
using Engine.Animation;
using Engine.Scenes;

namespace Bubbles.Level.Characters;

/// <summary>A level character's animations: play, await the end or a named event, and the throwing hand.</summary>
public interface ISkeletonAnimatedCharacter
{
    float TimeScale { get; set; }
    Vector3 HandThrowPosition { get; }
    Task PlayAnimationAsync(string animationName, bool loop);
    Task PlayAnimationAsync(string animationName, string eventName, float customTimeScale);
    void ResetCurrentToIdle();
}

/// <summary>
/// Plays named animations on one track of the character's skeleton. At most one awaited animation is current: a
/// newer one releases the caller of the older, and one-shot animations return to idle only after the last of them.
/// </summary>
public sealed class SkeletonAnimatedCharacter : Component, ISkeletonAnimatedCharacter
{
    public const string HandPoint = "Hand";

    private readonly List<CancellationTokenSource> _guards = new();
    private TaskCompletionSource? _previous;
    private readonly CancellationTokenSource _destroyed = new();

    public SkeletonAnimation Skeleton { get; set; } = null!;
    public string IdleAnimationName { get; set; } = "Idle";
    public int TrackIndex { get; set; }

    public float TimeScale
    {
        get => Skeleton.TimeScale;
        set => Skeleton.TimeScale = value;
    }

    public Vector3 HandThrowPosition => Skeleton.SkeletonData?.HasPoint(HandPoint) == true ? Skeleton.GetPointPosition(HandPoint) : Transform.Position;

    /// <summary>The animation on the track now, for tests and painters.</summary>
    public string? CurrentAnimationName => Skeleton.AnimationState.GetCurrent(TrackIndex)?.AnimationName;

    public void SetAnimation(string animationName, bool loop)
    {
        CancelActiveAnimations();
        Skeleton.AnimationState.SetAnimation(TrackIndex, animationName, loop);
    }

    public void Reset()
    {
        CancelActiveAnimations();
        Skeleton.AnimationState.SetEmptyAnimation(TrackIndex, 0f);
    }

    public void ResetCurrentToIdle()
    {
        Reset();
        SetAnimation(IdleAnimationName, loop: true);
    }

    public void CancelActiveAnimations()
    {
        var previous = _previous;
        _previous = null;
        previous?.TrySetCanceled();
    }

    public Task PlayAsync(string animationName, bool loop)
    {
        CancelActiveAnimations();
        return Skeleton.AnimationState.PlayAsync(animationName, TrackIndex, loop);
    }

    public Task PlayAnimationAsync(string animationName, bool loop) => PlayAsync(animationName, loop);

    public async Task PlayAnimationAndResetToIdleAfterAsync(string animationName, bool loop)
    {
        foreach (var guard in _guards.ToArray()) guard.Cancel();
        var source = CancellationTokenSource.CreateLinkedTokenSource(_destroyed.Token);
        _guards.Add(source);
        try
        {
            var play = PlayAsync(animationName, loop);
            var cancelled = new TaskCompletionSource();
            using (source.Token.Register(() => cancelled.TrySetResult()))
                await Task.WhenAny(play, cancelled.Task);
            if (!source.IsCancellationRequested && SceneObject.Exists(SceneObject)) ResetCurrentToIdle();
        }
        finally
        {
            _guards.Remove(source);
            source.Dispose();
        }
    }

    /// <summary>Plays once and returns to idle; completes when idle again or when a newer animation replaced it.</summary>
    public async Task PlayAnimationAsync(string animationName)
    {
        var s = new TaskCompletionSource();
        PlayAnimationAndResetToIdleAfterAsync(animationName, loop: false).Forget();
        _previous = s;
        await Quietly(s.Task);
        if (_previous == s) _previous = null;
    }

    /// <summary>Plays once and returns to idle; completes at the named event (or when replaced or over without it).</summary>
    public async Task PlayAnimationAsync(string animationName, string eventName, float customTimeScale)
    {
        var s = new TaskCompletionSource();
        var state = Skeleton.AnimationState;
        var remembered = state.TimeScale;
        if (customTimeScale >= 0f) state.TimeScale = customTimeScale;
        void OnEvent(TrackEntry entry, SkeletonEvent e)
        {
            if (e.Name == eventName) s.TrySetResult();
        }
        state.Event += OnEvent;
        try
        {
            PlayAnimationAndResetToIdleAfterAsync(animationName, loop: false).Forget();
            _previous = s;
            await Quietly(s.Task);
        }
        finally
        {
            state.TimeScale = remembered;
            if (_previous == s) _previous = null;
            state.Event -= OnEvent;
        }
    }

    /// <summary>A release by a newer animation counts as the end.</summary>
    internal static async Task Quietly(Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
    }

    protected override void OnDestroy()
    {
        _destroyed.Cancel();
        CancelActiveAnimations();
    }
}
