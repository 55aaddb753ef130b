using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Tracks of skeletal animations, each with one current <see cref="TrackEntry"/> and an optional queue. Listeners
/// hear, for every entry and on the state as a whole: Start when it becomes current, Event for each named event
/// reached, Complete at the end of every cycle (once for an animation that does not loop, which then holds its last
/// pose) and End when it is replaced or cleared. Listeners run on the main thread inside <see cref="Update"/> or
/// inside the call that replaced the entry; the entry's own listeners run before the state's.
/// </summary>
public sealed class AnimationState
{
    public const int MaxTracks = 32;

    private readonly List<TrackEntry?> _tracks = new();

    public AnimationState(SkeletonData? data = null) => Data = data;

    public SkeletonData? Data { get; set; }

    /// <summary>Multiplies every track's time (the renderer's own time scale multiplies on top).</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Current entries by track index (null for an empty track).</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Replaces the track's entry (and drops its queue); null, with an error logged, for an unknown name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName, trackIndex);
        return animation == null ? null : SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var entry = new TrackEntry(this, trackIndex, animation, loop);
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the track's last entry: it starts <paramref name="delay"/> seconds of that entry's
    /// track time after the entry started, or, for a delay of 0 or less, when it completes its (first) cycle plus the
    /// delay. On an empty track it starts like <see cref="SetAnimation(int, string, bool)"/>.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay = 0f)
    {
        var animation = Find(animationName, trackIndex);
        if (animation == null) return null;
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        if (last == null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(this, trackIndex, animation, loop)
        {
            Delay = delay <= 0f ? Math.Max(last.Animation.Duration + delay, 0f) : delay,
        };
        last.Next = entry;
        return entry;
    }

    /// <summary>
    /// Lets the track go empty: the current entry ends now; an empty entry completes at once and clears the track
    /// after <paramref name="mixDuration"/> seconds.
    /// </summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(this, trackIndex, SkeletalAnimation.Empty, false) { MixDuration = Math.Max(mixDuration, 0f) };
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>Ends the track's entry now; the track goes empty.</summary>
    public void ClearTrack(int trackIndex)
    {
        var old = GetCurrent(trackIndex);
        if (old == null) return;
        _tracks[trackIndex] = null;
        old.Next = null;
        RaiseEnd(old);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>).</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0f)) return;
        var scaled = delta * Math.Max(TimeScale, 0f);
        var count = _tracks.Count;
        for (var i = 0; i < count && i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            if (!entry.Advance(scaled * Math.Max(entry.TimeScale, 0f)) || _tracks[i] != entry) continue;
            if (entry.Next is { } next && entry.TrackTime >= next.Delay)
            {
                Replace(i, next);
                continue;
            }
            if (entry.IsEmptyAnimation && entry.TrackTime >= entry.MixDuration) ClearTrack(i);
        }
    }

    private void Replace(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var old = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (old != null)
        {
            old.Next = null;
            RaiseEnd(old);
        }
        // An End listener may have replaced the new entry already; then it never started.
        if (_tracks[trackIndex] == entry) RaiseStart(entry);
    }

    private SkeletalAnimation? Find(string animationName, int trackIndex)
    {
        var animation = Data?.FindAnimation(animationName);
        if (animation == null)
            Log.Error($"AnimationState: no animation animation=\"{animationName}\", skeleton=\"{Data?.Name}\", track=\"{trackIndex}\"");
        return animation;
    }

    private static void CheckTrack(int trackIndex)
    {
        if ((uint)trackIndex >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(trackIndex), $"AnimationState: track out of range track=\"{trackIndex}\", max=\"{MaxTracks - 1}\"");
    }

    internal bool IsCurrent(TrackEntry entry) => GetCurrent(entry.TrackIndex) == entry;

    private void RaiseStart(TrackEntry e)
    {
        Guard(e.StartListeners, e, "Start");
        Guard(Start, e, "Start");
    }

    private void RaiseEnd(TrackEntry e)
    {
        if (e.Ended) return;
        e.Ended = true;
        Guard(e.EndListeners, e, "End");
        Guard(End, e, "End");
    }

    internal void RaiseComplete(TrackEntry e)
    {
        Guard(e.CompleteListeners, e, "Complete");
        Guard(Complete, e, "Complete");
    }

    internal void RaiseEvent(TrackEntry e, SkeletonEvent ev)
    {
        try
        {
            e.EventListeners?.Invoke(e, ev);
            Event?.Invoke(e, ev);
        }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, $"AnimationState: event listener failed event=\"{ev.Name}\", animation=\"{e.AnimationName}\", error=\"{ex.Message}\"", e, ex);
        }
    }

    private static void Guard(Action<TrackEntry>? listeners, TrackEntry e, string kind)
    {
        if (listeners == null) return;
        try { listeners(e); }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, $"AnimationState: {kind} listener failed animation=\"{e.AnimationName}\", error=\"{ex.Message}\"", e, ex);
        }
    }
}

/// <summary>One play of an animation on a track. Stays readable after it ended.</summary>
public sealed class TrackEntry : ITimelineSink
{
    private readonly AnimationState _state;
    private double _trackTime;
    private bool _firstStep = true;

    internal Action<TrackEntry>? StartListeners, CompleteListeners, EndListeners;
    internal Action<TrackEntry, SkeletonEvent>? EventListeners;
    internal bool Ended;

    internal TrackEntry(AnimationState state, int trackIndex, SkeletalAnimation animation, bool loop)
    {
        _state = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public event Action<TrackEntry>? Start { add => StartListeners += value; remove => StartListeners -= value; }
    public event Action<TrackEntry>? Complete { add => CompleteListeners += value; remove => CompleteListeners -= value; }
    public event Action<TrackEntry>? End { add => EndListeners += value; remove => EndListeners -= value; }
    public event Action<TrackEntry, SkeletonEvent>? Event { add => EventListeners += value; remove => EventListeners -= value; }

    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public string AnimationName => Animation.Name;
    public bool Loop { get; set; }
    public bool IsEmptyAnimation => ReferenceEquals(Animation, SkeletalAnimation.Empty);
    public float TimeScale { get; set; } = 1f;
    public float MixDuration { get; set; }
    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    public float Delay { get; internal set; }
    public TrackEntry? Next { get; internal set; }
    /// <summary>Still the current entry of its track.</summary>
    public bool IsCurrent => !Ended && _state.IsCurrent(this);
    /// <summary>The first cycle has been played through.</summary>
    public bool IsComplete => _trackTime >= Animation.Duration && !_firstStep;

    /// <summary>Seconds since the entry started (scaled); setting it jumps without raising the events in between.</summary>
    public float TrackTime
    {
        get => (float)_trackTime;
        set
        {
            _trackTime = Math.Max(value, 0f);
            _firstStep = false;
        }
    }

    /// <summary>Where in the animation the entry stands: wraps for a loop, holds at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f) return 0f;
            return Loop ? (float)(_trackTime % d) : (float)Math.Min(_trackTime, d);
        }
    }

    /// <summary>Advances and raises what it passes; false when a listener ended or replaced this entry.</summary>
    internal bool Advance(float delta)
    {
        var from = _trackTime;
        var to = from + delta;
        var inclusive = _firstStep;
        _firstStep = false;
        _trackTime = to;
        return Timeline.Walk(this, Animation.Duration, Loop, from, to, inclusive) && IsCurrent;
    }

    int ITimelineSink.EventCount => Animation.Events.Count;
    float ITimelineSink.EventTime(int index) => Animation.Events[index].Time;

    bool ITimelineSink.FireEvent(int index)
    {
        _state.RaiseEvent(this, Animation.Events[index]);
        return IsCurrent;
    }

    bool ITimelineSink.CycleCompleted(int cycle)
    {
        _state.RaiseComplete(this);
        return IsCurrent;
    }

    public override string ToString() => $"{TrackIndex}:{AnimationName}";
}
