/*
 * Checks the tween shortcuts for transforms and shape renderers. These run on the process-wide
 * default runner, so the class belongs to a collection that is kept from running in parallel, and
 * the runner is emptied before and after each test. A TestWorld lives as long as the test and
 * holds the objects that Shape creates. The tests then advance the default runner through Step and
 * read the properties back.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Tests that drive the process-wide default runner; they must not run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DefaultRunnerCollection
{
    /// <summary>
    /// Used by the definition and by the test class, so the two cannot name different collections.
    /// </summary>
    public const string Name = "Default tween runner";
}

[Collection(DefaultRunnerCollection.Name)]
public sealed class TransformTweenTests : IDisposable
{
    private readonly TestWorld _world = new();

    public TransformTweenTests() => Reset();

    /// <summary>
    /// The tweens go first, so none is left driving an object of the world when that is disposed.
    /// </summary>
    public void Dispose()
    {
        Reset();
        _world.Dispose();
    }

    private static void Reset()
    {
        TweenRunner.Default.KillAll();
        // KillAll only ends the tweens; an update lets the runner drop them from its list, and
        // zero seconds keep time from moving.
        TweenRunner.Default.Update(0f, 0f);
    }

    /// <summary>
    /// Passes the same value for both of Update's times, so a tween advances equally whichever of
    /// the two it follows.
    /// </summary>
    private static void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++) TweenRunner.Default.Update(seconds, seconds);
    }

    private static ShapeRenderer Shape(string name = "Box") => new SceneObject(name).AddComponent<ShapeRenderer>();

    [Fact]
    public void Shortcuts_write_their_property_and_leave_the_rest_alone()
    {
        var r = Shape();
        r.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var t = r.Transform;
        t.LocalScale = new Vector3(1f, 2f, 1f);
        // This tween and the next write the same position at the same time, so each may change
        // only its own axis. If either wrote the whole vector, it would undo the other's progress.
        t.DoMoveX(4f, 1f).SetEase(Ease.Linear);
        t.DoLocalMoveY(-2f, 1f).SetEase(Ease.Linear);
        t.DoScaleX(3f, 1f).SetEase(Ease.Linear);
        r.DoFade(0f, 1f).SetEase(Ease.Linear);

        Step(0.5f);

        Assert.Equal(new Vector3(2f, -1f, 0f), t.Position);
        Assert.Equal(new Vector3(2f, 2f, 1f), t.LocalScale);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), r.Color);
    }

    [Fact]
    public void Tweens_die_with_their_object_without_completing_and_kill_tweens_finds_them_by_target()
    {
        var a = Shape("A");
        var b = Shape("B");
        var completed = 0;
        var move = a.Transform.DoMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var fade = a.DoColor(Color.Clear, 1f).OnComplete(() => completed++);
        var scale = b.Transform.DoScale(2f, 5f);
        // The target of this tween is the renderer, while the scale tween's target is the
        // transform. That is why KillTweens finds exactly one on each below.
        var value = b.DoFloat(() => b.CornerRadius, v => b.CornerRadius = v, 1f, 5f);
        Step(0.5f);

        SceneObject.Destroy(a.SceneObject);
        Step(0.5f);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, completed);
        // The object was destroyed half way, so x stays at 5: the following step neither moves it
        // nor jumps to the end.
        Assert.Equal(5f, a.Transform.Position.X, 3);

        Assert.Equal(1, b.Transform.KillTweens());
        Assert.False(scale.IsActive);
        Assert.True(value.IsActive);
        Assert.Equal(1, b.KillTweens());
    }

    [Fact]
    public void A_shake_moves_around_the_start_and_ends_on_it()
    {
        var t = Shape().Transform;
        t.LocalPosition = new Vector3(1f, 1f, 0f);
        var shake = t.DoShakePosition(0.5f, 0.3f, vibrato: 20);
        var farthest = 0f;

        // 29 frames of 1/60 s make about 0.483 s, just short of the 0.5 s, so the loop sees only
        // the running shake. The longer step after it goes past the end.
        for (var i = 0; i < 29; i++)
        {
            Step(1f / 60f);
            farthest = MathF.Max(farthest, Vector3.Distance(t.LocalPosition, new Vector3(1f, 1f, 0f)));
        }
        Step(0.1f);

        // The lower bound proves that there was movement; the upper one is the strength of 0.3
        // with a little room for rounding.
        Assert.InRange(farthest, 0.05f, 0.3001f);
        Assert.False(shake.IsActive);
        Assert.Equal(new Vector3(1f, 1f, 0f), t.LocalPosition);
    }

    [Fact]
    public void A_path_passes_its_waypoints_and_a_float_tween_feeds_its_setter()
    {
        var t = Shape().Transform;
        t.DoPath(new[] { new Vector3(1f, 1f, 0f), new Vector3(2f, 0f, 0f) }, 1f).SetEase(Ease.Linear);
        var values = new List<float>();
        TransformTweens.DoFloat(1f, 3f, 1f, values.Add).SetEase(Ease.Linear);

        Step(0.5f);
        // Both legs are equally long, so half the time brings the path close to its middle
        // waypoint.
        Assert.True(Vector3.Distance(t.Position, new Vector3(1f, 1f, 0f)) < 0.15f);
        Step(0.5f);

        Assert.Equal(new Vector3(2f, 0f, 0f), t.Position);
        // The setter is called once per update, with 2 and then 3; the start value 1 is not passed
        // to it.
        Assert.Equal(new[] { 2f, 3f }, values);
    }
}
