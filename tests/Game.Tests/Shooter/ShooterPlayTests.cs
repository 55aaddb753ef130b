/*
 * Plays whole shots, swaps, boosters and level endings through PlayedLevel, which steps the scene
 * frame by frame. A test first runs until the level is playing, then scripts the pointer or
 * keyboard, and steps until a message count, the input lock and the settled state say the action
 * is over. Message counts are totals since the level began, so a second shot waits for a count of
 * 2. Bubbles and event handlers must be captured before the release, because firing empties the
 * slot and raises its events within the next step.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Shooter;

/// <summary>The shooter and its aim in the real level scene, played with a scripted pointer and keyboard.</summary>
public sealed class ShooterPlayTests
{
    // Row 0: R R B B Y Y G G B B. The queue deals Red, then Blue, then Yellow for good.
    private static string Level(int shots = 5) => $$"""
        {"shotsCount": {{shots}}, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [3]},
          {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]}],
         "buckets": [{"shotsCount": 1, "weights": [0, 0, 5]}, {"shotsCount": 1, "weights": [5]}, {"shotsCount": 50, "weights": [0, 5]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    [Fact]
    public void PressDragRelease_FiresInTheReleaseFrame_AtTheSettingsSpeed_SnapsWhereTheAimShowed_PopsAndRefills()
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        Assert.Equal((Red, Blue), (level.SlotType(0), level.SlotType(1)));
        Assert.Equal(AimingMode.ToFreePlace, level.Shooter.AimingMode);
        // Kept now because slot 0 is empty after the shot, while the test still needs the bubble's
        // id, speed and scene object.
        var fired = level.Shooter.Slots[0].Bubble!;
        var firing = new List<(long Frame, Vector2? Target, int ShotsLeft)>();
        // The handler copies the aim target and the shots left while the event runs; read after
        // the step, the target would already be null.
        level.Shooter.BubbleFiring += _ => firing.Add((level.Frame, level.Aim.AimTargetPosition, level.LevelModel.ShotsLeft));

        // Under the two reds: the free cell (0, 1).
        level.AimAt(new Vector2(-4f, 6.2f));
        // Where the aim line visibly ends; it is compared with the target seen at firing and, as a
        // cell, with the landing place.
        var shown = level.Aim.VisualEdgePosition;
        Assert.NotNull(shown);
        Assert.Equal(new Vector2Int(0, 1), level.CellOf(shown!.Value));
        level.Release();
        level.Step();

        // Taken inside the release: the aim's target was still there, the shot cost one and flies at once.
        var shot = Assert.Single(firing);
        // A single step lies between the release and this check, so equal frames mean the shot did
        // not wait for a later one.
        Assert.Equal(level.Frame, shot.Frame);
        Assert.Equal(shown, shot.Target);
        Assert.Equal(4, shot.ShotsLeft);
        Assert.Equal("4", level.Resolve<BubbleShooterShotsLeftView>().Text.Text);
        Assert.True(level.Shooter.Slots[0].IsEmpty);
        // The length is compared and not the vector, because the direction depends on the aim; the
        // match is to three decimals.
        Assert.Equal(level.Resolve<IBubbleGameSettings>().ShootingSpeedMultiplier, fired.RigidBody!.Velocity.Length(), 3);
        Assert.True(level.Interaction.IsInteractionLocked);
        Assert.Null(level.Aim.AimTargetPosition);

        // All three conditions are needed: reactions can finish while input is still locked or the
        // refill is still moving.
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1 && !level.Interaction.IsInteractionLocked && level.Settled);

        var snapped = level.Last<SnappedBubbleMessagePayload>(LevelMessages.SnappedBubble);
        Assert.Equal((fired.Id, new Vector2Int(0, 1), Red), (snapped.GridItemId, snapped.GridCoordinates, snapped.GridItemType));
        Assert.Equal(Red, level.Last<GridItemType>(ShooterMessages.FiredBubble));
        // Three reds popped.
        Assert.Equal(8, level.GridItemCount());
        Assert.False(SceneObject.Exists(fired.SceneObject));
        // The next bubble moved up; the queue's next type came in behind it.
        Assert.Equal((Blue, Yellow), (level.SlotType(0), level.SlotType(1)));
        Assert.Equal(Blue, level.Last<ChangedShooterBubbleMessagePayload>(ShooterMessages.ChangedShooterBubble).FrontBubbleType);
        // Still 4: neither the pop nor the refill changes the number of shots.
        Assert.Equal("4", level.Resolve<BubbleShooterShotsLeftView>().Text.Text);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AShotAimedOffTheWall_BouncesOnItsWay_AndLandsInTheCellTheAimLineEnded()
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        // Taken before the shot, since the flight is watched through this bubble's body after it
        // has left the slot.
        var fired = level.Shooter.Slots[0].Bubble!;

        level.AimAt(new Vector2(-4.2f, -2f));
        // A straight line needs two points, its start and its end, so a third one means a bend.
        Assert.True(level.Aim.Points.Count >= 3, $"the aim line bends at the wall, points=\"{level.Aim.Points.Count}\"");
        // Remembered before the release, because the aim's state is cleared once the shot is
        // taken.
        var shown = level.CellOf(level.Aim.VisualEdgePosition!.Value);
        level.Release();
        var bounced = false;
        level.RunUntil(() =>
        {
            // The shot starts to the left with a negative X, so a positive X can only follow a
            // bounce. The flag gathers over the frames because the velocity has to be caught
            // during the flight, and it is read before the count that ends the wait.
            bounced |= fired.RigidBody!.Velocity.X > 0f;
            return level.Count(LevelMessages.SnappedBubble) == 1;
        });

        Assert.True(bounced, "the shot came back off the left wall");
        Assert.Equal(shown, level.Last<SnappedBubbleMessagePayload>(LevelMessages.SnappedBubble).GridCoordinates);
    }

    [Theory]
    [InlineData("the Space key")]
    [InlineData("the swap button")]
    public void ASwapRequest_TradesFrontAndNext_AlongAnArc(string by)
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        // The two views are held so that the end of the test can tell that the same bubbles
        // changed places and were not recreated.
        var (red, blue) = (level.Shooter.Slots[0].Bubble!, level.Shooter.Slots[1].Bubble!);
        var swapping = new List<GridItemType>();
        level.Shooter.BubbleSwapping += swapping.Add;

        if (by == "the Space key")
        {
            level.PressKey(KeyCode.Space);
            level.Step(5);
            // Holding the key for five frames asks for nothing; the swap comes with its release.
            Assert.Empty(swapping);
            level.ReleaseKey(KeyCode.Space);
        }
        else
        {
            // The button is pressed at its own place in the world, so this path also shows that a
            // press there does not begin to aim.
            level.PointAt(level.View.RotateShooterButton!.Transform.Position);
            level.Press();
            level.Step(2);
            level.Release();
        }
        level.Step();
        // The event carries the type that comes to the front, not the one that leaves it.
        Assert.Equal([Blue], swapping);

        // Half way the back bubble is off the straight line and between its two sizes.
        level.Step((int)(level.View.AnimateTotalTime / PlayedLevel.Delta / 2f));
        var front = level.View.BubbleLocationTransforms[0].Position;
        var back = level.View.BubbleLocationTransforms[1].Position;
        var p = blue.SceneObject.Transform.Position;
        // A unit vector from the back slot to the front one, so that the cross product below is a
        // plain distance.
        var chord = Vector2.Normalize(new Vector2(front.X - back.X, front.Y - back.Y));
        // Distance from the bubble to the straight line between the slots. With a chord of (0, 1)
        // and a bubble 0.3 to the side, the result is |0 * dy - 1 * 0.3| = 0.3; a straight move
        // would give 0.
        var offLine = MathF.Abs(chord.X * (p.Y - back.Y) - chord.Y * (p.X - back.X));
        Assert.True(offLine > 0.2f, $"off the chord by distance=\"{offLine}\"");
        // The front size is 1, so a scale inside this range means that the growth has begun and is
        // not complete.
        Assert.InRange(blue.SceneObject.Transform.LocalScale.X, 0.81f, 0.99f);

        level.RunUntil(() => level.Settled);
        Assert.Same(blue, level.Shooter.Slots[0].Bubble);
        Assert.Same(red, level.Shooter.Slots[1].Bubble);
        // The queue has to follow the views, or the next refill would not fit what the slots show.
        Assert.Equal((Blue, Red), (level.Queue.ElementAt(0), level.Queue.ElementAt(1)));
        Assert.Equal(1f, blue.SceneObject.Transform.LocalScale.X, 4);
        Assert.True(Vector3.Distance(front, blue.SceneObject.Transform.Position) < 1e-4f);
        // For the button case this matters most, since its press goes through the same pointer
        // that aims.
        Assert.DoesNotContain(ShooterMessages.Aiming, level.MessageTypes);
        Assert.Equal(5, level.LevelModel.ShotsLeft);
    }

    [Theory]
    [InlineData("while aiming")]
    [InlineData("while the level's input is locked")]
    [InlineData("while the rotation is locked")]
    public void ASwapRequest_IsIgnored(string when)
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        IDisposable? hold = null;
        // The aim is left without a release, so it is still active when the key goes down.
        if (when == "while aiming") level.AimAt(new Vector2(0f, 2f));
        else if (when == "while the rotation is locked") hold = level.ShooterModel.LockRotation();
        else hold = level.Interaction.LockInteraction();
        var swapping = 0;
        level.Shooter.BubbleSwapping += _ => swapping++;

        level.PressKey(KeyCode.Space);
        level.Step();
        level.ReleaseKey(KeyCode.Space);
        // Extra frames after the key's release, so that a swap that was only delayed would show as
        // well.
        level.Step(30);

        Assert.Equal(0, swapping);
        Assert.Equal((Red, Blue), (level.SlotType(0), level.SlotType(1)));
        // Null in the aiming case, which takes no lock.
        hold?.Dispose();
    }

    /// <summary>Claims red shots; the first one breaks after the firing, later ones fly as ordinary shots.</summary>
    private sealed class BreaksOnce(IDefaultShootBehaviour ordinary) : IShootBehaviour
    {
        public int Shots { get; private set; }

        public bool IsBehaviourFor(GridItemType gridItemType) => gridItemType == Red;

        public async Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
            CancellationToken cancellationToken)
        {
            // The increment comes after the comparison: the first shot sees 0 and breaks, the
            // second sees 1 and flies.
            if (Shots++ == 0)
            {
                // Waiting a frame before throwing lets the firing finish first, so the failure
                // meets a shot that has already been paid for and a locked input.
                await Engine.Tasks.GameTask.NextFrame(cancellationToken);
                throw new InvalidOperationException("the flight broke");
            }
            await ((IShootBehaviour)ordinary).ShootAsync(bubble, touchPosition, preDefinedAimTarget, aimingMode, cancellationToken);
        }
    }

    private sealed class BreaksOnceInstaller : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindInterfacesAndSelfTo<BreaksOnce>().AsSingle();
    }

    [Fact]
    public void AShotThatFailsAfterItsFiring_IsLogged_GivenBack_AndInputIsFreeAgain()
    {
        using var level = new PlayedLevel(Level(), new BreaksOnceInstaller());
        level.RunUntilPlaying();
        var broken = level.Shooter.Slots[0].Bubble!;
        var failed = new List<GridItemType>();
        // ShotFailed is the sign that the rollback has been reached, so the handler must be there
        // before the release.
        level.Shooter.ShotFailed += failed.Add;

        level.AimAt(new Vector2(-4f, 6.2f));
        level.Release();
        level.Step();
        Assert.True(level.Interaction.IsInteractionLocked);
        Assert.Equal(4, level.LevelModel.ShotsLeft);
        level.RunUntil(() => failed.Count == 1 && !level.Interaction.IsInteractionLocked && level.Settled);

        Assert.Contains(level.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("the shot failed and is given back")
                                                                          && e.Message.Contains("the flight broke"));
        Assert.False(SceneObject.Exists(broken.SceneObject));
        Assert.Equal(5, level.LevelModel.ShotsLeft);
        Assert.Equal((Red, Blue), (level.SlotType(0), level.SlotType(1)));
        // The type is the same but the view is new, so code that held the old bubble must not go
        // on using it.
        Assert.NotSame(broken, level.Shooter.Slots[0].Bubble);
        // Counts cannot be negative, so a sum of 0 means that neither message was sent.
        Assert.Equal(0, level.Count(LevelMessages.SnappedBubble) + level.Count(ShooterMessages.FiredBubble));

        // The next try plays.
        level.AimAt(new Vector2(-4f, 6.2f));
        level.Release();
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1 && !level.Interaction.IsInteractionLocked && level.Settled);
        // The second red goes through the ordinary behaviour: 10 bubbles plus 1 minus 3 leaves 8.
        Assert.Equal(8, level.GridItemCount());
        Assert.Equal(4, level.LevelModel.ShotsLeft);
    }

    private sealed class Booster : IShooterAdditionalBubbleProvider
    {
        /// <summary>
        /// One list for both callbacks, so their order can be checked as well as their number.
        /// </summary>
        public List<string> Calls { get; } = new();
        public void OnShooterAdditionalBubbleTaken() => Calls.Add("taken");
        public void OnShooterAdditionalBubbleFiring() => Calls.Add("firing");
    }

    [Fact]
    public void AnExtraBubbleAfterAShot_GoesInFront_CostsNoShot_AndLeavesTheUsualSlotsBehind()
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        level.AimAt(new Vector2(-4f, 6.2f));
        level.Release();
        level.Step();
        var booster = new Booster();
        var received = new List<GridItemType>();
        level.Shooter.ShooterReceivedAdditionalBubble += received.Add;

        // While the shot flies, before the refill: the fired red leaves the queue first.
        var added = level.Shooter.AddBubbleAsync(Green, booster);
        level.RunUntil(() => added.IsCompleted && level.Settled && !level.Interaction.IsInteractionLocked);

        Assert.Equal([Green], received);
        // The queue is one longer than usual while the extra bubble is in it: Blue and Yellow are
        // the normal pair behind Green.
        Assert.Equal((Green, Blue, Yellow), (level.Queue.ElementAt(0), level.Queue.ElementAt(1), level.Queue.ElementAt(2)));
        Assert.Equal((Green, Blue), (level.SlotType(0), level.SlotType(1)));
        Assert.Equal(5, level.LevelModel.ShotsLeft);

        level.AimAt(new Vector2(4f, 6.2f));
        level.Release();
        level.Step();
        // The provider hears of the firing first and of the taking second, each once.
        Assert.Equal(["firing", "taken"], booster.Calls);
        Assert.Equal(4, level.LevelModel.ShotsLeft);
        // The count is 2 because the first shot's reactions are included.
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 2 && !level.Interaction.IsInteractionLocked && level.Settled);
        Assert.Equal((Blue, Yellow), (level.SlotType(0), level.SlotType(1)));
        // After the extra bubble is gone, the shooter is back to two and does not keep a third
        // slot filled.
        Assert.Equal(2, level.Shooter.ActiveBubblesCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDecidingShot_EndsTheLevel_WonWithTheFinaleHidingTheShooter_OrLostOnTheLastShot(bool win)
    {
        // Two reds and the shot clear the grid; two reds and a blue leave one, and there is no shot left.
        var level = win
            ? """{"shotsCount": 3, "bubbles": [{"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}], "buckets": [{"shotsCount": 9, "weights": [0, 0, 5]}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}"""
            : """{"shotsCount": 1, "bubbles": [{"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "9_0", "types": [0]}], "buckets": [{"shotsCount": 9, "weights": [0, 0, 5]}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""";
        // Both level texts deal red alone, so the shot at the two reds always makes three; what
        // differs is the blue at 9_0 and the number of shots.
        using var played = new PlayedLevel(level);
        played.RunUntilPlaying();

        played.AimAt(new Vector2(-4f, 6.2f));
        played.Release();
        played.RunUntil(() => played.MessageTypes.Contains(win ? LevelMessages.LevelSuccess : LevelMessages.LevelFailed));

        Assert.Equal(new LevelFinishedMessagePayload(win), played.Last<LevelFinishedMessagePayload>(LevelMessages.LevelFinished));
        Assert.True(played.Interaction.IsInteractionLocked);
        // An empty slot gives null in the list and counts as hidden.
        if (win) Assert.All(played.Shooter.BubblesModels(), v => Assert.True(v == null || !v.SceneObject.ActiveSelf));
        // A win leaves two of the three shots unspent, yet the label must end at 0 as well; on a
        // loss the single shot was simply used.
        Assert.Equal("0", played.Resolve<BubbleShooterShotsLeftView>().Text.Text);
        // No more shots: a press and release does nothing.
        played.AimAt(new Vector2(0f, 2f));
        played.Release();
        played.Step(10);
        // The one snap is the deciding shot's, so a total of 1 after ten more frames means that
        // nothing else landed.
        Assert.Equal(1, played.Count(LevelMessages.SnappedBubble));
    }
}
