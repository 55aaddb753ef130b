using Bubbles.Toolkit;
using Bubbles.Vistas.Map;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>
/// Opens and closes the lobby's and the module's windows by their ids in <see cref="ScreenIds"/>, each answering
/// its view. The UI frame implements it in the lobby; tests use a recording fake.
/// </summary>
public interface IVistasWindows
{
    /// <summary>Opens the window (or shows it again) and answers its view, or null when the framework has none for the id.</summary>
    TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class;
    void CloseWindow(string windowId, bool animate = true);
}

public sealed class TaskChoicesWindowProps : Engine.UI.WindowProperties
{
    public TaskChoicesWindowProps() => CloseOnEscape = false;

    public bool ShowDeclineButton { get; init; }
}

/// <summary>The choice window's view: a row of choice icons in one toggle group, confirm and (maybe) decline.</summary>
public interface IChoiceSelectionWindowView
{
    event Action? ConfirmButtonClicked;
    event Action? DeclineButtonClicked;
    int ChoiceViewsCount { get; }
    IChoiceIconView? GetChoiceView(int index);
    /// <summary>Shows the icon at the index selected, without raising its toggle's click.</summary>
    void SetToggle(int index);
}

public interface IChoiceIconView
{
    /// <summary>(is on) when the player toggles the icon.</summary>
    event Action<bool>? ToggleClicked;
    void SetIcon(string? icon);
}

public interface IChoicesSelectionWindowPresenter
{
    /// <summary>
    /// True when a choice was applied or confirmed (or there is nothing to choose), false when the player declined.
    /// The caller's cancellation closes the window and ends the wait with a cancellation.
    /// </summary>
    Task<bool> InitAndApplyChoiceOrShowChoiceWindowAsync(IReadOnlyList<Guid> choicesIds, bool showDeclineButton, CancellationToken cancellation);

    /// <summary>Every decision is taken with the mode until the handle is disposed.</summary>
    IDisposable EnableAutoChoice(ChoicesSelectionWindowPresenter.AutoChoiceMode mode);
}

/// <summary>
/// Decides a task's choice: a forced automatic choice, the only choice of a one-choice task, or the player's pick in
/// the choice window, each previewed on the map. The confirmed choice is what the map shows from then on.
/// </summary>
public sealed class ChoicesSelectionWindowPresenter : IChoicesSelectionWindowPresenter
{
    public const int DiscardIndex = -1;

    public enum AutoChoiceMode { Choice1 = 0, Choice2 = 1, Choice3 = 2, Random = 3 }

    private readonly IVistasWindows _windows;
    private readonly ISeasonsRepository _seasons;
    private readonly IVistasModel _model;
    private readonly IVistasMapPresenter _map;
    private readonly Random _random;
    private readonly List<ChoiceIconPresenter> _presenters = new();
    private IReadOnlyList<Guid> _choicesIds = [];
    private AutoChoiceMode? _autoChoiceMode;
    private int _selectedChoiceIndex;
    private IChoiceSelectionWindowView? _window;
    private TaskCompletionSource? _closed;

    public ChoicesSelectionWindowPresenter(IVistasWindows windows, ISeasonsRepository seasons, IVistasModel model, IVistasMapPresenter map,
        [InjectOptional] Random? random = null)
    {
        _windows = windows;
        _seasons = seasons;
        _model = model;
        _map = map;
        _random = random ?? new Random();
    }

    public bool IsWindowOpen => _window != null;

    public IDisposable EnableAutoChoice(AutoChoiceMode mode)
    {
        _autoChoiceMode = mode;
        return new Handle(() => _autoChoiceMode = null);
    }

    public async Task<bool> InitAndApplyChoiceOrShowChoiceWindowAsync(IReadOnlyList<Guid> choicesIds, bool showDeclineButton,
        CancellationToken cancellation)
    {
        _choicesIds = choicesIds.ToList();
        if (_choicesIds.Count == 0) return true;
        if (await TryApplyAutoChoiceAsync()) return true;
        if (await TryApplySingleChoiceAsync()) return true;

        var closed = OpenWindow(showDeclineButton);
        if (closed == null) return true;
        using (cancellation.Register(CloseWindow))
            await closed.Task;
        cancellation.ThrowIfCancellationRequested();
        return _selectedChoiceIndex != DiscardIndex;
    }

    private async Task<bool> TryApplyAutoChoiceAsync()
    {
        if (_autoChoiceMode is not { } mode) return false;
        var n = _choicesIds.Count;
        var index = mode switch
        {
            AutoChoiceMode.Choice1 => 0,
            AutoChoiceMode.Choice2 => Math.Min(1, n - 1),
            AutoChoiceMode.Choice3 => Math.Min(2, n - 1),
            AutoChoiceMode.Random => _random.Next(n),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        await ChooseAsync(index, moveCamera: false, animate: false);
        _model.AddChoiceToConfirmedList(_choicesIds[index], true);
        return true;
    }

    private async Task<bool> TryApplySingleChoiceAsync()
    {
        if (_choicesIds.Count != 1) return false;
        await ChooseAsync(0, moveCamera: true, animate: true);
        _model.AddChoiceToConfirmedList(_choicesIds[0], true);
        return true;
    }

    private Task ChooseAsync(int index, bool moveCamera, bool animate)
    {
        _selectedChoiceIndex = index;
        return moveCamera
            ? _map.ActivateMapItemViewAsync(_choicesIds[index], animate)
            : _map.ActivateMapItemViewWithoutCameraMoveAsync(_choicesIds[index], animate);
    }

    /// <summary>Null when the window cannot be had: the task then goes on without a choice rather than hang.</summary>
    private TaskCompletionSource? OpenWindow(bool showDeclineButton)
    {
        var window = _windows.OpenWindow<IChoiceSelectionWindowView>(ScreenIds.ChoiceSelectionWindow, new TaskChoicesWindowProps { ShowDeclineButton = showDeclineButton });
        if (window == null)
        {
            Log.Error($"ChoicesSelectionWindowPresenter: no window, id=\"{ScreenIds.ChoiceSelectionWindow}\"");
            return null;
        }
        _window = window;
        _closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        window.ConfirmButtonClicked += OnConfirmButtonClicked;
        window.DeclineButtonClicked += OnDeclineButtonClicked;
        for (var i = 0; i < _choicesIds.Count; i++)
        {
            var config = _seasons.FindTaskChoice(_choicesIds[i]);
            var view = GetChoiceView(window, i);
            if (view == null) continue;
            var presenter = new ChoiceIconPresenter(config, view);
            presenter.ChoiceSelected += OnChoiceSelected;
            presenter.Initialize();
            _presenters.Add(presenter);
        }
        var preview = Math.Min(1, _choicesIds.Count - 1);
        _ = Observe(ChooseAsync(preview, moveCamera: true, animate: false));
        window.SetToggle(preview);
        return _closed;
    }

    private static IChoiceIconView? GetChoiceView(IChoiceSelectionWindowView window, int index)
    {
        if (index < window.ChoiceViewsCount) return window.GetChoiceView(index);
        Log.Warning($"Attempt to get ChoiceIconView with index {index}. Available - {window.ChoiceViewsCount}");
        return null;
    }

    private void OnChoiceSelected(ChoiceIconPresenter presenter)
    {
        var index = _choicesIds.ToList().IndexOf(presenter.Choice.ID);
        if (index >= 0) _ = Observe(ChooseAsync(index, moveCamera: true, animate: false));
    }

    private void OnConfirmButtonClicked()
    {
        _model.AddChoiceToConfirmedList(_choicesIds[_selectedChoiceIndex], true);
        CloseWindow();
    }

    private void OnDeclineButtonClicked()
    {
        _map.ResetMapItemViewToDefault(_choicesIds[_selectedChoiceIndex]);
        _selectedChoiceIndex = DiscardIndex;
        CloseWindow();
    }

    private void CloseWindow()
    {
        var window = _window;
        if (window == null) return;
        foreach (var presenter in _presenters)
        {
            presenter.ChoiceSelected -= OnChoiceSelected;
            presenter.Dispose();
        }
        _presenters.Clear();
        window.ConfirmButtonClicked -= OnConfirmButtonClicked;
        window.DeclineButtonClicked -= OnDeclineButtonClicked;
        _window = null;
        _windows.CloseWindow(ScreenIds.ChoiceSelectionWindow);
        var closed = _closed;
        _closed = null;
        closed?.TrySetResult();
    }

    private static async Task Observe(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"ChoicesSelectionWindowPresenter: preview failed, reason=\"{e.Message}\"");
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class Handle(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}

/// <summary>One choice's icon in the open window: its toggle turned on picks the choice.</summary>
public sealed class ChoiceIconPresenter : IDisposable
{
    private readonly IChoiceIconView _view;

    public ChoiceIconPresenter(ITaskChoiceConfig choice, IChoiceIconView view)
    {
        Choice = choice;
        _view = view;
    }

    public ITaskChoiceConfig Choice { get; }
    public event Action<ChoiceIconPresenter>? ChoiceSelected;

    public void Initialize()
    {
        _view.ToggleClicked += OnToggleClicked;
        _view.SetIcon(Choice.Icon);
    }

    public void Dispose() => _view.ToggleClicked -= OnToggleClicked;

    private void OnToggleClicked(bool isOn)
    {
        if (isOn) ChoiceSelected?.Invoke(this);
    }
}
