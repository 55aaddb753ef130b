/*
 * Checks sound playback from the request to the mixer, in frames stepped by hand. Most of the
 * manager's tests use a small Rig with two generated clips and look at ActiveSounds, the
 * SoundObjects in the scene and the mixer's decibel values. The music tests run a whole level
 * instead and take the manager from the project container. The last class examines the game's
 * generated clips themselves, sample by sample.
 */
using Bubbles.Sound;
using Bubbles.Tests.LevelRun;
using Engine.Audio;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Sound;

public sealed class SoundManagerTests
{
    /// <summary>
    /// A SoundManager in an otherwise empty world. World.Current is static, so one rig has to be
    /// disposed before the next is made.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly ManualFrameDriver Frames = new();
        public readonly World World;
        public readonly AudioMixer Mixer = AudioMixer.CreateGameMixer();
        public readonly SoundManager Manager;

        public Rig(IPreferences? preferences = null, float maxQueue = 1f)
        {
            World = new World(Frames.Loop);
            World.Current = World;
            var clips = new SoundsConfig([
                new SoundEntry("Short", SoundSynth.Pop("Short")),
                new SoundEntry("Track", SoundSynth.Tone("Track", 220f, 2f)),
            ]);
            // maxQueue is the number of sounds of one name that may be active together; with the
            // default of 1 a second one is refused.
            var settings = new SoundsSettings(maxQueue: maxQueue);
            Manager = new SoundManager(Mixer, new SoundFactory(settings, World), clips, settings, preferences ?? new MemoryPreferences());
            Manager.Initialize();
        }

        /// <summary>
        /// The mixer's parameter is named after the group, so Music is read from "MusicVolume".
        /// </summary>
        public float Db(MixerGroups group)
        {
            Mixer.GetFloat(group + "Volume", out var db);
            return db;
        }

        public void Dispose()
        {
            // The static reference is cleared first, so nothing can reach the world while or after
            // it is disposed.
            World.Current = null;
            World.Dispose();
            Frames.Dispose();
        }
    }

    private static SoundPayload Payload(string name, bool loop = false, MixerGroups channel = MixerGroups.FX) =>
        new() { SoundName = name, ChannelName = channel.ToString(), Loop = loop };

    /// <summary>
    /// On the mixer -80 dB stands for silence and 0 dB for full level.
    /// </summary>
    [Theory]
    [InlineData(false, -80f)]
    [InlineData(true, 0f)]
    public void SoundsEnabled_IsStored_AndTheNextStartAppliesItToTheMaster(bool enabled, float masterDb)
    {
        var preferences = new MemoryPreferences();
        using (var first = new Rig(preferences))
        {
            first.Manager.SoundsEnabled = enabled;
            Assert.Equal(masterDb, first.Db(MixerGroups.Master));
        }
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(enabled ? 1 : 0, preferences.GetInt(SoundManager.SoundsEnabledKey, -1));

        using var next = new Rig(preferences);
        // Every rig has a new mixer, so this value can only come from the preferences. It is read
        // before SoundsEnabled is touched, which shows that start-up applies it and not the
        // property.
        Assert.Equal(masterDb, next.Db(MixerGroups.Master));
        Assert.Equal(enabled, next.Manager.SoundsEnabled);
    }

    /// <summary>
    /// Dropped means not queued either: the second call returns a finished task and creates no
    /// object, and nothing starts when the first sound ends.
    /// </summary>
    [Fact]
    public void ASecondOneShotOverMaxQueue_IsDropped_AndTheNamePlaysAgainOnceTheFirstEnds()
    {
        using var rig = new Rig();
        var first = rig.Manager.PlaySound(Payload("Short"));
        var second = rig.Manager.PlaySound(Payload("Short"));

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(new[] { "Short" }, rig.Manager.ActiveSounds);
        Assert.Single(rig.World.ActiveScene.FindObjectsOfType<SoundObject>());

        rig.Frames.RunUntilComplete(first);
        // One frame more than the task needs, so that the ended sound's object has left the scene
        // too.
        rig.Frames.Step();
        Assert.Empty(rig.Manager.ActiveSounds);
        Assert.Empty(rig.World.ActiveScene.FindObjectsOfType<SoundObject>());

        _ = rig.Manager.PlaySound(Payload("Short"));
        Assert.Equal(new[] { "Short" }, rig.Manager.ActiveSounds);
    }

    /// <summary>
    /// A loop has no end to wait for, so its task is complete at once and says nothing about
    /// whether it still plays. After 300 frames it still fills the one place for its name, and a
    /// plain request for "Track" is dropped.
    /// </summary>
    [Fact]
    public void ALoop_StaysCounted_UntilStopped()
    {
        using var rig = new Rig();
        Assert.True(rig.Manager.PlaySound(Payload("Track", loop: true)).IsCompletedSuccessfully);
        rig.Frames.Step(300);
        Assert.True(rig.Manager.PlaySound(Payload("Track")).IsCompletedSuccessfully);
        Assert.Equal(new[] { "Track" }, rig.Manager.ActiveSounds);

        // The name alone identifies the sound to stop; no channel is given. Stopping it a second
        // time finds nothing and still returns a completed task.
        Assert.True(rig.Manager.StopSound(new SoundPayload { SoundName = "Track" }).IsCompletedSuccessfully);
        Assert.Empty(rig.Manager.ActiveSounds);
        Assert.True(rig.Manager.StopSound(new SoundPayload { SoundName = "Track" }).IsCompletedSuccessfully);
    }

    [Fact]
    public void BadRequests_AreRefusedWithoutCreatingAnything()
    {
        using var rig = new Rig();
        var bus = new SignalBus();
        bus.DeclareSignal<SoundTriggeredSignal>();
        using var log = new LogCapture();
        var proxy = new SoundEventProxy(bus, rig.Manager);
        proxy.Initialize();

        // The three requests fail for different reasons: an event name that is not recognised
        // although the sound exists, an empty sound name, and a name without a clip.
        bus.Fire(new SoundTriggeredSignal("Play", Payload("Short")));
        bus.Fire(new SoundTriggeredSignal(SoundEvents.PlaySound, Payload("")));
        bus.Fire(new SoundTriggeredSignal(SoundEvents.PlaySound, Payload("Missing")));

        Assert.Empty(rig.Manager.ActiveSounds);
        Assert.Empty(rig.World.ActiveScene.FindObjectsOfType<SoundObject>());
        Assert.Contains("SoundEventProxy: No audio with name: Missing", log.Lines(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void AFadeIn_RaisesTheWholeChannelFromSilence_OverTheSettingsDuration()
    {
        using var rig = new Rig();
        // The channel starts at silence so that the rise can be measured.
        rig.Mixer.SetFloat("MusicVolume", -80f);
        _ = rig.Manager.PlaySound(new SoundPayload { SoundName = "Track", ChannelName = "Music", Loop = true, FadeEffect = true });
        rig.Frames.Step(14);
        // Half amplitude is 20 * log10(0.5), about -6 dB, and the range of -7 to -5 allows
        // amplitudes from roughly 0.45 to 0.56. A fade that ran evenly in decibels would be near
        // -40 here.
        Assert.InRange(rig.Db(MixerGroups.Music), -7f, -5f);
        rig.Frames.Step(30);
        Assert.Equal(0f, rig.Db(MixerGroups.Music), 3);
    }

    // Shots fed at chosen cells: a blue shot wins the collect level; a green one is the last shot of a clear-all level.
    private const string WinLevel = """
        {"shotsCount": 4, "bubbles": [
          {"id": "0_0", "types": [0]}, {"id": "1_0", "types": [0]}, {"id": "3_0", "types": [1]}, {"id": "4_0", "types": [1]},
          {"id": "5_0", "types": [2]}, {"id": "6_0", "types": [2]}, {"id": "0_1", "types": [18]}],
         "goals": [{"LevelGoalType": "CollectBubbles", "gridItemTypes": [18]}]}
        """;

    /// <summary>
    /// The single shot cannot clear the board, so using it up loses the level.
    /// </summary>
    private const string LossLevel = """
        {"shotsCount": 1, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "2_1", "types": [3]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLevelMusic_Plays_AndFadesOutOverOneSecond_OnAWinOrALoss(bool win)
    {
        using var level = new LevelSceneHarness(win ? WinLevel : LossLevel);
        level.RunUntilPlaying();
        var manager = (SoundManager)level.Host.Project.Container.Resolve<ISoundManager>();
        var mixer = level.Host.Project.Container.Resolve<AudioMixer>();
        // A missing parameter reads as NaN, which fails the range, equality and greater-than
        // checks below instead of passing as silence.
        float MusicDb() => mixer.GetFloat("MusicVolume", out var db) ? db : float.NaN;

        Assert.Contains(GameSounds.LevelMusic, manager.ActiveSounds);
        Assert.Equal(0f, MusicDb(), 3);

        var ending = win ? "LevelSuccess" : "LevelFailed";
        // The blue shot makes three with 0_0 and 1_0, right beside the goal bubble at 0_1. The
        // green one only pairs up with 2_1, so bubbles remain and no shot is left.
        if (win) level.Shoot(2, 0, Blue);
        else level.Shoot(1, 1, Green);
        level.RunUntil(() => level.Messages.Contains(ending));

        // The music leaves ActiveSounds as soon as its fade begins, so a name missing from that
        // list may still be audible.
        Assert.DoesNotContain(GameSounds.LevelMusic, manager.ActiveSounds);
        Assert.Contains(win ? GameSounds.Win : GameSounds.Lose, manager.ActiveSounds);
        level.Step(29);
        // Halfway in amplitude, so about -6 dB.
        Assert.InRange(MusicDb(), -7f, -5f);
        // 58 frames after the ending the channel is still above silence, and three frames later it
        // must have reached it, which places the end of the fade at about 60 frames.
        level.Step(29);
        Assert.True(MusicDb() > -80f, "the fade ends only after one second");
        level.Step(3);
        Assert.Equal(-80f, MusicDb(), 3);
    }

    /// <summary>
    /// The manager belongs to the project container and the sounds to the scene. Nothing here stops
    /// the music before the scene changes, so the empty list comes from the scene's end, and a late
    /// StopSound must still complete quietly.
    /// </summary>
    [Fact]
    public void TheManager_OutlivesTheLevelScene_AndForgetsItsSoundsWhenTheSceneGoes()
    {
        using var level = new LevelSceneHarness(LossLevel);
        level.RunUntilPlaying();
        var manager = level.Host.Project.Container.Resolve<ISoundManager>();
        Assert.Contains(GameSounds.LevelMusic, ((SoundManager)manager).ActiveSounds);

        level.Host.Scenes.LoadSceneAsync(nameof(Bubbles.App.SceneNames.Init));
        level.RunUntil(() => level.ActiveSceneName == nameof(Bubbles.App.SceneNames.Init));

        Assert.Same(manager, level.Host.Project.Container.Resolve<ISoundManager>());
        Assert.Empty(((SoundManager)manager).ActiveSounds);
        Assert.True(manager.StopSound(new SoundPayload { SoundName = GameSounds.LevelMusic }).IsCompletedSuccessfully);
    }
}

public sealed class GameSoundsTests
{
    [Fact]
    public void EveryNamedSound_IsAudibleWithoutClipping_AndTheMusicLoopsWithoutAClick()
    {
        var config = GameSounds.CreateConfig();
        // The whole list is compared in order, so a sound added to the config has to be added here
        // as well.
        Assert.Equal(
            [GameSounds.Pop, GameSounds.Fall, GameSounds.Shoot, GameSounds.Bounce, GameSounds.Win, GameSounds.Lose, GameSounds.Button, GameSounds.LevelMusic,
             GameSounds.FlyUp, GameSounds.LeadUpVictory, GameSounds.BoosterIdle, GameSounds.BoosterFilling, GameSounds.BoosterFlyToShooter],
            config.Entries.Select(e => e.Name));
        foreach (var entry in config.Entries)
        {
            // The peak is the largest absolute sample. Above 0.1 the sound can be heard, and below
            // 0.95 it stays clear of full scale at 1.
            var peak = entry.Clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.1f and < 0.95f, $"{entry.Name}: peak {peak}");
        }

        Assert.True(config.TryGetClipByName(GameSounds.LevelMusic, out var music));
        Assert.InRange(music!.LengthSeconds, 4f, 12f);
        // A loop jumps from its last sample to its first, and a large step there is heard as a
        // click, so both ends must be near zero. The edge is a hundredth of the sample rate and
        // the head a tenth of that: at 44100, for example, 441 samples at the tail and 44 at the
        // head.
        var edge = music.SampleRate / 100;
        var head = music.Samples.Take(edge / 10).Max(MathF.Abs);
        var tail = music.Samples.TakeLast(edge).Max(MathF.Abs);
        Assert.True(head < 0.1f && tail < 0.05f, $"the loop's seam is not quiet: head {head}, tail {tail}");
    }
}
