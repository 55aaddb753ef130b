namespace Bubbles.DevTools;

/// <summary>What a file dialog answers: whether the user confirmed, and the chosen paths in the dialog's order.</summary>
public readonly record struct FileBrowserResult(bool Success, IReadOnlyList<string> Result)
{
    public static FileBrowserResult Cancelled { get; } = new(false, Array.Empty<string>());
}

/// <summary>One dialog at a time; <see cref="Opened"/> tells other parts that one is up.</summary>
public sealed class FileBrowserModel
{
    public bool Opened { get; set; }
}

/// <summary>The editor's file dialogs. They offer nothing outside the given roots (by default the start folder).</summary>
public interface IFileBrowser
{
    Task<FileBrowserResult> WaitForLoadDialogAsync(string initialPath, IReadOnlyList<string>? roots = null);

    /// <summary>Picks one folder: the dialog lists folders only and answers the folder shown.</summary>
    Task<FileBrowserResult> WaitForFolderDialogAsync(string initialPath, IReadOnlyList<string>? roots = null) => WaitForLoadDialogAsync(initialPath, roots);

    /// <param name="defaultExtension">Added to a typed name without any point, before an existing file is asked about.</param>
    Task<FileBrowserResult> WaitForSaveDialogAsync(bool allowMultiSelection, string initialPath, string? initialFilename, string title,
        string saveButtonText, IReadOnlyList<string>? roots = null, string? defaultExtension = null);
}

public enum FileDialogMode { Load, Save, Folder }

/// <summary>What one dialog is asked to show.</summary>
public sealed record FileDialogRequest(FileDialogMode Mode, IReadOnlyList<string> Roots, string InitialPath, string? InitialFilename, string Title,
    string ButtonText, bool AllowMultiSelection, string? DefaultExtension = null);

/// <summary>Shows a dialog and completes when it closes: the in-game panel, or a stand-in in tests.</summary>
public interface IFileDialog
{
    Task<FileBrowserResult> ShowAsync(FileDialogRequest request);
}

/// <summary>Marks the model while a dialog is up and passes the dialog's answer back as it is.</summary>
public sealed class FileBrowser : IFileBrowser
{
    private readonly FileBrowserModel _model;
    private readonly IFileDialog _dialog;

    public FileBrowser(FileBrowserModel model, IFileDialog dialog)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _dialog = dialog ?? throw new ArgumentNullException(nameof(dialog));
    }

    public Task<FileBrowserResult> WaitForLoadDialogAsync(string initialPath, IReadOnlyList<string>? roots = null) =>
        ShowAsync(new FileDialogRequest(FileDialogMode.Load, roots ?? [initialPath], initialPath, null, "Load", "Select", false));

    /// <summary>Without roots the whole file system is offered, starting at <paramref name="initialPath"/> or the home folder.</summary>
    public Task<FileBrowserResult> WaitForFolderDialogAsync(string initialPath, IReadOnlyList<string>? roots = null)
    {
        var start = string.IsNullOrWhiteSpace(initialPath) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : initialPath;
        if (string.IsNullOrWhiteSpace(start)) start = Path.GetTempPath();
        var root = Path.GetPathRoot(Path.GetFullPath(start)) ?? "/";
        return ShowAsync(new FileDialogRequest(FileDialogMode.Folder, roots ?? [root], start, null, "Load", "Select", false));
    }

    public Task<FileBrowserResult> WaitForSaveDialogAsync(bool allowMultiSelection, string initialPath, string? initialFilename, string title,
        string saveButtonText, IReadOnlyList<string>? roots = null, string? defaultExtension = null) =>
        ShowAsync(new FileDialogRequest(FileDialogMode.Save, roots ?? [initialPath], initialPath, initialFilename, title, saveButtonText, allowMultiSelection,
            defaultExtension));

    private async Task<FileBrowserResult> ShowAsync(FileDialogRequest request)
    {
        _model.Opened = true;
        try
        {
            return await _dialog.ShowAsync(request);
        }
        finally
        {
            _model.Opened = false;
        }
    }
}

/// <summary>One row of a folder listing.</summary>
public sealed record FileBrowserEntry(string Name, string FullPath, bool IsFolder);

/// <summary>
/// The navigation of a file dialog over a few root folders: folders first, then files, by name; ".meta" side files,
/// hidden names and links are left out, and nothing above a root can be reached or named. With more than one root
/// the top level lists the roots themselves.
/// </summary>
public sealed class FileBrowserListing
{
    public const string HiddenExtension = ".meta";

    private readonly List<string> _roots;

    public FileBrowserListing(IEnumerable<string> roots, string? initialPath = null, bool foldersOnly = false)
    {
        FoldersOnly = foldersOnly;
        _roots = roots.Where(r => !string.IsNullOrWhiteSpace(r)).Select(Full).Distinct(StringComparer.Ordinal).ToList();
        if (_roots.Count == 0) throw new ArgumentException("a file dialog needs a root folder", nameof(roots));
        var start = initialPath == null ? null : Full(initialPath);
        CurrentFolder = start != null && IsInsideRoots(start) && Directory.Exists(start) ? start : _roots.Count == 1 ? _roots[0] : null;
        Refresh();
    }

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Files are left out: the dialog picks a folder.</summary>
    public bool FoldersOnly { get; }

    /// <summary>The folder shown; none while the roots themselves are listed.</summary>
    public string? CurrentFolder { get; private set; }

    public IReadOnlyList<FileBrowserEntry> Entries { get; private set; } = Array.Empty<FileBrowserEntry>();

    public bool CanGoUp => CurrentFolder != null && (!_roots.Contains(CurrentFolder) || _roots.Count > 1);

    public bool IsInsideRoots(string path)
    {
        var full = Full(path);
        return _roots.Any(r => full == r || full.StartsWith(Path.EndsInDirectorySeparator(r) ? r : r + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    public bool Enter(FileBrowserEntry entry)
    {
        if (!entry.IsFolder || !IsInsideRoots(entry.FullPath) || !Directory.Exists(entry.FullPath)) return false;
        CurrentFolder = Full(entry.FullPath);
        Refresh();
        return true;
    }

    public bool Up()
    {
        if (!CanGoUp) return false;
        CurrentFolder = _roots.Contains(CurrentFolder!) ? null : Path.GetDirectoryName(CurrentFolder!);
        Refresh();
        return true;
    }

    /// <summary>The path a typed name gives in the shown folder; refused for anything but a plain name.</summary>
    public bool TryNameInFolder(string? name, out string path, out string error, string? defaultExtension = null)
    {
        path = "";
        error = "";
        var trimmed = name?.Trim() ?? "";
        if (CurrentFolder == null)
        {
            error = "Open a folder first";
            return false;
        }
        if (trimmed.Length == 0 || trimmed is "." or ".." || trimmed.StartsWith('.') || trimmed.IndexOfAny(['/', '\\']) >= 0
            || trimmed.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            error = "Type a file name without folders";
            return false;
        }
        path = Path.Combine(CurrentFolder, defaultExtension != null && !trimmed.Contains('.', StringComparison.Ordinal) ? trimmed + defaultExtension : trimmed);
        return true;
    }

    public void Refresh()
    {
        if (CurrentFolder == null)
        {
            Entries = _roots.Where(Directory.Exists).Select(r => new FileBrowserEntry(r, r, true)).ToList();
            return;
        }
        var entries = new List<FileBrowserEntry>();
        try
        {
            var folder = new DirectoryInfo(CurrentFolder);
            foreach (var info in folder.EnumerateFileSystemInfos())
            {
                if (info.LinkTarget != null || info.Name.StartsWith('.')) continue;
                var isFolder = info is DirectoryInfo;
                if (!isFolder && FoldersOnly) continue;
                if (!isFolder && info.Name.EndsWith(HiddenExtension, StringComparison.OrdinalIgnoreCase)) continue;
                entries.Add(new FileBrowserEntry(info.Name, info.FullName, isFolder));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed shows empty.
        }
        Entries = entries.OrderByDescending(e => e.IsFolder).ThenBy(e => e.Name, StringComparer.OrdinalIgnoreCase).ToList();
    }

    private static string Full(string path)
    {
        var full = Path.GetFullPath(path);
        // The file system's root keeps its separator.
        return full == Path.GetPathRoot(full) ? full : Path.TrimEndingDirectorySeparator(full);
    }
}
