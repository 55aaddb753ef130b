using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>What every grid scene stands on: the main camera sized to the settings, the backdrop behind the grid, a stand-in shooter.</summary>
public static class LevelStage
{
    public static Camera AddCameraAndBackdrop(Scene scene, IBubbleGameSettings settings, string backdropName)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = settings.CameraSize;
        camera.BackgroundColor = Color.FromHex("#10162A");

        var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
        backdrop.Sprite = BubbleArt.Gradient(backdropName, Color.FromHex("#2B3D6E"), Color.FromHex("#1A2446"), Color.FromHex("#0D1224"));
        backdrop.Size = new Vector2(2f * settings.CameraSize, 2f * settings.CameraSize);
        backdrop.SortingLayerName = "Background";
        return camera;
    }

    /// <summary>The ring a development shooter stands in: where shots start when the real shooter is not built.</summary>
    public static SceneObject AddShooterRing(Scene scene, Vector3 position)
    {
        var shooter = new SceneObject("Shooter", scene);
        shooter.Transform.Position = position;
        ShapeRenderer.AddRing(shooter, 1.4f, 0.08f, Color.FromHex("#FFF3D6").WithAlpha(0.7f), "Shooter");
        return shooter;
    }
}
