using System.Diagnostics;
using System.Text;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The built game running in a window for a test, started in the folder of the tests (where content/ is). Its
/// output is read as it comes: a development build echoes its log, and a full pipe would stall the game.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private GameRun(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the game on the display of the tests.</summary>
    public static GameRun Start(params string[] args) => new(GameProcess.Start(TestDisplay.Current, args));

    /// <summary>Starts this game executable (the natively compiled copy) on the display of the tests.</summary>
    public static GameRun StartExecutable(string executable, params string[] args) => new(GameProcess.StartExecutable(executable, TestDisplay.Current, args));

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Standard output so far; all of it once the game has exited.</summary>
    public string Output => Read(_output);

    public string Errors => Read(_errors);

    /// <summary>Waits for the game to end by itself (its frames run out); its output is complete when this is true.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Asserts that the game ran out its frames within <paramref name="timeout"/> and exited with 0; the failure shows <paramref name="diagnostics"/> (default: standard error).</summary>
    public void AssertFinishedCleanly(TimeSpan timeout, string what = "the game", Func<string>? diagnostics = null)
    {
        Assert.True(WaitForExit(timeout), $"{what} did not finish its frames");
        Assert.True(ExitCode == 0, $"exit=\"{ExitCode}\"\n{(diagnostics ?? (() => Errors))()}");
    }

    /// <summary>Asks the game to end as a user's system would (SIGTERM); false, and the game killed, when it would not.</summary>
    public bool Stop()
    {
        if (!_process.HasExited) NativeEnvironment.Terminate(_process.Id);
        if (WaitForExit(TimeSpan.FromSeconds(30))) return true;
        Kill();
        return false;
    }

    /// <summary>Stops the game and fails the test unless it ended on the signal, cleanly.</summary>
    public void StopCleanly()
    {
        Assert.True(Stop(), "the game did not stop on SIGTERM");
        Assert.True(ExitCode == 0, $"exit=\"{ExitCode}\"\n{Errors}");
    }

    /// <summary>SIGKILL: the game gets no chance to clean up.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>A game still running when the test ends (it failed half-way) is killed, so that its folder can go.</summary>
    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line == null) return;
        lock (to) to.Append(line).Append('\n');
    }

    private static string Read(StringBuilder from)
    {
        lock (from) return from.ToString();
    }
}
