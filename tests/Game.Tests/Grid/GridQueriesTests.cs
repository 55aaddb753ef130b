/*
 * Exercises the read side of the grid: visibility, filtered views, blast targets, free neighbour
 * cells, interaction and grouping. Grids are mostly drawn as text with GridPicture, then the model
 * or a view over it is asked and the answer compared in order. In a picture a plus sign stacks
 * items bottom first, and odd rows sit half a cell to the right. The visibility view is worked out
 * when it is read, so a later change to the model shows through it.
 */
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class GridQueriesTests : GridTestBase
{
    private static BubblesGameFieldRepository RowsTenAndTwenty()
    {
        var model = new BubblesGameFieldRepository(10);
        model.Add(new(0, 10), new GridItemId(1), Blue);
        model.Add(new(0, 11), new GridItemId(2), Red);
        model.Add(new(0, 20), new GridItemId(3), Green);
        model.Add(new(1, 20), new GridItemId(4), Green);
        return model;
    }

    /// <summary>
    /// The lowest row here is 20 and ten rows show under these settings, so 11 is the first visible
    /// one and 10 just misses. A row past the last item, 25, counts as visible too.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(20, true)]
    [InlineData(25, true)]
    public void A_row_is_visible_within_the_lowest_rows(int y, bool expected) =>
        Assert.Equal(expected, RowsTenAndTwenty().IsVisible(new Vector2Int(0, y), Settings));

    [Fact]
    public void Visibility_follows_MaxY_at_the_time_of_the_test()
    {
        var model = RowsTenAndTwenty();
        var visible = model.WhereVisibleGridItems(Settings);
        Assert.Equal(new ulong[] { 2, 3, 4 }, visible.GetGridItems().Select(i => i.GridItemId.Payload));
        Assert.False(model.IsVisible(new GridItemId(1), Settings));

        // With 3 and 4 gone the lowest row is 11, so the item in row 10 comes into the window.
        model.Remove(new[] { new GridItemId(3), new GridItemId(4) });
        Assert.True(model.IsVisible(new GridItemId(1), Settings));
        Assert.Equal(new ulong[] { 1, 2 }, visible.GetGridItems().Select(i => i.GridItemId.Payload));
        // An id no longer in the model throws; it is not reported as invisible.
        Assert.Throws<KeyNotFoundException>(() => model.IsVisible(new GridItemId(3), Settings));
    }

    [Fact]
    public void Visible_queries_read_raw_cells_and_tops_through_the_filters()
    {
        var grid = GridPicture.Parse("R+Cloud  B+Snowflake  _  Cloud");
        var view = grid.Model.DecorateAsExcept(Cloud, Snowflake);
        Assert.Equal(Red, view.GetTop(new(0, 0)));
        // The cell holding only Cloud has no top once Cloud is filtered out, so it drops from this
        // list, while the next query still returns the filtered covers.
        Assert.Equal(new[] { Red, Blue }, view.GetTopVisibleGridItems(Settings).Select(i => i.GridItemType));
        Assert.Equal(new[] { Red, Cloud, Blue, Snowflake, Cloud }, view.GetVisibleGridItems(Settings).Select(i => i.GridItemType));
        Assert.Equal(view.GetVisibleGridItems(Settings).Select(i => i.GridItemId), view.GetVisibleGridItemIds(Settings));
        // The empty cell (2, 0) is listed too, since a coordinate does not need an item in it.
        Assert.Equal(new Vector2Int[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0) }, view.GetVisibleCoordinates(Settings));
    }

    [Fact]
    public void Except_sequence_form_reads_the_live_sequence()
    {
        var grid = GridPicture.Parse("R+Cloud");
        var hidden = new List<GridItemType>();
        var view = grid.Model.DecorateAsExcept(hidden);
        var array = new[] { Cloud };
        var copied = grid.Model.DecorateAsExcept(array);
        Assert.Equal(Cloud, view.GetTop(new(0, 0)));
        hidden.Add(Cloud);
        // The view given the array must not see this: if it did, Red would be hidden and Cloud
        // would come out on top.
        array[0] = Red;
        Assert.Equal(Red, view.GetTop(new(0, 0)));
        Assert.Equal(Red, copied.GetTop(new(0, 0)));
        Assert.Equal(Cloud, grid.Model.Where(i => i.GridItemType != Red).GetTop(new(0, 0)));
    }

    /// <summary>
    /// Poison lets the blast through to the next item down; the first other item is destroyed and
    /// stops it. In R+B+Poison it takes Poisoned, then Blue, and R survives, while in Poison+B the
    /// Blue on top shields the poison.
    /// </summary>
    [Theory]
    [InlineData("B+Poison", "Poisoned Blue")]
    [InlineData("B+Cloud", "Cloud")]
    [InlineData("B+Poison+Poison", "Poisoned Poisoned Blue")]
    [InlineData("Poison+B", "Blue")]
    [InlineData("R+B+Poison", "Poisoned Blue")]
    [InlineData("_", "")]
    [InlineData(".", "")]
    public void Blasts_destroy_the_top_and_pass_through_poison(string cell, string expected)
    {
        var grid = GridPicture.Parse(cell);
        var ids = grid.Model.GetGridItemIdsToDestroy(new Vector2Int(0, 0), new ExplodeTransparentGridItemTypeConfig());
        Assert.Equal(expected, string.Join(" ", ids.Select(id => grid.Model.GetType(id))));
    }

    [Fact]
    public void Blast_over_several_cells_concatenates_in_the_given_order()
    {
        var grid = GridPicture.Parse("B+Poison R G");
        // The cell (5, 5) is not in the picture and adds nothing, without an error.
        var ids = grid.Model.GetGridItemIdsToDestroy(new Vector2Int[] { new(2, 0), new(0, 0), new(5, 5) }, new ExplodeTransparentGridItemTypeConfig());
        Assert.Equal(new[] { Green, Poisoned, Blue }, ids.Select(id => grid.Model.GetType(id)));
    }

    [Fact]
    public void Free_neighbour_cells_are_grid_cells_free_now_or_after_the_removals()
    {
        var grid = GridPicture.Parse(@"
            B  R
             Y  _
            .  G+Cloud");
        var removed = new List<GridItemId> { grid.IdAt(1, 0) };
        var none = new Dictionary<GridItemId, Vector2Int>();
        // (0,0): neighbours off the grid never come; (1,0) is freed by the removal; (0,1) holds Y.
        Assert.Equal(new[] { new Vector2Int(1, 0) }, grid.Model.GetNeighborEmptyCells(removed, none, grid.IdAt(0, 0)));

        // The planned item takes the cell that the removal would free, so nothing is left.
        var added = new Dictionary<GridItemId, Vector2Int> { [new GridItemId(500)] = new(1, 0) };
        Assert.Empty(grid.Model.GetNeighborEmptyCells(removed, added, grid.IdAt(0, 0)));

        // An item about to be placed is asked at its target; an emptied cell and a hidden-only cell are free.
        var placing = new Dictionary<GridItemId, Vector2Int> { [new GridItemId(600)] = new(0, 2) };
        var view = grid.Model.DecorateAsExcept(Green, Cloud);
        // Row 3 is not drawn in the picture, yet (0, 3) is offered; (0, 1) is missing because Y
        // stays visible in the view.
        Assert.Equal(new Vector2Int[] { new(1, 2), new(0, 3) },
            view.GetNeighborEmptyCells(Array.Empty<GridItemId>(), placing, new GridItemId(600)));
    }

    /// <summary>
    /// The items above the asked layer decide, with layers counted from 0 at the bottom. All of
    /// them have to be transparent: in B+Cloud+Ice the ice blocks even though the cloud does not.
    /// </summary>
    [Theory]
    [InlineData("B+Cloud", 0, true)]
    [InlineData("B+Cloud+Snowflake+GolemOpened", 0, true)]
    [InlineData("B+ChL", 0, false)]
    [InlineData("B+Cloud+Ice", 0, false)]
    [InlineData("B+ChL", 1, true)]
    [InlineData("B", 0, true)]
    public void Interactable_through_transparent_covers_only(string cell, int layer, bool expected)
    {
        var grid = GridPicture.Parse(cell);
        Assert.Equal(expected, grid.Model.IsInteractable(grid.IdAt(0, 0, layer)));
    }

    [Fact]
    public void An_item_hidden_by_the_view_is_not_interactable()
    {
        var grid = GridPicture.Parse("B");
        Assert.False(grid.Model.DecorateAsExcept(Blue).IsInteractable(grid.IdAt(0, 0)));
    }

    [Fact]
    public void Groups_join_items_through_neighbouring_cells_in_first_member_order()
    {
        var grid = GridPicture.Parse(@"
            B  B  .  .  .  R
             .  .  .  .  .
            .  .  .  .  .  R
             .  .  .  .  .
            B+R");
        // The ids are shuffled so that the group order can be seen to follow the first member's
        // place in this list. Only (0, 0) and (1, 0) touch, so six ids make five groups.
        var ids = new[] { grid.IdAt(5, 0), grid.IdAt(0, 0), grid.IdAt(0, 4, 0), grid.IdAt(1, 0), grid.IdAt(0, 4, 1), grid.IdAt(5, 2) };
        var groups = BubbleGridUtils.GroupByNeighbors(ids, grid.Model);
        Assert.Equal(5, groups.Count);
        Assert.Equal(new[] { grid.IdAt(5, 0) }, groups[0]);
        Assert.Equal(new[] { grid.IdAt(0, 0), grid.IdAt(1, 0) }, groups[1]);
        // Layers of one cell are not neighbours of each other.
        Assert.Equal(new[] { grid.IdAt(0, 4, 0) }, groups[2]);
        Assert.Equal(new[] { grid.IdAt(0, 4, 1) }, groups[3]);
        Assert.Equal(new[] { grid.IdAt(5, 2) }, groups[4]);
        Assert.Empty(BubbleGridUtils.GroupByNeighbors(Array.Empty<GridItemId>(), grid.Model));
    }

    [Fact]
    public void Groups_grow_along_chains_in_discovery_order()
    {
        var grid = GridPicture.Parse(@"
            R  R  R  R
             .  .  R
            .  .  .  R");
        var ids = grid.Model.GetGridItems().GetGridItemIds().Reverse().ToList();
        var group = Assert.Single(BubbleGridUtils.GroupByNeighbors(ids, grid.Model));
        // The walk starts at (3, 2), the first id given. From (2, 1), in a shifted row, it reaches
        // both (2, 0) and (3, 0) before it goes on to (1, 0) and (0, 0).
        Assert.Equal(new[] { grid.IdAt(3, 2), grid.IdAt(2, 1), grid.IdAt(2, 0), grid.IdAt(3, 0), grid.IdAt(1, 0), grid.IdAt(0, 0) }, group);
    }

    [Fact]
    public void Item_extensions_give_distinct_ids_and_coordinates_in_first_seen_order()
    {
        var grid = GridPicture.Parse("B+Cloud R");
        var items = new[] { grid.ItemAt(1, 0), grid.ItemAt(0, 0, 0), grid.ItemAt(1, 0), grid.ItemAt(0, 0, 1) };
        // The repeated item yields one id, and the two layers of (0, 0) yield two ids but a single
        // coordinate.
        Assert.Equal(new[] { grid.IdAt(1, 0), grid.IdAt(0, 0, 0), grid.IdAt(0, 0, 1) }, items.GetGridItemIds());
        Assert.Equal(new Vector2Int[] { new(1, 0), new(0, 0) }, items.GetCoordinates(grid.Model));
    }
}
