using System.Diagnostics;

namespace Bubbles.Desktop.Tests;

/// <summary>Runs the built game (Bubbles.dll, copied next to this test assembly) as a child process.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Bubbles.dll");

    /// <summary>Names a game executable (the natively compiled copy) the tests start instead of the JIT build.</summary>
    public const string ExecutableVariable = "BUBBLES_GAME_EXE";

    /// <summary>The natively compiled copy a Release build leaves with BubblesNativeAot=true, when there is one.</summary>
    public static string? NativeCopy
    {
        get
        {
            // tests/Game.Desktop.Tests/bin/<Configuration>/net10.0/ -> src/Game.Desktop/bin/<Configuration>/net10.0/fast/
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = dir.Parent?.Name;
            var root = RepositoryRoot;
            if (root == null || configuration == null) return null;
            var fast = Path.Combine(root, "src", "Game.Desktop", "bin", configuration, dir.Name, "fast");
            // A ready-to-run copy has its Bubbles.dll beside the launcher; the native one is the executable alone.
            var exe = Path.Combine(fast, "Bubbles");
            return File.Exists(exe) && !File.Exists(Path.Combine(fast, "Bubbles.dll")) ? exe : null;
        }
    }

    /// <summary>The repository the tests were built in (the folder holding Bubbles.sln above theirs), or null.</summary>
    public static string? RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return dir.FullName;
            return null;
        }
    }

    public readonly record struct Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs the game with DISPLAY set to <paramref name="display"/>, or without DISPLAY when it is null.</summary>
    public static Result Run(string? display, params string[] args) => Finish(Process.Start(Info(display, null, args))!);

    /// <summary>Starts this executable (not the JIT build) in the folder of the tests and leaves it running.</summary>
    public static Process StartExecutable(string executable, string? display, params string[] args) =>
        Process.Start(Info(display, AppContext.BaseDirectory, args, executable))!;

    /// <summary>Runs the game as <see cref="Run(string?, string[])"/> with these variables added to its environment.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string> environment, string? display, params string[] args)
    {
        var info = Info(display, null, args);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return Finish(Process.Start(info)!);
    }

    /// <summary>Starts the game in the folder of the tests (where content/ is) and leaves it running.</summary>
    public static Process Start(string? display, params string[] args) => Process.Start(Info(display, AppContext.BaseDirectory, args))!;

    /// <summary>Waits for a started game to end and collects its output; kills it and fails the test when it hangs.</summary>
    public static Result Finish(Process game)
    {
        using (game)
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(Timeout))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not exit within {Timeout.TotalSeconds} s, args=\"{string.Join(' ', game.StartInfo.ArgumentList.Skip(1))}\"");
            }
            game.WaitForExit();
            return new Result(game.ExitCode, stdout.Result, stderr.Result);
        }
    }

    private static ProcessStartInfo Info(string? display, string? workingDirectory, string[] args, string? executable = null)
    {
        executable ??= Environment.GetEnvironmentVariable(ExecutableVariable) is { Length: > 0 } named ? named : null;
        if (executable != null) Assert.True(File.Exists(executable), $"game executable not found path=\"{executable}\"");
        else Assert.True(File.Exists(GameDll), $"game not built next to the tests path=\"{GameDll}\"");
        var info = new ProcessStartInfo(executable ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        if (executable == null) info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        return info;
    }
}
