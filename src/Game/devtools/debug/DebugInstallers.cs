using Engine.Container;

namespace Bubbles.DevTools.Debug;

/// <summary>
/// The debug console, its option containers and the hotkeys, app-wide. Installed in development builds only: a
/// release build has none of them, and the lobby is composed without them.
/// </summary>
public sealed class DebugProjectInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<DebugConsole>().AsSingle();
        container.BindInterfacesAndSelfTo<DebugOptionsModel>().AsSingle();
        container.BindInterfacesAndSelfTo<FeaturesDebugOptionsModel>().AsSingle();
        container.BindInterfacesAndSelfTo<DebugOptionsService>().AsSingle().NonLazy();
        container.Bind<InputMediator>().AsSingle();
        container.BindInterfacesAndSelfTo<HotkeysController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<DebugConsoleView>().AsSingle().NonLazy();
    }
}

/// <summary>The lobby's part: the levels catalogue for the level-name text.</summary>
public sealed class DebugLobbyInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<DebugOptionsModelLevelsRepositoryAssigner>().AsSingle().NonLazy();
}

public static class DebugTools
{
    /// <summary>The installers a host gets: the console and hotkeys in a development build, nothing in a release one.</summary>
    public static IEnumerable<Installer> ProjectInstallers(bool isDevBuild) => isDevBuild ? [new DebugProjectInstaller(), new Story.VistasDebugProjectInstaller()] : [];

    /// <summary>The lobby's part, installed after the lobby's own installers in a development build.</summary>
    public static Installer[] LobbyInstallers(bool isDevBuild) => isDevBuild ? [new DebugLobbyInstaller(), new Story.VistasDebugInstaller()] : [];
}
