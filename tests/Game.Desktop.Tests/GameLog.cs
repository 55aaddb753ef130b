namespace Bubbles.Desktop.Tests;

/// <summary>The log file of a running game, read while the game still writes it.</summary>
internal sealed class GameLog(string path)
{
    public string Path { get; } = path;

    /// <summary>All written so far; empty while there is no file yet.</summary>
    public string Text
    {
        get
        {
            try
            {
                using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
            catch (IOException)
            {
                return "";
            }
        }
    }

    public bool Has(string text) => Text.Contains(text, StringComparison.Ordinal);

    /// <summary>Waits for a line holding <paramref name="text"/>; false when none came in time.</summary>
    public bool WaitFor(string text, int seconds = 45) => WindowTest.WaitFor(() => Has(text), seconds);

    /// <summary>The last lines, without the renderer's own, for a failure's message.</summary>
    public string Tail() =>
        File.Exists(Path) ? string.Join('\n', Text.Split('\n').Where(l => !l.Contains("Raylib")).TakeLast(20)) : "(no log)";
}
