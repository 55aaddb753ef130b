using Engine.Logging;

namespace Engine.Story;

/// <summary>Script names: a plain name, the file name without its extension, never a path.</summary>
public static class ScriptNames
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxLength && ScriptSyntax.IsIdentifier(name) && !name.Contains("..");
}

/// <summary>Where scripts come from, by name.</summary>
/// <summary>A provider that keeps an index of its scripts and can be told to read it again.</summary>
public interface IRefreshableScriptProvider : IScriptProvider
{
    void Refresh();
}

public interface IScriptProvider
{
    /// <summary>The script's text and the path it came from (null when it has none); false when this provider has no such script.</summary>
    bool TryRead(string name, out string source, out string? path);
    IEnumerable<string> Names { get; }
}

/// <summary>Scripts given as text (tests, tools).</summary>
public sealed class MemoryScriptProvider : IScriptProvider
{
    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

    public MemoryScriptProvider Add(string name, string source)
    {
        if (!ScriptNames.IsValid(name)) throw new ArgumentException($"MemoryScriptProvider: not a script name, name=\"{name}\"", nameof(name));
        _sources[name] = source;
        return this;
    }

    public IEnumerable<string> Names => _sources.Keys;

    public bool TryRead(string name, out string source, out string? path)
    {
        path = null;
        return _sources.TryGetValue(name, out source!);
    }
}

/// <summary>
/// The script files below a root folder, subfolders included, found by file name: a name must be unique across the
/// folders (a name found twice is refused with an error, since the development copy flattens the tree). Only files
/// with the script extension inside the root are read; links out of the root, deep trees and huge files are refused.
/// </summary>
public sealed class FolderScriptProvider : IRefreshableScriptProvider
{
    public const int MaxDepth = 8;
    public const int MaxFiles = 4096;
    public const long MaxFileBytes = 2 * 1024 * 1024;

    private string _root = "";
    private Dictionary<string, string>? _index;
    private readonly HashSet<string> _clashes = new(StringComparer.Ordinal);

    public FolderScriptProvider(string root = "") => Root = root;

    /// <summary>The folder; empty provides nothing. Setting it drops the index, which is rebuilt on the next read.</summary>
    public string Root
    {
        get => _root;
        set
        {
            _root = string.IsNullOrWhiteSpace(value) ? "" : Path.GetFullPath(value);
            _index = null;
        }
    }

    public IEnumerable<string> Names => Index().Keys;

    /// <summary>Forgets the file index so that new and removed files are seen.</summary>
    public void Refresh() => _index = null;

    public bool TryRead(string name, out string source, out string? path)
    {
        source = "";
        path = null;
        if (!ScriptNames.IsValid(name)) return false;
        if (!Index().TryGetValue(name, out var file)) return false;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxFileBytes || !IsInside(info.FullName))
            {
                Log.Error($"FolderScriptProvider: script file refused, path=\"{file}\", bytes=\"{(info.Exists ? info.Length : -1)}\"");
                return false;
            }
            source = File.ReadAllText(file, System.Text.Encoding.UTF8);
            path = file;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FolderScriptProvider: can't read script, path=\"{file}\", error=\"{e.Message}\"");
            return false;
        }
    }

    private Dictionary<string, string> Index()
    {
        if (_index != null) return _index;
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        _clashes.Clear();
        if (_root.Length > 0 && Directory.Exists(_root))
        {
            var count = 0;
            Scan(_root, 0, index, ref count);
        }
        foreach (var clash in _clashes) index.Remove(clash);
        return _index = index;
    }

    private void Scan(string folder, int depth, Dictionary<string, string> index, ref int count)
    {
        if (depth > MaxDepth)
        {
            Log.Warning($"FolderScriptProvider: folder too deep, skipped, path=\"{folder}\", depth=\"{depth}\"");
            return;
        }
        IEnumerable<string> files, folders;
        try
        {
            files = Directory.EnumerateFiles(folder, "*" + ScriptSyntax.FileExtension).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            folders = Directory.EnumerateDirectories(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FolderScriptProvider: can't list folder, path=\"{folder}\", error=\"{e.Message}\"");
            return;
        }
        foreach (var file in files)
        {
            if (IsLink(file)) continue;
            if (++count > MaxFiles)
            {
                Log.Error($"FolderScriptProvider: too many script files, the rest is skipped, root=\"{_root}\", limit=\"{MaxFiles}\"");
                return;
            }
            var name = Path.GetFileNameWithoutExtension(file);
            if (!ScriptNames.IsValid(name))
            {
                Log.Warning($"FolderScriptProvider: file name is not a script name, skipped, path=\"{file}\"");
                continue;
            }
            if (index.TryGetValue(name, out var first) || _clashes.Contains(name))
            {
                Log.Error($"FolderScriptProvider: script name found twice, refused, name=\"{name}\", first=\"{first}\", second=\"{file}\"");
                _clashes.Add(name);
                continue;
            }
            index.Add(name, file);
        }
        foreach (var sub in folders)
        {
            if (IsLink(sub)) continue;
            Scan(sub, depth + 1, index, ref count);
        }
    }

    private bool IsInside(string fullPath)
    {
        var root = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, StringComparison.Ordinal);
    }

    private static bool IsLink(string path)
    {
        try { return (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
