/*
 * Feeds the notifier scripted focus and minimised flags, one Tick per frame, and compares the
 * pause states it raises; then disposes it to check quitting.
 */
using Bubbles.Player;
using Engine.Input;

namespace Bubbles.Tests.Player;

public sealed class AppLifeCycleTests
{
    [Theory]
    // focus and minimised, frame by frame -> the pause states raised
    [InlineData("F-,F-,F-", "")]
    [InlineData("F-,--,F-", "True,False")]
    [InlineData("F-,FM,F-", "True,False")]
    [InlineData("--,--,F-", "True,False")]
    [InlineData("F-,--,-M,F-", "True,False")]
    public void TheWindowLosingFocusOrMinimised_PausesTheApp(string frames, string expected)
    {
        var device = new ScriptedInputDevice();
        var notifier = new AppLifeCycleNotifier(device);
        var raised = new List<bool>();
        notifier.ApplicationPauseStateChanged += raised.Add;
        foreach (var frame in frames.Split(','))
        {
            device.HasFocus = frame[0] == 'F';
            device.IsMinimized = frame[1] == 'M';
            notifier.Tick();
        }
        // Only changes are raised: "F-,--,-M,F-" spends two frames paused yet gives a single True.
        Assert.Equal(expected, string.Join(",", raised));
        // Each script ends focused and not minimised, so the app must be running again.
        Assert.False(notifier.IsPaused);

        var quits = 0;
        notifier.ApplicationQuitting += () => quits++;
        // The second Dispose must not raise quitting again.
        notifier.Dispose();
        notifier.Dispose();
        Assert.Equal((1, true), (quits, notifier.IsAppQuitRequested));
    }
}
