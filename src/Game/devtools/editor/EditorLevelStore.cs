using System.Globalization;
using System.Text;
using Bubbles.Level;
using Engine.Core;

namespace Bubbles.DevTools.Editor;

/// <summary>
/// Where the editor reads and writes level files. It writes only inside its own levels folder (a development
/// folder under the data folder unless configured), and never into the downloaded catalogue, which the game
/// empties at every start; a path from elsewhere (a level played from the lobby, a preference) is opened but saved
/// anew through the save dialog. Writes go to a side file first, so a failed save never leaves half a level.
/// </summary>
public sealed class EditorLevelStore
{
    public EditorLevelStore(string levelsFolder, string catalogueFolder, IEnumerable<string>? readOnlyFolders = null)
    {
        LevelsFolder = Normal(levelsFolder);
        CatalogueFolder = Normal(catalogueFolder);
        OpenRoots = new[] { LevelsFolder }.Concat((readOnlyFolders ?? []).Select(Normal)).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The editor's folder from <see cref="BubbleEditorConst.LevelsFolderEnvironmentVariable"/> or "Resources/Levels"
    /// under the data folder; the shipped levels and the downloaded catalogue can be opened too.
    /// </summary>
    public static EditorLevelStore CreateDefault(string dataFolder, string? configuredFolder = null)
    {
        var levels = string.IsNullOrWhiteSpace(configuredFolder)
            ? Path.Combine(dataFolder, BubbleEditorConst.LevelsRelativeFolderPath)
            : configuredFolder;
        var catalogue = Path.Combine(dataFolder, "Bubbles", "Levels");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        return new EditorLevelStore(levels, catalogue, [shipped, catalogue]);
    }

    /// <summary>The one folder the editor writes in.</summary>
    public string LevelsFolder { get; }

    public string CatalogueFolder { get; }

    /// <summary>The folders the open dialog offers, the editor's own first.</summary>
    public IReadOnlyList<string> OpenRoots { get; }

    public bool CanWrite(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "the level has no file yet";
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = $"not a usable path path=\"{path}\"";
            return false;
        }
        if (IsInside(full, CatalogueFolder))
        {
            reason = $"the downloaded levels are not saved over path=\"{full}\"";
            return false;
        }
        if (!IsInside(full, LevelsFolder) || full.Length <= LevelsFolder.Length + 1)
        {
            reason = $"the editor saves only in its levels folder folder=\"{LevelsFolder}\", path=\"{full}\"";
            return false;
        }
        // A linked folder inside would lead the write somewhere else.
        for (var dir = Path.GetDirectoryName(full); dir != null && dir.Length > LevelsFolder.Length; dir = Path.GetDirectoryName(dir))
        {
            if (new DirectoryInfo(dir) is { Exists: true, LinkTarget: not null })
            {
                reason = $"the editor does not save through a linked folder path=\"{full}\"";
                return false;
            }
        }
        if (new FileInfo(full) is { Exists: true, LinkTarget: not null })
        {
            reason = $"the editor does not save over a link path=\"{full}\"";
            return false;
        }
        return true;
    }

    /// <summary>Writes the text over the path through a side file; the folders inside the levels folder are made.</summary>
    public bool TryWrite(string path, string text, out string error)
    {
        if (!CanWrite(path, out error)) return false;
        var full = Path.GetFullPath(path);
        var temp = full + ".saving";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Directory.Exists(full))
            {
                error = $"a folder has that name path=\"{full}\"";
                return false;
            }
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the level could not be written path=\"{full}\", error=\"{e.Message}\"";
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // The side file is harmless; the error above is what matters.
            }
            return false;
        }
    }

    public static bool TryRead(string path, out string text, out string error)
    {
        if (Directory.Exists(path))
        {
            text = "";
            error = $"a folder is not a level file path=\"{path}\"";
            return false;
        }
        return BoundedFile.TryReadText(path, LevelFileLoader.MaxTextLength, out text, out error);
    }

    /// <summary>A file name without any point gets ".json"; the folders' names play no part.</summary>
    public static string WithJsonExtension(string path)
    {
        var name = Path.GetFileName(path);
        return name.Length > 0 && !name.Contains('.', StringComparison.Ordinal) ? path + ".json" : path;
    }

    /// <summary>The revision after a save: one more than a whole number, else "1".</summary>
    public static string NextRevision(string? revision) =>
        int.TryParse(revision, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < int.MaxValue
            ? (n + 1).ToString(CultureInfo.InvariantCulture)
            : "1";

    public static bool IsInside(string fullPath, string folder) =>
        fullPath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || fullPath == folder;

    private static string Normal(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
}
