namespace Bubbles.Lobby.Tutorials;

/// <summary>One authored lobby tutorial: it starts when all its conditions hold and plays its steps in order.</summary>
public interface ITutorial
{
    /// <summary>Keys the executed flag, so names are unique within the list.</summary>
    string TutorialName { get; }
    IReadOnlyList<ICondition> Conditions { get; }
    IReadOnlyList<ITutorialStepConfig> TutorialSteps { get; }
}

/// <summary>A condition record names the controller kind that evaluates it.</summary>
public interface ICondition
{
    Type ControllerType { get; }
}

/// <summary>A step record names the executor kind that plays it.</summary>
public interface ITutorialStepConfig
{
    Type ExecutorType { get; }
}

public sealed record TutorialConfig(string TutorialName, IReadOnlyList<ICondition> Conditions, IReadOnlyList<ITutorialStepConfig> TutorialSteps) : ITutorial;

public abstract record BaseCondition : ICondition
{
    public abstract Type ControllerType { get; }
}

public abstract record BaseTutorialStep : ITutorialStepConfig
{
    public abstract Type ExecutorType { get; }
}

public sealed record ActiveTasksWindowCondition : BaseCondition
{
    public override Type ControllerType => typeof(GenericActiveWindowConditionController<Vistas.TaskSelectionWindow>);
}

public sealed record ActiveTaskChoicesWindowCondition : BaseCondition
{
    public override Type ControllerType => typeof(GenericActiveWindowConditionController<Vistas.ChoiceSelectionWindow>);
}

/// <summary>Holds while the player's next level is one of <see cref="Levels"/>.</summary>
public sealed record CurrentUserLevelCondition(IReadOnlyList<int> Levels) : BaseCondition
{
    public override Type ControllerType => typeof(CurrentUserLevelConditionController);
}

public sealed record RequireStarsCountCondition(int StarsCount) : BaseCondition
{
    public override Type ControllerType => typeof(RequireStarsCountConditionController);
}

/// <summary>Holds once the task finishes during this lobby visit.</summary>
public sealed record TaskCompleteCondition(Guid TaskId) : BaseCondition
{
    public override Type ControllerType => typeof(TaskCompleteConditionController);
}

public sealed record PresentPlayButtonTutorialStep(string PointerPrefab) : BaseTutorialStep
{
    public override Type ExecutorType => typeof(GenericTutorialStepExecutor<PresentPlayButtonTutorialStep, PresentPlayButtonTutorialStepPresenter>);
}

public sealed record PresentTasksButtonAlternativeTutorialStep(string PointerPrefab) : BaseTutorialStep
{
    public override Type ExecutorType =>
        typeof(GenericTutorialStepExecutor<PresentTasksButtonAlternativeTutorialStep, PresentTasksButtonAlternativeTutorialStepPresenter>);
}

public sealed record PresentTasksButtonTutorialStep(string ViewPrefab, string MessageText) : BaseTutorialStep
{
    public override Type ExecutorType => typeof(GenericTutorialStepExecutor<PresentTasksButtonTutorialStep, PresentTasksButtonTutorialStepPresenter>);
}

public sealed record PresentTaskActivationButtonTutorialStep(string PointerPrefab) : BaseTutorialStep
{
    public override Type ExecutorType =>
        typeof(GenericTutorialStepExecutor<PresentTaskActivationButtonTutorialStep, PresentTaskActivationButtonTutorialStepPresenter>);
}

public sealed record PresentTaskChoicesSelectionButtonsTutorialStep(string PointerPrefab, string MessagePanelPrefab, string MessageText) : BaseTutorialStep
{
    public override Type ExecutorType =>
        typeof(GenericTutorialStepExecutor<PresentTaskChoicesSelectionButtonsTutorialStep, PresentTaskChoicesSelectionButtonsTutorialStepPresenter>);
}
