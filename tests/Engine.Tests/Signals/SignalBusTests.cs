/*
 * Checks the signal bus alone and wired through containers. A signal type must be declared before
 * it can be fired or subscribed to; a fire then reaches handlers of the object's own type and of
 * its declared interfaces. The last test binds signals to methods and commands in a project and a
 * scene container, and shows that disposing the scene ends its handlers and declarations while the
 * project's live on. The small signal, board and command types serve only as material for these
 * tests.
 */
using Engine.Container;
using Engine.Signals;
using Engine.Tests.Container;

namespace Engine.Tests.Signals;

public interface IPlayNextSignal;
public interface IUnrelatedSignal;
public sealed class LaunchFromLobbySignal : IPlayNextSignal, IUnrelatedSignal;
public sealed class LaunchFromWindowSignal : IPlayNextSignal;
public sealed record ScoreSignal(int Value);
public readonly record struct EditorBootSignal;
public sealed class NeverDeclaredSignal;
public sealed class QuietSignal;
public sealed class LoudSignal;
public sealed class DefaultSignal;

public sealed class ScoreBoard
{
    public List<int> Values { get; } = new();
    public void OnScore(ScoreSignal signal) => Values.Add(signal.Value);
}

/// <summary>
/// Adds the negated value, so its entries can be told from those of ScoreBoard.OnScore in the same
/// list.
/// </summary>
public sealed class ScoreCommand(ScoreBoard board)
{
    /// <summary>
    /// Static because the container creates the commands and the test has no other way to get hold
    /// of them. It outlives a test and so must be cleared before counting.
    /// </summary>
    public static List<ScoreCommand> Instances { get; } = new();
    public void Execute(ScoreSignal signal)
    {
        Instances.Add(this);
        board.Values.Add(-signal.Value);
    }
}

public sealed class BootCommand(Journal journal)
{
    /// <summary>
    /// The class does not override GetHashCode, so the number goes with the object and differing
    /// lines show that two instances ran.
    /// </summary>
    public void Execute() => journal.Lines.Add("boot:" + GetHashCode());
}

public class SignalBusTests
{
    private readonly SignalBus _bus = new();

    [Fact]
    public void A_fire_reaches_its_own_type_then_each_declared_interface_once_per_handler()
    {
        _bus.DeclareSignal<IPlayNextSignal>();
        // IUnrelatedSignal is implemented too but left undeclared; the fire passes over it without
        // an error.
        _bus.DeclareSignal<LaunchFromLobbySignal>().OptionalSubscriber();
        var calls = new List<string>();
        // One delegate subscribed under both the class and the interface must run once per fire,
        // at its earlier place among the class's handlers.
        Action shared = () => calls.Add("shared");
        _bus.Subscribe<IPlayNextSignal>(s => calls.Add("play-next:" + s.GetType().Name));
        _bus.Subscribe<LaunchFromLobbySignal>(() => calls.Add("own"));
        _bus.Subscribe<LaunchFromLobbySignal>(shared);
        _bus.Subscribe<IPlayNextSignal>(shared);

        _bus.Fire(new LaunchFromLobbySignal());
        // The variable's type is the interface, yet the calls are the same as before: the runtime
        // type of the object decides who is reached.
        IPlayNextSignal asInterface = new LaunchFromLobbySignal();
        _bus.Fire(asInterface);

        string[] once = ["own", "shared", "play-next:LaunchFromLobbySignal"];
        Assert.Equal([.. once, .. once], calls);
    }

    [Fact]
    public void Undeclared_signals_cannot_be_fired_or_subscribed()
    {
        var fire = Assert.Throws<InvalidOperationException>(() => _bus.Fire(new NeverDeclaredSignal()));
        Assert.Equal("SignalBus: signal is not declared type=\"NeverDeclaredSignal\"", fire.Message);
        Assert.Throws<InvalidOperationException>(() => _bus.Subscribe<NeverDeclaredSignal>(() => { }));
        // TryUnsubscribe answers false for an undeclared type, where Fire and Subscribe throw.
        Assert.False(_bus.TryUnsubscribe<NeverDeclaredSignal>(() => { }));
    }

    [Fact]
    public void A_fire_that_reaches_nobody_warns_unless_the_signal_is_optional()
    {
        using var log = new LogCapture();
        _bus.DeclareSignal<QuietSignal>().OptionalSubscriber();
        _bus.DeclareSignal<LoudSignal>().RequireSubscriber();
        _bus.DeclareSignal<DefaultSignal>();
        _bus.DeclareSignal<IPlayNextSignal>();
        _bus.DeclareSignal<LaunchFromWindowSignal>();
        // LaunchFromWindowSignal has no handler of its own, but this interface handler counts as
        // reaching somebody and so prevents its warning.
        _bus.Subscribe<IPlayNextSignal>(() => { });

        _bus.Fire(new QuietSignal());
        _bus.Fire(new LoudSignal());
        _bus.Fire(new DefaultSignal());
        _bus.Fire(new LaunchFromWindowSignal());

        Assert.Empty(log.Matching("type=\"QuietSignal\""));
        Assert.Empty(log.Matching("type=\"LaunchFromWindowSignal\""));
        Assert.Single(log.Matching("SignalBus: fired without subscribers type=\"LoudSignal\""));
        // A plain declaration warns just as RequireSubscriber does.
        Assert.Single(log.Matching("SignalBus: fired without subscribers type=\"DefaultSignal\""));
    }

    [Fact]
    public void Unsubscribing_in_both_forms_and_during_a_fire()
    {
        _bus.DeclareSignal<ScoreSignal>();
        var calls = new List<string>();
        Action<ScoreSignal> withArg = s => calls.Add("arg:" + s.Value);
        Action noArg = () => calls.Add("none");
        // Subscribed first, so it removes withArg during the fire before withArg's turn comes. On
        // the second fire TryUnsubscribe finds nothing and merely returns false.
        _bus.Subscribe<ScoreSignal>(_ => _bus.TryUnsubscribe(withArg));
        _bus.Subscribe(withArg);
        _bus.Subscribe<ScoreSignal>(noArg);
        // The same delegate may not be subscribed twice to one signal.
        Assert.Throws<InvalidOperationException>(() => _bus.Subscribe<ScoreSignal>(noArg));

        _bus.Fire(new ScoreSignal(1));
        _bus.Unsubscribe<ScoreSignal>(noArg);
        _bus.Fire(new ScoreSignal(2));

        // The single entry is from the first fire. "arg:1" is missing because a handler removed
        // during a fire is skipped, and noArg was gone before the second.
        Assert.Equal(["none"], calls);
        Assert.False(_bus.TryUnsubscribe<ScoreSignal>(noArg));
        Assert.Throws<InvalidOperationException>(() => _bus.Unsubscribe<ScoreSignal>(noArg));
    }

    [Fact]
    public void Installer_bindings_reach_methods_fresh_commands_and_end_with_their_scene()
    {
        using var log = new LogCapture();
        var board = new ScoreBoard();
        var journal = new Journal();
        using var project = new ProjectContainer(new SignalBusInstaller(), new ActionInstaller(c =>
        {
            c.BindInstance(board);
            c.BindInstance(journal);
            c.DeclareSignal<ScoreSignal>();
            c.DeclareSignal<EditorBootSignal>();
            c.BindSignal<ScoreSignal>().ToMethod<ScoreBoard>(b => b.OnScore);
        }));
        project.Scenes.Register("Level", new SignalBusInstaller(), new ActionInstaller(c =>
        {
            c.DeclareSignal<QuietSignal>().OptionalSubscriber();
            c.BindSignal<ScoreSignal>().ToCommand<ScoreCommand>();
            c.BindSignal<EditorBootSignal>().ToCommand<BootCommand>();
            // Bound before it is declared in the same installer, so the order of these two calls
            // does not matter.
            c.BindSignal<DefaultSignal>().ToNothing();
            c.DeclareSignal<DefaultSignal>();
        }));
        var bus = project.Container.Resolve<SignalBus>();
        var scene = project.Scenes.Create("Level");
        // The scene shares the project's bus, so its bindings add to the project's handlers
        // instead of replacing them.
        Assert.Same(bus, ((SceneContainer)scene).Container.Resolve<SignalBus>());

        ScoreCommand.Instances.Clear();
        bus.Fire(new ScoreSignal(5));
        bus.Fire(new ScoreSignal(6));
        bus.Fire(new EditorBootSignal());
        bus.Fire(new EditorBootSignal());
        bus.Fire(new DefaultSignal());

        // Each fire runs the project's method first (5) and then the scene's command (-5).
        Assert.Equal([5, -5, 6, -6], board.Values);
        // Two fires made two separate ScoreCommand objects, so a command is not reused.
        Assert.Equal(2, ScoreCommand.Instances.Distinct().Count());
        Assert.Equal(2, journal.Lines.Distinct().Count());
        // ToNothing counts as a subscriber, which keeps a signal that was not declared optional
        // from warning.
        Assert.Empty(log.Matching("type=\"DefaultSignal\""));

        scene.Dispose();
        bus.Fire(new ScoreSignal(7));
        // After the scene is gone only the project's method answers: 7 arrives without a -7.
        Assert.Equal([5, -5, 6, -6, 7], board.Values);
        Assert.False(bus.IsDeclared<QuietSignal>());
        Assert.True(bus.IsDeclared<ScoreSignal>());
    }
}
