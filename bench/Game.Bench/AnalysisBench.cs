/*
 * Measures the time and memory one shot's analysis takes on three fixed 40-row grids, each under
 * two rule sets. Setup builds each grid as a list of layers, adds the shot, and wraps the same
 * list for a hand-wired analyzer (Analyzer) and a container-built one (AllRulesAnalyzer). The
 * benchmark methods then only call Analyze with the shot's id, so Setup must have run first. They
 * reuse one analyzer and grid for all runs, so the figures are comparable only while an analysis
 * leaves its source list unchanged. PrintAllocations drives the same methods without the harness.
 */
using BenchmarkDotNet.Attributes;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Maths;
using Engine.Rendering;

namespace Bubbles.Bench;

/// <summary>
/// The analysis of one shot, model building from the live grid included, on a full grid (40 rows of 10): a typical
/// shot into mixed plain colours, the worst chain (a shot that pops the whole top of the grid and drops the rest), and
/// a shot that sets off a chain of blasts in a grid sprinkled with blasts, rockets, creatures, boxes and hats. Each
/// runs with a hand-made rule set (the core, blast, booster, projectile, destroy and relocation rules) and with every
/// rule the level scene binds for a level that holds every kind of item.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalysisBench
{
    /// <summary>
    /// Even rows hold 10 cells and odd rows 9, so 40 rows make 20 * 10 + 20 * 9 = 380 items.
    /// </summary>
    private const int Rows = 40;

    private BubbleActionsAnalyzer _plain = null!;
    private BubbleActionsAnalyzer _worst = null!;
    private BubbleActionsAnalyzer _special = null!;
    private BubbleActionsAnalyzer _plainAllRules = null!;
    private BubbleActionsAnalyzer _worstAllRules = null!;
    private BubbleActionsAnalyzer _specialAllRules = null!;
    /// <summary>
    /// Each shot id is meaningful only to the analyzers built over the grid that holds it.
    /// </summary>
    private GridItemId[] _plainShot = null!;
    private GridItemId[] _worstShot = null!;
    private GridItemId[] _specialShot = null!;

    [GlobalSetup]
    public void Setup()
    {
        var bubbles = Enum.GetValues<GridItemType>().Where(t => t != GridItemType.Empty).Select(t => (IBubbleSettings)new BubbleSettings(t, Color.White, 3));
        var settings = new BubbleGameSettings(10, 1f, 10, 1f, 0.8f, 0.1f, bubbles);
        // Static and shared by the whole process, so it is set before any grid is analysed.
        BubbleServices.Settings = settings;

        // Mixed colours from a fixed sequence; the shot lands under the grid next to an item of its colour.
        var random = new Random(7);
        // Grid calls this once per cell in row order, so the fixed seed gives the same colours,
        // values 0 to 3, on each run. A change in cell order would change the grid and make
        // earlier figures incomparable.
        var plain = Grid((x, y) => (GridItemType)random.Next(4));
        var plainShot = new GridItemId(100_000);
        // Row 40 is the first free row. The shot copies the type of the item at (4, 39), which
        // exists because row 39 runs from x = 0 to 8; Last would throw if the cell were missing.
        plain.Add(new GridLayer(new Vector2Int(4, Rows), plainShot, plain.Last(l => l.Coordinate == new Vector2Int(4, Rows - 1)).Type));
        _plain = Analyzer(settings, plain);
        _plainAllRules = AllRulesAnalyzer(settings, plain);
        _plainShot = new[] { plainShot };

        // Rows 0 and 1 blue, the rest never blue: a blue shot under row 1 pops the top and everything else falls.
        var worst = Grid((x, y) => y < 2 ? GridItemType.Blue : (GridItemType)(1 + (x + y) % 3));
        var worstShot = new GridItemId(100_001);
        // The cell's old item goes first, or the cell would hold two layers. That leaves 19 blue
        // items in rows 0 and 1, the blue shot, and 360 items of types 1 to 3.
        worst.RemoveAll(l => l.Coordinate == new Vector2Int(0, 2));
        worst.Add(new GridLayer(new Vector2Int(0, 2), worstShot, GridItemType.Blue));
        _worst = Analyzer(settings, worst);
        _worstAllRules = AllRulesAnalyzer(settings, worst);
        _worstShot = new[] { worstShot };

        // Plain colours with a special item in every few cells. The shot lands under a circle blast whose disc holds a
        // row blast; the row holds rockets whose rays cross the grid and set off the blasts they meet.
        var specials = new[]
        {
            GridItemType.CircleBlast, GridItemType.RowBlast, GridItemType.RocketTopLeft, GridItemType.BlueCreature,
            GridItemType.RedBoxClosed, GridItemType.RocketRight, GridItemType.GreenFruit,
        };
        // Drawn from only for cells without a special item, so a change to the pattern also shifts
        // the colours of later cells.
        var mixed = new Random(11);
        // The test holds where x and y differ by a multiple of 5, about one cell in five: (5, 0)
        // gives 35 % 5 = 0 and takes specials[5], a RocketRight, while (1, 0) gives 7 % 5 = 2 and
        // gets a plain colour.
        var special = Grid((x, y) => (x * 7 + y * 3) % 5 == 0 ? specials[(x + y) % specials.Length] : (GridItemType)mixed.Next(4));
        var specialShot = new GridItemId(100_003);
        special.Add(new GridLayer(new Vector2Int(4, Rows), specialShot, GridItemType.Yellow));
        var lastRow = new Dictionary<int, GridItemType>
        {
            [1] = GridItemType.RocketTopLeft, [3] = GridItemType.RowBlast, [4] = GridItemType.CircleBlast,
            [6] = GridItemType.RocketTopRight, [8] = GridItemType.RocketTopLeft,
        };
        // Row 39 has cells 0 to 8, so all five keys name real cells. Their old items are removed
        // before the new ones are added, to keep one layer per cell.
        special.RemoveAll(l => l.Coordinate.Y == Rows - 1 && lastRow.ContainsKey(l.Coordinate.X));
        // Ids 100011 to 100018 stay clear of the grid's 0 to 379 and the shot's 100003.
        foreach (var (x, type) in lastRow) special.Add(new GridLayer(new Vector2Int(x, Rows - 1), new GridItemId(100_010UL + (ulong)x), type));
        _special = Analyzer(settings, special);
        _specialAllRules = AllRulesAnalyzer(settings, special);
        _specialShot = new[] { specialShot };

        // Runs each analysis once and prints its actions, so a change to a rule or grid that
        // alters the work shows up beside the timings.
        Console.WriteLine($"// plain shot: {Describe(_plain.Analyze(_plainShot))}");
        Console.WriteLine($"// worst case: {Describe(_worst.Analyze(_worstShot))}");
        Console.WriteLine($"// special items: {Describe(_special.Analyze(_specialShot))}");
        // The count comes from the last AllRulesAnalyzer call; the three calls use the same
        // bindings, so it stands for all of them.
        Console.WriteLine($"// all rules: {_allRulesCount} rules, plain shot: {Describe(_plainAllRules.Analyze(_plainShot))}");
        Console.WriteLine($"// all rules, worst case: {Describe(_worstAllRules.Analyze(_worstShot))}");
        Console.WriteLine($"// all rules, special items: {Describe(_specialAllRules.Analyze(_specialShot))}");
    }

    /// <summary>
    /// Returns the count so that the harness consumes the result and the work can't be optimised
    /// away, as the other benchmarks do.
    /// </summary>
    [Benchmark]
    public int PlainShot() => _plain.Analyze(_plainShot).Count;

    [Benchmark]
    public int WorstCaseChain() => _worst.Analyze(_worstShot).Count;

    [Benchmark]
    public int SpecialItemsChain() => _special.Analyze(_specialShot).Count;

    /// <summary>
    /// Same grid and shot as PlainShot, so the gap between the two is the cost of the change of
    /// rule set.
    /// </summary>
    [Benchmark]
    public int PlainShotAllRules() => _plainAllRules.Analyze(_plainShot).Count;

    [Benchmark]
    public int WorstCaseChainAllRules() => _worstAllRules.Analyze(_worstShot).Count;

    [Benchmark]
    public int SpecialItemsChainAllRules() => _specialAllRules.Analyze(_specialShot).Count;

    /// <summary>Bytes each shot's analysis allocates once warm, on this thread.</summary>
    public static void PrintAllocations()
    {
        // Setup is called by hand because the harness that honours its attribute is not running
        // here.
        var bench = new AnalysisBench();
        bench.Setup();
        var shots = new (string Name, Func<int> Run)[]
        {
            ("plain shot", bench.PlainShot), ("worst case", bench.WorstCaseChain), ("special items", bench.SpecialItemsChain),
            ("plain shot, all rules", bench.PlainShotAllRules), ("worst case, all rules", bench.WorstCaseChainAllRules),
            ("special items, all rules", bench.SpecialItemsChainAllRules),
        };
        foreach (var (name, run) in shots)
        {
            // Warm-up, so that allocations made only on first use stay out of the count.
            for (var i = 0; i < 20; i++) run();
            const int runs = 50;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < runs; i++) run();
            // Whole-number mean over the 50 runs: 5,120,000 bytes give 102,400, printed as 100.0
            // KB.
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
            Console.WriteLine($"{name}: {bytes / 1024.0:F1} KB allocated per analysis");
        }
    }

    private static List<GridLayer> Grid(Func<int, int, GridItemType> type)
    {
        var layers = new List<GridLayer>();
        ulong id = 0;
        // y & 1 is 1 on odd rows, which end at x = 8. Ids count up in the same order, so (0, 1)
        // gets id 10.
        for (var y = 0; y < Rows; y++)
            for (var x = 0; x < 10 - (y & 1); x++)
                layers.Add(new GridLayer(new Vector2Int(x, y), new GridItemId(id++), type(x, y)));
        return layers;
    }

    /// <summary>
    /// Wires the rules by hand. The matchers share one destroyable and one explode config, and
    /// sameColor serves both as a rule of its own and inside
    /// DestroyJustChangedGridItemTypeMatchesGridItemsMatcher.
    /// </summary>
    private static BubbleActionsAnalyzer Analyzer(IBubbleGameSettings settings, List<GridLayer> layers)
    {
        var destroyable = new DestroyableBubblesConfig();
        var explode = new ExplodeTransparentGridItemTypeConfig();
        var sameColor = new SameColorBubblesMatcher(settings, new GridItemColorDeterminer());
        var places = new CellsCanBeSnappedFinder(settings);
        var boosters = new IBoosterMatcher[]
        {
            new MulticolorBoosterMatcher(new GridItemColorDeterminer(), new ExtendedSameColorConfig()),
            new LineBlastBoosterMatcher(),
            new ColumnBoosterMatcher(new NoBeam(), settings),
        };
        var matchers = new IBubbleMatcher[]
        {
            new BoostersMatcher(boosters),
            new ActivateProjectileBubblesMatcher(),
            new DestroyHaveNoNeighborsTriggeredGridItemsMatcher(),
            new DestroyNeighborsOfTriggeredGridItemsMatcher(new DestroyNeighborsOfTriggeredGridItemsConfig()),
            new CircleBlastMatcher(new CircleBlastBubblesConfig(), destroyable, explode),
            new RowBlasterMatcher(destroyable, explode),
            new DirectionalBlastMatcher(destroyable, new DirectionalBlastConfig(), explode, new DirectionConfig()),
            sameColor,
            new DestroyJustChangedGridItemTypeMatchesGridItemsMatcher(sameColor, new DestroyJustChangedGridItemTypeMatchesGridItemsConfig()),
            new DestroyJustLostSameCoordinateGridItemsMatcher(destroyable, new DestroyJustLostSameCoordinateGridItemsConfig()),
            new DestroyJustLostNeighborsGridItemsMatcher(destroyable, new DestroyJustLostNeighborsGridItemsConfig()),
            new FallingBubblesMatcher(destroyable, new FallingBubblesChecker(new RootNavigator(settings), settings)),
            new DestroyFallingGridItemsMatcher(new DestroyableFallingGridItemsConfig()),
            new RelocateNonFallingGroupMatcher(new RelocatingGroupConfig(), new RelocatingGridItemsConfig(), places, destroyable),
            new RelocateNonFallingGridItemsMatcher(new RelocatingGridItemsConfig(), places, destroyable),
            new DestroyLeftOnlyGridItemsMatcher(destroyable, new DestroyLeftOnlyGridItemsConfig()),
            new ProjectileMovementBubblesMatcher(new BubbleActionsAnalyzerConfig()),
        };
        return new BubbleActionsAnalyzer(new Layers(layers), settings, destroyable,
            new BubbleActionsContextAnalyzer(matchers, destroyable), new BubbleActionsAnalyzerConfig());
    }

    private int _allRulesCount;

    // Composed as a level scene does, for a level that holds every item type, with a spreading character.
    private BubbleActionsAnalyzer AllRulesAnalyzer(IBubbleGameSettings settings, List<GridLayer> layers)
    {
        // A new container per call keeps the grids from sharing singletons. Bindings and
        // installers come before Build and Resolve after it; spreading is installed before its
        // Config is handed to BubbleActionInstaller.
        var container = new DiContainer();
        container.BindInstance(settings);
        container.BindInstance<IGridModelSource>(new Layers(layers));
        container.Bind<RootNavigator>().AsSingle();
        container.Bind<GridItemColorDeterminer>().AsSingle();
        container.BindInstance<IColumnBoosterHelper>(new NoBeam());
        container.BindInstance(new LevelCharacterModel(CharacterId.Duzed, new[] { LevelCharacterSkill.SpreadBubbles }));
        container.BindInterfacesTo<LeadUpMatcher>().AsSingle();
        var level = new EveryItem();
        var spreading = new SpreadingBubblesInstaller(level);
        container.Install(spreading);
        container.Install(new BubbleActionInstaller(level, Array.Empty<Installer>(), spreading.Config));
        container.Build();
        _allRulesCount = container.Resolve<BubbleActionsContextAnalyzer>().Matchers.Count;
        return container.Resolve<BubbleActionsAnalyzer>();
    }

    /// <summary>
    /// Includes Empty, unlike the settings in Setup, because the enum's values are not filtered.
    /// </summary>
    private sealed class EveryItem : ILevelExistingBubbles
    {
        public IReadOnlyCollection<GridItemType> ExistingBubbles { get; } = Enum.GetValues<GridItemType>();
    }

    /// <summary>
    /// One entry per action in the order returned, its type and its number of items; no actions
    /// give an empty string.
    /// </summary>
    private static string Describe(IReadOnlyList<BubblesActionVo> actions) =>
        string.Join(", ", actions.Select(a => $"{a.ActionType} x{a.GridItemIds.Count}"));

    /// <summary>
    /// Hands out the list itself, not a copy, so both analyzers built on a grid read the same
    /// layers.
    /// </summary>
    private sealed class Layers(List<GridLayer> layers) : IGridModelSource
    {
        public IEnumerable<GridLayer> GetGridLayers() => layers;
    }

    /// <summary>
    /// Ignores the checker and reports no cells, so the column booster matcher gets no positions
    /// from it.
    /// </summary>
    private sealed class NoBeam : IColumnBoosterHelper
    {
        public IReadOnlyCollection<Vector2Int> GetGridPositions(Func<Vector2Int, bool> isGridChecker) => Array.Empty<Vector2Int>();
    }
}
