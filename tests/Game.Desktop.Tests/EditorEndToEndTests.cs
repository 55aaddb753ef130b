/*
 * Plays the level editor of a running game with real pointer and key events, and judges it by its
 * log, the level files it saves and its preferences. A test fills a data folder, starts the game
 * at the BubbleEditor scene and finds the window. The log gives the positions to click, in canvas
 * pixels, so a step waits for the log line that proves the last one worked before it reads the
 * next position. Point, Vector and Number turn those log values into coordinates. The closing
 * checks come after StopCleanly, when the game has ended and writes nothing more.
 */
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
    /// <summary>
    /// Only RequireXdotool reads this field; GameRun.Start takes the display from
    /// TestDisplay.Current.
    /// </summary>
    private readonly DisplayFixture _display;

    public EditorEndToEndTests(SecondDisplay display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// The editor's ready lines count the progress: one at start, a second once the file is loaded,
    /// a third on the return from the level.
    /// </summary>
    [SkippableFact]
    public void OpenAFileFromTheBrowser_PlayIt_AndLeavingTheLevelComesBackToTheSameLevel()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-editor-");
        // FullName is absolute, so paths built from it can be compared with the full paths in the
        // log.
        var levels = Directory.CreateDirectory(data.File("Resources/Levels")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_031.json"), Path.Combine(levels, "my_level.json"));
        // The browser must leave this side file out: the row check below expects my_level.json
        // alone.
        File.WriteAllText(Path.Combine(levels, "my_level.json.meta"), "side file");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--scene", "BubbleEditor", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"the editor did not open\n{log.Tail()}");
        Thread.Sleep(300);

        window.Click(Point(log, "Open"));
        Assert.True(log.WaitFor("FileBrowserWindow: ready mode=\"Load\""), $"no file browser\n{log.Tail()}");
        Thread.Sleep(800);
        // Groups 1 and 2 hold the confirm button's x and y. Group 3 holds the rows, written as
        // name@x,y and parted by semicolons.
        var opened = Regex.Match(log.Text, "FileBrowserWindow: ready mode=\"Load\", confirm=\"(\\d+),(\\d+)\", name=\"[^\"]*\", rows=\"([^\"]*)\"");
        Assert.True(opened.Success, log.Tail());
        Assert.Equal(["my_level.json"], opened.Groups[3].Value.Split(';').Select(r => r.Split('@')[0]));
        ScreenGrab.Take().Save(Shot("editor_file_browser.png"));
        // This works for a single row only, which the check above has ensured: "a@1,2;b@3,4" would
        // give "1,2;b", and Vector would throw on "2;b".
        window.Click(Vector(opened.Groups[3].Value.Split('@')[1]));
        Thread.Sleep(300);
        window.Click(new Vector2(Number(opened, 1), Number(opened, 2)));
        Assert.True(log.WaitFor("BubbleEditorWindow: shown file=\"" + Path.Combine(levels, "my_level.json")), $"the level did not open\n{log.Tail()}");
        // A plain wait for the ready text would be met at once by the line from the start, so the
        // lines are counted. Point reads the newest one, which must be there before Play is looked
        // up.
        Assert.True(WaitFor(() => Regex.Matches(log.Text, "BubbleEditorWindow: ready").Count == 2), log.Tail());
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_level_open.png"));

        window.Click(Point(log, "Play"));
        // The space after the name closes it, so a level called my_level_2 would not match.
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
        // The shown lines go with the three ready lines: index 0 is the editor at start, 1 the
        // opened file, 2 the same file after the test play.
        var shown = Regex.Matches(text, "BubbleEditorWindow: shown file=\"([^\"]*)\", shots=\"(\\d+)\", cells=\"(\\d+)\"");
        Assert.Equal(3, shown.Count);
        Assert.Equal((shown[1].Groups[1].Value, shown[1].Groups[2].Value, shown[1].Groups[3].Value),
            (shown[2].Groups[1].Value, shown[2].Groups[2].Value, shown[2].Groups[3].Value));
        // Equality alone would also pass if both lines carried the same wrong number, so the shot
        // count is pinned as well.
        Assert.Equal("24", shown[2].Groups[2].Value);
        Assert.DoesNotContain("[Error]", text);
    }

    /// <summary>
    /// Saves a copy of source.json over taken.json. The first press of the confirm button must
    /// leave the old file alone, and the second must write it.
    /// </summary>
    [SkippableFact]
    public void SaveAsTypesANameInTheBrowser_AnExistingFileNeedsASecondPress_AndTheFileGetsANewIdentity()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-editor-save-");
        var levels = Directory.CreateDirectory(data.File("Resources/Levels")).FullName;
        var source = Path.Combine(levels, "source.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_003.json"), source);
        // The bare braces are a marker: as long as they are the whole content, nothing has been
        // written over the file.
        File.WriteAllText(Path.Combine(levels, "taken.json"), "{}");
        // The editor reopens its last file.
        data.WritePreferences($$"""{ "BubbleEditor.LastOpenedFilePath": { "string": "{{source}}" } }""");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--scene", "BubbleEditor", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"the editor did not open\n{log.Tail()}");
        // Has does not wait: the reopened file must already be logged when the ready line appears.
        Assert.True(log.Has($"BubbleEditorWindow: shown file=\"{source}\""), log.Tail());
        Thread.Sleep(300);

        window.Click(Point(log, "SaveAs"));
        Assert.True(log.WaitFor("FileBrowserWindow: ready mode=\"Save\""), $"no save dialog\n{log.Tail()}");
        Thread.Sleep(300);
        // The save dialog also has a name field: groups 1 and 2 are the confirm button, 3 and 4
        // the field to type in.
        var ready = Regex.Match(log.Text, "FileBrowserWindow: ready mode=\"Save\", confirm=\"(\\d+),(\\d+)\", name=\"(\\d+),(\\d+)\"");
        Assert.True(ready.Success, log.Tail());
        window.Click(new Vector2(Number(ready, 3), Number(ready, 4)));
        foreach (var key in new[] { "t", "a", "k", "e", "n" }) window.Key(key);
        var save = new Vector2(Number(ready, 1), Number(ready, 2));
        window.Click(save);
        // The pause gives a wrong early write time to reach the disk before the file is read.
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_save_replace.png"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(levels, "taken.json")));
        // The pointer has not moved since the first press, so MoveTo returns early and only the
        // click is sent.
        window.Click(save);
        Assert.True(log.WaitFor("EditorLevelWriter: saved path="), $"not saved\n{log.Tail()}");
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_saved.png"));
        game.StopCleanly();

        var saved = File.ReadAllText(Path.Combine(levels, "taken.json"));
        Assert.Contains("\"revision\": \"1\"", saved);
        // The id pair is lifted whole from the source, key and value, and must not turn up in the
        // copy.
        Assert.DoesNotContain(Regex.Match(File.ReadAllText(source), "\"id\": \"[^\"]*\"").Value, saved);
        Assert.Contains("BubbleEditor.LastOpenedFilePath", File.ReadAllText(data.PreferencesFile));
        // The remembered path has moved from source.json to the copy, so the next start would
        // reopen the copy.
        Assert.Contains(Path.Combine(levels, "taken.json"), File.ReadAllText(data.PreferencesFile));
        Assert.DoesNotContain("[Error]", log.Text);
    }

    [SkippableFact]
    public void PaintALevel_SaveIt_PlayItToALoss_AndComeBackToTheSameLevelAndScroll()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-editor-paint-");
        var levels = Directory.CreateDirectory(data.File("Resources/Levels")).FullName;
        data.WritePreferences("""{ "Tutorials.Enabled": { "int": 0 } }""");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--scene", "BubbleEditor", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"the editor did not open\n{log.Tail()}");
        Thread.Sleep(500);
        // Three logged cells are enough to place the others. With origin (100,200), step (40,0)
        // and odd (20,35), Cell(2,1) is x = 100 + 80 + 20 = 200 and y = 200 + 35 = 235. Even rows
        // get no sideways shift, so Cell(0,2) is (100,270).
        var origin = Point(log, "Cell.0_0");
        var step = Point(log, "Cell.1_0") - origin;
        var odd = Point(log, "Cell.0_1") - origin;
        Vector2 Cell(int x, int y) => origin + new Vector2(x * step.X + (y % 2) * odd.X, y * odd.Y);
        void Pick(string item)
        {
            // An item is picked only once in this test, so the awaited line cannot be left over
            // from an earlier pick.
            window.Click(Point(log, "Item." + item));
            Assert.True(log.WaitFor($"BubbleEditorWindow: palette item=\"{item}\""), $"{item} not picked\n{log.Tail()}");
        }

        Pick("Blue");
        foreach (var x in new[] { 0, 1, 2 }) window.Click(Cell(x, 0));
        Pick("Red");
        foreach (var x in new[] { 3, 4, 5 }) window.Click(Cell(x, 0));
        Pick("Snowflake");
        // This cell is already red. The saved types [2,34] show that the snowflake is added to the
        // bubble and does not replace it.
        window.Click(Cell(4, 0));
        // The rest of the palette is further down its list.
        window.Wheel(Point(log, "PaletteView"), -30);
        Thread.Sleep(800);
        ScreenGrab.Take().Save(Shot("editor_palette_scrolled.png"));
        // Logged item positions are those of the unscrolled list. At the end of the list they sit
        // PaletteMax higher: an item logged at y 1500 with a maximum of 900 is clicked at 600.
        var down = new Vector2(0f, Number(Regex.Match(log.Text, "PaletteMax=\"(\\d+)\""), 1));
        foreach (var (item, x, y) in new[] { ("IceFull", 1, 0), ("BlueBoxClosed", 2, 1) })
        {
            window.Click(Point(log, "Item." + item) - down);
            Assert.True(log.WaitFor($"BubbleEditorWindow: palette item=\"{item}\""), $"{item} not picked\n{log.Tail()}");
            window.Click(Cell(x, y));
        }
        // Back at the top, the logged positions of the next items hold again without a correction.
        window.Wheel(Point(log, "PaletteView"), 30);
        Thread.Sleep(800);
        // A drag paints every cell it crosses.
        Pick("Green");
        window.MoveTo(Cell(0, 2));
        Thread.Sleep(150);
        window.MouseDown();
        for (var x = 0; x <= 3; x++)
        {
            // The small offset moves the pointer off the press point even for x = 0, where MoveTo
            // would otherwise find it in place and send nothing.
            window.MoveTo(Cell(x, 2) + new Vector2(4f, 0f));
            Thread.Sleep(120);
        }
        window.MouseUp();
        // Creatures and a clear-all goal do not go together: the creature comes last, then the goals change.
        Pick("RedCreature");
        window.Click(Cell(6, 0));

        window.Click(Point(log, "Shots"));
        // End puts the caret behind the last digit. The loop below uses "20" only for its length,
        // giving two BackSpace taps, and the typed 1 leaves a single shot.
        window.Key("End");
        foreach (var _ in "20") window.Key("BackSpace");
        window.Type("1");
        window.Click(Point(log, "Goal.CleaAllBubbles"));
        window.Click(Point(log, "Goal.CollectBubbles"));
        Thread.Sleep(400);
        ScreenGrab.Take().Save(Shot("editor_painted.png"));

        window.Click(Point(log, "Save"));
        Assert.True(log.WaitFor("FileBrowserWindow: ready mode=\"Save\""), $"no save dialog\n{log.Tail()}");
        Thread.Sleep(400);
        var ready = Regex.Match(log.Text, "FileBrowserWindow: ready mode=\"Save\", confirm=\"(\\d+),(\\d+)\", name=\"(\\d+),(\\d+)\"");
        Assert.True(ready.Success, log.Tail());
        window.Click(new Vector2(Number(ready, 3), Number(ready, 4)));
        window.Type("painted");
        Thread.Sleep(300);
        ScreenGrab.Take().Save(Shot("editor_painted_save_dialog.png"));
        window.Click(new Vector2(Number(ready, 1), Number(ready, 2)));
        Assert.True(log.WaitFor("EditorLevelWriter: saved path="), $"not saved\n{log.Tail()}");
        Thread.Sleep(600);

        // Scrolled down a little, the grid must come back where it was.
        window.Wheel(Point(log, "GridView"), -3);
        Thread.Sleep(800);
        ScreenGrab.Take().Save(Shot("editor_scrolled.png"));
        window.Click(Point(log, "Play"));
        Assert.True(log.WaitFor("Starting level: 0  painted "), $"the level did not start\n{log.Tail()}");
        Thread.Sleep(2500);
        ScreenGrab.Take().Save(Shot("editor_painted_play.png"));
        // On a busy machine the level's intro may still hold the shooter: a drag it ignored is made again.
        for (var i = 0; i < 3 && !log.Has("window opened id=\"LevelFailedWindow\""); i++)
        {
            window.Shoot(new Vector2(-4.2f, 1f));
            // The result is ignored here because a missed wait only leads to another drag. Three
            // tries take up to 45 seconds, and the wait after the loop makes the verdict.
            log.WaitFor("window opened id=\"LevelFailedWindow\"", 15);
        }
        Assert.True(log.WaitFor("window opened id=\"LevelFailedWindow\""), $"no loss\n{log.Tail()}");
        Thread.Sleep(1000);
        window.Key("Escape");
        Assert.True(log.WaitFor("LevelScenes: loading scene=\"BubbleEditor\", from=\"Level\""), $"not back in the editor\n{log.Tail()}");
        // Two are enough here, the start and the return, because saving a level adds no ready
        // line.
        Assert.True(WaitFor(() => Regex.Matches(log.Text, "BubbleEditorWindow: ready").Count == 2), log.Tail());
        Thread.Sleep(800);
        ScreenGrab.Take().Save(Shot("editor_painted_back.png"));

        // Zez, with the window of its checkpoints.
        window.Click(Point(log, "Character"));
        Assert.True(log.WaitFor("BubbleEditorWindow: characters opened"), $"no character list\n{log.Tail()}");
        Thread.Sleep(400);
        ScreenGrab.Take().Save(Shot("editor_characters.png"));
        var options = Regex.Match(log.Text, "characters opened options=\"([^\"]*)\"").Groups[1].Value.Split(';');
        // The order is checked before options[3] is used as Zez.
        Assert.Equal(["None", "Duzed", "Dore", "Zez"], options.Select(o => o.Split('@')[0]));
        window.Click(Vector(options[3].Split('@')[1]));
        Thread.Sleep(400);
        window.Click(Vector(Regex.Match(log.Text, "characters opened .*preferences=\"([\\d,]*)\"").Groups[1].Value));
        Assert.True(log.WaitFor("ZezCharacterConfigurationWindow: ready rows=\"1\""), $"no checkpoints window\n{log.Tail()}");
        // The window opens with one checkpoint row. Pressing add makes a second and ok keeps them,
        // hence the two consecutiveMatches expected in the saved file.
        var zez = Regex.Match(log.Text, "ZezCharacterConfigurationWindow: ready rows=\"1\", add=\"([\\d,]*)\", ok=\"([\\d,]*)\"");
        window.Click(Vector(zez.Groups[1].Value));
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("editor_zez_checkpoints.png"));
        window.Click(Vector(zez.Groups[2].Value));
        Thread.Sleep(500);
        window.Click(Point(log, "Save"));
        // The level has a path by now, so Save writes without a dialog; the second saved line is
        // the sign of it.
        Assert.True(WaitFor(() => Regex.Matches(log.Text, "EditorLevelWriter: saved path=").Count == 2), $"not saved with Zez\n{log.Tail()}");
        game.StopCleanly();

        var saved = File.ReadAllText(Path.Combine(levels, "painted.json"));
        // Without white space the fragments below match however the file is indented.
        var level = Regex.Replace(saved, "\\s+", "");
        foreach (var cell in new[]
                 {
                     "\"0_0\",\"types\":[0]", "\"1_0\",\"types\":[0,62,63]", "\"3_0\",\"types\":[2]", "\"4_0\",\"types\":[2,34]",
                     "\"6_0\",\"types\":[20]", "\"2_1\",\"types\":[39,38]", "\"0_2\",\"types\":[3]", "\"3_2\",\"types\":[3]",
                 })
            Assert.Contains(cell, level);
        // The comma ends the number, so 10 or 12 would not pass for 1.
        Assert.Contains("\"shotsCount\":1,", level);
        Assert.Contains("\"LevelGoalType\":\"CollectBubbles\"", level);
        Assert.Contains("\"characterIds\":[\"Zez\"]", level);
        Assert.Equal(2, Regex.Matches(level, "\"consecutiveMatches\"").Count);
        var text = log.Text;
        var scroll = Regex.Match(text, "file command=\"Play\", scroll=\"(\\d+)\"").Groups[1].Value;
        // If the wheel had done nothing, the scroll comparison below would hold without proving
        // anything.
        Assert.NotEqual("0", scroll);
        var shown = Regex.Matches(text, "BubbleEditorWindow: shown file=\"([^\"]*)\", shots=\"(\\d+)\", cells=\"(\\d+)\", revision=\"[^\"]*\", scroll=\"(\\d+)\"");
        Assert.Equal(2, shown.Count);
        // The 12 cells are three blue, three red, one box, four green from the drag and one
        // creature; the snowflake and the ice went onto cells already painted.
        Assert.Equal((Path.Combine(levels, "painted.json"), "1", "12", scroll),
            (shown[1].Groups[1].Value, shown[1].Groups[2].Value, shown[1].Groups[3].Value, shown[1].Groups[4].Value));
        Assert.DoesNotContain("[Error]", text);
    }

    /// <summary>
    /// The last match wins, as a later ready line replaces the earlier layout. The word boundary
    /// and the equals sign keep names apart: "Save" does not match SaveAs, nor "Item.Red"
    /// Item.RedCreature.
    /// </summary>
    private static Vector2 Point(GameLog log, string button)
    {
        var m = Regex.Matches(log.Text, $"BubbleEditorWindow: ready .*\\b{Regex.Escape(button)}=\"(\\d+),(\\d+)\"");
        Assert.True(m.Count > 0, $"the editor did not say where {button} is");
        return new Vector2(Number(m[^1], 1), Number(m[^1], 2));
    }

    private static Vector2 Vector(string xy) => new(
        float.Parse(xy.Split(',')[0], CultureInfo.InvariantCulture), float.Parse(xy.Split(',')[1], CultureInfo.InvariantCulture));

    /// <summary>
    /// A group that did not match makes the parse throw, so a missing position cannot turn into a
    /// click at 0.
    /// </summary>
    private static float Number(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
