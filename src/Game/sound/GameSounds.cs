using Engine.Audio;
using Engine.Tasks;

namespace Bubbles.Sound;

/// <summary>
/// The game's named sounds, synthesised at start: soft, short and in one key (C major pentatonic), so effects
/// played over the music never clash with it.
/// </summary>
public static class GameSounds
{
    public const string Pop = "Pop";
    public const string Fall = "Fall";
    public const string Shoot = "Shoot";
    public const string Bounce = "Bounce";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Button = "Button";
    public const string LevelMusic = "LevelMusic";
    public const string FlyUp = "FlyUp";
    public const string LeadUpVictory = "LeadUpVictory";
    public const string BoosterIdle = "BoosterIdle";
    public const string BoosterFilling = "BoosterFilling";
    public const string BoosterFlyToShooter = "BoosterFlyToShooter";

    /// <summary>Two of a name at once: a group pop still sounds like several bubbles without a wall of noise.</summary>
    public static SoundsSettings Settings { get; } = new(maxQueue: 2f);

    private static readonly Prepared<SoundsConfig> Synthesis = new(Synthesize);

    /// <summary>
    /// Starts the synthesis on a worker thread (tens of milliseconds of maths the first frame does not need); the next
    /// <see cref="CreateConfig"/> takes its result. Clips carry a backend slot, so a prepared set goes to one host only.
    /// </summary>
    public static void PrepareInBackground() => Synthesis.Start();

    /// <summary>A fresh set of the game's sounds: the one started by <see cref="PrepareInBackground"/> when there is one.</summary>
    public static SoundsConfig CreateConfig() => Synthesis.Take();

    private static SoundsConfig Synthesize() => new([
        new SoundEntry(Pop, MakePop()),
        new SoundEntry(Fall, MakeFall()),
        new SoundEntry(Shoot, MakeShoot()),
        new SoundEntry(Bounce, MakeBounce()),
        new SoundEntry(Win, MakeWin()),
        new SoundEntry(Lose, MakeLose()),
        new SoundEntry(Button, SoundSynth.Click(Button)),
        new SoundEntry(LevelMusic, MakeLevelMusic()),
        new SoundEntry(FlyUp, SoundSynth.Tone(FlyUp, Note(-9), 0.35f, Waveform.Sine, new Envelope(0.02f, 0.1f, 0.5f, 0.15f), 0.25f, Note(3))),
        new SoundEntry(LeadUpVictory, MakeLeadUpVictory()),
        new SoundEntry(BoosterIdle, SoundSynth.Tone(BoosterIdle, Note(3), 1.0f, Waveform.Sine, new Envelope(0.2f, 0f, 1f, 0.2f), 0.12f)),
        new SoundEntry(BoosterFilling, SoundSynth.Tone(BoosterFilling, Note(-2), 0.3f, Waveform.Triangle, new Envelope(0.01f, 0.08f, 0.5f, 0.12f), 0.25f, Note(7))),
        new SoundEntry(BoosterFlyToShooter, SoundSynth.Chime(BoosterFlyToShooter, Note(15), 0.5f)),
    ]);

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static AudioClip MakePop()
    {
        var body = SoundSynth.Pop("pop-body", 1.1f);
        var samples = new float[body.Samples.Length + SoundSynth.SampleRate / 50];
        Mix(samples, body, 0f, 0.9f);
        Mix(samples, SoundSynth.Tone("pop-sparkle", 1760f, 0.05f, Waveform.Sine, new Envelope(0.001f, 0.02f, 0.2f, 0.02f), 0.15f, 2100f), 0.01f, 1f);
        return new AudioClip(Pop, samples, SoundSynth.SampleRate);
    }

    private static AudioClip MakeFall() =>
        SoundSynth.Tone(Fall, 660f, 0.32f, Waveform.Triangle, new Envelope(0.01f, 0.1f, 0.5f, 0.18f), 0.28f, 200f);

    private static AudioClip MakeShoot()
    {
        var whoosh = SoundSynth.Whoosh("shoot-air", 0.2f, 11);
        var samples = new float[whoosh.Samples.Length];
        Mix(samples, whoosh, 0f, 0.5f);
        Mix(samples, SoundSynth.Tone("shoot-tone", 330f, 0.14f, Waveform.Sine, new Envelope(0.005f, 0.05f, 0.4f, 0.08f), 0.25f, 520f), 0f, 1f);
        return new AudioClip(Shoot, samples, SoundSynth.SampleRate);
    }

    private static AudioClip MakeBounce()
    {
        var samples = new float[(int)(0.16f * SoundSynth.SampleRate)];
        Mix(samples, SoundSynth.Tone("bounce-low", 520f, 0.14f, Waveform.Sine, Envelope.Pluck, 0.35f, 390f), 0f, 1f);
        Mix(samples, SoundSynth.Tone("bounce-high", 1040f, 0.08f, Waveform.Sine, Envelope.Pluck, 0.12f, 780f), 0f, 1f);
        return new AudioClip(Bounce, samples, SoundSynth.SampleRate);
    }

    private static AudioClip MakeWin()
    {
        // C5 E5 G5 C6, then the chord rings.
        int[] steps = [3, 7, 10, 15];
        var samples = new float[(int)(1.4f * SoundSynth.SampleRate)];
        for (var i = 0; i < steps.Length; i++)
            Mix(samples, SoundSynth.Chime("win-" + i, Note(steps[i]), 0.9f), i * 0.11f, 0.8f);
        return new AudioClip(Win, samples, SoundSynth.SampleRate);
    }

    private static AudioClip MakeLeadUpVictory()
    {
        // G5 A5 C6 E6: a bright rising flourish for the marker reaching the top.
        int[] steps = [10, 12, 15, 19];
        var samples = new float[(int)(1.1f * SoundSynth.SampleRate)];
        for (var i = 0; i < steps.Length; i++)
            Mix(samples, SoundSynth.Chime("leadup-" + i, Note(steps[i]), 0.6f), i * 0.08f, 0.6f);
        return new AudioClip(LeadUpVictory, samples, SoundSynth.SampleRate);
    }

    private static AudioClip MakeLose()
    {
        // G4, E flat 4, C4: a gentle falling minor line, not a buzzer.
        int[] steps = [-2, -6, -9];
        var samples = new float[(int)(1.3f * SoundSynth.SampleRate)];
        for (var i = 0; i < steps.Length; i++)
            Mix(samples, SoundSynth.Tone("lose-" + i, Note(steps[i]), i == steps.Length - 1 ? 0.7f : 0.3f, Waveform.Triangle,
                new Envelope(0.02f, 0.1f, 0.6f, 0.2f), 0.3f, i == steps.Length - 1 ? Note(steps[i] - 1) : null), i * 0.25f, 1f);
        return new AudioClip(Lose, samples, SoundSynth.SampleRate);
    }

    /// <summary>Eight seconds at 120 beats a minute: pads on C, A minor, F and G, a plucked pentatonic tune and a soft bass.</summary>
    private static AudioClip MakeLevelMusic()
    {
        const float beat = 0.5f;
        var samples = new float[(int)(16 * beat * SoundSynth.SampleRate)];
        int[][] chords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];
        int[] bass = [-21, -24, -28, -26];
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * beat;
            foreach (var n in chords[bar])
                Mix(samples, SoundSynth.Tone("pad", Note(n), 4 * beat, Waveform.Sine, new Envelope(0.25f, 0.3f, 0.7f, 0.5f), 0.07f), at, 1f);
            Mix(samples, SoundSynth.Tone("bass", Note(bass[bar]), 2 * beat, Waveform.Triangle, new Envelope(0.01f, 0.2f, 0.6f, 0.3f), 0.16f), at, 1f);
            Mix(samples, SoundSynth.Tone("bass", Note(bass[bar] + 7), 2 * beat, Waveform.Triangle, new Envelope(0.01f, 0.2f, 0.6f, 0.3f), 0.12f), at + 2 * beat, 1f);
        }
        // C D E G A over two octaves; the tune rests on the last beat so the loop breathes.
        int[] tune = [3, 7, 10, 7, 12, 10, 7, 5, 3, 5, 7, 12, 15, 12, 10, -100];
        for (var i = 0; i < tune.Length; i++)
        {
            if (tune[i] < -50) continue;
            Mix(samples, SoundSynth.Tone("lead", Note(tune[i]), beat * 0.9f, Waveform.Triangle, Envelope.Pluck, 0.12f), i * beat, 1f);
        }
        return new AudioClip(LevelMusic, samples, SoundSynth.SampleRate);
    }

    private static void Mix(float[] destination, AudioClip clip, float atSeconds, float gain)
    {
        var offset = (int)(atSeconds * clip.SampleRate);
        var source = clip.Samples;
        var count = Math.Min(source.Length, destination.Length - offset);
        for (var i = 0; i < count; i++)
            destination[offset + i] = Math.Clamp(destination[offset + i] + source[i] * gain, -1f, 1f);
    }
}
