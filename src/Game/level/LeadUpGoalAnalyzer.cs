namespace Bubbles.Level;

/// <summary>The lead-up goal's state: the rows still to climb.</summary>
public sealed class LeadUpLevelGoalState : ILevelGoalState
{
    public int RowLeft { get; set; }
    public LevelGoalType LevelGoalType => LevelGoalType.LeadUp;
}

public interface ILeadUpLevelGoalAnalyzer : ILevelGoalAnalyzer
{
}

/// <summary>Met when the marker is in row 0; it adds nothing to the level's count of goal items left.</summary>
public sealed class LeadUpGoalAnalyzer : ILeadUpLevelGoalAnalyzer
{
    private readonly LeadUpModel _model;
    private readonly LeadUpLevelGoalState _state = new();

    public LeadUpGoalAnalyzer(LeadUpModel model) => _model = model ?? throw new ArgumentNullException(nameof(model));

    public LevelGoalType LevelGoalType => LevelGoalType.LeadUp;

    public ILevelGoalState LevelGoalState
    {
        get
        {
            _state.RowLeft = _model.LeadUpGridPosition.Value.Y;
            return _state;
        }
    }

    public int GoalItemsLeft => 0;

    public bool IsGoalReached => _model.LeadUpGridPosition.Value.Y == 0;
}
