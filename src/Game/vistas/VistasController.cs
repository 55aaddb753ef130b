using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Vistas;

/// <summary>A start-up step of the module; steps of equal order form one group and run together.</summary>
public interface IVistasInitializable
{
    Task InitializeAsync(CancellationToken cancellationToken);
    int InitializationOrder { get; }
}

/// <summary>How the module's start-up ended.</summary>
public enum VistasStartupOutcome
{
    /// <summary>Every group ran; <see cref="VistasInitialized"/> was fired.</summary>
    Initialized,
    /// <summary>The controller was disposed (the lobby went away) before the last group ended.</summary>
    Canceled,
    /// <summary>Only from the waits (<see cref="VistasControllerExtensions.WaitForInitializationAsync"/>): the time limit passed first.</summary>
    TimedOut,
    /// <summary>The controller itself broke (not a step: steps never stop it); logged as an error.</summary>
    Failed,
}

public interface IVistasController
{
    bool IsInitialized { get; }
    float InitializeProgress01 { get; }
    event Action? InitializingCanceled;
    event Action<IGrouping<int, IVistasInitializable>>? InitializingComponents;
    event Action<IGrouping<int, IVistasInitializable>>? ComponentsInitialized;

    /// <summary>Ends when the start-up has ended, with how it ended; never faults.</summary>
    Task<VistasStartupOutcome> Completion { get; }

    /// <summary>The class names of the steps that failed or cancelled themselves, in the order they ended.</summary>
    IReadOnlyList<string> FailedSteps { get; }
}

/// <summary>
/// Runs every <see cref="IVistasInitializable"/> of the container in groups of ascending order, the members of a
/// group together and a group after the previous one has ended, then fires <see cref="VistasInitialized"/>. A step
/// that fails or cancels itself ends its part like a successful one (it is logged as an error with its name); only
/// the controller's own cancellation, when it is disposed, stops the start-up and the later groups.
/// </summary>
public sealed class VistasController : IVistasController, IInitializable, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly IReadOnlyList<IVistasInitializable> _steps;
    private readonly InputState? _input;
    private readonly List<Task> _started = new();
    private readonly List<string> _failed = new();
    private readonly TaskCompletionSource<VistasStartupOutcome> _completion = new();
    private readonly ZolvoLogger _logger = new ZolvoLogger<VistasController>();
    private CancellationTokenSource? _lifetime;
    private bool _disposed;

    public VistasController(SignalBus signalBus, [Inject(Local = true)] IReadOnlyList<IVistasInitializable> steps,
        [InjectOptional] InputState? input = null)
    {
        _signalBus = signalBus;
        _steps = steps;
        _input = input;
    }

    public event Action? InitializingCanceled;
    public event Action<IGrouping<int, IVistasInitializable>>? InitializingComponents;
    public event Action<IGrouping<int, IVistasInitializable>>? ComponentsInitialized;

    public bool IsInitialized { get; private set; }

    public float InitializeProgress01 =>
        _steps.Count == 0 ? (IsInitialized ? 1f : 0f) : (float)_started.Count / _steps.Count;

    public Task<VistasStartupOutcome> Completion => _completion.Task;

    public IReadOnlyList<string> FailedSteps => _failed;

    public void Initialize()
    {
        if (_lifetime != null || _disposed) throw new InvalidOperationException("VistasController: started twice or after disposal");
        _lifetime = new CancellationTokenSource();
        if (_input != null) _input.MultiTouchEnabled = true;
        RunGuardedAsync(_lifetime.Token).Forget();
    }

    private async Task RunGuardedAsync(CancellationToken token)
    {
        try
        {
            await RunAsync(token);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"VistasController: the start-up broke, error=\"{e.Message}\"", this, e);
            _completion.TrySetResult(VistasStartupOutcome.Failed);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_lifetime != null)
        {
            _lifetime.Cancel();
            _lifetime.Dispose();
        }
        if (_input != null) _input.MultiTouchEnabled = false;
    }

    private async Task RunAsync(CancellationToken token)
    {
        var groups = _steps.GroupBy(s => s.InitializationOrder).OrderBy(g => g.Key).ToList();
        foreach (var group in groups)
        {
            Raise(InitializingComponents, group, nameof(InitializingComponents));
            var types = string.Join(",", group.Select(s => s.GetType().Name));
            _logger.Trace($"initializing: order=\"{group.Key}\", types=\"{types}\"");
            var tasks = new List<Task>();
            foreach (var step in group) tasks.Add(RunStep(step, token));
            _started.AddRange(tasks);
            try
            {
                await GameTask.WaitUntil(() => AllEnded(tasks), token);
            }
            catch (OperationCanceledException)
            {
                _logger.Trace("initialize canceled");
                try { InitializingCanceled?.Invoke(); }
                catch (Exception e) { Log.Error($"VistasController: a listener failed, event=\"{nameof(InitializingCanceled)}\", error=\"{e.Message}\""); }
                _completion.TrySetResult(VistasStartupOutcome.Canceled);
                return;
            }
            Raise(ComponentsInitialized, group, nameof(ComponentsInitialized));
            _logger.Trace($"initialized: order=\"{group.Key}\", types=\"{types}\"");
        }
        IsInitialized = true;
        try { _signalBus.Fire(new VistasInitialized()); }
        catch (Exception e) { Log.Error($"VistasController: a listener of the initialized signal failed, error=\"{e.Message}\""); }
        _completion.TrySetResult(VistasStartupOutcome.Initialized);
    }

    private static bool AllEnded(List<Task> tasks)
    {
        foreach (var t in tasks)
            if (!t.IsCompleted) return false;
        return true;
    }

    // Never lets a step's failure or cancellation escape: the group counts it as ended.
    private async Task RunStep(IVistasInitializable step, CancellationToken token)
    {
        try
        {
            await step.InitializeAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (OperationCanceledException)
        {
            _failed.Add(step.GetType().Name);
            Log.Error($"VistasController: a start-up step cancelled itself, step=\"{step.GetType().Name}\", order=\"{step.InitializationOrder}\"");
        }
        catch (Exception e)
        {
            _failed.Add(step.GetType().Name);
            Log.Write(LogLevel.Error, $"VistasController: a start-up step failed, step=\"{step.GetType().Name}\", order=\"{step.InitializationOrder}\", error=\"{e.Message}\"", this, e);
        }
    }

    private static void Raise(Action<IGrouping<int, IVistasInitializable>>? handler, IGrouping<int, IVistasInitializable> group, string name)
    {
        try { handler?.Invoke(group); }
        catch (Exception e) { Log.Error($"VistasController: a listener failed, event=\"{name}\", error=\"{e.Message}\""); }
    }
}

public static class VistasControllerExtensions
{
    /// <summary>
    /// Waits for the module's start-up, at most <paramref name="timeoutSeconds"/> of real time, so a loading screen
    /// never waits forever: answers how it ended, or <see cref="VistasStartupOutcome.TimedOut"/>. The caller's
    /// cancellation ends the wait with a cancellation.
    /// </summary>
    public static async Task<VistasStartupOutcome> WaitForInitializationAsync(this IVistasController controller, float timeoutSeconds,
        CancellationToken cancellationToken = default)
    {
        if (controller.Completion.IsCompleted) return controller.Completion.Result;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        GameTask.CancelAfterUnscaled(limit, timeoutSeconds);
        try
        {
            await GameTask.WaitUntil(() => controller.Completion.IsCompleted, limit.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            if (controller.Completion.IsCompleted) return controller.Completion.Result;
            Log.Error($"VistasController: the module did not finish its start-up in time, seconds=\"{timeoutSeconds}\", progress=\"{controller.InitializeProgress01}\"");
            return VistasStartupOutcome.TimedOut;
        }
        return controller.Completion.Result;
    }
}

/// <summary>
/// What a loading screen needs while it brings the lobby up: the module's controller is looked for, once per frame,
/// in the newest scene container (the lobby's, once it is registered), then its start-up is awaited. The whole wait
/// has a time limit, so a module that never finishes cannot keep the loading screen up for ever.
/// </summary>
public sealed class VistasInitializationWaiter
{
    private readonly Engine.Container.SceneContainerRegistry _registry;
    private IVistasController? _controller;

    public VistasInitializationWaiter(Engine.Container.SceneContainerRegistry registry) => _registry = registry;

    /// <summary>0 until the controller is found, then its progress.</summary>
    public float Progress01 => _controller?.InitializeProgress01 ?? 0f;

    public async Task<VistasStartupOutcome> WaitAsync(float timeoutSeconds, CancellationToken cancellationToken = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        GameTask.CancelAfterUnscaled(limit, timeoutSeconds);
        try
        {
            await GameTask.WaitUntil(() => (_controller ??= Find()) is { Completion.IsCompleted: true }, limit.Token);
            return _controller!.Completion.Result;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            Log.Error($"VistasInitializationWaiter: the module did not finish its start-up in time, seconds=\"{timeoutSeconds}\", found=\"{_controller != null}\", progress=\"{Progress01}\"");
            return VistasStartupOutcome.TimedOut;
        }
    }

    private IVistasController? Find()
    {
        var scene = _registry.Last;
        return scene == null || scene.Container.IsDisposed ? null : scene.Container.TryResolve<IVistasController>();
    }
}
