/*
 * Tests the editor's file commands (bootstrap, new, open, save, save as, play) against real files
 * under a temporary root, with dialog, notices and scene loading faked. Levels travel between
 * scenes through LevelsModel: a command fills it and asks for a scene, and the bootstrap command
 * then moves its content into the editor's model. Loading is only recorded, so a test calls
 * Bootstrap itself where the fresh editor would. Writes go through the store, which accepts only
 * paths that stay within its levels folder.
 */
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.DevTools.Editor;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;

namespace Bubbles.Tests.DevTools.Editor;

[Collection(GlobalStateCollection.Name)]
public sealed class EditorFileCommandsTests : IDisposable
{
    /// <summary>
    /// Its id "a", revision 7 and nine shots are the marks by which the tests recognise this level.
    /// The null lists have to be accepted by the reader.
    /// </summary>
    private const string LevelText = """{"id":"a","version":"v1","revision":"7","shotsCount":9,"bubbles":[{"id":"1_1","types":[2]}],"buckets":null,"goals":null,"characterIds":null,"failConditions":null,"zezCharacterProgressionConfig":null}""";

    private readonly string _root = Directory.CreateTempSubdirectory("editor-files-").FullName;
    private readonly FakePreferences _prefs = new();
    private readonly LevelsModel _levels = new();
    private readonly Notice _notice = new();
    private readonly Scenes _scenes = new();
    private readonly Browser _browser = new();
    private readonly BubbleEditorModel _model;
    private readonly EditorLevelStore _store;

    public EditorFileCommandsTests()
    {
        _model = new BubbleEditorModel(_prefs);
        // The store works in a subfolder of the root, which leaves room beside it for targets that
        // lie outside its reach.
        _store = EditorLevelStore.CreateDefault(Path.Combine(_root, "data"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Levels(string name) => Path.Combine(_store.LevelsFolder, name);

    /// <summary>
    /// Creates the parent folders first and returns the path, so a test can write a file and keep
    /// its location in one step.
    /// </summary>
    private string WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Plays the part of entering the editor. The settings object is new each time, while model,
    /// preferences and hand-over are the shared ones, so repeated calls behave like coming back.
    /// </summary>
    private BubbleLevelVo Bootstrap() => new BootstrapBubbleEditorCommand(_model, _levels, new BubbleEditorSetting(_prefs), _notice).Execute();

    // The fake dialog answers at once, so the save as that a save turns into has finished when it returns.
    private void Save() => new SaveEditorLevelCommand(_model, _store, _notice, () => _ = SaveAs()).Execute();

    private Task SaveAs() => new SaveAsEditorLevelCommand(_model, _browser, _store, _notice).ExecuteAsync();

    private static BubbleLevelVo Read(string path) => LevelFileJson.Read(File.ReadAllText(path))!;

    /// <summary>
    /// Counts up by one where that is possible. Text, an empty or missing value, and the largest
    /// int, which has no successor, all start again at 1.
    /// </summary>
    [Theory]
    [InlineData("7", "8")]
    [InlineData("0", "1")]
    [InlineData("x", "1")]
    [InlineData("", "1")]
    [InlineData(null, "1")]
    [InlineData("2147483647", "1")]
    public void Save_writes_the_next_revision(string? revision, string expected) => Assert.Equal(expected, EditorLevelStore.NextRevision(revision));

    /// <summary>
    /// Only the file name is searched for a point: the one in "levels.old" doesn't count, so .json
    /// is added there, while "level.v2" is taken as complete.
    /// </summary>
    [Theory]
    [InlineData("levels/level_12", "levels/level_12.json")]
    [InlineData("levels.old/level_12", "levels.old/level_12.json")]
    [InlineData("levels/level_12.json", "levels/level_12.json")]
    [InlineData("levels/level.v2", "levels/level.v2")]
    public void Save_as_adds_json_to_a_file_name_without_a_point(string chosen, string expected) =>
        Assert.Equal(expected, EditorLevelStore.WithJsonExtension(chosen));

    [Fact]
    public void The_bootstrap_takes_the_handed_over_level_then_the_last_file_then_a_new_level()
    {
        // 33 shots instead of 9 tell the last opened file apart from the handed-over level.
        var last = WriteFile(Levels("last.json"), LevelText.Replace("\"shotsCount\":9", "\"shotsCount\":33"));
        _prefs.SetString(BubbleEditorConst.LastOpenedFilePathPlayerPrefsKey, last);
        _levels.LevelJsonData = LevelText;
        // This path doesn't exist: with the text handed over, the file isn't read, only its path
        // is kept.
        _levels.LevelConfigFilePath = "/somewhere/handed.json";
        _levels.LeaveLevelTo = SceneNames.BubbleEditor;

        Bootstrap();
        Assert.Equal((9, "/somewhere/handed.json"), (_model.ShotsCount, _model.LevelConfigFilePath));
        Assert.Null(_levels.LeaveLevelTo);

        _levels.LevelJsonData = null;
        // Set again so that this step doesn't depend on what the first bootstrap left in the
        // preference.
        _prefs.SetString(BubbleEditorConst.LastOpenedFilePathPlayerPrefsKey, last);
        Bootstrap();
        Assert.Equal((33, last), (_model.ShotsCount, _model.LevelConfigFilePath));

        // Reopening is now switched off, so the file is passed over although it is still there,
        // and a new level without a path opens.
        _prefs.SetInt(BubbleEditorConst.ReopenLastOpenedFilePlayerPrefsKey, 0);
        Bootstrap();
        Assert.Equal((BubbleEditorConst.DefaultLevelShotsCount, ""), (_model.ShotsCount, _model.LevelConfigFilePath));
        Assert.Empty(_notice.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unreadable_level_is_reported_and_forgotten_and_a_new_level_opens(bool handedOver)
    {
        var bad = WriteFile(Levels("bad.json"), "{\"bubbles\": [");
        if (handedOver)
        {
            // This text is well-formed JSON that is refused for its content, while the file's text
            // is broken off halfway. Both kinds of failure must end the same way.
            _levels.LevelJsonData = "{\"goals\": [{\"LevelGoalType\": \"ClearAllBubbles\"}], \"bubbles\": []}";
            _levels.LevelConfigFilePath = bad;
        }
        else _prefs.SetString(BubbleEditorConst.LastOpenedFilePathPlayerPrefsKey, bad);

        var level = Bootstrap();

        Assert.Equal(BubbleEditorConst.DefaultLevelShotsCount, level.ShotsCount);
        Assert.Single(_notice.Errors);
        Assert.Null(_levels.LevelJsonData);
        Assert.Null(_levels.LevelConfigFilePath);
        Assert.Equal("", _model.LevelConfigFilePath);
        // Coming back again opens at once.
        Bootstrap();
        // Still one error, not two: the bad source was dropped at the first attempt, so the second
        // has nothing to stumble over.
        Assert.Single(_notice.Errors);
    }

    [Fact]
    public void Save_bumps_the_revision_of_the_current_file_and_fills_a_missing_identity()
    {
        // Strips id and version from the file, so the save has to supply them. The subfolder shows
        // that nested paths within the levels folder are accepted.
        var path = WriteFile(Levels("sub/level_3.json"), LevelText.Replace("\"id\":\"a\",\"version\":\"v1\"", "\"id\":null,\"version\":null"));
        _levels.LevelJsonData = File.ReadAllText(path);
        _levels.LevelConfigFilePath = path;
        Bootstrap();

        Save();
        // Two saves take the revision from 7 to 9, which also shows that the model picked up the 8
        // from the first save.
        Save();

        var saved = Read(path);
        Assert.Equal("9", saved.Revision);
        Assert.Equal("v1", saved.Version);
        Assert.Matches("^[0-9a-f-]{36}$", saved.Id);
        Assert.Equal((saved.Id, "9"), (_model.Id, _model.Revision));
        // The file has a path inside the levels folder, so no dialog may appear.
        Assert.Equal(0, _browser.Shown);
    }

    [Fact]
    public async Task Save_as_gives_a_new_identity_and_makes_the_chosen_file_current()
    {
        _levels.LevelJsonData = LevelText;
        Bootstrap();
        // The chosen name has no extension and its folder doesn't exist yet; the save adds .json
        // and creates the folder.
        _browser.Answer = new FileBrowserResult(true, [Levels("new/level_12")]);

        await SaveAs();

        var path = Levels("new/level_12.json");
        var saved = Read(path);
        // A copy under a new name is a level of its own: it gets a new id and its revisions start
        // at 1 instead of continuing from 7.
        Assert.Equal("1", saved.Revision);
        Assert.NotEqual("a", saved.Id);
        Assert.Equal(path, _model.LevelConfigFilePath);
        Assert.Equal(FileDialogMode.Save, _browser.Request!.Mode);
        Assert.Equal([_store.LevelsFolder], _browser.Request.Roots);
        Assert.Equal(("Save", "Save"), (_browser.Request.Title, _browser.Request.ButtonText));
    }

    /// <summary>
    /// A confirmed dialog with an empty path counts the same as a cancelled one.
    /// </summary>
    [Theory]
    [InlineData(false, "/ignored")]
    [InlineData(true, "")]
    public async Task A_cancelled_or_empty_save_dialog_does_nothing(bool success, string path)
    {
        _levels.LevelJsonData = LevelText;
        Bootstrap();
        _browser.Answer = new FileBrowserResult(success, [path]);

        await SaveAs();

        Assert.Equal(("a", "7", ""), (_model.Id, _model.Revision, _model.LevelConfigFilePath));
        Assert.Empty(_notice.Errors);
    }

    [Fact]
    public async Task A_failed_save_as_is_reported_and_keeps_the_identity()
    {
        _levels.LevelJsonData = LevelText;
        Bootstrap();
        // A folder with the target's name makes the write fail, however it is attempted.
        Directory.CreateDirectory(Levels("taken.json"));
        _browser.Answer = new FileBrowserResult(true, [Levels("taken.json")]);

        await SaveAs();

        Assert.Single(_notice.Errors);
        // The model must take on the new identity only after the file is written, otherwise it
        // would describe a level that exists nowhere.
        Assert.Equal(("a", "v1", "7", ""), (_model.Id, _model.Version, _model.Revision, _model.LevelConfigFilePath));
    }

    /// <summary>
    /// {data} is replaced by the store's data folder in the test. The third path starts in a levels
    /// folder but resolves to {data}/escape.json, so the check has to look at the resolved path and
    /// not at how it begins.
    /// </summary>
    public static TheoryData<string> PathsNotSavedOver => new()
    {
        "{data}/Bubbles/Levels/level_001.json",
        "{data}/preferences.json",
        "{data}/Resources/Levels/../../escape.json",
        "/etc/level.json",
    };

    [Theory]
    [MemberData(nameof(PathsNotSavedOver))]
    public void A_current_file_outside_the_levels_folder_is_saved_through_the_dialog_instead(string current)
    {
        var path = current.Replace("{data}", Path.Combine(_root, "data"));
        _levels.LevelJsonData = LevelText;
        _levels.LevelConfigFilePath = path;
        Bootstrap();
        // The dialog is cancelled, so its being shown once is the only trace a save may leave.
        _browser.Answer = FileBrowserResult.Cancelled;

        Save();

        Assert.Equal(1, _browser.Shown);
        Assert.False(File.Exists(path));
        // The store is also asked directly: it must refuse by itself, with a message, and not rely
        // on the command having checked.
        Assert.False(_store.TryWrite(path, "{}", out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_write_through_a_linked_folder_or_over_a_link_is_refused()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        var target = WriteFile(Path.Combine(outside, "victim.json"), "kept");
        Directory.CreateDirectory(_store.LevelsFolder);
        // Both links lie inside the levels folder and have acceptable names; only following them
        // reveals that the target is elsewhere.
        Directory.CreateSymbolicLink(Levels("away"), outside);
        File.CreateSymbolicLink(Levels("link.json"), target);

        Assert.False(_store.TryWrite(Levels("away/victim.json"), "{}", out _));
        Assert.False(_store.TryWrite(Levels("link.json"), "{}", out _));
        // An ordinary file in the same folder is written, so the two refusals above are down to
        // the links.
        Assert.True(_store.TryWrite(Levels("fine.json"), "{}", out var error), error);
        Assert.Equal("kept", File.ReadAllText(target));
        // The exact listing also shows that no temporary file stays behind after a refused or
        // finished write.
        Assert.Equal(["fine.json", "link.json"], Directory.GetFiles(_store.LevelsFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task A_level_the_game_would_refuse_is_never_written()
    {
        var path = WriteFile(Levels("level.json"), LevelText);
        _levels.LevelJsonData = LevelText;
        _levels.LevelConfigFilePath = path;
        Bootstrap();
        // A level without bubbles is what gets refused here. The check needs the game settings,
        // which this test passes to both commands and the shared helpers leave out.
        _model.EditorBubbles.Clear();
        var settings = BubbleGameSettingsLoader.LoadDefault();
        _browser.Answer = new FileBrowserResult(true, [Levels("other.json")]);

        // The save-as callback does nothing, so the two errors counted below come from one command
        // each.
        new SaveEditorLevelCommand(_model, _store, _notice, () => { }, settings).Execute();
        await new SaveAsEditorLevelCommand(_model, _browser, _store, _notice, settings).ExecuteAsync();

        Assert.Equal(LevelText, File.ReadAllText(path));
        Assert.False(File.Exists(Levels("other.json")));
        Assert.Equal(2, _notice.Errors.Count);
        Assert.Equal(("a", "7", path), (_model.Id, _model.Revision, _model.LevelConfigFilePath));
    }

    [Fact]
    public void New_then_save_asks_where_to_save()
    {
        _levels.LevelJsonData = LevelText;
        _levels.LevelConfigFilePath = Levels("a.json");
        Bootstrap();

        new NewEditorLevelCommand(_model, _levels, _scenes).Execute();
        // The new command only clears the hand-over and asks for the editor scene; bootstrapping
        // again is what puts the new level into the model.
        Bootstrap();
        Save();

        Assert.Equal(["Editor"], _scenes.Loads);
        // The new level has no path, so saving turns to the dialog, which answers with a cancel by
        // default.
        Assert.Equal(1, _browser.Shown);
        Assert.Equal(BubbleEditorConst.DefaultLevelShotsCount, _model.ShotsCount);
    }

    [Fact]
    public async Task Open_hands_the_chosen_file_to_a_fresh_editor_and_refuses_folders_and_bad_files()
    {
        var good = WriteFile(Levels("good.json"), LevelText);
        WriteFile(Levels("bad.json"), "not json");
        // A scroll position left over from another level; opening a file has to set it back to 0.
        _levels.EditorScrollPosition = 4f;
        var open = new OpenEditorLevelCommand(_levels, _browser, _store, _scenes, _notice);

        // A folder and a file that isn't JSON are each reported once, and neither loads a scene.
        foreach (var chosen in new[] { _store.LevelsFolder, Levels("bad.json") })
        {
            _browser.Answer = new FileBrowserResult(true, [chosen]);
            await open.ExecuteAsync();
        }
        Assert.Equal(2, _notice.Errors.Count);
        Assert.Contains("not a folder", _notice.Errors[0]);
        Assert.Empty(_scenes.Loads);

        _browser.Answer = new FileBrowserResult(true, [good]);
        await open.ExecuteAsync();

        Assert.Equal(["Editor"], _scenes.Loads);
        // The text is handed over exactly as it stands in the file, and the level's name is the
        // file name without its extension.
        Assert.Equal((LevelText, good, "good", 0f), (_levels.LevelJsonData, _levels.LevelConfigFilePath, _levels.LevelName, _levels.EditorScrollPosition));
        Assert.Equal(FileDialogMode.Load, _browser.Request!.Mode);
        Assert.Equal(_store.OpenRoots, _browser.Request.Roots);
    }

    [Fact]
    public void Play_hands_the_level_to_the_level_scene_and_the_editor_gets_it_back()
    {
        _levels.LevelJsonData = LevelText;
        _levels.LevelConfigFilePath = Levels("a.json");
        Bootstrap();
        // With no goals left, the hand-over has to fall back to a goal type, as checked below.
        _model.Goals.Clear();
        _model.FailConditions.Add(new LevelSinkFailConditionPayload());
        _model.CharacterId = "Dore";

        new PlayLevelFromEditorCommand(_model, _levels, _scenes).Execute(2.5f);

        Assert.Equal(["Level"], _scenes.Loads);
        // The level is passed on as compact JSON on a single line.
        Assert.DoesNotContain("\n", _levels.LevelJsonData);
        Assert.Equal(LevelGoalType.CleaAllBubbles, _levels.LevelGoalType);
        Assert.Equal([LevelFailConditionType.SinkLevel], _levels.LevelFailConditions);
        Assert.Equal((2.5f, Levels("a.json"), SceneNames.BubbleEditor), (_levels.EditorScrollPosition, _levels.LevelConfigFilePath, _levels.LeaveLevelTo));
        // The text has to pass the game's own loader, since the level scene is where it goes next.
        Assert.True(LevelFileLoader.TryLoad(_levels.LevelJsonData, BubbleGameSettingsLoader.LoadDefault(), out _, out var errors), string.Join("; ", errors));

        // A second model with empty preferences: the nine shots, the path and the fail condition
        // can reach it only through the hand-over.
        var back = new BubbleEditorModel(new FakePreferences());
        new BootstrapBubbleEditorCommand(back, _levels, new BubbleEditorSetting(_prefs), _notice).Execute();
        Assert.Equal((9, Levels("a.json")), (back.ShotsCount, back.LevelConfigFilePath));
        Assert.IsType<LevelSinkFailConditionPayload>(Assert.Single(back.FailConditions));
    }

    /// <summary>
    /// Reopening is the default when nothing is stored. Once there is a value, 1 means yes, and 0
    /// as well as 2 mean no.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_last_file_is_reopened_unless_the_preference_says_otherwise(int? value, bool reopen)
    {
        if (value is { } v) _prefs.SetInt(BubbleEditorConst.ReopenLastOpenedFilePlayerPrefsKey, v);
        Assert.Equal(reopen, new BubbleEditorSetting(_prefs).ReopenLastOpenedFile);
    }

    private sealed class Notice : IEditorNotice
    {
        public List<string> Errors { get; } = new();
        public void Show(string text, bool isError)
        {
            // Only errors are kept, so a message about a successful save doesn't upset the counts.
            if (isError) Errors.Add(text);
        }
    }

    /// <summary>
    /// Records which scene was asked for, in order, without loading anything.
    /// </summary>
    private sealed class Scenes : IEditorScenes
    {
        public List<string> Loads { get; } = new();
        public void LoadEditor() => Loads.Add("Editor");
        public void LoadLevel() => Loads.Add("Level");
    }

    /// <summary>
    /// Answers at once with whatever the test prepared and remembers the last request. The count
    /// covers load and save dialogs together.
    /// </summary>
    private sealed class Browser : IFileBrowser
    {
        public FileBrowserResult Answer { get; set; } = FileBrowserResult.Cancelled;
        public FileDialogRequest? Request { get; private set; }
        public int Shown { get; private set; }

        public Task<FileBrowserResult> WaitForLoadDialogAsync(string initialPath, IReadOnlyList<string>? roots = null)
        {
            Shown++;
            // Without explicit roots the initial path is the only one, so a test can check the
            // roots in either case.
            Request = new FileDialogRequest(FileDialogMode.Load, roots ?? [initialPath], initialPath, null, "Load", "Select", false);
            return Task.FromResult(Answer);
        }

        public Task<FileBrowserResult> WaitForSaveDialogAsync(bool allowMultiSelection, string initialPath, string? initialFilename, string title,
            string saveButtonText, IReadOnlyList<string>? roots = null, string? defaultExtension = null)
        {
            Shown++;
            Request = new FileDialogRequest(FileDialogMode.Save, roots ?? [initialPath], initialPath, initialFilename, title, saveButtonText, allowMultiSelection,
                defaultExtension);
            return Task.FromResult(Answer);
        }
    }
}
