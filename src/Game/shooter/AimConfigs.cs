using Bubbles.Grid;

namespace Bubbles.Shooter;

public sealed class AimConfig
{
    /// <summary>Length of the limiter's probe, in the front bubble's local units.</summary>
    public int AimDistance { get; } = 30;

    /// <summary>Degrees; flatter headings are refused while reflections are off.</summary>
    public int AimAllowedAngle { get; } = 125;
}

/// <summary>The bubble types whose aim may not bounce off the walls.</summary>
public sealed class AimReflectionConfig
{
    public IReadOnlyList<GridItemType> ReflectionRestrictedList { get; } = new GridItemTypeList(GridItemType.ColumnBlastBooster);

    public bool IsReflectionRestricted(GridItemType type)
    {
        foreach (var restricted in ReflectionRestrictedList)
            if (restricted == type) return true;
        return false;
    }
}
