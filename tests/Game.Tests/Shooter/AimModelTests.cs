/*
 * Checks what AimModel holds between touch and release: its aiming messages, the snapped target
 * with the touch that led to it, and the correction when a release soon follows a change of
 * target. StraightLine and the snappers here make the target easy to predict, so no world or
 * physics is needed. ManualFrameDriver supplies the clock, and time moves only when a test steps
 * it. A touch goes through CalculateAimingPositionBasedOnTouch, and
 * RecalculateAimingPositionsBeforeFire plays the release.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Tests.Shooter;

/// <summary>A straight line from the shooter to the touch.</summary>
public sealed class StraightLine : IAimLinePointsCalculator
{
    public void Calculate(Vector2 startPosition, Vector2 touchPosition, List<Vector2> resultsPoints)
    {
        resultsPoints.Clear();
        resultsPoints.Add(startPosition);
        // The line ends on the touch itself, so a test picks the snapped column by the touch's x
        // alone.
        resultsPoints.Add(touchPosition);
    }
}

/// <summary>Cells one unit wide: a point snaps to the centre of its column at y 5, nothing above y 10.</summary>
public sealed class ColumnSnapper : IAimTargetSnapper
{
    /// <summary>
    /// Floor makes x 0.8 snap to 0.5 and x 1.2 to 1.5; null means that there is no target.
    /// </summary>
    public Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode) =>
        point.Y > 10f ? null : new Vector2(MathF.Floor(point.X) + 0.5f, 5f);
}

public sealed class AimModelTests : GridTestBase
{
    private static readonly Vector2 Front = new(0f, -8f);

    private static AimModel Model(ManualFrameDriver frames, MessageDispatcher dispatcher, IAimTargetSnapper? snapper = null) =>
        new(new StraightLine(), TestSettings.Create(), snapper ?? new ColumnSnapper(), dispatcher, frames.Clock);

    /// <summary>
    /// The default y of 0 lies below the snapper's limit of 10, so such a touch finds a target.
    /// </summary>
    private static bool Aim(AimModel model, float x, float y = 0f) =>
        model.CalculateAimingPositionBasedOnTouch(new Vector2(x, y), Front, AimingMode.ToFreePlace);

    [Fact]
    public void IsAiming_SendsItsMessagesOnChangesOnly()
    {
        using var frames = new ManualFrameDriver();
        using var dispatcher = new MessageDispatcher(frames.Clock);
        var sent = new List<string>();
        // Immediate listeners run during the send, so the list is complete without stepping a
        // frame.
        dispatcher.AddListener(ShooterMessages.Aiming, m => sent.Add(m.Type), immediate: true);
        dispatcher.AddListener(ShooterMessages.AimingFinished, m => sent.Add(m.Type), immediate: true);
        var model = Model(frames, dispatcher);

        model.IsAiming = true;
        // Setting the same value again must send nothing.
        model.IsAiming = true;
        model.IsAiming = false;
        model.IsAiming = false;

        Assert.Equal([ShooterMessages.Aiming, ShooterMessages.AimingFinished], sent);
    }

    // The correction delta is 0.1 s; frames are 1/60 s. Dragging from column 0 into column 1, then a little further
    // within column 1: a quick release shoots at column 0, where the touch was before the target changed.
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(4, 0.5f)]
    [InlineData(7, 1.5f)]
    [InlineData(30, 1.5f)]
    public void Release_SoonAfterTheTargetChanged_ShootsAtThePreviousTouchsTarget(int framesAfterChange, float expectedX)
    {
        using var frames = new ManualFrameDriver();
        using var dispatcher = new MessageDispatcher(frames.Clock);
        var model = Model(frames, dispatcher);
        Aim(model, 0.6f);
        // A third of a second in column 0, so the first target is well past the correction delta.
        frames.Step(20);
        Aim(model, 0.8f);
        frames.Step();
        // The target changes here, and the time to the release counts from this touch. Four frames
        // are 0.067 s, inside the delta, and go back to column 0; seven are 0.117 s and keep
        // column 1.
        Aim(model, 1.2f);
        frames.Step(framesAfterChange);
        // This touch stays in column 1, so it must neither restart the count nor become the touch
        // to go back to.
        if (framesAfterChange > 1) Aim(model, 1.4f);

        Assert.True(model.RecalculateAimingPositionsBeforeFire(new Vector3(Front, 0f), AimingMode.ToFreePlace));

        Assert.Equal(new Vector2(expectedX, 5f), model.AimTargetPosition);
        // The touch goes back together with the target, to 0.8, the last one in column 0, and not
        // to the earlier 0.6.
        Assert.Equal(expectedX < 1f ? 0.8f : 1.4f, model.TouchPosition.X, 4);
    }

    [Fact]
    public void FirstTargetAfterAClear_KeepsItsTargetOnAQuickRelease()
    {
        using var frames = new ManualFrameDriver();
        using var dispatcher = new MessageDispatcher(frames.Clock);
        var model = Model(frames, dispatcher);
        Aim(model, 3.2f);
        // Clearing must also forget the target at 3.5, or the quick release below could go back to
        // it.
        model.ClearAimingPositions();
        Assert.Equal(AimModel.NoTouch, model.TouchPosition);
        Assert.Null(model.AimTargetPosition);

        Assert.True(Aim(model, 0.3f));
        // No frame passes after the touch, so the release is inside the delta, but there is no
        // earlier target to return to.
        Assert.True(model.RecalculateAimingPositionsBeforeFire(new Vector3(Front, 0f), AimingMode.ToFreePlace));

        Assert.Equal(new Vector2(0.5f, 5f), model.AimTargetPosition);
        Assert.Equal(new Vector2(0.3f, 0f), model.TouchPosition);
    }

    [Fact]
    public void TouchWithoutTarget_ClearsTheAim_AndReleasesNothing()
    {
        using var frames = new ManualFrameDriver();
        using var dispatcher = new MessageDispatcher(frames.Clock);
        var model = Model(frames, dispatcher);
        Aim(model, 0.6f);

        // At y 12 the snapper returns null, so the target from the touch before must not survive.
        Assert.False(Aim(model, 0.6f, 12f));

        Assert.False(model.IsProperTarget);
        Assert.Null(model.VisualEdgePosition);
        Assert.Null(model.AimTargetPosition);
        Assert.Equal(AimModel.NoTouch, model.TouchPosition);
        // The line itself stays and follows the touch, although there is no target to shoot at.
        Assert.Equal(new Vector2(0.6f, 12f), model.Points[^1]);
        Assert.False(model.RecalculateAimingPositionsBeforeFire(new Vector3(Front, 0f), AimingMode.ToFreePlace));
    }

    // A booster's target is read as a grid-local position: y 8.6 is row -10, shown but not on screen with 10 rows.
    [Theory]
    [InlineData(8.6f, AimingMode.ToBubble, false)]
    [InlineData(7.3f, AimingMode.ToBubble, true)]
    [InlineData(8.6f, AimingMode.ToFreePlace, true)]
    public void BoosterTarget_AboveTheVisibleRows_IsShownButNotProper(float targetY, AimingMode mode, bool proper)
    {
        using var frames = new ManualFrameDriver();
        using var dispatcher = new MessageDispatcher(frames.Clock);
        var model = Model(frames, dispatcher, new FixedSnapper(new Vector2(0.5f, targetY)));

        // The row check depends on the mode: the same y 8.6 is refused for ToBubble and accepted
        // for ToFreePlace.
        Assert.Equal(proper, model.CalculateAimingPositionBasedOnTouch(Vector2.Zero, Front, mode));

        Assert.Equal(proper, model.IsProperTarget);
        // The position is kept even when the target is not proper, so it can still be shown.
        Assert.Equal(new Vector2(0.5f, targetY), model.VisualEdgePosition);
        // The release has to agree with the aim: a target shown but not proper cannot be fired at.
        Assert.Equal(proper, model.RecalculateAimingPositionsBeforeFire(new Vector3(Front, 0f), mode));
    }

    private sealed class FixedSnapper(Vector2 target) : IAimTargetSnapper
    {
        /// <summary>
        /// Point and mode are ignored, so any difference between the cases comes from the model.
        /// </summary>
        public Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode) => target;
    }
}
