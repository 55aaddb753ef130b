/*
 * Adds and subtracts immutable integer pairs component by component, and compares and hashes them
 * by both components, so equal pairs match as dictionary keys.
 */
namespace Engine.Maths;

/// <summary>A pair of 32-bit integers with value equality; prints as "(x, y)".</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static readonly Vector2Int Zero = new(0, 0);
    public static readonly Vector2Int One = new(1, 1);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);

    public bool Equals(Vector2Int other) => X == other.X && Y == other.Y;
    /// <summary>
    /// Must use only what Equals compares; order matters: (1, 0) gives 397, (0, 1) gives 1.
    /// </summary>
    public override int GetHashCode() => (X * 397) ^ Y;
    public override string ToString() => $"({X}, {Y})";
}
