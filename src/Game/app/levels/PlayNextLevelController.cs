/*
 * Turns a play request into one of three windows and a confirmed intro into a level start. A
 * signal from the bus runs ShowNextLevelWindowAsync, which tests the release limit, then the app
 * version, and only then shows the intro. The intro's continue click comes back separately through
 * OnConfirmClick, which asks the start command before loading the scene. No level number is kept
 * between the two steps; both read it from the user model. Initialize connects both inputs and
 * Dispose disconnects them.
 */
using Bubbles.App.Startup;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.App.Levels;

/// <summary>
/// Decides what a play request shows first: the coming-soon popup past the last released level (release builds),
/// the update-the-app window when the level needs a newer app, else the level's intro popup, whose continue
/// button starts the level through the start gate.
/// </summary>
public sealed class PlayNextLevelController : IInitializable, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly IUserModel _userModel;
    private readonly ILevelsRepository _catalogue;
    private readonly ILevelIntroPresenter _levelIntroPresenter;
    private readonly INextLevelWindows _windows;
    private readonly IAppVersionModel _appVersionModel;
    private readonly LevelSceneLoader _levelSceneLoader;
    private readonly ILevelStartCommand _levelStartCommand;
    private readonly IEnv _env;
    /// <summary>
    /// Kept in a field so that Dispose hands the bus the same delegate instance that Initialize
    /// subscribed.
    /// </summary>
    private readonly Action<IPlayNextLevelSignal> _onSignalled;

    public PlayNextLevelController(SignalBus signalBus, IUserModel userModel, ILevelsRepository catalogue, ILevelIntroPresenter levelIntroPresenter,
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
        // The signal's sender does not wait for the windows; the task is let go with Forget.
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
        // The row count stands for the last released level: with 200 rows, level 200 goes on and
        // level 201 gets the popup. Dev builds skip this test.
        if (!_env.IsDevBuild && _catalogue.All().Count < level)
        {
            _windows.ShowComingSoon();
            return;
        }
        // Blocks only when the catalogue gives a non-null version above the app's; an equal
        // version passes.
        if (_catalogue.TryGetRequiredApplicationVersion(level, out var required) && required != null && _appVersionModel.AppVersion < required)
        {
            await _windows.ShowUpdateTheAppAsync();
            return;
        }
        try
        {
            // A failure here is logged and swallowed, while a cancellation still reaches the
            // caller.
            await _levelIntroPresenter.TryShowPopupAsync(level);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"PlayNextLevelController: the level intro cannot be shown, level=\"{level}\", error=\"{e.Message}\"");
        }
    }

    public void OnConfirmClick()
    {
        // A refusal ends the click here, before any scene loading begins.
        if (!_levelStartCommand.TryStart()) return;
        _levelSceneLoader.ExecuteAsync(LevelNumbers.Current(_userModel)).Forget();
    }
}
