using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The host's sound output and mixer (one per <see cref="HostScope"/>). The host sets <see cref="Device"/> once at
/// start-up (silent until then)
/// and calls <see cref="Attach"/> so the device is updated every frame. Tests swap the device for their own
/// execution flow with <see cref="UseDevice"/>.
/// </summary>
public static class AudioOutput
{
    private static readonly AsyncLocal<IAudioDevice?> Scoped = new();
    private static readonly HostSlot<IAudioDevice> HostDevice = new(() => new SilentAudioDevice());
    private static readonly HostSlot<AudioMixer> HostMixer = new(AudioMixer.CreateGameMixer);

    public static IAudioDevice Device
    {
        get => Scoped.Value ?? HostDevice.Value;
        set => HostDevice.Value = value ?? new SilentAudioDevice();
    }

    /// <summary>The game's mixer, with the game groups.</summary>
    public static AudioMixer Mixer
    {
        get => HostMixer.Value;
        set => HostMixer.Value = value;
    }

    /// <summary>Makes <paramref name="device"/> the device of this execution flow until disposed.</summary>
    public static IDisposable UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var previous = Scoped.Value;
        Scoped.Value = device;
        return new Restore(previous);
    }

    /// <summary>Updates the device at the end of every frame's update phase.</summary>
    public static IDisposable Attach(IFrameLoop loop, int order = 1000)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Register(FramePhase.Update, _ => Device.Update(), order);
    }

    private sealed class Restore(IAudioDevice? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Scoped.Value = previous;
        }
    }
}
