/*
 * Tests how the analyzer walks through its steps, using scripted rules that note each step order
 * they see and add actions at chosen moments. A walk visits steps 0 and 1, then jumps to each step
 * that has a carried action and the one after it, and ends with 20000 and 20001. A step is
 * repeated while it destroys new items, and each step works on its own copy of the grid. Scripted
 * rules therefore have to guard on the order, and often on the pass, or they would add their
 * actions again.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class AnalyzerStepLoopTests : AnalysisTestBase
{
    [Fact]
    public void A_shot_that_sets_off_nothing_visits_the_four_steps_with_only_its_trigger()
    {
        // The red bubble has no group to pop with and hangs from the top row, so neither colour
        // nor falling rules act.
        var grid = GridPicture.Parse(@"
            B  Y  B
             R");
        var spy = new ScriptedMatcher(40);
        var source = new PictureGridSource(grid);
        var matchers = CoreMatchers().Append(spy).ToArray();
        var analyzer = new BubbleActionsAnalyzer(source, Settings, Destroyable, new BubbleActionsContextAnalyzer(matchers, Destroyable), new());
        IReadOnlyList<BubblesActionVo>? finished = null;
        var started = 0;
        analyzer.AnalyzeStarting += () => started++;
        analyzer.AnalyzeFinished += list => finished = list;

        var result = Shoot(analyzer, grid, 0, 1);

        // The trigger is recorded at order -1, which sorts it before anything from step 0.
        Assert.Equal(new[] { "Trigger@-1 [0_1] <- [0_1]" }, Describe(result, grid));
        Assert.Equal(new[] { 0, 1, 20000, 20001 }, spy.SeenOrders);
        Assert.Equal(1, started);
        Assert.Same(result, finished);
        // The live grid is read once for the whole analysis; later steps work from copies, not
        // from the source.
        Assert.Equal(1, source.Reads);
    }

    /// <summary>
    /// For offsets 5 and 1 the walk is 0, 1, 2 (after the action at 1), 5, 6 (after the action at
    /// 5), then the two closing steps. An action at 19999 adds only that step, since the one after
    /// it is 20000 anyway.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 0, 1, 20000, 20001 })]
    [InlineData(new[] { 1 }, new[] { 0, 1, 2, 20000, 20001 })]
    [InlineData(new[] { 5 }, new[] { 0, 1, 5, 6, 20000, 20001 })]
    [InlineData(new[] { 5, 1 }, new[] { 0, 1, 2, 5, 6, 20000, 20001 })]
    [InlineData(new[] { 19999 }, new[] { 0, 1, 19999, 20000, 20001 })]
    public void Actions_for_later_steps_are_carried_and_the_walk_jumps_to_them(int[] offsets, int[] visited)
    {
        var grid = GridPicture.Parse("R");
        var later = offsets.Select(_ => new LeadUpActionVo()).ToArray();
        var adder = new ScriptedMatcher(9, c =>
        {
            // Adds only in step 0, because the same rule runs again in each later step.
            if (c.Order != 0) return;
            for (var i = 0; i < offsets.Length; i++) c.AddAction(later[i], c.Order + offsets[i]);
        });

        var result = Shoot(Analyzer(grid, adder), grid, 0, 0);

        Assert.Equal(visited, adder.SeenOrders);
        // Each carried record is applied once, at its own step, and the result is sorted by order.
        Assert.Equal(new[] { -1 }.Concat(offsets.OrderBy(o => o)), result.Select(a => a.Order));
        // Compares the very records that were added; the skipped first entry is the trigger.
        Assert.Equal(later.OrderBy(a => a.Order), result.Skip(1));
    }

    [Fact]
    public void The_next_step_sees_pops_removed_types_changed_and_moves_made_with_the_old_type()
    {
        var grid = GridPicture.Parse("R B Y G");
        var red = grid.IdAt(0, 0);
        var blue = grid.IdAt(1, 0);
        var yellow = grid.IdAt(2, 0);
        string? nextStep = null;
        // The pop below destroys an item, so step 0 runs again; without this flag the three
        // actions would be added twice.
        var done = false;
        var rules = new ScriptedMatcher(9, c =>
        {
            // Step 1 is the first to see the grid with the changes of step 0 applied.
            if (c.Order == 1) nextStep = GridPicture.Render(c.GameFieldRepository);
            if (c.Order != 0 || done) return;
            done = true;
            c.AddAction(new PopBubbleActionVo(new[] { red }, red));
            c.AddAction(new RelocateBubbleActionVo(new[] { red }, blue, new() { At(2, 1) }));
            c.AddAction(new ChangeGridItemTypeActionVo(new[] { red }, new[] { blue, yellow }, new[] { Green, Red }));
        });

        Shoot(Analyzer(grid, rules), grid, 0, 0);

        // Red is popped. Blue was told both to move to (2, 1) and to turn green, but arrives there
        // still blue, because the move uses the type from before the change. Yellow stays in place
        // and does turn red.
        Assert.Equal(GridPicture.Normalize(@"
            _ _ R G
             . . B"), nextStep);
        // Each step works on its own copy: the first model is untouched.
        Assert.Equal("R B Y G", GridPicture.Render(grid.Model));
    }

    [Fact]
    public void Equal_orders_keep_the_order_of_application_and_late_low_orders_sort_first()
    {
        var grid = GridPicture.Parse("R");
        var byRule9 = new LeadUpActionVo();
        var byRule16 = new LeadUpActionVo();
        var lateLow = new LeadUpActionVo();
        var rule9 = new ScriptedMatcher(9, c =>
        {
            if (c.Order == 0) c.AddAction(byRule9, 3);
            // Added at its initial order 0 in a later step: applies there, sorts before the earlier steps' actions.
            if (c.Order == 3) c.AddAction(lateLow, lateLow.Order);
        });
        var rule16 = new ScriptedMatcher(16, c =>
        {
            if (c.Order == 0) c.AddAction(byRule16, 3);
        });

        // The rules are passed with 16 before 9, yet byRule9 comes out first: rules run by their
        // Order, not by their place in the arguments.
        var result = Shoot(Analyzer(grid, rule16, rule9), grid, 0, 0);

        Assert.Equal(new BubblesActionVo[] { result[0], lateLow, byRule9, byRule16 }, result);
        // The late action with order 0 is applied in step 3 and does not send the walk back; step
        // 4 follows as usual.
        Assert.Equal(new[] { 0, 1, 3, 4, 20000, 20001 }, rule9.SeenOrders);
    }

    /// <summary>
    /// Step 20001 is itself visited in a normal walk, but no action may be set for it: the limit
    /// for actions is 20000, so even 20001 fails.
    /// </summary>
    [Theory]
    [InlineData(20001)]
    [InlineData(20007)]
    public void An_action_beyond_the_last_step_fails_the_analysis_naming_its_order_and_the_limit(int order)
    {
        var grid = GridPicture.Parse("R");
        var rule = new ScriptedMatcher(35, c =>
        {
            if (c.Order == 20000) c.AddAction(new LeadUpActionVo(), order);
        });
        var analyzer = Analyzer(grid, rule);
        var finished = false;
        analyzer.AnalyzeFinished += _ => finished = true;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Shoot(analyzer, grid, 0, 0));

        // Only the start is compared, since the exception may append its own details to the
        // message.
        Assert.StartsWith($"BubbleActionsAnalyzer analyze order is out of supported value, value=\"{order}\", maxAnalyzeOrder=\"20000\"", error.Message);
        // A failed analysis must not raise AnalyzeFinished, or listeners would act on an
        // incomplete result.
        Assert.False(finished);
    }

    [Theory]
    [InlineData(false, false, 2)] // a new destroyed item: exactly one re-run
    [InlineData(true, false, 1)] // silent pops set nothing off
    [InlineData(false, true, 3)] // the re-run destroys another item: one more
    public void Destroyed_items_re_run_the_step_until_nothing_new_is_destroyed(bool silent, bool chain, int passes)
    {
        var grid = GridPicture.Parse("R B");
        var first = grid.IdAt(0, 0);
        var second = grid.IdAt(1, 0);
        var pass = 0;
        // With chain set, pass 1 pops the first item, pass 2 sees that and pops the second, and
        // pass 3 destroys nothing new and ends the step: three passes. Without it, pass 2 is
        // already the quiet one.
        var rule = new ScriptedMatcher(9, c =>
        {
            if (c.Order != 0) return;
            pass++;
            if (pass == 1) c.AddAction(new PopBubbleActionVo(new[] { first }, first) { DestroySilently = silent });
            if (pass == 2 && chain) c.AddAction(new PopBubbleActionVo(new[] { first }, second));
        });

        Shoot(Analyzer(grid, rule), grid, 0, 0);

        Assert.Equal(passes, rule.SeenOrders.Count(o => o == 0));
    }

    /// <summary>
    /// A newly destroyed item would repeat an earlier step, but at 20000 the rule is run once and
    /// its pop is still kept in the result.
    /// </summary>
    [Fact]
    public void The_last_regular_step_is_not_re_run()
    {
        var grid = GridPicture.Parse("R B");
        var blue = grid.IdAt(1, 0);
        var rule = new ScriptedMatcher(32, c =>
        {
            if (c.Order == 20000) c.AddAction(new PopBubbleActionVo(GridItemId.EmptyList, blue));
        });

        var result = Shoot(Analyzer(grid, rule), grid, 0, 0);

        Assert.Single(rule.SeenOrders, o => o == 20000);
        Assert.Equal("Pop@20000 [1_0] <- []", Describe(result[^1], grid));
    }
    /// <summary>
    /// Shoots at grid A, then B, then A again with one analyzer. The third result must equal the
    /// first in both records and step pictures, which would fail if anything of B stayed behind in
    /// the reused models.
    /// </summary>
    [Fact]
    public void An_analyzer_used_again_sees_only_the_new_grid_and_its_steps_stay_apart()
    {
        // One id set in both grids: the second shot refills the models of the first.
        var threeReds = GridPicture.Parse("R R R B Y");
        var twoReds = GridPicture.Parse(@"
            R R B
             G");
        var live = threeReds;
        var seen = new List<string>();
        var spy = new ScriptedMatcher(40, c => seen.Add($"{c.Order}: {GridPicture.Render(c.GameFieldRepository)}"));
        // The lambda captures the variable live and not its value, so assigning live later
        // switches the grid the analyzer reads.
        var analyzer = new BubbleActionsAnalyzer(new SwitchingGridSource(() => live.Layers), Settings, Destroyable,
            new BubbleActionsContextAnalyzer(CoreMatchers().Append(spy).ToArray(), Destroyable), new());

        var first = Describe(Shoot(analyzer, threeReds, 0, 0), threeReds);
        // A copy is needed because seen is cleared and filled again by the next shot.
        var firstSteps = seen.ToList();
        live = twoReds;
        seen.Clear();
        var second = Describe(Shoot(analyzer, twoReds, 0, 0), twoReds);
        var secondSteps = seen.ToList();
        live = threeReds;
        seen.Clear();

        Assert.Equal(new[] { "Trigger@-1 [0_0] <- [0_0]", "SequentialPop@0 [0_0 1_0 2_0] <- [0_0]" }, first);
        // Cuts off the "order: " prefix up to the first space, leaving the picture of the last
        // step, where the three reds are gone.
        Assert.Equal(GridPicture.Normalize("_ _ _ B Y"), firstSteps[^1][(firstSteps[^1].IndexOf(' ') + 1)..]);
        // Two reds are below the group size of three set in the base class, so this shot leaves
        // only its trigger.
        Assert.Equal(new[] { "Trigger@-1 [0_0] <- [0_0]" }, second);
        Assert.All(secondSteps, s => Assert.EndsWith(GridPicture.Normalize(@"
            R R B
             G"), s));
        Assert.Equal(first, Describe(Shoot(analyzer, threeReds, 0, 0), threeReds));
        Assert.Equal(firstSteps, seen);
    }

    /// <summary>
    /// Asks the delegate on each read, so the analyzer gets whichever grid is live at that moment.
    /// </summary>
    private sealed class SwitchingGridSource(Func<IEnumerable<GridLayer>> layers) : IGridModelSource
    {
        public IEnumerable<GridLayer> GetGridLayers() => layers();
    }
}
