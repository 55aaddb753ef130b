using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Vistas.Map;

/// <summary>
/// Development builds only: R restores the next unfinished task's place on the map as its task will (1, 2 or 3
/// first picks that choice), so the restoration can be watched without playing the task. It records the task as
/// finished, its choice as confirmed, the shown and hidden items, and the camera's new active location.
/// </summary>
public sealed class MapDevRestorer : ITickable
{
    private readonly InputState? _input;
    private readonly IVistasModel _model;
    private readonly ITasksModel _tasks;
    private readonly IVistasMapPresenter _presenter;
    private readonly IVistasMapItemViewsRepository _views;
    private readonly ActiveLocationModel _location;
    private int _choice;
    private Task? _running;

    public MapDevRestorer(IVistasModel model, ITasksModel tasks, IVistasMapPresenter presenter, IVistasMapItemViewsRepository views,
        ActiveLocationModel location, [InjectOptional] InputState? input = null)
    {
        _model = model;
        _tasks = tasks;
        _presenter = presenter;
        _views = views;
        _location = location;
        _input = input;
    }

    public void Tick()
    {
        if (_input == null) return;
        if (_input.GetKeyDown(KeyCode.Alpha1)) _choice = 0;
        if (_input.GetKeyDown(KeyCode.Alpha2)) _choice = 1;
        if (_input.GetKeyDown(KeyCode.Alpha3)) _choice = 2;
        if (!_input.GetKeyDown(KeyCode.R) || _running is { IsCompleted: false }) return;
        _running = RestoreNextAsync(_choice);
        _running.Forget();
    }

    public async Task RestoreNextAsync(int choice)
    {
        var finished = _model.FinishedTaskIds;
        var task = _tasks.Tasks.FirstOrDefault(t => !finished.Contains(t.ID) && _views.FindMapItemsContainerById(t.ID) != null);
        if (task == null)
        {
            Log.Info("MapDevRestorer: every task on the map is restored");
            return;
        }
        var location = _views.FindMapItemsContainerById(task.ID)!;
        Guid shown;
        if (location.ChildrenMapItems.Count > 1)
        {
            var items = location.ChildrenMapItems.Skip(1).ToList();
            shown = items[Math.Clamp(choice, 0, items.Count - 1)].ID;
            await _presenter.ActivateMapItemViewAsync(shown, playAnimation: true);
            _model.AddChoiceToConfirmedList(shown, shouldDispatchEvent: true);
        }
        else
        {
            // A task without choices changes the map through its scripts: hide what stood there, show the extras.
            var before = location.DefaultItem!;
            var extras = location.GetComponentsInChildren<TaskMapItemView>(includeInactive: true).Where(v => v != before).ToList();
            await _presenter.LookAtAsync(before.ID, location.LookAtSize, VistasMapContainerItemsPresenter.DefaultCameraAnimationDurationSeconds);
            await before.HideAsync(before.DestroyCancellationToken, playAnimations: true);
            await _presenter.HideMapItemView(before.ID);
            foreach (var extra in extras)
            {
                await extra.ShowAsync(extra.DestroyCancellationToken, playAnimations: true);
                await _presenter.ShowMapItemView(extra.ID);
            }
            shown = extras.FirstOrDefault()?.ID ?? before.ID;
        }
        _model.FinishTask(task.ID);
        _location.SetActiveLocation(shown, location.LookAtSize);
        Log.Info($"MapDevRestorer: restored task=\"{task.Name}\", item=\"{VistasIds.Text(shown)}\"");
    }
}
