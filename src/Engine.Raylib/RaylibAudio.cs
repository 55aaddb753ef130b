using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays <see cref="AudioClip"/>s through raylib. Each clip is uploaded once; every voice is an alias of it, so a
/// clip can sound several times at once. Without a usable audio device every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private sealed class ClipSound
    {
        public Sound Sound;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private struct Voice
    {
        public ClipSound Clip;
        public Sound Alias;
        public bool Loop;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;
    private bool _opened;
    private bool _disposed;

    public RaylibAudio()
    {
        SilenceAlsaErrors();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        _opened = IsReady;
        if (!IsReady) Log.Warning("RaylibAudio: no audio device; the game runs silent");
    }

    /// <summary>
    /// The sound library prints every step of a failed device search straight to stderr (some forty lines on a
    /// machine without a sound card); the one line that matters, that the game runs silent, is ours.
    /// </summary>
    private static void SilenceAlsaErrors()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SndLibErrorSetHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: nothing of it can print.
        }
    }

    // The handler is variadic in C; on the 64-bit Unix ABIs a callee that takes only the fixed arguments is sound.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SndLibErrorSetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public bool IsReady { get; private set; }
    /// <summary>Voices started and not yet finished or stopped.</summary>
    public int ActiveVoices => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsReady || _disposed) return 0;
        var source = SoundFor(clip);
        if (source == null) return 0;
        var alias = source.FreeAliases.Count > 0 ? source.FreeAliases.Pop() : Raylib.LoadSoundAlias(source.Sound);
        if (!Raylib.IsSoundValid(alias))
        {
            Log.Warning($"RaylibAudio: cannot make a voice for clip=\"{clip.Name}\"");
            return 0;
        }
        Raylib.SetSoundVolume(alias, MathF.Max(0f, volume));
        Raylib.SetSoundPitch(alias, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(alias);
        var id = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        _voices[id] = new Voice { Clip = source, Alias = alias, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        v.Clip.FreeAliases.Push(v.Alias);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, MathF.Max(0f, volume));
    }

    /// <summary>Restarts looping voices that reached their end and frees the finished ones.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var v)) v.Clip.FreeAliases.Push(v.Alias);
        }
        _finished.Clear();
    }

    private ClipSound? SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cached)) return cached;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            Log.Warning($"RaylibAudio: empty clip=\"{clip.Name}\", sampleRate=\"{clip.SampleRate}\"");
            return null;
        }
        Sound sound;
        // raylib copies and converts the samples while making the sound, so pinning is enough.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate,
                SampleSize = 32, Channels = 1, Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"RaylibAudio: cannot load clip=\"{clip.Name}\"");
            return null;
        }
        var entry = new ClipSound { Sound = sound };
        _clips.Add(clip, entry);
        return entry;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            while (c.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
            Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        IsReady = false;
        if (_opened) Raylib.CloseAudioDevice();
        _opened = false;
    }
}
