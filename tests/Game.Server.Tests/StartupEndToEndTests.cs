/*
 * Runs the client's six start-up steps against a test server and checks what they leave on disk
 * and in the models, then checks the served levels order by itself. The steps share one set of
 * environments, caches and models and are started together; the later checks read those same
 * objects and folders. The current level is then taken through a catalogue built on the same level
 * provider, and the server's request counter shows whether that cost another download.
 */
using Bubbles.App.Environments;
using Bubbles.App.Levels;
using Bubbles.App.Loading;
using Bubbles.App.Remote;
using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Tasks;

namespace Bubbles.Server.Tests;

public sealed class StartupEndToEndTests
{
    [Fact]
    public async Task TheSixStartupSteps_FetchEveryTableFromTheServer_AndTheCurrentLevelLoadsThroughTheCatalogue()
    {
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        var data = dir.Combine("client");
        // A file of an earlier run must not survive the start-up.
        Directory.CreateDirectory(Path.Combine(data, "Bubbles", "Levels"));
        // The exact file list checked further down has no stale.json, so the start-up has to
        // remove this file and not just add new ones beside it.
        File.WriteAllText(Path.Combine(data, "Bubbles", "Levels", "stale.json"), "{}");

        using var frames = new ManualFrameDriver();
        using var start = new ClientStart(data, server.Url);
        var environments = new EnvironmentsConfig([EnvironmentConfig.OnServer("Local", server.Url)], start.Preferences);
        var downloader = new ServerConfigDownloader(start.Client);
        var cache = new RemoteConfigsCacheConfig(data);
        var common = new CommonRemoteConfig();
        var remote = new RemoteConfigsDownloader(start.Client, environments, cache);
        var commonInit = new CommonRemoteConfigInitializer(common, remote, cache);
        // The test puts nothing into common itself: the price read below has to get there through
        // this call and the remote step.
        commonInit.Initialize();
        var features = new MemoryFeaturesModel();
        var provider = new LevelConfigProvider(downloader, environments, data);
        var tasks = new RemoteTasksConfigRepository();
        var versions = new AppVersionModel("1.0.0");
        ILoadingTask[] steps =
        [
            start.Auth,
            new MinimumSupportedAppVersionInitializer(environments, downloader, versions),
            new FeaturesInitializer(environments, downloader, features, start.User, start.Auth),
            new InitialLevelsConfigInitializer(provider, new LevelsConfigCSVParser(), start.User),
            new TasksConfigInitializer(downloader, environments, tasks),
            remote,
        ];
        // WhenAll runs through the sequence and starts each step without waiting for the one
        // before, so a step that needs another's result has to wait for it by itself.
        var all = Task.WhenAll(steps.Select(s => s.StartLoadingAsync(CancellationToken.None)));
        Assert.All(Pump.Result(frames, all), Assert.True);

        Assert.Equal(new[] { "achievements.csv", "common_config.csv", "payments.csv" },
            Directory.GetFiles(Path.Combine(data, "Configs")).Select(Path.GetFileName).Order());
        Assert.True(common.TryGetValue<int>("LivesRefillCoinsPrice", out var price));
        Assert.Equal(900, price);
        // The shipped table: payments and the intro on, lives off.
        Assert.True(features.IsFeatureEnabled(FeatureType.Payments));
        Assert.False(features.IsFeatureEnabled(FeatureType.Lives));
        Assert.True(features.IsFeatureEnabled(FeatureType.VistasIntro));
        Assert.NotNull(versions.MinimumSupportedAppVersion);
        Assert.True(versions.IsAppVersionSupported);
        // Ordinal order puts the capital L (76) before the small l (108), so the table comes
        // first. One level file in the list means that the current level was fetched and not every
        // level of the table.
        Assert.Equal(new[] { "Levels order - Levels.csv", "level_001.json" },
            Directory.GetFiles(provider.LevelsFolderPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The lobby's catalogue hands out the player's level without another request for it.
        var before = server.Faults.RequestCount("/levels/level_001.json");
        var catalogue = new LevelsRepository(provider, new LevelsConfigCSVParser(), start.User, new Env(false));
        var json = Pump.Result(frames, catalogue.ConfigAsync(start.User.UserLevel));
        Assert.Equal(File.ReadAllText(Path.Combine(TestServer.ContentDirectory, "levels", "level_001.json")), json);
        Assert.Equal(before, server.Faults.RequestCount("/levels/level_001.json"));
        // Together with the line above this fixes both counts at 1: the start-up fetched the level
        // once and the catalogue answered from what was kept.
        Assert.Equal(1, before);
    }

    [Fact]
    public void TheServedLevelsOrder_ListsEveryAuthoredLevel_InRisingOrder_ReleasedForAll()
    {
        var folder = Path.Combine(TestServer.ContentDirectory, "levels");
        var rows = new LevelsConfigCSVParser().Parse(File.ReadAllText(Path.Combine(folder, LevelConfigProvider.LevelsOrderFileName))).ToList();
        var files = Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Both sides are sorted and compared whole, so a level without a row, a row without a file
        // and a level listed twice each fail.
        Assert.Equal(files, rows.Select(r => r.ConfigFilePath).Order(StringComparer.Ordinal));
        // Row order counts here: three rows must carry 1, 2, 3, so a gap, a repeat or a swap
        // fails.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.ID));
        Assert.All(rows, r => Assert.True(r.Released && r.AbGroup == "all" && LevelConfigProvider.IsSafeLevelFileName(r.ConfigFilePath)));
    }
}
