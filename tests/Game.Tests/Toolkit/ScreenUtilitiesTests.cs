/*
 * Checks the toolkit's helpers around the screen: conversion of viewport, screen and world points
 * to canvas positions, circles painted into sprites, lookup of named scene objects, logged value
 * checks, sprites stretched to the camera, and the shared input and environment objects. Tests
 * that need cameras or frames build a World on a ManualFrameDriver and publish it as
 * World.Current. That property, GameInput.Instance and Env.Instance are static, so they are
 * cleared or put back in a finally block; otherwise a later test would see leftovers.
 */
using System.Numerics;
using Bubbles.App;
using Bubbles.Toolkit;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Tests.Toolkit;

public sealed class ScreenUtilitiesTests
{
    /// <summary>
    /// Canvas and screen have the same proportions, so one screen pixel is 1.5 canvas units on both
    /// axes.
    /// </summary>
    private static readonly Vector2 Canvas = new(1080, 1920);
    private static readonly Screen Portrait = new(720, 1280);

    private sealed class Marker : Component
    {
        /// <summary>
        /// One field and one property, so that both kinds of member can be named and checked.
        /// </summary>
        public int Speed = 3;
        public string Label { get; set; } = "";
    }

    // A camera at the origin showing 7.2 × 12.8 world units: 100 pixels per unit on the portrait screen.
    private static Camera CreateCamera(string name = "Main")
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Name = name;
        // The orthographic size is half the visible height: 2 × 6.4 = 12.8 units over 1280 pixels.
        camera.OrthographicSize = 6.4f;
        camera.Screen = Portrait;
        return camera;
    }

    /// <summary>
    /// The result is (viewport - 0.5) × canvas: 0.25 gives -0.25 × 1080 = -270. Values outside 0 to
    /// 1 are not clamped, so 1.5 gives 1920, and z is dropped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 7f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 540f, -960f)]
    [InlineData(0f, 1f, 3f, -540f, 960f)]
    [InlineData(0.25f, 1.5f, 0f, -270f, 1920f)]
    public void ViewportToAnchoredPosition_IsRelativeToTheCanvasCentre(float x, float y, float z, float ax, float ay) =>
        Assert.Equal(new Vector3(ax, ay, 0), CanvasExtensions.ViewportToAnchoredPosition(Canvas, new Vector3(x, y, z)));

    /// <summary>
    /// Pixels are first divided by the screen size: x = 720 becomes 1 and then 0.5 × 1080 = 540.
    /// </summary>
    [Theory]
    [InlineData(720f, 0f, 540f, -960f)]
    [InlineData(360f, 640f, 0f, 0f)]
    [InlineData(0f, 1280f, -540f, 960f)]
    public void ScreenToAnchoredPosition_GoesThroughTheViewport(float x, float y, float ax, float ay) =>
        Assert.Equal(new Vector3(ax, ay, 0), CanvasExtensions.ScreenToAnchoredPosition(Canvas, new Vector3(x, y, 5), Portrait));

    /// <summary>
    /// The factor k runs in a straight line from 1.5 at match 0 to 1 at match 1, so 0.5 gives 1.25;
    /// a geometric blend would give about 1.22. The ends equal the reference size over the screen
    /// size: 1080 / 720 and 1280 / 1280.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(0.5f, 1.25f)]
    [InlineData(1f, 1f)]
    public void WorldToAnchoredPosition_UsesTheMainCameraWhenNoneIsGiven_AndScalesByTheMatch(float match, float k)
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        World.Current = world;
        try
        {
            // The decoy camera is created first and stands 100 units away, so taking the first
            // camera instead of the one named "Main" would give far-off positions.
            CreateCamera("UI").Transform.Position = new Vector3(100, 0, 0);
            CreateCamera();
            var top = new Vector3(3.6f, 6.4f, 0); // the screen's top-right corner

            Assert.Equal(new Vector3(540, 960, 0), CanvasExtensions.WorldToAnchoredPosition(Canvas, top));
            // Depth does not move the point, even at z = -10.
            Assert.Equal(new Vector3(0, 0, 0), CanvasExtensions.WorldToAnchoredPosition(Canvas, new Vector3(0, 0, -10)));
            var scaled = CanvasExtensions.WorldToAnchoredPositionCameraScaled(Canvas, top, null, new Vector2(1080, 1280), match);
            Assert.Equal(540 * k, scaled.X, 3);
            Assert.Equal(960 * k, scaled.Y, 3);
        }
        finally { World.Current = null; }
    }

    [Fact]
    public void WorldToAnchoredPosition_WithoutAMainCamera_Fails()
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        World.Current = world;
        try
        {
            // A camera does exist here but is not called "Main", so falling back to just any
            // camera would make this test fail.
            CreateCamera("UI");
            var error = Assert.Throws<InvalidOperationException>(() => CanvasExtensions.WorldToAnchoredPosition(Canvas, Vector3.Zero));
            Assert.Contains("name=\"Main\"", error.Message);
        }
        finally { World.Current = null; }
    }

    // Pictures list rows from the top; '#' is the circle's colour, '.' the other one.
    [Theory]
    [InlineData(2, 2, 2, ".....|.###.|.###.|.###.|.....")] // a pixel at exactly the radius is outside
    [InlineData(2, 2, 0, ".....|.....|.....|.....|.....")]
    [InlineData(0, 0, 1, ".....|.....|.....|.....|#....")] // y runs up from the bottom row
    [InlineData(4, 1, 2, ".....|.....|...##|...##|...##")]
    [InlineData(2, 2, 3, "#####|#####|#####|#####|#####")] // corners at a distance of sqrt(8)
    [InlineData(-9, 2, 3, ".....|.....|.....|.....|.....")]
    public void SetCirclePixels_PaintsStrictlyInsideTheRadius(int x, int y, int radius, string picture)
    {
        var sprite = new Sprite("cut", 5, 5);
        var red = new Color(1, 0, 0, 1);
        var veil = new Color(0, 0, 0, 0.5f);

        Assert.Same(sprite, sprite.SetCirclePixels(x, y, radius, red, veil));

        var rows = new List<string>();
        // GetPixel counts rows from the top while the circle's y counts from the bottom, so y = 0
        // shows up in row 4. The alpha of 0.5 is stored as a byte and reads back as 128 / 255. Any
        // other value becomes '?' and breaks the comparison.
        for (var row = 0; row < 5; row++)
            rows.Add(string.Concat(Enumerable.Range(0, 5).Select(i => sprite.GetPixel(i, row) == red ? '#' : sprite.GetPixel(i, row).A == 128 / 255f ? '.' : '?')));
        Assert.Equal(picture, string.Join('|', rows));
        // Painting alone must not raise the version.
        Assert.Equal(0, sprite.Version);
    }

    [Theory]
    [InlineData("Root", "Root")]
    [InlineData("A", "A@inactive")] // inactive objects count, and hierarchy order decides
    [InlineData("B", null)] // named so, but without the component
    [InlineData("Gone", null)] // destroyed
    [InlineData("Missing", null)]
    public void GetChildSceneObjectWithComponent_FindsTheFirstNamedCarrier(string name, string? expected)
    {
        var root = new SceneObject("Root");
        root.AddComponent<Marker>();
        var inactive = new SceneObject("A", root.Transform);
        inactive.AddComponent<Marker>().Label = "A@inactive";
        inactive.SetActive(false);
        var b = new SceneObject("B", root.Transform);
        // This second "A" comes later and deeper in the tree, and its label would reveal a search
        // that skipped the inactive one.
        var deeper = new SceneObject("A", b.Transform);
        deeper.AddComponent<Marker>().Label = "A@deeper";
        var gone = new SceneObject("Gone", b.Transform);
        gone.AddComponent<Marker>();
        // No frame runs between Destroy and the lookup, so a destroyed object has to be skipped at
        // once.
        SceneObject.Destroy(gone);

        var found = root.GetChildSceneObjectWithComponent<Marker>(name);

        // The root's marker has no label, so its object name stands in. That row also shows that
        // the search includes the starting object.
        Assert.Equal(expected, found == null ? null : found.GetComponent<Marker>()!.Label is "" ? found.Name : found.GetComponent<Marker>()!.Label);
    }

    /// <summary>
    /// For Assert and Exception a false condition still returns false, but nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, LogLevel.Info)]
    [InlineData(LogType.Warning, LogLevel.Warning)]
    [InlineData(LogType.Error, LogLevel.Error)]
    [InlineData(LogType.Assert, null)]
    [InlineData(LogType.Exception, null)]
    public void Check_LogsAFalseConditionOnTheChannelOfItsLogType(LogType type, LogLevel? level)
    {
        using var log = new LogCapture();
        var marker = new SceneObject("m").AddComponent<Marker>();
        var name = marker.Field(m => m.Speed);

        Assert.True(marker.Check(true, name, type));
        Assert.Empty(log.Entries);
        Assert.False(marker.Check(false, name, type));

        // The entry must carry the checked component itself as context, and a type without a level
        // expects an empty log.
        var expected = level == null ? [] : new[] { (level.Value, "Invalid value of Speed", (object)marker) };
        Assert.Equal(expected, log.Entries.Select(e => (e.Level, e.Message, e.Context!)));
    }

    [Fact]
    public void Field_NamesTheMemberRead()
    {
        var marker = new Marker();
        Assert.Equal("Label", marker.Field(m => m.Label));
        // The cast boxes the int and must not hide the member's name. A computed value, as in the
        // next line, names no member and is refused.
        Assert.Equal("Speed", marker.Field(m => (object)m.Speed));
        Assert.Throws<ArgumentException>(() => marker.Field(m => m.Speed + 1));
    }

    /// <summary>
    /// The view is 7.2 × 12.8 units and the sprite 0.5 × 1, so the scales are 7.2 / 0.5 = 14.4 and
    /// 12.8 / 1 = 12.8. Keeping the aspect ratio uses the larger one for both axes, which covers
    /// the view and overshoots its height.
    /// </summary>
    [Theory]
    [InlineData(false, 14.4f, 12.8f)]
    [InlineData(true, 14.4f, 14.4f)]
    public void SpriteStretch_FillsTheCameraView(bool keepAspectRatio, float sx, float sy)
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        World.Current = world;
        try
        {
            var camera = CreateCamera();
            var backdrop = new SceneObject("Backdrop");
            backdrop.AddComponent<SpriteRenderer>().Sprite = new Sprite("bg", 50, 100, pixelsPerUnit: 100); // 0.5 × 1 units
            var stretch = backdrop.AddComponent<SpriteStretch>();
            stretch.Camera = camera;
            stretch.KeepAspectRatio = keepAspectRatio;

            // The stretch is applied during a frame, so the camera and the flag have to be set
            // before this step.
            frames.Step();

            var scale = backdrop.Transform.LocalScale;
            Assert.Equal(sx, scale.X, 4);
            Assert.Equal(sy, scale.Y, 4);
            Assert.Equal(1f, scale.Z);
        }
        finally { World.Current = null; }
    }

    [Fact]
    public void SpriteStretch_WithoutASprite_LogsAndKeepsTheScale()
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        using var log = new LogCapture();
        World.Current = world;
        try
        {
            var backdrop = new SceneObject("Backdrop");
            // The renderer gets no sprite, so there is no size to divide by. The scale must stay
            // at one, with a single error logged.
            backdrop.AddComponent<SpriteRenderer>();
            backdrop.AddComponent<SpriteStretch>().Camera = CreateCamera();

            frames.Step();

            Assert.Equal(Vector3.One, backdrop.Transform.LocalScale);
            Assert.Single(log.Lines(LogLevel.Error), l => l.StartsWith("SpriteStretch: sprite has no size"));
        }
        finally { World.Current = null; }
    }

    [Fact]
    public void GameInput_ForwardsTheEngineInput()
    {
        var previous = GameInput.Instance;
        try
        {
            var device = new ScriptedInputDevice { MousePosition = new Vector2(10, 1000) };
            var state = new InputState(device, Portrait);
            device.Press();
            device.PressKey(KeyCode.Space);
            // Scripted presses reach the input in two steps: BeginFrame on the device, then Update
            // on the state.
            device.BeginFrame();
            state.Update();
            GameInput.Instance = new GameInput(state);

            var input = GameInput.Instance;
            // The y axis is flipped against the screen height: 1280 - 1000 = 280.
            Assert.Equal(new Vector3(10, 280, 0), input.MousePosition);
            Assert.Equal(1, input.TouchCount);
            Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
            Assert.True(input.GetKey(KeyCode.Space) && input.GetKeyDown(KeyCode.Space) && !input.GetKeyUp(KeyCode.Space));

            device.ReleaseKey(KeyCode.Space);
            device.BeginFrame();
            state.Update();
            // In the frame of the release only GetKeyUp holds; the key no longer counts as held.
            Assert.True(input.GetKeyUp(KeyCode.Space) && !input.GetKey(KeyCode.Space));
        }
        finally { GameInput.Instance = previous; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheApp_PublishesItsDevelopmentFlagAndInput(bool isDevBuild)
    {
        // Creating the host publishes new shared instances, so the current ones are kept for the
        // finally block.
        var (env, input) = (Env.Instance, GameInput.Instance);
        try
        {
            var device = new ScriptedInputDevice();
            using var host = GameComposition.CreateHost(EnginePlatform.Headless(device), isDevBuild);
            device.PressKey(KeyCode.E);
            device.BeginFrame();
            // No input state is updated by hand here: the host's frame has to carry the key press
            // through to GameInput.
            host.Frame(1 / 60f, new DrawList());

            Assert.Equal(isDevBuild, Env.Instance.IsDevBuild);
            Assert.True(GameInput.Instance.GetKeyDown(KeyCode.E));
        }
        finally
        {
            Env.Instance = env;
            GameInput.Instance = input;
        }
    }
}
