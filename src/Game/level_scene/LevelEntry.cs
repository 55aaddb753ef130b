using System.Globalization;
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Startup;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>
/// The levels the player can play, by number: what the level entry needs of the catalogue. The packaged table in
/// the content folder serves it until the downloaded catalogue takes over.
/// </summary>
public interface ILevelCatalogue
{
    /// <summary>How many released levels there are.</summary>
    int Count { get; }

    bool TryGetName(int level, out string name);

    /// <summary>The level file's text; fails for a level the catalogue does not have or cannot read.</summary>
    Task<string> ConfigAsync(int level);

    bool TryGetCoinsReward(int level, out int coins);
    bool TryGetRequiredApplicationVersion(int level, out AppVersion version);
    bool TryGetTutorialStep(int level, out TutorialStep step);
}

/// <summary>One released row of the levels table.</summary>
public sealed record LevelCatalogueRow(int Id, string Name, string ConfigFilePath, int CoinsReward, AppVersion RequiredApplicationVersion, TutorialStep TutorialStep);

/// <summary>
/// The levels table shipped in the content folder ("name,order,released,…"): released rows for every group, read
/// once. A row that does not read is skipped with an error; the file names it lists are read from the same folder
/// and never from anywhere else (a name with a folder part is refused).
/// </summary>
public sealed class ContentLevelCatalogue : ILevelCatalogue
{
    public const string TableFileName = "Levels order - Levels.csv";

    private readonly string _folder;
    private readonly Dictionary<int, LevelCatalogueRow> _rows = new();

    public ContentLevelCatalogue(string folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        var path = Path.Combine(folder, TableFileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ContentLevelCatalogue: the levels table cannot be read path=\"{path}\", error=\"{e.Message}\"");
            return;
        }
        foreach (var row in Parse(text)) _rows.TryAdd(row.Id, row);
    }

    /// <summary>The packaged catalogue next to the executable.</summary>
    public static ContentLevelCatalogue CreateDefault() => new(Path.Combine(AppContext.BaseDirectory, "content", "levels"));

    public int Count => _rows.Count;

    /// <summary>The row whose level file has this name (without its extension).</summary>
    public bool TryFindByName(string name, out LevelCatalogueRow row)
    {
        row = _rows.Values.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal))!;
        return row != null;
    }

    public IReadOnlyCollection<LevelCatalogueRow> Rows => _rows.Values;

    public bool TryGetName(int level, out string name)
    {
        name = _rows.TryGetValue(level, out var row) ? row.Name : "";
        return row != null;
    }

    public async Task<string> ConfigAsync(int level)
    {
        if (!_rows.TryGetValue(level, out var row))
            throw new KeyNotFoundException($"ContentLevelCatalogue: no such level, level=\"{level}\"");
        return await File.ReadAllTextAsync(Path.Combine(_folder, row.ConfigFilePath)).ConfigureAwait(true);
    }

    public bool TryGetCoinsReward(int level, out int coins)
    {
        coins = _rows.TryGetValue(level, out var row) ? row.CoinsReward : 0;
        return row != null;
    }

    public bool TryGetRequiredApplicationVersion(int level, out AppVersion version)
    {
        version = _rows.TryGetValue(level, out var row) ? row.RequiredApplicationVersion : AppVersion.Zero;
        return row != null;
    }

    public bool TryGetTutorialStep(int level, out TutorialStep step)
    {
        step = _rows.TryGetValue(level, out var row) ? row.TutorialStep : TutorialStep.None;
        return row != null;
    }

    /// <summary>The released rows for every group, read by the one levels table reader (bad rows skipped with a warning).</summary>
    public static IEnumerable<LevelCatalogueRow> Parse(string text)
    {
        List<App.Levels.LevelVo> rows;
        try
        {
            rows = new App.Levels.LevelsConfigCSVParser().Parse(text).ToList();
        }
        catch (FormatException e)
        {
            Log.Error($"ContentLevelCatalogue: the levels table does not read, error=\"{e.Message}\"");
            return [];
        }
        return rows
            .Where(r => r.Released && (r.AbGroup.Length == 0 || string.Equals(r.AbGroup, "all", StringComparison.Ordinal)))
            .Select(r => new LevelCatalogueRow(r.ID, r.Name, r.ConfigFilePath, r.CoinsReward, r.RequiredApplicationVersion, r.TutorialStep))
            .ToList();
    }
}

/// <summary>The gate before any level start or restart.</summary>
public interface ILevelStartCommand
{
    bool TryStart();
}

/// <summary>Without lives a level may always start.</summary>
public sealed class DefaultLevelStartCommand : ILevelStartCommand
{
    public bool TryStart() => true;
}

/// <summary>With lives a level needs one; without one the refill offer opens instead. Nothing is spent here.</summary>
public sealed class LevelStartCommand : ILevelStartCommand
{
    private readonly ILivesModel _livesModel;
    private readonly IRefillLivesWindowController? _refillLivesWindowController;

    public LevelStartCommand(ILivesModel livesModel, [InjectOptional] IRefillLivesWindowController? refillLivesWindowController = null)
    {
        _livesModel = livesModel ?? throw new ArgumentNullException(nameof(livesModel));
        _refillLivesWindowController = refillLivesWindowController;
    }

    public bool TryStart()
    {
        if (_livesModel.UserLives > 0) return true;
        if (_refillLivesWindowController != null) _refillLivesWindowController.OpenRefillLives();
        else Log.Warning("LevelStartCommand: no lives left and no refill offer in this scene");
        return false;
    }
}

public static class LevelStartCommands
{
    /// <summary>The start command a scene gets: decided once, when the scene is installed.</summary>
    public static void Bind(DiContainer container, IFeaturesModel? features)
    {
        if (features != null && features.IsFeatureEnabled(FeatureType.Lives)) container.Bind<ILevelStartCommand>().To<LevelStartCommand>().AsSingle();
        else container.Bind<ILevelStartCommand>().To<DefaultLevelStartCommand>().AsSingle();
    }
}

/// <summary>
/// Scene changes the level entry asks for. The lobby is the Lobby scene where the game has one, else the first
/// scene (Init), which stands in for it.
/// </summary>
public interface ILevelScenes
{
    string ActiveSceneName { get; }
    void LoadLevel();
    void LoadLobby();
}

/// <summary>
/// Goes through the app's loading queue where there is one (behind the loading view of the pair of scenes), else
/// through its scene loader, so a move into or out of a level stops the old scene's tweens, hides its windows and
/// reports "SceneLoaded" like every other change; straight to the scene manager without either.
/// </summary>
public sealed class LevelScenes : ILevelScenes
{
    private readonly SceneManager _scenes;
    private readonly App.Scenes.SceneLoader? _loader;
    private readonly LevelsModel? _levels;
    private readonly LevelLoadingRun? _run;

    public LevelScenes(SceneManager scenes, [InjectOptional] App.Scenes.SceneLoader? loader = null, [InjectOptional] LevelsModel? levels = null,
        [InjectOptional] LevelLoadingRun? run = null)
    {
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        _loader = loader;
        _levels = levels;
        _run = run;
    }

    public string ActiveSceneName => _scenes.ActiveScene.Name;

    public void LoadLevel() => Load(SceneNames.Level);

    // A test-played level goes back to the editor; a level file given on the command line and refused to the title
    // screen, which says what was wrong with it.
    public void LoadLobby() => Load(_levels?.LeaveLevelTo ?? (_scenes.HasScene(nameof(SceneNames.Lobby)) && (_levels?.LevelSource == null || _levels.RefusedReason == null)
        ? SceneNames.Lobby
        : SceneNames.Init));

    private void Load(SceneNames scene)
    {
        Log.Info($"LevelScenes: loading scene=\"{scene}\", from=\"{_scenes.ActiveScene.Name}\"");
        if (_run != null) GameTask.Run(() => _run.RunAsync(scene));
        else if (_loader != null) GameTask.Run(() => _loader.ExecuteAsync(scene));
        else _scenes.LoadSceneAsync(scene.ToString());
    }
}

/// <summary>
/// The one way into a level by number: reads its file from the catalogue, fills the level model, reports the start
/// and loads the Level scene. A level that cannot be read, or a start from a scene the game does not know, is logged
/// as an error and leads back to the lobby before anything is reported or filled in.
/// </summary>
public sealed class LevelSceneLoader
{
    private readonly LevelsModel _levelsModel;
    private readonly ILevelCatalogue _catalogue;
    private readonly ILevelScenes _scenes;
    private readonly SignalBus _signalBus;
    private readonly Vistas.IVistasModel? _vistasModel;
    private readonly LevelFiles _files;

    public LevelSceneLoader(SignalBus signalBus, LevelsModel levelsModel, ILevelCatalogue catalogue, ILevelScenes scenes,
        [InjectOptional] Vistas.IVistasModel? vistasModel = null, [InjectOptional] LevelFiles? files = null)
    {
        _vistasModel = vistasModel;
        _files = files ?? new LevelFiles(catalogue);
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
    }

    /// <summary>Raised when a run has ended, with whether the Level scene is being loaded.</summary>
    public event Action<bool>? ExecutionFinished;

    public async Task<bool> ExecuteAsync(int levelId)
    {
        var success = false;
        try
        {
            success = await TryLoadAsync(levelId);
        }
        finally
        {
            ExecutionFinished?.Invoke(success);
        }
        return success;
    }

    private async Task<bool> TryLoadAsync(int levelId)
    {
        LoadedLevelFile file;
        try
        {
            file = await _files.TakeAsync(levelId);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Refused here, before the scene changes: the file never reaches the level scene.
            if (e is LevelRefusedException) _levelsModel.RefusedReason = e.Message;
            Log.Error($"LevelSceneLoader: the level cannot be loaded, going to the lobby, level=\"{levelId}\", error=\"{e.Message}\"");
            _scenes.LoadLobby();
            return false;
        }
        var active = _scenes.ActiveSceneName;
        if (!Enum.TryParse<SceneNames>(active, ignoreCase: false, out var from) || !Enum.IsDefined(from) || active != from.ToString())
        {
            Log.Error($"LevelSceneLoader: Enum SceneNames has no entry for scene name '{active}', going to the lobby, level=\"{levelId}\"");
            _scenes.LoadLobby();
            return false;
        }
        UpdateLevelsModel(levelId, file.Text, file.Level, loaded: true);
        var builder = LevelAnalytics.LevelParameters(_levelsModel, new AnalyticsEventParametersBuilder());
        if (_vistasModel != null) builder.AddOrSetParameter("tasks_available_count", _vistasModel.ActiveTaskIds.Count);
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LevelStart, builder));
        _scenes.LoadLevel();
        return true;
    }

    /// <param name="loaded">The record was checked against its text (see <see cref="LevelFiles"/>): the scene takes it as it is.</param>
    public void UpdateLevelsModel(int levelId, string text, BubbleLevelVo level, bool loaded = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        var name = _catalogue.TryGetName(levelId, out var n) ? n : "";
        if (loaded) _levelsModel.SetLoadedLevel(level, text, levelId, name);
        else _levelsModel.SetLevel(level, text, levelId, name);
        _levelsModel.LevelSource = null;
        _levelsModel.TutorialStep = _catalogue.TryGetTutorialStep(levelId, out var step) ? step : TutorialStep.None;
        if (_catalogue.TryGetCoinsReward(levelId, out var coins)) _levelsModel.LevelCoinsReward = coins;
    }
}

/// <summary>The level the player plays next: a fresh player, whose stored level is still 0, plays the first.</summary>
public static class LevelNumbers
{
    public static int Current(IUserModel user) => Math.Max(user.UserLevel, 1);
}

/// <summary>The five level parameters every level event ends with, read from the level model when it is sent.</summary>
public static class LevelAnalytics
{
    public static AnalyticsEventParametersBuilder LevelParameters(LevelsModel levels, AnalyticsEventParametersBuilder builder) => builder
        .AddOrSetParameter("level_id", levels.LevelId)
        .AddOrSetParameter("level_file_name", levels.LevelName)
        .AddOrSetParameter("level_file_id", levels.LevelFileId)
        .AddOrSetParameter("level_file_version", levels.LevelFileVersion)
        .AddOrSetParameter("level_file_revision", levels.LevelFileRevision);

    public static AnalyticsEventParametersBuilder Shots(LevelsModel levels, AnalyticsEventParametersBuilder builder) => builder
        .AddOrSetParameter("shots_used", levels.ShotsInitialCount - levels.ShotsLeft)
        .AddOrSetParameter("shots_left", levels.ShotsLeft);
}

/// <summary>
/// Decides what a play request shows first: the coming-soon popup past the last released level (release builds),
/// the update-the-app window when the level needs a newer app, else the level's intro popup, whose continue
/// button starts the level through the start gate.
/// </summary>
public sealed class PlayNextLevelController : IInitializable, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly IUserModel _userModel;
    private readonly ILevelCatalogue _catalogue;
    private readonly ILevelIntroPresenter _levelIntroPresenter;
    private readonly INextLevelWindows _windows;
    private readonly IAppVersionModel _appVersionModel;
    private readonly LevelSceneLoader _levelSceneLoader;
    private readonly ILevelStartCommand _levelStartCommand;
    private readonly IEnv _env;
    private readonly Action<IPlayNextLevelSignal> _onSignalled;

    public PlayNextLevelController(SignalBus signalBus, IUserModel userModel, ILevelCatalogue catalogue, ILevelIntroPresenter levelIntroPresenter,
        INextLevelWindows windows, IAppVersionModel appVersionModel, LevelSceneLoader levelSceneLoader, ILevelStartCommand levelStartCommand,
        [InjectOptional] IEnv? env = null)
    {
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _levelIntroPresenter = levelIntroPresenter ?? throw new ArgumentNullException(nameof(levelIntroPresenter));
        _windows = windows ?? throw new ArgumentNullException(nameof(windows));
        _appVersionModel = appVersionModel ?? throw new ArgumentNullException(nameof(appVersionModel));
        _levelSceneLoader = levelSceneLoader ?? throw new ArgumentNullException(nameof(levelSceneLoader));
        _levelStartCommand = levelStartCommand ?? throw new ArgumentNullException(nameof(levelStartCommand));
        _env = env ?? Env.Instance;
        _onSignalled = _ => ShowNextLevelWindowAsync().Forget();
    }

    public void Initialize()
    {
        _signalBus.Subscribe(_onSignalled);
        _levelIntroPresenter.ContinueClick += OnConfirmClick;
    }

    public void Dispose()
    {
        _signalBus.TryUnsubscribe(_onSignalled);
        _levelIntroPresenter.ContinueClick -= OnConfirmClick;
    }

    public async Task ShowNextLevelWindowAsync()
    {
        var level = LevelNumbers.Current(_userModel);
        if (!_env.IsDevBuild && _catalogue.Count < level)
        {
            _windows.ShowComingSoon();
            return;
        }
        if (_catalogue.TryGetRequiredApplicationVersion(level, out var required) && _appVersionModel.AppVersion < required)
        {
            await _windows.ShowUpdateTheAppAsync();
            return;
        }
        try
        {
            await _levelIntroPresenter.TryShowPopupAsync(level);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"PlayNextLevelController: the level intro cannot be shown, level=\"{level}\", error=\"{e.Message}\"");
        }
    }

    public void OnConfirmClick()
    {
        if (!_levelStartCommand.TryStart()) return;
        _levelSceneLoader.ExecuteAsync(LevelNumbers.Current(_userModel)).Forget();
    }
}

/// <summary>The lobby's two other answers to a play request.</summary>
public interface INextLevelWindows
{
    void ShowComingSoon();
    Task ShowUpdateTheAppAsync();
}

/// <summary>The intro popup as the next-level controller uses it.</summary>
public interface ILevelIntroPresenter
{
    event Action? ContinueClick;
    Task<bool> TryShowPopupAsync(int levelId);
}

/// <summary>
/// The coming-soon popup and the update-the-app window, as plain popups of the UI frame: the continue button of the
/// update window opens the app's store page where the game has one.
/// </summary>
public sealed class NextLevelWindows : INextLevelWindows
{
    public const string ComingSoonId = "ComingSoonLevelsPopup";
    public const string UpdateTheAppId = "UpdateTheAppToPlayLevelWindow";

    private readonly Engine.UI.UIFrame _frame;
    private readonly IAppStorePageRedirector? _store;

    public NextLevelWindows(Engine.UI.UIFrame frame, [InjectOptional] IAppStorePageRedirector? store = null)
    {
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _store = store;
    }

    public void ShowComingSoon() => _frame.OpenWindow(ComingSoonId);

    public async Task ShowUpdateTheAppAsync()
    {
        if (_frame.IsWindowOpen(UpdateTheAppId) || !_frame.OpenWindow(UpdateTheAppId)) return;
        var view = UI.UIFrameExtensions.GetWindow<UpdateTheAppWindow>(_frame, includeInactive: false);
        if (view == null) return;
        void OnContinue()
        {
            _frame.CloseWindow(UpdateTheAppId);
            _store?.RedirectToAppPageOnStore();
        }
        void OnClose() => _frame.CloseWindow(UpdateTheAppId);
        view.ContinueButtonClicked += OnContinue;
        view.CloseButtonClicked += OnClose;
        try
        {
            await GameTask.WaitUntil(() => !view.IsWindowOpen, view.SceneObject.DestroyCancellationToken).SuppressCancellation();
        }
        finally
        {
            view.ContinueButtonClicked -= OnContinue;
            view.CloseButtonClicked -= OnClose;
        }
    }

    public static IReadOnlyList<Template> Templates() =>
    [
        new(ComingSoonId, () =>
        {
            var parts = UI.PopupBuilder.Build<ComingSoonWindow>(ComingSoonId, "Coming soon", "New levels are on their way. Check back soon!", okCaption: "OK");
            return parts.Root;
        }),
        new(UpdateTheAppId, () =>
        {
            var parts = UI.PopupBuilder.Build<UpdateTheAppWindow>(UpdateTheAppId, "Update the game",
                "This level needs a newer version of the game.", okCaption: "Update");
            return parts.Root;
        }),
    ];
}

/// <summary>Closes itself with either button.</summary>
public sealed class ComingSoonWindow : UI.BaseWindow
{
    protected override void AddListeners()
    {
        base.AddListeners();
        ContinueButtonClicked += RequestClose;
        CloseButtonClicked += RequestClose;
    }

    protected override void RemoveListeners()
    {
        ContinueButtonClicked -= RequestClose;
        CloseButtonClicked -= RequestClose;
        base.RemoveListeners();
    }
}

public sealed class UpdateTheAppWindow : UI.BaseWindow;

/// <summary>
/// Where levels are entered from (the lobby, or the first scene standing in for it): the next-level decision, the
/// intro popup and the level loader, with their windows.
/// </summary>
public sealed class LevelEntryInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    // A stored table that cannot be read (a first start without the server) must not take the scene down with it.
    private static ILevelCatalogue ChooseCatalogue(DiContainer c)
    {
        try
        {
            if (c.TryResolve<App.Levels.ILevelsRepository>() is { } repository) return new LevelsRepositoryCatalogue(repository);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var cause = e.InnerException ?? e;
            var message = $"LevelEntryInstaller: no downloaded levels catalogue, playing the shipped levels, error=\"{cause.Message}\"";
            // Never downloaded (no start-up run, or it could not reach the server) is expected; anything else is not.
            if (cause is FileNotFoundException or DirectoryNotFoundException) Log.Info(message);
            else Log.Warning(message);
        }
        return ContentLevelCatalogue.CreateDefault();
    }

    /// <summary>What the lobby and the level scene both bind: the catalogue, the scene changes, the loader, the goal descriptions, the start gate.</summary>
    public static void BindCommon(DiContainer container, IFeaturesModel? features)
    {
        // The downloaded catalogue where the scene has one, else the levels shipped with the game.
        container.Bind<ILevelCatalogue>().FromMethod(ChooseCatalogue).AsSingle().IfNotBound();
        // Behind the loading view, where the app has its loading queue.
        if (container.HasBinding<App.Loading.LoadingController>()) container.Bind<LevelLoadingRun>().AsSingle().IfNotBound();
        container.Bind<ILevelScenes>().To<LevelScenes>().AsSingle().IfNotBound();
        container.Bind<LevelFiles>().AsSingle().IfNotBound();
        container.Bind<LevelSceneLoader>().AsSingle().IfNotBound();
        container.Bind<LevelInfoSettings>().FromMethod(c => LevelInfoSettings.CreateDefault(c.TryResolve<Grid.IBubbleGameSettings>()
            ?? c.TryResolve<LevelsModel>()?.BubbleGameSettings ?? DefaultBubbleSettings())).AsSingle().IfNotBound();
        container.Bind<LevelInfoView.Factory>().AsSingle().IfNotBound();
        if (!container.HasBinding<ILevelStartCommand>()) LevelStartCommands.Bind(container, features);
    }

    private static Grid.IBubbleGameSettings? _defaultBubbleSettings;

    /// <summary>The shipped item settings, read once, for the goal pictures outside a level; none when they do not read.</summary>
    internal static Grid.IBubbleGameSettings? DefaultBubbleSettings()
    {
        if (_defaultBubbleSettings != null) return _defaultBubbleSettings;
        try
        {
            return _defaultBubbleSettings = Grid.BubbleGameSettingsLoader.LoadDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Warning($"LevelEntryInstaller: the item settings do not read, the goal pictures are plain, error=\"{e.Message}\"");
            return null;
        }
    }

    public override void InstallBindings(DiContainer container)
    {
        var screens = new List<Template> { LevelIntroPopup.CreateTemplate() };
        // A scene that brings its own coming-soon and update windows (the lobby) binds their opener first.
        if (!container.HasBinding<INextLevelWindows>()) screens.AddRange(NextLevelWindows.Templates());
        if (container.HasBinding<UI.UIFrameRepository>()) new UI.UIFrameScreensInstaller(screens).InstallBindings(container);
        BindCommon(container, _features);
        container.Bind<IAppVersionModel>().FromMethod(_ => new AppVersionModel(AppVersionModel.RunningVersionName())).AsSingle().IfNotBound();
        container.Bind<INextLevelWindows>().To<NextLevelWindows>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<LevelIntroPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<PlayNextLevelController>().AsSingle().NonLazy();
    }
}
