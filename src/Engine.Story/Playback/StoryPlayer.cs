using Engine.Logging;
using Engine.Tasks;

namespace Engine.Story;

/// <summary>Frees assets nothing uses any more; the player asks it before a play begins.</summary>
public interface IUnusedAssetsUnloader
{
    Task UnloadUnusedAsync(CancellationToken cancellationToken);
}

/// <summary>
/// Plays playlists command by command. For each command, in this order: <see cref="ExecutionStarted"/>, the
/// pre-execution steps (awaited, in the order added), <see cref="CommandExecuting"/>, the command itself (awaited when
/// its wait flag is set), the post-execution steps, <see cref="CommandFinished"/>. Playback resumes at the frame
/// updates; it stands still while the engine's host is inactive.
/// </summary>
/// <remarks>
/// Commands receive a two-part cancellation: the immediate part fires on <see cref="CancelCommands"/> (for every
/// command executing at that moment, including the one being announced), the lazy part when the play ends.
/// Subclasses may replace <see cref="PreloadAndPlayAsync"/> or switch preloading and unloading off.
/// </remarks>
public class StoryPlayer : IScriptPlaybackState, IDisposable
{
    private readonly StoryServices _services;
    private readonly IUnusedAssetsUnloader? _unloader;
    private readonly List<Func<StoryCommand, CancellationToken, Task>> _preSteps = new();
    private readonly List<Func<StoryCommand, CancellationToken, Task>> _postSteps = new();
    private CancellationTokenSource _immediate = new();
    private Session? _session;
    private int _transfer;
    private bool _transferring;
    private bool _continueRequested;
    private bool _waitingForInput;
    private bool _heldByScreen;
    private StoryScreen? _holdingScreen;
    private bool _skipMode;
    private bool _disposed;

    public StoryPlayer(StoryServices services, ResourceProviderConfiguration? resources = null, IUnusedAssetsUnloader? unloader = null)
    {
        _services = services;
        _unloader = unloader;
        Resources = resources ?? new ResourceProviderConfiguration();
    }

    public event Action<Playlist>? PlayStarted;
    public event Action<Playlist>? PlayStopped;
    public event Action<StoryCommand>? ExecutionStarted;
    public event Action<StoryCommand>? CommandExecuting;
    public event Action<StoryCommand>? CommandFinished;

    public ResourceProviderConfiguration Resources { get; }
    public ScriptManager Scripts => _services.Scripts;

    /// <summary>The current playlist: the one playing, or the last one played.</summary>
    public Playlist? Playlist { get; private set; }
    /// <summary>The index in <see cref="Playlist"/> of the command played last (or about to play at a play's start).</summary>
    public int PlayedIndex { get; private set; } = -1;
    /// <summary>True while a playlist plays, and across a jump to another script.</summary>
    public bool IsPlaying => _session != null || _transferring;
    /// <summary>
    /// True while a wait for input runs, and while a custom screen holds the paused story: the story then waits for the
    /// player's input on that screen, so a script wait does not end under an open screen.
    /// </summary>
    public bool IsWaitingForInput => _waitingForInput || _heldByScreen;
    /// <summary>True while a custom screen holds the paused story (until a play resumes it or it is stopped).</summary>
    public bool IsHeldByScreen => _heldByScreen;
    /// <summary>While on, waits, reveals and waits for input end at once, and no custom screen holds the story.</summary>
    public bool SkipMode
    {
        get => _skipMode;
        set
        {
            _skipMode = value;
            if (value) ReleaseHoldingScreen();
        }
    }
    /// <summary>
    /// Why the last play ended early: a jump whose script could not be loaded or played. Cleared when a play starts;
    /// a script wait ends with it.
    /// </summary>
    public Exception? Failure { get; private set; }
    public string? PlayingScriptName => IsPlaying ? Playlist?.ScriptName : null;
    /// <summary>The command whose execution started last.</summary>
    public StoryCommand? LastCommand { get; private set; }

    protected virtual bool PreloadBeforePlay => true;
    protected virtual bool UnloadUnusedBeforePlay => true;

    /// <summary>Adds a step that runs, awaited, before every command executes; dispose the handle to remove it.</summary>
    public IDisposable AddPreExecutionStep(Func<StoryCommand, CancellationToken, Task> step) => AddStep(_preSteps, step);

    /// <summary>Adds a step that runs, awaited, after every command has run; dispose the handle to remove it.</summary>
    public IDisposable AddPostExecutionStep(Func<StoryCommand, CancellationToken, Task> step) => AddStep(_postSteps, step);

    public int PreExecutionStepCount => _preSteps.Count;

    /// <summary>Loads the named script, then preloads and plays it; ends when playback has begun.</summary>
    public async Task LoadAndPlayAsync(string scriptName, int startLine = 0, int startInline = 0, string? label = null,
        CancellationToken cancellationToken = default)
    {
        Failure = null;
        var script = await _services.Scripts.LoadAsync(scriptName, cancellationToken);
        if (script == null)
            throw new InvalidOperationException($"Script player failed to start: script with name \"{scriptName}\" wasn't able to load.");
        await PreloadAndPlayAsync(script, startLine, startInline, label, cancellationToken);
    }

    /// <summary>
    /// Checks the label, makes the script's playlist current, preloads the resources of the range the resource policy
    /// gives, releases the previous playlist's resources, unloads unused assets and begins playback; ends when playback
    /// has begun. A label the script lacks fails before anything changes.
    /// </summary>
    public virtual async Task PreloadAndPlayAsync(Script script, int startLine, int startInline, string? label, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (!string.IsNullOrEmpty(label))
        {
            if (!script.TryGetLabelLine(label, out var labelLine))
                throw new InvalidOperationException($"Failed navigating script playback to `{label}` label: label not found in `{script.Name}` script.");
            startLine = labelLine;
            startInline = 0;
        }
        var previous = Playlist;
        var playlist = new Playlist(script);
        Playlist = playlist;
        // Nothing at or after the start: the play ends at once (starting over from the top would loop a script whose
        // last label is jumped to).
        var start = playlist.IndexOfFirstAtOrAfter(startLine, startInline);
        if (start < 0) start = playlist.Count;
        var last = playlist.Count - 1;
        var end = Resources.Policy == ResourcePolicy.Static ? last : Math.Min(start + Resources.DynamicPolicySteps, last);
        if (PreloadBeforePlay) await playlist.PreloadResourcesAsync(start, end, cancellationToken);
        previous?.ReleaseResources();
        if (UnloadUnusedBeforePlay && _unloader != null) await _unloader.UnloadUnusedAsync(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        Play(playlist, start);
    }

    /// <summary>Plays <paramref name="playlist"/> from <paramref name="startIndex"/>; a play in progress stops first.</summary>
    public void Play(Playlist playlist, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(playlist);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_session != null) Finish(_session);
        var session = new Session(playlist);
        _session = session;
        Playlist = playlist;
        _waitingForInput = false;
        _heldByScreen = false;
        _holdingScreen = null;
        Failure = null;
        startIndex = Math.Max(0, startIndex);
        PlayedIndex = Math.Min(startIndex, playlist.Count - 1);
        Raise(PlayStarted, playlist);
        if (_session != session) return;
        RunAsync(session, startIndex).Forget();
    }

    /// <summary>Stops the play in progress (and a pending jump); the executing commands get their lazy cancellation.</summary>
    public void Stop()
    {
        _transfer++;
        _transferring = false;
        _heldByScreen = false;
        var screen = _holdingScreen;
        _holdingScreen = null;
        screen?.Hide();
        if (_session != null) Finish(_session);
    }

    /// <summary>Activates the continue input once, as a tap would, when the player waits for input.</summary>
    public void Continue()
    {
        if (_waitingForInput) _continueRequested = true;
    }

    /// <summary>
    /// Fires the immediate cancellation of every command executing now, the one being announced included; a custom
    /// screen holding the story is closed and the story goes on after it.
    /// </summary>
    public void CancelCommands()
    {
        var fired = _immediate;
        _immediate = new CancellationTokenSource();
        fired.Cancel();
        ReleaseHoldingScreen();
    }

    /// <summary>The wait for input of the built-in command: ends on <see cref="Continue"/>, in skip mode or when cancelled.</summary>
    public async Task WaitForInputAsync(StoryCancellation cancellation)
    {
        _continueRequested = false;
        _waitingForInput = true;
        try
        {
            await _services.Time.WaitUntilAsync(() => _continueRequested || SkipMode || cancellation.IsCancellationRequested);
        }
        finally
        {
            _waitingForInput = false;
            _continueRequested = false;
        }
    }

    /// <summary>After the current command has finished, the play stops and goes on in the named script at the next frame.</summary>
    internal void RequestJump(string scriptName, string? label)
    {
        if (_session != null) _session.Jump = (scriptName, label);
    }

    /// <summary>After the current command has finished, the play stops; a custom screen resumes it later.</summary>
    internal void PauseAfterCurrent(StoryScreen screen)
    {
        if (_session == null) return;
        _session.PauseRequested = true;
        _holdingScreen = screen;
    }

    // The screen hides and the story goes on as if it had been closed.
    private void ReleaseHoldingScreen()
    {
        var screen = _holdingScreen;
        if (screen == null) return;
        if (_session is { PauseRequested: true })
        {
            // The pause has not begun yet: the play just goes on.
            _session.PauseRequested = false;
            _holdingScreen = null;
            screen.Hide();
            return;
        }
        if (!_heldByScreen) return;
        screen.Resume();
    }

    /// <summary>Plays the current playlist from the command after the played one.</summary>
    internal void ResumeAfterPlayed()
    {
        _holdingScreen = null;
        if (Playlist == null || _disposed) return;
        Play(Playlist, PlayedIndex + 1);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _immediate.Cancel();
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    private async Task RunAsync(Session s, int start)
    {
        var playlist = s.Playlist;
        for (var i = start; i < playlist.Count; i++)
        {
            if (!_services.Host.IsActive) await _services.Time.Scheduler.WaitFor(() => _services.Host.IsActive || !s.Active, until: true);
            if (!s.Active) return;
            var command = playlist[i];
            PlayedIndex = i;
            if (command.Condition != null && !command.Condition.Evaluate(_services.Variables)) continue;

            LastCommand = command;
            command.Services = _services;
            var cancellation = new StoryCancellation(_immediate.Token, s.Lazy.Token);
            Raise(ExecutionStarted, command);
            if (!s.Active) return;
            await RunStepsAsync(_preSteps, command, s, "pre-execution");
            if (!s.Active) return;
            Raise(CommandExecuting, command);
            if (!s.Active) return;
            var run = ExecuteAsync(command, cancellation);
            if (command.Wait.Value) await run;
            if (!s.Active) return;
            await RunStepsAsync(_postSteps, command, s, "post-execution");
            if (!s.Active) return;
            Raise(CommandFinished, command);
            if (!s.Active) return;

            if (s.Jump is { } jump)
            {
                var transfer = ++_transfer;
                _transferring = true;
                Finish(s);
                await JumpAsync(transfer, jump.Script, jump.Label);
                return;
            }
            if (s.PauseRequested)
            {
                Finish(s);
                _heldByScreen = true;
                return;
            }
        }
        Finish(s);
    }

    private async Task JumpAsync(int transfer, string scriptName, string? label)
    {
        try
        {
            // One frame between the scripts: a script that jumps back to itself never recurses on the stack.
            await _services.Time.Scheduler.NextFrame();
            if (transfer != _transfer) return;
            await LoadAndPlayAsync(scriptName, 0, 0, label);
        }
        catch (Exception e)
        {
            Log.Error($"StoryPlayer: jump failed, script=\"{scriptName}\", label=\"{label}\", error=\"{e.Message}\"");
            // The jump ends the play: nothing of the script it left is played any more.
            if (transfer == _transfer) Failure = e;
        }
        finally
        {
            if (transfer == _transfer) _transferring = false;
        }
    }

    private static async Task ExecuteAsync(StoryCommand command, StoryCancellation cancellation)
    {
        try
        {
            await command.ExecuteAsync(cancellation);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Error($"StoryPlayer: command failed, command=\"{command}\", error=\"{e.Message}\"");
        }
    }

    private async Task RunStepsAsync(List<Func<StoryCommand, CancellationToken, Task>> steps, StoryCommand command, Session s, string kind)
    {
        if (steps.Count == 0) return;
        foreach (var step in steps.ToArray())
        {
            try { await step(command, s.Lazy.Token); }
            catch (OperationCanceledException) when (s.Lazy.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                Log.Error($"StoryPlayer: {kind} step failed, command=\"{command}\", error=\"{e.Message}\"");
            }
            if (!s.Active) return;
        }
    }

    private void Finish(Session s)
    {
        if (!s.Active) return;
        s.Active = false;
        if (_session == s) _session = null;
        _waitingForInput = false;
        s.Lazy.Cancel();
        Raise(PlayStopped, s.Playlist);
    }

    private static void Raise<T>(Action<T>? handler, T argument)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<T>)d)(argument); }
            catch (Exception e) { Log.Error($"StoryPlayer: listener failed, listener=\"{d.Method.Name}\", error=\"{e.Message}\""); }
        }
    }

    private static IDisposable AddStep(List<Func<StoryCommand, CancellationToken, Task>> list, Func<StoryCommand, CancellationToken, Task> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        list.Add(step);
        return new StepHandle(list, step);
    }

    private sealed class StepHandle(List<Func<StoryCommand, CancellationToken, Task>> list, Func<StoryCommand, CancellationToken, Task> step) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            list.Remove(step);
        }
    }

    private sealed class Session(Playlist playlist)
    {
        public readonly Playlist Playlist = playlist;
        public readonly CancellationTokenSource Lazy = new();
        public bool Active = true;
        public bool PauseRequested;
        public (string Script, string? Label)? Jump;
    }
}
