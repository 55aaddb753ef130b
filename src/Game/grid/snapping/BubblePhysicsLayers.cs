using Engine.Physics;

namespace Bubbles.Grid.Snapping;

/// <summary>
/// Physics layers and tags of the grid and the flying shot, and which layers meet.
///
/// The collision matrix, for the layers the level uses (every other pair keeps the engine default):
///
/// | layer                                   | meets          |
/// |-----------------------------------------|----------------|
/// | 0  shot without (or after) a target     | 9, 10          |
/// | 8  moving and falling items             | 9              |
/// | 9  walls                                | 0, 8, 15       |
/// | 10 grid items                           | 0, 10, 15      |
/// | 15 shot with a target, and its marker   | 9, 10, 15      |
///
/// Why: a shot must bounce off the walls and touch grid items whatever its layer; an armed shot must also touch its
/// marker, while a shot whose target was dropped (layer 0) must not stop at a marker left behind. Grid items sit
/// against the walls without contact noise (kinematic against static would report it). Falling items drop through
/// the grid but still glance off the walls. Grid items meet each other only in name: kinematic bodies never touch.
/// Queries are not filtered by the matrix; they take their own masks.
/// </summary>
public static class BubblePhysicsLayers
{
    public const string BubbleTag = "Bubble";
    public const string EdgeTag = "Edge";

    public const int Shot = 0;
    public const int Moving = 8;
    public const int Walls = 9;
    public const int GridItems = 10;
    public const int ArmedShot = 15;

    /// <summary>Layer 10: what snapping looks for.</summary>
    public const int GridItemsMask = 1 << GridItems;

    /// <summary>Layers 9 and 10: the aim line's casts and overlap tests.</summary>
    public const int AimMask = (1 << Walls) | (1 << GridItems);

    private static readonly int[] Used = [Shot, Moving, Walls, GridItems, ArmedShot];

    private static readonly (int A, int B)[] Meeting =
    [
        (Shot, Walls), (Shot, GridItems),
        (Moving, Walls),
        (Walls, ArmedShot),
        (GridItems, GridItems), (GridItems, ArmedShot),
        (ArmedShot, ArmedShot),
    ];

    /// <summary>Writes the matrix above into a physics world.</summary>
    public static void ApplyCollisionMatrix(PhysicsWorld2D world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var a in Used)
            foreach (var b in Used)
                world.SetLayerCollision(a, b, false);
        foreach (var (a, b) in Meeting) world.SetLayerCollision(a, b, true);
    }
}
