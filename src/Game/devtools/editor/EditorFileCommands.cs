using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.DevTools.Editor;

/// <summary>The editor's settings from the preferences.</summary>
public interface IBubbleEditorSetting
{
    /// <summary>Reopen the last file when no level is handed over; off only when the preference names another value than 1.</summary>
    bool ReopenLastOpenedFile { get; }
}

public sealed class BubbleEditorSetting(IPreferences prefs) : IBubbleEditorSetting
{
    public bool ReopenLastOpenedFile => prefs.GetInt(BubbleEditorConst.ReopenLastOpenedFilePlayerPrefsKey, 1) == 1;
}

/// <summary>The line of the editor window that says what the last command did.</summary>
public interface IEditorNotice
{
    void Show(string text, bool isError);
}

/// <summary>The scene changes the editor makes.</summary>
public interface IEditorScenes
{
    void LoadEditor();
    void LoadLevel();
}

/// <summary>
/// Fills the editor when its scene begins: the level handed over in <see cref="LevelsModel"/> (opened, test-played,
/// or played from the lobby), else the last opened file, else a new level. A text that does not read is reported,
/// forgotten where it came from, and replaced by a new level, so the editor always opens.
/// </summary>
public sealed class BootstrapBubbleEditorCommand(BubbleEditorModel model, LevelsModel levels, IBubbleEditorSetting setting, IEditorNotice notice)
{
    public BubbleLevelVo Execute()
    {
        levels.LeaveLevelTo = null;
        if (levels.RefusedReason is { } refused)
        {
            notice.Show("The level scene refused the level: " + refused, true);
            levels.RefusedReason = null;
        }
        string? text;
        string? path;
        var fromLevelsModel = levels.LevelJsonData != null;
        if (fromLevelsModel)
        {
            text = levels.LevelJsonData;
            path = levels.LevelConfigFilePath;
        }
        else if (setting.ReopenLastOpenedFile)
        {
            path = model.LevelConfigFilePath;
            text = null;
            if (path.Length > 0 && File.Exists(path))
            {
                if (EditorLevelStore.TryRead(path, out var read, out var error)) text = read;
                else Forget("the last opened level cannot be read: " + error, fromLevelsModel, ref path);
            }
        }
        else
        {
            text = path = null;
        }
        var level = BubbleEditorModelMapper.DefaultLevel();
        if (!string.IsNullOrEmpty(text))
        {
            if (TryRead(text, out var read, out var error)) level = read;
            else Forget($"the level cannot be read source=\"{path}\": {error}", fromLevelsModel, ref path);
        }
        BubbleEditorModelMapper.SetUp(model, level, path);
        return level;
    }

    private static bool TryRead(string text, out BubbleLevelVo level, out string error)
    {
        level = null!;
        error = "";
        try
        {
            var read = LevelFileJson.Read(text);
            if (read == null)
            {
                error = "the text is not a JSON object";
                return false;
            }
            level = read;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.InnerException?.Message ?? e.Message;
            return false;
        }
    }

    private void Forget(string message, bool fromLevelsModel, ref string? path)
    {
        Log.Error("BootstrapBubbleEditorCommand: " + message + ", a new level is opened");
        notice.Show("A new level: " + message, true);
        if (fromLevelsModel)
        {
            levels.LevelJsonData = null;
            levels.LevelConfigFilePath = null;
        }
        path = null;
    }
}

/// <summary>A new level in a fresh editor.</summary>
public sealed class NewEditorLevelCommand(BubbleEditorModel model, LevelsModel levels, IEditorScenes scenes)
{
    public void Execute()
    {
        model.Clear();
        levels.LevelConfigFilePath = null;
        levels.LevelJsonData = null;
        scenes.LoadEditor();
    }
}

/// <summary>Opens a level file chosen in the load dialog in a fresh editor; a folder or a file that does not read is refused.</summary>
public sealed class OpenEditorLevelCommand(LevelsModel levels, IFileBrowser browser, EditorLevelStore store, IEditorScenes scenes, IEditorNotice notice)
{
    public async Task ExecuteAsync()
    {
        var answer = await browser.WaitForLoadDialogAsync(store.LevelsFolder, store.OpenRoots);
        if (!answer.Success || answer.Result.Count == 0 || string.IsNullOrEmpty(answer.Result[0])) return;
        var path = answer.Result[0];
        if (Directory.Exists(path))
        {
            notice.Show("Choose a level file, not a folder", true);
            return;
        }
        if (!EditorLevelStore.TryRead(path, out var text, out var error))
        {
            Refuse(error);
            return;
        }
        try
        {
            if (LevelFileJson.Read(text) == null) throw new InvalidDataException("the text is not a JSON object");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Refuse($"the level cannot be read path=\"{path}\", error=\"{e.InnerException?.Message ?? e.Message}\"");
            return;
        }
        levels.EditorScrollPosition = 0f;
        levels.LevelName = Path.GetFileNameWithoutExtension(path);
        levels.LevelJsonData = text;
        levels.LevelConfigFilePath = path;
        Log.Info($"OpenEditorLevelCommand: opened path=\"{path}\"");
        scenes.LoadEditor();
    }

    private void Refuse(string error)
    {
        Log.Error("OpenEditorLevelCommand: " + error);
        notice.Show(error, true);
    }
}

/// <summary>
/// Saves over the current file with the revision one higher. A level without a file, or whose file lies outside
/// the editor's levels folder, is saved through Save As instead. The new identity is kept only once written.
/// </summary>
public sealed class SaveEditorLevelCommand(BubbleEditorModel model, EditorLevelStore store, IEditorNotice notice, Action saveAs,
    IBubbleGameSettings? settings = null)
{
    public void Execute()
    {
        var path = model.LevelConfigFilePath;
        if (!store.CanWrite(path, out var reason))
        {
            if (path.Length > 0) notice.Show($"Save as a new file: {reason}", false);
            saveAs();
            return;
        }
        var id = string.IsNullOrEmpty(model.Id) ? BubbleEditorModelMapper.NewId() : model.Id;
        var version = string.IsNullOrEmpty(model.Version) ? "v1" : model.Version;
        EditorLevelWriter.Write(model, store, notice, settings, path, id, version, EditorLevelStore.NextRevision(model.Revision));
    }
}

/// <summary>Saves to a file chosen in the save dialog as a new level: a new id and revision "1".</summary>
public sealed class SaveAsEditorLevelCommand(BubbleEditorModel model, IFileBrowser browser, EditorLevelStore store, IEditorNotice notice,
    [InjectOptional] IBubbleGameSettings? settings = null)
{
    public async Task ExecuteAsync()
    {
        var answer = await browser.WaitForSaveDialogAsync(false, store.LevelsFolder, null, "Save", "Save", [store.LevelsFolder], ".json");
        if (!answer.Success || answer.Result.Count == 0 || string.IsNullOrEmpty(answer.Result[0])) return;
        var path = EditorLevelStore.WithJsonExtension(answer.Result[0]);
        var version = string.IsNullOrEmpty(model.Version) ? "v1" : model.Version;
        if (EditorLevelWriter.Write(model, store, notice, settings, path, BubbleEditorModelMapper.NewId(), version, "1"))
            model.LevelConfigFilePath = Path.GetFullPath(path);
    }
}

/// <summary>
/// Writes the level with the identity it gets by this save and keeps that identity only once written. A level the
/// game would refuse is not written, whichever way the save was asked for.
/// </summary>
internal static class EditorLevelWriter
{
    public static bool Write(BubbleEditorModel model, EditorLevelStore store, IEditorNotice notice, IBubbleGameSettings? settings, string path, string id,
        string version, string revision)
    {
        var level = BubbleEditorModelMapper.ToBubbleLevelVo(model, id, version, revision);
        if (settings != null && LevelFileValidator.Validate(level, settings) is { Count: > 0 } problems)
        {
            Log.Error($"EditorLevelWriter: the level was not saved, the game would refuse it path=\"{path}\": {string.Join("; ", problems)}");
            notice.Show("Not saved, the game would refuse it: " + problems[0], true);
            return false;
        }
        var text = BubbleEditorModelMapper.WriteIndented(level);
        if (!store.TryWrite(path, text, out var error))
        {
            Log.Error("EditorLevelWriter: the level was not saved: " + error);
            notice.Show("Not saved: " + error, true);
            return false;
        }
        model.Id = id;
        model.Version = version;
        model.Revision = revision;
        Log.Info($"EditorLevelWriter: saved path=\"{Path.GetFullPath(path)}\", revision=\"{revision}\"");
        notice.Show($"Saved {Path.GetFileName(path)} (revision {revision})", false);
        return true;
    }
}

/// <summary>
/// Test play: the level as the game will read it goes into <see cref="LevelsModel"/>, and the Level scene plays it;
/// leaving the level comes back to the editor, which finds the same level there. No file is written.
/// </summary>
public sealed class PlayLevelFromEditorCommand(BubbleEditorModel model, LevelsModel levels, IEditorScenes scenes)
{
    public void Execute(float scrollPosition)
    {
        var level = BubbleEditorModelMapper.ToBubbleLevelVo(model);
        var path = model.LevelConfigFilePath;
        var name = path.Length > 0 ? Path.GetFileNameWithoutExtension(path) : "editor level";
        levels.SetLevel(level, BubbleEditorModelMapper.WriteCompact(level), 0, name);
        levels.EditorScrollPosition = scrollPosition;
        levels.LevelConfigFilePath = path;
        levels.LevelSource = path.Length > 0 ? path : null;
        levels.RefusedReason = null;
        levels.TutorialStep = TutorialStep.None;
        levels.LeaveLevelTo = SceneNames.BubbleEditor;
        Log.Info($"PlayLevelFromEditorCommand: test play level=\"{name}\", goal=\"{levels.LevelGoalType}\"");
        scenes.LoadLevel();
    }
}
