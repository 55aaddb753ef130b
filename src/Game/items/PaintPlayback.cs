/*
 * Plays a repaint on the scene, from the flying ray to the item's new drawing. For each item
 * PaintAndChangeGridItemTypeActionExecutor awaits a ray, or the painter's own going, then a burst,
 * and last lets PaintViewTypeChanger move the drawing of a freshly created view onto the existing
 * object. PaintEffectPresenter gets the effects from the factory, then colours and places them;
 * the effects destroy themselves once played. PaintView is the painter's own look, recoloured from
 * outside and stripped off when the painter becomes a plain bubble. The item's type is changed
 * after its drawing, because the swap still reads the old one.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Items;

/// <summary>What the ray and the paint burst offer.</summary>
public interface IPainterEffect
{
    /// <summary>
    /// Both implementations destroy their object when the play ends, also on cancellation, so an
    /// instance plays once and must not be used afterwards.
    /// </summary>
    Task PlayAsync(CancellationToken cancellationToken);
    void SetColor(Color color);
}

/// <summary>A coloured blob that flies from the painter to the item it repaints.</summary>
public sealed class RayEffect : Component, IPainterEffect
{
    public const float FlySeconds = 0.3f;

    private Vector3 _from;
    private Vector3 _to;

    public ShapeRenderer Blob { get; set; } = null!;
    public float AnimationDelay { get; private set; }

    public void SetColor(Color color) => Blob.Color = color;

    /// <summary>
    /// Has to run before PlayAsync, which flies to the stored end. Both ends are taken as positions
    /// at this moment, so the ray does not follow an item that moves during the flight.
    /// </summary>
    public void SetToAndFromTransforms(Transform origin, Transform target)
    {
        _from = origin.Position;
        _to = target.Position;
        SceneObject.Transform.Position = _from;
        AnimationDelay = DelayFor(Vector3.Distance(_from, _to));
    }

    /// <summary>Ends about two cells apart (d rounds to 0, halves to even) wait a tenth of a second; others none.</summary>
    public static float DelayFor(float distance)
    {
        // Distances from 1.5 to 2.5 get the delay: 2.5 leaves 0.5, which rounds to the even 0, and
        // 1.5 leaves -0.5, which also rounds to 0. A distance of 2.6 rounds to 1 and flies at
        // once.
        var n = MathF.Round(distance - 2f, MidpointRounding.ToEven);
        return MathF.Abs(n) < 0.01f ? 0.1f : 0f;
    }

    public async Task PlayAsync(CancellationToken cancellationToken)
    {
        var t = SceneObject.Transform;
        // The wait and the flight run one after the other, so a ray takes 0.3 seconds, or 0.4 with
        // the delay.
        var tween = Tweens.Sequence().SetLifetime(this)
            .AppendInterval(AnimationDelay)
            .Append(t.DoMove(_to, FlySeconds).SetEase(Ease.InQuad));
        try
        {
            await Tweens.AwaitCompletion(tween, cancellationToken);
        }
        finally
        {
            // Reached on cancellation as well, when the object may already be gone, hence the
            // check. Without this a stopped ray would stay on the scene.
            if (SceneObject.Exists(this)) SceneObject.Destroy(SceneObject);
        }
    }
}

/// <summary>A burst of paint on the repainted item.</summary>
public sealed class PaintEffect : Component, IPainterEffect
{
    public const float Seconds = 0.25f;

    public ShapeRenderer Ring { get; set; } = null!;

    public void SetColor(Color color) => Ring.Color = color;

    public async Task PlayAsync(CancellationToken cancellationToken)
    {
        var t = SceneObject.Transform;
        t.LocalScale = new Vector3(0.4f);
        // The fade is started but not awaited. It lasts as long as the scaling below, whose end
        // destroys the ring, so a longer fade would be cut off.
        Ring.DoFade(0f, Seconds).SetEase(Ease.InQuad).SetLifetime(this);
        try
        {
            await Tweens.AwaitCompletion(t.DoScale(1.5f, Seconds).SetEase(Ease.OutQuad).SetLifetime(this), cancellationToken);
        }
        finally
        {
            if (SceneObject.Exists(this)) SceneObject.Destroy(SceneObject);
        }
    }
}

/// <summary>Makes the two effects from their templates.</summary>
public sealed class PaintEffectFactory
{
    /// <summary>
    /// The templates are static, so all factory instances share them. Each one ties its shape to
    /// the effect component, which SetColor needs, as Blob and Ring have no other default than
    /// null.
    /// </summary>
    private static readonly Template Ray = new("PaintRay", () =>
    {
        var root = new SceneObject("PaintRay");
        var blob = root.AddComponent<ShapeRenderer>();
        blob.Shape = ShapeKind.Circle;
        blob.Size = new Vector2(0.35f, 0.35f);
        blob.SortingLayerName = "Effects";
        blob.SortingOrder = 10;
        root.AddComponent<RayEffect>().Blob = blob;
        return root;
    });

    private static readonly Template Burst = new("PaintBurst", () =>
    {
        var root = new SceneObject("PaintBurst");
        var ring = root.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Size = new Vector2(1f, 1f);
        ring.Filled = false;
        ring.OutlineWidth = 0.12f;
        ring.SortingLayerName = "Effects";
        ring.SortingOrder = 10;
        root.AddComponent<PaintEffect>().Ring = ring;
        return root;
    });

    public RayEffect CreateRayEffect() => Ray.Instantiate<RayEffect>();

    public PaintEffect CreatePaintEffect() => Burst.Instantiate<PaintEffect>();
}

/// <summary>
/// Takes the effect colours from the settings of the type an item turns into, not from the
/// painter's current colour, so an effect matches its action even if the painter has moved on.
/// </summary>
public sealed class PaintEffectPresenter
{
    private readonly PaintEffectFactory _factory;
    private readonly IBubbleGameSettings _settings;

    public PaintEffectPresenter(PaintEffectFactory factory, IBubbleGameSettings settings)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>
    /// The ray comes back placed at the origin but not started. The caller has to await PlayAsync,
    /// which also removes it.
    /// </summary>
    public RayEffect InitiateRayEffect(GridItemType targetType, Transform origin, Transform target)
    {
        var ray = _factory.CreateRayEffect();
        ray.SetColor(PaintColorsUtil.GetBaseColorFromTypeAndSettings(targetType, _settings));
        ray.SetToAndFromTransforms(origin, target);
        return ray;
    }

    public PaintEffect InitiatePaintEffect(GridItemType targetType, Transform target)
    {
        var paint = _factory.CreatePaintEffect();
        paint.SetColor(PaintColorsUtil.GetBaseColorFromTypeAndSettings(targetType, _settings));
        // The burst hangs on the repainted item, so it moves along with it while it plays.
        paint.SceneObject.Transform.SetParent(target, worldPositionStays: false);
        paint.SceneObject.Transform.Position = target.Position;
        return paint;
    }

    /// <summary>Every painter drawing of the object plays its going, one after another.</summary>
    public static async Task PlayDisappearEffectAsync(IBubbleView painter, CancellationToken cancellationToken)
    {
        // The painter's own destruction also ends the wait, not just the caller's token. Inactive
        // children are searched too, so a hidden painter drawing gets its going as well.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, painter.SceneObject.DestroyCancellationToken);
        foreach (var view in painter.SceneObject.GetComponentsInChildren<PaintView>(includeInactive: true))
            await view.PlayDisappearAnimationAsync(linked.Token);
    }
}

/// <summary>The painter's look: its icon takes the current colour; when it paints itself the icon whitens and shrinks away.</summary>
public sealed class PaintView : Component
{
    public const float ColorSeconds = 0.1f;
    public const float DisappearSeconds = 0.3f;
    public const string DisappearedStateEvent = "Disappeared";

    /// <summary>
    /// Set when the going starts, and kept so that RemoveAllAnimations can end it from outside.
    /// </summary>
    private CancellationTokenSource? _linkedCancellation;
    private Tween _colorTween;
    private Tween _rotation;

    public IBubbleGameSettings? Settings { get; set; }
    public Renderer Icon { get; set; } = null!;
    /// <summary>
    /// Without a target the view simply does not turn.
    /// </summary>
    public Transform? RotationTarget { get; set; }
    /// <summary>
    /// Names the last stage entered: "Appear" after Start, "Disappear" once the going begins, null
    /// after the animations are removed.
    /// </summary>
    public string? LastTrigger { get; private set; }

    protected override void Start()
    {
        LastTrigger = "Appear";
        if (RotationTarget != null)
            // A turn in six seconds moves the palette's rim by about a pixel an ambient step: shown on every other
            // step, with the cannons' sparks, so a level with both at rest draws 15 new pictures a second, not 30.
            _rotation = RotationTarget.DoLocalRotate(new Vector3(0f, 0f, -360f), 6f, RotateMode.FastBeyond360).SetLoops(-1).SetEase(Ease.Linear)
                .SetAmbientSteps(AmbientTime.TinySteps).SetLifetime(this);
    }

    public void ChangeColor(GridItemType type)
    {
        if (!SceneObject.Exists(Icon)) return;
        // The running tween is stopped first, or two tweens would write to the same icon colour.
        // If no settings can be found, the colour stays where that tween left it.
        _colorTween.Kill();
        var settings = Settings ?? BubbleServicesSettings();
        if (settings == null) return;
        _colorTween = Icon.DoColor(PaintColorsUtil.GetBaseColorFromTypeAndSettings(type, settings), ColorSeconds).SetEase(Ease.InQuad).SetLifetime(Icon);
    }

    private static IBubbleGameSettings? BubbleServicesSettings() => BubbleServices.HasSettings ? BubbleServices.Settings : null;

    public async Task PlayDisappearAnimationAsync(CancellationToken cancellationToken)
    {
        // The colour tween has to stop before the icon is whitened, as it would otherwise paint
        // over the white during the going.
        _colorTween.Kill();
        _linkedCancellation = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, Icon.DestroyCancellationToken);
        Icon.Color = Color.White;
        LastTrigger = "Disappear";
        var done = Icon.Transform.DoScale(0f, DisappearSeconds).SetEase(Ease.InBack).SetLifetime(Icon);
        // The going ends with its "Disappeared" moment, at the latest after ten seconds.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_linkedCancellation.Token);
        GameTask.CancelAfterScaled(limit, 10f);
        // Cancellation, the icon's destruction and the time limit end the wait without an
        // exception, so the caller goes on with its next step.
        await Tweens.AwaitCompletion(done, limit.Token).SuppressCancellation();
    }

    public void RemoveAllAnimations()
    {
        // Releases a going that is still being awaited; there is nothing to cancel if none was
        // started.
        _linkedCancellation?.Cancel();
        _colorTween.Kill();
        _rotation.Kill();
        LastTrigger = null;
    }

    internal static void Build(SceneObject root, BubbleViewPartContext context)
    {
        // Without a glyph no PaintView is added, so later searches for one on this object find
        // nothing to recolour or play.
        if (context.Glyph == null) return;
        var view = root.AddComponent<PaintView>();
        // A drop of the current colour on the palette.
        var drop = new SceneObject("Icon", root.Transform);
        // Offset and size scale with the bubble: at a BubbleSize of 1 the drop sits 0.2 to the
        // right and 0.2 down, 0.36 across.
        drop.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0f) * context.BubbleSize;
        var icon = drop.AddComponent<ShapeRenderer>();
        icon.Shape = ShapeKind.Circle;
        icon.Size = new Vector2(0.36f, 0.36f) * context.BubbleSize;
        icon.Color = Color.White;
        icon.SortingLayerName = BubbleViewTemplates.SortingLayer;
        icon.SortingOrder = 3;
        icon.MaskInteraction = MaskInteraction.VisibleInsideMask;
        view.Icon = icon;
        // Only the glyph is turned; the drop is parented to the root instead.
        view.RotationTarget = context.Glyph.Transform;
    }
}

/// <summary>Added to a repainted item's object: swaps its drawing for the new type's, or lets a box recolour itself.</summary>
public sealed class PaintViewTypeChanger : Component
{
    private IBubbleView? _existingBubbleView;

    /// <summary>
    /// Must be called before ChangeView, which throws without an existing view.
    /// </summary>
    public void Initiate(IBubbleView existing) => _existingBubbleView = existing;

    public void ChangeView(IBubbleView newView)
    {
        var existing = _existingBubbleView ?? throw new InvalidOperationException("PaintViewTypeChanger: not initiated");
        var root = existing.SceneObject;
        // A painter loses its whole look first: the animations stop before the objects they move
        // are destroyed, then the children go, and last the PaintView itself, so later colour
        // changes no longer reach this item.
        foreach (var paint in root.GetComponentsInChildren<PaintView>(includeInactive: true))
        {
            paint.RemoveAllAnimations();
            DestroyBubbleViewChildren(root);
            paint.Destroy();
        }
        if (UpdateBoxIfExists(newView)) return;
        // Creatures and clones lose their child objects entirely. Other types keep their children
        // and lose only the sprites on them.
        if (GridItemTypes.Creatures.Contains(existing.Type) || existing.Type == GridItemType.Clone) DestroyBubbleViewChildren(root);
        // Must come before the new view is attached below, because it searches the whole tree
        // under the root and would strip the new sprites too.
        DestroyBubbleViewSprites(root);
        newView.SceneObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        newView.SceneObject.Transform.LocalPosition = Vector3.Zero;
        // The drawing only: the new view's own body and collider stay out of the grid.
        var view = newView.SceneObject.GetComponent<BubbleView>();
        if (view != null) view.Enabled = false;
        var collider = newView.SceneObject.GetComponent<Engine.Physics.Collider2D>();
        if (collider != null) collider.Enabled = false;
        var body = newView.SceneObject.GetComponent<Engine.Physics.Rigidbody2D>();
        if (body != null) body.Enabled = false;
        newView.SceneObject.Tag = "Untagged";
        // The type here is still the old one, as the executor changes it only after this call. The
        // same amount is added to each sprite, so their order among themselves holds: with a key
        // of 2, orders 1 and 3 become 3 and 5.
        var key = GridItemStorage.GetIndexByType(existing.Type);
        foreach (var sprite in newView.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            sprite.MaskInteraction = MaskInteraction.VisibleInsideMask;
            sprite.SortingOrder += key;
        }
    }

    /// <summary>
    /// A box keeps its own drawing and only takes the new type, so the fresh view is not needed and
    /// is destroyed. True tells ChangeView to leave out the swap.
    /// </summary>
    private bool UpdateBoxIfExists(IBubbleView newView)
    {
        var existing = _existingBubbleView!;
        if (existing.SceneObject.GetComponent<BoxView>() == null) return false;
        existing.ChangeGridItemType(newView.Type);
        SceneObject.Destroy(newView.SceneObject);
        return true;
    }

    private void DestroyBubbleViewChildren(SceneObject root)
    {
        // Goes through a copy of the list, so destroying children cannot disturb the loop. The
        // changer's own object is spared.
        foreach (var child in root.Transform.Children.ToList())
            if (!ReferenceEquals(child.SceneObject, SceneObject)) SceneObject.Destroy(child.SceneObject);
    }

    private static void DestroyBubbleViewSprites(SceneObject root)
    {
        // Removes the renderers only; the objects that carry them stay.
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sprite.Destroy();
    }
}

/// <summary>
/// Plays a repaint: a ray flies from the painter to the item (the painter repainting itself plays its going
/// instead), paint bursts on it, and the item's drawing becomes that of its new type; it keeps its id and object.
/// </summary>
public sealed class PaintAndChangeGridItemTypeActionExecutor : GridItemActionExecutor<PaintAndChangeGridItemTypeActionVo>
{
    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleCreator _creator;
    private readonly PaintEffectPresenter _presenter;
    private readonly PopEffectPool _popEffectPool;

    public PaintAndChangeGridItemTypeActionExecutor(IBubbleViewsRepository views, IBubbleCreator creator, PaintEffectPresenter presenter,
        PopEffectPool popEffectPool)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _creator = creator ?? throw new ArgumentNullException(nameof(creator));
        _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
        _popEffectPool = popEffectPool ?? throw new ArgumentNullException(nameof(popEffectPool));
    }

    public override BubbleActionType ActionType => BubbleActionType.PaintAndChangeGridItemType;
    protected override string ActionKind => "repaint";

    /// <summary>
    /// Returns true even when TryChangeTypeAsync stops early, for example because a view is
    /// missing.
    /// </summary>
    protected override async Task<bool> PlayAsync(PaintAndChangeGridItemTypeActionVo action, GridItemId id, int index,
        BubbleActionsExecutionContext context)
    {
        await TryChangeTypeAsync(id, action, index, context.CancellationToken);
        return true;
    }

    /// <summary>
    /// Each await may outlive the item, so its object is checked again after the ray and after the
    /// burst. Cancellation only cuts the waiting short: if the object still exists, the new drawing
    /// and type are applied all the same, and the view does not stay behind with its old type.
    /// </summary>
    public async Task TryChangeTypeAsync(GridItemId id, PaintAndChangeGridItemTypeActionVo action, int index, CancellationToken cancellationToken)
    {
        var painter = _views.Get(action.PainterGridItemId);
        var target = _views.Get(id);
        if (painter == null || target == null) return;
        var targetObject = target.SceneObject;
        var targetToken = targetObject.DestroyCancellationToken;
        // The index is the item's place in the action, so the list of new types has to run
        // parallel to the list of ids.
        var type = action.ChangeToGridItemTypes.ElementAt(index);
        // Looks at all ids of the action, not just this one. PaintMatcher puts one item into each
        // action, so this is true only when the painter repaints itself.
        var self = action.GridItemIds.Contains(action.PainterGridItemId);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, targetToken);

        // The painter's own cell needs no ray: it plays its going instead.
        if (self)
        {
            await PaintEffectPresenter.PlayDisappearEffectAsync(painter, linked.Token).SuppressCancellation();
        }
        else
        {
            var ray = _presenter.InitiateRayEffect(type, painter.SceneObject.Transform, targetObject.Transform);
            await ray.PlayAsync(linked.Token).SuppressCancellation();
        }
        // An item that already has the target type stops here, after the ray but without a burst
        // or a swap.
        if (!SceneObject.Exists(targetObject) || target.Type == type) return;
        var burst = _presenter.InitiatePaintEffect(type, targetObject.Transform);
        await burst.PlayAsync(linked.Token).SuppressCancellation();
        if (!SceneObject.Exists(targetObject)) return;

        var changer = targetObject.AddComponent<PaintViewTypeChanger>();
        changer.Initiate(target);
        var fresh = _creator.Create(type);
        // The fresh id is read before ChangeView, which destroys the fresh object when the item is
        // a box.
        _popEffectPool.ReplaceWithNew(id, fresh.Id);
        changer.ChangeView(fresh);
        // Kept last because ChangeView reads the old type from this view, both to choose what to
        // destroy and to set the sorting order.
        target.ChangeGridItemType(type);
    }
}
