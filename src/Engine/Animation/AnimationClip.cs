using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// A named event on a clip's timeline: at <see cref="Time"/> seconds the player calls the public method
/// <see cref="FunctionName"/> on the components of its object, passing <see cref="StringParameter"/> to a
/// one-string handler.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string? StringParameter = null);

/// <summary>What a clip's curve drives on the object that plays it.</summary>
public enum ClipProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalScaleX,
    LocalScaleY,
    /// <summary>All three local scale axes at once.</summary>
    LocalScale,
    /// <summary>Local rotation about z, degrees.</summary>
    LocalRotationZ,
    /// <summary>Alpha of the first renderer on the object.</summary>
    Alpha,
}

/// <summary>
/// Authored timeline data: a name, a length, a loop flag, timed named events and optional property curves over
/// clip time in seconds. Shared by every player of the clip; players draw their frames procedurally from the clip's
/// name and their time in it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<(ClipProperty Property, AnimationCurve Curve)> _curves = new();

    public AnimationClip(string name, float length, bool isLooping = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), $"AnimationClip: bad length name=\"{name}\", length=\"{length}\"");
        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    public bool IsLooping { get; set; }

    /// <summary>Sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public bool HasCurves => _curves.Count > 0;

    /// <summary>Adds an event at <paramref name="time"/> (clamped into the clip); answers the clip for chaining.</summary>
    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), functionName, stringParameter);
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time) at--;
        _events.Insert(at, e);
        return this;
    }

    /// <summary>Drives <paramref name="property"/> by <paramref name="curve"/> (replacing an earlier curve of it).</summary>
    public AnimationClip SetCurve(ClipProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        for (var i = 0; i < _curves.Count; i++)
        {
            if (_curves[i].Property != property) continue;
            _curves[i] = (property, curve);
            return this;
        }
        _curves.Add((property, curve));
        return this;
    }

    /// <summary>Writes every curve's value at <paramref name="time"/> seconds into <paramref name="target"/>.</summary>
    public void Sample(SceneObject target, float time)
    {
        if (_curves.Count == 0) return;
        var t = target.Transform;
        for (var i = 0; i < _curves.Count; i++)
        {
            var (property, curve) = _curves[i];
            var v = curve.Evaluate(time);
            switch (property)
            {
                case ClipProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
                case ClipProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
                case ClipProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
                case ClipProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
                case ClipProperty.LocalScale: t.LocalScale = new System.Numerics.Vector3(v); break;
                case ClipProperty.LocalRotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
                case ClipProperty.Alpha:
                    if (target.GetComponent<Renderer>() is { } r) r.Color = r.Color.WithAlpha(v);
                    break;
            }
        }
    }

    public override string ToString() => Name;
}
