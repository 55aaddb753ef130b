/*
 * Relays bubble pops and in-place type changes from the grid's views to the rest of the level.
 * BubblePopController listens to each view in the repository, takes a popped view out and then
 * raises its own BubblePopped, which PoppedBubblesEffectsController counts until TryShowEffect
 * turns the count into a win animation. GridItemTypeChangedController works beside them and moves
 * one item between the level model's totals when a view changes type. In all three controllers,
 * Initialize attaches the handlers and Dispose detaches them, and repeating either call does
 * nothing.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Level;

/// <summary>Level-wide pop events, raised after a popped view has left the views repository.</summary>
public interface IBubblePopController
{
    /// <summary>
    /// Passed straight on from the view while it pops; nothing is removed from the repository for
    /// this event.
    /// </summary>
    event Action<IBubbleView>? BubblePopping;
    event PoppedEventHandler? BubblePopped;
}

/// <summary>Follows every grid view's pop: a popped view leaves the repository first, then the level hears of it.</summary>
public sealed class BubblePopController : IBubblePopController, ILevelInitializable, IDisposable
{
    private readonly IBubbleViewsRepository _views;
    /// <summary>
    /// Both delegates are built once and kept, so that the -= in Subscribe and Unsubscribe takes
    /// off exactly what += put on.
    /// </summary>
    private readonly PoppingEventHandler _onPopping;
    private readonly PoppedEventHandler _onPopped;
    private bool _initialized;

    public BubblePopController(IBubbleViewsRepository views)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _onPopping = (view, _, _) => BubblePopping?.Invoke(view);
        _onPopped = OnPopped;
    }

    public event Action<IBubbleView>? BubblePopping;
    public event PoppedEventHandler? BubblePopped;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        // Hooked before the walk below, so a view added from here on is followed too; one met both
        // ways still ends with a single subscription, because Subscribe detaches first.
        _views.BubbleAdded += Subscribe;
        _views.BubbleRemoved += Unsubscribe;
        foreach (var cell in _views.GlobalStorage.Values)
            foreach (var view in cell) Subscribe(view);
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        // Only views still stored need detaching here; those that left earlier were let go through
        // BubbleRemoved.
        foreach (var cell in _views.GlobalStorage.Values)
            foreach (var view in cell) Unsubscribe(view);
        _views.BubbleAdded -= Subscribe;
        _views.BubbleRemoved -= Unsubscribe;
    }

    private void Subscribe(IBubbleView view)
    {
        // Removing a handler that is not attached does nothing, so this makes repeated calls
        // harmless: without it a view subscribed twice would report each pop twice and be counted
        // double.
        view.Popping -= _onPopping;
        view.Popped -= _onPopped;
        view.Popping += _onPopping;
        view.Popped += _onPopped;
    }

    private void Unsubscribe(IBubbleView view)
    {
        view.Popping -= _onPopping;
        view.Popped -= _onPopped;
    }

    private void OnPopped(IBubbleView view, bool isForced)
    {
        // Must precede the event, so that BubblePopped listeners see a repository without this
        // view. If the removal leads to Unsubscribe, the call in progress still finishes, since an
        // event raise runs over an unchanging list of handlers.
        _views.Remove(view.Id);
        BubblePopped?.Invoke(view, isForced);
    }
}

/// <summary>Keeps the level model's per-kind counts right when a view changes its type in place.</summary>
public sealed class GridItemTypeChangedController : ILevelInitializable, IDisposable
{
    private readonly IBubbleViewsRepository _views;
    private readonly BubbleLevelModel _levelModel;
    /// <summary>
    /// Holds an entry for each view being followed, keyed by instance, so two views that compare
    /// equal still get their own handlers.
    /// </summary>
    private readonly Dictionary<IBubbleView, GridItemTypeChangedDelegate> _handlers = new(ReferenceEqualityComparer.Instance);
    private bool _initialized;

    public GridItemTypeChangedController(IBubbleViewsRepository views, BubbleLevelModel levelModel)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
    }

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        foreach (var cell in _views.GlobalStorage.Values)
            foreach (var view in cell) Subscribe(view);
        _views.BubbleAdded += Subscribe;
        _views.BubbleRemoved += Unsubscribe;
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        _views.BubbleAdded -= Subscribe;
        _views.BubbleRemoved -= Unsubscribe;
        // Goes by the recorded handlers rather than the repository's contents, so nothing
        // subscribed here is missed.
        foreach (var (view, handler) in _handlers) view.GridItemTypeChanged -= handler;
        _handlers.Clear();
    }

    private void Subscribe(IBubbleView view)
    {
        // A second subscription would shift the totals twice for one change.
        if (_handlers.ContainsKey(view)) return;
        GridItemTypeChangedDelegate handler = (previous, current) =>
        {
            // With 3 of the old kind and 1 of the new, the totals become 2 and 2. Each call sends
            // its own message unless the kind is Ceiling, so listeners to the first one see the
            // grid total one short.
            _levelModel.UpdateTypeTotals(previous, -1);
            _levelModel.UpdateTypeTotals(current, 1);
        };
        _handlers.Add(view, handler);
        view.GridItemTypeChanged += handler;
    }

    private void Unsubscribe(IBubbleView view)
    {
        if (!_handlers.Remove(view, out var handler)) return;
        view.GridItemTypeChanged -= handler;
    }
}

/// <summary>Counts a move's countable pops and, when the move left the level undecided, shows a regular or big win.</summary>
public sealed class PoppedBubblesEffectsController : IInitializable, IDisposable
{
    private readonly IAimingCharacterView _aimingCharacter;
    private readonly PoppedBubblesEffectTypeDefiner _typeDefiner;
    private readonly BigWinAnimationView.Factory _bigWinFactory;
    /// <summary>
    /// Created at the first big win and reused for later ones.
    /// </summary>
    private BigWinAnimationView? _bigWin;
    private readonly IBubblePopController _popController;
    private readonly ILevelShooter _shooter;
    private readonly NonCountableBubblesConfig _nonCountable;
    private bool _initialized;

    public PoppedBubblesEffectsController(IAimingCharacterView aimingCharacter, PoppedBubblesEffectTypeDefiner typeDefiner,
        BigWinAnimationView.Factory bigWinFactory, IBubblePopController popController, ILevelShooter shooter, NonCountableBubblesConfig nonCountable)
    {
        _aimingCharacter = aimingCharacter ?? throw new ArgumentNullException(nameof(aimingCharacter));
        _typeDefiner = typeDefiner ?? throw new ArgumentNullException(nameof(typeDefiner));
        _bigWinFactory = bigWinFactory ?? throw new ArgumentNullException(nameof(bigWinFactory));
        _popController = popController ?? throw new ArgumentNullException(nameof(popController));
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _nonCountable = nonCountable ?? throw new ArgumentNullException(nameof(nonCountable));
    }

    /// <summary>Countable pops since the last shot.</summary>
    public int DestroyedBubblesCount { get; private set; }

    /// <summary>
    /// Set by TryShowEffect and kept until the next shot fires, so it can still be read after the
    /// count has been reset.
    /// </summary>
    public bool HadBigWinDuringLastMove { get; private set; }

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _popController.BubblePopped += OnBubblePopped;
        _shooter.BubbleFiring += OnBubbleFiring;
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        _popController.BubblePopped -= OnBubblePopped;
        _shooter.BubbleFiring -= OnBubbleFiring;
    }

    /// <summary>Shows this move's win, if any, and starts counting afresh.</summary>
    public void TryShowEffect()
    {
        // The count is read before it is cleared: after 12 countable pops the definer gets 12, and
        // a second call with no pops between gets 0. Win types other than Regular and Big show
        // nothing.
        var winType = _typeDefiner.GetWinType(DestroyedBubblesCount);
        DestroyedBubblesCount = 0;
        switch (winType)
        {
            case PoppedBubblesWinType.Regular:
                _aimingCharacter.ShowRegularWinAsync().Forget();
                break;
            case PoppedBubblesWinType.Big:
                HadBigWinDuringLastMove = true;
                // The kept view may have been destroyed with its scene object, so a non-null
                // reference alone is not enough to reuse it.
                if (_bigWin == null || !SceneObject.Exists(_bigWin)) _bigWin = _bigWinFactory.Create();
                _bigWin.ShowBigWin();
                _aimingCharacter.ShowBigWinAsync().Forget();
                break;
        }
    }

    private void OnBubblePopped(IBubbleView view, bool isForced)
    {
        // Forced pops count like any others; only the bubble's type can exclude it.
        if (!_nonCountable.IsNonCountable(view.Type)) DestroyedBubblesCount++;
    }

    private void OnBubbleFiring(GridItemType type)
    {
        // Drops pops that came after the last TryShowEffect, so they are not credited to the new
        // shot.
        DestroyedBubblesCount = 0;
        HadBigWinDuringLastMove = false;
    }
}
