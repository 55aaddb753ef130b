/*
 * Checks how touching bubbles of one colour are gathered into a group, and what becomes of that
 * group: a pop from a shot, a pop from a projectile, or a list of waves. Pictures are parsed into
 * grids, ids are fetched by column and row, and results are compared as column_row text. The first
 * test runs the analyzer as a whole, while the next ones drive the matcher or the projectile
 * generator directly on a hand-made context. The last two cover the helpers: the wave builder,
 * whose output hangs on the order of the ids, and the colour counting.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class SameColorMatchingTests : AnalysisTestBase
{
    [Fact]
    public void A_red_shot_completing_a_red_group_pops_it_once_in_waves_from_the_shot()
    {
        // Row 1 sits half a cell to the right of row 0, so (1, 1) touches both (1, 0) and (2, 0).
        // The shot at (1, 2) reaches the top row only through (1, 1).
        var grid = GridPicture.Parse(@"
            B  R  R  B
             G  R  B
            Y  R");
        var result = Shoot(Analyzer(grid, CoreMatchers()), grid, 1, 2);

        Assert.Equal(new[]
        {
            "Trigger@-1 [1_2] <- [1_2]",
            "SequentialPop@0 [1_2 1_1 1_0 2_0] <- [1_2]",
        }, Describe(result, grid));
        var pop = result[1];
        Assert.True(pop.IsMatch);
        Assert.False(result[0].IsMatch);

        // The builder seeds from the first id of a connected run, so the pop must list the shot
        // first. Both top cells lie two steps from it and share the third wave.
        var waves = NeighboursSequencesBuilder.Build(pop.GridItemIds, grid.Model);
        Assert.Equal(new[] { "1_2", "1_1", "1_0 2_0" }, waves.Select(w => Cells(w, grid)));
    }

    [Theory]
    [InlineData("R B B\n R", 0, 1, "")] // only one red neighbour: too small
    [InlineData("RG G\n R R", 0, 1, "0_1 0_0 1_1")] // a two-colour bubble joins; green beyond it shares nothing with the shot
    [InlineData("R+ChL R\n R", 0, 1, "0_1 0_0 1_0")] // a chain over red is red, and the chain (top) is the member
    [InlineData("R+Cloud R\n R", 0, 1, "0_1 0_0:0 1_0")] // covers are looked through
    [InlineData("Rock Rock\n R R", 0, 1, "")] // other types never join
    public void Colour_groups(string picture, int x, int y, string expected)
    {
        var grid = GridPicture.Parse(picture);
        var context = new BubblesActionsAnalyzeContext(grid.Model);

        // The matcher is asked for records directly, with no Trigger in the context. A group that
        // is too small yields no record, which joins to the empty string expected above.
        var records = SameColor().BubblesActionVos(new[] { grid.IdAt(x, y) }, context);

        Assert.Equal(expected, string.Join(" | ", records.Select(r => Cells(r.GridItemIds, grid))));
    }

    [Fact]
    public void Two_shot_items_of_one_group_give_one_record_and_a_re_run_adds_nothing()
    {
        var grid = GridPicture.Parse("R R R");
        var matcher = SameColor();
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        // Columns 0 and 2 are both shot and linked through column 1, so a search from either finds
        // the same three cells.
        context.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(0, 0), grid.IdAt(2, 0) }), -1);

        matcher.Match(context);
        matcher.Match(context);

        var pop = Assert.Single(context.GetActions(BubbleActionType.SequentialPop));
        Assert.Equal("0_0 1_0 2_0", Cells(pop.GridItemIds, grid));
        Assert.Equal(new[] { pop }, context.GetActionOwnerActions(typeof(SameColorBubblesMatcher)));
    }

    [Fact]
    public void A_group_colour_without_settings_is_a_broken_settings_asset()
    {
        UseSettings(TestSettings.Create());
        var grid = GridPicture.Parse("R R R");

        // The lookup must fail loudly and name the colour, rather than treat the group as one that
        // never pops.
        var error = Assert.Throws<InvalidOperationException>(() =>
            SameColor().BubblesActionVos(new[] { grid.IdAt(0, 0) }, new BubblesActionsAnalyzeContext(grid.Model)));

        Assert.Contains("type=\"Red\"", error.Message);
    }

    [Theory]
    [InlineData("R+Poison R R", "SequentialPop [0_0:0 0_0 1_0 2_0]")] // each member's whole destroyable stack
    [InlineData("R+Poison B R", "Pop [0_0:0 0_0]")] // too small: the landing cell alone
    public void A_projectile_pops_the_group_where_it_lands(string picture, string expected)
    {
        var grid = GridPicture.Parse(picture);
        var generator = new SameColorNeighborCellProjectileActionGenerator(SameColor(), new ExplodeTransparentGridItemTypeConfig());
        var shooter = new[] { new GridItemId(99) };

        var record = Assert.Single(generator.GenerateActions(grid.IdAt(0, 0), new BubblesActionsAnalyzeContext(grid.Model), shooter));

        // Stacks come top first, the way a blast strips a cell.
        Assert.Equal(expected, $"{record.ActionType} [{Cells(record.GridItemIds.OrderBy(i => i.Payload), grid)}]");
        // Compares references: the generator has to hand on the very list it was given. The record
        // is no match even when a whole group pops, unlike the pop from a shot.
        Assert.Same(shooter, record.TriggeredGridItemIds);
        Assert.False(record.IsMatch);
    }

    [Theory]
    [InlineData("R R R", "0 1 2", "0_0 | 1_0 | 2_0")]
    [InlineData("R R . R R", "0 1 3 4", "0_0 3_0 | 1_0 4_0")]
    [InlineData("R R R", "", "")]
    public void Waves_spread_from_each_seed_in_input_order(string picture, string columns, string expected)
    {
        // With columns 0, 1, 3 and 4 the gap at 2 makes two runs. Their first ids, 0 and 3, form
        // wave one and their neighbours, 1 and 4, wave two. No ids give no waves.
        var grid = GridPicture.Parse(picture);
        var ids = columns.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => grid.IdAt(int.Parse(c), 0)).ToList();

        var waves = NeighboursSequencesBuilder.Build(ids, grid.Model);

        Assert.Equal(expected, string.Join(" | ", waves.Select(w => Cells(w, grid))));
    }

    [Fact]
    public void Colour_queries()
    {
        var colours = new GridItemColorDeterminer();
        // A two-colour item counts for both its colours, so red and green tie at two here and Red
        // is returned. In the next line the creature lifts green to two against one.
        Assert.Equal(Red, colours.GetMostFrequentColor(new[] { Red, RedGreen, Green }));
        Assert.Equal(Green, colours.GetMostFrequentColor(new[] { Red, Green, GreenCreature }));
        Assert.Throws<InvalidOperationException>(() => colours.GetMostFrequentColor(new[] { Rock }));
        Assert.Equal(new[] { Red, Blue }, colours.GetColors(BlueRed));

        // Filled with Rock to show that old contents are overwritten: a colour has a fixed slot,
        // absent ones become null, and a type without colours clears the array as well as
        // returning false.
        var slots = new GridItemType?[] { Rock, Rock, Rock, Rock };
        Assert.True(colours.TryGetColors(slots, YellowGreen));
        Assert.Equal(new GridItemType?[] { null, Green, Yellow, null }, slots);
        Assert.False(colours.TryGetColors(slots, Cloud));
        Assert.All(slots, s => Assert.Null(s));
    }
}
