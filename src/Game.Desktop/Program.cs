using Bubbles.Server;
using Engine.Core;
using Engine.Hosting;
using Engine.Prefs;
using Engine.RaylibBackend;
using Engine.Tasks;

namespace Bubbles.Desktop;

public static class Program
{
    public const string StartupJitProfileSwitch = "Bubbles.StartupJitProfile";
    public const string StartupJitProfileFileName = "startup.jitprofile";

    public static int Main(string[] args)
    {
        // Before anything that takes a while (or opens the log, which tests take as the sign that signals are caught).
        DesktopRunner.CatchStopSignals();
        StartJitProfile();
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopRunner.ExitUsage;
        }
        if (!CheckDataFolder(options)) return DesktopRunner.ExitDataFolder;
        using var folderLock = DataFolderLock.TryTake(AppPaths.DataDirectoryPath, out var lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Bubbles: the data folder cannot be used folder=\"{AppPaths.DataDirectoryPath}\", problem=\"{lockProblem}\"");
            return DesktopRunner.ExitDataFolder;
        }
        if (options.ServerUrl != null && !App.Network.ServerAddress.IsAllowed(options.ServerUrl, out var refused))
        {
            Console.Error.WriteLine($"Program: --server refused, url=\"{options.ServerUrl}\", reason=\"{refused}\"");
            return DesktopRunner.ExitUsage;
        }
        DesktopHost.AttachLog();
        // The first pop or effect of a run would otherwise compile its code inside a frame. Both wait until the
        // start-up is over (the lobby shows within two seconds; a level takes a few clicks more): they would
        // compete with it for the cores and the allocator.
        _ = Task.Delay(AfterStartUp).ContinueWith(_ =>
        {
            // What the start-up's threads made the collector commit (some 40 MB: the host built beside the window,
            // pictures painted on workers) would otherwise stay resident for the whole run: handed back once, while
            // the lobby stands.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Engine.Hosting.CodeWarmup.Start(typeof(App.GameComposition).Assembly, typeof(Engine.Hosting.EngineHost).Assembly);
            Engine.Scenes.SceneManager.CollectAfterLoad = true;
        }, TaskScheduler.Default);

        // Unless told to use another server, the game runs its own on a loopback port. It starts while the window
        // opens; its port is chosen first thing, so the game can be put together with its address meanwhile.
        Task<GameServerHost>? embedded = null;
        var embeddedPort = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (options.ServerUrl == null)
        {
            embedded = Task.Run(async () =>
            {
                // Whatever happens to the server, the build waiting for its port goes on (offline when there is none).
                try { return await StartEmbeddedServerAsync(embeddedPort); }
                finally { embeddedPort.TrySetResult(0); }
            });
        }
        // What the first frame does not need is made while the window opens.
        Bubbles.Sound.GameSounds.PrepareInBackground();
        Bubbles.Grid.BubbleGameSettingsLoader.PrepareDefaultInBackground();
        var painting = Task.WhenAll(Bubbles.Lobby.LobbyArt.PaintInBackground(),
            Bubbles.App.Loading.SimpleLoadingView.BakeAhead(new System.Numerics.Vector2(Engine.Rendering.Screen.Default.Width, Engine.Rendering.Screen.Default.Height)));
        // The pictures are painted on canvases of four floats a pixel (the garden's and the backdrop's some 35 MB),
        // garbage once painted but held by the collector until its next full collection: handed back at once.
        _ = painting.ContinueWith(_ =>
        {
            var paused = GC.GetTotalPauseDuration();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Engine.Logging.Log.Info($"Program: start-up pictures painted, their canvases handed back pauseMs=\"{(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0}\"");
        }, TaskScheduler.Default);
        string? embeddedFailure = null;
        string? ServerUrl() => options.ServerUrl ?? EmbeddedUrl(embedded!, out embeddedFailure);
        // The host needs no window until its first scene loads: it is built meanwhile on stand-ins for the devices.
        var devices = new DeferredDevices();
        var building = new WorkerBuild<DesktopHost.BuiltHost>("Host build",
            () => DesktopHost.BuildHost(options, devices, () => options.ServerUrl ?? ExpectedEmbeddedUrl(embeddedPort.Task)));
        try
        {
            return DesktopRunner.Run(platform => DesktopHost.StartHost(building, devices, options, platform, ServerUrl, () => embeddedFailure), options);
        }
        finally
        {
            building.DisposeUntaken();
            if (embedded is { IsCompletedSuccessfully: true }) embedded.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public const string EmbeddedPortFileName = "port";

    private static readonly TimeSpan AfterStartUp = TimeSpan.FromSeconds(3);

    // The ahead-of-time copy (see the project file) notes the methods its start-up still has to compile, beside its
    // files; from the next launch on the runtime compiles them on spare cores ahead of the main thread.
    private static void StartJitProfile()
    {
        if (!AppContext.TryGetSwitch(StartupJitProfileSwitch, out var enabled) || !enabled) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        System.Runtime.ProfileOptimization.StartProfile(StartupJitProfileFileName);
    }

    // The session remembers which server issued its token by the server's address; a new port at every launch would
    // read as another server and sign the player up again from scratch. So the embedded server keeps its port.
    private static async Task<GameServerHost> StartEmbeddedServerAsync(TaskCompletionSource<int> chosenPort)
    {
        var folder = AppPaths.Combine("server");
        var portFile = Path.Combine(folder, EmbeddedPortFileName);
        var known = ReadPort(portFile);
        var port = known > 0 ? known : FreeLoopbackPort();
        chosenPort.TrySetResult(port);
        GameServerHost? server = null;
        if (port > 0)
        {
            try
            {
                server = await StartOnPortAsync(folder, port);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                Engine.Logging.Log.Warning($"Program: the game server's port is taken, it moves to another port=\"{port}\", error=\"{e.Message}\"");
            }
        }
        server ??= await StartOnPortAsync(folder, port: 0);
        if (server.DatabaseSetAside is { } aside)
            Engine.Logging.Log.Error($"Program: the game server's database could not be opened, it was set aside and a fresh one started path=\"{aside.Path}\", " +
                $"movedTo=\"{aside.MovedTo}\", error=\"{aside.Reason}\"");
        var started = new Uri(server.Url).Port;
        if (started != known) WritePort(portFile, started);
        _ = Task.Run(() => WarmUpAsync(server.Url));
        return server;
    }

    // A broken database in the data folder would otherwise lock the player out: the game's own server starts afresh,
    // and the player's progress, which lives beside it, carries over through a new sign-up.
    private static Task<GameServerHost> StartOnPortAsync(string folder, int port) =>
        GameServerHost.StartAsync(new GameServerOptions
        {
            DataDirectory = folder, Url = $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}", SetAsideBrokenDatabase = true,
        });

    /// <summary>A port free at the moment; 0 when none could be had (the server then takes any).</summary>
    private static int FreeLoopbackPort()
    {
        try
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            try { return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port; }
            finally { listener.Stop(); }
        }
        catch (System.Net.Sockets.SocketException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The embedded server's address once its port is chosen, before it has started; null when the port is left to
    /// the server. The start-up checks it against the address the server got.
    /// </summary>
    private static string? ExpectedEmbeddedUrl(Task<int> chosenPort)
    {
        var port = chosenPort.GetAwaiter().GetResult();
        return port > 0 ? $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : null;
    }

    private static int ReadPort(string path)
    {
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 1023 and <= 65535 ? port : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void WritePort(string path, int port)
    {
        try
        {
            var partial = path + ".partial";
            File.WriteAllText(partial, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Warning($"Program: the game server's port was not kept, the next start signs up again error=\"{e.Message}\"");
        }
    }

    // One small request while the game composes itself readies both ends of the HTTP path, so the sign-in is not the first.
    private static async Task WarmUpAsync(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = await http.GetAsync(url + "/config/minimum_app_version.txt");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            // The game's own requests report a server that does not answer.
        }
    }

    private static string? EmbeddedUrl(Task<GameServerHost> embedded, out string? failure)
    {
        failure = null;
        try
        {
            return embedded.GetAwaiter().GetResult().Url;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Engine.Logging.Log.Error($"Program: the game server did not start, playing offline error=\"{e.Message}\"");
            failure = e.Message;
            return null;
        }
    }

    // Before the window opens: a folder that cannot hold the saves and the log is one line, not a stack trace later.
    private static bool CheckDataFolder(DesktopOptions options)
    {
        string folder;
        try
        {
            AppPaths.SetDataDirectory(options.DataDir);
            folder = AppPaths.DataDirectoryPath;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"Bubbles: the data folder cannot be used folder=\"{options.DataDir}\", problem=\"{e.Message}\"");
            return false;
        }
        var problem = DataFolderCheck.Problem(folder, [DesktopHost.LogFileName, FilePreferences.DefaultFileName]);
        if (problem == null) return true;
        Console.Error.WriteLine($"Bubbles: the data folder cannot be used folder=\"{folder}\", problem=\"{problem}\"");
        return false;
    }
}
