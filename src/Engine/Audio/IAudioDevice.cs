namespace Engine.Audio;

/// <summary>A sound made or loaded in memory: mono float PCM.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float LengthSeconds => Samples.Length / (float)SampleRate;
    /// <summary>Backend cache slot.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>The platform's sound output. Every call is cheap and safe when no device is present.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    /// <summary>Starts a clip and answers a voice handle (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame (loops, finished voices).</summary>
    void Update();
}

/// <summary>Used when there is no sound card: plays nothing, and every voice ends at once.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
}
