using Engine.Logging;

namespace Engine.Audio;

/// <summary>A mixer group: a volume in decibels that scales every source routed to it and to its subgroups.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeParameter = name + "Volume";
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>The exposed parameter of this group's volume: its name plus "Volume".</summary>
    public string VolumeParameter { get; }

    /// <summary>Clamped to <see cref="AudioMixer.MinDb"/>..<see cref="AudioMixer.MaxDb"/>; the minimum mutes.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.MinDb, AudioMixer.MaxDb);
            _volumeDb = v;
        }
    }

    /// <summary>Linear gain of this group and all its parents multiplied.</summary>
    public float EffectiveVolume
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= AudioMixer.DbToLinear(g._volumeDb);
            return gain;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// Groups under a Master group, each with a decibel volume exposed as the float parameter "{Group}Volume".
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    /// <summary>The game's groups, Master first; every other one is a child of Master.</summary>
    public static readonly IReadOnlyList<string> GameGroups = new[] { "Master", "Music", "Menu", "FX", "Dialog", "Bubble", "Helper", "Booster" };

    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string masterName = "Master")
    {
        Master = new AudioMixerGroup(this, masterName, null);
        _groups.Add(Master);
    }

    /// <summary>A mixer with <see cref="GameGroups"/>.</summary>
    public static AudioMixer CreateGameMixer()
    {
        var mixer = new AudioMixer(GameGroups[0]);
        for (var i = 1; i < GameGroups.Count; i++) mixer.AddGroup(GameGroups[i]);
        return mixer;
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>A new group under <paramref name="parent"/> (Master when none); a second group of a name is a bug.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"AudioMixer: group already added group=\"{name}\"", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException($"AudioMixer: parent of another mixer group=\"{name}\", parent=\"{parent.Name}\"", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        for (var i = 0; i < _groups.Count; i++)
            if (string.Equals(_groups[i].Name, name, StringComparison.Ordinal)) return _groups[i];
        return null;
    }

    /// <summary>Sets an exposed parameter (a group's "{Group}Volume", in decibels); false, with a warning, for an unknown one.</summary>
    public bool SetFloat(string parameter, float value)
    {
        var g = ByParameter(parameter);
        if (g == null)
        {
            Log.Warning($"AudioMixer: no parameter parameter=\"{parameter}\"");
            return false;
        }
        g.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        var g = ByParameter(parameter);
        value = g?.VolumeDb ?? 0f;
        return g != null;
    }

    /// <summary>10^(dB/20); <see cref="MinDb"/> and below are silence.</summary>
    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10 of the gain clamped to 0.0001..1 first, so silence maps to <see cref="MinDb"/>.</summary>
    public static float LinearToDb(float linear) => 20f * MathF.Log10(Math.Clamp(linear, 0.0001f, 1f));

    private AudioMixerGroup? ByParameter(string parameter)
    {
        for (var i = 0; i < _groups.Count; i++)
            if (string.Equals(_groups[i].VolumeParameter, parameter, StringComparison.Ordinal)) return _groups[i];
        return null;
    }
}
