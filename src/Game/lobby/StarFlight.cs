/*
 * Shows a star carrying an amount as it flies across the UI canvas to a task's row. The presenter
 * builds one hidden view at start-up, finds the starting point on the stars panel and awaits the
 * view for each flight. In the view, a path tween moves the root while Update, running only during
 * a flight, pulses the star and places the sparks from recent root positions. A flight ends when
 * the tween completes, the caller cancels or the view is destroyed, and the view is then hidden
 * again.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.Lobby;

/// <summary>
/// The star that flies from the stars panel to a paid task's row, carrying the amount. Its view is made once per
/// lobby over the UI canvas and stays hidden between flights.
/// </summary>
public sealed class StarsTopPanelAnimationsPresenter : IInitializable, IDisposable
{
    private readonly UIFrame? _frame;
    private readonly StarsTopPanelController _panel;
    /// <summary>
    /// Null before Initialize, without a UI frame and after Dispose, so methods copy it to a local
    /// before testing and using it.
    /// </summary>
    private StarsTopPanelAnimationsView? _view;

    public StarsTopPanelAnimationsPresenter(StarsTopPanelController panel, [InjectOptional] UIFrame? frame = null)
    {
        _panel = panel;
        _frame = frame;
    }

    public StarsTopPanelAnimationsView? View => _view;

    public void Initialize()
    {
        // A repeated call keeps the existing view, and without a UI frame there is no canvas to
        // build on, so flights are then skipped.
        if (_frame == null || _view != null) return;
        var node = UiKit.Node(_frame.Canvas.Transform, "StarsTopPanelAnimation");
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(84f, 84f));
        _view = node.SceneObject.AddComponent<StarsTopPanelAnimationsView>();
        _view.Build();
    }

    public void Dispose()
    {
        var view = _view;
        _view = null;
        // The node hangs under the canvas and may already have been destroyed with it, hence the
        // check.
        if (view != null && !view.SceneObject.IsDestroyed) SceneObject.Destroy(view.SceneObject);
    }

    /// <summary>From the panel's star to <paramref name="target"/>; nothing flies without a view, a panel star or a target.</summary>
    public async Task PlayFromStarAnimationAsync(Vector2? target, int amount, CancellationToken cancellationToken)
    {
        var view = _view;
        // Any missing link in this chain makes start null, which ends in the logged no-flight case
        // below.
        var start = _panel.Panel?.StartIcon?.Rect;
        if (view == null || start == null || target == null || view.SceneObject.IsDestroyed)
        {
            Log.Info($"StarsTopPanelAnimationsPresenter: no flight, amount=\"{amount}\", view=\"{view != null}\", target=\"{target != null}\"");
            return;
        }
        // Joins the caller's token with the view's own, so destroying the view also ends the wait.
        // DestroyToken may be read only after the IsDestroyed check above, because a disposed
        // source throws when asked for its token.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, view.DestroyToken);
        await view.PlayStarAnimationAsync(start.WorldPosition, target.Value, amount, linked.Token);
    }
}

/// <summary>
/// A gold star with the amount under it, tumbling along a Catmull-Rom curve bowed up from the straight line, with a
/// short trail of sparkles behind it.
/// </summary>
public sealed class StarsTopPanelAnimationsView : Component
{
    private const int TrailLength = 6;
    private static readonly Color AmountInk = Color.FromHex("#7A3E00");

    private readonly CancellationTokenSource _destroyed = new();
    /// <summary>
    /// Root positions in world space, one per frame of the flight, oldest first.
    /// </summary>
    private readonly Queue<Vector2> _history = new();
    private RectTransform? _animation;
    private Image? _star;
    private Image? _glow;
    private Label? _starsAmountText;
    private readonly List<Image> _trail = new();
    /// <summary>
    /// Seconds of flight added up over the view's life; it only drives the phase of the pulse, so
    /// it is not reset between flights.
    /// </summary>
    private float _spin;
    private bool _flying;

    /// <summary>Added to the midpoint of start and end: the bow of the curve, in canvas units.</summary>
    public Vector3 PlayStarAnimationMiddleShiftPositionShift { get; set; } = new(-140f, 180f, 0f);
    public float PlayStarAnimationDuration { get; set; } = 0.85f;
    public bool IsFlying => _flying;
    public string AmountText => _starsAmountText?.Text ?? "";
    public CancellationToken DestroyToken => _destroyed.Token;

    /// <summary>
    /// Must run once before the first flight, as playing returns at once without it. Parts are
    /// created from back to front: sparks, glow, star, amount.
    /// </summary>
    public void Build()
    {
        _animation = GetComponent<RectTransform>();
        for (var i = 0; i < TrailLength; i++)
        {
            var spark = UiKit.Icon(Transform, $"Spark{i}", UiIcons.Star, 30f);
            // The flying parts take no raycasts, so they don't block clicks on the windows beneath
            // them.
            spark.RaycastTarget = false;
            _trail.Add(spark);
        }
        _glow = UiKit.Icon(Transform, "Glow", UiIcons.Star, 120f);
        _glow.Color = new Color(1f, 0.92f, 0.55f, 0.35f);
        _glow.RaycastTarget = false;
        _star = UiKit.Icon(Transform, "Star", UiIcons.Star, 84f);
        _star.RaycastTarget = false;
        _starsAmountText = UiKit.Label(Transform, "Amount", "", 34f, AmountInk);
        _starsAmountText.Bold = true;
        _starsAmountText.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(120f, 44f), new Vector2(0f, -18f));
        SceneObject.SetActive(false);
    }

    public async Task PlayStarAnimationAsync(Vector2 start, Vector2 end, int amount, CancellationToken cancellationToken)
    {
        if (_animation == null) return;
        // Over every window opened since.
        Transform.SiblingIndex = Math.Max(0, (Transform.Parent?.ChildCount ?? 1) - 1);
        SceneObject.SetActive(true);
        _animation.WorldPosition = start;
        if (_starsAmountText != null) _starsAmountText.Text = amount.ToString(CultureInfo.InvariantCulture);
        // Without this, the first sparks would appear at the end of the previous flight.
        _history.Clear();
        // From (0, 0) to (400, 200) the midpoint is (200, 100), and the default shift moves it to
        // (60, 280), which bends the path up and to the left.
        var middle = start + (end - start) * 0.5f + new Vector2(PlayStarAnimationMiddleShiftPositionShift.X, PlayStarAnimationMiddleShiftPositionShift.Y);
        ReadOnlySpan<Vector3> path = [new(start, 0f), new(middle, 0f), new(end, 0f)];
        var rect = _animation;
        var move = Tweens.Path(() => new Vector3(rect.WorldPosition, 0f), v => rect.WorldPosition = new Vector2(v.X, v.Y), path, PlayStarAnimationDuration, 10);
        _flying = true;
        Log.Info($"StarsTopPanelAnimationsView: flight started, amount=\"{amount}\", from=\"{start.X:0},{start.Y:0}\", to=\"{end.X:0},{end.Y:0}\"");
        try
        {
            // Cancelling also kills the tween, so it stops moving the rect instead of running on
            // after the wait has ended. The using removes the registration when the flight is
            // over.
            using (cancellationToken.Register(() => move.Kill()))
                await Tweens.AwaitCompletion(move, cancellationToken);
        }
        finally
        {
            _flying = false;
            // Destruction is one of the ways a flight gets cancelled, so the object may be gone by
            // now.
            if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!_flying || _animation == null) return;
        var dt = Clock.DeltaTime;
        _spin += dt;
        // The star tumbles and breathes; the glow pulses against it.
        var pulse = 1f + 0.12f * MathF.Sin(_spin * 18f);
        // The pulse runs between 0.88 and 1.12 and the glow uses its mirror image: when the star
        // peaks at 84 * 1.12 = 94.08, the glow shrinks to 120 * 0.88 = 105.6.
        if (_star?.Rect is { } s) s.SizeDelta = new Vector2(84f * pulse);
        if (_glow?.Rect is { } g) g.SizeDelta = new Vector2(120f * (2f - pulse));
        _history.Enqueue(_animation.WorldPosition);
        while (_history.Count > TrailLength * 2) _history.Dequeue();
        var points = _history.ToArray();
        var scale = _animation.WorldScale;
        for (var i = 0; i < _trail.Count; i++)
        {
            var spark = _trail[i];
            // Each spark lags two frames more than the one before. With 5 points recorded, spark 0
            // takes index 2, spark 1 takes index 0, and spark 2 gets -2 and stays invisible until
            // the history is longer.
            var at = points.Length - 1 - (i + 1) * 2;
            if (at < 0 || spark.Rect == null)
            {
                spark.Color = Color.Clear;
                continue;
            }
            // Sparks get fainter and smaller with distance: the first has a fade of 6/7, about
            // 0.86, giving an alpha of about 0.69 and a size of about 37.
            var fade = 1f - (i + 1f) / (TrailLength + 1f);
            spark.Color = new Color(1f, 0.85f, 0.3f, 0.8f * fade);
            spark.Rect.SizeDelta = new Vector2(34f * fade + 8f);
            // Sparks are children of the moving root, so an old world position has to become an
            // offset from it in local units: 50 units behind at scale 0.5 is an offset of 100. A
            // zero scale counts as 1 to avoid dividing by zero.
            var offset = (points[at] - _animation.WorldPosition) / new Vector2(scale.X == 0f ? 1f : scale.X, scale.Y == 0f ? 1f : scale.Y);
            spark.Rect.AnchoredPosition = offset;
        }
    }

    protected override void OnDestroy()
    {
        // Cancel has to come before Dispose: it ends a running flight through the linked token,
        // and a disposed source can no longer be cancelled.
        _destroyed.Cancel();
        _destroyed.Dispose();
    }
}
