/*
 * Pins down the order-sensitive results of the grid searches: neighbour listing, breadth-first
 * reach, the priority queue, A* paths and the check for groups cut off from row 0. The search
 * tests build a ten-wide grid through Open, whose predicate decides which cells may be entered.
 * The falling tests turn a drawn grid into root codes with RootMap, then run GetNotConnectedGroups
 * from the Surround of the destroyed cells or from start cells given by hand. Expected lists are
 * compared in order, so a change to the neighbour order breaks several tests at once.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Level;

public class GridPathSearchTests : GridTestBase
{
    private static GameFieldGrid Open(Func<Vector2Int, bool>? passable = null) => new(null, 10, passable ?? (_ => true));

    /// <summary>
    /// Even and odd rows need different offsets: the cells above (4, 4) are in columns 3 and 4,
    /// those above (4, 5) in columns 4 and 5. The order is upper left, left, lower left, lower
    /// right, right, upper right. From (8, 59) the right neighbour (9, 59) drops out because odd
    /// rows hold only nine cells.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "3,3 3,4 3,5 4,5 5,4 4,3")]
    [InlineData(4, 5, "4,4 3,5 4,6 5,6 5,5 5,4")]
    [InlineData(0, 0, "0,1 1,0")]
    [InlineData(8, 60, "7,59 7,60 9,60 8,59")]
    [InlineData(8, 59, "8,58 7,59 8,60 9,60 9,58")]
    public void Graph_neighbours_in_search_order_within_rows_0_to_60(int x, int y, string expected) =>
        Assert.Equal(expected, string.Join(" ", Open().GetNeighbors(new Vector2Int(x, y)).Select(c => $"{c.X},{c.Y}")));

    [Fact]
    public void Graph_asks_the_predicate_and_appends_to_the_buffer()
    {
        // Shutting column 3 removes the first three neighbours of (4, 4); the other three must
        // land behind the cell already in the buffer, which is not cleared.
        var grid = Open(c => c.X != 3);
        var buffer = new List<Vector2Int> { new(99, 99) };
        Assert.Same(buffer, grid.GetNeighbors(new Vector2Int(4, 4), buffer));
        Assert.Equal(new Vector2Int[] { new(99, 99), new(4, 5), new(5, 4), new(4, 3) }, buffer);
        Assert.False(grid.InBounds(new(0, 61)));
        Assert.False(grid.InBounds(new(9, 1)));
        // The cost is 1 even between cells that do not touch, so it counts steps and is no
        // distance.
        Assert.Equal(1, grid.GetCost(new(0, 0), new(5, 5)));
    }

    [Fact]
    public void Reachable_cells_come_in_discovery_order_with_the_start_first()
    {
        var search = new BreadthSearch(Settings);
        // The start is listed even though the predicate refuses it along with the rest of the
        // grid.
        Assert.Equal(new[] { new Vector2Int(4, 4) }, search.GetReachableList(Open(_ => false), new Vector2Int(4, 4)));
        var corridor = Open(c => c.Y == 0 && c.X <= 3);
        Assert.Equal(new Vector2Int[] { new(1, 0), new(0, 0), new(2, 0), new(3, 0) }, search.GetReachableList(corridor, new Vector2Int(1, 0)));
    }

    [Fact]
    public void Queue_dequeues_the_lowest_priority_earliest_first()
    {
        var queue = new Bubbles.Level.PriorityQueue<string>();
        queue.Enqueue("a", 2);
        queue.Enqueue("b", 1);
        // "b" and "c" tie at 1 and must leave in the order they came in, which keeps searches
        // built on such a queue repeatable.
        queue.Enqueue("c", 1);
        queue.Enqueue("d", 0.5);
        Assert.Equal(new[] { "d", "b", "c", "a" }, new[] { queue.Dequeue(), queue.Dequeue(), queue.Dequeue(), queue.Dequeue() });
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_star_path_starts_after_the_start_and_ends_at_the_goal()
    {
        var search = new AStarSearch(Open(), new Vector2Int(4, 4), new Vector2Int(4, 0));
        search.SearchPaths();
        var path = search.DeconstructPath();
        // A step changes the row by at most one, so four steps is the shortest way from row 4 to
        // row 0.
        Assert.Equal(4, path.Count);
        Assert.Equal(new Vector2Int(4, 0), path[^1]);
        var previous = new Vector2Int(4, 4);
        foreach (var step in path)
        {
            Assert.Contains(step, BubbleGridUtils.NeighborsGridCoordinates(previous));
            previous = step;
        }
    }

    [Fact]
    public void Unreached_goal_falls_back_to_the_highest_cell_found_first()
    {
        // Only row 2 and the cells (1, 1), (3, 1) are open; the goal in row 0 is walled off.
        var grid = Open(c => c.Y == 2 || c == new Vector2Int(1, 1) || c == new Vector2Int(3, 1));
        // (1, 1) and (3, 1) are equally high, but (1, 1) touches the start (2, 2) while (3, 1) is
        // only reached through (3, 2), so the tie goes to (1, 1).
        var search = new AStarSearch(grid, new Vector2Int(2, 2), new Vector2Int(2, 0));
        var cameFrom = search.SearchPaths();
        Assert.DoesNotContain(new Vector2Int(2, 0), cameFrom.Keys);
        var path = search.DeconstructPath();
        Assert.Equal(new Vector2Int(1, 1), path[^1]);
        // DeconstructPath runs here without a SearchPaths call before it and gives an empty path.
        Assert.Empty(new AStarSearch(Open(_ => false), new Vector2Int(2, 2), new Vector2Int(2, 0)).DeconstructPath());
    }

    // Root codes as the falling check writes them: every cell of rows 0 to 61; occupied cells that stay are
    // NotWatched, those of row 0 Root; empty and destroyed cells NotRoot.
    private static Dictionary<Vector2Int, byte> RootMap(GridPicture grid, ICollection<Vector2Int> destroyed)
    {
        var map = new Dictionary<Vector2Int, byte>();
        for (var y = 0; y < 62; y++)
            for (var x = 0; x < 10 - (y & 1); x++)
            {
                var c = new Vector2Int(x, y);
                // Destroyed cells are still in the model at this point, so they have to be ruled
                // out separately.
                var occupied = grid.Model.GetTop(c) != GridItemType.Empty && !destroyed.Contains(c);
                // Occupancy is tested before the row, so a destroyed cell in row 0 becomes NotRoot
                // and cannot hold anything up.
                map[c] = !occupied ? RootNavigator.NotRoot : y == 0 ? RootNavigator.Root : RootNavigator.NotWatched;
            }
        return map;
    }

    private static List<Vector2Int> Surround(IEnumerable<Vector2Int> destroyed)
    {
        // Keeps first-seen order without duplicates. Destroyed cells are not filtered out: two
        // that touch put each other in the list.
        var result = new List<Vector2Int>();
        foreach (var d in destroyed)
            foreach (var n in BubbleGridUtils.NeighborsGridCoordinates(d))
                if (!result.Contains(n)) result.Add(n);
        return result;
    }

    [Fact]
    public void Groups_cut_off_from_the_top_are_reported_with_their_triggers()
    {
        var grid = GridPicture.Parse(@"
            B  R  B  .  G
             R  Y  G  G
            B  B  .  G
             R  .  Y  Y");
        // Popping (0,1) and (1,1) cuts (0,2) (1,2) (0,3) loose; the flood from (2,1) meets row 0 and holds the rest.
        var destroyed = new List<Vector2Int> { new(0, 1), new(1, 1) };
        var map = RootMap(grid, destroyed);
        var navigator = new RootNavigator(Settings);
        var groups = navigator.GetNotConnectedGroups(map, Surround(destroyed), destroyed);

        var group = Assert.Single(groups);
        Assert.Equal(new Vector2Int[] { new(0, 2), new(1, 2), new(0, 3) }, group.Value);
        // The key holds the destroyed cells touching the group's start (0, 2). (1, 1) touches only
        // (1, 2), so it is left out.
        Assert.Equal(new Vector2Int[] { new(0, 1) }, group.Key);
        Assert.All(group.Value, c => Assert.Equal(RootNavigator.NotRoot, map[c]));
        Assert.Equal(RootNavigator.Root, map[new(2, 1)]);
        Assert.Equal(RootNavigator.Root, map[new(3, 3)]);
        Assert.Equal(RootNavigator.NotRoot, map[new(2, 2)]);
        // The navigator hands back the same dictionary on the next call, emptied first, so a
        // caller must finish with one result before asking for another.
        Assert.Same(groups, navigator.GetNotConnectedGroups(map, Array.Empty<Vector2Int>(), destroyed));
        Assert.Empty(groups);
    }

    [Fact]
    public void A_start_next_to_two_destroyed_cells_names_both_in_neighbour_order()
    {
        var grid = GridPicture.Parse(@"
            B  B
             R
            Y");
        // Listed in reverse on purpose: the key must follow the neighbour order of (0, 1), not the
        // order of this list.
        var destroyed = new List<Vector2Int> { new(1, 0), new(0, 0) };
        var map = RootMap(grid, destroyed);
        var group = Assert.Single(new RootNavigator(Settings).GetNotConnectedGroups(map, new Vector2Int[] { new(0, 1) }, destroyed));
        Assert.Equal(new Vector2Int[] { new(0, 0), new(1, 0) }, group.Key);
        Assert.Equal(new Vector2Int[] { new(0, 1), new(0, 2) }, group.Value);
    }

    [Fact]
    public void Start_cells_outside_the_root_map_are_skipped()
    {
        var map = new Dictionary<Vector2Int, byte> { [new(0, 0)] = RootNavigator.NotWatched };
        var groups = new RootNavigator(Settings).GetNotConnectedGroups(map, new Vector2Int[] { new(0, 62), new(-1, 5) }, Array.Empty<Vector2Int>());
        Assert.Empty(groups);
    }

    [Fact]
    public void Root_map_hole_in_bounds_is_a_broken_precondition()
    {
        // The flood from (0, 0) looks up its neighbour (0, 1), which is inside the grid but has no
        // code. Only start cells may be missing from the map.
        var map = new Dictionary<Vector2Int, byte> { [new(0, 0)] = RootNavigator.NotWatched };
        var e = Assert.Throws<KeyNotFoundException>(() =>
            new RootNavigator(Settings).GetNotConnectedGroups(map, new Vector2Int[] { new(0, 0) }, Array.Empty<Vector2Int>()));
        Assert.Contains("coordinate=\"(0, 1)\"", e.Message);
    }
}
