/*
 * Tests how level goals turn the model's per-type item counts into a number of items left and a
 * reached flag. Each test fills a BubbleLevelModel through UpdateTypeTotals first and only then
 * calls LevelGoalsAnalyzer.Init with the goal records. Later changes go through the same model,
 * and the same analyzer is asked again. No grid or view takes part, so the counts are the only
 * input.
 */
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Messaging;
using Engine.Tasks;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelRun;

public sealed class LevelGoalsTests : GridTestBase
{
    /// <summary>
    /// Each entry adds one, so a type is listed twice to get a count of two.
    /// </summary>
    private static BubbleLevelModel Model(ManualFrameDriver frames, params GridItemType[] onGrid)
    {
        var model = new BubbleLevelModel(new MessageDispatcher(frames.Clock));
        foreach (var type in onGrid) model.UpdateTypeTotals(type, 1);
        return model;
    }

    /// <summary>
    /// Both analyzers are handed over whatever the records are, so the records alone decide which
    /// goals take part.
    /// </summary>
    private static LevelGoalsAnalyzer Goals(BubbleLevelModel model, params ILevelGoalVO[] records)
    {
        var goals = new LevelGoalsAnalyzer(new ILevelGoalAnalyzer[]
        {
            new ClearAllBubblesLevelGoalAnalyzer(model, new NonCountableBubblesConfig()),
            new CollectBubblesGoalAnalyzer(model, new CollectBubblesConfig()),
        });
        goals.Init(records);
        return goals;
    }

    /// <summary>
    /// The middle row gives 0 from six items, so a grid can be non-empty and still have nothing
    /// left to clear.
    /// </summary>
    public static TheoryData<GridItemType[], int> ClearAllCounts() => new()
    {
        { new[] { Blue, Blue, Blue, Poisoned }, 3 },
        { new[] { BlueBoxClosed, RedBoxOpened, IceFull, IceHalf, Cloud, ChainLeft }, 0 },
        { new[] { Rock, BlueCreature, RedFruit, GreenButterfly, RocketLeft }, 5 },
    };

    [Theory]
    [MemberData(nameof(ClearAllCounts))]
    public void ClearAll_CountsEveryCountableItemOnTheGrid(GridItemType[] onGrid, int left)
    {
        using var frames = new ManualFrameDriver();
        var goals = Goals(Model(frames, onGrid), new ClearAllBubblesLevelGoalVO());

        Assert.Equal(left, goals.CalculateGoalItemsLeft());
        Assert.Equal(left == 0, goals.IsGoalsReached());
    }

    [Fact]
    public void Collect_TotalIsTheMostSeen_AndTheGoalIsReachedWhenAllAreGone()
    {
        using var frames = new ManualFrameDriver();
        // The record names only BlueCreature, yet the total is 5: two blue creatures and one each
        // of red, green and yellow. The plain Blue is left out.
        var model = Model(frames, BlueCreature, BlueCreature, RedCreature, GreenCreature, YellowCreature, Blue);
        var analyzer = new CollectBubblesGoalAnalyzer(model, new CollectBubblesConfig());
        var goals = new LevelGoalsAnalyzer(new ILevelGoalAnalyzer[] { analyzer });
        goals.Init(new ILevelGoalVO[] { new CollectBubblesLevelGoalVO(new List<GridItemType> { BlueCreature }) });

        Assert.Equal((5, 0, 5), (analyzer.LevelGoalState.Total, analyzer.LevelGoalState.Collected, goals.CalculateGoalItemsLeft()));
        model.UpdateTypeTotals(BlueCreature, -1);
        model.UpdateTypeTotals(RedCreature, -1);
        // Three creatures remain, so collected is 5 - 3 = 2 while the total stays at its highest
        // value.
        Assert.Equal((5, 2), (analyzer.LevelGoalState.Total, analyzer.LevelGoalState.Collected));
        Assert.False(goals.IsGoalsReached());

        foreach (var type in new[] { BlueCreature, GreenCreature, YellowCreature }) model.UpdateTypeTotals(type, -1);
        Assert.True(goals.IsGoalsReached());
        Assert.Equal(0, goals.CalculateGoalItemsLeft());
    }

    [Fact]
    public void Aggregate_NoGoalOrNoCollectible_IsNeverWon_AndTwoKindsMustBothBeReached()
    {
        using var frames = new ManualFrameDriver();
        Assert.False(Goals(Model(frames)).IsGoalsReached());
        // Without records nothing is left to do, so zero items left does not by itself mean a win.
        Assert.Equal(0, Goals(Model(frames, Blue)).CalculateGoalItemsLeft());
        Assert.False(Goals(Model(frames), new CollectBubblesLevelGoalVO(null)).IsGoalsReached());

        var model = Model(frames, Blue, RedFruit);
        var both = Goals(model, new ClearAllBubblesLevelGoalVO(), new CollectBubblesLevelGoalVO(new List<GridItemType> { RedFruit }));
        // The fruit counts under both goals: clear-all sees Blue and RedFruit (2), collect sees
        // RedFruit (1).
        Assert.Equal(3, both.CalculateGoalItemsLeft());
        model.UpdateTypeTotals(RedFruit, -1);
        Assert.False(both.IsGoalsReached());
        model.UpdateTypeTotals(Blue, -1);
        Assert.True(both.IsGoalsReached());
    }
}
