/*
 * Plays the special item views and the AroundRotator swap in simulated time, and checks how their
 * settings file is loaded or refused. View and Butterfly build the objects through their
 * factories; a test then usually starts an EffectScene, calls an async method of the view and
 * steps until its task ends. Many expected times and names are read from Authored, so they move
 * with the settings file, while others are fixed in the test. Values that a view reads at its
 * start are set before StartUp. The settings tests need no scene: they parse altered text and read
 * the outcome from LogSink.
 */
using System.Numerics;
using Bubbles.Actions.Playback;
using Bubbles.Items;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Tests.Fixtures;
using Bubbles.Tests.Toolkit.Effects;
using Engine.Animation;
using Engine.Container;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid.Views;

/// <summary>The special item views as the shipped templates build them, played frame by frame.</summary>
public class SpecialItemViewsTests : GridTestBase
{
    /// <summary>
    /// Static and so shared by the tests of this class: a test adjusts the view it has built, not
    /// these settings.
    /// </summary>
    private static readonly BubbleGameSettings Shipped = BubbleGameSettingsLoader.LoadDefault();
    /// <summary>
    /// The ! only quiets the compiler. If Shipped were null, the tests would fail with a null
    /// reference where they first use a member of it.
    /// </summary>
    private static SpecialItemViewSettings Authored => SpecialItemViewSettings.Shipped!;
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each case gets
    /// its own container, built in the constructor before a factory uses it.
    /// </summary>
    private readonly DiContainer _container = new();

    public SpecialItemViewsTests() => _container.Build();

    public override void Dispose()
    {
        // Released before the base class tears down its own fixtures.
        _container.Dispose();
        base.Dispose();
    }

    private BubbleView View(GridItemType type) => new BubbleView.Factory(Shipped, _container).Create(type, null);

    // ---- rocket ----

    [Fact]
    public void A_rocket_reports_each_cell_before_crossing_it_and_destroys_itself_at_the_end_of_its_flight()
    {
        using var scene = new EffectScene();
        var view = View(RocketTopRight);
        var rocket = view.GetComponent<RocketView>()!;
        // Over the three cells of the path below, 0.9 s gives 0.3 s a cell, hence the reports
        // expected at 0.3 and 0.6 s after the first.
        rocket.FlyDuration = 0.9f;
        scene.StartUp();
        var reached = new List<(Vector2Int Cell, double At)>();
        var start = scene.Time;
        // Subscribed before FlyAsync, since the first cell may already be reported within that
        // call.
        rocket.CoordinateReached += c => reached.Add((c, scene.Time - start));
        var from = rocket.TranslateTransform!.Position;

        var flight = rocket.FlyAsync([new Vector2Int(3, 5), new Vector2Int(3, 4), new Vector2Int(4, 3)], CancellationToken.None);
        var travelled = 0f;
        while (!flight.IsCompleted)
        {
            scene.Step();
            // The rocket destroys itself at the end of the flight, so its position is read only
            // while it exists. What remains is the distance at the last frame before the end.
            if (SceneObject.Exists(rocket)) travelled = Vector3.Distance(from, rocket.TranslateTransform.Position);
        }

        Assert.Equal([new Vector2Int(3, 5), new Vector2Int(3, 4), new Vector2Int(4, 3)], reached.Select(r => r.Cell));
        // Later times are measured from the first report and not from the call, because the flight
        // may begin up to a frame late.
        var first = reached[0].At;
        Assert.InRange(first, 0.0, EffectScene.Frame);
        Assert.InRange(reached[1].At - first, 0.3 - EffectScene.Frame, 0.3 + EffectScene.Frame);
        Assert.InRange(reached[2].At - first, 0.6 - EffectScene.Frame, 0.6 + EffectScene.Frame);
        Assert.InRange(scene.Time - start - first, 0.9 - EffectScene.Frame, 0.9 + EffectScene.Frame);
        // The last reading may be one frame short. A frame of 1/16 s at 0.3 s a cell covers about
        // 0.21, and 3 - 0.21 = 2.79 still lies above 2.75.
        Assert.InRange(travelled, 2.75f, 3.001f);
        Assert.False(SceneObject.Exists(view.SceneObject));
        // Along its direction: up and to the right, 60 degrees.
        var direction = rocket.TranslateTransform.Parent!.Up;
        // The cosine of 60 degrees is 0.5 and the sine is about 0.866.
        Assert.Equal(0.5f, direction.X, 3);
        Assert.Equal(MathF.Sqrt(3f) / 2f, direction.Y, 3);
    }

    [Fact]
    public void A_rocket_without_a_path_goes_at_once_and_a_cancelled_flight_stays_where_it_stopped()
    {
        using var scene = new EffectScene();
        var idle = View(RocketLeft).GetComponent<RocketView>()!;
        var flying = View(RocketRight).GetComponent<RocketView>()!;
        scene.StartUp();

        // No step is run before the checks, so with an empty path the rocket has to be destroyed
        // within FlyAsync itself.
        var none = idle.FlyAsync(Array.Empty<Vector2Int>(), CancellationToken.None);
        Assert.True(none.IsCompletedSuccessfully);
        Assert.True(idle.IsDestroyed);

        using var cts = new CancellationTokenSource();
        var flight = flying.FlyAsync([new Vector2Int(1, 0), new Vector2Int(2, 0)], cts.Token);
        scene.Seconds(0.25);
        cts.Cancel();
        scene.RunUntilEnded(flight);
        Assert.True(flight.IsCanceled);
        // Unlike a finished flight, a cancelled one does not destroy the rocket, so whoever
        // cancels still has the object to deal with.
        Assert.False(flying.IsDestroyed);
        var stopped = flying.TranslateTransform!.LocalPosition;
        // A further second shows that the movement itself has stopped and not just the task.
        scene.Seconds(1);
        Assert.Equal(stopped, flying.TranslateTransform.LocalPosition);
    }

    [Fact]
    public void A_rocket_launch_lifts_it_lights_its_fire_and_ends_at_the_launch_clips_event()
    {
        using var scene = new EffectScene();
        var view = View(RocketLeft);
        var rocket = view.GetComponent<RocketView>()!;
        scene.StartUp();

        var launch = rocket.ExplodeAsync(CancellationToken.None);
        var took = scene.RunUntilEnded(launch);

        // The time comes from the settings, so retiming the clip does not break the test. Single
        // also demands that the launch clip carries exactly one event with this name.
        var eventAt = Authored.Clip(Authored.Rocket.LaunchClip).Events.Single(e => e.StringParameter == Authored.Rocket.ExplodedEvent).Time;
        Assert.InRange(took, eventAt - EffectScene.Frame, eventAt + 2 * EffectScene.Frame);
        Assert.True(rocket.FireSortingGroup!.Enabled);
        Assert.Equal("Effects", rocket.FireSortingGroup.SortingLayerName);
        Assert.Equal("Effects", rocket.Renderer!.SortingLayerName);
        Assert.Equal("Effects", view.GetComponent<SortingGroup>()!.SortingLayerName);
        Assert.Empty(scene.Warnings);
    }

    // ---- poison ----

    [Fact]
    public void The_poison_pop_waits_for_the_disappear_clips_event_and_an_early_commit_does_nothing()
    {
        using var scene = new EffectScene();
        var poison = View(Poisoned).GetComponentInChildren<PoisonView>()!;
        // Set before StartUp, so the poison counts as already present when the view starts and
        // needs no spit first.
        poison.IsExistFromStart = true;
        scene.StartUp();
        // No pop is waiting yet. If this commit were remembered, the pop below would end at once
        // instead of at the clip's event.
        poison.CommitDisappear();

        var pop = poison.AnimatePopAsync();
        var took = scene.RunUntilEnded(pop);

        // The clip calls CommitDisappear directly, so the event is found by its function name and
        // not by a string parameter as for the rocket.
        var commitAt = poison.DisappearClip!.Events.Single(e => e.FunctionName == nameof(PoisonView.CommitDisappear)).Time;
        Assert.InRange(took, commitAt - EffectScene.Frame, commitAt + EffectScene.Frame);
        Assert.True(pop.IsCompletedSuccessfully);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_disappear_clip_without_its_event_ends_the_poison_pop_after_its_length_and_a_margin_with_an_error()
    {
        using var scene = new EffectScene();
        var poison = View(Poisoned).GetComponentInChildren<PoisonView>()!;
        poison.IsExistFromStart = true;
        // This clip has no events, so nothing calls CommitDisappear and only the time limit can
        // end the pop.
        poison.DisappearClip = new AnimationClip("Silent", 0.5f);
        scene.StartUp();

        var took = scene.RunUntilEnded(poison.AnimatePopAsync());

        // The limit is the clip's length plus the margin: the message gives 1.5 for a clip of 0.5
        // s, so the margin is 1 s.
        Assert.InRange(took, 0.5 + PoisonView.CompletionLimitMarginSeconds, 0.5 + PoisonView.CompletionLimitMarginSeconds + 2 * EffectScene.Frame);
        Assert.Contains("PoisonView: the animation event did not come, the wait ends by its limit wait=\"CommitDisappear\", limit=\"1.5\"", Assert.Single(scene.Errors));
    }

    [Fact]
    public void Poison_on_the_grid_from_the_start_is_simply_there_and_new_poison_is_spat_on_before_it_shows()
    {
        using var scene = new EffectScene();
        var old = View(Poisoned);
        old.GetComponentInChildren<PoisonView>()!.IsExistFromStart = true;
        var fresh = View(Poisoned);
        var poison = fresh.GetComponentInChildren<PoisonView>()!;
        fresh.Transform.Position = new Vector3(2f, 3f, 0f);
        scene.StartUp();
        scene.Step();

        // The argument true includes inactive objects, so null means that the spit view is gone
        // and not merely switched off.
        Assert.Null(old.GetComponentInChildren<PoisonSpitAnimatorView>(true));
        Assert.True(old.GetComponentInChildren<PoisonView>()!.PoisonBase!.ActiveSelf);
        Assert.False(poison.PoisonBase!.ActiveSelf);

        var spit = poison.PoisonSpitAnimatorView!;
        // The start point is a world position: the spit appears at (-2, -5) although its bubble
        // stands at (2, 3).
        var appear = poison.AppearAsync(new Vector3(-2f, -5f, 0f));
        Assert.True(spit.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(-2f, -5f, 0f), spit.Transform.Position);
        // The animator needs a step before its current state can be read as Spit.
        scene.Step();
        Assert.True(spit.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Spit"));
        var took = scene.RunUntilEnded(appear);

        Assert.InRange(took, PoisonSpitAnimatorView.SpitSeconds - EffectScene.Frame, PoisonSpitAnimatorView.SpitSeconds + EffectScene.Frame);
        Assert.True(spit.IsDestroyed);
        Assert.Same(poison.AppearClip, poison.Animation!.CurrentClip);
        // AppearAsync ends with the spit, when the appear clip has only just begun. The clip's
        // whole length has to run before the base can be expected at full opacity.
        scene.Seconds(poison.AppearClip!.Length);
        Assert.True(poison.PoisonBase.ActiveSelf);
        Assert.Equal(1f, poison.PoisonBase.GetComponent<SpriteRenderer>()!.Color.A);
    }

    // ---- frost potion ----

    [Fact]
    public void A_frost_potion_throws_its_bottle_turning_towards_the_target_and_bursts_there()
    {
        using var scene = new EffectScene();
        var view = View(FrostPotion);
        var potion = view.GetComponent<FrostPotionView>()!;
        var target = new SceneObject("character").Transform;
        target.Position = new Vector3(3f, -4f, 0f);
        scene.StartUp();
        var s = Authored.FrostPotion;

        var thrown = potion.ThrowAsync(target, CancellationToken.None);
        // Kept in a local because the object is checked again after its destruction. It is
        // detached within the call, so it no longer moves with the potion.
        var throwObject = potion.ThrowObject!;
        Assert.Null(throwObject.Transform.Parent);
        // One frame past the throw the bottle has landed, while the wait after the throw is still
        // running.
        scene.Seconds(s.ThrowDuration + EffectScene.Frame);
        Assert.Equal(target.Position, throwObject.Transform.Position);
        // The direction (3, -4) lies at about -53.1 degrees. Taking off 90 turns the bottle's up
        // axis along it, and adding 360 matches the 0 to 360 reading: about 216.9.
        var expected = MathF.Atan2(-4f, 3f) * 57.29578f - 90f + 360f;
        Assert.Equal(expected, potion.BottleTransform!.EulerAngles.Z, 0.5f);
        // The thrown object has left this hierarchy, so the sprite found here is the potion's own,
        // now faded out.
        Assert.Equal(0f, view.GetComponentInChildren<SpriteRenderer>()!.Color.A);
        // RunUntilEnded counts only from this call, so the time already stepped above is added
        // back.
        var took = scene.RunUntilEnded(thrown) + s.ThrowDuration + EffectScene.Frame;

        Assert.InRange(took, s.ThrowDuration + s.WaitAfterThrowDelaySec, s.ThrowDuration + s.WaitAfterThrowDelaySec + 3 * EffectScene.Frame);
        // ThrowAsync may end before the burst does, so the explosion clip gets its full length and
        // two frames before the object must be gone.
        scene.Seconds(Authored.Clip(s.ExplosionClip).Length + 2 * EffectScene.Frame);
        Assert.True(throwObject.IsDestroyed);
        Assert.Empty(scene.Errors);
    }

    // ---- butterfly ----

    private ButterflyView Butterfly(GridItemType type = BlueButterfly, ShootColorModel? color = null)
    {
        // The colour model matters for ThreeButterfly, whose template follows the model's colour;
        // the other tests do with an empty one.
        var factory = new ButterflyView.Factory(
            new ShootEffectPrefabProvider(color ?? new ShootColorModel(), ButterflyShotTemplates.CreateConfig(Authored)), _container);
        var parent = new SceneObject("grid").Transform;
        return factory.Create(type, new Vector3(1f, 2f, 0f), parent);
    }

    [Fact]
    public void A_butterfly_is_made_under_its_parent_from_its_types_shot_template_and_starts_small()
    {
        var view = Butterfly();
        Assert.Equal("grid", view.Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(1f, 2f, 0f), view.Transform.Position);
        Assert.Equal(Authored.Butterfly.FlyAroundScale, view.Transform.LocalScale.X, 4);

        // The type names no colour of its own, so Green in the model leads to the template
        // Butterfly_Green.
        var three = Butterfly(ThreeButterfly, new ShootColorModel { Color = Green });
        Assert.Equal("Butterfly_Green", three.SceneObject.Name);
        // A type without a template is both logged and thrown, with two different messages.
        var none = Assert.Throws<NotSupportedException>(() => Butterfly(Blue));
        Assert.Equal("No supported effect, itemType=\"Blue\"", none.Message);
        Assert.Contains(LogSink.Entries, e => e.Message == "No effect prefab setup, itemType=\"Blue\"");
    }

    /// <summary>
    /// The duration is the minimum plus the straight distance times the ratio, cut at the maximum.
    /// From (3, 4) to (0, 0) is 5, so 0.35 + 5 * 0.07 = 0.7; a distance of 20 gives 1.75, which is
    /// cut to 0.9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0.35f)]
    [InlineData(3, 4, 0, 0, 0.35f + 5 * 0.07f)]
    [InlineData(0, 20, 0, 0, 0.9f)]
    public void A_butterflys_flight_grows_with_the_distance_up_to_its_limit(int tx, int ty, int x, int y, float expected)
    {
        var view = Butterfly();
        view.MinFlyToTargetDuration = 0.35f;
        view.FlyToTargetDurationRatioPerCell = 0.07f;
        view.MaxFlyToTargetDuration = 0.9f;
        Assert.Equal(expected, view.GetFlightDuration(new Vector2Int(tx, ty), new Vector2Int(x, y)), 4);
    }

    [Fact]
    public void A_butterfly_faces_its_target_and_never_draws_the_far_edge_of_its_flutter_radius()
    {
        // A draw is a hundredth of the radius: with radius 2, 99 gives 1.98 and -100 gives -2. The
        // upper bound 100 is exclusive, so +2 itself cannot come up.
        var random = UseScriptedRandom().Ints(99, -100);
        var butterfly = Butterfly();
        butterfly.FlyAroundRadius = 2f;
        Assert.Equal(1.98f, butterfly.NextRandomPositionInFlightRadius(), 4);
        Assert.Equal(-2f, butterfly.NextRandomPositionInFlightRadius(), 4);
        Assert.Equal(["Next(-100,100)", "Next(-100,100)"], random.Draws);

        var t = butterfly.Transform;
        // Facing is the sign of the X scale: negative towards the left. A target straight at the
        // butterfly has no side and counts as right.
        butterfly.LookToTarget(t.LocalPosition - Vector3.UnitX);
        Assert.True(t.LocalScale.X < 0f);
        butterfly.LookToTarget(t.LocalPosition);
        Assert.True(t.LocalScale.X > 0f);
    }

    [Fact]
    public void A_butterfly_flutters_until_told_to_go_then_flies_to_its_cell_growing_back_to_its_size()
    {
        using var scene = new EffectScene();
        // Scripted draws make the flutter path the same on every run.
        UseScriptedRandom().Ints(50, -50, -20, 30, 10, 10, 10, 10, 10, 10);
        var butterfly = Butterfly();
        // The factory shrinks the butterfly by FlyAroundScale, so dividing by it gives the full
        // size that the flight has to restore.
        var original = butterfly.Transform.LocalScale / butterfly.FlyAroundScale;
        scene.StartUp();
        var blow = butterfly.BlowAsync();
        scene.RunUntilEnded(blow);
        Assert.True(blow.IsCompletedSuccessfully);

        using var cts = new CancellationTokenSource();
        var around = butterfly.FlyAroundAsync(cts.Token);
        var start = butterfly.Transform.LocalPosition;
        scene.Seconds(butterfly.FlyAroundDuration * 1.5);
        var offset = butterfly.Transform.LocalPosition - start;
        Assert.InRange(MathF.Abs(offset.X), 0f, butterfly.FlyAroundRadius);
        // The flutter runs until its token is cancelled, so a cancelled task is its regular end
        // here.
        cts.Cancel();
        scene.RunUntilEnded(around);
        Assert.True(around.IsCanceled);

        var toCell = butterfly.FlyToTargetAsync(CancellationToken.None, new Vector2Int(2, 1), new Vector2Int(0, 0));
        scene.RunUntilEnded(toCell);
        // The butterfly lands one unit lower in Z than the cell's own position, so the bare cell
        // position would be off by 1.
        var cell = BubblesUtils.LocalPositionFromGridCoordinates(2, 1) + new Vector3(0f, 0f, -1f);
        Assert.True(Vector3.Distance(cell, butterfly.Transform.LocalPosition) < 1e-4f);
        // Growing back may outlast the flight, so its full duration is stepped before the size is
        // compared.
        scene.Seconds(butterfly.RestoreScaleDuration);
        Assert.Equal(original.Y, butterfly.Transform.LocalScale.Y, 4);
        // The sign of X holds the side the butterfly faces, so only its magnitude is compared.
        Assert.Equal(original.X, MathF.Abs(butterfly.Transform.LocalScale.X), 4);
    }

    [Fact]
    public void Restoring_a_butterflys_size_from_a_zero_width_restores_it_mirrored()
    {
        using var scene = new EffectScene();
        var butterfly = Butterfly();
        scene.StartUp();
        // Zero has no sign to keep, and the restore treats it as facing left, while LookToTarget
        // treats a zero offset as facing right.
        butterfly.Transform.LocalScale = butterfly.Transform.LocalScale with { X = 0f };
        var restore = butterfly.RestoreLocalScaleAsync(CancellationToken.None);
        scene.RunUntilEnded(restore);
        Assert.True(butterfly.Transform.LocalScale.X < 0f);
    }

    // ---- cannon ----

    [Fact]
    public void A_cannon_shot_runs_through_its_authored_clip_events_in_order()
    {
        using var scene = new EffectScene();
        var view = View(Cannon);
        var cannon = view.GetComponent<CannonView>()!;
        scene.StartUp();
        // Switched on first, so that finding it off after the shot shows that PrepareShootAsync
        // cleared it.
        cannon.SetRopeActive(true);
        var at = new Dictionary<string, double>();
        var start = scene.Time;
        // ExecuteSynchronously notes the time on the thread that completes the task, in that very
        // frame; a later continuation could read a scene time that has moved on. The lambda
        // captures the variable start and not its value, so times noted after start is set again
        // count from the new start.
        void Note(Task t, string what) => t.ContinueWith(_ => at[what] = scene.Time - start, TaskContinuationOptions.ExecuteSynchronously);

        var prepare = cannon.PrepareShootAsync();
        Note(prepare, "shot");
        scene.RunUntilEnded(prepare);
        Assert.False(cannon.Animator!.GetBool("RopeActive"));

        cannon.ShowProjectile();
        // The bullet needs its rotation time and one more frame to reach full size and an upright
        // angle.
        scene.Seconds(CannonView.RotationDuration + EffectScene.Frame);
        Assert.Equal(Vector3.One, cannon.BulletScaleTransform!.LocalScale);
        Assert.Equal(0f, cannon.BulletRotateTransform!.LocalEulerAngles.Z, 0.01f);

        // Restarts the clock for the notes that follow; the time of the shot is already stored.
        start = scene.Time;
        // Two ends are watched: the returned task ends at the event with index 0 of
        // BulletDisappear, and ProjectileDisappeared at the one with index 1.
        var disappearing = cannon.PlayProjectileDisappearingAsync();
        Note(disappearing, "disappearing");
        Note(cannon.ProjectileDisappeared!.Task, "disappeared");
        scene.RunUntilEnded(cannon.ProjectileDisappeared.Task);
        var gone = cannon.AnimateDisappearAsync();
        Note(gone, "gone");
        scene.RunUntilEnded(gone);

        // Each at its clip's event, a frame or two after the trigger that enters the clip's state.
        var bullet = Authored.Clip("BulletDisappear").Events;
        Assert.InRange(at["shot"], 0.6, 0.6 + 2 * EffectScene.Frame);
        Assert.InRange(at["disappearing"], bullet[0].Time, bullet[0].Time + 2 * EffectScene.Frame);
        Assert.InRange(at["disappeared"], bullet[1].Time, bullet[1].Time + 2 * EffectScene.Frame);
        Assert.InRange(at["gone"], bullet[0].Time + 0.45, bullet[0].Time + 0.45 + 3 * EffectScene.Frame);
        Assert.True(cannon.Animator.GetCurrentAnimatorStateInfo(0).IsName("Gone"));
        Assert.Empty(scene.Errors);
        Assert.Empty(scene.Warnings);
    }

    [Fact]
    public void A_cannon_whose_clips_lack_their_events_ends_each_wait_after_the_entered_state_and_a_margin_with_an_error()
    {
        using var scene = new EffectScene();
        var cannon = View(Cannon).GetComponent<CannonView>()!;
        // The triggers are declared, but only Shoot has a transition. Shooting enters a state of
        // 0.5 s, so its limit is 0.5 + 1 = 1.5 s; Disappear enters none, which leaves the bare
        // margin of 1 s.
        var silent = new AnimatorController("Silent").AddTrigger("Shoot").AddTrigger("Disappear").AddTrigger("Appear_Bullet").AddTrigger("Disappear_Bullet").AddBool("RopeActive");
        silent.BaseLayer.AddState("Idle", 1f, loop: true).AddTransition("Shoot").WhenTrigger("Shoot");
        silent.BaseLayer.AddState("Shoot", 0.5f);
        cannon.Animator!.Controller = silent;
        scene.StartUp();

        var shot = cannon.PrepareShootAsync();
        var took = scene.RunUntilEnded(shot);
        var gone = scene.RunUntilEnded(cannon.AnimateDisappearAsync());

        Assert.InRange(took, 0.5 + CannonView.CompletionLimitMarginSeconds, 0.5 + CannonView.CompletionLimitMarginSeconds + 2 * EffectScene.Frame);
        Assert.InRange(gone, CannonView.CompletionLimitMarginSeconds, CannonView.CompletionLimitMarginSeconds + 2 * EffectScene.Frame);
        // Collection demands exactly two errors in this order, one for each wait.
        Assert.Collection(scene.Errors,
            e => Assert.Contains("wait=\"CannonShootAnimationFinished\", limit=\"1.5\"", e),
            e => Assert.Contains("wait=\"CannonDisappeared\", limit=\"1\"", e));
    }

    // ---- egg ----

    [Fact]
    public void An_egg_appears_when_enabled_and_its_pop_ends_when_it_has_hatched_or_is_gone()
    {
        using var scene = new EffectScene();
        var view = View(Egg);
        var egg = view.GetComponent<EggBubbleView>()!;
        // Checked before StartUp: the effect starts as soon as the egg is enabled and does not
        // wait for the first frame.
        Assert.True(egg.AppearEffect!.IsPlaying);
        scene.StartUp();

        var pop = egg.PopAsync();
        var took = scene.RunUntilEnded(pop);
        // The crack and hatch clips play one after the other, so the pop lasts the sum of their
        // lengths.
        var hatch = Authored.Clip(Authored.Egg.CrackClip).Length + Authored.Clip(Authored.Egg.HatchClip).Length;
        Assert.InRange(took, hatch - EffectScene.Frame, hatch + 3 * EffectScene.Frame);
        // The hatched egg's sprite object is inactive, so it is found only by including inactive
        // objects.
        Assert.False(view.GetComponentsInChildren<SpriteRenderer>(true).Single().SceneObject.ActiveSelf);

        var other = View(Egg).GetComponent<EggBubbleView>()!;
        scene.Step();
        var interrupted = other.PopAsync();
        scene.Step();
        // Destroyed in the middle of its pop, the egg must still complete the task, or whoever
        // awaits it would hang.
        SceneObject.Destroy(other.SceneObject);
        scene.RunUntilEnded(interrupted);
        Assert.True(interrupted.IsCompletedSuccessfully);
    }

    // ---- shooter swap ----

    [Theory]
    [InlineData(0f, -1f, 0f, 1f, -1f, 0f)]
    [InlineData(0f, 1f, 0.7071f, 0.7071f, 0.7071f, 0.7071f)]
    public void The_swap_turns_counter_clockwise_unless_the_clockwise_way_is_tiny_and_lands_on_the_target(
        float targetX, float targetY, float thirdX, float thirdY, float twoThirdsX, float twoThirdsY)
    {
        using var scene = new EffectScene();
        var t = new SceneObject("shot").Transform;
        t.Position = new Vector3(1f, 0f, 0.5f);
        var positions = new List<Vector3>();
        // Counter-clockwise from (1, 0) to (0, -1) is 270 degrees, so a third is 90 at (0, 1) and
        // two thirds are 180 at (-1, 0). To (0, 1) it is only 90 degrees, and the path stays where
        // X and Y are not negative.
        var turn = new AroundRotator().RotateRoutine(t, new Vector2(targetX, targetY), Vector2.Zero, 0.75f);
        while (!turn.IsCompleted)
        {
            // Recorded before the step, so index 0 is the starting point, index 4 lies 0.25 s in
            // and index 8 lies 0.5 s in.
            positions.Add(t.Position);
            scene.Step();
        }

        // Frames of 1/16 s: the third and the two thirds of 0.75 s fall on frames 4 and 8.
        if (targetY < 0f)
        {
            Assert.Equal(thirdX, positions[4].X, 3);
            Assert.Equal(thirdY, positions[4].Y, 3);
            Assert.Equal(twoThirdsX, positions[8].X, 3);
            Assert.Equal(twoThirdsY, positions[8].Y, 3);
        }
        else
        {
            // The small tolerance absorbs rounding at both ends of the arc, where one coordinate
            // is zero.
            Assert.All(positions, p => Assert.True(p.X >= -1e-4f && p.Y >= -1e-4f));
        }
        // The target has only X and Y; the Z of 0.5 from the start must survive the turn.
        Assert.Equal(new Vector3(targetX, targetY, 0.5f), t.Position);
        // Without a transform there is nothing to turn, and the task is already complete on
        // return.
        Assert.True(new AroundRotator().RotateRoutine(null, Vector2.One, Vector2.Zero, 1f).IsCompletedSuccessfully);
    }

    // ---- authored data ----

    [Fact]
    public void The_special_item_settings_load_from_the_shipped_file_and_a_broken_file_leaves_the_views_out()
    {
        Assert.NotNull(SpecialItemViewSettings.Shipped);
        Assert.Contains(Authored.Controller(Authored.Cannon.Controller).Parameters, p => p.Name == "RopeActive" && p.Type == AnimatorParameterType.Bool);
        Assert.Equal(Authored.Rocket.ExplodedEvent, Authored.Clip(Authored.Rocket.LaunchClip).Events.Single().StringParameter);

        // Valid JSON that lacks required sections is reported in the log and gives null; it does
        // not throw.
        Assert.Null(SpecialItemViewSettings.Parse("{ \"clips\": [] }", "t.json"));
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith("SpecialItemViewSettings: broken settings, special views are left out path=\"t.json\""));
        // Editing the real file keeps the rest of it valid, so the unknown clip is the one
        // problem. Replace needs this exact spacing: if it matched nothing, the text would parse
        // and the null check would fail.
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SpecialItemViewSettings.RelativePath))
            .Replace("\"launchClip\": \"RocketLaunch\"", "\"launchClip\": \"Missing\"");
        Assert.Null(SpecialItemViewSettings.Parse(json, "t.json"));
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("problem=\"rocket names an unknown clip=\"Missing\"\""));
    }

    // A hostile or careless edit of the shipped file: each is refused whole with a message naming the place.
    [Theory]
    [InlineData("clips", "null", "broken settings", "$.clips")]
    [InlineData("rocket", "null", "broken settings", "$.rocket")]
    [InlineData("clone.changes", "null", "broken settings", "$.clone.changes")]
    [InlineData("controllers[0].layers", "null", "broken settings", "$.controllers[0].layers")]
    [InlineData("clips[+]", "null", "invalid settings", "clips holds a null entry")]
    [InlineData("controllers[0].layers[+]", "null", "invalid settings", "layers holds a null entry")]
    [InlineData("frostPotion.rotationCurve[+]", "null", "invalid settings", "frostPotion.rotationCurve holds a null entry")]
    [InlineData("frostPotion.rotationCurve[0]", "[0]", "invalid settings", "frostPotion.rotationCurve[0] must be [time, value]")]
    [InlineData("rocket.flyDuration", "1e30", "invalid settings", "rocket.flyDuration must be 0 to 60")]
    [InlineData("butterfly.flyAroundRadius", "1e30", "invalid settings", "butterfly.flyAroundRadius must be 0 to 50")]
    [InlineData("frostPotion.throwHeight", "-1e30", "invalid settings", "frostPotion.throwHeight must be -50 to 50")]
    public void A_null_section_or_an_extreme_number_is_refused_with_its_place(string path, string value, string kind, string problem)
    {
        // The options let the file contain comments and trailing commas, which the default parser
        // refuses. ToJsonString later writes neither.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SpecialItemViewSettings.RelativePath)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // Dots lead into objects, [n] picks an array element and a final [+] appends. For
        // "controllers[0].layers[+]" the loop steps to controllers[0], and the value is then
        // appended to its layers.
        var parts = path.Split('.');
        var parent = root;
        for (var i = 0; i < parts.Length - 1; i++) parent = Step(parent, parts[i]);
        var last = parts[^1];
        // JsonNode represents a JSON null as a null reference, so assigning it writes null and
        // does not remove the property.
        var node = value == "null" ? null : System.Text.Json.Nodes.JsonNode.Parse(value);
        // Tested before the plain index, because "[+]" also ends in a bracket and its plus sign
        // would fail in int.Parse. The range ..^3 cuts off those three characters.
        if (last.EndsWith("[+]")) parent[last[..^3]]!.AsArray().Add(node);
        else if (last.EndsWith(']')) parent[last[..last.IndexOf('[')]]![int.Parse(last[(last.IndexOf('[') + 1)..^1])] = node;
        else parent[last] = node;

        Assert.Null(SpecialItemViewSettings.Parse(root.ToJsonString(), "t.json"));

        // One refused file must give exactly one error. "Broken" goes with a null section and
        // names a JSON path such as $.clips; "invalid" goes with content that can be read but
        // breaks a rule.
        var error = Assert.Single(LogSink.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
        Assert.StartsWith($"SpecialItemViewSettings: {kind}, special views are left out path=\"t.json\"", error.Message);
        Assert.Contains(problem, error.Message);

        // Goes one level down: "controllers[0]" is split into the name controllers and the index
        // 0, while a part without a bracket is a plain property.
        static System.Text.Json.Nodes.JsonNode Step(System.Text.Json.Nodes.JsonNode node, string part) =>
            part.EndsWith(']') ? node[part[..part.IndexOf('[')]]![int.Parse(part[(part.IndexOf('[') + 1)..^1])]! : node[part]!;
    }
}
