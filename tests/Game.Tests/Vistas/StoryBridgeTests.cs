/*
 * Checks the code that ties the game to the story engine: the script player, the controller that
 * wakes the engine for a lobby visit, and the routines that step a position, a camera size or a
 * scale. The play tests use a real engine whose frames the test steps through the fixture. Window
 * calls and player events go into one list, so their order can be asserted. The routine tests step
 * an enumerator by hand with a fixed frame time instead.
 */
using System.Collections;
using System.Numerics;
using Bubbles.Vistas.Story;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Story;
using Engine.Tasks;

namespace Bubbles.Tests.Vistas;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share this name do not
/// run beside each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StoryBridgeTests
{
    // Made inside each test: the frame driver becomes the test thread's scheduler.
    private sealed class Fixture : IDisposable
    {
        public readonly ManualFrameDriver Frames = new();
        public readonly MemoryScriptProvider Scripts = new();
        public readonly StoryEngine Engine;
        public readonly Windows Windows = new();
        public readonly LogCapture Log = new();

        public Fixture()
        {
            Engine = new StoryEngine(new StoryEngineOptions
            {
                Scheduler = Frames.Scheduler,
                PackagedScripts = Scripts,
                PlayerFactory = (s, r, u) => new VistasScriptPlayer(s, r, u),
                CameraFactory = () => new VistasCameraManager(),
            });
            Frames.RunToEnd(Engine.InitializeAsync());
        }

        /// <summary>
        /// The handlers write to the list the fake windows use, and playing= is read inside each
        /// event, so the trace shows when the window opens relative to the start and what IsPlaying
        /// says at that moment.
        /// </summary>
        public (StoryScriptPlayer Player, List<string> Trace) Player()
        {
            var player = new StoryScriptPlayer(Engine, Windows);
            player.Initialize();
            var trace = Windows.Trace;
            player.PlayStarted += n => trace.Add($"started {n} playing={player.IsPlaying}");
            player.PlayFinished += n => trace.Add($"finished {n} playing={player.IsPlaying}");
            player.ScriptCommandExecuting += c => trace.Add("executing " + c.Alias);
            return (player, trace);
        }

        public void Dispose()
        {
            // The engine goes before the frame driver whose scheduler it was given.
            Engine.Dispose();
            Frames.Dispose();
            Log.Dispose();
        }
    }

    private sealed class Windows : IStoryWindowFrame
    {
        public readonly List<string> Trace = new();
        public bool Open(string windowId)
        {
            Trace.Add("open " + windowId);
            return true;
        }

        public void Close(string windowId, bool animate = true) => Trace.Add("close " + windowId);
    }

    [Fact]
    public void A_play_opens_the_window_relays_its_commands_and_ends_with_the_script()
    {
        using var f = new Fixture();
        // Two lines give three commands, as the spoken line is a print followed by a waitInput.
        // Thirty frames bring the script to that wait, where it stays until Continue.
        f.Scripts.Add("talk", "/set a to=1\nAnna> Hello.");
        var (player, trace) = f.Player();
        var play = player.PlayAsync("talk");
        f.Frames.Step(30);
        Assert.False(play.IsCompleted);
        f.Engine.Player.Continue();
        f.Frames.RunToEnd(play, 10);

        Assert.Equal(["open StoryScriptPlayerWindow", "started talk playing=True", "executing set", "executing print", "executing waitInput",
            "close StoryScriptPlayerWindow", "finished talk playing=False"], trace);
        // The relays went with the play.
        f.Scripts.Add("more", "/set b to=1");
        // Played on the engine directly. The first five trace entries hold the first play up to
        // its waitInput, with its one "executing set" at index 2, so a set found after them would
        // have come through a relay still attached.
        f.Frames.RunToEnd(f.Engine.Player.LoadAndPlayAsync("more"));
        f.Frames.Step(3);
        Assert.DoesNotContain("executing set", trace.Skip(5));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("dispose")]
    public void A_cancelled_or_disposed_play_stops_its_script_and_cleans_up(string how)
    {
        using var f = new Fixture();
        f.Scripts.Add("long", "/set a to=1\n/wait 2\n/set after to=1");
        var (player, trace) = f.Player();
        using var cancel = new CancellationTokenSource();
        var play = player.PlayAsync("long", cancel.Token);
        // Ten frames take the script past the first set and into its wait, so the stop falls
        // between the two set commands.
        f.Frames.Step(10);
        if (how == "cancel") cancel.Cancel();
        else player.Dispose();
        // The outcome stays on the task instead of being thrown here, so the cancelled state can
        // be asserted.
        f.Frames.RunUntilComplete(play, 5);
        Assert.True(play.IsCanceled);

        // The old script does not run on, not even across a deactivation and activation of the engine.
        f.Engine.Host.Deactivate();
        f.Frames.Step(5);
        f.Engine.Host.Activate();
        f.Frames.Step(200);
        // The variable "after" still reads as empty, so the line behind the wait did not run in
        // the 200 further frames.
        Assert.Equal(("1", ""), (f.Engine.Variables.Get("a"), f.Engine.Variables.Get("after")));
        Assert.False(player.IsPlaying || f.Engine.Player.IsPlaying);
        Assert.Equal(["close StoryScriptPlayerWindow", "finished long playing=False"], trace.TakeLast(2));
    }

    [Fact]
    public void A_missing_script_ends_the_play_before_any_window_opens_and_a_second_play_is_refused()
    {
        using var f = new Fixture();
        f.Scripts.Add("long", "/wait 1");
        var (player, trace) = f.Player();
        var missing = player.PlayAsync("nowhere");
        f.Frames.RunUntilComplete(missing, 5);
        Assert.IsType<StoryScriptNotFoundException>(missing.Exception!.InnerException);
        Assert.False(player.IsPlaying);
        Assert.DoesNotContain(trace, t => t.Contains("nowhere") || t.StartsWith("open"));

        var first = player.PlayAsync("long");
        // Asked for while the first is still running. The refusal is a task already faulted on
        // return, with no frame stepped, and the first play goes on to its end.
        var second = player.PlayAsync("long");
        Assert.True(second.IsFaulted);
        Assert.Contains(f.Log.Lines(LogLevel.Error), e => e.Contains("refused"));
        f.Frames.RunToEnd(first, 100);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_second_lobby_visit_wakes_the_engine_and_injects_commands_from_its_own_container_only()
    {
        using var f = new Fixture();
        using var first = new DiContainer("Lobby1");
        first.Build();
        var visit1 = new StoryEngineController(f.Engine, first);
        f.Frames.RunToEnd(visit1.InitializeAsync(CancellationToken.None));
        Assert.Equal(1, f.Engine.Player.PreExecutionStepCount);
        visit1.Dispose();
        // Ending the visit deactivates the engine and removes the controller's pre-execution step,
        // while the engine itself lives on. A step left behind would make the count 2 on the
        // second visit.
        Assert.Equal((false, 0), (f.Engine.Host.IsActive, f.Engine.Player.PreExecutionStepCount));

        using var second = new DiContainer("Lobby2");
        second.Build();
        var visit2 = new StoryEngineController(f.Engine, second);
        f.Frames.RunToEnd(visit2.InitializeAsync(CancellationToken.None));
        Assert.Equal((true, 1), (f.Engine.Host.IsActive, f.Engine.Player.PreExecutionStepCount));
        visit2.Dispose();
    }

    [Theory]
    [InlineData(0.5f, 60, 31)]
    [InlineData(0.25f, 60, 16)]
    [InlineData(1f, 30, 31)]
    [InlineData(0f, 60, 1)]
    [InlineData(-1f, 60, 1)]
    public void A_routine_steps_linearly_from_the_initial_value_and_ends_on_the_target(float duration, int fps, int steps)
    {
        // The expected count is duration times fps plus one for the starting value: 0.25 s at 60
        // fps gives 15 + 1 = 16. A zero or negative duration gives a single step that lands on the
        // target, so the starting value is not seen.
        using var f = new Fixture();
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(1f, 2f, 0f);
        var target = new Vector3(4f, -1f, 0f);
        var routine = EngineRoutines.MoveRoutine(item.Transform, target, duration, () => 1f / fps);

        var values = Run(routine, () => item.Transform.Position);
        Assert.Equal(steps, values.Count);
        Assert.Equal(target, values[^1]);
        if (steps > 1)
        {
            Assert.Equal(new Vector3(1f, 2f, 0f), values[0]);
            // Equal steps in between.
            var step = values[1] - values[0];
            // With 31 values this compares the gaps up to the one between 28 and 29 with the first
            // gap. The last gap, onto the target, is left out; its end is asserted exactly above.
            // The tolerance absorbs float rounding.
            Assert.All(values.Skip(1).Take(steps - 2).Zip(values.Take(steps - 2)), p => Assert.True(Vector3.Distance(p.First - p.Second, step) < 1e-4f));
        }
    }

    [Fact]
    public void A_camera_already_at_its_size_still_takes_the_full_duration()
    {
        using var f = new Fixture();
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        camera.OrthographicSize = 6.4f;
        var sizes = Run(EngineRoutines.OrthographicSizeRoutine(camera, 6.4f, 0.5f, () => 1f / 60f), () => camera.OrthographicSize);
        Assert.Equal(31, sizes.Count);
        // Two steps of 0.05 s fill the 0.1 s, so the scale is seen at 1, half way at 1.5, and at
        // 2.
        var scale = Run(EngineRoutines.LocalScaleRoutine(camera.Transform, new Vector3(2f), 0.1f, () => 0.05f), () => camera.Transform.LocalScale);
        Assert.Equal([new Vector3(1f), new Vector3(1.5f), new Vector3(2f)], scale);
    }

    // The value shown after each step, the last step being the one that ends the routine.
    private static List<T> Run<T>(IEnumerator routine, Func<T> read)
    {
        var values = new List<T>();
        while (true)
        {
            // The value is read after the step that returns false as well, so a routine that
            // yields n times gives n + 1 values.
            var more = routine.MoveNext();
            values.Add(read());
            if (!more) return values;
            if (values.Count > 1000) throw new InvalidOperationException("the routine does not end");
        }
    }
}
