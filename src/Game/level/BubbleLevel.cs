using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Engine.Container;
using Engine.Physics;
using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>
/// The level's layout anchors: the container every grid item view sits under, the root the aim line reads, the
/// bubbles' fall line and the water's anchor; it also stands the side walls just outside a full grid row.
/// </summary>
public sealed class BubbleLevel : Component, IBubbleGridContainer
{
    /// <summary>The aim's casts see layers 9 and 10 only; the walls must be among them to reflect the aim line.</summary>
    public const int WallLayer = 9;

    private Transform? _bubbleContainer;

    /// <summary>The parent of every grid item view; the level's own object until one is set.</summary>
    public Transform BubbleContainer
    {
        get => _bubbleContainer ?? Transform;
        set => _bubbleContainer = value;
    }

    /// <inheritdoc cref="BubbleContainer"/>
    public Transform bubbleContainer
    {
        get => BubbleContainer;
        set => BubbleContainer = value;
    }

    public Transform BubbleRoot { get; set; } = null!;
    public BoxCollider2D LeftWall { get; set; } = null!;
    public BoxCollider2D RightWall { get; set; } = null!;
    public Transform BubblesFallLine { get; set; } = null!;
    public Transform WaterPlaceholder { get; set; } = null!;

    /// <summary>Builds the level's object tree under <paramref name="owner"/> with walls one unit wide.</summary>
    public static BubbleLevel Create(SceneObject owner, IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(settings);
        var level = owner.AddComponent<BubbleLevel>();
        var root = new SceneObject("BubbleRoot", owner.Transform);
        level.BubbleRoot = root.Transform;
        level.BubbleContainer = new SceneObject("BubbleContainer", root.Transform).Transform;
        level.BubblesFallLine = new SceneObject("BubblesFallLine", owner.Transform).Transform;
        level.WaterPlaceholder = new SceneObject("WaterPlaceholder", owner.Transform).Transform;
        level.LeftWall = CreateWall(owner, "LeftWall");
        level.RightWall = CreateWall(owner, "RightWall");
        level.PlaceWalls(settings);
        return level;
    }

    [Inject]
    public void Construct(IBubbleGameSettings settings)
    {
        if (LeftWall != null && RightWall != null) PlaceWalls(settings);
    }

    /// <summary>Each wall stands at x = ±(w/2 + a full row's half width), y = CameraSize, z = -2, 4 × CameraSize high.</summary>
    public void PlaceWalls(IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        PlaceWall(LeftWall, -1, settings);
        PlaceWall(RightWall, 1, settings);
    }

    private static void PlaceWall(BoxCollider2D wall, int direction, IBubbleGameSettings settings)
    {
        var width = wall.Size.X;
        var x = direction * (width / 2f + settings.RowBubbleCount * settings.BubbleSize / 2f);
        wall.Transform.Position = new Vector3(x, settings.CameraSize, -2f);
        wall.Size = new Vector2(width, 4f * settings.CameraSize);
    }

    private static BoxCollider2D CreateWall(SceneObject owner, string name)
    {
        var wall = new SceneObject(name, owner.Transform) { Layer = WallLayer };
        return wall.AddComponent<BoxCollider2D>();
    }
}
