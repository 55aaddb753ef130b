using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.App.Scenes;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Lobby;

/// <summary>The lobby container's execution orders; lower runs earlier, unlisted parts run at 0.</summary>
public static class LobbyContainerInstalledExecutionOrder
{
    public const int LobbyFirstShown = -1;
    public const int VistasModuleService = -1;
    public const int LobbyVistasWindowPresenter = 2;
    public const int LobbyInitializedNotifier = int.MaxValue;
}

/// <summary>
/// Brings the player into the lobby behind the loading screen and keeps it up until the meta-game module has
/// started. The wait has a time limit: a module that never finishes is logged and the lobby is shown anyway, so the
/// loading screen cannot hang over it.
/// </summary>
public sealed class LobbySceneLoader : IInitializable, IDisposable
{
    /// <summary>Seconds the loading screen waits for the module before it gives up on it.</summary>
    public const float ModuleWaitSeconds = 20f;

    private readonly SceneManager _scenes;
    private readonly SceneContainerRegistry _registry;
    private readonly SceneLoader? _sceneLoader;
    private readonly LoadingController? _loading;
    private CancellationTokenSource? _lifetime;
    private bool _disposed;

    public LobbySceneLoader(SceneManager scenes, SceneContainerRegistry registry, [InjectOptional] SceneLoader? sceneLoader = null,
        [InjectOptional] LoadingController? loading = null)
    {
        _scenes = scenes;
        _registry = registry;
        _sceneLoader = sceneLoader;
        _loading = loading;
    }

    public event Action? LoadingStarting;

    /// <summary>How the last wait for the module ended; null before the first.</summary>
    public VistasStartupOutcome? LastModuleOutcome { get; private set; }

    public float ModuleWaitLimitSeconds { get; set; } = ModuleWaitSeconds;

    public void Initialize() => _lifetime ??= new CancellationTokenSource();

    public void Dispose()
    {
        _disposed = true;
        if (_lifetime == null) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
    }

    /// <summary>Enters the lobby from the current scene (a level left, a reload).</summary>
    public async Task LoadAsync()
    {
        LoadingStarting?.Invoke();
        var active = _scenes.ActiveScene.Name;
        if (!Enum.TryParse<SceneNames>(active, ignoreCase: false, out var parsed) || parsed.ToString() != active)
            throw new System.ComponentModel.InvalidEnumArgumentException("Enum SceneNames has no entry for scene name '" + active + "'");
        var token = _lifetime?.Token ?? CancellationToken.None;
        var task = GetLoadLobbySceneTask(token);
        bool success;
        var cancelled = false;
        try
        {
            if (_loading != null)
            {
                _loading.ResetLoadingQueue();
                _loading.Enqueue(1, task);
                success = await _loading.StartLoadingAsync(token);
            }
            else success = await task.StartLoadingAsync(token);
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
            success = false;
        }
        if (!cancelled && !success && !_disposed)
            Log.Error($"LobbySceneLoader: entering the lobby failed, from=\"{active}\"");
    }

    /// <summary>Loads the Lobby scene and, at the same time, waits for the module it starts.</summary>
    public ILoadingTask GetLoadLobbySceneTask(CancellationToken cancellationToken)
    {
        var waiter = new VistasInitializationWaiter(_registry);
        var load = new LoadingTask(LoadSceneAsync, () => _sceneLoader?.LoadingProgress01 ?? 1f);
        var wait = new LoadingTask(_ => WaitForModuleAsync(waiter, cancellationToken), () => waiter.Progress01);
        return new CompositeLoadingTask().AddConcurrentTask(2, load).AddConcurrentTask(5, wait);
    }

    private Task LoadSceneAsync()
    {
        if (_sceneLoader != null) return _sceneLoader.ExecuteAsync(SceneNames.Lobby);
        return AwaitOperation(_scenes.LoadSceneAsync(nameof(SceneNames.Lobby)));
    }

    private static async Task AwaitOperation(SceneLoadOperation operation) => await operation;

    private async Task WaitForModuleAsync(VistasInitializationWaiter waiter, CancellationToken cancellationToken)
    {
        var outcome = await waiter.WaitAsync(ModuleWaitLimitSeconds, cancellationToken);
        LastModuleOutcome = outcome;
        // The lobby is usable without the module's map and tasks: show it and say why it is bare.
        if (outcome != VistasStartupOutcome.Initialized)
            Log.Error($"LobbySceneLoader: the module did not start, showing the lobby without it, outcome=\"{outcome}\"");
    }
}

/// <summary>
/// Fires <see cref="LobbyInitializedSignal"/> once per lobby visit, when the module has started and loading has
/// finished, whichever comes last.
/// </summary>
public sealed class LobbyInitializedNotifier : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private readonly LoadingController? _loading;
    private CancellationTokenSource? _lifetime;
    private bool _isInitialized;
    private bool _isVistasInitialized;
    private bool _fired;

    public LobbyInitializedNotifier(SignalBus bus, [InjectOptional] LoadingController? loading = null)
    {
        _bus = bus;
        _loading = loading;
        _bus.Subscribe<VistasInitialized>(OnVistasInitialized);
    }

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        _isInitialized = true;
        TryFire();
    }

    public void Dispose()
    {
        _bus.TryUnsubscribe<VistasInitialized>(OnVistasInitialized);
        if (_lifetime == null) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
    }

    private void OnVistasInitialized()
    {
        _isVistasInitialized = true;
        TryFire();
    }

    private void TryFire()
    {
        if (!_isInitialized || !_isVistasInitialized || _fired || _lifetime == null) return;
        _fired = true;
        FireAfterLoadingAsync(_lifetime.Token).Forget();
    }

    private async Task FireAfterLoadingAsync(CancellationToken token)
    {
        try
        {
            if (_loading != null) await GameTask.WaitWhile(() => _loading.IsLoading, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _bus.Fire(new LobbyInitializedSignal());
    }
}

/// <summary>Reports <c>LobbyShown</c> the first time the lobby is ready in a run, and never again.</summary>
public sealed class LobbyFirstShown : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private bool _subscribed;

    public LobbyFirstShown(SignalBus bus) => _bus = bus;

    public void Initialize()
    {
        _bus.Subscribe<LobbyInitializedSignal>(OnLobbyInitialized);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed) _bus.TryUnsubscribe<LobbyInitializedSignal>(OnLobbyInitialized);
        _subscribed = false;
    }

    private void OnLobbyInitialized()
    {
        Dispose();
        Log.Info("LobbyFirstShown: the lobby is shown for the first time in this run");
        _bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LobbyShown, null));
    }
}
