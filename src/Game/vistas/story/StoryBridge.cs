using System.Numerics;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Story;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>The one way the module and the lobby play a story script: by name, awaitable, cancellable.</summary>
public interface IStoryScriptPlayer
{
    /// <summary>True from the start of <see cref="PlayAsync"/> until it ends, however it ends.</summary>
    bool IsPlaying { get; }
    event Action<string>? PlayStarted;
    /// <summary>(script name) when a play has ended, normally or not; <see cref="IsPlaying"/> is already false.</summary>
    event Action<string>? PlayFinished;
    event Action<StoryCommand>? ScriptCommandExecuting;
    event Action<StoryCommand>? ScriptCommandExecutionFinished;

    /// <summary>
    /// Plays the script behind <see cref="StoryScriptPlayerWindow"/> until it has ended. A script no provider offers
    /// ends it at once with <see cref="StoryScriptNotFoundException"/>, before any window opens; a broken script, a
    /// failed jump or a cancellation end it with that exception, and stop the story. A second play while one runs is
    /// refused.
    /// </summary>
    Task PlayAsync(string scriptName, CancellationToken cancellationToken = default);
}

/// <summary>No provider offers a script of that name (content that has not shipped yet).</summary>
public sealed class StoryScriptNotFoundException(string scriptName)
    : Exception($"StoryScriptPlayer: no such script, script=\"{scriptName}\"")
{
    public string ScriptName { get; } = scriptName;
}

/// <summary>Opens and closes the module's windows by id.</summary>
public interface IStoryWindowFrame
{
    bool Open(string windowId);
    void Close(string windowId, bool animate = true);
}

public sealed class UIFrameStoryWindowFrame(UIFrame frame) : IStoryWindowFrame
{
    public bool Open(string windowId) => frame.OpenWindow(windowId);
    public void Close(string windowId, bool animate = true) => frame.CloseWindow(windowId, animate);
}

public sealed class StoryScriptPlayer : IStoryScriptPlayer, IInitializable, IDisposable
{
    private readonly StoryEngine _engine;
    private readonly IStoryWindowFrame _windows;
    private CancellationTokenSource? _lifetime;

    public StoryScriptPlayer(StoryEngine engine, IStoryWindowFrame windows)
    {
        _engine = engine;
        _windows = windows;
    }

    public bool IsPlaying { get; private set; }
    public event Action<string>? PlayStarted;
    public event Action<string>? PlayFinished;
    public event Action<StoryCommand>? ScriptCommandExecuting;
    public event Action<StoryCommand>? ScriptCommandExecutionFinished;

    public void Initialize() => _lifetime ??= new CancellationTokenSource();

    public async Task PlayAsync(string scriptName, CancellationToken cancellationToken = default)
    {
        if (IsPlaying)
        {
            Log.Error($"StoryScriptPlayer: a script is playing already, refused script=\"{scriptName}\"");
            throw new InvalidOperationException($"StoryScriptPlayer: a script is playing already, refused script=\"{scriptName}\"");
        }
        if (!_engine.Scripts.IsLoaded(scriptName) && !_engine.Scripts.AvailableNames.Contains(scriptName, StringComparer.Ordinal))
            throw new StoryScriptNotFoundException(scriptName);
        Initialize();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _lifetime!.Token);
        IsPlaying = true;
        var player = _engine.Player;
        var ended = false;
        try
        {
            _windows.Open(ScreenIds.StoryScriptPlayerWindow);
            player.CommandExecuting += OnExecuting;
            player.CommandFinished += OnFinished;
            Raise(PlayStarted, scriptName);
            await player.LoadAndPlayAsync(scriptName, 0, 0, null, linked.Token);
            await player.WaitScriptEndAsync(linked.Token);
            ended = true;
        }
        catch (Exception e)
        {
            Log.Info($"StoryScriptPlayer: the play ended early, script=\"{scriptName}\", reason=\"{e.Message}\"");
            throw;
        }
        finally
        {
            // A play that did not end by itself must not run on behind a closed window.
            if (!ended) player.Stop();
            player.CommandExecuting -= OnExecuting;
            player.CommandFinished -= OnFinished;
            _windows.Close(ScreenIds.StoryScriptPlayerWindow, animate: true);
            IsPlaying = false;
            Log.Info($"StoryScriptPlayer: play finished, script=\"{scriptName}\"");
            Raise(PlayFinished, scriptName);
        }
    }

    public void Dispose()
    {
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    private void OnExecuting(StoryCommand command) => ScriptCommandExecuting?.Invoke(command);
    private void OnFinished(StoryCommand command) => ScriptCommandExecutionFinished?.Invoke(command);

    private static void Raise(Action<string>? handler, string name)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<string>)d)(name); }
            catch (Exception e) { Log.Error($"StoryScriptPlayer: listener failed, script=\"{name}\", error=\"{e.Message}\""); }
        }
    }
}

/// <summary>The engine's script player with two switches the fast-play of the developer tools turns off.</summary>
public sealed class VistasScriptPlayer(StoryServices services, ResourceProviderConfiguration? resources = null, IUnusedAssetsUnloader? unloader = null)
    : StoryPlayer(services, resources, unloader)
{
    public bool EnableResourcesPreloading { get; set; } = true;
    public bool EnableUnloadUnusedAssetsBeforePlay { get; set; } = true;

    protected override bool PreloadBeforePlay => EnableResourcesPreloading;
    protected override bool UnloadUnusedBeforePlay => EnableUnloadUnusedAssetsBeforePlay;
}

/// <summary>The story's camera service over the lobby's cameras.</summary>
public sealed class VistasCameraManager : StoryCameraService
{
    /// <summary>The lobby ended: the cameras are forgotten, not destroyed (they belong to the scene).</summary>
    public void Clear()
    {
        SetMainCamera(null);
        SetUICamera(null);
    }
}

/// <summary>Which of the lobby's cameras the story engine is handed.</summary>
public sealed record StoryEngineConfig(bool InjectMainCamera = true, bool InjectUICamera = true);

/// <summary>
/// The story's camera offset as the map camera reads it: while a script plays, the map camera adds
/// <see cref="Offset"/> to its own position (in world units); <see cref="Changed"/> tells it when to move.
/// </summary>
public interface IStoryCameraOffset
{
    Vector2 Offset { get; }
    bool IsActive { get; }
    event Action? Changed;
}

/// <summary>
/// Reads the engine's camera holder once per frame while a script plays and tells of changes; outside a play the
/// offset is zero.
/// </summary>
public sealed class StoryCameraOffset : IStoryCameraOffset, ITickable, IInitializable, IDisposable
{
    private readonly StoryEngine _engine;
    private readonly IStoryScriptPlayer _player;

    public StoryCameraOffset(StoryEngine engine, IStoryScriptPlayer player)
    {
        _engine = engine;
        _player = player;
    }

    public Vector2 Offset { get; private set; }
    public bool IsActive => _player.IsPlaying;
    public event Action? Changed;

    public void Initialize() => _player.PlayFinished += OnFinished;

    public void Dispose() => _player.PlayFinished -= OnFinished;

    public void Tick()
    {
        if (!_player.IsPlaying) return;
        var o = _engine.Services.Camera.Holder.Offset;
        Set(new Vector2(o.X, o.Y));
    }

    private void OnFinished(string _) => Set(Vector2.Zero);

    private void Set(Vector2 offset)
    {
        if (offset == Offset) return;
        Offset = offset;
        Changed?.Invoke();
    }
}

/// <summary>
/// Starts the story engine as the module's first start-up step, or wakes it on a later lobby visit; hands it the
/// lobby's cameras and makes every command receive its dependencies from the lobby's container. The engine outlives
/// the lobby: disposal only puts it to sleep.
/// </summary>
public sealed class StoryEngineController : IVistasInitializable, IDisposable
{
    private readonly StoryEngine _engine;
    private readonly IObjectInjector _container;
    private readonly Camera? _mainCamera;
    private readonly Camera? _uiCamera;
    private readonly StoryEngineConfig _config;
    private readonly ZolvoLogger _logger = new ZolvoLogger<StoryEngineController>();
    private IDisposable? _injection;

    public StoryEngineController(StoryEngine engine, IObjectInjector container,
        [InjectOptional(Id = CameraConfig.MainCameraId)] Camera? mainCamera = null,
        [InjectOptional(Id = CameraConfig.UICameraId)] Camera? uiCamera = null,
        [InjectOptional] StoryEngineConfig? config = null)
    {
        _engine = engine;
        _container = container;
        _mainCamera = mainCamera;
        _uiCamera = uiCamera;
        _config = config ?? new StoryEngineConfig();
    }

    public int InitializationOrder => -1;

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        _logger.Trace("initializing: " + nameof(StoryEngine));
        if (_engine.IsInitialized)
        {
            _engine.Host.Activate();
            _logger.Trace("Behaviour activated");
        }
        else
        {
            try { await _engine.InitializeAsync(cancellationToken); }
            catch (OperationCanceledException) { }
            _logger.Trace($"initialized: {nameof(StoryEngine)}, canceled=\"{cancellationToken.IsCancellationRequested}\"");
        }
        if (cancellationToken.IsCancellationRequested) return;

        _logger.Trace("initializing: cameras ...");
        if (_engine.Services.Camera is VistasCameraManager cameras)
        {
            if (_config.InjectMainCamera) cameras.SetMainCamera(_mainCamera);
            if (_config.InjectUICamera) cameras.SetUICamera(_uiCamera);
        }
        _logger.Trace("initialized: cameras");

        _logger.Trace("initializing: scriptPlayer");
        _injection?.Dispose();
        _injection = _engine.Player.AddPreExecutionStep(StoryEngine.InjectionStep(_container));
        _logger.Trace("initialized: scriptPlayer");
    }

    public void Dispose()
    {
        // Commands are injected from the current lobby only, never from a container already gone.
        _injection?.Dispose();
        _injection = null;
        if (_engine.Services.Camera is VistasCameraManager cameras) cameras.Clear();
        if (!_engine.IsInitialized) return;
        _engine.Host.Deactivate();
        _logger.Trace("Behaviour deactivated");
    }
}

/// <summary>Publishes the player's A/B group to scripts as "g_UserABGroup".</summary>
public sealed class StoryVariablesController(StoryEngine engine, IVistasModel model) : IVistasInitializable
{
    public const string ABGroupVariable = "g_UserABGroup";

    public int InitializationOrder => 0;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        engine.Variables.Set(ABGroupVariable, model.ABGroup ?? "");
        return Task.CompletedTask;
    }
}

/// <summary>The one story engine of the run, with the module's script player and camera manager.</summary>
public sealed class StoryProjectInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        if (container.HasBinding<StoryEngine>()) return;
        container.Install(new StoryEngineInstaller(new StoryEngineOptions
        {
            PlayerFactory = (services, resources, unloader) => new VistasScriptPlayer(services, resources, unloader),
            CameraFactory = () => new VistasCameraManager(),
            RegisterCommands = VistasStoryCommands.RegisterAll,
            PackagedScripts = new SeasonScriptProvider(
                new FolderScriptProvider(Path.Combine(AppContext.BaseDirectory, StoryEngineInstaller.PackagedScriptsFolder)),
                new SeasonPackageStore(SeasonPackageStore.DefaultDirectory)),
        }));
    }
}

/// <summary>
/// Tells scripts which look the player chose for each task, as "Choice_" + the task's name = the choice's icon name
/// ("Choice_S001_D001_T03_FlowerBeds" = "beds_roses"), refreshed as each play starts, so a line can follow the choice.
/// </summary>
public sealed class StoryChoiceVariables : IInitializable, IDisposable
{
    public const string Prefix = "Choice_";

    private readonly IStoryScriptPlayer _player;
    private readonly StoryEngine _engine;
    private readonly IVistasModel _model;
    private readonly ITasksRepository _tasks;

    public StoryChoiceVariables(IStoryScriptPlayer player, StoryEngine engine, IVistasModel model, ITasksRepository tasks)
    {
        _player = player;
        _engine = engine;
        _model = model;
        _tasks = tasks;
    }

    public void Initialize() => _player.PlayStarted += Publish;

    public void Dispose() => _player.PlayStarted -= Publish;

    public static string VariableOf(ITaskConfig task) => Prefix + task.Name;

    private void Publish(string _)
    {
        var chosen = _model.SelectedTaskChoicesIds;
        foreach (var task in _tasks.Tasks)
        {
            var choice = task.Choices.FirstOrDefault(c => chosen.Contains(c.ID));
            if (choice == null || !ScriptSyntax.IsIdentifier(VariableOf(task))) continue;
            _engine.Variables.Set(VariableOf(task), choice.Icon ?? choice.Name);
        }
    }
}
