/*
 * Shows the aimed boosters: a lightning strike, a flying energy ball and a beam that sweeps a
 * column. BoosterParts registers one builder per part name at module load, and each builder hangs
 * hidden or undrawn effect objects under the bubble's root and wires them into a view component.
 * Initialize plays the appearing tween; the shot then moves the effect objects off the bubble, so
 * that they can outlive it, and tweens them. Each effect object is destroyed when its show ends.
 * For the multicolour booster, ShootAsync must finish before HideAsync is called.
 */
using System.Numerics;
using Bubbles.Grid.Views;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Shooter;

/// <summary>
/// The line blast booster's look: a crackle of lightning that grows in while it sits in the shooter and, when
/// fired, strikes from the booster to its target and fades.
/// </summary>
public sealed class LineBlastBoosterBubbleView : Component, IShooterAsyncInitialize
{
    public const float AppearSeconds = 0.25f;
    public const float ShootSeconds = 0.35f;
    public const int LineBeginIndex = 0;
    public const int Segments = 9;

    /// <summary>
    /// Shared by Initialize and Shoot. The end of the growth completes it, while destruction or the
    /// shot's token cancels it; the first to come wins, and the Try calls let the others pass
    /// without an exception.
    /// </summary>
    private readonly TaskCompletionSource _appeared = new();
    /// <summary>
    /// Set once and never cleared, so a repeated Initialize returns the same task instead of
    /// restarting the growth.
    /// </summary>
    private bool _appearing;
    private bool _shootComplete;

    public SceneObject? ShootObject { get; set; }
    public LineRenderer[] LineRenderers { get; set; } = Array.Empty<LineRenderer>();

    public Task Initialize()
    {
        if (_appearing) return _appeared.Task;
        _appearing = true;
        // With nothing to grow the task completes at once, otherwise Shoot would wait for a tween
        // that never starts.
        if (ShootObject == null)
        {
            _appeared.TrySetResult();
            return _appeared.Task;
        }
        ShootObject.Transform.LocalScale = Vector3.Zero;
        ShootObject.Transform.DoScale(Vector3.One, AppearSeconds).SetEase(Ease.OutBack).SetLifetime(this)
            .OnComplete(() => _appeared.TrySetResult());
        return _appeared.Task;
    }

    /// <summary>
    /// The growth tween is bound to this component's lifetime, so its completion may never come
    /// after destruction; cancelling releases whoever still awaits the task.
    /// </summary>
    protected override void OnDestroy() => _appeared.TrySetCanceled();

    /// <summary>Strikes from the booster to <paramref name="to"/> (a world point); ends when the strike has faded.</summary>
    public async Task Shoot(Vector3 to, CancellationToken cancellationToken)
    {
        // Fired without having been shown in the shooter: it appears first rather than waiting for nothing.
        Initialize().Forget();
        // Cancelling during the growth cancels the shared task, so a caller awaiting Initialize
        // sees it too. The registration is dropped as soon as the wait is over.
        using (cancellationToken.Register(() => _appeared.TrySetCanceled()))
            await _appeared.Task;
        var shootObject = ShootObject;
        if (shootObject == null || !SceneObject.Exists(shootObject)) return;
        // Detached in place, so the strike goes on if the bubble is removed meanwhile. The bolts
        // are children of this object and come along.
        shootObject.Transform.SetParent(null, worldPositionStays: true);
        var from = shootObject.Transform.Position;
        var random = new Random(unchecked(shootObject.GetHashCode()));
        // Unit vector across the shot: a shot by (3, 4) gives (-4, 3) / 5 = (-0.8, 0.6). The tiny
        // x offset keeps Normalize from dividing by zero when the target is the start itself.
        var side = Vector3.Normalize(new Vector3(-(to.Y - from.Y), to.X - from.X, 0f) + new Vector3(1e-6f, 0f, 0f));
        foreach (var line in LineRenderers)
        {
            // World space is needed because the points below are computed from world positions.
            line.UseWorldSpace = true;
            line.PositionCount = Segments + 1;
            for (var i = 0; i <= Segments; i++)
            {
                var t = i / (float)Segments;
                // The first and last points get no jitter, so the bolt joins booster and target
                // exactly. The points between shift sideways by up to 0.25 either way, drawn anew
                // for each line.
                var jitter = i == 0 || i == Segments ? 0f : ((float)random.NextDouble() - 0.5f) * 0.5f;
                line.SetPosition(i, Vector3.Lerp(from, to, t) + side * jitter + new Vector3(0f, 0f, -2f));
            }
        }
        // Captured by both lambdas as the tween's current value. It runs from 1 to 0 and replaces
        // the alpha of each bolt, keeping its colour.
        var alpha = 1f;
        Tweens.To(() => alpha, a =>
        {
            alpha = a;
            foreach (var line in LineRenderers) line.Color = line.Color.WithAlpha(a);
        }, 0f, ShootSeconds).SetEase(Ease.InQuad).SetLifetime(shootObject).OnComplete(() =>
        {
            _shootComplete = true;
            if (SceneObject.Exists(shootObject)) SceneObject.Destroy(shootObject);
        });
        // A strike whose object went away early is over too.
        await GameTask.WaitUntil(() => _shootComplete || !SceneObject.Exists(shootObject), cancellationToken);
    }
}

/// <summary>The multicolour booster's look: an energy ball that flies to its target and bursts there.</summary>
public sealed class MulticolorBoosterView : Component, IShooterAsyncInitialize
{
    public const float FlySeconds = 0.35f;
    public const float BurstSeconds = 0.3f;

    public SceneObject? EnergyBall { get; set; }
    public SceneObject? Explosion { get; set; }

    public Task Initialize()
    {
        // Grows from 0.6 of full size. Each call starts a new tween, and the returned task is that
        // tween's.
        Transform.LocalScale = new Vector3(0.6f);
        return Transform.DoScale(Vector3.One, 0.25f).SetEase(Ease.OutBack).SetLifetime(this).ToTask();
    }

    /// <summary>
    /// The task ends when the ball arrives; without a ball it is complete at once and nothing
    /// moves.
    /// </summary>
    public Task ShootAsync(Vector3 start, Vector3 to)
    {
        var ball = EnergyBall;
        if (ball == null || !SceneObject.Exists(ball)) return Task.CompletedTask;
        ball.Transform.SetParent(null, worldPositionStays: true);
        ball.SetActive(true);
        // The start, the target and the burst share z = -2, so the flight stays in one plane.
        ball.Transform.Position = start with { Z = -2f };
        if (Explosion != null)
        {
            // HideAsync takes no target, so the burst is put in place now, still inactive, and
            // waits there for the ball.
            Explosion.Transform.SetParent(null, worldPositionStays: true);
            Explosion.Transform.Position = to with { Z = -2f };
        }
        return ball.Transform.DoMove(to with { Z = -2f }, FlySeconds).SetEase(Ease.InQuad).SetLifetime(ball).ToTask();
    }

    /// <summary>
    /// Destroys the ball right away, which would cut a flight still under way, then grows the burst
    /// from scale 0.3 to 2.2 and removes it.
    /// </summary>
    public async Task HideAsync()
    {
        if (EnergyBall != null && SceneObject.Exists(EnergyBall)) SceneObject.Destroy(EnergyBall);
        var burst = Explosion;
        if (burst == null || !SceneObject.Exists(burst)) return;
        burst.SetActive(true);
        burst.Transform.LocalScale = new Vector3(0.3f);
        await burst.Transform.DoScale(new Vector3(2.2f), BurstSeconds).SetEase(Ease.OutQuad).SetLifetime(burst).ToTask();
        // The burst may have been destroyed during the wait, for instance with its scene.
        if (SceneObject.Exists(burst)) SceneObject.Destroy(burst);
    }
}

/// <summary>The column booster's beam: its head travels the path and reports each point as it sets out for it.</summary>
public sealed class ColumnBoosterAnimator : Component
{
    public Transform? MoveTransform { get; set; }
    public Transform? RotateTransform { get; set; }

    /// <summary>The running beam; completed when none runs.</summary>
    public Task ActiveAnimation { get; private set; } = Task.CompletedTask;

    public event Action<Vector2>? CoordinateReached;

    /// <summary>
    /// Builds the sequence and returns at once; the caller follows the sweep through
    /// ActiveAnimation.
    /// </summary>
    public void Shoot(IReadOnlyList<Vector2> points, CancellationToken cancellationToken, float flyDuration)
    {
        ArgumentNullException.ThrowIfNull(points);
        var head = MoveTransform ?? Transform;
        head.SceneObject.SetActive(true);
        var sequence = Tweens.Sequence().SetLifetime(SceneObject);
        // Each hop takes the same time whatever its length: 10 points in 1 s give 0.1 s each,
        // reported at 0, 0.1 and so on to 0.9 s. No points means a step of 0 instead of a division
        // by zero.
        var step = points.Count == 0 ? 0f : flyDuration / points.Count;
        foreach (var point in points)
        {
            // The event is read when the callback runs, so a listener added after Shoot still
            // hears the points to come. Each callback holds its own point.
            sequence.AppendCallback(() => CoordinateReached?.Invoke(point));
            sequence.Append(head.DoMove(new Vector3(point, -2f), step).SetEase(Ease.Linear));
        }
        ActiveAnimation = ViewWaits.KilledOnCancel(sequence, cancellationToken);
    }
}

/// <summary>The column booster's look: a beam that sweeps up the aimed column.</summary>
public sealed class ColumnBlastBoosterView : Component, IShooterAsyncInitialize
{
    public const float FlyDuration = 1f;

    public ColumnBoosterAnimator? BoosterAnimator { get; set; }
    public SceneObject? ShooterAnimator { get; set; }

    public Task Initialize()
    {
        Transform.LocalScale = new Vector3(0.6f);
        return Transform.DoScale(Vector3.One, 0.25f).SetEase(Ease.OutBack).SetLifetime(this).ToTask();
    }

    /// <summary>
    /// Needs a BoosterAnimator and throws without one. It does not wait for the sweep; the pieces
    /// remove themselves through the continuation at the end.
    /// </summary>
    public void Shoot(SceneObject bubbleObject, IReadOnlyList<Vector2> translatePoints, Vector2 heading, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bubbleObject);
        var animator = BoosterAnimator ?? throw new InvalidOperationException($"ColumnBlastBoosterView: no beam object=\"{SceneObject.Name}\"");
        var parent = bubbleObject.Transform.Parent;
        // Moved beside the bubble with their world positions kept, so removing the bubble does not
        // take the running beam with it.
        if (ShooterAnimator != null) ShooterAnimator.Transform.SetParent(parent, worldPositionStays: true);
        animator.Transform.SetParent(parent, worldPositionStays: true);
        // Turns the heading into degrees, less 90 because the beam is drawn upright: (0, 1) gives
        // 90 - 90 = 0 and (1, 0) gives -90.
        if (animator.RotateTransform != null)
            animator.RotateTransform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(heading.Y, heading.X) * 57.29578f - 90f);
        animator.Shoot(translatePoints, cancellationToken, FlyDuration);
        // The beam's pieces go once it has swept the column.
        animator.ActiveAnimation.ContinueWith(_ =>
        {
            // Runs whether the sweep completed, failed or was cancelled, since the continuation
            // has no filter and does not take the shot's token. The pieces may already have gone
            // with their parent, hence the checks.
            if (SceneObject.Exists(animator.SceneObject)) SceneObject.Destroy(animator.SceneObject);
            if (ShooterAnimator != null && SceneObject.Exists(ShooterAnimator)) SceneObject.Destroy(ShooterAnimator);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>The drawn parts of the aimed boosters, added to their bubble views by name.</summary>
public static class BoosterParts
{
    public const string LineBlast = "LineBlast";
    public const string Multicolor = "Multicolor";
    public const string ColumnBlast = "ColumnBlast";

    private static readonly Color Lightning = Color.FromHex("#FFE27A");
    private static readonly Color Glow = Color.FromHex("#FFF6D8");

    // The grid's views know parts only by name: their owner hands them over as soon as the game's code loads.
#pragma warning disable CA2255 // The game's own assembly, loaded once per process: the intended use.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterParts()
    {
        foreach (var (name, builder) in All()) BubbleViewParts.Register(name, builder);
    }

    /// <summary>
    /// The single list of part names and builders: RegisterParts registers whatever is yielded
    /// here, so a new part needs an entry. Sizes scale with the context's BubbleSize.
    /// </summary>
    internal static IEnumerable<(string Name, BubbleViewPartBuilder Builder)> All()
    {
        yield return (LineBlast, (root, context) => BuildLineBlast(root, context.BubbleSize));
        yield return (Multicolor, (root, context) => BuildMulticolor(root, context.BubbleSize));
        yield return (ColumnBlast, (root, context) => BuildColumnBlast(root, context.BubbleSize));
    }

    /// <summary>
    /// Nests head in rotate in beam, so turning the middle object turns the drawn head.
    /// ShooterAnimator stays unset here, and the view's Shoot skips it when null.
    /// </summary>
    private static void BuildColumnBlast(SceneObject root, float size)
    {
        var beam = new SceneObject("Beam", root.Transform);
        var rotate = new SceneObject("BeamRotate", beam.Transform);
        var head = new SceneObject("BeamHead", rotate.Transform);
        var glow = head.AddComponent<ShapeRenderer>();
        glow.Shape = ShapeKind.RoundedRect;
        glow.Size = new Vector2(0.5f * size, 1.1f * size);
        glow.CornerRadius = 0.25f * size;
        glow.Color = Lightning.WithAlpha(0.85f);
        glow.SortingLayerName = SpecialItemParts.FxSortingLayer;
        // Stays hidden in the shooter until ColumnBoosterAnimator.Shoot switches it on.
        head.SetActive(false);
        var animator = beam.AddComponent<ColumnBoosterAnimator>();
        animator.MoveTransform = head.Transform;
        animator.RotateTransform = rotate.Transform;
        var view = root.AddComponent<ColumnBlastBoosterView>();
        view.BoosterAnimator = animator;
    }

    private static void BuildLineBlast(SceneObject root, float size)
    {
        var shoot = new SceneObject("Lightning", root.Transform);
        var lines = new List<LineRenderer>();
        // A wide bolt and a narrow pale one. Each tapers to 0.6 of its start width: for size 1 the
        // wide one goes from 0.16 to 0.096.
        foreach (var (color, width) in new[] { (Lightning, 0.16f), (Glow, 0.06f) })
        {
            var o = new SceneObject("Bolt", shoot.Transform);
            var line = o.AddComponent<LineRenderer>();
            line.StartWidth = width * size;
            line.EndWidth = width * 0.6f * size;
            line.Color = color;
            line.SortingLayerName = SpecialItemParts.FxSortingLayer;
            // No points, so the bolts draw nothing until Shoot fills them in; until then just the
            // spark shows.
            line.PositionCount = 0;
            lines.Add(line);
        }
        var spark = new SceneObject("Spark", shoot.Transform).AddComponent<ShapeRenderer>();
        spark.Shape = ShapeKind.Circle;
        spark.Size = new Vector2(0.35f * size, 0.35f * size);
        spark.Color = Glow.WithAlpha(0.8f);
        spark.SortingLayerName = SpecialItemParts.FxSortingLayer;
        var view = root.AddComponent<LineBlastBoosterBubbleView>();
        // Bolts and spark share this parent, so growing, detaching and destroying it covers them
        // together.
        view.ShootObject = shoot;
        view.LineRenderers = lines.ToArray();
    }

    private static void BuildMulticolor(SceneObject root, float size)
    {
        var ball = new SceneObject("EnergyBall", root.Transform);
        var core = ball.AddComponent<ShapeRenderer>();
        core.Shape = ShapeKind.Circle;
        core.Size = new Vector2(0.55f * size, 0.55f * size);
        core.Color = Color.FromHex("#F3D8FF");
        core.SortingLayerName = SpecialItemParts.FxSortingLayer;
        ball.SetActive(false);
        var burst = new SceneObject("Explosion", root.Transform);
        var ring = burst.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        // HideAsync's scale multiplies this: for size 1 the ring spreads from 0.3 to 2.2 across.
        ring.Size = new Vector2(size, size);
        ring.Filled = false;
        ring.OutlineWidth = 0.08f;
        ring.Color = Color.FromHex("#E6A0FF");
        ring.SortingLayerName = SpecialItemParts.FxSortingLayer;
        burst.SetActive(false);
        var view = root.AddComponent<MulticolorBoosterView>();
        view.EnergyBall = ball;
        view.Explosion = burst;
    }
}
