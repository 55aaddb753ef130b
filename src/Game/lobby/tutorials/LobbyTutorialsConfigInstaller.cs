using Engine.Container;

namespace Bubbles.Lobby.Tutorials;

/// <summary>
/// The lobby tutorials in the lobby's container: the two factories, the level condition's model, the manager as the
/// module's last start-up step over the authored list, and the executed flags (kept on this device unless an
/// enclosing container binds its own storage). The tutorial controllers are the manager's, not the container's.
/// </summary>
public sealed class LobbyTutorialsConfigInstaller : Installer
{
    private readonly IReadOnlyList<ITutorial> _tutorials;

    public LobbyTutorialsConfigInstaller(IReadOnlyList<ITutorial> tutorials) => _tutorials = tutorials ?? throw new ArgumentNullException(nameof(tutorials));

    /// <summary>Over the shipped content/tutorial/lobby.json.</summary>
    public static LobbyTutorialsConfigInstaller CreateDefault() => new(LobbyTutorialsLoader.LoadOrEmpty(LobbyTutorialsLoader.DefaultPath));

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<ConditionControllerFactory>().AsSingle().NonLazy();
        container.Bind<TutorialStepExecutorFactory>().AsSingle().NonLazy();
        container.Bind<CurrentUserLevelConditionModel>().AsSingle();
        container.BindInterfacesAndSelfTo<TutorialsManager>().AsSingle().WithArguments(new object?[] { _tutorials });
        container.Bind<ITutorialsStateStorage>().To<TutorialsStateStorage>().AsSingle().IfNotBound();
    }
}
