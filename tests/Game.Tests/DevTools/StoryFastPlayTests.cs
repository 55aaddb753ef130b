/*
 * Checks that StoryFastPlay speeds through the tasks before a chosen one, runs that one normally
 * and puts back each setting it changed. A real engine and model are joined to fakes for the
 * script player, map, choices and task executor. The fake Executor pushes three commands per task
 * through the fake Player, whose events are what StoryFastPlay hooks. While each command is
 * between its two events, Player.Seen receives a snapshot from State, so tests can read the
 * settings both during and after the run.
 */
using Bubbles.DevTools.Story;
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Bubbles.Vistas.Story;
using Engine.Logging;
using Engine.Prefs;
using Engine.Story;
using Engine.Tasks;
using Bubbles.Tests.Vistas;
using static Bubbles.Tests.Vistas.VistasFixture;
using Task = System.Threading.Tasks.Task;
using AutoChoiceMode = Bubbles.Vistas.ChoicesSelectionWindowPresenter.AutoChoiceMode;

namespace Bubbles.Tests.DevTools;

public sealed class StoryFastPlayTests : IDisposable
{
    private readonly ManualFrameDriver _frames = new();
    private readonly LogCapture _log = new();
    private readonly StoryEngine _engine;
    private readonly Player _player = new();
    private readonly Map _map = new();
    private readonly Choices _choices = new();
    private readonly Executor _executor;
    private readonly VistasModel _model;

    public StoryFastPlayTests()
    {
        _engine = new StoryEngine(new StoryEngineOptions
        {
            Scheduler = _frames.Scheduler,
            PlayerFactory = (services, resources, unloader) => new VistasScriptPlayer(services, resources, unloader),
        });
        var (config, tasks, seasons) = Build(Seasons(2), VistasFixture.Task("a", 1, 1), VistasFixture.Task("b", 1, 1), VistasFixture.Task("c", 1, 2));
        _model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        // Activation order is a, b, c, and the tests expect the tasks to run in that order.
        foreach (var key in new[] { "a", "b", "c" }) _model.SetTaskAsActive(Id(key));
        _executor = new Executor(_model, _player);
    }

    public void Dispose()
    {
        // The engine goes before the frame driver whose scheduler it was given.
        _engine.Dispose();
        _frames.Dispose();
        _log.Dispose();
    }

    private VistasScriptPlayer Scripts => (VistasScriptPlayer)_engine.Player;

    /// <summary>
    /// Takes the same fakes and model the assertions read, so each change it makes shows up in
    /// State.
    /// </summary>
    private StoryFastPlay FastPlay() => new(_engine, _player, _map, _choices, _model, _executor);

    /// <summary>Each task "plays" a hide-interface command without a duration, and a wait, through the player's hooks.</summary>
    private sealed class Player : IStoryScriptPlayer
    {
        public readonly HideInterfaceCommand Hide = new();
        public readonly ShowInterfaceCommand Show = new();
        public readonly WaitCommand Wait = new();
        public readonly List<string> Seen = new();

        public bool IsPlaying => false;
        public event Action<string>? PlayStarted { add { } remove { } }
        public event Action<string>? PlayFinished { add { } remove { } }
        public event Action<StoryCommand>? ScriptCommandExecuting;
        public event Action<StoryCommand>? ScriptCommandExecutionFinished;

        public Task PlayAsync(string scriptName, CancellationToken cancellationToken = default) => Task.CompletedTask;

        /// <summary>
        /// The snapshot is taken after the executing handlers and before the finished ones, so it
        /// shows what holds while the command would run.
        /// </summary>
        public void Run(StoryCommand command, Func<string> during)
        {
            ScriptCommandExecuting?.Invoke(command);
            Seen.Add(during());
            ScriptCommandExecutionFinished?.Invoke(command);
        }

        /// <summary>
        /// True while either event still has a subscriber, which reveals a hook left behind after
        /// the run.
        /// </summary>
        public bool Hooked => ScriptCommandExecuting != null || ScriptCommandExecutionFinished != null;
    }

    private sealed class Executor(VistasModel model, Player player) : ITaskExecutor
    {
        public Guid? Throwing { get; set; }
        public List<Guid> Ran { get; } = new();
        public Func<string> During { get; set; } = () => "";
        public Guid? CompletingTaskId => null;
        public event TaskCompletionDelegate? TaskCompleting { add { } remove { } }
        public event TaskCompletionDelegate? TaskComplete { add { } remove { } }
        public event TaskCompletionDelegate? TaskCompleteCanceled { add { } remove { } }

        /// <summary>
        /// Adds three snapshots per task, in the order show, hide, wait. With three tasks, Seen[0]
        /// to Seen[2] belong to the first and Seen[^1] is the wait of the last.
        /// </summary>
        public Task<bool> ExecuteAsync(Guid taskId)
        {
            Ran.Add(taskId);
            player.Run(player.Show, During);
            // Thrown after the show command has finished but before the task leaves the active
            // list, so a failing task stays active and unfinished.
            if (taskId == Throwing) throw new InvalidOperationException("broken script");
            player.Run(player.Hide, During);
            player.Run(player.Wait, During);
            // Taking the task off the active list is what lets the next one become first; without
            // it the same task would stay at the head.
            model.ActiveTaskIds = model.ActiveTaskIds.Where(t => t != taskId).ToList();
            model.FinishTask(taskId);
            return Task.FromResult(true);
        }
    }

    private sealed class Map : IVistasMapPresenter
    {
        /// <summary>
        /// The one member that matters to these tests: it starts true, and fast-play turns it off
        /// for its duration.
        /// </summary>
        public bool PlayMapItemPreviewAnimation { get; set; } = true;
        public Task ShowMapItemView(Guid itemId) => Task.CompletedTask;
        public Task HideMapItemView(Guid itemId) => Task.CompletedTask;
        public Task ActivateMapItemViewAsync(Guid itemId, bool playAnimation) => Task.CompletedTask;
        public Task ActivateMapItemViewWithoutCameraMoveAsync(Guid itemId, bool playAnimation) => Task.CompletedTask;
        public void ResetMapItemViewToDefault(Guid itemId) { }
        public Task LookAtAsync(Guid itemId, float size, float animationDuration) => Task.CompletedTask;
    }

    private sealed class Choices : IChoicesSelectionWindowPresenter
    {
        public AutoChoiceMode? Mode { get; private set; }

        public Task<bool> InitAndApplyChoiceOrShowChoiceWindowAsync(IReadOnlyList<Guid> choicesIds, bool showDeclineButton, CancellationToken cancellation) =>
            Task.FromResult(true);

        /// <summary>
        /// Auto choice lasts until the returned object is disposed, which sets Mode back to null
        /// and makes State print auto=none.
        /// </summary>
        public IDisposable EnableAutoChoice(AutoChoiceMode mode)
        {
            Mode = mode;
            return new Bubbles.Toolkit.DisposableAction(() => Mode = null);
        }
    }

    /// <summary>
    /// Puts each switch fast-play touches into one line, so a single comparison also catches a
    /// change in a switch the test was not about. A duration with no value prints as (unset), which
    /// keeps it apart from 0.
    /// </summary>
    private string State() =>
        $"preload={Scripts.EnableResourcesPreloading} unload={Scripts.EnableUnloadUnusedAssetsBeforePlay} preview={_map.PlayMapItemPreviewAnimation} " +
        $"skip={Scripts.SkipMode} auto={_choices.Mode?.ToString() ?? "none"} hide={_player.Hide.Duration} show={_player.Show.Duration} hooked={_player.Hooked}";

    [Fact]
    public async Task TasksBeforeTheTargetAreFastPlayed_ThenEverySwitchIsBack_AndTheTargetRunsNormally()
    {
        // A value of its own lets the test tell a restored duration from one that was merely
        // cleared; Hide stays unset to cover the other case.
        _player.Show.Duration.Value = 0.8f;
        _executor.During = State;
        var outcome = await FastPlay().ExecuteAllTasksAsync(Id("c"), AutoChoiceMode.Choice2, CancellationToken.None);

        Assert.Equal(FastPlayOutcome.Reached, outcome);
        Assert.Equal([Id("a"), Id("b"), Id("c")], _executor.Ran);
        // During the show command its own duration is 0, while hide is not touched yet.
        Assert.Equal("preload=False unload=False preview=False skip=False auto=Choice2 hide=(unset) show=0 hooked=True", _player.Seen[0]);
        // Show is back at 0.8 as soon as it has finished, and now hide is 0: durations change one
        // command at a time.
        Assert.Equal("preload=False unload=False preview=False skip=False auto=Choice2 hide=0 show=0.8 hooked=True", _player.Seen[1]);
        // A wait is sped up by SkipMode, which was still off in the two snapshots before, and hide
        // has returned to unset.
        Assert.Equal("preload=False unload=False preview=False skip=True auto=Choice2 hide=(unset) show=0.8 hooked=True", _player.Seen[2]);
        // The target ran after the restore: nothing sped up, its durations its own.
        Assert.Equal("preload=True unload=True preview=True skip=False auto=none hide=(unset) show=0.8 hooked=False", _player.Seen[^1]);
        // Nothing changes once the target has finished, so the state after the call equals the one
        // during its last command.
        Assert.Equal(_player.Seen[^1], State());
    }

    [Fact]
    public async Task ATaskThatThrowsGivesEverySwitchBack_UnsetDurationsIncluded_AndReportsTheError()
    {
        // The target is c, so the failure in b comes during the fast-played part and c must not
        // run.
        _executor.Throwing = Id("b");
        _executor.During = State;

        var outcome = await FastPlay().ExecuteAllTasksAsync(Id("c"), AutoChoiceMode.Random, CancellationToken.None);

        Assert.Equal(FastPlayOutcome.Failed, outcome);
        Assert.Equal([Id("a"), Id("b")], _executor.Ran);
        Assert.Equal("preload=True unload=True preview=True skip=False auto=none hide=(unset) show=(unset) hooked=False", State());
        // Checked apart from the text: the duration was set to 0 for the command and must lose its
        // value again, not keep a zero.
        Assert.False(_player.Show.Duration.HasValue);
        // The exception does not reach the caller; it ends up as the Failed outcome and as a log
        // line that carries its message.
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains("the fast-play failed", StringComparison.Ordinal) && l.Contains("broken script", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheTargetAlreadyFirst_RunsAtOnceWithNothingFastPlayed()
    {
        _executor.During = State;
        var outcome = await FastPlay().ExecuteAllTasksAsync(Id("a"), AutoChoiceMode.Choice1, CancellationToken.None);

        Assert.Equal(FastPlayOutcome.Reached, outcome);
        Assert.Equal([Id("a")], _executor.Ran);
        // Preloading is on in all the snapshots, so the switches were not flipped even briefly.
        Assert.All(_player.Seen, s => Assert.Contains("preload=True", s));
    }

    [Fact]
    public async Task RunningOutOfActiveTasksStopsWithTheInternalError()
    {
        // No active task has this id, so the search for the target cannot succeed.
        var outcome = await FastPlay().ExecuteAllTasksAsync(Id("zzz"), AutoChoiceMode.Choice1, CancellationToken.None);

        Assert.Equal(FastPlayOutcome.NoActiveTask, outcome);
        Assert.Contains("StoryScriptsNavigationWindowPresenter: Internal error. Didn't find selected script task", _log.Lines(LogLevel.Error));
        // The switches must come back on this way out too, not just on success or an exception.
        Assert.True(Scripts.EnableResourcesPreloading);
    }

    /// <summary>
    /// A command with an animation flag, which starts on as it would for a normal run.
    /// </summary>
    private sealed class CameraMove : StoryCommand, IAnimatedStoryCommand
    {
        public bool AnimationEnabled { get; set; } = true;
        public override Task ExecuteAsync(StoryCancellation cancellation) => Task.CompletedTask;
    }

    [Fact]
    public void AnAnimatedCommandJumpsWhileFastPlayed_AndAnimatesAgainAfterwards()
    {
        var move = new CameraMove();
        var fastPlay = FastPlay();
        // The two handlers are called directly, without a player, so the flag can be read between
        // them.
        fastPlay.OnCommandExecuting(move);
        Assert.False(move.AnimationEnabled);
        fastPlay.OnCommandFinished(move);
        Assert.True(move.AnimationEnabled);
    }
}
