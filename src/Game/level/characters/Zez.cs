/*
 * Runs the meter of the level character Zez, which fills with consecutive matches and, once full,
 * pays out a throw of new bubbles into the grid. The controller turns executed match actions and
 * missed shots into calls on the model, which holds the shared state: the match count and the
 * current checkpoint. During move analysis the matcher adds the coming matches to that count and,
 * if they fill the meter, appends a throw action. Its executor spawns the bubbles, has the view
 * fly them in, removes the replaced ones and then consumes the meter. The presenter listens to the
 * model's events and drives the view's meter and icons. The model needs Init with at least one
 * checkpoint before progress can be read.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Toolkit;
using Engine.Tasks;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Level.Characters;

/// <summary>The types Zez may replace, and the shot types whose missed moves empty the meter.</summary>
public sealed class ZezCharacterProgressionGridItemsConfig
{
    /// <summary>
    /// Built once per instance, plain colours first and then multi-colours. The matcher uses it to
    /// pick replaceable bubbles and the controller to decide which missed shots count, so a type
    /// added here changes both.
    /// </summary>
    public IReadOnlyList<GridItemType> Types { get; } = GridItemTypes.Colors.Concat(GridItemTypes.MultiColors).ToList();

    public bool Match(GridItemType type) => Types.Contains(type);
}

public interface IZezCharacterProgressionModel
{
    IReadOnlyList<ZezCharacterProgressionCheckpointConfig> CheckpointConfigs { get; }
    int MatchesInRow { get; }
    float Progress { get; }
    int CurrentCheckpointIndex { get; }
    /// <summary>
    /// Indexes the checkpoint list, so it throws while that list is empty; the matcher tests
    /// CheckpointConfigs.Count before it gets here.
    /// </summary>
    ZezCharacterProgressionCheckpointConfig CurrentCheckpointConfig { get; }
    event Action<float, IDeferredInvocation>? ProgressChanging;
    event Action? Initialized;
    event Action<IDeferredInvocation>? Consuming;
    Task ResetAsync();
    Task ConsumeAsync();
    /// <summary>
    /// The result is true when the count, this match included, has reached the current checkpoint's
    /// target.
    /// </summary>
    Task<bool> HandleMatchAsync();
    float GetProgress(int matches);
    void Init(ZezCharacterProgressionConfig config);
}

/// <summary>Zez's meter: consecutive matches against the current checkpoint, which cycles after each throw.</summary>
public sealed class ZezCharacterProgressionModel : IZezCharacterProgressionModel
{
    private IReadOnlyList<ZezCharacterProgressionCheckpointConfig> _checkpoints = Array.Empty<ZezCharacterProgressionCheckpointConfig>();

    public IReadOnlyList<ZezCharacterProgressionCheckpointConfig> CheckpointConfigs => _checkpoints;
    public int MatchesInRow { get; private set; }
    public float Progress => GetProgress(MatchesInRow);
    public int CurrentCheckpointIndex { get; private set; }
    public ZezCharacterProgressionCheckpointConfig CurrentCheckpointConfig => _checkpoints[CurrentCheckpointIndex];

    public event Action<float, IDeferredInvocation>? ProgressChanging;
    public event Action? Initialized;
    public event Action<IDeferredInvocation>? Consuming;

    /// <summary>
    /// Takes its own copy of the list and goes back to the first checkpoint, but leaves
    /// MatchesInRow as it is. Initialized is raised last so that listeners already see the new
    /// checkpoints and index.
    /// </summary>
    public void Init(ZezCharacterProgressionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _checkpoints = config.CheckpointConfigs.ToList();
        CurrentCheckpointIndex = 0;
        Initialized?.Invoke();
    }

    public float GetProgress(int matches)
    {
        // With a target of 4, 3 matches give 0.75 and 6 give 1, since surplus matches are capped.
        // A target of zero or less counts as full, which also keeps the division away from zero.
        var target = CurrentCheckpointConfig.ConsecutiveMatches;
        return target <= 0 ? 1f : Math.Min((float)matches / target, 1f);
    }

    /// <summary>
    /// The count goes up before anything is awaited, so a caller that drops the task still sees the
    /// new MatchesInRow as soon as the call returns.
    /// </summary>
    public Task<bool> HandleMatchAsync()
    {
        MatchesInRow++;
        return AnnounceAsync(MatchesInRow);
    }

    /// <summary>
    /// Only the count is lost; the current checkpoint stays, so the player tries again for the same
    /// reward.
    /// </summary>
    public Task ResetAsync()
    {
        MatchesInRow = 0;
        return AnnounceAsync(0);
    }

    /// <summary>
    /// Consuming is raised while the index still names the spent checkpoint, so listeners that want
    /// the next one must add 1. Only after they are done do the count and index change, and the
    /// emptied meter is then announced against the new checkpoint's target.
    /// </summary>
    public async Task ConsumeAsync()
    {
        using (var invocation = new AwaitableDeferredInvocation(null, lockOnCreation: false))
        {
            Consuming?.Invoke(invocation);
            await WaitQuietly(invocation);
        }
        MatchesInRow = 0;
        // Wraps at the end: three checkpoints run 0, 1, 2, 0, and a single one stays at 0.
        CurrentCheckpointIndex = CurrentCheckpointIndex + 1 == _checkpoints.Count ? 0 : CurrentCheckpointIndex + 1;
        Log.Info($"ZezCharacterProgressionModel: meter consumed, checkpoint=\"{CurrentCheckpointIndex}\"");
        await AnnounceAsync(0);
    }

    /// <summary>
    /// Computes the progress first, hands it to listeners with an invocation they can lock, and
    /// returns once that invocation has been waited for. The count comes in as an argument, so a
    /// change to MatchesInRow during the wait does not alter this call's answer.
    /// </summary>
    private async Task<bool> AnnounceAsync(int count)
    {
        var progress = GetProgress(count);
        using var invocation = new AwaitableDeferredInvocation(null, lockOnCreation: false);
        ProgressChanging?.Invoke(progress, invocation);
        await WaitQuietly(invocation);
        return count >= CurrentCheckpointConfig.ConsecutiveMatches;
    }

    /// <summary>
    /// A cancelled wait is treated as a finished one, so the caller's remaining steps still run;
    /// ConsumeAsync, for one, must still clear the count and move the checkpoint. Other exceptions
    /// pass through.
    /// </summary>
    private static async Task WaitQuietly(AwaitableDeferredInvocation invocation)
    {
        try { await invocation.WaitForInvocationAsync(); }
        catch (OperationCanceledException) { }
    }
}

/// <summary>Feeds Zez's meter: each match action of a move adds one, a plain shot that matched nothing empties it.</summary>
public sealed class ZezCharacterProgressionController : IInitializable, IDisposable
{
    private readonly IZezCharacterProgressionModel _model;
    private readonly IBubbleLevelController _levelController;
    private readonly IBubbleActionsExecutor _executor;
    private readonly MessageDispatcher _dispatcher;
    private readonly ZezCharacterProgressionGridItemsConfig _types;
    /// <summary>
    /// Optional: without a level, or with one that has no Zez config, Init is not called from here,
    /// the checkpoint list stays empty and the matcher adds no throws.
    /// </summary>
    private readonly BubbleLevelVo? _level;
    /// <summary>
    /// Held in a field so that Dispose gives the dispatcher the same delegate that Initialize
    /// registered.
    /// </summary>
    private readonly MessageHandler _onReactionsFinished;
    /// <summary>
    /// True from the start of a match action until the next ReactionsFinished message, which reads
    /// and clears it.
    /// </summary>
    private bool _matched;

    public ZezCharacterProgressionController(IZezCharacterProgressionModel model, IBubbleLevelController levelController,
        IBubbleActionsExecutor executor, MessageDispatcher dispatcher, ZezCharacterProgressionGridItemsConfig types,
        [InjectOptional] BubbleLevelVo? level = null)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _executor = executor ?? throw new ArgumentNullException(nameof(executor));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _types = types ?? throw new ArgumentNullException(nameof(types));
        _level = level;
        _onReactionsFinished = OnReactionsFinished;
    }

    public void Initialize()
    {
        _levelController.LevelIntroduced += OnLevelIntroduced;
        _executor.ActionExecutionStarting += OnActionExecutionStarting;
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
    }

    public void Dispose()
    {
        _levelController.LevelIntroduced -= OnLevelIntroduced;
        _executor.ActionExecutionStarting -= OnActionExecutionStarting;
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
    }

    private void OnLevelIntroduced(IDeferredInvocation _)
    {
        if (_level?.ZezCharacterProgressionConfig != null) _model.Init(_level.ZezCharacterProgressionConfig);
    }

    /// <summary>
    /// Runs once per starting action, so a move with two match actions adds 2. The task is not
    /// awaited, which keeps the meter animation from holding up the executor, yet the count has
    /// already risen when this returns, in time for a later throw action to find the meter full.
    /// </summary>
    private void OnActionExecutionStarting(BubblesActionVo action)
    {
        if (!action.IsMatch) return;
        _matched = true;
        _model.HandleMatchAsync().Forget();
    }

    private void OnReactionsFinished(IMessage message)
    {
        // A move that matched keeps the meter whatever was shot, and clearing the flag here makes
        // the next move prove itself anew.
        if (_matched)
        {
            _matched = false;
            return;
        }
        // Shots of types outside the list leave the count alone even when they match nothing; a
        // missed colour bubble at 2 of 4 drops it to 0.
        if (message.Data is ReactionsFinishedMessagePayload payload && _types.Match(payload.ItemType))
        {
            Log.Info("ZezCharacterProgressionController: missed shot, meter emptied");
            _model.ResetAsync().Forget();
        }
    }
}

/// <summary>
/// At the analysis' last step, when this move's matches fill the meter, ends the move with Zez's throw. New items go
/// onto random candidates (the top-most interactive layer of a visible cell, a plain or two-colour bubble that the
/// move does not remove), then onto free snap cells; never more items than there are places.
/// </summary>
public sealed class ZezCharacterProgressionGridItemsMatcher : IBubbleMatcher
{
    private readonly IZezCharacterProgressionModel _model;
    private readonly BubbleActionsAnalyzerConfig _analyzerConfig;
    private readonly DestroyableBubblesConfig _destroyableConfig;
    private readonly IBubbleGameSettings _settings;
    private readonly ZezCharacterProgressionGridItemsConfig _types;
    private readonly IGridItemsFinder<Vector2Int> _placesToSnap;

    public ZezCharacterProgressionGridItemsMatcher(IZezCharacterProgressionModel model, BubbleActionsAnalyzerConfig analyzerConfig,
        DestroyableBubblesConfig destroyableConfig, IBubbleGameSettings settings, ZezCharacterProgressionGridItemsConfig types,
        [Inject(Id = Finders.PlacesToSnap)] IGridItemsFinder<Vector2Int> placesToSnap)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _analyzerConfig = analyzerConfig ?? throw new ArgumentNullException(nameof(analyzerConfig));
        _destroyableConfig = destroyableConfig ?? throw new ArgumentNullException(nameof(destroyableConfig));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _types = types ?? throw new ArgumentNullException(nameof(types));
        _placesToSnap = placesToSnap ?? throw new ArgumentNullException(nameof(placesToSnap));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.ZezCharacterProgressionGridItemsMatcher;

    /// <summary>
    /// Decides on the throw before the move is played. The model counts a match only when its
    /// action starts, so the matches found by the analysis are added to MatchesInRow here: with a
    /// target of 5 and 3 in a row, two matches give 5/5 and a throw, one gives 0.8 and none.
    /// </summary>
    public void Match(BubblesActionsAnalyzeContext context)
    {
        var maxOrder = _analyzerConfig.MaxAnalyzeOrder;
        // Waits for the last order so that the contexts of the earlier steps can be counted too.
        // The empty-list test has to come before GetProgress, which reads the current checkpoint.
        if (context.Order != maxOrder || _model.CheckpointConfigs.Count == 0) return;
        var matches = 0;
        foreach (var step in context.AllContexts) matches += step.GetMatchedActions().Count;
        if (_model.GetProgress(_model.MatchesInRow + matches) < 1f) return;
        var repo = context.GameFieldRepository;
        if (!repo.GetGridItems().Any()) return;

        var checkpoint = _model.CurrentCheckpointConfig;
        // A negative amount becomes 0. The action is then still added with empty lists, and its
        // executor still consumes the full meter.
        var amount = Math.Max(0, checkpoint.GridItemTypeAmount);
        var chosen = SelectCandidates(context).Shuffle().Take(amount).ToList();
        // Runs parallel to chosen: the first chosen.Count coordinates belong to replaced bubbles,
        // and whatever is appended later is a free cell. The executor relies on this order when it
        // assigns layers.
        var coordinates = chosen.Select(repo.GetCoordinate).ToList();
        // Snap cells are looked up only when candidates run short, and a cell already listed is
        // skipped so that two items don't share it. For an amount of 5 with 2 candidates and 7 new
        // snap cells, the list grows to 9 and the first 5 are used: 2 replacements and 3 free
        // cells.
        if (chosen.Count < amount)
            foreach (var cell in _placesToSnap.SelectAll(new AnalyzeContextStepChanges(context, _destroyableConfig), repo))
                if (!coordinates.Contains(cell)) coordinates.Add(cell);
        // Items beyond the places there are would have nowhere to land.
        var count = Math.Min(amount, coordinates.Count);
        var items = new List<GridItem>(count);
        for (var i = 0; i < count; i++) items.Add(new GridItem(GridItemIdFactory.Instance.Generate(), checkpoint.GridItemType));
        // Cuts the list to the number of items so both match one to one. No chosen bubble loses
        // its place, because chosen is never longer than count.
        coordinates = coordinates.Take(count).ToList();
        context.AddAction(new ZezCharacterThrowGridItemActionVo(GridItemId.EmptyList, chosen, items, coordinates), maxOrder);
    }

    /// <summary>The ids Zez may replace in this step, in grid order.</summary>
    public List<GridItemId> SelectCandidates(BubblesActionsAnalyzeContext context)
    {
        var repo = context.GameFieldRepository;
        // Silent removals are included, so a bubble that the move takes away without show isn't
        // picked either.
        var removed = context.GetGridItemIdsWillBeRemovedFromRepository(_destroyableConfig, includeSilent: true);
        // Type changes from the same move are applied before judging, so a bubble counts by the
        // type it will have when the throw lands, not by the one it has now.
        var changes = context.GetActions(static a => a is ChangeGridItemTypeActionVo).Cast<ChangeGridItemTypeActionVo>().GetAllChangeGridItemTypeMappings();
        var candidates = new List<GridItemId>();
        foreach (var cell in repo.GetVisibleGridItems(_settings).Where(i => !removed.Contains(i.GridItemId))
                     .GetUpdatedTypes(changes).GroupBy(p => repo.GetCoordinate(p.Key)))
        {
            // The last item of a cell is its top layer. Interaction-transparent layers are
            // skipped, so a colour bubble under such a layer still qualifies, while one under any
            // other non-matching layer does not. If all layers are transparent the result is a
            // default pair, which the Key test drops. Grouping by cell gives at most one candidate
            // per cell.
            var top = cell.LastOrDefault(p => !GridItemTypes.InteractionTransparentTypes.Contains(p.Value));
            if (top.Key != null && _types.Match(top.Value)) candidates.Add(top.Key);
        }
        return candidates;
    }
}

/// <summary>Plays Zez's throw: new items fly from Zez's hand into their cells, replacing the chosen bubbles.</summary>
public sealed class ZezCharacterThrowGridItemActionExecutor : IBubbleActionExecutor
{
    private readonly IBubbleViewsRepository _views;
    private readonly IZezCharacterProgressionModel _model;
    private readonly LevelCharacterViews _characters;
    private readonly BubbleSpawner _spawner;

    public ZezCharacterThrowGridItemActionExecutor(IBubbleViewsRepository views, IZezCharacterProgressionModel model,
        LevelCharacterViews characters, BubbleSpawner spawner)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _characters = characters ?? throw new ArgumentNullException(nameof(characters));
        _spawner = spawner ?? throw new ArgumentNullException(nameof(spawner));
    }

    public BubbleActionType ActionType => BubbleActionType.ZezCharacterThrowGridItemType;
    public int Order => 0;

    /// <summary>
    /// Order matters: old layers are read, new bubbles are inserted, the throw is awaited, the old
    /// bubbles are popped, and only then is the meter consumed. The starting and completed
    /// callbacks for the replaced ids bracket all of the visible work.
    /// </summary>
    public async Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (action is not ZezCharacterThrowGridItemActionVo zez)
            throw new InvalidCastException($"ZezCharacterThrowGridItemActionExecutor: not a throw action, action=\"{action}\"");
        var oldViews = _views.Get(zez.GridItemIds).Where(v => v != null).Select(v => v!).ToList();
        // Read before spawning, because inserting new views into the same cells would shift the
        // indexes.
        var layers = oldViews.Select(v => IndexOf(_views.Get(_views.GetCoordinate(v.Id)), v)).ToList();
        foreach (var id in zez.GridItemIds) context.GridItemExecutionStarting?.Invoke(id, this, context);

        // Guards against lists of unequal length, pairing only as many items as have a cell.
        var count = Math.Min(zez.ReplaceToGridItems.Count, zez.ReplaceOnCoordinates.Count);
        var newItems = zez.ReplaceToGridItems.ToList();
        var cells = zez.ReplaceOnCoordinates.ToList();
        var newViews = new List<IBubbleView>(count);
        for (var i = 0; i < count; i++)
        {
            var item = newItems[i];
            // A replacement goes in at the layer of the bubble it replaces; items for free cells,
            // past the end of layers, go in at 0.
            var layer = i < layers.Count ? layers[i] : 0;
            newViews.Add(_spawner.CreateAndInsertBubble(cells[i], item.GridItemType, item.GridItemId, layer));
        }
        Log.Info($"ZezCharacterThrowGridItemActionExecutor: Zez throws items=\"{count}\", replaced=\"{oldViews.Count}\"");
        var view = _characters.GetView<IZezCharacterView>(CharacterId.Zez);
        // The new views already stand in their cells, so their present positions are the landing
        // points; ToList captures them before the flight moves the transforms. With no Zez view
        // the bubbles simply appear in place.
        if (view != null)
            await view.ThrowBubbleAsync(newViews.Select(v => v.SceneObject.Transform).ToList(),
                newViews.Select(v => v.SceneObject.Transform.Position).ToList(), context.CancellationToken);
        // Old bubbles go only after the throw has landed, so their cells don't look empty during
        // the flight. That wait is also why each object is checked for existence again.
        foreach (var old in oldViews)
            if (SceneObject.Exists(old.SceneObject)) old.Pop(destroy: true, isForced: false);
        foreach (var id in zez.GridItemIds) context.GridItemExecutionCompleted?.Invoke(id, this, context);
        // Tests the real count, not the matcher's forecast, so only a full meter is spent. The
        // action does not wait for the meter to empty.
        if (_model.Progress >= 1f) _model.ConsumeAsync().Forget();
    }

    /// <summary>
    /// Compares by reference to find this very view; one that is not in the cell gets layer 0.
    /// </summary>
    private static int IndexOf(IReadOnlyList<IBubbleView> cell, IBubbleView view)
    {
        for (var i = 0; i < cell.Count; i++)
            if (ReferenceEquals(cell[i], view)) return i;
        return 0;
    }
}

public interface IZezCharacterView : ICharacterView
{
    Task SetProgressAsync(float progress);
    Task ConsumeAsync(IReadOnlyCollection<Sprite?> sprites);
    void Init(IReadOnlyCollection<Sprite?> sprites);
    /// <summary>
    /// Targets and end points are paired by position, so both sequences must be in the same order.
    /// </summary>
    Task ThrowBubbleAsync(IEnumerable<Transform> targets, IEnumerable<Vector3> to, CancellationToken cancellationToken);
    Task ShowSadEmotionAsync();
    Task ShowHappyEmotionAsync();
}

/// <summary>Keeps Zez's meter and checkpoint icons in step with the progression; Zez cheers a win and sulks at a loss.</summary>
public sealed class ZezCharacterProgressionPresenter : IInitializable, IDisposable
{
    /// <summary>
    /// Tied to the view, which has two icon renderers and whose Init rejects more than two sprites,
    /// and to the count test in OnConsuming. Changing it means changing those as well.
    /// </summary>
    public const int AmountOfCheckpointsToShow = 2;

    private readonly IZezCharacterProgressionModel _model;
    private readonly IBubbleLevelController _levelController;
    private readonly IBubbleGameSettings _settings;
    private readonly LevelCharacterViews _characters;

    public ZezCharacterProgressionPresenter(IZezCharacterProgressionModel model, IBubbleLevelController levelController,
        IBubbleGameSettings settings, LevelCharacterViews characters)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _characters = characters ?? throw new ArgumentNullException(nameof(characters));
    }

    /// <summary>
    /// Looked up on each use and null when the level shows no Zez; callers then do nothing.
    /// </summary>
    private IZezCharacterView? View => _characters.GetView<IZezCharacterView>(CharacterId.Zez);

    /// <summary>
    /// Must run before the controller handles LevelIntroduced: Initialized is raised once per Init,
    /// and missing it would leave the icons hidden.
    /// </summary>
    public void Initialize()
    {
        _model.Initialized += OnInitialized;
        _model.Consuming += OnConsuming;
        _model.ProgressChanging += OnProgressChanging;
        _levelController.LevelStartFailing += OnLevelStartFailing;
        _levelController.LevelSucceeding += OnLevelSucceeding;
    }

    public void Dispose()
    {
        _model.Initialized -= OnInitialized;
        _model.Consuming -= OnConsuming;
        _model.ProgressChanging -= OnProgressChanging;
        _levelController.LevelStartFailing -= OnLevelStartFailing;
        _levelController.LevelSucceeding -= OnLevelSucceeding;
    }

    /// <summary>The icons of up to two checkpoints from <paramref name="start"/>, cyclically.</summary>
    public List<Sprite?> GetIcons(int start)
    {
        var icons = new List<Sprite?>();
        var checkpoints = _model.CheckpointConfigs;
        // Also bounded by the number of checkpoints, so a single one yields one icon and not the
        // same icon twice.
        for (var i = 0; i < checkpoints.Count && i < AmountOfCheckpointsToShow; i++)
        {
            // The remainder lets start run past the end: with 3 checkpoints, start 2 gives 2 and
            // 0, and start 3 gives 0 and 1.
            var index = (start + i) % checkpoints.Count;
            var type = checkpoints[index].GridItemType;
            var settings = _settings.Bubbles.FirstOrDefault(b => b.Type == type)
                ?? throw new InvalidOperationException($"ZezCharacterProgressionPresenter: no bubble settings gridItemType=\"{type}\"");
            icons.Add(settings.Sprite);
        }
        return icons;
    }

    private void OnInitialized() => View?.Init(GetIcons(_model.CurrentCheckpointIndex));

    private void OnConsuming(IDeferredInvocation invocation)
    {
        // The model has not advanced its index yet, hence the + 1. With a single checkpoint only
        // one icon comes back and the switch is skipped, as the icon would not change. No lock is
        // taken, so the model does not wait for the switch.
        var icons = GetIcons(_model.CurrentCheckpointIndex + 1);
        if (icons.Count == 2) View?.ConsumeAsync(icons).Forget();
    }

    /// <summary>
    /// The event's signature forces async void, so nothing can observe an exception from here;
    /// failures are therefore caught and logged inside.
    /// </summary>
    private async void OnProgressChanging(float progress, IDeferredInvocation invocation)
    {
        var view = View;
        if (view == null) return;
        // Taken before the first await, so the model finds the lock when it starts to wait. The
        // finally block must release it on each path, or the model's wait would not end.
        var handle = invocation.Lock();
        try
        {
            await view.SetProgressAsync(progress);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error($"ZezCharacterProgressionPresenter: meter animation failed error=\"{e.Message}\"");
        }
        finally
        {
            handle.Dispose();
        }
    }

    private void OnLevelStartFailing() => View?.ShowSadEmotionAsync().Forget();

    /// <summary>
    /// The invocation stays unlocked, so the level's success does not wait for the cheer.
    /// </summary>
    private void OnLevelSucceeding(IDeferredInvocation _) => View?.ShowHappyEmotionAsync().Forget();
}

/// <summary>
/// Zez in the top panel, with a meter over the head that fills with each matching move, the icons of the current
/// and next checkpoints, and a throw of new bubbles from the hand into the grid.
/// </summary>
public sealed class ZezCharacterView : Component, IZezCharacterView, ICharacterViewSetup
{
    public const float MeterSeconds = 0.35f;
    public const float ThrowSeconds = 0.55f;
    /// <summary>
    /// Length of a whole icon switch; shrinking and widening take half each, 0.15 seconds.
    /// </summary>
    public const float SwitchSeconds = 0.3f;

    /// <summary>
    /// Cancels the fill animation in progress; null when none is running.
    /// </summary>
    private CancellationTokenSource? _meter;
    /// <summary>
    /// The progress last asked for, not the fill last drawn: Meter.Fill may still be on its way
    /// there.
    /// </summary>
    private float _previous;

    public SkeletonAnimatedCharacter Character { get; set; } = null!;
    public ZezMeterFx Meter { get; set; } = null!;
    public SpriteRenderer BigSwitch { get; set; } = null!;
    public SpriteRenderer SmallSwitch { get; set; } = null!;

    public float PreviousProgress => _previous;

    /// <summary>
    /// Must come before the other calls on this view, since it supplies the character, meter and
    /// icons they use. The icons' sorting order of 12 puts them above the meter's 11.
    /// </summary>
    public void Setup(SkeletonAnimatedCharacter character, CharacterLook look)
    {
        Character = character;
        var meter = new SceneObject("Meter", Transform);
        meter.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        Meter = meter.AddComponent<ZezMeterFx>();
        Meter.Color = look.Accent;
        Meter.SortingLayerName = "UI";
        Meter.SortingOrder = 11;
        BigSwitch = Icon("BigSwitch", new Vector3(0.55f, 0.3f, 0f), 0.36f);
        SmallSwitch = Icon("SmallSwitch", new Vector3(0.78f, 0.08f, 0f), 0.22f);
    }

    private SpriteRenderer Icon(string name, Vector3 at, float size)
    {
        var o = new SceneObject(name, Transform);
        o.Transform.LocalPosition = at;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(size, size);
        sprite.SortingLayerName = "UI";
        sprite.SortingOrder = 12;
        // Hidden until Init has a sprite for it, so with one checkpoint the small icon stays out
        // of sight.
        o.SetActive(false);
        return sprite;
    }

    public void Init(IReadOnlyCollection<Sprite?> sprites)
    {
        if (sprites.Count > 2) throw new ArgumentOutOfRangeException(nameof(sprites), "ZezCharacterView: at most two checkpoint icons");
        var list = sprites.ToList();
        if (list.Count > 0)
        {
            BigSwitch.Sprite = list[0];
            BigSwitch.SceneObject.SetActive(true);
        }
        if (list.Count > 1)
        {
            SmallSwitch.Sprite = list[1];
            SmallSwitch.SceneObject.SetActive(true);
        }
        CharacterFx.PulseAsync(Transform, 1.12f, 0.4f, CancellationToken.None).Forget();
    }

    /// <summary>
    /// Expects two sprites, next checkpoint first. The big icon narrows to zero width, both sprites
    /// are swapped at that moment so the big one's change is not seen, and it widens again; the
    /// small icon meanwhile grows to 1.3 and back over the same 0.3 seconds.
    /// </summary>
    public async Task ConsumeAsync(IReadOnlyCollection<Sprite?> sprites)
    {
        var big = BigSwitch.Transform;
        var small = SmallSwitch.Transform;
        var flip = Tweens.Sequence().SetLifetime(SceneObject)
            .Append(big.DoScale(new Vector3(0f, 1f, 1f), SwitchSeconds * 0.5f))
            .AppendCallback(() =>
            {
                BigSwitch.Sprite = sprites.First();
                SmallSwitch.Sprite = sprites.Last();
            })
            .Append(big.DoScale(Vector3.One, SwitchSeconds * 0.5f));
        var bounce = small.DoScale(1.3f, SwitchSeconds * 0.5f).SetLoops(2, LoopType.Yoyo);
        await Task.WhenAll(CharacterFx.PlayAsync(flip, CancellationToken.None), CharacterFx.PlayAsync(bounce, CancellationToken.None));
    }

    /// <summary>
    /// A rise plays the happy animation and fills the meter; a fall empties it, with the sad
    /// animation only if the meter was not full. So 0.5 to 0 looks like a loss, while 1 to 0 after
    /// a throw passes without sulking.
    /// </summary>
    public async Task SetProgressAsync(float progress)
    {
        // Stops the earlier animation so that two tweens don't write Meter.Fill at once; the new
        // one starts from the fill reached so far. Cancelling may run the earlier call's finally
        // block straight away and clear the field, hence the second null check.
        _meter?.Cancel();
        _meter?.Dispose();
        var source = new CancellationTokenSource();
        _meter = source;
        var previous = _previous;
        // Stored before the animation is awaited, so a call that arrives midway compares with the
        // newest target.
        _previous = progress;
        try
        {
            // A change within a thousandth is no change: nothing plays.
            if (MathF.Abs(previous - progress) <= 0.001f)
            {
            }
            else if (previous < progress)
            {
                Character.PlayAnimationAsync(CharacterAnimations.Happy).Forget();
                await CharacterFx.PlayAsync(this.DoFloat(() => Meter.Fill, v => Meter.Fill = v, progress, MeterSeconds), source.Token);
            }
            else
            {
                if (previous < 1f) Character.PlayAnimationAsync(CharacterAnimations.Sad).Forget();
                await CharacterFx.PlayAsync(this.DoFloat(() => Meter.Fill, v => Meter.Fill = v, 0f, MeterSeconds), source.Token);
            }
        }
        finally
        {
            // A later call may have put its own source here by now; clearing that one would leave
            // its animation impossible to cancel.
            if (_meter == source) _meter = null;
        }
    }

    /// <summary>
    /// The hand position is read once, so the bubbles share one starting point. Building the list
    /// starts the flights together, and the method ends when the last has finished; the character's
    /// own animation is not waited for.
    /// </summary>
    public async Task ThrowBubbleAsync(IEnumerable<Transform> targets, IEnumerable<Vector3> to, CancellationToken cancellationToken)
    {
        Character.PlayAnimationAsync(CharacterAnimations.Throw).Forget();
        var hand = Character.HandThrowPosition;
        var flights = targets.Zip(to, (target, end) => FlyUnmaskedAsync(target, hand, end, cancellationToken)).ToList();
        await Task.WhenAll(flights);
    }

    /// <summary>A new bubble flies from the hand into its cell, shown outside the grid's mask on its way.</summary>
    private static async Task FlyUnmaskedAsync(Transform target, Vector3 from, Vector3 to, CancellationToken cancellationToken)
    {
        var renderers = new List<Renderer>();
        // Inactive children are included so that a part switched on during the flight is not
        // clipped by the mask.
        target.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        var masks = renderers.Select(r => r.MaskInteraction).ToList();
        foreach (var r in renderers) r.MaskInteraction = MaskInteraction.None;
        try
        {
            await CharacterFx.FlyAsync(target, from, to, ThrowSeconds, 1.5f, cancellationToken);
        }
        finally
        {
            // Runs on failure or cancellation too: each renderer gets back the mask setting saved
            // at its index, and the bubble is put exactly on its end point rather than left
            // hanging midway.
            for (var i = 0; i < renderers.Count; i++) renderers[i].MaskInteraction = masks[i];
            target.Position = to;
        }
    }

    public Task ShowSadEmotionAsync() => Character.PlayAnimationAsync(CharacterAnimations.Sad);

    public Task ShowHappyEmotionAsync() => Character.PlayAnimationAsync(CharacterAnimations.Happy);

    protected override void OnDestroy()
    {
        _meter?.Cancel();
        _meter?.Dispose();
        _meter = null;
    }
}

/// <summary>Zez's meter: an arc over the head that fills from left to right and glows when full.</summary>
public sealed class ZezMeterFx : Renderer
{
    /// <summary>
    /// The arc starts at 160 degrees on the left and sweeps 140 degrees down to 20 on the right,
    /// which centres it on 90, straight up.
    /// </summary>
    public const float FromDegrees = 160f;
    public const float SweepDegrees = 140f;

    private float _time;

    public float Fill { get; set; }
    public float Radius { get; set; } = 0.52f;

    public override Bounds Bounds => new(Transform.Position, new Vector3(2.4f * Radius, 2.4f * Radius, 0f));

    protected override void Update() => _time += Clock.DeltaTime;

    /// <summary>
    /// Paints back to front: a wide dark band, a thinner pale track, the coloured fill, then the
    /// glow. Radius and widths are multiplied by the transform's scale so the meter keeps its
    /// proportions.
    /// </summary>
    protected override void Draw(in RenderView view, DrawList output)
    {
        var pen = new FxPen(view, output);
        var at = Transform.Position;
        var scale = MathF.Abs(Transform.LossyScale.Y);
        var r = Radius * scale;
        pen.Arc(at, r, FromDegrees - SweepDegrees, SweepDegrees, 0.13f * scale, Color.FromHex("#2A2140").WithAlpha(0.55f));
        pen.Arc(at, r, FromDegrees - SweepDegrees, SweepDegrees, 0.08f * scale, Color.White.WithAlpha(0.18f));
        var fill = Math.Clamp(Fill, 0f, 1f);
        // The left end stays put while the start angle moves right: a fill of 0.5 draws from 90 to
        // 160 degrees, a full one from 20 to 160. Nearly empty meters draw no arc at all.
        if (fill > 0.001f) pen.Arc(at, r, FromDegrees - SweepDegrees * fill, SweepDegrees * fill, 0.09f * scale, Color);
        // Just under 1, so that a tween ending a rounding error short still counts as full.
        if (fill >= 0.999f)
        {
            // Swings between 0.5 and 1 about once a second (2π / 6 ≈ 1.05 s), so the glow's size
            // varies from 0.15 to 0.3 times the scale.
            var pulse = 0.75f + 0.25f * MathF.Sin(_time * 6f);
            pen.Glow(at + new Vector3(0f, r, 0f), 0.3f * scale * pulse, Color.WithAlpha(0.8f));
        }
    }
}

/// <summary>The Zez progression of a level with Zez and checkpoints.</summary>
public sealed class ZezCharacterProgressionInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // One shared instance is essential: the controller raises the count that the matcher and
        // executor read and the presenter shows, and separate models would drift apart.
        container.BindInterfacesTo<ZezCharacterProgressionModel>().AsSingle();
        container.BindInterfacesTo<ZezCharacterProgressionPresenter>().AsSingle();
        container.BindInterfacesTo<ZezCharacterProgressionController>().AsSingle();
        container.BindInterfacesAndSelfTo<ZezCharacterProgressionGridItemsMatcher>().AsSingle();
        container.BindInterfacesAndSelfTo<UncoverZezCharacterProgressionGridItemsMatcher>().AsSingle();
        container.BindInterfacesAndSelfTo<ZezCharacterThrowGridItemActionExecutor>().AsSingle();
        container.Bind<ZezCharacterProgressionGridItemsConfig>().AsSingle();
    }
}
