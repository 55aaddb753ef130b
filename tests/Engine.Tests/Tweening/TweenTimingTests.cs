/*
 * Checks tween values at known moments by creating a tween on a private runner, stepping time by
 * hand and comparing what was written into a probe. The cases cover delays, relative and reversed
 * tweens, easing, looping, pausing, rotation, snapping, shakes, paths and the reduced update rate
 * of endless loops. Step lengths are mostly binary fractions such as 0.25, which add up without
 * rounding error and allow exact comparisons at the ends. A tween does nothing until the runner is
 * updated, so each test sets its starting values before the step that reads them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so neither the runner nor the
    /// probe carries state from one case to another.
    /// </summary>
    private readonly TweenRunner _runner = new();
    private readonly Probe _p = new();

    [Fact]
    public void Start_value_is_read_when_the_delay_is_over_not_at_creation()
    {
        var started = 0;
        var t = _runner.Float(_p, 10f, 1f).SetDelay(0.5f).OnStart(() => started++);
        _p.F = 99f; // nothing moves it during the delay
        _runner.Step(0.25f);
        Assert.Equal(99f, _p.F);
        _p.F = 2f; // where it stands when the delay ends
        _runner.Step(0.25f);
        Assert.Equal(1, started);
        Assert.Equal(2f, _p.F);
        // Half of the one-second tween from the value read at the end of the delay: 2 + (10 - 2) ×
        // 0.5 = 6. A start captured at creation would give 5.
        _runner.Step(0.5f);
        Assert.Equal(6f, _p.F, 4);
        _runner.Step(0.5f);
        Assert.Equal(10f, _p.F);
        Assert.False(t.IsActive); // auto-killed at its natural end
    }

    [Fact]
    public void Frame_time_beyond_the_delay_counts_towards_the_tween()
    {
        _runner.Float(_p, 4f, 1f).SetDelay(0.25f);
        // The delay uses 0.25 s of this step and the remaining 0.25 s moves the tween a quarter of
        // the way to 4. Dropping the remainder would leave the value at 0.
        _runner.Step(0.5f);
        Assert.Equal(1f, _p.F, 4);
    }

    [Fact]
    public void Relative_and_from_tweens_use_the_value_at_start()
    {
        _p.F = 3f;
        // Relative makes the end 3 + 2 = 5, so the halfway value is 4.
        _runner.Float(_p, 2f, 1f).SetRelative();
        _p.V = new Vector3(1, 1, 1);
        // A From tween runs from the given value back to the current one: 5 down to 1, passing 3
        // at half time.
        _runner.From(() => _p.V, v => _p.V = v, new Vector3(5, 5, 5), 1f).SetEase(Ease.Linear);
        _runner.Step(0.5f);
        Assert.Equal(4f, _p.F, 4);
        Assert.Equal(new Vector3(3, 3, 3), _p.V);
        _runner.Step(0.5f);
        Assert.Equal(5f, _p.F);
        Assert.Equal(new Vector3(1, 1, 1), _p.V);
    }

    [Fact]
    public void Colour_vector2_and_eased_tweens_interpolate_every_component()
    {
        _p.C = new Color(0, 0, 0, 0);
        _runner.To(() => _p.C, c => _p.C = c, new Color(1, 0.5f, 0, 1), 1f).SetEase(Ease.Linear);
        // InQuad squares the progress: 0.5 becomes 0.25, which takes (4, -4) to (1, -1).
        _runner.To(() => _p.V2, v => _p.V2 = v, new Vector2(4, -4), 1f).SetEase(Ease.InQuad);
        _runner.Step(0.5f);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), _p.C);
        Assert.Equal(new Vector2(1, -1), _p.V2);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_a_curve_is_sampled_over_its_own_span()
    {
        // No ease is set, so this shows the default: OutQuad at 0.5 is 1 - 0.5² = 0.75.
        _runner.To(() => _p.F, v => _p.F = v, 1f, 1f);
        var q = new Probe();
        // The curve's keys run from time 5 to 7, not 0 to 1. Half progress samples it at time 6,
        // and its last value of 0.5 is not stretched to 1.
        _runner.To(() => q.F, v => q.F = v, 10f, 1f).SetEase(AnimationCurve.Linear(5f, 0f, 7f, 0.5f));
        _runner.Step(0.5f);
        Assert.Equal(0.75f, _p.F, 4);
        Assert.Equal(2.5f, q.F, 4); // curve value 0.25 half way through its span
    }

    // Linear 0 -> 10 over 1 s in three passes.
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 3f, 10f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 3f, 10f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 2.5f, 25f)]
    [InlineData(LoopType.Incremental, 3f, 30f)]
    public void Loop_types_give_known_values(LoopType type, float time, float expected)
    {
        // Yoyo at 1.25 s is a quarter into the backward pass, hence 7.5. Incremental at 1.5 s has
        // banked one pass of 10 and adds half of the next, hence 15. At 3 s the final pass holds
        // its end value instead of wrapping.
        var t = _runner.Float(_p, 10f, 1f).SetLoops(3, type);
        // The times are multiples of 0.25, so the cast to a frame count loses nothing.
        _runner.Step(0.25f, (int)(time / 0.25f));
        Assert.Equal(expected, _p.F, 4);
        Assert.Equal(time < 3f, t.IsActive);
    }

    [Theory]
    [InlineData(2, 0f)] // an even number of yoyo passes ends back at the start
    [InlineData(3, 10f)]
    [InlineData(0, 10f)] // 0 counts as 1
    [InlineData(1, 10f)]
    public void Yoyo_pass_count_decides_where_it_ends(int loops, float end)
    {
        var completed = 0;
        _runner.Float(_p, 10f, 1f).SetLoops(loops, LoopType.Yoyo).OnComplete(() => completed++);
        // Ten seconds is far more than the longest case needs, so a completion raised again after
        // the end would show in the count.
        _runner.Step(0.5f, 20);
        Assert.Equal(end, _p.F);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var t = _runner.Float(_p, 10f, 1f).SetLoops(-1, LoopType.Yoyo);
        // 401 steps make 100.25 s. After 100 passes, an even number, the yoyo is moving forward
        // again and is a quarter of the way: 2.5.
        _runner.Step(0.25f, 401);
        Assert.True(t.IsPlaying);
        Assert.Equal(2.5f, _p.F, 3);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var scaled = new Probe();
        _runner.Float(scaled, 1f, 1f);
        _runner.Float(_p, 1f, 1f).SetUpdate(unscaled: true);
        _runner.Update(0f, 0.5f); // time scale 0
        Assert.Equal(0f, scaled.F);
        Assert.Equal(0.5f, _p.F);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_it()
    {
        var t = _runner.Float(_p, 1f, 1f);
        _runner.Step(0.25f);
        t.Pause();
        // A full second passes while paused, enough to finish the tween if paused time counted.
        _runner.Step(0.25f, 4);
        Assert.Equal(0.25f, _p.F);
        Assert.False(t.IsPlaying);
        t.Play();
        _runner.Step(0.25f);
        Assert.Equal(0.5f, _p.F);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 350f, 10f, 360f)] // the short way through 360
    [InlineData(RotateMode.Fast, 10f, 350f, 0f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 360f)]
    [InlineData(RotateMode.WorldAxisAdd, 30f, 90f, 75f)]
    [InlineData(RotateMode.LocalAxisAdd, 30f, 90f, 75f)]
    public void Rotation_modes_turn_euler_angles(RotateMode mode, float from, float to, float halfway)
    {
        // Fast takes the shorter turn: 350 to 10 is +20 and passes 360, while 10 to 350 is -20 and
        // passes 0. FastBeyond360 keeps the full 720, and the two add modes treat the 90 as an
        // amount: 30 + 45 = 75.
        _p.V = new Vector3(0, 0, from);
        _runner.Rotate(() => _p.V, v => _p.V = v, new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear);
        _runner.Step(0.5f);
        Assert.Equal(halfway, _p.V.Z, 3);
    }

    [Fact]
    public void Snapping_writes_whole_units()
    {
        _runner.To(() => _p.V2, v => _p.V2 = v, new Vector2(10, 3), 1f).SetEase(Ease.Linear).SetSnapping();
        // The raw value is (3.3, 0.99). Expecting (3, 1) shows rounding to the nearest unit;
        // truncation would give (3, 0).
        _runner.Step(0.33f);
        Assert.Equal(new Vector2(3, 1), _p.V2);
    }

    [Fact]
    public void Shake_moves_linearly_through_offsets_from_the_start_whatever_the_ease()
    {
        _p.V = new Vector3(5, 0, 0);
        var offsets = new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0) };
        var durations = new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f };
        // Offsets count from the starting x of 5, so the targets alternate between 4 and 6, and
        // the duration is the sum of the five parts. InExpo is set to show that it has no effect:
        // halfway through the first part the value is a linear 4.5.
        var t = _runner.ShakeWaypoints(() => _p.V, v => _p.V = v, offsets, durations).SetEase(Ease.InExpo);
        Assert.Equal(1.25f, t.Duration);
        _runner.Step(0.125f);
        Assert.Equal(4.5f, _p.V.X, 4);
        _runner.Step(0.125f);
        Assert.Equal(4f, _p.V.X, 4);
        _runner.Step(0.25f);
        Assert.Equal(6f, _p.V.X, 4);
        _runner.Step(0.25f, 3);
        Assert.Equal(4f, _p.V.X); // the last offset, exactly
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Path_passes_through_every_waypoint_at_constant_speed()
    {
        // Straight waypoints: the Catmull-Rom curve is the line itself, so progress equals distance.
        var points = new[] { new Vector2(1, 0), new Vector2(2, 0), new Vector2(4, 0) };
        // The path is 4 units long with uneven segments of 1, 1 and 2. Constant speed reaches x =
        // 1 at 0.25 s; giving each segment an equal share of the time would not.
        _runner.Path(() => _p.V2, v => _p.V2 = v, points, 1f, subdivisionsPerSegment: 2).SetEase(Ease.Linear);
        _runner.Step(0.25f);
        Assert.Equal(1f, _p.V2.X, 3);
        _runner.Step(0.25f);
        Assert.Equal(2f, _p.V2.X, 3);
        _runner.Step(0.5f);
        Assert.Equal(new Vector2(4, 0), _p.V2);
    }

    [Fact]
    public void Path_curves_through_a_bent_waypoint_and_skips_a_waypoint_at_the_start()
    {
        _p.V = new Vector3(0, 0, 0);
        // The first waypoint equals the current position, which would make a segment of zero
        // length if it were kept.
        var points = new[] { Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        var xs = new List<Vector3>();
        _runner.Path(() => _p.V, v => _p.V = v, points, 1f).SetEase(Ease.Linear).OnUpdate(() => xs.Add(_p.V));
        _runner.Step(0.05f, 20);
        Assert.Equal(new Vector3(2, 0, 0), _p.V);
        // Samples exist only at frame times, so the middle waypoint is matched within a small
        // distance and not exactly.
        Assert.Contains(xs, v => Vector3.Distance(v, new Vector3(1, 1, 0)) < 0.03f); // through the middle waypoint
        Assert.All(xs, v => Assert.InRange(v.Y, -0.001f, 1.2f));
        Assert.Equal(1f, xs[9].X, 1); // symmetric path: half the time, half the way
    }

    [Theory]
    [InlineData(1, 6, 7)]
    [InlineData(2, 3, 4)]
    public void Endless_loops_move_on_ambient_steps_only_while_finite_tweens_move_every_frame(int everySteps, int fewest, int most)
    {
        // Both probes run 0 to 100 over one second, and twelve frames cover only 0.2 s, so the
        // endless tween does not wrap and can be compared with the finite one.
        var spin = new Probe();
        var move = new Probe();
        var looped = _runner.Float(spin, 100f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        // The one-step case leaves the setting alone and so tests the default rate.
        if (everySteps > 1) looped.SetAmbientSteps(everySteps);
        _runner.Float(move, 100f, 1f).SetEase(Ease.Linear);
        const float frame = 1f / 60f;
        var time = 0.001; // just past a step, as a clock is
        var spins = new List<float>();
        var moves = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            time += frame;
            // The last two arguments give the runner absolute times besides the frame lengths. In
            // 0.2 s there are about six steps of 1/30 s, or three when using every second step;
            // the first frame adds one more value, giving 7 and 4 at most.
            _runner.Update(frame, frame, time, time);
            spins.Add(spin.F);
            moves.Add(move.F);
        }
        Assert.Equal(12, moves.Distinct().Count());
        // The first frame shows at once, then one new value each 1/30 s (or each n-th step): the true value then,
        // else the last one held.
        Assert.InRange(spins.Distinct().Count(), fewest, most);
        Assert.Equal(moves[0], spins[0], 3);
        for (var i = 1; i < spins.Count; i++)
            Assert.True(MathF.Abs(spins[i] - moves[i]) < 1e-3f || spins[i] == spins[i - 1], $"frame {i}: {spins[i]} against {moves[i]}");
    }
}
