using System.Numerics;
using Bubbles.Grid.Snapping;

namespace Bubbles.Shooter;

/// <summary>The aim's target: where the grid would snap a shot that arrives at the point.</summary>
public sealed class GridAimTargetSnapper : IAimTargetSnapper
{
    public Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode) => GridSnapper.AdjustToGrid(point, aimingMode);
}
