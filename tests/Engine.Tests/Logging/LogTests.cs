/*
 * Checks where log lines end up: the console sink's two streams, the file sink's appending,
 * rotation and behaviour on a full disk, and the per-thread capture. It also covers the
 * overridable data directory. Sinks are mostly written to directly, with string writers or
 * temporary files in place of the real targets; only the capture test goes through the static Log.
 * Tests that touch the disk use a uniquely named folder and remove it in a finally block.
 */
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void ConsoleSink_SendsWarningsAndErrorsToStandardError(LogLevel level, bool toError)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        new ConsoleLogSink(stdout, stderr).Write(new LogEntry(level, "Thing: happened", null, null, null));
        // The line must be in one writer and the other must stay empty, so a sink that wrote to
        // both would fail as well.
        Assert.Equal($"[{level}] Thing: happened" + Environment.NewLine, (toError ? stderr : stdout).ToString());
        Assert.Equal("", (toError ? stdout : stderr).ToString());
    }

    [Fact]
    public void FileSink_AppendsFlushedLines()
    {
        var path = Path.Combine(Path.GetTempPath(), "log-tests-" + Guid.NewGuid().ToString("N"), "game.log");
        try
        {
            // The file already has content, which shows that opening the sink appends to it
            // instead of truncating it.
            File.WriteAllText(EnsureDir(path), "earlier run" + Environment.NewLine);
            using (var sink = new FileLogSink(path))
            {
                sink.Write(new LogEntry(LogLevel.Warning, "A: one", null, null, null));
                sink.Write(new LogEntry(LogLevel.Error, "B: two", null, new InvalidOperationException("why"), null));
                // Read while still open: every line is already on disk.
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                var text = reader.ReadToEnd();
                Assert.StartsWith("earlier run", text);
                Assert.Matches(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Warning\] A: one", text);
                Assert.Contains("[Error] B: two", text);
                Assert.Contains("InvalidOperationException: why", text);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void CaptureThread_TakesOnlyThisThreadsLines_UntilDisposed()
    {
        var outer = new MemoryLogSink();
        var inner = new MemoryLogSink();
        using (Log.CaptureThread(outer))
        {
            // The inner capture takes over from the outer one while it lives, and disposing it
            // hands the thread back: the outer sink gets only the line logged afterwards.
            using (Log.CaptureThread(inner))
            {
                Log.Warning("T: inner");
                var worker = new Thread(() => Log.Info("T: other thread"));
                worker.Start();
                // Waiting here makes sure the worker has logged while both captures are still
                // open; its line must reach neither sink.
                worker.Join();
            }
            Log.Error("T: outer");
        }
        Assert.Equal(["T: inner"], inner.Entries.Select(e => e.Message));
        Assert.Equal(["T: outer"], outer.Entries.Select(e => e.Message));
    }

    [Fact]
    public void DataDirectory_IsOverridable_AndCreatedOnDemand()
    {
        var dir = Path.Combine(Path.GetTempPath(), "data-dir-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppPaths.SetDataDirectory(dir);
            // Setting the directory creates nothing; the folder appears only once Combine asks for
            // a path in it.
            Assert.False(Directory.Exists(dir));
            Assert.Equal(Path.Combine(dir, "prefs.json"), AppPaths.Combine("prefs.json"));
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            // The override is static and would outlive this test, so it is taken back even when an
            // assertion fails.
            AppPaths.SetDataDirectory(null);
            if (Directory.Exists(dir)) Directory.Delete(dir);
        }
    }

    [Fact]
    public void FileSink_RotatesPastItsLimit_KeepingWholeLinesAndTwoOldFiles()
    {
        var dir = Directory.CreateTempSubdirectory("log-rotate-").FullName;
        try
        {
            var path = Path.Combine(dir, "game.log");
            // Each line is a little over 50 bytes, so 200 of them make about 10,000 bytes, more
            // than three files of 2048 can hold. The oldest lines are therefore dropped and
            // numbers[0] is above 0.
            using (var sink = new FileLogSink(path, maxBytes: 2048, keepFiles: 2))
                for (var i = 0; i < 200; i++) sink.Write(new LogEntry(LogLevel.Info, $"Rotate: line n=\"{i:D3}\"", null, null, null));

            Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2" }, Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order().ToArray());
            // The highest suffix is the oldest file, so reading .2, then .1, then the current one
            // gives the lines in the order they were written.
            var files = new[] { path + ".2", path + ".1", path }.Select(File.ReadAllText).ToArray();
            Assert.All(files, f => Assert.InRange(f.Length, 1, 2048));
            var numbers = files.SelectMany(f => f.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                .Select(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"^\d{4}-\d\d-\d\d \S+ \[Info\] Rotate: line n=""(\d{3})""$").Groups[1].Value))
                .ToArray();
            // Oldest first and without a gap: nothing is lost or torn inside what is kept, and the end is the last line.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
            Assert.Equal(199, numbers[^1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void FileSink_OnAFullDisk_ReportsOnce_AndDoesNotThrow()
    {
        // Without this device, as on Windows, the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return; // the device that answers every write with "no space left"
        var report = new StringWriter();
        using var sink = new FileLogSink("/dev/full", report: report);

        for (var i = 0; i < 100; i++) sink.Write(new LogEntry(LogLevel.Error, "Full: again", null, null, null));

        // A hundred failed writes must leave exactly one line in the report.
        var line = Assert.Single(report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("FileLogSink: cannot write the log, lines are dropped until it can path=\"/dev/full\"", line);
    }

    /// <summary>
    /// File.WriteAllText does not create missing folders, so the parent is made first; the path is
    /// returned to let the call sit inside the argument.
    /// </summary>
    private static string EnsureDir(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
