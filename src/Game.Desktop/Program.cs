using Bubbles.Server;
using Engine.Core;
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
        if (options.DataDir != null) AppPaths.SetDataDirectory(options.DataDir);
        if (options.ServerUrl != null && !App.Network.ServerAddress.IsAllowed(options.ServerUrl, out var refused))
        {
            Console.Error.WriteLine($"Program: --server refused, url=\"{options.ServerUrl}\", reason=\"{refused}\"");
            return DesktopRunner.ExitUsage;
        }

        // Unless told to use another server, the game runs its own on a free loopback port.
        GameServerHost? embedded = null;
        var serverUrl = options.ServerUrl;
        if (serverUrl == null)
        {
            try
            {
                embedded = GameServerHost.StartAsync(AppPaths.Combine("server"), port: 0).GetAwaiter().GetResult();
                serverUrl = embedded.Url;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                Console.Error.WriteLine($"Program: the game server did not start, playing offline error=\"{e.Message}\"");
            }
        }
        try
        {
            return DesktopRunner.Run(platform => GameComposition.CreateHost(options, platform, serverUrl), options);
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
