/*
 * Times single operations of the grid model on one 40-row grid that Setup builds: cloning, a
 * filtered view, neighbour and group queries, visible tops, snap cells and row removal. The
 * benchmarks share _model and must leave it unchanged, so the one that removes items works on a
 * clone.
 */
using BenchmarkDotNet.Attributes;
using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Bench;

/// <summary>The grid model work of one analysis step on a full grid: a copy, views and the common queries.</summary>
[MemoryDiagnoser]
public class GridModelBench
{
    private BubblesGameFieldRepository _model = null!;
    private BubbleGameSettings _settings = null!;
    private List<GridItemId> _blues = null!;

    [GlobalSetup]
    public void Setup()
    {
        _settings = new BubbleGameSettings(10, 1f, 10, 1f, 0.8f, 0.1f);
        BubbleServices.Settings = _settings;
        _model = new BubblesGameFieldRepository(10);
        ulong id = 0;
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 10 - (y & 1); x++)
            {
                // Integer division makes patches two cells wide and three rows high: (5, 7) gives
                // (2 + 2) % 4 = 0.
                _model.Add(new Vector2Int(x, y), new GridItemId(id++), (GridItemType)((x / 2 + y / 3) % 4));
                // A second layer in the same cell, at (0, 0) and (7, 0) for instance, with an id
                // of its own.
                if ((x + y) % 7 == 0) _model.Add(new Vector2Int(x, y), new GridItemId(id++), GridItemType.Cloud);
            }
        _blues = _model.GetGridItems(GridItemType.Blue).Select(i => i.GridItemId).ToList();
    }

    [Benchmark]
    public int Clone() => _model.Clone().MaxY;

    [Benchmark]
    public int TopsThroughAView()
    {
        var view = _model.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var count = 0;
        foreach (var cell in view.GridItemsPerCoordinateStorage)
            if (view.GetTop(cell.Key) == GridItemType.Blue) count++;
        return count;
    }

    [Benchmark]
    public int NeighboursOfEveryItem()
    {
        var count = 0;
        foreach (var item in _model.GetGridItems())
            foreach (var _ in _model.GetNeighborGridItems(item.GridItemId)) count++;
        return count;
    }

    [Benchmark]
    public int GroupsOfOneColour() => BubbleGridUtils.GroupByNeighbors(_blues, _model).Count;

    [Benchmark]
    public int VisibleTops() => _model.GetTopVisibleGridItems(_settings).Count();

    /// <summary>
    /// The finder is built inside the call, so its construction is timed too.
    /// </summary>
    [Benchmark]
    public int SnapCells() => new CellsCanBeSnappedFinder(_settings).SelectAll(GridStepChanges.None, _model).Count;

    [Benchmark]
    public int RemoveRowsFromACopy()
    {
        var copy = _model.Clone();
        // Listed before Remove, so no lazy query reads the copy while it changes. These last two
        // rows were filled with 19 bubbles and the clouds at (3, 39) and (4, 38).
        var ids = copy.GetSameYCoordinateGridItems(39).Concat(copy.GetSameYCoordinateGridItems(38)).Select(i => i.GridItemId).ToList();
        copy.Remove(ids);
        return copy.MaxY;
    }
}
