/*
 * Runs the composed game headless against a temporary data directory and checks which level files
 * are fetched and which are played. The constructor points AppPaths at that directory and writes a
 * level order table there, and Dispose undoes both after each test. The lobby test replaces the
 * server downloader through an installer override, then compares the recorded requests and the
 * files left on disk with the expected names. The retry test puts its own level_001.json in the
 * directory, loses a level in the scene harness and checks that the retry loads exactly that text.
 */
using Bubbles.App;
using Bubbles.App.Remote;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Tests.LevelRun;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Core;
using Engine.Hosting;
using Engine.Prefs;
using Engine.Rendering;
using Engine.UI;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelEntry;

/// <summary>The levels the start-up and the lobby downloaded are the ones played, in the lobby and in a retry.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DownloadedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own directory and no stored
    /// level leaks into the next one.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("downloaded-levels-").FullName;
    private readonly string _levels;

    public DownloadedLevelsTests()
    {
        // The data directory is static state shared by the whole process, so it has to be set
        // before a test builds its host.
        AppPaths.SetDataDirectory(_data);
        _levels = Path.Combine(_data, "Bubbles", "Levels");
        Directory.CreateDirectory(_levels);
        // Twenty rows such as level_001.json,1,true,all,,10,0.1 make the table longer than the
        // range the lobby test expects, which ends at level 16.
        File.WriteAllText(Path.Combine(_levels, "Levels order - Levels.csv"), "name,order,released,ab_group,tutorial,coins_reward,required_app_version\n"
            + string.Concat(Enumerable.Range(1, 20).Select(l => $"level_{l:000}.json,{l},true,all,,10,0.1\n")));
    }

    public void Dispose()
    {
        // The path is reset before the directory is deleted, so AppPaths does not go on naming a
        // directory that is gone.
        AppPaths.SetDataDirectory(null);
        Directory.Delete(_data, recursive: true);
    }

    private sealed class RecordingDownloader : IServerConfigDownloader
    {
        /// <summary>
        /// Keeps requests in call order together with the flag that asks for a network error
        /// window, because the test checks both.
        /// </summary>
        public List<(string Url, bool NetworkWindow)> Requests { get; } = new();

        public Task<string> DownloadConfigAsync(string url, bool showNetworkIssuesErrorOnFail = true)
        {
            Requests.Add((url, showNetworkIssuesErrorOnFail));
            // An already completed task lets the caller go on without real waiting, and the text
            // is what ends up in the stored files.
            return Task.FromResult("{}");
        }
    }

    private sealed class Downloads(RecordingDownloader downloader) : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindInstance<IServerConfigDownloader>(downloader);
    }

    [Fact]
    public void TheLobby_FetchesTheNextFifteenLevelsInTheBackground_SkippingStoredOnes()
    {
        // Level 3 lies inside the fetched range and must be skipped because it is stored. Level 1
        // is the player's own level, just before the range.
        foreach (var stored in new[] { "level_001.json", "level_003.json" }) File.WriteAllText(Path.Combine(_levels, stored), "{}");
        var prefs = new MemoryPreferences();
        prefs.SetInt(UserModel.UserLevelKey, 1);
        var downloader = new RecordingDownloader();
        using var host = GameComposition.CreateHost(EnginePlatform.Headless() with { Preferences = prefs }, isDevBuild: false,
            overrides: [new Downloads(downloader)]);
        host.Start(nameof(SceneNames.Lobby));
        var output = new DrawList();
        // Stops at the fourteenth request or after 60 frames, which is one second of game time, so
        // a missing download ends in a failed assertion and not in an endless loop.
        for (var i = 0; i < 60 && downloader.Requests.Count < 14; i++) host.Frame(1f / 60f, output);

        Assert.True(host.Project.Container.Resolve<UIFrame>().IsWindowOpen(ScreenIds.LobbyVistasWindow));
        // Range(2, 15) gives levels 2 to 16; without level 3 that leaves 14 names, from
        // level_002.json and level_004.json up to level_016.json. The comparison is by sequence,
        // so the order of the requests counts too.
        var expected = Enumerable.Range(2, 15).Where(l => l != 3).Select(l => $"level_{l:000}.json").ToList();
        Assert.Equal(expected, downloader.Requests.Select(r => r.Url[(r.Url.LastIndexOf('/') + 1)..]));
        // Background downloads must not raise an error window over the lobby, so no request may
        // carry the flag.
        Assert.DoesNotContain(downloader.Requests, r => r.NetworkWindow);
        Assert.All(expected, name => Assert.True(File.Exists(Path.Combine(_levels, name)), name));
    }

    [Fact]
    public void ARetry_PlaysTheDownloadedFile_NotTheShippedOne()
    {
        const string downloaded = """
            {"shotsCount": 3, "bubbles": [
              {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]}],
             "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
            """;
        File.WriteAllText(Path.Combine(_levels, "level_001.json"), downloaded);
        // The harness plays the same level with one shot while the stored file keeps three. The
        // two texts differ, so the last assertion can pass only if the retry read the file.
        using var level = new LevelSceneHarness(downloaded.Replace("\"shotsCount\": 3", "\"shotsCount\": 1", StringComparison.Ordinal));
        level.RunUntilPlaying();
        var frame = level.Host.Project.Container.Resolve<UIFrame>();

        // The row holds two reds and two blues, so a yellow shot matches nothing and uses up the
        // only shot.
        level.Shoot(5, 1, Yellow);
        level.RunUntil(() => frame.IsWindowOpen(ScreenIds.LevelFailedWindow));
        var sceneLoads = 0;
        // Counting starts after the loss, so the first load of the level is not taken for the
        // retry.
        level.Host.Scenes.SceneLoaded += _ => sceneLoads++;
        Assert.True(frame.GetWindow<LevelFailedWindow>(includeInactive: false)!.RetryLevelButton!.Press());
        level.RunUntil(() => sceneLoads > 0, 240);

        var levels = level.Host.Project.Container.Resolve<LevelsModel>();
        Assert.Equal((nameof(SceneNames.Level), 1, downloaded), (level.ActiveSceneName, levels.LevelId, levels.LevelJsonData));
    }
}
