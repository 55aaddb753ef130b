using System.Globalization;
using System.Text;
using Engine.Logging;

namespace Bubbles.App.Remote;

/// <summary>
/// Writes a downloaded table or level into the cache atomically. The cache is the game's own and can always be
/// fetched again, so whatever stands in the way (a folder where the file goes, a file where its folder goes) is set
/// aside with a warning rather than stopping every start until someone clears it by hand.
/// </summary>
public static class CacheFile
{
    public static void Write(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (File.Exists(folder)) SetAside(folder, "a file stands where the cache folder goes");
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        if (Directory.Exists(path)) SetAside(path, "a folder stands where the cached file goes");
        if (Directory.Exists(temp)) SetAside(temp, "a folder stands where the temporary file goes");
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the write's own failure goes on */ }
            throw;
        }
    }

    private static void SetAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        Log.Warning($"CacheFile: {why}, it is set aside and the file fetched again path=\"{path}\", movedTo=\"{aside}\"");
    }
}
