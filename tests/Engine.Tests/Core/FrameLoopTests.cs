/*
 * Tests the ordering and failure rules of FrameLoop. Each test registers lambdas, runs one or more
 * frames on the calling thread, and compares what the lambdas recorded. An exception from a
 * callback does not come out of RunFrame, so the tests that provoke one look for it through
 * LogCapture.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void RunFrame_RunsPhasesInOrder_ThenByOrder_ThenByRegistration()
    {
        var loop = new FrameLoop();
        var calls = new List<string>();
        // The phases are registered in mixed order, so the expected list cannot come about by
        // registration order alone.
        loop.Register(FramePhase.Render, _ => calls.Add("render"));
        loop.Register(FramePhase.Update, _ => calls.Add("update 5 a"), 5);
        loop.Register(FramePhase.EndOfFrame, _ => calls.Add("end"));
        loop.Register(FramePhase.Update, _ => calls.Add("update -1"), -1);
        loop.Register(FramePhase.Physics, _ => calls.Add("physics"));
        loop.Register(FramePhase.Update, _ => calls.Add("update 5 b"), 5);
        loop.Register(FramePhase.LateUpdate, _ => calls.Add("late"));
        loop.Register(FramePhase.Input, _ => calls.Add("input"));
        loop.Register(FramePhase.Update, _ => calls.Add("update 0"));

        loop.RunFrame(0.016f);

        // Render runs after EndOfFrame. The callback without a number gets order 0, between -1 and
        // 5, and the two at 5 keep their registration order.
        Assert.Equal(["input", "update -1", "update 0", "update 5 a", "update 5 b", "late", "physics", "end", "render"], calls);
    }

    [Fact]
    public void CallbacksSeeTheAdvancedClock()
    {
        var loop = new FrameLoop();
        (long Frame, float Delta)? seen = null;
        loop.Register(FramePhase.Input, c => seen = (c.FrameCount, c.DeltaTime));
        loop.RunFrame(0.02f);
        // The clock moves before the first phase, so Input already sees frame 1 and not 0.
        Assert.Equal((1L, 0.02f), seen);
    }

    [Fact]
    public void RegistrationDuringFrame_StartsNextFrame_DisposalStopsAtOnce()
    {
        var loop = new FrameLoop();
        var calls = new List<string>();
        IDisposable? late = null;
        loop.Register(FramePhase.Update, c =>
        {
            calls.Add($"first {c.FrameCount}");
            if (c.FrameCount == 1)
            {
                // Order -100 would put this ahead of "first", but frame 1 is already running, so
                // it appears from frame 2 on.
                loop.Register(FramePhase.Update, k => calls.Add($"added {k.FrameCount}"), -100);
                // Render has yet to run in frame 1, and still this callback waits: a registration
                // takes effect with the next frame, not the next phase.
                loop.Register(FramePhase.Render, k => calls.Add($"added render {k.FrameCount}"));
            }
            // This runs in Update, ahead of LateUpdate in the same frame, so "late 2" must already
            // be missing. The variable is set by then, because callbacks run only inside RunFrame.
            if (c.FrameCount == 2) late!.Dispose();
        });
        late = loop.Register(FramePhase.LateUpdate, c => calls.Add($"late {c.FrameCount}"));

        loop.RunFrame(0.016f);
        loop.RunFrame(0.016f);
        loop.RunFrame(0.016f);

        Assert.Equal(["first 1", "late 1", "added 2", "first 2", "added render 2", "added 3", "first 3", "added render 3"], calls);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        var loop = new FrameLoop();
        var calls = new List<string>();
        loop.Register(FramePhase.Update, _ => throw new InvalidOperationException("boom"));
        loop.Register(FramePhase.Update, _ => calls.Add("update"), 1);
        loop.Register(FramePhase.Render, _ => calls.Add("render"));

        loop.RunFrame(0.016f);

        Assert.Equal(["update", "render"], calls);
        var error = Assert.Single(log.Errors);
        Assert.Equal("boom", error.Exception?.Message);
        // The phase must be cleared even after a callback threw, or the loop would still seem to
        // be inside a frame.
        Assert.Null(loop.CurrentPhase);
    }

    [Fact]
    public void RunFrame_InsideAFrame_IsABug()
    {
        using var log = new LogCapture();
        var loop = new FrameLoop();
        // The inner call throws, and the outer frame catches and logs that like any other callback
        // error.
        loop.Register(FramePhase.Update, _ => loop.RunFrame(0.016f));
        loop.RunFrame(0.016f);
        Assert.IsType<InvalidOperationException>(Assert.Single(log.Errors).Exception);
        // A count of 1 shows that the refused call threw before it advanced the clock.
        Assert.Equal(1, loop.Clock.FrameCount);
    }
}
