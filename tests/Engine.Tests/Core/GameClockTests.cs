/*
 * Tests how GameClock turns raw frame times into deltas and totals. The raw value is held between
 * 0 and 0.1 seconds, and TimeScale then affects the scaled values only. A bad raw delta is
 * corrected quietly, while a bad TimeScale is refused with an exception.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class GameClockTests
{
    [Theory]
    [InlineData(5f, 0.1f)]          // first frame carries the start-up time
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    public void Advance_ClampsRawDelta(float raw, float expected)
    {
        var clock = new GameClock();
        clock.Advance(raw);
        Assert.Equal(expected, clock.UnscaledDeltaTime);
        // A new clock has a time scale of 1, so both deltas agree. The frame is counted even when
        // the delta comes out as 0.
        Assert.Equal(expected, clock.DeltaTime);
        Assert.Equal(1, clock.FrameCount);
    }

    [Fact]
    public void TimeScale_ScalesDeltaAndTotal_ZeroFreezesScaledTimeOnly()
    {
        var clock = new GameClock();
        clock.Advance(0.05f);
        clock.TimeScale = 0.5f;
        clock.Advance(0.05f);
        Assert.Equal(0.025f, clock.DeltaTime);
        clock.TimeScale = 0f;
        clock.Advance(0.05f);

        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.05f, clock.UnscaledDeltaTime);
        // Scaled time is 0.05 + 0.05 * 0.5 + 0 = 0.075, unscaled time 3 * 0.05 = 0.15; six
        // decimals leave room for float rounding.
        Assert.Equal(0.075, clock.Time, 6);
        Assert.Equal(0.15, clock.UnscaledTime, 6);
        Assert.Equal(3, clock.FrameCount);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TimeScale_RejectsNegativeAndNonFinite(float scale)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new GameClock().TimeScale = scale);
        Assert.Contains("value=\"", e.Message);
    }
}
