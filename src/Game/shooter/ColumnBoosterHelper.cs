using System.Numerics;
using Bubbles.Grid.Snapping;
using Engine.Maths;

namespace Bubbles.Shooter;

/// <summary>
/// The column booster's beam: sample points along the aim heading from the front bubble, and the cells beside them.
/// Its marks, its shot and its rule all use this, so the marked cells, the beam and the popped cells agree.
/// </summary>
public sealed class ColumnBoosterHelper : IColumnBoosterHelper
{
    public const float DirectionalStep = 0.51f;
    public const float PerpendicularStep = 0.51f;

    private readonly AimConfig _aimConfig;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly IAimOriginProvider _origin;
    private readonly IAimHeadingProvider _heading;

    public ColumnBoosterHelper(AimConfig aimConfig, IBubbleDynamicUtils dynamicUtils, IAimOriginProvider origin, IAimHeadingProvider heading)
    {
        _aimConfig = aimConfig ?? throw new ArgumentNullException(nameof(aimConfig));
        _dynamicUtils = dynamicUtils ?? throw new ArgumentNullException(nameof(dynamicUtils));
        _origin = origin ?? throw new ArgumentNullException(nameof(origin));
        _heading = heading ?? throw new ArgumentNullException(nameof(heading));
    }

    /// <summary>The two side points of a path point; both take the same offset along y (kept as the rule has it).</summary>
    public static (Vector2 First, Vector2 Second) GetPerpendiculars(Vector2 center, Vector2 heading) =>
        (new Vector2(center.X - PerpendicularStep * heading.Y, center.Y + PerpendicularStep * heading.X),
         new Vector2(center.X + PerpendicularStep * heading.Y, center.Y + PerpendicularStep * heading.X));

    public IReadOnlyList<Vector2> CalculateCollisionPointsBasedOnAim(bool straightLine)
    {
        var heading = _heading.Heading;
        var distance = _aimConfig.AimDistance;
        var far = _origin.GetAimTransformPoint(heading * distance);
        var origin = _origin.GetAimPosition();
        var count = 2 * distance;
        var points = new List<Vector2>(straightLine ? count : 2 * count);
        for (var i = 0; i < count; i++)
        {
            var t = Math.Clamp(DirectionalStep / distance * i, 0f, 1f);
            var c = origin + (far - origin) * t;
            if (straightLine)
            {
                points.Add(c);
                continue;
            }
            var (first, second) = GetPerpendiculars(c, heading);
            points.Add(first);
            points.Add(second);
        }
        return points;
    }

    public IReadOnlyCollection<Vector2Int> GetGridPositions(Func<Vector2Int, bool> isGridChecker)
    {
        ArgumentNullException.ThrowIfNull(isGridChecker);
        var seen = new HashSet<Vector2Int>();
        var cells = new List<Vector2Int>();
        foreach (var point in CalculateCollisionPointsBasedOnAim(straightLine: false))
        {
            var cell = _dynamicUtils.GridFromWorldPosition(new Vector3(point, 0f));
            if (isGridChecker(cell) && seen.Add(cell)) cells.Add(cell);
        }
        return cells;
    }
}
