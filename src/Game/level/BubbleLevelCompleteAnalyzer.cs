using Bubbles.Toolkit;
using Engine.Container;

namespace Bubbles.Level;

public interface IBubbleLevelCompleteAnalyzer
{
    /// <summary>The answers of the last evaluation that did not win, by ascending type; null before the first.</summary>
    IReadOnlyList<LevelFailReason>? FailReasons { get; }

    Task<BubbleLevelResult> GetResultAsync();
}

/// <summary>Won is tested first: goals reached win even when a fail condition holds too.</summary>
public sealed class BubbleLevelCompleteAnalyzer : IBubbleLevelCompleteAnalyzer
{
    private readonly ILevelGoalsAnalyzer _goalsAnalyzer;
    private readonly LevelFailConditionAnalyzer _failConditionAnalyzer;

    public BubbleLevelCompleteAnalyzer(ILevelGoalsAnalyzer goalsAnalyzer, LevelFailConditionAnalyzer failConditionAnalyzer)
    {
        _goalsAnalyzer = goalsAnalyzer ?? throw new ArgumentNullException(nameof(goalsAnalyzer));
        _failConditionAnalyzer = failConditionAnalyzer ?? throw new ArgumentNullException(nameof(failConditionAnalyzer));
    }

    public IReadOnlyList<LevelFailReason>? FailReasons { get; private set; }

    public async Task<BubbleLevelResult> GetResultAsync()
    {
        if (_goalsAnalyzer.IsGoalsReached()) return BubbleLevelResult.Won;
        var reasons = await _failConditionAnalyzer.GetFailReasonsAsync();
        // Stable: equal types keep the order in which their checks completed.
        var ordered = reasons.OrderBy(r => (int)r.Type).ToList();
        FailReasons = ordered;
        foreach (var reason in ordered)
            if (reason.IsConfirmed) return BubbleLevelResult.Failed;
        return BubbleLevelResult.Undefined;
    }
}

public interface IFailReasonNotifier
{
    /// <summary>Keeps the first callback per type; later subscriptions for it are ignored.</summary>
    void Subscribe(LevelFailConditionType failReason, Action<IDeferredInvocation> callback);
}

/// <summary>Hands a pending failure to the handler of the first confirmed fail condition in type order.</summary>
public sealed class FailReasonNotifier : IFailReasonNotifier, IInitializable, IDisposable
{
    private static readonly LevelFailConditionType[] TypesInOrder =
        Enum.GetValues<LevelFailConditionType>().OrderBy(t => (int)t).ToArray();

    private readonly IBubbleLevelController _levelController;
    private readonly IBubbleLevelCompleteAnalyzer _completeAnalyzer;
    private readonly Dictionary<LevelFailConditionType, Action<IDeferredInvocation>> _callbacks = new();

    public FailReasonNotifier(IBubbleLevelController levelController, IBubbleLevelCompleteAnalyzer completeAnalyzer)
    {
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _completeAnalyzer = completeAnalyzer ?? throw new ArgumentNullException(nameof(completeAnalyzer));
    }

    public void Initialize() => _levelController.LevelFailing += OnLevelFailing;

    public void Dispose() => _levelController.LevelFailing -= OnLevelFailing;

    public void Subscribe(LevelFailConditionType failReason, Action<IDeferredInvocation> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.TryAdd(failReason, callback);
    }

    private void OnLevelFailing(IDeferredInvocation invocation)
    {
        var reasons = _completeAnalyzer.FailReasons;
        if (reasons == null) return;
        foreach (var type in TypesInOrder)
        {
            if (!IsConfirmed(reasons, type)) continue;
            if (_callbacks.TryGetValue(type, out var callback)) callback(invocation);
            return;
        }
    }

    private static bool IsConfirmed(IReadOnlyList<LevelFailReason> reasons, LevelFailConditionType type)
    {
        foreach (var reason in reasons)
            if (reason.Type == type && reason.IsConfirmed) return true;
        return false;
    }
}
