using System.Numerics;

namespace Bubbles.Desktop.Tests;

/// <summary>Where the level's world lies on the canvas, for aiming at cells and sampling screenshots.</summary>
internal static class Board
{
    // The camera shows 19.2 world units over the canvas height, centred on the origin.
    public const float PixelsPerUnit = 1280f / 19.2f;

    /// <summary>On the board just above the shooter (at (0, -8)), where a player starts an aim.</summary>
    public static readonly Vector2 AimStart = new(0f, -4f);

    public static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

    // The grid hangs from y 7.6; its cells are one unit wide and 0.866 apart, odd rows shifted by a half.
    public static Vector2 WorldOfCell(int x, int y) => new(-4.5f + x + (y % 2) * 0.5f, 7.1f - 0.866f * y);

    /// <summary>Aims from just above the shooter at a world point and lets go.</summary>
    public static void Shoot(this GameWindow window, Vector2 world) => window.Drag(CanvasOf(AimStart), CanvasOf(world));
}
