/*
 * Plays, limits, fades and stops named sounds in response to signals. SoundSource, or other code
 * firing a SoundTriggeredSignal, reaches SoundEventProxy, which passes the payload to
 * ISoundManager without waiting for the result. SoundManager looks up the clip in SoundsConfig,
 * gets a sound object from SoundFactory, and records it in two lists that must change together.
 * Those lists decide whether another sound of the same name may start and which object a stop
 * request ends. SoundInstaller binds these pieces in the container.
 */
using Engine.Audio;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.Sound;

public interface ISoundManager
{
    Task StopSound(SoundPayload payload);
    /// <summary>Ends when a one-shot has finished, a loop has started, or the request was dropped.</summary>
    Task PlaySound(SoundPayload payload);
    /// <summary>Stored as "SoundsEnabled"; off mutes the master channel, sounds still start and are counted.</summary>
    bool SoundsEnabled { get; set; }
}

/// <summary>
/// Plays named sounds on fresh sound objects routed to mixer channels, at most <see cref="SoundsSettings.MaxQueue"/>
/// at once per name, and fades whole channels. Lives in the project container: sound objects leave with their
/// scene, so the lists are emptied at every scene unload.
/// </summary>
public sealed class SoundManager : ISoundManager, IInitializable, IDisposable
{
    public const string SoundsEnabledKey = "SoundsEnabled";
    public const float MutedDb = -80f;

    private readonly AudioMixer _mixer;
    private readonly SoundFactory _factory;
    private readonly SoundsConfig _config;
    private readonly SoundsSettings _settings;
    private readonly IPreferences _preferences;
    private readonly SceneManager? _scenes;
    /// <summary>
    /// Holds one name per running sound, so a name appears twice when two instances play; every
    /// add, remove or clear here is paired with one on _activeAudioSources.
    /// </summary>
    private readonly List<string> _activeSound = new();
    private readonly List<ActiveSoundEntry> _activeAudioSources = new();

    public SoundManager(AudioMixer mixer, SoundFactory factory, SoundsConfig config, SoundsSettings settings, IPreferences preferences,
        [InjectOptional] SceneManager? scenes = null)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _scenes = scenes;
    }

    public IReadOnlyList<string> ActiveSounds => _activeSound;

    public void Initialize()
    {
        if (_scenes != null) _scenes.SceneUnloaded += OnSceneUnloaded;
        // Pushes the stored choice to the mixer at startup, since otherwise only the SoundsEnabled
        // setter would do so.
        SwitchAllSounds(SoundsEnabled);
    }

    public void Dispose()
    {
        if (_scenes != null) _scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    public bool SoundsEnabled
    {
        // With nothing stored the default of 1 means on; any stored number other than 1 reads as
        // off.
        get => _preferences.GetInt(SoundsEnabledKey, 1) == 1;
        set
        {
            _preferences.SetInt(SoundsEnabledKey, value ? 1 : 0);
            _preferences.Save();
            SwitchAllSounds(value);
        }
    }

    /// <summary>
    /// The parameter name is built from the enum member, giving "MasterVolume", so renaming
    /// MixerGroups.Master would also change which mixer parameter is set. The values are decibels:
    /// 0 leaves the level as it is, MutedDb silences it.
    /// </summary>
    public void SwitchAllSounds(bool enabled) => _mixer.SetFloat(nameof(MixerGroups.Master) + "Volume", enabled ? 0f : MutedDb);

    public bool AbleToPlay(string name)
    {
        var count = 0;
        foreach (var active in _activeSound)
            if (string.Equals(active, name, StringComparison.Ordinal)) count++;
        // With MaxQueue 1, a count of 0 passes and a count of 1 is refused. MaxQueue is a float,
        // so 2.5 lets counts 0, 1 and 2 pass, which allows three sounds at once.
        return count < _settings.MaxQueue;
    }

    public async Task PlaySound(SoundPayload payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var name = payload.SoundName;
        if (string.IsNullOrEmpty(name) || !AbleToPlay(name)) return;
        // Throws before anything is created or listed, so an unknown name leaves no object or
        // entry behind.
        if (!_config.TryGetClipByName(name, out var clip) || clip == null) throw new InvalidOperationException("No audio with name: " + name);

        var soundObject = _factory.Create();
        var entry = new ActiveSoundEntry(payload, soundObject);
        // Registered before the first await, so a request arriving while the clip plays already
        // counts this one.
        _activeSound.Add(name);
        _activeAudioSources.Add(entry);

        var source = soundObject.Source;
        source.OutputAudioMixerGroup = _mixer.FindGroup(payload.ChannelName);
        if (source.OutputAudioMixerGroup == null) Log.Warning($"SoundManager: no mixer group, playing on the master sound=\"{name}\", channel=\"{payload.ChannelName}\"");
        source.Volume = payload.Volume;
        // Fades the whole channel, including other sounds on it, and is not awaited, so the clip
        // starts while the fade is still running.
        if (payload.FadeEffect) _ = FadeMixerGroup.StartFadeInMixerAsync(_mixer, payload.ChannelName + "Volume", _settings.FadeInDuration, 1f);

        // A loop keeps its entry and object after this method returns; only StopSound or a scene
        // unload clears them from the lists.
        if (payload.Loop)
        {
            source.Loop = true;
            _ = soundObject.Play(clip);
            return;
        }
        await soundObject.Play(clip);
        _activeSound.Remove(name);
        _activeAudioSources.Remove(entry);
        // The wait lasts the clip's full length even if the sound was stopped or its scene
        // unloaded meanwhile, so the object may already be gone.
        if (SceneObject.Exists(soundObject)) SceneObject.Destroy(soundObject.SceneObject);
    }

    public async Task StopSound(SoundPayload payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        // Finds the oldest running sound of that name, as entries are appended in start order; one
        // request stops one instance.
        var index = _activeAudioSources.FindIndex(e => string.Equals(e.SoundPayload.SoundName, payload.SoundName, StringComparison.Ordinal));
        if (index < 0) return;
        var entry = _activeAudioSources[index];
        // Unlisted before the fade, so the name's slot is free at once and a second stop during
        // the fade cannot pick the same entry.
        _activeAudioSources.RemoveAt(index);
        _activeSound.Remove(entry.SoundPayload.SoundName);
        // The channel comes from the play request because SoundTriggeredSignal.Stop leaves
        // ChannelName empty, while the duration comes from the stop request. The object is
        // destroyed only after the fade has ended.
        if (payload.FadeEffect)
            await FadeMixerGroup.StartFadeOutMixerAsync(_mixer, entry.SoundPayload.ChannelName + "Volume", payload.FadeOutDuration, 0f);
        if (SceneObject.Exists(entry.SoundObject)) SceneObject.Destroy(entry.SoundObject.SceneObject);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // A loop's name left here would keep counting: with MaxQueue 1, that sound would be
        // refused in the next scene.
        _activeSound.Clear();
        _activeAudioSources.Clear();
    }
}

/// <summary>Turns <see cref="SoundTriggeredSignal"/> into manager calls, not awaited; a failed request is logged.</summary>
public sealed class SoundEventProxy : IInitializable, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly ISoundManager _soundManager;

    public SoundEventProxy(SignalBus signalBus, ISoundManager soundManager)
    {
        _signalBus = signalBus;
        _soundManager = soundManager;
    }

    public void Initialize() => _signalBus.Subscribe<SoundTriggeredSignal>(OnSoundTriggered);

    public void Dispose() => _signalBus.TryUnsubscribe<SoundTriggeredSignal>(OnSoundTriggered);

    private void OnSoundTriggered(SoundTriggeredSignal signal)
    {
        // Any other event text matches no case and is ignored.
        switch (signal.Event)
        {
            case SoundEvents.PlaySound: _ = Guard(_soundManager.PlaySound(signal.SoundPayload)); break;
            case SoundEvents.StopSound: _ = Guard(_soundManager.StopSound(signal.SoundPayload)); break;
        }
    }

    /// <summary>
    /// Awaiting inside the try is what surfaces failures of the discarded task, such as the
    /// InvalidOperationException for an unknown sound name.
    /// </summary>
    private static async Task Guard(Task request)
    {
        try
        {
            await request;
        }
        catch (Exception e)
        {
            Log.Error($"SoundEventProxy: {e.Message}");
        }
    }
}

/// <summary>Requests one sound when it starts (a scene's own music or ambience).</summary>
public sealed class SoundSource : Component
{
    private SignalBus? _signalBus;

    public string SoundName { get; set; } = "";
    public MixerGroups MixerGroup { get; set; } = MixerGroups.FX;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool FadeEffect { get; set; }

    [Inject]
    public void Construct(SignalBus signalBus) => _signalBus = signalBus;

    protected override void Start()
    {
        // Stays silent when no bus was injected or the signal is not declared on it.
        if (_signalBus == null || !_signalBus.IsDeclared<SoundTriggeredSignal>()) return;
        _signalBus.Fire(new SoundTriggeredSignal(SoundEvents.PlaySound, new SoundPayload
        {
            SoundName = SoundName, ChannelName = MixerGroup.ToString(), Loop = Loop, Volume = Volume, FadeEffect = FadeEffect,
        }));
    }
}

/// <summary>
/// The sound manager for the project container, so every scene reaches it and it outlives scene changes.
/// </summary>
public sealed class SoundInstaller : Installer
{
    private readonly SoundsSettings? _settings;
    private readonly SoundsConfig? _config;

    public SoundInstaller(SoundsSettings? settings = null, SoundsConfig? config = null)
    {
        _settings = settings;
        _config = config;
    }

    public override void InstallBindings(DiContainer container)
    {
        new SignalBusInstaller().InstallBindings(container);
        container.Bind<SoundFactory>().AsSingle().IfNotBound();
        container.DeclareSignal<SoundTriggeredSignal>();
        container.BindInterfacesTo<SoundManager>().AsSingle().NonLazy().IfNotBound();
        container.BindInterfacesAndSelfTo<SoundEventProxy>().AsSingle().NonLazy();
        var settings = _settings;
        var config = _config;
        // A value given to the constructor wins over the GameSounds default, and IfNotBound keeps
        // a binding that already exists.
        container.Bind<SoundsSettings>().FromMethod(_ => settings ?? GameSounds.Settings).AsSingle().IfNotBound();
        container.Bind<SoundsConfig>().FromMethod(_ => config ?? GameSounds.CreateConfig()).AsSingle().IfNotBound();
        container.Bind<AudioMixer>().FromMethod(_ => AudioOutput.Mixer).AsSingle().IfNotBound();
    }
}
