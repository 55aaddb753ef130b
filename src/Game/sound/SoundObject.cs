using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Sound;

/// <summary>The object one named sound plays on: an audio source that ends after its clip's length in game time.</summary>
public sealed class SoundObject : Component
{
    private AudioSource? _source;

    public AudioSource Source => _source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    protected override void Awake() => _ = Source;

    /// <summary>Starts the clip, then waits its length in scaled game time, whatever the source does meanwhile.</summary>
    public Task Play(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var source = Source;
        source.Clip = clip;
        source.Play();
        return GameTask.Delay(clip.LengthSeconds);
    }
}

/// <summary>Creates sound objects, without a parent, in the active scene: they leave with it.</summary>
public class SoundFactory
{
    private readonly World? _world;

    public SoundFactory(SoundsSettings settings, [Engine.Container.InjectOptional] World? world = null)
    {
        Settings = settings;
        _world = world;
    }

    public SoundsSettings Settings { get; }

    public virtual SoundObject Create()
    {
        var world = _world ?? World.Current ?? throw new InvalidOperationException("SoundFactory: no world to create a sound in");
        var obj = new SceneObject("Sound", world.ActiveScene);
        obj.AddComponent<AudioSource>();
        return obj.AddComponent<SoundObject>();
    }
}
