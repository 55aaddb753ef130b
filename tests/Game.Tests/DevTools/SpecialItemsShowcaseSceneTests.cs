/*
 * Runs the special items showcase headless until each item has played at least two rounds, then
 * checks the scene, the log and the amount drawn. SpecialItemsDirector keeps a round count per
 * item, which the loop polls after each frame.
 */
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Tests.Fixtures;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;

namespace Bubbles.Tests.DevTools;

public class SpecialItemsShowcaseSceneTests : GridTestBase
{
    [Fact]
    public void Every_special_item_plays_its_round_through_and_the_scene_draws_without_a_complaint()
    {
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: true, SpecialItemsShowcaseScene.SceneName);
        var frame = new DrawList();
        SpecialItemsDirector? director = null;
        var drawn = 0;
        // At most 1200 frames, or 20 s of game time; a stuck item ends the loop here and the
        // assertions below name it.
        for (var i = 0; i < 60 * 20; i++)
        {
            host.Frame(1f / 60f, frame);
            // The peak is kept because the loop may stop on a frame that draws little.
            drawn = Math.Max(drawn, frame.Count);
            director ??= host.World.FindObjectOfType<SpecialItemsDirector>();
            // All is true for an empty collection, so the count check stops the loop from ending
            // before any item is registered.
            if (director is { Rounds.Count: > 0 } && director.Rounds.Values.All(r => r >= 2)) break;
        }

        Assert.Equal(SpecialItemsShowcaseScene.SceneName, host.World.ActiveScene.Name);
        Assert.NotNull(director);
        Assert.Equal(12, director!.Rounds.Count);
        Assert.All(director.Rounds, r => Assert.True(r.Value >= 2, $"{r.Key} played {r.Value} rounds"));
        Assert.Empty(LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        Assert.True(drawn > 100, $"drawn={drawn}");
    }
}
