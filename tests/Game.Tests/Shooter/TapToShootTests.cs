/*
 * Covers shooting by a tap on a marked cell, and the rule that the shooter listens to one shot
 * input at a time. The tap test turns the option on through PlayedLevel's setup callback and then
 * plays with pointer taps. The registration test frees the place held by the level's drag input
 * and drives the shooter with hand-raised triggers, for which it must work out the aim itself
 * before each raise.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Shooter;

/// <summary>Tap-to-shoot in the real level scene, and the shooter's one shot input.</summary>
public sealed class TapToShootTests
{
    /// <summary>
    /// Weights stand in the order of the type numbers, so [0, 5] deals type 1, yellow, for all 50
    /// shots of the bucket.
    /// </summary>
    private static string Level(int shots = 5) => $$"""
        {"shotsCount": {{shots}}, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [3]},
          {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]}],
         "buckets": [{"shotsCount": 50, "weights": [0, 5]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    /// <summary>
    /// Raises the shot request on demand and carries no position, so the shooter fires at whatever
    /// the aim last worked out.
    /// </summary>
    private sealed class Trigger : IBubbleShootTrigger
    {
        public event Action? ShootTriggered;
        public void Raise() => ShootTriggered?.Invoke();
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the input sees them as separate
    /// changes.
    /// </summary>
    private static void Tap(PlayedLevel level, Vector3 world)
    {
        level.PointAt(world);
        level.Step();
        level.Press();
        level.Step();
        level.Release();
        level.Step();
    }

    [Fact]
    public void WithTheOption_ATapOnAMarkedCell_ShootsThereOnce_AndATapElsewhereShootsNothing()
    {
        using var level = new PlayedLevel(host => host.Project.Container.Resolve<LevelsModel>().IsTapEnabled = true, Level());
        level.RunUntilPlaying();
        var edges = level.Resolve<TapEdgesPresenter>();
        // The marks appear some time after play starts, and picking a cell earlier would find an
        // empty list.
        level.RunUntil(() => edges.Cells.Count > 0, 60);
        // The tap input is the one shot input bound: the drag's is not.
        Assert.IsType<TapToShootController>(Assert.Single(level.Resolve<IReadOnlyList<IBubbleShootTrigger>>()));

        // X and Y are both replaced, so the cell supplies just the depth; the point itself lies
        // low in the field, away from the marked cells.
        Tap(level, level.WorldOf(new Vector2Int(0, 4)) with { X = 3.9f, Y = -2f });
        level.Step(30);
        Assert.Equal(0, level.Count(ShooterMessages.FiredBubble));
        Assert.Equal(5, level.LevelModel.ShotsLeft);

        // Row 1 hangs directly below the filled row 0, so a shot there has neighbours to attach
        // to.
        var cell = edges.Cells.First(c => c.Y == 1);
        Tap(level, level.WorldOf(cell));
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1 && !level.Interaction.IsInteractionLocked);
        Assert.Equal(4, level.LevelModel.ShotsLeft);
        Assert.Equal(1, level.Count(ShooterMessages.FiredBubble));
        // The log has to name the tapped cell itself: for cell (2, 1) it contains
        // "GridCoordinates: (2, 1)".
        Assert.Contains(level.LogEntries, e => e.Message.Contains($"GridCoordinates: ({cell.X}, {cell.Y})", StringComparison.Ordinal));
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShooter_TakesOneShotInput_ASecondRegistrationIsRefusedUntilTheFirstIsGone(bool sameInputTwice)
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        var first = new Trigger();
        // The level's own drag input holds the registration: hand it to the first trigger.
        ((IDisposable)Assert.IsType<AimController>(Assert.Single(level.Resolve<IReadOnlyList<IBubbleShootTrigger>>()))).Dispose();
        // This works because disposing the drag input has given up its registration; otherwise
        // this one would be refused too.
        var registration = level.Shooter.RegisterShootInput(first);
        var second = sameInputTwice ? first : new Trigger();
        // A refused registration still returns something to dispose, so callers can use it in the
        // same way as an accepted one.
        using (level.Shooter.RegisterShootInput(second))
        {
            Assert.Contains(level.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("a second shot input was refused", StringComparison.Ordinal));
            level.Aim.CalculateAimingPositionBasedOnTouch(new Vector2(-4.5f, 4f), new Vector2(0f, -8f), AimingMode.ToFreePlace);
            // When the same input is given twice, this also shows that it was not attached twice:
            // one raise gives one shot.
            first.Raise();
            level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1 && !level.Interaction.IsInteractionLocked);
            Assert.Equal(1, level.Count(ShooterMessages.FiredBubble));
            Assert.Equal(4, level.LevelModel.ShotsLeft);
        }

        // Disposing the accepted registration, not the refused one, is what makes room for the
        // third input.
        registration.Dispose();
        var third = new Trigger();
        using var accepted = level.Shooter.RegisterShootInput(third);
        // Lets the refill come to rest, so that a bubble is ready in front for the next shot.
        level.RunUntil(() => level.Settled);
        level.Aim.CalculateAimingPositionBasedOnTouch(new Vector2(4.5f, 4f), new Vector2(0f, -8f), AimingMode.ToFreePlace);
        third.Raise();
        // Two is the total for both shots, which takes the shots left from 5 to 3.
        level.RunUntil(() => level.Count(ShooterMessages.FiredBubble) == 2);
        Assert.Equal(3, level.LevelModel.ShotsLeft);
    }
}
