using System.Numerics;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Lobby;

/// <summary>The season content check an activation waits for: true when the task may go on.</summary>
public interface ISeasonDependenciesCheck
{
    Task<bool> TryDownloadSeasonDependenciesAsync(Guid taskId);
}

/// <summary>
/// Holds every task activation of the task list until the season's content is present and the price is paid, so the
/// task starts after the star flight. Any failure on the way cancels the activation: a task never runs unpaid.
/// </summary>
public sealed class TaskActivationPreprocessor : IInitializable, IDisposable
{
    private readonly TaskSelectionWindowController _window;
    private readonly ISeasonDependenciesCheck _content;
    private readonly TaskActivationPriceController _price;
    private CancellationTokenSource? _lifetime;

    public TaskActivationPreprocessor(TaskSelectionWindowController window, ISeasonDependenciesCheck content, TaskActivationPriceController price)
    {
        _window = window;
        _content = content;
        _price = price;
    }

    public void Initialize()
    {
        _lifetime ??= new CancellationTokenSource();
        _window.TaskActivating += OnTaskActivating;
    }

    public void Dispose()
    {
        _window.TaskActivating -= OnTaskActivating;
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    private void OnTaskActivating(Guid taskId, IDeferredInvocation activation) => _ = HoldAsync(taskId, activation);

    /// <summary>The activation's whole road; public for tests that await it.</summary>
    public async Task HoldAsync(Guid taskId, IDeferredInvocation activation)
    {
        var hold = activation.Lock();
        // Where the row's star is now: a download behind the loading screen closes the list before the flight.
        var target = _window.StartIconPosition(taskId);
        try
        {
            if (!await _content.TryDownloadSeasonDependenciesAsync(taskId))
            {
                activation.Cancel();
                return;
            }
            await _price.TakeStarFromUserAsync(taskId, activation, _window.StartIconPosition(taskId) ?? target);
        }
        catch (Exception e)
        {
            activation.Cancel();
            Log.Error($"TaskActivationPreprocessor: activation refused, taskId=\"{VistasIds.Text(taskId)}\", error=\"{e.Message}\"");
        }
        finally
        {
            hold.Dispose();
        }
    }
}

/// <summary>
/// The price of a task: charged on activation with a star flying from the stars panel to the task's row, or the
/// not-enough-stars window instead. Each charge is kept per task and given back exactly once when that task does not
/// get done (the choice declined, a script failed, the executor refused it); a finished task keeps its price.
/// </summary>
public sealed class TaskActivationPriceController : IInitializable, IDisposable
{
    private readonly IUserModel _user;
    private readonly ITaskExecutor _executor;
    private readonly ISeasonsRepository _seasons;
    private readonly TaskSelectionWindowController _window;
    private readonly INotEnoughStarsWindowController? _notEnough;
    private readonly StarsTopPanelAnimationsPresenter? _flight;
    private readonly Dictionary<Guid, int> _charged = new();
    private CancellationTokenSource? _lifetime;

    public TaskActivationPriceController(IUserModel user, ITaskExecutor executor, ISeasonsRepository seasons, TaskSelectionWindowController window,
        [InjectOptional] INotEnoughStarsWindowController? notEnough = null, [InjectOptional] StarsTopPanelAnimationsPresenter? flight = null)
    {
        _user = user;
        _executor = executor;
        _seasons = seasons;
        _window = window;
        _notEnough = notEnough;
        _flight = flight;
    }

    /// <summary>What each task still unfinished was charged.</summary>
    public IReadOnlyDictionary<Guid, int> Charged => _charged;

    public void Initialize()
    {
        _lifetime ??= new CancellationTokenSource();
        _executor.TaskComplete += OnTaskComplete;
        _executor.TaskCompleteCanceled += Refund;
        _window.TaskExecutionRefused += Refund;
    }

    public void Dispose()
    {
        _executor.TaskComplete -= OnTaskComplete;
        _executor.TaskCompleteCanceled -= Refund;
        _window.TaskExecutionRefused -= Refund;
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    public async Task TakeStarFromUserAsync(Guid taskId, IDeferredInvocation activation, Vector2? target)
    {
        bool found;
        ITaskConfig? task;
        try
        {
            found = _seasons.TryGetTask(taskId, out task);
        }
        catch (Exception e)
        {
            activation.Cancel();
            Log.Error($"TaskActivationPriceController didn't find task {VistasIds.Text(taskId)}, error=\"{e.Message}\"");
            return;
        }
        if (!found || task == null)
        {
            // Never an unpaid task: an unknown task does not run.
            activation.Cancel();
            Log.Error($"TaskActivationPriceController didn't find task {VistasIds.Text(taskId)}");
            return;
        }
        var price = task.StarPrice;
        if (price < 0)
        {
            activation.Cancel();
            Log.Error($"TaskActivationPriceController: negative price refused, taskId=\"{VistasIds.Text(taskId)}\", price=\"{price}\"");
            return;
        }
        if (_user.UserStars < price)
        {
            activation.Cancel();
            Log.Info($"TaskActivationPriceController: not enough stars, taskId=\"{VistasIds.Text(taskId)}\", price=\"{price}\", stars=\"{_user.UserStars}\"");
            _ = OpenNotEnoughStarsAsync();
            return;
        }
        _charged[taskId] = price;
        _user.UserStars -= price;
        Log.Info($"TaskActivationPriceController: price paid, taskId=\"{VistasIds.Text(taskId)}\", price=\"{price}\", stars=\"{_user.UserStars}\"");
        var token = _lifetime?.Token ?? new CancellationToken(true);
        if (_flight == null || token.IsCancellationRequested) return;
        try
        {
            await _flight.PlayFromStarAnimationAsync(target, -price, token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task OpenNotEnoughStarsAsync()
    {
        var token = _lifetime?.Token ?? new CancellationToken(true);
        // One frame later, so a closing task list does not swallow the window.
        if (await GameTask.NextFrame(token).SuppressCancellation()) return;
        _notEnough?.OpenWindow();
    }

    private void OnTaskComplete(Guid taskId) => _charged.Remove(taskId);

    private void Refund(Guid taskId)
    {
        if (!_charged.Remove(taskId, out var price)) return;
        _user.UserStars += price;
        Log.Info($"TaskActivationPriceController: price given back, taskId=\"{VistasIds.Text(taskId)}\", price=\"{price}\"");
    }
}

/// <summary>
/// The lobby's economy: the module bridge, season content downloads, the task price with its star flight, and the
/// task dot. Without a content client (a composition with no server) seasons are taken as shipped.
/// </summary>
public sealed class LobbyEconomyInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<VistasModuleService>().AsSingle().NonLazy();
        container.BindExecutionOrder<VistasModuleService>(LobbyContainerInstalledExecutionOrder.VistasModuleService);

        container.Bind<ISeasonDownloadFailureWindow>().To<NetworkIssuesSeasonDownloadFailureWindow>().AsSingle().IfNotBound();
        container.Bind<ISeasonDownloadLoadingRun>().To<LoadingScreenSeasonDownloadRun>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<VistasCurrentSeasonAssetsDownloader>().AsSingle();
        container.BindInterfacesAndSelfTo<VistasNextSeasonAssetsPreDownloader>().AsSingle();
        container.BindInterfacesAndSelfTo<SeasonContentArrival>().AsSingle().NonLazy();

        container.BindInterfacesAndSelfTo<StarsTopPanelAnimationsPresenter>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<TaskActivationPriceController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<TaskActivationPreprocessor>().AsSingle().NonLazy();

        container.BindInterfacesAndSelfTo<TaskNotificationModel>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<TaskNotificationController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<DevStarsGranter>().AsSingle().NonLazy();
    }
}

/// <summary>Development: stars to give once per run, at the first lobby visit (tasks paid without winning levels).</summary>
public sealed class DevStarsGrant(int stars)
{
    public int Stars { get; } = stars;
    public bool Granted { get; set; }
}

public sealed class DevStarsGrantInstaller(int stars) : Installer
{
    public override void InstallBindings(DiContainer container) => container.BindInstance(new DevStarsGrant(stars)).IfNotBound();
}

/// <summary>Gives the development grant when the lobby starts, once per run.</summary>
public sealed class DevStarsGranter : IInitializable
{
    private readonly DevStarsGrant? _grant;
    private readonly IUserModel _user;

    public DevStarsGranter(IUserModel user, [InjectOptional] DevStarsGrant? grant = null)
    {
        _user = user;
        _grant = grant;
    }

    public void Initialize()
    {
        if (_grant == null || _grant.Granted) return;
        _grant.Granted = true;
        _user.UserStars += _grant.Stars;
        Log.Info($"DevStarsGranter: stars granted, stars=\"{_grant.Stars}\", total=\"{_user.UserStars}\"");
    }
}
