using Bubbles.Shooter;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Prefs;
using Engine.RaylibBackend;

namespace Bubbles.Desktop;

/// <summary>
/// Builds the game host on the desktop's devices once the window is open. The command line (data folder, dev
/// mode) reaches the game through here.
/// </summary>
public static class GameComposition
{
    public const string LogFileName = "game.log";

    public static IGameHost CreateHost(DesktopOptions options, DesktopPlatform platform, string? serverUrl = null)
    {
        if (options.DataDir != null) AppPaths.SetDataDirectory(options.DataDir);
        AttachLog();
        var preferences = new FilePreferences(AppPaths.DataDirectory);
        var enginePlatform = new EnginePlatform(platform.Input, platform.Audio, platform.TextMeasurer, preferences);
        DevBoosterArming.Enabled = options.Dev;
        DevBoosterArming.Requested = DevBoosterArming.Parse(options.Booster);
        if (options.Booster != null && DevBoosterArming.Requested == null)
            Log.Error($"GameComposition: no such booster, try Line, Multicolor or Column booster=\"{options.Booster}\"");
        var server = serverUrl == null ? null : new App.ServerSessionSettings(serverUrl, new FileCredentialStore(AppPaths.DataDirectory));
        return App.GameComposition.Start(enginePlatform, options.Dev, options.Scene, options.LevelPath, options.AutoShots, options.ScriptedShots, server);
    }

    private static bool _logAttached;

    /// <summary>
    /// The terminal and the data folder's game.log, once. Called before the window and the audio device open, so
    /// their warnings (no audio device, no display) reach the file too.
    /// </summary>
    public static void AttachLog()
    {
        if (_logAttached) return;
        _logAttached = true;
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(FileLogSink.InDataDirectory(LogFileName));
    }
}
