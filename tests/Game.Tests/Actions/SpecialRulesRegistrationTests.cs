/*
 * Checks which rules the installer binds for a level, judged by the item types the level holds.
 * Scene builds a container with the services the installer's bindings rely on, installs,
 * initializes and hands it over; the tests then resolve the analyzer, the booster rules and the
 * projectile generators from it. Rules are identified by their Order numbers, so renumbering a
 * rule means updating the lists here.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Container;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class SpecialRulesRegistrationTests : SpecialRulesTestBase
{
    private sealed class Level(params GridItemType[] types) : ILevelExistingBubbles
    {
        public IReadOnlyCollection<GridItemType> ExistingBubbles { get; } = types;
    }

    /// <summary>
    /// Orders of the rules bound whatever the level holds; the first case, with plain colours
    /// alone, adds nothing to them.
    /// </summary>
    private static readonly int[] Core = { 0, 1, 2, 3, 6, 7, 9, 16, 27, 30 };

    /// <summary>
    /// The caller owns the container and disposes it. Initialize comes last, once the bindings are
    /// in place.
    /// </summary>
    private DiContainer Scene(GridPicture grid, ILevelExistingBubbles level)
    {
        var container = new DiContainer();
        container.BindInstance<IBubbleGameSettings>(Settings);
        container.BindInstance<IGridModelSource>(new PictureGridSource(grid));
        container.Bind<RootNavigator>().AsSingle();
        container.Bind<GridItemColorDeterminer>().AsSingle();
        // The grid's finders, which the grid installer binds in a level.
        container.Bind<INonEmptyGridCoordinatesFinder>().To<NonEmptyGridCoordinatesFinder>().AsSingle();
        container.Bind<IGridItemsFinder<GridItemId>>().WithId(Finders.VisibleBubbles).To<GridItemsCanBeInteractedFinder>().AsSingle();
        container.Bind<IGridItemsFinder<Engine.Maths.Vector2Int>>().WithId(Finders.PlacesToSnap).To<CellsCanBeSnappedFinder>().AsSingle();
        // The same beam object the base class exposes, standing in for the shooter's helper.
        container.BindInstance<IColumnBoosterHelper>(Beam);
        container.Install(new BubbleActionInstaller(level, Array.Empty<Installer>()));
        container.Initialize();
        return container;
    }

    [Theory]
    [InlineData(new int[0], Blue, Red)]
    [InlineData(new[] { 8, 32 }, RocketTopLeft)]
    [InlineData(new[] { 19, 20 }, GreenCreature)]
    [InlineData(new[] { 19, 20 }, YellowFruit)]
    [InlineData(new[] { 18, 20 }, RedBoxOpened)]
    [InlineData(new[] { 14, 20 }, Hat)]
    [InlineData(new[] { 12, 13, 20, 33 }, Clone)]
    [InlineData(new[] { 14, 15 }, Snowflake)]
    [InlineData(new[] { 4, 5, 14, 32 }, GolemClosed)]
    [InlineData(new[] { 8, 14, 15, 17, 18, 19, 20, 32 }, RocketRight, Snowflake, Poisoned, BlueBoxClosed, RedCreature)]
    public void A_level_binds_the_rules_of_the_items_it_holds(int[] added, params GridItemType[] types)
    {
        var grid = GridPicture.Parse("R R\n R");
        // Red is added because the picture is made of reds. In the first case it is then listed
        // twice, which must not bind a rule twice.
        using var scene = Scene(grid, new Level(types.Append(Red).ToArray()));

        // Compares whole sequences, so matchers must come out in ascending order without repeats.
        // In the last case box and creature both call for 20, yet it appears once.
        Assert.Equal(Core.Concat(added).Order(), scene.Resolve<BubbleActionsContextAnalyzer>().Matchers.Select(m => m.Order));
        // Runs the resolved analyzer too: the three touching reds must give a single pop, which
        // shows the bound rules work together.
        Assert.Single(scene.Resolve<BubbleActionsAnalyzer>().Analyze(new[] { grid.IdAt(0, 1) }), a => a.ActionType == BubbleActionType.SequentialPop);
    }

    [Fact]
    public void Booster_rules_projectile_generators_and_the_free_cell_finder_are_bound_for_the_rules_that_need_them()
    {
        var grid = GridPicture.Parse("R R\n R");
        using var scene = Scene(grid, new Level(Red, BlueCreature));

        // Order counts here as well: the resolved types are compared as a sequence, so swapping
        // two bindings fails the test.
        Assert.Equal(new[] { typeof(MulticolorBoosterMatcher), typeof(LineBlastBoosterMatcher), typeof(ColumnBoosterMatcher) },
            scene.ResolveAll<IBoosterMatcher>().Select(m => m.GetType()));
        Assert.Equal(new[] { typeof(CircleBlastProjectileActionGenerator), typeof(SingleCellProjectileActionGenerator), typeof(SameColorNeighborCellProjectileActionGenerator) },
            scene.ResolveAll<IProjectileActionGenerator>().Select(g => g.GetType()));
        Assert.IsType<CellsCanBeSnappedFinder>(scene.ResolveId<IGridItemsFinder<Engine.Maths.Vector2Int>>(Finders.PlacesToSnap));
    }
}
