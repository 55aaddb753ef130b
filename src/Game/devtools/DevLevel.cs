using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;

namespace Bubbles.DevTools;

/// <summary>Development entry: plays a level file named on the command line, the way the lobby's loader would start it.</summary>
public static class DevLevel
{
    /// <summary>
    /// Puts the file's text into the app's level data; false (logged, and kept for the title screen to show) when
    /// the file cannot be read. A relative path is taken from the current folder, as a shell user means it.
    /// </summary>
    public static bool TryPrepare(EngineHost host, string path, int autoShots, string? scriptedShots = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!TryReadLevelFile(path, out var json, out var error))
        {
            Log.Error($"DevLevel: cannot play the level file: {error}");
            host.Project.Container.Resolve<LevelsModel>().RefusedReason = error;
            return false;
        }
        var fullPath = Path.GetFullPath(path);
        var levelsModel = host.Project.Container.Resolve<LevelsModel>();
        Prepare(levelsModel, json, Path.GetFileNameWithoutExtension(fullPath));
        levelsModel.LevelSource = path;
        // A packaged level keeps its tutorial, as when the lobby starts it.
        levelsModel.TutorialStep = ShippedRow(host, Path.GetFileNameWithoutExtension(fullPath))?.TutorialStep ?? TutorialStep.None;
        DevShotFeeder.AutoShots = Math.Max(autoShots, 0);
        DevShotFeeder.Script = DevShotFeeder.ParseScript(scriptedShots);
        // Fed shots go to chosen cells, past the aim: the stand-in shooter takes them.
        LevelScene.LevelScene.DevelopmentShooter = DevShotFeeder.AutoShots > 0 || DevShotFeeder.Script.Count > 0;
        return true;
    }

    // The shipped table only: a file named on the command line is played before any start-up downloads a table.
    private static App.Levels.LevelVo? ShippedRow(EngineHost host, string name) =>
        new App.Levels.LevelsRepository([App.Levels.ShippedLevelsSource.CreateDefault()], new App.Levels.LevelsConfigCSVParser(),
                host.Project.Container.TryResolve<IUserModel>(), Toolkit.Env.Instance)
            .All().FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Development: every level played this run (entered from the title screen or retried) is fed the given shots
    /// by the development feeder instead of the real shooter.
    /// </summary>
    public static void UseFeeder(int autoShots, string? scriptedShots)
    {
        DevShotFeeder.AutoShots = Math.Max(autoShots, 0);
        DevShotFeeder.Script = DevShotFeeder.ParseScript(scriptedShots);
        LevelScene.LevelScene.DevelopmentShooter = DevShotFeeder.AutoShots > 0 || DevShotFeeder.Script.Count > 0;
    }

    /// <summary>The text of a level file, read no further than the loader's limit; the error names the path as given.</summary>
    public static bool TryReadLevelFile(string path, out string json, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!BoundedFile.TryReadText(path, LevelFileLoader.MaxTextLength, out json, out error)) return false;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = $"the level file is empty path=\"{path}\"";
            return false;
        }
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
        levelsModel.LevelSource = null;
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
