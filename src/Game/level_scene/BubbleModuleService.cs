/*
 * Reacts to level messages and to the shooter's firing event between Initialize and Dispose, which
 * add and remove the same set of listeners. Analytics handlers read the level and counter models
 * at the moment of the message, fill a parameter builder and pass it to Send, which adds the level
 * parameters and fires the signal. A win instead runs the success command and fires its own
 * signal. Leaving for the lobby goes out and comes back through the dispatcher, while a retry
 * calls the scene loader directly.
 */
using Bubbles.Analytics;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>
/// The level scene's hub from the level's messages to the rest of the game: the level analytics with the level's
/// identity, the win (its reward, then the app-wide success signal), the way back to the lobby and the retry.
/// </summary>
public sealed class BubbleModuleService : IInitializable, IDisposable
{
    /// <summary>
    /// StartNextLevel sends this name and Initialize listens for it, so both ends must share the
    /// constant.
    /// </summary>
    public const string StartNextLevelMessage = "StartNextLevel";

    private readonly SignalBus _signalBus;
    private readonly IUserModel _userModel;
    private readonly LevelsModel _levelsModel;
    private readonly ILevelScenes _scenes;
    private readonly BubblesCounterModel _bubblesCounterModel;
    private readonly LevelSceneLoader _levelSceneLoader;
    private readonly ILevelShooter _shooter;
    private readonly MessageDispatcher _dispatcher;
    private readonly LevelSuccessCommand _levelSuccess;
    /// <summary>
    /// Optional: when the container has none, the field stays null and "big_win_shot" is reported
    /// as false.
    /// </summary>
    private readonly PoppedBubblesEffectsController? _poppedBubblesEffectsController;
    /// <summary>
    /// The handlers are kept in fields so that Dispose hands back the very delegates Initialize
    /// registered; a lambda written again at removal would be a different delegate.
    /// </summary>
    private readonly MessageHandler _onFailed;
    private readonly MessageHandler _onSuccess;
    private readonly MessageHandler _onStartNextLevel;
    private readonly MessageHandler _onIntroFinished;
    private readonly MessageHandler _onReactionsFinished;
    private readonly MessageHandler _onTutorialStepStarting;
    private readonly MessageHandler _onTutorialStepCompleted;
    /// <summary>
    /// True between Initialize and Dispose; it makes a repeated call of either one harmless to the
    /// listener lists.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// A missing required dependency throws here, before anything is subscribed; only the effects
    /// controller may be null.
    /// </summary>
    public BubbleModuleService(SignalBus signalBus, IUserModel userModel, LevelsModel levelsModel, ILevelScenes scenes, BubblesCounterModel bubblesCounterModel,
        LevelSceneLoader levelSceneLoader, ILevelShooter shooter, MessageDispatcher dispatcher, LevelSuccessCommand levelSuccess,
        [InjectOptional] PoppedBubblesEffectsController? poppedBubblesEffectsController = null)
    {
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        _bubblesCounterModel = bubblesCounterModel ?? throw new ArgumentNullException(nameof(bubblesCounterModel));
        _levelSceneLoader = levelSceneLoader ?? throw new ArgumentNullException(nameof(levelSceneLoader));
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _levelSuccess = levelSuccess ?? throw new ArgumentNullException(nameof(levelSuccess));
        _poppedBubblesEffectsController = poppedBubblesEffectsController;
        _onFailed = _ => OnLevelFailed();
        _onSuccess = _ => OnLevelSuccess();
        // Despite the message's name, this loads the lobby and not a level.
        _onStartNextLevel = _ => _scenes.LoadLobby();
        _onIntroFinished = _ => Send(AnalyticsEvent.IntroFinished, new AnalyticsEventParametersBuilder());
        _onReactionsFinished = OnReactionsFinished;
        _onTutorialStepStarting = m => SendTutorialStep(AnalyticsEvent.LevelTutorialStepStarting, m);
        _onTutorialStepCompleted = m => SendTutorialStep(AnalyticsEvent.LevelTutorialStepCompleted, m);
    }

    public void Initialize()
    {
        // Without this guard a second call would add the firing handler twice, and each shot would
        // be reported twice.
        if (_subscribed) return;
        _subscribed = true;
        // A method group needs no field: two delegates made from the same method and instance
        // compare equal, so the removal in Dispose finds this one.
        _shooter.BubbleFiring += OnBubbleFiring;
        // Each listener added here has its counterpart in Dispose with the same name, handler and
        // immediate flag; a new one must be added in both places.
        _dispatcher.AddListener(LevelMessages.LevelFailed, _onFailed, immediate: true);
        _dispatcher.AddListener(LevelMessages.LevelSuccess, _onSuccess, immediate: true);
        _dispatcher.AddListener(StartNextLevelMessage, _onStartNextLevel, immediate: true);
        _dispatcher.AddListener(LevelMessages.IntroFinished, _onIntroFinished, immediate: true);
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        _dispatcher.AddListener(Tutorial.TutorialController.StartingMessage, _onTutorialStepStarting, immediate: true);
        _dispatcher.AddListener(Tutorial.TutorialController.CompletedMessage, _onTutorialStepCompleted, immediate: true);
    }

    public void Dispose()
    {
        // Disposing before Initialize, or twice, does nothing. Clearing the flag lets a later
        // Initialize subscribe again.
        if (!_subscribed) return;
        _subscribed = false;
        _dispatcher.RemoveListener(LevelMessages.LevelFailed, _onFailed, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.LevelSuccess, _onSuccess, immediate: true);
        _dispatcher.RemoveListener(StartNextLevelMessage, _onStartNextLevel, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.IntroFinished, _onIntroFinished, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        _dispatcher.RemoveListener(Tutorial.TutorialController.StartingMessage, _onTutorialStepStarting, immediate: true);
        _dispatcher.RemoveListener(Tutorial.TutorialController.CompletedMessage, _onTutorialStepCompleted, immediate: true);
        _shooter.BubbleFiring -= OnBubbleFiring;
    }

    /// <summary>Back to the lobby, through the level's own message so that nothing happens once the scene is gone.</summary>
    public void StartNextLevel() => _dispatcher.SendMessage(StartNextLevelMessage);

    /// <summary>Loads the player's current level again: a failure leaves the level number as it was.</summary>
    public void RetryLevel() => _levelSceneLoader.ExecuteAsync(LevelNumbers.Current(_userModel)).Forget();

    // The reward is written before anyone hears of the win: the completed window shows what it made.
    private void OnLevelSuccess()
    {
        // If this throws, the success signal below is not fired.
        _levelSuccess.Execute();
        _signalBus.Fire(new LevelSuccessSignal());
    }

    /// <summary>
    /// Runs inside the shooter's event, so the shot and goal figures are those the model holds at
    /// firing, before this shot's reactions are reported by OnReactionsFinished.
    /// </summary>
    private void OnBubbleFiring(GridItemType type) =>
        Send(AnalyticsEvent.FiringBubble, LevelAnalytics.Shots(_levelsModel, new AnalyticsEventParametersBuilder().AddOrSetParameter("grid_item_type", type))
            .AddOrSetParameter("goal_left", _levelsModel.GoalItemsLeft));

    // A payload that is not a sub-step number sends nothing.
    private void SendTutorialStep(AnalyticsEvent analyticsEvent, IMessage message)
    {
        // The pattern matches a boxed int only: null, a long or a number held as text is dropped.
        if (message.Data is int index) Send(analyticsEvent, new AnalyticsEventParametersBuilder().AddOrSetParameter("index", index));
    }

    /// <summary>
    /// Reports a finished shot by mixing two scopes: "bubbles_fell" covers one move,
    /// "bubbles_popped" the whole level. If the first move pops 3 and drops 2, and the second pops
    /// 4 and drops 5, the second report carries 5 fallen and 7 popped.
    /// </summary>
    private void OnReactionsFinished(IMessage message)
    {
        // Without the expected payload there is no type or coordinate to report, so no event is
        // sent.
        if (message.Data is not ReactionsFinishedMessagePayload payload) return;
        var builder = new AnalyticsEventParametersBuilder()
            .AddOrSetParameter("grid_item_type", payload.ItemType)
            .AddOrSetParameter("coordinate", payload.Coordinate.ToString());
        // The chain's result is not kept and Send gets the builder variable, so this relies on
        // Shots and AddOrSetParameter writing into that same instance.
        LevelAnalytics.Shots(_levelsModel, builder)
            .AddOrSetParameter("bubbles_fell", _bubblesCounterModel.LastMoveBubblesFell)
            .AddOrSetParameter("bubbles_popped", _bubblesCounterModel.TotalBubblesPopped)
            .AddOrSetParameter("big_win_shot", _poppedBubblesEffectsController?.HadBigWinDuringLastMove ?? false);
        Send(AnalyticsEvent.FiredBubble, builder);
    }

    /// <summary>
    /// Only logs and reports the failure; it loads no scene, and playing again takes a separate
    /// call to RetryLevel.
    /// </summary>
    private void OnLevelFailed()
    {
        Log.Info($"Failed level: {_levelsModel.LevelId}  {_levelsModel.LevelName}");
        var builder = LevelAnalytics.Shots(_levelsModel, new AnalyticsEventParametersBuilder())
            .AddOrSetParameter("level_goal_type", _levelsModel.LevelGoalType.ToString())
            .AddOrSetParameter("level_goal_target", _levelsModel.GoalsInitialCount)
            .AddOrSetParameter("goal_left", _levelsModel.GoalItemsLeft)
            .AddOrSetParameter("bubbles_fell", _bubblesCounterModel.LastMoveBubblesFell)
            .AddOrSetParameter("bubbles_popped", _bubblesCounterModel.TotalBubblesPopped);
        Send(AnalyticsEvent.LevelFail, builder);
    }

    /// <summary>
    /// The one exit for this class's analytics: parameters that all its events should carry belong
    /// here, not in the handlers.
    /// </summary>
    private void Send(AnalyticsEvent analyticsEvent, AnalyticsEventParametersBuilder builder) =>
        _signalBus.Fire(new SendAnalyticsSignal(analyticsEvent, LevelAnalytics.LevelParameters(_levelsModel, builder)));
}
