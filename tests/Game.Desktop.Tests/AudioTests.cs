using Engine.Audio;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

// raylib keeps global state, so this shares the window tests' serial collection.
[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    private readonly DisplayFixture _display;

    public AudioTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    private static AudioClip Tone() =>
        new("tone", Enumerable.Range(0, 11025).Select(i => 0.2f * MathF.Sin(i * 440f * MathF.Tau / 44100f)).ToArray());

    [SkippableFact]
    public void WithoutASoundCard_TheGameSaysOnceThatItRunsSilent_AndTheSoundLibraryPrintsNothing()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // An ALSA output on a card no machine has: the device search fails everywhere, as without a sound card.
        var config = Directory.CreateTempSubdirectory("bubbles-alsa-missing-").FullName;
        Directory.CreateDirectory(Path.Combine(config, "alsa"));
        File.WriteAllText(Path.Combine(config, "alsa", "asoundrc"), "pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
        using var data = DataFolder.Create("bubbles-silent-");

        var run = GameProcess.RunWith(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config }, display,
            "--frames", "20", "--hidden", "--data-dir", data.Path);

        Assert.Equal(0, run.ExitCode);
        var output = run.StdOut + run.StdErr;
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("Failed to initialize playback device", output);
        Assert.True(System.Text.RegularExpressions.Regex.Count(output, "runs silent") <= 1, output);
    }

    [SkippableFact]
    public void Clip_PlaysOnSeveralVoices_AndLoopsUntilStopped()
    {
        // A null ALSA output lets the real audio path run on a machine without a sound card.
        var config = Directory.CreateTempSubdirectory("bubbles-alsa-").FullName;
        Directory.CreateDirectory(Path.Combine(config, "alsa"));
        File.WriteAllText(Path.Combine(config, "alsa", "asoundrc"), "pcm.!default { type null }\n");
        NativeEnvironment.Set("XDG_CONFIG_HOME", config);

        using var audio = new RaylibAudio();
        Skip.IfNot(audio.IsReady, "no audio device, not even the null output");
        var clip = Tone();

        var once = audio.Play(clip, 1f, 1f, loop: false);
        var looping = audio.Play(clip, 0.5f, 1.5f, loop: true);
        Assert.NotEqual(0, once);
        Assert.NotEqual(0, looping);
        Assert.NotEqual(once, looping);

        for (var i = 0; i < 5; i++)
        {
            audio.Update();
            Assert.True(audio.IsPlaying(looping));
        }
        audio.Stop(looping);
        Assert.False(audio.IsPlaying(looping));

        // A stopped voice's alias is reused, under a new voice handle.
        var again = audio.Play(clip, 1f, 1f, loop: false);
        Assert.NotEqual(0, again);
        Assert.NotEqual(looping, again);
        Assert.False(audio.IsPlaying(looping));
        Assert.Equal(0, audio.Play(new AudioClip("empty", Array.Empty<float>()), 1f, 1f, loop: false));
    }
}
