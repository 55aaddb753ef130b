using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Core;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>
/// The Level scene: composed from the shooter and its aiming, the grid installer, this scene's own bindings, the
/// action system and the level run, then built as objects: camera, board with walls and the clipped bubble
/// container, top panel, intro banner and the shooter.
/// </summary>
public static class LevelScene
{
    public const float ContainerY = 7.6f;
    public const float WallWidth = 0.4f;
    public static readonly Vector3 ShooterPosition = new(0f, -8f, 0f);

    /// <summary>
    /// Development: the level is fed shots at chosen cells by <see cref="DevShotFeeder"/> through a stand-in shooter
    /// instead of being played with the real shooter and its aim. One choice per host (see <see cref="HostScope"/>).
    /// </summary>
    public static bool DevelopmentShooter
    {
        get => HostDevelopmentShooter.Value;
        set => HostDevelopmentShooter.Value = value;
    }

    private static readonly HostSlot<bool> HostDevelopmentShooter = new(() => false);

    /// <summary>The scene's installers in binding order; they read the app's level data each time it loads.</summary>
    public static Installer[] Installers(LevelsModel levelsModel, IBubbleGameSettings settings)
    {
        var levelInstaller = new BubblesLevelInstaller(levelsModel, settings);
        // The spreading rule's configuration depends on the level's items and is shared with the action rules.
        var spreading = new SpreadingBubblesInstaller(levelInstaller.Level);
        var characters = new LevelCharactersInstaller(levelInstaller.Level, spreading.Config);
        var installers = new List<Installer>();
        if (!DevelopmentShooter) installers.Add(new AimingCharacterInstaller());
        if (!DevelopmentShooter) installers.Add(new BubbleShooterInstaller());
        installers.AddRange(new Installer[]
        {
            new LevelSceneInstaller(),
            new BubblesGameSettingsInstaller(settings),
            spreading,
            characters,
            new BubbleActionInstaller(levelInstaller.Level,
                new Installer[] { new BubbleActionExecutorsInstaller(), new GridItemPopExecutorsInstaller() },
                spreading.Config),
            levelInstaller,
            new LevelGoalInstaller(),
            new Bubbles.Items.ItemsInstaller(new Bubbles.Items.SpecialItemLevel(levelInstaller.Level?.ExistingBubbles,
                characters.Models.Select(m => m.Id), levelsModel.LevelFailConditions)),
            new LivesLevelInstaller(),
            new Inventory.AchievementsInstaller(),
            new Inventory.InventoryInstaller(),
            new Inventory.InventoryBarInstaller(),
            new LevelScreensInstaller(),
            new LevelPresentationInstaller(),
            new Bubbles.Sound.BubbleSoundsInstaller(),
            // Last: a stand-in only fills what no installer above bound.
            new LevelStandInsInstaller(),
        });
        return installers.ToArray();
    }

    public static void Build(Scene scene, ISceneContainer sceneContainer)
    {
        var container = ((SceneContainer)sceneContainer).Container;
        MessageDispatcher.Current = container.Resolve<MessageDispatcher>();
        container.Resolve<BubbleServices>();
        var settings = container.Resolve<IBubbleGameSettings>();

        LevelStage.AddCamera(scene, settings);
        LevelStage.AddLevelBackground(scene, settings);

        var halfWidth = settings.BubbleRadius * settings.RowBubbleCount;
        var levelObject = new SceneObject("Level", scene);
        var level = BubbleLevel.Create(levelObject, settings);
        foreach (var wall in new[] { level.LeftWall, level.RightWall })
        {
            wall.Size = new Vector2(WallWidth, wall.Size.Y);
            wall.Restitution = 1f;
            var rail = wall.SceneObject.AddComponent<ShapeRenderer>();
            rail.Shape = ShapeKind.RoundedRect;
            rail.Size = new Vector2(WallWidth * 0.5f, 2f * settings.CameraSize);
            rail.CornerRadius = 0.1f;
            rail.Color = Color.FromHex("#5C6FA8").WithAlpha(0.8f);
            rail.SortingLayerName = "Background";
            rail.SortingOrder = 20;
        }
        level.PlaceWalls(settings);
        foreach (var wall in new[] { level.LeftWall, level.RightWall })
            wall.Transform.Position = wall.Transform.Position with { Y = 0f };
        level.BubbleRoot.Position = new Vector3(0f, ContainerY, 0f);
        level.BubblesFallLine.Position = new Vector3(0f, -settings.CameraSize, 0f);
        var boardObject = new SceneObject("Board", level.BubbleRoot);
        boardObject.Transform.LocalPosition = new Vector3(0f, 0.9f - 7.1f, 0f);
        var board = boardObject.AddComponent<ShapeRenderer>();
        board.Shape = ShapeKind.RoundedRect;
        board.Size = new Vector2(2f * halfWidth + 0.2f, 14.2f);
        board.CornerRadius = 0.25f;
        board.Color = Color.FromHex("#162042").WithAlpha(0.85f);
        board.SortingLayerName = "Background";
        board.SortingOrder = 10;
        var mask = level.BubbleRoot.SceneObject.AddComponent<SpriteMask>();
        mask.Size = new Vector2(2f * halfWidth, 14f);
        mask.Offset = new Vector2(0f, 0.9f - 7f);

        LevelTopPanelView.Create(null, new Vector3(0f, settings.CameraSize - 0.6f, 0f));
        LevelPresentationInstaller.BuildIntroScroll(sceneContainer, level);
        Bubbles.Sound.BubbleSoundsInstaller.AddMusic(scene, sceneContainer);

        if (!DevelopmentShooter)
        {
            BubbleShooterViewBuilder.Build(ShooterPosition);
            AimingCharacterView.Create(scene, ShooterPosition + new Vector3(-2.6f, -0.2f, 0f));
            return;
        }
        var shooter = LevelStage.AddShooterRing(scene, ShooterPosition);
        var shotsObject = new SceneObject("ShotsLeft", shooter.Transform);
        shotsObject.Transform.LocalPosition = new Vector3(1.6f, 0f, 0f);
        var shotsText = shotsObject.AddComponent<TextRenderer>();
        shotsText.FontSize = 0.5f;
        shotsText.Color = Color.FromHex("#FFF3D6");
        shotsText.SortingLayerName = "UI";
        var feeder = shooter.AddComponent<DevShotFeeder>();
        feeder.ShotsLeftText = shotsText;
        sceneContainer.Injector.Inject(feeder);
    }
}
