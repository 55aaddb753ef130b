using Bubbles.Vistas.Map;
using Engine.Container;

namespace Bubbles.Vistas;

/// <summary>
/// The module's scene installer: runs the module's installers, in list order, inside the container it is given (the
/// lobby's). <see cref="CreateDefault"/> gives the standard list.
/// </summary>
public sealed class VistasInstaller : Installer
{
    private readonly IReadOnlyList<Installer> _installers;

    public VistasInstaller(IEnumerable<Installer> installers) => _installers = installers.ToList();

    /// <summary>
    /// The core, the tasks over <paramref name="content"/>, the map (<paramref name="map"/>, or the bare ground) with
    /// its cameras, the intro, the story, and the stand-ins of the steps still to come.
    /// </summary>
    public static VistasInstaller CreateDefault(VistasContent content, MapContent? map = null)
    {
        map ??= MapContent.Empty();
        return new([new CoreInstaller(), new TaskInstaller(content), new MapInstaller(map), new MapCameraInstaller(map), new IntroInstaller(),
            new Story.StoryInstaller(), new TaskExecutionInstaller()]);
    }

    /// <summary>
    /// The standard list over the content shipped in content/vistas and its map (empty content, logged, when it is
    /// refused; the bare ground when the map is).
    /// </summary>
    public static VistasInstaller CreateDefault()
    {
        var packages = new SeasonPackageStore(SeasonPackageStore.DefaultDirectory);
        var content = VistasContentLoader.LoadOrEmpty(VistasContentLoader.DefaultDirectory, packages);
        // Each downloaded season brings the map's places of its tasks.
        var extra = content.DownloadedSeasonFiles.Select(f => packages.TryReadText(SeasonPackageStore.PackagePath(f, MapContentLoader.FileName)))
            .OfType<string>().ToList();
        return CreateDefault(content, content.IsEmpty ? null : MapContentLoader.LoadOrEmpty(VistasContentLoader.DefaultDirectory, content.Tasks, extra));
    }

    public override void InstallBindings(DiContainer container)
    {
        foreach (var installer in _installers) container.Install(installer);
    }
}

/// <summary>The progress store and the start-up controller; each gives way to a binding made before.</summary>
public sealed class CoreInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesTo<VistasModel>().AsSingle().IfNotBound();
        container.BindInterfacesTo<VistasController>().AsSingle().NonLazy().IfNotBound();
        container.BindExecutionOrder<VistasController>(VistasBindingsExecutionOrder.VistasController);
    }
}

/// <summary>The authored seasons and tasks, their lookups and the first-task activation.</summary>
public sealed class TaskInstaller : Installer
{
    private readonly VistasContent _content;

    public TaskInstaller(VistasContent content) => _content = content;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<ISeasonsConfig>().FromInstance(_content.Seasons).IfNotBound();
        container.Bind<SeasonsListing>().FromInstance(_content.Listing).IfNotBound();
        container.BindInterfacesTo<TasksModel>().AsSingle().IfNotBound();
        container.Bind<ITasksRepository>().FromInstance(_content.Tasks).IfNotBound();
        container.BindInterfacesTo<SeasonsRepository>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<TasksActivator>().AsSingle();
    }
}

/// <summary>The task executor, the task list, the choice decision, the execution order and its catch-up; the module's windows come from the scene (none without one: <see cref="VistasStandInsInstaller"/>).</summary>
public sealed class TaskExecutionInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<ChoicesSelectionWindowPresenter>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<TaskExecutor>().AsSingle().IfNotBound();
        container.BindInterfacesTo<TasksExecutionOrderModel>().AsSingle().IfNotBound();
        container.BindInterfacesTo<NewAddedTasksActivator>().AsSingle();
        container.BindInterfacesAndSelfTo<TaskSelectionWindowController>().AsSingle().NonLazy().IfNotBound();
    }
}

/// <summary>A scene without a UI frame: every open is refused with a log line.</summary>
public sealed class NoVistasWindows : IVistasWindows
{
    public TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class
    {
        Engine.Logging.Log.Warning($"NoVistasWindows: no window frame here, id=\"{windowId}\"");
        return null;
    }

    public void CloseWindow(string windowId, bool animate = true)
    {
    }
}

/// <summary>
/// The module's stand-ins, installed after everything else of the scene: no windows where the scene has none, and the
/// UI frame's camera where the app did not bind one.
/// </summary>
public sealed class VistasStandInsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<IVistasWindows>().To<NoVistasWindows>().AsSingle().IfNotBound();
        // A module composed without a window layer (tests of its start-up) has no UI camera to offer.
        if (container.HasBinding<Engine.UI.UIFrame>())
            container.Bind<Engine.Rendering.Camera>().WithId(UI.CameraConfig.UICameraId).FromMethod(c => c.Resolve<Engine.UI.UIFrame>().Camera).AsSingle().IfNotBound();
    }
}
