using Bubbles.Actions.Playback;
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.DevTools;

/// <summary>
/// A development scene: a level's grid as live views in the hexagonal layout, with the ceiling row and stacked
/// layers, clipped by the grid mask; a shot leaves the shooter along a fixed heading, bounces off the left wall and
/// snaps into the free cell the aim predicted. Open it with <c>--scene GridShowcase</c>.
/// </summary>
public static class GridShowcaseScene
{
    public const string SceneName = "GridShowcase";
    public const int BuildIndex = 100;
    public const string DefaultLevelPath = "content/devtools/grid_showcase.json";

    /// <summary>World y of the grid container: the ceiling row sits at the top of the screen.</summary>
    public const float ContainerY = 8.6f;
    public const float WallThickness = 0.4f;
    public static readonly Vector3 ShooterPosition = new(0f, -8f, 0f);

    /// <summary>The level shown; a path relative to the app's folder, or absolute.</summary>
    public static string LevelPath { get; set; } = DefaultLevelPath;

    // The shot effects too: a butterfly of the shown level needs them when it flies.
    public static Installer[] Installers() =>
        [new BubblesGameSettingsInstaller(BubbleGameSettingsLoader.LoadDefault()), new ShotEffectsInstaller(), new GridSceneStandInsInstaller()];

    public static void Build(Scene scene, ISceneContainer sceneContainer)
    {
        var container = ((SceneContainer)sceneContainer).Container;
        MessageDispatcher.Current = container.Resolve<MessageDispatcher>();
        // Published now rather than at the container's start: the grid is placed while the scene is built.
        container.Resolve<BubbleServices>();
        var settings = container.Resolve<IBubbleGameSettings>();

        LevelStage.AddCameraAndBackdrop(scene, settings, "showcase_backdrop");

        var halfWidth = settings.BubbleRadius * settings.RowBubbleCount;
        var board = new SceneObject("Board", scene);
        board.Transform.Position = new Vector3(0f, ContainerY - 6.6f, 0f);
        var frame = board.AddComponent<ShapeRenderer>();
        frame.Shape = ShapeKind.RoundedRect;
        frame.Size = new Vector2(2f * halfWidth + 0.2f, 16.4f);
        frame.CornerRadius = 0.25f;
        frame.Color = Color.FromHex("#162042").WithAlpha(0.85f);
        frame.SortingLayerName = "Background";
        frame.SortingOrder = 10;

        Wall(scene, -halfWidth - WallThickness * 0.5f, settings.CameraSize);
        Wall(scene, halfWidth + WallThickness * 0.5f, settings.CameraSize);

        var grid = new SceneObject("Bubbles", scene);
        grid.Transform.Position = new Vector3(0f, ContainerY, 0f);
        grid.AddComponent<BubbleLevel>();
        var mask = grid.AddComponent<SpriteMask>();
        mask.Size = new Vector2(2f * halfWidth, 16f);
        mask.Offset = new Vector2(0f, 0.9f - 8f);

        var label = new SceneObject("Label", scene);
        label.Transform.Position = new Vector3(0f, -9.25f, 0f);
        var text = label.AddComponent<TextRenderer>();
        text.FontSize = 0.36f;
        text.Color = Color.FromHex("#C9D6FF");
        text.SortingLayerName = "UI";

        var placer = container.Resolve<BubbleLevelInitialBubblesPlacer>();
        if (!TryLoadLevel(settings, out var level))
        {
            text.Text = "level not found: " + LevelPath;
            return;
        }
        placer.Place(level.Bubbles);
        // What the poisoned items' presenter does at level start: poison placed by the level is simply there.
        foreach (var view in container.Resolve<IBubbleViewsRepository>().GetByType(GridItemType.Poisoned))
            if (view.SceneObject.GetComponentInChildren<PoisonView>() is { } poison) poison.IsExistFromStart = true;
        text.Text = $"{Path.GetFileName(LevelPath)}: {level.Bubbles.Count} cells";

        var shooter = LevelStage.AddShooterRing(scene, ShooterPosition);
        var showcaseShooter = shooter.AddComponent<ShowcaseShooter>();
        sceneContainer.Injector.Inject(showcaseShooter);
        showcaseShooter.Status = text;
    }

    private static bool TryLoadLevel(IBubbleGameSettings settings, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BubbleLevelVo? level)
    {
        level = null;
        var path = Path.IsPathRooted(LevelPath) ? LevelPath : Path.Combine(AppContext.BaseDirectory, LevelPath);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GridShowcaseScene: cannot read the level path=\"{path}\", error=\"{e.Message}\"");
            return false;
        }
        return LevelFileLoader.TryLoad(json, settings, out level, out _, path);
    }

    private static void Wall(Scene scene, float x, float cameraSize)
    {
        var wall = new SceneObject(x < 0f ? "LeftWall" : "RightWall", scene) { Layer = BubblePhysicsLayers.Walls };
        wall.Transform.Position = new Vector3(x, 0f, 0f);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(WallThickness, 4f * cameraSize);
        box.Restitution = 1f;
        var rail = wall.AddComponent<ShapeRenderer>();
        rail.Shape = ShapeKind.RoundedRect;
        rail.Size = new Vector2(WallThickness * 0.5f, 2f * cameraSize);
        rail.CornerRadius = 0.1f;
        rail.Color = Color.FromHex("#5C6FA8").WithAlpha(0.8f);
        rail.SortingLayerName = "Background";
        rail.SortingOrder = 20;
    }
}
