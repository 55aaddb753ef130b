/*
 * Checks the frame driver that other task tests rely on: its frame limits, how it passes on a
 * task's error, and that it installs its scheduler when built and restores the earlier context
 * when disposed.
 */
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class ManualFrameDriverTests
{
    [Fact]
    public void Timeouts_NameTheFrameCount()
    {
        using var frames = new ManualFrameDriver();
        // The delay needs 600 frames, so the limit of 5 is what ends the run.
        var e = Assert.Throws<TimeoutException>(() => frames.RunUntilComplete(GameTask.Delay(10f), maxFrames: 5));
        Assert.Contains("frames=\"5\"", e.Message);
        Assert.Equal(5, frames.FrameCount);
        Assert.Throws<TimeoutException>(() => frames.RunUntil(() => false, 3));
    }

    [Fact]
    public void RunToEnd_RethrowsTheTasksError()
    {
        using var frames = new ManualFrameDriver();
        async Task Fail()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("inner");
        }
        // Assert.Throws wants the exact type, so an AggregateException around the error would fail
        // here.
        Assert.Equal("inner", Assert.Throws<InvalidOperationException>(() => frames.RunToEnd(Fail())).Message);
    }

    [Fact]
    public void Dispose_RestoresThePreviousContext()
    {
        var before = SynchronizationContext.Current;
        var frames = new ManualFrameDriver();
        Assert.Same(frames.Scheduler, FrameScheduler.Current);
        frames.Dispose();
        Assert.Same(before, SynchronizationContext.Current);
    }
}
