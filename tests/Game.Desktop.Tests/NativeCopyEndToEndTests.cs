using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The copy compiled natively ahead of time (a Release build with BubblesNativeAot=true) started itself: no JIT, and
/// only what the compiler kept of reflection, so what the JIT build finds at run time has to be there already.
/// </summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class NativeCopyEndToEndTests
{
    private readonly DisplayFixture _display;

    public NativeCopyEndToEndTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    private static string RequireNativeCopy()
    {
        var exe = GameProcess.NativeCopy;
        Skip.If(exe == null, "no natively compiled copy (build Release with -p:BubblesNativeAot=true)");
        return exe!;
    }

    [SkippableFact]
    public void SignUp_TheLobby_TheFirstLevelShotToAWin_AndAQuitOnTheSignal_WithoutAnError()
    {
        var exe = RequireNativeCopy();
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-native-");
        var log = data.Log;
        data.WritePreferences(DataFolder.TermsAgreed);
        using var game = GameRun.StartExecutable(exe, "--dev", "--shots-at", "0_4:0,4_4:1,8_4:2", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.Equal("1", LobbyPlay.StartNextLevel(window, log));
        Assert.True(log.WaitFor("Succeeded level: 1  level_001 "), $"the level was not won\n{log.Tail()}");
        Assert.True(log.WaitFor("window opened id=\"LevelCompletedVistasWindow\""), $"no completed window\n{log.Tail()}");
        Thread.Sleep(800);
        window.Key("Return");
        Assert.True(log.WaitFor("LobbyVistasWindow: shown level=\"2\""), $"not back in the lobby at level 2\n{log.Tail()}");
        game.StopCleanly();

        var text = log.Text;
        // The embedded server answered the sign-up and the level's reward went through it.
        AssertInOrder(text, "AppInitCommand: lobby shown", "Starting level: 1  level_001 ", "Succeeded level: 1  level_001 ");
        Assert.DoesNotContain("[Error]", text);
        Assert.DoesNotContain("missing native code", text + game.Errors);
        Assert.Equal(1010, data.IntPreferences()["UserCoins"]);
    }

    [SkippableFact]
    public void TheDevelopmentEditor_Opens()
    {
        var exe = RequireNativeCopy();
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-native-editor-");
        var log = data.Log;
        using var game = GameRun.StartExecutable(exe, "--dev", "--scene", "BubbleEditor", "--window-pos", "0,0", "--data-dir", data.Path);
        GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"the editor did not open\n{log.Tail()}");
        Thread.Sleep(500);
        game.StopCleanly();
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
