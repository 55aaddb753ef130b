/*
 * Draws ring marks on the grid cells the aimed shot would affect, driven by dispatcher messages. A
 * changed front bubble selects the highlighter. An aiming position becomes a snap cell, the
 * highlighter names the cells for it, and the marks are respawned only when that list differs from
 * the one shown. The end of aiming returns the marks and drops the cached results. Marks come from
 * a pool, so disposing one parks it far to the side for reuse instead of destroying it.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Level;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>A pooled mark on one cell the shot will affect.</summary>
public sealed class AimEdgeView : Component
{
    public static readonly Vector3 ParkedPosition = new(-500f, 0f, 0f);

    private Pool? _pool;

    /// <summary>
    /// Clearing _pool before the return makes a second call do nothing; pushing the same mark twice
    /// would let two cells share it.
    /// </summary>
    public void Dispose()
    {
        if (_pool == null) return;
        var pool = _pool;
        _pool = null;
        Transform.LocalPosition = ParkedPosition;
        pool.Return(this);
    }

    /// <summary>Marks made up front and reused; a bright ring drawn over the grid.</summary>
    public sealed class Pool
    {
        public const int InitialSize = 10;

        private readonly Stack<AimEdgeView> _free = new();
        private SceneObject? _group;

        /// <summary>
        /// The position is written as a local one although the presenter passes world positions, so
        /// the group must stay unmoved, unrotated and unscaled.
        /// </summary>
        public AimEdgeView Spawn(Vector3 position)
        {
            // Asking a new pool for 11 marks grows it twice: 20 made, 9 left free.
            if (_free.Count == 0) Grow(InitialSize);
            var view = _free.Pop();
            view._pool = this;
            view.Transform.LocalPosition = position;
            return view;
        }

        internal void Return(AimEdgeView view) => _free.Push(view);

        private void Grow(int count)
        {
            // A group that has been destroyed is replaced before new marks are parented to it.
            if (_group == null || !SceneObject.Exists(_group)) _group = new SceneObject("AimEdgeViewPool");
            for (var i = 0; i < count; i++)
            {
                var o = new SceneObject("AimEdge", _group.Transform);
                ShapeRenderer.AddRing(o, 0.9f, 0.07f, Color.FromHex("#FFF3B0").WithAlpha(0.85f), "UI");
                var view = o.AddComponent<AimEdgeView>();
                o.Transform.LocalPosition = ParkedPosition;
                _free.Push(view);
            }
        }
    }
}

/// <summary>
/// Places marks on the cells the front bubble would affect while the player aims; results are cached per snap cell
/// for one gesture (except for kinds whose marks follow the heading).
/// </summary>
public sealed class AimEdgePresenter : ILevelInitializable, IDisposable
{
    private readonly AimEdgeView.Pool _pool;
    private readonly IAimHighlighterProvider _provider;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly IgnoreHighlightCachingConfig _ignore;
    private readonly MessageDispatcher _dispatcher;
    private readonly List<Vector2Int> _current = new();
    private readonly List<AimEdgeView> _views = new();
    /// <summary>
    /// The key is the snap cell alone, so entries are good for one gesture only; Hide empties them.
    /// </summary>
    private readonly Dictionary<Vector2Int, (List<Vector2Int> Cells, List<Vector3> Positions)> _visited = new();
    private IAimHighlighter? _highlighter;
    private GridItemType _type;
    private bool _listening;

    public AimEdgePresenter(AimEdgeView.Pool pool, IAimHighlighterProvider provider, IBubbleDynamicUtils dynamicUtils,
        IgnoreHighlightCachingConfig ignore, MessageDispatcher dispatcher)
    {
        _pool = pool;
        _provider = provider;
        _dynamicUtils = dynamicUtils;
        _ignore = ignore;
        _dispatcher = dispatcher;
    }

    /// <summary>
    /// This is the live list, rewritten as the aim moves; copy it to keep a result.
    /// </summary>
    public IReadOnlyList<Vector2Int> Highlighted => _current;

    public void Initialize()
    {
        _dispatcher.AddListener(ShooterMessages.AimingPositionChanged, OnPosition);
        _dispatcher.AddListener(ShooterMessages.AimingFinished, OnFinished);
        _dispatcher.AddListener(ShooterMessages.ChangedShooterBubble, OnChanged);
        _listening = true;
    }

    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        _dispatcher.RemoveListener(ShooterMessages.AimingPositionChanged, OnPosition);
        _dispatcher.RemoveListener(ShooterMessages.AimingFinished, OnFinished);
        _dispatcher.RemoveListener(ShooterMessages.ChangedShooterBubble, OnChanged);
    }

    private void OnChanged(IMessage message)
    {
        // A payload without a bubble leaves the previous type and highlighter in place.
        if (message.Data is not ChangedShooterBubbleMessagePayload { Bubble: { } bubble }) return;
        _type = bubble.Type;
        _highlighter = _provider.GetAimHighlighter(_type);
    }

    private void OnFinished(IMessage message) => Hide();

    private void OnPosition(IMessage message)
    {
        // Null data fails this pattern too, so an aim without a point removes the marks and the
        // cached results.
        if (message.Data is not Vector2 point || _highlighter == null)
        {
            Hide();
            return;
        }
        var snap = _dynamicUtils.GridFromWorldPosition(new Vector3(point, 0f));
        (List<Vector2Int> Cells, List<Vector3> Positions) pair;
        if (_ignore.IsIgnore(_type)) pair = Compute(snap);
        else if (!_visited.TryGetValue(snap, out pair)) _visited[snap] = pair = Compute(snap);
        // Order counts in this comparison. While the list stays the same from frame to frame, the
        // marks keep their places and the pool is not touched.
        if (pair.Cells.SequenceEqual(_current)) return;
        _current.Clear();
        _current.AddRange(pair.Cells);
        foreach (var view in _views) view.Dispose();
        _views.Clear();
        foreach (var position in pair.Positions) _views.Add(_pool.Spawn(position));
    }

    private (List<Vector2Int>, List<Vector3>) Compute(Vector2Int snap)
    {
        // Copying runs a lazily produced sequence once and detaches the result from a list the
        // highlighter reuses, as the column booster's does.
        var cells = new List<Vector2Int>(_highlighter!.GetHighlightGridPositions(snap));
        return (cells, new List<Vector3>(_dynamicUtils.WorldFromGridPositions(cells)));
    }

    private void Hide()
    {
        _current.Clear();
        foreach (var view in _views) view.Dispose();
        _views.Clear();
        _visited.Clear();
    }
}
