/*
 * Drops bubbles that the lead-up scroll carries to the drop line, then the ones left without
 * support. FallBubblesAsync collects the views from the target row downwards, starts the scroll
 * and calls TryFallBubbles once a frame until the scroll ends. The cells dropped on the way are
 * then checked against a snapshot taken before the first drop, which tells what hung only from
 * them. The working lists are fields that a run clears at its start, so runs must not overlap.
 * LeadUpFallMarkerView draws the line at the same height as the test uses.
 */
using System.Numerics;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Engine.Container;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Level;

/// <summary>
/// Lead-up levels: while the grid scrolls down under the climbing marker, the bubbles at or below the marker's target
/// row that the scroll carries below world height 0 fall out of the grid, and so does whatever hung only from them.
/// </summary>
public sealed class LeadUpPopZoneController : ILevelInitializable
{
    /// <summary>The fixed line below which bubbles drop.</summary>
    public const float DropLineY = 0f;

    private readonly IBubbleViewsRepository _views;
    private readonly LeadUpModel _model;
    private readonly BubbleLevelContainerController? _scroll;
    private readonly FallingBubblesChecker _fallingBubblesChecker;
    private readonly IBubbleGameSettings _settings;
    private readonly BubbleLevel _bubbleLevel;
    private readonly BubbleFallAnimation _fallAnimation;
    /// <summary>
    /// Views still waiting to cross the line; a view leaves on dropping or on being destroyed.
    /// </summary>
    private readonly List<IBubbleView> _bubblesBelow = new();
    private readonly List<IBubbleView> _bubblesBelowPopped = new();
    /// <summary>
    /// Cells of the dropped views, noted before removal because the repository cannot give them
    /// afterwards.
    /// </summary>
    private readonly List<Vector2Int> _fallenCoordinates = new();
    private readonly List<IBubbleView> _candidates = new();
    private readonly Action<IBubbleView> _onDestroying;

    public LeadUpPopZoneController(IBubbleViewsRepository views, LeadUpModel model, FallingBubblesChecker fallingBubblesChecker,
        IBubbleGameSettings settings, BubbleLevel bubbleLevel, BubbleFallAnimation fallAnimation,
        [InjectOptional] BubbleLevelContainerController? scroll = null)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _fallingBubblesChecker = fallingBubblesChecker ?? throw new ArgumentNullException(nameof(fallingBubblesChecker));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _bubbleLevel = bubbleLevel ?? throw new ArgumentNullException(nameof(bubbleLevel));
        _fallAnimation = fallAnimation ?? throw new ArgumentNullException(nameof(fallAnimation));
        _scroll = scroll;
        // One stored delegate serves every view, so the same instance can be unsubscribed later; a
        // view destroyed in mid-scroll thereby leaves the waiting list.
        _onDestroying = view =>
        {
            view.Destroying -= _onDestroying;
            _bubblesBelow.Remove(view);
        };
    }

    /// <summary>How many times the drop test ran in the last run.</summary>
    public int LastRunTests { get; private set; }

    public SceneObject? FallMarker { get; private set; }

    /// <summary>
    /// The marker is as wide as a full row, and hangs beside the fall line, or under the level
    /// itself when that line has no parent.
    /// </summary>
    public void Initialize() => FallMarker = LeadUpFallMarkerView.Create(_bubbleLevel.BubblesFallLine.Parent ?? _bubbleLevel.Transform,
        _settings.RowBubbleCount * _settings.BubbleSize);

    /// <summary>Ends when the scroll has ended and every drop of this run has been started.</summary>
    public async Task FallBubblesAsync()
    {
        // Views left over from the last run still carry the handler; without this they would be
        // subscribed twice when collected again.
        foreach (var view in _bubblesBelow) view.Destroying -= _onDestroying;
        _bubblesBelow.Clear();
        _bubblesBelowPopped.Clear();
        _fallenCoordinates.Clear();
        LastRunTests = 0;

        var targetRow = _model.LeadUpTargetGridPosition.Y;
        // Holds the grid as it stood before any drop, so the support check at the end can still
        // find the cells that have been emptied by then.
        var snapshot = new BubblesGameFieldRepository(_settings.RowBubbleCount);
        // Views popping in this move are leaving the grid anyway: they neither drop nor hold anything up.
        foreach (var (coordinate, cell) in _views.GlobalStorage)
            foreach (var view in cell)
            {
                if (view.IsPopping) continue;
                if (coordinate.Y >= targetRow)
                {
                    _bubblesBelow.Add(view);
                    view.Destroying += _onDestroying;
                }
                if (coordinate.Y >= 0) snapshot.Add(coordinate, view.Id, view.Type);
            }

        // Catches what is already at or under the line before the scroll moves anything.
        TryFallBubbles();
        var scroll = _scroll?.TryAnimateAsync(immediate: true) ?? Task.CompletedTask;
        // The test runs at least once here, even with no scroll controller, where the completed
        // task ends the loop after one frame.
        do
        {
            TryFallBubbles();
            await GameTask.NextFrame();
        } while (!scroll.IsCompleted);

        while (_bubblesBelowPopped.Any(v => _views.TryGetCoordinate(v.Id, out _))) await GameTask.NextFrame();

        // With nothing dropped, nothing can have lost its support.
        if (_fallenCoordinates.Count == 0) return;
        var fallenIds = new List<GridItemId>();
        // Turns the cells back into item ids through the snapshot; a cell with several layers
        // contributes each of them, and the Contains test keeps an id from being listed twice.
        foreach (var coordinate in _fallenCoordinates)
            foreach (var item in snapshot.GetGridItems(coordinate))
                if (!fallenIds.Contains(item.GridItemId)) fallenIds.Add(item.GridItemId);
        var groups = _fallingBubblesChecker.GetFallingGridItemIds(snapshot, fallenIds);
        var hanging = new List<GridItemId>();
        // The checker answers in groups of cells, so the ids are looked up again; those that
        // already fell are left out, and an id found in two groups is taken once.
        foreach (var group in groups)
            foreach (var coordinate in group.Value)
                foreach (var item in snapshot.GetGridItems(coordinate))
                    if (!fallenIds.Contains(item.GridItemId) && !hanging.Contains(item.GridItemId)) hanging.Add(item.GridItemId);
        FallBubble(hanging);
    }

    private void TryFallBubbles()
    {
        LastRunTests++;
        _candidates.Clear();
        // Only collects: removing from the waiting list inside this loop would break its
        // enumeration.
        foreach (var view in _bubblesBelow)
        {
            // Position is in world space, so the scroll lowers it although the view's grid cell
            // stays the same; a view exactly at 0 already counts as crossed.
            if (!SceneObject.Exists(view.SceneObject) || view.SceneObject.Transform.Position.Y > DropLineY) continue;
            // A view may have started popping, or have left the repository, since the run
            // collected it.
            if (view.IsPopping || _bubblesBelowPopped.Contains(view) || !_views.TryGetCoordinate(view.Id, out _)) continue;
            _candidates.Add(view);
        }
        if (_candidates.Count == 0) return;
        var ids = new List<GridItemId>(_candidates.Count);
        foreach (var view in _candidates)
        {
            _bubblesBelow.Remove(view);
            view.Destroying -= _onDestroying;
            _bubblesBelowPopped.Add(view);
            // The cell must be read before FallBubble removes the view from the repository.
            _fallenCoordinates.Add(_views.GetCoordinate(view.Id));
            ids.Add(view.Id);
        }
        FallBubble(ids);
    }

    private void FallBubble(IEnumerable<GridItemId> gridItemIds)
    {
        foreach (var id in gridItemIds)
        {
            var view = _views.Get(id);
            // Ids from the snapshot can be out of date by now, so views that are gone or popping
            // are passed over.
            if (view == null || view.IsPopping) continue;
            // The view leaves the grid at once, while its animation plays on unawaited under the
            // view's own destroy token.
            _views.Remove(id);
            _fallAnimation.PlayAsync(view, view.SceneObject.DestroyCancellationToken).Forget();
        }
    }
}

/// <summary>The dashed line below which bubbles drop in lead-up levels.</summary>
public static class LeadUpFallMarkerView
{
    public static SceneObject Create(Transform parent, float width)
    {
        var root = new SceneObject("LeadUpFallMarker", parent);
        root.Transform.Position = new Vector3(0f, LeadUpPopZoneController.DropLineY, 0f);
        const int dashes = 14;
        var step = width / dashes;
        for (var i = 0; i < dashes; i++)
        {
            var dash = new SceneObject("Dash", root.Transform);
            // Centres the dashes around 0: with width 14 the step is 1, the first dash sits at
            // -6.5 and the last at 6.5. Each fills 0.55 of its step, and the rest is the gap.
            dash.Transform.LocalPosition = new Vector3(-width / 2f + step * (i + 0.5f), 0f, 0f);
            var shape = dash.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.RoundedRect;
            shape.Size = new Vector2(step * 0.55f, 0.06f);
            shape.CornerRadius = 0.03f;
            shape.Color = Color.FromHex("#FFB36B").WithAlpha(0.45f);
            shape.SortingLayerName = "Background";
            shape.SortingOrder = 30;
        }
        return root;
    }
}
