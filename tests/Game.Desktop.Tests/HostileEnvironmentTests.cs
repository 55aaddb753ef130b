using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>A small file system of our own: a tmpfs mounted for the test (root only), unmounted at the end.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Null, with the reason, where mounting is not allowed (not root, or no mount in a container).</summary>
    public static SmallDisk? Mount(string options, out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            failure = "a small tmpfs needs root to mount; the log sink's full-disk unit test covers the sink alone";
            return null;
        }
        var path = Directory.CreateTempSubdirectory("bubbles-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path) != 0)
        {
            Directory.Delete(path);
            failure = "mount -t tmpfs failed here (a container without the right); the log sink's full-disk unit test covers the sink alone";
            return null;
        }
        return new SmallDisk(path);
    }

    /// <summary>Fills the disk, then frees <paramref name="leaveBytes"/> of it again.</summary>
    public void FillLeaving(int leaveBytes)
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using (var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            var block = new byte[4096];
            try { while (true) stream.Write(block); }
            catch (IOException) { /* full */ }
        }
        using (var stream = new FileStream(filler, FileMode.Open, FileAccess.Write)) stream.SetLength(Math.Max(0, stream.Length - leaveBytes));
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { /* left for the system's temp cleaning */ }
    }

    public static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}

/// <summary>The data folder is checked before any window: these need no display.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bubbles-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("file", "a file is in its place")]
    [InlineData("log-folder", "\"game.log\" in it is a folder, not a file")]
    [InlineData("prefs-folder", "\"preferences.json\" in it is a folder, not a file")]
    [InlineData("read-only", "it is read-only")]
    public void A_data_folder_that_cannot_be_used_is_refused_in_one_line(string kind, string problem)
    {
        var folder = Path.Combine(_dir, "data");
        using var disk = kind == "read-only" ? MakeReadOnly(folder) : null;
        switch (kind)
        {
            case "file": File.WriteAllText(folder, "not a folder"); break;
            case "log-folder": Directory.CreateDirectory(Path.Combine(folder, "game.log")); break;
            case "prefs-folder": Directory.CreateDirectory(Path.Combine(folder, "preferences.json")); break;
        }

        // No display on purpose: the folder is refused before the game looks for one.
        var result = GameProcess.Run(null, "--frames", "1", "--data-dir", folder);

        Assert.Equal(DesktopRunner.ExitDataFolder, result.ExitCode);
        var line = Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Bubbles: the data folder cannot be used folder=\"{folder}\", problem=\"{problem}\"", line);
    }

    private static IDisposable? MakeReadOnly(string folder)
    {
        Directory.CreateDirectory(folder);
        if (Environment.UserName != "root")
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return null;
        }
        // Root writes through any mode bits: a read-only mount is what stops it.
        var disk = SmallDisk.Mount("ro,size=64k", out var failure);
        Skip.If(disk == null, failure);
        var bound = SmallDisk.Run("mount", "--bind", disk.Path, folder) == 0;
        var unmount = new Unmount(folder, disk, bound);
        if (!bound || SmallDisk.Run("mount", "-o", "remount,bind,ro", folder) != 0)
        {
            unmount.Dispose();
            Skip.If(true, "a read-only bind mount failed here; nothing else stops root from writing");
        }
        return unmount;
    }

    private sealed class Unmount(string folder, SmallDisk disk, bool bound) : IDisposable
    {
        public void Dispose()
        {
            if (bound) SmallDisk.Run("umount", "-l", folder);
            disk.Dispose();
        }
    }
}

/// <summary>The real game on a full disk and under signals.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostileEnvironmentTests
{
    private const string SampleLevel = "content/devtools/shooter_sample.json";
    private static readonly Regex WholeLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] ");

    private readonly DisplayFixture _display;

    public HostileEnvironmentTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void On_a_full_disk_the_log_keeps_whole_lines_the_trouble_is_told_once_and_the_screenshot_fails()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var disk = SmallDisk.Mount("size=256k", out var failure);
        Skip.If(disk == null, failure);
        disk.FillLeaving(12 * 1024);
        // Debug lines for every shot: far more log than the disk has room for.
        File.WriteAllText(Path.Combine(disk.Path, "preferences.json"), """{ "ZolvoLogger.LogLevel": { "int": 2 } }""");
        var shot = Path.Combine(disk.Path, "shot.png");

        // An outside server address keeps the embedded server's database off the small disk: this is about the log.
        var result = GameProcess.Finish(GameProcess.Start(_display.Display, "--dev", "--hidden", "--level", SampleLevel, "--shots", "15", "--frames", "400",
            "--data-dir", disk.Path, "--screenshot", shot, "--server", "http://127.0.0.1:9"));

        Assert.True(result.ExitCode == DesktopRunner.ExitFailed, $"exit=\"{result.ExitCode}\"\n{result.StdErr}");
        // Told once per spell of trouble, not once per dropped line: a spell may end for a moment when another
        // file's failed write (the preferences' temporary file) gives its few bytes back.
        Assert.InRange(Regex.Matches(result.StdErr, "FileLogSink: cannot write the log").Count, 1, 3);
        Assert.DoesNotContain("Log: sink failed", result.StdErr);
        Assert.Contains("the screenshot", result.StdErr);
        Assert.False(File.Exists(shot), "no empty or cut screenshot is left under the asked name");
        Assert.Empty(Directory.GetFiles(disk.Path, "*.partial*"));
        var log = File.ReadAllText(Path.Combine(disk.Path, "game.log"));
        Assert.True(log.Length > 0 && log.EndsWith('\n'), "the log ends on a whole line");
        // Exception lines follow their entry; every line that looks like the start of an entry must be whole.
        Assert.All(log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("20", StringComparison.Ordinal)),
            l => Assert.Matches(WholeLine, l));
    }

    [SkippableFact]
    public void A_disk_that_fills_during_play_is_told_the_win_is_kept_and_saved_once_there_is_room()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var disk = SmallDisk.Mount("size=4m", out var failure);
        Skip.If(disk == null, failure);
        File.WriteAllText(Path.Combine(disk.Path, "preferences.json"), DataFolder.TermsAgreed);
        var prefs = Path.Combine(disk.Path, "preferences.json");
        var log = new GameLog(Path.Combine(disk.Path, "game.log"));

        using var game = GameRun.Start("--dev", "--hidden", "--level", "content/levels/level_001.json", "--shots-at", "0_4:0,4_4:1,8_4:2",
            "--data-dir", disk.Path, "--server", "http://127.0.0.1:9");
        Assert.True(log.WaitFor("Starting level: "), $"the level did not start\n{log.Tail()}");
        disk.FillLeaving(0);
        Assert.True(WindowTest.WaitFor(() => game.Output.Contains("window opened windowId=\"ProgressNotSavedWindow\"", StringComparison.Ordinal)),
            $"the player was not told\n{game.Output}");
        Assert.DoesNotContain("\"UserStars\"", File.ReadAllText(prefs));

        File.Delete(Path.Combine(disk.Path, "filler"));
        Assert.True(WindowTest.WaitFor(() => game.Output.Contains("ProgressSaveWatcher: the progress is saved again", StringComparison.Ordinal), 20),
            $"the save was not tried again\n{game.Output}");
        Assert.Matches("\"UserStars\":\\s*\\{\\s*\"int\":\\s*1\\b", File.ReadAllText(prefs));
        game.StopCleanly();
    }

    [SkippableFact]
    public void A_full_disk_at_the_first_start_is_named_not_taken_for_a_lost_connection()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var disk = SmallDisk.Mount("size=1m", out var failure);
        Skip.If(disk == null, failure);
        File.WriteAllText(Path.Combine(disk.Path, "preferences.json"), DataFolder.TermsAgreed);
        disk.FillLeaving(0);

        using var game = GameRun.Start("--hidden", "--data-dir", disk.Path);
        Assert.True(WindowTest.WaitFor(() => game.Output.Contains("window opened windowId=\"NetworkIssuesWindow\"", StringComparison.Ordinal)),
            $"no window\n{game.Output}\n{game.Errors}");
        // Warnings go to standard error.
        Assert.True(WindowTest.WaitFor(() => game.Errors.Contains("not a connection problem title=\"Server did not start\"", StringComparison.Ordinal), 10),
            game.Errors);
        game.StopCleanly();
    }

    private static bool IgnoresInterrupt()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_game_like_a_window_close(string signal)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        // A background job of a plain shell ignores SIGINT, and the game inherits that, as every program does.
        Skip.If(signal == "INT" && IgnoresInterrupt(), "SIGINT is ignored by this process (started as a background job)");
        var dir = Directory.CreateTempSubdirectory("bubbles-signal-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var log = Path.Combine(dir, "game.log");
            using var game = GameProcess.Start(_display.Display, "--hidden", "--data-dir", dir, "--screenshot", shot);
            var clock = Stopwatch.StartNew();
            // The log is opened once the signal handlers are in place, just before the first frame.
            while (!File.Exists(log) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            Thread.Sleep(500);

            Assert.Equal(0, SmallDisk.Run("kill", "-" + signal, game.Id.ToString()));
            var result = GameProcess.Finish(game);

            Assert.True(result.ExitCode == DesktopRunner.ExitOk, $"exit=\"{result.ExitCode}\"\n{result.StdErr}");
            Assert.Matches(@"(?m)^frames=\d+ avg_fps=", result.StdOut);
            Assert.True(new FileInfo(shot).Length > 0, "the last frame is saved, as on a close");
            Assert.Contains($"DesktopRunner: stopping on a signal signal=\"SIG{signal}\"", File.ReadAllText(log));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
