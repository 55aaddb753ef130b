using Bubbles.App;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Hosting;
using Engine.Logging;

namespace Bubbles.DevTools;

/// <summary>Development entry: plays a level file named on the command line, the way the lobby's loader would start it.</summary>
public static class DevLevel
{
    /// <summary>Puts the file's text into the app's level data; false (logged) when the file cannot be read.</summary>
    public static bool TryPrepare(EngineHost host, string path, int autoShots, string? scriptedShots = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var fullPath = Path.IsPathRooted(path) || File.Exists(path) ? Path.GetFullPath(path) : Path.Combine(AppContext.BaseDirectory, path);
        string json;
        try
        {
            json = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DevLevel: cannot read the level file path=\"{fullPath}\", error=\"{e.Message}\"");
            return false;
        }
        var levelsModel = host.Project.Container.Resolve<LevelsModel>();
        Prepare(levelsModel, json, Path.GetFileNameWithoutExtension(fullPath));
        DevShotFeeder.AutoShots = Math.Max(autoShots, 0);
        DevShotFeeder.Script = DevShotFeeder.ParseScript(scriptedShots);
        // Fed shots go to chosen cells, past the aim: the stand-in shooter takes them.
        LevelScene.LevelScene.DevelopmentShooter = DevShotFeeder.AutoShots > 0 || DevShotFeeder.Script.Count > 0;
        return true;
    }

    /// <summary>
    /// The text as the level scene reads it. The goal kind and fail conditions come from a quiet read; a file that
    /// does not read keeps the defaults, and the level scene refuses it with the loader's errors.
    /// </summary>
    public static void Prepare(LevelsModel levelsModel, string json, string name)
    {
        levelsModel.LevelJsonData = json;
        levelsModel.LevelName = name;
        BubbleLevelVo? level = null;
        try
        {
            level = LevelFileJson.Read(json);
        }
        catch (Exception)
        {
            // Reported by the level scene's loader.
        }
        if (level != null) levelsModel.SetLevel(level, json, levelName: name);
    }
}
