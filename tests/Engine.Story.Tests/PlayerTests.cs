/*
 * Plays small scripts on hand-stepped frames and checks what the story player announces, changes
 * and waits for. Most tests build a StoryFixture through Fixture, which registers the test
 * commands declared here, start a script with LoadAndPlayAsync and step frames until the task from
 * WaitScriptEndAsync completes. Durations are therefore asserted in frames, not in clock time.
 * TraceCommand and ResourceCommand write to static lists that outlive a fixture, so a test that
 * reads one must assign a new list before it plays.
 */
using Engine.Container;

namespace Engine.Story.Tests;

/// <summary>Records its run into a shared trace; waits the given frames when asked.</summary>
public sealed class TraceCommand : StoryCommand
{
    /// <summary>
    /// Static because the parser creates the command instances and a test has no way to hand them a
    /// list. While it is null nothing is recorded.
    /// </summary>
    public static List<string>? Trace;

    public TraceCommand()
    {
        Tag = Text("tag", nameless: true, required: true);
        Frames = Number("frames", defaultValue: 0);
    }

    public TextParameter Tag { get; }
    public NumberParameter Frames { get; }
    public bool Cancelled { get; private set; }
    public int FramesRun { get; private set; }

    /// <summary>
    /// Looks at the cancellation before each frame. Cancelled before its start, "frames=500" sets
    /// Cancelled with FramesRun still 0; with "frames=0" the loop is never entered, so Cancelled
    /// stays false whatever happens.
    /// </summary>
    public override async Task ExecuteAsync(StoryCancellation cancellation)
    {
        Trace?.Add("run " + Tag.Value);
        for (var i = 0; i < (int)Frames.Value; i++)
        {
            if (cancellation.IsCancellationRequested)
            {
                Cancelled = true;
                return;
            }
            await Services.Time.Scheduler.NextFrame();
            FramesRun++;
        }
    }
}

/// <summary>A trace command the skip logic must never cut short.</summary>
public sealed class MandatoryCommand : StoryCommand
{
    public MandatoryCommand() => Frames = Number("frames", nameless: true, required: true);
    public NumberParameter Frames { get; }
    public int FramesRun { get; private set; }

    /// <summary>
    /// Ignores the cancellation on purpose of the test: FramesRun reaches the full count even after
    /// CancelCommands.
    /// </summary>
    public override async Task ExecuteAsync(StoryCancellation cancellation)
    {
        for (var i = 0; i < (int)Frames.Value; i++)
        {
            await Services.Time.Scheduler.NextFrame();
            FramesRun++;
        }
    }
}

public interface IGreeter
{
    string Greet(string name);
}

public sealed class Greeter : IGreeter
{
    public string Greet(string name) => "Hello, " + name;
}

/// <summary>A game command: its dependency comes from the scene container just before it runs.</summary>
public sealed class GreetCommand : StoryCommand
{
    private IGreeter? _greeter;

    public GreetCommand() => Who = Text("who", nameless: true, required: true);

    public TextParameter Who { get; }

    [Inject]
    public void Construct(IGreeter greeter) => _greeter = greeter;

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        // Without an injection step Construct is not called, and the fallback text then shows up
        // in the variable instead of a null reference error.
        Services.Variables.Set("Greeting", _greeter?.Greet(Who.Value) ?? "(not injected)");
        return Task.CompletedTask;
    }
}

/// <summary>
/// Logs the loading and unloading of resources by id, so a test can compare which commands were
/// preloaded or released, and in what order. Executing it does nothing.
/// </summary>
public sealed class ResourceCommand : StoryCommand
{
    public static List<string>? Loads;
    public ResourceCommand() => Id = Text("id", nameless: true, required: true);
    public TextParameter Id { get; }
    public override bool HasResources => true;
    protected override Task LoadResourcesAsync(CancellationToken cancellationToken)
    {
        Loads?.Add("load " + Id.Value);
        return Task.CompletedTask;
    }
    protected override void UnloadResources() => Loads?.Add("unload " + Id.Value);
    public override Task ExecuteAsync(StoryCancellation cancellation) => Task.CompletedTask;
}

public class PlayerTests
{
    private static StoryFixture Fixture(params (string, string)[] scripts) => Fixture(null, scripts);

    /// <summary>
    /// The aliases have to be registered before a script that uses them is parsed, since an unknown
    /// alias is a parse error.
    /// </summary>
    private static StoryFixture Fixture(StoryEngineOptions? options, params (string, string)[] scripts)
    {
        var f = new StoryFixture(options, scripts);
        f.Engine.Commands.Register<TraceCommand>("trace");
        f.Engine.Commands.Register<MandatoryCommand>("mandatory");
        f.Engine.Commands.Register<GreetCommand>("greet");
        f.Engine.Commands.Register<ResourceCommand>("res");
        return f;
    }

    [Fact]
    public void Each_command_goes_through_the_notifications_in_strict_order()
    {
        using var f = Fixture(("main", "/trace a frames=2\n/trace b wait=false frames=3"));
        // The events, the steps and the command itself write to this one list, which makes their
        // order relative to one another testable.
        var trace = TraceCommand.Trace = new List<string>();
        var p = f.Player;
        p.PlayStarted += l => trace.Add("play started " + l.ScriptName);
        p.PlayStopped += l => trace.Add("play stopped " + l.ScriptName);
        p.ExecutionStarted += c => trace.Add("start " + ((TraceCommand)c).Tag.Value);
        p.CommandExecuting += c => trace.Add("executing " + ((TraceCommand)c).Tag.Value);
        p.CommandFinished += c => trace.Add("finished " + ((TraceCommand)c).Tag.Value);
        // This step spans a frame, so "pre done" can come before "executing" only if the player
        // awaits it.
        p.AddPreExecutionStep(async (c, ct) =>
        {
            trace.Add("pre " + ((TraceCommand)c).Tag.Value);
            await f.Frames.Scheduler.NextFrame(ct);
            trace.Add("pre done " + ((TraceCommand)c).Tag.Value);
        });
        p.AddPostExecutionStep((c, _) =>
        {
            trace.Add("post " + ((TraceCommand)c).Tag.Value);
            return Task.CompletedTask;
        });

        f.PlayToEnd("main");

        Assert.Equal(new[]
        {
            "play started main",
            "start a", "pre a", "pre done a", "executing a", "run a", "post a", "finished a",
            // The second command does not wait: it finishes while it still runs.
            "start b", "pre b", "pre done b", "executing b", "run b", "post b", "finished b",
            "play stopped main",
        }, trace);
        Assert.False(p.IsPlaying);
        // The index stays on the last command after play has stopped.
        Assert.Equal(1, p.PlayedIndex);
    }

    /// <summary>
    /// Takes the player's place so that a test can switch each condition on a chosen frame;
    /// WaitScriptEndAsync is an extension method that needs no more than this interface.
    /// </summary>
    private sealed class FakeState : IScriptPlaybackState
    {
        public Playlist? Playlist { get; set; }
        public int PlayedIndex { get; set; }
        public bool IsPlaying { get; set; }
        public bool IsWaitingForInput { get; set; }
    }

    // Frames (counted from the start of the wait) at which each condition is false for that one frame only.
    [Theory]
    [InlineData(3, 3, 3, 3)]
    [InlineData(2, 5, 8, 8)]
    [InlineData(9, 1, 4, 9)]
    [InlineData(1, 1, 6, 6)]
    public void A_script_wait_ends_once_each_condition_has_been_false_in_some_frame(int remainingOff, int playingOff, int waitingOff, int endFrame)
    {
        using var f = Fixture(("three", "/wait 0\n/wait 0\n/wait 0"));
        var playlist = new Playlist(f.Engine.Scripts.Load("three")!);
        var state = new FakeState { Playlist = playlist, PlayedIndex = 0, IsPlaying = true, IsWaitingForInput = true };
        var frame = 0;
        // The conditions go back to "unfinished" on the next frame, so they need never be false
        // together. With 9, 1 and 4 the wait has to remember what it saw on frames 1 and 4 and
        // ends on 9, the largest of the three.
        using var _ = f.Frames.Register(Engine.Core.FramePhase.Input, _ =>
        {
            frame++;
            // Index 2 is the last of the three commands, so nothing remains to be played on that
            // frame; index 0 leaves two.
            state.PlayedIndex = frame == remainingOff ? 2 : 0;
            state.IsPlaying = frame != playingOff;
            state.IsWaitingForInput = frame != waitingOff;
        });
        var wait = state.WaitScriptEndAsync();
        var frames = f.Frames.RunUntilComplete(wait, 50);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(endFrame, frames);
    }

    [Fact]
    public void A_script_whose_last_command_waits_for_input_ends_only_after_the_input()
    {
        using var f = Fixture(("talk", "Anna> Hi there."));
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("talk"));
        var wait = f.Player.WaitScriptEndAsync();
        // The text line parses to a print and a waitInput. No command is left after that, yet the
        // wait must stay open for as long as the tap is missing.
        f.Frames.Step(120);
        Assert.False(wait.IsCompleted);
        Assert.True(f.Player.IsWaitingForInput);
        Assert.Equal("Hi there.", f.Engine.Actors.Printers.GetOrAdd(StoryActors.DefaultPrinterId).Text);

        f.Player.Continue();
        f.Frames.RunToEnd(wait, 5);
        Assert.False(f.Player.IsPlaying || f.Player.IsWaitingForInput);
    }

    [Fact]
    public void A_missing_label_fails_before_the_playlist_changes_and_a_missing_script_fails_to_load()
    {
        using var f = Fixture(("a", "= here\n/wait 0"), ("b", "/wait 0"));
        f.PlayToEnd("a");
        // Script "a" has ended but its playlist stays on the player, which gives the failed call
        // below something to leave in place.
        var before = f.Player.Playlist;

        var label = Assert.Throws<InvalidOperationException>(() => f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("b", label: "there")));
        Assert.Equal("Failed navigating script playback to `there` label: label not found in `b` script.", label.Message);
        Assert.Same(before, f.Player.Playlist);

        var missing = Assert.Throws<InvalidOperationException>(() => f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("nowhere")));
        Assert.Equal("Script player failed to start: script with name \"nowhere\" wasn't able to load.", missing.Message);
    }

    [Theory]
    [InlineData(0, 0, null, "trace 0.0")]
    [InlineData(1, 0, null, "print 1.0")]
    [InlineData(1, 1, null, "waitInput 1.1")]
    [InlineData(2, 1, null, "trace 4.0")]
    [InlineData(0, 1, "late", "trace 4.0")]
    [InlineData(9, 0, null, null)]
    public void Play_begins_at_the_first_command_at_or_after_the_line_and_inline_or_at_the_label(int line, int inline, string? label, string? first)
    {
        using var f = Fixture(("s", "/trace a\n> b\n\n= late\n/trace d"));
        string? started = null;
        f.Player.ExecutionStarted += c => started ??= $"{c.Alias} {c.LineIndex}.{c.InlineIndex}";
        // Without skip mode the waitInput after "> b" would hold the run until a tap.
        f.Player.SkipMode = true;
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s", line, inline, label));
        f.Frames.RunToEnd(f.Player.WaitScriptEndAsync());
        Assert.Equal(first, started);
    }

    [Fact]
    public void Skipping_cancels_every_command_but_the_mandatory_ones_as_they_start_executing()
    {
        using var f = Fixture(("s", "/wait 100\n/trace long frames=500\n/mandatory 30\n/char Anna duration=50"));
        var mandatory = new HashSet<Type> { typeof(MandatoryCommand) };
        // CommandExecuting is raised just before the command runs, so a cancelled command sees the
        // request from its first frame.
        f.Player.CommandExecuting += c =>
        {
            if (!mandatory.Contains(c.GetType())) f.Player.CancelCommands();
        };
        // The assertions below read state that the run left on these objects, so they depend on
        // Load handing out the same script instance that is played.
        var commands = f.Engine.Scripts.Load("s")!.Commands;

        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        var frames = f.Frames.RunUntilComplete(f.Player.WaitScriptEndAsync(), 200);

        Assert.True(((TraceCommand)commands[1]).Cancelled);
        Assert.Equal(30, ((MandatoryCommand)commands[2]).FramesRun);
        // The 30 mandatory frames account for nearly the whole run; the 100-second wait and the
        // 500 trace frames would go far beyond the range.
        Assert.InRange(frames, 30, 40);
        var anna = f.Engine.Actors.Characters.GetOrAdd("Anna");
        // Cancelling a fade ends it at its target instead of leaving the actor half visible.
        Assert.Equal((true, 1f), (anna.IsVisible, anna.Opacity));
    }

    [Fact]
    public void Cancelling_the_executing_commands_ends_a_running_wait_and_skip_mode_passes_waits_and_input()
    {
        using var f = Fixture(("s", "/wait 100\n/trace after"), ("t", "/wait 100\nAnna> Skipped.\n/trace done"));
        var trace = TraceCommand.Trace = new List<string>();
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        f.Frames.Step(10);
        Assert.Empty(trace);
        f.Player.CancelCommands();
        f.Frames.RunToEnd(f.Player.WaitScriptEndAsync(), 3);
        Assert.Equal(new[] { "run after" }, trace);

        f.Player.SkipMode = true;
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("t"));
        f.Frames.RunToEnd(f.Player.WaitScriptEndAsync(), 10);
        // The list still holds "run after" from the first script, hence the look at the last entry
        // alone.
        Assert.Equal("run done", trace[^1]);
    }

    [Fact]
    public void A_command_registered_from_outside_runs_with_its_dependency_injected_from_a_container()
    {
        using var f = Fixture(("s", "/greet Mira"));
        using var container = new DiContainer("Lobby");
        container.Bind<IGreeter>().To<Greeter>().AsSingle();
        container.Build();
        var step = f.Player.AddPreExecutionStep(StoryEngine.InjectionStep(container));

        f.PlayToEnd("s");
        Assert.Equal("Hello, Mira", f.Engine.Variables.Get("Greeting"));

        // AddPreExecutionStep returns a handle, and disposing it takes the step off the player
        // again.
        step.Dispose();
        Assert.Equal(0, f.Player.PreExecutionStepCount);
    }

    [Fact]
    public void The_dynamic_policy_preloads_a_window_and_a_new_play_releases_the_previous_playlist()
    {
        var options = new StoryEngineOptions { Resources = new ResourceProviderConfiguration(ResourcePolicy.Dynamic, 5) };
        using var f = Fixture(options, ("six", "/res 0\n/res 1\n/res 2\n/res 3\n/res 4\n/res 5"), ("other", "/res x\n/res y"));
        var loads = ResourceCommand.Loads = new List<string>();

        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("six", startLine: 3));
        Assert.Equal(new[] { "load 3", "load 4", "load 5" }, loads);
        f.Frames.RunToEnd(f.Player.WaitScriptEndAsync());

        loads.Clear();
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("other"));
        // The new playlist is loaded before the old one is released, and commands 0 to 2, which
        // were never loaded, get no unload.
        Assert.Equal(new[] { "load x", "load y", "unload 3", "unload 4", "unload 5" }, loads);
    }

    private sealed class NoPreloadPlayer(StoryServices s, ResourceProviderConfiguration r, IUnusedAssetsUnloader? u) : StoryPlayer(s, r, u)
    {
        protected override bool PreloadBeforePlay => false;
    }

    private sealed class Unloader : IUnusedAssetsUnloader
    {
        public List<string>? Log;
        public async Task UnloadUnusedAsync(CancellationToken cancellationToken)
        {
            // Takes a frame, unlike the loads of ResourceCommand, so the player has something to
            // await before play may start.
            await Engine.Tasks.GameTask.NextFrame(cancellationToken);
            Log?.Add("unload unused");
        }
    }

    [Fact]
    public void Static_policy_preloads_all_and_a_player_without_preloading_still_releases_the_previous_playlist()
    {
        var unloader = new Unloader();
        // The block disposes this engine before the static list is replaced below, so anything it
        // logs on the way out lands in the old list.
        using (var f = Fixture(new StoryEngineOptions { UnusedAssetsUnloader = unloader }, ("s", "/res a\n/res b\n/res c"), ("t", "/wait 0")))
        {
            // Loads and the unloader share one list, which shows that unused assets are dropped
            // after the loads.
            var loads = unloader.Log = ResourceCommand.Loads = new List<string>();
            var started = false;
            f.Player.PlayStarted += _ => started = true;
            var play = f.Player.LoadAndPlayAsync("s", startLine: 1);
            // The call has returned but no frame has been stepped: play must not begin while
            // loading is still pending.
            Assert.False(started);
            f.Frames.RunToEnd(play);
            Assert.True(started);
            Assert.Equal(new[] { "load b", "load c", "unload unused" }, loads);
        }

        var options = new StoryEngineOptions { PlayerFactory = (s, r, u) => new NoPreloadPlayer(s, r, u) };
        using var g = Fixture(options, ("s", "/res a"), ("t", "/wait 0"));
        var log = ResourceCommand.Loads = new List<string>();
        var first = new Playlist(g.Engine.Scripts.Load("s")!);
        // This player does not preload, so the test loads the playlist by hand; otherwise there
        // would be nothing to release when "t" replaces it.
        g.Frames.RunToEnd(first.PreloadResourcesAsync(0, 0));
        g.Player.Play(first, 0);
        g.Frames.RunToEnd(g.Player.LoadAndPlayAsync("t"));
        Assert.Equal(new[] { "load a", "unload a" }, log);
        // The engine must also hand out the factory's player as its service, not a second one of
        // the default type.
        Assert.IsType<NoPreloadPlayer>(g.Engine.GetService<StoryPlayer>());
    }

    private sealed class Letter : StoryScreen
    {
        public override string Name => "Letter";
    }

    [Fact]
    public void A_custom_screen_pauses_the_story_until_it_resumes_it()
    {
        using var f = Fixture(("s", "/set a to=1\n/screen Letter\n/set b to=2"));
        var letter = new Letter();
        f.Engine.Services.Screens.Register(letter);
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        var wait = f.Player.WaitScriptEndAsync();
        f.Frames.Step(30);

        Assert.True(letter.IsShown);
        // A held screen stops play, so IsPlaying alone does not tell that a script has ended; the
        // wait has to stay open as well.
        Assert.False(f.Player.IsPlaying);
        Assert.False(wait.IsCompleted);
        // A variable that was never set reads as an empty string, which the tests here use as
        // proof that a command has not run.
        Assert.Equal("", f.Engine.Variables.Get("b"));

        letter.Resume();
        f.Frames.RunToEnd(wait, 3);
        Assert.Equal(("1", "2", false), (f.Engine.Variables.Get("a"), f.Engine.Variables.Get("b"), letter.IsShown));
    }

    [Fact]
    public void A_custom_screen_shown_by_the_last_command_still_holds_the_script_wait()
    {
        using var f = Fixture(("s", "/screen Letter"));
        var letter = new Letter();
        f.Engine.Services.Screens.Register(letter);
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        var wait = f.Player.WaitScriptEndAsync();
        f.Frames.Step(30);
        Assert.False(wait.IsCompleted);
        // Play has no further command to go to, so the hold by the screen is what keeps the wait
        // open.
        Assert.True(f.Player.IsHeldByScreen);

        letter.Resume();
        f.Frames.RunToEnd(wait, 3);
        Assert.False(f.Player.IsWaitingForInput);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("cancel")]
    public void Skipping_or_cancelling_releases_a_held_screen_and_the_story_goes_on(string how)
    {
        using var f = Fixture(("s", "/set a to=1\n/screen Letter\n/set b to=2"));
        var letter = new Letter();
        f.Engine.Services.Screens.Register(letter);
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        var wait = f.Player.WaitScriptEndAsync();
        f.Frames.Step(10);
        Assert.True(f.Player.IsHeldByScreen);

        // Both are done while the screen is already up: turning on skip mode has to release the
        // present hold, not just affect the commands to come.
        if (how == "skip") f.Player.SkipMode = true;
        else f.Player.CancelCommands();
        f.Frames.RunToEnd(wait, 5);
        Assert.Equal(("2", false, false), (f.Engine.Variables.Get("b"), letter.IsShown, f.Player.IsHeldByScreen));
    }

    [Fact]
    public void In_skip_mode_a_screen_is_passed_over()
    {
        using var f = Fixture(("s", "/screen Letter\n/set b to=2"));
        var letter = new Letter();
        var shown = 0;
        letter.Shown += _ => shown++;
        f.Engine.Services.Screens.Register(letter);
        f.Player.SkipMode = true;
        f.PlayToEnd("s", 10);
        // Zero means that skip mode does not show the screen at all, rather than showing and
        // closing it at once.
        Assert.Equal((0, "2"), (shown, f.Engine.Variables.Get("b")));
    }

    [Fact]
    public void A_jump_into_a_script_that_does_not_parse_ends_the_wait_with_its_error()
    {
        using var f = Fixture(("a", "/goto b\n/set never to=1"), ("b", "/nosuch"));
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("a"));
        var wait = f.Player.WaitScriptEndAsync();
        // The task is expected to fail, so it is run to completion without rethrowing, and the
        // error is read from the task afterwards.
        f.Frames.RunUntilComplete(wait, 20);
        var error = Assert.IsType<InvalidOperationException>(wait.Exception?.InnerException);
        Assert.Contains("b", error.Message);
        Assert.Equal("", f.Engine.Variables.Get("never"));

        // The next play starts clean.
        f.Provider.Add("c", "/set c to=1");
        f.PlayToEnd("c");
        // A failure belongs to one play; starting another must clear it, or later waits would
        // report an old error.
        Assert.Null(f.Player.Failure);
    }

    [Fact]
    public void Printers_change_appearance_from_a_script_and_actors_tell_of_their_changes()
    {
        using var f = Fixture(("s", "/printer appearance=Letter\n/printer Note appearance=Card\nAnna> Hi."));
        var printer = f.Engine.Actors.Printers.GetOrAdd(StoryActors.DefaultPrinterId);
        var changes = new List<string>();
        // The event passes the same changing actor each time, so its state is copied into text at
        // once. Changes of the printer "Note" are not recorded, as the handler is on the default
        // printer.
        printer.Changed += a => changes.Add($"{((TextPrinterActor)a).Appearance}|{a.IsVisible}|{((TextPrinterActor)a).Text}");
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        var wait = f.Player.WaitScriptEndAsync();
        f.Frames.Step(3);
        // Completes the text reveal at once; the frames after it let the player reach its wait for
        // input before Continue answers it.
        printer.RevealAll();
        f.Frames.Step(2);
        Assert.False(printer.IsRevealing);
        f.Player.Continue();
        f.Frames.RunToEnd(wait, 5);

        Assert.Equal(("Letter", "Card"), (printer.Appearance, f.Engine.Actors.Printers.GetOrAdd("Note").Appearance));
        // Repeated states are folded. The order shows that the appearance changes while the
        // printer is hidden, and that it appears empty before the text is set.
        Assert.Equal(["Letter|False|", "Letter|True|", "Letter|True|Hi."], changes.Distinct().Take(3));
        Assert.Contains("Letter|True|Hi.", changes);
    }

    [Fact]
    public void A_jump_goes_on_in_the_other_script_and_the_wait_covers_both()
    {
        using var f = Fixture(("a", "/set from to=a\n/goto b label=middle\n/set never to=1"), ("b", "/set skipped to=1\n= middle\n/set to to=b"),
            ("loop", "= top\n/goto label=top"));
        StoryCommand? lastAtStop = null;
        // Keeps the first stop alone, the one in which "a" gives way to "b"; the later stop at the
        // end of "b" must not overwrite it.
        f.Player.PlayStopped += _ => lastAtStop ??= f.Player.LastCommand;

        f.PlayToEnd("a");
        Assert.IsType<JumpToScriptCommand>(lastAtStop);
        // "skipped" is empty because play enters "b" at its label, below that command; "never" is
        // empty because what follows a jump is not run.
        Assert.Equal(("a", "", "b", ""), (f.Engine.Variables.Get("from"), f.Engine.Variables.Get("skipped"), f.Engine.Variables.Get("to"), f.Engine.Variables.Get("never")));
        Assert.Equal("b", f.Player.Playlist!.ScriptName);

        // A script that jumps to itself runs once per frame instead of recursing.
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("loop"));
        f.Frames.Step(50);
        Assert.True(f.Player.IsPlaying);
        // The loop has no end of its own, so the test has to stop it.
        f.Player.Stop();
        f.Frames.Step(2);
        Assert.False(f.Player.IsPlaying);
    }

    [Fact]
    public void Conditions_on_variables_pass_over_commands_without_notifications()
    {
        using var f = Fixture(("s", "[g_UserABGroup == B] /set path to=b\n[g_UserABGroup != B] /set path to=a\n[Day >= 2] /set late to=yes\n[!Name] /set Name to=nobody"));
        f.Engine.Variables.Set("g_UserABGroup", "B");
        // Compared as text, "10" would sort before "2" and the condition would fail; it holds when
        // both sides are taken as numbers.
        f.Engine.Variables.Set("Day", "10");
        var executed = 0;
        f.Player.ExecutionStarted += _ => executed++;
        f.PlayToEnd("s");
        // Three of the four commands run. The one for the other group raises no ExecutionStarted,
        // and the unset Name satisfies "!Name".
        Assert.Equal(("b", "yes", "nobody", 3), (f.Engine.Variables.Get("path"), f.Engine.Variables.Get("late"), f.Engine.Variables.Get("Name"), executed));
    }

    [Fact]
    public void A_deactivated_host_pauses_the_story()
    {
        using var f = Fixture(("s", "/wait 1\n/set done to=1"));
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        f.Frames.Step(30);
        f.Engine.Host.Deactivate();
        // More than enough frames to finish the one-second wait if time still ran for the story.
        f.Frames.Step(200);
        Assert.Equal("", f.Engine.Variables.Get("done"));
        f.Engine.Host.Activate();
        var frames = f.Frames.RunUntilComplete(f.Player.WaitScriptEndAsync(), 100);
        // The wait takes about 60 frames; 30 passed before the pause, so about 30 must remain,
        // with a few frames of slack.
        Assert.InRange(frames, 29, 33);
        Assert.Equal("1", f.Engine.Variables.Get("done"));
    }

    [Fact]
    public void Input_asks_the_ui_for_a_variable_and_stores_the_answer()
    {
        using var f = Fixture(("s", "/input PlayerName\nAnna> Nice to meet you."));
        string? asked = null;
        f.Engine.Services.Input.Requested += name => asked = name;
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        f.Frames.Step(5);
        Assert.Equal("PlayerName", asked);
        Assert.True(f.Engine.Services.Input.Submit("Mira"));
        // Submitting lets the story move on to the text line, whose wait for a tap shows that the
        // input command has finished.
        f.Frames.RunUntil(() => f.Player.IsWaitingForInput, 200);
        Assert.Equal("Mira", f.Engine.Variables.Get("PlayerName"));
    }

    [Fact]
    public void Visibility_changes_are_linear_over_their_duration_and_hide_all_reaches_every_actor()
    {
        using var f = Fixture(("s", "/char Anna duration=1\n/char Bo visible=false duration=0\n/hideAll duration=0.5"));
        var anna = f.Engine.Actors.Characters.GetOrAdd("Anna");
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        f.Frames.Step(30);
        Assert.True(anna.IsVisible);
        // 30 frames are half of the one-second fade, so the opacity is near 0.5; the range allows
        // about three frames either way.
        Assert.InRange(anna.Opacity, 0.45f, 0.55f);
        f.Frames.RunToEnd(f.Player.WaitScriptEndAsync());
        // Includes Bo, who was hidden before "/hideAll" ran.
        Assert.All(f.Engine.Actors.All, a => Assert.Equal((false, 0f), (a.IsVisible, a.Opacity)));
    }

    /// <summary>
    /// Writes to its log before and after its waits, so the order of entries shows whether the
    /// commands awaited the hooks. Destroy sets a flag instead of logging.
    /// </summary>
    private sealed class Effect : ISpawnedObject, IAwaitSpawn, IAwaitDestroy
    {
        public readonly List<string> Log = new();
        public bool Destroyed;
        public async Task AwaitSpawnAsync(StoryCancellation c)
        {
            Log.Add("spawning");
            await GameTaskFrames(10);
            Log.Add("spawned");
        }
        public async Task AwaitDestroyAsync(StoryCancellation c)
        {
            await GameTaskFrames(5);
            Log.Add("faded");
        }
        public void Destroy() => Destroyed = true;
        private static Task GameTaskFrames(int n) => Engine.Tasks.GameTask.Frames(n);
    }

    [Fact]
    public void Spawn_and_destroy_await_the_spawned_objects_hooks()
    {
        using var f = Fixture(("s", "/spawn Sparkles\n/set between to=1\n/despawn Sparkles"));
        var effect = new Effect();
        // The factory returns this one instance, so the test can inspect the object the script
        // spawned.
        f.Engine.Services.Spawner.Register("Sparkles", () => effect);
        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("s"));
        f.Frames.Step(5);
        // Five frames into a spawn that takes ten, the next command must not have run yet.
        Assert.Equal("", f.Engine.Variables.Get("between"));
        f.Frames.RunToEnd(f.Player.WaitScriptEndAsync());
        Assert.Equal(new[] { "spawning", "spawned", "faded" }, effect.Log);
        Assert.True(effect.Destroyed);
        Assert.Empty(f.Engine.Services.Spawner.Spawned);
    }
}
