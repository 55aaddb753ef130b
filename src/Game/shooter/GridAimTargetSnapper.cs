using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Engine.Container;

namespace Bubbles.Shooter;

/// <summary>
/// The aim's target: where the grid would snap a shot that arrives at the point. A free cell below the last row is
/// no target: nothing may land there.
/// </summary>
public sealed class GridAimTargetSnapper : IAimTargetSnapper
{
    private readonly IBubbleDynamicUtils? _dynamicUtils;

    public GridAimTargetSnapper([InjectOptional] IBubbleDynamicUtils? dynamicUtils = null) => _dynamicUtils = dynamicUtils;

    public Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode)
    {
        var target = GridSnapper.AdjustToGrid(point, aimingMode);
        if (target is { } t && aimingMode == AimingMode.ToFreePlace && _dynamicUtils != null
            && _dynamicUtils.GridFromWorldPosition(new Vector3(t, 0f)).Y > BubbleGridUtils.LastRow) return null;
        return target;
    }
}
