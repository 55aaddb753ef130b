using Bubbles.Server;
using Engine.Core;
using Engine.Prefs;
using Engine.RaylibBackend;

namespace Bubbles.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopRunner.ExitUsage;
        }
        if (!CheckDataFolder(options)) return DesktopRunner.ExitDataFolder;
        if (options.ServerUrl != null && !App.Network.ServerAddress.IsAllowed(options.ServerUrl, out var refused))
        {
            Console.Error.WriteLine($"Program: --server refused, url=\"{options.ServerUrl}\", reason=\"{refused}\"");
            return DesktopRunner.ExitUsage;
        }
        GameComposition.AttachLog();

        // Unless told to use another server, the game runs its own on a free loopback port. It starts while the
        // window opens; the game waits for it only when it composes its session.
        Task<GameServerHost>? embedded = null;
        if (options.ServerUrl == null) embedded = Task.Run(StartEmbeddedServerAsync);
        try
        {
            return DesktopRunner.Run(platform => GameComposition.CreateHost(options, platform, options.ServerUrl ?? EmbeddedUrl(embedded!)), options);
        }
        finally
        {
            if (embedded is { IsCompletedSuccessfully: true }) embedded.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static async Task<GameServerHost> StartEmbeddedServerAsync()
    {
        var server = await GameServerHost.StartAsync(AppPaths.Combine("server"), port: 0);
        _ = Task.Run(() => WarmUpAsync(server.Url));
        return server;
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

    private static string? EmbeddedUrl(Task<GameServerHost> embedded)
    {
        try
        {
            return embedded.GetAwaiter().GetResult().Url;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Engine.Logging.Log.Error($"Program: the game server did not start, playing offline error=\"{e.Message}\"");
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
        var problem = DataFolderCheck.Problem(folder, [GameComposition.LogFileName, FilePreferences.DefaultFileName]);
        if (problem == null) return true;
        Console.Error.WriteLine($"Bubbles: the data folder cannot be used folder=\"{folder}\", problem=\"{problem}\"");
        return false;
    }
}
