/*
 * Connects the lead-up marker to the level's goal, its top panel and the container. LeadUpModel's
 * observable cell is the shared state: LeadUpController writes it, the analyzer reads its row on
 * demand, and the presenter subscribes to it and passes each row to the label view. The executor
 * starts the climb when a move holds a LeadUp action. The installer binds the climb's services;
 * the presenter needs Init before it shows anything.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Level;

/// <summary>The lead-up goal's state: the rows still to climb.</summary>
public sealed class LeadUpLevelGoalState : ILevelGoalState
{
    /// <summary>
    /// The marker's row number itself, so 0 means the goal is met; before placement it is
    /// int.MaxValue.
    /// </summary>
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
    /// <summary>
    /// One instance is handed out on every read, so a caller that keeps it sees its value change
    /// with the next read.
    /// </summary>
    private readonly LeadUpLevelGoalState _state = new();

    public LeadUpGoalAnalyzer(LeadUpModel model) => _model = model ?? throw new ArgumentNullException(nameof(model));

    public LevelGoalType LevelGoalType => LevelGoalType.LeadUp;

    /// <summary>
    /// Reading refreshes the shared state from the model; RowLeft is not updated between reads.
    /// </summary>
    public ILevelGoalState LevelGoalState
    {
        get
        {
            _state.RowLeft = _model.LeadUpGridPosition.Value.Y;
            return _state;
        }
    }

    public int GoalItemsLeft => 0;

    /// <summary>
    /// Turns true when the climb to row 0 starts, since the controller publishes the cell before
    /// the flight has ended. An unplaced marker has row int.MaxValue and cannot meet the goal.
    /// </summary>
    public bool IsGoalReached => _model.LeadUpGridPosition.Value.Y == 0;
}

public interface ILeadUpGoalPresenter : ILevelGoalPresenter
{
}

/// <summary>Shows the marker's row (the rows still to climb) in the top panel.</summary>
public sealed class LeadUpGoalPresenter : ILeadUpGoalPresenter, IDisposable
{
    private readonly LeadUpModel _model;
    private readonly Template _template;
    private readonly LevelTopPanelView _topPanel;
    private LeadUpLevelGoalView? _view;
    private IDisposable? _subscription;

    public LeadUpGoalPresenter(LeadUpModel model, Template template, LevelTopPanelView topPanel)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _topPanel = topPanel ?? throw new ArgumentNullException(nameof(topPanel));
    }

    public LevelGoalType LevelGoalType => LevelGoalType.LeadUp;

    public LeadUpLevelGoalView? View => _view;

    /// <summary>
    /// May be called again: the view is created once and kept, while the old subscription is
    /// dropped first so that a row change does not reach the label twice. The goal's data is not
    /// read.
    /// </summary>
    public void Init(ILevelGoalVO levelGoalVo)
    {
        _view ??= _template.Instantiate<LeadUpLevelGoalView>(_topPanel.GoalsContainer);
        _subscription?.Dispose();
        _subscription = _model.LeadUpGridPosition.Subscribe(p => _view.UpdateCurrentRow(p.Y));
    }

    /// <summary>
    /// Ends the row updates only; the view stays in the panel.
    /// </summary>
    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}

/// <summary>The rows left, with a little pulse on every change; a change during the pulse shows only the latest row.</summary>
public sealed class LeadUpLevelGoalView : Component, ILevelGoalView
{
    public TextRenderer CurrentRowLabel { get; set; } = null!;

    private Tween? _scaleUpTween;
    private Tween? _scaleDownTween;

    public void UpdateCurrentRow(int currentRow)
    {
        // Both phases are stopped, because the previous pulse may be growing or already shrinking;
        // a leftover tween would fight the new one over the same scale.
        _scaleUpTween?.Kill();
        _scaleDownTween?.Kill();
        // The marker has not been placed yet: nothing to count.
        var text = currentRow == int.MaxValue ? "-" : currentRow.ToString(CultureInfo.InvariantCulture);
        var label = CurrentRowLabel.Transform;
        // The text changes at the peak of the pulse, after 0.15 s, and the label then shrinks back
        // in 0.1 s. If the row goes to 5 and then to 4 within those 0.15 s, the first tween is
        // killed before it writes, and only 4 appears.
        _scaleUpTween = label.DoScale(1.15f, 0.15f).SetEase(Ease.InCubic).SetLifetime(SceneObject).OnComplete(() =>
        {
            CurrentRowLabel.Text = text;
            _scaleDownTween = label.DoScale(1f, 0.1f).SetEase(Ease.OutExpo).SetLifetime(SceneObject);
        });
    }

    /// <summary>
    /// Builds the icon and the label in code each time the template is instantiated.
    /// CurrentRowLabel is set last and must be there before the first UpdateCurrentRow; until a
    /// pulse completes, the label shows "-".
    /// </summary>
    public static Template CreateTemplate() => new("LeadUpLevelGoalView", () =>
    {
        var root = new SceneObject("LeadUpLevelGoalView");
        var icon = new SceneObject("Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        var arrow = icon.AddComponent<ShapeRenderer>();
        arrow.Shape = ShapeKind.Circle;
        arrow.Size = new Vector2(0.55f, 0.55f);
        arrow.Color = Color.FromHex("#FF9F43");
        arrow.SortingLayerName = "UI";
        arrow.SortingOrder = 2;
        var up = new SceneObject("Up", icon.Transform);
        var upText = up.AddComponent<TextRenderer>();
        upText.Text = "^";
        upText.FontSize = 0.42f;
        upText.Color = Color.FromHex("#FFF3D6");
        upText.SortingLayerName = "UI";
        upText.SortingOrder = 3;
        var textObject = new SceneObject("Rows", root.Transform);
        textObject.Transform.LocalPosition = new Vector3(0.35f, 0f, 0f);
        var text = textObject.AddComponent<TextRenderer>();
        text.Text = "-";
        text.FontSize = 0.5f;
        text.Color = Color.FromHex("#FFF3D6");
        text.SortingLayerName = "UI";
        text.SortingOrder = 2;
        root.AddComponent<LeadUpLevelGoalView>().CurrentRowLabel = text;
        return root;
    });
}

/// <summary>Plays a move's LeadUp record: the marker's climb for this move.</summary>
public sealed class LeadUpExecutor : IBubbleActionExecutor
{
    private readonly LeadUpController _controller;

    public LeadUpExecutor(LeadUpController controller) => _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    public BubbleActionType ActionType => BubbleActionType.LeadUp;
    public int Order => 10000;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context) => _controller.ExecuteAsync();
}

/// <summary>Lead-up levels in place of the ordinary level type: the marker, its climb, the pop zone and the scroll target.</summary>
public sealed class LeadUpLevelTypeInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // IfNotBound lets a level that has bound its own settings or sound names keep them; the
        // defaults fill in otherwise.
        container.Bind<LeadUpSettings>().AsSingle().IfNotBound();
        container.Bind<LeadUpSoundConfig>().AsSingle().IfNotBound();
        // NonLazy because the proxy is bound only through its interfaces and works by listening to
        // events, so it should exist without anyone asking for it.
        container.BindInterfacesTo<LeadUpSoundEventsProxy>().AsSingle().NonLazy();
        container.BindInterfacesTo<LeadUpTargetProvider>().AsSingle();
        container.Bind<LeadUpNavigator>().AsSingle();
        // Bound as itself as well as by its interfaces, since LeadUpController takes the concrete
        // type in its constructor.
        container.BindInterfacesAndSelfTo<LeadUpPopZoneController>().AsSingle();
        container.Bind<LeadUpView.Factory>().AsSingle();
        // A single instance matters here: the executor and the sound proxy must get the same
        // controller that was initialized, or they would act on one without a view or miss its
        // events.
        container.BindInterfacesAndSelfTo<LeadUpController>().AsSingle().NonLazy();
        container.BindInterfacesTo<LeadUpMatcher>().AsSingle();
        container.BindInterfacesTo<LeadUpExecutor>().AsSingle();
    }
}
