using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Messaging;

namespace Bubbles.Level;

/// <summary>The shots left and how many items of each kind stand on the grid; shared by the whole level run.</summary>
public sealed class BubbleLevelModel : IBubbleLevelTypes, IGridTypeTotals
{
    private readonly MessageDispatcher _dispatcher;
    private readonly HashSet<GridItemType> _allMatches = new();
    private int _shotsLeft;

    public BubbleLevelModel(MessageDispatcher dispatcher) =>
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));

    /// <summary>The new and the previous count.</summary>
    public event Action<int, int>? ShotsLeftChanged;

    /// <summary>Never below 0; setting the same value raises nothing.</summary>
    public int ShotsLeft
    {
        get => _shotsLeft;
        set
        {
            value = Math.Max(value, 0);
            if (value == _shotsLeft) return;
            var previous = _shotsLeft;
            _shotsLeft = value;
            ShotsLeftChanged?.Invoke(value, previous);
        }
    }

    /// <summary>Items per kind on the grid, ceiling excluded; an entry stays once made, also at 0.</summary>
    public Dictionary<GridItemType, int> TypeTotals { get; set; } = new();

    /// <summary>The kinds regarded as present for the shooter's queue.</summary>
    public IReadOnlySet<GridItemType> AllMatches => _allMatches;

    IReadOnlyDictionary<GridItemType, int> IBubbleLevelTypes.TypeTotals => TypeTotals;

    /// <summary>The file's shots and every layer's type of the starting grid; the totals fill as views are placed.</summary>
    public void Init(int shotsCount, IEnumerable<GridItemType> gridItemTypes)
    {
        ArgumentNullException.ThrowIfNull(gridItemTypes);
        ShotsLeft = shotsCount;
        _allMatches.Clear();
        var present = gridItemTypes as IReadOnlySet<GridItemType> ?? new HashSet<GridItemType>(gridItemTypes);
        foreach (var group in GridItemTypes.Matches)
            foreach (var type in group)
                if (present.Contains(type)) _allMatches.Add(type);
    }

    public void IncrementShotsLeft() => ShotsLeft++;

    public void DecrementShotsLeft() => ShotsLeft--;

    public void UpdateTypeTotals(GridItemType type, int delta)
    {
        if (type == GridItemType.Ceiling) return;
        var isNew = !TypeTotals.TryGetValue(type, out var count);
        if (delta > 0 && isNew) _allMatches.Add(type);
        count += delta;
        TypeTotals[type] = count;
        if (count < 1) _allMatches.Remove(type);
        _dispatcher.SendMessage(LevelMessages.BubbleTypesAmountChanged);
    }
}
