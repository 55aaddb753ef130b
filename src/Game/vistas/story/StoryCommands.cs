/*
 * Gives story scripts their commands for the map, app windows, task notifications and logging.
 * RegisterAll binds aliases to command classes; a class declares its parameters in its
 * constructor, gets services through Construct and does its work in ExecuteAsync. Commands that
 * name a map item check the id's form in Validate and parse it again when they run. Services are
 * optional, so ExecuteAsync decides what a missing one means: SetActiveLocation throws without its
 * model, others return quietly or log. Where Wait is read, true hands the running task to the
 * caller; otherwise ObserveAsync watches it and logs a failure.
 */
using Bubbles.Vistas.Map;
using Engine.Container;
using Engine.Logging;
using Engine.Story;
using Engine.Tasks;

namespace Bubbles.Vistas.Story;

/// <summary>The module's own script commands, by alias; registered on the engine before any script is parsed.</summary>
public static class VistasStoryCommands
{
    /// <summary>
    /// These values are the words written in scripts, so changing one makes scripts that use the
    /// old word fail to find their command.
    /// </summary>
    public const string DebugLog = "debugLog";
    public const string HideMapItem = "hideMapItem";
    public const string ShowMapItem = "showMapItem";
    public const string LookAt = "lookAt";
    public const string SetActiveLocation = "setActiveLocation";
    public const string PlayMapItemAnimation = "playMapItemAnimation";
    public const string StopMapItemAnimation = "stopMapItemAnimation";
    public const string ShowWindow = "showWindow";
    public const string ShowAssociatedNewTasks = "showAssociatedNewTasksNotifications";
    public const string InitQuests = "InitQuestsNCommand";

    /// <summary>
    /// A new command needs a line here as well as its constant: the registry learns of the classes
    /// through these calls.
    /// </summary>
    public static void RegisterAll(CommandRegistry registry)
    {
        registry.Register<DebugLogStoryCommand>(DebugLog);
        registry.Register<HideMapItemStoryCommand>(HideMapItem);
        registry.Register<ShowMapItemStoryCommand>(ShowMapItem);
        registry.Register<LookAtStoryCommand>(LookAt);
        registry.Register<SetActiveLocationStoryCommand>(SetActiveLocation);
        registry.Register<PlayMapItemAnimationStoryCommand>(PlayMapItemAnimation);
        registry.Register<StopMapItemAnimationStoryCommand>(StopMapItemAnimation);
        registry.Register<ShowWindowStoryCommand>(ShowWindow);
        registry.Register<ShowAssociatedNewTasksStoryCommand>(ShowAssociatedNewTasks);
        registry.Register<InitQuestsStoryCommand>(InitQuests);
    }

    /// <summary>Item ids are checked when the script is parsed, so a typo shows at load and not mid-story.</summary>
    internal static string? CheckItemId(TextParameter id) =>
        VistasIds.TryParse(id.Value, out _) ? null : $"not a map item id, {id.Name}=\"{id.Value}\"";

    /// <summary>
    /// Validate only yields a message and keeps no Guid, so the text is parsed again at run time.
    /// The callers are not async methods, so this exception leaves ExecuteAsync directly and not
    /// through a returned task.
    /// </summary>
    internal static Guid ParseItemId(TextParameter id) =>
        VistasIds.TryParse(id.Value, out var guid) ? guid : throw new FormatException($"not a map item id, {id.Name}=\"{id.Value}\"");

    /// <summary>
    /// Awaits work that the story does not wait for, so that its failure is seen and logged under
    /// the owner's name. The returned task does not fault on such a failure, which is what lets
    /// callers Forget it.
    /// </summary>
    internal static async Task ObserveAsync(Task task, string owner)
    {
        // Cancellation is a normal end for detached work and is dropped without a log line. An
        // exception thrown while the task is still being created happens in the caller, before
        // this try is entered.
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error($"{owner}: detached work failed, error=\"{e.Message}\""); }
    }
}

public sealed class DebugLogStoryCommand : StoryCommand
{
    public DebugLogStoryCommand() => LogMessage = Text("message", nameless: true, required: true);

    public TextParameter LogMessage { get; }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        Log.Info($"Vistas log: {LogMessage.Value}");
        return Task.CompletedTask;
    }
}

/// <summary>Shows or hides one map item. Without waiting the visibility is still stored at once; only the wait goes.</summary>
public abstract class MapItemVisibilityStoryCommand : StoryCommand
{
    /// <summary>
    /// Fixed by the subclass: true shows the item, false hides it.
    /// </summary>
    private readonly bool _visible;
    /// <summary>
    /// Null when no map presenter is registered; the command then completes without doing anything.
    /// </summary>
    private IVistasMapPresenter? _presenter;

    protected MapItemVisibilityStoryCommand(bool visible)
    {
        _visible = visible;
        ItemName = Text("item", nameless: true, required: true);
    }

    /// <summary>
    /// Public because StoryContentCheck reads it to compare the id with the items really on the
    /// map; Validate looks only at the id's form.
    /// </summary>
    public TextParameter ItemName { get; }

    [Inject]
    public void Construct([InjectOptional] IVistasMapPresenter? presenter = null) => _presenter = presenter;

    public override string? Validate() => VistasStoryCommands.CheckItemId(ItemName);

    /// <summary>
    /// The id is parsed before the presenter is looked at, so a malformed id throws even where
    /// there is no map.
    /// </summary>
    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var id = VistasStoryCommands.ParseItemId(ItemName);
        if (_presenter == null) return Task.CompletedTask;
        // The change is started before Wait is read, so both paths begin it at the same moment and
        // differ only in who follows the task.
        var change = _visible ? _presenter.ShowMapItemView(id) : _presenter.HideMapItemView(id);
        if (Wait.Value) return change;
        // GetType() gives the concrete class, so the log tells a failed hide from a failed show.
        VistasStoryCommands.ObserveAsync(change, GetType().Name).Forget();
        return Task.CompletedTask;
    }
}

public sealed class HideMapItemStoryCommand() : MapItemVisibilityStoryCommand(false);

public sealed class ShowMapItemStoryCommand() : MapItemVisibilityStoryCommand(true);

public sealed class LookAtStoryCommand : StoryCommand
{
    private IVistasMapPresenter? _presenter;

    public LookAtStoryCommand()
    {
        ItemName = Text("item", nameless: true, required: true);
        // A script that leaves out size and duration gets 1 for both.
        Size = Number("size", defaultValue: 1f);
        Duration = Number("duration", defaultValue: 1f);
    }

    public TextParameter ItemName { get; }
    public NumberParameter Size { get; }
    public NumberParameter Duration { get; }

    [Inject]
    public void Construct([InjectOptional] IVistasMapPresenter? presenter = null) => _presenter = presenter;

    public override string? Validate() => VistasStoryCommands.CheckItemId(ItemName);

    /// <summary>A skipped story jumps the camera.</summary>
    public float EffectiveDuration(StoryCancellation cancellation) => cancellation.IsCancellationRequested ? 0f : Duration.Value;

    /// <summary>
    /// Wait is not read here: the presenter's task is returned as it is. Cancellation is sampled
    /// once, before the move starts; with duration 2 the presenter is given 2, or 0 if the story is
    /// already being skipped.
    /// </summary>
    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var id = VistasStoryCommands.ParseItemId(ItemName);
        var duration = EffectiveDuration(cancellation);
        return _presenter != null ? _presenter.LookAtAsync(id, Size.Value, duration) : Task.CompletedTask;
    }
}

public sealed class SetActiveLocationStoryCommand : StoryCommand
{
    private IVistasMapPresenter? _presenter;
    /// <summary>
    /// Optional for the injector but required by ExecuteAsync, which throws without it; a missing
    /// presenter only means that no camera moves.
    /// </summary>
    private ActiveLocationModel? _location;

    public SetActiveLocationStoryCommand()
    {
        ItemName = Text("item", nameless: true, required: true);
        Size = Number("size", defaultValue: 1f);
        Duration = Number("duration", defaultValue: 1f);
    }

    public TextParameter ItemName { get; }
    public NumberParameter Size { get; }
    public NumberParameter Duration { get; }
    /// <summary>Fast-play turns it off so that the camera jumps.</summary>
    public bool AnimationEnabled { get; set; } = true;

    [Inject]
    public void Construct([InjectOptional] ActiveLocationModel? location = null, [InjectOptional] IVistasMapPresenter? presenter = null)
    {
        _location = location;
        _presenter = presenter;
    }

    public override string? Validate() => VistasStoryCommands.CheckItemId(ItemName);

    /// <summary>
    /// With duration 2 the result is 2 while the story runs with animation on, and 0 once it is
    /// cancelled or AnimationEnabled is false.
    /// </summary>
    public float EffectiveDuration(StoryCancellation cancellation) =>
        cancellation.IsCancellationRequested || !AnimationEnabled ? 0f : Duration.Value;

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        // Parsed first, so a malformed id throws before the stored location is touched.
        var id = VistasStoryCommands.ParseItemId(ItemName);
        if (_location == null) throw new InvalidOperationException($"{nameof(SetActiveLocationStoryCommand)}: no active location model was injected");
        // Stored before the camera moves: the place is kept even when the move is cut short.
        _location.SetActiveLocation(id, Size.Value);
        var duration = EffectiveDuration(cancellation);
        // Without a map the command still succeeds, as the location has already been stored.
        return _presenter != null ? _presenter.LookAtAsync(id, Size.Value, duration) : Task.CompletedTask;
    }
}

public sealed class PlayMapItemAnimationStoryCommand : StoryCommand
{
    private IVistasMapItemViewsRepository? _views;

    public PlayMapItemAnimationStoryCommand()
    {
        ItemId = Text("item", nameless: true, required: true);
        AnimationName = Text("name", required: true);
    }

    public TextParameter ItemId { get; }
    public TextParameter AnimationName { get; }

    [Inject]
    public void Construct([InjectOptional] IVistasMapItemViewsRepository? views = null) => _views = views;

    public override string? Validate() => VistasStoryCommands.CheckItemId(ItemId);

    /// <summary>"Show"/"Hide" (exact case) or their numbers name the built-in animations; anything else is a custom one.</summary>
    public static bool TryParseBuiltIn(string name, out TaskMapItemViewAnimationType type)
    {
        // The out value must be set on the false path too; callers should use it only when the
        // result is true.
        type = default;
        if (name == nameof(TaskMapItemViewAnimationType.Show)) { type = TaskMapItemViewAnimationType.Show; return true; }
        if (name == nameof(TaskMapItemViewAnimationType.Hide)) { type = TaskMapItemViewAnimationType.Hide; return true; }
        // Whole numbers are accepted even if the enum has no such member, and ExecuteAsync rejects
        // those. "show" in lower case, or a number too large for int, fails here and is treated as
        // a custom animation name.
        if (!int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number)) return false;
        type = (TaskMapItemViewAnimationType)number;
        return true;
    }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        // Checked before the id is parsed, so without a view repository the command ends quietly
        // whatever the id says.
        if (_views == null) return Task.CompletedTask;
        var id = VistasStoryCommands.ParseItemId(ItemId);
        var view = _views.FindMapItemView(id);
        // An item without a view is logged and the story goes on.
        if (view == null)
        {
            Log.Warning($"{GetType().Name}: can't find {nameof(TaskMapItemView)}, ItemId={ItemId.Value}");
            return Task.CompletedTask;
        }
        Task animation;
        if (TryParseBuiltIn(AnimationName.Value, out var type))
        {
            // Built-in animations run on the view itself and need no AnimationPlayer. A number
            // that is neither Show nor Hide throws here, before any task exists, so it reaches the
            // caller even when Wait is false.
            animation = type switch
            {
                TaskMapItemViewAnimationType.Hide => view.HideAsync(cancellation.Lazy, playAnimations: true),
                TaskMapItemViewAnimationType.Show => view.ShowAsync(cancellation.Lazy, playAnimations: true),
                _ => throw new ArgumentOutOfRangeException("animEnumValue", type, "Not handled enum value"),
            };
        }
        else if (view.AnimationPlayer == null)
        {
            Log.Warning($"{GetType().Name}: mapItemView '{view.SceneObject.Name}' has no animation player");
            return Task.CompletedTask;
        }
        else animation = view.AnimationPlayer.PlayCustomAnimationAsync(AnimationName.Value, cancellation.Lazy);
        // When waited for, a failed animation reaches the caller through this task; otherwise it
        // ends as a log line.
        if (Wait.Value) return animation;
        VistasStoryCommands.ObserveAsync(animation, GetType().Name).Forget();
        return Task.CompletedTask;
    }
}

public sealed class StopMapItemAnimationStoryCommand : StoryCommand
{
    private IVistasMapItemViewsRepository? _views;

    public StopMapItemAnimationStoryCommand() => ItemId = Text("item", nameless: true, required: true);

    public TextParameter ItemId { get; }

    [Inject]
    public void Construct([InjectOptional] IVistasMapItemViewsRepository? views = null) => _views = views;

    public override string? Validate() => VistasStoryCommands.CheckItemId(ItemId);

    /// <summary>
    /// Stopping is a direct call with nothing to await, so Wait plays no part.
    /// </summary>
    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        if (_views == null) return Task.CompletedTask;
        var view = _views.FindMapItemView(VistasStoryCommands.ParseItemId(ItemId));
        if (view == null) Log.Warning($"{GetType().Name}: can't find {nameof(TaskMapItemView)}, ItemId={ItemId.Value}");
        else view.StopAnimations();
        return Task.CompletedTask;
    }
}

/// <summary>Steps the story aside for an app window: the visible actors fade out, the window runs, they come back.</summary>
public sealed class ShowWindowStoryCommand : StoryCommand
{
    private StoryWindowPresenterProvider? _provider;

    public ShowWindowStoryCommand()
    {
        WindowId = Text("window", nameless: true, required: true);
        HideAll = Bool("HideAll", defaultValue: true);
        HideAllDuration = Number("HideAllDuration", defaultValue: 0.35f);
        RestoreAllOnComplete = Bool("RestoreAllOnComplete", defaultValue: true);
        RestoreAllOnCompleteDuration = Number("RestoreAllOnCompleteDuration", defaultValue: 0.35f);
    }

    /// <summary>
    /// Also read by StoryContentCheck, which reports a window id that the provider does not know.
    /// </summary>
    public TextParameter WindowId { get; }
    public BoolParameter HideAll { get; }
    public NumberParameter HideAllDuration { get; }
    public BoolParameter RestoreAllOnComplete { get; }
    public NumberParameter RestoreAllOnCompleteDuration { get; }

    [Inject]
    public void Construct([InjectOptional] StoryWindowPresenterProvider? provider = null) => _provider = provider;

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        // An unknown window is logged as an error and skipped before any actor is hidden, so the
        // stage stays as it was.
        if (_provider == null || !_provider.TryGetStoryWindowPresenter(WindowId.Value, out var presenter))
        {
            Log.Error($"{nameof(IStoryWindowPresenter)} implementation was not found, windowId=\"{WindowId.Value}\"");
            return Task.CompletedTask;
        }
        // ToList takes the snapshot now. A lazy query would run again after the fade, when the
        // actors are hidden, and find nobody to bring back. Actors already hidden are not in the
        // list, so the restore does not reveal them.
        var shown = Services.Actors.All.Where(a => a.IsVisible).ToList();
        // Wait is passed as the restore flag: a story that has moved on without waiting does not
        // get its old actors put back over a later scene.
        var sequence = RunAsync(presenter!, shown, Wait.Value, cancellation);
        if (Wait.Value) return sequence;
        VistasStoryCommands.ObserveAsync(sequence, nameof(ShowWindowStoryCommand)).Forget();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The three steps run strictly in turn; an exception in one skips the rest, so a failed window
    /// leaves the actors hidden.
    /// </summary>
    private async Task RunAsync(IStoryWindowPresenter presenter, IReadOnlyList<IStoryActor> shown, bool restore, StoryCancellation cancellation)
    {
        // Both fades use this token, so the source must live until the last one ends; using
        // disposes it then.
        using var linked = cancellation.CreateLinkedSource();
        if (HideAll.Value) await Services.Actors.ChangeAllAsync(shown, false, HideAllDuration.Value, linked.Token);
        await presenter.ShowWindowAsync(WindowId.Value);
        // Needs both Wait and RestoreAllOnComplete. HideAll is not consulted: with it off, the
        // same list is simply asked to be visible again.
        if (restore && RestoreAllOnComplete.Value) await Services.Actors.ChangeAllAsync(shown, true, RestoreAllOnCompleteDuration.Value, linked.Token);
    }
}

/// <summary>"New Task" toasts for the tasks this script makes available; they stay up until the script ends.</summary>
public sealed class ShowAssociatedNewTasksStoryCommand : StoryCommand
{
    private ITasksRepository? _tasks;
    private INotificationPresenter? _notifications;
    private TasksActivator? _activator;

    [Inject]
    public void Construct([InjectOptional] ITasksRepository? tasks = null, [InjectOptional] INotificationPresenter? notifications = null,
        [InjectOptional] TasksActivator? activator = null)
    {
        _tasks = tasks;
        _notifications = notifications;
        _activator = activator;
    }

    /// <summary>
    /// A skipped story shows no toasts, and all three services are needed, so one missing ends the
    /// command quietly.
    /// </summary>
    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        if (cancellation.IsCancellationRequested) return Task.CompletedTask;
        if (_tasks == null || _notifications == null || _activator == null) return Task.CompletedTask;
        // The script being played comes first; the command's own script name serves when the
        // player reports none.
        var script = Services.Player.PlayingScriptName ?? ScriptName;
        if (!_tasks.TryGetTasksWithActivationScript(script, out var found) || found.Count == 0)
        {
            Log.Error($"{nameof(ShowAssociatedNewTasksStoryCommand)} didn't find task, Name=\"{script}\"");
            return Task.CompletedTask;
        }
        // The activator narrows the tasks tied to the script: of three found with one that can be
        // activated, one is passed on. The list may end up empty and is still handed to the
        // presenter.
        var available = found.Where(t => _activator.CanTaskBeActivated(t.ID)).ToList();
        // Not awaited whatever Wait says: the toasts last until the script ends, so a script
        // waiting for them would hold up its own end.
        VistasStoryCommands.ObserveAsync(_notifications.ShowTasksActivatedNotificationAsync(available), nameof(ShowAssociatedNewTasksStoryCommand)).Forget();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Only writes to the log: the model's text at injection, and the season, day and chapter when run.
/// It sets no variable.
/// </summary>
public sealed class InitQuestsStoryCommand : StoryCommand
{
    /// <summary>
    /// These names are the lookup keys in the story variables, so they must match the names under
    /// which the values are stored.
    /// </summary>
    public const string ChapterVariable = "CurrentChapter";
    public const string SeasonVariable = "CurrentSeason";
    public const string DayVariable = "CurrentDay";

    [Inject]
    public void Construct([InjectOptional] IVistasModel? model = null)
    {
        if (model != null) Log.Info(model.ToString() ?? nameof(IVistasModel));
    }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var v = Services.Variables;
        Log.Info("Season " + v.Get(SeasonVariable) + " day " + v.Get(DayVariable) + " chapter " + v.Get(ChapterVariable));
        return Task.CompletedTask;
    }
}
