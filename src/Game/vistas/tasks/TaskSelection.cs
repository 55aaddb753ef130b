using System.Globalization;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.Vistas;

/// <summary>One row of the task list, read through the task model (so with the lobby's prices).</summary>
public sealed record TaskRowData(Guid TaskId, string Title, string? Icon, int StarPrice)
{
    public const string SpriteIndexTag = "<sprite index=[0]>";

    /// <summary>"Do it ★ N": the tag draws the star.</summary>
    public string PriceText => $"Do it {SpriteIndexTag} {StarPrice.ToString(CultureInfo.InvariantCulture)}";
}

public sealed class TasksWindowProps : Engine.UI.WindowProperties
{
    public IReadOnlyList<TaskRowData> Tasks { get; init; } = [];
}

public interface ITaskSelectionWindowView
{
    event Action? BackButtonClicked;
    /// <summary>(task id) when a row's "Do it" is pressed.</summary>
    event Action<Guid>? TaskClicked;
}

/// <summary>Where a shown row's price star is, in the UI canvas's world space; null while the row is not shown.</summary>
public interface ITaskRowPositions
{
    System.Numerics.Vector2? StarIconPosition(Guid taskId);
}

public delegate void TaskActivatingDelegate(Guid taskId, IDeferredInvocation activation);

/// <summary>
/// The task list: the active tasks in activation order. A click is an activation that listeners may hold (while the
/// stars are charged) or cancel; once released the task runs and the window closes as it begins. One activation at
/// a time: clicks are detached from the click until the window closes. A refused execution closes the window too.
/// </summary>
public sealed class TaskSelectionWindowController : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private readonly IVistasWindows _windows;
    private readonly IVistasModel _model;
    private readonly ITaskExecutor _executor;
    private readonly ITasksModel _tasks;
    private readonly Action _open;
    private CancellationTokenSource? _lifetime;
    private ITaskSelectionWindowView? _view;

    public TaskSelectionWindowController(SignalBus bus, IVistasWindows windows, IVistasModel model, ITaskExecutor executor, ITasksModel tasks)
    {
        _bus = bus;
        _windows = windows;
        _model = model;
        _executor = executor;
        _tasks = tasks;
        _open = OpenWindow;
    }

    public bool IsWindowOpen { get; private set; }
    public event TaskActivatingDelegate? TaskActivating;
    /// <summary>(task id) when a released activation was refused by the executor: nothing ran.</summary>
    public event Action<Guid>? TaskExecutionRefused;
    public event Action? WindowOpened;
    public event Action? WindowClosed;

    public void Initialize()
    {
        _lifetime ??= new CancellationTokenSource();
        _bus.Subscribe<ShowTaskSelectionWindowSignal>(_open);
    }

    public void Dispose()
    {
        _bus.TryUnsubscribe<ShowTaskSelectionWindowSignal>(_open);
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    /// <summary>The rows of the active tasks, in the order they were activated; ids the content lacks are left out.</summary>
    public IReadOnlyList<TaskRowData> Rows()
    {
        var rows = new List<TaskRowData>();
        foreach (var id in _model.ActiveTaskIds)
        {
            if (!_tasks.TryGetTask(id, out var task) || task == null)
            {
                Log.Warning($"TasksScrollAdapter didn't find task {VistasIds.Text(id)}");
                continue;
            }
            var title = _tasks.TryGetTitle(task, out var t) && !string.IsNullOrEmpty(t) ? t! : task.Name;
            rows.Add(new TaskRowData(id, title, task.ToastIcon, task.StarPrice));
        }
        return rows;
    }

    /// <summary>The price star of the task's row while the list shows it (a flying star lands there).</summary>
    public System.Numerics.Vector2? StartIconPosition(Guid taskId) => (_view as ITaskRowPositions)?.StarIconPosition(taskId);

    public void OpenWindow()
    {
        if (IsWindowOpen) return;
        var view = _windows.OpenWindow<ITaskSelectionWindowView>(ScreenIds.TaskSelectionWindow, new TasksWindowProps { Tasks = Rows() });
        IsWindowOpen = true;
        _view = view;
        Attach();
        WindowOpened?.Invoke();
    }

    public void CloseWindow()
    {
        if (!IsWindowOpen) return;
        Detach();
        _view = null;
        _windows.CloseWindow(ScreenIds.TaskSelectionWindow);
        IsWindowOpen = false;
        WindowClosed?.Invoke();
    }

    private void Attach()
    {
        if (_view == null) return;
        _view.BackButtonClicked += CloseWindow;
        _view.TaskClicked += OnTaskClicked;
    }

    private void Detach()
    {
        if (_view == null) return;
        _view.BackButtonClicked -= CloseWindow;
        _view.TaskClicked -= OnTaskClicked;
    }

    private void OnTaskClicked(Guid taskId) => _ = ActivateAsync(taskId);

    private async Task ActivateAsync(Guid taskId)
    {
        Detach();
        var token = _lifetime?.Token ?? new CancellationToken(true);
        using var invocation = new AwaitableDeferredInvocation(null, false);
        try
        {
            TaskActivating?.Invoke(taskId, invocation);
            try
            {
                await invocation.WaitForInvocationAsync().WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
            }
            if (token.IsCancellationRequested) return;
            if (invocation.IsCancelled)
            {
                CloseWindow();
                return;
            }
            var began = false;
            void OnCompleting(Guid _)
            {
                began = true;
                _executor.TaskCompleting -= OnCompleting;
                CloseWindow();
            }
            _executor.TaskCompleting += OnCompleting;
            var run = _executor.ExecuteAsync(taskId);
            if (!began) await Refused(run, taskId, OnCompleting);
        }
        catch (Exception e)
        {
            Log.Error($"TaskSelectionWindowController: activation failed, taskId=\"{VistasIds.Text(taskId)}\", reason=\"{e.Message}\"");
            CloseWindow();
        }
    }

    /// <summary>A refusal answers before any event: the window must not stay open with its clicks detached.</summary>
    private async Task Refused(Task<bool> run, Guid taskId, TaskCompletionDelegate onCompleting)
    {
        bool done;
        try
        {
            done = await run;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!IsWindowOpen || done) return;
        _executor.TaskCompleting -= onCompleting;
        CloseWindow();
        TaskExecutionRefused?.Invoke(taskId);
    }
}
