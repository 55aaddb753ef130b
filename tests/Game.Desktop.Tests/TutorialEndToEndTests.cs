using System.Diagnostics;
using System.Numerics;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.PlayLevelEndToEndTests;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The in-level tutorial in the real game, played with xdotool: the first level of a new player from the title
/// screen (its popup holds the level's introduction, then the aim overlay waits for the first aim), and the swap
/// level (its overlay ends on a swap). Screenshots of each overlay are kept under screenshots/ next to the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialEndToEndTests
{
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;
    private const string IntroFinished = "TutorialController: the introduction finished";

    private readonly DisplayFixture _display;

    public TutorialEndToEndTests(DisplayFixture display) => _display = display;

    private static string ShotsFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [SkippableFact]
    public void ANewPlayersFirstLevel_ThePopupHoldsTheIntro_ThenTheAimOverlayWaitsForTheFirstAim()
    {
        var xdotool = Prepare();
        var dir = NewDataDir("bubbles-tutorial-aim-");
        try
        {
            var log = Path.Combine(dir, "game.log");
            // The terms were agreed in an earlier run: the start-up goes on into the lobby, whose Play starts level 1.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "Init.TermsAndConditions.Agreed": { "int": 1 } }""");
            using var game = Start("--dev", "--window-pos", "0,0", "--data-dir", dir);
            var (window, size) = Window(xdotool);
            Assert.True(WaitFor(() => LogHas(log, "AppInitCommand: lobby shown")), $"the lobby did not show\n{Tail(log)}");
            var shown = new System.Text.RegularExpressions.Regex(@"LobbyVistasWindow: shown level=""(\d+)"", playButton=""(\d+),(\d+)""");
            Assert.True(WaitFor(() => shown.IsMatch(File.ReadAllText(log))), Tail(log));
            var play = shown.Match(File.ReadAllText(log));
            var at = Letterbox.Fit(size, Canvas).CanvasToWindow(new Vector2(int.Parse(play.Groups[2].Value), int.Parse(play.Groups[3].Value)));
            Click(xdotool, (int)MathF.Round(at.X), (int)MathF.Round(at.Y));
            Assert.True(WaitFor(() => LogHas(log, "window opened id=\"LevelIntroPopup\"")), $"no level intro popup\n{Tail(log)}");
            Thread.Sleep(800);
            Key(xdotool, "Return");
            Assert.True(WaitFor(() => LogHas(log, "window opened id=\"TutorialPopup\"")), $"no tutorial popup\n{Tail(log)}");
            Thread.Sleep(1500);
            Assert.False(LogHas(log, IntroFinished), "the introduction finished under the tutorial popup");
            ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_aim_popup.png"));
            var before = GridBrightness(size);

            Key(xdotool, "Return");
            Assert.True(WaitFor(() => LogHas(log, "ShowBubbleAimTutorialPresenter: overlay shown")), $"no aim overlay\n{Tail(log)}");
            Thread.Sleep(300);
            var overlay = ScreenGrab.Take();
            overlay.Save(Path.Combine(ShotsFolder, "tutorial_aim_overlay.png"));
            var dimmed = overlay.Brightness(0, (int)(size.Y * 0.12f), (int)size.X, (int)(size.Y * 0.3f));
            Assert.True(dimmed < before * 0.6, $"the overlay does not darken the grid, before=\"{before}\", with=\"{dimmed}\"");
            // The cut-out over the shooter stays clear.
            var shooter = WindowOf(size, new Vector2(0f, -8f));
            var clear = overlay.Brightness((int)shooter.X - 12, (int)shooter.Y - 12, (int)shooter.X + 12, (int)shooter.Y + 12);
            Assert.True(clear > dimmed, $"the cut-out is not clear, cutout=\"{clear}\", around=\"{dimmed}\"");
            Thread.Sleep(1000);
            Assert.False(LogHas(log, "ShowBubbleAimTutorialPresenter: overlay done"), "the overlay ended without an aim");

            Move(xdotool, size, new Vector2(0f, -4f));
            Run(xdotool, "mousedown", "1");
            Thread.Sleep(150);
            Move(xdotool, size, new Vector2(1.5f, 1f));
            Assert.True(WaitFor(() => LogHas(log, "ShowBubbleAimTutorialPresenter: overlay done")), $"the first aim did not end the overlay\n{Tail(log)}");
            Thread.Sleep(1300);
            var after = GridBrightness(size);
            ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_aim_done.png"));
            Run(xdotool, "mouseup", "1");
            Assert.True(WaitFor(() => LogHas(log, "Snapped bubble.")), $"the shot did not land\n{Tail(log)}");
            Assert.True(after > dimmed * 1.4, $"the overlay stayed, with=\"{dimmed}\", after=\"{after}\"");
            Thread.Sleep(500);
            Stop(game);

            var text = File.ReadAllText(log);
            // The popup's close hands the introduction on before the popup's own closing ends.
            AssertInOrder(text, "Starting level: 1  level_001 ", "window opened id=\"TutorialPopup\"", IntroFinished, "window closed id=\"TutorialPopup\"");
            AssertInOrder(text, IntroFinished,
                "ShowBubbleAimTutorialPresenter: overlay shown, step=\"ShootInteractive\", subStep=\"0\"",
                "ShowBubbleAimTutorialPresenter: overlay done", "Snapped bubble.");
            Assert.DoesNotContain("[Error]", text);
            Assert.DoesNotContain("State was not unlocked", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void TheSwapLevel_ItsPopupThenTheSwapOverlay_EndsOnASwap()
    {
        var xdotool = Prepare();
        var dir = NewDataDir("bubbles-tutorial-swap-");
        try
        {
            var log = Path.Combine(dir, "game.log");
            using var game = Start("--dev", "--level", "content/levels/level_002.json", "--window-pos", "0,0", "--data-dir", dir);
            var (_, size) = Window(xdotool);
            Assert.True(WaitFor(() => LogHas(log, "window opened id=\"TutorialPopup\"")), $"no tutorial popup\n{Tail(log)}");
            Thread.Sleep(1200);
            Key(xdotool, "Return");
            Assert.True(WaitFor(() => LogHas(log, "ShowBubblesShooterTutorialPresenter: overlay shown")), $"no swap overlay\n{Tail(log)}");
            Thread.Sleep(300);
            ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_swap_overlay.png"));
            Thread.Sleep(700);
            Assert.False(LogHas(log, "ShowBubblesShooterTutorialPresenter: overlay done"), "the overlay ended without a swap");

            Key(xdotool, "space");
            Assert.True(WaitFor(() => LogHas(log, "ShowBubblesShooterTutorialPresenter: overlay done")), $"the swap did not end the overlay\n{Tail(log)}");
            Thread.Sleep(1300);
            ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_swap_done.png"));
            Stop(game);

            var text = File.ReadAllText(log);
            AssertInOrder(text, "window opened id=\"TutorialPopup\"", IntroFinished,
                "ShowBubblesShooterTutorialPresenter: overlay shown, step=\"ShooterBubblesSwitch\", subStep=\"1\"",
                "ShowBubblesShooterTutorialPresenter: overlay done");
            Assert.DoesNotContain("[Error]", text);
            Assert.True(size.X > 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private string Prepare()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        return xdotool!;
    }

    private static string NewDataDir(string prefix) => Directory.CreateTempSubdirectory(prefix).FullName;

    private static (string Id, Vector2 Size) Window(string xdotool)
    {
        var window = Run(xdotool, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
        Thread.Sleep(1500);
        var geometry = Run(xdotool, "getwindowgeometry", "--shell", window);
        return (window, new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")));
    }

    private static Vector2 WindowOf(Vector2 size, Vector2 world) =>
        Letterbox.Fit(size, Canvas).CanvasToWindow(new Vector2(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit));

    private static double GridBrightness(Vector2 size) => ScreenGrab.Take().Brightness(0, (int)(size.Y * 0.12f), (int)size.X, (int)(size.Y * 0.3f));

    private static void Move(string xdotool, Vector2 size, Vector2 world)
    {
        var p = WindowOf(size, world);
        Run(xdotool, "mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString());
        Thread.Sleep(150);
    }

    private static void Click(string xdotool, int x, int y)
    {
        Run(xdotool, "mousemove", "--sync", x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run(xdotool, "mousedown", "1");
        Thread.Sleep(120);
        Run(xdotool, "mouseup", "1");
    }

    private static void Key(string xdotool, string key)
    {
        Run(xdotool, "keydown", key);
        Thread.Sleep(150);
        Run(xdotool, "keyup", key);
    }

    private static Process Start(params string[] args)
    {
        var game = StartGame(args);
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private static void Stop(Process game)
    {
        Run("kill", "-TERM", game.Id.ToString());
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop on SIGTERM");
        Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"");
    }

    private static bool LogHas(string log, string text)
    {
        try
        {
            return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing or out of order: \"{part}\"");
            at = found + part.Length;
        }
    }
}
