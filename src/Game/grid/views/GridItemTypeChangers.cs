using Bubbles.Toolkit;
using Engine.Animation;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Grid.Views;

/// <summary>
/// Shows an item changing type in place, before the playback switches its view's type: each changer restyles the
/// view its own way. The playback takes the first changer on the view's object.
/// </summary>
public abstract class GridItemTypeChangerView : Component
{
    /// <summary>The view on the same object, found when the component starts.</summary>
    public BubbleView? BubbleView { get; protected set; }

    public abstract Task ChangeTypeAsync(GridItemType newGridItemType, CancellationToken cancellationToken);

    protected override void Start() => BubbleView = GetComponent<BubbleView>();
}

/// <summary>An authored angle of a rotating changer for one type.</summary>
public sealed record GridItemTypeView(GridItemType Type, float Angle);

/// <summary>Plays the new type's clip on the type animator and waits for its completion event.</summary>
public sealed class GridItemTypeAnimatorChangerView : GridItemTypeChangerView
{
    public GridItemTypeAnimator? GridItemTypeAnimator { get; set; }

    public override Task ChangeTypeAsync(GridItemType newGridItemType, CancellationToken cancellationToken) =>
        Require(GridItemTypeAnimator, this).PlayAsync(newGridItemType, cancellationToken);

    internal static GridItemTypeAnimator Require(GridItemTypeAnimator? animator, Component owner) =>
        animator ?? throw new InvalidOperationException($"{owner.GetType().Name}: no type animator object=\"{owner.SceneObject.Name}\"");
}

/// <summary>
/// Shows a complete view of the new type just under the changing one while the type animator plays, so the old look
/// can give way to the new one. The new view stays a child of the changed view and goes with it.
/// </summary>
public sealed class GridItemTypeFactoryChangerView : GridItemTypeChangerView
{
    private readonly List<SpriteRenderer> _sprites = new();
    private IBubbleCreator? _bubbleCreator;

    public GridItemTypeAnimator? GridItemTypeAnimator { get; set; }

    /// <summary>The view whose renderer gives the sorting the new view draws under.</summary>
    public BubbleView? SortingView { get; set; }

    /// <summary>Optional so a view can be built outside a level's container; a change then fails plainly.</summary>
    [Inject]
    public void Construct(IBubbleCreator? bubbleCreator = null) => _bubbleCreator = bubbleCreator;

    public override async Task ChangeTypeAsync(GridItemType newGridItemType, CancellationToken cancellationToken)
    {
        var animator = GridItemTypeAnimatorChangerView.Require(GridItemTypeAnimator, this);
        var creator = _bubbleCreator ?? throw new InvalidOperationException($"GridItemTypeFactoryChangerView: not constructed object=\"{SceneObject.Name}\"");
        var owner = BubbleView ?? GetComponent<BubbleView>()
            ?? throw new InvalidOperationException($"GridItemTypeFactoryChangerView: no view on the object object=\"{SceneObject.Name}\"");

        var created = creator.Create(newGridItemType);
        created.SceneObject.Transform.SetParent(owner.Transform, worldPositionStays: false);
        _sprites.Clear();
        created.SceneObject.GetComponentsInChildren(_sprites, includeInactive: true);
        foreach (var sprite in _sprites) sprite.MaskInteraction = MaskInteraction.VisibleInsideMask;

        var renderer = created.Renderer;
        var sortingSource = (SortingView ?? owner).Renderer;
        var layer = renderer?.SortingLayerName;
        var order = renderer?.SortingOrder ?? 0;
        if (renderer != null && sortingSource != null)
        {
            renderer.SortingLayerName = sortingSource.SortingLayerName;
            renderer.SortingOrder = sortingSource.SortingOrder - 1;
        }
        await animator.PlayAsync(newGridItemType, cancellationToken);
        if (renderer != null && SceneObject.Exists(renderer))
        {
            renderer.SortingLayerName = layer!;
            renderer.SortingOrder = order;
        }
    }
}

/// <summary>Plays a spin state, then turns a transform to the new type's angle in 0.1 s.</summary>
public sealed class GridItemTypeStateChangerView : GridItemTypeChangerView
{
    public GridItemTypeView[] GridItemStates { get; set; } = Array.Empty<GridItemTypeView>();
    public Animator? Animator { get; set; }
    public string SpinState { get; set; } = "";
    public Transform? RotateTransform { get; set; }

    public override Task ChangeTypeAsync(GridItemType newGridItemType, CancellationToken cancellationToken)
    {
        var entry = RotatingChanger.Entry(GridItemStates, newGridItemType, this);
        if (Animator != null && SceneObject.Exists(Animator)) Animator.Play(SpinState);
        return RotatingChanger.Rotate(RotateTransform, entry, this, cancellationToken);
    }
}

/// <summary>Plays a spin clip, then turns a transform to the new type's angle in 0.1 s.</summary>
public sealed class GridItemTypeAnimationStateChanger : GridItemTypeChangerView
{
    public GridItemTypeView[] GridItemStates { get; set; } = Array.Empty<GridItemTypeView>();
    public ClipAnimation? Animation { get; set; }
    public AnimationClip? Spin { get; set; }
    public Transform? RotateTransform { get; set; }

    public override Task ChangeTypeAsync(GridItemType newGridItemType, CancellationToken cancellationToken)
    {
        var entry = RotatingChanger.Entry(GridItemStates, newGridItemType, this);
        if (Animation != null && Spin != null && SceneObject.Exists(Animation)) Animation.Play(Spin);
        return RotatingChanger.Rotate(RotateTransform, entry, this, cancellationToken);
    }
}

internal static class RotatingChanger
{
    public const float RotationSeconds = 0.1f;

    public static GridItemTypeView Entry(GridItemTypeView[] entries, GridItemType type, Component owner)
    {
        foreach (var entry in entries)
            if (entry.Type == type) return entry;
        throw new KeyNotFoundException($"{owner.GetType().Name}: no angle for the type gridItemType=\"{type.ToText()}\", object=\"{owner.SceneObject.Name}\"");
    }

    /// <summary>The spin is not awaited: the change is done when the turn is.</summary>
    public static Task Rotate(Transform? target, GridItemTypeView entry, Component owner, CancellationToken cancellationToken)
    {
        if (target == null)
            throw new InvalidOperationException($"{owner.GetType().Name}: no transform to rotate object=\"{owner.SceneObject.Name}\"");
        var tween = target.DoLocalRotate(new System.Numerics.Vector3(0f, 0f, entry.Angle), RotationSeconds, RotateMode.FastBeyond360);
        return ViewWaits.KilledOnCancel(tween, cancellationToken);
    }
}

/// <summary>Golems: the closed or the opened sprite at once; any other type changes nothing.</summary>
public sealed class SpriteGridItemTypeChangerView : GridItemTypeChangerView
{
    public Sprite? Opened { get; set; }
    public Sprite? Closed { get; set; }
    public SpriteRenderer? SpriteRenderer { get; set; }

    public override Task ChangeTypeAsync(GridItemType newGridItemType, CancellationToken cancellationToken)
    {
        if (SpriteRenderer == null) return Task.CompletedTask;
        if (newGridItemType == GridItemType.GolemClosed) SpriteRenderer.Sprite = Closed;
        else if (newGridItemType == GridItemType.GolemOpened) SpriteRenderer.Sprite = Opened;
        return Task.CompletedTask;
    }
}

/// <summary>Plays a per-type clip and waits for the clip's completion event, relayed by name.</summary>
public sealed class GridItemTypeAnimator : Component
{
    public const float WaitEventTimeoutSeconds = 10f;

    /// <summary>One type's clip and the name of the event that ends it.</summary>
    public sealed record GridItemTypeView(GridItemType Type, string AnimationsCompletedEventName, AnimationClip AnimationClip);

    public GridItemTypeView[] AnimationsStates { get; set; } = Array.Empty<GridItemTypeView>();
    public AnimationEventsDelegate? AnimationEventsDelegate { get; set; }
    public ClipAnimation? Animation { get; set; }

    /// <summary>
    /// Ends when the entry's event arrives, when the token or the object's destruction ends it, or after 10 s. The
    /// type is switched after it either way; a wait that ran out is logged, since it means the clip lacks its event.
    /// </summary>
    public async Task PlayAsync(GridItemType gridItemType, CancellationToken cancellationToken)
    {
        GridItemTypeView? entry = null;
        foreach (var candidate in AnimationsStates)
        {
            if (candidate.Type != gridItemType) continue;
            entry = candidate;
            break;
        }
        if (entry == null)
            throw new NullReferenceException($"{GetType().Name} grid item do not have configuration to change type, gridItemType=\"{gridItemType.ToText()}\"");
        var relay = AnimationEventsDelegate ?? throw new InvalidOperationException($"GridItemTypeAnimator: no event relay object=\"{SceneObject.Name}\"");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, DestroyCancellationToken);
        Animation?.Play(entry.AnimationClip);
        var result = await relay.WaitForEventResultAsync(entry.AnimationsCompletedEventName, linked.Token, WaitEventTimeoutSeconds);
        if (result == AnimationEventWaitResult.Timeout)
            Log.Warning($"GridItemTypeAnimator: the clip's completion event did not come within the limit event=\"{entry.AnimationsCompletedEventName}\", clip=\"{entry.AnimationClip.Name}\", gridItemType=\"{gridItemType.ToText()}\", object=\"{SceneObject.Name}\"");
    }
}
