/*
 * Checks the rule that spreads poison or ice to one more cell at the end of a shot. The first
 * theory scripts the random numbers, runs the matcher on a context at order Last, and compares
 * both the draws requested and the item added. The second theory sets up situations in which
 * nothing may be added, using an earlier root context where a pop is involved. The final test asks
 * SpreadGridItemsConfig directly which layers a given spread produces.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class SpreadingRulesTests : AnalysisTestBase
{
    /// <summary>
    /// Order at which the rule acts; a context one below it, 19999, adds nothing.
    /// </summary>
    private const int Last = 20000;

    private static LevelCharacterModel Spreader() => new(CharacterId.Duzed, new[] { LevelCharacterSkill.SpreadBubbles });

    /// <summary>
    /// The frost flag chooses the ice config over the poison one. Calling it without characters
    /// passes an empty array, which is the "no character" case.
    /// </summary>
    private SpreadingBubblesMatcher Rule(bool frost, params LevelCharacterModel[] characters) =>
        new(Destroyable, new BubbleActionsAnalyzerConfig(), Settings, new SpreadGridItemsConfig(frost), characters);

    private static string[] Adds(BubblesActionsAnalyzeContext context) =>
        context.Actions.OfType<AddGridItemActionVo>().SelectMany(a => a.Payload.Select(p =>
            $"@{a.Order} {p.Position.X}_{p.Position.Y} {string.Join("+", p.Types.Select(t => t.ToText()))}")).ToArray();

    [Theory]
    // No poison on screen: a random plain item is the source; its row-0 cell and row-0 neighbours never receive it.
    [InlineData("R B\n Y G", false, new[] { 0, 0 }, new[] { "Next(0,4)", "Next(0,1)" }, "@20000 0_1 Poisoned")]
    // Poison boxed in by rocks, poison in a closed golem's cell: no sources; the third spreads onto a bubble under a cloud.
    [InlineData("Rock Rock Rock Rock Rock\n Rock Y+Poison Rock G+Poison Rock\nRock Rock Rock R+Cloud GolemClosed+B+Poison", false,
        new[] { 0, 0 }, new[] { "Next(0,1)", "Next(0,1)" }, "@20000 3_2 Poisoned")]
    // Ice: half ice spreads onto itself, which turns full, or onto a plain neighbour as full ice in two layers.
    [InlineData("R R R\n B+IceH Y", true, new[] { 0, 0 }, new[] { "Next(0,1)", "Next(0,2)" }, "@20000 0_1 IceFull")]
    [InlineData("R R R\n B+IceH Y", true, new[] { 0, 1 }, new[] { "Next(0,1)", "Next(0,2)" }, "@20000 1_1 IceHalf+IceFull")]
    public void The_last_step_spreads_onto_a_random_cell_next_to_a_random_source(string picture, bool frost, int[] picks, string[] draws, string expected)
    {
        // The first pick chooses the source and the second its target cell. With picks 0 and 1,
        // the lone half ice is taken, then the second of its two candidates, 1_1.
        var random = UseScriptedRandom().Ints(picks);
        var grid = GridPicture.Parse(picture);
        var context = new BubblesActionsAnalyzeContext(grid.Model, null, Last);

        Rule(frost, Spreader()).Match(context);

        // The upper bound of each draw is the candidate count, so this also catches a wrong source
        // or target that the picks happen to miss.
        Assert.Equal(draws, random.Draws);
        Assert.Equal(new[] { expected }, Adds(context));
    }

    [Theory]
    [InlineData("no character", null)]
    [InlineData("skill off", null)]
    [InlineData("not the last step", null)]
    [InlineData("popped earlier", Poisoned)]
    [InlineData("popped earlier", FrostPotion)]
    [InlineData("popped earlier", SinkPotion)]
    public void No_spread_without_an_active_spreader_before_the_last_step_or_after_a_shot_that_popped_poison_or_a_potion(string why, GridItemType? popped)
    {
        UseScriptedRandom().Ints(0, 0);
        // Cell 1_1 holds what gets popped: poison over G, the potion itself, or a plain G when
        // nothing is popped.
        var grid = GridPicture.Parse($"R B\n Y {(popped == Poisoned ? "G+Poison" : popped?.ToText() ?? "G")}");
        var spreader = Spreader();
        if (why == "skill off") spreader.DeactivateSkill(LevelCharacterSkill.SpreadBubbles);
        // The pop is recorded in the root context, so the rule has to look back from the context
        // it is matching.
        var root = new BubblesActionsAnalyzeContext(grid.Model);
        if (popped != null) root.AddAction(new PopBubbleActionVo(GridItemId.EmptyList, grid.IdAt(1, 1)));
        var context = new BubblesActionsAnalyzeContext(grid.Model, root, why == "not the last step" ? Last - 1 : Last);

        (why == "no character" ? Rule(false) : Rule(false, spreader)).Match(context);

        Assert.Empty(Adds(context));
    }

    [Fact]
    public void Ice_onto_full_ice_or_poison_onto_poison_is_refused()
    {
        var ice = new SpreadGridItemsConfig(true);
        // Full ice over half ice yields a single layer, while half ice on a plain item yields two,
        // half and then full.
        Assert.Equal(new[] { IceFull }, ice.GetSpreadGridItemTypes(IceFull, IceHalf));
        Assert.Equal(new[] { IceHalf, IceFull }, ice.GetSpreadGridItemTypes(IceHalf, RedCreature));
        var error = Assert.Throws<NotSupportedException>(() => ice.GetSpreadGridItemTypes(IceHalf, IceFull));
        Assert.Equal("Spread gird item type is not supported, spreadableGridItemType=\"IceHalf\" spreadOnTopOfGridItemType=\"IceFull\"", error.Message);
        Assert.Throws<NotSupportedException>(() => new SpreadGridItemsConfig(false).GetSpreadGridItemTypes(Poisoned, Poisoned));
        Assert.Equal(new[] { Poisoned }, new SpreadGridItemsConfig(false).GetSpreadGridItemTypes(Poisoned, Red));
    }
}
