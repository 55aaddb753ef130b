/*
 * Shows the booster meter, plays its two flights and its sounds, and binds the whole feature for a
 * level. The installer decides whether the level has the booster and, if so, registers the view,
 * the animations, the model, the controller and the sound proxy. The controller sets the view's
 * Charge, which tweens an invisible bar, and Update draws liquid and waves from that bar's height
 * on each frame. Clicks on the tube go back to the controller as ConsumeBubbleButtonClicked. The
 * sound proxy listens to the controller, the shooter and the dispatcher, and turns what it hears
 * into sound signals.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Sound;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Shooter;

/// <summary>
/// The booster meter beside the shooter: a glass tube whose liquid rises with the charge, a wave on the liquid that
/// speeds up while it changes, and the tube itself is the button that sacrifices the front bubble.
/// </summary>
public sealed class ChargeableBoosterView : Component
{
    public const float TubeHeight = 1.9f;
    public const float TubeWidth = 0.75f;

    /// <summary>
    /// Filled by Create together with _liquid; until then Update returns early and draws nothing.
    /// </summary>
    private readonly ShapeRenderer[] _waves = new ShapeRenderer[3];
    private ShapeRenderer _liquid = null!;
    /// <summary>
    /// The running progress sequence, kept so that a newer change can stop it.
    /// </summary>
    private Tween? _activeAnimation;
    private float _waveTime;
    /// <summary>
    /// The button whose Clicked is subscribed now, remembered so that OnDisable detaches from that
    /// one even if ButtonToConsumeBubble has been set to another.
    /// </summary>
    private WorldButton? _subscribedButton;

    /// <summary>Rises as the meter fills: its local y goes from start to finish.</summary>
    public Transform FillingBar { get; set; } = null!;
    public WorldButton ButtonToConsumeBubble { get; set; } = null!;
    /// <summary>
    /// With a TubeHeight of 1.9 the bar travels from -0.95 to 0.95.
    /// </summary>
    public float StartProgressYPosition { get; set; } = -TubeHeight / 2f;
    public float FinishProgressYPosition { get; set; } = TubeHeight / 2f;
    public float IdleWaveAnimationTimeScale { get; set; } = 1f;
    public float ActiveWaveAnimationTimeScale { get; set; } = 3.5f;
    public float WaveTimeScale { get; set; } = 1f;

    public event Action? ConsumeBubbleButtonClicked;

    /// <summary>The bar's travel; finish minus start, so authored values on one side of 0 work too.</summary>
    public float StartFinishDistance => FinishProgressYPosition - StartProgressYPosition;

    /// <summary>
    /// The value is not stored but read back from the bar's height: at y = -0.475 it is (-0.475 +
    /// 0.95) / 1.9 = 0.25. Setting it only starts the animation, so during the move the getter
    /// gives a value on the way to the target.
    /// </summary>
    public float Charge
    {
        get => (FillingBar.LocalPosition.Y - StartProgressYPosition) / StartFinishDistance;
        set => AnimateProgressAsync(value).Forget();
    }

    /// <summary>
    /// Stops a running animation first, which would otherwise go on moving the bar away from this
    /// position. A charge of 0.5 puts the bar at y = 0, and values outside 0 to 1 are clamped.
    /// </summary>
    public void SetChargeAtOnce(float charge)
    {
        _activeAnimation?.Kill();
        _activeAnimation = null;
        FillingBar.LocalPosition = FillingBar.LocalPosition with { Y = StartProgressYPosition + StartFinishDistance * Math.Clamp(charge, 0f, 1f) };
    }

    /// <summary>
    /// Moves the bar for 0.5 seconds, keeps the waves fast for 2 more, then slows them to the idle
    /// speed over another 2, so the sequence lasts 4.5 seconds. A new call kills the sequence in
    /// progress, so that two tweens never pull the bar to different targets, and starts from
    /// wherever the bar stands.
    /// </summary>
    public async Task AnimateProgressAsync(float charge)
    {
        _activeAnimation?.Kill();
        WaveTimeScale = ActiveWaveAnimationTimeScale;
        var target = StartProgressYPosition + StartFinishDistance * Math.Clamp(charge, 0f, 1f);
        Tween sequence = Tweens.Sequence().SetLifetime(SceneObject)
            .Append(FillingBar.DoLocalMoveY(target, 0.5f))
            .AppendInterval(2f)
            .Append(TransformTweens.DoFloat(ActiveWaveAnimationTimeScale, IdleWaveAnimationTimeScale, 2f, v => WaveTimeScale = v));
        _activeAnimation = sequence;
        // Callers drop this task with Forget, so a cancellation caused by destroying the meter is
        // suppressed instead of thrown.
        await sequence.ToTask(SceneObject.DestroyCancellationToken).SuppressCancellation();
        // A later call may already have put its own sequence in the field, and clearing that would
        // leave it impossible to kill.
        if (_activeAnimation == sequence) _activeAnimation = null;
    }

    protected override void OnEnable()
    {
        // While Create is still building the meter no button is set yet, so it makes the first
        // subscription itself.
        if (ButtonToConsumeBubble == null) return;
        _subscribedButton = ButtonToConsumeBubble;
        _subscribedButton.Clicked += OnClicked;
    }

    protected override void OnDisable()
    {
        if (_subscribedButton != null) _subscribedButton.Clicked -= OnClicked;
        _subscribedButton = null;
    }

    private void OnClicked() => ConsumeBubbleButtonClicked?.Invoke();

    protected override void Update()
    {
        if (_liquid == null) return;
        var fraction = Math.Clamp(Charge, 0f, 1f);
        // The liquid keeps 0.06 free at each end of the tube, so a full meter is 1.9 - 0.12 = 1.78
        // high.
        var height = (TubeHeight - 0.12f) * fraction;
        // The lower limit keeps the height above zero for an empty meter, which the next line
        // hides anyway.
        _liquid.Size = new Vector2(TubeWidth - 0.14f, Math.Max(height, 0.001f));
        _liquid.Enabled = fraction > 0.005f;
        // Half the height is added so that the lower edge stays at -0.89 while the top rises. At
        // half charge the height is 0.89 and the centre -0.95 + 0.06 + 0.445 = -0.445.
        _liquid.Transform.LocalPosition = new Vector3(0f, -TubeHeight / 2f + 0.06f + height / 2f, 0f);
        // Adds up scaled time step by step, so a change of WaveTimeScale alters the speed without
        // making the waves jump.
        _waveTime += GameTask.Scheduler.Clock.DeltaTime * WaveTimeScale;
        for (var i = 0; i < _waves.Length; i++)
        {
            var wave = _waves[i];
            wave.Enabled = _liquid.Enabled;
            // The three waves sit at x = -0.18, 0 and 0.18.
            var x = -0.18f + 0.18f * i;
            // Each wave bobs by 0.03 around the liquid's surface, 2.1 radians apart so that they
            // don't move together. One swing takes about 1.57 seconds at a time scale of 1 and
            // about 0.45 at 3.5.
            var y = -TubeHeight / 2f + 0.06f + height + 0.03f * MathF.Sin(_waveTime * 4f + i * 2.1f);
            // The cap of 0.87 keeps the waves inside the tube: at full charge the surface is at
            // 0.89 and a crest would reach 0.92.
            wave.Transform.LocalPosition = new Vector3(x, Math.Min(y, TubeHeight / 2f - 0.08f), 0f);
        }
    }

    /// <summary>
    /// Builds the meter with its centre at the given world position. The sorting orders stack the
    /// parts: tube 0, liquid 1, waves 2, rim 3 and star 4. The flight effects use 5 and 6 on the
    /// same layer, so they pass in front of the meter.
    /// </summary>
    public static ChargeableBoosterView Create(Transform? parent, Vector3 position)
    {
        var root = new SceneObject("ChargeableBoosterMeter", parent);
        root.Transform.Position = position;
        var tube = Shape(root.Transform, "Tube", ShapeKind.RoundedRect, new Vector2(TubeWidth, TubeHeight), Color.FromHex("#1B2450").WithAlpha(0.9f), 0);
        tube.CornerRadius = TubeWidth / 2f;
        var rim = Shape(root.Transform, "Rim", ShapeKind.RoundedRect, new Vector2(TubeWidth, TubeHeight), Color.FromHex("#9FB4FF").WithAlpha(0.8f), 3);
        rim.CornerRadius = TubeWidth / 2f;
        // Only the outline is drawn, since a filled rim at order 3 would cover the liquid and the
        // waves.
        rim.Filled = false;
        rim.OutlineWidth = 0.05f;
        var liquid = Shape(root.Transform, "Liquid", ShapeKind.RoundedRect, new Vector2(TubeWidth - 0.14f, 0.01f), Color.FromHex("#B98CFF"), 1);
        liquid.CornerRadius = 0.2f;
        var star = new SceneObject("Star", root.Transform);
        star.Transform.LocalPosition = new Vector3(0f, TubeHeight / 2f + 0.32f, 0f);
        var starText = star.AddComponent<TextRenderer>();
        starText.Text = "*";
        starText.FontSize = 0.5f;
        starText.Color = Color.FromHex("#FFE9A8");
        starText.SortingLayerName = "UI";
        starText.SortingOrder = 4;

        var view = root.AddComponent<ChargeableBoosterView>();
        view._liquid = liquid;
        for (var i = 0; i < view._waves.Length; i++)
            view._waves[i] = Shape(root.Transform, "Wave", ShapeKind.Circle, new Vector2(0.2f, 0.12f), Color.FromHex("#D9C2FF"), 2);
        // An empty object with no renderer; its height alone holds the progress that Update reads.
        view.FillingBar = new SceneObject("FillingBar", root.Transform).Transform;
        view.FillingBar.LocalPosition = new Vector3(0f, view.StartProgressYPosition, 0f);
        var button = root.AddComponent<WorldButton>();
        // A circle of radius 0.95 around the centre reaches both ends of the tube, and so also
        // takes presses well beside it, as the tube is only 0.375 wide on each side.
        button.Radius = TubeHeight / 2f;
        view.ButtonToConsumeBubble = button;
        button.Clicked += view.OnClicked;
        // Recording the button lets OnDisable remove the subscription made just above.
        view._subscribedButton = button;
        return view;
    }

    /// <summary>
    /// Shared by the meter and both flight animations, which therefore all draw on the "UI" layer
    /// and are ordered only by the order passed in.
    /// </summary>
    internal static ShapeRenderer Shape(Transform parent, string name, ShapeKind kind, Vector2 size, Color color, int order)
    {
        var o = new SceneObject(name, parent);
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Color = color;
        shape.SortingLayerName = "UI";
        shape.SortingOrder = order;
        return shape;
    }
}

/// <summary>The sacrificed front bubble flies into the meter as a bright drop of its colour.</summary>
public sealed class ConsumeShooterBubbleAnimation : Component
{
    public const float FlightSeconds = 0.5f;

    /// <summary>
    /// The moving object. Play hides and shows this object, while the component's own object stays
    /// active.
    /// </summary>
    public Transform Effect { get; set; } = null!;

    /// <summary>
    /// Takes over the bubble and destroys it, so the caller must not use it afterwards. The task
    /// ends when the drop has reached the meter, and the consume flow adds the charge only then.
    /// </summary>
    public async Task Play(IBubbleView bubble, Vector3 meterPosition)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        // Position and colour are copied before the bubble is destroyed, so the drop starts
        // exactly where the bubble was.
        Effect.Position = bubble.SceneObject.Transform.Position;
        // Create puts the core's renderer on the Effect object itself and the glow on a child, so
        // the core takes the bubble's colour and the glow stays white.
        var shape = Effect.SceneObject.GetComponent<ShapeRenderer>();
        if (shape != null && bubble.Renderer is { } renderer) shape.Color = renderer.Color;
        SceneObject.Destroy(bubble.SceneObject);
        Effect.SceneObject.SetActive(true);
        await Effect.DoMove(meterPosition, FlightSeconds).SetLifetime(Effect.SceneObject).ToTask(Effect.SceneObject.DestroyCancellationToken);
        Effect.SceneObject.SetActive(false);
    }

    public static ConsumeShooterBubbleAnimation Create(Transform? parent)
    {
        var root = new SceneObject("ConsumeShooterBubbleAnimation", parent);
        var animation = root.AddComponent<ConsumeShooterBubbleAnimation>();
        var effect = new SceneObject("Effect", root.Transform);
        ChargeableBoosterView.Shape(effect.Transform, "Glow", ShapeKind.Circle, new Vector2(0.8f, 0.8f), Color.FromHex("#FFFFFF").WithAlpha(0.35f), 5);
        var core = effect.AddComponent<ShapeRenderer>();
        core.Shape = ShapeKind.Circle;
        core.Size = new Vector2(0.5f, 0.5f);
        core.SortingLayerName = "UI";
        core.SortingOrder = 6;
        animation.Effect = effect.Transform;
        // Hidden until Play needs it; otherwise a drop would be visible from the start of the
        // level.
        effect.SetActive(false);
        return animation;
    }
}

/// <summary>The generated booster rises from the meter, swells and settles into the shooter's front slot.</summary>
public sealed class AddChargeableBoosterToShooterAnimation : Component
{
    public Transform Effect { get; set; } = null!;

    /// <summary>
    /// The flight takes 1.3 seconds: 0.3 up by 4 units, 0.3 growing to 1.3 times the size, 0.2
    /// shrinking back and 0.5 to the front slot, slowing towards the end. The activation flow adds
    /// the real bubble to the shooter after this task ends, so the effect only stands in for it on
    /// the way.
    /// </summary>
    public async Task Play(Vector3 meterPosition, Vector3 frontBubblePosition)
    {
        Effect.Position = meterPosition;
        // Position and scale are reset before the object is shown, because the last run left it at
        // the shooter and one that was cut short may have left it enlarged.
        Effect.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
        var sequence = Tweens.Sequence().SetLifetime(Effect.SceneObject)
            .Append(Effect.DoMove(meterPosition + new Vector3(0f, 4f, 0f), 0.3f))
            .Append(Effect.DoScale(1.3f, 0.3f))
            .Append(Effect.DoScale(1f, 0.2f))
            .Append(Effect.DoMove(frontBubblePosition, 0.5f).SetEase(Ease.OutQuint));
        await sequence.ToTask(Effect.SceneObject.DestroyCancellationToken);
        SceneObject.SetActive(false);
    }

    public static AddChargeableBoosterToShooterAnimation Create(Transform? parent)
    {
        var root = new SceneObject("AddChargeableBoosterToShooterAnimation", parent);
        var animation = root.AddComponent<AddChargeableBoosterToShooterAnimation>();
        var effect = new SceneObject("Effect", root.Transform);
        ChargeableBoosterView.Shape(effect.Transform, "Halo", ShapeKind.Circle, new Vector2(1.3f, 1.3f), Color.FromHex("#FFE9A8").WithAlpha(0.35f), 5);
        ChargeableBoosterView.Shape(effect.Transform, "Core", ShapeKind.Circle, new Vector2(0.8f, 0.8f), Color.FromHex("#F2EEFF"), 6);
        animation.Effect = effect.Transform;
        // Here the whole root is switched off, not only the effect, and Play switches the same
        // object on and off.
        root.SetActive(false);
        return animation;
    }
}

/// <summary>The booster's sound names.</summary>
public sealed class ChargeableBoosterSoundConfig
{
    /// <summary>
    /// The loop is started and stopped by this name, so it must stay the same for the proxy's
    /// lifetime.
    /// </summary>
    public string Idle { get; init; } = GameSounds.BoosterIdle;
    public string FlyToPosition { get; init; } = GameSounds.BoosterFilling;
    public string FlyToShooter { get; init; } = GameSounds.BoosterFlyToShooter;
    public string FullFilled { get; init; } = GameSounds.BoosterFlyToShooter;
    public string Filling { get; init; } = GameSounds.BoosterFilling;
    public string Blowup { get; init; } = GameSounds.Pop;
}

/// <summary>The booster's sounds: its idle loop while it waits in front, the filling, and its flight to the shooter.</summary>
public sealed class ChargeableBoosterSoundEventsProxy : IInitializable, IDisposable
{
    private const string Channel = nameof(MixerGroups.Booster);

    private readonly IChargeableBoosterController _controller;
    private readonly ChargeableBoosterSoundConfig _config;
    private readonly IBubbleShooterController _shooter;
    private readonly SignalBus? _signalBus;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// Guards both ways: a second Initialize would make each sound play twice, and Dispose without
    /// Initialize has nothing to remove.
    /// </summary>
    private bool _subscribed;

    public ChargeableBoosterSoundEventsProxy(IChargeableBoosterController controller, ChargeableBoosterSoundConfig config,
        IBubbleShooterController shooter, MessageDispatcher dispatcher, [InjectOptional] SignalBus? signalBus = null)
    {
        _controller = controller;
        _config = config;
        _shooter = shooter;
        _dispatcher = dispatcher;
        _signalBus = signalBus;
    }

    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _dispatcher.AddListener(LevelMessages.LevelFinished, OnLevelFinished);
        // The controller sends this message by the same enum name once its activation flow is
        // over, so the idle loop begins after the flight.
        _dispatcher.AddListener(ChargeableBoosterEvents.BoosterAddedToShooter.ToString(), OnBoosterAdded);
        _controller.BoosterCharged += OnCharged;
        _controller.BoosterFired += OnFired;
        _controller.BoosterFilling += OnFilling;
        _shooter.BubbleSwapping += OnSwapping;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _dispatcher.RemoveListener(LevelMessages.LevelFinished, OnLevelFinished);
        _dispatcher.RemoveListener(ChargeableBoosterEvents.BoosterAddedToShooter.ToString(), OnBoosterAdded);
        _controller.BoosterCharged -= OnCharged;
        _controller.BoosterFired -= OnFired;
        _controller.BoosterFilling -= OnFilling;
        _shooter.BubbleSwapping -= OnSwapping;
    }

    /// <summary>
    /// The swapped type decides: the booster fades the idle loop in, and any other bubble fades it
    /// out. The test is against the fixed type, not the settings' GeneratingBubbleType, so the two
    /// have to agree.
    /// </summary>
    private void OnSwapping(GridItemType type)
    {
        if (type == GridItemType.ChargeableBooster)
            Fire(SoundEvents.PlaySound, new SoundPayload { SoundName = _config.Idle, ChannelName = Channel, Volume = 0.1f, Loop = true, FadeEffect = true, FadeInDuration = 0.2f });
        else
            Fire(SoundEvents.StopSound, new SoundPayload { SoundName = _config.Idle, FadeEffect = true, FadeOutDuration = 0.2f });
    }

    /// <summary>
    /// Ends the loop at once, without a fade, even if the booster was never fired.
    /// </summary>
    private void OnLevelFinished(IMessage message) => Fire(SoundEvents.StopSound, new SoundPayload { SoundName = _config.Idle });

    private void OnFilling() => Fire(SoundEvents.PlaySound, new SoundPayload { SoundName = _config.Filling, ChannelName = Channel });

    private void OnBoosterAdded(IMessage message) =>
        Fire(SoundEvents.PlaySound, new SoundPayload { SoundName = _config.Idle, ChannelName = Channel, Volume = 0.1f, Loop = true });

    /// <summary>
    /// The booster is on its way out of the shooter, so its waiting loop ends without a fade.
    /// </summary>
    private void OnFired() => Fire(SoundEvents.StopSound, new SoundPayload { SoundName = _config.Idle });

    private void OnCharged()
    {
        // When a sacrifice fills the meter, the filling sound from the start of that flow may
        // still be playing, so it is stopped before the flight sound starts.
        Fire(SoundEvents.StopSound, new SoundPayload { SoundName = _config.Filling });
        Fire(SoundEvents.PlaySound, new SoundPayload { SoundName = _config.FlyToShooter, ChannelName = Channel });
    }

    private void Fire(string @event, SoundPayload payload) => _signalBus.TryFire(new SoundTriggeredSignal(@event, payload));
}

/// <summary>
/// Binds the chargeable booster when the level has it: from the settings' first level on, and in a development build
/// for a level file played outside the catalogue. Otherwise nothing is bound and no meter is shown.
/// </summary>
public sealed class ChargeableBoosterInstaller : Installer
{
    /// <summary>
    /// Measured from the shooter's position, which the view builder puts at the front slot.
    /// </summary>
    public static readonly Vector3 MeterOffset = new(3.7f, -0.2f, 0f);

    private readonly ChargeableBoosterSettings _settings;

    public ChargeableBoosterInstaller(ChargeableBoosterSettings? settings = null) => _settings = settings ?? new ChargeableBoosterSettings();

    /// <summary>
    /// With the default settings level 40 is off and level 41 is on, while a level id of 0 is on
    /// only in a development build.
    /// </summary>
    public static bool IsEnabled(ChargeableBoosterSettings settings, LevelsModel levels, IEnv env) =>
        settings.IsFeatureEnabled(levels.LevelId) || (env.IsDevBuild && levels.LevelId < 1);

    public override void InstallBindings(DiContainer container)
    {
        var levels = container.TryResolve<LevelsModel>();
        // With nothing bound, the optional model injected into the bubbles' charge components is
        // null and they switch themselves off.
        if (levels == null || !IsEnabled(_settings, levels, Env.Instance)) return;
        container.Bind<ChargeableBoosterSoundConfig>().AsSingle();
        // NonLazy because the proxy only listens and is not asked for by the other classes here;
        // the container has to create it unprompted. The controller below is bound the same way,
        // so that clicks are handled from the start.
        container.BindInterfacesTo<ChargeableBoosterSoundEventsProxy>().AsSingle().NonLazy();
        // Binds the very instance that IsEnabled has just checked, so the level test and the meter
        // use the same values.
        container.Bind<IChargeableBoosterSettings>().FromInstance(_settings).AsSingle();
        // Runs when the view is first resolved, by which time the shooter's view must be bound.
        // The position is read once and the meter has no parent, so it does not follow a shooter
        // that moves later.
        container.Bind<ChargeableBoosterView>().FromMethod(c =>
        {
            var shooter = c.Resolve<BubbleShooterView>();
            return ChargeableBoosterView.Create(null, shooter.Transform.Position + MeterOffset);
        }).AsSingle();
        container.Bind<ConsumeShooterBubbleAnimation>().FromMethod(_ => ConsumeShooterBubbleAnimation.Create(null)).AsSingle();
        container.Bind<AddChargeableBoosterToShooterAnimation>().FromMethod(_ => AddChargeableBoosterToShooterAnimation.Create(null)).AsSingle();
        // Bound as a single instance, so the bubbles' charge components and the controller work on
        // one shared charge.
        container.BindInterfacesAndSelfTo<ChargeableBoosterModel>().AsSingle();
        container.BindInterfacesAndSelfTo<ChargeableBoosterController>().AsSingle().NonLazy();
    }
}
