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
        container.Bind<DestroyNeighborsOfTriggeredGridItemsConfig>().AsSingle();
        container.Bind<ShootingBubblesConfig>().AsSingle();
        container.Bind<RelocatingGridItemsConfig>().AsSingle();
        container.Bind<DestroyableFallingGridItemsConfig>().AsSingle();
        container.Bind<RelocatingGroupConfig>().AsSingle();
        container.Bind<DestroyableBubblesConfig>().AsSingle();
        container.Bind<CircleBlastBubblesConfig>().AsSingle();
        container.Bind<CollectBubblesConfig>().AsSingle();
        container.Bind<TriggerBubblesConfig>().AsSingle();
        container.Bind<UncoverBubblesConfig>().AsSingle();
        container.Bind<ChangeGridItemTypeAfterShootGridItemsConfig>().AsSingle();
        container.Bind<DestroyJustLostSameCoordinateGridItemsConfig>().AsSingle();
        container.Bind<NonCountableBubblesConfig>().AsSingle();
        container.Bind<DestroyJustLostNeighborsGridItemsConfig>().AsSingle();
        container.Bind<ExplodeTransparentGridItemTypeConfig>().AsSingle();
        container.Bind<DestroyLeftOnlyGridItemsConfig>().AsSingle();
        container.Bind<DirectionalBlastConfig>().AsSingle();
        container.Bind<ChangeGridItemTypeFromMatchedNeighborsConfig>().AsSingle();
        container.Bind<DestroyJustChangedGridItemTypeMatchesGridItemsConfig>().AsSingle();
        container.Bind<DirectionConfig>().AsSingle();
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
    private readonly DirectionalBlastConfig _directionalBlastConfig = new();
    private readonly DestroyLeftOnlyGridItemsConfig _destroyLeftOnlyGridItemsConfig = new();
    private readonly RelocatingGridItemsConfig _relocatingGridItemsConfig = new();
    private readonly RelocatingGroupConfig _relocatingGroupConfig = new();
    private readonly DestroyableFallingGridItemsConfig _destroyableFallingGridItemsConfig = new();
    private readonly DestroyJustChangedGridItemTypeMatchesGridItemsConfig _destroyJustChangedGridItemTypeMatchesGridItemsConfig = new();
    private readonly DestroyJustLostSameCoordinateGridItemsConfig _destroyJustLostSameCoordinateGridItemsConfig = new();
    private readonly ChangeGridItemTypeAfterShootGridItemsConfig _changeGridItemTypeAfterShootGridItemsConfig = new();
    private readonly ChangeGridItemTypeFromMatchedNeighborsConfig _changeGridItemTypeFromMatchedNeighborsConfig = new();
    private readonly DestroyJustLostNeighborsGridItemsConfig _destroyJustLostNeighborsGridItemsConfig = new();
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
        // The grid's finders come from the grid installer (BubblesGameSettingsInstaller).
        container.Bind<FallingBubblesChecker>().AsSingle().IfNotBound();
        container.Bind<ShootColorModel>().AsSingle();

        // The default rules.
        BindMatcher<SameColorBubblesMatcher>(container);
        BindMatcher<FallingBubblesMatcher>(container);
        BindMatcher<DestroyHaveNoNeighborsTriggeredGridItemsMatcher>(container);
        BindMatcher<RowBlasterMatcher>(container);
        BindMatcher<CircleBlastMatcher>(container);
        BindMatcher<ShootColorMatcher>(container);
        BindMatcher<DestroyNeighborsOfTriggeredGridItemsMatcher>(container);
        BindMatcher<ProjectileMovementBubblesMatcher>(container);
        BindMatcher<ActivateProjectileBubblesMatcher>(container);

        // The booster rules; the column booster needs the scene's IColumnBoosterHelper.
        BindMatcher<BoostersMatcher>(container);
        BindMatcher<MulticolorBoosterMatcher>(container);
        BindMatcher<LineBlastBoosterMatcher>(container);
        BindMatcher<ColumnBoosterMatcher>(container);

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

        BindIfHasGridItemsOnLevel<DirectionalBlastMatcher>(container, _directionalBlastConfig.Types);
        BindIfHasGridItemsOnLevel<DestroyLeftOnlyGridItemsMatcher>(container, _destroyLeftOnlyGridItemsConfig.Types);
        BindIfHasGridItemsOnLevel<RelocateNonFallingGridItemsMatcher>(container, _relocatingGridItemsConfig.Types);
        BindIfHasGridItemsOnLevel<RelocateNonFallingGroupMatcher>(container, _relocatingGroupConfig.Types);
        BindIfHasGridItemsOnLevel<DestroyFallingGridItemsMatcher>(container, _destroyableFallingGridItemsConfig.Types);
        BindIfHasGridItemsOnLevel<DestroyJustChangedGridItemTypeMatchesGridItemsMatcher>(container,
            _destroyJustChangedGridItemTypeMatchesGridItemsConfig.Types);
        BindIfHasGridItemsOnLevel<DestroyJustLostSameCoordinateGridItemsMatcher>(container, _destroyJustLostSameCoordinateGridItemsConfig.Types);
        BindIfHasGridItemsOnLevel<ChangeGridItemTypeAfterShootGridItemsMatcher>(container, _changeGridItemTypeAfterShootGridItemsConfig.GetChangeGridItemTypes());
        BindIfHasGridItemsOnLevel<ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher>(container, _changeGridItemTypeFromMatchedNeighborsConfig.Types);
        BindIfHasGridItemsOnLevel<DestroyJustLostNeighborsGridItemsMatcher>(container, _destroyJustLostNeighborsGridItemsConfig.Types);
        BindIfHasGridItemsOnLevel<ShootRandomMatcher>(container, _shootingBubblesConfig.Types);
        // Reads the spreading configuration this installer was handed, whether or not the scene binds one.
        if (HasGridItemsOnLevel(_spreadGridItemsConfig.ChangeTypeOriginNeedToDestroySpreadTypes))
            BindMatcher<DestroyOnChangeGridItemTypeMatcher>(container).WithArguments(_spreadGridItemsConfig);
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

    private static BindingBuilder<TMatcher> BindMatcher<TMatcher>(DiContainer container) => container.BindInterfacesAndSelfTo<TMatcher>().AsSingle();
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
