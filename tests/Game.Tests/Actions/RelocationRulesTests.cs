using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Actions.StandIns;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;
using Engine.Tasks;

namespace Bubbles.Tests.Actions;

public class RelocationRulesTests : SpecialRulesTestBase
{
    // The red shot at (0, 1) pops (0, 1), (0, 0) and (1, 0); row 2 hangs from them alone. The free cells next to what
    // stays, in the finder's order: (1, 0), (1, 1), (2, 1), (4, 0), (4, 1), (3, 2), (4, 2).
    private const string Hanging = @"
        R  R  B  B
         R  .  .  Y
        {0}";

    private const int FreeCells = 7;

    /// <summary>A finder that always offers the same single cell.</summary>
    private sealed class OneCell(Vector2Int cell) : IGridItemsFinder<Vector2Int>
    {
        public IReadOnlyList<Vector2Int> SelectAll(IGridStepChanges changes, IBubblesGameFieldRepository repo) => new[] { cell };
    }

    /// <summary>Moves each item as soon as its dependent executions are done.</summary>
    private sealed class StandInMoveExecutor(BubbleActionType kind, PlaybackJournal journal) : StandInExecutor(kind, 0, journal)
    {
        public override Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context) =>
            Task.WhenAll(action.GridItemIds.Select(id => PlayItem(id, context, "move", "moved")));
    }

    // Moves with their targets: "Relocate [items] <- [triggers] -> x_y".
    private static string[] Moves(IEnumerable<BubblesActionVo> result, GridPicture grid) => result
        .Where(a => a.ActionType is BubbleActionType.Relocate or BubbleActionType.RelocateGroup || a.ActionType == BubbleActionType.Fall)
        .Select(a => Describe(a, grid) + a switch
        {
            RelocateBubbleActionVo r => " -> " + string.Join(" ", r.NewGridCoordinates.Select(c => $"{c.X}_{c.Y}")),
            RelocateGroupActionVo g => " -> " + $"{g.NewCoordinates[0].X}_{g.NewCoordinates[0].Y}",
            _ => "",
        }).ToArray();

    // Shuffle keys for the free cells of every pass of step 0 (it runs twice): the smaller key goes first.
    private ScriptedRandom Keys(params int[] keys)
    {
        var random = UseScriptedRandom();
        random.Ints(keys).Ints(keys);
        return random;
    }

    [Theory]
    // A creature or fruit that loses its hold moves to a free cell instead of falling; the rest still falls.
    [InlineData("Y BlueCreature", new[] { 5, 5, 5, 5, 0, 5, 5 }, new[] { "Relocate@0 [1_2] <- [0_1 0_2] -> 4_1", "Fall@0 [0_2] <- [0_1]" })]
    // Adjacent movers go to different cells and wait for what is around both, not for each other.
    [InlineData("BlueFruit BlueFruit", new[] { 5, 5, 5, 5, 0, 1, 5 }, new[]
    {
        "Relocate@0 [0_2] <- [0_1] -> 4_1", "Relocate@0 [1_2] <- [0_1] -> 3_2",
    })]
    // A box moves with the items of its cell; a cloud on it is not carried and still falls.
    [InlineData("Y BlueBoxClosed+Cloud", new[] { 3, 5, 5, 5, 5, 5, 5 }, new[]
    {
        "RelocateGroup@0 [1_2:0] <- [0_1 0_2] -> 1_0", "Fall@0 [0_2 1_2] <- [0_1]",
    })]
    public void Items_that_never_drop_move_to_a_random_free_cell(string row2, int[] keys, string[] expected)
    {
        var grid = GridPicture.Parse(string.Format(Hanging, row2));
        var random = Keys(keys);

        var result = Analyze(grid, 0, 1);

        Assert.Equal(expected, Moves(result, grid));
        // One key per free cell on each pass of the step, drawn in the finder's cell order.
        Assert.Equal(Enumerable.Repeat("Next()", 2 * FreeCells), random.Draws);
    }

    [Fact]
    public void With_nothing_left_to_stand_next_to_a_mover_goes_to_the_top_row()
    {
        var grid = GridPicture.Parse("R R\n R\nBlueCreature");
        var random = UseScriptedRandom();
        var keys = new[] { 9, 9, 9, 9, 9, 0, 9, 9, 9, 9 };
        random.Ints(keys).Ints(keys);

        var result = Shoot(Analyzer(grid, Rules(null, typeof(DestroyLeftOnlyGridItemsMatcher))), grid, 0, 1);

        Assert.Equal(new[] { "Relocate@0 [0_2] <- [0_1] -> 5_0" }, Moves(result, grid));
    }

    [Theory]
    [InlineData("BlueCreature Y BlueCreature", "Relocate@0 [0_2] <- [0_1 1_2] -> 5_0")]
    [InlineData("BlueBoxClosed Y BlueBoxOpened", "RelocateGroup@0 [0_2] <- [0_1 1_2] -> 5_0")]
    public void A_mover_that_finds_no_free_cell_left_keeps_falling(string row2, string moved)
    {
        var grid = GridPicture.Parse("R R B B\n R . . Y\n" + row2);

        var result = Shoot(Analyzer(grid, Rules(new OneCell(new Vector2Int(5, 0)))), grid, 0, 1);

        Assert.Equal(new[] { moved, "Fall@0 [1_2 2_2] <- [0_1]" }, Moves(result, grid));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no free cell left", StringComparison.Ordinal));
    }

    [Fact]
    public void A_falling_box_and_a_falling_creature_side_by_side_do_not_wait_for_each_other()
    {
        var grid = GridPicture.Parse(string.Format(Hanging, "BlueBoxClosed BlueCreature"));
        // Rising keys: each mover takes the first cell offered (the creature's offer follows the box's move).
        UseScriptedRandom().Ints(Enumerable.Range(0, 64).ToArray());

        var result = Analyze(grid, 0, 1);

        // Each would name the other among its triggers; both now wait for what the pair waits for.
        Assert.Equal(new[] { "RelocateGroup@0 [0_2] <- [0_1] -> 1_0", "Relocate@0 [1_2] <- [0_1] -> 1_1" }, Moves(result, grid));

        using var frames = new ManualFrameDriver();
        var journal = new PlaybackJournal(() => frames.FrameCount, id => Cell(id, grid));
        var executor = new BubbleActionsExecutor(new IBubbleActionExecutor[]
        {
            new StandInTriggerExecutor(journal), new StandInPopExecutor(journal), new StandInSequentialPopExecutor(journal, grid.Model),
            new StandInFallExecutor(journal), new StandInMoveExecutor(BubbleActionType.Relocate, journal),
            new StandInMoveExecutor(BubbleActionType.RelocateGroup, journal),
        });
        frames.RunUntilComplete(executor.ExecuteAsync(result, CancellationToken.None), maxFrames: 120);

        Assert.Contains(journal.Lines, l => l.EndsWith("moved 0_2", StringComparison.Ordinal));
        Assert.Contains(journal.Lines, l => l.EndsWith("moved 1_2", StringComparison.Ordinal));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Taking_items_out_of_moves_keeps_the_rest_with_their_targets_and_leaves_group_moves_alone()
    {
        var grid = GridPicture.Parse("B B B B");
        var ids = Enumerable.Range(0, 4).Select(x => grid.IdAt(x, 0)).ToArray();
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        context.AddAction(new RelocateBubbleActionVo(new[] { ids[3] }, new[] { ids[0], ids[1] }, new List<Vector2Int> { At(0, 5), At(1, 5) }));
        context.AddAction(new RelocateBubbleActionVo(new[] { ids[3] }, ids[2], new List<Vector2Int> { At(2, 5) }));
        context.AddAction(new RelocateGroupActionVo(new[] { ids[3] }, new[] { ids[2] }, At(3, 5)));

        context.RemoveFromRelocateActions(new[] { ids[0], ids[2] });

        Assert.Equal(new[] { "RelocateGroup@0 [2_0] <- [3_0] -> 3_5", "Relocate@0 [1_0] <- [3_0] -> 1_5" }, Moves(context.Actions, grid));
    }
}
