using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Shooter;

/// <summary>One shooter slot and the bubble in it.</summary>
public sealed class BubbleContainer
{
    public IBubbleView? Bubble { get; private set; }

    public bool IsEmpty => Bubble == null;

    public void Set(IBubbleView bubble) => Bubble = bubble ?? throw new ArgumentNullException(nameof(bubble));

    public IBubbleView? Take()
    {
        var bubble = Bubble;
        Bubble = null;
        return bubble;
    }

    public void Clear(bool destroyContent)
    {
        var bubble = Take();
        if (destroyContent && bubble != null && SceneObject.Exists(bubble.SceneObject)) SceneObject.Destroy(bubble.SceneObject);
    }
}

/// <summary>
/// Keeps the shooter's slots in step with the type queue: slot i shows the queue's type i once the slots have
/// settled. It creates and moves the slot bubbles through the view, swaps on request, and fires the front bubble
/// inside the shot input's call, so the aim's touch and target are read before the aim forgets them.
/// </summary>
/// <remarks>
/// A shot that fails after <see cref="BubbleFiring"/> (the behaviour throws, or its bubble found no cell) would
/// otherwise leave the level's input locked for good: it is logged, its bubble destroyed, a bubble of the same type
/// put back in front and <see cref="ShotFailed"/> raised, so the lock's owner releases it and the shot is counted back.
/// </remarks>
public sealed class BubbleShooterController : IBubbleShooterController, ILevelInitializable, IDisposable
{
    public const int DefaultActiveBubblesCount = 2;

    private readonly BubbleShooterModel _model;
    private readonly IGridItemTypeQueue _queue;
    private readonly AimHelperContainerModel _aimHelperContainerModel;
    private readonly IBubbleShooterView _view;
    private readonly AimModel _aimModel;
    private readonly IAimingCharacterView _aimingCharacter;
    private readonly BubbleShooterInteractionModel _interactionModel;
    private readonly ShootBehaviourProvider _shootBehaviourProvider;
    private readonly IBubbleCreator _bubbleCreator;
    private readonly IBubbleViewsRepository _repository;
    private readonly MessageDispatcher _dispatcher;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly MessageHandler _onIntroFinished;
    private readonly List<BubbleContainer> _slots = new();
    private readonly Dictionary<BubbleContainer, IShooterAdditionalBubbleProvider> _singleUse = new();
    private readonly List<IBubbleView?> _bubblesModels = new();
    private readonly List<Task> _steps = new();
    private int _activeBubblesCount = DefaultActiveBubblesCount;
    private bool _rotateSubscribed;
    private IBubbleShootTrigger? _shootInput;
    private bool _disposed;

    public BubbleShooterController(BubbleShooterModel model, IGridItemTypeQueue queue, AimHelperContainerModel aimHelperContainerModel,
        IBubbleShooterView view, AimModel aimModel, IAimingCharacterView aimingCharacter, BubbleShooterInteractionModel interactionModel,
        ShootBehaviourProvider shootBehaviourProvider, IBubbleCreator bubbleCreator, IBubbleViewsRepository repository,
        MessageDispatcher dispatcher)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _aimHelperContainerModel = aimHelperContainerModel ?? throw new ArgumentNullException(nameof(aimHelperContainerModel));
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _aimModel = aimModel ?? throw new ArgumentNullException(nameof(aimModel));
        _aimingCharacter = aimingCharacter ?? throw new ArgumentNullException(nameof(aimingCharacter));
        _interactionModel = interactionModel ?? throw new ArgumentNullException(nameof(interactionModel));
        _shootBehaviourProvider = shootBehaviourProvider ?? throw new ArgumentNullException(nameof(shootBehaviourProvider));
        _bubbleCreator = bubbleCreator ?? throw new ArgumentNullException(nameof(bubbleCreator));
        _repository = repository ?? throw new ArgumentNullException(nameof(repository));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onIntroFinished = _ => OnIntroFinished();
        _dispatcher.AddListener(LevelMessages.IntroFinished, _onIntroFinished, immediate: true);
    }

    public event Action<GridItemType>? ShooterReceivedAdditionalBubble;
    public event Action<GridItemType>? BubbleTaking;
    public event Action<GridItemType>? BubbleFiring;
    public event Action<GridItemType>? BubbleSwapping;
    public event Action<GridItemType>? ShotFailed;

    public Vector3? FrontBubblePosition => _view.FrontBubbleTransform.Position;

    /// <summary>Starts as <see cref="AimingMode.ToBubble"/> until the first settling sets it.</summary>
    public AimingMode AimingMode { get; private set; } = AimingMode.ToBubble;

    /// <summary>How many slots the shooter keeps: 2, more while extra bubbles are held; never above the view's locations.</summary>
    public int ActiveBubblesCount
    {
        get => _activeBubblesCount;
        private set => _activeBubblesCount = Math.Clamp(value, 0, _view.MaxBubblesLocations);
    }

    public IReadOnlyList<BubbleContainer> Slots => _slots;

    public void Initialize()
    {
        _view.SetActive(false);
        _aimHelperContainerModel.AimContainer = _view.AimHelperContainer;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_rotateSubscribed) _view.RotateTriggered -= OnRotateTriggered;
        _rotateSubscribed = false;
        _lifetime.Cancel();
        _dispatcher.RemoveListener(LevelMessages.IntroFinished, _onIntroFinished, immediate: true);
    }

    /// <summary>
    /// The shooter takes one shot input at a time: a second registration (another input, or the same one again) would
    /// fire two shots per release, so it is refused with an error until the first is disposed.
    /// </summary>
    public IDisposable RegisterShootInput(IBubbleShootTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (_shootInput != null)
        {
            Log.Error($"BubbleShooterController: a second shot input was refused, registered=\"{_shootInput.GetType().Name}\", refused=\"{trigger.GetType().Name}\"");
            return new DisposableAction(null);
        }
        Action shoot = OnShootTriggered;
        trigger.ShootTriggered += shoot;
        _shootInput = trigger;
        return new DisposableAction(() =>
        {
            trigger.ShootTriggered -= shoot;
            if (_shootInput == trigger) _shootInput = null;
        });
    }

    public IBubbleView? Take()
    {
        if (_slots.Count == 0 || _slots[0].IsEmpty) return null;
        var slot = _slots[0];
        var bubble = slot.Take()!;
        if (_singleUse.Remove(slot, out var provider))
        {
            // Only what the extra bubble added: where the view had no location to spare the count never rose.
            if (ActiveBubblesCount > DefaultActiveBubblesCount) ActiveBubblesCount--;
            provider.OnShooterAdditionalBubbleTaken();
        }
        BubbleTaking?.Invoke(bubble.Type);
        return bubble;
    }

    public IReadOnlyList<IBubbleView?> BubblesModels()
    {
        _bubblesModels.Clear();
        foreach (var slot in _slots) _bubblesModels.Add(slot.Bubble);
        return _bubblesModels;
    }

    public async Task<GridItemType?> NextFromQueueAsync()
    {
        var token = _lifetime.Token;
        if (token.IsCancellationRequested) return null;
        if (_queue.Next() == null) return null;
        if (_slots.Count > 0 && !_slots[0].IsEmpty) _slots[0].Clear(destroyContent: true);
        _slots.ShiftLeft();
        await AdjustBubblesAsync();
        return token.IsCancellationRequested ? null : _queue.ElementAt(0);
    }

    public void ClearInactiveTypesAndUpdateQueueAsync() => ClearInactiveTypesAndUpdateQueue().Forget();

    public async Task AddBubbleAsync(GridItemType gridItemType, IShooterAdditionalBubbleProvider bubbleProvider)
    {
        ArgumentNullException.ThrowIfNull(bubbleProvider);
        // The bubble just fired has not been replaced yet: its type leaves the queue first.
        if (_slots.Count > 0 && _slots[0].IsEmpty)
        {
            _queue.Next();
            _slots.ShiftLeft();
        }
        _queue.Insert(0, gridItemType);
        var slot = new BubbleContainer();
        _singleUse[slot] = bubbleProvider;
        _slots.Insert(0, slot);
        ActiveBubblesCount++;
        await AdjustBubblesAsync();
        if (_lifetime.IsCancellationRequested) return;
        ShooterReceivedAdditionalBubble?.Invoke(gridItemType);
    }

    private void OnIntroFinished()
    {
        _view.SetActive(true);
        if (!_rotateSubscribed)
        {
            _view.RotateTriggered += OnRotateTriggered;
            _rotateSubscribed = true;
        }
        _slots.Clear();
        _singleUse.Clear();
        for (var i = 0; i < ActiveBubblesCount; i++) _slots.Add(new BubbleContainer());
        _queue.SetSize(ActiveBubblesCount);
        AdjustBubblesAsync().Forget();
    }

    /// <summary>Moves every held bubble to its slot location and creates the missing ones; the queue gives their types.</summary>
    private async Task AdjustBubblesAsync()
    {
        var token = _lifetime.Token;
        _model.IsBubblesSwitching = true;
        try
        {
            _steps.Clear();
            for (var i = _slots.Count - 1; i >= 0; i--)
            {
                var slot = _slots[i];
                if (i >= ActiveBubblesCount)
                {
                    // A bubble whose slot is dropped has no place left on screen.
                    _singleUse.Remove(slot);
                    slot.Clear(destroyContent: true);
                    _slots.RemoveAt(i);
                    continue;
                }
                _steps.Add(slot.Bubble is { } bubble
                    ? _view.ChangeIndexAsync(bubble.SceneObject, i, token)
                    : CreateSlotBubbleAsync(slot, i, token));
            }
            var steps = _steps.ToArray();
            _steps.Clear();
            if (await Task.WhenAll(steps).SuppressCancellation() || token.IsCancellationRequested) return;
            SetAimingMode();
            _dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble,
                new ChangedShooterBubbleMessagePayload(_slots.Count > 0 ? _slots[0].Bubble : null));
        }
        finally
        {
            _model.IsBubblesSwitching = false;
        }
    }

    private async Task CreateSlotBubbleAsync(BubbleContainer slot, int index, CancellationToken token)
    {
        if (_queue.ElementAt(index) is not { } type) return;
        var bubble = _bubbleCreator.Create(type);
        if (await _view.SetBubbleAsync(bubble.SceneObject, index, token).SuppressCancellation() || token.IsCancellationRequested)
        {
            if (SceneObject.Exists(bubble.SceneObject)) SceneObject.Destroy(bubble.SceneObject);
            return;
        }
        if (bubble.SceneObject.GetComponentInChildren<IShooterAsyncInitialize>(includeInactive: true) is { } part) await part.Initialize();
        // A later adjustment may have dropped the slot meanwhile: the bubble would have no place on screen.
        if (!_slots.Contains(slot))
        {
            if (SceneObject.Exists(bubble.SceneObject)) SceneObject.Destroy(bubble.SceneObject);
            return;
        }
        slot.Set(bubble);
    }

    private void SetAimingMode()
    {
        if (_slots.Count == 0 || _slots[0].Bubble is not { } front) return;
        AimingMode = front.Type is GridItemType.MultiColorBooster or GridItemType.LineBlastBooster or GridItemType.ColumnBlastBooster
            ? AimingMode.ToBubble
            : AimingMode.ToFreePlace;
    }

    private async Task ClearInactiveTypesAndUpdateQueue()
    {
        if (_queue.RegenerateInactiveTypes())
        {
            // The front slot is never cleared: it may be the bubble the player is about to shoot.
            for (var i = 1; i < _slots.Count; i++)
            {
                var slot = _slots[i];
                if (slot.Bubble is not { } bubble) continue;
                if (_queue.ElementAt(i) is not { } type || type != bubble.Type) slot.Clear(destroyContent: true);
            }
        }
        // While the slots are being adjusted an empty front slot is being filled already: advancing now would skip a type.
        if (!_model.IsInteractionLocked && !_model.IsBubblesSwitching && _slots.Count > 0 && _slots[0].IsEmpty) await NextFromQueueAsync();
    }

    private void OnRotateTriggered()
    {
        if (!_interactionModel.AimingAllowed || _aimModel.IsAiming || _model.IsRotationLocked || _slots.Count < 2) return;
        foreach (var slot in _slots)
            if (slot.IsEmpty) return;
        SwapAsync().Forget();
    }

    private async Task SwapAsync()
    {
        var token = _lifetime.Token;
        _model.IsBubblesSwitching = true;
        try
        {
            _queue.Swap(_slots.Count);
            _slots.ShiftLeft();
            BubbleSwapping?.Invoke(_slots[0].Bubble!.Type);
            await _aimingCharacter.SwapBubblesAsync();
            if (token.IsCancellationRequested) return;
            await AdjustBubblesAsync();
        }
        finally
        {
            _model.IsBubblesSwitching = false;
        }
    }

    private void OnShootTriggered() => ShootAsync().Forget();

    private async Task ShootAsync()
    {
        var token = _lifetime.Token;
        // The throw runs on by itself; it completes within this call and gates nothing.
        await _aimingCharacter.ShootAsync();
        if (_slots.Count == 0 || _slots[0].IsEmpty)
        {
            Log.Warning("BubbleShooterController: a shot without a front bubble is ignored");
            return;
        }
        var front = _slots[0];
        var singleUse = _singleUse.TryGetValue(front, out var provider) ? provider : null;
        singleUse?.OnShooterAdditionalBubbleFiring();
        var bubble = Take()!;
        var type = bubble.Type;
        try
        {
            BubbleFiring?.Invoke(type);
            var behaviour = _shootBehaviourProvider.GetProvider(type);
            // Read now: the aim forgets them as soon as the shot input's call returns.
            var touch = _aimModel.TouchPosition;
            var target = _aimModel.AimTargetPosition;
            await behaviour.ShootAsync(bubble, touch, target, AimingMode, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            GiveShotBack(bubble, type, front, singleUse, e);
            return;
        }
        if (token.IsCancellationRequested) return;
        _dispatcher.SendMessageData(ShooterMessages.FiredBubble, type);
    }

    private void GiveShotBack(IBubbleView bubble, GridItemType type, BubbleContainer front, IShooterAdditionalBubbleProvider? singleUse, Exception error)
    {
        if (SceneObject.Exists(bubble.SceneObject) && _repository.TryGetCoordinate(bubble.Id, out var cell))
        {
            // It landed: its turn is under way and will give input back itself.
            Log.Error($"BubbleShooterController: the shot failed after it landed, gridItemType=\"{type.ToText()}\", cell=\"{cell}\", error=\"{error.Message}\"");
            Log.Exception(error);
            return;
        }
        Log.Error($"BubbleShooterController: the shot failed and is given back, gridItemType=\"{type.ToText()}\", error=\"{error.Message}\"");
        Log.Exception(error);
        if (SceneObject.Exists(bubble.SceneObject)) SceneObject.Destroy(bubble.SceneObject);
        if (singleUse != null && _slots.Count > 0 && ReferenceEquals(_slots[0], front) && front.IsEmpty)
        {
            _singleUse[front] = singleUse;
            ActiveBubblesCount++;
        }
        ShotFailed?.Invoke(type);
        // The queue has not moved on: its front is still the failed type, which the adjustment puts back in front.
        if (_slots.Count > 0 && _slots[0].IsEmpty) AdjustBubblesAsync().Forget();
    }
}
