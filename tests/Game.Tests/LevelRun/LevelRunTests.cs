/*
 * Plays levels from loading to a win, a failure or a refusal, and judges them by the messages
 * sent, the counts in the models, the input lock and the log. A test hands level JSON to
 * LevelSceneHarness, calls RunUntilPlaying, shoots at grid cells and reads back what the harness
 * recorded. Shoot normally carries the turn through to its result; with toResult: false it returns
 * earlier, for turns whose failure is being held. Installers passed to the harness add test parts
 * to the scene's container.
 */
using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using static Bubbles.Grid.GridItemType;
using static Bubbles.Tests.LevelRun.SmallLevels;

namespace Bubbles.Tests.LevelRun;

/// <summary>The real level scene with the real analysis and playback, fed scripted shots.</summary>
public sealed class LevelRunTests
{
    [Fact]
    public void AnUndecidedTurn_GivesInputBack_AndCostsOneShot()
    {
        using var level = new LevelSceneHarness(ClearAll(5));
        level.RunUntilPlaying();
        Assert.Equal(7, level.GridItemCount());
        var levels = level.Resolve<LevelsModel>();
        Assert.Equal((5, 5, 7, 7), (levels.ShotsInitialCount, levels.ShotsLeft, levels.GoalsInitialCount, levels.GoalItemsLeft));

        level.Shoot(1, 1, Green);

        Assert.False(level.Interaction.IsInteractionLocked);
        Assert.Equal(4, level.LevelModel.ShotsLeft);
        Assert.Equal(8, level.GridItemCount());
        // Two lock pairs: the first spans the intro, the second spans the turn. ReactionsFinished
        // comes before the last unlock, so input returns only after the reactions are done.
        Assert.Equal(new[] { "InteractionLocked", "IntroFinished", "InteractionUnlocked", "InteractionLocked", "ReactionsFinished", "InteractionUnlocked" },
            level.Messages);
    }

    /// <summary>
    /// The cases are read from the content folder in the build output, so a level file copied there
    /// is tested without a change here.
    /// </summary>
    public static TheoryData<string> AuthoredLevels() =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.json").Select(Path.GetFileName).OfType<string>());

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void EveryAuthoredLevel_StartsInTheLevelScene_WithItsWholeGrid_AndPlaysATurn(string file)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", file));
        // A cell can list several types and each one is a grid item, so the sum runs over types
        // and not over cells.
        var cells = LevelFileJson.Read(json)!.Bubbles.Sum(b => b.Types.Count);
        using var level = new LevelSceneHarness(json);
        level.RunUntilPlaying();

        Assert.Equal(cells, level.GridItemCount());
        Assert.True(level.Feeder.ShootRandom());
        // A lucky first shot may end the level (an energy bubble's ray, say): a finished level keeps input locked.
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1
            && (!level.Interaction.IsInteractionLocked || level.Messages.Any(m => m.StartsWith("LevelFinished", StringComparison.Ordinal))));
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void OnALevelAsTallAsTheGridAllows_NoShotIsFedBelowItsLastRow()
    {
        // One column down every row of the grid, four colours in turn: nothing matches.
        var cells = string.Join(", ", Enumerable.Range(0, BubbleGridUtils.LastRow + 1).Select(y => $$"""{"id": "0_{{y}}", "types": [{{y % 4}}]}"""));
        using var level = new LevelSceneHarness($$"""{"shotsCount": 5, "bubbles": [{{cells}}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""");
        level.RunUntilPlaying();
        var free = new List<Engine.Maths.Vector2Int>();

        level.Feeder.CollectFreeCells(free);
        Assert.Contains(new Engine.Maths.Vector2Int(1, BubbleGridUtils.LastRow), free);
        Assert.DoesNotContain(free, c => c.Y > BubbleGridUtils.LastRow);
        // This cell lies directly under the column's lowest bubble, but one row too far down. The
        // feeder answers false and logs a warning instead of throwing.
        Assert.False(level.Feeder.Shoot(new Engine.Maths.Vector2Int(0, BubbleGridUtils.LastRow + 1), Blue));
        Assert.Contains(level.LogEntries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("DevShotFeeder: the cell cannot take a shot", StringComparison.Ordinal));

        level.Shoot(1, BubbleGridUtils.LastRow, Blue);
        // The column has LastRow + 1 bubbles and the accepted shot adds one, so the refused shot
        // left nothing on the grid.
        Assert.Equal(BubbleGridUtils.LastRow + 2, level.GridItemCount());
        // Only errors are ruled out here, since the refusal above has already logged its warning.
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void ShotsThatPopAndDrop_PlayOnTheViews_AndClearTheGrid()
    {
        using var level = new LevelSceneHarness(ClearAll(5));
        level.RunUntilPlaying();

        // The reds pop as a wave of three; the blues pop and the green they held falls.
        level.Shoot(0, 1, Red);
        // Seven items plus the shot make 8, and three reds leave: 5.
        Assert.Equal(5, level.GridItemCount());
        level.Shoot(1, 1, Blue);
        // Five plus the shot make 6, and four leave, the falling green among them: 2.
        Assert.Equal(2, level.GridItemCount());
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AWin_FinishesAtOnce_PlaysTheFinale_ThenSucceeds()
    {
        using var level = new LevelSceneHarness(Collect);
        level.RunUntilPlaying();
        var front = level.Resolve<Bubbles.LevelScene.DevLevelShooter>();
        var user = level.Resolve<Bubbles.Player.IUserModel>();
        var starsBefore = user.UserStars;
        var starsHeard = new List<int>();
        // Stores the star count at the moment of the signal, so the list shows both how often it
        // was heard and whether the star had already been granted.
        level.Resolve<Engine.Signals.SignalBus>().Subscribe<Bubbles.LevelScene.LevelSuccessSignal>(() => starsHeard.Add(user.UserStars));

        level.Shoot(2, 0, Blue);

        Assert.Contains("LevelFinished:won", level.Messages);
        // The win is announced within the turn, but the success waits for the finale.
        Assert.DoesNotContain("LevelSuccess", level.Messages);
        Assert.Equal(0, level.GridItemCount());
        // Once the level is won, the shooter's bubbles are either gone or hidden.
        Assert.All(front.BubblesModels(), v => Assert.True(v == null || !v.SceneObject.ActiveSelf));
        Assert.True(level.Interaction.IsInteractionLocked);

        var frames = level.RunUntil(() => level.Messages.Contains("LevelSuccess"));
        // The finale counts the scene's own shots down to zero, while LevelsModel holds a separate
        // value.
        Assert.Equal(0, level.LevelModel.ShotsLeft);
        // After the win the app's level data keeps the shots the player had left.
        Assert.Equal(3, level.Resolve<LevelsModel>().ShotsLeft);
        // The lower bound catches a finale that is skipped, the upper one a finale that drags on.
        Assert.InRange(frames, 100, 200);
        // A won level does not give input back, even after the success.
        Assert.True(level.Interaction.IsInteractionLocked);
        Assert.DoesNotContain(level.Messages, m => m.StartsWith("LevelFailed"));
        // The success signal is heard once, with the star already granted, once only.
        Assert.Equal(new[] { starsBefore + 1 }, starsHeard);
        Assert.Equal(starsBefore + 1, user.UserStars);
    }

    [Fact]
    public void RunningOutOfShots_FailsTheLevel()
    {
        using var level = new LevelSceneHarness(ClearAll(1));
        level.RunUntilPlaying();
        var failed = 0;
        level.Controller.LevelFailed += () => failed++;

        // The only shot matches nothing, so the goal stays open with no shots left.
        level.Shoot(1, 1, Green);
        level.Step();

        // The order matters: the reactions end first, then the result is announced, then the
        // failure goes through.
        Assert.Equal(new[] { "ReactionsFinished", "LevelFinished:lost", "LevelFailed" }, level.Messages.TakeLast(3));
        Assert.Equal(1, failed);
        Assert.True(level.Interaction.IsInteractionLocked);
        Assert.DoesNotContain("LevelSuccess", level.Messages);
    }

    // The out-of-moves offer is the scene's holder of a running-out-of-shots failure: buying calls it off, declining lets it go.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeldFailure_IsEvaluatedAgainWhenCalledOff_OrGoesOnWhenReleased(bool callOff)
    {
        using var level = new LevelSceneHarness(ClearAll(1));
        var user = level.Host.Project.Container.Resolve<IUserModel>();
        // Enough for the first offer (100) and exactly the second (200).
        user.SetCoins(300, GoodsChangeReason.Test, GoodsChangeSubReason.None);
        level.RunUntilPlaying();
        var offer = level.Resolve<Bubbles.LevelScene.OutOfMovesWindowController>();
        var cancelled = 0;
        level.Controller.LevelFailingCancelled += () => cancelled++;

        // The offer holds the failure, so this turn cannot reach a result yet. The steps that
        // follow give the offer time to open.
        level.Shoot(1, 1, Green, toResult: false);
        level.Step(30);
        Assert.True(offer.IsHoldingFailure);
        Assert.DoesNotContain("LevelFailed", level.Messages);
        // Input stays locked for as long as the player has not decided.
        Assert.True(level.Interaction.IsInteractionLocked);

        if (callOff)
        {
            Assert.True(offer.View!.OkButton!.Press());
            level.Step();
            Assert.Equal(1, cancelled);
            // The counter was at 0 and the purchase adds five shots. It costs 100 of the 300
            // coins, which leaves 200.
            Assert.Equal(5, level.LevelModel.ShotsLeft);
            Assert.Equal(200, user.UserCoins);
            Assert.False(level.Interaction.IsInteractionLocked);
            // A failure that is called off is never announced as a finished level.
            Assert.DoesNotContain(level.Messages, m => m.StartsWith("LevelFinished"));
            // The bought shots play; when they too are spent and the next offer is declined, the level fails.
            level.LevelModel.ShotsLeft = 1;
            level.Shoot(0, 1, Red, toResult: false);
            level.Step(30);
            Assert.True(offer.IsHoldingFailure);
            Assert.Equal("200", offer.View!.CoinsPriceText!.Text);
            Assert.True(offer.View!.CloseButton!.Press());
            level.Step();
            Assert.Equal(new[] { "LevelFinished:lost", "LevelFailed" }, level.Messages.TakeLast(2));
            // The second offer costs 200 and the player has exactly that, so the unchanged balance
            // shows that declining is free.
            Assert.Equal(200, user.UserCoins);
        }
        else
        {
            Assert.True(offer.View!.CloseButton!.Press());
            level.Step();
            Assert.Equal(new[] { "LevelFinished:lost", "LevelFailed" }, level.Messages.TakeLast(2));
        }
    }

    private sealed class BrokenCondition : ILevelFailCondition
    {
        public LevelFailConditionType LevelFailConditionType => LevelFailConditionType.OutOfShots;
        /// <summary>
        /// Throws from the call itself and does not return a failed task, so the evaluation has to
        /// cope with an exception before there is anything to await.
        /// </summary>
        public Task<bool> CheckAsync() => throw new InvalidOperationException("the check broke");
    }

    /// <summary>
    /// Adds one class to the scene's container for a single test. The type constraint makes a class
    /// that does not fit the contract a compile error.
    /// </summary>
    private sealed class Bind<TContract, TImplementation> : Installer where TImplementation : TContract
    {
        public override void InstallBindings(DiContainer container) => container.Bind<TContract>().To<TImplementation>().AsSingle();
    }

    [Fact]
    public void AFailedEvaluation_IsLogged_AndGivesInputBack()
    {
        using var level = new LevelSceneHarness(ClearAll(5), new Bind<ILevelFailCondition, BrokenCondition>());
        level.RunUntilPlaying();

        level.Shoot(1, 1, Green);

        Assert.False(level.Interaction.IsInteractionLocked);
        Assert.Contains(level.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("the result evaluation failed")
                                                                          && e.Message.Contains("the check broke"));
        level.Shoot(0, 1, Red);
        // Two shots of five are spent. The second was accepted although the condition broke on the
        // first turn, so the level can still be played.
        Assert.Equal(3, level.LevelModel.ShotsLeft);
    }

    /// <summary>A level part that, at every turn's end, takes the last shots away.</summary>
    private sealed class ShotsTaker(MessageDispatcher dispatcher, BubbleLevelModel levelModel) : ILevelInitializable
    {
        /// <summary>
        /// An immediate listener sets the shots to 0 while ReactionsFinished is being sent, so an
        /// evaluation that ran before this listener would still see shots left.
        /// </summary>
        public void Initialize() => dispatcher.AddListener(LevelMessages.ReactionsFinished, _ => levelModel.ShotsLeft = 0, immediate: true);
    }

    [Fact]
    public void TheResult_IsEvaluatedAfterEveryOtherReactionToTheTurnsEnd()
    {
        using var level = new LevelSceneHarness(ClearAll(5), new Bind<ILevelInitializable, ShotsTaker>());
        level.RunUntilPlaying();

        level.Shoot(1, 1, Green);
        level.Step();

        // The shot itself leaves 4 of 5, which would not fail the level. Failing shows that the
        // evaluation saw the 0 set by ShotsTaker.
        Assert.Equal("LevelFailed", level.Messages[^1]);
    }

    /// <summary>
    /// Each row names two log entries, one from the part that finds the problem and one from the
    /// part that gives up the level. The second row passes an empty text instead of a level.
    /// </summary>
    [Theory]
    [InlineData("""{"shotsCount": 5, "bubbles": [{"id": "0_70", "types": [0]}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""",
        "LevelFileLoader: refused level file", "LevelBootstrapper: the level file was refused")]
    [InlineData("", "BubbleLevelController_Initialize: No level to control", "Going to  Lobby. Initiated level without bubble data")]
    public void ARefusedOrMissingLevel_IsLogged_AndTheLevelIsLeft(string json, string first, string second)
    {
        using var level = new LevelSceneHarness(json);
        // Steps a few frames instead of calling RunUntilPlaying, because these levels never get as
        // far as playing.
        level.Step(3);

        Assert.Contains(level.LogEntries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith(first));
        Assert.Contains(level.LogEntries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith(second));
        Assert.Equal(nameof(SceneNames.Lobby), level.ActiveSceneName);
    }
}
