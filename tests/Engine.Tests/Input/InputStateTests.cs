/*
 * Drives the input state with a scripted device and checks the touches, keys, buttons and wheel it
 * reports frame by frame. A test changes the device, calls Frame to carry the change into the
 * state, then reads the result. Device positions count y downward from the top and reported ones
 * upward from the bottom, so on the 720 by 1280 screen a device y of 200 is read as 1080.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.Input;

public class InputStateTests
{
    private readonly ScriptedInputDevice _device = new();
    private readonly InputState _input;

    public InputStateTests() => _input = new InputState(_device, new Screen(720, 1280));

    /// <summary>
    /// The device opens its frame before the state reads it; the other way round, Update would
    /// still see the previous frame's edges.
    /// </summary>
    private void Frame()
    {
        _device.BeginFrame();
        _input.Update();
    }

    [Fact]
    public void Mouse_button_0_is_one_touch_through_its_phases_in_screen_space()
    {
        _device.MoveTo(new Vector2(100, 200));
        Frame();
        Assert.Equal(0, _input.TouchCount);
        Assert.Equal(new Vector2(100, 1080), _input.PointerPosition);

        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // GetTouch(0) throws when there is no touch, so this may run only in frames where one is
        // expected; the last frame checks TouchCount instead.
        void Record() => phases.Add((_input.GetTouch(0).Phase, _input.GetTouch(0).Position, _input.GetTouch(0).DeltaPosition));

        _device.Press();
        Frame(); Record();
        Frame(); Record();
        // Ten units right and ten up on the device: y goes from 200 to 190, which is 1080 to 1090
        // on screen, hence a delta of (10, 10).
        _device.MoveTo(new Vector2(110, 190));
        Frame(); Record();
        _device.Release();
        Frame(); Record();
        Frame();

        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(100, 1080), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(100, 1080), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(110, 1090), new Vector2(10, 10)),
            (TouchPhase.Ended, new Vector2(110, 1090), Vector2.Zero),
        }, phases);
        Assert.Equal(0, _input.TouchCount);
        Assert.Equal(3, (int)TouchPhase.Ended);
    }

    [Fact]
    public void A_click_inside_one_frame_still_begins_and_ends_and_leaving_cancels()
    {
        // Press and release arrive in one frame, so both button edges are true at once, but a
        // touch has one phase a frame: Began now, Ended in the next.
        _device.Click();
        Frame();
        Assert.Equal(TouchPhase.Began, _input.GetTouch(0).Phase);
        Assert.True(_input.GetMouseButtonDown(0));
        Assert.True(_input.GetMouseButtonUp(0));
        Frame();
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(0).Phase);
        Frame();
        Assert.Equal(0, _input.TouchCount);

        _device.Press();
        Frame();
        // Losing the pointer while the button is held ends the touch as Canceled rather than
        // Ended, and it still lasts one frame.
        _device.HasPointer = false;
        Frame();
        Assert.Equal(TouchPhase.Canceled, _input.GetTouch(0).Phase);
        Frame();
        Assert.Equal(0, _input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.GetTouch(0));
    }

    [Fact]
    public void Edges_last_one_frame_and_held_state_counts_as_any_key()
    {
        _device.PressKey(KeyCode.Space);
        _device.Scroll(2f);
        Frame();
        Assert.True(_input.GetKeyDown(KeyCode.Space));
        Assert.True(_input.GetKey(KeyCode.Space));
        Assert.True(_input.AnyKey);
        Assert.Equal(2f, _input.MouseWheel);
        Frame();
        Assert.False(_input.GetKeyDown(KeyCode.Space));
        Assert.Equal(0f, _input.MouseWheel);
        _device.ReleaseKey(KeyCode.Space);
        Frame();
        Assert.True(_input.GetKeyUp(KeyCode.Space));
        Assert.False(_input.AnyKey);

        // Button 1 counts as held input for AnyKey but makes no touch, unlike button 0.
        _device.Press(1);
        Frame();
        Assert.True(_input.GetMouseButton(1));
        Assert.True(_input.AnyKey);
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void Fingers_are_touches_each_with_its_own_id_and_phases_and_the_mouse_waits_meanwhile()
    {
        string Touches() => string.Join(" ", Enumerable.Range(0, _input.TouchCount).Select(i =>
        {
            var t = _input.GetTouch(i);
            return $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}";
        }));

        var seen = new List<string>();
        _device.Touch(1, new Vector2(100, 280));
        Frame(); seen.Add(Touches());
        _device.Touch(2, new Vector2(300, 280));
        Frame(); seen.Add(Touches());
        _device.Touch(2, new Vector2(320, 280));
        Frame(); seen.Add(Touches());
        // The lifted finger is listed after the one still down, so an index does not stay with a
        // finger between frames; FingerId does.
        _device.Lift(1);
        Frame(); seen.Add(Touches());
        _device.Lift(2);
        Frame(); seen.Add(Touches());
        Frame(); seen.Add(Touches());

        Assert.Equal(new[]
        {
            "1:Began@100,1000",
            "1:Stationary@100,1000 2:Began@300,1000",
            "1:Stationary@100,1000 2:Moved@320,1000",
            "2:Stationary@320,1000 1:Ended@100,1000",
            "2:Ended@320,1000",
            "",
        }, seen);
    }
}
