using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Hosting;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.Fixtures;

/// <summary>
/// A headless engine with one loaded level scene composed by the grid installer: real views, physics, frames.
/// The grid container sits at <see cref="ContainerPosition"/>; walls stand at the grid's sides when asked for.
/// </summary>
public sealed class GridScene : IDisposable
{
    public const string SceneName = "GridTest";
    public static readonly Vector3 ContainerPosition = new(0f, 8f, 0f);

    private readonly DrawList _drawList = new();

    public GridScene(BubbleGameSettings? settings = null, Action<DiContainer>? bindFirst = null, bool walls = true)
    {
        Settings = settings ?? BubbleGameSettingsLoader.LoadDefault();
        Host = new EngineHost(EnginePlatform.Headless(), Array.Empty<Installer>());
        BubblePhysicsLayers.ApplyCollisionMatrix(Host.Physics.PhysicsWorld);
        Host.Project.Scenes.Register(SceneName, () =>
        {
            var installers = new List<Installer>();
            if (bindFirst != null) installers.Add(new MethodInstaller(bindFirst));
            installers.Add(new Bubbles.LevelScene.BubblesGameSettingsInstaller(Settings));
            installers.Add(new Bubbles.LevelScene.GridSceneStandInsInstaller());
            return installers;
        });
        Host.Scenes.RegisterScene(SceneName, 50, (scene, sceneContainer) =>
        {
            Container = ((SceneContainer)sceneContainer).Container;
            MessageDispatcher.Current = Container.Resolve<MessageDispatcher>();
            Container.Resolve<BubbleServices>();
            var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
            camera.OrthographicSize = Settings.CameraSize;
            var level = new SceneObject("Bubbles", scene);
            level.Transform.Position = ContainerPosition;
            Level = level.AddComponent<BubbleLevel>();
            var mask = level.AddComponent<SpriteMask>();
            mask.Size = new Vector2(10f, 16f);
            mask.Offset = new Vector2(0f, -7f);
            if (!walls) return;
            LeftWall = Wall(scene, -5.2f);
            RightWall = Wall(scene, 5.2f);
        });
        Host.Start(SceneName);
        for (var i = 0; i < 3 && Container == null; i++) Frame();
        if (Container == null) throw new InvalidOperationException("GridScene: the scene did not load");
    }

    public EngineHost Host { get; }
    public BubbleGameSettings Settings { get; }
    public DiContainer Container { get; private set; } = null!;
    public BubbleLevel Level { get; private set; } = null!;
    public SceneObject? LeftWall { get; private set; }
    public SceneObject? RightWall { get; private set; }

    public IBubbleViewsRepository Repository => Container.Resolve<IBubbleViewsRepository>();
    public BubbleSpawner Spawner => Container.Resolve<BubbleSpawner>();
    public DrawList LastFrame => _drawList;

    /// <summary>Places the cells of a picture (see <see cref="GridPicture"/>; "." and "_" stay empty) and the ceiling row.</summary>
    public void Place(string picture, bool ceiling = true)
    {
        // Read here rather than through GridPicture, which would use up item ids of its own.
        var cells = new List<BubbleVo>();
        var rows = picture.Replace("\r", "").Split('\n');
        for (var y = 0; y < rows.Length; y++)
        {
            var tokens = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var x = 0; x < tokens.Length; x++)
            {
                if (tokens[x] is "." or "_") continue;
                cells.Add(new BubbleVo($"{x}_{y}", tokens[x].Split('+').Select(GridPicture.ParseLayer).ToList()));
            }
        }
        if (ceiling) Container.Resolve<BubbleLevelInitialBubblesPlacer>().Place(cells);
        else foreach (var cell in cells) foreach (var type in cell.Types) Spawner.Spawn(type, cell.GridCoordinates);
    }

    public Vector3 World(int x, int y) => Container.Resolve<IBubbleDynamicUtils>().WorldFromGridPosition(new Vector2Int(x, y));

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Frame(1f / 60f, _drawList);
    }

    /// <summary>Frames until the condition holds; false when it never did within the limit.</summary>
    public bool FramesUntil(Func<bool> condition, int limit = 600)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>
    /// Fires a shot of <paramref name="type"/> from <paramref name="from"/> the way the shoot behaviour does: a child of
    /// the grid container, its collider scaled for the flight, armed with the target when one is given.
    /// </summary>
    public Shot Fire(GridItemType type, Vector3 from, Vector2 heading, Vector2? target = null, AimingMode mode = AimingMode.ToFreePlace)
    {
        var view = Container.Resolve<IBubbleCreator>().Create(type);
        view.SceneObject.Transform.Position = from;
        view.SceneObject.Transform.SetParent(Level.bubbleContainer, worldPositionStays: true);
        view.SceneObject.Layer = BubblePhysicsLayers.Shot;
        view.SceneObject.GetComponent<CircleCollider2D>()!.Radius *= Settings.ShotColliderScale;
        var adjuster = view.SceneObject.AddComponent<BubbleGridAdjuster>();
        if (target != null) adjuster.InitWithPredefinedTarget(Repository, target, mode);
        else adjuster.InitForPhysicsSnap(Repository);
        var shot = new Shot(view, adjuster);
        // What the shoot behaviour does once the shot is in: its own size back, still, kinematic, a grid item.
        adjuster.BubbleSnapped += v =>
        {
            v.SceneObject.GetComponent<CircleCollider2D>()!.Radius = Settings.BubbleRadius;
            v.RigidBody!.Velocity = Vector2.Zero;
            v.RigidBody.BodyType = BodyType2D.Kinematic;
            v.SceneObject.Layer = BubblePhysicsLayers.GridItems;
        };
        var body = view.RigidBody!;
        body.BodyType = BodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.Velocity = Vector2.Normalize(heading) * Settings.ShootingSpeedMultiplier;
        return shot;
    }

    public void Dispose()
    {
        Host.Dispose();
        MessageDispatcher.Current = null;
    }

    private static SceneObject Wall(Scene scene, float x)
    {
        var wall = new SceneObject("Wall", scene) { Layer = BubblePhysicsLayers.Walls };
        wall.Transform.Position = new Vector3(x, 0f, 0f);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.4f, 40f);
        box.Restitution = 1f;
        return wall;
    }

    private sealed class MethodInstaller(Action<DiContainer> bind) : Installer
    {
        public override void InstallBindings(DiContainer container) => bind(container);
    }
}

/// <summary>A fired shot and what happened to it.</summary>
public sealed class Shot
{
    public Shot(IBubbleView view, BubbleGridAdjuster adjuster)
    {
        View = view;
        Adjuster = adjuster;
        adjuster.BubbleSnapped += v => Snapped.Add(v);
        adjuster.SnapFailed += v => Failed.Add(v);
    }

    public IBubbleView View { get; }
    public BubbleGridAdjuster Adjuster { get; }
    public List<IBubbleView> Snapped { get; } = new();
    public List<IBubbleView> Failed { get; } = new();
    public bool Ended => Snapped.Count + Failed.Count > 0;
}
