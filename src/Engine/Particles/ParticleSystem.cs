using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the system moves.</summary>
    World,
    /// <summary>Particles move with <see cref="ParticleSystem.CustomSimulationSpace"/>.</summary>
    Custom,
}

public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,
    /// <summary>From inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, outwards from its centre.</summary>
    Circle,
    /// <summary>From a segment of half-width <see cref="ParticleSystem.ShapeRadius"/>, within <see cref="ParticleSystem.ShapeAngle"/> of local up.</summary>
    Cone,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A value, or a random one between two bounds (inclusive).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>One colour, or a random blend between two.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color color) : this(color, color) { }
    public static implicit operator ColorRange(Color color) => new(color, color);
    public bool IsRandom => Min != Max;
    public Color Pick(Random random) => IsRandom ? Color.Lerp(Min, Max, random.NextSingle()) : Min;
}

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into every cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Emits and simulates particles and draws them as circles (or as <see cref="Sprite"/> quads) in the renderer's
/// sorting. Emission runs over cycles of <see cref="Duration"/> seconds (repeated while <see cref="Looping"/>): a
/// constant <see cref="RateOverTime"/> plus <see cref="Bursts"/>. Storage is a fixed pool of
/// <see cref="MaxParticles"/>; a frame allocates nothing. Update advances scaled game time unless
/// <see cref="UnscaledTime"/>; an inactive system is frozen.
/// </summary>
public sealed class ParticleSystem : Renderer, Animation.ITimelineSink
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private const float Gravity = 9.81f;
    private static readonly Comparison<ParticleBurst> BurstOrder = static (a, b) => a.Time.CompareTo(b.Time);

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 1000;
    private bool _playing;
    private bool _emitting;
    private bool _firstStep;
    private double _time;
    private float _emitCarry;
    private Random _random = new();
    private readonly List<ParticleSystem> _family = new();
    private EmitFrame _burstFrame;

    // ---- settings ----

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Plays (from a clean start) whenever the system becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize { get; set; } = 1f;
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Kept sorted by time by the system.</summary>
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; }
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public Transform? CustomSimulationSpace { get; set; }
    /// <summary>Alpha falls linearly to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; }
    /// <summary>Multiplies the size over each particle's life (0..1); none keeps it.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    public bool UnscaledTime { get; set; }
    /// <summary>Drawn per particle instead of a circle.</summary>
    public Sprite? Sprite { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"ParticleSystem: negative capacity max=\"{value}\"");
            _maxParticles = value;
            if (_particles.Length > value)
            {
                Array.Resize(ref _particles, value);
                _count = Math.Min(_count, value);
            }
        }
    }

    /// <summary>Makes the random picks repeatable.</summary>
    public int Seed { set => _random = new Random(value); }

    // ---- state ----

    /// <summary>From Play until stopped, or until a system that does not loop has finished emitting and its last particle died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => Duration > 0f && Looping ? (float)(_time % Duration) : (float)Math.Min(_time, Math.Max(Duration, 0f));

    /// <summary>Still emitting or with particles alive, children included when asked.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        var family = Family();
        for (var i = 0; i < family.Count; i++)
            if (family[i] != this && (family[i]._emitting || family[i]._count > 0)) return true;
        return false;
    }

    // ---- control ----

    /// <summary>Starts emitting from the start of a cycle; a system already playing goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        var family = Family();
        for (var i = 0; i < family.Count; i++) family[i].PlaySelf();
    }

    /// <summary>Stops emitting; the particles alive live on unless cleared too.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren)
        {
            StopSelf(behavior);
            return;
        }
        var family = Family();
        for (var i = 0; i < family.Count; i++) family[i].StopSelf(behavior);
    }

    /// <summary>Removes every particle alive; emission goes on when playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            ClearSelf();
            return;
        }
        var family = Family();
        for (var i = 0; i < family.Count; i++) family[i].ClearSelf();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var frame = EmissionFrame();
        for (var i = 0; i < count; i++) Spawn(frame);
    }

    /// <summary>Moves the system on by <paramref name="seconds"/> (Update calls it once per frame).</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds >= 0f)) return;
        // Age first: particles born during this step start their lives at its end.
        Age(seconds);
        if (_emitting) EmitOver(seconds);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    protected override void OnEnable()
    {
        if (!PlayOnAwake) return;
        StopSelf(ParticleStopBehavior.StopEmittingAndClear);
        PlaySelf();
    }

    protected override void Update() => Simulate(UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    private void PlaySelf()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _firstStep = true;
        _time = 0;
        _emitCarry = 0f;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        _playing = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private void ClearSelf()
    {
        _count = 0;
        if (!_emitting) _playing = false;
    }

    private List<ParticleSystem> Family()
    {
        _family.Clear();
        if (Owner == null) _family.Add(this);
        else SceneObject.GetComponentsInChildren(_family, includeInactive: false);
        if (_family.Count == 0) _family.Add(this);
        return _family;
    }

    // ---- simulation ----

    private void EmitOver(float seconds)
    {
        var frame = EmissionFrame();
        var duration = Math.Max(Duration, 0f);
        var from = _time;
        var to = from + seconds;
        var inclusive = _firstStep;
        _firstStep = false;
        var end = Looping ? to : Math.Min(to, duration);

        _burstFrame = frame;
        SortBursts();
        Animation.Timeline.Walk(this, duration, Looping, from, end, inclusive);

        // Constant rate.
        var span = (float)(end - from);
        if (RateOverTime > 0f && span > 0f)
        {
            _emitCarry += RateOverTime * span;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            for (var i = 0; i < n; i++) Spawn(frame);
        }

        _time = to;
        if (!Looping && to >= duration) _emitting = false;
    }

    private void SortBursts()
    {
        for (var i = 1; i < Bursts.Count; i++)
        {
            if (Bursts[i - 1].Time <= Bursts[i].Time) continue;
            Bursts.Sort(BurstOrder);
            return;
        }
    }

    int Animation.ITimelineSink.EventCount => Bursts.Count;
    float Animation.ITimelineSink.EventTime(int index) => Bursts[index].Time;

    bool Animation.ITimelineSink.FireEvent(int index)
    {
        var count = Bursts[index].Count;
        for (var k = 0; k < count; k++) Spawn(_burstFrame);
        return true;
    }

    bool Animation.ITimelineSink.CycleCompleted(int cycle) => true;

    /// <summary>Where emission happens this step, in the simulation space.</summary>
    private readonly struct EmitFrame(Matrix4x4 toSpace, Quaternion toSpaceRotation)
    {
        public readonly Matrix4x4 ToSpace = toSpace;
        public readonly Quaternion ToSpaceRotation = toSpaceRotation;
    }

    private EmitFrame EmissionFrame()
    {
        if (Owner == null) return new EmitFrame(Matrix4x4.Identity, Quaternion.Identity);
        switch (SimulationSpace)
        {
            case ParticleSimulationSpace.World:
                return new EmitFrame(Transform.LocalToWorldMatrix, Transform.Rotation);
            case ParticleSimulationSpace.Custom when CustomSimulationSpace != null:
            {
                var space = CustomSimulationSpace;
                return new EmitFrame(Transform.LocalToWorldMatrix * space.WorldToLocalMatrix, Quaternion.Inverse(space.Rotation) * Transform.Rotation);
            }
            default:
                return new EmitFrame(Matrix4x4.Identity, Quaternion.Identity);
        }
    }

    private void Spawn(in EmitFrame frame)
    {
        if (_maxParticles == 0) return;
        if (_count >= _maxParticles) return;
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);

        Vector2 position, direction;
        switch (Shape)
        {
            case ParticleShape.Point:
                position = Vector2.Zero;
                direction = Direction(_random.NextSingle() * MathF.Tau);
                break;
            case ParticleShape.Circle:
            {
                var angle = _random.NextSingle() * MathF.Tau;
                direction = Direction(angle);
                position = direction * (ShapeRadius * MathF.Sqrt(_random.NextSingle()));
                break;
            }
            default:
            {
                var half = ShapeAngle * (MathF.PI / 180f);
                var angle = MathF.PI / 2f + (_random.NextSingle() * 2f - 1f) * half;
                direction = Direction(angle);
                position = new Vector2((_random.NextSingle() * 2f - 1f) * ShapeRadius, 0f);
                break;
            }
        }

        ref var p = ref _particles[_count++];
        p.Position = Vector3.Transform(new Vector3(position, 0f), frame.ToSpace);
        p.Velocity = Vector3.Transform(new Vector3(direction, 0f), frame.ToSpaceRotation) * StartSpeed.Pick(_random);
        p.Age = 0f;
        p.Lifetime = Math.Max(StartLifetime.Pick(_random), 1e-4f);
        p.Size = Math.Max(StartSize.Pick(_random), 0f);
        p.Color = StartColor.Pick(_random);
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    private void Age(float seconds)
    {
        if (_count == 0 || seconds <= 0f) return;
        var gravity = GravityInSpace() * (Gravity * GravityModifier * seconds);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * seconds;
            i++;
        }
    }

    /// <summary>World down expressed in the simulation space.</summary>
    private Vector3 GravityInSpace()
    {
        var down = -Vector3.UnitY;
        if (GravityModifier == 0f || Owner == null) return down;
        return SimulationSpace switch
        {
            ParticleSimulationSpace.World => down,
            ParticleSimulationSpace.Custom when CustomSimulationSpace != null => CustomSimulationSpace.InverseTransformDirection(down),
            _ => Transform.InverseTransformDirection(down),
        };
    }

    private Matrix4x4 SpaceToWorld() => SimulationSpace switch
    {
        ParticleSimulationSpace.World => Matrix4x4.Identity,
        ParticleSimulationSpace.Custom when CustomSimulationSpace != null => CustomSimulationSpace.LocalToWorldMatrix,
        _ => Transform.LocalToWorldMatrix,
    };

    private float SpaceScale()
    {
        var s = SimulationSpace switch
        {
            ParticleSimulationSpace.World => Vector3.One,
            ParticleSimulationSpace.Custom when CustomSimulationSpace != null => CustomSimulationSpace.LossyScale,
            _ => Transform.LossyScale,
        };
        return MathF.Abs(s.X);
    }

    // ---- drawing ----

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = SpaceToWorld();
            var scale = SpaceScale();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < _count; i++)
            {
                var w = Vector3.Transform(_particles[i].Position, m);
                var r = new Vector3(_particles[i].Size * scale * 0.5f);
                min = Vector3.Min(min, w - r);
                max = Vector3.Max(max, w + r);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        if (_count == 0 || Color.A <= 0f) return;
        var m = SpaceToWorld();
        var scale = SpaceScale();
        var tint = Color;
        var sprite = Sprite;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * scale * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            var color = p.Color * tint;
            if (FadeOut) color = color.WithAlpha(color.A * (1f - life));
            if (size <= 0f || color.A <= 0f) continue;
            var centre = view.WorldToCanvas(Vector3.Transform(p.Position, m));
            var pixels = view.ToPixels(size);
            if (!view.IsOnCanvas(centre, pixels)) continue;
            if (sprite != null) output.Sprite(sprite, centre, new Vector2(pixels), 0f, color);
            else output.Circle(centre, pixels * 0.5f, color);
        }
    }
}
