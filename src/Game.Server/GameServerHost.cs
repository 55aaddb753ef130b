using Bubbles.Server.Faults;
using Bubbles.Server.Routes;
using Bubbles.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Bubbles.Server;

public sealed record GameServerOptions
{
    /// <summary>Where the database file lives ("server.db" inside it unless <see cref="DatabasePath"/> says otherwise).</summary>
    public required string DataDirectory { get; init; }
    public string? DatabasePath { get; init; }
    /// <summary>The folder holding config/ and levels/; by default the content folder beside the server's files.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>Address to listen on; port 0 takes a free one.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";
    /// <summary>Lets tests inject failures per route; never on for players.</summary>
    public bool EnableFaultInjection { get; init; }
    /// <summary>Request lines in the server's console log.</summary>
    public bool LogRequests { get; init; }
    /// <summary>A database that cannot be opened is set aside and a fresh one started (the game's own server).</summary>
    public bool SetAsideBrokenDatabase { get; init; }
}

/// <summary>
/// The game server: sign-up, login, the log endpoint, the remote tables and the desktop store, over Kestrel, with accounts and log
/// records in SQLite. Runs on its own (Program) or inside the game and tests (<see cref="StartAsync(GameServerOptions, CancellationToken)"/>).
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    public const string DatabaseFileName = "server.db";

    private readonly WebApplication _app;

    private GameServerHost(WebApplication app, IGameStore store, FaultInjection faults, string url, DatabaseRecovery.SetAside? setAside)
    {
        _app = app;
        Store = store;
        Faults = faults;
        Url = url;
        DatabaseSetAside = setAside;
    }

    /// <summary>The broken database this start set aside for a fresh one; null when it opened as it was.</summary>
    public DatabaseRecovery.SetAside? DatabaseSetAside { get; }

    /// <summary>The base address clients use, without a trailing slash.</summary>
    public string Url { get; }
    public IGameStore Store { get; }
    /// <summary>Failure injection; inert unless the options enabled it.</summary>
    public FaultInjection Faults { get; }

    public static Task<GameServerHost> StartAsync(string dataDirectory, int port = 0, CancellationToken cancellationToken = default) =>
        StartAsync(new GameServerOptions { DataDirectory = dataDirectory, Url = $"http://127.0.0.1:{port}" }, cancellationToken);

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var databasePath = options.DatabasePath ?? Path.Combine(options.DataDirectory, DatabaseFileName);
        var contentDirectory = options.ContentDirectory ?? DefaultContentDirectory();
        // The database opens (native library, schema) on a worker while the web host is put together.
        var recovering = Task.Run(() => DatabaseRecovery.OpenAsync(databasePath, options.SetAsideBrokenDatabase, cancellationToken), cancellationToken);
        var opening = recovering.ContinueWith(t => t.GetAwaiter().GetResult().Store, cancellationToken, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        WebApplication? app = null;
        SqliteGameStore store;
        try
        {
            app = Build(options, contentDirectory, opening);
            store = await opening;
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            // A store that opened after the host failed is closed before the failure goes on.
            await opening.ContinueWith(async t => { if (t.IsCompletedSuccessfully) await t.Result.DisposeAsync(); }, TaskScheduler.Default).Unwrap();
            throw;
        }

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServerHost(app, store, app.Services.GetRequiredService<FaultInjection>(), address.TrimEnd('/'), (await recovering).Aside);
    }

    private static WebApplication Build(GameServerOptions options, string contentDirectory, Task<SqliteGameStore> store)
    {
        var faults = new FaultInjection();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.LogRequests) builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Information);
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Memory per connection stays small and bounded: headers, then one body that the routes read whole
            // only once it is complete (so the buffer must hold the largest route's body), and a reply.
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBodySize = 2 * LogRoutes.MaxBodyBytes;
            k.Limits.MaxRequestBufferSize = 4 * LogRoutes.MaxBodyBytes;
            k.Limits.MaxResponseBufferSize = 64 * 1024;
            k.AddServerHeader = false;
        });
        // Every start awaits the store before the first request can reach a route.
        builder.Services.AddSingleton<IGameStore>(_ => store.GetAwaiter().GetResult());
        builder.Services.AddSingleton(faults);
        // The host that embeds the server owns the process's signals; the server never ends the process.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        if (options.EnableFaultInjection)
        {
            app.Use(async (context, next) =>
            {
                faults.Enter();
                try
                {
                    var fault = faults.Take(context.Request.Path.Value ?? "");
                    if (fault is { Kind: FaultKind.Tampered })
                    {
                        await FaultInjection.TamperAsync(context, next);
                        return;
                    }
                    if (fault != null && await FaultInjection.ApplyAsync(faults, context, fault)) return;
                    await next(context);
                }
                finally
                {
                    faults.Leave();
                }
            });
        }
        app.MapAuthRoutes();
        app.MapLogRoutes();
        app.MapContentRoutes(contentDirectory);
        app.MapStoreRoutes(contentDirectory);
        app.MapSeasonPackageRoutes(contentDirectory);
        return app;
    }

    /// <summary>The content folder copied beside the server, or the repository's when run from a build folder.</summary>
    public static string DefaultContentDirectory()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "config"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "config"))) return candidate;
        }
        return beside;
    }

    public async Task StopAsync()
    {
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); }
        catch (ObjectDisposedException) { }
        await _app.DisposeAsync();
        await Store.DisposeAsync();
    }
}

internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
