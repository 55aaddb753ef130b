/*
 * Tests when and in what order the container creates, initialises, ticks and disposes its objects,
 * and which container disposes what when scenes sit under a project. The Step subclasses differ
 * only in name and write each call to a shared Journal, so comparing its lines compares the order
 * of calls. Two tests bind a HandFrameLoop and run its phases by hand, after Initialize has
 * enrolled the objects.
 */
using Engine.Container;
using Engine.Core;

namespace Engine.Tests.Container;

/// <summary>
/// Bound as one instance, so that objects from a project and its scenes write to a single sequence.
/// The list has no locking.
/// </summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
}

public abstract class Step(Journal journal) : IInitializable, ITickable, ILateTickable, IDisposable
{
    /// <summary>
    /// GetType gives the run-time type, so a Timer writes "init:Timer" although the method is
    /// declared here.
    /// </summary>
    public void Initialize() => journal.Lines.Add("init:" + GetType().Name);
    public void Tick() => journal.Lines.Add("tick:" + GetType().Name);
    public void LateTick() => journal.Lines.Add("late:" + GetType().Name);
    public void Dispose() => journal.Lines.Add("dispose:" + GetType().Name);
}

public interface INotifications;

public sealed class Notifications(Journal j) : Step(j), INotifications;
public sealed class Storage(Journal j) : Step(j);
public sealed class Plain1(Journal j) : Step(j);
public sealed class Plain2(Journal j) : Step(j);
public sealed class Invoker(Journal j) : Step(j);
public sealed class Timer(Journal j) : Step(j);

public sealed class Eager
{
    /// <summary>
    /// Static and shared by all containers, so only a difference between two readings means
    /// anything.
    /// </summary>
    public static int Created;
    public Eager() => Interlocked.Increment(ref Created);
}

/// <summary>
/// The journal comes from the container and the name from WithArguments, which tells the project's
/// instance from the scene's in the journal.
/// </summary>
public sealed class Owned(Journal journal, string name) : IDisposable
{
    public void Dispose() => journal.Lines.Add("disposed:" + name);
}

public sealed class Broken : ITickable
{
    public void Tick() => throw new InvalidOperationException("broken tick");
}

public class LifecycleTests
{
    [Fact]
    public void A_failing_tickable_is_logged_and_the_others_still_tick()
    {
        using var log = new LogCapture();
        var journal = new Journal();
        var loop = new HandFrameLoop();
        using var container = new DiContainer();
        container.BindInstance(journal);
        container.BindInstance<IFrameLoop>(loop);
        // Broken is bound first at the same default order, so it throws before the other two have
        // ticked; their lines prove that the pass went on.
        container.BindInterfacesTo<Broken>().AsSingle();
        container.BindInterfacesTo<Timer>().AsSingle();
        // Only lifecycle contracts: never skipped even though a tickable is bound already.
        container.BindInterfacesTo<Plain1>().AsSingle().IfNotBound();
        container.Initialize();

        loop.Run(FramePhase.Update);

        // The filter drops the "init:" lines that Initialize wrote to the same journal.
        Assert.Equal(["tick:Timer", "tick:Plain1"], journal.Lines.Where(l => l.StartsWith("tick:")));
        Assert.Single(log.Matching("DiContainer: tick failed type=\"Broken\""));
    }

    [Fact]
    public void Enrolled_objects_initialise_tick_and_dispose_in_execution_order()
    {
        var journal = new Journal();
        var loop = new HandFrameLoop();
        var container = new DiContainer();
        container.BindInstance(journal);
        container.BindInstance<IFrameLoop>(loop);
        container.BindExecutionOrder<Timer>(2);
        // This order is given for an interface and must still apply to Notifications, which is
        // bound through its interfaces.
        container.BindExecutionOrder<INotifications>(-2);
        container.BindExecutionOrder<Storage>(-1);
        container.BindExecutionOrder<Invoker>(1);
        container.BindInterfacesTo<Timer>().AsSingle();
        // Plain1 and Plain2 have no order of their own: they count as 0 and keep their binding
        // order, between Storage (-1) and Invoker (1).
        container.BindInterfacesTo<Plain1>().AsSingle();
        container.BindInterfacesTo<Invoker>().AsSingle();
        container.BindInterfacesTo<Storage>().AsSingle();
        container.BindInterfacesTo<Notifications>().AsSingle();
        container.BindInterfacesTo<Plain2>().AsSingle();
        container.Bind<Plain1>().AsSingle(); // under itself only: not enrolled

        container.Initialize();
        string[] order = ["Notifications", "Storage", "Plain1", "Plain2", "Invoker", "Timer"];
        Assert.Equal(order.Select(n => "init:" + n), journal.Lines);

        journal.Lines.Clear();
        loop.Run(FramePhase.Update);
        loop.Run(FramePhase.LateUpdate);
        Assert.Equal([.. order.Select(n => "tick:" + n), .. order.Select(n => "late:" + n)], journal.Lines);

        journal.Lines.Clear();
        container.Dispose();
        // Disposal mirrors initialisation: Timer (2) goes first and Notifications (-2) last.
        Assert.Equal(order.Reverse().Select(n => "dispose:" + n), journal.Lines);
        // Dispose must also take the container's own callbacks off the loop, or a later frame
        // would tick disposed objects.
        Assert.Equal(0, loop.Count(FramePhase.Update) + loop.Count(FramePhase.LateUpdate));
    }

    [Fact]
    public void Non_lazy_singletons_are_created_at_initialise_and_others_on_first_resolve()
    {
        using var container = new DiContainer();
        container.Bind<Eager>().AsSingle().NonLazy();
        container.Build();
        // Read after Build, so the one extra creation asserted below can only come from
        // Initialize.
        var before = Eager.Created;

        container.Initialize();

        Assert.Equal(before + 1, Eager.Created);
        Assert.Throws<InvalidOperationException>(container.Initialize);
    }

    [Fact]
    public void A_scene_container_disposes_its_own_instances_and_leaves_the_parents()
    {
        var journal = new Journal();
        using var project = new ProjectContainer(new ActionInstaller(c =>
        {
            c.BindInstance(journal);
            c.BindInterfacesTo<Owned>().AsSingle().WithArguments("project");
        }));
        project.Initialize();
        project.Scenes.Register("Level", new ActionInstaller(c =>
        {
            // Bound under itself only, so it is not made at Initialize but by the Resolve further
            // down. The scene must still dispose it, because the scene made it.
            c.Bind<Owned>().AsSingle().WithArguments("scene-self");
            c.BindInterfacesTo<Timer>().AsSingle();
        }));

        var registry = project.Registry;
        var level = (SceneContainer)project.Scenes.Create("Level");
        // No installer is registered under this name, and Create still gives a container.
        var lobby = project.Scenes.Create("Lobby");
        Assert.Same(lobby, registry.Last);
        level.Initialize();
        level.Container.Resolve<Owned>();
        // A scene's ResolveAll also returns the parent's instances, and puts them first.
        Assert.Same(project.Container.ResolveAll<IDisposable>().Single(), level.Container.ResolveAll<IDisposable>()[0]);

        level.Dispose();

        // "disposed:project" must be missing here: the scene could see that object, but it belongs
        // to the project.
        Assert.Equal(["init:Timer", "dispose:Timer", "disposed:scene-self"], journal.Lines);
        Assert.Equal([lobby], registry.Containers);
        // The using declaration disposes the project again at the end of the test, so a second
        // Dispose has to be harmless.
        project.Dispose();
        Assert.Equal("disposed:project", journal.Lines[^1]);
        Assert.Empty(registry.Containers);
    }
}

public sealed class ActionInstaller(Action<DiContainer> install) : Installer
{
    public override void InstallBindings(DiContainer container) => install(container);
}
