namespace Engine.Core;

/// <summary>Where the app keeps its persistent data (saves, downloads, logs).</summary>
public static class AppPaths
{
    public const string AppFolderName = "BubbleVistas";

    private static string? _override;

    /// <summary>The data folder, created on first use: the user's local app data folder unless overridden.</summary>
    public static string DataDirectory
    {
        get
        {
            var dir = _override ?? DefaultDataDirectory();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Where the data folder is, without creating it (to check it first).</summary>
    public static string DataDirectoryPath => _override ?? DefaultDataDirectory();

    /// <summary>Uses <paramref name="directory"/> instead of the default (the --data-dir option); null goes back to the default.</summary>
    public static void SetDataDirectory(string? directory) =>
        _override = string.IsNullOrWhiteSpace(directory) ? null : Path.GetFullPath(directory);

    /// <summary>A path inside the data folder (the folder itself is created, the subfolders are not).</summary>
    public static string Combine(params string[] parts) => Path.Combine([DataDirectory, .. parts]);

    private static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // No home folder (some CI users): keep the data beside the executable rather than in the working directory.
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, AppFolderName);
    }
}
