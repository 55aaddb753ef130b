/*
 * Checks the sound path from mixer gains through AudioSource to the voices of an audio device, and
 * the synthesized clips. FakeAudioDevice records what a source asks of it and ends a voice only on
 * request, while the test of play length uses SilentAudioDevice and stepped time. Source tests put
 * their device in place through AudioOutput.UseDevice before the first Play. Mixer and synthesizer
 * tests need neither a world nor a device.
 */
using Engine.Audio;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Audio;

/// <summary>A device whose voices play until stopped or told to finish.</summary>
internal sealed class FakeAudioDevice : IAudioDevice
{
    /// <summary>
    /// Incremented before use, so the first voice is 1 and no number is handed out twice. The tests
    /// rely on this to name voices by the order of their plays.
    /// </summary>
    private int _next;
    /// <summary>
    /// Holds only the voices still playing: being in the dictionary is what IsPlaying reports.
    /// </summary>
    public Dictionary<int, (AudioClip Clip, float Volume, float Pitch, bool Loop)> Voices { get; } = new();
    public List<int> Stopped { get; } = new();

    public bool IsReady => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Voices[++_next] = (clip, volume, pitch, loop);
        return _next;
    }

    /// <summary>
    /// The number is recorded even if the voice has already gone, so Stopped shows the calls made
    /// and not just the voices that were cut off.
    /// </summary>
    public void Stop(int voice)
    {
        Stopped.Add(voice);
        Voices.Remove(voice);
    }

    public bool IsPlaying(int voice) => Voices.ContainsKey(voice);
    /// <summary>
    /// The tuple is a value, so a changed copy has to be written back. A voice that has ended is no
    /// longer in the dictionary, and reading it throws.
    /// </summary>
    public void SetVolume(int voice, float volume) => Voices[voice] = Voices[voice] with { Volume = volume };
    /// <summary>
    /// A natural end: the voice disappears without an entry in Stopped, which is how the tests tell
    /// it from a stop.
    /// </summary>
    public void Finish(int voice) => Voices.Remove(voice);
    public void Update() { }
}

public class AudioMixerTests
{
    /// <summary>
    /// A gain is 10^(dB / 20), so -6.0206 dB gives 0.5 and 20 dB gives 10. Master and FX multiply:
    /// 0.5 * 0.5 = 0.25, the same as adding their decibels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, 0f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.25f)]
    [InlineData(20f, 0f, 10f)]
    [InlineData(-80f, 0f, 0f)]      // the Master mute
    [InlineData(0f, -80f, 0f)]
    [InlineData(-200f, 0f, 0f)]     // clamped to the mute
    public void A_group_plays_at_the_product_of_its_and_its_parents_decibel_gains(float masterDb, float fxDb, float expected)
    {
        var mixer = AudioMixer.CreateGameMixer();

        Assert.True(mixer.SetFloat("MasterVolume", masterDb));
        Assert.True(mixer.SetFloat("FXVolume", fxDb));

        Assert.Equal(expected, mixer.FindGroup("FX")!.EffectiveVolume, 3);
        Assert.True(mixer.GetFloat("MasterVolume", out var read));
        // Reading returns the clamped value and not the one passed in, so -200 comes back as
        // MinDb.
        Assert.Equal(Math.Clamp(masterDb, AudioMixer.MinDb, AudioMixer.MaxDb), read);
    }

    [Fact]
    public void The_game_mixer_has_its_groups_under_master_and_unknown_parameters_are_refused()
    {
        using var log = new LogCapture();
        var mixer = AudioMixer.CreateGameMixer();

        Assert.Equal(new[] { "Master", "Music", "Menu", "FX", "Dialog", "Bubble", "Helper", "Booster" }, mixer.Groups.Select(g => g.Name));
        // Master comes first in the list and is skipped, since it is the parent the others are
        // compared with.
        Assert.All(mixer.Groups.Skip(1), g => Assert.Same(mixer.Master, g.Parent));
        Assert.False(mixer.SetFloat("Loudness", 0f));
        Assert.False(mixer.GetFloat("Loudness", out _));
        // Both the refused write and the refused read use this name, yet only one line may match.
        Assert.Single(log.Matching("AudioMixer: no parameter parameter=\"Loudness\""));
        // Silence has no finite decibel value, so the conversion has a floor at -80.
        Assert.Equal(-80f, AudioMixer.LinearToDb(0f));
        Assert.Equal(0f, AudioMixer.LinearToDb(1f), 4);
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// 100 samples at 100 per second last one second.
    /// </summary>
    private static readonly AudioClip OneSecond = new("tone", new float[100], 100);

    private static AudioSource Make(AudioMixer? mixer = null)
    {
        var source = new SceneObject("Sound").AddComponent<AudioSource>();
        source.Clip = OneSecond;
        source.OutputAudioMixerGroup = mixer?.FindGroup("Bubble");
        return source;
    }

    [Fact]
    public void A_play_ends_after_the_clip_length_in_unscaled_time_even_on_a_silent_device()
    {
        using var world = new TestWorld();
        using var _ = AudioOutput.UseDevice(new SilentAudioDevice());
        // Game time stands still for the whole test, so a play that ended by scaled time would
        // never finish.
        world.Loop.TestClock.TimeScale = 0f;
        var source = Make();
        // Double pitch halves the length to 0.5 s: the source still plays at 0.4 s and has ended
        // at 0.5 s. The same clip with Loop set outlasts ten such lengths.
        source.Pitch = 2f;

        source.Play();
        world.Loop.Step(0.4f);
        Assert.True(source.IsPlaying);
        world.Loop.Step(0.1f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        world.Loop.Step(5f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_a_finished_voice_end_the_play_and_mixer_changes_reach_the_voice()
    {
        using var world = new TestWorld();
        var device = new FakeAudioDevice();
        using var _ = AudioOutput.UseDevice(device);
        var mixer = AudioMixer.CreateGameMixer();
        var source = Make(mixer);
        source.Volume = 0.5f;

        source.Play();
        Assert.Equal((OneSecond, 0.5f, 1f, false), device.Voices[1]);
        // The change is made while voice 1 plays and is checked after a step, with no new Play to
        // carry it over.
        mixer.SetFloat("BubbleVolume", -80f);
        world.Loop.Step(0.1f);
        Assert.Equal(0f, device.Voices[1].Volume);

        source.Play();                                  // a replay stops the earlier voice
        Assert.Equal(new[] { 1 }, device.Stopped);
        // Voice 2 ends by itself and must therefore be missing from the stopped list below.
        device.Finish(2);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.SceneObject.SetActive(false);
        // Voice 1 was stopped by the replay, 3 by Stop and 4 by deactivating the object.
        Assert.Equal(new[] { 1, 3, 4 }, device.Stopped);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_is_off_by_default_and_a_source_without_a_clip_does_not_play()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var device = new FakeAudioDevice();
        using var _ = AudioOutput.UseDevice(device);
        var source = new SceneObject("Sound").AddComponent<AudioSource>();

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);
        // A single line means that only the explicit Play got as far as the missing clip.
        Assert.Single(log.Matching("AudioSource: no clip to play"));
    }
}

public class SoundSynthTests
{
    [Fact]
    public void Synthesized_clips_have_their_length_stay_in_range_and_are_not_silent()
    {
        // The order matters: index 0 is checked for its length and index 3 must stay the whoosh.
        var clips = new[]
        {
            SoundSynth.Tone("beep", 440f, 0.2f, Waveform.Square), SoundSynth.Pop(), SoundSynth.Chime(), SoundSynth.Whoosh(),
            SoundSynth.Click(), SoundSynth.Tone("hiss", 0f, 0.1f, Waveform.Noise, Envelope.Swell),
        };

        Assert.Equal(0.2f, clips[0].LengthSeconds, 2);
        Assert.All(clips, c =>
        {
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(c.Samples.Max(MathF.Abs) > 0.05f, c.Name);
        });
        // Making the whoosh a second time must give identical samples, so its synthesis has to be
        // repeatable.
        Assert.Equal(SoundSynth.Whoosh().Samples, clips[3].Samples);
    }
}
