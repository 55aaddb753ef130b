/*
 * Checks the rules by which DiContainer binds, resolves and injects, and the report it gives of
 * its bindings. The small types at the top are fixtures, each shaped for a kind of request such as
 * lists, optional or lazy values, ids, extra arguments, installers and cycles. Built runs a bind
 * callback and then closes the container with Build, optionally as the child of another one, so
 * many tests pair a parent called project with a child called scene. BindingReportTests builds its
 * own container with nested installers.
 */
using Engine.Container;

namespace Engine.Tests.Container;

public interface IPart { string Name { get; } }

public sealed class NamedPart(string name) : IPart
{
    public string Name { get; } = name;
}

public sealed class PartA : IPart { public string Name => "A"; }

public sealed class PartB : IPart { public string Name => "B"; }

/// <summary>
/// Asks for the same parts in four collection types, kept together in Shapes so that a test can
/// hold them to one expectation. The Local parameter takes only what the consumer's own container
/// binds, without its parents.
/// </summary>
public sealed class ListConsumer(IEnumerable<IPart> sequence, IReadOnlyList<IPart> readOnly, List<IPart> list, IPart[] array,
    [Inject(Local = true)] IReadOnlyList<IPart> local)
{
    public IReadOnlyList<IEnumerable<IPart>> Shapes { get; } = [sequence, readOnly, list, array];
    public IReadOnlyList<IPart> Local { get; } = local;
}

public interface IService;

public sealed class Service : IService;

public sealed class OtherService : IService;

/// <summary>
/// Three ways to be optional: a null default, an attribute with a default, and a plain value whose
/// default of 7 must survive.
/// </summary>
public sealed class OptionalConsumer(IPart? byDefault = null, [InjectOptional] IService? byAttribute = null, int count = 7)
{
    public IPart? ByDefault { get; } = byDefault;
    public IService? ByAttribute { get; } = byAttribute;
    public int Count { get; } = count;
}

/// <summary>
/// Both values are deferred, but only Optional may come out as null when nothing is bound.
/// </summary>
public sealed class LazyConsumer(Lazy<Counted> required, [InjectOptional] Lazy<IPart> optional)
{
    public Lazy<Counted> Required { get; } = required;
    public Lazy<IPart> Optional { get; } = optional;
}

public sealed class Counted
{
    /// <summary>
    /// Counts through the whole test run, so tests compare ids or instances with each other and
    /// never with a fixed number.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref _next);
    private static int _next;
}

public enum Camera { Main, Ui }

/// <summary>
/// Ids may be of different types, here an enum value and a string. The optional lazy one can be
/// missing when the consumer is built and still be found later.
/// </summary>
public sealed class IdConsumer([Inject(Id = Camera.Ui)] IPart ui, [Inject(Id = "character", Optional = true)] Lazy<IPart> character)
{
    public IPart Ui { get; } = ui;
    public Lazy<IPart> Character { get; } = character;
}

public sealed class WithArgs(string label, IPart part, int number = 3)
{
    public string Label { get; } = label;
    public IPart Part { get; } = part;
    public int Number { get; } = number;
}

public class ComponentBase
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Private and declared in the base, so injecting a Component has to look through the base
    /// class as well as the derived one.
    /// </summary>
    [Inject] private void Construct(IPart part) => Calls.Add("base:" + part.Name);
}

public sealed class Component : ComponentBase
{
    [Inject] public void Construct(IPart part, string label) => Calls.Add($"derived:{part.Name}:{label}");
}

public sealed class PartFactory : IFactory<IPart>
{
    /// <summary>
    /// Static and never reset, so a test has to compare it with a value read beforehand.
    /// </summary>
    public static int Instances;
    private int _made;
    public PartFactory() => Interlocked.Increment(ref Instances);
    /// <summary>
    /// The number belongs to one factory object, so "made2" can only come from a factory that has
    /// already been used.
    /// </summary>
    public IPart Create() => new NamedPart("made" + ++_made);
}

/// <summary>
/// Takes its service through the constructor, so the container has to create the installer itself.
/// </summary>
public sealed class NeedsService(IService service) : Installer
{
    public IService Service { get; } = service;
    public override void InstallBindings(DiContainer container) => container.BindInstance<IPart>(new NamedPart("from-installer"));
}

/// <summary>
/// Is created by the test and receives its service through a method, the counterpart to constructor
/// injection for an installer that already exists.
/// </summary>
public sealed class ConstructedInstaller : Installer
{
    public IService? Seen { get; private set; }
    [Inject] public void Construct(IService service) => Seen = service;
    public override void InstallBindings(DiContainer container) => container.Bind<Counted>().AsSingle();
}

/// <summary>
/// Chicken and Egg need each other in their constructors, so neither can be made first.
/// </summary>
public sealed class Chicken(Egg egg) { public Egg Egg { get; } = egg; }

public sealed class Egg(Chicken chicken) { public Chicken Chicken { get; } = chicken; }

public class BindingTests
{
    /// <summary>
    /// The name is used only for a child; without a parent it is ignored. Binding has to come
    /// before Build, which closes the container to further Bind calls.
    /// </summary>
    private static DiContainer Built(Action<DiContainer> bind, DiContainer? parent = null, string name = "Scene")
    {
        var container = parent?.CreateChild(name) ?? new DiContainer();
        bind(container);
        container.Build();
        return container;
    }

    [Fact]
    public void Lists_hold_every_binding_in_binding_order_parents_first_in_every_shape()
    {
        using var project = Built(c =>
        {
            c.BindInstance<IPart>(new NamedPart("p1"));
            c.Bind<IPart>().To<PartA>().AsSingle();
            // Bound under an id, so it must stay out of the plain lists below.
            c.Bind<IPart>().WithId("x").FromInstance(new NamedPart("keyed"));
        });
        using var scene = Built(c =>
        {
            c.Bind<IPart>().To<PartB>();
            c.BindInstance<IPart>(new NamedPart("s2"));
            c.Bind<ListConsumer>().AsTransient();
        }, project);
        using var sibling = Built(_ => { }, project, "Sibling");

        var consumer = scene.Resolve<ListConsumer>();
        // The parent's p1 and A come before the scene's B and s2, in the order of binding,
        // whichever collection type was asked for.
        foreach (var shape in consumer.Shapes)
            Assert.Equal(["p1", "A", "B", "s2"], shape.Select(p => p.Name));
        Assert.Equal(["B", "s2"], consumer.Local.Select(p => p.Name));
        // A sibling sees the parent's parts but none of the scene's, and a contract without
        // bindings gives an empty list instead of an error.
        Assert.Equal(["p1", "A"], sibling.ResolveAll<IPart>().Select(p => p.Name));
        Assert.Empty(scene.ResolveAll<IService>());
        Assert.Equal(["p1", "A", "B", "s2"], scene.Resolve<IReadOnlyList<IPart>>().Select(p => p.Name));
    }

    [Fact]
    public void If_not_bound_keeps_the_earlier_binding_here_or_in_a_parent()
    {
        var first = new OtherService();
        using var project = Built(c =>
        {
            c.BindInstance<IService>(first);
            c.Bind<IService>().To<Service>().AsSingle().IfNotBound();
        });
        using var scene = Built(c =>
        {
            // The service bound in the parent already counts, so this binding is dropped, and
            // ResolveAll finds a single service across both containers.
            c.Bind<IService>().To<Service>().AsSingle().IfNotBound();
            c.Bind<IPart>().To<PartA>().IfNotBound();
            // PartA was bound one line earlier in the same container, so PartB loses although the
            // parent has no IPart.
            c.Bind<IPart>().To<PartB>().IfNotBound();
        }, project);

        Assert.Same(first, scene.Resolve<IService>());
        Assert.Single(scene.ResolveAll<IService>());
        Assert.Equal(["A"], scene.ResolveAll<IPart>().Select(p => p.Name));
        Assert.True(scene.HasBinding<IService>());
        // Looking up bindings goes from child to parent and not back.
        Assert.False(project.HasBinding<IPart>());
    }

    [Fact]
    public void Ids_select_bindings_and_run_time_bindings_resolve_lazily()
    {
        var ui = new NamedPart("ui");
        using var project = Built(c =>
        {
            c.Bind<IPart>().WithId(Camera.Main).FromInstance(new NamedPart("main"));
            c.Bind<IPart>().WithId(Camera.Ui).FromInstance(ui);
        });
        using var scene = Built(c => c.Bind<IdConsumer>().AsSingle(), project);

        // Both parts have ids, and a request without an id does not fall back to them.
        Assert.Null(scene.TryResolve<IPart>());
        Assert.Equal("main", scene.ResolveId<IPart>(Camera.Main).Name);
        var consumer = scene.Resolve<IdConsumer>();
        Assert.Same(ui, consumer.Ui);

        // Added after the build, after the consumer exists: the lazy finds it on first use.
        scene.AddRuntimeBinding<IPart>("character", new NamedPart("dore"));
        Assert.Equal("dore", consumer.Character.Value.Name);
        Assert.Equal("dore", scene.ResolveId<IPart>("character").Name);
        // The run-time binding belongs to the scene alone. Adding the same contract and id to it a
        // second time throws.
        Assert.Null(project.TryResolveId<IPart>("character"));
        Assert.Throws<InvalidOperationException>(() => scene.AddRuntimeBinding<IPart>("character", new PartA()));

        using var bare = Built(c => c.Bind<IdConsumer>(), project, "Bare");
        // Nothing provides "character" in this container or its parent, so the optional lazy
        // yields null instead of throwing.
        Assert.Null(bare.Resolve<IdConsumer>().Character.Value);
    }

    [Fact]
    public void Optional_dependencies_take_their_defaults_and_lazies_resolve_on_first_use()
    {
        using var container = Built(c =>
        {
            c.Bind<Counted>().AsSingle();
            c.Bind<OptionalConsumer>();
            c.Bind<LazyConsumer>();
        });

        var optional = container.Resolve<OptionalConsumer>();
        Assert.Null(optional.ByDefault);
        Assert.Null(optional.ByAttribute);
        Assert.Equal(7, optional.Count);

        var lazy = container.Resolve<LazyConsumer>();
        // Building the consumer has not created the Counted. The first read of Value gives the
        // container's single instance.
        Assert.False(lazy.Required.IsValueCreated);
        Assert.Same(container.Resolve<Counted>(), lazy.Required.Value);
        Assert.Null(lazy.Optional.Value);
    }

    [Fact]
    public void Lifetimes_and_contracts_of_a_binding()
    {
        using var container = Built(c =>
        {
            c.BindInterfacesAndSelfTo<Service>().AsSingle();
            c.BindInterfacesTo<PartA>().AsSingle();
            c.Bind<Counted>();
            c.Bind<IPart>().WithId("method").FromMethod(d => new NamedPart("m" + d.Resolve<Counted>().Id));
        });

        // One AsSingle object serves both the class and its interface.
        Assert.Same(container.Resolve<Service>(), container.Resolve<IService>());
        // A bare Bind makes a new object for each request.
        Assert.NotSame(container.Resolve<Counted>(), container.Resolve<Counted>());
        // BindInterfacesTo registers only the interfaces, so PartA cannot be asked for by its own
        // type.
        Assert.Null(container.TryResolve<PartA>());
        Assert.Same(container.Resolve<IPart>(), container.Resolve<IPart>());
        // The method runs again for each request and takes a new Counted, so the two names carry
        // different ids.
        Assert.NotEqual(container.ResolveId<IPart>("method").Name, container.ResolveId<IPart>("method").Name);
    }

    [Fact]
    public void From_factory_uses_one_custom_factory_per_binding()
    {
        var before = PartFactory.Instances;
        using var container = Built(c => c.Bind<IPart>().FromFactory<PartFactory>());

        // The second part is "made2" because the same factory object made both, and the static
        // count confirms that only one was created.
        Assert.Equal(["made1", "made2"], new[] { container.Resolve<IPart>().Name, container.Resolve<IPart>().Name });
        Assert.Equal(before + 1, PartFactory.Instances);
    }

    [Fact]
    public void Instantiate_takes_extra_arguments_by_type_and_injects_or_defaults_the_rest()
    {
        using var container = Built(c => c.Bind<IPart>().To<PartA>());

        // The string goes to label by its type, the part comes from the container and number keeps
        // its default of 3.
        var made = container.Instantiate<WithArgs>("label");
        Assert.Equal(("label", "A", 3), (made.Label, made.Part.Name, made.Number));
        // Arguments are matched by type and not by position. An explicit part takes precedence
        // over the bound one.
        var explicitPart = container.Instantiate<WithArgs>(new PartB(), 9, "x");
        Assert.Equal(("x", "B", 9), (explicitPart.Label, explicitPart.Part.Name, explicitPart.Number));
    }

    [Fact]
    public void Inject_calls_base_methods_first_and_prefers_extra_arguments()
    {
        using var container = Built(c => c.Bind<IPart>().To<PartA>());
        var component = new Component();

        container.Inject(component, "run-time", new PartB());

        // The base method runs first and uses up the extra PartB. The derived method then gets the
        // container's PartA, along with the string that was still left.
        Assert.Equal(["base:B", "derived:A:run-time"], component.Calls);
    }

    [Fact]
    public void Installers_are_injected_from_the_parent_before_they_bind()
    {
        var service = new Service();
        using var project = Built(c => c.BindInstance<IService>(service));
        var constructed = new ConstructedInstaller();
        using var scene = Built(c =>
        {
            // Installing injects first and then binds at once, which is why HasBinding can be
            // asserted inside the callback, before Build. The service comes from the parent, as
            // this container does not bind it.
            c.Install(constructed);
            c.Install<NeedsService>();
            Assert.True(c.HasBinding<Counted>());
            Assert.Same(service, c.Resolve<IService>());
        }, project);

        Assert.Same(service, constructed.Seen);
        Assert.Equal("from-installer", scene.Resolve<IPart>().Name);
    }

    [Fact]
    public void A_dependency_cycle_is_an_error_not_a_hang()
    {
        using var container = Built(c =>
        {
            c.Bind<Chicken>().AsSingle();
            c.Bind<Egg>().AsSingle();
        });

        // The build succeeds with the cycle in place; it is the request that fails.
        var error = Assert.ThrowsAny<Exception>(() => container.Resolve<Chicken>());
        // The first letter is left out so that the match does not depend on its case.
        Assert.Contains("ircular", error.Message);
    }

    /// <summary>
    /// Each action starts from an unbuilt container and must throw by its last call. In order: a
    /// missing dependency, an interface with no class to create, a Bind after the build, and a
    /// second source for one binding.
    /// </summary>
    public static TheoryData<string, Action<DiContainer>> CompositionErrors => new()
    {
        { "type=\"IPart\"", c => { c.Build(); c.Resolve<WithArgs>(); } },
        { "contract=\"IService\"", c => { c.Bind<IService>(); c.Build(); } },
        { "closed after the build", c => { c.Build(); c.Bind<IPart>(); } },
        { "source already", c => c.Bind<IPart>().To<PartA>().FromInstance(new PartB()) },
    };

    [Theory]
    [MemberData(nameof(CompositionErrors))]
    public void Composition_errors_name_what_is_wrong(string expected, Action<DiContainer> act)
    {
        using var container = new DiContainer();
        // The label is supplied, which leaves IPart as the only thing WithArgs lacks in the first
        // case.
        container.Bind<WithArgs>().WithArguments("label");

        var error = Assert.Throws<InvalidOperationException>(() => act(container));
        Assert.Contains(expected, error.Message);
    }
}

public class BindingReportTests
{
    private interface IClock;
    private sealed class RealClock : IClock;
    private sealed class StandInClock : IClock;

    private sealed class Real : Installer
    {
        public override void InstallBindings(DiContainer container) => container.Bind<IClock>().To<RealClock>().AsSingle();
    }

    private sealed class Outer : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            // Has to come before the next line: Real's clock is then already bound, so the
            // IfNotBound one loses.
            container.Install(new Real());
            container.Bind<IClock>().To<StandInClock>().AsSingle().IfNotBound();
            container.Bind<string>().FromInstance("outer").AsSingle();
        }
    }

    [Fact]
    public void Each_binding_names_the_installer_that_made_it_and_a_shadowed_stand_in_is_not_in_effect()
    {
        var container = new DiContainer();
        container.Install(new Outer());
        container.Bind<int>().FromInstance(3).AsSingle();
        container.Build();

        // The losing clock stays in the list, marked as not in effect. Real's binding is credited
        // to Real although Outer installed it, the string bound afterwards goes to Outer again,
        // and a binding made directly on the container has no installer.
        Assert.Equal(
            [("IClock", "Real", true), ("IClock", "Outer", false), ("String", "Outer", true), ("Int32", null, true)],
            container.Bindings.Select(b => (b.Contracts[0].Name, b.Installer, b.InEffect)));
    }
}
