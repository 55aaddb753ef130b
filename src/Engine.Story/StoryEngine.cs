using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Engine.Story;

public sealed record StoryEngineOptions
{
    /// <summary>The scheduler story waits run on; the current thread's when null.</summary>
    public FrameScheduler? Scheduler { get; init; }
    /// <summary>The packaged scripts (the master provider); none when null.</summary>
    public IScriptProvider? PackagedScripts { get; init; }
    public ResourceProviderConfiguration Resources { get; init; } = new();
    public IUnusedAssetsUnloader? UnusedAssetsUnloader { get; init; }
    /// <summary>Makes the script player; a game may put its own subclass of <see cref="StoryPlayer"/> here.</summary>
    public Func<StoryServices, ResourceProviderConfiguration, IUnusedAssetsUnloader?, StoryPlayer>? PlayerFactory { get; init; }
    /// <summary>Makes the camera service; a game may put its own subclass here.</summary>
    public Func<StoryCameraService>? CameraFactory { get; init; }
    /// <summary>Adds the game's own commands before any script is parsed.</summary>
    public Action<CommandRegistry>? RegisterCommands { get; init; }
}

/// <summary>
/// The story engine: one per run, outliving scenes. It owns the command registry, the script manager, the player,
/// the variables, the actors, the interface, spawner, input, screens and camera, found by type with
/// <see cref="GetService{T}"/>. Started once with <see cref="InitializeAsync"/>; its <see cref="Host"/> is deactivated
/// between visits of the scene that uses it, which pauses the story.
/// </summary>
public sealed class StoryEngine : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private Task? _initialization;

    public StoryEngine(StoryEngineOptions? options = null)
    {
        options ??= new StoryEngineOptions();
        var scheduler = options.Scheduler ?? GameTask.Scheduler;
        Host = new StoryHost();
        Commands = CommandRegistry.WithBuiltIns();
        options.RegisterCommands?.Invoke(Commands);
        Services = new StoryServices(new StoryTime(scheduler, () => Host.IsActive), Host);
        Services.Scripts = new ScriptManager(Commands, options.PackagedScripts);
        Services.Camera = options.CameraFactory?.Invoke() ?? new StoryCameraService();
        Services.Player = options.PlayerFactory?.Invoke(Services, options.Resources, options.UnusedAssetsUnloader)
                          ?? new StoryPlayer(Services, options.Resources, options.UnusedAssetsUnloader);

        Add(this);
        Add(Commands);
        Add(Services);
        Add(Services.Scripts);
        Add(Services.Player);
        Add(Services.Variables);
        Add(Services.Actors);
        Add(Services.Interface);
        Add(Services.Spawner);
        Add(Services.Input);
        Add(Services.Screens);
        Add(Services.Camera);
        Add(Services.Time);
        Add(Host);
        Add(Resources);
    }

    public StoryHost Host { get; }
    public CommandRegistry Commands { get; }
    public StoryServices Services { get; }
    public ScriptManager Scripts => Services.Scripts;
    public StoryPlayer Player => Services.Player;
    public CustomVariables Variables => Services.Variables;
    public StoryActors Actors => Services.Actors;
    public ResourceProviderConfiguration Resources => Player.Resources;
    public bool IsInitialized { get; private set; }

    /// <summary>(0..1] after each service has started; the last call is 1.</summary>
    public event Action<float>? InitializationProgress;

    /// <summary>The service of type <typeparamref name="T"/> (also found under its base types, so a subclass stands in).</summary>
    public T GetService<T>() where T : class =>
        TryGetService<T>() ?? throw new InvalidOperationException($"StoryEngine: no such service, type=\"{typeof(T).Name}\"");

    public T? TryGetService<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var value in _services.Values)
            if (value is T match) return match;
        return null;
    }

    /// <summary>
    /// Starts every service once; later calls return the first start. A cancellation ends the start cancelled and leaves
    /// the engine uninitialized (a later call starts again).
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (IsInitialized) return Task.CompletedTask;
        if (_initialization is { IsCompleted: false }) return _initialization;
        return _initialization = StartAsync(cancellationToken);
    }

    /// <summary>A pre-execution step that injects each command from <paramref name="injector"/> (a scene's container).</summary>
    public static Func<StoryCommand, CancellationToken, Task> InjectionStep(IObjectInjector injector)
    {
        ArgumentNullException.ThrowIfNull(injector);
        return (command, _) =>
        {
            injector.Inject(command);
            return Task.CompletedTask;
        };
    }

    public void Dispose()
    {
        Player.Dispose();
        Services.Spawner.DestroyAll();
        Host.Deactivate();
    }

    private async Task StartAsync(CancellationToken cancellationToken)
    {
        // Each step is a service getting ready; the scripts' folders are indexed up front so the first play is quick.
        var steps = new Func<Task>[]
        {
            () => { _ = Scripts.AvailableNames.Count(); return Task.CompletedTask; },
            () => Services.Time.Scheduler.NextFrame(cancellationToken),
        };
        for (var i = 0; i < steps.Length; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            await steps[i]();
            if (i < steps.Length - 1) RaiseProgress((i + 1f) / steps.Length);
        }
        cancellationToken.ThrowIfCancellationRequested();
        IsInitialized = true;
        Host.Activate();
        RaiseProgress(1f);
    }

    private void RaiseProgress(float progress)
    {
        try { InitializationProgress?.Invoke(progress); }
        catch (Exception e) { Log.Error($"StoryEngine: progress listener failed, error=\"{e.Message}\""); }
    }

    private void Add(object service) => _services[service.GetType()] = service;
}
