using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>What every grid scene stands on: the main camera sized to the settings and the backdrop behind the grid.</summary>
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
}
