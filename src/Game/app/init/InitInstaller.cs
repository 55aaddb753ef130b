using Bubbles.App.Levels;
using Bubbles.App.Remote;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Core;
using Engine.Container;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.App.Init;

/// <summary>The Init scene's window: no behaviour of its own; the loading view and the start-up popups sit over it.</summary>
public sealed class InitWindow : WindowController
{
    public static Template CreateTemplate() => new(ScreenIds.InitWindow, () =>
    {
        var root = new SceneObject(ScreenIds.InitWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var window = root.AddComponent<InitWindow>();
        window.Properties.IsPopup = false;
        window.Properties.CloseOnEscape = false;
        return root;
    });
}

/// <summary>
/// The Init scene's services: the start-up facts, the start-up command and the scene's window. The command is
/// made anew each time the scene loads, so a reconnect runs a fresh start-up.
/// </summary>
public sealed class InitInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        new StartupStepsInstaller().InstallBindings(container);
        container.BindInterfacesAndSelfTo<AppInitCommand>().AsSingle();
        container.Bind<StartupTablesReport>().AsSingle();
        new UIFrameScreensInstaller([InitWindow.CreateTemplate()]).InstallBindings(container);
        container.BindInterfacesAndSelfTo<InitSceneStarter>().AsSingle().NonLazy();
        container.BindExecutionOrder<InitSceneStarter>(10);
    }
}

/// <summary>Opens "InitWindow" once the scene's screens are registered, waits a frame, then runs the start-up.</summary>
public sealed class InitSceneStarter : IInitializable, IDisposable
{
    private readonly UIFrame _frame;
    private readonly AppInitCommand _command;
    private readonly CancellationTokenSource _lifetime = new();

    public InitSceneStarter(UIFrame frame, AppInitCommand command)
    {
        _frame = frame;
        _command = command;
    }

    public Task<bool>? Run { get; private set; }

    public void Initialize()
    {
        _frame.OpenWindow(ScreenIds.InitWindow);
        GameTask.Run(StartAsync);
    }

    private async Task StartAsync()
    {
        await GameTask.NextFrame(_lifetime.Token);
        Run = _command.ExecuteAsync();
        await Run;
    }

    public void Dispose()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
    }
}

/// <summary>
/// The Init scene's stand-ins, installed last: what the project container normally provides (the start-up facts,
/// the cached tables' paths, the common values), and the table steps' list unless a test gave its own.
/// </summary>
public sealed class InitStandInsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<IInitModel>().To<InitModel>().AsSingle().IfNotBound();
        container.Bind<RemoteConfigsCacheConfig>().FromMethod(_ => new RemoteConfigsCacheConfig(AppPaths.DataDirectory)).AsSingle().IfNotBound();
        container.Bind<ICommonRemoteConfig>().To<CommonRemoteConfig>().AsSingle().IfNotBound();
        container.Bind<RemoteTasksConfigRepository>().AsSingle().IfNotBound();
        container.Bind<StartupTableTasks>().FromMethod(c => new StartupTableTasks(c.Resolve<FeaturesInitializer>(),
            c.Resolve<InitialLevelsConfigInitializer>(), c.Resolve<TasksConfigInitializer>(), c.Resolve<RemoteConfigsDownloader>())).AsSingle().IfNotBound();
    }
}
