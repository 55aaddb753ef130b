using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Messaging;
using Engine.Physics;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.Sound;

/// <summary>The name the sound manager knows the level's music by.</summary>
public sealed class BubbleLevelSoundConfig
{
    public string TrackName { get; init; } = GameSounds.LevelMusic;
}

public static class SoundSignals
{
    /// <summary>Fires when some container declared sounds; a composition without a sound manager stays silent.</summary>
    public static void TryFire(this SignalBus? bus, SoundTriggeredSignal signal)
    {
        if (bus != null && bus.IsDeclared<SoundTriggeredSignal>()) bus.Fire(signal);
    }
}

/// <summary>The level's music fades out over one second when the level is won or lost.</summary>
public sealed class BackgroundMusicController : IInitializable, IDisposable
{
    public const float FadeOutSeconds = 1.0f;

    private readonly BubbleLevelSoundConfig _bubbleLevelSoundConfig;
    private readonly SignalBus _signalBus;
    private readonly MessageDispatcher _dispatcher;

    public BackgroundMusicController(BubbleLevelSoundConfig bubbleLevelSoundConfig, SignalBus signalBus, MessageDispatcher dispatcher)
    {
        _bubbleLevelSoundConfig = bubbleLevelSoundConfig;
        _signalBus = signalBus;
        _dispatcher = dispatcher;
    }

    public void Initialize()
    {
        _dispatcher.AddListener(LevelMessages.LevelFailed, OnLevelEnded);
        _dispatcher.AddListener(LevelMessages.LevelSuccess, OnLevelEnded);
    }

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.LevelFailed, OnLevelEnded);
        _dispatcher.RemoveListener(LevelMessages.LevelSuccess, OnLevelEnded);
    }

    private void OnLevelEnded(IMessage message) =>
        _signalBus.TryFire(new SoundTriggeredSignal(SoundEvents.StopSound, new SoundPayload
        {
            SoundName = _bubbleLevelSoundConfig.TrackName,
            FadeEffect = true,
            FadeOutDuration = FadeOutSeconds,
        }));
}

/// <summary>
/// The level's effect sounds: a shot leaving, its wall bounces, pops, falls, and the jingle of a win or a loss.
/// </summary>
public sealed class LevelSoundsController : IInitializable, ITickable, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly MessageDispatcher _dispatcher;
    private readonly IBubblePopController? _pops;
    private readonly ILevelShooter? _shooter;
    private readonly List<BubbleGridAdjuster> _flying = new();
    private bool _inFlight;

    public LevelSoundsController(SignalBus signalBus, MessageDispatcher dispatcher, [InjectOptional] IBubblePopController? pops = null,
        [InjectOptional] ILevelShooter? shooter = null)
    {
        _signalBus = signalBus;
        _dispatcher = dispatcher;
        _pops = pops;
        _shooter = shooter;
    }

    public void Initialize()
    {
        if (_pops != null) _pops.BubblePopped += OnBubblePopped;
        if (_shooter != null)
        {
            _shooter.BubbleFiring += OnBubbleFiring;
            _shooter.ShotFailed += OnShotEnded;
        }
        _dispatcher.AddListener(LevelMessages.SnappedBubble, OnSnapped);
        _dispatcher.AddListener(LevelMessages.LevelSuccess, OnLevelSuccess);
        _dispatcher.AddListener(LevelMessages.LevelFailed, OnLevelFailed);
    }

    public void Dispose()
    {
        if (_pops != null) _pops.BubblePopped -= OnBubblePopped;
        if (_shooter != null)
        {
            _shooter.BubbleFiring -= OnBubbleFiring;
            _shooter.ShotFailed -= OnShotEnded;
        }
        _dispatcher.RemoveListener(LevelMessages.SnappedBubble, OnSnapped);
        _dispatcher.RemoveListener(LevelMessages.LevelSuccess, OnLevelSuccess);
        _dispatcher.RemoveListener(LevelMessages.LevelFailed, OnLevelFailed);
    }

    /// <summary>While a shot flies, its bubble gets an ear for walls (the shot object appears after the firing event).</summary>
    public void Tick()
    {
        if (!_inFlight || World.Current is not { } world) return;
        world.ActiveScene.FindObjectsOfType(_flying);
        foreach (var adjuster in _flying)
        {
            if (adjuster.WasHandled || adjuster.GetComponent<ShotBounceSound>() != null) continue;
            adjuster.SceneObject.AddComponent<ShotBounceSound>().SignalBus = _signalBus;
        }
        _flying.Clear();
    }

    private void Play(string name, MixerGroups channel, float volume = 1f) => _signalBus.TryFire(SoundTriggeredSignal.Play(name, channel, volume));

    private void OnBubbleFiring(GridItemType type)
    {
        _inFlight = true;
        Play(GameSounds.Shoot, MixerGroups.Bubble, 0.8f);
    }

    private void OnShotEnded(GridItemType type) => _inFlight = false;

    private void OnSnapped(IMessage message) => _inFlight = false;

    private void OnBubblePopped(IBubbleView view, bool isForced) =>
        Play(isForced ? GameSounds.Fall : GameSounds.Pop, MixerGroups.Bubble, isForced ? 0.6f : 0.9f);

    private void OnLevelSuccess(IMessage message) => Play(GameSounds.Win, MixerGroups.FX);

    private void OnLevelFailed(IMessage message) => Play(GameSounds.Lose, MixerGroups.FX);
}

/// <summary>On a flying shot: a soft bounce whenever it meets something that is neither a bubble nor its target marker.</summary>
public sealed class ShotBounceSound : Component, ICollisionHandler2D
{
    public SignalBus? SignalBus { get; set; }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.Collider;
        if (other.CompareTag(BubblePhysicsLayers.BubbleTag) || other.CompareTag(BubblePhysicsLayers.EdgeTag)) return;
        SignalBus.TryFire(SoundTriggeredSignal.Play(GameSounds.Bounce, MixerGroups.Bubble, 0.7f));
    }
}

/// <summary>The level scene's sound parts: its music's name, the music fade at the end and the effect sounds.</summary>
public sealed class BubbleSoundsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<BubbleLevelSoundConfig>().AsSingle();
        container.BindInterfacesTo<BackgroundMusicController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<LevelSoundsController>().AsSingle().NonLazy();
    }

    /// <summary>The level's music starts with the scene, fading its channel back in after the last level's fade-out.</summary>
    public static void AddMusic(Scene scene, ISceneContainer sceneContainer)
    {
        var music = new SceneObject("LevelMusic", scene);
        var source = music.AddComponent<SoundSource>();
        source.SoundName = sceneContainer.Injector is DiContainer c ? c.Resolve<BubbleLevelSoundConfig>().TrackName : GameSounds.LevelMusic;
        source.MixerGroup = MixerGroups.Music;
        source.Loop = true;
        source.Volume = 0.6f;
        source.FadeEffect = true;
        sceneContainer.Injector.Inject(source);
    }
}
