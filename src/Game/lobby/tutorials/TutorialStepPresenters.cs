using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Lobby.Tutorials;

/// <summary>
/// What the step presenters share: finding views under the UI frame, pointers made from their template and attached
/// to a control, and waits checked once a frame. A step adds its own listener beside the control's action and never
/// blocks it, so the press does what it always does and also ends the step.
/// </summary>
public abstract class LobbyTutorialStepPresenter : ITutorialStepPresenter
{
    protected LobbyTutorialStepPresenter(UIFrame? frame) => Frame = frame;

    protected UIFrame? Frame { get; }

    public abstract Task PresentAsync(CancellationToken cancellationToken);

    /// <summary>The first view of its kind under the frame, hidden ones too; throws when there is none, which ends the run.</summary>
    protected T FindView<T>(bool includeInactive) where T : Component =>
        (Frame != null && SceneObject.Exists(Frame) ? Frame.GetComponentInChildren<T>(includeInactive) : null)
        ?? throw new InvalidOperationException($"{GetType().Name}: no view to point at, view=\"{typeof(T).Name}\"");

    protected static SceneObject AttachPointer(Template pointer, Component control)
    {
        var made = pointer.Instantiate(control.Transform);
        made.Layer = Canvas.UILayer;
        return made;
    }

    protected static void DestroyIfAlive(SceneObject? obj)
    {
        if (SceneObject.Exists(obj)) SceneObject.Destroy(obj);
    }

    /// <summary>Waits for the flag once a frame; true when it was set, false when the wait was cancelled.</summary>
    protected static async Task<bool> WaitQuietlyAsync(Func<bool> flag, CancellationToken token)
    {
        try
        {
            await GameTask.WaitUntil(flag, token);
            return true;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return false;
        }
    }
}

/// <summary>A pointer on one of the main lobby window's buttons until it is pressed; its own lifetime ends with the lobby.</summary>
public abstract class LobbyButtonPointerPresenter : LobbyTutorialStepPresenter, IInitializable, IDisposable
{
    private readonly Template _pointer;
    private CancellationTokenSource? _lifetime;

    protected LobbyButtonPointerPresenter(string pointer, UIFrame? frame) : base(frame) => _pointer = LobbyTutorialTemplates.PointerTemplate(pointer);

    protected abstract Button? ButtonOf(LobbyVistasWindow window);

    public void Initialize() => _lifetime ??= new CancellationTokenSource();

    public void Dispose()
    {
        var lifetime = _lifetime;
        _lifetime = null;
        lifetime?.Cancel();
        lifetime?.Dispose();
    }

    public override async Task PresentAsync(CancellationToken cancellationToken)
    {
        var window = FindView<LobbyVistasWindow>(includeInactive: true);
        var button = ButtonOf(window) ?? throw new InvalidOperationException($"{GetType().Name}: the lobby window has no such button");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _lifetime?.Token ?? CancellationToken.None);
        var pointer = AttachPointer(_pointer, button);
        var clicked = false;
        void OnClick() => clicked = true;
        button.Clicked += OnClick;
        try
        {
            await WaitQuietlyAsync(() => clicked, linked.Token);
        }
        finally
        {
            button.Clicked -= OnClick;
            DestroyIfAlive(pointer);
        }
    }
}

public sealed class PresentPlayButtonTutorialStepPresenter(PresentPlayButtonTutorialStep step, [InjectOptional] UIFrame? frame = null)
    : LobbyButtonPointerPresenter(step.PointerPrefab, frame)
{
    protected override Button? ButtonOf(LobbyVistasWindow window) => window.LaunchLevelButton;
}

public sealed class PresentTasksButtonAlternativeTutorialStepPresenter(PresentTasksButtonAlternativeTutorialStep step, [InjectOptional] UIFrame? frame = null)
    : LobbyButtonPointerPresenter(step.PointerPrefab, frame)
{
    protected override Button? ButtonOf(LobbyVistasWindow window) => window.TasksButton;
}

/// <summary>
/// The overlay over the lobby's tasks button: the screen darkens around a cut-out on the button, with the message;
/// the first press of the button fades it out. The overlay takes no touch, so the press opens the task list as always.
/// </summary>
public sealed class PresentTasksButtonTutorialStepPresenter : LobbyTutorialStepPresenter
{
    private readonly PresentTasksButtonTutorialStep _step;
    private readonly Template _view;
    private readonly Camera? _camera;

    public PresentTasksButtonTutorialStepPresenter(PresentTasksButtonTutorialStep step, [InjectOptional] UIFrame? frame = null,
        [InjectOptional(Id = Bubbles.UI.CameraConfig.UICameraId)] Camera? camera = null) : base(frame)
    {
        _step = step;
        _view = LobbyTutorialTemplates.ViewTemplate(step.ViewPrefab);
        _camera = camera;
    }

    private bool Covered(LobbyVistasWindow lobby) =>
        Frame != null && SceneObject.Exists(Frame) && Frame.WindowLayer.CurrentWindow is { } current && !ReferenceEquals(current, lobby);

    public override async Task PresentAsync(CancellationToken cancellationToken)
    {
        var window = FindView<LobbyVistasWindow>(includeInactive: true);
        var button = window.TasksButton ?? throw new InvalidOperationException("PresentTasksButtonTutorialStepPresenter: the lobby window has no tasks button");
        var clicked = false;
        void OnClick()
        {
            button.Clicked -= OnClick;
            clicked = true;
        }
        button.Clicked += OnClick;
        TutorialView? view = null;
        try
        {
            // On its own over the windows, not inside one, so no window's transition moves it.
            var parent = Frame != null && SceneObject.Exists(Frame) ? Frame.Canvas.Transform : null;
            view = _view.Instantiate(parent).GetComponent<TutorialView>()!;
            view.SetMessageText(_step.MessageText);
            var camera = _camera ?? Frame?.Camera;
            if (camera != null) view.SetCutOutPosition(button.GetComponent<RectTransform>()!.GetCenterWorld(), camera);
            // The darkness is about the lobby: it waits while another window is over it, and steps aside for one.
            await GameTask.WaitUntil(() => clicked || !Covered(window), cancellationToken);
            if (clicked) return;
            try
            {
                await view.ShowAsync().WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
            Log.Info($"PresentTasksButtonTutorialStepPresenter: overlay shown, cutOut=\"{CanvasPoints.Of(Frame, view.CutOut)}\", tasksButton=\"{CanvasPoints.Of(Frame, button)}\"");
            var shown = view;
            await GameTask.WaitUntil(() =>
            {
                if (clicked) return true;
                var covered = Covered(window);
                if (shown.SceneObject.ActiveSelf == covered) shown.SceneObject.SetActive(!covered);
                return false;
            }, cancellationToken);
            if (!view.SceneObject.ActiveSelf) view.SceneObject.SetActive(true);
            if (!cancellationToken.IsCancellationRequested)
            {
                try
                {
                    await view.HideAsync().WaitAsync(cancellationToken);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }
        finally
        {
            button.Clicked -= OnClick;
            if (view != null) DestroyIfAlive(view.SceneObject);
        }
    }
}

/// <summary>A pointer on the do-it button of the task list's first row, until it is pressed.</summary>
public sealed class PresentTaskActivationButtonTutorialStepPresenter(PresentTaskActivationButtonTutorialStep step, [InjectOptional] UIFrame? frame = null)
    : LobbyTutorialStepPresenter(frame)
{
    /// <summary>The rows are laid out on the list's first frame; a list still without a row after this many has none.</summary>
    private const int RowLayoutFrames = 30;

    private readonly Template _pointer = LobbyTutorialTemplates.PointerTemplate(step.PointerPrefab);

    public override async Task PresentAsync(CancellationToken cancellationToken)
    {
        var window = FindView<TaskSelectionWindow>(includeInactive: false);
        await GameTask.WaitUntil(() => window.IsActiveAndEnabled, cancellationToken);
        Button? doIt = null;
        for (var i = 0; i < RowLayoutFrames && doIt == null; i++)
        {
            doIt = window.Rows?.ShownHolders.OrderBy(h => h.ItemIndex).FirstOrDefault()?.DoIt;
            if (doIt == null) await GameTask.NextFrame(cancellationToken);
        }
        if (doIt == null) throw new InvalidOperationException("PresentTaskActivationButtonTutorialStepPresenter: the task list has no task row");
        var pointer = AttachPointer(_pointer, doIt);
        var clicked = false;
        void OnClick() => clicked = true;
        doIt.Clicked += OnClick;
        try
        {
            await WaitQuietlyAsync(() => clicked, cancellationToken);
        }
        finally
        {
            doIt.Clicked -= OnClick;
            DestroyIfAlive(pointer);
        }
    }
}

/// <summary>
/// The choice window: a pointer on every choice icon and a message panel until one is toggled, then a pointer on the
/// confirm button until it is pressed. A confirm pressed before any toggle (keeping the offered choice) ends it too.
/// </summary>
public sealed class PresentTaskChoicesSelectionButtonsTutorialStepPresenter : LobbyTutorialStepPresenter
{
    private readonly PresentTaskChoicesSelectionButtonsTutorialStep _step;
    private readonly Template _pointer;
    private readonly Template _panel;

    public PresentTaskChoicesSelectionButtonsTutorialStepPresenter(PresentTaskChoicesSelectionButtonsTutorialStep step, [InjectOptional] UIFrame? frame = null)
        : base(frame)
    {
        _step = step;
        _pointer = LobbyTutorialTemplates.PointerTemplate(step.PointerPrefab);
        _panel = LobbyTutorialTemplates.MessagePanelTemplate(step.MessagePanelPrefab);
    }

    public override async Task PresentAsync(CancellationToken cancellationToken)
    {
        var window = FindView<ChoiceSelectionWindow>(includeInactive: false);
        var confirm = window.ConfirmButton ?? throw new InvalidOperationException("PresentTaskChoicesSelectionButtonsTutorialStepPresenter: the choice window has no confirm button");
        var chosen = false;
        var confirmed = false;
        void OnToggle(bool _) => chosen = true;
        void OnConfirm() => confirmed = true;
        confirm.Clicked += OnConfirm;
        var panel = _panel.Instantiate(window.Transform);
        panel.GetComponent<TutorialMessagePanel>()?.SetMessageText(_step.MessageText);
        var pointers = new List<SceneObject>();
        var icons = new List<IChoiceIconView>();
        SceneObject? confirmPointer = null;
        try
        {
            for (var i = 0; i < window.ChoiceViewsCount; i++)
            {
                if (window.GetChoiceView(i) is not ChoiceIconView icon) continue;
                icon.ToggleClicked += OnToggle;
                icons.Add(icon);
                pointers.Add(AttachPointer(_pointer, icon));
            }
            Log.Info($"PresentTaskChoicesSelectionButtonsTutorialStepPresenter: choices pointed, pointers=\"{pointers.Count}\"");
            await GameTask.WaitUntil(() => chosen || confirmed, cancellationToken);
            Release();
            if (confirmed) return;
            confirmPointer = AttachPointer(_pointer, confirm);
            Log.Info("PresentTaskChoicesSelectionButtonsTutorialStepPresenter: confirm pointed");
            await GameTask.WaitUntil(() => confirmed, cancellationToken);
        }
        finally
        {
            Release();
            confirm.Clicked -= OnConfirm;
            DestroyIfAlive(confirmPointer);
        }

        void Release()
        {
            foreach (var icon in icons) icon.ToggleClicked -= OnToggle;
            icons.Clear();
            foreach (var pointer in pointers) DestroyIfAlive(pointer);
            pointers.Clear();
            DestroyIfAlive(panel);
        }
    }
}
