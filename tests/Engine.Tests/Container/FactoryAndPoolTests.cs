/*
 * Tests how the container's factories pass run-time arguments to whatever makes the object, and
 * how its memory pools create, reuse and count items. The small types before the tests record what
 * happens to them in event lists and counters, which the tests compare with the calls they made.
 * Each test binds its sources, calls Build, and only then resolves a factory or pool.
 */
using Engine.Container;

namespace Engine.Tests.Container;

public enum Kind { Red, Blue }

/// <summary>
/// The kind and id come from the caller and the part from the container, so one Create call can mix
/// both sources of constructor arguments.
/// </summary>
public sealed class View(Kind kind, string? id, IPart part)
{
    public Kind Kind { get; } = kind;
    public string? Id { get; } = id;
    public IPart Part { get; } = part;
    public List<string> Events { get; } = new();

    /// <summary>
    /// The last type argument is the product and those before it are the parameters of Create: this
    /// one is called as Create(kind, id), Plain as Create().
    /// </summary>
    public sealed class Factory : PlaceholderFactory<Kind, string?, View>;
    public sealed class ByKind : PlaceholderFactory<Kind, View>;
    public sealed class Plain : PlaceholderFactory<View>;
    public sealed class Three : PlaceholderFactory<Kind, string, int, View>;
}

public sealed class KindViewCreator(IPart part) : IFactory<Kind, View>
{
    /// <summary>
    /// Counts calls to Create, not creator objects. Being static, it outlives any container, so a
    /// test must compare it with a value read beforehand.
    /// </summary>
    public static int Instances;
    public View Create(Kind kind)
    {
        Interlocked.Increment(ref Instances);
        return new View(kind, "custom", part);
    }
}

public sealed class Marker : IPoolable<float>
{
    public List<string> Events { get; } = new();
    public void OnSpawned(float position) => Events.Add("spawned:" + position);
    public void OnDespawned() => Events.Add("despawned");
}

public sealed class MarkerPool : MemoryPool<float, Marker>
{
    /// <summary>
    /// Raised from the creation hook, so reusing an idle item leaves it unchanged.
    /// </summary>
    public int CreatedCount;
    protected override void OnCreated(Marker item)
    {
        CreatedCount++;
        item.Events.Add("created");
    }
}

public sealed class CountingPool : MemoryPool<Counted>
{
    public List<string> Hooks { get; } = new();
    protected override void OnSpawned(Counted item) => Hooks.Add("spawned:" + item.Id);
    protected override void OnDespawned(Counted item) => Hooks.Add("despawned:" + item.Id);
}

public sealed class Marker0 : IPoolable
{
    /// <summary>
    /// A count of 1 after a factory call shows that the object went through the pool's spawn step
    /// and was not merely constructed.
    /// </summary>
    public int Spawns;
    public void OnSpawned() => Spawns++;
    public void OnDespawned() { }

    public sealed class Factory : PlaceholderFactory<Marker0>;
}

public sealed class Marker0Pool : MemoryPool<Marker0>;

public class FactoryAndPoolTests
{
    [Fact]
    public void Factories_pass_run_time_arguments_to_their_source()
    {
        // Both are filled in by the template lambda when Create runs, and stay null until then.
        object?[]? templateArgs = null;
        IObjectInjector? templateInjector = null;
        using var container = new DiContainer();
        container.Bind<IPart>().To<PartA>().AsSingle();
        // With no source named, the container constructs the View itself: Kind and id from the
        // call, the part from the IPart binding, hence the part name "A" below.
        container.BindFactory<Kind, string?, View, View.Factory>();
        container.BindFactory<View, View.Plain>().FromMethod(c => new View(Kind.Blue, "m", c.Resolve<IPart>()));
        container.BindFactory<Kind, View, View.ByKind>().FromFactory<KindViewCreator>();
        // The template receives the arguments as an untyped array in the order of Create's
        // parameters, so the casts go by position. The third argument is not used for the View,
        // but it must still arrive.
        container.BindFactory<Kind, string, int, View, View.Three>().FromTemplate((injector, args) =>
        {
            (templateInjector, templateArgs) = (injector, args);
            return new View((Kind)args[0]!, (string)args[1]!, new PartB());
        });
        container.Build();

        var made = container.Resolve<View.Factory>().Create(Kind.Blue, "7");
        Assert.Equal((Kind.Blue, "7", "A"), (made.Kind, made.Id, made.Part.Name));
        // A null argument must reach the constructor as null and not be taken for a missing one.
        Assert.Null(container.Resolve<View.Factory>().Create(Kind.Red, null).Id);
        Assert.Equal("m", container.Resolve<View.Plain>().Create().Id);

        var before = KindViewCreator.Instances;
        var byKind = container.Resolve<View.ByKind>();
        Assert.Equal([Kind.Red, Kind.Blue], new[] { byKind.Create(Kind.Red), byKind.Create(Kind.Blue) }.Select(v => v.Kind));
        Assert.Equal(before + 2, KindViewCreator.Instances);

        container.Resolve<View.Three>().Create(Kind.Red, "t", 3);
        Assert.Same(container, templateInjector);
        Assert.Equal([Kind.Red, "t", 3], templateArgs!);
    }

    [Fact]
    public void A_pool_fills_to_its_initial_size_reuses_items_and_runs_its_hooks()
    {
        var made = 0;
        using var container = new DiContainer();
        // The counter shows how many items the method really made; it must already be 3 when the
        // pool is first looked at, before any spawn.
        container.BindMemoryPool<Marker, MarkerPool>().WithInitialSize(3).FromMethod(_ => { made++; return new Marker(); });
        container.Build();

        var pool = container.Resolve<MarkerPool>();
        Assert.Equal((3, 3, 0), (made, pool.NumInactive, pool.NumActive));

        var first = pool.Spawn(1.5f);
        pool.Despawn(first);
        // Two other idle items are available, yet the one just returned must be handed out again.
        Assert.Same(first, pool.Spawn(2f));
        Assert.Equal(["created", "spawned:1.5", "despawned", "spawned:2"], first.Events);

        // One item is out and two are idle, so the third spawn finds none left and creates one: 3
        // + 1 = 4 created, all active, none idle.
        for (var i = 0; i < 3; i++) pool.Spawn(i);
        Assert.Equal((4, 4, 0), (pool.CreatedCount, pool.NumActive, pool.NumInactive));

        // The item is still out from its second spawn, so this return is valid. The same call
        // again must throw, since the item is idle by then.
        pool.Despawn(first);
        var error = Assert.Throws<InvalidOperationException>(() => pool.Despawn(first));
        Assert.Contains("type=\"Marker\"", error.Message);
        Assert.Throws<InvalidOperationException>(() => pool.Despawn(new Marker()));
        // The untyped interface accepts any object, so a wrong type can only be caught at run
        // time.
        Assert.Throws<InvalidOperationException>(() => ((IMemoryPool)pool).Despawn("not a marker"));
    }

    [Fact]
    public void Pool_hooks_can_be_overridden_and_a_factory_can_be_served_from_a_pool()
    {
        using var container = new DiContainer();
        container.Bind<Counted>();
        container.BindMemoryPool<Counted, CountingPool>();
        container.BindMemoryPool<Marker0, Marker0Pool>().WithInitialSize(1);
        container.BindFactory<Marker0, Marker0.Factory>().FromPool<Marker0Pool>();
        container.Build();

        var pool = container.Resolve<CountingPool>();
        var item = pool.Spawn();
        pool.Despawn(item);
        Assert.Equal([$"spawned:{item.Id}", $"despawned:{item.Id}"], pool.Hooks);

        var marker = container.Resolve<Marker0.Factory>().Create();
        // The total stays 1 because Create took the item made in advance instead of adding
        // another.
        Assert.Equal((1, 1), (marker.Spawns, container.Resolve<Marker0Pool>().NumTotal));
    }
}
