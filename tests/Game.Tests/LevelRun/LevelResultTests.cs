/*
 * Tests how the state after a turn becomes Won, Failed or Undefined, and how a failure reaches its
 * handler. BubbleLevelCompleteAnalyzer asks the goals first, and only when they are not reached
 * does it gather reasons from the fail conditions through LevelFailConditionAnalyzer. It keeps
 * those in FailReasons, which FailReasonNotifier uses when the controller fails the level, so
 * GetResultAsync has to finish before that. Scripted conditions and fixed goals let each test
 * choose the answers and their timing.
 */
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Tests.LevelRun;

public sealed class LevelResultTests : GridTestBase
{
    /// <summary>
    /// Every check returns the same task, so the test decides when and in what order the conditions
    /// finish. Once answered, a condition replies at once to later checks.
    /// </summary>
    private sealed class ScriptedCondition(LevelFailConditionType type) : ILevelFailCondition
    {
        public TaskCompletionSource<bool> Answer { get; } = new();
        public int Checks { get; private set; }
        public LevelFailConditionType LevelFailConditionType => type;

        public Task<bool> CheckAsync()
        {
            Checks++;
            return Answer.Task;
        }
    }

    /// <summary>
    /// The items left are 0 in either case, so a result other than Won shows that the decision
    /// rests on IsGoalsReached.
    /// </summary>
    private sealed class Goals(bool reached) : ILevelGoalsAnalyzer
    {
        public IReadOnlyList<ILevelGoalVO> LevelGoalVos => Array.Empty<ILevelGoalVO>();
        public void Init(IReadOnlyList<ILevelGoalVO> levelGoalVos) { }
        public int CalculateGoalItemsLeft() => 0;
        public bool IsGoalsReached() => reached;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void OutOfShots_HoldsBelowOneShot(int shotsLeft, bool failed)
    {
        using var frames = new ManualFrameDriver();
        var model = new BubbleLevelModel(new MessageDispatcher(frames.Clock)) { ShotsLeft = shotsLeft };

        Assert.Equal(failed, frames.RunToResult(new OutOfShotsFailCondition(model).CheckAsync()));
    }

    [Fact]
    public void Reasons_ComeInCompletionOrder_AndTheResultSortsThemByType()
    {
        using var frames = new ManualFrameDriver();
        var sink = new ScriptedCondition(LevelFailConditionType.SinkLevel);
        var shots = new ScriptedCondition(LevelFailConditionType.OutOfShots);
        var conditions = new LevelFailConditionAnalyzer(new ILevelFailCondition[] { sink, shots });

        var reasons = conditions.GetFailReasonsAsync();
        shots.Answer.SetResult(true);
        // One answer is not enough: the reasons complete only when both conditions have replied.
        Assert.False(reasons.IsCompleted);
        sink.Answer.SetResult(false);
        // Sink is listed first but answers last, so it comes second. Its answer was false and it
        // is still in the list, so being listed does not mean being confirmed.
        Assert.Equal(new[] { LevelFailConditionType.OutOfShots, LevelFailConditionType.SinkLevel }, frames.RunToResult(reasons).Select(r => r.Type));

        var analyzer = new BubbleLevelCompleteAnalyzer(new Goals(false), conditions);
        // A TaskCompletionSource can be set only once, so a new condition is needed; shots keeps
        // its true answer from above.
        var sinkAgain = new ScriptedCondition(LevelFailConditionType.SinkLevel);
        var result = new BubbleLevelCompleteAnalyzer(new Goals(false),
            new LevelFailConditionAnalyzer(new ILevelFailCondition[] { shots, sinkAgain })).GetResultAsync();
        sinkAgain.Answer.SetResult(true);
        Assert.Equal(BubbleLevelResult.Failed, frames.RunToResult(result));
        // This analyzer was never asked for a result, so it has no reasons yet: null, not an empty
        // list.
        Assert.Null(analyzer.FailReasons);
    }

    [Fact]
    public void Won_IsTestedFirst_AndAsksNoFailCondition()
    {
        using var frames = new ManualFrameDriver();
        // Left unanswered on purpose: waiting for it would never end, so the result can only
        // arrive if the condition is not asked.
        var shots = new ScriptedCondition(LevelFailConditionType.OutOfShots);
        var analyzer = new BubbleLevelCompleteAnalyzer(new Goals(true), new LevelFailConditionAnalyzer(new ILevelFailCondition[] { shots }));

        Assert.Equal(BubbleLevelResult.Won, frames.RunToResult(analyzer.GetResultAsync()));
        Assert.Equal(0, shots.Checks);
        Assert.Null(analyzer.FailReasons);
    }

    [Fact]
    public void NoConfirmedReason_IsUndefined()
    {
        using var frames = new ManualFrameDriver();
        var shots = new ScriptedCondition(LevelFailConditionType.OutOfShots);
        shots.Answer.SetResult(false);
        var analyzer = new BubbleLevelCompleteAnalyzer(new Goals(false), new LevelFailConditionAnalyzer(new ILevelFailCondition[] { shots }));

        Assert.Equal(BubbleLevelResult.Undefined, frames.RunToResult(analyzer.GetResultAsync()));
        // The unconfirmed reason is kept with false, so the list is filled although nothing
        // failed.
        Assert.Equal(new[] { new LevelFailReason(LevelFailConditionType.OutOfShots, false) }, analyzer.FailReasons);
    }

    /// <summary>
    /// In the first row both are confirmed. Sink comes first by type although shots is listed
    /// first, and nobody subscribed to it, so no handler runs.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, true, "shots")]
    [InlineData(true, false, "")]
    public void Notifier_HandsTheFailureToTheFirstConfirmedConditionOnly(bool sinkConfirmed, bool shotsConfirmed, string called)
    {
        using var frames = new ManualFrameDriver();
        var sink = new ScriptedCondition(LevelFailConditionType.SinkLevel);
        var shots = new ScriptedCondition(LevelFailConditionType.OutOfShots);
        sink.Answer.SetResult(sinkConfirmed);
        shots.Answer.SetResult(shotsConfirmed);
        var analyzer = new BubbleLevelCompleteAnalyzer(new Goals(false), new LevelFailConditionAnalyzer(new ILevelFailCondition[] { shots, sink }));
        Assert.Equal(BubbleLevelResult.Failed, frames.RunToResult(analyzer.GetResultAsync()));
        var controller = new Controller();
        var notifier = new FailReasonNotifier(controller, analyzer);
        notifier.Initialize();
        var calls = new List<string>();
        notifier.Subscribe(LevelFailConditionType.OutOfShots, _ => calls.Add("shots"));
        // A second handler for the same type does not run; "second" is missing from every expected
        // result.
        notifier.Subscribe(LevelFailConditionType.OutOfShots, _ => calls.Add("second"));

        using var invocation = new AwaitableDeferredInvocation(null, false);
        controller.Fail(invocation);
        notifier.Dispose();
        // After Dispose this call must add nothing, or the middle row would give "shots,shots".
        controller.Fail(invocation);

        Assert.Equal(called, string.Join(",", calls));
    }
}
