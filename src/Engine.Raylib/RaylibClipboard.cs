using Engine.Hosting;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The window system's clipboard, through the window raylib opened.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}
