/*
 * Checks the rules that turn destroyed or activated items into projectiles: the three-colour
 * butterfly, the energy bubbles and the cannons. A test builds a context with Step, adds what the
 * step has already destroyed or moved, then runs a rule's Match, in several tests twice, since a
 * step may be passed over more than once. Where chance picks the target, the random numbers are
 * scripted before the rule runs, and some tests also assert the draws, so a change in their number
 * or order shows up. Records turns the outcome into text, with the target cells after the arrow.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class ShootRulesTests : AnalysisTestBase
{
    /// <summary>
    /// Shared by the matcher that ShootColor builds and the assertions, which read the chosen
    /// colour from it. The test framework makes a new instance of this class per test case, so no
    /// colour carries over.
    /// </summary>
    private readonly ShootColorModel _shootColor = new();

    private ShootColorMatcher ShootColor() =>
        new(Destroyable, _shootColor, new SingleCellProjectileActionGenerator(new ExplodeTransparentGridItemTypeConfig()), new GridItemsCanBeInteractedFinder(Settings));

    // A root step whose shot is the top item at the cell, or a step without shot.
    private static BubblesActionsAnalyzeContext Step(GridPicture grid, (int X, int Y)? shot = null)
    {
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        // The pattern fails on null, so without a shot the context stays empty. The shot is
        // recorded at step -1, ahead of the step 0 records the rules add.
        if (shot is var (x, y)) context.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(x, y) }), -1);
        return context;
    }

    /// <summary>
    /// The trigger is what caused the pop, the cells are what it removes; naming the same cell in
    /// both makes an item its own trigger.
    /// </summary>
    private static void Pop(BubblesActionsAnalyzeContext context, GridPicture grid, (int X, int Y) trigger, params (int X, int Y)[] cells) =>
        context.AddAction(new PopBubbleActionVo(new[] { grid.IdAt(trigger.X, trigger.Y) }, cells.Select(c => grid.IdAt(c.X, c.Y)).ToList()));

    // The step's records past the Trigger, projectiles with their targets.
    private static string[] Records(BubblesActionsAnalyzeContext context, GridPicture grid) =>
        context.Actions.Where(a => a.ActionType != BubbleActionType.Trigger).Select(a => a is ProjectileMovementBubbleActionVo p
            ? $"{Describe(a, grid)} -> [{string.Join(" ", p.TargetCoordinates.Select(c => $"{c.X}_{c.Y}"))}] {p.ProjectileActionGenerator.GetType().Name}"
            : Describe(a, grid)).ToArray();

    [Theory]
    // The shot's match leaves no red on screen: the butterfly fires at nothing and still pops, once.
    [InlineData("R R B\n R ThreeButterfly", Red, new[] { "" })]
    // A two-colour shot: both groups, red first.
    [InlineData("G Y R\n RG ThreeButterfly", Red, new[] { "0_0 2_0 0_1" })]
    public void A_shot_next_to_the_three_colour_butterfly_makes_it_fire_at_the_shots_colours(string picture, GridItemType color, string[] targets)
    {
        // In the first picture the three reds pop together, so no target is left. In the second
        // the shot has one partner per colour, too few to pop, so it stays and is itself a target;
        // targets come in cell order, not by colour.
        var grid = GridPicture.Parse(picture);
        var context = Step(grid, (0, 1));
        var rule = ShootColor();
        // The colour match has to be in the context before the rule runs, because the rule leaves
        // out cells that are already being destroyed.
        foreach (var record in SameColor().BubblesActionVos(new[] { grid.IdAt(0, 1) }, context)) context.AddAction(record);

        rule.Match(context);
        rule.Match(context);

        Assert.Equal(color, _shootColor.Color);
        var records = Records(context, grid).Where(r => !r.StartsWith("SequentialPop", StringComparison.Ordinal));
        Assert.Equal(new[] { "Pop@0 [1_1] <- [0_1]", $"ProjectileMovement@0 [1_1] <- [0_1] -> [{targets[0]}] SingleCellProjectileActionGenerator" }, records);
    }

    [Fact]
    public void A_butterfly_destroyed_in_a_later_step_takes_the_colour_of_what_destroyed_it_and_is_not_popped_again()
    {
        var grid = GridPicture.Parse("Y ThreeButterfly Y B");
        var context = Step(grid);
        // The yellow at (0, 0) is named as the cause, and from it the rule takes the colour. The
        // pop already recorded here stays the only one, and the projectile takes over its trigger.
        Pop(context, grid, (0, 0), (1, 0));

        ShootColor().Match(context);

        Assert.Equal(Yellow, _shootColor.Color);
        Assert.Equal(new[] { "Pop@0 [1_0] <- [0_0]", "ProjectileMovement@0 [1_0] <- [0_0] -> [0_0 2_0] SingleCellProjectileActionGenerator" },
            Records(context, grid));
    }

    [Theory]
    // One Next() per visible item, in cell order; the lowest key with a colour group decides.
    [InlineData(new[] { 5, 4, 3, 2, 1 }, Blue, "1_1")]
    [InlineData(new[] { 1, 2, 0, 3, 4 }, Yellow, "2_0")]
    public void Without_a_colour_from_the_shot_a_random_visible_item_gives_it(int[] keys, GridItemType color, string targets)
    {
        // Keys go to (0, 0), (1, 0), (2, 0), (0, 1), (1, 1) in turn. In the first case the lowest,
        // 1, falls on the blue at (1, 1); in the second the 0 falls on the yellow at (2, 0).
        var random = UseScriptedRandom().Ints(keys);
        var grid = GridPicture.Parse("T1 ThreeButterfly Y\n T1 B");
        var context = Step(grid, (0, 1));

        ShootColor().Match(context);

        Assert.Equal(Enumerable.Repeat("Next()", 5), random.Draws);
        Assert.Equal(color, _shootColor.Color);
        Assert.Contains($"ProjectileMovement@0 [1_0] <- [0_1] -> [{targets}] SingleCellProjectileActionGenerator", Records(context, grid));
    }

    [Fact]
    public void With_no_colour_anywhere_the_butterfly_shoots_blue_at_nothing()
    {
        UseScriptedRandom().Ints(0, 1, 2, 3);
        // Set to another colour first, so that Blue at the end proves the rule wrote its fallback
        // and did not just leave the model alone.
        _shootColor.Color = Green;
        var grid = GridPicture.Parse("T1 ThreeButterfly T1\n T1");
        var context = Step(grid, (0, 1));

        ShootColor().Match(context);

        Assert.Equal(Blue, _shootColor.Color);
        Assert.Contains("ProjectileMovement@0 [1_0] <- [0_1] -> [] SingleCellProjectileActionGenerator", Records(context, grid));
    }

    private ShootRandomMatcher ShootRandom() => new(new ShootingBubblesConfig(), Destroyable, new NonEmptyGridCoordinatesFinder(Settings),
        new SameColorNeighborCellProjectileActionGenerator(SameColor(), new ExplodeTransparentGridItemTypeConfig()));

    [Fact]
    public void Energy_bubbles_fire_at_random_cells_that_stay_or_get_filled_never_twice_and_never_at_rocks()
    {
        // Rock, two energy bubbles (both destroyed), a yellow that moves away to (6, 0) and one that stays.
        var random = UseScriptedRandom().Doubles(0.9, 0.9, 0.9, 0.9).Ints(1, 0);
        // Only (4, 0) and the move's target (6, 0) can be hit: the rock is excluded, both bubbles
        // are being destroyed, and (3, 0) is being vacated.
        var grid = GridPicture.Parse("Rock EnergyBubbleRed EnergyBubbleBlue Y Y");
        var context = Step(grid);
        Pop(context, grid, (1, 0), (1, 0), (2, 0));
        context.AddAction(new RelocateBubbleActionVo(GridItemId.EmptyList, grid.IdAt(3, 0), new List<Vector2Int> { new(6, 0) }));
        var rule = ShootRandom();

        // Next(2) returns 1 and picks (6, 0) from the two cells, then Next(1) returns 0 and picks
        // (4, 0). The third shot and the second bubble still draw a NextBool before finding
        // nothing, hence four of those.
        rule.Match(context);

        // Three shots, two cells: the added cell (after the row's own), then the one left; the second bubble gets none.
        Assert.Equal(new[] { "NextBool(50)", "Next(2)", "NextBool(50)", "Next(1)", "NextBool(50)", "NextBool(50)" }, random.Draws);
        var projectiles = Records(context, grid).Where(r => r.StartsWith("Projectile", StringComparison.Ordinal));
        Assert.Equal(new[] { "ProjectileMovement@0 [1_0] <- [1_0] -> [6_0 4_0] SameColorNeighborCellProjectileActionGenerator" }, projectiles);

        // A second pass draws afresh and replaces the first pass's record.
        random.Doubles(0.9, 0.9, 0.9, 0.9).Ints(0, 0);
        rule.Match(context);
        Assert.Equal(new[] { "ProjectileMovement@0 [1_0] <- [1_0] -> [4_0 6_0] SameColorNeighborCellProjectileActionGenerator" },
            Records(context, grid).Where(r => r.StartsWith("Projectile", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cannons_fire_once_per_step_while_cells_are_left_and_never_at_the_shot()
    {
        var random = UseScriptedRandom().Doubles(0.9, 0.9, 0.9, 0.9).Ints(0, 0);
        var grid = GridPicture.Parse("Cannon Cannon Y R");
        var context = Step(grid, (3, 0));
        // The shot destroys both cannons, which leaves the yellow at (2, 0) as the sole candidate;
        // that is why Next is asked for one value.
        Pop(context, grid, (3, 0), (0, 0), (1, 0));
        var rule = new ShootAsHelperMatcher(Destroyable, new ShootAsHelperConfig(), new CircleBlastProjectileActionGenerator(
            new CircleBlastMatcher(new CircleBlastBubblesConfig(), Destroyable, new ExplodeTransparentGridItemTypeConfig()), new ExplodeTransparentGridItemTypeConfig()),
            new NonEmptyGridCoordinatesFinder(Settings));

        // Unlike the energy bubbles, whose record is replaced on a second pass, a cannon keeps the
        // record of its first. The second pass still uses up random numbers, so the script needs
        // enough for both.
        rule.Match(context);
        rule.Match(context);

        // Both passes draw for both cannons; the second cannon finds no cell, the first is not fired twice.
        Assert.Equal(new[] { "NextBool(50)", "Next(1)", "NextBool(50)", "NextBool(50)", "Next(1)", "NextBool(50)" }, random.Draws);
        Assert.Equal(new[] { "ProjectileMovement@0 [0_0] <- [0_0] -> [2_0] CircleBlastProjectileActionGenerator" },
            Records(context, grid).Where(r => r.StartsWith("Projectile", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shot_counts_and_the_colour_model()
    {
        var config = new ShootingBubblesConfig();
        Assert.Equal(new[] { BlueButterfly, GreenButterfly, RedButterfly, YellowButterfly, EnergyBubbleBlue, EnergyBubbleYellow, EnergyBubbleRed, EnergyBubbleGreen },
            config.Types);
        Assert.Equal(1, config.ShotsCount(RedButterfly));
        Assert.Equal(3, config.ShotsCount(EnergyBubbleGreen));
        // Asking for the shots of a type outside the list throws instead of returning zero, so
        // callers must check Types first.
        Assert.Throws<KeyNotFoundException>(() => config.ShotsCount(Red));

        var model = new ShootColorModel();
        // The model holds single colours only: a two-colour value reads back as Blue.
        model.Color = RedGreen;
        Assert.Equal(Blue, model.Color);
        model.Color = Green;
        Assert.Equal(Green, model.Color);
    }
}
