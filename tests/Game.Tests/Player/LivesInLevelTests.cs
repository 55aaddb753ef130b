/*
 * Plays one short level in the real level scene and checks when a life is reserved, spent or given
 * back. The harness callback writes the lives switch into the preferences during set-up, then the
 * test picks a board, shoots, and looks at the stored reservation and the quit question at each
 * stage. The final count is read from the preferences after the level is disposed, because leaving
 * the level is itself one of the ways to lose a life.
 */
using Bubbles.Player;
using Bubbles.Tests.LevelRun;
using static Bubbles.Grid.GridItemType;
using static Bubbles.Tests.LevelRun.SmallLevels;

namespace Bubbles.Tests.Player;

/// <summary>The real level scene with lives switched on or off.</summary>
public sealed class LivesInLevelTests
{
    /// <summary>
    /// NoShot and ShotThenLeave end only through the disposal of the level; Quit calls the
    /// controller, and Lost and Won are decided by the single shot.
    /// </summary>
    public enum Play { NoShot, ShotThenLeave, Quit, Lost, Won }

    [Theory]
    [InlineData(true, Play.NoShot, 5)]
    [InlineData(true, Play.ShotThenLeave, 4)]
    [InlineData(true, Play.Quit, 4)]
    [InlineData(true, Play.Lost, 4)]
    [InlineData(true, Play.Won, 5)]
    [InlineData(false, Play.ShotThenLeave, 5)]
    [InlineData(false, Play.Lost, 5)]
    public void ALevel_CostsALife_UnlessItIsWonOrNoShotWasTaken(bool livesOn, Play play, int livesAfter)
    {
        Engine.Prefs.IPreferences? prefs = null;
        var level = new LevelSceneHarness(host =>
        {
            prefs = host.Platform.Preferences;
            if (livesOn) prefs.SetInt(FeaturesModel.GetFeatureKey(FeatureType.Lives), 1);
        }, play == Play.Won ? Collect : ClearAll(play == Play.Lost ? 1 : 5));
        var lives = level.Host.Project.Container.Resolve<ILivesModel>();
        var storage = level.Host.Project.Container.Resolve<IReliableActionsStorage>();
        try
        {
            level.RunUntilPlaying();
            Assert.Equal(5, lives.UserLives);
            var controller = livesOn ? level.Resolve<LivesLevelController>() : null;
            // With lives off the scene gets none of their parts.
            Assert.Equal(livesOn, level.Container!.TryResolve<LivesLevelController>() != null);
            Assert.False(LivesLevelController.ShouldConfirmQuit(controller));
            if (play == Play.Won) level.Shoot(2, 0, Blue);
            else if (play != Play.NoShot) level.Shoot(1, 1, Green);
            level.Step();
            if (play is Play.ShotThenLeave or Play.Quit)
            {
                Assert.Equal(livesOn, storage.Any<DecreaseLifeReliableAction>());
                // Leaving now would cost the reserved life: only now does the quit ask first.
                Assert.Equal(livesOn, LivesLevelController.ShouldConfirmQuit(controller));
            }
            if (play == Play.Quit)
            {
                // Quit occurs only in a row with lives on, so the controller is not null here. The
                // life goes at once, 5 to 4, without waiting for disposal.
                controller!.OnLevelQuitting();
                Assert.Equal(4, lives.UserLives);
                Assert.False(LivesLevelController.ShouldConfirmQuit(controller));
                // A shot after the quit must not reserve a second life.
                level.Shoot(0, 1, Red);
                Assert.False(storage.Any<DecreaseLifeReliableAction>());
            }
            if (play is Play.Won or Play.Lost)
            {
                Assert.False(storage.Any<DecreaseLifeReliableAction>());
                Assert.False(LivesLevelController.ShouldConfirmQuit(controller));
            }
        }
        finally
        {
            level.Dispose();
        }
        // For ShotThenLeave the reservation is still pending before disposal, so the 4 expected
        // here shows that disposal spent it.
        Assert.Equal(livesAfter, prefs!.GetInt(LivesModel.UserLivesKey));
        Assert.Equal(0, prefs.GetInt(ReliableActionsStorage.ActionsCountSaveKey));
    }
}
