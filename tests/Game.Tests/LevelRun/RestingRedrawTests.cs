using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Tests.LevelRun;

/// <summary>What a level at rest draws again: its slow decorations keep to the same every-other ambient steps.</summary>
public sealed class RestingRedrawTests
{
    [Fact]
    public void A_heavy_level_at_rest_shows_a_new_picture_at_most_on_every_other_ambient_step()
    {
        // Two spinning palettes, four sparking cannons, the lead-up marker and the character.
        using var level = new LevelSceneHarness(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content/levels/level_069.json")));
        level.RunUntilPlaying();
        level.Step(600); // the level's opening moves settle
        var canvas = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        var changes = new DrawListChanges();
        changes.Update(level.Output, canvas);
        var shown = 0;
        for (var i = 0; i < 240; i++)
        {
            level.Step();
            if (!changes.Update(level.Output, canvas).IsEmpty) shown++;
        }
        // Four seconds: 120 ambient steps, 60 of them every other one, and the palettes' drops fading to their next
        // colour (a tenth of a second every few seconds); the decorations still move.
        Assert.InRange(shown, 30, 76);
    }
}
