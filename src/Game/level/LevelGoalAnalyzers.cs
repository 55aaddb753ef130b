using Bubbles.Actions.Analysis.Rules;
using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>A goal kind's state record.</summary>
public interface ILevelGoalState : ILevelGoalTypeProvider
{
}

/// <summary>Counts what is left of one goal kind; every read recomputes from the level model.</summary>
public interface ILevelGoalAnalyzer : ILevelGoalTypeProvider
{
    ILevelGoalState LevelGoalState { get; }
    int GoalItemsLeft { get; }
    bool IsGoalReached { get; }
}

/// <summary>Shows one goal kind in the level's top panel.</summary>
public interface ILevelGoalPresenter : ILevelGoalTypeProvider
{
    void Init(ILevelGoalVO levelGoalVo);
}

/// <summary>The level's goals together: the analyzers of the kinds the level file names.</summary>
public interface ILevelGoalsAnalyzer
{
    IReadOnlyList<ILevelGoalVO> LevelGoalVos { get; }
    void Init(IReadOnlyList<ILevelGoalVO> levelGoalVos);
    int CalculateGoalItemsLeft();
    bool IsGoalsReached();
}

public interface ILevelGoalView
{
    SceneObject SceneObject { get; }
}

public sealed class LevelGoalsAnalyzer : ILevelGoalsAnalyzer
{
    private readonly IReadOnlyList<ILevelGoalAnalyzer> _analyzers;
    private readonly List<ILevelGoalAnalyzer> _active = new();

    public LevelGoalsAnalyzer(IReadOnlyList<ILevelGoalAnalyzer> analyzers) =>
        _analyzers = analyzers ?? throw new ArgumentNullException(nameof(analyzers));

    public IReadOnlyList<ILevelGoalVO> LevelGoalVos { get; private set; } = Array.Empty<ILevelGoalVO>();

    /// <summary>The active analyzers are the bound ones, in binding order, whose kind one of the records names.</summary>
    public void Init(IReadOnlyList<ILevelGoalVO> levelGoalVos)
    {
        ArgumentNullException.ThrowIfNull(levelGoalVos);
        LevelGoalVos = levelGoalVos;
        _active.Clear();
        foreach (var analyzer in _analyzers)
        {
            foreach (var goal in levelGoalVos)
            {
                if (goal == null || goal.LevelGoalType != analyzer.LevelGoalType) continue;
                _active.Add(analyzer);
                break;
            }
        }
    }

    public int CalculateGoalItemsLeft()
    {
        var left = 0;
        foreach (var analyzer in _active) left += analyzer.GoalItemsLeft;
        return left;
    }

    /// <summary>False without an active analyzer: a level without a goal we can count is never won.</summary>
    public bool IsGoalsReached()
    {
        if (_active.Count == 0) return false;
        foreach (var analyzer in _active)
            if (!analyzer.IsGoalReached) return false;
        return true;
    }
}

public sealed class ClearAllBubblesLevelGoalState : ILevelGoalState
{
    public int BubblesToClearLeft { get; set; }
    public LevelGoalType LevelGoalType => LevelGoalType.CleaAllBubbles;
}

public interface IClearAllBubblesLevelGoalAnalyzer : ILevelGoalAnalyzer
{
    new ClearAllBubblesLevelGoalState LevelGoalState { get; }
}

/// <summary>Every countable item on the grid must go: rocks, creatures, fruits and specials included.</summary>
public sealed class ClearAllBubblesLevelGoalAnalyzer : IClearAllBubblesLevelGoalAnalyzer
{
    private readonly BubbleLevelModel _levelModel;
    private readonly NonCountableBubblesConfig _nonCountable;
    private readonly ClearAllBubblesLevelGoalState _state = new();

    public ClearAllBubblesLevelGoalAnalyzer(BubbleLevelModel levelModel, NonCountableBubblesConfig nonCountable)
    {
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _nonCountable = nonCountable ?? throw new ArgumentNullException(nameof(nonCountable));
        Recalculate();
    }

    public LevelGoalType LevelGoalType => LevelGoalType.CleaAllBubbles;

    public ClearAllBubblesLevelGoalState LevelGoalState => Recalculate();

    ILevelGoalState ILevelGoalAnalyzer.LevelGoalState => LevelGoalState;

    public int GoalItemsLeft => Recalculate().BubblesToClearLeft;

    public bool IsGoalReached => GoalItemsLeft == 0;

    private ClearAllBubblesLevelGoalState Recalculate()
    {
        var left = 0;
        foreach (var (type, count) in _levelModel.TypeTotals)
            if (!_nonCountable.IsNonCountable(type)) left += count;
        _state.BubblesToClearLeft = left;
        return _state;
    }
}

public sealed class CollectBubblesLevelGoalState : ILevelGoalState
{
    public int Collected { get; set; }
    public int Total { get; set; }
    public LevelGoalType LevelGoalType => LevelGoalType.CollectBubbles;
}

public interface ICollectBubblesLevelGoalAnalyzer : ILevelGoalAnalyzer
{
    new CollectBubblesLevelGoalState LevelGoalState { get; }
}

/// <summary>
/// Counts every collectible kind on the grid, whatever kinds the goal record names (those only choose its icon).
/// The total is the most ever seen on the grid, so what left it counts as collected.
/// </summary>
public sealed class CollectBubblesGoalAnalyzer : ICollectBubblesLevelGoalAnalyzer
{
    private readonly BubbleLevelModel _levelModel;
    private readonly CollectBubblesConfig _config;
    private readonly CollectBubblesLevelGoalState _state = new();

    public CollectBubblesGoalAnalyzer(BubbleLevelModel levelModel, CollectBubblesConfig config)
    {
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        Update();
    }

    public LevelGoalType LevelGoalType => LevelGoalType.CollectBubbles;

    public CollectBubblesLevelGoalState LevelGoalState => Update();

    ILevelGoalState ILevelGoalAnalyzer.LevelGoalState => LevelGoalState;

    public int GoalItemsLeft
    {
        get
        {
            var state = Update();
            return state.Total - state.Collected;
        }
    }

    public bool IsGoalReached
    {
        get
        {
            var state = Update();
            return state.Total == state.Collected && state.Total > 0;
        }
    }

    private CollectBubblesLevelGoalState Update()
    {
        var onGrid = 0;
        foreach (var (type, count) in _levelModel.TypeTotals)
            if (_config.IsCollectible(type)) onGrid += count;
        _state.Total = Math.Max(onGrid, _state.Total);
        _state.Collected = _state.Total - onGrid;
        return _state;
    }
}
