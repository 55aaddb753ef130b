/*
 * Draws a still title picture from scene objects and keeps no reference to any of them. One call
 * to Build lays down the camera, the backdrop, the title, the board with its bubbles and the
 * shooter, all in the scene it is given. Layer names and sorting orders, rather than the order of
 * creation, decide what covers what. The bubbles and the loaded ball share one set of sprites,
 * made from the palette.
 */
using System.Numerics;
using Engine.Rendering;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Scenes;

namespace Bubbles.App;

/// <summary>
/// The title backdrop of the Init and Lobby scenes: a title over a honeycomb of shaded bubbles inside a clipped
/// board, drawn by the engine's own scene objects.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Build refers to entries by position, and the shooter's ball takes index 2, so the list needs
    /// at least three colours.
    /// </summary>
    private static readonly Color[] Palette =
    [
        Color.FromHex("#3D7BFF"), Color.FromHex("#FFC93C"), Color.FromHex("#FF4D5E"),
        Color.FromHex("#3CCB6C"), Color.FromHex("#A35CFF"), Color.FromHex("#FF8A3D"),
    ];

    public static void Build(Scene scene, ISceneContainer? container = null)
    {
        var camera = new SceneObject("Main Camera", scene);
        var cam = camera.AddComponent<Camera>();
        cam.Name = "Main";
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = Color.FromHex("#141A2E");

        var backdrop = new SceneObject("Backdrop", scene);
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Sprite = BubbleArt.Gradient("backdrop", Color.FromHex("#24345E"), Color.FromHex("#161E38"), Color.FromHex("#0C1020"));
        // The height of 12.8 is twice the camera's orthographic size of 6.4, so the backdrop fills
        // the view from top to bottom. Change the two together.
        sky.Size = new Vector2(7.2f, 12.8f);
        sky.SortingLayerName = "Background";

        var title = new SceneObject("Title", scene);
        title.Transform.LocalPosition = new Vector3(0, 5.3f, 0);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "Bubble Vistas";
        text.FontSize = 0.7f;
        text.SortingLayerName = "UI";
        text.Color = Color.FromHex("#FFF3D6");

        var board = new SceneObject("Board", scene);
        board.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var frame = board.AddComponent<ShapeRenderer>();
        frame.Shape = ShapeKind.RoundedRect;
        frame.Size = new Vector2(6.6f, 6.4f);
        frame.CornerRadius = 0.3f;
        frame.Color = Color.FromHex("#22305A");
        frame.SortingLayerName = "Background";
        // Frame and sky share the Background layer, so this order lifts the frame above the sky.
        frame.SortingOrder = 10;
        var mask = board.AddComponent<SpriteMask>();
        // The mask is 0.2 smaller than the frame each way, which leaves a rim of 0.1 around the
        // bubbles.
        mask.Size = new Vector2(6.4f, 6.2f);

        var sprites = new Sprite[Palette.Length];
        for (var i = 0; i < Palette.Length; i++) sprites[i] = BubbleArt.Bubble($"bubble_{i}", Palette[i], 96);

        // Rows run past the board's edge on purpose: the mask trims them.
        const float size = 0.6f;
        // 0.866 is about half the square root of 3, the row spacing at which staggered circles
        // touch: 0.6 gives 0.52.
        var rowHeight = size * 0.866f;
        for (var y = 0; y < 14; y++)
        {
            var count = 12 - (y % 2);
            for (var x = 0; x < count; x++)
            {
                var bubble = new SceneObject($"{x}_{y}", scene);
                bubble.Transform.SetParent(board.Transform, false);
                // Odd rows shift right by half a bubble. Row 0 has centres from -3.0 to 3.6 and
                // row 1 from -2.7 to 3.3, while the mask ends at 3.2 on either side.
                var px = -3.3f + size / 2f + x * size + (y % 2) * size / 2f;
                bubble.Transform.LocalPosition = new Vector3(px, 3.1f - size / 2f - y * rowHeight, 0);
                var r = bubble.AddComponent<SpriteRenderer>();
                // A fixed formula, so the pattern is the same on every start: x = 2, y = 1 gives
                // 19 % 6 = 1, the second colour.
                r.Sprite = sprites[(x * 7 + y * 3 + x * y) % sprites.Length];
                r.Size = new Vector2(size, size);
                r.SortingLayerName = "Grid";
                r.MaskInteraction = MaskInteraction.VisibleInsideMask;
            }
        }

        var shooter = new SceneObject("Shooter", scene);
        shooter.Transform.LocalPosition = new Vector3(0, -4.6f, 0);
        ShapeRenderer.AddRing(shooter, 1.3f, 0.08f, Color.FromHex("#FFF3D6").WithAlpha(0.8f), "Shooter");
        var ball = new SceneObject("Next", scene);
        ball.Transform.SetParent(shooter.Transform, false);
        var ballRenderer = ball.AddComponent<SpriteRenderer>();
        ballRenderer.Sprite = sprites[2];
        ballRenderer.Size = new Vector2(0.9f, 0.9f);
        ballRenderer.SortingLayerName = "Shooter";
        ballRenderer.SortingOrder = 1;

        _ = container;
    }
}
