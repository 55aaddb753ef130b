using Engine.Logging;

namespace Engine.Container;

/// <summary>The order of an async start-up step type (a class or an interface), bound with BindAsyncInitializableExecutionOrder.</summary>
public sealed record AsyncInitializableOrder(Type Type, int Order);

/// <summary>
/// Runs the container's own <see cref="IAsyncInitializable"/> bindings when the container initialises: in groups of
/// equal order, lowest first; the members of a group start one after another (each up to its first wait) and run
/// together; the next group starts when every member has finished. The first member to fail or be cancelled ends
/// the run at once (the others are not cancelled); the error is logged and ends <see cref="Completion"/>.
/// Disposal cancels the members still running.
/// </summary>
public sealed class AsyncInitializableManager : IInitializable, IDisposable
{
    private readonly IReadOnlyList<IAsyncInitializable> _initializables;
    private readonly IReadOnlyList<AsyncInitializableOrder> _orders;
    private CancellationTokenSource? _lifetime;

    public AsyncInitializableManager(
        [Inject(Optional = true, Local = true)] IReadOnlyList<IAsyncInitializable> initializables,
        [Inject(Optional = true, Local = true)] IReadOnlyList<AsyncInitializableOrder> orders)
    {
        _initializables = initializables;
        _orders = orders;
    }

    /// <summary>The group run; faulted with the wrapped error of the member that failed. Not started before Initialize.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public void Initialize()
    {
        if (_lifetime != null) throw new InvalidOperationException("AsyncInitializableManager: initialised twice");
        var sorted = _initializables
            .Select(i => (Initializable: i, Priority: PriorityOf(i.GetType())))
            .OrderBy(i => i.Priority)
            .ToList();
        _lifetime = new CancellationTokenSource();
        Completion = RunAsync(sorted, _lifetime.Token);
    }

    private int PriorityOf(Type type)
    {
        var orders = _orders.Where(o => o.Type.IsAssignableFrom(type)).Select(o => o.Order).Distinct().ToList();
        if (orders.Count > 1)
            throw new InvalidOperationException($"AsyncInitializableManager: conflicting orders type=\"{type.Name}\", orders=\"{string.Join(",", orders)}\"");
        return orders.Count == 1 ? orders[0] : 0;
    }

    private async Task RunAsync(List<(IAsyncInitializable Initializable, int Priority)> sorted, CancellationToken token)
    {
        for (var start = 0; start < sorted.Count;)
        {
            var end = start;
            while (end < sorted.Count && sorted[end].Priority == sorted[start].Priority) end++;
            var group = sorted.GetRange(start, end - start);
            var types = string.Join(",", group.Select(g => g.Initializable.GetType().Name));
            var tasks = new List<Task>(group.Count);
            foreach (var (initializable, _) in group)
            {
                try { tasks.Add(initializable.InitializeAsync(token)); }
                catch (Exception e) { tasks.Add(Task.FromException(e)); }
            }
            try
            {
                await WhenAllOrFirstFailure(tasks);
            }
            catch (Exception e)
            {
                var error = new InvalidOperationException(
                    $"Error occurred while initializing {typeof(IAsyncInitializable).FullName}, types=\"{types}\"", e);
                Log.Write(LogLevel.Error, $"AsyncInitializableManager: {error.Message}", this, error);
                throw error;
            }
            start = end;
        }
    }

    private static async Task WhenAllOrFirstFailure(List<Task> tasks)
    {
        var pending = new List<Task>(tasks);
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending);
            if (!done.IsCompletedSuccessfully) await done;
            pending.Remove(done);
        }
    }

    public void Dispose()
    {
        if (_lifetime == null) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
    }
}

/// <summary>Binds the manager of async start-up steps in the container it runs in.</summary>
public sealed class AsyncInitializableManagerInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<AsyncInitializableManager>().AsSingle();
}
