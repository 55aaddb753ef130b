/*
 * Runs a TaskExecutor against a small in-memory plan of two seasons, with a fake script player and
 * a fake choices presenter that answer at once. Rig wires these to a real model and activator, and
 * the fakes and the executor's event handlers write to one shared Trace list, so a test can check
 * the order of scripts, choices and events together. Tests start tasks through Rig.Run, then
 * compare the trace and the active and finished ids in the model. A fresh Rig per test keeps
 * progress from leaking between cases.
 */
using Bubbles.Vistas;
using Bubbles.Vistas.Story;
using Engine.Logging;
using Engine.Prefs;
using Engine.Story;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Vistas;

public class TaskExecutorTests
{
    private sealed class Player(List<string> trace) : IStoryScriptPlayer
    {
        public HashSet<string> Missing { get; } = new();
        public HashSet<string> Failing { get; } = new();
        public bool IsPlaying => false;
        /// <summary>
        /// Empty accessors let the executor subscribe without an error, but nothing is ever raised,
        /// so these tests depend on the task returned by PlayAsync alone.
        /// </summary>
        public event Action<string>? PlayStarted { add { } remove { } }
        public event Action<string>? PlayFinished { add { } remove { } }
        public event Action<StoryCommand>? ScriptCommandExecuting { add { } remove { } }
        public event Action<StoryCommand>? ScriptCommandExecutionFinished { add { } remove { } }

        public System.Threading.Tasks.Task PlayAsync(string scriptName, CancellationToken cancellationToken = default)
        {
            // The failure travels in the returned task instead of being thrown by the call, so it
            // surfaces where the task is awaited. Both failure paths return before the trace is
            // written: a missing or failing script leaves no "play" entry.
            if (Missing.Contains(scriptName)) return System.Threading.Tasks.Task.FromException(new StoryScriptNotFoundException(scriptName));
            if (Failing.Contains(scriptName)) return System.Threading.Tasks.Task.FromException(new InvalidOperationException("broken " + scriptName));
            trace.Add("play " + scriptName);
            return System.Threading.Tasks.Task.CompletedTask;
        }
    }

    private sealed class Choices(List<string> trace) : IChoicesSelectionWindowPresenter
    {
        /// <summary>
        /// Read at each call, so a test can decline the first run and accept the next on the same
        /// rig.
        /// </summary>
        public bool Answer { get; set; } = true;

        public System.Threading.Tasks.Task<bool> InitAndApplyChoiceOrShowChoiceWindowAsync(IReadOnlyList<Guid> choicesIds, bool showDeclineButton, CancellationToken cancellation)
        {
            // The count is traced even when it is zero: "choose 0" for task b shows that the
            // presenter is consulted for a task without choices.
            trace.Add($"choose {choicesIds.Count} decline={showDeclineButton}");
            return System.Threading.Tasks.Task.FromResult(Answer);
        }

        public IDisposable EnableAutoChoice(ChoicesSelectionWindowPresenter.AutoChoiceMode mode) => throw new NotSupportedException();
    }

    private sealed class Rig
    {
        /// <summary>
        /// Both fakes and the handlers below hold this same list, so tests clear it between runs
        /// and never replace it.
        /// </summary>
        public readonly List<string> Trace = new();
        public readonly VistasModel Model;
        public readonly TaskExecutor Executor;
        public readonly Player Player;
        public readonly Choices Choices;

        // Day 1: "a" (pre script, two choices) and "b" share the provider "prov"; "c" follows it. Day 2: "d" after "c".
        public Rig()
        {
            // Scripts link the tasks: "prov" activates c, and "c_post" activates d. Seasons(2, 1)
            // gives season s1 the days d1-1 and d1-2, and season s2 the day d2-1.
            var (config, tasks, seasons) = Build(Seasons(2, 1),
                new TaskConfig("S001_D001_a", Text(Id("a")), activationScripts: ["first"], preExecuteScript: "a_pre", postExecuteScript: "a_post",
                    nextTaskProviderScript: "prov", choices: [new TaskChoiceConfig(Text(Id("a1")), "a1"), new TaskChoiceConfig(Text(Id("a2")), "a2")]),
                Task("b", 1, 1, activation: ["first"], provider: "prov"),
                Task("c", 1, 2, activation: ["prov"]),
                Task("d", 2, 1, activation: ["c_post"]));
            Model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
            Player = new Player(Trace);
            Choices = new Choices(Trace);
            var repository = new TasksRepository(tasks.Tasks);
            // Executor and activator share one Model, so a follow-up task activated after a
            // completion is visible to the next Run.
            Executor = new TaskExecutor(Model, seasons, repository, Player, new TasksActivator(config, Model, tasks), Choices);
            Executor.Initialize();
            // CompletingTaskId is sampled while the event is being raised: it still names the task
            // during completing and complete, but is already null ("-") when a cancel is
            // announced.
            Executor.TaskCompleting += t => Trace.Add($"completing {Name(t)} id={Name(Executor.CompletingTaskId)}");
            // Reading the model inside the handler pins the order: the task must have left the
            // active list and joined the finished one before TaskComplete is raised.
            Executor.TaskComplete += t => Trace.Add($"complete {Name(t)} id={Name(Executor.CompletingTaskId)} finished={Model.FinishedTaskIds.Contains(t)} active={Model.ActiveTaskIds.Contains(t)}");
            Executor.TaskCompleteCanceled += t => Trace.Add($"canceled {Name(t)} id={Name(Executor.CompletingTaskId)}");
            // Only a and b are made active by hand; c and d have to become active through the
            // scripts of the tasks before them.
            foreach (var key in new[] { "a", "b" }) Model.SetTaskAsActive(Id(key));
        }

        public bool Run(string key)
        {
            // Every fake returns a completed task, so the execution has to end within this call.
            // The assert turns an unexpected wait into a failure before Result could block on it.
            var run = Executor.ExecuteAsync(Id(key));
            Assert.True(run.IsCompleted);
            return run.Result;
        }

        private static string Name(Guid? id) =>
            id == null ? "-" : new[] { "a", "b", "c", "d", "x" }.FirstOrDefault(k => Id(k) == id) ?? "?";
    }

    [Fact]
    public void A_task_plays_its_scripts_and_raises_its_events_in_order_and_the_last_of_a_shared_provider_plays_it()
    {
        var rig = new Rig();

        Assert.True(rig.Run("a"));
        // "prov" is absent because b, which shares it, is unfinished; a's own post script comes
        // after the complete event.
        Assert.Equal(["completing a id=a", "play a_pre", "choose 2 decline=True", "complete a id=a finished=True active=False", "play a_post"],
            rig.Trace);
        Assert.DoesNotContain(Id("c"), rig.Model.ActiveTaskIds);

        rig.Trace.Clear();
        Assert.True(rig.Run("b"));
        Assert.Equal(["completing b id=b", "choose 0 decline=True", "complete b id=b finished=True active=False", "play b_post", "play prov"],
            rig.Trace);
        // "prov" played after b_post, which brought in c, while a and b have both left the list.
        Assert.Equal([Id("c")], rig.Model.ActiveTaskIds);
        Assert.Null(rig.Executor.CompletingTaskId);
    }

    [Theory]
    [InlineData("x", "not active")]         // never activated
    [InlineData("c", "not active")]         // known but not active
    [InlineData("a", "finished")]           // finished: no longer active
    public void A_task_that_is_not_active_is_refused_without_any_event(string key, string why)
    {
        using var log = new LogCapture();
        var rig = new Rig();
        // Finishing a takes it off the active list, so a second run is refused with the same error
        // as an unknown id.
        if (why == "finished") rig.Run("a");
        rig.Trace.Clear();

        Assert.False(rig.Run(key));
        Assert.Empty(rig.Trace);
        Assert.Contains($"Attempt to complete not active Task (id: '{Text(Id(key))}')", log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("decline", "canceled a id=-")]
    [InlineData("failing pre", "canceled a id=-")]
    [InlineData("missing pre", "complete a id=a finished=True active=False")]
    public void A_declined_choice_or_a_failing_script_cancels_the_task_and_a_missing_script_is_nothing_to_play(string how, string last)
    {
        using var log = new LogCapture();
        var rig = new Rig();
        rig.Choices.Answer = how != "decline";
        if (how == "failing pre") rig.Player.Failing.Add("a_pre");
        if (how == "missing pre") rig.Player.Missing.Add("a_pre");

        var done = rig.Run("a");

        Assert.Equal(how == "missing pre", done);
        // The trailing space in "complete " matters: it skips "completing a id=a", which comes
        // first in the trace, and finds the event that ended the run.
        Assert.Equal(last, rig.Trace.First(t => t.StartsWith("cancel") || t.StartsWith("complete ")));
        // A canceled task stays active and unfinished, which is what allows it to be tried again.
        Assert.Equal(!done, rig.Model.ActiveTaskIds.Contains(Id("a")));
        Assert.Equal(done, rig.Model.FinishedTaskIds.Contains(Id("a")));
        if (how == "missing pre") Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("a_pre"));
    }

    [Fact]
    public void A_declined_task_runs_again_from_its_pre_script_and_a_failing_post_script_still_activates_the_follow_ups()
    {
        var rig = new Rig();
        rig.Choices.Answer = false;
        Assert.False(rig.Run("a"));
        rig.Choices.Answer = true;
        rig.Player.Failing.Add("b_post");
        rig.Trace.Clear();

        Assert.True(rig.Run("a"));
        // Entry 0 is "completing a id=a", so entry 1 is the first script; the second run did not
        // resume at the declined choice.
        Assert.Equal("play a_pre", rig.Trace[1]);
        Assert.True(rig.Run("b"));
        // The b_post failure arrives after b is finished, so Run still returns true and c still
        // becomes active.
        Assert.Equal([Id("c")], rig.Model.ActiveTaskIds);
    }

    [Fact]
    public void Finishing_the_last_task_of_a_day_moves_the_day_and_of_a_season_moves_the_season_with_its_day()
    {
        var rig = new Rig();
        rig.Run("a");
        // b belongs to the same day and is still open, so finishing a alone moves nothing.
        Assert.Equal((Id("s1"), Id("d1-1")), (rig.Model.SeasonId, rig.Model.DayId));
        rig.Run("b");
        Assert.Equal((Id("s1"), Id("d1-2")), (rig.Model.SeasonId, rig.Model.DayId));
        rig.Run("c");
        // c was the last task of the last day in s1, so season and day change together and d
        // becomes active.
        Assert.Equal((Id("s2"), Id("d2-1")), (rig.Model.SeasonId, rig.Model.DayId));
        Assert.Equal([Id("d")], rig.Model.ActiveTaskIds);
    }
}
