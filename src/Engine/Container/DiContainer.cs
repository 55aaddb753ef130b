using System.Reflection;
using System.Runtime.ExceptionServices;
using Autofac;
using Autofac.Builder;
using Autofac.Core;
using Engine.Core;
using Engine.Logging;

namespace Engine.Container;

/// <summary>
/// Our binding layer over Autofac. A container is filled by installers, then built once (the root becomes an Autofac
/// container, a child an Autofac child lifetime scope with its own registrations), then initialised, then disposed.
///
/// Rules worth knowing:
/// - A binding without AsSingle is transient. One binding statement is one registration: a single instance bound
///   under several contracts is one object.
/// - Resolving one value where several bindings exist gives the last one bound (the nearest container first).
/// - Lists (IEnumerable, IReadOnlyList, IReadOnlyCollection, List, IList, ICollection, arrays) hold every binding of
///   the element type without id, in binding order, the parents' bindings first (the root's first of all). With
///   <c>[Inject(Local = true)]</c> only the consumer's own container counts. An unbound list is empty.
/// - IfNotBound skips the whole binding when any of its contracts, the lifecycle interfaces aside, is already bound
///   here or in a parent; a binding whose contracts are all lifecycle interfaces is never skipped.
/// - Bindings without id whose contracts include IInitializable, ITickable, ILateTickable or IDisposable are enrolled:
///   initialised at Initialize, ticked every frame through the IFrameLoop resolved from the container (Update and
///   LateUpdate, order 0) and disposed at Dispose. Execution order ascending, unordered = 0, ties by binding order;
///   disposal runs in the reverse of that order. Orders are the container's own (<see cref="BindExecutionOrder{T}"/>).
/// - Instances given with FromInstance are not injected and are disposed only when enrolled under IDisposable;
///   Autofac disposes every other disposable it created when the container is disposed.
/// - Before the build, resolving, instantiating and injecting use the parent container (a root has nothing to give).
/// </summary>
public sealed class DiContainer : IObjectInjector, IDisposable
{
    private static readonly Type[] LifecycleTypes =
        [typeof(IInitializable), typeof(ITickable), typeof(ILateTickable), typeof(IDisposable), typeof(IAsyncInitializable)];

    private readonly List<Binding> _bindings = new();
    private readonly List<(Type Type, int Order)> _executionOrders = new();
    private readonly Dictionary<Type, List<Binding>> _unkeyed = new();
    private readonly HashSet<(Type, object?)> _bound = new();
    private readonly Dictionary<(Type, object), object> _runtime = new();
    private readonly List<(int Phase, Action<DiContainer> Action)> _buildActions = new();
    private readonly List<Action> _disposeActions = new();
    private readonly List<(Binding Binding, IDisposable Instance)> _tracked = new();
    private readonly HashSet<object> _trackedSet = new(ReferenceEqualityComparer.Instance);
    private ILifetimeScope? _scope;
    private ITickable[] _tickables = [];
    private ILateTickable[] _lateTickables = [];
    private IDisposable? _tickRegistration;
    private IDisposable? _lateTickRegistration;
    private bool _initialized;
    private Created? _created;
    private bool _disposed;
    private string? _installing;

    /// <summary>Creates a root container.</summary>
    public DiContainer(string name = "Root")
    {
        Name = name;
    }

    private DiContainer(DiContainer parent, string name)
    {
        Parent = parent;
        Name = name;
    }

    public string Name { get; }
    public DiContainer? Parent { get; }
    /// <summary>Initialize writes one info line per execution order (the project container's start-up groups).</summary>
    public bool LogsStartupGroups { get; set; }
    public bool IsBuilt => _scope != null;
    public bool IsInitialized => _initialized;
    public bool IsDisposed => _disposed;

    /// <summary>A child container (a scene's): resolves what it lacks from this one. Build this one first.</summary>
    public DiContainer CreateChild(string name) => new(this, name);

    // ---- Installing ----------------------------------------------------------------------------------------------

    /// <summary>Injects the installer (from the parent) and runs its bindings.</summary>
    public void Install(Installer installer)
    {
        ThrowIfBuilt();
        Inject(installer);
        InstallAs(installer);
    }

    /// <summary>Creates the installer with extra constructor arguments (the rest from the parent), then installs it.</summary>
    public void Install<TInstaller>(params object?[] extraArgs) where TInstaller : Installer
    {
        ThrowIfBuilt();
        InstallAs((TInstaller)Instantiate(typeof(TInstaller), extraArgs));
    }

    // Each binding remembers the installer that made it, for the bindings report.
    private void InstallAs(Installer installer)
    {
        var outer = _installing;
        _installing = installer.GetType().Name;
        try { installer.InstallBindings(this); }
        finally { _installing = outer; }
    }

    /// <summary>
    /// Every binding of this container in binding order: its contracts, id, the installer that made it (none for
    /// bindings made outside an installer) and, once built, whether it is in effect or a stand-in that an earlier
    /// binding (here or in a parent) shadowed.
    /// </summary>
    public IReadOnlyList<BindingReport> Bindings =>
        _bindings.Select(b => new BindingReport(b.Contracts, b.Id, b.Installer, b.IfNotBound, IsBuilt && b.Registered)).ToList();

    public BindingBuilder<T> Bind<T>() => NewBinding<T>([typeof(T)]);

    /// <summary>Binds <typeparamref name="T"/> under every interface it implements (which also enrols it in the lifecycle).</summary>
    public BindingBuilder<T> BindInterfacesTo<T>() => NewBinding<T>(typeof(T).GetInterfaces());

    public BindingBuilder<T> BindInterfacesAndSelfTo<T>() => NewBinding<T>([.. typeof(T).GetInterfaces(), typeof(T)]);

    public BindingBuilder<T> BindInstance<T>(T instance) => Bind<T>().FromInstance(instance);

    /// <summary>Execution order of every enrolled object that is a <typeparamref name="T"/> (an exact type match wins over a base type).</summary>
    public void BindExecutionOrder<T>(int order) => BindExecutionOrder(typeof(T), order);

    public void BindExecutionOrder(Type type, int order)
    {
        ThrowIfBuilt();
        _executionOrders.Add((type, order));
    }

    /// <summary>The order of an async start-up step type, read by <see cref="AsyncInitializableManager"/> of this container.</summary>
    public BindingBuilder<AsyncInitializableOrder> BindAsyncInitializableExecutionOrder<T>(int order) =>
        BindAsyncInitializableExecutionOrder(typeof(T), order);

    public BindingBuilder<AsyncInitializableOrder> BindAsyncInitializableExecutionOrder(Type type, int order)
    {
        if (!typeof(IAsyncInitializable).IsAssignableFrom(type))
            throw new ArgumentException($"Expected type '{type}' to derive from IAsyncInitializable");
        return Bind<AsyncInitializableOrder>().FromInstance(new AsyncInitializableOrder(type, order));
    }

    public FactoryBinder<TValue, TFactory> BindFactory<TValue, TFactory>() where TFactory : PlaceholderFactory<TValue>
    {
        var binder = new FactoryBinder<TValue, TFactory>();
        BindFactoryCore<TValue, TFactory>(binder);
        return binder;
    }

    public FactoryBinder<TParam1, TValue, TFactory> BindFactory<TParam1, TValue, TFactory>()
        where TFactory : PlaceholderFactory<TParam1, TValue>
    {
        var binder = new FactoryBinder<TParam1, TValue, TFactory>();
        BindFactoryCore<TValue, TFactory>(binder);
        return binder;
    }

    public FactoryBinder<TParam1, TParam2, TValue, TFactory> BindFactory<TParam1, TParam2, TValue, TFactory>()
        where TFactory : PlaceholderFactory<TParam1, TParam2, TValue>
    {
        var binder = new FactoryBinder<TParam1, TParam2, TValue, TFactory>();
        BindFactoryCore<TValue, TFactory>(binder);
        return binder;
    }

    public FactoryBinder<TParam1, TParam2, TParam3, TValue, TFactory> BindFactory<TParam1, TParam2, TParam3, TValue, TFactory>()
        where TFactory : PlaceholderFactory<TParam1, TParam2, TParam3, TValue>
    {
        var binder = new FactoryBinder<TParam1, TParam2, TParam3, TValue, TFactory>();
        BindFactoryCore<TValue, TFactory>(binder);
        return binder;
    }

    private void BindFactoryCore<TValue, TFactory>(FactoryBinderBase<TValue> binder) where TFactory : PlaceholderFactoryBase<TValue>
    {
        Bind<TFactory>().FromMethod(c =>
        {
            var factory = (TFactory)c.Instantiate(typeof(TFactory));
            factory.SetCreator(binder.CreatorFor(c));
            return factory;
        }).AsSingle();
    }

    /// <summary>Binds the pool <typeparamref name="TPool"/> as a single instance; it is filled to its initial size when first resolved.</summary>
    public MemoryPoolBinder<TValue, TPool> BindMemoryPool<TValue, TPool>() where TValue : class where TPool : MemoryPoolBase<TValue>
    {
        var binder = new MemoryPoolBinder<TValue, TPool>();
        Bind<TPool>().FromMethod(c =>
        {
            var pool = (TPool)c.Instantiate(typeof(TPool));
            pool.Setup(binder.ItemCreatorFor(c), binder.InitialSize);
            return pool;
        }).AsSingle();
        return binder;
    }

    /// <summary>A value resolvable by id after the build (ResolveId, [Inject(Id = ...)] including lazy ones), here and in children.</summary>
    public void AddRuntimeBinding<T>(object id, T instance)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfDisposed();
        if (!_runtime.TryAdd((typeof(T), id), instance))
            throw new InvalidOperationException($"DiContainer: run-time binding exists type=\"{typeof(T).Name}\", id=\"{id}\"");
    }

    public bool RemoveRuntimeBinding<T>(object id) => _runtime.Remove((typeof(T), id));

    /// <summary>True when the contract is bound with that id (null: without id) here or in a parent, run-time bindings included.</summary>
    public bool HasBinding<T>(object? id = null) => HasBinding(typeof(T), id);

    public bool HasBinding(Type contract, object? id = null)
    {
        if (IsBuilt ? _bound.Contains((contract, id)) : _bindings.Exists(b => Equals(b.Id, id) && Array.IndexOf(b.Contracts, contract) >= 0))
            return true;
        if (id != null && _runtime.ContainsKey((contract, id))) return true;
        return Parent != null && Parent.HasBinding(contract, id);
    }

    // ---- Building and life cycle ---------------------------------------------------------------------------------

    public void Build()
    {
        ThrowIfDisposed();
        if (IsBuilt) throw new InvalidOperationException($"DiContainer: built twice name=\"{Name}\"");
        if (Parent == null)
        {
            var builder = new ContainerBuilder();
            Register(builder);
            _scope = builder.Build();
        }
        else
        {
            if (!Parent.IsBuilt) throw new InvalidOperationException($"DiContainer: parent not built name=\"{Name}\", parent=\"{Parent.Name}\"");
            _scope = Parent._scope!.BeginLifetimeScope(Name, Register);
        }
        foreach (var (_, action) in _buildActions.OrderBy(a => a.Phase)) action(this);
        _buildActions.Clear();
    }

    // The run's start-up order, one line per execution order of the root container, so a log shows it was kept.
    // An order declared for types that have no initialize step (a no-op service) shows as an empty group.
    private List<string> StartupGroupLines(List<(int Order, Binding Binding, object Instance)> enrolled)
    {
        var lines = new List<string>();
        var groups = enrolled.Where(e => e.Binding.Enrolls(typeof(IInitializable)))
            .Select(e => (e.Order, Name: e.Instance.GetType().Name, Counts: true))
            .Concat(_executionOrders.Select(o => (o.Order, Name: o.Type.Name, Counts: false)))
            .GroupBy(e => e.Order)
            .OrderBy(g => g.Key);
        foreach (var group in groups)
        {
            var members = group.Any(e => e.Counts) ? group.Where(e => e.Counts).ToList() : group.ToList();
            var types = string.Join(",", members.Select(e => e.Name).Distinct());
            if (types.Length > 160) types = types[..157] + "...";
            lines.Add($"DiContainer: start-up group order=\"{group.Key}\", count=\"{group.Count(e => e.Counts)}\", types=\"{types}\"");
        }
        return lines;
    }

    /// <summary>
    /// Builds if needed and creates the non-lazy singletons and the enrolled objects without initialising them, so
    /// this costly part can run ahead (on a worker, while the window opens); <see cref="Initialize"/> then only
    /// initialises. Initialize does it itself when it was not done.
    /// </summary>
    public void CreateInstances()
    {
        ThrowIfDisposed();
        if (_initialized) throw new InvalidOperationException($"DiContainer: instances are made before the initialisation name=\"{Name}\"");
        if (!IsBuilt) Build();
        _created ??= CreateEnrolled();
    }

    // The enrolled objects in execution order, and the start-up group lines when they are logged (their sorting
    // and grouping cost a first run of their code, which is better spent ahead too).
    private sealed record Created(List<(int Order, Binding Binding, object Instance)> Enrolled, List<string> GroupLines);

    private Created CreateEnrolled()
    {
        var enrolled = new List<(int Order, Binding Binding, object Instance)>();
        try
        {
            foreach (var b in _bindings)
                if (b.Registered && b.NonLazy) ResolveBinding(b);
            foreach (var b in _bindings)
            {
                if (!b.Registered || b.Id != null) continue;
                if (!(b.Enrolls(typeof(IInitializable)) || b.Enrolls(typeof(ITickable)) || b.Enrolls(typeof(ILateTickable)) || b.Enrolls(typeof(IDisposable))))
                    continue;
                var instance = ResolveBinding(b);
                enrolled.Add((ExecutionOrderOf(instance.GetType()), b, instance));
            }
        }
        catch (DependencyResolutionException e)
        {
            throw Unwrap(e);
        }
        enrolled.Sort((x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Binding.Index.CompareTo(y.Binding.Index));
        return new Created(enrolled, LogsStartupGroups ? StartupGroupLines(enrolled) : []);
    }

    /// <summary>Builds if needed, creates the non-lazy singletons (unless <see cref="CreateInstances"/> did), initialises the enrolled objects in execution order and starts their ticks.</summary>
    public void Initialize()
    {
        ThrowIfDisposed();
        if (!IsBuilt) Build();
        if (_initialized) throw new InvalidOperationException($"DiContainer: initialised twice name=\"{Name}\"");
        _initialized = true;
        var created = _created ?? CreateEnrolled();
        _created = null;
        var enrolled = created.Enrolled;

        var tickables = new List<ITickable>();
        var lateTickables = new List<ILateTickable>();
        foreach (var (_, b, instance) in enrolled)
        {
            if (b.Enrolls(typeof(ITickable))) tickables.Add((ITickable)instance);
            if (b.Enrolls(typeof(ILateTickable))) lateTickables.Add((ILateTickable)instance);
        }
        _tickables = tickables.ToArray();
        _lateTickables = lateTickables.ToArray();

        foreach (var line in created.GroupLines) Log.Info(line);
        foreach (var (_, b, instance) in enrolled)
            if (b.Enrolls(typeof(IInitializable))) ((IInitializable)instance).Initialize();

        var loop = TryResolve<IFrameLoop>();
        if (loop == null) return;
        if (_tickables.Length > 0) _tickRegistration = loop.Register(FramePhase.Update, _ => Tick());
        if (_lateTickables.Length > 0) _lateTickRegistration = loop.Register(FramePhase.LateUpdate, _ => LateTick());
    }

    private void Tick()
    {
        var list = _tickables;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].Tick(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"DiContainer: tick failed type=\"{list[i].GetType().Name}\", error=\"{e.Message}\"", list[i], e); }
        }
    }

    private void LateTick()
    {
        var list = _lateTickables;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].LateTick(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"DiContainer: late tick failed type=\"{list[i].GetType().Name}\", error=\"{e.Message}\"", list[i], e); }
        }
    }

    /// <summary>Stops ticks, runs the dispose steps of the layers above (signal bindings), disposes the enrolled objects in reverse execution order, then the Autofac scope.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _tickRegistration?.Dispose();
        _lateTickRegistration?.Dispose();
        _tickables = [];
        _lateTickables = [];
        for (var i = _disposeActions.Count - 1; i >= 0; i--) Safely(_disposeActions[i], "dispose step");
        _disposeActions.Clear();

        var tracked = _tracked.Select((t, seq) => (Order: ExecutionOrderOf(t.Instance.GetType()), t.Binding.Index, Seq: seq, t.Instance)).ToList();
        tracked.Sort((x, y) => x.Order != y.Order ? y.Order.CompareTo(x.Order) : x.Index != y.Index ? y.Index.CompareTo(x.Index) : y.Seq.CompareTo(x.Seq));
        foreach (var t in tracked) Safely(t.Instance.Dispose, $"dispose of {t.Instance.GetType().Name}");
        _tracked.Clear();
        _trackedSet.Clear();
        if (_scope != null) Safely(_scope.Dispose, "scope disposal");
    }

    private void Safely(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"DiContainer: {what} failed name=\"{Name}\", error=\"{e.Message}\"", this, e); }
    }

    internal void AddBuildAction(int phase, Action<DiContainer> action)
    {
        ThrowIfBuilt();
        _buildActions.Add((phase, action));
    }

    internal void AddDisposeAction(Action action)
    {
        ThrowIfDisposed();
        _disposeActions.Add(action);
    }

    // ---- Resolving -----------------------------------------------------------------------------------------------

    public T Resolve<T>() => (T)Resolve(typeof(T));

    public object Resolve(Type type) => ResolvePublic(type, null, false)!;

    public T? TryResolve<T>() => (T?)ResolvePublic(typeof(T), null, true);

    public object? TryResolve(Type type) => ResolvePublic(type, null, true);

    public T ResolveId<T>(object id) => (T)ResolvePublic(typeof(T), id, false)!;

    public T? TryResolveId<T>(object id) => (T?)ResolvePublic(typeof(T), id, true);

    /// <summary>Every binding of <typeparamref name="T"/> without id, parents' first, in binding order.</summary>
    public IReadOnlyList<T> ResolveAll<T>(bool localOnly = false)
    {
        var rc = CurrentContext();
        try { return (List<T>)TypeShapes.ListMaker(typeof(T), false)(CollectAll(rc, typeof(T), localOnly)); }
        catch (DependencyResolutionException e) { throw Unwrap(e); }
    }

    /// <summary>Creates <typeparamref name="T"/> (bound or not) with extra constructor arguments matched by type; the rest is injected or left at its default.</summary>
    public T Instantiate<T>(params object?[] extraArgs) => (T)Instantiate(typeof(T), extraArgs);

    public object Instantiate(Type type, params object?[] extraArgs)
    {
        var rc = CurrentContext();
        try { return Instantiate(rc, type, extraArgs); }
        catch (DependencyResolutionException e) { throw Unwrap(e); }
    }

    public void Inject(object target) => Inject(target, []);

    public void Inject(object target, params object?[] extraArguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rc = CurrentContext();
        var info = TypeInjectionInfo.For(target.GetType());
        try { InjectMethods(rc, target, info, extraArguments, extraArguments.Length == 0 ? null : new bool[extraArguments.Length]); }
        catch (DependencyResolutionException e) { throw Unwrap(e); }
    }

    private object? ResolvePublic(Type type, object? id, bool optional)
    {
        var rc = CurrentContext();
        var shape = Dependency.ForType(type);
        try { return ResolveValue(rc, shape, id, optional, false, optional ? shape.Fallback : null, null); }
        catch (DependencyResolutionException e) { throw Unwrap(e); }
    }

    private ResolveContext CurrentContext()
    {
        ThrowIfDisposed();
        if (_scope != null) return new ResolveContext(_scope, this);
        return Parent?.CurrentContext() ?? new ResolveContext(null, this);
    }

    private object ResolveBinding(Binding b) => _scope!.ResolveKeyed(b.Key, b.LimitType);

    private static object Instantiate(in ResolveContext rc, Type type, object?[] extras)
    {
        var info = TypeInjectionInfo.For(type);
        if (info.Constructor == null) throw new InvalidOperationException($"DiContainer: no public constructor type=\"{type.Name}\"");
        var used = extras.Length == 0 ? null : new bool[extras.Length];
        var parameters = info.ConstructorParameters;
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++) args[i] = ResolveParameter(rc, parameters[i], extras, used, type);
        var instance = info.Constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        InjectMethods(rc, instance, info, extras, used);
        return instance;
    }

    private static void InjectMethods(in ResolveContext rc, object target, TypeInjectionInfo info, object?[] extras, bool[]? used)
    {
        foreach (var method in info.Methods)
        {
            var args = new object?[method.Parameters.Length];
            for (var i = 0; i < args.Length; i++) args[i] = ResolveParameter(rc, method.Parameters[i], extras, used, info.Type);
            method.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }

    private static object? ResolveParameter(in ResolveContext rc, Dependency dependency, object?[] extras, bool[]? used, Type consumer)
    {
        for (var i = 0; i < extras.Length; i++)
        {
            if (used![i] || extras[i] is not { } extra) continue;
            if (extra is TypedArgument typed)
            {
                if (!dependency.Type.IsAssignableFrom(typed.Type)) continue;
                used[i] = true;
                return typed.Value;
            }
            if (!dependency.Type.IsInstanceOfType(extra)) continue;
            used[i] = true;
            return extra;
        }
        return ResolveValue(rc, dependency, dependency.Id, dependency.Optional, dependency.Local, dependency.Fallback, consumer);
    }

    private static object? ResolveValue(in ResolveContext rc, Dependency shape, object? id, bool optional, bool local, object? fallback, Type? consumer)
    {
        switch (shape.Kind)
        {
            case DependencyKind.List:
                return shape.MakeList!(CollectAll(rc, shape.Element, local));
            case DependencyKind.Lazy:
                var container = rc.Container;
                var element = Dependency.ForType(shape.Element);
                return shape.MakeLazy!(() => container.ResolveValueLater(element, id, optional, consumer));
            default:
                if (TryResolveSingle(rc, shape.Type, id, out var value)) return value;
                if (optional) return fallback;
                throw new InvalidOperationException(
                    $"DiContainer: cannot resolve type=\"{shape.Type.Name}\", id=\"{id}\", for=\"{consumer?.Name}\", container=\"{rc.Container.Name}\"");
        }
    }

    private object? ResolveValueLater(Dependency element, object? id, bool optional, Type? consumer)
    {
        var rc = CurrentContext();
        try { return ResolveValue(rc, element, id, optional, false, optional ? element.Fallback : null, consumer); }
        catch (DependencyResolutionException e) { throw Unwrap(e); }
    }

    private static bool TryResolveSingle(in ResolveContext rc, Type type, object? id, out object? value)
    {
        if (rc.Context != null && (id == null ? rc.Context.TryResolve(type, out value) : rc.Context.TryResolveKeyed(id, type, out value)))
            return true;
        if (id != null)
        {
            for (var c = rc.Container; c != null; c = c.Parent)
                if (c._runtime.TryGetValue((type, id), out value)) return true;
        }
        value = null;
        return false;
    }

    private static List<object> CollectAll(in ResolveContext rc, Type element, bool local)
    {
        var items = new List<object>();
        if (rc.Context == null) return items;
        if (local)
        {
            rc.Container.CollectOwn(rc.Context, element, items);
            return items;
        }
        var chain = new List<DiContainer>();
        for (var c = rc.Container; c != null; c = c.Parent) chain.Add(c);
        for (var i = chain.Count - 1; i >= 0; i--) chain[i].CollectOwn(rc.Context, element, items);
        return items;
    }

    private void CollectOwn(IComponentContext context, Type element, List<object> items)
    {
        if (!_unkeyed.TryGetValue(element, out var bindings)) return;
        foreach (var b in bindings) items.Add(context.ResolveKeyed(b.Key, b.LimitType));
    }

    private static Exception Unwrap(DependencyResolutionException e)
    {
        Exception inner = e;
        while (inner is DependencyResolutionException && inner.InnerException != null) inner = inner.InnerException;
        ExceptionDispatchInfo.Capture(inner).Throw();
        return inner;
    }

    // ---- Registration --------------------------------------------------------------------------------------------

    private BindingBuilder<T> NewBinding<T>(Type[] contracts)
    {
        ThrowIfBuilt();
        var binding = new Binding(_bindings.Count, typeof(T), contracts) { Installer = _installing };
        _bindings.Add(binding);
        return new BindingBuilder<T>(binding);
    }

    private void Register(ContainerBuilder builder)
    {
        builder.RegisterInstance(this).As<DiContainer>().As<IObjectInjector>().ExternallyOwned();
        foreach (var b in _bindings)
        {
            if (b.Source == BindingSource.New && (b.LimitType.IsAbstract || b.LimitType.IsInterface))
                throw new InvalidOperationException($"DiContainer: no concrete type contract=\"{b.ValueType.Name}\", container=\"{Name}\"");
            if (b.IfNotBound && IsAnyBound(b)) continue;

            b.Registered = true;
            foreach (var contract in b.Contracts)
            {
                _bound.Add((contract, b.Id));
                if (b.Id != null) continue;
                if (!_unkeyed.TryGetValue(contract, out var list)) _unkeyed[contract] = list = new List<Binding>();
                list.Add(b);
            }
            b.TracksDisposal = b.Enrolls(typeof(IDisposable));

            var binding = b;
            var registration = RegistrationBuilder.ForDelegate(b.LimitType, (context, _) => Activate(binding, context));
            if (b.Id == null) registration.As(b.Contracts);
            else foreach (var contract in b.Contracts) registration.Keyed(b.Id, contract);
            registration.Keyed(b.Key, b.LimitType);
            if (b.Lifetime == BindingLifetime.Single) registration.SingleInstance();
            else registration.InstancePerDependency();
            if (b.Source == BindingSource.Instance || b.TracksDisposal) registration.ExternallyOwned();
            builder.RegisterComponent(RegistrationBuilder.CreateRegistration(registration));
        }
    }

    private bool IsAnyBound(Binding b)
    {
        foreach (var contract in b.Contracts)
        {
            if (Array.IndexOf(LifecycleTypes, contract) >= 0) continue;
            if (_bound.Contains((contract, b.Id)) || (Parent != null && Parent.HasBinding(contract, b.Id))) return true;
        }
        return false;
    }

    private object Activate(Binding b, IComponentContext context)
    {
        var resolving = context.Resolve<DiContainer>();
        var value = b.Source switch
        {
            BindingSource.Instance => b.Instance!,
            BindingSource.Method => b.Method!(resolving)
                                    ?? throw new InvalidOperationException($"DiContainer: binding method gave null type=\"{b.ValueType.Name}\", container=\"{Name}\""),
            _ => Instantiate(new ResolveContext(context, resolving), b.LimitType, b.Arguments),
        };
        if (b.TracksDisposal && value is IDisposable disposable && _trackedSet.Add(value)) _tracked.Add((b, disposable));
        return value;
    }

    private int ExecutionOrderOf(Type type)
    {
        int? assignable = null;
        foreach (var (t, order) in _executionOrders)
        {
            if (t == type) return order;
            if (assignable == null && t.IsAssignableFrom(type)) assignable = order;
        }
        return assignable ?? 0;
    }

    private void ThrowIfBuilt()
    {
        ThrowIfDisposed();
        if (IsBuilt) throw new InvalidOperationException($"DiContainer: bindings are closed after the build name=\"{Name}\"");
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException($"DiContainer: disposed name=\"{Name}\"");
    }
}

/// <summary>An extra argument matched by its declared type, so a null still reaches its parameter (factory arguments).</summary>
internal sealed record TypedArgument(Type Type, object? Value);

/// <summary>One binding as <see cref="DiContainer.Bindings"/> reports it.</summary>
public sealed record BindingReport(IReadOnlyList<Type> Contracts, object? Id, string? Installer, bool IfNotBound, bool InEffect);

internal enum BindingLifetime { Transient, Single }

internal enum BindingSource { New, Instance, Method }

internal sealed class Binding
{
    public readonly int Index;
    /// <summary>Identifies this binding's registration, so lists and lifecycle steps can resolve it alone.</summary>
    public readonly object Key = new();
    public readonly Type ValueType;
    public readonly Type[] Contracts;
    public Type? Concrete;
    public object? Id;
    public BindingLifetime Lifetime;
    public BindingSource Source;
    public bool NonLazy;
    public bool IfNotBound;
    public object? Instance;
    public Func<DiContainer, object?>? Method;
    public object?[] Arguments = [];
    public bool Registered;
    public bool TracksDisposal;
    public string? Installer;

    public Binding(int index, Type valueType, Type[] contracts)
    {
        Index = index;
        ValueType = valueType;
        Contracts = contracts;
    }

    public Type LimitType => Concrete ?? ValueType;

    public bool Enrolls(Type lifecycle) => Registered && Id == null && Array.IndexOf(Contracts, lifecycle) >= 0;
}
