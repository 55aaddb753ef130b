/*
 * Checks which levels table the game plays from when a downloaded and a shipped one may each be
 * good, partly bad, unreadable or absent. Each test writes tables and level files into a temporary
 * folder, builds a LevelsRepository over the two sources and then compares its rows, coins, level
 * text and logged errors. Table and Write produce the files, with prefix "d" for downloaded and
 * "s" for shipped, so a result shows where it came from. Files must be written before the
 * repository is made, since the errors about tables are expected while it is constructed.
 */
using Bubbles.App.Levels;
using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Server.Tests;

/// <summary>The one levels catalogue: the downloaded table when there is one that reads, else the shipped one.</summary>
public sealed class LevelsCatalogueTests : IDisposable
{
    private const string Header = "name,order,released,ab_group,tutorial,coins_reward,required_app_version";

    private readonly TempDir _dir = new();
    private readonly LevelConfigProvider _provider;
    private readonly string _shipped;

    public LevelsCatalogueTests()
    {
        _provider = new LevelConfigProvider(new TextDownloader(null), new FixedEnvironments(), _dir.Combine("data"));
        _shipped = _dir.Combine("content", "levels");
        Directory.CreateDirectory(_shipped);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Gives the CSV text for a state: "ok" has two good rows, "bad row" has the word "one" where
    /// the first row needs an order number, and "broken" lacks most columns, including the order.
    /// "absent" must not get here, as it would throw; Write returns before calling this.
    /// </summary>
    private static string Table(string state, string prefix, int coins) => state switch
    {
        "ok" => $"{Header}\n{prefix}1.json,1,true,all,,{coins},\n{prefix}2.json,2,true,all,,{coins},\n",
        "bad row" => $"{Header}\n{prefix}1.json,one,true,all,,{coins},\n{prefix}2.json,2,true,all,,{coins},\n",
        "broken" => "name,released\nx.json,true\n",
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };

    private void Write(string folder, string state, string prefix, int coins)
    {
        if (state is "absent") return;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, LevelConfigProvider.LevelsOrderFileName), Table(state, prefix, coins));
        // Level files are written even beside a broken table, so a missing level in the results
        // comes from the table and not from a missing file.
        foreach (var level in new[] { 1, 2 }) File.WriteAllText(Path.Combine(folder, $"{prefix}{level}.json"), $"{prefix} level {level}");
    }

    /// <summary>
    /// The order of the sources is the order of preference: downloaded first, shipped second.
    /// </summary>
    private LevelsRepository Catalogue() => new([new DownloadedLevelsSource(_provider), new ShippedLevelsSource(_shipped)],
        new LevelsConfigCSVParser(), new PrefsUserModel(new MemoryPreferences()), new Env(false));

    [Theory]
    [InlineData("ok", "ok", "d1|d2", "d level 1", 5, "")]
    [InlineData("bad row", "ok", "d2", "", 0, "")]
    [InlineData("absent", "ok", "s1|s2", "s level 1", 7, "")]
    [InlineData("broken", "ok", "s1|s2", "s level 1", 7, "downloaded")]
    [InlineData("absent", "broken", "", "", 0, "shipped|none")]
    [InlineData("broken", "absent", "", "", 0, "downloaded|shipped|none")]
    public void TheFirstTableThatReadsServesEveryLevel(string downloaded, string shipped, string names, string firstLevel, int coins, string errors)
    {
        // Rewards differ by source, 5 for downloaded and 7 for shipped, so the coins also tell
        // which table won. In the "bad row" case only d2 survives: the good shipped table does not
        // step in, and level 1 has neither a config nor a reward.
        Write(_provider.LevelsFolderPath, downloaded, "d", 5);
        Write(_shipped, shipped, "s", 7);
        var sink = new MemoryLogSink();
        LevelsRepository catalogue;
        // Only the construction is captured, so the errors compared below are those logged while
        // the tables are being chosen.
        using (Log.CaptureThread(sink)) catalogue = Catalogue();

        Assert.Equal(names, string.Join("|", catalogue.All().Select(r => r.Name)));
        Assert.Equal(names.StartsWith('d'), catalogue.IsDownloaded);
        Assert.Equal(coins, catalogue.TryGetCoinsReward(1, out var reward) ? reward : 0);
        if (firstLevel.Length > 0) Assert.Equal(firstLevel, Blocking.Run(() => catalogue.ConfigAsync(1)));
        else Assert.Equal("Level doesn't exist in repository, levelI=\"1", Assert.ThrowsAny<Exception>(() => Blocking.Run(() => catalogue.ConfigAsync(1))).Message);

        var logged = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        var expected = errors.Split('|', StringSplitOptions.RemoveEmptyEntries);
        // The count is compared as well as the texts, so an extra error fails the test. With
        // "broken" and "absent" three are expected: one for each source and a last one saying that
        // no table reads.
        Assert.Equal(expected.Length, logged.Count);
        foreach (var error in expected)
        {
            var path = error switch
            {
                "downloaded" => _provider.LevelsOrderFilePath,
                "shipped" => Path.Combine(_shipped, LevelConfigProvider.LevelsOrderFileName),
                _ => "no levels table reads",
            };
            Assert.Contains(logged, m => m.Contains(path, StringComparison.Ordinal));
        }
        if (downloaded == "bad row")
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"file=\"{_provider.LevelsOrderFilePath}\", line=\"2\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("s1.json", true)]
    [InlineData("../outside.json", false)]
    [InlineData("..\\outside.json", false)]
    [InlineData("sub/s1.json", false)]
    [InlineData("{outside}", false)]
    public void TheShippedFolder_ReadsItsOwnFilesOnly(string name, bool read)
    {
        Write(_shipped, "ok", "s", 7);
        // This file really exists one level above the shipped folder, so "../outside.json" is
        // refused for where it points and not because nothing is there. The copy in "sub" serves
        // the same purpose for a name with a folder in it.
        var outside = _dir.Combine("content", "outside.json");
        File.WriteAllText(outside, "secret");
        Directory.CreateDirectory(Path.Combine(_shipped, "sub"));
        File.WriteAllText(Path.Combine(_shipped, "sub", "s1.json"), "secret");
        // The placeholder becomes a full path, which Path.Combine would return unchanged, dropping
        // the folder in front of it.
        name = name.Replace("{outside}", outside, StringComparison.Ordinal);
        var row = new LevelVo(1, name.Replace(".json", "", StringComparison.Ordinal), name, "all", true, TutorialStep.None, 0, AppVersion.Zero);

        var source = new ShippedLevelsSource(_shipped);

        if (read) Assert.Equal("s level 1", Blocking.Run(() => source.ReadLevelAsync(row)));
        else Assert.Throws<InvalidDataException>(() => Blocking.Run(() => source.ReadLevelAsync(row)));
    }

    [Fact]
    public void WithoutADownloadedTable_NothingIsFetchedAhead()
    {
        Write(_shipped, "ok", "s", 7);
        var downloader = new TextDownloader("{}");
        var provider = new LevelConfigProvider(downloader, new FixedEnvironments(), _dir.Combine("data"));
        // Level 1 exists in the shipped table, so the empty download list is not due to the user
        // standing on an unknown level.
        var user = new PrefsUserModel(new MemoryPreferences()) { UserLevel = 1 };
        var catalogue = new LevelsRepository([new DownloadedLevelsSource(provider), new ShippedLevelsSource(_shipped)], new LevelsConfigCSVParser(), user, new Env(false));

        Blocking.Run(() => new LevelsConfigsPreDownloader(catalogue, provider, user).PreDownloadAsync());

        Assert.False(catalogue.IsDownloaded);
        Assert.Empty(downloader.Urls);
    }
}
