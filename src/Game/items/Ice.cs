using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Items;

/// <summary>
/// The ice over a cell. A double stack shows through its half-ice view, which then plays the full ice; the
/// full-ice view defers to it. Full ice opens to half, half ice melts away.
/// </summary>
public sealed class IceBlockerGridItemView : Component
{
    public const float AppearSeconds = 0.3f;
    public const float OpenSeconds = 0.3f;
    public const float DisappearSeconds = 0.35f;

    private Tween _playing;

    /// <summary>The drawing of the ice; a double stack's half view shows the full one.</summary>
    public SpriteRenderer? Ice { get; set; }
    public Sprite? HalfSprite { get; set; }
    public Sprite? FullSprite { get; set; }
    /// <summary>Effects that linger after the ice (its shards); they go with it.</summary>
    public SceneObject? EffectsObject { get; set; }

    public bool Initialized { get; private set; }
    public IceBlockerGridItemView? Root { get; set; }
    public string State { get; private set; } = "";

    public void InitFull() => Init(FullSprite, "Full");

    public void InitHalf() => Init(HalfSprite, "Half");

    private void Init(Sprite? sprite, string state)
    {
        if (Ice != null && sprite != null) Ice.Sprite = sprite;
        State = state;
        Initialized = true;
    }

    public Task AppearAsync(CancellationToken cancellationToken)
    {
        Initialized = true;
        return Play("Appear", () => Ice?.Transform.DoScale(1f, AppearSeconds).SetEase(Ease.OutBack), cancellationToken);
    }

    public Task CloseAsync(CancellationToken cancellationToken) =>
        Play("Close", () =>
        {
            if (Ice == null) return null;
            if (FullSprite != null) Ice.Sprite = FullSprite;
            Ice.Transform.LocalScale = new Vector3(1.2f);
            return Ice.Transform.DoScale(1f, AppearSeconds).SetEase(Ease.OutBack);
        }, cancellationToken);

    public Task OpenAsync(CancellationToken cancellationToken) =>
        Play("Open", () =>
        {
            if (Ice == null) return null;
            // The outer shell cracks off: a shake, then the half ice.
            return Tweens.Sequence().SetLifetime(this)
                .Append(Ice.Transform.DoScale(1.12f, OpenSeconds * 0.5f).SetEase(Ease.OutQuad))
                .AppendCallback(() => { if (HalfSprite != null) Ice.Sprite = HalfSprite; })
                .Append(Ice.Transform.DoScale(1f, OpenSeconds * 0.5f).SetEase(Ease.InQuad));
        }, cancellationToken);

    public Task DisappearAsync(CancellationToken cancellationToken) =>
        Play("Disappear", () =>
        {
            if (Ice == null) return null;
            Ice.DoFade(0f, DisappearSeconds).SetLifetime(this);
            return Ice.Transform.DoScale(1.3f, DisappearSeconds).SetEase(Ease.OutQuad);
        }, cancellationToken);

    /// <summary>While the same effect still plays a new ask waits for it; otherwise it plays.</summary>
    private async Task Play(string state, Func<Tween?> start, CancellationToken cancellationToken)
    {
        if (State == state && _playing.IsPlaying)
        {
            await GameTask.WaitWhile(() => _playing.IsPlaying, cancellationToken);
            return;
        }
        State = state;
        var tween = start();
        if (tween is not { } t) return;
        _playing = t.SetLifetime(this);
        await Tweens.AwaitCompletion(_playing, cancellationToken);
    }

    /// <summary>Pops this ice for the popped view: a double stack's full view hands the pop to its half view.</summary>
    public Task PopView(IBubbleView popped)
    {
        if (Root != null)
        {
            SceneObject.SetActive(false);
            return Root.PopView(popped);
        }
        if (State == "Appear" && _playing.IsPlaying) _playing.Complete();
        var token = popped.SceneObject.DestroyCancellationToken;
        return popped.Type switch
        {
            GridItemType.IceFull => OpenAsync(token).SuppressCancellation(),
            GridItemType.IceHalf => DisappearThenClean(token),
            _ => Task.CompletedTask,
        };
    }

    private async Task DisappearThenClean(CancellationToken token)
    {
        await DisappearAsync(token).SuppressCancellation();
        if (EffectsObject != null && SceneObject.Exists(EffectsObject)) SceneObject.Destroy(EffectsObject);
    }

    protected override void OnDestroy()
    {
        if (EffectsObject != null && SceneObject.Exists(EffectsObject)) SceneObject.Destroy(EffectsObject);
    }

    internal static void Build(SceneObject root, BubbleViewPartContext context, Sprite? halfSprite, Sprite? fullSprite)
    {
        var view = root.AddComponent<IceBlockerGridItemView>();
        view.Ice = context.Glyph;
        view.HalfSprite = halfSprite;
        view.FullSprite = fullSprite;
        view.EffectsObject = new SceneObject("IceEffects", root.Transform);
    }
}

/// <summary>Links the two ice views of each double stack once the level is placed.</summary>
public sealed class IceBlockerController : CompositeGridItemModifier
{
    public IceBlockerController(IBubbleViewsRepository bubbleViewsRepository, IBubblePopController bubblePopController)
        : base(bubbleViewsRepository, bubblePopController)
    {
    }

    protected override void InitCompositeGridItems()
    {
        foreach (var half in BubbleViewsRepository.GetByType(GridItemType.IceHalf))
        {
            var halfView = half.SceneObject.GetComponentInChildren<IceBlockerGridItemView>(includeInactive: true);
            if (halfView == null || !BubbleViewsRepository.TryGetCoordinate(half.Id, out var cell)) continue;
            var full = BubbleViewsRepository.Get(cell).FirstOrDefault(v => v.Type == GridItemType.IceFull);
            var fullView = full?.SceneObject.GetComponentInChildren<IceBlockerGridItemView>(includeInactive: true);
            if (fullView != null)
            {
                fullView.Root = halfView;
                // The half view shows the whole block; the full one is only its handle.
                if (fullView.Ice != null) fullView.Ice.Enabled = false;
                halfView.InitFull();
            }
            else
            {
                halfView.InitHalf();
            }
        }
    }
}

/// <summary>Pops ice at once (its sync part comes before any melting shows) and lets its view play the crack or the melt.</summary>
public sealed class IceGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;

    public IceGridItemPopExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType is GridItemType.IceHalf or GridItemType.IceFull;

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"IceGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        var ice = view.SceneObject.GetComponentInChildren<IceBlockerGridItemView>(includeInactive: true);
        var melting = ice?.PopView(view) ?? Task.CompletedTask;
        view.Pop(destroy: false, isForced: false);
        syncPartOfGridItemCompleted();
        await melting;
        if (SceneObject.Exists(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
    }
}
