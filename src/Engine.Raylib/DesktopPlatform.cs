using Engine.Audio;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop's devices, made once the window is open and handed to the game's composition so that the host
/// can be built on them.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly FontSet _fonts;
    private readonly RaylibAudio _audio;

    internal DesktopPlatform(DesktopOptions options)
    {
        Options = options;
        _fonts = new FontSet();
        Renderer = new RaylibRenderer(_fonts);
        TextMeasurer = new RaylibTextMeasurer(_fonts);
        Input = new RaylibInput();
        _audio = new RaylibAudio();
    }

    public DesktopOptions Options { get; }
    public RaylibInput Input { get; }
    public ITextMeasurer TextMeasurer { get; }
    /// <summary>raylib audio; silent when the machine has no usable audio device.</summary>
    public IAudioDevice Audio => _audio;
    public RaylibRenderer Renderer { get; }

    public void Dispose()
    {
        Renderer.Dispose();
        _fonts.Dispose();
        _audio.Dispose();
    }
}
