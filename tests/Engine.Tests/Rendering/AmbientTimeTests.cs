using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class AmbientTimeTests
{
    [Theory]
    // seconds, every n-th step, expected (in steps of 1/30 s)
    [InlineData(0.0, 2, 0)]
    [InlineData(1.0 / 30 + 1e-6, 2, 0)]
    [InlineData(2.0 / 30 + 1e-6, 2, 2)]
    [InlineData(3.5 / 30, 2, 2)]
    [InlineData(7.9 / 30, 4, 4)]
    [InlineData(7.9 / 30, 1, 7)]
    [InlineData(7.9 / 30, 0, 7)]
    public void ASlowerRateStaysOnTheSharedSteps(double seconds, int steps, int expected)
    {
        Assert.Equal(expected / (float)AmbientTime.StepsPerSecond, AmbientTime.Of(seconds, steps), 5);
        // Never ahead of the clock, and never between two of the ordinary steps.
        Assert.True(AmbientTime.Of(seconds, steps) <= AmbientTime.Of(seconds));
    }
}
