/*
 * Puts the level editor's scene together and wires its container. Build places the camera, the
 * backdrop and a small component whose Start fires the bootstrap signal. BubbleEditorInstaller
 * routes that signal to BubbleEditorWindowOpener, which runs the bootstrap command and opens the
 * window with the level it returns. From then on the window fires signals, and the bindings here
 * turn them into calls on commands. The commands, the validator and the window work on one shared
 * BubbleEditorModel, so it has to stay a single binding.
 */
using Bubbles.App;
using Bubbles.App.Scenes;
using Bubbles.DevTools.Editor;
using Bubbles.Grid;
using Bubbles.Level.Characters;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.DevTools;

/// <summary>
/// The level editor's scene, in development builds only: its container holds the edited level, the rules, the
/// file commands and the file dialog; when the scene begins the bootstrap fills the level and opens the window.
/// </summary>
public static class BubbleEditorScene
{
    /// <summary>
    /// Matches the world view in Build at 100 canvas units to one world unit: the backdrop is 12.8
    /// by 7.2, and the camera's orthographic size of 3.6 is half of that height. Change the three
    /// together.
    /// </summary>
    public static readonly System.Numerics.Vector2 CanvasSize = new(1280f, 720f);

    /// <summary>
    /// The settings passed in are a fallback: the installer prefers those of an already bound
    /// LevelsModel.
    /// </summary>
    public static Installer[] Installers(IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return [new BubbleEditorInstaller(settings)];
    }

    /// <summary>
    /// Makes only the world objects; the interface comes later, when the bootstrap signal opens the
    /// window.
    /// </summary>
    public static void Build(Scene scene, ISceneContainer container)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Color.FromHex("#141A2E");
        var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
        backdrop.Sprite = Grid.Views.BubbleArt.Gradient("editor_backdrop", Color.FromHex("#2C3F7A"), Color.FromHex("#1A2654"), Color.FromHex("#0E1433"));
        backdrop.Size = new System.Numerics.Vector2(12.8f, 7.2f);
        backdrop.SortingLayerName = "Background";
        // The component is made by hand, so it must be injected by hand as well. Without this its
        // signal bus stays null, Start fires nothing and the editor never opens its window.
        container.Injector.Inject(new SceneObject("BubbleEditor", scene).AddComponent<BubbleEditorBegin>());
    }

    /// <summary>Fires the bootstrap on the scene's first frame.</summary>
    private sealed class BubbleEditorBegin : Component
    {
        /// <summary>
        /// Null until Construct has run; Start then does nothing instead of throwing.
        /// </summary>
        private SignalBus? _signals;

        [Inject]
        public void Construct(SignalBus signals) => _signals = signals;

        /// <summary>
        /// Start, not Construct, fires the signal, so the opener is not run while Build is still
        /// putting the scene together.
        /// </summary>
        protected override void Start() => _signals?.Fire(new BootstrapBubbleEditorSignal());
    }
}

/// <summary>The editor scene's container.</summary>
public sealed class BubbleEditorInstaller : Installer
{
    /// <summary>
    /// Used only when no LevelsModel can be resolved or it holds no settings.
    /// </summary>
    private readonly IBubbleGameSettings _settings;

    public BubbleEditorInstaller(IBubbleGameSettings settings) => _settings = settings;

    /// <summary>
    /// Bindings marked IfNotBound give way to one that is already there, such as a service of the
    /// app or a substitute. The unmarked ones, like the model and the commands, belong to this
    /// editor session.
    /// </summary>
    public override void InstallBindings(DiContainer container)
    {
        // Declared without a handler: firing it in this scene runs nothing.
        container.BindSignal<FirstBindSceneSignal>().ToNothing();
        // The palette and the rules read the item settings; a level scene that ran before tuned the same ones.
        container.Bind<IBubbleGameSettings>().FromMethod(c => c.TryResolve<LevelsModel>()?.BubbleGameSettings ?? _settings).AsSingle();
        // The grid helpers that take no injected services read the published settings.
        container.Bind<IBubbleSettingsKeeper>().FromMethod(c => c.Resolve<LevelsModel>()).AsSingle().IfNotBound();
        container.Bind<BubbleServices>().AsSingle().NonLazy().IfNotBound();
        // The validator, the save command, the setters and the opener below resolve this one
        // object. With an instance each, a save would write a level nobody had edited.
        container.Bind<BubbleEditorModel>().AsSingle();
        // Built by a method because the rule list comes from a static call, not from the
        // container.
        container.Bind<ModelValidator>().FromMethod(c => new ModelValidator(c.Resolve<BubbleEditorModel>(), ModelValidator.DefaultRules(),
            c.Resolve<IBubbleGameSettings>())).AsSingle();
        container.Bind<IBubbleEditorSetting>().To<BubbleEditorSetting>().AsSingle().IfNotBound();
        container.Bind<BubbleEditorLayerModel>().AsSingle();
        // If a store is already bound, CreateStore does not run and no folder is made here.
        container.Bind<EditorLevelStore>().FromMethod(_ => CreateStore()).AsSingle().IfNotBound();
        container.Bind<EditorNotice>().AsSingle();
        // Resolves the concrete notice instead of binding a second one. Commands write through the
        // interface while the window listens to EditorNotice.Changed, so two objects would leave
        // the window silent.
        container.Bind<IEditorNotice>().FromMethod(c => c.Resolve<EditorNotice>()).AsSingle();
        container.Bind<ILevelScenes>().To<LevelScenes>().AsSingle().IfNotBound();
        container.Bind<IEditorScenes>().To<EditorScenes>().AsSingle();
        container.Bind<FileBrowserModel>().AsSingle().IfNotBound();
        container.Bind<IFileDialog>().To<FileBrowserWindowDialog>().AsSingle().IfNotBound();
        container.Bind<IFileBrowser>().To<FileBrowser>().AsSingle().IfNotBound();
        container.Bind<BootstrapBubbleEditorCommand>().AsSingle();
        container.Bind<NewEditorLevelCommand>().AsSingle();
        container.Bind<OpenEditorLevelCommand>().AsSingle();
        // The save command gets a callback that fires the Save As signal, so it can pass a save on
        // without depending on that command. The bus is resolved only when the callback runs.
        container.Bind<SaveEditorLevelCommand>().FromMethod(c => new SaveEditorLevelCommand(c.Resolve<BubbleEditorModel>(), c.Resolve<EditorLevelStore>(),
            c.Resolve<IEditorNotice>(), () => c.Resolve<SignalBus>().Fire(new SaveAsLevelEditorSignal()), c.Resolve<IBubbleGameSettings>())).AsSingle();
        container.Bind<SaveAsEditorLevelCommand>().AsSingle();
        container.Bind<PlayLevelFromEditorCommand>().AsSingle();
        container.Bind<BubbleEditorWindowOpener>().AsSingle();
        container.Bind<LevelCharactersConfig>().FromMethod(_ => LevelCharactersConfig.CreateDefault()).AsSingle().IfNotBound();
        container.Bind<EditorPanelBubbleClickedCommand>().AsSingle();
        container.Bind<DefaultGriItemSetterSetter>().AsSingle();
        container.Bind<AddSubGridItemsGriItemSetter>().AsSingle();
        // The interface leads to the same setter object as the concrete binding above it, and
        // CustomSetter takes it from here in its list. The default setter is handed to
        // CustomSetter separately, outside that list.
        container.Bind<IGridItemSetter>().FromMethod(c => c.Resolve<AddSubGridItemsGriItemSetter>()).AsSingle();
        container.Bind<CustomSetter>().FromMethod(c => new CustomSetter([c.Resolve<IGridItemSetter>()], c.Resolve<BubbleEditorModel>(),
            c.Resolve<DefaultGriItemSetterSetter>())).AsSingle();
        container.Bind<EditorGridItemClickedCommand>().AsSingle();
        container.Bind<BubbleEditorLayerController>().AsSingle();
        container.Bind<LevelShotsCountUpdatedCommand>().AsSingle();
        container.Bind<UpdateQueuesCommand>().AsSingle();
        container.Bind<ChangeLevelGoalEditorCommand>().AsSingle();
        container.Bind<LevelFailConditionChangedCommand>().AsSingle();
        container.Bind<ChangeLevelCharactersCommand>().AsSingle();
        container.Bind<ClearEditorLevelCommand>().AsSingle();
        container.Bind<ZezCharacterConfigurationWindowController>().AsSingle();
        container.Bind<CharacterConfigurationWindowController>().FromMethod(c =>
            new CharacterConfigurationWindowController(c.Resolve<ZezCharacterConfigurationWindowController>())).AsSingle();
        // The opener asks for the editor window by its screen id, so its template must be
        // registered here before the bootstrap signal fires.
        new UIFrameScreensInstaller([BubbleEditorWindow.CreateTemplate(), FileBrowserWindow.CreateTemplate(),
            ZezCharacterConfigurationWindow.CreateTemplate()]).InstallBindings(container);

        container.BindSignal<SaveEditorLevelSignal>().ToMethod<SaveEditorLevelCommand>(c => c.Execute);
        // Save As is asynchronous and nothing awaits it: Fire can return while the command is
        // still waiting, so a caller must not take the file as written.
        container.BindSignal<SaveAsLevelEditorSignal>().ToMethod<SaveAsEditorLevelCommand>(c => () => c.ExecuteAsync().Forget());
        container.BindSignal<PlayEditorLevelSignal>().ToMethod<PlayLevelFromEditorCommand>(c => s => c.Execute(s.ScrollPosition));
        container.BindSignal<EditorPanelBubbleClickedSignal>().ToMethod<EditorPanelBubbleClickedCommand>(c => s => c.Execute(s.SelectedType));
        container.BindSignal<ChangeLevelGoalEditorSignal>().ToMethod<ChangeLevelGoalEditorCommand>(c => s => c.Execute(s.LevelGoalType, s.IsActive));
        container.BindSignal<GridBubbleButtonClickedSignal>().ToMethod<EditorGridItemClickedCommand>(c => s => c.Execute(s.GridItemId));
        container.BindSignal<LevelShotsCountUpdatedSignal>().ToMethod<LevelShotsCountUpdatedCommand>(c => s => c.Execute(s.Count));
        container.BindSignal<QueuesUpdatedSignal>().ToMethod<UpdateQueuesCommand>(c => s => c.Execute(s.Buckets));
        container.BindSignal<ChangeLayerStateSignal>().ToMethod<BubbleEditorLayerController>(c => c.OnLayerState);
        // Closes the loop from BubbleEditorBegin: its signal on the first frame ends in the
        // opener.
        container.BindSignal<BootstrapBubbleEditorSignal>().ToMethod<BubbleEditorWindowOpener>(c => c.Open);
        // The validator logs each failed rule itself; the window shows it.
        container.BindSignal<ModelValidationFailedSignal>().ToNothing();
    }

    private static EditorLevelStore CreateStore()
    {
        // The environment variable is read once, when the store is made, and is null when unset. A
        // change to it while the scene runs has no effect on this store.
        var store = EditorLevelStore.CreateDefault(AppPaths.DataDirectory, Environment.GetEnvironmentVariable(BubbleEditorConst.LevelsFolderEnvironmentVariable));
        try
        {
            // Does nothing when the folder already exists.
            Directory.CreateDirectory(store.LevelsFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store is still returned after this, so a read-only disk does not stop the editor
            // from opening. Other kinds of exception are passed on.
            Engine.Logging.Log.Error($"BubbleEditorInstaller: the levels folder cannot be made, saving will fail folder=\"{store.LevelsFolder}\", error=\"{e.Message}\"");
        }
        return store;
    }
}

/// <summary>Runs the bootstrap and opens the window with what it found.</summary>
public sealed class BubbleEditorWindowOpener(BootstrapBubbleEditorCommand bootstrap, BubbleEditorModel model, LevelsModel levels, UIFrame frame)
{
    public void Open()
    {
        // The bootstrap must run before the props are made, as they need the level it returns.
        // That level fills the panels' first state, while the model is what later edits change.
        var level = bootstrap.Execute();
        frame.OpenWindow(ScreenIds.BubbleEditorWindow, BubbleEditorProps.From(model, levels.EditorScrollPosition, level));
    }
}

/// <summary>The editor's scene changes, through the app's scene loader like every other change.</summary>
public sealed class EditorScenes(SceneLoader loader, ILevelScenes levelScenes) : IEditorScenes
{
    /// <summary>
    /// Returns no task, so a caller cannot wait for the scene change or learn its outcome.
    /// </summary>
    public void LoadEditor() => GameTask.Run(() => loader.ExecuteAsync(SceneNames.BubbleEditor));

    public void LoadLevel() => levelScenes.LoadLevel();
}
