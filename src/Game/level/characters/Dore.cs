/*
 * Plays Dore's part in a level, from game events down to the moving objects. DoreController
 * listens to pops, level failure and skill changes, then calls the view it finds through
 * LevelCharacterViews; with no view present its calls complete at once. The view turns each
 * request into a skeleton animation, a scale pulse or a thrown shard. CharacterFx holds the tween
 * helpers beneath the pulses and flights, and Duzed's projectiles use them too. Setup has to give
 * the view its Character before any animation call, and the controller's Initialize is undone by
 * Dispose.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Tasks;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Level.Characters;

/// <summary>Dore's animation names and his ice throw.</summary>
public sealed class DoreAnimationsConfig
{
    public string ThrowAnimationName { get; init; } = CharacterAnimations.Throw;
    public string SadAnimationName { get; init; } = CharacterAnimations.Sad;
    public string HappyAnimationName { get; init; } = CharacterAnimations.Happy;
    public string FreezingIdleAnimationName { get; init; } = CharacterAnimations.FreezeIdle;
    public string ThrowAnimationEventName { get; init; } = CharacterAnimations.ReleaseEvent;
    /// <summary>
    /// The template's root object must carry a FrostSpitView, because ThrowIceAsync looks for it
    /// there and throws when it is absent.
    /// </summary>
    public Template ThrowIcePrefab { get; init; } = FrostSpitView.Template;
}

public interface IDoreCharacterView : ICharacterView
{
    SceneObject SceneObject { get; }
    Task WaveHandAsync();
    Task ThrowIceAsync(Transform targetTransform, CancellationToken cancellationToken);
    Task ShowHappyEmotionAsync();
    Task ShowSadEmotionAsync();
    Task FrostAsync(CancellationToken cancellationToken);
    Task DefrostAsync();
}

/// <summary>Dore in the top panel: waves poison in, throws ice and water, freezes and thaws, cheers and sulks.</summary>
public sealed class DoreCharacterView : Component, IDoreCharacterView, ICharacterViewSetup
{
    /// <summary>
    /// Length of the swell that marks the freeze, not of the frozen state, which lasts until
    /// DefrostAsync.
    /// </summary>
    public const float FrostSeconds = 0.45f;
    public const float DefrostSeconds = 0.35f;

    private DoreAnimationsConfig _config = new();

    /// <summary>
    /// Null until Setup runs. The animation methods use it without a check, so
    /// CharacterTemplates.Build calls Setup while it assembles the object.
    /// </summary>
    public SkeletonAnimatedCharacter Character { get; set; } = null!;

    /// <summary>Whether Dore shows frozen now (between a frost and the next thaw).</summary>
    public bool IsFrozen { get; private set; }

    public void Setup(SkeletonAnimatedCharacter character, CharacterLook look) => Character = character;

    /// <summary>
    /// The config is optional: without one the view uses the shared names from CharacterAnimations
    /// and the FrostSpit template.
    /// </summary>
    [Engine.Container.Inject]
    public void Construct([Engine.Container.InjectOptional] DoreAnimationsConfig? config = null) => _config = config ?? new DoreAnimationsConfig();

    /// <summary>
    /// Plays the throw and names its release event, which CreateSkeleton puts 0.32 s into the 0.75
    /// s animation. It creates no projectile, so it also serves as a plain wave.
    /// </summary>
    public Task WaveHandAsync() => Character.PlayAnimationAsync(_config.ThrowAnimationName, _config.ThrowAnimationEventName, -1f);

    /// <summary>
    /// Runs in order: wave, create the shard, fly, destroy. The token reaches only the flight, so a
    /// cancellation during the wave takes effect once the wave's wait has ended.
    /// </summary>
    public async Task ThrowIceAsync(Transform targetTransform, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        await WaveHandAsync();
        var spit = _config.ThrowIcePrefab.Instantiate().GetComponent<FrostSpitView>()
            ?? throw new InvalidOperationException("DoreCharacterView: the ice throw template has no FrostSpitView");
        try
        {
            // The hand position is read after the wave because the hand point moves during the
            // throw; a value read earlier would start the shard from the resting pose.
            await spit.ThrowAsync(Character.HandThrowPosition, targetTransform, cancellationToken);
        }
        finally
        {
            // Runs whether the shard lands, the flight is cancelled or it fails, so no shard is
            // left hanging in the scene.
            SceneObject.Destroy(spit.SceneObject);
        }
    }

    public Task ShowHappyEmotionAsync() => Character.PlayAnimationAsync(_config.HappyAnimationName);

    public Task ShowSadEmotionAsync() => Character.PlayAnimationAsync(_config.SadAnimationName);

    /// <summary>
    /// Completes when the pulse ends, while the frozen loop keeps playing. A cancelled pulse leaves
    /// IsFrozen true and the loop running; only DefrostAsync ends them.
    /// </summary>
    public async Task FrostAsync(CancellationToken cancellationToken)
    {
        IsFrozen = true;
        // The loop is started without being awaited, since waiting on a looping animation would
        // hold back the pulse below.
        Character.PlayAsync(_config.FreezingIdleAnimationName, loop: true).Forget();
        Log.Info("DoreCharacterView: frozen");
        await CharacterFx.PulseAsync(SceneObject.Transform, 1.15f, FrostSeconds, cancellationToken);
    }

    public async Task DefrostAsync()
    {
        IsFrozen = false;
        // The character is reset before idle is set, so that the reset cannot wipe out the new
        // idle loop.
        Character.Reset();
        Character.SetAnimation(CharacterAnimations.Idle, loop: true);
        Log.Info("DoreCharacterView: thawed");
        await CharacterFx.PulseAsync(SceneObject.Transform, 1.1f, DefrostSeconds, CancellationToken.None);
    }
}

/// <summary>An ice shard flying from Dore's hand onto a cell.</summary>
public sealed class FrostSpitView : Component
{
    public const float FlightSeconds = 0.45f;

    public static Template Template { get; } = new("FrostSpit", () =>
    {
        var root = new SceneObject("FrostSpit");
        var shard = root.AddComponent<ShapeRenderer>();
        shard.Shape = ShapeKind.Circle;
        shard.Size = new Vector2(0.32f, 0.32f);
        shard.Color = Color.FromHex("#BFEFFF");
        shard.SortingLayerName = "Effects";
        shard.SortingOrder = 50;
        root.AddComponent<FrostSpitView>();
        return root;
    });

    /// <summary>
    /// The target's position is read once, at the start, so the shard flies to where the cell was
    /// then and does not follow it.
    /// </summary>
    public Task ThrowAsync(Vector3 from, Transform targetTransform, CancellationToken cancellationToken) =>
        CharacterFx.FlyAsync(Transform, from, targetTransform.Position, FlightSeconds, 1.2f, cancellationToken);
}

/// <summary>
/// Dore on the level: frozen by a frost potion (his spreading stops) and thawed when it comes back, sad at the first
/// poisoned bubble popped in a move, happy when the level starts to fail.
/// </summary>
public sealed class DoreController : ILevelInitializable, IDisposable
{
    private readonly LevelCharacterViews _views;
    private readonly IBubblePopController _popController;
    private readonly IBubbleLevelController _levelController;
    private readonly LevelCharacterModel _model;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that Initialize added; a new
    /// lambda there would not match.
    /// </summary>
    private readonly MessageHandler _onReactionsFinished;
    /// <summary>
    /// True from the first unforced poisoned pop until ReactionsFinished. Three such pops in one
    /// move therefore give one sad animation, and the next move can give another.
    /// </summary>
    private bool _poisonPopped;

    public DoreController(LevelCharacterViews views, IBubblePopController popController, IBubbleLevelController levelController,
        LevelCharacterModel model, MessageDispatcher dispatcher)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _popController = popController ?? throw new ArgumentNullException(nameof(popController));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onReactionsFinished = _ => _poisonPopped = false;
    }

    /// <summary>
    /// Looked up on each use rather than cached, and null when there is no view for Dore. Callers
    /// use ?. so the game logic still runs without him.
    /// </summary>
    private IDoreCharacterView? View => _views.GetView<IDoreCharacterView>(CharacterId.Dore);

    public void Initialize()
    {
        _popController.BubblePopped += OnBubblePopped;
        _levelController.LevelStartFailing += OnLevelStartFailing;
        _model.SkillActivated += OnSkillActivated;
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
    }

    public void Dispose()
    {
        _popController.BubblePopped -= OnBubblePopped;
        _levelController.LevelStartFailing -= OnLevelStartFailing;
        _model.SkillActivated -= OnSkillActivated;
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
    }

    public Task FrostAsync(CancellationToken cancellationToken)
    {
        // The skill is switched off before the view is touched, so spreading stops even if there
        // is no view or the animation is cancelled.
        _model.DeactivateSkill(LevelCharacterSkill.SpreadBubbles);
        return View?.FrostAsync(cancellationToken) ?? Task.CompletedTask;
    }

    public Task ThrowIceAsync(Transform targetTransform, CancellationToken cancellationToken) =>
        View?.ThrowIceAsync(targetTransform, cancellationToken) ?? Task.CompletedTask;

    private void OnBubblePopped(IBubbleView view, bool forced)
    {
        // Forced pops neither show the emotion nor set the flag, so a later unforced pop in the
        // same move still can.
        if (forced || _poisonPopped || view.Type != GridItemType.Poisoned) return;
        _poisonPopped = true;
        View?.ShowSadEmotionAsync().Forget();
    }

    private void OnLevelStartFailing() => View?.ShowHappyEmotionAsync().Forget();

    private void OnSkillActivated(LevelCharacterSkill skill, LevelCharacterModel model)
    {
        // The thaw follows from the skill coming back on: whoever reactivates SpreadBubbles in the
        // model need not call the view.
        if (skill == LevelCharacterSkill.SpreadBubbles) View?.DefrostAsync().Forget();
    }
}

/// <summary>The small motions the characters' effects share.</summary>
public static class CharacterFx
{
    /// <summary>Waits for the tween; a cancelled token kills it and the wait ends cancelled.</summary>
    public static async Task PlayAsync(Tween tween, CancellationToken cancellationToken)
    {
        await Tweens.AwaitCompletion(tween, cancellationToken);
        // Turns a wait that returned normally under a cancelled token into an
        // OperationCanceledException, so callers do not carry on as if the motion had finished.
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>A swell and back of the object's scale.</summary>
    public static Task PulseAsync(Transform transform, float scale, float seconds, CancellationToken cancellationToken)
    {
        // The scale at the moment of the call is the one the pulse returns to. From 1 with scale
        // 1.15 and 0.45 s, it grows to 1.15 in 0.225 s and is back at 1 after another 0.225 s.
        var start = transform.LocalScale;
        var sequence = Tweens.Sequence().SetLifetime(transform.SceneObject)
            .Append(transform.DoScale(start * scale, seconds * 0.5f))
            .Append(transform.DoScale(start, seconds * 0.5f));
        return PlayAsync(sequence, cancellationToken);
    }

    /// <summary>An arced flight from one world point to another.</summary>
    public static Task FlyAsync(Transform transform, Vector3 from, Vector3 to, float seconds, float arc, CancellationToken cancellationToken)
    {
        // Placed at the start before the tween exists, so the object is not seen elsewhere first.
        transform.Position = from;
        // The middle point is raised by arc above the halfway point: from (0, 0) to (4, 2) with
        // arc 1.2 it is (2, 2.2).
        var mid = (from + to) * 0.5f + new Vector3(0f, arc, 0f);
        // The points live on this method's stack, which is why it returns the task instead of
        // being async: the span must not outlive the call.
        Span<Vector3> path = stackalloc Vector3[] { from, mid, to };
        return PlayAsync(transform.DoPath(path, seconds).SetEase(Ease.InOutSine), cancellationToken);
    }
}
