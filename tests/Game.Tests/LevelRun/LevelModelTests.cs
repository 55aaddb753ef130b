/*
 * Tests the state a level keeps while it runs: the shot counter and type totals in
 * BubbleLevelModel, and the input lock in BubbleLevelInteractionModel. Changes show up either as
 * events on the model or as messages through a MessageDispatcher. The Dispatcher helper records
 * the chosen message types in _messages, which starts empty for each test because xUnit builds a
 * new instance per test case.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Tests.LevelRun;

public sealed class LevelModelTests : GridTestBase
{
    private readonly List<string> _messages = new();

    /// <summary>
    /// The listeners are immediate, so a test can read _messages straight after the call that
    /// sends, without running a frame.
    /// </summary>
    private MessageDispatcher Dispatcher(ManualFrameDriver frames, params string[] types)
    {
        var dispatcher = new MessageDispatcher(frames.Clock);
        foreach (var type in types) dispatcher.AddListener(type, m => _messages.Add(m.Type), immediate: true);
        return dispatcher;
    }

    [Theory]
    [InlineData(5, -3, 0, "5>0")]
    [InlineData(0, -3, 0, "")]
    [InlineData(2, 2, 2, "")]
    [InlineData(2, 7, 7, "2>7")]
    public void ShotsLeft_NeverBelowZeroAndRaisesOnlyOnChange(int start, int set, int expected, string events)
    {
        using var frames = new ManualFrameDriver();
        var model = new BubbleLevelModel(Dispatcher(frames));
        model.ShotsLeft = start;
        var raised = new List<string>();
        // Subscribed after the start value is set, so only the second assignment is recorded. From
        // 5, setting -3 stores 0 and gives "5>0"; from 0 it also stores 0, which is no change, so
        // nothing is raised.
        model.ShotsLeftChanged += (value, previous) => raised.Add($"{previous}>{value}");

        model.ShotsLeft = set;

        Assert.Equal(expected, model.ShotsLeft);
        Assert.Equal(events, string.Join(",", raised));
    }

    [Fact]
    public void InitAndSteps_RaiseOnlyRealChanges_AndAllMatchesTakesTheMatchGroupsOfTheGrid()
    {
        using var frames = new ManualFrameDriver();
        var model = new BubbleLevelModel(Dispatcher(frames));
        var raised = 0;
        model.ShotsLeftChanged += (_, _) => raised++;

        model.Init(0, new[] { GridItemType.Blue, GridItemType.RedGreen, GridItemType.Rock, GridItemType.Blue });
        // The counter is already at 0, so this step down changes nothing and raises nothing.
        model.DecrementShotsLeft();
        Assert.Equal(0, raised);

        model.IncrementShotsLeft();
        Assert.Equal((1, 1), (raised, model.ShotsLeft));
        // Only kinds of a colour group that occur count; Rock is in none.
        Assert.Equal(new[] { GridItemType.Blue, GridItemType.RedGreen }.OrderBy(t => t),
            model.AllMatches.OrderBy(t => t));
        // Init feeds AllMatches only; the totals fill through UpdateTypeTotals.
        Assert.Empty(model.TypeTotals);
    }

    [Fact]
    public void TypeTotals_KeepAnEntryAtZero_DropTheKindFromAllMatches_AndIgnoreTheCeiling()
    {
        using var frames = new ManualFrameDriver();
        var model = new BubbleLevelModel(Dispatcher(frames, LevelMessages.BubbleTypesAmountChanged));

        model.UpdateTypeTotals(GridItemType.Ceiling, 1);
        Assert.Empty(_messages);
        Assert.Empty(model.TypeTotals);

        model.UpdateTypeTotals(GridItemType.Blue, 1);
        Assert.Contains(GridItemType.Blue, model.AllMatches);
        model.UpdateTypeTotals(GridItemType.Blue, -1);

        Assert.Equal(0, model.TypeTotals[GridItemType.Blue]);
        Assert.DoesNotContain(GridItemType.Blue, model.AllMatches);
        // One message for the addition and one for the removal, even though the entry stays.
        Assert.Equal(2, _messages.Count);
    }

    [Fact]
    public void InteractionLock_SendsLockedAtTheFirstLockAndUnlockedAtTheLastRelease()
    {
        using var frames = new ManualFrameDriver();
        var interaction = new BubbleLevelInteractionModel(Dispatcher(frames, LevelMessages.InteractionLocked, LevelMessages.InteractionUnlocked));

        var first = interaction.LockInteraction();
        var second = interaction.LockInteraction();
        first.Dispose();
        // Disposing the same handle twice must release only its own lock, otherwise input would
        // open while the second handle is still held.
        first.Dispose();
        Assert.True(interaction.IsInteractionLocked);
        Assert.Equal(new[] { LevelMessages.InteractionLocked }, _messages);

        second.Dispose();
        Assert.False(interaction.IsInteractionLocked);
        Assert.Equal(new[] { LevelMessages.InteractionLocked, LevelMessages.InteractionUnlocked }, _messages);
    }
}
