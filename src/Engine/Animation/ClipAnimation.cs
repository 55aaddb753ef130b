using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Plays one <see cref="AnimationClip"/> at a time on its object. Time advances in Update (scaled game time unless
/// <see cref="UnscaledTime"/>); each event reached is sent to the handlers of that name on the object's components
/// (<see cref="AnimationEvents"/>) and raised through <see cref="EventFired"/>. A clip that does not loop stops at
/// its end and keeps its last frame: <see cref="CurrentClip"/> and <see cref="NormalizedTime"/> (1) stay readable
/// for procedural drawing. A disabled or inactive player is paused.
/// </summary>
public sealed class ClipAnimation : Component, ITimelineSink
{
    private readonly List<AnimationClip> _clips = new();
    private AnimationClip? _current;
    private double _elapsed;
    private bool _playing;
    private bool _firstStep;
    private int _playVersion;

    /// <summary>The clip <see cref="Play()"/> plays; setting it does not change what is playing.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the player becomes enabled and active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public float Speed { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    /// <summary>Clips playable by name (<see cref="Clip"/> always is).</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>The clip playing, or the one played last; null before the first play.</summary>
    public AnimationClip? CurrentClip => _current;
    public string? CurrentClipName => _current?.Name;

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current cycle of <see cref="CurrentClip"/>; setting it jumps without raising the events in between.</summary>
    public float Time
    {
        get
        {
            if (_current == null) return 0f;
            var length = _current.Length;
            if (length <= 0f) return 0f;
            return _current.IsLooping ? (float)(_elapsed % length) : (float)Math.Min(_elapsed, length);
        }
        set
        {
            if (_current == null) return;
            _elapsed = Math.Clamp(value, 0f, _current.Length);
            _firstStep = false;
            _current.Sample(SceneObject, Time);
        }
    }

    /// <summary><see cref="Time"/> over the clip's length: 0..1 (1 once a clip that does not loop has ended).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current == null) return 0f;
            if (_current.Length > 0f) return Time / _current.Length;
            return _playing ? 0f : 1f;
        }
    }

    /// <summary>Every event reached, after its handlers by name ran.</summary>
    public event Action<AnimationEvent>? EventFired;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.Contains(clip)) _clips.Add(clip);
    }

    public AnimationClip? GetClip(string name)
    {
        for (var i = 0; i < _clips.Count; i++)
            if (_clips[i].Name == name) return _clips[i];
        return Clip != null && Clip.Name == name ? Clip : null;
    }

    /// <summary>Plays <see cref="Clip"/> from its start; false (with a warning) when there is none.</summary>
    public bool Play()
    {
        if (Clip == null)
        {
            Engine.Logging.Log.Warning($"ClipAnimation: no clip to play object=\"{Owner?.Name}\"");
            return false;
        }
        Begin(Clip);
        return true;
    }

    /// <summary>Plays the clip of that name from its start; false (with a warning) when there is none.</summary>
    public bool Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip == null)
        {
            Engine.Logging.Log.Warning($"ClipAnimation: no clip name=\"{clipName}\", object=\"{Owner?.Name}\"");
            return false;
        }
        Begin(clip);
        return true;
    }

    /// <summary>Makes <paramref name="clip"/> the current clip and plays it from its start.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        Begin(clip);
    }

    public bool IsPlayingClip(string clipName) => _playing && _current?.Name == clipName;

    /// <summary>Stops and rewinds; the pose the clip wrote stays.</summary>
    public void Stop()
    {
        _playing = false;
        _elapsed = 0;
        _playVersion++;
    }

    private void Begin(AnimationClip clip)
    {
        _current = clip;
        _elapsed = 0;
        _playing = true;
        _firstStep = true;
        _playVersion++;
        if (Owner != null) clip.Sample(SceneObject, 0f);
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically && Clip != null) Begin(Clip);
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        var delta = (UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * Math.Max(Speed, 0f);
        Advance(delta);
    }

    /// <summary>Moves the play on by <paramref name="seconds"/>, raising what it passes (Update calls it once per frame).</summary>
    public void Advance(float seconds)
    {
        if (!_playing || _current == null || !(seconds >= 0f)) return;
        var clip = _current;
        var version = _playVersion;
        var from = _elapsed;
        var to = from + seconds;
        var inclusive = _firstStep;
        _firstStep = false;
        _elapsed = to;
        if (!Timeline.Walk(this, clip.Length, clip.IsLooping, from, to, inclusive) || version != _playVersion) return;
        clip.Sample(SceneObject, Time);
        if (!clip.IsLooping && to >= clip.Length) _playing = false;
    }

    int ITimelineSink.EventCount => _current?.Events.Count ?? 0;
    float ITimelineSink.EventTime(int index) => _current!.Events[index].Time;

    bool ITimelineSink.FireEvent(int index)
    {
        var version = _playVersion;
        var e = _current!.Events[index];
        AnimationEvents.Deliver(this, e, EventFired);
        return version == _playVersion && !IsDestroyed;
    }

    bool ITimelineSink.CycleCompleted(int cycle) => true;
}
