/*
 * Builds lists of grid cells along a straight ray, for code that needs the cells to the left,
 * right or diagonally up from a start cell. GetDirectionShift stores the margin flag, then picks a
 * pattern method, which hands Walk a step function. Walk reads the margin back through
 * OutOfBounds, so the flag must be stored before a ray is walked.
 */
using Engine.Core;
using Engine.Maths;

namespace Bubbles.Grid;

public enum HexagonalDirections
{
    Left = 0,
    TopLeft = 1,
    BottomLeft = 2,
    Right = 3,
    TopRight = 4,
    BottomRight = 5,
}

/// <summary>Straight rays of cells in the four non-downward directions.</summary>
public static class HexagonalDirectionHelper
{
    private static readonly HostSlot<bool> UseOutOfBounds = new(() => false);

    /// <summary>The margin of the host's last ray: (3, 3) when it was walked with the margin on, else (0, 0).</summary>
    public static Vector2Int OutOfBounds => UseOutOfBounds.Value ? new Vector2Int(3, 3) : Vector2Int.Zero;

    /// <summary>
    /// Row y decreases upwards. An even row sits half a cell left of the odd ones, so its upper
    /// neighbours are x-1 and x, while an odd row's are x and x+1.
    /// </summary>
    public static class GridDirections
    {
        public static Vector2Int LeftShift => new(-1, 0);
        public static Vector2Int RightShift => new(1, 0);
        public static Vector2Int LeftEvenShift => new(-1, -1);
        public static Vector2Int LeftOddShift => new(0, -1);
        public static Vector2Int RightEvenShift => new(0, -1);
        public static Vector2Int RightOddShift => new(1, -1);
    }

    /// <summary>
    /// The ray from the start cell until it leaves the grid (widened by the margin when asked), optionally beginning
    /// with the start itself. Downward directions give an empty list.
    /// </summary>
    public static List<Vector2Int> GetDirectionShift(
        Vector2Int startCoordinate, HexagonalDirections direction, bool useOutOfBounds, bool handleSelf)
    {
        // Stays set after the call, and is overwritten even for a downward direction that walks
        // nothing.
        UseOutOfBounds.Value = useOutOfBounds;
        return direction switch
        {
            HexagonalDirections.Left => GetLeftPattern(startCoordinate, handleSelf),
            HexagonalDirections.TopLeft => GetTopLeftPattern(startCoordinate, handleSelf),
            HexagonalDirections.TopRight => GetTopRightPattern(startCoordinate, handleSelf),
            HexagonalDirections.Right => GetRightPattern(startCoordinate, handleSelf),
            _ => new List<Vector2Int>(),
        };
    }

    private static List<Vector2Int> GetLeftPattern(Vector2Int start, bool handleSelf) =>
        Walk(start, handleSelf, static _ => GridDirections.LeftShift);

    private static List<Vector2Int> GetRightPattern(Vector2Int start, bool handleSelf) =>
        Walk(start, handleSelf, static _ => GridDirections.RightShift);

    /// <summary>
    /// Parity flips with each row climbed, so the shift is chosen per cell: (3,4) gives (2,3),
    /// (2,2), (1,1), (1,0).
    /// </summary>
    private static List<Vector2Int> GetTopLeftPattern(Vector2Int start, bool handleSelf) =>
        Walk(start, handleSelf, static c => (c.Y & 1) == 0 ? GridDirections.LeftEvenShift : GridDirections.LeftOddShift);

    private static List<Vector2Int> GetTopRightPattern(Vector2Int start, bool handleSelf) =>
        Walk(start, handleSelf, static c => (c.Y & 1) == 0 ? GridDirections.RightEvenShift : GridDirections.RightOddShift);

    private static List<Vector2Int> Walk(Vector2Int start, bool handleSelf, Func<Vector2Int, Vector2Int> step)
    {
        var result = new List<Vector2Int>();
        // The start is added without a grid check.
        if (handleSelf) result.Add(start);
        var margin = OutOfBounds;
        var current = start;
        while (true)
        {
            current += step(current);
            // The only exit: the first cell outside ends the ray and is left out.
            if (!BubbleGridUtils.IsGridCoordinate(current, margin)) return result;
            result.Add(current);
        }
    }
}
