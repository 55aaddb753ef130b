namespace Bubbles.Desktop.Tests;

/// <summary>Going through a story as a reader does: a tap (Return) finishes the line being shown, the next goes on.</summary>
internal static class StoryTaps
{
    public static string Finished(string script) => $"StoryScriptPlayer: play finished, script=\"{script}\"";

    /// <summary>Taps until <paramref name="done"/> holds, one tap at a time.</summary>
    public static void TapUntil(GameWindow window, GameLog log, Func<bool> done, string what, int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"{what}\n{log.Tail()}");
            window.Key("Return");
            Thread.Sleep(700);
        }
    }

    /// <summary>Taps through the play of <paramref name="script"/> until it has finished.</summary>
    public static void TapThrough(GameWindow window, GameLog log, string script)
    {
        Assert.True(log.WaitFor($"window opened id=\"StoryScriptPlayerWindow\""), $"no story for {script}\n{log.Tail()}");
        TapUntil(window, log, () => log.Has(Finished(script)), $"the story {script} did not end");
    }
}
