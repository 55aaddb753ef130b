using Bubbles.Grid;
using Engine.Messaging;

namespace Bubbles.Level;

/// <summary>
/// The level run's counts of what is on the grid: how many items of each type, and which types are present.
/// The views repository keeps it in step with every add and removal.
/// </summary>
public sealed class BubbleLevelModel
{
    public const string BubbleTypesAmountChanged = "BubbleTypesAmountChanged";

    private readonly OrderedDictionary<GridItemType, int> _typeTotals = new();
    private readonly HashSet<GridItemType> _presentTypes = new();
    private readonly MessageDispatcher? _dispatcher;

    public BubbleLevelModel(MessageDispatcher? dispatcher = null) => _dispatcher = dispatcher;

    /// <summary>Items per type on the grid, types in the order they first appeared.</summary>
    public IReadOnlyDictionary<GridItemType, int> TypeTotals => _typeTotals;

    /// <summary>Types with at least one item on the grid.</summary>
    public IReadOnlySet<GridItemType> PresentTypes => _presentTypes;

    /// <summary>Adds <paramref name="delta"/> to the count of a type (the ceiling is not counted) and tells the level.</summary>
    public void UpdateTypeTotals(GridItemType type, int delta)
    {
        if (type == GridItemType.Ceiling) return;
        _typeTotals.TryGetValue(type, out var count);
        count += delta;
        _typeTotals[type] = count;
        if (count >= 1) _presentTypes.Add(type);
        else _presentTypes.Remove(type);
        (_dispatcher ?? MessageDispatcher.Current)?.SendMessage(BubbleTypesAmountChanged);
    }
}
