/*
 * Plays one winning level over a real preferences file in a temporary folder and compares that
 * file, frame by frame, with the only two progress states allowed. The test seeds the user, notes
 * the saved state, fires the winning shot, then steps frames until Continue has been pressed and
 * the lobby is active. Its local Check calls Read, which parses the file afresh instead of asking
 * the live models, so what counts is what reached the disk. The list of states seen then shows
 * that the progress changed once.
 */
using System.Text.Json;
using Bubbles.App;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Tests.LevelRun;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Prefs;
using Engine.Rendering;
using Engine.UI;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelEntry;

/// <summary>
/// A win from the level's first shot to the lobby, with the preferences in a real file: after every frame the file
/// is read as a killed game would leave it. Each frame is a moment a kill could come, so this checks all of them.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WinCrashTests
{
    /// <summary>
    /// The gap at 2_0 is the shot's place: a blue bubble there makes three with the type 0 pair at
    /// 0_0 and 1_0. The type 18 goal item at 0_1 hangs under that pair, so this single shot has to
    /// win the level.
    /// </summary>
    private const string Collect = """
        {"shotsCount": 4, "bubbles": [
          {"id": "0_0", "types": [0]}, {"id": "1_0", "types": [0]}, {"id": "3_0", "types": [1]}, {"id": "4_0", "types": [1]},
          {"id": "5_0", "types": [2]}, {"id": "6_0", "types": [2]}, {"id": "0_1", "types": [18]}],
         "goals": [{"LevelGoalType": "CollectBubbles", "gridItemTypes": [18]}]}
        """;

    /// <summary>
    /// As a record struct it compares by value, which the change test in Check and the final
    /// equality rely on.
    /// </summary>
    private readonly record struct Saved(int Level, int Stars, int Coins, int EffectiveLives);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtEveryFrameOfAWin_TheFileHoldsTheProgressBeforeOrAfter_NeverAMix(bool lives)
    {
        // The level is declared inside the try, so it is disposed before the finally block deletes
        // this folder.
        var dir = Directory.CreateTempSubdirectory("bubbles-win-crash-").FullName;
        try
        {
            var platform = new EnginePlatform(new ScriptedInputDevice(), new SilentAudioDevice(), new ApproximateTextMeasurer(), new FilePreferences(dir));
            using var level = new LevelSceneHarness(platform, host =>
                host.Project.Container.Resolve<IFeaturesModel>().SetFeatureEnabled(FeatureType.Lives, lives), Collect);
            var container = level.Host.Project.Container;
            var user = container.Resolve<IUserModel>();
            // Seeded before play starts, because the first Read must already find 3, 4 and 100 in
            // the file.
            user.UserLevel = 3;
            user.UserStars = 4;
            user.SetCoins(100, GoodsChangeReason.Test, GoodsChangeSubReason.None);
            container.Resolve<LevelsModel>().LevelCoinsReward = 15;
            level.RunUntilPlaying();
            var before = Read(dir);
            Assert.Equal((3, 4, 100), (before.Level, before.Stars, before.Coins));
            var after = before with { Level = 4, Stars = 5, Coins = 115 };
            var seen = new List<Saved>();

            void Check(string moment)
            {
                var now = Read(dir);
                // Only a state that differs from the last one is added, so the list holds the
                // changes in order, not one entry per frame.
                if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
                var progress = (now.Level, now.Stars, now.Coins);
                Assert.True(progress == (before.Level, before.Stars, before.Coins) || progress == (after.Level, after.Stars, after.Coins),
                    $"a mixed save at moment=\"{moment}\", saved=\"{now}\"");
                // The attempt may hold its one life while it is played; never more, and nothing is given twice.
                Assert.InRange(now.EffectiveLives, before.EffectiveLives - 1, before.EffectiveLives);
            }

            var frame = UIFrameOf(level);
            Assert.True(level.Feeder.Shoot(new Engine.Maths.Vector2Int(2, 0), Blue));
            var pressed = false;
            // Both conditions are needed to stop early; after 1500 frames the two asserts below
            // tell a button never pressed from a lobby never reached.
            for (var f = 0; f < 1500 && !(pressed && level.ActiveSceneName == nameof(SceneNames.Lobby)); f++)
            {
                level.Step();
                Check($"frame {f}, scene {level.ActiveSceneName}");
                var window = level.ActiveSceneName == nameof(SceneNames.Level) && frame.IsWindowOpen(ScreenIds.LevelCompletedVistasWindow)
                    ? frame.GetWindow<LevelCompletedVistasWindow>(includeInactive: false) : null;
                // A moment to look, then Continue, as a player would.
                if (!pressed && window != null && (window.PlayButton?.Press() ?? false)) pressed = true;
            }
            Assert.True(pressed, "the completed window never took its Continue");
            Assert.Equal(nameof(SceneNames.Lobby), level.ActiveSceneName);
            level.Step(60);
            Check("in the lobby");
            // Lives are copied from the file here, so this compares the progress alone; the next
            // line checks that the life held for the attempt came back.
            Assert.Equal(after with { EffectiveLives = Read(dir).EffectiveLives }, Read(dir));
            // Dropping the lives keeps a life change from counting as progress: two distinct
            // triples, before and after, give 2 - 1 = 1.
            Assert.Equal(before.EffectiveLives, Read(dir).EffectiveLives);
            // The progress went from before to after in one save.
            Assert.Equal(1, seen.Select(s => (s.Level, s.Stars, s.Coins)).Distinct().Count() - 1);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static UIFrame UIFrameOf(LevelSceneHarness level) => level.Host.Project.Container.Resolve<UIFrame>();

    private static Saved Read(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, FilePreferences.DefaultFileName)));
        // A missing key, or one without an "int" property, reads as 0.
        int Int(string key) => doc.RootElement.TryGetProperty(key, out var e) && e.TryGetProperty("int", out var v) ? v.GetInt32() : 0;
        // An absent lives key must mean the default count, since the 0 from Int would look like a
        // player with no lives.
        var lives = doc.RootElement.TryGetProperty(LivesModel.UserLivesKey, out _) ? Int(LivesModel.UserLivesKey) : PersistantLivesConfig.DefaultLives;
        return new Saved(Int(UserModel.UserLevelKey), Int(UserModel.UserStarsKey), Int(UserModel.UserCoinsKey),
            lives - Int("ReliableActionsStorage__ActionsCount"));
    }
}
