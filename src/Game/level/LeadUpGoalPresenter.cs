/*
 * Feeds the lead-up goal's label in the top panel. Init creates the view once under the goals
 * container and subscribes it to the model's marker position, so the Y of a reported position goes
 * to UpdateCurrentRow. Dispose ends that subscription and leaves the view in place.
 */
using Engine.Scenes;

namespace Bubbles.Level;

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

    public void Init(ILevelGoalVO levelGoalVo)
    {
        _view ??= _template.Instantiate<LeadUpLevelGoalView>(_topPanel.GoalsContainer);
        // Init may run again: the old subscription goes first, so one move does not start the
        // pulse twice, while the view is reused.
        _subscription?.Dispose();
        _subscription = _model.LeadUpGridPosition.Subscribe(p => _view.UpdateCurrentRow(p.Y));
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}
