using Engine.Logging;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time through <see cref="AudioOutput.Device"/>, at its own volume times its output group's
/// effective volume. A play ends when stopped, when the device reports the voice finished, or, for a clip that does
/// not loop, once its length (over the pitch) has passed in unscaled time, so a silent device keeps true timings.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioDevice? _device;
    private int _voice;
    private bool _playing;
    private double _startedAt;
    private float _playLength;
    private float _sentVolume = -1f;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    /// <summary>Plays whenever the source becomes enabled and active; off by default.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds of <see cref="Clip"/>, 0 without one.</summary>
    public float Length => Clip?.LengthSeconds ?? 0f;

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (!Loop && Now() - _startedAt >= _playLength)
            {
                // The voice finishes by itself; only the bookkeeping ends here.
                _playing = false;
                return false;
            }
            if (_voice != 0 && _device is { IsReady: true } d && !d.IsPlaying(_voice))
            {
                _playing = false;
                _voice = 0;
                return false;
            }
            return true;
        }
    }

    /// <summary>Seconds played of the current play (wrapping for a loop).</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying) return 0f;
            var t = (float)(Now() - _startedAt) * MathF.Abs(Pitch);
            return Loop && Length > 0f ? t % Length : t;
        }
    }

    /// <summary>The volume sent to the device: own volume times the output group's.</summary>
    public float EffectiveVolume => _volume * (OutputAudioMixerGroup?.EffectiveVolume ?? 1f);

    /// <summary>Starts <see cref="Clip"/> from its beginning, stopping a play still running.</summary>
    public void Play()
    {
        Stop();
        var clip = Clip;
        if (clip == null)
        {
            Log.Warning($"AudioSource: no clip to play object=\"{Owner?.Name}\"");
            return;
        }
        _device = AudioOutput.Device;
        var volume = EffectiveVolume;
        _voice = _device.Play(clip, volume, Pitch, Loop);
        _sentVolume = volume;
        _playing = true;
        _startedAt = Now();
        _playLength = clip.LengthSeconds / Math.Max(MathF.Abs(Pitch), 0.01f);
    }

    public void Stop()
    {
        if (_voice != 0) _device?.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        if (!IsPlaying || _voice == 0) return;
        var volume = EffectiveVolume;
        if (volume == _sentVolume) return;
        _sentVolume = volume;
        _device!.SetVolume(_voice, volume);
    }

    /// <summary>Unscaled seconds: sound does not follow the game's time scale. A source outside any world never ends by time.</summary>
    private double Now() => World?.Clock.UnscaledTime ?? 0;
}
