using Bubbles.Shooter;
using Engine.Container;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Prefs;
using Engine.RaylibBackend;
using Engine.Tasks;

namespace Bubbles.Desktop;

/// <summary>
/// Puts the game (<see cref="App.GameComposition"/>) on the desktop's devices: most of it ahead, while the window opens, the rest once it is
/// open. The command line (data folder, dev mode) reaches the game through here.
/// </summary>
public static class DesktopHost
{
    public const string LogFileName = "game.log";

    public static IGameHost CreateHost(DesktopOptions options, DesktopPlatform platform, string? serverUrl = null, string? serverFailure = null)
    {
        if (options.DataDir != null) AppPaths.SetDataDirectory(options.DataDir);
        AttachLog();
        var preferences = new FilePreferences(AppPaths.DataDirectory);
        var host = Compose(options, new EnginePlatform(platform.Input, platform.Audio, platform.TextMeasurer, preferences), () => serverUrl, serverFailure);
        return App.GameComposition.Start(host, options.Scene, options.LevelPath, options.AutoShots, options.ScriptedShots);
    }

    /// <summary>
    /// The part of the host that needs no window, made on a worker while the main thread opens it: the containers
    /// with their bindings and the app's singletons, on stand-ins for the devices, with the address the embedded
    /// server will have (asked for as late as the build can). <see cref="StartHost"/> goes on.
    /// </summary>
    public static BuiltHost BuildHost(DesktopOptions options, DeferredDevices devices, Func<string?> serverUrl)
    {
        if (options.DataDir != null) AppPaths.SetDataDirectory(options.DataDir);
        AttachLog();
        // Reading and parsing the file is the first use of the JSON code: it runs beside the engine's parts.
        var folder = AppPaths.DataDirectory;
        string? url = null;
        var host = Compose(options, devices.Platform(new DeferredPreferences(() => new FilePreferences(folder))), () => url = serverUrl());
        host.Project.CreateInstances();
        return new BuiltHost(host, url);
    }

    /// <summary>A host built ahead and the server address it was put together with.</summary>
    public sealed record BuiltHost(EngineHost Host, string? ServerUrl) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// On the main thread once the window is open: hands the real devices to the host built ahead, takes the host
    /// over and loads its first scene. A build that failed ahead, or that expected the game server at another
    /// address than it got, is made again here.
    /// </summary>
    public static IGameHost StartHost(WorkerBuild<BuiltHost> building, DeferredDevices devices, DesktopOptions options, DesktopPlatform platform,
        Func<string?> serverUrl, Func<string?>? serverFailure = null)
    {
        devices.Attach(platform.Input, platform.Audio, platform.TextMeasurer);
        BuiltHost built;
        try
        {
            built = building.Take();
        }
        catch (Exception e)
        {
            Log.Warning($"DesktopHost: the game could not be made while the window opened, it is made now error=\"{e.Message}\"");
            var now = serverUrl();
            return CreateHost(options, platform, now, serverFailure?.Invoke());
        }
        var url = serverUrl();
        if (url != built.ServerUrl)
        {
            Log.Warning($"DesktopHost: the game server is not where the game expected it, the game is made again expected=\"{built.ServerUrl}\", url=\"{url}\"");
            built.Host.Dispose();
            return CreateHost(options, platform, url, serverFailure?.Invoke());
        }
        built.Host.MoveToCurrentThread();
        return App.GameComposition.Start(built.Host, options.Scene, options.LevelPath, options.AutoShots, options.ScriptedShots);
    }

    private static EngineHost Compose(DesktopOptions options, EnginePlatform enginePlatform, Func<string?> serverUrl, string? serverFailure = null)
    {
        DevBoosterArming.Enabled = options.Dev;
        DevBoosterArming.Requested = DevBoosterArming.Parse(options.Booster);
        if (options.Booster != null && DevBoosterArming.Requested == null)
            Log.Error($"DesktopHost: no such booster, try Line, Multicolor or Column booster=\"{options.Booster}\"");
        var overrides = new List<Installer>();
        if (options.Story != null) overrides.Add(new Vistas.Story.DevStoryInstaller(options.Story));
        if (options.GrantStars > 0) overrides.Add(new Lobby.DevStarsGrantInstaller(options.GrantStars));
        if (options.Purchases > 0) overrides.Add(new Shop.DevPurchasesInstaller(options.Purchases));
        return App.GameComposition.CreateHostAwaitingServer(enginePlatform, options.Dev, () =>
            serverUrl() is { } url
                ? new App.ServerSessionSettings(url, new FileCredentialStore(AppPaths.DataDirectory))
                {
                    // The embedded server keeps its database in the data folder, whatever port it gets.
                    ServerId = options.ServerUrl == null ? App.Environments.AuthenticationConfig.EmbeddedServerId : null,
                }
                // The game's own server did not start: no network can help, and the window says what went wrong.
                : serverFailure != null ? App.ProjectInstaller.Offline() with { StartFailure = serverFailure } : null, overrides);
    }

    private static readonly object LogGate = new();
    private static bool _logAttached;

    /// <summary>
    /// The terminal and the data folder's game.log, once. Called before the window and the audio device open, so
    /// their warnings (no audio device, no display) reach the file too.
    /// </summary>
    public static void AttachLog()
    {
        // Also called from the worker that builds the host.
        lock (LogGate)
        {
            if (_logAttached) return;
            _logAttached = true;
            Log.AddSink(new ConsoleLogSink());
            Log.AddSink(FileLogSink.InDataDirectory(LogFileName));
        }
    }
}
