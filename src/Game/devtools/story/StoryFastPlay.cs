using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Bubbles.Vistas.Story;
using Engine.Container;
using Engine.Logging;
using Engine.Story;
using AutoChoiceMode = Bubbles.Vistas.ChoicesSelectionWindowPresenter.AutoChoiceMode;

namespace Bubbles.DevTools.Story;

/// <summary>How a fast-play towards a task ended.</summary>
public enum FastPlayOutcome { Reached, NoActiveTask, TaskNotCompleted, Cancelled, Failed }

/// <summary>
/// Plays the module's active tasks one after another at full speed until the target is the first active task:
/// dialogs skipped, choices answered automatically, waits, interface and actor transitions made instant, the map's
/// previews and the camera's glides off. Every switch is given back when the loop ends, however it ends; the target
/// then runs as usual.
/// </summary>
public sealed class StoryFastPlay
{
    public const string Name = "StoryScriptsNavigationWindowPresenter";

    private readonly StoryEngine _engine;
    private readonly IStoryScriptPlayer _player;
    private readonly IVistasMapPresenter _map;
    private readonly IChoicesSelectionWindowPresenter _choices;
    private readonly IVistasModel _model;
    private readonly ITaskExecutor _executor;
    private readonly SkipDialogButtonPresenter? _skip;

    // One slot per command kind: the engine runs one command of a kind at a time.
    private readonly Dictionary<Type, float?> _durations = new();

    public StoryFastPlay(StoryEngine engine, IStoryScriptPlayer player, IVistasMapPresenter map, IChoicesSelectionWindowPresenter choices,
        IVistasModel model, ITaskExecutor executor, [InjectOptional] SkipDialogButtonPresenter? skip = null)
    {
        _engine = engine;
        _player = player;
        _map = map;
        _choices = choices;
        _model = model;
        _executor = executor;
        _skip = skip;
    }

    public event Action? TasksExecutionStarting;

    /// <summary>Whether the speed-up is on now (between the start and the restore).</summary>
    public bool IsSpeedingUp { get; private set; }

    /// <summary>
    /// Fast-plays up to <paramref name="target"/> and, when it is reached, starts it normally (not awaited; the
    /// returned task ends when the speed-up is undone). A failure is logged and reported as the outcome.
    /// </summary>
    public async Task<FastPlayOutcome> ExecuteAllTasksAsync(Guid target, AutoChoiceMode autoChoice, CancellationToken cancellationToken)
    {
        TasksExecutionStarting?.Invoke();
        if (_engine.Player is not VistasScriptPlayer scripts)
        {
            Log.Error($"{Name}: the engine's script player must be of type {nameof(VistasScriptPlayer)}, found=\"{_engine.Player.GetType().Name}\"");
            return FastPlayOutcome.Failed;
        }
        var outcome = FastPlayOutcome.Cancelled;
        SpeedUp(scripts);
        try
        {
            using var alwaysSkip = _skip?.SetAlwaysSkip();
            using var auto = _choices.EnableAutoChoice(autoChoice);
            while (!cancellationToken.IsCancellationRequested)
            {
                var active = _model.ActiveTaskIds;
                if (active.Count == 0)
                {
                    Log.Error($"{Name}: Internal error. Didn't find selected script task");
                    outcome = FastPlayOutcome.NoActiveTask;
                    break;
                }
                var next = active[0];
                if (next == target)
                {
                    outcome = FastPlayOutcome.Reached;
                    break;
                }
                Log.Info($"{Name}: fast-playing task, taskId=\"{next:D}\"");
                if (!await _executor.ExecuteAsync(next))
                {
                    Log.Error($"{Name}: Task execution wasn't complete, taskId='{next:D}'");
                    outcome = FastPlayOutcome.TaskNotCompleted;
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: the fast-play failed, target=\"{target:D}\", error=\"{e.Message}\"");
            outcome = FastPlayOutcome.Failed;
        }
        finally
        {
            Restore(scripts);
        }
        Log.Info($"{Name}: fast-play ended, outcome=\"{outcome}\", target=\"{target:D}\"");
        if (outcome == FastPlayOutcome.Reached) _ = RunTargetAsync(target);
        return outcome;
    }

    private void SpeedUp(VistasScriptPlayer scripts)
    {
        IsSpeedingUp = true;
        scripts.EnableUnloadUnusedAssetsBeforePlay = false;
        scripts.EnableResourcesPreloading = false;
        _map.PlayMapItemPreviewAnimation = false;
        _player.ScriptCommandExecuting += OnCommandExecuting;
        _player.ScriptCommandExecutionFinished += OnCommandFinished;
    }

    private void Restore(VistasScriptPlayer scripts)
    {
        _player.ScriptCommandExecutionFinished -= OnCommandFinished;
        _player.ScriptCommandExecuting -= OnCommandExecuting;
        _map.PlayMapItemPreviewAnimation = true;
        scripts.EnableResourcesPreloading = true;
        scripts.EnableUnloadUnusedAssetsBeforePlay = true;
        scripts.SkipMode = false;
        _durations.Clear();
        IsSpeedingUp = false;
        Log.Info($"{Name}: speed-up undone");
    }

    private async Task RunTargetAsync(Guid target)
    {
        try
        {
            if (!await _executor.ExecuteAsync(target)) Log.Warning($"{Name}: the chosen task did not finish, taskId=\"{target:D}\"");
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: the chosen task failed, taskId=\"{target:D}\", error=\"{e.Message}\"");
        }
    }

    /// <summary>The hook run as each command starts while the speed-up is on.</summary>
    public void OnCommandExecuting(StoryCommand command)
    {
        switch (command)
        {
            case WaitCommand or WaitForInputCommand:
                _engine.Player.SkipMode = true;
                break;
            case IAnimatedStoryCommand animated:
                animated.AnimationEnabled = false;
                break;
            default:
                if (DurationOf(command) is { } duration)
                {
                    _durations[command.GetType()] = duration.Snapshot;
                    duration.Value = 0f;
                }
                break;
        }
    }

    /// <summary>The hook run as each command ends: what the start changed is given back, an unset duration as unset.</summary>
    public void OnCommandFinished(StoryCommand command)
    {
        switch (command)
        {
            case WaitCommand or WaitForInputCommand:
                _engine.Player.SkipMode = false;
                break;
            case IAnimatedStoryCommand animated:
                animated.AnimationEnabled = true;
                break;
            default:
                if (DurationOf(command) is { } duration && _durations.Remove(command.GetType(), out var previous)) duration.Restore(previous);
                break;
        }
    }

    private static NumberParameter? DurationOf(StoryCommand command) => command switch
    {
        InterfaceVisibilityCommand c => c.Duration,
        HideAllActorsCommand c => c.Duration,
        ModifyCharacterCommand c => c.Duration,
        _ => null,
    };
}
