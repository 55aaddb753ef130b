using Engine.Logging;

namespace Bubbles.Toolkit;

/// <summary>Reads a config table the app keeps on disk: a missing file is a warning, one that cannot be read an error.</summary>
public static class CachedConfigText
{
    /// <param name="owner">Who reads it, as its log lines name it.</param>
    /// <param name="missing">The warning for a missing file, without the path ("Config file was not found").</param>
    public static bool TryRead(string owner, string path, string missing, out string text)
    {
        text = "";
        if (path.Length == 0 || !File.Exists(path))
        {
            Log.Warning($"{owner}: {missing}, rawConfigPath=\"{path}\"");
            return false;
        }
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{owner}: the table could not be read, rawConfigPath=\"{path}\", error=\"{e.Message}\"");
            return false;
        }
    }
}
