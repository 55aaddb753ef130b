using System.Runtime.CompilerServices;

/// <summary>
/// Every test run gets a data home of its own: the game, its server and the in-process hosts write their data
/// folder below it, never into the person's real one (where their saves are). Set before any test runs, and handed
/// down to every game a test starts. What the real folder held is noted first, so a test can check it is untouched.
/// </summary>
internal static class TestDataHome
{
    public const string AppFolderName = "BubbleVistas";

    /// <summary>The data folder the game would use for the person running the tests.</summary>
    public static string RealDataFolder { get; private set; } = "";

    /// <summary>This run's own home; the game's data folder is <see cref="AppFolderName"/> inside it.</summary>
    public static string RunHome { get; private set; } = "";

    /// <summary>What <see cref="RealDataFolder"/> held when the run began (file, size, last write); null when it did not exist.</summary>
    public static IReadOnlyList<string>? RealSnapshotAtStart { get; private set; }

#pragma warning disable CA2255 // The test assembly itself: the run's data home must be in place before anything reads it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        RealDataFolder = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);
        RealSnapshotAtStart = Snapshot(RealDataFolder);
        RunHome = Directory.CreateTempSubdirectory("bubbles-test-home-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", RunHome);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(RunHome, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    /// <summary>True when the real data folder holds what it held when the run began.</summary>
    public static bool RealFolderUntouched()
    {
        var now = Snapshot(RealDataFolder);
        return now == null || RealSnapshotAtStart == null ? now == RealSnapshotAtStart : now.SequenceEqual(RealSnapshotAtStart);
    }

    public static IReadOnlyList<string>? Snapshot(string folder)
    {
        if (!Directory.Exists(folder)) return File.Exists(folder) ? ["(a file)"] : null;
        return Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => new FileInfo(p) is { Exists: true } f ? $"{Path.GetRelativePath(folder, p)} {f.Length} {f.LastWriteTimeUtc.Ticks}" : Path.GetRelativePath(folder, p) + "/")
            .Order(StringComparer.Ordinal).ToList();
    }
}
