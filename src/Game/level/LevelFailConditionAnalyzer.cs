namespace Bubbles.Level;

/// <summary>Asked after every turn that did not win: true when the level is lost.</summary>
public interface ILevelFailCondition
{
    LevelFailConditionType LevelFailConditionType { get; }
    Task<bool> CheckAsync();
}

/// <summary>One fail condition's answer of an evaluation.</summary>
public readonly record struct LevelFailReason(LevelFailConditionType Type, bool IsConfirmed);

/// <summary>Runs every fail condition of the level at once and collects their answers.</summary>
public sealed class LevelFailConditionAnalyzer
{
    private readonly IReadOnlyList<ILevelFailCondition> _conditions;

    public LevelFailConditionAnalyzer(IReadOnlyList<ILevelFailCondition> conditions) =>
        _conditions = conditions ?? throw new ArgumentNullException(nameof(conditions));

    /// <summary>In the order the checks completed; an error in any check fails the whole collection.</summary>
    public async Task<IReadOnlyList<LevelFailReason>> GetFailReasonsAsync()
    {
        var reasons = new List<LevelFailReason>(_conditions.Count);
        var checks = new Task[_conditions.Count];
        for (var i = 0; i < checks.Length; i++) checks[i] = CheckAsync(_conditions[i], reasons);
        await Task.WhenAll(checks);
        return reasons;
    }

    private static async Task CheckAsync(ILevelFailCondition condition, List<LevelFailReason> reasons)
    {
        var confirmed = await condition.CheckAsync();
        reasons.Add(new LevelFailReason(condition.LevelFailConditionType, confirmed));
    }
}

/// <summary>Lost when no shot is left.</summary>
public sealed class OutOfShotsFailCondition : ILevelFailCondition
{
    private readonly BubbleLevelModel _levelModel;

    public OutOfShotsFailCondition(BubbleLevelModel levelModel) =>
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));

    public LevelFailConditionType LevelFailConditionType => LevelFailConditionType.OutOfShots;

    public Task<bool> CheckAsync() => Task.FromResult(_levelModel.ShotsLeft < 1);
}
