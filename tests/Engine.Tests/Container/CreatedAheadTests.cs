/*
 * Checks that a container can create its objects before it is initialised, even on another thread,
 * while their Initialize calls and the start-up log lines wait for the initialisation. MadeAhead
 * writes a line from its constructor as well as from Initialize, which makes the two moments
 * visible in the shared Journal. Project builds the same set-up for both tests.
 */
using Engine.Container;
using Engine.Core;

namespace Engine.Tests.Container;

public sealed class MadeAhead : IInitializable
{
    private readonly Journal _journal;

    public MadeAhead(Journal journal)
    {
        _journal = journal;
        journal.Lines.Add("new:MadeAhead");
    }

    public void Initialize() => _journal.Lines.Add("init:MadeAhead");
}

/// <summary>The container's objects made ahead of its initialisation (on a worker, while the window opens).</summary>
public class CreatedAheadTests
{
    private static DiContainer Project(Journal journal)
    {
        var container = new DiContainer("Project") { LogsStartupGroups = true };
        container.BindInstance(journal);
        container.BindInstance<IFrameLoop>(new HandFrameLoop());
        // MadeAhead is given no order and counts as 0, between Storage and Timer. The bindings
        // below run in another sequence, so a container that ignored the orders would fail.
        container.BindExecutionOrder<Timer>(2);
        container.BindExecutionOrder<Storage>(-1);
        container.BindInterfacesTo<Timer>().AsSingle();
        container.BindInterfacesTo<MadeAhead>().AsSingle();
        container.BindInterfacesTo<Storage>().AsSingle();
        return container;
    }

    [Fact]
    public void Objects_made_ahead_on_another_thread_are_initialised_once_in_order_and_the_groups_logged_then()
    {
        using var log = new LogCapture();
        var journal = new Journal();
        using var container = Project(journal);

        var ahead = new Thread(container.CreateInstances);
        ahead.Start();
        // Join ends the worker before this thread goes on, so the journal's plain list is not used
        // by two threads at once.
        ahead.Join();
        // The second call finds everything made and must add no further "new" line.
        container.CreateInstances();

        Assert.Equal(["new:MadeAhead"], journal.Lines);
        Assert.Empty(log.Matching("start-up group"));

        container.Initialize();

        // The log check after this takes the fourth word of each message, such as order="-1", and
        // trims the comma.
        Assert.Equal(["new:MadeAhead", "init:Storage", "init:MadeAhead", "init:Timer"], journal.Lines);
        // The start-up check reads these lines: they come with the initialisation, in order, as before.
        Assert.Equal(["order=\"-1\"", "order=\"0\"", "order=\"2\""],
            log.Matching("DiContainer: start-up group").Select(e => e.Message.Split(' ')[3].TrimEnd(',')));
    }

    [Fact]
    public void Objects_cannot_be_made_ahead_once_the_container_is_initialised()
    {
        var journal = new Journal();
        using var container = Project(journal);
        container.Initialize();

        Assert.Throws<InvalidOperationException>(container.CreateInstances);
        Assert.Single(journal.Lines, "new:MadeAhead");
    }
}
