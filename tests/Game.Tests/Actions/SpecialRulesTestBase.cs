using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Rendering;

namespace Bubbles.Tests.Actions;

/// <summary>A column booster beam the test aims: the cells it covers for the heading the test sets now.</summary>
public sealed class AimedBeam : IColumnBoosterHelper
{
    public List<Vector2Int> Cells { get; } = new();
    public int Reads { get; private set; }

    /// <summary>Straight up from the cell, as the shooter's beam covers a column for a vertical heading.</summary>
    public AimedBeam AimUpFrom(int x, int y)
    {
        Cells.Clear();
        for (var row = y; row >= 0; row--) Cells.Add(new Vector2Int(x, row));
        return this;
    }

    public AimedBeam Aim(params Vector2Int[] cells)
    {
        Cells.Clear();
        Cells.AddRange(cells);
        return this;
    }

    public IReadOnlyCollection<Vector2Int> GetGridPositions(Func<Vector2Int, bool> isGridChecker)
    {
        Reads++;
        return Cells.Where(isGridChecker).Distinct().ToList();
    }
}

/// <summary>The spreading configuration's answer for changing clones.</summary>
public sealed class CloneLosesPoison : IChangeTypeOriginDestroyConfig
{
    public bool IsNeedToDestroyFromOriginChangeType(GridItemType gridItemType) => gridItemType == GridItemType.Clone;
}

/// <summary>Scenario tests over the whole rule set of this family together with the colour and falling rules.</summary>
public abstract class SpecialRulesTestBase : AnalysisTestBase
{
    /// <summary>Every item type has settings, as in the shipped ones; colours pop from a group of three.</summary>
    protected SpecialRulesTestBase() =>
        UseSettings(TestSettings.Create(bubbles: Enum.GetValues<GridItemType>().Where(t => t != GridItemType.Empty)
            .Select(t => (IBubbleSettings)new BubbleSettings(t, Color.White, 3))));

    protected AimedBeam Beam { get; } = new();
    protected ExplodeTransparentGridItemTypeConfig Explode { get; } = new();

    /// <summary>Every rule of the family plus the core ones, all bound, as a level holding every special item would.</summary>
    protected IBubbleMatcher[] Rules(IGridItemsFinder<Vector2Int>? placesToSnap = null, params Type[] without)
    {
        var sameColor = SameColor();
        var places = placesToSnap ?? new CellsCanBeSnappedFinder(Settings);
        var boosters = new IBoosterMatcher[]
        {
            new MulticolorBoosterMatcher(new GridItemColorDeterminer(), new ExtendedSameColorConfig()),
            new LineBlastBoosterMatcher(),
            new ColumnBoosterMatcher(Beam, Settings),
        };
        var rules = new IBubbleMatcher[]
        {
            new BoostersMatcher(boosters),
            new ActivateProjectileBubblesMatcher(),
            new DestroyHaveNoNeighborsTriggeredGridItemsMatcher(),
            new DestroyNeighborsOfTriggeredGridItemsMatcher(new()),
            new CircleBlastMatcher(new(), Destroyable, Explode),
            new RowBlasterMatcher(Destroyable, Explode),
            new DirectionalBlastMatcher(Destroyable, new(), Explode, new()),
            sameColor,
            new DestroyJustChangedGridItemTypeMatchesGridItemsMatcher(sameColor, new()),
            new DestroyJustLostSameCoordinateGridItemsMatcher(Destroyable, new()),
            new DestroyJustLostNeighborsGridItemsMatcher(Destroyable, new()),
            Falling(),
            new DestroyFallingGridItemsMatcher(new()),
            new RelocateNonFallingGroupMatcher(new(), new(), places, Destroyable),
            new RelocateNonFallingGridItemsMatcher(new(), places, Destroyable),
            new DestroyLeftOnlyGridItemsMatcher(Destroyable, new()),
            new ProjectileMovementBubblesMatcher(new()),
            new DestroyOnChangeGridItemTypeMatcher(new CloneLosesPoison()),
        };
        return rules.Where(r => !without.Contains(r.GetType())).ToArray();
    }

    protected IReadOnlyList<BubblesActionVo> Analyze(GridPicture grid, int x, int y, params IBubbleMatcher[] extra) =>
        Shoot(Analyzer(grid, Rules().Concat(extra).ToArray()), grid, x, y);

    /// <summary>The records of the result other than the Trigger record.</summary>
    protected static string[] Consequences(IEnumerable<BubblesActionVo> result, GridPicture grid) =>
        Describe(result.Where(a => a.ActionType != BubbleActionType.Trigger), grid);

    /// <summary>A stand-in for a rule of another family: adds its records once per step, at the step's order.</summary>
    protected static ScriptedMatcher OncePerStep(int order, Func<BubblesActionsAnalyzeContext, IEnumerable<BubblesActionVo>> records)
    {
        var done = new HashSet<BubblesActionsAnalyzeContext>();
        return new ScriptedMatcher(order, c =>
        {
            if (done.Add(c)) c.AddActions(records(c).ToList());
        });
    }
}
