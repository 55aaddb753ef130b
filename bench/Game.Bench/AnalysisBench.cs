using BenchmarkDotNet.Attributes;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;
using Engine.Maths;
using Engine.Rendering;

namespace Bubbles.Bench;

/// <summary>
/// The analysis of one shot, model building from the live grid included, on a full grid (40 rows of 10): a typical
/// shot into mixed plain colours, and the worst chain, a shot that pops the whole top of the grid and drops the rest;
/// each with the core rules only, and with every rule bound as on a level that holds every kind of item.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalysisBench
{
    private const int Rows = 40;

    private BubbleActionsAnalyzer _plain = null!;
    private BubbleActionsAnalyzer _worst = null!;
    private BubbleActionsAnalyzer _plainAllRules = null!;
    private BubbleActionsAnalyzer _worstAllRules = null!;
    private GridItemId[] _plainShot = null!;
    private GridItemId[] _worstShot = null!;

    [GlobalSetup]
    public void Setup()
    {
        var bubbles = GridItemTypes.Colors.Select(t => (IBubbleSettings)new BubbleSettings(t, Color.White, 3));
        var settings = new BubbleGameSettings(10, 1f, 10, 1f, 0.8f, 0.1f, bubbles);
        BubbleServices.Settings = settings;

        // Mixed colours from a fixed sequence; the shot lands under the grid next to an item of its colour.
        var random = new Random(7);
        var plain = Grid((x, y) => (GridItemType)random.Next(4));
        var plainShot = new GridItemId(100_000);
        plain.Add(new GridLayer(new Vector2Int(4, Rows), plainShot, plain.Last(l => l.Coordinate == new Vector2Int(4, Rows - 1)).Type));
        _plain = Analyzer(settings, plain);
        _plainAllRules = AllRulesAnalyzer(settings, plain);
        _plainShot = new[] { plainShot };

        // Rows 0 and 1 blue, the rest never blue: a blue shot under row 1 pops the top and everything else falls.
        var worst = Grid((x, y) => y < 2 ? GridItemType.Blue : (GridItemType)(1 + (x + y) % 3));
        var worstShot = new GridItemId(100_001);
        worst.RemoveAll(l => l.Coordinate == new Vector2Int(0, 2));
        worst.Add(new GridLayer(new Vector2Int(0, 2), worstShot, GridItemType.Blue));
        _worst = Analyzer(settings, worst);
        _worstAllRules = AllRulesAnalyzer(settings, worst);
        _worstShot = new[] { worstShot };

        Console.WriteLine($"// plain shot: {Describe(_plain.Analyze(_plainShot))}");
        Console.WriteLine($"// worst case: {Describe(_worst.Analyze(_worstShot))}");
        Console.WriteLine($"// all rules: {_allRulesCount} rules, plain shot: {Describe(_plainAllRules.Analyze(_plainShot))}");
        Console.WriteLine($"// all rules, worst case: {Describe(_worstAllRules.Analyze(_worstShot))}");
    }

    [Benchmark]
    public int PlainShot() => _plain.Analyze(_plainShot).Count;

    [Benchmark]
    public int WorstCaseChain() => _worst.Analyze(_worstShot).Count;

    [Benchmark]
    public int PlainShotAllRules() => _plainAllRules.Analyze(_plainShot).Count;

    [Benchmark]
    public int WorstCaseChainAllRules() => _worstAllRules.Analyze(_worstShot).Count;

    private static List<GridLayer> Grid(Func<int, int, GridItemType> type)
    {
        var layers = new List<GridLayer>();
        ulong id = 0;
        for (var y = 0; y < Rows; y++)
            for (var x = 0; x < 10 - (y & 1); x++)
                layers.Add(new GridLayer(new Vector2Int(x, y), new GridItemId(id++), type(x, y)));
        return layers;
    }

    private static BubbleActionsAnalyzer Analyzer(IBubbleGameSettings settings, List<GridLayer> layers)
    {
        var destroyable = new DestroyableBubblesConfig();
        var matchers = new IBubbleMatcher[]
        {
            new SameColorBubblesMatcher(settings, new GridItemColorDeterminer()),
            new FallingBubblesMatcher(destroyable, new FallingBubblesChecker(new RootNavigator(settings), settings)),
            new DestroyFallingGridItemsMatcher(new DestroyableFallingGridItemsConfig()),
        };
        return new BubbleActionsAnalyzer(new Layers(layers), settings, destroyable,
            new BubbleActionsContextAnalyzer(matchers, destroyable), new BubbleActionsAnalyzerConfig());
    }

    private int _allRulesCount;

    // Composed as a level scene does, for a level that holds every item type, with a spreading character.
    private BubbleActionsAnalyzer AllRulesAnalyzer(IBubbleGameSettings settings, List<GridLayer> layers)
    {
        var container = new DiContainer();
        container.BindInstance(settings);
        container.BindInstance<IGridModelSource>(new Layers(layers));
        container.Bind<RootNavigator>().AsSingle();
        container.Bind<GridItemColorDeterminer>().AsSingle();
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

    private sealed class EveryItem : ILevelExistingBubbles
    {
        public IReadOnlyCollection<GridItemType> ExistingBubbles { get; } = Enum.GetValues<GridItemType>();
    }

    private static string Describe(IReadOnlyList<BubblesActionVo> actions) =>
        string.Join(", ", actions.Select(a => $"{a.ActionType} x{a.GridItemIds.Count}"));

    private sealed class Layers(List<GridLayer> layers) : IGridModelSource
    {
        public IEnumerable<GridLayer> GetGridLayers() => layers;
    }
}
