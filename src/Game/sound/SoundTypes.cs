using Engine.Audio;

namespace Bubbles.Sound;

/// <summary>The mixer's channels; a request names its channel by the member's name.</summary>
public enum MixerGroups
{
    Master = 0,
    Music = 1,
    Menu = 2,
    FX = 3,
    Dialog = 4,
    Bubble = 5,
    Helper = 6,
    Booster = 7,
}

/// <summary>A request to play or stop a named sound.</summary>
public sealed class SoundPayload
{
    public string SoundName { get; set; } = "";
    public string ChannelName { get; set; } = "";
    /// <summary>Play: fade the channel in; stop: fade the channel out.</summary>
    public bool FadeEffect { get; set; }
    public bool Loop { get; set; }
    /// <summary>Carried along; fade-ins use the settings' duration.</summary>
    public float FadeInDuration { get; set; }
    /// <summary>Seconds of a stop request's fade-out.</summary>
    public float FadeOutDuration { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;
}

public static class SoundEvents
{
    public const string PlaySound = "PlaySound";
    public const string StopSound = "StopSound";
}

/// <summary>How any part plays or stops a named sound of the sound manager.</summary>
public sealed class SoundTriggeredSignal
{
    public SoundTriggeredSignal(string @event, SoundPayload soundPayload)
    {
        Event = @event;
        SoundPayload = soundPayload ?? throw new ArgumentNullException(nameof(soundPayload));
    }

    public string Event { get; }
    public SoundPayload SoundPayload { get; }

    public static SoundTriggeredSignal Play(string soundName, MixerGroups channel, float volume = 1f, bool loop = false, bool fadeIn = false) =>
        new(SoundEvents.PlaySound, new SoundPayload { SoundName = soundName, ChannelName = channel.ToString(), Volume = volume, Loop = loop, FadeEffect = fadeIn });

    public static SoundTriggeredSignal Stop(string soundName, float fadeOutSeconds = 0f) =>
        new(SoundEvents.StopSound, new SoundPayload { SoundName = soundName, FadeEffect = fadeOutSeconds > 0f, FadeOutDuration = fadeOutSeconds });
}

public sealed record SoundEntry(string Name, AudioClip Clip);

/// <summary>The named sounds, first entry of a name wins.</summary>
public sealed class SoundsConfig
{
    private readonly List<SoundEntry> _soundEntries;

    public SoundsConfig(IEnumerable<SoundEntry> entries) => _soundEntries = entries?.ToList() ?? throw new ArgumentNullException(nameof(entries));

    public IReadOnlyList<SoundEntry> Entries => _soundEntries;

    public bool TryGetClipByName(string name, out AudioClip? clip)
    {
        foreach (var entry in _soundEntries)
        {
            if (!string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
            clip = entry.Clip;
            return true;
        }
        clip = null;
        return false;
    }
}

/// <summary>The manager's tuning.</summary>
public sealed class SoundsSettings
{
    public SoundsSettings(float maxQueue = 1f, float multipleSoundsMultiplier = 8f, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
    {
        MaxQueue = maxQueue;
        MultipleSoundsMultiplier = multipleSoundsMultiplier;
        FadeInDuration = fadeInDuration;
        FadeOutDuration = fadeOutDuration;
    }

    /// <summary>How many sounds of one name may play at once.</summary>
    public float MaxQueue { get; }
    public float MultipleSoundsMultiplier { get; }
    /// <summary>Seconds of every fade-in.</summary>
    public float FadeInDuration { get; }
    public float FadeOutDuration { get; }
}

/// <summary>One playing sound.</summary>
public sealed record ActiveSoundEntry(SoundPayload SoundPayload, SoundObject SoundObject);
