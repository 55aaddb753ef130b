using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// Stand-ins for the platform's devices, so a host can be built before the window (and with it the real devices)
/// exists; each forwards to the real device once <see cref="Attach"/> hands it in. Until then input reports nothing,
/// audio is silent and measuring text fails: fonts need the window, so a build that measures cannot run ahead.
/// Attach before the first frame, on the thread that runs the frames.
/// </summary>
public sealed class DeferredDevices
{
    private readonly ForwardingInput _input = new();
    private readonly ForwardingAudio _audio = new();
    private readonly ForwardingMeasurer _measurer = new();

    public IInputDevice Input => _input;
    public IAudioDevice Audio => _audio;
    public ITextMeasurer TextMeasurer => _measurer;
    public bool IsAttached => _measurer.Target != null;

    /// <summary>The platform for <see cref="EngineHost"/> on these stand-ins.</summary>
    public EnginePlatform Platform(Engine.Prefs.IPreferences preferences) => new(Input, Audio, TextMeasurer, preferences);

    public void Attach(IInputDevice input, IAudioDevice audio, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(measurer);
        if (IsAttached) throw new InvalidOperationException("DeferredDevices: the devices are attached already");
        _input.Target = input;
        _audio.Target = audio;
        // Last: it is what IsAttached reads.
        Volatile.Write(ref _measurer.Target, measurer);
    }

    private sealed class ForwardingInput : IInputDevice, IWindowState, IClipboard
    {
        public IInputDevice? Target;

        public Vector2 MousePosition => Target?.MousePosition ?? Vector2.Zero;
        public bool IsMouseButtonDown(int button) => Target?.IsMouseButtonDown(button) ?? false;
        public bool IsMouseButtonPressed(int button) => Target?.IsMouseButtonPressed(button) ?? false;
        public bool IsMouseButtonReleased(int button) => Target?.IsMouseButtonReleased(button) ?? false;
        public float MouseWheel => Target?.MouseWheel ?? 0f;
        public bool IsKeyDown(KeyCode key) => Target?.IsKeyDown(key) ?? false;
        public bool IsKeyPressed(KeyCode key) => Target?.IsKeyPressed(key) ?? false;
        public bool IsKeyReleased(KeyCode key) => Target?.IsKeyReleased(key) ?? false;
        public bool HasPointer => Target?.HasPointer ?? false;
        public string TypedText => Target?.TypedText ?? "";
        public Vector2? PressPosition(int button) => Target?.PressPosition(button);
        public Vector2? ReleasePosition(int button) => Target?.ReleasePosition(button);
        public int FingerCount => Target?.FingerCount ?? 0;
        public Finger GetFinger(int index) => Target != null ? Target.GetFinger(index) : throw new ArgumentOutOfRangeException(nameof(index));
        private readonly MemoryClipboard _ownClipboard = new();
        private IClipboard Clipboard => Target as IClipboard ?? _ownClipboard;
        public string Text { get => Clipboard.Text; set => Clipboard.Text = value; }
        // A device without a window state counts as a focused, shown window.
        public bool HasFocus => (Target as IWindowState)?.HasFocus ?? true;
        public bool IsMinimized => (Target as IWindowState)?.IsMinimized ?? false;
    }

    private sealed class ForwardingAudio : IAudioDevice
    {
        public IAudioDevice? Target;

        public bool IsReady => Target?.IsReady ?? false;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) => Target?.Play(clip, volume, pitch, loop) ?? 0;
        public void Stop(int voice) => Target?.Stop(voice);
        public bool IsPlaying(int voice) => Target?.IsPlaying(voice) ?? false;
        public void SetVolume(int voice, float volume) => Target?.SetVolume(voice, volume);
        public void Update() => Target?.Update();
    }

    private sealed class ForwardingMeasurer : ITextMeasurer
    {
        public ITextMeasurer? Target;

        public Vector2 Measure(string text, float fontSize) =>
            (Target ?? throw new InvalidOperationException("DeferredDevices: text measured before the window opened")).Measure(text, fontSize);
    }
}
