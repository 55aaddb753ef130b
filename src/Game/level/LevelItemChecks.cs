using Bubbles.Grid;

namespace Bubbles.Level;

/// <summary>Checks of one cell of a level file that belong to an item above this folder (registered by the item).</summary>
public delegate void LevelCellCheck(IReadOnlyList<GridItemType> types, string where, Action<string> error);

/// <summary>The item checks <see cref="LevelFileValidator"/> runs on every cell, in the order the items registered them.</summary>
public static class LevelItemChecks
{
    // Filled once while the game's code loads (before any level is read), read only afterwards.
    private static readonly List<LevelCellCheck> Checks = new();

    public static void Register(LevelCellCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        lock (Checks) Checks.Add(check);
    }

    internal static void Run(IReadOnlyList<GridItemType> types, string where, Action<string> error)
    {
        LevelCellCheck[] checks;
        lock (Checks) checks = Checks.ToArray();
        foreach (var check in checks) check(types, where, error);
    }
}
