/*
 * Checks how the map camera reacts to taps, drags, pinches and the wheel, how bounds and story
 * offset shape its place, and how it looks at an item and returns to a saved one. Most gesture
 * tests build a Rig and feed it frames: Frame sets the clock and the scripted pointer, lets the
 * gestures read them, then clears what lasts a single frame. ReadInput and ClampToBounds are
 * separate steps, so a test sees the effect of input before any limit is applied. The look-at
 * tests call MapLookAt on the same camera, and the restart test shares one preference store
 * between several map runs.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.Vistas.Map;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Tests.Vistas.Map;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others in
/// the same collection.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class MapCameraTests
{
    /// <summary>
    /// Ignores the position, so one flag covers the whole screen; a test can flip it between
    /// frames.
    /// </summary>
    private sealed class Blocker(bool blocks) : IUiPointerBlocker
    {
        public bool Blocks { get; set; } = blocks;
        public bool BlocksPointerAt(Vector3 screenPosition) => Blocks;
    }

    /// <summary>
    /// Raises the play events by hand, so a test decides when a script starts and ends.
    /// </summary>
    private sealed class Story : IMapScriptPlayState
    {
        public event Action? PlayStarted;
        public event Action? PlayFinished;
        public void Start() => PlayStarted?.Invoke();
        public void Finish() => PlayFinished?.Invoke();
    }

    /// <summary>A 720 × 1280 camera at the origin, size 6.4 (100 pixels a unit), under gestures that control it within ±6 × ±8.5.</summary>
    private sealed class Rig
    {
        public readonly ScriptedMapPointer Pointer = new();
        public readonly Blocker Blocker = new(false);
        public readonly Camera Camera;
        public readonly MapGestures Gestures;
        /// <summary>
        /// The clock the gestures see, in seconds; it moves when Frame sets it.
        /// </summary>
        public double Time;

        public Rig(bool mouse = true)
        {
            // The size is half the view's height: 1280 pixels over 12.8 units gives 100 pixels a
            // unit, and 720 pixels give a width of 7.2.
            Camera = MapCameraInstaller.CreateMainCamera(new MapCameraData(Vector2.Zero, 6.4f, 3.2f, -6f, 6f, -8.5f, 8.5f));
            Camera.Screen = new Screen(720, 1280);
            Gestures = new SceneObject("Gestures").AddComponent<MapGestures>();
            Gestures.Input = Pointer;
            Gestures.PointerBlocker = Blocker;
            // The lambda reads the field at each call, so a time set later by Frame reaches the
            // gestures.
            Gestures.Now = () => Time;
            Gestures.Cam = Camera;
            Gestures.ControlCamera = true;
            Gestures.UseBounds = true;
            (Gestures.BoundMinX, Gestures.BoundMaxX, Gestures.BoundMinY, Gestures.BoundMaxY, Gestures.CamMinSize) = (-6f, 6f, -8.5f, 8.5f, 3.2f);
            Pointer.HasMouse = mouse;
        }

        public Vector2 Position => new(Camera.Transform.Position.X, Camera.Transform.Position.Y);

        /// <summary>One frame of input at <paramref name="time"/>.</summary>
        public void Frame(double time, Action<ScriptedMapPointer> set)
        {
            // Clock and pointer must be set before ReadInput, which judges the length of a press
            // by both.
            Time = time;
            set(Pointer);
            Gestures.ReadInput();
            // Down, Up, the scroll and the touches belong to one frame and are cleared here. Held
            // and the pointer position stay as they are, so a test has to change them itself in a
            // later frame.
            Pointer.Down = Pointer.Up = false;
            Pointer.ScrollDelta = 0f;
            Pointer.Touches.Clear();
        }

        public Vector2 WorldAt(Vector2 screen)
        {
            var w = Camera.ScreenToWorldPoint(new Vector3(screen, 0f));
            return new Vector2(w.X, w.Y);
        }
    }

    // A press and its release: how long, how far, and whether it counts as a tap (limits 0.4 s and 40 px).
    [Theory]
    [InlineData(0.39, 39f, true)]
    [InlineData(0.4, 40f, true)]
    [InlineData(0.41, 0f, false)]
    [InlineData(0.1, 41f, false)]
    public void A_tap_is_a_short_near_still_press(double seconds, float distance, bool tap)
    {
        // Mouse and touch take the same limits, and both limits are inclusive: 0.4 s with 40 px
        // still counts as a tap.
        foreach (var mouse in new[] { true, false })
        {
            var rig = new Rig(mouse);
            var taps = 0;
            rig.Gestures.OnTap += _ => taps++;
            var start = new Vector2(200f, 300f);
            var end = start + new Vector2(distance, 0f);
            if (mouse)
            {
                // Two frames are enough, because duration and distance are judged between the
                // press and the release.
                rig.Frame(0, p => (p.PointerPosition, p.Down, p.Held) = (start, true, true));
                rig.Frame(seconds, p => (p.PointerPosition, p.Held, p.Up) = (end, false, true));
            }
            else
            {
                rig.Frame(0, p => p.Touches.Add(new Touch(0, start, Vector2.Zero, TouchPhase.Began)));
                rig.Frame(seconds, p => p.Touches.Add(new Touch(0, end, end - start, TouchPhase.Ended)));
            }
            Assert.Equal(tap ? 1 : 0, taps);
            Assert.False(rig.Gestures.IsTouching);
        }
    }

    [Fact]
    public void A_drag_moves_the_map_with_the_pointer_and_a_press_over_the_user_interface_neither_pans_nor_taps()
    {
        var rig = new Rig();
        rig.Frame(0, p => (p.PointerPosition, p.Down, p.Held) = (new Vector2(360f, 640f), true, true));
        rig.Frame(0.1, p => (p.PointerPosition, p.Held) = (new Vector2(460f, 600f), true));
        // The pointer went 100 px right and 40 px down, which at 100 px a unit moves the camera 1
        // left and 0.4 up; the camera goes against the pointer so that the map goes with it.
        Assert.Equal(new Vector2(-1f, 0.4f), rig.Position, new Vector2Comparer(1e-4f));

        var blocked = new Rig();
        blocked.Blocker.Blocks = true;
        var taps = 0;
        blocked.Gestures.OnTap += _ => taps++;
        blocked.Frame(0, p => (p.PointerPosition, p.Down, p.Held) = (new Vector2(360f, 640f), true, true));
        // The same kind of drag over the interface must leave the camera exactly at the origin, so
        // no tolerance is used below.
        blocked.Frame(0.05, p => (p.PointerPosition, p.Held) = (new Vector2(460f, 640f), true));
        blocked.Frame(0.1, p => (p.PointerPosition, p.Up) = (new Vector2(460f, 640f), true));
        Assert.Equal(Vector2.Zero, blocked.Position);
        Assert.Equal(0, taps);
        // Two fingers still zoom over it.
        blocked.Pointer.HasMouse = false;
        // A touch carries its move since the last frame, so the fingers were at 270 and 450, 180
        // px apart, and are now 120 px apart.
        blocked.Frame(0.2, p => p.Touches.AddRange([new Touch(0, new Vector2(300f, 640f), new Vector2(30f, 0f), TouchPhase.Moved), new Touch(1, new Vector2(420f, 640f), new Vector2(-30f, 0f), TouchPhase.Moved)]));
        // The size becomes 6.4 × 180 / 120 = 9.6. That is beyond what the bounds allow, which
        // shows that reading input does not limit the size.
        Assert.Equal(6.4f * 180f / 120f, blocked.Camera.OrthographicSize, 4);
    }

    // Two touches before and after one frame, and the size factor that follows (0 = no zoom).
    [Theory]
    [InlineData(300f, 240f, 420f, 480f, TouchPhase.Moved, 0.5f)]   // fingers apart: twice the distance, half the size
    [InlineData(240f, 300f, 480f, 420f, TouchPhase.Moved, 2f)]     // together: half the distance, twice the size
    [InlineData(300f, 280f, 420f, 400f, TouchPhase.Moved, 0f)]     // both move the same way: the distance holds, nothing happens
    [InlineData(300f, 240f, 420f, 480f, TouchPhase.Ended, 0f)]     // one finger lifted: no pinch
    public void Two_fingers_zoom_about_their_midpoint_once(float aFrom, float aTo, float bFrom, float bTo, TouchPhase bPhase, float factor)
    {
        var rig = new Rig(mouse: false);
        var y = 400f;
        // The midpoint is that of the new finger positions. In the zooming rows it is x 360, the
        // middle of the screen, but y 400 lies off centre, so the camera has to move as well.
        var mid = new Vector2((aTo + bTo) / 2f, y);
        // Taken before the frame, because the zoom changes which map point lies under a pixel.
        var under = rig.WorldAt(mid);

        rig.Frame(0, p => p.Touches.AddRange([
            new Touch(0, new Vector2(aTo, y), new Vector2(aTo - aFrom, 0f), TouchPhase.Moved),
            new Touch(1, new Vector2(bTo, y), new Vector2(bTo - bFrom, 0f), bPhase)]));

        Assert.Equal(factor == 0f ? 6.4f : 6.4f * factor, rig.Camera.OrthographicSize, 4);
        // For the first row the point is at y -2.4; at the new 200 px a unit the camera must sit
        // at y -1.2 to keep it there. Without a zoom the camera must not move, even when both
        // fingers slide together.
        if (factor == 0f) Assert.Equal(Vector2.Zero, rig.Position);
        else Assert.Equal(under, rig.WorldAt(mid), new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void After_a_pinch_the_finger_left_on_the_map_pans_it()
    {
        var rig = new Rig(mouse: false);
        // The fingers go from 120 px to 240 px apart about the centre of the screen, which halves
        // the size to 3.2.
        rig.Frame(0, p => p.Touches.AddRange([new Touch(0, new Vector2(240f, 640f), new Vector2(-60f, 0f), TouchPhase.Moved), new Touch(1, new Vector2(480f, 640f), new Vector2(60f, 0f), TouchPhase.Moved)]));
        var before = rig.Position;
        // Worked out after the pinch, since the scale has changed: 1280 / 6.4 gives 200 px a unit,
        // so the 40 px below are 0.2 units.
        var ppu = 1280f / (2f * rig.Camera.OrthographicSize);

        // The finger that stays is the second one and sends no new Began, so panning must depend
        // neither on touch 0 nor on a fresh press.
        rig.Frame(0.1, p => p.Touches.Add(new Touch(1, new Vector2(520f, 640f), new Vector2(40f, 0f), TouchPhase.Moved)));

        Assert.Equal(before.X - 40f / ppu, rig.Position.X, 4);
    }

    [Fact]
    public void The_wheel_zooms_about_the_cursor_by_the_scroll_speed_once_even_with_the_controller_on()
    {
        var rig = new Rig();
        rig.Gestures.MouseScrollSpeed = 2f;
        // Switched on to show that the wheel acts once: a second zoom by the controller would take
        // the size on to 1.6 instead of 3.2.
        new MapGesturesController(rig.Gestures).InitializeAsync(CancellationToken.None).Done();
        var cursor = new Vector2(150f, 1000f);
        var under = rig.WorldAt(cursor);

        rig.Frame(0, p => (p.PointerPosition, p.ScrollDelta) = (cursor, 1f));
        Assert.Equal(3.2f, rig.Camera.OrthographicSize, 4);
        Assert.Equal(under, rig.WorldAt(cursor), new Vector2Comparer(1e-4f));

        // A turn the other way undoes the first exactly, from 3.2 back to 6.4.
        rig.Frame(0.1, p => (p.PointerPosition, p.ScrollDelta) = (cursor, -1f));
        Assert.Equal(6.4f, rig.Camera.OrthographicSize, 4);

        // Over a window the wheel is the window's.
        rig.Blocker.Blocks = true;
        rig.Frame(0.2, p => (p.PointerPosition, p.ScrollDelta) = (cursor, 1f));
        Assert.Equal(6.4f, rig.Camera.OrthographicSize, 4);
    }

    // Size, smallest size, bounds, screen: the size the end-of-frame step leaves.
    [Theory]
    [InlineData(200f, 1f, -1000f, 1000f, -150f, 150f, 149.999f)]  // bounds 300 high
    [InlineData(0.5f, 3.2f, -6f, 6f, -8.5f, 8.5f, 3.2f)]          // closer than allowed: the smallest size
    [InlineData(3.2f, 20f, -6f, 6f, -8.5f, 8.5f, 8.499f)]         // a smallest size past the bounds: the bounds win
    [InlineData(6.4f, 3.2f, -6f, 6f, -8.5f, 8.5f, 6.4f)]
    [InlineData(9f, 1f, -3f, 3f, -100f, 100f, 5.3323f)]            // narrow bounds limit by the width
    public void The_bounds_limit_the_size_after_the_smallest_size(float size, float min, float minX, float maxX, float minY, float maxY, float expected)
    {
        // The limit stays 0.001 inside the bounds. In the last row they are 6 wide, and at a
        // screen ratio of 720 / 1280 = 0.5625 the half height is 3 / 0.5625 = 5.3333, which leaves
        // 5.3323.
        Assert.Equal(expected, MapCameraMath.ClampSize(size, min, minX, maxX, minY, maxY, 720f, 1280f), 3);
    }

    // Camera centre and the centre the bounds ±6 × ±8.5 keep for a 7.2 × 12.8 view.
    [Theory]
    [InlineData(10f, 0f, 2.4f, 0f)]
    [InlineData(-10f, -10f, -2.4f, -2.1f)]
    [InlineData(1f, 1f, 1f, 1f)]
    public void The_bounds_keep_the_view_inside_the_map(float x, float y, float ex, float ey)
    {
        var rig = new Rig();
        rig.Camera.Transform.Position = new Vector3(x, y, -10f);

        // The centre may go as far as the bound less half the view: 6 - 3.6 = 2.4 sideways and 8.5
        // - 6.4 = 2.1 up or down.
        rig.Gestures.ClampToBounds();

        Assert.Equal(new Vector2(ex, ey), rig.Position, new Vector2Comparer(1e-4f));
        // The depth has to come through the clamp unchanged.
        Assert.Equal(-10f, rig.Camera.Transform.Position.Z);
    }

    [Fact]
    public void The_story_offset_lies_on_top_of_the_clamped_place()
    {
        var rig = new Rig();
        rig.Camera.Transform.Position = new Vector3(10f, 0f, 0f);
        var offset = rig.Camera.GetComponent<MapCamera>()!;

        // Set before the clamp, to show that the clamp leaves the offset out: x 10 is limited to
        // 2.4 and the offset then gives 3.4, past the limit.
        offset.Offset = new Vector2(1f, -0.5f);
        rig.Gestures.ClampToBounds();
        Assert.Equal(new Vector2(3.4f, -0.5f), rig.Position, new Vector2Comparer(1e-4f));

        // Clearing the offset moves the camera back at once, with no further clamp.
        offset.Offset = Vector2.Zero;
        Assert.Equal(new Vector2(2.4f, 0f), rig.Position, new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void While_a_story_script_plays_the_gestures_are_off()
    {
        var rig = new Rig();
        var story = new Story();
        using var controller = new MapGesturesController(rig.Gestures, story);
        // The controller has to be initialized before the story events can switch the gestures'
        // scene object off and on.
        controller.InitializeAsync(CancellationToken.None).Done();

        story.Start();
        Assert.False(rig.Gestures.SceneObject.ActiveSelf);
        story.Finish();
        Assert.True(rig.Gestures.SceneObject.ActiveSelf);
    }

    // Item position, look size, story offset: the camera's place and size after a look with no duration.
    [Theory]
    [InlineData(3.9f, -0.2f, 0.42f, 0f, 0f, 3.9f, -1.2f, 5.04f)]
    [InlineData(-2f, 4f, 0.5f, 0.5f, -1f, -1.5f, 2f, 6f)]
    public void A_look_at_stops_one_unit_below_the_item_at_twelve_times_the_size(float x, float y, float size, float ox, float oy, float cx, float cy, float cs)
    {
        var rig = new Rig();
        rig.Camera.GetComponent<MapCamera>()!.Offset = new Vector2(ox, oy);

        // With no duration the look must be complete on return. For the second row the item at
        // (-2, 4) gives (-2, 3), the offset (0.5, -1) makes it (-1.5, 2), and the size is 12 × 0.5
        // = 6.
        var look = MapLookAt.RunAsync(rig.Camera, new Vector3(x, y, 0f), size, 0f);

        Assert.True(look.IsCompleted);
        Assert.Equal(new Vector2(cx, cy), rig.Position, new Vector2Comparer(1e-4f));
        Assert.Equal(cs, rig.Camera.OrthographicSize, 4);
        // The camera is already there, so even a look with a duration completes at once and needs
        // no frames.
        Assert.True(MapLookAt.RunAsync(rig.Camera, new Vector3(x, y, 0f), size, 0.5f).IsCompleted);
    }

    [Fact]
    public void A_half_second_look_moves_in_thirty_one_steps()
    {
        using var frames = new ManualFrameDriver();
        var rig = new Rig();

        var look = MapLookAt.RunAsync(rig.Camera, new Vector3(3f, 2f, 0f), 0.4f, 0.5f);
        Assert.False(look.IsCompleted);

        // The call must still be pending when it returns; the driver then needs 30 frames to
        // finish it.
        Assert.Equal(30, frames.RunUntilComplete(look));
        // One unit below the item at (3, 2), with a size of 12 × 0.4 = 4.8.
        Assert.Equal(new Vector2(3f, 1f), rig.Position, new Vector2Comparer(1e-4f));
        Assert.Equal(4.8f, rig.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void The_saved_location_survives_a_restart_and_the_camera_returns_there()
    {
        using var log = new LogCapture();
        // The one object handed to every run and location model here, so what survives the restart
        // must come through it.
        var prefs = new FakePreferences();
        var run = new MapRun(prefs).Start();
        var pier = run.ItemId("pier_broken");
        new ActiveLocationModel(prefs).SetActiveLocation(pier, 0.42f);

        var restart = new MapRun(prefs).Start();
        // A new model reads the stored item and the presenter moves the new run's camera to it.
        new ActiveLocationRestorer(new ActiveLocationModel(prefs), restart.Presenter).InitializeAsync(CancellationToken.None).Done();

        Assert.True(new ActiveLocationModel(prefs).TryGetActiveLocation(out var id, out var size));
        Assert.Equal((pier, 0.42f), (id, size));
        // The saved size 0.42 follows the look-at rule: 12 × 0.42 = 5.04, with the camera one unit
        // below the item.
        Assert.Equal(new Vector2(3.9f, -1.2f), new Vector2(restart.Camera.Transform.Position.X, restart.Camera.Transform.Position.Y), new Vector2Comparer(1e-4f));
        Assert.Equal(5.04f, restart.Camera.OrthographicSize, 4);

        // A saved item the map no longer has leaves the camera where it is.
        new ActiveLocationModel(prefs).SetActiveLocation(Guid.Parse("6a0c2e4b-9d1f-4b3a-8e5c-7f1a2b3c4d5e"), 0.4f);
        var third = new MapRun(prefs).Start();
        new ActiveLocationRestorer(new ActiveLocationModel(prefs), third.Presenter).InitializeAsync(CancellationToken.None).Done();
        // No tolerance here, because a camera that was not moved must match exactly; the failed
        // lookup shows up as an error line in the log.
        Assert.Equal(new Vector2(0f, -0.9f), new Vector2(third.Camera.Transform.Position.X, third.Camera.Transform.Position.Y));
        Assert.Contains(log.Lines(LogLevel.Error), l => l == "Didn't find map item 6a0c2e4b-9d1f-4b3a-8e5c-7f1a2b3c4d5e");
    }

    /// <summary>
    /// Treats two points as equal within a distance, to absorb float rounding. Such points can
    /// differ in every bit, so the hash is one constant: equal values must have equal hashes.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
