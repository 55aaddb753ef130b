namespace Engine.Container;

/// <summary>
/// The root container for the whole run, built from the project installers. It also binds the scene machinery:
/// <see cref="SceneContainerRegistry"/> and <see cref="SceneContainerFactory"/> (also as <see cref="ISceneContainerFactory"/>).
/// </summary>
public sealed class ProjectContainer : IDisposable
{
    public ProjectContainer(IEnumerable<Installer> installers)
    {
        Container = new DiContainer("Project") { LogsStartupGroups = true };
        Container.Bind<SceneContainerRegistry>().AsSingle();
        Container.BindInterfacesAndSelfTo<SceneContainerFactory>().AsSingle();
        try
        {
            foreach (var installer in installers) Container.Install(installer);
            Container.Build();
        }
        catch
        {
            Container.Dispose();
            throw;
        }
    }

    public ProjectContainer(params Installer[] installers) : this((IEnumerable<Installer>)installers) { }

    public DiContainer Container { get; }
    public SceneContainerFactory Scenes => Container.Resolve<SceneContainerFactory>();
    public SceneContainerRegistry Registry => Container.Resolve<SceneContainerRegistry>();

    /// <summary>Creates the project's singletons and enrolled objects ahead of <see cref="Initialize"/>, which then only initialises them.</summary>
    public void CreateInstances() => Container.CreateInstances();

    /// <summary>Runs the project's initializables and starts its ticks; call once the frame loop is bound and running.</summary>
    public void Initialize() => Container.Initialize();

    /// <summary>Disposes the live scene containers, newest first, then the project's.</summary>
    public void Dispose()
    {
        if (Container.IsDisposed) return;
        if (Container.IsBuilt)
        {
            var registry = Container.Resolve<SceneContainerRegistry>();
            for (var i = registry.Containers.Count - 1; i >= 0; i--) registry.Containers[i].Dispose();
        }
        Container.Dispose();
    }
}

/// <summary>The container of one loaded scene: a child of the project container, disposed with the scene.</summary>
public sealed class SceneContainer : ISceneContainer
{
    private readonly SceneContainerRegistry _registry;

    internal SceneContainer(string sceneName, DiContainer container, SceneContainerRegistry registry)
    {
        SceneName = sceneName;
        Container = container;
        _registry = registry;
    }

    public string SceneName { get; }
    public DiContainer Container { get; }
    public IObjectInjector Injector => Container;

    public void Initialize() => Container.Initialize();

    public void Dispose()
    {
        if (Container.IsDisposed) return;
        _registry.Remove(this);
        Container.Dispose();
    }
}

/// <summary>The live scene containers, oldest first: the last one is the most recently created.</summary>
public sealed class SceneContainerRegistry
{
    private readonly List<SceneContainer> _containers = new();

    public IReadOnlyList<SceneContainer> Containers => _containers;
    public SceneContainer? Last => _containers.Count > 0 ? _containers[^1] : null;

    internal void Add(SceneContainer container) => _containers.Add(container);
    internal void Remove(SceneContainer container) => _containers.Remove(container);
}

/// <summary>
/// Builds scene containers from the installers registered for the scene name (registration order, then any given
/// to Create). A scene without registered installers gets an empty container. The installer source is asked on each
/// load, so a scene loaded again gets its installers run again.
/// </summary>
public sealed class SceneContainerFactory : ISceneContainerFactory
{
    private readonly DiContainer _parent;
    private readonly SceneContainerRegistry _registry;
    private readonly Dictionary<string, List<Func<IEnumerable<Installer>>>> _installers = new();

    public SceneContainerFactory(DiContainer parent, SceneContainerRegistry registry)
    {
        _parent = parent;
        _registry = registry;
    }

    public void Register(string sceneName, Func<IEnumerable<Installer>> installers)
    {
        if (!_installers.TryGetValue(sceneName, out var list)) _installers[sceneName] = list = new();
        list.Add(installers);
    }

    public void Register(string sceneName, params Installer[] installers) => Register(sceneName, () => installers);

    public ISceneContainer Create(string sceneName) => Create(sceneName, []);

    /// <summary>Installs and builds the scene's container; Initialize it once the scene's objects are injected.</summary>
    public SceneContainer Create(string sceneName, IEnumerable<Installer> sceneInstallers)
    {
        var container = _parent.CreateChild(sceneName);
        try
        {
            if (_installers.TryGetValue(sceneName, out var sources))
                foreach (var source in sources)
                foreach (var installer in source()) container.Install(installer);
            foreach (var installer in sceneInstallers) container.Install(installer);
            container.Build();
        }
        catch
        {
            container.Dispose();
            throw;
        }
        var scene = new SceneContainer(sceneName, container, _registry);
        _registry.Add(scene);
        return scene;
    }
}
