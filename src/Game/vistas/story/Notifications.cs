/*
 * Plays the one-time intro chain and shows toasts that stay up until something closes them.
 * NotificationPresenter builds a container per call and asks ToastsPresenter for one toast per
 * task; that class keeps a cancellation source for each and has ToastView build the card. Closing
 * starts from the story player: the end of a play reaches ScriptPlayerToastsActivityController,
 * whose request makes ToastsPresenter cancel the waits, and each waiting call then removes its own
 * card. The intro presenter and the toasts controller hear nothing until Initialize has run, and
 * Dispose detaches them.
 */
using System.Numerics;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>
/// Once per player, after the module has started: the intro script, then the first task's script. The flag is set
/// when the intro has played, before the first-task script starts, so a stop during that script plays neither again;
/// a failed or cancelled intro leaves it unset and both are tried at the next start.
/// </summary>
public sealed class IntroScriptPlayerPresenter : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private readonly Action _onInitialized;
    private readonly ISeasonsConfig _config;
    private readonly IVistasModel _model;
    private readonly IStoryScriptPlayer _player;
    private readonly SkipDialogButtonPresenter? _skip;
    /// <summary>
    /// Doubles as the started flag: it is set from Initialize to Dispose, so a repeated call of
    /// either does nothing.
    /// </summary>
    private CancellationTokenSource? _lifetime;

    public IntroScriptPlayerPresenter(SignalBus bus, ISeasonsConfig config, IVistasModel model, IStoryScriptPlayer player,
        [InjectOptional] SkipDialogButtonPresenter? skip = null)
    {
        _bus = bus;
        _onInitialized = OnSignal;
        _config = config;
        _model = model;
        _player = player;
        _skip = skip;
    }

    /// <summary>
    /// Raised just before the intro plays, and not at all when the intro movie is switched off. A
    /// handler that throws counts as a failed intro, because the event is raised inside the same
    /// try block.
    /// </summary>
    public event Action? IntroScriptStarting;

    /// <summary>The running chain, for tests; null before the signal or for a returning player.</summary>
    public Task? Running { get; private set; }

    public void Initialize()
    {
        if (_lifetime != null) return;
        _lifetime = new CancellationTokenSource();
        if (_skip != null) IntroScriptStarting += _skip.OnIntroStarting;
        _bus.Subscribe<VistasInitialized>(_onInitialized);
    }

    public void Dispose()
    {
        if (_lifetime == null) return;
        _bus.TryUnsubscribe<VistasInitialized>(_onInitialized);
        if (_skip != null) IntroScriptStarting -= _skip.OnIntroStarting;
        _lifetime?.Cancel();
        _lifetime?.Dispose();
        _lifetime = null;
    }

    private void OnSignal()
    {
        // The played flag is read when the signal arrives, not in Initialize, so the model's
        // answer has to be right only by then.
        if (_model.IsIntroPlayed || _lifetime == null) return;
        Running = RunAsync(_lifetime.Token);
        Running.Forget();
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            // With the movie switched off the flag is still set and the first task's script still
            // plays.
            if (_model.IsIntroMovieEnabled)
            {
                IntroScriptStarting?.Invoke();
                await _player.PlayAsync(_config.IntroScriptName, cancellationToken);
            }
            _model.IsIntroPlayed = true;
        }
        catch (Exception e)
        {
            // Cancellation lands here too. The return keeps the first task's script from playing
            // after an intro that did not finish.
            Log.Warning($"IntroScriptPlayerPresenter: the intro did not finish, it plays again next time, reason=\"{e.Message}\"");
            return;
        }
        try
        {
            await _player.PlayAsync(_config.FirstTaskScriptName, cancellationToken);
        }
        catch (Exception e)
        {
            Log.Warning($"IntroScriptPlayerPresenter: the first task's script did not finish, reason=\"{e.Message}\"");
        }
    }
}

/// <summary>Says when every toast should go.</summary>
public interface IToastsActivityController
{
    event Action? CloseAllToastsRequested;
}

/// <summary>Toasts go when a story play ends, whichever script it was.</summary>
public sealed class ScriptPlayerToastsActivityController : IToastsActivityController, IInitializable, IDisposable
{
    private readonly IStoryScriptPlayer _player;
    private readonly ToastsPresenter _toasts;
    private IDisposable? _registration;

    public ScriptPlayerToastsActivityController(IStoryScriptPlayer player, ToastsPresenter toasts)
    {
        _player = player;
        _toasts = toasts;
    }

    public event Action? CloseAllToastsRequested;

    public void Initialize()
    {
        _player.PlayFinished += OnFinished;
        _registration = _toasts.RegisterToastsActivityController(this);
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        _player.PlayFinished -= OnFinished;
    }

    private void OnFinished(string _) => CloseAllToastsRequested?.Invoke();
}

/// <summary>A card with an icon, a title and a line of text.</summary>
public sealed class ToastView : Component
{
    public Label? TitleText { get; set; }
    public Label? DescriptionText { get; set; }
    public Image? Icon { get; set; }

    public void SetTitleText(string text)
    {
        if (TitleText != null) TitleText.Text = text;
    }

    public void SetDescriptionText(string text)
    {
        if (DescriptionText != null) DescriptionText.Text = text;
    }

    public void SetIconSprite(Sprite? sprite)
    {
        if (Icon == null) return;
        Icon.Sprite = sprite;
        Icon.PreserveAspect = true;
        // Without a sprite the icon object is switched off, which leaves the well empty.
        Icon.SceneObject.SetActive(sprite != null);
    }

    /// <summary>
    /// The numbers depend on each other: the well ends at 16 + 100 = 116, the texts start at 134
    /// and, 410 wide, end at 544, which leaves 16 to the card's edge at 560. NotificationPresenter
    /// repeats the card's 560 by 128 when it sizes its container, so change both together.
    /// </summary>
    public static ToastView Build(Transform parent)
    {
        var card = UiKit.Panel(parent, "Toast", Color.FromHex("#FFFDF4"), Color.FromHex("#FCEFD2"), 30f);
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;
        card.RaycastTarget = false;
        var rect = card.Rect!;
        rect.SizeDelta = new Vector2(560f, 128f);
        var view = card.SceneObject.AddComponent<ToastView>();
        var well = UiKit.Panel(card.Transform, "IconWell", Color.FromHex("#E9F6E4"), Color.FromHex("#CFEBC6"), 24f, shadow: false);
        well.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        well.RaycastTarget = false;
        var icon = UiKit.Icon(well.Transform, "Icon", UiIcons.Star, 84f);
        icon.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(84f, 84f));
        view.Icon = icon;
        var title = UiKit.Label(card.Transform, "Title", "", 34f, UiStyle.PrimaryBottom, TextAlign.Left);
        title.Rect!.Place(new Vector2(0f, 1f), new Vector2(410f, 46f), new Vector2(134f, -14f), new Vector2(0f, 1f));
        title.Bold = true;
        view.TitleText = title;
        var description = UiKit.Label(card.Transform, "Description", "", 28f, UiStyle.Ink, TextAlign.Left);
        description.Rect!.Place(new Vector2(0f, 0f), new Vector2(410f, 56f), new Vector2(134f, 16f), new Vector2(0f, 0f));
        view.DescriptionText = description;
        return view;
    }
}

/// <summary>
/// Shows toasts under a parent. A toast has no time-out: it stays until a registered activity controller asks to
/// close all, the presenter goes, or its view is destroyed.
/// </summary>
public sealed class ToastsPresenter : IDisposable
{
    private readonly List<IToastsActivityController> _controllers = new();
    /// <summary>
    /// One source per toast still up; cancelling it is how CloseAll ends that toast.
    /// </summary>
    private readonly List<CancellationTokenSource> _shown = new();

    public int ShownCount => _shown.Count;

    /// <summary>
    /// The returned handle takes back one registration. Duplicates are not rejected: a controller
    /// registered twice has two handlers, one for each handle.
    /// </summary>
    public IDisposable RegisterToastsActivityController(IToastsActivityController controller)
    {
        _controllers.Add(controller);
        controller.CloseAllToastsRequested += CloseAll;
        return new Registration(this, controller);
    }

    /// <summary>
    /// The task lasts as long as the toast, so awaiting it means waiting for the toast to go.
    /// </summary>
    public async Task ShowAsync(Transform parent, Sprite? icon, string title, string description)
    {
        var source = new CancellationTokenSource();
        _shown.Add(source);
        var view = ToastView.Build(parent);
        view.SetTitleText(title);
        view.SetIconSprite(icon);
        view.SetDescriptionText(description);
        Log.Info($"ToastsPresenter: toast shown, title=\"{title}\", description=\"{description}\"");
        try
        {
            // The wait ends when the view is destroyed elsewhere or the source is cancelled.
            // SuppressCancellation turns the second into a normal end, so closing a toast does not
            // throw at the caller.
            await GameTask.WaitUntil(() => !SceneObject.Exists(view), source.Token).SuppressCancellation();
        }
        finally
        {
            _shown.Remove(source);
            source.Dispose();
            // After a cancel the view still exists and is destroyed here; if its destruction ended
            // the wait, nothing is left to remove.
            if (SceneObject.Exists(view)) SceneObject.Destroy(view.SceneObject);
        }
    }

    public void CloseAll()
    {
        // Loops over a copy, because a cancel can resume ShowAsync at once, and that removes its
        // source from the list being walked.
        foreach (var source in _shown.ToList()) source.Cancel();
    }

    public void Dispose()
    {
        CloseAll();
        // A registration handle disposed after this finds its handler and its list entry gone and
        // changes nothing.
        foreach (var controller in _controllers) controller.CloseAllToastsRequested -= CloseAll;
        _controllers.Clear();
    }

    private sealed class Registration(ToastsPresenter owner, IToastsActivityController controller) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // Without this check a second Dispose of one handle could take away another
            // registration of the same controller.
            if (_done) return;
            _done = true;
            controller.CloseAllToastsRequested -= owner.CloseAll;
            owner._controllers.Remove(controller);
        }
    }
}

public interface INotificationPresenter
{
    Task ShowTasksActivatedNotificationAsync(IReadOnlyList<ITaskConfig> tasks);
}

/// <summary>"New Task" toasts, stacked at the top of the screen; the skip button hides while they are up.</summary>
public sealed class NotificationPresenter : INotificationPresenter
{
    public const string Title = "New Task";

    private readonly ITasksModel _tasks;
    private readonly ToastsPresenter _toasts;
    private readonly SkipDialogButtonPresenter? _skip;
    private readonly UIFrame? _frame;

    public NotificationPresenter(ITasksModel tasks, ToastsPresenter toasts, [InjectOptional] SkipDialogButtonPresenter? skip = null,
        [InjectOptional] UIFrame? frame = null)
    {
        _tasks = tasks;
        _toasts = toasts;
        _skip = skip;
        _frame = frame;
    }

    /// <summary>
    /// Returns only when all the toasts have gone. As they have no time-out, a caller that awaits
    /// this waits for a close-all or for the views to be destroyed.
    /// </summary>
    public async Task ShowTasksActivatedNotificationAsync(IReadOnlyList<ITaskConfig> tasks)
    {
        var container = new SceneObject("ToastsContainer", _frame?.Canvas.Transform) { Layer = Canvas.UILayer };
        var rect = container.AddComponent<RectTransform>();
        // The height is 128 per toast plus 16 between neighbours: three tasks give 3 * 128 + 2 *
        // 16 = 416. An empty list gives 128 rather than a negative gap, and the wait below then
        // ends at once.
        rect.Place(new Vector2(0.5f, 1f), new Vector2(560f, 128f * Math.Max(1, tasks.Count) + 16f * Math.Max(0, tasks.Count - 1)),
            new Vector2(0f, -150f), new Vector2(0.5f, 1f));
        var layout = container.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16f;
        // Released in the finally block, so an exception while showing the toasts does not leave
        // the button locked.
        if (_skip != null) _skip.ButtonVisibilityLocked = true;
        try
        {
            var shows = tasks.Select(task =>
            {
                // A null title becomes an empty second line, and a task whose icon is not found
                // gets the star.
                _tasks.TryGetTitle(task, out var title);
                return _toasts.ShowAsync(container.Transform, TaskIconArt.Find(task.ToastIcon) ?? UiIcons.Star, Title, title ?? "");
            }).ToList();
            await Task.WhenAll(shows).SuppressCancellation();
        }
        finally
        {
            if (_skip != null) _skip.ButtonVisibilityLocked = false;
            // The container may already be gone, for example together with its parent.
            if (SceneObject.Exists(container)) SceneObject.Destroy(container);
        }
    }
}
