using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The level editor in a real window: a level file opened through the in-game file browser, test-played in the
/// level scene, and back in the editor with the same level. Screenshots are kept under screenshots/.
/// </summary>
[Collection(SecondWindowCollection.Name)]
public sealed class EditorEndToEndTests
{
    private readonly DisplayFixture _display;

    public EditorEndToEndTests(SecondDisplay display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [SkippableFact]
    public void OpenAFileFromTheBrowser_PlayIt_AndLeavingTheLevelComesBackToTheSameLevel()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-editor-");
        var levels = Directory.CreateDirectory(data.File("Resources/Levels")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_031.json"), Path.Combine(levels, "my_level.json"));
        File.WriteAllText(Path.Combine(levels, "my_level.json.meta"), "side file");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--scene", "BubbleEditor", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"the editor did not open\n{log.Tail()}");
        Thread.Sleep(300);

        window.Click(Point(log, "Open"));
        Assert.True(log.WaitFor("FileBrowserWindow: ready mode=\"Load\""), $"no file browser\n{log.Tail()}");
        Thread.Sleep(800);
        var opened = Regex.Match(log.Text, "FileBrowserWindow: ready mode=\"Load\", confirm=\"(\\d+),(\\d+)\", name=\"[^\"]*\", rows=\"([^\"]*)\"");
        Assert.True(opened.Success, log.Tail());
        Assert.Equal(["my_level.json"], opened.Groups[3].Value.Split(';').Select(r => r.Split('@')[0]));
        ScreenGrab.Take().Save(Shot("editor_file_browser.png"));
        window.Click(Vector(opened.Groups[3].Value.Split('@')[1]));
        Thread.Sleep(300);
        window.Click(new Vector2(Number(opened, 1), Number(opened, 2)));
        Assert.True(log.WaitFor("BubbleEditorWindow: shown file=\"" + Path.Combine(levels, "my_level.json")), $"the level did not open\n{log.Tail()}");
        Assert.True(WaitFor(() => Regex.Matches(log.Text, "BubbleEditorWindow: ready").Count == 2), log.Tail());
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_level_open.png"));

        window.Click(Point(log, "Play"));
        Assert.True(log.WaitFor("Starting level: 0  my_level "), $"the level did not start\n{log.Tail()}");
        Thread.Sleep(1500);
        ScreenGrab.Take().Save(Shot("editor_test_play.png"));
        window.Key("Escape");
        Assert.True(WaitFor(() => Regex.Matches(log.Text, "BubbleEditorWindow: ready").Count == 3), $"not back in the editor\n{log.Tail()}");
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_back.png"));
        game.StopCleanly();

        var text = log.Text;
        AssertInOrder(text, "OpenEditorLevelCommand: opened path=", "BubbleEditorWindow: file command=\"Play\"",
            "LevelScenes: loading scene=\"Level\", from=\"BubbleEditor\"", "LevelScenes: loading scene=\"BubbleEditor\", from=\"Level\"");
        var shown = Regex.Matches(text, "BubbleEditorWindow: shown file=\"([^\"]*)\", shots=\"(\\d+)\", cells=\"(\\d+)\"");
        Assert.Equal(3, shown.Count);
        Assert.Equal((shown[1].Groups[1].Value, shown[1].Groups[2].Value, shown[1].Groups[3].Value),
            (shown[2].Groups[1].Value, shown[2].Groups[2].Value, shown[2].Groups[3].Value));
        Assert.Equal("24", shown[2].Groups[2].Value);
        Assert.DoesNotContain("[Error]", text);
    }

    [SkippableFact]
    public void SaveAsTypesANameInTheBrowser_AnExistingFileNeedsASecondPress_AndTheFileGetsANewIdentity()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-editor-save-");
        var levels = Directory.CreateDirectory(data.File("Resources/Levels")).FullName;
        var source = Path.Combine(levels, "source.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_003.json"), source);
        File.WriteAllText(Path.Combine(levels, "taken.json"), "{}");
        // The editor reopens its last file.
        data.WritePreferences($$"""{ "BubbleEditor.LastOpenedFilePath": { "string": "{{source}}" } }""");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--scene", "BubbleEditor", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"the editor did not open\n{log.Tail()}");
        Assert.True(log.Has($"BubbleEditorWindow: shown file=\"{source}\""), log.Tail());
        Thread.Sleep(300);

        window.Click(Point(log, "SaveAs"));
        Assert.True(log.WaitFor("FileBrowserWindow: ready mode=\"Save\""), $"no save dialog\n{log.Tail()}");
        Thread.Sleep(300);
        var ready = Regex.Match(log.Text, "FileBrowserWindow: ready mode=\"Save\", confirm=\"(\\d+),(\\d+)\", name=\"(\\d+),(\\d+)\"");
        Assert.True(ready.Success, log.Tail());
        window.Click(new Vector2(Number(ready, 3), Number(ready, 4)));
        foreach (var key in new[] { "t", "a", "k", "e", "n" }) window.Key(key);
        var save = new Vector2(Number(ready, 1), Number(ready, 2));
        window.Click(save);
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_save_replace.png"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(levels, "taken.json")));
        window.Click(save);
        Assert.True(log.WaitFor("EditorLevelWriter: saved path="), $"not saved\n{log.Tail()}");
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_saved.png"));
        game.StopCleanly();

        var saved = File.ReadAllText(Path.Combine(levels, "taken.json"));
        Assert.Contains("\"revision\": \"1\"", saved);
        Assert.DoesNotContain(Regex.Match(File.ReadAllText(source), "\"id\": \"[^\"]*\"").Value, saved);
        Assert.Contains("BubbleEditor.LastOpenedFilePath", File.ReadAllText(data.PreferencesFile));
        Assert.Contains(Path.Combine(levels, "taken.json"), File.ReadAllText(data.PreferencesFile));
        Assert.DoesNotContain("[Error]", log.Text);
    }

    private static Vector2 Point(GameLog log, string button)
    {
        var m = Regex.Matches(log.Text, $"BubbleEditorWindow: ready .*{button}=\"(\\d+),(\\d+)\"");
        Assert.True(m.Count > 0, $"the editor did not say where {button} is");
        return new Vector2(Number(m[^1], 1), Number(m[^1], 2));
    }

    private static Vector2 Vector(string xy) => new(
        float.Parse(xy.Split(',')[0], CultureInfo.InvariantCulture), float.Parse(xy.Split(',')[1], CultureInfo.InvariantCulture));

    private static float Number(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
