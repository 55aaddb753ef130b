using System.Numerics;
using Engine.Maths;

namespace Bubbles.Shooter;

/// <summary>The cells under the column booster's beam, which follows the current aim.</summary>
public interface IColumnBoosterHelper
{
    /// <summary>
    /// The cells the beam covers along the aim as it is at the call (origin, heading, aim distance), each once, in the
    /// order the beam first reaches them, keeping only those <paramref name="isGridChecker"/> accepts. Changes nothing.
    /// </summary>
    IReadOnlyCollection<Vector2Int> GetGridPositions(Func<Vector2Int, bool> isGridChecker);

    /// <summary>The beam's sample points (straight) or their side points (not straight), in world space.</summary>
    IReadOnlyList<Vector2> CalculateCollisionPointsBasedOnAim(bool straightLine) => Array.Empty<Vector2>();
}
