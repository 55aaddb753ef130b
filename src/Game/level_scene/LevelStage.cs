using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>What every grid scene stands on: the main camera sized to the settings, the backdrop behind the grid, a stand-in shooter.</summary>
public static class LevelStage
{
    public static Camera AddCameraAndBackdrop(Scene scene, IBubbleGameSettings settings, string backdropName)
    {
        var camera = AddCamera(scene, settings);
        AddBackdrop(new SceneObject("Backdrop", scene), settings, backdropName, dimmed: false);
        return camera;
    }

    public static Camera AddCamera(Scene scene, IBubbleGameSettings settings)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = settings.CameraSize;
        camera.BackgroundColor = Color.FromHex("#10162A");
        return camera;
    }

    /// <summary>
    /// The level's backdrop with its dimmed twin (the same gradient, darker and greyer, so an armed booster stands
    /// out against it); the regular one shows first.
    /// </summary>
    public static BubbleLevelBackgroundView AddLevelBackground(Scene scene, IBubbleGameSettings settings)
    {
        var root = new SceneObject("LevelBackground", scene);
        var view = root.AddComponent<BubbleLevelBackgroundView>();
        view.RegularBackground = AddBackdrop(new SceneObject("RegularBackground", root.Transform), settings, "level_backdrop", dimmed: false).SceneObject;
        view.DimmedBackground = AddBackdrop(new SceneObject("DimmedBackground", root.Transform), settings, "level_backdrop_dimmed", dimmed: true).SceneObject;
        view.DimmedBackground.SetActive(false);
        return view;
    }

    private static SpriteRenderer AddBackdrop(SceneObject owner, IBubbleGameSettings settings, string name, bool dimmed)
    {
        var backdrop = owner.AddComponent<SpriteRenderer>();
        backdrop.Sprite = dimmed
            ? BubbleArt.Gradient(name, Color.FromHex("#1A2238"), Color.FromHex("#111728"), Color.FromHex("#090C16"))
            : BubbleArt.Gradient(name, Color.FromHex("#2B3D6E"), Color.FromHex("#1A2446"), Color.FromHex("#0D1224"));
        backdrop.Size = new Vector2(2f * settings.CameraSize, 2f * settings.CameraSize);
        backdrop.SortingLayerName = "Background";
        return backdrop;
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
