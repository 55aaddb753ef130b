using Engine.Container;
using Engine.Logging;
using Engine.Story;
using Engine.Tasks;

namespace Bubbles.Vistas.Story;

/// <summary>How the skip button behaves; command lists match a command's exact type.</summary>
public sealed class DialogSkipButtonConfig
{
    private float _duration = 0.2f;

    /// <summary>Fade time of the button, and the hiding time of the actors after a skip.</summary>
    public float AnimationDuration { get => _duration; set => _duration = Math.Max(0f, value); }
    /// <summary>While one of these scripts plays, the button is never shown.</summary>
    public List<string> ScriptsToOmit { get; } = new();
    /// <summary>Commands that still run normally while skipping.</summary>
    public List<Type> MandatoryCommandTypes { get; } = new();
    /// <summary>Commands during which the button is hidden.</summary>
    public List<Type> HideButtonDuringCommands { get; } = new();
    /// <summary>Commands that do not change the button.</summary>
    public List<Type> IgnoreCommands { get; } = new();

    /// <summary>The game's values: the button hides while the reader types a name or a screen is up.</summary>
    public static DialogSkipButtonConfig CreateDefault()
    {
        var config = new DialogSkipButtonConfig();
        config.HideButtonDuringCommands.Add(typeof(InputCustomVariableCommand));
        config.HideButtonDuringCommands.Add(typeof(ShowScreenCommand));
        config.IgnoreCommands.Add(typeof(SetCustomVariableCommand));
        config.MandatoryCommandTypes.Add(typeof(InputCustomVariableCommand));
        config.MandatoryCommandTypes.Add(typeof(SetCustomVariableCommand));
        return config;
    }

    internal static bool Has(List<Type> list, StoryCommand command) => list.Contains(command.GetType());
}

public enum SkipButtonAnimation { None, Show, Hide }

/// <summary>The skip button as its presenter drives it.</summary>
public interface ISkipDialogButton
{
    /// <summary>The button's object is active in the scene.</summary>
    bool IsActive { get; }
    SkipButtonAnimation CurrentAnimationType { get; }
    event Action<ISkipDialogButton>? Clicked;
    Task ShowAsync(float duration, CancellationToken cancellationToken);
    Task HideAsync(float duration, CancellationToken cancellationToken);
    void SetInteractable(bool interactable);
    void SetActive(bool active);
    void Destroy();
}

/// <summary>Makes the skip button when a script first needs it.</summary>
public interface ISkipDialogButtonFactory
{
    ISkipDialogButton Create();
}

/// <summary>What the skip logic reads of the story engine and asks of it.</summary>
public interface IDialogEngine
{
    event Action? PlayStarted;
    event Action? PlayStopped;
    event Action<StoryCommand>? ExecutionStarted;
    event Action<StoryCommand>? CommandExecuting;
    string? PlayingScriptName { get; }
    int PlayedIndex { get; }
    bool IsWaitingForInput { get; }
    StoryCommand? LastCommand { get; }
    IEnumerable<IStoryActor> Actors { get; }
    void Continue();
    void CancelCommands();
}

public sealed class StoryEngineDialogs : IDialogEngine, IDisposable
{
    private readonly StoryEngine _engine;
    private string? _lastScript;

    public StoryEngineDialogs(StoryEngine engine)
    {
        _engine = engine;
        engine.Player.PlayStarted += OnStarted;
        engine.Player.PlayStopped += OnStopped;
        engine.Player.ExecutionStarted += OnExecutionStarted;
        engine.Player.CommandExecuting += OnExecuting;
    }

    public event Action? PlayStarted;
    public event Action? PlayStopped;
    public event Action<StoryCommand>? ExecutionStarted;
    public event Action<StoryCommand>? CommandExecuting;

    // The stop notification comes after the play has ended: the name is the one that was playing.
    public string? PlayingScriptName => _engine.Player.PlayingScriptName ?? _lastScript;
    public int PlayedIndex => _engine.Player.PlayedIndex;
    public bool IsWaitingForInput => _engine.Player.IsWaitingForInput;
    public StoryCommand? LastCommand => _engine.Player.LastCommand;
    public IEnumerable<IStoryActor> Actors => _engine.Actors.All;

    public void Continue() => _engine.Player.Continue();
    public void CancelCommands() => _engine.Player.CancelCommands();

    public void Dispose()
    {
        _engine.Player.PlayStarted -= OnStarted;
        _engine.Player.PlayStopped -= OnStopped;
        _engine.Player.ExecutionStarted -= OnExecutionStarted;
        _engine.Player.CommandExecuting -= OnExecuting;
    }

    private void OnStarted(Playlist playlist)
    {
        _lastScript = playlist.ScriptName;
        PlayStarted?.Invoke();
    }

    private void OnStopped(Playlist playlist)
    {
        _lastScript = playlist.ScriptName;
        PlayStopped?.Invoke();
    }

    private void OnExecutionStarted(StoryCommand c) => ExecutionStarted?.Invoke(c);
    private void OnExecuting(StoryCommand c) => CommandExecuting?.Invoke(c);
}

/// <summary>
/// The dialog skip logic: the button fades in with the first command that needs it, hides during the commands that
/// say so, and a click skips the rest of the script (every command that is not mandatory is cancelled as it runs);
/// when the script stops the actors hide and the button goes.
/// </summary>
public sealed class SkipDialogButtonPresenter : IInitializable, IDisposable
{
    private readonly DialogSkipButtonConfig _config;
    private readonly ISkipDialogButtonFactory _factory;
    private readonly IDialogEngine _engine;
    private readonly ITaskExecutor? _tasks;
    private readonly Func<DateTime> _now;
    private ISkipDialogButton? _button;
    private int _alwaysSkip;
    private bool _clicked;
    private bool _locked;
    private StoryCommand? _lastCommand;
    private DateTime _taskStart;
    private CancellationTokenSource? _animation;
    private CancellationTokenSource? _lifetime;

    public SkipDialogButtonPresenter(DialogSkipButtonConfig config, ISkipDialogButtonFactory factory, IDialogEngine engine,
        [InjectOptional] ITaskExecutor? tasks = null, [InjectOptional] Func<DateTime>? now = null)
    {
        _config = config;
        _factory = factory;
        _engine = engine;
        _tasks = tasks;
        _now = now ?? (() => DateTime.Now);
        _taskStart = _now();
    }

    /// <summary>(script name, played index, time since the task started) once per script, on the first click.</summary>
    public event Action<string, int, TimeSpan>? SkipClicked;

    public bool IsSkipRequested => _alwaysSkip > 0 || _clicked;
    /// <summary>The button exists but stays hidden (the story windows lock it while they are up).</summary>
    public bool ButtonVisibilityLocked
    {
        get => _locked;
        set
        {
            if (_locked == value) return;
            _locked = value;
            _button?.SetActive(!value);
        }
    }

    /// <summary>Skips every dialog until the handle is disposed (the fast-play of the developer tools).</summary>
    public IDisposable SetAlwaysSkip()
    {
        _alwaysSkip++;
        return new AlwaysSkip(this);
    }

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        if (_tasks != null) _tasks.TaskCompleting += OnTaskCompleting;
        _engine.PlayStarted += OnPlayStarted;
        _engine.PlayStopped += OnPlayStopped;
        _engine.ExecutionStarted += OnExecutionStarted;
        _engine.CommandExecuting += OnCommandExecuting;
    }

    public void Dispose()
    {
        if (_lifetime == null) return;
        if (_tasks != null) _tasks.TaskCompleting -= OnTaskCompleting;
        _engine.PlayStarted -= OnPlayStarted;
        _engine.PlayStopped -= OnPlayStopped;
        _engine.ExecutionStarted -= OnExecutionStarted;
        _engine.CommandExecuting -= OnCommandExecuting;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
        _animation?.Dispose();
        _animation = null;
    }

    /// <summary>The intro counts as a task start for the elapsed time reported with a skip.</summary>
    public void OnIntroStarting() => _taskStart = _now();

    private void OnTaskCompleting(Guid _) => _taskStart = _now();

    private void OnPlayStarted() => _clicked = false;

    private void OnExecutionStarted(StoryCommand command)
    {
        _lastCommand = command;
        if (_engine.PlayingScriptName is { } script && _config.ScriptsToOmit.Contains(script)) return;
        if (DialogSkipButtonConfig.Has(_config.IgnoreCommands, command) || IsSkipRequested) return;
        if (_button == null)
        {
            _button = _factory.Create();
            _button.SetInteractable(true);
            _button.Clicked += OnClicked;
            if (_locked) _button.SetActive(false);
        }
        if (_locked) return;
        if (DialogSkipButtonConfig.Has(_config.HideButtonDuringCommands, command))
        {
            if (!_button.IsActive && _button.CurrentAnimationType != SkipButtonAnimation.Show) return;
            Fade(show: false);
        }
        else
        {
            if (_button.IsActive && _button.CurrentAnimationType != SkipButtonAnimation.Hide) return;
            Fade(show: true);
        }
    }

    private void OnCommandExecuting(StoryCommand command)
    {
        if (IsSkipRequested && !DialogSkipButtonConfig.Has(_config.MandatoryCommandTypes, command)) _engine.CancelCommands();
    }

    private void OnClicked(ISkipDialogButton button)
    {
        if (IsSkipRequested) return;
        _clicked = true;
        button.SetInteractable(false);
        Log.Info($"SkipDialogButtonPresenter: skip clicked, script=\"{_engine.PlayingScriptName}\", index=\"{_engine.PlayedIndex}\"");
        try { SkipClicked?.Invoke(_engine.PlayingScriptName ?? "", _engine.PlayedIndex, _now() - _taskStart); }
        catch (Exception e) { Log.Error($"SkipDialogButtonPresenter: listener failed, error=\"{e.Message}\""); }
        if (_engine.IsWaitingForInput) _engine.Continue();
        else _engine.CancelCommands();
    }

    private void OnPlayStopped() => StopAsync().Forget();

    private async Task StopAsync()
    {
        if (_lastCommand is JumpToScriptCommand) return;
        var lifetime = _lifetime?.Token ?? CancellationToken.None;
        var waits = new List<Task>();
        var button = _button;
        if (button != null)
        {
            button.Clicked -= OnClicked;
            if (button.IsActive && button.CurrentAnimationType != SkipButtonAnimation.Hide && !_locked) waits.Add(Fade(show: false));
        }
        if (IsSkipRequested)
        {
            _clicked = false;
            foreach (var actor in _engine.Actors.ToArray())
                waits.Add(actor.ChangeVisibilityAsync(false, _config.AnimationDuration, lifetime));
        }
        try { await Task.WhenAll(waits).WaitAsync(lifetime); }
        catch (OperationCanceledException) { }
        if (button != null && _button == button)
        {
            button.Destroy();
            _button = null;
        }
    }

    private Task Fade(bool show)
    {
        _animation?.Cancel();
        _animation?.Dispose();
        _animation = CancellationTokenSource.CreateLinkedTokenSource(_lifetime?.Token ?? CancellationToken.None);
        var token = _animation.Token;
        var button = _button!;
        return Unobserved(show ? button.ShowAsync(_config.AnimationDuration, token) : button.HideAsync(_config.AnimationDuration, token));
    }

    // A fade cut short by the next one (or by the lobby going) is no error.
    private static async Task Unobserved(Task fade)
    {
        try { await fade; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error($"SkipDialogButtonPresenter: the button's fade failed, error=\"{e.Message}\""); }
    }

    private sealed class AlwaysSkip(SkipDialogButtonPresenter owner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner._alwaysSkip--;
        }
    }
}
