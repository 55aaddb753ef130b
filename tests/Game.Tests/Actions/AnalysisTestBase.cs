using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Rendering;

namespace Bubbles.Tests.Actions;

/// <summary>The live grid of a test: a picture's layers, in the picture's order.</summary>
public sealed class PictureGridSource : IGridModelSource
{
    private readonly GridPicture _picture;

    public PictureGridSource(GridPicture picture) => _picture = picture;

    public int Reads { get; private set; }

    public IEnumerable<GridLayer> GetGridLayers()
    {
        Reads++;
        return _picture.Layers;
    }
}

/// <summary>A rule made of a delegate, with a record of the step orders it saw.</summary>
public sealed class ScriptedMatcher : IBubbleMatcher
{
    private readonly Action<BubblesActionsAnalyzeContext> _match;

    public ScriptedMatcher(int order, Action<BubblesActionsAnalyzeContext>? match = null)
    {
        Order = order;
        _match = match ?? (_ => { });
    }

    public int Order { get; }
    public List<int> SeenOrders { get; } = new();

    public void Match(BubblesActionsAnalyzeContext context)
    {
        SeenOrders.Add(context.Order);
        _match(context);
    }
}

/// <summary>Grid test state plus settings where every colour (plain and two-colour) pops from a group of three.</summary>
public abstract class AnalysisTestBase : GridTestBase
{
    protected AnalysisTestBase()
    {
        var colours = GridItemTypes.Colors.Concat(GridItemTypes.MultiColors).Select(t => (IBubbleSettings)new BubbleSettings(t, Color.White, 3));
        UseSettings(TestSettings.Create(bubbles: colours));
    }

    protected DestroyableBubblesConfig Destroyable { get; } = new();

    protected SameColorBubblesMatcher SameColor() => new(Settings, new GridItemColorDeterminer());

    protected FallingBubblesMatcher Falling() => new(Destroyable, new FallingBubblesChecker(new RootNavigator(Settings), Settings));

    protected IBubbleMatcher[] CoreMatchers() => new IBubbleMatcher[] { SameColor(), Falling(), new DestroyFallingGridItemsMatcher(new()) };

    protected BubbleActionsAnalyzer Analyzer(GridPicture picture, params IBubbleMatcher[] matchers) =>
        new(new PictureGridSource(picture), Settings, Destroyable, new BubbleActionsContextAnalyzer(matchers, Destroyable), new BubbleActionsAnalyzerConfig());

    /// <summary>The shot at the cell (its top item) analysed with the given rules.</summary>
    protected static IReadOnlyList<BubblesActionVo> Shoot(BubbleActionsAnalyzer analyzer, GridPicture picture, int x, int y) =>
        analyzer.Analyze(new[] { picture.IdAt(x, y) });

    /// <summary>"Kind@order [items] <- [triggers]", items named by their cells in the picture ("x_y", ":layer" below the top).</summary>
    protected static string Describe(BubblesActionVo action, GridPicture picture) =>
        $"{action.ActionType}@{action.Order} [{Cells(action.GridItemIds, picture)}] <- [{Cells(action.TriggeredGridItemIds, picture)}]";

    protected static string[] Describe(IEnumerable<BubblesActionVo> actions, GridPicture picture) =>
        actions.Select(a => Describe(a, picture)).ToArray();

    protected static string Cells(IEnumerable<GridItemId> ids, GridPicture picture) => string.Join(" ", ids.Select(id => Cell(id, picture)));

    protected static string Cell(GridItemId id, GridPicture picture)
    {
        if (!picture.Model.TryGetCoordinate(id, out var c)) return "#" + id;
        var layers = picture.Model.GetGridItems(c).ToList();
        var layer = layers.FindIndex(i => i.GridItemId.Equals(id));
        return layer == layers.Count - 1 ? $"{c.X}_{c.Y}" : $"{c.X}_{c.Y}:{layer}";
    }

    protected static Vector2Int At(int x, int y) => new(x, y);
}
