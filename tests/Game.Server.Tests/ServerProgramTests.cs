/*
 * Checks how the server behaves when it cannot start normally, in two settings. As a separate
 * process, launched by Run, it must end with an exit code and a short message on standard error.
 * Hosted inside the game through GameServerHost, with SetAsideBrokenDatabase on, it must move the
 * broken database away and start with an empty one. Both tests set up the trouble on disk or in
 * the arguments first, because the server meets it while starting.
 */
using System.Diagnostics;
using Bubbles.Server.Storage;

namespace Bubbles.Server.Tests;

/// <summary>The standalone server's start, as its process: what it cannot do is one line and an exit code.</summary>
public sealed class ServerProgramTests
{
    [Theory]
    [InlineData("random-bytes", 1, "reason=\"the database is damaged or not a database path=")]
    [InlineData("folder", 1, "reason=\"the database path is a folder path=")]
    [InlineData("under-a-file", 1, "reason=\"a file or folder cannot be made path=")]
    [InlineData("port-taken", 1, "reason=\"the address is taken url=")]
    [InlineData("bad-url", 2, "Program: --url must be http://HOST:PORT (or https), url=\"nonsense\"")]
    [InlineData("port-out-of-range", 2, "Program: --url must be http://HOST:PORT (or https), url=\"http://127.0.0.1:70000\"")]
    [InlineData("unknown-option", 2, "Program: unknown option=\"--port\"")]
    public void WhatTheServerCannotDo_IsOneLineAndAnExitCode_NeverAStackTrace(string trouble, int exitCode, string says)
    {
        using var dir = new TempDir();
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        // The "port-taken" case then points the server at that number.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((System.Net.IPEndPoint)squatter.LocalEndpoint).Port;
        var db = dir.Combine("server.db");
        var url = "http://127.0.0.1:0";
        string[] extra = [];
        switch (trouble)
        {
            // The formula gives the same 5000 bytes on each run, beginning 0, 138, 25, so a
            // failure can be repeated.
            case "random-bytes": File.WriteAllBytes(db, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            case "folder": Directory.CreateDirectory(db); break;
            case "under-a-file":
                // The parent of the database path is a regular file here, so the folder for the
                // database cannot be created.
                File.WriteAllText(dir.Combine("file"), "x");
                db = dir.Combine("file", "server.db");
                break;
            case "port-taken": url = $"http://127.0.0.1:{taken}"; break;
            case "bad-url": url = "nonsense"; break;
            case "port-out-of-range": url = "http://127.0.0.1:70000"; break;
            case "unknown-option": extra = ["--port", "1"]; break;
        }

        var (code, stdout, stderr) = Run(["--db", db, "--url", url, "--content", TestServer.ContentDirectory, .. extra]);

        Assert.Equal(exitCode, code);
        // Messages belong on standard error only, so a script reading standard output gets nothing
        // from a failed start.
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(says, lines[0]);
        Assert.DoesNotContain("   at ", stderr);
        // A usage line follows a bad option only.
        Assert.Equal(exitCode == 2 ? 2 : 1, lines.Length);
    }

    [Theory]
    [InlineData("random-bytes")]
    [InlineData("folder")]
    [InlineData("under-a-file")]
    public async Task TheGamesOwnServer_SetsABrokenDatabaseAside_AndStartsAFreshOne(string trouble)
    {
        using var dir = new TempDir();
        var folder = dir.Combine("server");
        // Uses the host's own file name, because damage under another name would go unnoticed and
        // the server would start normally.
        var db = Path.Combine(folder, GameServerHost.DatabaseFileName);
        switch (trouble)
        {
            case "random-bytes":
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(db, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray());
                // A journal left beside the new database would belong to the old one, so it has to
                // move along with the damaged file; the last check looks for it there.
                File.WriteAllText(db + "-wal", "old journal");
                break;
            case "folder": Directory.CreateDirectory(db); break;
            // Here the data folder itself is a file, so the trouble lies one level above the
            // database.
            case "under-a-file": File.WriteAllText(folder, "x"); break;
        }

        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DataDirectory = folder, SetAsideBrokenDatabase = true, ContentDirectory = TestServer.ContentDirectory,
        });

        var aside = Assert.IsType<DatabaseRecovery.SetAside>(server.DatabaseSetAside);
        // What was moved can be a file or a folder, depending on the case, so either one counts.
        Assert.True(File.Exists(aside.MovedTo) || Directory.Exists(aside.MovedTo), $"nothing at movedTo=\"{aside.MovedTo}\"");
        Assert.Contains(".corrupt-", aside.MovedTo);
        Assert.Equal(0, await server.Store.CountAccountsAsync());
        if (trouble == "random-bytes") Assert.True(File.Exists(aside.MovedTo + "-wal"));
    }

    private static (int Code, string StdOut, string StdErr) Run(string[] args)
    {
        // The dotnet command line sets this variable to its own executable, so the child runs on
        // the same host; otherwise "dotnet" is looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bubbles.Server.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read from before the wait. A child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A server that starts in spite of the trouble would run on forever, so after 30 seconds
        // it is killed with its children and the test fails with the arguments used.
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the server kept running args=\"{string.Join(' ', args)}\"");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
