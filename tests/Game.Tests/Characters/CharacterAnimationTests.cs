/*
 * Checks animated characters on a hand-driven frame loop, where time passes only when a test calls
 * Step or RunUntilComplete. The constructor puts a fresh world and the default tween runner on
 * that loop, and Dispose takes them off again; xUnit does both around each test case. The first
 * tests play animations on the skeleton component, the next go through the character views and the
 * message proxy. The last two render every frame into a draw list and count how often the picture
 * changes, so they guard redraw cost as well as movement.
 */
using System.Numerics;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Shooter;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Tests.Characters;

/// <summary>The characters' skeleton layer on fake frames: releases, returns to idle, events and time scales.</summary>
public sealed class CharacterAnimationTests : IDisposable
{
    private readonly ManualFrameDriver _frames = new();
    private readonly World _world;
    private readonly IDisposable _tweens;

    public CharacterAnimationTests()
    {
        _world = new World(_frames.Loop);
        World.Current = _world;
        // The default tween runner is shared by the whole process, so tweens left by earlier code
        // are dropped before it is attached to this test's loop.
        Engine.Tweening.TweenRunner.Default.Clear();
        _tweens = Engine.Tweening.TweenRunner.Default.Attach(_frames.Loop);
    }

    public void Dispose()
    {
        // The tween runner is detached while the frame loop still exists; the loop goes last
        // because both the runner and the world hang on it.
        _tweens.Dispose();
        Engine.Tweening.TweenRunner.Default.Clear();
        World.Current = null;
        _world.Dispose();
        _frames.Dispose();
    }

    /// <summary>
    /// The new object stays in the current world, which is why the resting test can ignore the
    /// return value and still find the character in the loaded scenes. Callers step a frame before
    /// they play or measure anything.
    /// </summary>
    private static SkeletonAnimatedCharacter Dore()
    {
        var root = CharacterTemplates.Dore.Instantiate();
        return root.GetComponent<SkeletonAnimatedCharacter>()!;
    }

    [Fact]
    public void A_newer_one_shot_animation_releases_the_older_caller_at_once_and_idle_comes_only_after_the_newer()
    {
        var dore = Dore();
        _frames.Step();
        var sad = dore.PlayAnimationAsync(CharacterAnimations.Sad);
        // These 30 frames, the one after Happy starts and the 60 below make 91, about 1.52 s at 60
        // frames a second: past the end of Sad. Happy has then had 61 frames, about 1.02 s, and is
        // still running.
        _frames.Step(30);
        var happy = dore.PlayAnimationAsync(CharacterAnimations.Happy);
        _frames.Step();
        Assert.True(sad.IsCompleted);
        Assert.Equal(CharacterAnimations.Happy, dore.CurrentAnimationName);

        // Past the end of the sad one (1.4 s from its start), the happy one (1.2 s) still plays.
        _frames.Step(60);
        Assert.Equal(CharacterAnimations.Happy, dore.CurrentAnimationName);
        _frames.RunUntilComplete(happy);
        _frames.Step();
        Assert.Equal(CharacterAnimations.Idle, dore.CurrentAnimationName);
    }

    /// <summary>
    /// A custom speed of -1 means none is asked for, so the animation keeps its normal speed of 1;
    /// 2 is applied as given.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 2f)]
    public void Waiting_for_an_event_runs_at_the_custom_speed_until_it_and_restores_the_speed(float custom, float speed)
    {
        var dore = Dore();
        _frames.Step();
        var state = dore.Skeleton.AnimationState;
        var wave = dore.PlayAnimationAsync(CharacterAnimations.Throw, CharacterAnimations.ReleaseEvent, custom);
        _frames.Step();
        Assert.Equal(speed, state.TimeScale);
        var frames = _frames.RunUntilComplete(wave);

        // Frames times delta is the time that passed; multiplied by the speed it is the position
        // within the animation. At double speed half the frames reach the same event. The 0.05 s
        // of slack is three frames at speed 1 and one and a half at speed 2.
        Assert.InRange(frames * ManualFrameDriver.DefaultDelta * speed, CharacterAnimations.ThrowReleaseTime - 0.05f, CharacterAnimations.ThrowReleaseTime + 0.05f);
        Assert.Equal(1f, state.TimeScale);
        // The event ends the wait but not the animation: Throw plays on at normal speed, and idle
        // follows only when it is over.
        Assert.Equal(CharacterAnimations.Throw, dore.CurrentAnimationName);
        _frames.Step(60);
        Assert.Equal(CharacterAnimations.Idle, dore.CurrentAnimationName);
    }

    [Fact]
    public void An_event_the_animation_never_raises_ends_the_wait_when_the_character_is_idle_again()
    {
        var dore = Dore();
        _frames.Step();
        var wait = dore.PlayAnimationAsync(CharacterAnimations.Happy, "NoSuchEvent", -1f);
        // The cap of 200 frames is over 3 s, well beyond Happy's 1.2 s, so a wait that is never
        // released cannot run on unnoticed.
        _frames.RunUntilComplete(wait, maxFrames: 200);
        Assert.Equal(CharacterAnimations.Idle, dore.CurrentAnimationName);
    }

    [Fact]
    public void A_frozen_Dore_loops_his_frozen_idle_and_thaws_back_to_idle()
    {
        var view = CharacterTemplates.Dore.Instantiate().GetComponent<DoreCharacterView>()!;
        _frames.Step();
        _frames.RunUntilComplete(view.FrostAsync(CancellationToken.None));
        // More than 3 s pass after the frost has completed, to show that the frozen idle holds
        // instead of giving way to the normal one.
        _frames.Step(200);
        Assert.Equal(CharacterAnimations.FreezeIdle, view.Character.CurrentAnimationName);
        Assert.True(view.IsFrozen);

        _frames.RunUntilComplete(view.DefrostAsync());
        // No extra frame is stepped here: idle must already be showing when the defrost task
        // completes.
        Assert.Equal(CharacterAnimations.Idle, view.Character.CurrentAnimationName);
        Assert.False(view.IsFrozen);
    }

    [Fact]
    public void Zez_meter_rises_happily_falls_sadly_on_a_broken_streak_and_quietly_after_a_throw()
    {
        var view = CharacterTemplates.Zez.Instantiate().GetComponent<ZezCharacterView>()!;
        _frames.Step();
        string? Step(float progress)
        {
            // The animation is read one frame after the request, because the reaction may be over
            // once the task completes. The 120 frames afterwards let the character settle before
            // the next call.
            var task = view.SetProgressAsync(progress);
            _frames.Step();
            var shown = view.Character.CurrentAnimationName;
            _frames.RunUntilComplete(task);
            _frames.Step(120);
            return shown;
        }

        // The calls build on each other, since the meter keeps its value and the reaction depends
        // on the change from the previous one.
        Assert.Equal(CharacterAnimations.Happy, Step(0.5f));
        Assert.Equal(0.5f, view.Meter.Fill, 3);
        Assert.Equal(CharacterAnimations.Sad, Step(0f));
        Assert.Equal(CharacterAnimations.Happy, Step(1f));
        // The same target of 0 gave Sad from a half-full meter. From a full one the drop is the
        // throw being spent, so the character stays idle.
        Assert.Equal(CharacterAnimations.Idle, Step(0f));
        Assert.Equal(0f, view.Meter.Fill, 3);
        // A rise of 0.0005 is too small to count as progress and must not set off Happy.
        Assert.Equal(CharacterAnimations.Idle, Step(0.0005f));
    }

    [Fact]
    public void The_aiming_character_aims_throws_without_holding_the_shot_and_ignores_aiming_after_the_level_finished()
    {
        var view = AimingCharacterView.Create(null, Vector3.Zero);
        var dispatcher = new MessageDispatcher(_frames.Clock);
        var proxy = new AimingCharacterBubblesEventsProxy(view, dispatcher);
        proxy.Initialize();
        _frames.Step();

        // Messages act at once: the animation is checked right after each send, with no frame
        // stepped between.
        dispatcher.SendMessage(ShooterMessages.Aiming);
        Assert.Equal(CharacterAnimations.Aim, view.CurrentAnimationName);
        // The task is already complete when it is returned, so a caller awaiting it does not delay
        // the shot while the Shoot animation plays.
        Assert.True(view.ShootAsync().IsCompleted);
        Assert.Equal(CharacterAnimations.Shoot, view.CurrentAnimationName);
        _frames.Step(40);
        Assert.Equal(CharacterAnimations.LookUp, view.CurrentAnimationName);
        dispatcher.SendMessage(ShooterMessages.Aiming);
        Assert.Equal(CharacterAnimations.Aim, view.CurrentAnimationName);
        dispatcher.SendMessage(ShooterMessages.AimingFinished);
        Assert.Equal(CharacterAnimations.Idle, view.CurrentAnimationName);

        dispatcher.SendMessage(LevelMessages.LevelFinished);
        // Aiming after the end of the level must leave the character idle. WinAsync, called on the
        // view directly, still plays and comes back to idle.
        dispatcher.SendMessage(ShooterMessages.Aiming);
        Assert.Equal(CharacterAnimations.Idle, view.CurrentAnimationName);
        var win = view.WinAsync();
        _frames.RunUntilComplete(win);
        Assert.Equal(CharacterAnimations.Idle, view.CurrentAnimationName);
        proxy.Dispose();
    }
    [Fact]
    public void A_resting_character_draws_a_new_picture_a_few_times_a_second_and_still_breathes()
    {
        // 100 canvas pixels a world unit: the character is 100 pixels tall, as in a level.
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        // The orthographic size is half the visible height, so 1280 pixels cover 12.8 units, which
        // gives the 100 pixels a unit.
        camera.OrthographicSize = 6.4f;
        Dore();
        var canvas = new Vector2(720f, 1280f);
        var collector = new Engine.Rendering.RenderCollector();
        var changes = new Engine.Rendering.DrawListChanges();
        var output = new Engine.Rendering.DrawList();
        var changed = 0;
        float smallest = float.MaxValue, largest = 0f;
        _frames.Step();
        for (var i = 0; i < 240; i++)
        {
            _frames.Step();
            output.Clear();
            collector.Collect(_world.LoadedScenes, output, canvas);
            // Update must run on the first frame too, to record the picture later ones are
            // compared with, so it stands before the i > 0 test. That first picture is not counted
            // as a change.
            if (!changes.Update(output, canvas).IsEmpty && i > 0) changed++;
            // The body is the widest circle.
            var body = 0f;
            foreach (var c in output.Commands)
                if (c.Kind == Engine.Rendering.DrawKind.Circle) body = MathF.Max(body, c.Size.X);
            smallest = MathF.Min(smallest, body);
            largest = MathF.Max(largest, body);
        }
        // Four seconds at 30 ambient steps a second would be 120 new pictures.
        Assert.InRange(changed, 8, 40);
        // The body's radius swells and shrinks by about a pixel, as unstepped breathing does.
        Assert.InRange(largest - smallest, 0.8f, 1.5f);
    }
    [Theory]
    // A lift moves the whole character: it is shown in whole-pixel steps, so the body is drawn again about once a
    // pixel of its rise and fall, not at every frame or half pixel, and rises as high as before.
    [InlineData(CharacterAnimations.LookUp, 54, 4f, 5f, 12)]
    [InlineData(CharacterAnimations.Shoot, 27, 7f, 8f, 17)]
    public void A_lift_raises_the_whole_character_as_high_in_whole_pixel_steps(string animation, int frames, float low, float high, int maxBodyMoves)
    {
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        camera.OrthographicSize = 6.4f;
        var view = AimingCharacterView.Create(null, Vector3.Zero);
        _frames.Step();
        view.Character.SetAnimation(animation, loop: false);
        var canvas = new Vector2(720f, 1280f);
        var collector = new Engine.Rendering.RenderCollector();
        var changes = new Engine.Rendering.DrawListChanges();
        var output = new Engine.Rendering.DrawList();
        var changed = 0;
        var bodyMoves = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        // Null until a frame has been measured, so the first position is not counted as a move.
        float? last = null;
        for (var i = 0; i < frames; i++)
        {
            _frames.Step();
            output.Clear();
            collector.Collect(_world.LoadedScenes, output, canvas);
            if (!changes.Update(output, canvas).IsEmpty && i > 0) changed++;
            // The body is the widest circle; its centre rises and comes down.
            Engine.Rendering.DrawCommand body = default;
            // The default command has size 0, so the first circle found replaces it. If no circle
            // were drawn, the rise would stay 0 and fail the range below.
            foreach (var c in output.Commands)
                if (c.Kind == Engine.Rendering.DrawKind.Circle && c.Size.X > body.Size.X) body = c;
            lowest = MathF.Min(lowest, body.Position.Y);
            highest = MathF.Max(highest, body.Position.Y);
            // Exact comparison of floats works here because a body held on the same whole pixel
            // yields the same value again.
            if (last != null && last != body.Position.Y) bodyMoves++;
            last = body.Position.Y;
        }
        Assert.InRange(highest - lowest, low, high);
        // Going up and down 4 to 5 pixels one at a time takes about 8 to 10 moves, within 12; 7 to
        // 8 pixels take 14 to 16, within 17. Half-pixel steps would roughly double that and fail.
        Assert.InRange(bodyMoves, 4, maxBodyMoves);
        // Each move of the body changes the picture, so there are at least as many changes as
        // moves; other parts may add more, up to one a frame.
        Assert.InRange(changed, bodyMoves, frames);
    }
}
