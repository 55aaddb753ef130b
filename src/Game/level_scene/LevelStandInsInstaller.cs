using Bubbles.Shooter;
using Engine.Container;
using Engine.Maths;

namespace Bubbles.LevelScene;

/// <summary>
/// The level scene's stand-ins, in one place and installed last: what no installer of the scene provided (no shooter
/// and no aiming character while the development feeder plays, no aim beam) is filled here, after every real binding,
/// so no installer has to come first to win.
/// </summary>
public sealed class LevelStandInsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<IAimingCharacterView>().To<NoAimingCharacterView>().AsSingle().IfNotBound();
        container.Bind<IColumnBoosterHelper>().To<NoColumnBoosterHelper>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<DevLevelShooter>().AsSingle().IfNotBound();
        // A level that cannot fetch level files (no start-up, no server) plays the levels shipped with the game.
        container.Bind<App.Levels.ILevelsRepository>().FromMethod(App.Levels.LevelsRepository.FromContainer).AsSingle().IfNotBound();
    }
}

/// <summary>Until the aim highlights are in the level scene there is no beam: the column booster covers no cell.</summary>
public sealed class NoColumnBoosterHelper : IColumnBoosterHelper
{
    public IReadOnlyCollection<Vector2Int> GetGridPositions(Func<Vector2Int, bool> isGridChecker) => Array.Empty<Vector2Int>();
}
