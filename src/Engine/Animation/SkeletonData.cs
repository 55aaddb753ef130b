using System.Numerics;

namespace Engine.Animation;

/// <summary>A named event of a skeletal animation, at <see cref="Time"/> seconds into it.</summary>
public readonly record struct SkeletonEvent(float Time, string Name, string? StringValue = null);

/// <summary>
/// Authored data of a skeletal character as the game uses it: named animations with durations and events, and named
/// attachment points (where a hand or a muzzle is) as local offsets, keyed over each animation's time. No bones are
/// deformed: the owner's painter draws the character from the animation name and time.
/// </summary>
public sealed class SkeletonData
{
    private readonly List<SkeletalAnimation> _animations = new();
    private readonly Dictionary<string, Vector2> _points = new(StringComparer.Ordinal);

    public SkeletonData(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SkeletalAnimation> Animations => _animations;

    /// <summary>Adds an animation (a second one of the same name is a bug).</summary>
    public SkeletalAnimation AddAnimation(string name, float duration)
    {
        if (FindAnimation(name) != null)
            throw new ArgumentException($"SkeletonData: animation already added skeleton=\"{Name}\", animation=\"{name}\"", nameof(name));
        var a = new SkeletalAnimation(name, duration);
        _animations.Add(a);
        return a;
    }

    public SkeletalAnimation? FindAnimation(string name)
    {
        for (var i = 0; i < _animations.Count; i++)
            if (_animations[i].Name == name) return _animations[i];
        return null;
    }

    /// <summary>An attachment point and where it sits when no animation moves it, in local units.</summary>
    public SkeletonData AddPoint(string name, Vector2 setupOffset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _points[name] = setupOffset;
        return this;
    }

    public bool HasPoint(string name) => _points.ContainsKey(name);

    internal bool TryGetSetupOffset(string name, out Vector2 offset) => _points.TryGetValue(name, out offset);
}

/// <summary>One animation of a <see cref="SkeletonData"/>.</summary>
public sealed class SkeletalAnimation
{
    private readonly List<SkeletonEvent> _events = new();
    private readonly Dictionary<string, List<(float Time, Vector2 Offset)>> _pointKeys = new(StringComparer.Ordinal);

    /// <summary>What <see cref="AnimationState.SetEmptyAnimation"/> plays.</summary>
    public static SkeletalAnimation Empty { get; } = new("<empty>", 0f);

    public SkeletalAnimation(string name, float duration)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), $"SkeletalAnimation: bad duration animation=\"{name}\", duration=\"{duration}\"");
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; }
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<SkeletonEvent> Events => _events;

    public SkeletalAnimation AddEvent(float time, string name, string? stringValue = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new SkeletonEvent(Math.Clamp(time, 0f, Duration), name, stringValue);
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time) at--;
        _events.Insert(at, e);
        return this;
    }

    /// <summary>Puts the point at <paramref name="offset"/> at <paramref name="time"/>; between keys it moves linearly.</summary>
    public SkeletalAnimation AddPointKey(string point, float time, Vector2 offset)
    {
        ArgumentException.ThrowIfNullOrEmpty(point);
        if (!_pointKeys.TryGetValue(point, out var keys)) _pointKeys[point] = keys = new List<(float, Vector2)>();
        var at = keys.Count;
        while (at > 0 && keys[at - 1].Time > time) at--;
        keys.Insert(at, (time, offset));
        return this;
    }

    /// <summary>The point's offset at <paramref name="time"/> seconds, when this animation keys it.</summary>
    public bool TryGetPoint(string point, float time, out Vector2 offset)
    {
        offset = default;
        if (!_pointKeys.TryGetValue(point, out var keys) || keys.Count == 0) return false;
        if (time <= keys[0].Time) offset = keys[0].Offset;
        else if (time >= keys[^1].Time) offset = keys[^1].Offset;
        else
        {
            var i = 1;
            while (keys[i].Time < time) i++;
            var (t0, a) = keys[i - 1];
            var (t1, b) = keys[i];
            offset = t1 > t0 ? Vector2.Lerp(a, b, (time - t0) / (t1 - t0)) : b;
        }
        return true;
    }

    public override string ToString() => Name;
}
