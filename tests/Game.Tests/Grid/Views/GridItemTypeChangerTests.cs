/*
 * Drives the views that turn a grid item into another type and checks what they show, when their
 * task ends and in which state. Most tests build scene objects by hand through the TypeAnimator,
 * Clip and Rotating helpers, start an EffectScene and step its simulated time until the returned
 * task completes, so time ranges allow a frame or two of slack. Components are configured before
 * StartUp, and the change is requested after it. The sprite test needs no scene, because its
 * change finishes within the call, and the clone test runs in a GridScene with a spawner and
 * repository.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Tests.Fixtures;
using Bubbles.Tests.Toolkit.Effects;
using Bubbles.Toolkit;
using Engine.Animation;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Tests.Grid.Views;

public class GridItemTypeChangerTests : GridTestBase
{
    /// <summary>
    /// The clip player and the event delegate sit on the same scene object as the animator, so an
    /// event fired by a clip reaches the delegate beside it.
    /// </summary>
    private static GridItemTypeAnimator TypeAnimator(params GridItemTypeAnimator.GridItemTypeView[] entries)
    {
        var o = new SceneObject("changing");
        var animator = o.AddComponent<GridItemTypeAnimator>();
        animator.Animation = o.AddComponent<ClipAnimation>();
        // With automatic play off, a clip can only start through PlayAsync, and the measured times
        // count from that call.
        animator.Animation.PlayAutomatically = false;
        animator.AnimationEventsDelegate = o.AddComponent<AnimationEventsDelegate>();
        animator.AnimationsStates = entries;
        return animator;
    }

    /// <summary>
    /// The event calls FireEvent by its method name and passes eventName along; the wait ends only
    /// if that name equals the one in the animator's entry. A null eventAt leaves the clip without
    /// an event.
    /// </summary>
    private static AnimationClip Clip(string name, float length, float? eventAt, string eventName = "Changed")
    {
        var clip = new AnimationClip(name, length);
        if (eventAt is { } t) clip.AddEvent(t, nameof(AnimationEventsDelegate.FireEvent), eventName);
        return clip;
    }

    [Fact]
    public void The_type_animator_plays_the_first_entry_of_the_type_and_ends_at_its_event()
    {
        using var scene = new EffectScene();
        // The event lies at 0.5 s of a 1 s clip, so an end near 0.5 s shows that the wait follows
        // the event and not the clip's length. The other two entries fire at 0.1 s, and choosing
        // either would end too early for the range.
        var first = Clip("ToRed", 1f, 0.5f);
        var animator = TypeAnimator(
            new(Blue, "Changed", Clip("ToBlue", 1f, 0.1f)),
            new(Red, "Changed", first),
            new(Red, "Changed", Clip("ToRedAgain", 1f, 0.1f)));
        scene.StartUp();

        var play = animator.PlayAsync(Red, CancellationToken.None);
        var took = scene.RunUntilEnded(play);

        Assert.Same(first, animator.Animation!.CurrentClip);
        Assert.InRange(took, 0.5 - EffectScene.Frame, 0.5 + 2 * EffectScene.Frame);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Empty(scene.Warnings);

        // GetResult rethrows the original exception, so this check holds whether the failure is
        // thrown by the call or stored in the task.
        var missing = Assert.Throws<NullReferenceException>(() => animator.PlayAsync(Green, CancellationToken.None).GetAwaiter().GetResult());
        Assert.Equal("GridItemTypeAnimator grid item do not have configuration to change type, gridItemType=\"Green\"", missing.Message);
    }

    [Fact]
    public void A_clip_without_its_completion_event_ends_the_wait_at_10_s_with_a_warning()
    {
        using var scene = new EffectScene();
        // The event does fire at 0.5 s, but as "Misnamed" it does not match "Changed", so the wait
        // runs on past the clip's 1 s end up to the 10 s limit.
        var animator = TypeAnimator(new GridItemTypeAnimator.GridItemTypeView(Red, "Changed", Clip("ToRed", 1f, 0.5f, "Misnamed")));
        scene.StartUp();

        var took = scene.RunUntilEnded(animator.PlayAsync(Red, CancellationToken.None));

        Assert.InRange(took, 10.0, 10.0 + 2 * EffectScene.Frame);
        var warning = Assert.Single(scene.Warnings);
        Assert.StartsWith("GridItemTypeAnimator: the clip's completion event did not come", warning);
        Assert.Contains("event=\"Changed\", clip=\"ToRed\", gridItemType=\"Red\"", warning);
    }

    [Theory]
    [InlineData("cancelled")]
    [InlineData("destroyed")]
    public void Cancelling_or_destroying_the_view_ends_the_wait_quietly(string how)
    {
        using var scene = new EffectScene();
        // The event is due at 4 s while the test interferes at 0.5 s, so a prompt end can only
        // come from the cancel or the destruction.
        var animator = TypeAnimator(new GridItemTypeAnimator.GridItemTypeView(Red, "Changed", Clip("ToRed", 5f, 4f)));
        scene.StartUp();
        using var cts = new CancellationTokenSource();

        var play = animator.PlayAsync(Red, cts.Token);
        scene.Seconds(0.5);
        if (how == "cancelled") cts.Cancel();
        else SceneObject.Destroy(animator.SceneObject);
        // RunUntilEnded counts from its own call, so this is the delay after the stop, not the
        // time since the play began.
        var took = scene.RunUntilEnded(play);

        // Both ways of stopping count as success here, whereas the rotating changers below end as
        // cancelled.
        Assert.True(play.IsCompletedSuccessfully);
        Assert.InRange(took, 0.0, 2 * EffectScene.Frame);
        Assert.Empty(scene.Warnings);
    }

    /// <summary>
    /// The value "clip" selects the changer driven by ClipAnimation; Rotating answers other values
    /// with the one driven by an Animator.
    /// </summary>
    public static TheoryData<string> RotatingKinds() => new() { "state", "clip" };

    /// <summary>
    /// Puts the changer on the very object it rotates. Both variants get the same clip and entries,
    /// so one set of assertions serves both.
    /// </summary>
    private static GridItemTypeChangerView Rotating(string kind, Transform rotated, GridItemTypeView[] entries)
    {
        var o = rotated.SceneObject;
        var spin = new AnimationClip("Spin", 1f);
        if (kind == "clip")
        {
            var changer = o.AddComponent<GridItemTypeAnimationStateChanger>();
            changer.Animation = o.AddComponent<ClipAnimation>();
            changer.Spin = spin;
            changer.RotateTransform = rotated;
            changer.GridItemStates = entries;
            return changer;
        }
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Idle", 1f, loop: true);
        // No transition leads to Spin, so the changer has to enter it by the name given in
        // SpinState.
        controller.BaseLayer.AddState("Spin", spin);
        var stateChanger = o.AddComponent<GridItemTypeStateChangerView>();
        stateChanger.Animator = o.AddComponent<Animator>();
        stateChanger.Animator.Controller = controller;
        stateChanger.SpinState = "Spin";
        stateChanger.RotateTransform = rotated;
        stateChanger.GridItemStates = entries;
        return stateChanger;
    }

    [Theory]
    [MemberData(nameof(RotatingKinds))]
    public void A_rotating_changer_spins_and_is_done_when_its_0_1_s_turn_to_the_first_angle_of_the_type_is(string kind)
    {
        using var scene = new EffectScene();
        var rotated = new SceneObject("rocket").Transform;
        rotated.LocalEulerAngles = new Vector3(0f, 0f, 270f);
        // 450 is 360 + 90, so from 270 the turn covers 180 degrees upwards and reads back as 90.
        // Had the second RocketLeft entry been used, the end would be 10.
        var changer = Rotating(kind, rotated, [new(RocketLeft, 450f), new(RocketLeft, 10f), new(RocketRight, 270f)]);
        scene.StartUp();

        var change = changer.ChangeTypeAsync(RocketLeft, CancellationToken.None);
        // Read before the first step, so the spin has to begin within the ChangeTypeAsync call
        // itself.
        var spinning = kind == "clip"
            ? ((GridItemTypeAnimationStateChanger)changer).Animation!.IsPlayingClip("Spin")
            : ((GridItemTypeStateChangerView)changer).Animator!.GetCurrentAnimatorStateInfo(0).IsName("Spin");
        // A frame of 1/16 s is 0.625 of the 0.1 s turn. At an even speed that is 112.5 of the 180
        // degrees, giving 382.5, read as 22.5; turning downwards would give 157.5 and fall outside
        // the range.
        scene.Step();
        // Beyond 360: from 270 on through 360 to 450, not back down through 180.
        Assert.InRange(rotated.LocalEulerAngles.Z, 0.5f, 89.5f);
        var took = scene.RunUntilEnded(change);

        Assert.True(spinning);
        Assert.True(change.IsCompletedSuccessfully);
        Assert.InRange(took, 0.0, 0.1 + EffectScene.Frame);
        Assert.Equal(90f, rotated.LocalEulerAngles.Z, 0.01f);
    }

    [Theory]
    [MemberData(nameof(RotatingKinds))]
    public void A_rotating_changer_fails_for_a_type_without_an_angle_and_ends_cancelled_when_cancelled(string kind)
    {
        using var scene = new EffectScene();
        var rotated = new SceneObject("rocket").Transform;
        var changer = Rotating(kind, rotated, [new(RocketLeft, 90f)]);
        scene.StartUp();

        // Refused in the call, before any await.
        KeyNotFoundException? missing = null;
        // The task is not awaited on purpose: an exception stored in it would leave missing null,
        // so the check passes only if the call itself throws.
        try { changer.ChangeTypeAsync(RocketTopLeft, CancellationToken.None); }
        catch (KeyNotFoundException e) { missing = e; }
        Assert.NotNull(missing);
        Assert.Contains("gridItemType=\"RocketTopLeft\"", missing.Message);

        using var cts = new CancellationTokenSource();
        var change = changer.ChangeTypeAsync(RocketLeft, cts.Token);
        // One frame is shorter than the 0.1 s turn, so the cancel lands midway between 0 and 90
        // degrees.
        scene.Step();
        cts.Cancel();
        scene.RunUntilEnded(change);
        Assert.True(change.IsCanceled);
        var stoppedAt = rotated.LocalEulerAngles.Z;
        scene.Seconds(0.5);
        Assert.Equal(stoppedAt, rotated.LocalEulerAngles.Z);
        Assert.InRange(stoppedAt, 1f, 89f);
    }

    [Theory]
    [InlineData(GolemClosed, "closed")]
    [InlineData(GolemOpened, "opened")]
    [InlineData(Blue, "shown")]
    public void The_golem_changer_shows_the_sprite_of_its_state_at_once_and_ignores_other_types(GridItemType type, string expected)
    {
        var o = new SceneObject("golem");
        var sprites = new Dictionary<string, Sprite> { ["closed"] = new("closed", 1, 1), ["opened"] = new("opened", 1, 1), ["shown"] = new("shown", 1, 1) };
        var changer = o.AddComponent<SpriteGridItemTypeChangerView>();
        changer.SpriteRenderer = o.AddComponent<SpriteRenderer>();
        // A third sprite is set first, so the Blue row can tell an untouched renderer from one
        // that was overwritten.
        changer.SpriteRenderer.Sprite = sprites["shown"];
        changer.Closed = sprites["closed"];
        changer.Opened = sprites["opened"];

        var change = changer.ChangeTypeAsync(type, CancellationToken.None);

        Assert.True(change.IsCompletedSuccessfully);
        Assert.Same(sprites[expected], changer.SpriteRenderer.Sprite);
    }

    [Fact]
    public void The_clone_shows_its_new_colour_as_a_whole_view_under_it_until_its_clip_ends()
    {
        // Sorting layers live in a static default, so they get the app's names before the grid and
        // its views are built.
        SortingLayers.Default.Configure(Bubbles.App.GameComposition.SortingLayerNames);
        using var grid = new GridScene();
        UseSettings(grid.Settings);
        var clone = grid.Spawner.Spawn(GridItemType.Clone, new Vector2Int(2, 0));
        grid.Frame();
        var changer = Assert.IsType<GridItemTypeFactoryChangerView>(clone.SceneObject.GetComponent<GridItemTypeChangerView>());
        // Counted after the clone is spawned and compared again at the end: the inner colour view
        // must not be registered as a further grid item.
        var before = grid.Repository.GlobalStorage.Sum(c => c.Value.Count);

        var change = changer.ChangeTypeAsync(Red, CancellationToken.None);
        // Children without a BubbleView give null and are filtered out; Single then demands
        // exactly one inner view.
        var red = clone.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<BubbleView>()).Single(v => v != null)!;
        // Captured while the change runs, because the order differs later: one below the clone's
        // during the clip, 0 once it has ended.
        var during = (red.Renderer!.SortingLayerName, red.Renderer.SortingOrder);
        // The limit of 120 frames turns a change that never ends into a failed test instead of a
        // hang.
        Assert.True(grid.FramesUntil(() => change.IsCompleted, 120));

        Assert.Equal(Red, red.Type);
        Assert.NotEqual(clone.Id, red.Id);
        Assert.Equal(Vector3.Zero, red.Transform.LocalPosition);
        Assert.All(red.GetComponentsInChildren<SpriteRenderer>(true), s => Assert.Equal(MaskInteraction.VisibleInsideMask, s.MaskInteraction));
        Assert.Equal((clone.Renderer!.SortingLayerName, clone.Renderer.SortingOrder - 1), during);
        Assert.Equal(0, red.Renderer.SortingOrder);
        Assert.Equal(before, grid.Repository.GlobalStorage.Sum(c => c.Value.Count));
        // The clone's own look has given way to the colour under it.
        Assert.All(clone.SceneObject.GetComponentsInChildren<SpriteRenderer>().Where(s => !s.Transform.IsChildOf(red.Transform)), s => Assert.Equal(0f, s.Color.A));
        Assert.Empty(LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }
}
