using Bubbles.Actions.Analysis;
using Bubbles.Level;
using Bubbles.Tests.Actions;
using Bubbles.Tests.Actions.StandIns;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Tests.LevelRun;

public sealed class TurnLoopTests : AnalysisTestBase
{
    /// <summary>
    /// Breaks the playback in one of two ways: by throwing before there is a task to await, or by
    /// returning a task that has already failed. The turn loop has to survive both.
    /// </summary>
    private sealed class FailingExecutor(bool synchronously) : IBubbleActionsExecutor
    {
        public event Action<BubbleActionsExecutionContext>? ExecutionStarting { add { } remove { } }
        public event Action<BubblesActionVo>? ActionExecutionStarting { add { } remove { } }

        public Task ExecuteAsync(IReadOnlyList<BubblesActionVo> bubblesModelsActions, CancellationToken cancellationToken)
        {
            if (synchronously) throw new InvalidOperationException("playback broke");
            return Task.FromException(new InvalidOperationException("playback broke"));
        }
    }

    /// <summary>
    /// The shot bubble is already part of the picture, so the tests start where snapping has
    /// finished. Cell (1, 1) is the second red of the lower row.
    /// </summary>
    private static readonly GridPicture Grid = GridPicture.Parse(@"
        B  B  R
         R  R");

    /// <summary>
    /// The listener is immediate, so a payload is recorded while the message is being sent and a
    /// test can check it without stepping a frame.
    /// </summary>
    private (SnappedBubblesController Controller, List<ReactionsFinishedMessagePayload> Finished, MessageDispatcher Dispatcher) Create(
        ManualFrameDriver frames, IBubbleActionsExecutor executor)
    {
        var dispatcher = new MessageDispatcher(frames.Clock);
        var finished = new List<ReactionsFinishedMessagePayload>();
        dispatcher.AddListener(LevelMessages.ReactionsFinished, m => finished.Add((ReactionsFinishedMessagePayload)m.Data!), immediate: true);
        var controller = new SnappedBubblesController(Analyzer(Grid, CoreMatchers()), executor, dispatcher);
        controller.Initialize();
        return (controller, finished, dispatcher);
    }

    /// <summary>
    /// Notes the moment it is called and completes at once, so the list shows only the order of the
    /// calls.
    /// </summary>
    private sealed class RecordingEvaluation(List<string> order) : ITurnEvaluation
    {
        public Task EvaluateTurnAsync()
        {
            order.Add("evaluate");
            return Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTurnIsEvaluatedAfterEveryReactionsFinishedListener_HoweverLateItJoined_AlsoAfterAFailedPlayback(bool playbackFails)
    {
        using var frames = new ManualFrameDriver();
        var dispatcher = new MessageDispatcher(frames.Clock);
        var order = new List<string>();
        var controller = new SnappedBubblesController(Analyzer(Grid, CoreMatchers()),
            playbackFails ? new FailingExecutor(synchronously: false) : StandIns(frames), dispatcher, new RecordingEvaluation(order));
        controller.Initialize();
        // Joins after the turn loop and the level have set themselves up.
        dispatcher.AddListener(LevelMessages.ReactionsFinished, _ => order.Add("late listener"), immediate: true);

        dispatcher.SendMessageData(LevelMessages.SnappedBubble, Shot(1, 1));
        // Waiting for two entries of either kind lets a wrong order end the wait as well, and the
        // comparison below then shows it.
        frames.RunUntil(() => order.Count >= 2, maxFrames: 60);

        Assert.Equal(["late listener", "evaluate"], order);
        controller.Dispose();
    }

    private static SnappedBubbleMessagePayload Shot(int x, int y) => new(Grid.IdAt(x, y), new Vector2Int(x, y), Grid.ItemAt(x, y).GridItemType);

    /// <summary>
    /// The executor that runs the actions is the real one; only the four kinds of action are
    /// replaced. The journal is not returned because these tests judge a turn by its messages and
    /// log.
    /// </summary>
    private static BubbleActionsExecutor StandIns(ManualFrameDriver frames)
    {
        var journal = new PlaybackJournal(() => frames.FrameCount, id => id.ToString());
        return new BubbleActionsExecutor(new IBubbleActionExecutor[]
        {
            new StandInTriggerExecutor(journal), new StandInPopExecutor(journal),
            new StandInSequentialPopExecutor(journal, Grid.Model), new StandInFallExecutor(journal),
        });
    }

    [Fact]
    public void ALandedShot_IsAnalysedAndPlayed_ThenReactionsFinishedCarriesItsTypeAndCell()
    {
        using var frames = new ManualFrameDriver();
        var (_, finished, dispatcher) = Create(frames, StandIns(frames));

        dispatcher.SendMessageData(LevelMessages.SnappedBubble, Shot(1, 1));
        // Nothing may be reported in the same call that sends the shot: the playback needs frames
        // to run first.
        Assert.Empty(finished);
        frames.RunUntil(() => finished.Count > 0, maxFrames: 60);

        Assert.Equal(new ReactionsFinishedMessagePayload(Grid.ItemAt(1, 1).GridItemType, new Vector2Int(1, 1)), finished.Single());
        Assert.Contains("Snapped bubble. Type: Red | GridCoordinates: (1, 1)", LogSink.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedPlayback_IsLogged_AndTheTurnStillEnds(bool synchronously)
    {
        using var frames = new ManualFrameDriver();
        var (_, finished, dispatcher) = Create(frames, new FailingExecutor(synchronously));

        dispatcher.SendMessageData(LevelMessages.SnappedBubble, Shot(0, 0));

        // No frame has been stepped, so a failed playback must end the turn within the send
        // itself, and only once.
        Assert.Single(finished);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the turn failed") && e.Message.Contains("playback broke"));
    }

    [Fact]
    public void DisposingDuringThePlayback_SendsNoReactionsFinished()
    {
        using var frames = new ManualFrameDriver();
        var (controller, finished, dispatcher) = Create(frames, StandIns(frames));

        dispatcher.SendMessageData(LevelMessages.SnappedBubble, Shot(1, 1));
        // The shot was sent but no frame has run, so this lands in the middle of the playback. The
        // 60 frames that follow match the limit in which an undisturbed turn has to finish.
        controller.Dispose();
        frames.Step(60);

        Assert.Empty(finished);
        // Being cancelled by disposal must not be logged as a failed turn.
        Assert.DoesNotContain(LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
