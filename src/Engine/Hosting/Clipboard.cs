namespace Engine.Hosting;

/// <summary>The system clipboard, for text the player may want to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be put there.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard of the process's own, where there is no system one (tests, headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
