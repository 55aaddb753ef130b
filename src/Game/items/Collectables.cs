using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Items;

/// <summary>One flight of a collectable: screen points in pixels (with the depth the camera gave) and its length in seconds.</summary>
public readonly record struct Settings(Vector3 ParentPosition, Vector3 EndPosition, float Duration);

/// <summary>A small user-interface object that stands in for a collected item on its way to the goal.</summary>
public interface ICollectable
{
    SceneObject SceneObject { get; }
    event Action? ScaleComplete;
    Task PlayAsync(Settings settings, CancellationToken cancellationToken);
}

/// <summary>The burst where a collectable lands.</summary>
public interface IEffect
{
    SceneObject SceneObject { get; }
    Transform EffectTransform { get; }
    Task PlayAsync(CancellationToken cancellationToken);
}

/// <summary>Turns the screen points of a flight into places on the user-interface layer.</summary>
public interface IScreenSpace
{
    /// <summary>
    /// Callers in the flight replace the Z of the result with 0, so only X and Y of the returned
    /// point matter to them.
    /// </summary>
    Vector3 ScreenToWorld(Vector3 screen);
}

/// <summary>
/// The common flight: placed at the start point, it scales up (out-cubic) and then flies to the end point
/// (in-out-quadratic). The variants differ in the target scale and the scale time.
/// </summary>
public abstract class CollectableBase : Component, ICollectable
{
    /// <summary>
    /// The child that is scaled and moved; the root stays where it is. It must be set before
    /// PlayAsync, which uses it at once.
    /// </summary>
    public Transform Effect { get; set; } = null!;
    public IScreenSpace? Screen { get; set; }

    public event Action? ScaleComplete;

    public abstract Vector3 TargetScale { get; }
    public abstract float ScaleTime { get; }

    SceneObject ICollectable.SceneObject => SceneObject;

    public async Task PlayAsync(Settings settings, CancellationToken cancellationToken)
    {
        // The start position must be set before BeforeSequence, because the creature's override
        // reads it to choose its facing.
        Effect.Position = ToWorld(settings.ParentPosition);
        BeforeSequence();
        var end = ToWorld(settings.EndPosition);
        // The steps run one after the other, so the whole flight lasts ScaleTime plus
        // settings.Duration: a creature with a Duration of 0.8 takes 0.2 + 0.8 = 1 second.
        // ScaleComplete fires between the two, before the move.
        var sequence = Tweens.Sequence().SetLifetime(this)
            .Append(Effect.DoScale(TargetScale, ScaleTime).SetEase(Ease.OutCubic).OnComplete(() => ScaleComplete?.Invoke()))
            .Append(Effect.DoMove(end, settings.Duration, snapping: false).SetEase(Ease.InOutQuad));
        Tween tween = sequence;
        await Tweens.AwaitCompletion(tween, cancellationToken);
        // If the wait returns normally although the token was cancelled, the tween is stopped and
        // the cancellation thrown, so the caller does not take a broken-off flight for an arrival.
        if (cancellationToken.IsCancellationRequested)
        {
            tween.Kill();
            cancellationToken.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Hook for variants, run when Effect already stands at its start point but no tween has been
    /// created yet.
    /// </summary>
    protected virtual void BeforeSequence()
    {
    }

    /// <summary>
    /// Without a Screen the point is taken as a world position unchanged. Either way depth is
    /// dropped: with no Screen, (3, 2, 10) becomes (3, 2, 0).
    /// </summary>
    private Vector3 ToWorld(Vector3 screen)
    {
        var world = Screen?.ScreenToWorld(screen) ?? screen;
        return world with { Z = 0f };
    }
}

/// <summary>A creature hops out at full size; one that starts on the left half looks the other way.</summary>
public sealed class CreatureCollectable : CollectableBase
{
    public SpriteRenderer? Skeleton { get; set; }
    public override Vector3 TargetScale => Vector3.One;
    public override float ScaleTime => 0.2f;

    protected override void BeforeSequence()
    {
        // The test is on the converted world position, so the left half means X below 0; exactly 0
        // keeps the normal facing. Skeleton is null when the template found no sprite to draw.
        if (Skeleton != null && Effect.Position.X < 0f) Skeleton.FlipX = true;
    }
}

/// <summary>
/// Fruit art is drawn at size 4, so the target scale of 0.25 shows it at 4 × 0.25 = 1 unit, growing
/// from 4 × 0.15 = 0.6.
/// </summary>
public sealed class FruitCollectable : CollectableBase
{
    public override Vector3 TargetScale => new(0.25f);
    public override float ScaleTime => 0.5f;
}

/// <summary>
/// Uses the same numbers as fruit, and also serves as the fallback for types without an entry of
/// their own.
/// </summary>
public sealed class HatCollectable : CollectableBase
{
    public override Vector3 TargetScale => new(0.25f);
    public override float ScaleTime => 0.5f;
}

/// <summary>A ring that bursts and fades where a collectable lands; its length is that of its animation.</summary>
public sealed class BlowEffect : Component, IEffect
{
    public const float Seconds = 0.35f;

    public Transform Graphic { get; set; } = null!;
    public ShapeRenderer? Ring { get; set; }
    /// <summary>
    /// Both the tweens in Start and the wait in PlayAsync use this value, so change it before Start
    /// runs or the two fall out of step.
    /// </summary>
    public float Length { get; set; } = Seconds;

    SceneObject IEffect.SceneObject => SceneObject;
    public Transform EffectTransform => Graphic;

    /// <summary>
    /// The animation begins here rather than in PlayAsync, which only waits for the same length of
    /// time. Graphic must be assigned by then; a missing Ring just means no fade.
    /// </summary>
    protected override void Start()
    {
        Graphic.LocalScale = new Vector3(0.3f);
        Graphic.DoScale(1.4f, Length).SetEase(Ease.OutQuad).SetLifetime(this);
        Ring?.DoFade(0f, Length).SetEase(Ease.InQuad).SetLifetime(this);
    }

    public async Task PlayAsync(CancellationToken cancellationToken) =>
        await GameTask.DelayQuiet(Length, cancellationToken);
}

/// <summary>The templates of the collectables by type, the fallback one, and the blow effect.</summary>
public sealed class CollectableSettings
{
    public const float CreatureSize = 1.1f;
    /// <summary>Fruits and hats are drawn large and shown at a quarter.</summary>
    public const float SmallItemSize = 4f;

    private readonly List<CollectableEntry> _entries;

    public CollectableSettings(IEnumerable<CollectableEntry> entries, Template defaultCollectable, Template blowEffect)
    {
        // Copied into a list of its own, so later changes to the caller's collection do not alter
        // the lookup.
        _entries = (entries ?? throw new ArgumentNullException(nameof(entries))).ToList();
        DefaultCollectable = defaultCollectable ?? throw new ArgumentNullException(nameof(defaultCollectable));
        BlowEffect = blowEffect ?? throw new ArgumentNullException(nameof(blowEffect));
    }

    public IReadOnlyList<CollectableEntry> CollectableEntries => _entries;
    public Template DefaultCollectable { get; }
    public Template BlowEffect { get; }

    /// <summary>
    /// Searches in list order, so the first of two entries with the same type wins. An unknown type
    /// logs a warning and gets the default instead of failing.
    /// </summary>
    public Template GetCollectable(GridItemType type)
    {
        foreach (var entry in _entries)
            if (entry.Type == type) return entry.Template;
        Log.Warning($"There is no collectable for type: {type.ToText()}, return default prefab");
        return DefaultCollectable;
    }

    /// <summary>Drawn from the bubbles' own art: the creatures, fruits and the hat.</summary>
    public static CollectableSettings CreateDefault(IBubbleGameSettings bubbles)
    {
        ArgumentNullException.ThrowIfNull(bubbles);
        var entries = new List<CollectableEntry>();
        // The last argument is the scale the flight grows from: creatures go from 0.6 to 1 at size
        // 1.1, that is from 0.66 to 1.1 units.
        foreach (var type in GridItemTypes.Creatures) entries.Add(new CollectableEntry(type, Template<CreatureCollectable>(bubbles, type, CreatureSize, 0.6f)));
        foreach (var type in GridItemTypes.Fruits) entries.Add(new CollectableEntry(type, Template<FruitCollectable>(bubbles, type, SmallItemSize, 0.15f)));
        foreach (var type in GridItemTypes.Hats) entries.Add(new CollectableEntry(type, Template<HatCollectable>(bubbles, type, SmallItemSize, 0.15f)));
        return new CollectableSettings(entries, Template<HatCollectable>(bubbles, GridItemType.Hat, SmallItemSize, 0.15f), BlowTemplate());
    }

    /// <summary>
    /// The sprite lookup sits inside the lambda, so it happens when the template builds an object,
    /// not when the settings are created. The start scale goes on the child because that is the
    /// transform the flight animates.
    /// </summary>
    private static Template Template<T>(IBubbleGameSettings bubbles, GridItemType type, float size, float startScale) where T : CollectableBase, new() =>
        new($"Collectable_{type.ToText()}", () =>
        {
            var root = new SceneObject($"Collectable_{type.ToText()}");
            var effect = new SceneObject("Effect", root.Transform);
            effect.Transform.LocalScale = new Vector3(startScale);
            SpriteRenderer? main = null;
            // If the type has no bubble settings with a look, nothing is drawn, yet the object is
            // still built and can fly unseen.
            if (bubbles.GetBubbleSettingsByType(type) is BubbleSettings { Look: { } look } s)
            {
                var pair = BubbleSprites.For(type, s.BaseColor, look);
                var order = 20;
                // The body gets order 20 and the glyph 21, so the glyph lies on top; a missing
                // sprite uses up no order. The last renderer made stays in main, which is the
                // glyph if there is one and otherwise the body.
                foreach (var sprite in new[] { pair.Body, pair.Glyph })
                {
                    if (sprite == null) continue;
                    var renderer = new SceneObject("Sprite", effect.Transform).AddComponent<SpriteRenderer>();
                    renderer.Sprite = sprite;
                    renderer.Size = new Vector2(size, size);
                    renderer.SortingLayerName = "UI";
                    renderer.SortingOrder = order++;
                    main = renderer;
                }
            }
            var collectable = root.AddComponent<T>();
            collectable.Effect = effect.Transform;
            // Only this one renderer is mirrored for a creature starting on the left.
            if (collectable is CreatureCollectable creature) creature.Skeleton = main;
            return root;
        });

    private static Template BlowTemplate() => new("CollectableBlowEffect", () =>
    {
        var root = new SceneObject("CollectableBlowEffect");
        var graphic = new SceneObject("Graphic", root.Transform);
        var ring = graphic.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Size = new Vector2(1f, 1f);
        ring.Filled = false;
        ring.OutlineWidth = 0.12f;
        ring.Color = Color.FromHex("#FFF3D6");
        ring.SortingLayerName = "UI";
        // Above the collectable sprites' 20 and 21 on the same layer, so the ring is drawn over
        // them.
        ring.SortingOrder = 30;
        var effect = root.AddComponent<BlowEffect>();
        effect.Graphic = graphic.Transform;
        effect.Ring = ring;
        return root;
    });
}

public sealed record CollectableEntry(GridItemType Type, Template Template);

/// <summary>Makes the collectable of a type from its template, through the scene's injector, with no parent.</summary>
public sealed class CollectableFactory
{
    private readonly CollectableSettings _settings;
    private readonly IScreenSpace _screen;
    private readonly IObjectInjector? _injector;

    public CollectableFactory(CollectableSettings settings, IScreenSpace screen, [InjectOptional] IObjectInjector? injector = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _injector = injector;
    }

    public ICollectable Create(GridItemType type)
    {
        var collectable = _settings.GetCollectable(type).Instantiate<ICollectable>(parent: null, _injector);
        // The screen mapping is set after instantiation and before the caller can start the
        // flight. Collectables not derived from CollectableBase do not receive it.
        if (collectable is CollectableBase flying) flying.Screen = _screen;
        return collectable;
    }
}

/// <summary>
/// Creates the same burst whatever the item type, without a position; the controller places it
/// through EffectTransform.
/// </summary>
public sealed class CollectableBlowEffectFactory
{
    private readonly CollectableSettings _settings;
    private readonly IObjectInjector? _injector;

    public CollectableBlowEffectFactory(CollectableSettings settings, [InjectOptional] IObjectInjector? injector = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _injector = injector;
    }

    public IEffect Create() => _settings.BlowEffect.Instantiate<IEffect>(parent: null, _injector);
}

/// <summary>Runs one collectable's flight from its release to its blow at the goal.</summary>
public sealed class CollectableController
{
    private readonly CollectableFactory _factory;
    private readonly CollectableBlowEffectFactory _blowFactory;
    private readonly IScreenSpace _screen;

    public CollectableController(CollectableFactory factory, CollectableBlowEffectFactory blowFactory, IScreenSpace screen)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _blowFactory = blowFactory ?? throw new ArgumentNullException(nameof(blowFactory));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    public event Action<GridItemType>? CollectableReleased;
    public event Action<GridItemType>? CollectableScaled;
    /// <summary>
    /// Raised once the flight has finished, before the collectable is destroyed and the burst is
    /// created.
    /// </summary>
    public event Action<GridItemType>? CollectableReachedGoal;

    /// <summary>Completes when the collectable has arrived and its blow has played.</summary>
    public async Task ShowCollectableAsync(GridItemType type, Settings settings, CancellationToken cancellationToken)
    {
        var collectable = _factory.Create(type);
        CollectableReleased?.Invoke(type);
        // ScaleComplete carries no argument, so this local function captures the type. It
        // unsubscribes itself first, which limits CollectableScaled to one raise per flight.
        void OnScaled()
        {
            collectable.ScaleComplete -= OnScaled;
            CollectableScaled?.Invoke(type);
        }
        collectable.ScaleComplete += OnScaled;
        // A cancelled flight throws out of here, so neither the arrival event nor the burst
        // follows.
        await collectable.PlayAsync(settings, cancellationToken);
        CollectableReachedGoal?.Invoke(type);
        // PlayAsync has already checked the token, so this catches a cancellation that came later,
        // for example from a CollectableReachedGoal handler.
        if (cancellationToken.IsCancellationRequested) return;
        if (SceneObject.Exists(collectable.SceneObject)) SceneObject.Destroy(collectable.SceneObject);
        // Converts the end point just as the flight does, so the burst sits where the collectable
        // stopped.
        await ShowBlowEffect(_screen.ScreenToWorld(settings.EndPosition) with { Z = 0f }, cancellationToken);
    }

    /// <summary>
    /// Takes a world position, not screen pixels, and can be called without a flight.
    /// </summary>
    public async Task ShowBlowEffect(Vector3 position, CancellationToken cancellationToken)
    {
        var effect = _blowFactory.Create();
        effect.EffectTransform.Position = position;
        // Cancellation ends this wait without an exception, so the token is checked again before
        // the effect is destroyed.
        await effect.PlayAsync(cancellationToken).SuppressCancellation();
        if (!cancellationToken.IsCancellationRequested && SceneObject.Exists(effect.SceneObject)) SceneObject.Destroy(effect.SceneObject);
    }
}
