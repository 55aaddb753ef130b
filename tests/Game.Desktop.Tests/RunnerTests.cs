/*
 * Runs DesktopRunner against a ScriptedHost whose failures and quit request come from a table of
 * cases, then checks the exit code, the number of frames run and the exceptions logged. Each case
 * parses the same command line, a budget of eight frames, so only the host's script decides which
 * ending is reached.
 */
using Engine.Logging;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RunnerTests
{
    private readonly DisplayFixture _display;

    public RunnerTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    /// <summary>
    /// In the third case frames 2, 3 and 4 throw, so the run ends at frame 4. In the fourth, frames
    /// 3 and 6 succeed and break up the failing pairs, so no three are consecutive.
    /// </summary>
    public static TheoryData<string, Func<int, bool>?, int, int, int> Cases => new()
    {
        // name, failing frames, quit after, expected exit code, expected frames run (budget is 8)
        { "runs the frame budget", null, -1, DesktopRunner.ExitOk, 8 },
        { "stops when the game quits", null, 3, DesktopRunner.ExitOk, 3 },
        { "gives up after three failures in a row", f => f >= 2, -1, DesktopRunner.ExitFailed, 4 },
        { "survives failures that are not in a row", f => f % 3 != 0, -1, DesktopRunner.ExitOk, 8 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Run_EndsOnBudgetQuitOrRepeatedFailure(string name, Func<int, bool>? fails, int quitAfter, int exitCode, int frames)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var host = new ScriptedHost { Fails = fails, QuitAfter = quitAfter };
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var options = DesktopOptions.Parse(new[] { "--frames", "8", "--hidden" }, out _)!;

            Assert.True(exitCode == DesktopRunner.Run(host, options), name);
            Assert.Equal(frames, host.Frames);
            var failures = log.Entries.Count(e => e.Exception is InvalidOperationException);
            // The script is replayed over the frames that ran, so each throw must be logged
            // exactly once: 3 entries for the third case, 6 for the fourth.
            Assert.Equal(fails == null ? 0 : Enumerable.Range(1, frames).Count(fails), failures);
        }
        finally
        {
            // The sink is registered on the static Log, so it is removed even when an assertion
            // throws; otherwise it would go on collecting entries from later tests.
            Log.RemoveSink(log);
        }
    }
}
