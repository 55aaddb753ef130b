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

        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDirectory = dataDir, DatabasePath = db, ContentDirectory = content, Url = url, LogRequests = logRequests,
        });
        Console.WriteLine($"Program: game server listening url=\"{server.Url}\", content=\"{content ?? GameServerHost.DefaultContentDirectory()}\"");
        var stop = new TaskCompletionSource();
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
