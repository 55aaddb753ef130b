using Bubbles.App.Environments;
using Bubbles.App.Levels;
using Bubbles.App.Remote;
using Bubbles.App.Session;
using Bubbles.App.Startup;
using Engine.Container;
using Engine.Core;

namespace Bubbles.App;

/// <summary>
/// The Init scene's start-up steps, each a loading task: sign-in, minimum version, features, levels order, task
/// prices and the cached tables, with the common values loaded as soon as their table is written. Needs the
/// player's user and features models from the project container; the cached tables' paths and the common values come
/// from the project too (<see cref="Init.InitStandInsInstaller"/> without it).
/// </summary>
public sealed class StartupStepsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<UserAuthentificationTask>().AsSingle();
        container.BindInterfacesAndSelfTo<MinimumSupportedAppVersionInitializer>().AsSingle();
        container.BindInterfacesAndSelfTo<FeaturesInitializer>().FromMethod(c => new FeaturesInitializer(c.Resolve<IEnvironmentsConfig>(),
            c.Resolve<IServerConfigDownloader>(), c.Resolve<Player.IFeaturesModel>(), c.Resolve<Player.IUserModel>(), c.Resolve<UserAuthentificationTask>())).AsSingle();
        container.Bind<ILevelsConfigCSVParser>().To<LevelsConfigCSVParser>().AsSingle().IfNotBound();
        container.Bind<ILevelConfigProvider>().FromMethod(c => new LevelConfigProvider(c.Resolve<IServerConfigDownloader>(), c.Resolve<IEnvironmentsConfig>(),
            AppPaths.DataDirectory)).AsSingle();
        container.BindInterfacesAndSelfTo<InitialLevelsConfigInitializer>().AsSingle();
        container.BindInterfacesAndSelfTo<TasksConfigInitializer>().AsSingle();
        container.BindInterfacesAndSelfTo<RemoteConfigsDownloader>().AsSingle();
        container.BindInterfacesTo<CommonRemoteConfigInitializer>().AsSingle().NonLazy();
    }
}

/// <summary>
/// The levels catalogue of a Lobby or Level scene, built from the stored table when the scene starts; the lobby's
/// also fetches the next levels' files in the background.
/// </summary>
public sealed class LevelsCatalogueInstaller : Installer
{
    private readonly bool _preDownload;

    public LevelsCatalogueInstaller(bool preDownload = false) => _preDownload = preDownload;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<ILevelsConfigCSVParser>().To<LevelsConfigCSVParser>().AsSingle().IfNotBound();
        container.Bind<ILevelConfigProvider>().FromMethod(c => new LevelConfigProvider(c.Resolve<IServerConfigDownloader>(), c.Resolve<IEnvironmentsConfig>(),
            AppPaths.DataDirectory)).AsSingle();
        // The downloaded table, or the shipped one while nothing was downloaded.
        container.Bind<ILevelsRepository>().FromMethod(LevelsRepository.FromContainer).AsSingle();
        container.Bind<ILevelsConfigsPreDownloader>().To<LevelsConfigsPreDownloader>().AsSingle();
        if (_preDownload)
            container.BindInterfacesTo<LevelsPreDownloadStarter>()
                .FromMethod(c => new LevelsPreDownloadStarter(() => c.Resolve<ILevelsConfigsPreDownloader>())).AsSingle().NonLazy();
    }
}
