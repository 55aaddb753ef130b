using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Tests.Shooter;

/// <summary>
/// A level's physics as the aim sees it: the side walls where the level places them, and the grid's bubbles as
/// static circles tagged "Bubble" on layer 10 under a bubble container at <see cref="ContainerPosition"/>.
/// Also a frame driver, the world and a message dispatcher with a recorder. Create it inside the test method.
/// </summary>
public sealed class AimTestScene : IDisposable
{
    public static readonly Vector2 Shooter = new(0f, -8f);

    private readonly IBubbleGameSettings _settings;

    public AimTestScene(IBubbleGameSettings settings)
    {
        _settings = settings;
        Frames = new ManualFrameDriver();
        World = new World(Frames.Loop);
        World.Current = World;
        Physics = new PhysicsSystem2D(World);
        Dispatcher = new MessageDispatcher(Frames.Clock);
        foreach (var type in new[]
                 {
                     ShooterMessages.Aiming, ShooterMessages.AimingFinished, ShooterMessages.AimingPositionChanged,
                     ShooterMessages.ChangingShooterBubble,
                 })
            Dispatcher.AddListener(type, m => Messages.Add((m.Type, m.Data)), immediate: true);
    }

    public ManualFrameDriver Frames { get; }
    public World World { get; }
    public PhysicsSystem2D Physics { get; }
    public MessageDispatcher Dispatcher { get; }
    public List<(string Type, object? Data)> Messages { get; } = new();
    public Vector3 ContainerPosition { get; } = new(0f, 8f, 0f);

    /// <summary>Walls w wide just outside a full row, as the level places them.</summary>
    public AimTestScene Walls(float width = 1f)
    {
        foreach (var direction in new[] { -1f, 1f })
        {
            var wall = new SceneObject(direction < 0 ? "LeftWall" : "RightWall") { Layer = 9 };
            wall.Transform.Position = new Vector3(direction * (width / 2f + _settings.RowBubbleCount * _settings.BubbleSize / 2f), _settings.CameraSize, -2f);
            var box = wall.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(width, 4f * _settings.CameraSize);
        }
        return this;
    }

    /// <summary>One static "Bubble" circle per occupied cell of the picture.</summary>
    public AimTestScene Grid(string picture)
    {
        var grid = GridPicture.Parse(picture, _settings.RowBubbleCount);
        foreach (var cell in grid.Model.GridItemsPerCoordinateStorage)
        {
            if (cell.Value.Count == 0) continue;
            var bubble = new SceneObject($"Bubble_{cell.Key.X}_{cell.Key.Y}") { Tag = "Bubble", Layer = 10 };
            bubble.Transform.Position = WorldOf(cell.Key);
            bubble.AddComponent<CircleCollider2D>().Radius = _settings.BubbleRadius;
        }
        return this;
    }

    public Vector3 WorldOf(Vector2Int cell) => BubblesUtils.LocalPositionFromGridCoordinates(cell) + ContainerPosition;

    public Vector2Int CellAt(Vector2 world) => BubblesUtils.GridCoordinatesFromLocalPosition(new Vector3(world, 0f) - ContainerPosition);

    public void Dispose()
    {
        Dispatcher.Dispose();
        Physics.Dispose();
        World.Dispose();
        World.Current = null;
        Frames.Dispose();
    }
}

/// <summary>
/// Snaps an aim point the way the grid does: the bubbles within 1.1 bubble radii of the point; for a free place the
/// nearest of their six attachment points that is not a bubble itself, for a bubble the nearest of them; only
/// positions within the grid's width count.
/// </summary>
public sealed class TestGridSnapper : IAimTargetSnapper
{
    private readonly Collider2D[] _hits = new Collider2D[30];

    public Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode)
    {
        var settings = BubbleServices.Settings;
        var count = Physics2D.OverlapCircleAll(point, settings.BubbleRadius * 1.1f, 1024, _hits);
        var touched = new List<Vector2>();
        for (var i = 0; i < count; i++)
        {
            if (!_hits[i].CompareTag("Bubble")) continue;
            var p = _hits[i].Transform.Position;
            touched.Add(new Vector2(p.X, p.Y));
        }
        var candidates = new List<Vector2>();
        if (aimingMode == AimingMode.ToBubble) candidates.AddRange(touched);
        else
        {
            foreach (var t in touched)
            {
                for (var k = 0; k < 6; k++)
                {
                    var angle = k * MathF.PI / 3f;
                    var c = t + settings.BubbleSize * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    if (!candidates.Any(e => Near(e, c))) candidates.Add(c);
                }
            }
            candidates.RemoveAll(c => touched.Any(t => Near(t, c)));
        }
        var edge = BubblesUtils.LeftEdge;
        var inside = candidates.Where(c => c.X >= edge - 1e-4f && c.X <= -edge + 1e-4f)
            .OrderBy(c => Vector2.DistanceSquared(c, point)).ToList();
        return inside.Count > 0 ? inside[0] : null;
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-6f;
}
