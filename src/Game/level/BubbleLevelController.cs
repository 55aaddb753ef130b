using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Player;
using Bubbles.Shooter;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Level;

/// <summary>
/// Runs one level: builds it from its file, plays the intro, and after every turn evaluates the result: won (the
/// finale holds "LevelSuccess" back), failed (listeners may hold or call off the failure), or play on.
/// </summary>
/// <remarks>
/// The turn loop (<see cref="SnappedBubblesController"/>) asks for the evaluation after "ReactionsFinished" has reached
/// every level part, so every other reaction to the turn's end has run when the result is read. It also waits for the views the turn popped to leave the grid: a view's own pop animation may
/// hold it in the grid after the playback has ended, and the goals count what is in the grid. A failed evaluation is
/// logged and gives input back, so the player can go on.
/// </remarks>
public sealed class BubbleLevelController : IBubbleLevelController, ITurnEvaluation, IInitializable, IDisposable
{
    private readonly LevelsModel _levelsModel;
    private readonly BubbleLevelVo? _level;
    private readonly IBubbleLevelCompleteAnalyzer _completeAnalyzer;
    private readonly BubbleLevelModel _levelModel;
    private readonly ILevelGoalsAnalyzer _goals;
    private readonly IBubbleLevelIntroPresenter _intro;
    private readonly ILevelShooter _shooter;
    private readonly BubbleLevelInitialBubblesPlacer _placer;
    private readonly BubbleLevelInteractionModel _interaction;
    private readonly IAimingCharacterView _aimingCharacter;
    private readonly PoppedBubblesEffectsController _poppedEffects;
    private readonly MessageDispatcher _dispatcher;
    private readonly IBubbleViewsRepository? _views;
    private readonly ZolvoLogger _logger = new ZolvoLogger<BubbleLevelController>();
    private IDisposable? _lastShotLock;
    private bool _isFinished;
    private bool _subscribed;
    private bool _disposed;

    public BubbleLevelController(LevelsModel levelsModel, [InjectOptional] BubbleLevelVo? level, IBubbleLevelCompleteAnalyzer completeAnalyzer,
        BubbleLevelModel levelModel, ILevelGoalsAnalyzer goals, IBubbleLevelIntroPresenter intro, ILevelShooter shooter,
        BubbleLevelInitialBubblesPlacer placer, BubbleLevelInteractionModel interaction, IAimingCharacterView aimingCharacter,
        PoppedBubblesEffectsController poppedEffects, MessageDispatcher dispatcher, [InjectOptional] IBubbleViewsRepository? views = null)
    {
        _views = views;
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _level = level;
        _completeAnalyzer = completeAnalyzer ?? throw new ArgumentNullException(nameof(completeAnalyzer));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _goals = goals ?? throw new ArgumentNullException(nameof(goals));
        _intro = intro ?? throw new ArgumentNullException(nameof(intro));
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _placer = placer ?? throw new ArgumentNullException(nameof(placer));
        _interaction = interaction ?? throw new ArgumentNullException(nameof(interaction));
        _aimingCharacter = aimingCharacter ?? throw new ArgumentNullException(nameof(aimingCharacter));
        _poppedEffects = poppedEffects ?? throw new ArgumentNullException(nameof(poppedEffects));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    /// <summary>Seconds of game time the evaluation waits at most for popping views to leave the grid.</summary>
    public const float SettleLimitSeconds = 3f;

    public event Action? LevelInitialized;
    public event Action<IDeferredInvocation>? LevelFailing;
    public event Action? LevelFailingCancelled;
    public event Action? LevelFailed;
    public event Action? LevelStartFailing;
    public event Action<IDeferredInvocation>? LevelIntroduced;
    public event Action<IDeferredInvocation>? LevelSucceeding;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (_level == null)
        {
            Log.Warning("BubbleLevelController_Initialize: No level to control");
            return;
        }
        _subscribed = true;
        _shooter.BubbleFiring += OnBubbleFiring;
        _shooter.ShotFailed += OnShotFailed;
        _levelModel.ShotsLeftChanged += OnShotsLeftChanged;

        _levelModel.Init(_level.ShotsCount, AllTypes(_level));
        _shooter.InitBuckets(_level.Buckets ?? new List<BucketVo>());
        _goals.Init(_level.Goals ?? new List<ILevelGoalVO>());
        _placer.CreateAndPlaceBubbles(_level.Bubbles);
        _placer.CreateAndPlaceCeilingBubbles();
        _intro.Init();

        _levelsModel.ShotsInitialCount = _level.ShotsCount;
        _levelsModel.ShotsLeft = _levelModel.ShotsLeft;
        _levelsModel.GoalItemsLeft = _goals.CalculateGoalItemsLeft();
        _levelsModel.GoalsInitialCount = _levelsModel.GoalItemsLeft;

        IsInitialized = true;
        LevelInitialized?.Invoke();
    }

    /// <summary>Evaluates the turn that just ended; nothing before the level is set up or once it is gone.</summary>
    public Task EvaluateTurnAsync() => IsInitialized && !_disposed ? InvalidateStateAsync() : Task.CompletedTask;

    public async Task StartLevelAsync()
    {
        // The intro's animation is watched for a hang; what waits on the player after it (a tutorial popup being
        // read) holds the input closed for as long as the player takes.
        using (_interaction.HoldInteraction())
        {
            using (_interaction.LockInteraction()) await _intro.Show();
            var introduced = new AwaitableDeferredInvocation(null, lockOnCreation: false);
            LevelIntroduced?.Invoke(introduced);
            await introduced.WaitForInvocationAsync();
            if (introduced.IsCancelled)
                throw new OperationCanceledException("BubbleLevelController: the intro was called off, \"IntroFinished\" is not sent");
            _dispatcher.SendMessage(LevelMessages.IntroFinished);
        }
        _logger.Debug($"Initiated level: {_levelsModel.LevelId}  {_levelsModel.LevelName} ");
    }

    public async Task InvalidateStateAsync()
    {
        try
        {
            await WaitForGridToSettleAsync();
            _levelsModel.ShotsLeft = _levelModel.ShotsLeft;
            _levelsModel.GoalItemsLeft = _goals.CalculateGoalItemsLeft();
            var result = await _completeAnalyzer.GetResultAsync();
            switch (result)
            {
                case BubbleLevelResult.Undefined:
                    PlayOn();
                    break;
                case BubbleLevelResult.Won:
                    Win();
                    break;
                case BubbleLevelResult.Failed:
                    await FailAsync();
                    break;
                default:
                    throw new ArgumentOutOfRangeException("levelResult", result, "Missing handling BubbleLevelResult value");
            }
        }
        catch (Exception e)
        {
            Log.Error($"BubbleLevelController: the result evaluation failed, input is given back, error=\"{e.Message}\"");
            Log.Exception(e);
            if (!_isFinished) ReleaseLastShotLock();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        if (_subscribed)
        {
            _levelModel.ShotsLeftChanged -= OnShotsLeftChanged;
            _shooter.BubbleFiring -= OnBubbleFiring;
            _shooter.ShotFailed -= OnShotFailed;
        }
        // Nothing of the level may outlive its scene.
        _dispatcher.ClearAll();
    }

    private async Task WaitForGridToSettleAsync()
    {
        if (!IsAnyViewPopping()) return;
        using var limit = new CancellationTokenSource();
        GameTask.CancelAfterScaled(limit, SettleLimitSeconds);
        if (await GameTask.WaitUntil(() => !IsAnyViewPopping(), limit.Token).SuppressCancellation())
            Log.Warning($"BubbleLevelController: views still popping after seconds=\"{SettleLimitSeconds}\", the result is evaluated anyway");
    }

    private bool IsAnyViewPopping()
    {
        if (_views == null) return false;
        foreach (var cell in _views.GlobalStorage.Values)
            foreach (var view in cell)
                if (view.IsPopping) return true;
        return false;
    }

    private void PlayOn()
    {
        ReleaseLastShotLock();
        _shooter.ClearInactiveTypesAndUpdateQueueAsync();
        _poppedEffects.TryShowEffect();
    }

    private void Win()
    {
        _isFinished = true;
        HandOverLastShotLock();
        _levelModel.ShotsLeftChanged -= OnShotsLeftChanged;
        _dispatcher.SendMessageData(LevelMessages.LevelFinished, new LevelFinishedMessagePayload(true));
        var success = new DeferredInvocation(() => _dispatcher.SendMessage(LevelMessages.LevelSuccess), lockOnCreation: true);
        try
        {
            LevelSucceeding?.Invoke(success);
        }
        finally
        {
            success.Dispose();
        }
    }

    private async Task FailAsync()
    {
        LevelStartFailing?.Invoke();
        // From here the result's owners decide how long input stays closed: an offer, a window, the scene's end.
        HandOverLastShotLock();
        await _aimingCharacter.FailingAsync();
        var failing = new AwaitableDeferredInvocation(() => { }, lockOnCreation: false);
        LevelFailing?.Invoke(failing);
        await failing.WaitForInvocationAsync().SuppressCancellation();
        if (failing.IsCancelled)
        {
            LevelFailingCancelled?.Invoke();
            InvalidateStateAsync().Forget();
            return;
        }
        _isFinished = true;
        _dispatcher.SendMessageData(LevelMessages.LevelFinished, new LevelFinishedMessagePayload(false));
        _dispatcher.SendMessage(LevelMessages.LevelFailed);
        LevelFailed?.Invoke();
    }

    private void OnBubbleFiring(GridItemType type)
    {
        // One turn at a time: a lock still held from an earlier shot would otherwise never be released.
        _lastShotLock?.Dispose();
        _lastShotLock = _interaction.LockInteraction();
    }

    // No turn follows a shot that never landed: nothing else would give input back.
    private void OnShotFailed(GridItemType type)
    {
        if (!_isFinished) ReleaseLastShotLock();
    }

    private void OnShotsLeftChanged(int value, int previous) => _levelsModel.ShotsLeft = value;

    /// <summary>Swaps the shot's lock for one that is held on purpose; input stays closed without a gap.</summary>
    private void HandOverLastShotLock()
    {
        var held = _interaction.HoldInteraction();
        var shot = _lastShotLock;
        _lastShotLock = held;
        shot?.Dispose();
    }

    private void ReleaseLastShotLock()
    {
        var handle = _lastShotLock;
        _lastShotLock = null;
        handle?.Dispose();
    }

    private static List<GridItemType> AllTypes(BubbleLevelVo level)
    {
        var types = new List<GridItemType>();
        foreach (var bubble in level.Bubbles) types.AddRange(bubble.Types);
        return types;
    }
}
