using Bubbles.DevTools.Debug;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Core;
using Engine.Scenes;

namespace Bubbles.DevTools.Story;

/// <summary>The story tools' app-wide part: what they keep across lobby reloads, and the working folder in the data folder.</summary>
public sealed class VistasDebugProjectInstaller : Installer
{
    private readonly string? _dataFolder;

    public VistasDebugProjectInstaller(string? dataFolder = null) => _dataFolder = dataFolder;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<DevelopmentStoryScriptsSession>().AsSingle().IfNotBound();
        container.Bind<StoryNavigationRequest>().AsSingle().IfNotBound();
        container.Bind<DevelopmentStoryScriptsFolder>().FromMethod(_ => new DevelopmentStoryScriptsFolder(_dataFolder ?? AppPaths.DataDirectory)).AsSingle()
            .IfNotBound();
    }
}

/// <summary>
/// The lobby's story tools (development builds): the panel, the navigation window with its fast-play, the
/// development-scripts mode with a folder picker, and a console button for the navigation window.
/// </summary>
public sealed class VistasDebugInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        if (!container.HasBinding<ISceneReloader>()) container.BindInterfacesTo<VistasSceneReloader>().AsSingle();
        container.BindInterfacesAndSelfTo<StoryDevScreensRegistrar>().AsSingle();
        container.Bind<FileBrowserModel>().AsSingle().IfNotBound();
        container.Bind<IFileDialog>().To<FileBrowserWindowDialog>().AsSingle().IfNotBound();
        container.Bind<IFileBrowser>().To<FileBrowser>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<DevelopmentStoryScriptsController>().AsSingle();
        container.BindExecutionOrder<DevelopmentStoryScriptsController>(-1);
        container.Bind<StoryFastPlay>().AsSingle();
        container.BindInterfacesAndSelfTo<StoryScriptsNavigationWindowPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<VistasDebugPanelPresenter>().AsSingle().NonLazy();
        if (container.HasBinding<DebugConsole>()) container.BindInterfacesAndSelfTo<StoryDebugOptions>().AsSingle().NonLazy();
    }
}

/// <summary>The panel, the navigation window and, unless the lobby has one, the file browser, registered with the lobby.</summary>
public sealed class StoryDevScreensRegistrar : IInitializable, IDisposable
{
    private readonly UIFrameScreensRegistrar _registrar;

    public StoryDevScreensRegistrar(UIFrameRepository repository, IObjectInjector injector)
    {
        List<Template> screens = [VistasDebugPanel.CreateTemplate(), StoryScriptsNavigationWindow.CreateTemplate()];
        if (!repository.IsRegistered(ScreenIds.FileBrowserWindow)) screens.Add(FileBrowserWindow.CreateTemplate());
        _registrar = new UIFrameScreensRegistrar(screens, repository, injector);
    }

    public void Initialize() => _registrar.Initialize();
    public void Dispose() => _registrar.Dispose();
}

/// <summary>The console's story entry while the lobby is up.</summary>
public sealed class StoryDebugOptions : BaseDebugOptionsModel, IInitializable, IDisposable
{
    private readonly DebugConsole _console;
    private readonly StoryScriptsNavigationWindowPresenter _navigation;

    public StoryDebugOptions(DebugConsole console, StoryScriptsNavigationWindowPresenter navigation)
    {
        _console = console;
        _navigation = navigation;
    }

    public void Initialize() => _console.AddOptionContainer(this);
    public void Dispose() => _console.RemoveOptionContainer(this);

    [DebugOption("Story")]
    public void ShowStoryNavigation()
    {
        _console.Hide();
        _navigation.OpenWindow();
    }
}

/// <summary>A scene reloader for compositions without the console's: loads the active scene again.</summary>
public sealed class VistasSceneReloader(Bubbles.App.Scenes.SceneReloader reloader) : ISceneReloader
{
    public event Action? SceneReloaded;

    public void ReloadScene()
    {
        _ = ReloadAsync();
        SceneReloaded?.Invoke();
    }

    private async Task ReloadAsync()
    {
        try { await reloader.ExecuteAsync(); }
        catch (Exception e) { Engine.Logging.Log.Error($"VistasSceneReloader: the scene did not load again error=\"{e.Message}\""); }
    }
}
