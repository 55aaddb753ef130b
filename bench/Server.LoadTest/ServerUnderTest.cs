/*
 * Hides from the load test how its server came to run. StartAsync picks External when a URL is
 * given, Embedded when there is neither a URL nor a server path, and Standalone otherwise. The
 * caller then aims its clients at Url, may ask for ResidentBytes, and calls ReadBackAsync after
 * the load, because for Standalone that call stops the server. Embedded and Standalone work in a
 * fresh temporary directory and delete it on disposal, while External leaves the server it was
 * pointed at running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bubbles.Server.Storage;

namespace Bubbles.Server.LoadTest;

/// <summary>The server the clients load: inside this process, a process of its own started here, or one already running.</summary>
public abstract partial class ServerUnderTest : IAsyncDisposable
{
    public abstract string Url { get; }
    public abstract string Kind { get; }
    /// <summary>The process whose resident size is reported, or null when unknown.</summary>
    protected abstract int? ProcessId { get; }

    /// <summary>Resident bytes of the server's process (for the embedded server, of this whole process with its clients).</summary>
    public long? ResidentBytes()
    {
        if (ProcessId is not { } pid) return null;
        try
        {
            // A line such as "VmRSS:    2048 kB" loses its six-character label, the blanks and the
            // unit, and 2048 * 1024 gives 2097152 bytes.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        // Reached when the status file has no such line or cannot be read, for instance because
        // the process has gone; the size then counts as unknown and the run goes on.
        return null;
    }

    /// <summary>Reads the store once the load is over; null when it cannot be reached.</summary>
    public abstract Task<T?> ReadBackAsync<T>(Func<IGameStore, Task<T>> read) where T : class;

    private static async Task<T?> ReadFileAsync<T>(string? databasePath, Func<IGameStore, Task<T>> read) where T : class
    {
        if (databasePath == null) return null;
        // Awaiting the read inside this method keeps the store open until the read has finished;
        // handing back the bare task would dispose the store too early.
        await using var store = await SqliteGameStore.OpenAsync(databasePath);
        return await read(store);
    }

    public abstract ValueTask DisposeAsync();

    public static async Task<ServerUnderTest> StartAsync(LoadOptions options)
    {
        // A URL wins over a server path, and returning here means no temporary directory is
        // created for a server that is not ours.
        if (options.Url != null) return new External(options.Url, options.Pid, options.DatabasePath);
        var dir = Directory.CreateTempSubdirectory("bubbles-load-").FullName;
        try
        {
            // Port 0 lets the system choose a free port, so the address is known only after the
            // start, through host.Url or the server's own output.
            return options.ServerPath == null ? new Embedded(dir, await GameServerHost.StartAsync(dir, port: 0)) : await Standalone.StartAsync(options.ServerPath, dir);
        }
        catch
        {
            // After a failed start there is no object whose DisposeAsync could remove the
            // directory, so it goes here before the exception travels on.
            DeleteQuietly(dir);
            throw;
        }
    }

    /// <summary>
    /// Failing to delete is ignored, so that a leftover directory cannot replace the run's result
    /// or the exception StartAsync is rethrowing.
    /// </summary>
    private static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class Embedded(string dir, GameServerHost host) : ServerUnderTest
    {
        public override string Url => host.Url;
        public override string Kind => "embedded";
        protected override int? ProcessId => Environment.ProcessId;
        public override async Task<T?> ReadBackAsync<T>(Func<IGameStore, Task<T>> read) where T : class => await read(host.Store);

        public override async ValueTask DisposeAsync()
        {
            // The host goes first because its files lie in the directory that is deleted next.
            await host.DisposeAsync();
            DeleteQuietly(dir);
        }
    }

    private sealed partial class Standalone(string dir, Process process, string url) : ServerUnderTest
    {
        public override string Url => url;
        public override string Kind => "standalone";
        /// <summary>
        /// Null once the process has exited, so that ResidentBytes does not look up an id that no
        /// longer belongs to the server.
        /// </summary>
        protected override int? ProcessId => process.HasExited ? null : process.Id;
        private string DatabasePath => System.IO.Path.Combine(dir, GameServerHost.DatabaseFileName);

        [GeneratedRegex("url=\"(http://[^\"]+)\"")]
        private static partial Regex ListeningLine();

        public static async Task<Standalone> StartAsync(string serverPath, string dir)
        {
            // A .dll cannot be started by itself, so dotnet runs it with the path as first
            // argument; any other path is started directly.
            var start = new ProcessStartInfo(serverPath.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : serverPath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (serverPath.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(serverPath);
            foreach (var arg in new[] { "--url", "http://127.0.0.1:0", "--db", System.IO.Path.Combine(dir, GameServerHost.DatabaseFileName), "--data-dir", dir })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start path=\"{serverPath}\"");
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
            process.BeginErrorReadLine();
            // One limit of 30 seconds covers the wait for all lines together, not each line anew.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                var match = ListeningLine().Match(line);
                if (!match.Success) continue;
                // The rest of its output is drained so that the server never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync();
                return new Standalone(dir, process, match.Groups[1].Value.TrimEnd('/'));
            }
            // The output ended without an address, yet the process itself may still be alive, so
            // it is killed before the failure is reported.
            process.Kill();
            throw new InvalidOperationException($"server path=\"{serverPath}\" ended before it listened");
        }

        public override async Task<T?> ReadBackAsync<T>(Func<IGameStore, Task<T>> read) where T : class
        {
            // The server has to be down before its database file is opened here, so no request can
            // be answered after this call.
            await StopAsync();
            return await ReadFileAsync(DatabasePath, read);
        }

        private async Task StopAsync()
        {
            // Both ReadBackAsync and DisposeAsync come through here, so the second call finds the
            // process gone and returns.
            if (process.HasExited) return;
            // SIGTERM lets it close its store; a server that does not stop in time is killed, which the store survives.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { process.Kill(); await process.WaitForExitAsync(); }
        }

        public override async ValueTask DisposeAsync()
        {
            await StopAsync();
            process.Dispose();
            DeleteQuietly(dir);
        }
    }

    private sealed class External(string url, int? pid, string? databasePath) : ServerUnderTest
    {
        public override string Url => url;
        public override string Kind => "external";
        protected override int? ProcessId => pid;

        public override Task<T?> ReadBackAsync<T>(Func<IGameStore, Task<T>> read) where T : class => ReadFileAsync(databasePath, read);

        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
