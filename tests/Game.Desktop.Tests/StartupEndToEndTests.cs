/*
 * Drives the game as its own process on a temporary data folder and judges each run by its log,
 * its exit and the files it leaves behind. Several tests share one pattern: agree to the terms in
 * the preferences, reach the lobby once through `StartToLobby`, change something on disk while the
 * game is stopped, delete the log, start again and compare. The deletion matters because the waits
 * search the log's text, so a line from the earlier run would satisfy them at once. Request paths
 * in the log tell the two kinds of sign-in apart: `/auth/init` for a new account, `/auth/login`
 * for a known one.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Bubbles.Server;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game from launch to the lobby under Xvfb, against the game server: a first start with the terms popup
/// clicked through xdotool, and start-ups that fail (server stopped, a broken table) and must end in their window.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class StartupEndToEndTests
{
    // The terms popup's Continue button, in canvas pixels.
    private static readonly Vector2 ContinueButton = new(360f, 822f);
    // The lobby's Play button.
    private static readonly Vector2 PlayButton = new(300f, 1139f);

    private readonly DisplayFixture _display;

    public StartupEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void A_cold_start_shows_the_terms_signs_up_fetches_the_tables_and_reaches_the_lobby()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-start-");
        var log = data.Log;
        // No preferences are written beforehand, so the terms popup has to appear. The other tests
        // here write `DataFolder.TermsAgreed` first to get past it.
        using (var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path))
        {
            var window = GameWindow.Find(xdotool);
            Assert.True(log.WaitFor("window opened windowId=\"TermsAndConditionsPopup\""), $"no terms popup\n{log.Tail()}");
            // With the popup still unanswered, the change from Init to the Lobby must not have
            // happened yet.
            Assert.DoesNotContain("SceneLoaded", log.Text);
            Thread.Sleep(800); // the popup's scale-in
            window.Click(ContinueButton);
            Assert.True(log.WaitFor("AppInitCommand: lobby shown"), $"the lobby was not reached\n{log.Tail()}");
            // Play opens the intro of the new player's level 1 from the catalogue the start-up fetched; its Play starts it.
            Thread.Sleep(300);
            window.Click(PlayButton);
            // The level's intro first; Return presses its play button.
            Assert.True(log.WaitFor("window opened id=\"LevelIntroPopup\""), $"Play opened no intro\n{log.Tail()}");
            Thread.Sleep(700);
            window.Key("Return");
            Assert.True(log.WaitFor("Starting level: 1  level_001"), $"Play did not start the level\n{log.Tail()}");
            game.Stop();
        }

        // Read after the game has stopped, so the order checks below see the whole run.
        var text = log.Text;
        // The matches come in log order and the pattern accepts a minus sign, so the comparison
        // demands that each group ran exactly once, from -2 up to 2.
        var groups = Regex.Matches(text, "DiContainer: start-up group order=\"(-?\\d+)\"").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.Equal([-2, -1, 0, 1, 2], groups);
        // A missing line gives -1, which fails the comparison below, since the groups found above
        // put the last "start-up group" at 0 or later.
        var sceneLoaded = text.IndexOf("SceneLoader: SceneLoaded prev_scene_name=\"Init\", scene_name=\"Lobby\"", StringComparison.Ordinal);
        Assert.True(sceneLoaded > text.LastIndexOf("start-up group", StringComparison.Ordinal), "Init gives way to the Lobby after the start-up groups");
        Assert.Contains("DesktopRunner: first frame shown seconds_since_launch=", text);
        Assert.DoesNotContain("[Error]", text);

        // Signed up against the embedded server: the token is in the credential file, the new player's coins in the preferences.
        Assert.Contains("AccessToken", File.ReadAllText(data.File("credentials.json")));
        Assert.Matches("\"UserCoins\":\\s*\\{\\s*\"int\":\\s*1000", File.ReadAllText(data.PreferencesFile));
        // The tables were fetched: the cached ones and the current level's file beside the levels order.
        foreach (var table in new[] { "achievements.csv", "common_config.csv", "payments.csv" })
            Assert.True(File.Exists(Path.Combine(data.Path, "Configs", table)), $"table=\"{table}\" was not fetched");
        Assert.True(File.Exists(Path.Combine(data.Path, "Bubbles", "Levels", "level_001.json")), "the current level's file was not fetched");
        // `[1-9]\d*` refuses a count of zero for levels and common values, while `\d+` lets the
        // task prices be 0.
        Assert.Matches("StartupTablesReport: loaded levels=\"[1-9]\\d*\", currentLevelFile=\"True\", taskPrices=\"\\d+\", commonValues=\"[1-9]\\d*\", cachedTables=\"achievements,common_config,payments\"", text);
    }

    /// <summary>
    /// The first run creates the account. The level is then raised to 3 in the preferences while no
    /// game is running, and the second run must log in with the same user id and leave that 3 in
    /// place.
    /// </summary>
    [SkippableFact]
    public void A_second_start_logs_in_as_the_same_player_and_keeps_their_progress()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-again-");
        var log = data.Log;
        var prefs = data.PreferencesFile;
        data.WritePreferences(DataFolder.TermsAgreed);
        StartToLobby(data);
        var first = log.Text;
        var userId = Regex.Match(first, "UserModel: User id: (\\S+)").Groups[1].Value;
        // A failed match yields an empty string rather than null. Without this check an empty id
        // would make the later search accept any user's id line.
        Assert.NotEmpty(userId);
        Assert.Contains("/auth/init", first);
        // Progress made in the first session.
        File.WriteAllText(prefs, Regex.Replace(File.ReadAllText(prefs), "\"UserLevel\":\\s*\\{\\s*\"int\":\\s*\\d+", "\"UserLevel\": { \"int\": 3"));
        // Otherwise the next wait for the lobby would be met by the first run's line, and its
        // `/auth/init` could break the check that the second run makes no new account.
        File.Delete(log.Path);

        StartToLobby(data);
        var second = log.Text;
        Assert.Contains("/auth/login", second);
        Assert.DoesNotContain("/auth/init", second);
        Assert.Contains($"UserModel: User id: {userId}", second);
        // The `\b` keeps a level such as 30 from passing as 3.
        Assert.Matches("\"UserLevel\":\\s*\\{\\s*\"int\":\\s*3\\b", File.ReadAllText(prefs));
    }

    [SkippableFact]
    public void A_start_whose_server_port_is_taken_puts_the_game_together_again_and_reaches_the_lobby()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-port-");
        data.WritePreferences(DataFolder.TermsAgreed);
        // The port kept from an earlier run is held by another program now.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so the number can be read from the endpoint
        // only after `Start`. The listener stays open until the test ends, which keeps the port
        // occupied throughout the game's run.
        squatter.Start();
        var taken = ((System.Net.IPEndPoint)squatter.LocalEndpoint).Port;
        var portFile = Path.Combine(data.Path, "server", Program.EmbeddedPortFileName);
        // The game has not run on this data folder yet, so the server's folder must be made before
        // the port file can be written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(portFile)!);
        File.WriteAllText(portFile, taken.ToString(System.Globalization.CultureInfo.InvariantCulture));

        StartToLobby(data);

        var text = data.Log.Text;
        Assert.Contains($"the game server's port is taken, it moves to another port=\"{taken}\"", text);
        Assert.Contains("DesktopHost: the game server is not where the game expected it, the game is made again", text);
        Assert.DoesNotContain("[Error]", text);
        // Although the game is put together twice, group 0 may run only once: the first one has to
        // be dropped before it gets that far.
        Assert.Single(Regex.Matches(text, "DiContainer: start-up group order=\"0\""));
        var moved = int.Parse(File.ReadAllText(portFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.NotEqual(taken, moved);
        // Signed up at the server's new address, not the taken one the game was first put together with.
        Assert.Contains($"127.0.0.1:{moved}/auth/init", text);
    }

    /// <summary>
    /// The first run leaves an account and a port file. Each case then spoils the file differently:
    /// it names an occupied port, holds text that is no number, or is missing. In each case the
    /// second run must still find the same account and progress.
    /// </summary>
    [SkippableTheory]
    [InlineData("taken")]
    [InlineData("garbled")]
    [InlineData("deleted")]
    public void The_server_on_another_port_is_the_same_server_the_player_logs_in_with_their_progress(string port)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-moved-");
        data.WritePreferences(DataFolder.TermsAgreed);
        StartToLobby(data);
        var userId = Regex.Match(data.Log.Text, "UserModel: User id: (\\S+)").Groups[1].Value;
        var prefs = data.PreferencesFile;
        File.WriteAllText(prefs, Regex.Replace(File.ReadAllText(prefs), "\"UserLevel\":\\s*\\{\\s*\"int\":\\s*\\d+", "\"UserLevel\": { \"int\": 6"));
        File.Delete(data.Log.Path);
        var portFile = Path.Combine(data.Path, "server", Program.EmbeddedPortFileName);
        // Created for each case but started only for "taken"; until `Start` is called it occupies
        // no port.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        switch (port)
        {
            case "taken":
                squatter.Start();
                File.WriteAllText(portFile, ((System.Net.IPEndPoint)squatter.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "garbled": File.WriteAllText(portFile, "\u0001x9"); break;
            case "deleted": File.Delete(portFile); break;
        }

        StartToLobby(data);
        var text = data.Log.Text;
        Assert.Contains("/auth/login", text);
        Assert.DoesNotContain("/auth/init", text);
        Assert.Contains($"UserModel: User id: {userId}", text);
        // The 6 was put into the preferences between the runs, so finding it here shows that
        // logging in did not replace it.
        Assert.Matches("\"UserLevel\":\\s*\\{\\s*\"int\":\\s*6\\b", File.ReadAllText(prefs));
        Assert.Matches("\"UserCoins\":\\s*\\{\\s*\"int\":\\s*1000\\b", File.ReadAllText(prefs));
    }

    /// <summary>
    /// Two ways to make the database unusable after a good first run: the file holds bytes that are
    /// no database, or a plain file stands where its folder should be. The account is lost either
    /// way, but level and coins must survive in the preferences.
    /// </summary>
    [SkippableTheory]
    [InlineData("random-bytes")]
    [InlineData("a-file-named-server")]
    public void A_broken_server_database_is_set_aside_and_the_player_keeps_their_progress(string trouble)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-brokendb-");
        data.WritePreferences(DataFolder.TermsAgreed);
        StartToLobby(data);
        var prefs = data.PreferencesFile;
        File.WriteAllText(prefs, Regex.Replace(File.ReadAllText(prefs), "\"UserLevel\":\\s*\\{\\s*\"int\":\\s*\\d+", "\"UserLevel\": { \"int\": 6"));
        File.Delete(data.Log.Path);
        var folder = data.File("server");
        if (trouble == "random-bytes")
        {
            // The wildcard also removes files beside the database whose names start the same way,
            // so nothing of the first run's data remains next to the new bytes.
            foreach (var file in Directory.GetFiles(folder, "server.db*")) File.Delete(file);
            // The bytes follow a fixed formula, so each run of the test gets the same content: 0,
            // 138, 25 and so on, each below 251 and so within a byte.
            File.WriteAllBytes(Path.Combine(folder, GameServerHost.DatabaseFileName), Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray());
        }
        else
        {
            Directory.Delete(folder, recursive: true);
            File.WriteAllText(folder, "not a folder");
        }

        StartToLobby(data);
        var text = data.Log.Text;
        // `Single` also rules out a repeated recovery in the same run.
        Assert.Single(Regex.Matches(text, "the game server's database could not be opened, it was set aside and a fresh one started"));
        Assert.DoesNotContain("NetworkIssuesWindow", text);
        // The fresh server does not know the token: a new account, the same progress.
        WindowTest.AssertInOrder(text, "/auth/login", "/auth/init", "signed up again, keeping the progress");
        Assert.Matches("\"UserLevel\":\\s*\\{\\s*\"int\":\\s*6\\b", File.ReadAllText(prefs));
        Assert.Matches("\"UserCoins\":\\s*\\{\\s*\"int\":\\s*1000\\b", File.ReadAllText(prefs));
        // Searched through the whole data folder, because what was set aside may lie inside the
        // server folder or, when the folder itself was replaced, beside it.
        Assert.NotEmpty(Directory.GetFileSystemEntries(data.Path, "*.corrupt-*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// `kind` names what is put in the way, the opposite of what belongs there: a folder in place
    /// of a file, or a file in place of a folder. "Bubbles/Levels" itself has no trailing slash, so
    /// it does not count as an entry inside the levels folder and its set-aside copy is checked
    /// too.
    /// </summary>
    [SkippableTheory]
    [InlineData("Configs/common_config.csv", "folder")]
    [InlineData("Bubbles/Levels/level_001.json", "folder")]
    [InlineData("Bubbles/Levels/Levels order - Levels.csv", "folder")]
    [InlineData("Configs", "file")]
    [InlineData("Bubbles/Levels", "file")]
    public void A_cache_entry_in_the_way_is_set_aside_and_fetched_again(string entry, string kind)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-cache-");
        data.WritePreferences(DataFolder.TermsAgreed);
        StartToLobby(data);
        var path = data.File(entry);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        // The inner folder makes the obstacle non-empty, so a plain non-recursive delete could not
        // clear it.
        if (kind == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllText(path, "in the way");
        File.Delete(data.Log.Path);

        StartToLobby(data);
        // The expectation is the reverse of `kind`: where a folder was planted a file must stand
        // again, and where a file was planted a folder.
        Assert.True(kind == "folder" ? File.Exists(path) : Directory.Exists(path), $"entry=\"{entry}\" was not fetched again");
        // The levels folder is emptied at every start anyway; what stands elsewhere is set aside, not deleted.
        if (!entry.StartsWith("Bubbles/Levels/", StringComparison.Ordinal))
            Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"));
    }

    /// <summary>
    /// The first game is kept running while a second is started on the same folder. The second must
    /// exit with its own code and a single error line, and the folder must be usable again after
    /// the first is killed.
    /// </summary>
    [SkippableFact]
    public void A_second_game_on_the_same_data_folder_is_refused_in_one_line_and_a_killed_game_leaves_no_lock()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-twice-");
        data.WritePreferences(DataFolder.TermsAgreed);
        using (var first = GameRun.Start("--hidden", "--data-dir", data.Path))
        {
            Assert.True(data.Log.WaitFor("AppInitCommand: lobby shown"), $"the lobby was not reached\n{data.Log.Tail()}");
            var second = GameProcess.Run(_display.Display, "--hidden", "--frames", "30", "--data-dir", data.Path);
            Assert.Equal(Engine.RaylibBackend.DesktopRunner.ExitDataFolder, second.ExitCode);
            var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"Bubbles: the data folder cannot be used folder=\"{data.Path}\", problem=\"the game is already running on this data folder; " +
                "close it first, or start this one with another --data-dir\"", line);
            // The refused start must not have taken the running game down with it.
            Assert.False(first.HasExited);
            // Killed rather than stopped, so the game gets no chance to release the folder itself;
            // the start below shows that nothing is left blocking it.
            first.Kill();
        }
        File.Delete(data.Log.Path);
        StartToLobby(data);
        Assert.Contains("/auth/login", data.Log.Text);
    }

    /// <summary>
    /// Runs the game until its log reports the lobby, then stops it. The caller must have written
    /// the terms agreement, since nothing here clicks the popup, and must have deleted the log of
    /// an earlier run, or the wait returns at once.
    /// </summary>
    private static void StartToLobby(DataFolder data)
    {
        using var game = GameRun.Start("--data-dir", data.Path);
        Assert.True(data.Log.WaitFor("AppInitCommand: lobby shown"), $"the lobby was not reached\n{data.Log.Tail()}");
        game.Stop();
    }

    [SkippableTheory]
    [InlineData("server stopped", "NetworkIssuesWindow", "AppInitCommand: the start-up stopped on a connectivity problem")]
    [InlineData("broken table", "StartupErrorWindow", "AppInitCommand: the start-up failed")]
    [InlineData("app too old", "AppForceUpdateWindow", "AppInitCommand: the start-up stopped, the app must be updated")]
    public void A_failing_start_up_ends_in_its_window_not_an_endless_loading_screen(string failure, string windowId, string logLine)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-fail-");
        var log = data.Log;
        data.WritePreferences(DataFolder.TermsAgreed);
        var content = data.File("server-content");
        // The content is copied so that the edits below touch only this test's folder and not the
        // default content.
        CopyFolder(GameServerHost.DefaultContentDirectory(), content);
        // A feature row without its value: the features step must fail, not pass as loaded.
        if (failure == "broken table") File.WriteAllText(Path.Combine(content, "config", "features.csv"), "feature,value\nLives\n");
        if (failure == "app too old") File.WriteAllText(Path.Combine(content, "config", "minimum_app_version.txt"), "99.0.0\n");
        // The server runs inside the test and the game is pointed at it with `--server`, which
        // lets the test choose its content and when it stops.
        var server = GameServerHost.StartAsync(new GameServerOptions { DataDirectory = data.File("server"), ContentDirectory = content })
            .GetAwaiter().GetResult();
        // Taken before the server may be disposed, because the "server stopped" case still hands
        // the game this address, where nothing answers any more.
        var url = server.Url;
        if (failure == "server stopped") server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            using (var game = GameRun.Start("--data-dir", data.Path, "--server", url))
            {
                Assert.True(log.WaitFor($"window opened windowId=\"{windowId}\""), $"no {windowId}\n{log.Tail()}");
                Assert.True(log.WaitFor(logLine), $"the run did not end\n{log.Tail()}");
                // Gives a wrongly continuing start-up time to log the lobby or a scene change,
                // which the checks below would then catch.
                Thread.Sleep(500);
                game.Stop();
            }
            var text = log.Text;
            Assert.DoesNotContain("lobby shown", text);
            Assert.DoesNotContain("SceneLoaded", text);
            Assert.Contains("LoadingController: step failed, the run stops task=\"CompositeLoadingTask\"", text);
        }
        finally
        {
            // In the "server stopped" case it was already disposed before the game started.
            if (failure != "server stopped") server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Recreates the tree file by file, so empty folders are not carried over. `File.Copy` is
    /// called without overwriting and throws if a target file already exists, so the destination
    /// should be new.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
