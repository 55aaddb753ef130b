using Bubbles.Level;
using Engine.Container;
using Engine.Messaging;

namespace Bubbles.Player;

/// <summary>
/// Ties a life to a level: the first shot reserves one as a stored reliable action; a win gives it back, a loss,
/// a confirmed quit or leaving the scene in any other way (a retry, closing the app) spends it. A kill in between
/// leaves the reservation stored, and the next launch spends it.
/// </summary>
public sealed class LivesLevelController : IInitializable, IDisposable
{
    private readonly DiContainer _instantiator;
    private readonly BubbleLevelModel _levelModel;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onLevelFinished;
    private DecreaseLifeReliableAction? _decreaseLifeReliableAction;
    private bool _isPlayFinished;
    private bool _initialized;

    public LivesLevelController(DiContainer instantiator, BubbleLevelModel levelModel, MessageDispatcher dispatcher)
    {
        _instantiator = instantiator ?? throw new ArgumentNullException(nameof(instantiator));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onLevelFinished = OnLevelFinished;
    }

    /// <summary>A life is reserved and not settled yet: leaving now costs it.</summary>
    public bool IsLivesDecreasingScheduled => _decreaseLifeReliableAction != null;

    public void Initialize()
    {
        _initialized = true;
        _levelModel.ShotsLeftChanged += OnShotsLeftChanged;
        _dispatcher.AddListener(LevelMessages.LevelFinished, _onLevelFinished, immediate: true);
    }

    /// <summary>Leaving asks for a confirmation only when it would cost a life.</summary>
    public static bool ShouldConfirmQuit(LivesLevelController? controller) => controller?.IsLivesDecreasingScheduled == true;

    /// <summary>The player confirmed leaving the level.</summary>
    public void OnLevelQuitting()
    {
        _isPlayFinished = true;
        TryCommitLivesDecreasing();
    }

    public void TryCommitLivesDecreasing()
    {
        var action = _decreaseLifeReliableAction;
        _decreaseLifeReliableAction = null;
        action?.TryInvoke();
    }

    public void TryCancelLivesDecreasing()
    {
        var action = _decreaseLifeReliableAction;
        _decreaseLifeReliableAction = null;
        action?.Cancel();
    }

    public void Dispose()
    {
        TryCommitLivesDecreasing();
        if (!_initialized) return;
        _initialized = false;
        _levelModel.ShotsLeftChanged -= OnShotsLeftChanged;
        _dispatcher.RemoveListener(LevelMessages.LevelFinished, _onLevelFinished, immediate: true);
    }

    private void OnShotsLeftChanged(int value, int previous)
    {
        if (value >= previous || _decreaseLifeReliableAction != null || _isPlayFinished) return;
        var action = _instantiator.Instantiate<DecreaseLifeReliableAction>();
        action.Initialize();
        _decreaseLifeReliableAction = action;
    }

    private void OnLevelFinished(IMessage message)
    {
        _isPlayFinished = true;
        if (message.Data is LevelFinishedMessagePayload { IsSuccess: true }) TryCancelLivesDecreasing();
        else TryCommitLivesDecreasing();
    }
}

/// <summary>The level scene's lives parts; with the lives switched off the scene gets none and plays as before.</summary>
public sealed class LivesLevelInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        if (_features == null || !_features.IsFeatureEnabled(FeatureType.Lives)) return;
        container.BindInterfacesAndSelfTo<LivesLevelController>().AsSingle();
        if (container.HasBinding<IWindowOpener>()) new RefillLivesInstaller().InstallBindings(container);
    }
}
