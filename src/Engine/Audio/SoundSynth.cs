namespace Engine.Audio;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>Attack, decay and release in seconds; sustain is the level held between decay and release (0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: instant attack, a short decay into a quiet tail.</summary>
    public static Envelope Pluck => new(0.002f, 0.08f, 0.25f, 0.1f);
    /// <summary>A soft rise and fall.</summary>
    public static Envelope Swell => new(0.4f, 0f, 1f, 0.6f);

    /// <summary>
    /// The level at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds; stages longer
    /// than the sound shrink in proportion so it still rises and falls.
    /// </summary>
    public float LevelAt(float t, float length)
    {
        var stages = Attack + Decay + Release;
        var k = stages > length && stages > 0f ? length / stages : 1f;
        var attack = Attack * k;
        var decay = Decay * k;
        var release = Release * k;
        float level;
        if (attack > 0f && t < attack) level = t / attack;
        else if (decay > 0f && t < attack + decay) level = 1f - (1f - Sustain) * ((t - attack) / decay);
        else level = Sustain;
        if (release > 0f && t > length - release) level *= Math.Max(0f, (length - t) / release);
        return level;
    }
}

/// <summary>
/// Procedural sound clips, so the game has its sounds without audio files: tones with a pitch sweep and an
/// envelope, and a few ready-made effects. Deterministic: the same arguments give the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tone sweeping from <paramref name="frequency"/> to <paramref name="endFrequency"/> (the same when not given).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null,
        float volume = 0.5f, float? endFrequency = null, int seed = 1)
    {
        var samples = new float[SampleCount(seconds)];
        AddTone(samples, frequency, endFrequency ?? frequency, wave, envelope ?? Envelope.Pluck, volume, seed);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>A short bubbly pop: a fast downward sine sweep.</summary>
    public static AudioClip Pop(string name = "pop", float pitch = 1f) =>
        Tone(name, 900f * pitch, 0.09f, Waveform.Sine, new Envelope(0.001f, 0.03f, 0.4f, 0.05f), 0.6f, 260f * pitch);

    /// <summary>A bright bell: a fundamental and two partials that ring out.</summary>
    public static AudioClip Chime(string name = "chime", float frequency = 880f, float seconds = 0.8f)
    {
        var samples = new float[SampleCount(seconds)];
        var ring = new Envelope(0.002f, seconds * 0.5f, 0.15f, seconds * 0.45f);
        AddTone(samples, frequency, frequency, Waveform.Sine, ring, 0.35f, 1);
        AddTone(samples, frequency * 2.01f, frequency * 2.01f, Waveform.Sine, ring, 0.15f, 1);
        AddTone(samples, frequency * 3.03f, frequency * 3.03f, Waveform.Sine, new Envelope(0.002f, seconds * 0.2f, 0f, 0f), 0.08f, 1);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>A whoosh: noise through a low-pass filter that opens and closes with the swell.</summary>
    public static AudioClip Whoosh(string name = "whoosh", float seconds = 0.35f, int seed = 7)
    {
        var samples = new float[SampleCount(seconds)];
        var noise = new Noise(seed);
        var smooth = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = t / seconds;
            var shape = MathF.Sin(MathF.PI * f);
            var cutoff = 0.02f + 0.25f * shape;
            smooth += (noise.Next() - smooth) * cutoff;
            samples[i] = smooth * shape * 0.9f;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>A dry tick for buttons.</summary>
    public static AudioClip Click(string name = "click") =>
        Tone(name, 1800f, 0.025f, Waveform.Triangle, new Envelope(0.0005f, 0.01f, 0.2f, 0.01f), 0.4f, 1200f);

    private static int SampleCount(float seconds) => Math.Max(1, (int)(Math.Max(seconds, 0f) * SampleRate));

    private static void AddTone(float[] samples, float f0, float f1, Waveform wave, Envelope envelope, float volume, int seed)
    {
        var length = samples.Length / (float)SampleRate;
        var noise = new Noise(seed);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var progress = samples.Length > 1 ? i / (float)(samples.Length - 1) : 0f;
            // Exponential sweep, so the pitch glides evenly to the ear.
            var f = f0 > 0f && f1 > 0f ? f0 * MathF.Pow(f1 / f0, progress) : f0;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var v = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                _ => noise.Next(),
            };
            samples[i] = Math.Clamp(samples[i] + v * envelope.LevelAt(t, length) * volume, -1f, 1f);
        }
    }

    /// <summary>xorshift32 white noise in -1..1.</summary>
    private struct Noise(int seed)
    {
        private uint _state = seed == 0 ? 2463534242u : (uint)seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
