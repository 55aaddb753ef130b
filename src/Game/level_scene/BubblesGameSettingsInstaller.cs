using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Maths;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>
/// Binds a level scene's grid services: the settings, the live views and their repository, view creation and
/// placement, edge markers, the grid finders and the published settings; last, item ids restart at 0 (and the
/// grid's memoised texts and neighbours are dropped), so every level issues ids from 0.
/// What the scene usually gets from elsewhere (the message dispatcher, the app's level data, the pop effects, the
/// level's <see cref="BubbleLevel"/>) comes from the level scene's installers or, in a scene without them,
/// from <see cref="GridSceneStandInsInstaller"/>.
/// </summary>
public sealed class BubblesGameSettingsInstaller : Installer
{
    public const int EdgesPoolInitialSize = 30;

    private readonly IBubbleGameSettings _gameSettings;

    public BubblesGameSettingsInstaller(IBubbleGameSettings gameSettings) =>
        _gameSettings = gameSettings ?? throw new ArgumentNullException(nameof(gameSettings));

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<IBubbleGameSettings>().FromInstance(_gameSettings).AsSingle();

        // What the grid's services need of the level, bound as the grid's own interfaces.
        container.Bind<IBubbleGridContainer>().FromMethod(c => c.Resolve<BubbleLevel>()).AsSingle().IfNotBound();
        container.Bind<IGridTypeTotals>().FromMethod(c => c.Resolve<BubbleLevelModel>()).AsSingle().IfNotBound();
        container.Bind<IBubbleSettingsKeeper>().FromMethod(c => c.Resolve<LevelsModel>()).AsSingle().IfNotBound();
        container.BindInterfacesTo<BubbleDynamicUtils>().AsSingle();
        container.BindInterfacesTo<BubbleViewsRepository>().AsSingle();
        // The model has no binding-friendly constructor: it needs the row width.
        container.Bind<IBubblesGameFieldRepository>()
            .FromMethod(c => new BubblesGameFieldRepository(c.Resolve<IBubbleGameSettings>().RowBubbleCount)).AsSingle();
        container.Bind<BubbleViewsContainerPresenter>().AsSingle();
        container.Bind<BubbleLevelInitialBubblesPlacer>().AsSingle();
        container.Bind<PopEffectFactory>().AsSingle();
        container.Bind<BubbleSpawner>().AsSingle();
        container.BindInterfacesAndSelfTo<PopEffectPool>().AsSingle();
        container.Bind<BubbleView.Factory>().AsSingle();
        container.Bind<Bubbles.Items.BoxConfig>().FromMethod(c => Bubbles.Items.BoxConfig.CreateDefault(c.Resolve<IBubbleGameSettings>())).AsSingle().IfNotBound();
        container.BindInterfacesTo<BubbleCreator>().AsSingle();
        BindEdges(container);
        container.Bind<BubbleLevelModel>().AsSingle();
        container.Bind<IBubbleLevelTypes>().FromMethod(c => c.Resolve<BubbleLevelModel>()).AsSingle().IfNotBound();
        BindShooterQueue(container);
        container.Bind<BubbleServices>().AsSingle().NonLazy();
        // Resolved only where butterflies fly: it needs the shot effect templates the level scene binds.
        container.Bind<ButterflyView.Factory>().AsSingle();

        // A finder bound before (a test's, a tool's) is kept.
        container.BindInterfacesTo<NonEmptyGridCoordinatesFinder>().AsSingle().IfNotBound();
        container.Bind<IGridItemsFinder<Vector2Int>>().To<CellsCanBeSnappedFinder>().WithId(Finders.PlacesToSnap).AsSingle().IfNotBound();
        container.Bind<IGridItemsFinder<GridItemType>>().To<ColorsCanBeInteractedFinder>().WithId(Finders.VisibleColors).AsSingle().IfNotBound();
        container.Bind<IGridItemsFinder<GridItemId>>().To<GridItemsCanBeInteractedFinder>().WithId(Finders.VisibleBubbles).AsSingle().IfNotBound();

        GridItemIdFactory.Init();
        BubbleGridUtils.ClearCaches();
    }

    /// <summary>The shooter's upcoming types: the level's buckets first, then the default draw.</summary>
    private static void BindShooterQueue(DiContainer container)
    {
        container.BindInterfacesTo<GridItemTypeQueue>().AsSingle().IfNotBound();
        container.BindInterfacesTo<CompositeGridItemTypeQueueGenerator>().AsSingle();
        container.Bind<DefaultGridItemTypeQueueGenerator>().AsSingle();
        container.Bind<BucketGridItemTypeQueueGenerator>().AsSingle();
    }

    private void BindEdges(DiContainer container)
    {
        SceneObject? group = null;
        container.BindMemoryPool<EdgeView, EdgesPool>()
            .WithInitialSize(EdgesPoolInitialSize)
            .FromMethod(c =>
            {
                var prefab = _gameSettings.EdgePrefab
                    ?? throw new InvalidOperationException("BubblesGameSettingsInstaller: the settings have no edge marker template");
                if (!SceneObject.Exists(group)) group = new SceneObject(EdgeView.GroupName);
                return prefab.Instantiate<EdgeView>(group.Transform, c);
            });
        container.BindFactory<EdgeView, EdgeView.Factory>().FromMethod(c => c.Resolve<EdgesPool>().Spawn());
    }
}
