/*
 * Checks that progress survives a process that simply stops. One host changes level, stars, coins
 * and lives, runs a single frame, and a separate reader then opens the same directory. Only after
 * that is the host disposed and a second one built over the directory to load the values back.
 */
using Bubbles.App;
using Bubbles.Player;
using Engine.Hosting;
using Engine.Input;
using Engine.Prefs;
using Engine.Rendering;

namespace Bubbles.Tests.Player;

/// <summary>The player's progress in the real preferences file, through the game's own composition.</summary>
public sealed class PersistenceTests
{
    /// <summary>
    /// Each host gets its own FilePreferences over the directory, so two hosts share only what is
    /// on disk.
    /// </summary>
    private static EngineHost Host(string dir) =>
        GameComposition.CreateHost(new EnginePlatform(new ScriptedInputDevice(), new Engine.Audio.SilentAudioDevice(), new ApproximateTextMeasurer(),
            new FilePreferences(dir)), isDevBuild: false);

    [Fact]
    public void Progress_ReachesTheFileAtTheEndOfTheFrame_WithoutAnOrderlyExit()
    {
        var dir = Directory.CreateTempSubdirectory("bubbles-player-").FullName;
        try
        {
            var host = Host(dir);
            host.Project.Initialize();
            var user = host.Project.Container.Resolve<IUserModel>();
            var lives = host.Project.Container.Resolve<ILivesModel>();
            user.UserLevel = 7;
            user.UserStars = 3;
            user.SetCoins(1250, GoodsChangeReason.Bonus, GoodsChangeSubReason.LevelSuccess);
            lives.UserLives = 2;
            // The frame is what carries the changes to the file; without it the reader below would
            // be checking unsaved values.
            host.Frame(1f / 60f, new DrawList());
            // The process dies here: no disposal, no exit save.

            var file = new FilePreferences(dir);
            // Read through a new instance, since the host's own preferences could answer from
            // memory.
            Assert.Equal((7, 3, 1250, 2), (file.GetInt(UserModel.UserLevelKey), file.GetInt(UserModel.UserStarsKey),
                file.GetInt(UserModel.UserCoinsKey), file.GetInt(LivesModel.UserLivesKey)));
            Assert.False(file.GetInt(FeaturesModel.GetFeatureKey(FeatureType.Lives)) == 1);
            // Disposed only after the file was checked, so a save on exit cannot hide a missing
            // save at the end of the frame.
            host.Dispose();

            using var next = Host(dir);
            next.Project.Initialize();
            Assert.Equal(2, next.Project.Container.Resolve<ILivesModel>().UserLives);
            Assert.Equal(1250, next.Project.Container.Resolve<IUserModel>().UserCoins);
        }
        finally
        {
            // The second host is declared inside the try block, so it is disposed before its
            // directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
