using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.Actions.Analysis;

/// <summary>The item types a level file places on the grid; the level record provides it, and rules bind by it.</summary>
public interface ILevelExistingBubbles
{
    IReadOnlyCollection<GridItemType> ExistingBubbles { get; }
}

/// <summary>
/// Composes the action system of a level scene: rule configurations, the rules the level's items need, the playback
/// executors (installers given by the scene, so the analysis does not depend on the playback), the projectile
/// generators, the diagnostics, the analyzer and the execution core. Everything is one instance per scene.
/// </summary>
public sealed class BubbleActionInstaller : Installer
{
    private readonly ILevelExistingBubbles? _level;
    private readonly IReadOnlyList<Installer> _executorInstallers;
    private readonly SpreadGridItemsConfig? _spreadGridItemsConfig;

    /// <param name="level">The level record; absent when no level is loaded, and then only the core rules are bound.</param>
    /// <param name="executorInstallers">The action, pop and add-item executor installers, run in this order.</param>
    /// <param name="spreadGridItemsConfig">
    /// The spreading configuration the scene's spreading installer bound (it runs first); without one, the level's own.
    /// </param>
    public BubbleActionInstaller(ILevelExistingBubbles? level, IReadOnlyList<Installer> executorInstallers,
        SpreadGridItemsConfig? spreadGridItemsConfig = null)
    {
        _level = level;
        _executorInstallers = executorInstallers ?? throw new ArgumentNullException(nameof(executorInstallers));
        _spreadGridItemsConfig = spreadGridItemsConfig;
    }

    public override void InstallBindings(DiContainer container)
    {
        container.Install(new BubbleConfigsInstaller());
        container.Install(new BubbleMatchersInstaller(_level, _spreadGridItemsConfig ?? SpreadGridItemsConfig.ForLevel(_level)));
        foreach (var installer in _executorInstallers) container.Install(installer);
        container.Install(new ProjectilesInstaller());
        container.Install(new BubbleActionsDiagnosticsInstaller());
        container.Bind<BubbleActionsAnalyzerConfig>().AsSingle();
        container.Bind<BubbleActionsAnalyzer>().AsSingle();
        container.Bind<BubbleActionsContextAnalyzer>().AsSingle();
        container.BindInterfacesTo<BubbleActionsExecutor>().AsSingle();
    }
}

/// <summary>The plain rule configurations, each bound as itself, in a fixed order.</summary>
public sealed class BubbleConfigsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // Lines marked "pending merge" bind the configurations of the blast, booster, projectile, destroy and
        // relocation rules, which another branch brings; they keep their place in the order.
        // pending merge: container.Bind<DestroyNeighborsOfTriggeredGridItemsConfig>().AsSingle();
        container.Bind<ShootingBubblesConfig>().AsSingle();
        // pending merge: container.Bind<RelocatingGridItemsConfig>().AsSingle();
        container.Bind<DestroyableFallingGridItemsConfig>().AsSingle();
        // pending merge: container.Bind<RelocatingGroupConfig>().AsSingle();
        container.Bind<DestroyableBubblesConfig>().AsSingle();
        // pending merge: container.Bind<CircleBlastBubblesConfig>().AsSingle();
        container.Bind<CollectBubblesConfig>().AsSingle();
        container.Bind<TriggerBubblesConfig>().AsSingle();
        container.Bind<UncoverBubblesConfig>().AsSingle();
        container.Bind<ChangeGridItemTypeAfterShootGridItemsConfig>().AsSingle();
        // pending merge: container.Bind<DestroyJustLostSameCoordinateGridItemsConfig>().AsSingle();
        container.Bind<NonCountableBubblesConfig>().AsSingle();
        // pending merge: container.Bind<DestroyJustLostNeighborsGridItemsConfig>().AsSingle();
        container.Bind<ExplodeTransparentGridItemTypeConfig>().AsSingle();
        // pending merge: container.Bind<DestroyLeftOnlyGridItemsConfig>().AsSingle();
        // pending merge: container.Bind<DirectionalBlastConfig>().AsSingle();
        container.Bind<ChangeGridItemTypeFromMatchedNeighborsConfig>().AsSingle();
        // pending merge: container.Bind<DestroyJustChangedGridItemTypeMatchesGridItemsConfig>().AsSingle();
        // pending merge: container.Bind<DirectionConfig>().AsSingle();
        container.Bind<SequentialBubblePopActionExecutorConfig>().AsSingle();
        container.Bind<ShootAsHelperConfig>().AsSingle();
        container.Bind<PopByNeighbourMatchedConfig>().AsSingle();
        container.Bind<CoPopConfig>().AsSingle();
        container.Bind<ExtendedSameColorConfig>().AsSingle();
    }
}

/// <summary>
/// Binds the rules: the core set always, the others only when the level holds a type they concern, so a level
/// without, say, clouds never runs their rules. Rules are bound as themselves and as all their interfaces. The rules
/// bound by other installers of the scene (paint, lead-up, spreading, the level character's) add to these.
/// </summary>
public sealed class BubbleMatchersInstaller : Installer
{
    private readonly ILevelExistingBubbles? _level;
    private readonly SpreadGridItemsConfig _spreadGridItemsConfig;

    // Plain configurations, built the same everywhere: the installer reads its own copies of their type lists.
    private readonly UncoverBubblesConfig _uncoverBubblesConfig = new();
    private readonly CoPopConfig _coPopConfig = new();
    private readonly DestroyableFallingGridItemsConfig _destroyableFallingGridItemsConfig = new();
    private readonly ChangeGridItemTypeAfterShootGridItemsConfig _changeGridItemTypeAfterShootGridItemsConfig = new();
    private readonly ChangeGridItemTypeFromMatchedNeighborsConfig _changeGridItemTypeFromMatchedNeighborsConfig = new();
    private readonly ShootingBubblesConfig _shootingBubblesConfig = new();
    private readonly PopByNeighbourMatchedConfig _popByNeighbourMatchedConfig = new();
    private readonly ShootAsHelperConfig _shootAsHelperConfig = new();

    public BubbleMatchersInstaller(ILevelExistingBubbles? level, SpreadGridItemsConfig spreadGridItemsConfig)
    {
        _level = level;
        _spreadGridItemsConfig = spreadGridItemsConfig ?? throw new ArgumentNullException(nameof(spreadGridItemsConfig));
    }

    public override void InstallBindings(DiContainer container)
    {
        // What the rules use that the level grid installer may have bound already.
        container.Bind<FallingBubblesChecker>().AsSingle().IfNotBound();
        container.Bind<IGridItemsFinder<GridItemId>>().WithId(Finders.VisibleBubbles).To<GridItemsCanBeInteractedFinder>().AsSingle().IfNotBound();
        container.Bind<INonEmptyGridCoordinatesFinder>().To<NonEmptyGridCoordinatesFinder>().AsSingle().IfNotBound();
        container.Bind<ShootColorModel>().AsSingle().IfNotBound();

        // Lines marked "pending merge" bind the blast, booster, projectile, destroy and relocation rules, which
        // another branch brings; each keeps its place and its condition.

        // The default rules.
        BindMatcher<SameColorBubblesMatcher>(container);
        BindMatcher<FallingBubblesMatcher>(container);
        // pending merge: BindMatcher<DestroyHaveNoNeighborsTriggeredGridItemsMatcher>(container);
        // pending merge: BindMatcher<RowBlasterMatcher>(container);
        // pending merge: BindMatcher<CircleBlastMatcher>(container);
        BindMatcher<ShootColorMatcher>(container);
        // pending merge: BindMatcher<DestroyNeighborsOfTriggeredGridItemsMatcher>(container);
        // pending merge: BindMatcher<ProjectileMovementBubblesMatcher>(container);
        // pending merge: BindMatcher<ActivateProjectileBubblesMatcher>(container);

        // The booster rules.
        // pending merge: BindMatcher<BoostersMatcher>(container);
        // pending merge: BindMatcher<MulticolorBoosterMatcher>(container);
        // pending merge: BindMatcher<LineBlastBoosterMatcher>(container);
        // pending merge: BindMatcher<ColumnBoosterMatcher>(container);

        if (HasGridItemsOnLevel(_uncoverBubblesConfig.Types))
        {
            BindMatcher<UncoverActionsCleaner>(container);
            BindMatcher<UncoverTriggeredGridItemsMatcher>(container);
            BindMatcher<UncoverDestroyedGridItemsMatcher>(container);
            BindMatcher<UncoverNeighborsToDestroyedGridItemsMatcher>(container);
            BindMatcher<UncoverPaintAndChangeGridItemTypeGridItemsMatcher>(container);
            BindMatcher<UncoverFallingGridItemsMatcher>(container);
        }

        if (HasGridItemsOnLevel(_coPopConfig.Types))
        {
            BindMatcher<CoPopMatcher>(container);
            BindMatcher<CoPopResolverMatcher>(container);
        }

        // pending merge: BindIfHasGridItemsOnLevel<DirectionalBlastMatcher>(container, GridItemTypes.Rockets);
        // pending merge: BindIfHasGridItemsOnLevel<DestroyLeftOnlyGridItemsMatcher>(container, GridItemTypes.Creatures
        //     .Concat(GridItemTypes.Fruits).Concat(GridItemTypes.Hats).Concat(GridItemTypes.Boxes).Append(GridItemType.Clone));
        // pending merge: BindIfHasGridItemsOnLevel<RelocateNonFallingGridItemsMatcher>(container, GridItemTypes.Creatures.Concat(GridItemTypes.Fruits));
        // pending merge: BindIfHasGridItemsOnLevel<RelocateNonFallingGroupMatcher>(container, GridItemTypes.Boxes);
        BindIfHasGridItemsOnLevel<DestroyFallingGridItemsMatcher>(container, _destroyableFallingGridItemsConfig.Types);
        // pending merge: BindIfHasGridItemsOnLevel<DestroyJustChangedGridItemTypeMatchesGridItemsMatcher>(container, new[] { GridItemType.Clone });
        // pending merge: BindIfHasGridItemsOnLevel<DestroyJustLostSameCoordinateGridItemsMatcher>(container, new[] { GridItemType.GolemOpened,
        //     GridItemType.GolemClosed, GridItemType.Poisoned }.Concat(GridItemTypes.Pins).Concat(GridItemTypes.Hats));
        BindIfHasGridItemsOnLevel<ChangeGridItemTypeAfterShootGridItemsMatcher>(container, _changeGridItemTypeAfterShootGridItemsConfig.GetChangeGridItemTypes());
        BindIfHasGridItemsOnLevel<ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher>(container, _changeGridItemTypeFromMatchedNeighborsConfig.Types);
        // pending merge: BindIfHasGridItemsOnLevel<DestroyJustLostNeighborsGridItemsMatcher>(container, GridItemTypes.Pins);
        BindIfHasGridItemsOnLevel<ShootRandomMatcher>(container, _shootingBubblesConfig.Types);
        // pending merge: BindIfHasGridItemsOnLevel<DestroyOnChangeGridItemTypeMatcher>(container,
        //     _spreadGridItemsConfig.ChangeTypeOriginNeedToDestroySpreadTypes);
        BindIfHasGridItemsOnLevel<PopByNeighbourMatchedMatcher>(container, _popByNeighbourMatchedConfig.Types);
        BindIfHasGridItemsOnLevel<ShootAsHelperMatcher>(container, _shootAsHelperConfig.Types);
    }

    /// <summary>False without a level record; otherwise whether the level holds any of the types.</summary>
    public bool HasGridItemsOnLevel(IEnumerable<GridItemType> gridItemTypes)
    {
        if (_level == null) return false;
        var existing = _level.ExistingBubbles;
        foreach (var type in gridItemTypes)
            if (existing.Contains(type)) return true;
        return false;
    }

    public void BindIfHasGridItemsOnLevel<TMatcher>(DiContainer container, IEnumerable<GridItemType> gridItemTypes) where TMatcher : IBubbleMatcher
    {
        if (HasGridItemsOnLevel(gridItemTypes)) BindMatcher<TMatcher>(container);
    }

    private static void BindMatcher<TMatcher>(DiContainer container) => container.BindInterfacesAndSelfTo<TMatcher>().AsSingle();
}

/// <summary>The projectile generators, each as itself and as an <see cref="IProjectileActionGenerator"/>.</summary>
public sealed class ProjectilesInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<CircleBlastProjectileActionGenerator>().AsSingle();
        container.BindInterfacesAndSelfTo<SingleCellProjectileActionGenerator>().AsSingle();
        container.BindInterfacesAndSelfTo<SameColorNeighborCellProjectileActionGenerator>().AsSingle();
    }
}
