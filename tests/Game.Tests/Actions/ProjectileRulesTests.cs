/*
 * Follows a projectile through the analysis: a movement action added in one step becomes an
 * activation in the next, and the generator it carries then produces the effect on the target
 * cell. A scripted rule fires the projectiles, so target and step can be chosen freely while the
 * shot itself pops normally. The tests cover what a landing hits, two landings on one cell, and a
 * shot fired too late to land.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

public class ProjectileRulesTests : SpecialRulesTestBase
{
    // The blue shot at (0, 1) pops (0, 1), (0, 0) and (1, 0) in step 0.
    private const string Picture = "B B Y Y+Cloud Y+Poison Cloud\n B";

    // Stands in for a shooting rule: in the given step, the item at (1, 0) fires at the targets.
    private ScriptedMatcher Fires(GridPicture grid, int step, IProjectileActionGenerator generator, params Vector2Int[] targets) =>
        OncePerStep((int)BubbleMatchersExecutionOrder.ShootColorMatcher, c => c.Order != step
            ? Array.Empty<BubblesActionVo>()
            : new[] { new ProjectileMovementBubbleActionVo(new[] { grid.IdAt(0, 1) }, grid.IdAt(1, 0), targets, generator) });

    [Theory]
    [InlineData(2, 0, "Pop@1 [2_0] <- [1_0]")]
    // The landing cell alone, through a cover, and down through poison.
    [InlineData(3, 0, "Pop@1 [3_0:0] <- [1_0]")]
    [InlineData(4, 0, "Pop@1 [4_0 4_0:0] <- [1_0]")]
    // Nothing to hit: a cover alone, or an item destroyed before the projectile arrives.
    [InlineData(5, 0, "")]
    [InlineData(0, 0, "")]
    public void A_projectile_acts_where_it_lands_one_step_after_it_was_fired(int x, int y, string expected)
    {
        // Case (3, 0) pops only layer 0 and the cloud above it stays, while case (4, 0) pops the
        // poison and the bubble under it. The blue at (0, 0) is gone after step 0, so a projectile
        // aimed there finds nothing.
        var grid = GridPicture.Parse(Picture);
        var activations = new List<int>();
        // Runs at order 2 and notes, on each pass, how many activations the context holds at that
        // moment.
        var watch = new ScriptedMatcher(2, c => activations.Add(c.GetActions(BubbleActionType.ActivateProjectile).Count));

        var result = Analyze(grid, 0, 1, Fires(grid, 0, new SingleCellProjectileActionGenerator(Explode), new Vector2Int(x, y)), watch);

        Assert.Equal(new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "ProjectileMovement@0 [1_0] <- [0_1]" },
            Consequences(result.Where(a => a.Order == 0), grid));
        Assert.Equal(expected, string.Join(" | ", Describe(result.Where(a => a.Order > 0), grid)));
        // Activations serve the analysis only and must not reach the list that is played back.
        Assert.DoesNotContain(result, a => a.ActionType == BubbleActionType.ActivateProjectile);
        // Step 0 ran more than once; the next step still received exactly one activation.
        Assert.True(activations.Count(n => n == 0) >= 2);
        // A step is matched again when a pass changes something. If the re-run of step 0 handed
        // the projectile over again, step 1 would see two activations, or see one more than once.
        Assert.Equal(1, activations.Count(n => n == 1));
    }

    [Fact]
    public void Two_projectiles_on_one_cell_make_it_react_once_to_the_first()
    {
        // The first projectile flies from (1, 0) and the second from (0, 0), both to (2, 0). They
        // come from rules with different orders, and the single pop in step 1 names only (1, 0) as
        // its trigger.
        var grid = GridPicture.Parse(Picture);
        var single = new SingleCellProjectileActionGenerator(Explode);
        var second = OncePerStep((int)BubbleMatchersExecutionOrder.ShootRandomMatcher, c => c.Order != 0
            ? Array.Empty<BubblesActionVo>()
            : new[] { new ProjectileMovementBubbleActionVo(GridItemId.EmptyList, grid.IdAt(0, 0), new[] { new Vector2Int(2, 0) }, single) });

        var result = Analyze(grid, 0, 1, Fires(grid, 0, single, new Vector2Int(2, 0)), second);

        Assert.Equal(new[] { "Pop@1 [2_0] <- [1_0]" }, Describe(result.Where(a => a.Order == 1), grid));
    }

    [Fact]
    public void A_projectile_fired_in_the_last_step_lands_on_nothing_and_the_analysis_still_ends()
    {
        var grid = GridPicture.Parse(Picture);
        // The limit is read from the configuration, so the test follows it when it changes. The
        // landing would belong to the step after this one, which is not analysed; the movement
        // therefore stays in the result without an effect, and a warning is logged.
        var last = new BubbleActionsAnalyzerConfig().MaxAnalyzeOrder;

        var result = Analyze(grid, 0, 1, Fires(grid, last, new SingleCellProjectileActionGenerator(Explode), new Vector2Int(2, 0)));

        Assert.Equal(new[] { $"ProjectileMovement@{last} [1_0] <- [0_1]" }, Describe(result.Where(a => a.Order == last), grid));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("ProjectileMovementBubblesMatcher:", StringComparison.Ordinal));
    }
}
