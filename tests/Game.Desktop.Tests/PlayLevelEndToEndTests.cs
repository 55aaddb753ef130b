using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window on a sample level, played with the system's pointer through xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayLevelEndToEndTests
{
    private const string SampleLevel = "content/devtools/shooter_sample.json";
    private const int Frames = 900;

    // The camera shows 19.2 world units over the canvas height, centred on the origin.
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;

    private readonly DisplayFixture _display;

    public PlayLevelEndToEndTests(DisplayFixture display) => _display = display;

    private static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

    // The sample's grid hangs from y 7.6; its cells are one unit wide and 0.866 apart, odd rows shifted by a half.
    private static Vector2 WorldOfCell(int x, int y) => new(-4.5f + x + (y % 2) * 0.5f, 7.1f - 0.866f * y);

    [SkippableFact]
    public void APlayerDragsAndReleases_TheShotSnaps_ItsGroupPops_AndTheCounterGoesDown()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-play-").FullName;
        try
        {
            // Debug lines (the shots counter) and the analysis' dump of every turn: the switches the developers use.
            File.WriteAllText(Path.Combine(dir, "preferences.json"),
                """{ "ZolvoLogger.LogLevel": { "int": 2 }, "PerformanceDiagnosticsEnabled.Enabled": { "int": 1 } }""");
            var shot = Path.Combine(dir, "last.png");
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", SampleLevel, "--window-pos", "0,0", "--frames", Frames.ToString(),
                "--data-dir", dir, "--screenshot", shot);

            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("BubbleLevelController: Initiated level")),
                $"the level did not start\n{Tail(log)}");
            // The shooter's bubbles grow into their slots after the intro.
            Thread.Sleep(600);
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
            var size = new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT"));
            var box = Letterbox.Fit(size, Canvas);
            string[] At(Vector2 world)
            {
                var p = box.CanvasToWindow(CanvasOf(world));
                return ["mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString()];
            }

            // Under the two reds of row 2: the free cell (0, 3).
            Run(xdotool!, At(new Vector2(0f, -4f)));
            Thread.Sleep(150);
            Run(xdotool!, "mousedown", "1");
            Thread.Sleep(150);
            Run(xdotool!, At(WorldOfCell(0, 3)));
            Thread.Sleep(300);
            Run(xdotool!, "mouseup", "1");

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish its frames");
            var stdout = game.StandardOutput.ReadToEnd();
            Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"\n{game.StandardError.ReadToEnd()}");
            Assert.Matches(@"(?m)^frames=900 avg_fps=\d+(\.\d+)?$", stdout);
            Console.WriteLine(Regex.Match(stdout, @"frames=\d+ avg_fps=[\d.]+").Value);

            var text = File.ReadAllText(log);
            Assert.Contains("Snapped bubble. Type: Red | GridCoordinates: (0, 3)", text);
            // The analysis dump lists one line per popped item: "<trigger> <item> SequentialPop".
            var pops = Regex.Matches(text, @"(?m)^\S+ \S+ (Sequential)?Pop$").Count;
            Assert.True(pops >= 3, $"the turn pops the three reds, pops=\"{pops}\"\n{Tail(log)}");
            Assert.Contains("BubbleShooterShotsLeftPresenter: Bubble taken from shooter, gridItemType=\"Red\" ShotsLeft=\"19\"", text);
            Assert.DoesNotContain("[Error]", text);

            // The reds' cells show the board again; their blue neighbour stays.
            var image = new ImageFile(shot);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            foreach (var cell in new[] { (0, 2), (1, 2), (0, 3) })
                Assert.True(!IsRed(Sample(image, WorldOfCell(cell.Item1, cell.Item2))), $"cell=\"{cell}\" is still red");
            Assert.True(IsBlue(Sample(image, WorldOfCell(2, 2))), "the blue next to the reds is gone");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Raylib_cs.Color Sample(ImageFile image, Vector2 world)
    {
        // A little off the centre: the bubble's mark sits there.
        var p = CanvasOf(world + new Vector2(0.25f, 0.2f));
        return image[(int)p.X, (int)p.Y];
    }

    private static bool IsRed(Raylib_cs.Color c) => c.R > 150 && c.G < 110 && c.B < 110;

    private static bool IsBlue(Raylib_cs.Color c) => c.B > 150 && c.R < 120;

    internal static Process StartGame(params string[] args)
    {
        Assert.True(File.Exists(GameProcess.GameDll), $"game not built next to the tests path=\"{GameProcess.GameDll}\"");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    internal static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{file} {string.Join(' ', args)} did not end");
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    internal static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    internal static int Field(string shell, string name) =>
        int.Parse(Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value);

    internal static string Tail(string path) =>
        File.Exists(path) ? string.Join('\n', File.ReadLines(path).Where(l => !l.Contains("Raylib")).TakeLast(20)) : "(no log)";

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
