/*
 * Runs the rising water of a sink level, from its step count to its drawing and its way of losing.
 * When a move's reactions finish, the controller marks a rise, locks input, waits for the
 * presenter's animation and only then raises the model's step. The model's event then wakes a fail
 * check that was waiting for that rise. Draining takes the same path back to the lowest step. The
 * model is the shared state: the controller writes it, while the presenter and the fail condition
 * read it.
 */
using System.Numerics;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Engine.Tasks;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Items;

public interface IWaterModel
{
    int FillLevel { get; }
    int MinimumFill { get; }
    /// <summary>
    /// Set by the controller before the rise animation and cleared by FillUp; the fail check waits
    /// only while it is true.
    /// </summary>
    bool FillingUp { get; set; }
    bool JustDrained { get; }
    bool AbleToFill { get; }
    float FillProgress { get; }
    float ZeroProgress { get; }
    event Action? FilledUp;
    /// <summary>
    /// Carries the fill share from before the drain, since FillProgress already shows the lowest
    /// step when listeners run.
    /// </summary>
    event Action<float>? Emptied;
    void FillUp();
    void ResetFill();
}

/// <summary>The sink water's step: 1 at the start, one more per move, 8 loses the level.</summary>
public sealed class WaterModel : IWaterModel
{
    public const int MinFill = 1;
    public const int FillStep = 1;
    public const int MaxFill = 8;

    public int FillLevel { get; private set; } = MinFill;
    public int MinimumFill => MinFill;
    public bool FillingUp { get; set; }
    /// <summary>
    /// Stays true from a drain until the next step actually gained. The fail check does not wait
    /// meanwhile: the level is 1, so a running rise can only bring it to 2.
    /// </summary>
    public bool JustDrained { get; private set; }
    /// <summary>
    /// True below the top step: at 7, 7 + 1 &lt; 9 holds; at 8, 8 + 1 &lt; 9 does not, and the
    /// level counts as lost.
    /// </summary>
    public bool AbleToFill => FillLevel + FillStep < MaxFill + 1;
    public float FillProgress => FillLevel / (float)MaxFill;
    public float ZeroProgress => MinFill / (float)MaxFill;

    public event Action? FilledUp;
    public event Action<float>? Emptied;

    public void FillUp()
    {
        if (FillLevel == MaxFill)
        {
            // A rise that cannot happen still ends, and is announced, so a sink check never waits for it for ever
            // (after a withdrawn failure the water stands at the top and the next move's check must answer).
            FillingUp = false;
            FilledUp?.Invoke();
            return;
        }
        JustDrained = false;
        FillLevel += FillStep;
        FillingUp = false;
        Log.Info($"WaterModel: water rose, fillLevel=\"{FillLevel}\"");
        // Raised last, because listeners read the new level and the cleared flag at once.
        FilledUp?.Invoke();
    }

    public void ResetFill()
    {
        // Read before the reset: draining from step 5 announces 5 / 8 = 0.625, not 0.125.
        var old = FillProgress;
        JustDrained = true;
        FillLevel = MinFill;
        Log.Info($"WaterModel: water drained, fillLevel=\"{FillLevel}\"");
        Emptied?.Invoke(old);
    }
}

/// <summary>
/// The water's rules at the end of a move: it rises one step (input locked while Dore throws and the water climbs),
/// unless a sink potion popped in this move, whose drain replaces the rise.
/// </summary>
public sealed class WaterController : ILevelInitializable, IDisposable
{
    private readonly IWaterModel _model;
    private readonly IWaterPresenter _presenter;
    private readonly IBubbleLevelController _levelController;
    private readonly BubbleLevelInteractionModel _interaction;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onReactionsFinished;
    /// <summary>
    /// Set by MarkPopped and consumed by the next ReactionsFinished, so it cancels one rise however
    /// many potions set it.
    /// </summary>
    private bool _sinkPotionPopped;
    private IDisposable? _fillLock;
    private IDisposable? _drainLock;

    public WaterController(IWaterModel model, IWaterPresenter presenter, IBubbleLevelController levelController,
        BubbleLevelInteractionModel interaction, MessageDispatcher dispatcher)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _interaction = interaction ?? throw new ArgumentNullException(nameof(interaction));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        // Kept in a field so that Dispose removes the same delegate that Initialize added.
        _onReactionsFinished = _ => OnReactionsFinished();
    }

    public void Initialize()
    {
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        _levelController.LevelFailingCancelled += ReleaseLock;
    }

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        _levelController.LevelFailingCancelled -= ReleaseLock;
        ReleaseLock();
        ReleaseDrainLock();
    }

    public void MarkPopped() => _sinkPotionPopped = true;

    public async Task TryDrainWaterAsync()
    {
        // At the lowest step both shares are the same 1 / 8, so there is nothing to drain: no
        // animation, no lock and no Emptied event.
        if (!(_model.FillProgress > _model.ZeroProgress)) return;
        // Like the rise, the drain keeps the player's input until the water has settled.
        ReleaseDrainLock();
        _drainLock = _interaction.LockInteraction();
        try
        {
            await _presenter.DrainWaterAsync(_model.FillProgress);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"WaterController: the drain animation failed, the water drains anyway error=\"{e.Message}\"");
        }
        finally
        {
            // In the finally block, so the model drains even when the animation throws or is
            // cancelled; a cancellation still reaches the caller afterwards.
            _model.ResetFill();
            ReleaseDrainLock();
        }
    }

    private void ReleaseDrainLock()
    {
        // The field is cleared before the handle is disposed, so a repeated or nested call finds
        // null and no handle is disposed twice.
        var handle = _drainLock;
        _drainLock = null;
        handle?.Dispose();
    }

    private void OnReactionsFinished()
    {
        if (_sinkPotionPopped)
        {
            _sinkPotionPopped = false;
            return;
        }
        // Not awaited, but the part of RiseAsync before its first await runs here, so FillingUp is
        // already true when this handler returns.
        RiseAsync().Forget();
    }

    private async Task RiseAsync()
    {
        _model.FillingUp = true;
        ReleaseLock();
        _fillLock = _interaction.LockInteraction();
        try
        {
            await _presenter.FillWaterAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"WaterController: the rise animation failed, the water rises anyway error=\"{e.Message}\"");
        }
        finally
        {
            // Always ends the rise: the sink check waits for it.
            _model.FillUp();
            // Released after FillUp, so the FilledUp listeners are called while input is still
            // locked.
            ReleaseLock();
        }
    }

    private void ReleaseLock()
    {
        var handle = _fillLock;
        _fillLock = null;
        handle?.Dispose();
    }
}

public interface IWaterPresenter
{
    Task FillWaterAsync();
    Task DrainWaterAsync(float progress);
}

/// <summary>Shows the water under the grid; Dore throws each rise in and sulks at a drain.</summary>
public sealed class WaterPresenter : IWaterPresenter, ILevelInitializable
{
    private readonly IWaterModel _model;
    private readonly LevelCharacterViews _characters;
    private readonly DoreAnimationsConfig _doreAnimations;
    private readonly BubbleLevel? _level;
    /// <summary>
    /// Null until Initialize; the fill and drain methods then skip the water and play only Dore's
    /// part.
    /// </summary>
    private WaterView? _view;

    public WaterPresenter(IWaterModel model, LevelCharacterViews characters, DoreAnimationsConfig doreAnimations,
        [InjectOptional] BubbleLevel? level = null)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _characters = characters ?? throw new ArgumentNullException(nameof(characters));
        _doreAnimations = doreAnimations ?? throw new ArgumentNullException(nameof(doreAnimations));
        _level = level;
    }

    public WaterView? View => _view;

    public void Initialize()
    {
        _view = WaterView.Create(_level?.BubbleRoot.SceneObject.Scene);
        // A new view starts at BottomY, so the water is seen climbing to the model's step as the
        // level opens.
        _view.SetStep(_model.FillLevel, animate: true).Forget();
    }

    public async Task FillWaterAsync()
    {
        var dore = _characters.GetSkeleton(CharacterId.Dore);
        if (dore != null)
        {
            await dore.PlayAnimationAsync(_doreAnimations.ThrowAnimationName, _doreAnimations.ThrowAnimationEventName, 2f);
            // Not awaited: the drop flies while the surface climbs, and only the climb holds up
            // the caller.
            if (_view != null) _view.Splash(dore.HandThrowPosition).Forget();
        }
        // The controller calls FillUp after this animation, so the model still holds the old step
        // and the view must aim one higher.
        if (_view != null) await _view.SetStep(_model.FillLevel + 1, animate: true);
    }

    public async Task DrainWaterAsync(float progress)
    {
        var dore = _characters.GetSkeleton(CharacterId.Dore);
        // The sulk runs beside the drain and does not prolong it.
        if (dore != null) dore.PlayAnimationAsync(_doreAnimations.SadAnimationName, loop: false).Forget();
        if (_view != null) await _view.SetStep(WaterModel.MinFill, animate: true);
    }
}

/// <summary>The water: a translucent, gently waving body whose surface climbs one step per rise.</summary>
public sealed class WaterView : Renderer
{
    public const float StepSeconds = 0.6f;
    public const float BottomY = -6.3f;
    public const float TopY = 6.6f;
    public const float HalfWidth = 5.05f;

    private float _time;

    public float Surface { get; set; } = BottomY;
    public float SplashStrength { get; set; }

    public static WaterView Create(Scene? scene)
    {
        var root = scene != null ? new SceneObject("Water", scene) : new SceneObject("Water");
        var view = root.AddComponent<WaterView>();
        view.SortingLayerName = "Effects";
        view.SortingOrder = 80;
        view.Color = Color.FromHex("#3FA7FF").WithAlpha(0.36f);
        return view;
    }

    /// <summary>
    /// Splits the 12.9 units between bottom and top into 8 steps of 1.6125: step 1 gives -4.6875,
    /// step 8 gives 6.6. The product is a float before the division, so no fraction is lost.
    /// </summary>
    public static float SurfaceOf(int step) => BottomY + (TopY - BottomY) * step / WaterModel.MaxFill;

    /// <summary>
    /// Spans from the bottom to the surface; the 0.1 minimum keeps the height above zero while the
    /// surface lies at BottomY.
    /// </summary>
    public override Bounds Bounds => new(new Vector3(0f, (BottomY + Surface) * 0.5f, 0f), new Vector3(2f * HalfWidth, MathF.Max(Surface - BottomY, 0.1f), 0f));

    public Task SetStep(int step, bool animate)
    {
        var target = SurfaceOf(step);
        if (!animate)
        {
            Surface = target;
            return Task.CompletedTask;
        }
        return Tweens.AwaitCompletion(this.DoFloat(() => Surface, v => Surface = v, target, StepSeconds).SetEase(Ease.OutSine));
    }

    public async Task Splash(Vector3 from)
    {
        var drop = new SceneObject("WaterThrow");
        var shape = drop.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(0.35f, 0.35f);
        shape.Color = Color.FromHex("#7FD3FF");
        shape.SortingLayerName = "Effects";
        shape.SortingOrder = 81;
        try
        {
            await CharacterFx.FlyAsync(drop.Transform, from, new Vector3(0f, Surface, 0f), 0.4f, 1.2f, CancellationToken.None);
            // The drop has landed: the ripple jumps to full strength and fades to 0 over half a
            // second, with Draw reading the value each time.
            SplashStrength = 1f;
            await Tweens.AwaitCompletion(this.DoFloat(() => SplashStrength, v => SplashStrength = v, 0f, 0.5f));
        }
        finally
        {
            // Removes the drop even if the flight or the fade throws.
            SceneObject.Destroy(drop);
        }
    }

    protected override void Update() => _time += Clock.DeltaTime;

    protected override void Draw(in RenderView view, DrawList output)
    {
        const int columns = 24;
        var width = 2f * HalfWidth / columns;
        var deep = Color.FromHex("#1E5FB8").WithAlpha(Color.A);
        for (var i = 0; i < columns; i++)
        {
            // Centre of the column; each is 10.1 / 24, about 0.42 units wide, so the first lies
            // near -4.84.
            var x = -HalfWidth + (i + 0.5f) * width;
            // A calm swell of up to 0.08 units, plus a faster ripple of up to 0.2 that vanishes
            // when SplashStrength is 0. The terms in i shift the phase from column to column, so
            // the surface does not move as one flat line.
            var wave = 0.08f * MathF.Sin(_time * 2.2f + i * 0.55f) + 0.2f * SplashStrength * MathF.Sin(i * 1.3f + _time * 9f);
            var top = Surface + wave;
            var height = MathF.Max(top - BottomY, 0f);
            var corner = view.WorldToCanvas(new Vector3(x - width * 0.5f, top, 0f));
            // One extra pixel overlaps the next column, so rounding leaves no gap between them.
            var px = view.ToPixels(width) + 1f;
            output.Rect(corner, new Vector2(px, view.ToPixels(height)), deep);
            output.Rect(corner, new Vector2(px, view.ToPixels(0.12f)), Color.FromHex("#BFE9FF").WithAlpha(0.7f));
        }
    }
}

/// <summary>Lost when the water has reached the top; waits for a rise in progress before it answers.</summary>
public sealed class LevelSinkLevelFailCondition : ILevelFailCondition, ILevelInitializable, IDisposable
{
    private readonly IWaterModel _water;
    private TaskCompletionSource? _wait;

    public LevelSinkLevelFailCondition(IWaterModel water) => _water = water ?? throw new ArgumentNullException(nameof(water));

    public LevelFailConditionType LevelFailConditionType => LevelFailConditionType.SinkLevel;

    public void Initialize() => _water.FilledUp += OnFilledUp;

    public void Dispose()
    {
        _water.FilledUp -= OnFilledUp;
        // Releases a check still waiting, which would otherwise never finish; it then answers from
        // the current level.
        EndWait();
    }

    public async Task<bool> CheckAsync()
    {
        // Relies on FillingUp being set before the check starts; without a rise under way it
        // answers at once.
        if (_wait == null && !_water.JustDrained && _water.FillingUp)
        {
            _wait = new TaskCompletionSource();
            await _wait.Task;
        }
        var lost = !_water.AbleToFill;
        if (lost) Log.Info("LevelSinkLevelFailCondition: the water reached the top");
        return lost;
    }

    private void OnFilledUp() => EndWait();

    private void EndWait()
    {
        // Cleared before completion, because the waiting check may resume inside TrySetResult and
        // must not leave a finished wait behind.
        var wait = _wait;
        _wait = null;
        wait?.TrySetResult();
    }
}

/// <summary>The water of a sink level, its rules, its view and its fail condition (the sink potion is a special item).</summary>
public sealed class SinkInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesTo<WaterModel>().AsSingle().IfNotBound();
        // Created without being asked for, as is the controller below, so both exist to be
        // initialized with the level.
        container.BindInterfacesAndSelfTo<WaterPresenter>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<WaterController>().AsSingle().NonLazy();
        container.BindInterfacesTo<LevelSinkLevelFailCondition>().AsSingle();
    }
}
