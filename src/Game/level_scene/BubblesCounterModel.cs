using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;

namespace Bubbles.LevelScene;

/// <summary>
/// Counts the items that popped and the items that fell during one level, grouped by move for the level's analytics.
/// A move is known by the shots left when its items went: shots only go down between moves, so the smallest key is
/// always the last move, also after bought moves raised the count again.
/// </summary>
public sealed class BubblesCounterModel : ILevelInitializable, IDisposable
{
    private readonly IBubblePopController _popController;
    private readonly BubbleLevelModel _levelModel;
    private readonly NonCountableBubblesConfig _nonCountable;
    private readonly SortedDictionary<int, List<GridItemType>> _popped = new();
    private readonly SortedDictionary<int, List<GridItemType>> _fallen = new();
    private bool _subscribed;

    public BubblesCounterModel(IBubblePopController popController, BubbleLevelModel levelModel, NonCountableBubblesConfig nonCountable)
    {
        _popController = popController ?? throw new ArgumentNullException(nameof(popController));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _nonCountable = nonCountable ?? throw new ArgumentNullException(nameof(nonCountable));
    }

    public IReadOnlyDictionary<int, List<GridItemType>> ShotsPopped => _popped;
    public IReadOnlyDictionary<int, List<GridItemType>> ShotsFallen => _fallen;

    public int LastMoveBubblesFell => LastMove(_fallen);
    public int LastMoveBubblesPopped => LastMove(_popped);
    public int TotalBubblesFell => Total(_fallen);
    public int TotalBubblesPopped => Total(_popped);

    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _popController.BubblePopped += OnBubblePopped;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _popController.BubblePopped -= OnBubblePopped;
    }

    public void OnBubblePopped(IBubbleView bubbleView, bool isForced)
    {
        ArgumentNullException.ThrowIfNull(bubbleView);
        if (_nonCountable.IsNonCountable(bubbleView.Type)) return;
        var map = isForced ? _fallen : _popped;
        var key = _levelModel.ShotsLeft;
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<GridItemType>();
        list.Add(bubbleView.Type);
    }

    private static int LastMove(SortedDictionary<int, List<GridItemType>> map)
    {
        foreach (var entry in map) return entry.Value.Count;
        return 0;
    }

    private static int Total(SortedDictionary<int, List<GridItemType>> map)
    {
        var total = 0;
        foreach (var entry in map) total += entry.Value.Count;
        return total;
    }
}
