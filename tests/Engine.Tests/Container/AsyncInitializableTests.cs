/*
 * Checks that AsyncInitializableManager starts the bound IAsyncInitializable steps in groups by
 * their execution order. Start builds and initializes a container whose steps are ManualStep
 * classes, which write to a shared Journal when they start and stay pending until a test calls
 * Finish or Fail. The tests can therefore hold a group open, see what has started, and follow
 * failure, cancellation and conflicting orders.
 */
using Engine.Container;

namespace Engine.Tests.Container;

/// <summary>A start-up step the test finishes by hand.</summary>
public abstract class ManualStep(Journal journal) : IAsyncInitializable
{
    /// <summary>
    /// Created without the option for asynchronous continuations, so code waiting on the task can
    /// run inside Finish. That lets a test check the next group right after the call. The task can
    /// be settled only once: a second Finish or Fail throws.
    /// </summary>
    private readonly TaskCompletionSource _done = new();
    public CancellationToken Token { get; private set; }

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        Token = cancellationToken;
        // GetType gives the concrete class, so the one line in the base writes "start:Skills" or
        // "start:Late".
        journal.Lines.Add("start:" + GetType().Name);
        return _done.Task;
    }

    public void Finish() => _done.SetResult();
    public void Fail(Exception error) => _done.SetException(error);
}

/// <summary>
/// A shared contract, so that one order can cover several steps at once.
/// </summary>
public interface ICharacterStep : IAsyncInitializable;

public sealed class Characters(Journal j) : ManualStep(j), ICharacterStep;
public sealed class Skills(Journal j) : ManualStep(j), ICharacterStep;
public sealed class Bootstrap(Journal j) : ManualStep(j);
public sealed class Late(Journal j) : ManualStep(j);

public class AsyncInitializableTests
{
    private static (DiContainer Container, AsyncInitializableManager Manager, Journal Journal) Start(Action<DiContainer> bind)
    {
        var journal = new Journal();
        var container = new DiContainer();
        // The steps receive this same journal through their constructors, and the test reads it
        // afterwards.
        container.BindInstance(journal);
        container.Install(new AsyncInitializableManagerInstaller());
        bind(container);
        // Starts the first group and returns while its steps are still pending, so a test takes
        // over with that group running.
        container.Initialize();
        return (container, container.Resolve<AsyncInitializableManager>(), journal);
    }

    private static void BindSteps(DiContainer c)
    {
        c.BindInterfacesAndSelfTo<Bootstrap>().AsSingle();
        c.BindInterfacesAndSelfTo<Characters>().AsSingle();
        c.BindInterfacesAndSelfTo<Skills>().AsSingle();
        c.BindInterfacesAndSelfTo<Late>().AsSingle();
        // Skills gets -1 only through this contract. Characters gets -1 here and again under its
        // own type, which is accepted because the two agree. Bootstrap has no order and runs
        // between -1 and 5.
        c.BindAsyncInitializableExecutionOrder<ICharacterStep>(-1);
        c.BindAsyncInitializableExecutionOrder<Characters>(-1);
        c.BindAsyncInitializableExecutionOrder<Late>(5);
    }

    [Fact]
    public async Task Groups_run_in_ascending_order_and_members_of_a_group_together()
    {
        var (container, manager, journal) = Start(BindSteps);
        using var _ = container;

        // Bootstrap was bound first but has not started, so the order outranks the binding
        // sequence. Within the group, the steps start as they were bound.
        Assert.Equal(["start:Characters", "start:Skills"], journal.Lines);
        container.Resolve<Skills>().Finish();
        // One finished member is not enough: the next group waits for Characters too.
        Assert.Equal(2, journal.Lines.Count);
        container.Resolve<Characters>().Finish();
        Assert.Equal(["start:Characters", "start:Skills", "start:Bootstrap"], journal.Lines);
        container.Resolve<Bootstrap>().Finish();
        container.Resolve<Late>().Finish();

        await manager.Completion;
        Assert.Equal("start:Late", journal.Lines[^1]);
    }

    [Fact]
    public async Task A_failing_member_ends_the_run_at_once_naming_its_group()
    {
        using var log = new LogCapture();
        var (container, manager, journal) = Start(BindSteps);
        using var _ = container;
        var failure = new InvalidOperationException("no characters");

        // Characters is still pending here, so Completion has to fail without waiting for it. The
        // message names both members of the group, and the inner exception shows the actual cause.
        container.Resolve<Skills>().Fail(failure);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => manager.Completion);
        Assert.Equal("Error occurred while initializing Engine.Container.IAsyncInitializable, types=\"Characters,Skills\"", error.Message);
        Assert.Same(failure, error.InnerException);
        Assert.False(container.Resolve<Characters>().Token.IsCancellationRequested);
        // The surviving member keeps an uncancelled token and may finish later, but that must not
        // start the next group.
        container.Resolve<Characters>().Finish();
        Assert.DoesNotContain("start:Bootstrap", journal.Lines);
        Assert.Single(log.Matching("types=\"Characters,Skills\""));
    }

    [Fact]
    public void Disposing_the_container_cancels_the_running_members()
    {
        var (container, _, _) = Start(BindSteps);
        // Resolved before the disposal, so that its token can still be read afterwards.
        var characters = container.Resolve<Characters>();

        container.Dispose();

        Assert.True(characters.Token.IsCancellationRequested);
    }

    [Fact]
    public void Order_errors_are_composition_errors()
    {
        // The type is checked in the call itself, with no build needed.
        var error = Assert.Throws<ArgumentException>(() => new DiContainer().BindAsyncInitializableExecutionOrder<Journal>(1));
        Assert.Equal("Expected type 'Engine.Tests.Container.Journal' to derive from IAsyncInitializable", error.Message);

        var conflict = Assert.Throws<InvalidOperationException>(() => Start(c =>
        {
            BindSteps(c);
            // Skills now has -1 through ICharacterStep and 3 through its own type. Contradicting
            // orders are refused, and the message lists both.
            c.BindAsyncInitializableExecutionOrder<Skills>(3);
        }));
        Assert.Contains("type=\"Skills\", orders=\"-1,3\"", conflict.Message);
    }
}
