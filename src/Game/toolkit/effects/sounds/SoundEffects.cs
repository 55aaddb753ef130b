using Engine.Audio;

namespace Bubbles.Toolkit.Effects.Sounds;

/// <summary>
/// Plays a clip on the object's own audio source (its volume, pitch and output are the source's) after its start
/// delay and holds for the clip's length. <see cref="Complete"/> and <see cref="Cancel"/> stop the sound; a play
/// that ends after a newer one started leaves the newer sound alone.
/// </summary>
public abstract class BaseSoundEffect : Effect
{
    private AudioSource? _audioSource;
    private int _generation;

    public override bool IsPlaying { get; protected set; }

    /// <summary>The clip a play uses (read again when it starts the sound).</summary>
    public abstract AudioClip? Clip { get; }

    protected AudioSource? Source => _audioSource;

    protected override void Start()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource != null) _audioSource.PlayOnAwake = false;
        else LogError("BaseSoundEffect: invalid value of audio source.");
        base.Start();
    }

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        if (IsPlaying)
        {
            LogError("Sound effect is playing now. You must stop it before start new one.");
            return;
        }
        if (Clip == null)
        {
            LogError("BaseSoundEffect: invalid value of Clip.");
            return;
        }
        var source = _audioSource;
        if (source == null)
        {
            LogError("BaseSoundEffect: invalid value of _audioSource.");
            return;
        }
        IsPlaying = true;
        var generation = ++_generation;
        try
        {
            await WaitSeconds(StartDelaySeconds, cancellationToken);
            source.Clip = Clip;
            source.Play();
            await WaitSeconds(DurationSeconds, cancellationToken);
        }
        catch (Exception)
        {
            if (generation == _generation) IsPlaying = false;
            throw;
        }
        if (generation != _generation) return;
        IsPlaying = false;
        Complete();
    }

    public override void Complete() => Stop();

    public override void Cancel() => Stop();

    private void Stop()
    {
        _generation++;
        if (_audioSource != null) _audioSource.Stop();
        IsPlaying = false;
    }
}

public class SoundEffect : BaseSoundEffect
{
    public AudioClip? AudioClip { get; set; }

    public override AudioClip? Clip => AudioClip;

    /// <summary>The clip's length, 0 without a clip.</summary>
    public override float DurationSeconds => AudioClip?.LengthSeconds ?? 0f;

    protected override void Start()
    {
        if (AudioClip == null) LogError("SoundEffect: invalid clip value!");
        base.Start();
    }
}

/// <summary>Plays one of its clips, picked anew at every read of <see cref="Clip"/>.</summary>
public class RandomSoundEffect : BaseSoundEffect
{
    private AudioClip? _next;

    public List<AudioClip?> Clips { get; set; } = new();
    public Random Random { get; set; } = Random.Shared;

    public override AudioClip? Clip
    {
        get
        {
            Clips.RemoveAll(static c => c == null);
            _next = Clips.Count == 0 ? null : Clips[Random.Next(0, Clips.Count)];
            return _next;
        }
    }

    /// <summary>The length of the clip picked last; 0 before the first pick.</summary>
    public override float DurationSeconds => _next?.LengthSeconds ?? 0f;

    protected override void Start()
    {
        Clips.RemoveAll(static c => c == null);
        base.Start();
    }
}
