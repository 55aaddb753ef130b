using Bubbles.DevTools;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Signals;

namespace Bubbles.Player;

/// <summary>
/// The player's app-wide state: user, features, lives with their timer, reliable actions, notifications and the
/// app's life cycle. Everything is bound whether or not lives are switched on; the switch decides what the scenes
/// bind and whether a reserved life may be taken.
/// </summary>
public sealed class PlayerInstaller : Installer
{
    private readonly PersistantLivesConfig? _livesConfig;

    /// <param name="livesConfig">The authored lives settings; read from the content folder when null.</param>
    public PlayerInstaller(PersistantLivesConfig? livesConfig = null) => _livesConfig = livesConfig;

    public override void InstallBindings(DiContainer container)
    {
        new SignalBusInstaller().InstallBindings(container);
        container.DeclareSignal<PlayerAnalyticsSignal>().OptionalSubscriber();

        container.Bind<TimeProvider>().FromMethod(_ => TimeProvider.System).AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<PreferencesFlush>().AsSingle();
        container.Bind<DebugABGroupProvider>().AsSingle().IfNotBound();
        container.Bind<IUserModel>().To<UserModel>().AsSingle().IfNotBound();
        container.Bind<IUserInventoryModel>().To<UserInventoryModel>().AsSingle().IfNotBound();
        container.BindInterfacesTo<FeaturesModel>().AsSingle().WithArguments(new object[] { FeaturesModel.ProjectDefaults }).IfNotBound();

        var livesConfig = _livesConfig;
        container.Bind<PersistantLivesConfig>().FromMethod(_ => livesConfig ?? PersistantLivesConfig.LoadDefault()).AsSingle().IfNotBound();
        container.Bind<ILivesConfig>().To<LivesConfig>().AsSingle().IfNotBound();
        container.Bind<ILivesModel>().To<LivesModel>().AsSingle().IfNotBound();

        container.Bind<IWindowState>().FromMethod(c => c.TryResolve<EngineHost>()?.Platform.Input as IWindowState ?? AlwaysFocused.Instance)
            .AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<AppLifeCycleNotifier>().AsSingle().IfNotBound();
        container.Bind<INotificationsController>().To<EditorNotificationsController>().AsSingle().IfNotBound();
        container.BindExecutionOrder<EditorNotificationsController>(-2);

        new ReliableActionsInstaller().InstallBindings(container);

        container.BindInterfacesAndSelfTo<LivesTimerController>().AsSingle();
        container.BindExecutionOrder<LivesTimerController>(2);
    }

    private sealed class AlwaysFocused : IWindowState
    {
        public static readonly AlwaysFocused Instance = new();
        public bool HasFocus => true;
        public bool IsMinimized => false;
    }
}

/// <summary>The reliable-action storage, loaded before the other services start, and its replay at launch after them.</summary>
public sealed class ReliableActionsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<ReliableActionsStorage>().AsSingle().IfNotBound();
        container.BindExecutionOrder<ReliableActionsStorage>(-1);
        container.BindInterfacesAndSelfTo<OnAppLaunchReliableActionsInvoker>().AsSingle();
        container.BindExecutionOrder<OnAppLaunchReliableActionsInvoker>(1);
    }
}
