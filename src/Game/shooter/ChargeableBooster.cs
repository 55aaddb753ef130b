/*
 * Keeps the charge of a booster meter and runs what happens as it grows and fills. Charge reaches
 * the model in two ways: the controller adds a fixed amount after taking the shooter's front
 * bubble, and bubbles registered as providers add theirs when they pop. The model then raises
 * ChargeValueChanged, which moves the meter's view, and at the maximum also Charged, on which the
 * controller empties the meter, locks it and sends a booster bubble to the shooter. The lock ends
 * when the shooter reports that bubble taken. The controller reacts to nothing until Initialize
 * has subscribed it.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Shooter;

public interface IChargeableBoosterSettings
{
    /// <summary>
    /// Must be above zero, because the controller divides the charge by it to get the fraction the
    /// view shows.
    /// </summary>
    int MaxCharge { get; }
    int ChargeForConsumeShootBubble { get; }
    GridItemType GeneratingBubbleType { get; }
    bool IsFeatureEnabled(int gameLevel);
}

/// <summary>
/// The meter's tuning: a full charge of 100, 25 per sacrificed bubble, from level 41, the one that teaches it
/// (its tutorial in the levels order): shown earlier, a press spent a shot the player was never told about.
/// </summary>
public sealed class ChargeableBoosterSettings : IChargeableBoosterSettings
{
    private readonly IEnv _env;

    public ChargeableBoosterSettings(IEnv? env = null) => _env = env ?? Env.Instance;

    public int MaxCharge { get; init; } = 100;
    /// <summary>
    /// With the defaults, four sacrificed bubbles fill an empty meter: 4 * 25 = 100.
    /// </summary>
    public int ChargeForConsumeShootBubble { get; init; } = 25;
    public int AvailableFromLevel { get; init; } = 41;
    public GridItemType GeneratingBubbleType { get; init; } = GridItemType.ChargeableBooster;
    public bool ChargeableBoosterOnlyInDevelopmentBuild { get; init; }

    /// <summary>
    /// With ChargeableBoosterOnlyInDevelopmentBuild set, a build that is not a development one gets
    /// false at every level; otherwise only the level counts. With the defaults, level 40 gives
    /// false and level 41 gives true.
    /// </summary>
    public bool IsFeatureEnabled(int gameLevel) =>
        (_env.IsDevBuild || !ChargeableBoosterOnlyInDevelopmentBuild) && gameLevel >= AvailableFromLevel;
}

/// <summary>A bubble that carries a charge gives it to the meter when it pops.</summary>
public interface IChargeableBoosterChargeController
{
    int Charge { get; }
    /// <summary>
    /// The int is the amount to add; the model takes it from the event and does not read Charge.
    /// </summary>
    event Action<IChargeableBoosterChargeController, int>? ReadyToCharge;
}

public interface IChargeableBoosterModel
{
    /// <summary>
    /// The model only stores this flag and the next one; the controller sets them around its flows
    /// and refuses a new sacrifice while either is true.
    /// </summary>
    bool IsCharging { get; set; }
    bool IsConsumingCharge { get; set; }
    int MaxCharge { get; }
    int ChargeValue { get; }
    bool IsCharged { get; }
    /// <summary>
    /// Returns the charge after the call, not the amount added, so a locked or full meter returns
    /// its unchanged value.
    /// </summary>
    int Charge(int value);
    IDisposable RegisterChargeProvider(IChargeableBoosterChargeController provider);
    IDisposable LockCharging();
    void ConsumeCharge();
    event Action<int>? ChargeValueChanged;
    event Action? Charged;
}

/// <summary>The meter's charge: clamped to [0, max], unchanged while locked; reaching the maximum raises Charged.</summary>
public sealed class ChargeableBoosterModel : IChargeableBoosterModel
{
    private readonly IChargeableBoosterSettings _settings;
    /// <summary>
    /// Written only by SetCharge, which clamps it, so IsCharged can test for equality with the
    /// maximum.
    /// </summary>
    private int _charge;
    /// <summary>
    /// A count rather than a flag, so that overlapping locks hold until the last one is released.
    /// </summary>
    private int _chargeLocksCount;

    public ChargeableBoosterModel(IChargeableBoosterSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public bool IsCharging { get; set; }
    public bool IsConsumingCharge { get; set; }
    public int MaxCharge => _settings.MaxCharge;
    public int ChargeValue => _charge;
    public bool IsCharged => _charge == MaxCharge;
    public bool IsChargeLocked => _chargeLocksCount > 0;

    public event Action<int>? ChargeValueChanged;
    public event Action? Charged;

    public int Charge(int value)
    {
        // A negative amount counts as zero, so charging can't drain the meter.
        SetCharge(_charge + Math.Max(value, 0));
        return _charge;
    }

    /// <summary>
    /// The provider keeps a reference to the model's handler until the returned handle is disposed,
    /// so the caller must hold on to that handle. The lambda sits in a local because removing it
    /// needs the same delegate that was added.
    /// </summary>
    public IDisposable RegisterChargeProvider(IChargeableBoosterChargeController provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Action<IChargeableBoosterChargeController, int> onReady = (_, value) => SetCharge(_charge + Math.Max(value, 0));
        provider.ReadyToCharge += onReady;
        return new DisposableAction(() => provider.ReadyToCharge -= onReady);
    }

    public IDisposable LockCharging()
    {
        _chargeLocksCount++;
        // Each handle takes off one lock, so its owner should dispose it once.
        return new DisposableAction(() => _chargeLocksCount--);
    }

    public void ConsumeCharge()
    {
        // A partly filled meter keeps its charge. A lock blocks the emptying too, since SetCharge
        // returns early under it.
        if (_charge == MaxCharge) SetCharge(0);
    }

    private void SetCharge(int value)
    {
        // A change that arrives under a lock is dropped, not kept for later.
        if (IsChargeLocked) return;
        value = Math.Clamp(value, 0, MaxCharge);
        // Listeners hear real changes only, so more charge on an already full meter does not raise
        // Charged again.
        if (value == _charge) return;
        _charge = value;
        ChargeValueChanged?.Invoke(value);
        // From 90, adding 25 is clamped to 100 and raises ChargeValueChanged(100), then Charged.
        // The field is read again here because a ChargeValueChanged handler may have changed it.
        if (_charge == MaxCharge) Charged?.Invoke();
    }
}

/// <summary>The booster's messages (no payload), sent under their names.</summary>
public enum ChargeableBoosterEvents
{
    /// <summary>
    /// Sender and listeners both use ToString on these members, so renaming one renames its
    /// message.
    /// </summary>
    ShooterBubbleConsuming = 0,
    /// <summary>
    /// Sent from a finally block, so it also goes out when the flow has failed; the same holds for
    /// BoosterAddedToShooter.
    /// </summary>
    ShooterBubbleConsumed = 1,
    BoosterAddedToShooter = 2,
}

public interface IChargeableBoosterController
{
    event Action? BoosterFired;
    event Action? BoosterCharged;
    event Action? BoosterFilling;
}

/// <summary>
/// Runs the meter's two flows: sacrificing the front bubble to the meter (a shot, and 25 charge), and, when the meter
/// is full, emptying it and flying a booster bubble into the shooter as an extra single-use bubble. Until that bubble
/// leaves the shooter the meter accepts no charge.
/// </summary>
public sealed class ChargeableBoosterController : IChargeableBoosterController, IInitializable, IDisposable, IShooterAdditionalBubbleProvider
{
    private readonly ChargeableBoosterView _view;
    private readonly IChargeableBoosterModel _model;
    private readonly IChargeableBoosterSettings _settings;
    private readonly GridItemType _generatedType;
    private readonly IBubbleShooterController _shooter;
    private readonly BubbleLevelModel _levelModel;
    private readonly BubbleLevelInteractionModel _levelInteraction;
    private readonly BubbleShooterModel _shooterModel;
    private readonly ConsumeShooterBubbleAnimation _consumeAnimation;
    private readonly AddChargeableBoosterToShooterAnimation _addAnimation;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// Held from the start of an activation until the shooter reports the booster taken; while it
    /// is set no bubble can be sacrificed.
    /// </summary>
    private IDisposable? _chargingLockedHandle;
    private bool _subscribed;

    public ChargeableBoosterController(ChargeableBoosterView view, IChargeableBoosterModel model, IChargeableBoosterSettings settings,
        IBubbleShooterController shooter, BubbleLevelModel levelModel, BubbleLevelInteractionModel levelInteraction,
        BubbleShooterModel shooterModel, ConsumeShooterBubbleAnimation consumeAnimation, AddChargeableBoosterToShooterAnimation addAnimation,
        MessageDispatcher dispatcher)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _generatedType = settings.GeneratingBubbleType;
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _levelInteraction = levelInteraction ?? throw new ArgumentNullException(nameof(levelInteraction));
        _shooterModel = shooterModel ?? throw new ArgumentNullException(nameof(shooterModel));
        _consumeAnimation = consumeAnimation ?? throw new ArgumentNullException(nameof(consumeAnimation));
        _addAnimation = addAnimation ?? throw new ArgumentNullException(nameof(addAnimation));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public event Action? BoosterFired;
    public event Action? BoosterCharged;
    public event Action? BoosterFilling;

    /// <summary>
    /// The order matters at the end: the count is tested before index 0 is read, so an empty
    /// shooter gives false instead of an exception.
    /// </summary>
    public bool CanConsumeShooterBubble =>
        !_levelInteraction.IsInteractionLocked && _chargingLockedHandle == null && !_model.IsCharging && !_model.IsConsumingCharge
        && !_shooterModel.IsBubblesSwitching && _levelModel.ShotsLeft > 0 && _shooter.BubblesModels().Count > 0
        && _shooter.BubblesModels()[0] != null;

    public Vector3 ChargeableBoosterPosition => _view.ButtonToConsumeBubble.Transform.Position;

    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        // Places the bar at the present charge without animation; later changes come through
        // OnChargeValueChanged.
        _view.SetChargeAtOnce((float)_model.ChargeValue / _model.MaxCharge);
        _view.ConsumeBubbleButtonClicked += ConsumeShooterBubble;
        _model.ChargeValueChanged += OnChargeValueChanged;
        _model.Charged += OnCharged;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _view.ConsumeBubbleButtonClicked -= ConsumeShooterBubble;
        _model.ChargeValueChanged -= OnChargeValueChanged;
        _model.Charged -= OnCharged;
    }

    public void ConsumeShooterBubble()
    {
        if (!CanConsumeShooterBubble) return;
        // The flow sets IsCharging before its first await, so a second click straight after this
        // one is refused by the check above.
        ConsumeFlowAsync().Forget();
    }

    public void OnShooterAdditionalBubbleFiring() => BoosterFired?.Invoke();

    /// <summary>
    /// Lets the meter take charge again. Without a held handle it does nothing.
    /// </summary>
    public void OnShooterAdditionalBubbleTaken()
    {
        _chargingLockedHandle?.Dispose();
        _chargingLockedHandle = null;
    }

    private void OnChargeValueChanged(int value) => _view.Charge = (float)value / _model.MaxCharge;

    /// <summary>
    /// Runs inside the model's SetCharge, so the activation flow gets as far as its first await
    /// before the call that filled the meter returns.
    /// </summary>
    private void OnCharged()
    {
        Log.Info("Chargeable Booster OnCharged");
        BoosterCharged?.Invoke();
        ActivationFlowAsync().Forget();
    }

    private async Task ConsumeFlowAsync()
    {
        // The locks go in finally blocks: a failing flight must not keep the level's input locked.
        var shooterLock = _shooterModel.LockInteraction();
        var levelLock = _levelInteraction.LockInteraction();
        try
        {
            _dispatcher.SendMessage(ChargeableBoosterEvents.ShooterBubbleConsuming.ToString());
            _model.IsCharging = true;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Consume bubble. Shots left {0}", _levelModel.ShotsLeft));
            BoosterFilling?.Invoke();
            // The flow now owns the bubble, and the animation destroys it. If there is none, the
            // flight is skipped and the charge is still added.
            var bubble = _shooter.Take();
            if (bubble != null) await _consumeAnimation.Play(bubble, ChargeableBoosterPosition);
            _model.Charge(_settings.ChargeForConsumeShootBubble);
            // The next bubble moves up only if the meter did not just fill. From 50 the charge
            // becomes 75 and the queue advances. From 75 it reaches 100, OnCharged empties it to 0
            // before Charge returns, and the queue is left alone because the booster is coming to
            // the shooter.
            if (_model.ChargeValue > 0) await _shooter.NextFromQueueAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"ChargeableBoosterController: the consume flow failed, error=\"{e.Message}\"");
        }
        finally
        {
            // The flag is cleared before the message and the locks are released after it, so
            // listeners run while this flow's locks are still held.
            _model.IsCharging = false;
            _dispatcher.SendMessage(ChargeableBoosterEvents.ShooterBubbleConsumed.ToString());
            shooterLock.Dispose();
            levelLock.Dispose();
        }
    }

    private async Task ActivationFlowAsync()
    {
        // When a sacrifice filled the meter, these locks are taken before the consume flow
        // releases its own, so there is no gap between the two flows.
        var shooterLock = _shooterModel.LockInteraction();
        var levelLock = _levelInteraction.LockInteraction();
        try
        {
            _model.IsConsumingCharge = true;
            _model.ConsumeCharge();
            // Comes after ConsumeCharge, because under the lock the reset to zero would be ignored
            // and the meter would stay full.
            _chargingLockedHandle = _model.LockCharging();
            var front = _shooter.FrontBubblePosition
                ?? throw new InvalidOperationException("ChargeableBoosterController: the shooter has no front bubble position");
            await _addAnimation.Play(ChargeableBoosterPosition, front);
            // Passing this makes the controller the bubble's provider, whose
            // OnShooterAdditionalBubbleTaken releases the charging lock.
            await _shooter.AddBubbleAsync(_generatedType, this);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"ChargeableBoosterController: the activation flow failed, error=\"{e.Message}\"");
        }
        finally
        {
            _model.IsConsumingCharge = false;
            _dispatcher.SendMessage(ChargeableBoosterEvents.BoosterAddedToShooter.ToString());
            shooterLock.Dispose();
            levelLock.Dispose();
        }
    }
}

/// <summary>
/// A bubble's charge for the meter, given when the bubble pops. Without the booster in the level (no model) it
/// switches itself off.
/// </summary>
public sealed class BubbleChargeableBoosterChargeController : Engine.Scenes.Component, IChargeableBoosterChargeController
{
    private IChargeableBoosterModel? _model;
    private IBubbleView? _view;
    /// <summary>
    /// Also marks that the component is subscribed; null means it is not.
    /// </summary>
    private IDisposable? _registration;

    /// <summary>
    /// At this default, ten popped bubbles fill an empty meter of 100.
    /// </summary>
    public int Charge { get; set; } = 10;

    public event Action<IChargeableBoosterChargeController, int>? ReadyToCharge;

    /// <summary>
    /// Injection and OnEnable may come in either order: whichever comes second finds both the model
    /// and an active component, and subscribes.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] IChargeableBoosterModel? model = null)
    {
        _model = model;
        if (_model == null) Enabled = false;
        else if (IsActiveAndEnabled) Subscribe();
    }

    protected override void OnEnable()
    {
        if (_model != null) Subscribe();
    }

    protected override void OnDisable()
    {
        if (_view != null) _view.Popped -= OnPopped;
        _view = null;
        _registration?.Dispose();
        _registration = null;
    }

    private void Subscribe()
    {
        // Keeps a repeated call from adding the charge twice per pop.
        if (_registration != null) return;
        _view = SceneObject.GetComponent<IBubbleView>();
        // Returns before registering, so the next enable tries again.
        if (_view == null) return;
        _registration = _model!.RegisterChargeProvider(this);
        _view.Popped += OnPopped;
    }

    /// <summary>
    /// A forced pop gives the same charge as any other, since isForced is not looked at.
    /// </summary>
    private void OnPopped(IBubbleView view, bool isForced) => ReadyToCharge?.Invoke(this, Charge);
}
