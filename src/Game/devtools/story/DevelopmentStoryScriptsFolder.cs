using Engine.Logging;
using Engine.Story;

namespace Bubbles.DevTools.Story;

/// <summary>What a copy of the development scripts did: the number of files copied, or why nothing was touched.</summary>
public readonly record struct DevScriptsCopyResult(bool Succeeded, int Copied, string? Error)
{
    public static DevScriptsCopyResult Failed(string error) => new(false, 0, error);
}

/// <summary>
/// The development scripts' working folder inside the data folder: the remembered source folder (a path file) and a
/// flat copy of its script files. Every check is made before anything is written or deleted, so a refused copy leaves
/// the previous copy as it was; the delete never leaves the working folder and never follows a link.
/// </summary>
public sealed class DevelopmentStoryScriptsFolder
{
    public const string WorkingFolderName = "DevStoryScripts";
    public const string CopyFolderName = "Scripts";
    public const string PathFileName = "DevStoryScriptsDirectoryPathContainer.txt";
    private const string IncomingFolderName = "Scripts.incoming";

    private readonly string _dataFolder;

    public DevelopmentStoryScriptsFolder(string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("the data folder is needed", nameof(dataFolder));
        _dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        WorkingFolder = Path.Combine(_dataFolder, WorkingFolderName);
        CopyFolder = Path.Combine(WorkingFolder, CopyFolderName);
        PathFile = Path.Combine(WorkingFolder, PathFileName);
    }

    public string WorkingFolder { get; }
    public string CopyFolder { get; }
    public string PathFile { get; }

    /// <summary>The source folder last picked (the path file's whole text), or empty.</summary>
    public string OriginScriptsFolderPath
    {
        get
        {
            // A line end added by a text editor is not part of the path.
            try { return IsWorkingFolderSafe() && File.Exists(PathFile) ? File.ReadAllText(PathFile).TrimEnd('\r', '\n') : ""; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"DevelopmentStoryScriptsFolder: can't read the source path, path=\"{PathFile}\", error=\"{e.Message}\"");
                return "";
            }
        }
        set
        {
            if (!IsWorkingFolderSafe()) throw new IOException($"the working folder is a link or a file, path=\"{WorkingFolder}\"");
            Directory.CreateDirectory(WorkingFolder);
            var temp = PathFile + ".tmp";
            File.WriteAllText(temp, value ?? "");
            File.Move(temp, PathFile, overwrite: true);
        }
    }

    /// <summary>Why <paramref name="source"/> cannot be a source folder, or null when it can.</summary>
    public string? CheckSource(string? source)
    {
        if (string.IsNullOrWhiteSpace(source)) return "no source folder has been picked";
        if (!Path.IsPathFullyQualified(source)) return $"the source folder is not an absolute path, source=\"{source}\"";
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        if (!Directory.Exists(full)) return $"the source folder does not exist, source=\"{full}\"";
        if (IsInside(full, WorkingFolder) || IsInside(WorkingFolder, full))
            return $"the source folder overlaps the working folder, source=\"{full}\", working=\"{WorkingFolder}\"";
        return null;
    }

    /// <summary>
    /// The script files below the source folder by bare name, or why they can't be copied: a name found twice, a
    /// file name that is no script name, too many, too big or too deep files. Links are not followed.
    /// </summary>
    public (IReadOnlyDictionary<string, string> Files, string? Error) ListSource(string source)
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var error = Scan(Path.GetFullPath(source), 0, files);
        return (files, error);
    }

    /// <summary>
    /// Re-creates the copy folder from the remembered source folder, flat. Nothing is deleted until every file is
    /// listed and copied into a side folder; a failure on the way leaves the previous copy in place.
    /// </summary>
    public DevScriptsCopyResult Copy()
    {
        if (!IsWorkingFolderSafe()) return Failed($"the working folder is a link or a file, path=\"{WorkingFolder}\"");
        var source = OriginScriptsFolderPath;
        var problem = CheckSource(source);
        if (problem != null) return Failed(problem);
        var (files, error) = ListSource(source);
        if (error != null) return Failed(error);

        var incoming = Path.Combine(WorkingFolder, IncomingFolderName);
        try
        {
            DeleteInside(incoming);
            Directory.CreateDirectory(incoming);
            foreach (var (name, path) in files) File.Copy(path, Path.Combine(incoming, name + ScriptSyntax.FileExtension), overwrite: false);
            DeleteInside(CopyFolder);
            Directory.Move(incoming, CopyFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteInside(incoming);
            return Failed($"the copy failed, source=\"{source}\", error=\"{e.Message}\"");
        }
        Log.Info($"DevelopmentStoryScriptsFolder: copied, source=\"{source}\", files=\"{files.Count}\", copy=\"{CopyFolder}\"");
        return new DevScriptsCopyResult(true, files.Count, null);
    }

    private static DevScriptsCopyResult Failed(string error)
    {
        Log.Error($"DevelopmentStoryScriptsFolder: nothing copied, {error}");
        return DevScriptsCopyResult.Failed(error);
    }

    private static string? Scan(string folder, int depth, Dictionary<string, string> files)
    {
        if (depth > FolderScriptProvider.MaxDepth) return $"the source tree is deeper than {FolderScriptProvider.MaxDepth} folders, folder=\"{folder}\"";
        string[] found, folders;
        try
        {
            found = Directory.GetFiles(folder, "*" + ScriptSyntax.FileExtension);
            folders = Directory.GetDirectories(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder can't be listed, folder=\"{folder}\", error=\"{e.Message}\"";
        }
        Array.Sort(found, StringComparer.Ordinal);
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var file in found)
        {
            var info = new FileInfo(file);
            if (info.LinkTarget != null || !string.Equals(info.Extension, ScriptSyntax.FileExtension, StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (!ScriptNames.IsValid(name)) return $"the file name is not a script name, path=\"{file}\"";
            if (files.TryGetValue(name, out var first)) return $"two scripts have the same name, name=\"{name}\", first=\"{first}\", second=\"{file}\"";
            if (info.Length > FolderScriptProvider.MaxFileBytes) return $"the script is too big, path=\"{file}\", bytes=\"{info.Length}\"";
            if (files.Count >= FolderScriptProvider.MaxFiles) return $"more than {FolderScriptProvider.MaxFiles} scripts, folder=\"{folder}\"";
            files.Add(name, file);
        }
        foreach (var sub in folders)
        {
            if (new DirectoryInfo(sub).LinkTarget != null) continue;
            var error = Scan(sub, depth + 1, files);
            if (error != null) return error;
        }
        return null;
    }

    // The working folder must be a real folder (or absent) right inside the data folder.
    private bool IsWorkingFolderSafe()
    {
        if (File.Exists(WorkingFolder)) return false;
        var info = new DirectoryInfo(WorkingFolder);
        return !info.Exists || info.LinkTarget == null;
    }

    /// <summary>Deletes a folder of the working folder with what it holds; links inside are removed, never followed.</summary>
    private void DeleteInside(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!IsInside(full, WorkingFolder) || full == WorkingFolder || !IsWorkingFolderSafe())
            throw new IOException($"refused to delete outside the working folder, path=\"{full}\"");
        var info = new DirectoryInfo(full);
        if (info.LinkTarget != null)
        {
            info.Delete();
            return;
        }
        if (File.Exists(full))
        {
            File.Delete(full);
            return;
        }
        if (!info.Exists) return;
        DeleteTree(info);
    }

    private static void DeleteTree(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget == null) DeleteTree(sub);
            else entry.Delete();
        }
        folder.Delete();
    }

    private void TryDeleteInside(string folder)
    {
        try { DeleteInside(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DevelopmentStoryScriptsFolder: a side folder stays, path=\"{folder}\", error=\"{e.Message}\"");
        }
    }

    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
