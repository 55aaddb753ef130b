/*
 * Checks when AimLimiter refuses a heading and how front bubble messages change the reflection
 * count it writes to AimLimiterModel. The first theory takes one limiter through its life: before
 * any message, with a colour bubble, with the column booster, and after disposal. The second pins
 * the static angle function on the same geometry, so a failure there points to the arithmetic and
 * not to the messages.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Tests.Shooter;

public sealed record FrontBubbleChanged(GridItemType? FrontBubbleType) : IChangedShooterBubblePayload;

public sealed class FakeShooterView : IBubbleShooterView
{
    public FakeShooterView(Vector2 frontBubble)
    {
        FrontBubbleTransform = new SceneObject("FrontBubble").Transform;
        FrontBubbleTransform.Position = new Vector3(frontBubble, 0f);
    }

    public Transform FrontBubbleTransform { get; }
}

public sealed class AimLimiterTests : GridTestBase
{
    private static Vector2 Heading(float degreesRightOfUp)
    {
        // Measured clockwise from straight up, so sine goes to X and cosine to Y: 0 gives (0, 1)
        // and 90 gives (1, 0).
        var r = degreesRightOfUp * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    // With the front bubble at (0, -8): up gives the probe (0, 22) at 180 degrees, 30 degrees (15, 17.98) at about
    // 140.2, 60 degrees (25.98, 7) at about 105.1, flat (30, -8) at about 75.1; below 125 is refused.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(30f, 0f, false)]
    [InlineData(-30f, 0f, false)]
    [InlineData(60f, 0f, true)]
    [InlineData(90f, 0f, true)]
    [InlineData(30f, 3f, false)]
    [InlineData(-60f, -3f, true)]
    public void ColumnBooster_RefusesFlatHeadings_WhereverTheShooterStandsSideways(float degrees, float shooterX, bool limited)
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        // World.Current is static, so the finally block clears it even when an assert fails.
        World.Current = world;
        try
        {
            using var dispatcher = new MessageDispatcher(frames.Clock);
            var model = new AimLimiterModel();
            var limiter = new AimLimiter(new FakeShooterView(new Vector2(shooterX, -8f)), new AimReflectionConfig(), new AimConfig(), model, dispatcher);
            limiter.Initialize();

            // Before the first front bubble is known, the limiter acts as for the column booster.
            Assert.Equal(limited, limiter.IsLimited(Heading(degrees)));

            dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble, new FrontBubbleChanged(GridItemType.Red));
            Assert.Equal(-1, model.ReflectionsAmount);
            Assert.False(limiter.IsLimited(Heading(degrees)));

            dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble, new FrontBubbleChanged(GridItemType.ColumnBlastBooster));
            Assert.Equal(0, model.ReflectionsAmount);
            Assert.Equal(limited, limiter.IsLimited(Heading(degrees)));

            // The booster left the count at 0, so a listener still attached would show up as -1
            // after the Red message.
            limiter.Dispose();
            dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble, new FrontBubbleChanged(GridItemType.Red));
            Assert.Equal(0, model.ReflectionsAmount);
        }
        finally { World.Current = null; }
    }

    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(30f, 140.2f)]
    [InlineData(60f, 105.1f)]
    [InlineData(90f, 75.1f)]
    public void Angle_OfTheWorkedExample(float degrees, float expected)
    {
        // The expected values are angles at the origin between probe and front bubble: (30, -8)
        // and (0, -8) have the cosine 8 / 31.05, about 75.1 degrees.
        var probe = new Vector2(0f, -8f) + Heading(degrees) * 30f;

        Assert.Equal(expected, AimLimiter.Angle(probe, new Vector2(0f, -8f)), 1);
    }
}
