/*
 * Tests the bubble grid model, which keeps a stack of items per coordinate and finds items by id.
 * Tests build a small model by hand or from a GridPicture text, change it, then compare whole
 * results, so order is checked as well as content: cells in creation order, layers bottom to top.
 * Views made with DecorateAsExcept or AddQueryPredicate work on the storage of their source, while
 * a clone has its own. Queries are lazy, so a wrong argument may fail only when the result is
 * walked, and a change during the walk is refused.
 */
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class BubblesGameFieldRepositoryTests : GridTestBase
{
    private static readonly GridItemId A = new(100);
    private static readonly GridItemId B = new(101);

    /// <summary>
    /// Each call builds a new model, so one test's changes can't reach another. A is added first
    /// and is therefore the bottom layer, with B on top. (3, 4) is the only cell ever created,
    /// which makes MaxY 4 and leaves every other coordinate unknown.
    /// </summary>
    private static BubblesGameFieldRepository BlueUnderCloud()
    {
        var model = new BubblesGameFieldRepository(10);
        model.Add(new(3, 4), A, Blue);
        model.Add(new(3, 4), B, Cloud);
        return model;
    }

    [Fact]
    public void MaxY_follows_adds_and_removals()
    {
        var model = new BubblesGameFieldRepository(10);
        Assert.Equal(-1, model.MaxY);
        model.Add(new(2, 5), A, Blue);
        Assert.Equal(5, model.MaxY);
        // Row 7 is the largest row only while B exists. After its removal MaxY must fall back to
        // 5, so keeping a running maximum is not enough.
        model.Add(new(0, 7), B, Red);
        model.Remove(B);
        Assert.Equal(5, model.MaxY);
        model.Remove(A);
        Assert.Equal(-1, model.MaxY);
        // The emptied cells (2, 5) and (0, 7) are still stored at this point, so a clone or a view
        // must take MaxY from the items and not from the stored coordinates.
        Assert.Equal(-1, model.Clone().MaxY);
        Assert.Equal(-1, model.AddQueryPredicate(_ => true).MaxY);
    }

    [Fact]
    public void Any_coordinate_is_accepted_even_far_outside_the_grid()
    {
        var model = new BubblesGameFieldRepository(10);
        model.Add(new(2, 5), A, Blue);
        // A row this large rules out storage sized by row number.
        model.Add(new(-7, 2_000_000_000), B, Red);
        model.Add(new(40, -3_000), new GridItemId(102), Red);
        Assert.Equal(2_000_000_000, model.MaxY);
        Assert.Equal(2_000_000_000, model.Clone().MaxY);
        Assert.Equal(Red, model.GetTop(new(-7, 2_000_000_000)));
        model.Remove(B);
        // One removal takes MaxY from 2,000,000,000 down to 5. Stepping back row by row would need
        // about two billion steps.
        Assert.Equal(5, model.MaxY);
        Assert.Equal(new[] { new Vector2Int(40, -3_000) }, model.GetSameGridYCoordinates(-3_000));
    }

    [Fact]
    public void Layers_stack_bottom_to_top_and_emptied_cells_stay()
    {
        var model = BlueUnderCloud();
        Assert.Equal(Cloud, model.GetTop(new(3, 4)));
        Assert.Equal(new[] { A, B }, model.GetGridItems(new Vector2Int(3, 4)).Select(i => i.GridItemId));

        model.Remove(A);
        Assert.Equal(new[] { B }, model.GetGridItems(new Vector2Int(3, 4)).Select(i => i.GridItemId));
        model.Remove(B);

        Assert.Empty(model.GetGridItems(new Vector2Int(3, 4)));
        Assert.Equal(Empty, model.GetTop(new(3, 4)));
        Assert.False(model.TryGetTopGridItem(new(3, 4), out _));
        // An emptied cell gives an empty result here, while a coordinate that never had an item
        // makes the same query throw, as the test of broken preconditions shows. Dropping emptied
        // cells from storage would turn this line into a failure.
        Assert.Empty(model.GetGridItemIds(new[] { new Vector2Int(3, 4) }));
        Assert.Empty(model.GetSameGridYCoordinates(4));
        Assert.True(model.GridItemsPerCoordinateStorage.ContainsKey(new(3, 4)));
        Assert.Empty(model.GridItemsPerCoordinateStorage[new(3, 4)]);
    }

    [Fact]
    public void Lookups_for_uncertain_input_answer_without_failing()
    {
        var model = BlueUnderCloud();
        var unknown = new GridItemId(99);
        // For a coordinate without a cell the one shared empty list comes back, compared by
        // reference, so a miss makes no new list.
        Assert.Same(GridItem.EmptyList, model.GetGridItems(new Vector2Int(0, 0)));
        Assert.Equal(Empty, model.GetTop(new(0, 0)));
        Assert.Equal(Empty, model.GetType(unknown));
        Assert.False(model.TryGetCoordinate(unknown, out _));
        Assert.False(model.TryGetGridItem(unknown, out _));
        Assert.Empty(model.GetSameGridYCoordinates(5));
    }

    /// <summary>
    /// Calls that need a known id, each given 99, which BlueUnderCloud lacks. The sequence queries
    /// end in ToList because a lazy result may not look up the id until it is walked. The last case
    /// puts the known id A first, so the failure has to come from the second id.
    /// </summary>
    public static TheoryData<string, Action<BubblesGameFieldRepository>> UnknownIdCases() => new()
    {
        { "Remove", m => m.Remove(new GridItemId(99)) },
        { "Get", m => m.Get(new GridItemId(99)) },
        { "GetCoordinate", m => m.GetCoordinate(new GridItemId(99)) },
        { "ChangeGridItemType", m => m.ChangeGridItemType(new GridItemId(99), Red) },
        { "GetNeighborGridItems", m => m.GetNeighborGridItems(new GridItemId(99)).ToList() },
        { "GetTopNeighborGridItems", m => m.GetTopNeighborGridItems(new GridItemId(99)).ToList() },
        { "GetSameCoordinateGridItems", m => m.GetSameCoordinateGridItems(new GridItemId(99)).ToList() },
        { "GetSurroundingGridItems", m => m.GetSurroundingGridItems(new[] { A, new GridItemId(99) }).ToList() },
    };

    [Theory]
    [MemberData(nameof(UnknownIdCases))]
    public void An_id_not_in_the_model_is_a_missing_key_naming_it(string operation, Action<BubblesGameFieldRepository> call)
    {
        var e = Assert.Throws<KeyNotFoundException>(() => call(BlueUnderCloud()));
        Assert.Contains("GridItemId=\"99\"", e.Message);
        // The operation text only labels the case in the test output; the call itself is in the
        // delegate.
        Assert.NotNull(operation);
    }

    [Fact]
    public void Other_broken_preconditions_fail_naming_their_values()
    {
        var model = BlueUnderCloud();
        // The new GridItemId(100) is a different object from A but equal to it, so ids are
        // compared by value. The message gives the place where the id already is, (3, 4), and not
        // the requested (0, 0).
        var duplicate = Assert.Throws<ArgumentException>(() => model.Add(new(0, 0), new GridItemId(100), Red));
        Assert.Contains("GridItemId=\"100\"", duplicate.Message);
        Assert.Contains("present=\"(3, 4)\"", duplicate.Message);

        // Making the query doesn't throw. ToList passes (3, 4), which exists, and fails on
        // reaching (1, 1), where no cell was ever created.
        var lazy = model.GetGridItemIds(new[] { new Vector2Int(3, 4), new Vector2Int(1, 1) });
        var missing = Assert.Throws<KeyNotFoundException>(() => lazy.ToList());
        Assert.Contains("coordinate=\"(1, 1)\"", missing.Message);

        // The cell exists and holds two items, but the view hides both types, so there is no top
        // item to return.
        var hidden = model.DecorateAsExcept(Blue, Cloud);
        Assert.Contains("coordinate=\"(3, 4)\"", Assert.Throws<InvalidOperationException>(() => hidden.GetTopGridItem(new(3, 4))).Message);
    }

    [Fact]
    public void Removing_a_list_stops_at_the_first_unknown_id_keeping_earlier_removals()
    {
        var model = BlueUnderCloud();
        // B is removed, 99 throws, and A is never reached. Nothing is rolled back, so a caller
        // that catches the exception has a partly changed model.
        Assert.Throws<KeyNotFoundException>(() => model.Remove(new[] { B, new GridItemId(99), A }));
        Assert.Equal(new[] { A }, model.GetGridItems().Select(i => i.GridItemId));
    }

    [Fact]
    public void A_lazy_result_of_the_model_itself_can_be_removed()
    {
        var grid = GridPicture.Parse("B R B\n B B");
        // The argument is a lazy query over the very model being changed. Remove has to read it to
        // the end before taking out the first item, or the walk would be refused as in the next
        // test. In the rendered text an underscore is an emptied cell, and a dot is one that never
        // had an item.
        grid.Model.Remove(grid.Model.GetGridItems(Blue).Select(i => i.GridItemId));
        Assert.Equal("_ R _\n _ _", GridPicture.Render(grid.Model));
    }

    [Fact]
    public void Results_are_lazy_and_refuse_a_change_while_walked()
    {
        var grid = GridPicture.Parse("B R B");
        var model = grid.Model;
        var blues = model.GetGridItems(Blue);
        model.Add(new(3, 0), new GridItemId(50), Blue);
        // The query was made when there were two blue items, but it runs only now and so counts
        // the one added since.
        Assert.Equal(3, blues.Count());

        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // The removal happens while items are still left to walk, so the loop can't end
            // normally before the change is noticed. Callers that remove in a loop need a copy
            // first, such as ToList.
            foreach (var item in model.GetGridItems()) model.Remove(item.GridItemId);
        });
        Assert.Contains("changed while a result was walked", e.Message);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Walking the storage directly is guarded too; here the change is an added cell.
            foreach (var _ in model.GridItemsPerCoordinateStorage) model.Add(new(0, 5), new GridItemId(51), Red);
        });
    }

    [Fact]
    public void Type_change_through_a_view_reaches_the_source_but_not_a_clone()
    {
        var model = BlueUnderCloud();
        var view = model.DecorateAsExcept(Cloud);
        // The clone must be taken before the type change, otherwise it would copy Red and the
        // check for Blue below would prove nothing.
        var clone = model.Clone();
        view.ChangeGridItemType(A, Red);
        Assert.Equal(Red, model.GetType(A));
        Assert.Equal(Blue, clone.GetType(A));
        clone.ChangeGridItemType(B, Snowflake);
        Assert.Equal(Cloud, model.GetType(B));
        // A view hands out the same item objects as its source, which is why the type change shows
        // in both. A clone has its own items but reuses the id objects.
        Assert.Same(model.Get(A), view.Get(A));
        Assert.NotSame(model.Get(A), clone.Get(A));
        Assert.Same(model.Get(A).GridItemId, clone.Get(A).GridItemId);
    }

    [Fact]
    public void View_hides_items_except_in_id_queries_and_shares_storage()
    {
        var model = BlueUnderCloud();
        // The predicate says which items to keep, whereas DecorateAsExcept takes the types to
        // hide.
        var view = model.AddQueryPredicate(i => i.GridItemType != Cloud);
        Assert.Equal(Blue, view.GetTop(new(3, 4)));
        Assert.Equal(Cloud, model.GetTop(new(3, 4)));
        // Lookups by id skip the filter, so the hidden cloud is still found and keeps its type.
        Assert.Equal(Cloud, view.GetType(B));
        Assert.True(view.TryGetGridItem(B, out _));

        // The view takes the item out of the shared storage, so the source loses it as well. Only
        // the cloud remains, which the source lists and the view does not.
        view.Remove(A);
        Assert.Equal(new[] { B }, model.GetGridItems().Select(i => i.GridItemId));
        Assert.Empty(view.GetGridItems());
        // The row still has an item, though the view hides it.
        Assert.Equal(new[] { new Vector2Int(3, 4) }, view.GetSameGridYCoordinates(4));
    }

    [Fact]
    public void Each_model_keeps_its_own_MaxY()
    {
        var model = BlueUnderCloud();
        var view = model.AddQueryPredicate(_ => true);
        // The item lands in storage shared with the view, but only the model it was added through
        // raises its MaxY.
        model.Add(new(0, 9), new GridItemId(7), Red);
        Assert.Equal(9, model.MaxY);
        Assert.Equal(4, view.MaxY);
        // The view can remove an item that was added through the source. The source's MaxY stays
        // at 9 because the removal did not go through it, while a view made afterwards starts from
        // the current items and gets 4.
        view.Remove(new GridItemId(7));
        Assert.Equal(4, view.MaxY);
        Assert.Equal(9, model.MaxY);
        Assert.Equal(4, model.AddQueryPredicate(_ => true).MaxY);
    }

    [Fact]
    public void Clone_is_deep_and_keeps_cell_order_emptied_cells_and_filters()
    {
        var grid = GridPicture.Parse("B _ R+Cloud\n G");
        var view = grid.Model.DecorateAsExcept(Cloud);
        var clone = view.Clone();
        Assert.Equal(grid.Model.GridItemsPerCoordinateStorage.Keys, clone.GridItemsPerCoordinateStorage.Keys);
        // The view's filter goes along into the clone: without it the top of (2, 0) would be
        // Cloud.
        Assert.Equal(Red, clone.GetTop(new(2, 0)));

        clone.Remove(grid.IdAt(0, 0));
        clone.Add(new(5, 5), new GridItemId(77), Yellow);
        Assert.Equal("B _ R+Cloud\n G", GridPicture.Render(grid.Model));
        // (0, 0) shows as emptied, rows 2 to 4 are blank, and row 5 has five cells that never had
        // an item before the new one at x = 5. The source text above stays as parsed, so neither
        // change reached it.
        Assert.Equal("_ _ R\n G\n\n\n\n . . . . . Y", GridPicture.Render(clone));
    }

    [Fact]
    public void Neighbour_queries_walk_the_six_cells_in_order()
    {
        var grid = GridPicture.Parse(@"
            B    Y+Cloud  R
              G    RG
            Y    B        G");
        var center = grid.IdAt(0, 1);
        // Upper left (0,0), upper right (1,0), left none, right (1,1), lower left (0,2), lower right (1,2).
        Assert.Equal(new[] { Blue, Yellow, Cloud, RedGreen, Yellow, Blue },
            grid.Model.GetNeighborGridItems(center).Select(i => i.GridItemType));
        // Only the top layer of each cell counts, so the Yellow under the Cloud at (1, 0) drops
        // out.
        Assert.Equal(new[] { Blue, Cloud, RedGreen, Yellow, Blue },
            grid.Model.GetTopNeighborGridItems(center).Select(i => i.GridItemType));
        // At the corner (0, 0) four of the six neighbours lie outside the grid and are skipped
        // without an error, leaving (1, 0) with its two layers and (0, 1).
        Assert.Equal(new[] { Yellow, Cloud, Green },
            grid.Model.GetNeighborGridItems(grid.IdAt(0, 0)).Select(i => i.GridItemType));
    }

    [Fact]
    public void Surrounding_items_of_a_group_come_once_each()
    {
        var grid = GridPicture.Parse(@"
            B  B  R
             G  Y
            R  R  R");
        var pair = new[] { grid.IdAt(0, 1), grid.IdAt(1, 1) };
        var ring = grid.Model.GetSurroundingGridItems(pair).ToList();
        Assert.Equal(ring.Count, ring.Distinct().Count());
        Assert.DoesNotContain(ring, i => pair.Contains(i.GridItemId));
        // The neighbours of the first id come first, then what the second id adds: (2, 0) and (2,
        // 2). Both ids touch (1, 0) and (1, 2), which are listed only at their first find.
        Assert.Equal(new[] { grid.IdAt(0, 0), grid.IdAt(1, 0), grid.IdAt(0, 2), grid.IdAt(1, 2), grid.IdAt(2, 0), grid.IdAt(2, 2) },
            ring.Select(i => i.GridItemId));
    }

    [Fact]
    public void Row_and_type_queries_walk_cells_in_creation_order()
    {
        var model = new BubblesGameFieldRepository(10);
        model.Add(new(5, 2), new GridItemId(1), Blue);
        model.Add(new(1, 2), new GridItemId(2), Red);
        model.Add(new(3, 0), new GridItemId(3), Blue);
        // This joins the existing cell (5, 2), so id 4 is listed right after id 1 and ahead of id
        // 2, although it was added last.
        model.Add(new(5, 2), new GridItemId(4), Cloud);
        Assert.Equal(new[] { new Vector2Int(5, 2), new Vector2Int(1, 2) }, model.GetSameGridYCoordinates(2));
        Assert.Equal(new ulong[] { 1, 4, 2 }, model.GetSameYCoordinateGridItems(2).Select(i => i.GridItemId.Payload));
        Assert.Equal(new ulong[] { 1, 3 }, model.GetGridItems(Blue).Select(i => i.GridItemId.Payload));
        // The order of the requested types has no effect; the result still follows the cells.
        Assert.Equal(new ulong[] { 1, 4, 2 }, model.GetGridItems(new List<GridItemType> { Cloud, Red, Blue }).Where(i => i.GridItemId.Payload != 3).Select(i => i.GridItemId.Payload));
        // Coordinates, by contrast, are answered in the order the caller gives them, so id 3
        // leads.
        Assert.Equal(new ulong[] { 3, 1, 4 }, model.GetGridItemIds(new Vector2Int[] { new(3, 0), new(5, 2) }).Select(i => i.GridItemId.Payload));
        Assert.Equal(new ulong[] { 1, 4 }, model.GetSameCoordinateGridItems(new GridItemId(4)).Select(i => i.GridItemId.Payload));
    }

    [Fact]
    public void Ids_and_types_enumerate_in_insertion_order_after_removals()
    {
        // Heavy churn: a hash order would show through here.
        var model = new BubblesGameFieldRepository(10);
        var expected = new List<ulong>();
        ulong next = 0;
        // Arguments are evaluated left to right, so the type uses next after its increment: id 0
        // gets type 1. The rows alternate between 10 and 9 cells, which gives 114 items with ids 0
        // to 113.
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 10 - (y & 1); x++)
                model.Add(new(x, y), new GridItemId(next++), (GridItemType)(next % 4));
        // ToList makes a copy first, since removing while walking the live query would throw.
        foreach (var item in model.GetGridItems().ToList())
            if (item.GridItemId.Payload % 3 == 0) model.Remove(item.GridItemId);
        for (var i = 0; i < 40; i++) model.Add(new((int)(i % 9), 20 + i / 9), new GridItemId(next++), Red);
        foreach (var cell in model.GridItemsPerCoordinateStorage)
            foreach (var item in cell.Value) expected.Add(item.GridItemId.Payload);

        var ids = model.GetGridItems().GetGridItemIds();
        Assert.Equal(expected, ids.Select(i => i.Payload));
        Assert.Equal(expected.OrderBy(p => p), ids.Select(i => i.Payload));
        foreach (var id in ids.ToList().Where(i => i.Payload % 2 == 0)) ids.Remove(id);
        // Id 1 is still in the set, so adding it changes nothing. Id 4 was removed as even, so
        // adding it again puts it at the end and not back in its old place.
        ids.Add(new GridItemId(1));
        ids.Add(new GridItemId(4));
        Assert.Equal(expected.Where(p => p % 2 == 1).Append(4UL), ids.Select(i => i.Payload));

        var totals = BubblesUtils.GetTypeTotal(model.GetGridItems().Select(i => i.GridItemType));
        // Totals are ordered by first appearance. Of the ids left, 1, 2, 4 and 7 are the first to
        // bring the types 2, 3, 1 and 0.
        Assert.Equal(new[] { Red, Green, Yellow, Blue }, totals.Keys);
    }
}
