using Bubbles.Grid;

namespace Bubbles.Level;

/// <summary>The item kinds on the grid as the shooter's queue reads them; the level model keeps both.</summary>
public interface IBubbleLevelTypes
{
    /// <summary>Items per kind on the grid, ceiling excluded; an entry stays once made, also at 0.</summary>
    IReadOnlyDictionary<GridItemType, int> TypeTotals { get; }

    /// <summary>The kinds regarded as present.</summary>
    IReadOnlySet<GridItemType> AllMatches { get; }
}
