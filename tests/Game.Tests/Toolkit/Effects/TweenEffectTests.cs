/*
 * Checks the tween-driven effects that act on one target: moves, relative moves, shakes, rotations
 * and sprite fades. EffectScene empties the shared TweenRunner.Default and attaches it to its
 * frame loop, so tweens advance only as a test steps frames, and ActiveCount shows whether a play
 * left one behind. Most tests set up an effect, call StartUp, play it and compare the target with
 * a position worked out from the time. The rest cover loops, ways of stopping, refused plays and
 * plays that fail.
 */
using System.Numerics;
using Bubbles.Toolkit.Effects.Tweening;
using Bubbles.Toolkit.Effects.Tweening.Fade;
using Bubbles.Toolkit.Effects.Tweening.Shake;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Tests.Toolkit.Effects;

public sealed class TweenEffectTests
{
    private static readonly Vector3 From = new(0, 0, 0);
    private static readonly Vector3 To = new(4, 0, 0);

    /// <summary>
    /// Sets no duration or ease. The tests count on a play of 1 s at even speed, so x is 4 times
    /// the seconds played. Rewinding is on unless a test turns it off.
    /// </summary>
    private static MoveEffect Move(EffectScene scene, float delay = 0f, bool rewind = true)
    {
        var target = new SceneObject("target");
        var move = scene.Add<MoveEffect>();
        move.SetTarget(target.Transform);
        move.From = From;
        move.To = To;
        move.RewindOnComplete = rewind;
        move.AuthoredStartDelaySeconds = delay;
        return move;
    }

    [Fact]
    public void A_move_with_the_defaults_goes_from_From_to_To_and_ends_back_at_From()
    {
        using var scene = new EffectScene();
        var move = Move(scene);
        // Stands the target away from both ends, so the check right after PlayAsync proves that
        // the play itself puts it at From.
        move.Target!.LocalPosition = new Vector3(9, 9, 9);
        scene.StartUp();
        var seen = new List<float>();
        using var _ = scene.Frames.Register(FramePhase.LateUpdate, __ => seen.Add(move.Target!.LocalPosition.X));

        var play = move.PlayAsync(CancellationToken.None);
        Assert.Equal(From, move.Target!.LocalPosition); // placed at once
        var took = scene.RunUntilEnded(play);

        Assert.Equal("done", TaskState.Of(play));
        Assert.Equal(1, took, 1e-3);
        Assert.Contains(seen, x => x > 1.9f && x < 2.1f);
        // The last position seen before the end is at 15/16 s, x = 3.75. On the frame after that
        // the target is already back at 0 when LateUpdate looks.
        Assert.InRange(seen.Max(), 3.7f, 4f); // the end frame rewinds before anyone looks
        Assert.Equal(From, move.Target.LocalPosition);
        Assert.False(move.IsPlaying);
    }

    /// <summary>
    /// The count is used only when the effect is looped, and a looped count of 0 or 1 gives a
    /// single pass of 1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1.0)]
    [InlineData(true, 0, 1.0)]
    [InlineData(true, 1, 1.0)]
    [InlineData(true, 3, 3.0)]
    [InlineData(false, 3, 1.0)]
    public void A_looped_effect_plays_its_count_of_passes_and_an_unlooped_one_a_single_pass(bool looped, int loops, double seconds)
    {
        using var scene = new EffectScene();
        var move = Move(scene);
        move.IsLooped = looped;
        move.LoopsCount = loops;
        scene.StartUp();

        Assert.Equal(seconds, scene.RunUntilEnded(move.PlayAsync(CancellationToken.None)), 1e-3);
    }

    [Fact]
    public void An_endless_loop_only_ends_by_Complete_which_leaves_the_target_where_it_stood()
    {
        using var scene = new EffectScene();
        var move = Move(scene, rewind: false);
        move.IsLooped = true;
        move.LoopsCount = -1;
        move.LoopingType = LoopType.Restart;
        scene.StartUp();

        var play = move.PlayAsync(CancellationToken.None);
        // Ten whole passes and a quarter of the next. Restart begins each pass at From again, so x
        // is 4 * 0.25 = 1.
        scene.Seconds(10.25);
        Assert.Equal("running", TaskState.Of(play));
        var stood = move.Target!.LocalPosition;
        // An endless loop has no end position to jump to, so Complete leaves the target in place.
        // It also ends the task at once, without a frame.
        move.Complete();

        Assert.Equal("done", TaskState.Of(play));
        Assert.Equal(stood, move.Target.LocalPosition);
        Assert.InRange(stood.X, 0.9f, 1.1f);
        Assert.False(move.IsPlaying);
    }

    [Fact]
    public void A_move_by_played_three_times_starts_each_play_where_the_last_ended()
    {
        using var scene = new EffectScene();
        var move = scene.Add<MoveByEffect>();
        move.SetTarget(new SceneObject("target").Transform);
        move.To = new Vector3(1, 0, 0);
        move.SetDurationInSeconds(0.25f);
        scene.StartUp();

        for (var i = 0; i < 3; i++) scene.RunUntilEnded(move.PlayAsync(CancellationToken.None));

        Assert.Equal(new Vector3(3, 0, 0), move.Target!.LocalPosition);
        // To is a step, not a place: each play adds 1 to x, and From follows the target to where
        // the last play ended.
        Assert.Equal(new Vector3(3, 0, 0), move.From);
    }

    // How a play is stopped: the play's outcome, where the target ends, whether the end step ran.
    [Theory]
    [InlineData("token", "cancelled", true, false)]
    [InlineData("token", "cancelled", false, false)]
    [InlineData("Cancel", "done", true, true)]
    [InlineData("Cancel", "done", false, false)]
    [InlineData("Complete", "done", true, true)]
    [InlineData("Complete", "done", false, false)]
    public void Stopping_a_move_midway(string stop, string outcome, bool rewind, bool endsAtFrom)
    {
        using var scene = new EffectScene();
        var move = Move(scene, rewind: rewind);
        scene.StartUp();
        using var cts = new CancellationTokenSource();
        var play = move.PlayAsync(cts.Token);
        scene.Seconds(0.5);
        // Taken before the stop, so the comparison below also shows that the target does not move
        // in the frame stepped afterwards.
        var stood = move.Target!.LocalPosition;

        switch (stop)
        {
            case "token": cts.Cancel(); break;
            case "Cancel": move.Cancel(); break;
            default: move.Complete(); break;
        }
        Assert.Equal(stop != "token", play.IsCompleted); // the token is noticed at the next update
        scene.Step();

        Assert.Equal(outcome, TaskState.Of(play));
        Assert.False(move.IsPlaying);
        // A token never runs the end step, so the target stays put even with rewinding on. Cancel
        // and Complete both rewind when asked to. Without rewinding, Complete jumps to To and
        // Cancel stays where it was.
        var expected = endsAtFrom ? From : stop == "Complete" ? To : stood;
        Assert.Equal(expected, move.Target.LocalPosition);
        // However the play was stopped, its tween must be gone from the shared runner.
        Assert.Equal(0, TweenRunner.Default.ActiveCount);
    }

    [Fact]
    public void A_token_cancelled_in_the_start_delay_ends_the_play_when_the_delay_is_over()
    {
        using var scene = new EffectScene();
        var move = Move(scene, delay: 0.5f);
        scene.StartUp();
        using var cts = new CancellationTokenSource();

        var play = move.PlayAsync(cts.Token);
        scene.Seconds(0.125);
        cts.Cancel();
        // The delay does not watch the token. Cancelled at 0.125 s, the play still sits out the
        // other 0.375 s. The tolerance of 0.07 is a little over one frame.
        var took = scene.RunUntilEnded(play);

        Assert.Equal("cancelled", TaskState.Of(play));
        Assert.Equal(0.375, took, 0.07);
        Assert.Equal(From, move.Target!.LocalPosition);
    }

    [Fact]
    public void A_second_play_while_playing_is_refused_with_the_error()
    {
        using var scene = new EffectScene();
        var move = Move(scene);
        scene.StartUp();
        var first = move.PlayAsync(CancellationToken.None);

        // The refused play gets a finished task, not a failed one, and the first play still takes
        // its full 1 s.
        Assert.Equal("done", TaskState.Of(move.PlayAsync(CancellationToken.None)));
        Assert.Contains("Tween effect is playing now! You must complete it before starting new.", scene.Errors);
        Assert.Equal(1, scene.RunUntilEnded(first), 1e-3);
    }

    /// <summary>
    /// The type is the least that is expected: the test also accepts a type derived from it.
    /// </summary>
    public static TheoryData<string, Type> FailedPlays => new()
    {
        { "token already cancelled", typeof(TaskCanceledException) },
        { "no target", typeof(InvalidOperationException) },
        { "unknown ease type", typeof(ArgumentOutOfRangeException) },
        { "shake of duration 0", typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(FailedPlays))]
    public void A_failed_play_leaves_no_tween_and_the_effect_free_to_play_again(string failure, Type error)
    {
        using var scene = new EffectScene();
        var target = new SceneObject("target");
        BaseTweenEffect effect;
        if (failure == "shake of duration 0")
        {
            var shake = scene.Add<PositionShakeTweenEffect>();
            shake.Target = target.Transform;
            shake.Frequency = 2;
            shake.SetDurationInSeconds(0f);
            effect = shake;
        }
        else
        {
            var move = Move(scene);
            if (failure == "no target") move.SetTarget(null);
            // A value outside the cases the effect handles, so the play fails while it sets up its
            // tween.
            if (failure == "unknown ease type") move.EaseType = (BaseTweenEffect.EaseTypes)7;
            effect = move;
        }
        scene.StartUp();

        // The token is cancelled from the start in one case only. In the others it can never be
        // cancelled, so the failure must come from the set-up.
        var play = effect.PlayAsync(new CancellationToken(failure == "token already cancelled"));

        Assert.True(play.IsCompleted);
        // A cancelled task has no Exception to read, so its type is filled in by hand. A failed
        // one wraps its error in an AggregateException, hence InnerException.
        var thrown = play.IsCanceled ? typeof(TaskCanceledException) : play.Exception!.InnerException!.GetType();
        Assert.True(error.IsAssignableFrom(thrown), $"thrown=\"{thrown.Name}\"");
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, TweenRunner.Default.ActiveCount);
        if (effect is MoveEffect m && m.Target != null) Assert.Equal(From, m.Target.LocalPosition);
        // Only this case can be played again as it stands, since the other faults are in the
        // effect's own settings.
        if (failure == "token already cancelled") Assert.Equal("done", TaskState.Of(scene.PlayToEnd(effect)));
    }

    [Fact]
    public void A_shake_visits_alternating_offsets_ends_on_the_last_waypoint_and_lasts_one_segment_more()
    {
        using var scene = new EffectScene();
        var target = new SceneObject("target");
        target.Transform.LocalPosition = new Vector3(10, 0, 0);
        var shake = scene.Add<PositionShakeTweenEffect>();
        shake.Target = target.Transform;
        // Four shakes in 1 s make segments of 0.25 s. The play runs one segment more, five in all,
        // which gives the 1.25 s below.
        shake.Frequency = 4;
        shake.AmplitudeAxis = new Vector3(1, 0, 0);
        shake.Slope = AnimationCurve.Constant(0f, 1f, 1f);
        shake.SetDurationInSeconds(1f);
        scene.StartUp();
        var samples = new List<float>();
        // Registered after StartUp, so the first sample is the first frame of the play. Taking off
        // the starting 10 leaves the bare offset.
        using var _ = scene.Frames.Register(FramePhase.LateUpdate, __ => samples.Add(target.Transform.LocalPosition.X - 10f));

        var took = scene.RunUntilEnded(shake.PlayAsync(CancellationToken.None));

        Assert.Equal(1.25, took, 0.07);
        // The offsets go -1, 1, -1, 1, -1. The shake does not return to its starting place but
        // stays on the fifth waypoint.
        Assert.Equal(-1f, target.Transform.LocalPosition.X - 10f, 4);
        // Each segment is 4 frames; its last frame sits on the waypoint.
        var waypoints = new[] { samples[3], samples[7], samples[11], samples[15] };
        Assert.Equal(new[] { -1, 1, -1, 1 }, waypoints.Select(w => Math.Sign(w)));
        Assert.All(waypoints, w => Assert.InRange(Math.Abs(w), 0.9f, 1.1f));
    }

    [Fact]
    public void A_uniform_shake_moves_every_axis_by_the_first_amplitude()
    {
        using var scene = new EffectScene();
        var target = new SceneObject("target");
        var shake = scene.Add<PositionShakeTweenEffect>();
        shake.Target = target.Transform;
        shake.Frequency = 1;
        shake.IsUniform = true;
        shake.AmplitudeAxis = new Vector3(2, 5, 9);
        shake.SetDurationInSeconds(0.5f);
        scene.StartUp();

        scene.RunUntilEnded(shake.PlayAsync(CancellationToken.None));

        // With a frequency of 1 there are two waypoints, first minus and then plus, so the shake
        // ends on the plus side. The 5 and 9 are ignored.
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalPosition);
    }

    /// <summary>
    /// Fast takes the short way round: 270 degrees is a turn of -90, and a quarter of it is -22.5.
    /// FastBeyond360 turns the full 720, so a quarter of it is 180.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 270f, -22.5f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 180f)]
    public void A_rotation_turns_by_its_mode(RotateMode mode, float toZ, float quarterZ)
    {
        using var scene = new EffectScene();
        var target = new SceneObject("target");
        var rotation = scene.Add<RotationEffect>();
        rotation.SetTarget(target.Transform);
        rotation.To = new Vector3(0, 0, toZ);
        rotation.RotationMode = mode;
        rotation.RewindOnComplete = false;
        scene.StartUp();

        var play = rotation.PlayAsync(CancellationToken.None);
        scene.Seconds(0.25);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, quarterZ * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. A value near 1 means the rotations match.
        Assert.True(Math.Abs(Quaternion.Dot(expected, target.Transform.LocalRotation)) > 0.999f);
        scene.RunUntilEnded(play);
    }

    [Fact]
    public void A_sprite_fade_changes_only_the_alpha_and_rewinds_it()
    {
        using var scene = new EffectScene();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        var fade = scene.Add<SpriteFadeEffect>();
        fade.Target = sprite;
        fade.AlphaFrom = 1f;
        fade.AlphaTo = 0f;
        scene.StartUp();

        var play = fade.PlayAsync(CancellationToken.None);
        scene.Seconds(0.5);
        // Alpha is rounded to two places because it comes from the tween, while the other channels
        // must match exactly.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), sprite.Color with { A = MathF.Round(sprite.Color.A, 2) });
        scene.RunUntilEnded(play);
        // The rewind goes to AlphaFrom, 1, and not to the 0.3 the sprite had before the play.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), sprite.Color);
    }

    [Fact]
    public void Missing_targets_are_reported_at_start_up()
    {
        using var scene = new EffectScene();
        scene.Add<MoveEffect>();
        scene.Add<SpriteFadeEffect>();
        scene.Add<PositionShakeTweenEffect>();
        scene.StartUp();

        // No effect is played here: the errors come from the first frame alone, in the order the
        // components were added.
        Assert.Equal(new[] { "Invalid target on Tween Effect", "Invalid target on SpriteFadeEffect", "Invalid target on Tween Effect" }, scene.Errors);
    }
}
