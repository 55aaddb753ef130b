/*
 * Exposes live game state as debug console options through two containers whose marked properties
 * and methods are read by reflection. Getters read from the owning model and setters write
 * straight back to it, so the console shows current values without a copy here. Changes made
 * elsewhere to lives or features arrive through events subscribed in Initialize and dropped in
 * Dispose. DebugOptionsService registers both containers at start-up, and the assigner supplies
 * the levels catalogue on each lobby signal. Actions that need a fresh start hide the console and
 * load the Init scene, after saving any preferences they changed.
 */
using System.Globalization;
using Bubbles.Actions.Analysis;
using Bubbles.App;
using Bubbles.App.Environments;
using Bubbles.App.Levels;
using Bubbles.App.Scenes;
using Bubbles.Level;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Sound;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.DevTools.Debug;

/// <summary>Loads the lobby again; <see cref="SceneReloaded"/> follows a load that finished.</summary>
public interface ISceneReloader
{
    void ReloadScene();
    event Action? SceneReloaded;
}

/// <summary>
/// The console's options for sound, logging, the player, tap input, the server environment and aiming. Every value
/// belongs to its owner; only the level name text lives here.
/// </summary>
public sealed class DebugOptionsModel : BaseDebugOptionsModel, ISceneReloader, IInitializable, IDisposable
{
    /// <summary>
    /// The number is what SelectEnvironment stores in the preferences and EnvironmentName casts
    /// back, so renumbering a member changes the meaning of a selection already saved.
    /// </summary>
    public enum LevelsOrderConfigNames { Production = 0, Stage = 1, Dev1 = 2, Dev2 = 3 }

    public const string LevelNotAvailableFormat = "Level {0} is not available";

    private readonly SignalBus _bus;
    private readonly IUserModel _user;
    /// <summary>
    /// Null when the container has no lives model; Lives then reads 0 and ignores writes. The sound
    /// manager below is optional in the same way.
    /// </summary>
    private readonly ILivesModel? _lives;
    private readonly LevelsModel _levels;
    private readonly SceneLoader _sceneLoader;
    private readonly ISoundManager? _sound;
    private readonly DebugABGroupProvider _abGroup;
    private readonly IPreferences _prefs;
    private readonly DebugConsole _console;
    /// <summary>
    /// Null until the first successful hand-over by the lobby; until then a change of UserLevel
    /// gives the "not available" text.
    /// </summary>
    private ILevelsRepository? _levelsRepository;

    public DebugOptionsModel(SignalBus bus, IUserModel user, LevelsModel levels, SceneLoader sceneLoader, DebugABGroupProvider abGroup,
        IPreferences prefs, DebugConsole console, [InjectOptional] ILivesModel? lives = null, [InjectOptional] ISoundManager? sound = null)
    {
        _bus = bus;
        _user = user;
        _levels = levels;
        _sceneLoader = sceneLoader;
        _abGroup = abGroup;
        _prefs = prefs;
        _console = console;
        _lives = lives;
        _sound = sound;
    }

    public event Action? SceneReloaded;

    /// <summary>The levels catalogue, handed over by the lobby on each visit and kept afterwards.</summary>
    public ILevelsRepository? LevelsRepository { set => _levelsRepository = value; }

    public void Initialize()
    {
        if (_lives != null) _lives.UserLivesChanged += OnLivesChanged;
    }

    public void Dispose()
    {
        if (_lives != null) _lives.UserLivesChanged -= OnLivesChanged;
    }

    /// <summary>
    /// Both values are ignored: the notification carries only the property name, and a listener
    /// reads the new number through the Lives getter.
    /// </summary>
    private void OnLivesChanged(int value, int prevValue) => OnPropertyChanged(nameof(Lives));

    [DebugOption("General")]
    public bool SwitchSounds
    {
        get => _sound?.SoundsEnabled ?? false;
        set { if (_sound != null) _sound.SoundsEnabled = value; }
    }

    /// <summary>
    /// As an enum this becomes a choice, written by member name with exact case. The level is
    /// static, so a change reaches all logging and not just this container.
    /// </summary>
    [DebugOption("General")]
    public ZolvoLogger.LogLevel LogLevel
    {
        get => ZolvoLogger.Level;
        set => ZolvoLogger.Level = value;
    }

    [DebugOption("Lobby")]
    public void ReloadLobby() => ReloadScene();

    public void ReloadScene()
    {
        _console.Hide();
        // The task is discarded, so ReloadScene returns before the load has finished; a caller
        // that needs the end must wait for SceneReloaded.
        _ = ReloadAsync();
    }

    private async Task ReloadAsync()
    {
        // Nobody awaits this task, so a failed load has to be caught and logged here or it would
        // go unseen. The return in the catch keeps SceneReloaded from following a failure.
        try { await _sceneLoader.ExecuteAsync(SceneNames.Lobby); }
        catch (Exception e)
        {
            Log.Error($"DebugOptionsModel: the lobby did not load again error=\"{e.Message}\"");
            return;
        }
        SceneReloaded?.Invoke();
    }

    /// <summary>
    /// With no setter the console treats it as read-only. The console sorts a category by Order, so
    /// -1010 and then -1009 put the group and its switch above the options left at 0.
    /// </summary>
    [DebugOption("User", Name = "-- Active Group --", Order = -1010)]
    public string UserABGroup => _user.UserABGroup;

    [DebugOption("User", Name = "Switch AB Group", Order = -1009)]
    public void SwitchUserABGroup()
    {
        // Group "a" becomes "b"; any other value, not only "b", becomes "a". The choice goes to
        // the group provider rather than the user model, hence the restart.
        _abGroup.ABGroup = _user.UserABGroup == "a" ? "b" : "a";
        HideAndRestart();
    }

    /// <summary>
    /// Plain text that UserLevel overwrites; typing here looks up no level and changes no progress.
    /// It is null until something sets it.
    /// </summary>
    [DebugOption("User", Name = "Level Name")]
    public string? LevelName { get; set; }

    [DebugOption("User")]
    public int UserLevel
    {
        get => _user.UserLevel;
        set
        {
            _user.UserLevel = value;
            // The new level number is used as the level id. With 7 entered and no such id, or no
            // catalogue yet, the name becomes "Level 7 is not available".
            var level = _levelsRepository?.FindLevelVoById(value);
            LevelName = level != null ? level.Name : string.Format(CultureInfo.InvariantCulture, LevelNotAvailableFormat, value);
            // LevelName is an auto-property that raises nothing itself, so its change has to be
            // announced here.
            OnPropertyChanged(nameof(LevelName));
        }
    }

    [DebugOption("User")]
    public int UserStars
    {
        get => _user.UserStars;
        set => _user.UserStars = value;
    }

    [DebugOption("User")]
    public int Coins
    {
        get => _user.UserCoins;
        set => _user.SetCoins(value, GoodsChangeReason.Test, GoodsChangeSubReason.None);
    }

    /// <summary>
    /// The range is applied by DebugOption.TryWrite, not by the setter: 9 entered in the console
    /// arrives as 5, while code that sets the property directly is not clamped.
    /// </summary>
    [DebugOption("User", Min = 0, Max = 5, Step = 1)]
    public int Lives
    {
        get => _lives?.UserLives ?? 0;
        set { if (_lives != null) _lives.UserLives = value; }
    }

    [DebugOption("User")]
    public void ShowLevelIntro()
    {
        _bus.Fire(new LobbyVistasWindowLaunchLevelClickedSignal());
        _console.Hide();
    }

    [DebugOption("User")]
    public void ClearSaves()
    {
        _prefs.DeleteAll();
        // The deletion is saved before the restart, so that start-up runs against the emptied
        // preferences. The selected environment is stored there too and goes with the rest.
        _prefs.Save();
        HideAndRestart();
    }

    [DebugOption("Tap")]
    public bool TapEnabled
    {
        get => _levels.IsTapEnabled;
        set => _levels.IsTapEnabled = value;
    }

    [DebugOption("Tap")]
    public bool HideTapEdges
    {
        get => _levels.ShouldHideTapEdges;
        set => _levels.ShouldHideTapEdges = value;
    }

    [DebugOption("Level")]
    public void ShowLevelSuccess()
    {
        // Only the Level scene listens; elsewhere the two messages go unheard.
        var dispatcher = Engine.Messaging.MessageDispatcher.Current;
        // The finished message, with its payload, is sent ahead of the success message. Without a
        // current dispatcher neither is sent and the console just hides.
        dispatcher?.SendMessageData(LevelMessages.LevelFinished, new LevelFinishedMessagePayload(true), 0);
        dispatcher?.SendMessage(LevelMessages.LevelSuccess, 0);
        _console.Hide();
    }

    /// <summary>
    /// Computed from the preferences on each read, so SelectEnvironment must store the index before
    /// it announces a change of this name.
    /// </summary>
    [DebugOption("Environment", Name = "-- Active Environment --")]
    public string LevelsOrderConfigName => EnvironmentName(_prefs.GetInt(EnvironmentsConfig.ActiveEnvironmentIndexPlayerPrefsKey));

    /// <summary>The name of an environment index; one outside the known four is shown as its number.</summary>
    public static string EnvironmentName(int index) =>
        Enum.IsDefined((LevelsOrderConfigNames)index) ? ((LevelsOrderConfigNames)index).ToString() : index.ToString(CultureInfo.InvariantCulture);

    [DebugOption("Environment")] public void Production() => SelectEnvironment(LevelsOrderConfigNames.Production);
    [DebugOption("Environment")] public void Stage() => SelectEnvironment(LevelsOrderConfigNames.Stage);
    [DebugOption("Environment")] public void Dev1() => SelectEnvironment(LevelsOrderConfigNames.Dev1);
    [DebugOption("Environment")] public void Dev2() => SelectEnvironment(LevelsOrderConfigNames.Dev2);

    private void SelectEnvironment(LevelsOrderConfigNames environment)
    {
        _prefs.SetInt(EnvironmentsConfig.ActiveEnvironmentIndexPlayerPrefsKey, (int)environment);
        // Saved before the restart for the same reason as in ClearSaves: the choice must be in the
        // preferences when Init loads.
        _prefs.Save();
        OnPropertyChanged(nameof(LevelsOrderConfigName));
        HideAndRestart();
    }

    /// <summary>
    /// Reads 0 and drops writes while the levels model has no game settings. A console entry is
    /// clamped first, so 0.5 arrives as 0.3.
    /// </summary>
    [DebugOption("Bubbles", Min = 0, Max = 0.3, Step = 0.05)]
    public float AimingCorrectionDelta
    {
        get => _levels.BubbleGameSettings?.AimingCorrectionDelta ?? 0f;
        set { if (_levels.BubbleGameSettings is { } s) s.AimingCorrectionDelta = value; }
    }

    [DebugOption("Bubbles", Min = 0.1, Max = 0.9, Step = 0.1)]
    public float AimLineWidth
    {
        // The 0 shown without game settings lies below the option's minimum of 0.1, so it cannot
        // be mistaken for a width chosen in the console.
        get => _levels.BubbleGameSettings?.ShotColliderScale ?? 0f;
        set { if (_levels.BubbleGameSettings is { } s) s.ShotColliderScale = value; }
    }

    [DebugOption("Bubbles")]
    public bool PerformanceDiagnostics
    {
        get => BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled;
        set => BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled = value;
    }

    [DebugOption("Bubbles")]
    public bool ActionsStateDiagnostics
    {
        get => BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled;
        set => BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled = value;
    }

    // The start-up runs again from the Init scene.
    private void HideAndRestart()
    {
        _console.Hide();
        _ = RestartAsync();
    }

    private async Task RestartAsync()
    {
        // The caller drops this task as well, so a failed load of Init ends here as a log entry;
        // the console stays hidden.
        try { await _sceneLoader.ExecuteAsync(SceneNames.Init); }
        catch (Exception e) { Log.Error($"DebugOptionsModel: the restart did not load Init error=\"{e.Message}\""); }
    }
}

/// <summary>Switches whole features on and off.</summary>
public sealed class FeaturesDebugOptionsModel : BaseDebugOptionsModel, IInitializable, IDisposable
{
    private readonly IFeaturesModel _features;

    public FeaturesDebugOptionsModel(IFeaturesModel features) => _features = features;

    public void Initialize() => _features.FeatureStateChanged += OnFeatureChanged;

    public void Dispose() => _features.FeatureStateChanged -= OnFeatureChanged;

    /// <summary>
    /// The feature's enum name serves as the property name: FeatureType.Lives announces "Lives". A
    /// property added below must therefore be spelled like its enum member, or its listeners will
    /// not recognise the change.
    /// </summary>
    private void OnFeatureChanged(FeatureType feature, bool enabled) => OnPropertyChanged(string.Format(CultureInfo.InvariantCulture, "{0}", feature));

    [DebugOption("Features")] public bool Tutorials { get => Get(FeatureType.Tutorials); set => Set(FeatureType.Tutorials, value); }
    [DebugOption("Features")] public bool Inventory { get => Get(FeatureType.Inventory); set => Set(FeatureType.Inventory, value); }
    [DebugOption("Features")] public bool Achievements { get => Get(FeatureType.Achievements); set => Set(FeatureType.Achievements, value); }
    [DebugOption("Features")] public bool Lives { get => Get(FeatureType.Lives); set => Set(FeatureType.Lives, value); }
    [DebugOption("Features")] public bool Notifications { get => Get(FeatureType.Notifications); set => Set(FeatureType.Notifications, value); }

    private bool Get(FeatureType feature) => _features.IsFeatureEnabled(feature);
    private void Set(FeatureType feature, bool value) => _features.SetFeatureEnabled(feature, value);
}

/// <summary>Registers the option containers with the console.</summary>
public sealed class DebugOptionsService(DebugConsole console, DebugOptionsModel options, FeaturesDebugOptionsModel features) : IInitializable
{
    public void Initialize()
    {
        // Registration order matters, because the console lists categories as first seen: the
        // general options come before "Features". Adding a container twice has no effect.
        console.AddOptionContainer(options);
        console.AddOptionContainer(features);
    }
}

/// <summary>
/// Hands the lobby's levels catalogue to the debug options on each lobby start. The catalogue is read only then, so
/// a lobby whose table cannot be read still starts; the options keep the catalogue they had.
/// </summary>
public sealed class DebugOptionsModelLevelsRepositoryAssigner(SignalBus bus, Lazy<ILevelsRepository> levels, DebugOptionsModel options)
    : SignalListener<LobbyInitializedSignal>(bus)
{
    protected override void OnSignal()
    {
        // The catalogue is obtained before the setter runs, so a failure leaves the earlier one in
        // place. Only the exception types listed in the filter are absorbed; others pass on to the
        // signal's sender.
        try { options.LevelsRepository = levels.Value; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Info($"DebugOptionsModelLevelsRepositoryAssigner: no levels catalogue to name levels from error=\"{e.Message}\"");
        }
    }
}
