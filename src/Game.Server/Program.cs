/*
 * Runs the game server as a console process. Main reads the options, checks the listen address,
 * starts a GameServerHost and then waits for SIGINT or SIGTERM. The exit code tells a caller what
 * happened: 2 for bad arguments, 1 for a failed start, 0 after a requested stop. Errors go to
 * standard error, with StartFailure and FirstLine reducing a start exception to one line.
 */
namespace Bubbles.Server;

public static class Program
{
    private const string Usage = "usage: Bubbles.Server [--url http://127.0.0.1:5080] [--db PATH] [--data-dir DIR] [--content DIR] [--log-requests]";

    public static async Task<int> Main(string[] args)
    {
        string url = "http://127.0.0.1:5080", dataDir = Path.Combine(Environment.CurrentDirectory, "server-data");
        string? db = null, content = null;
        var logRequests = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the value is not read again as an option. The value is
            // taken as it comes: "--db --url" makes "--url" the database path. With nothing left,
            // i has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option=\"{args[i]}\" needs a value");
            try
            {
                switch (args[i])
                {
                    case "--url": url = Next(); break;
                    case "--db": db = Next(); break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--content": content = Next(); break;
                    case "--log-requests": logRequests = true; break;
                    default: throw new ArgumentException($"unknown option=\"{args[i]}\"");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Program: {e.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        // Checked before anything is opened, so a mistyped address gets the usage text and code 2
        // and leaves no database behind.
        if (!IsListenAddress(url))
        {
            Console.Error.WriteLine($"Program: --url must be http://HOST:PORT (or https), url=\"{url}\"");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        GameServerHost server;
        try
        {
            // SetAsideBrokenDatabase stays false here, so a damaged database stops the start and
            // is reported, not replaced by an empty one.
            server = await GameServerHost.StartAsync(new GameServerOptions
            {
                DataDirectory = dataDir, DatabasePath = db, ContentDirectory = content, Url = url, LogRequests = logRequests,
            });
        }
        catch (Exception e)
        {
            // One line for whoever started it: which part failed and the system's words for it, not a stack trace.
            Console.Error.WriteLine($"Program: the game server cannot start, reason=\"{StartFailure(e, db ?? Path.Combine(dataDir, GameServerHost.DatabaseFileName), url)}\", " +
                $"error=\"{FirstLine(e.Message)}\"");
            return 1;
        }
        // Disposed when Main returns, which stops the web host and then closes the store. The
        // signal registrations below are declared later and so are released first.
        await using var running = server;
        Console.WriteLine($"Program: game server listening url=\"{server.Url}\", content=\"{content ?? GameServerHost.DefaultContentDirectory()}\"");
        var stop = new TaskCompletionSource();
        // Cancel suppresses the default end of the process, leaving Main time to dispose the
        // server. TrySetResult, unlike SetResult, tolerates a second signal.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }

    /// <summary>An address Kestrel can listen on: a scheme, a host (or * and + for every interface), a port, no path.</summary>
    public static bool IsListenAddress(string url)
    {
        var parsed = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
        return Uri.TryCreate(parsed, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
               uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0 &&
               !url.EndsWith(':');
    }

    /// <summary>
    /// The first matching arm wins, so the narrow cases must stay above the general SqliteException
    /// and IOException ones. Matching by type works because StartAsync lets the original exception
    /// through, not wrapped in an AggregateException.
    /// </summary>
    private static string StartFailure(Exception e, string databasePath, string url) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 26 or 11 } => $"the database is damaged or not a database path={databasePath}",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 14 } when Directory.Exists(databasePath) => $"the database path is a folder path={databasePath}",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 14 } => $"the database cannot be opened path={databasePath}",
        Microsoft.Data.Sqlite.SqliteException => $"the database failed path={databasePath}",
        IOException when e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase) || e.InnerException is System.Net.Sockets.SocketException
            => $"the address is taken url={url}",
        UnauthorizedAccessException or IOException => $"a file or folder cannot be made path={databasePath}",
        _ => "the server's start failed",
    };

    private static string FirstLine(string text)
    {
        // Double quotes become single ones because the caller puts the result inside error="...".
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Replace('"', '\'');
    }
}
