/*
 * Draws the boxes that sit in a grid cell over other items, and pops them in step with their
 * animation. BoxConfig maps box types to sprites, BoxView paints the parts and picks the
 * animation, and BoxAnimator turns moments of that animation into tasks. At initialization
 * BoxCompositeGridItemModifier hides or shrinks what a box holds and records it under the open
 * box's id. BoxGridItemPopExecutor then plays a pop through BoxView: a closed box raises
 * BoxOpening, which shows the stack beneath, and the popped event of an open box lets its contents
 * grow back.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Items;

/// <summary>The top and outside sprites of the closed and open box of each colour.</summary>
public sealed class BoxConfig
{
    public BoxConfig(IEnumerable<BoxSpriteEntry> entries) => BoxSpriteEntries = (entries ?? throw new ArgumentNullException(nameof(entries))).ToList();

    public IReadOnlyList<BoxSpriteEntry> BoxSpriteEntries { get; }

    /// <summary>
    /// One entry answers for both its closed and its open type. The first match wins, and null
    /// means that no entry names the type, which SetColoredSprites turns into an exception.
    /// </summary>
    public BoxSpriteEntry? Find(GridItemType type)
    {
        foreach (var entry in BoxSpriteEntries)
            if (entry.BoxTypeFirst == type || entry.BoxTypeSecond == type) return entry;
        return null;
    }

    /// <summary>From the boxes' own looks in the settings.</summary>
    public static BoxConfig CreateDefault(IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var entries = new List<BoxSpriteEntry>();
        var closed = GridItemTypes.ClosedBoxes.ToArray();
        var open = GridItemTypes.OpenBoxes.ToArray();
        // Pairs the two lists by index, so closed[i] and open[i] must be the same colour. The
        // longer list's tail is dropped: four closed and three open types give three entries, and
        // Find returns null for the fourth closed type.
        for (var i = 0; i < closed.Length && i < open.Length; i++)
            entries.Add(new BoxSpriteEntry(closed[i], open[i], Glyph(settings, closed[i]), Glyph(settings, open[i])));
        return new BoxConfig(entries);
    }

    /// <summary>
    /// Null when the settings for the type are not BubbleSettings or carry no Look;
    /// SetColoredSprites then leaves the renderer's present sprite alone.
    /// </summary>
    private static Sprite? Glyph(IBubbleGameSettings settings, GridItemType type) =>
        settings.GetBubbleSettingsByType(type) is BubbleSettings { Look: { } look } s ? BubbleSprites.For(type, s.BaseColor, look).Glyph : null;
}

/// <summary>
/// CreateDefault puts the closed type and its glyph in BoxTypeFirst and TopSprite, the open type
/// and its glyph in BoxTypeSecond and OutsideSprite. A null sprite means that the part is not
/// repainted.
/// </summary>
public sealed record BoxSpriteEntry(GridItemType BoxTypeFirst, GridItemType BoxTypeSecond, Sprite? TopSprite, Sprite? OutsideSprite);

/// <summary>
/// The box's opening and disappearing, each with an important part after which what the box held may go on. The
/// completions are set from the animation's own moments, the first one winning.
/// </summary>
public sealed class BoxAnimator : Component
{
    /// <summary>
    /// Counted from the start of the opening and contained in OpenSeconds: the lid rises for 0.25
    /// s, then shrinks for 0.45 - 0.25 = 0.2 s. It must stay below the whole time, or the second
    /// step would get a negative length.
    /// </summary>
    public const float OpenImportantSeconds = 0.25f;
    public const float OpenSeconds = 0.45f;
    /// <summary>
    /// Contained in DisappearSeconds in the same way: 0.2 s of swelling, then 0.35 - 0.2 = 0.15 s
    /// of shrinking to nothing.
    /// </summary>
    public const float DisappearImportantSeconds = 0.2f;
    public const float DisappearSeconds = 0.35f;

    /// <summary>
    /// Continuations run asynchronously, so the code awaiting a task does not run inside the tween
    /// callback or the OnDestroy that completes it. A source completes once, so one animator serves
    /// one opening and one disappearing.
    /// </summary>
    private readonly TaskCompletionSource _openingImportant = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _opening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _disappearingImportant = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _disappearing = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Set by BoxView.Build and used to reach the lid; while it is null, an opening finishes at
    /// once.
    /// </summary>
    public BoxView? Box { get; set; }
    public string InitialState { get; private set; } = "Appear";
    public string? LastTrigger { get; private set; }

    public void Init(string state)
    {
        InitialState = state;
        LastTrigger = state;
    }

    /// <summary>
    /// Starts the whole opening but returns the task of its first part; OpenBoxAsync gives the task
    /// for the rest. Call it once per box, since a second call would start another sequence on the
    /// same lid.
    /// </summary>
    public Task OpenBoxImportantAsync()
    {
        LastTrigger = "Open";
        var lid = Box?.Top;
        if (lid != null && SceneObject.Exists(lid))
        {
            var t = lid.Transform;
            Tweens.Sequence().SetLifetime(this)
                .Append(t.DoLocalMove(t.LocalPosition + new Vector3(0f, 0.35f, 0f), OpenImportantSeconds).SetEase(Ease.OutQuad))
                .AppendCallback(BoxOpenImportantFinish)
                .Append(t.DoScale(0f, OpenSeconds - OpenImportantSeconds).SetEase(Ease.InBack))
                .AppendCallback(BoxOpen);
            // Runs beside the sequence for the full 0.45 s, so the lid is fully transparent just
            // as its scale reaches zero.
            lid.DoFade(0f, OpenSeconds).SetEase(Ease.InQuad).SetLifetime(this);
        }
        else
        {
            // With no living lid there is nothing to animate, and both tasks must still complete
            // or the pop would wait for callbacks that no sequence will make.
            BoxOpenImportantFinish();
            BoxOpen();
        }
        return _openingImportant.Task;
    }

    /// <summary>
    /// Starts nothing itself: the task completes through the sequence begun by
    /// OpenBoxImportantAsync, or when the component is destroyed.
    /// </summary>
    public Task OpenBoxAsync() => _opening.Task;

    /// <summary>
    /// Scales the box's own object, children included, where the opening moves just the lid. It
    /// swells to 1.15, which ends the important part, then shrinks to zero.
    /// </summary>
    public Task DisappearImportantBoxAsync()
    {
        InitialState = "Disappear";
        LastTrigger = "Disappear";
        var t = SceneObject.Transform;
        Tweens.Sequence().SetLifetime(this)
            .Append(t.DoScale(1.15f, DisappearImportantSeconds).SetEase(Ease.OutQuad))
            .AppendCallback(BoxDisappearImportantFinish)
            .Append(t.DoScale(0f, DisappearSeconds - DisappearImportantSeconds).SetEase(Ease.InQuad))
            .AppendCallback(BoxDisappear);
        return _disappearingImportant.Task;
    }

    /// <summary>
    /// Like OpenBoxAsync, this only hands out the task; DisappearImportantBoxAsync has to be called
    /// for the animation to run.
    /// </summary>
    public Task DisappearBoxAsync() => _disappearing.Task;

    /// <summary>
    /// Records the trigger and nothing more; the wings themselves are shown and moved by
    /// BoxView.StartFly.
    /// </summary>
    public void StartFly() => LastTrigger = "Appear_Wings";

    public void StopFly() => LastTrigger = "Disappear_Wings";

    /// <summary>
    /// TrySetResult makes a repeated completion harmless: the tween callback and OnDestroy may both
    /// reach the same source, and SetResult would throw on the second.
    /// </summary>
    public void BoxOpenImportantFinish() => _openingImportant.TrySetResult();
    public void BoxOpen() => _opening.TrySetResult();
    public void BoxDisappearImportantFinish() => _disappearingImportant.TrySetResult();
    public void BoxDisappear() => _disappearing.TrySetResult();

    /// <summary>
    /// Waiters see a normal completion, not a cancellation, so a pop that awaits these tasks goes
    /// on to its remaining steps.
    /// </summary>
    protected override void OnDestroy()
    {
        // A box taken away mid-animation must not hold its cell's items forever.
        _openingImportant.TrySetResult();
        _opening.TrySetResult();
        _disappearingImportant.TrySetResult();
        _disappearing.TrySetResult();
    }
}

/// <summary>
/// A box's drawing: the lid (top) of a closed box, the front (outside) and the back (inside) of an open box. Its
/// colours follow its type, so a repaint recolours it in place.
/// </summary>
public sealed class BoxView : Component
{
    private BoxConfig? _boxConfig;
    private BubbleView? _bubbleView;

    public SpriteRenderer? Top { get; set; }
    public SpriteRenderer? Outside { get; set; }
    public SpriteRenderer? Inside { get; set; }
    public SortingGroup? Wings { get; set; }
    public BoxAnimator Animator { get; set; } = null!;

    public event Action<BoxView>? BoxOpening;

    /// <summary>
    /// Looked up on first use and then kept. OnDestroy relies on the backing field to tell whether
    /// the lookup ever succeeded.
    /// </summary>
    public BubbleView BubbleView => _bubbleView ??= GetComponent<BubbleView>()
        ?? throw new InvalidOperationException("BoxView: the object has no BubbleView");

    /// <summary>
    /// Worked out from the current type on each read, so the answer follows a repaint that changes
    /// the type.
    /// </summary>
    public bool IsClosed => GridItemTypes.ClosedBoxes.Contains(BubbleView.Type);

    /// <summary>
    /// The configuration is optional: without one SetColoredSprites returns at once, and the
    /// sprites given by Build stay.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] BoxConfig? boxConfig = null) => _boxConfig = boxConfig;

    // Listens for its whole life, hidden or not: an open box under its lid is repainted with it.
    protected override void Awake()
    {
        // Reads both Animator and BubbleView, so they must be in place before Awake runs.
        Animator.Init(IsClosed ? "Closed" : "Opened");
        BubbleView.GridItemTypeChanged += OnTypeChanged;
    }

    protected override void OnDestroy()
    {
        // Tests the field instead of the property, which would search for the component and could
        // throw during destruction. A null field means Awake never subscribed.
        if (_bubbleView != null) _bubbleView.GridItemTypeChanged -= OnTypeChanged;
    }

    protected override void Start() => SetColoredSprites(BubbleView.Type);

    private void OnTypeChanged(GridItemType previous, GridItemType current) => SetColoredSprites(current);

    /// <summary>A box type the configuration lacks is a data error: its sprites stay as they are.</summary>
    public void SetColoredSprites(GridItemType type)
    {
        if (_boxConfig == null) return;
        var entry = _boxConfig.Find(type)
                    ?? throw new InvalidOperationException($"No sprite data for GridItemType:{type.ToText()}");
        // Parts that the box lacks, or that have no sprite, are skipped. The back takes the same
        // sprite as the front; the dark colour set in Build is what sets it apart.
        if (Top != null && entry.TopSprite != null) Top.Sprite = entry.TopSprite;
        if (Outside != null && entry.OutsideSprite != null) Outside.Sprite = entry.OutsideSprite;
        if (Inside != null && entry.OutsideSprite != null) Inside.Sprite = entry.OutsideSprite;
    }

    /// <summary>A closed box opens (and says so first), an open one disappears.</summary>
    public (Task Important, Task Whole) AnimatePopAsync()
    {
        if (IsClosed)
        {
            // Raised before the lid moves, so that OnBoxOpening has already shown the open box and
            // its contents when the lid starts to lift.
            BoxOpening?.Invoke(this);
            // Tuple items are evaluated left to right: the first call starts the animation, the
            // second fetches the task that the same animation will complete.
            return (Animator.OpenBoxImportantAsync(), Animator.OpenBoxAsync());
        }
        return (Animator.DisappearImportantBoxAsync(), Animator.DisappearBoxAsync());
    }

    /// <summary>A box that moves with its stack flies on wings.</summary>
    public void StartFly()
    {
        Animator.StartFly();
        if (Wings == null) return;
        Wings.SceneObject.SetActive(true);
        Wings.SceneObject.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
        // An endless flap between 0.6 and 1 of the height, 0.12 s each way. It has no end of its
        // own, so CompleteFly has to kill it.
        Wings.SceneObject.Transform.DoScaleY(1f, 0.12f).SetLoops(-1, LoopType.Yoyo).SetLifetime(Wings.SceneObject);
    }

    public void CompleteFly()
    {
        Animator.StopFly();
        if (Wings == null) return;
        // Without this the loop would still own the transform, and the next StartFly would add a
        // second one to it.
        Wings.SceneObject.Transform.KillTweens();
        Wings.SceneObject.SetActive(false);
    }

    /// <summary>The box parts of a box view template: its own renderers sort among the stack's, not as one group.</summary>
    internal static void Build(SceneObject root, BubbleViewPartContext context)
    {
        var group = root.GetComponent<SortingGroup>();
        if (group != null) group.Enabled = false;
        var closed = GridItemTypes.ClosedBoxes.Contains(context.Type);
        var glyph = context.Glyph;
        var insideObject = new SceneObject("Inside", root.Transform);
        insideObject.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1f);
        var inside = insideObject.AddComponent<SpriteRenderer>();
        inside.Sprite = glyph?.Sprite;
        inside.Size = new Vector2(context.BubbleSize, context.BubbleSize);
        inside.Color = new Color(0.25f, 0.2f, 0.3f, 1f);
        inside.SortingLayerName = BubbleViewTemplates.SortingLayer;
        inside.Enabled = !closed;
        var wingsObject = new SceneObject("Wings", root.Transform);
        var wings = wingsObject.AddComponent<SortingGroup>();
        wings.SortingLayerName = BubbleViewTemplates.SortingLayer;
        // Mirrors one wing about the centre: with a BubbleSize of 1, the left sits at (-0.5, 0.15)
        // turned by 25 degrees, the right at (0.5, 0.15) turned by -25.
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = new SceneObject("Wing", wingsObject.Transform);
            wing.Transform.LocalPosition = new Vector3(side * 0.5f * context.BubbleSize, 0.15f * context.BubbleSize, 0f);
            wing.Transform.LocalEulerAngles = new Vector3(0f, 0f, side * -25f);
            var feather = wing.AddComponent<ShapeRenderer>();
            feather.Shape = ShapeKind.RoundedRect;
            feather.Size = new Vector2(0.42f, 0.2f) * context.BubbleSize;
            feather.CornerRadius = 0.1f * context.BubbleSize;
            feather.Color = Color.FromHex("#F4F8FF");
            feather.SortingLayerName = BubbleViewTemplates.SortingLayer;
            feather.MaskInteraction = MaskInteraction.VisibleInsideMask;
        }
        wingsObject.SetActive(false);
        var animator = root.AddComponent<BoxAnimator>();
        // An open box's front covers the lower part of the cell only, so what it holds shows over its rim.
        if (!closed && glyph != null)
        {
            glyph.Transform.LocalPosition = new Vector3(0f, -0.22f * context.BubbleSize, 0f);
            glyph.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
        }
        var view = root.AddComponent<BoxView>();
        // The template's single glyph serves as the lid or as the front, depending on the type.
        // The part left null tells the painting and the opening animation that it does not exist.
        view.Top = closed ? glyph : null;
        view.Outside = closed ? null : glyph;
        view.Inside = inside;
        view.Wings = wings;
        view.Animator = animator;
        // Closes the loop between the two components: the animator finds the lid through Box.Top
        // when it opens.
        animator.Box = view;
    }
}

/// <summary>What one box holds: its open box, the lid on it (or an id naming no item) and the items inside, top first.</summary>
public sealed class BoxPayload
{
    private readonly GridItemId _closedBox;

    public BoxPayload(GridItemId openBox, GridItemId closedBox, IReadOnlyList<GridItemId> boxContent)
    {
        OpenBox = openBox;
        _closedBox = closedBox;
        BoxContent = boxContent;
    }

    public GridItemId OpenBox { get; }
    public IReadOnlyList<GridItemId> BoxContent { get; }

    public bool HaveClosedBox(GridItemId id) => _closedBox.Equals(id);
}

/// <summary>The stacks of cells whose items show as one: set up once the level is placed, then following the pops.</summary>
public abstract class CompositeGridItemModifier : ILevelInitializable, IDisposable
{
    private readonly Action<IBubbleView> _onPopping;
    private readonly PoppedEventHandler _onPopped;
    private bool _initialized;

    protected CompositeGridItemModifier(IBubbleViewsRepository bubbleViewsRepository, IBubblePopController bubblePopController)
    {
        BubbleViewsRepository = bubbleViewsRepository ?? throw new ArgumentNullException(nameof(bubbleViewsRepository));
        BubblePopController = bubblePopController ?? throw new ArgumentNullException(nameof(bubblePopController));
        _onPopping = OnPopping;
        _onPopped = OnPopped;
    }

    protected IBubbleViewsRepository BubbleViewsRepository { get; }
    protected IBubblePopController BubblePopController { get; }

    /// <summary>
    /// The setup runs before the subscriptions, so no pop reaches the handlers while the stacks are
    /// half recorded. The flag keeps a second call from subscribing twice.
    /// </summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        InitCompositeGridItems();
        BubblePopController.BubblePopped += _onPopped;
        BubblePopController.BubblePopping += _onPopping;
    }

    public void Dispose()
    {
        // Does nothing unless initialized. Clearing the flag lets Initialize run again later, with
        // a new setup.
        if (!_initialized) return;
        _initialized = false;
        BubblePopController.BubblePopped -= _onPopped;
        BubblePopController.BubblePopping -= _onPopping;
    }

    protected abstract void InitCompositeGridItems();

    protected virtual void OnPopping(IBubbleView view)
    {
    }

    protected virtual void OnPopped(IBubbleView view, bool forced)
    {
    }
}

/// <summary>
/// Box stacks: contents, then the open box, then maybe its lid. Under a lid only the lid shows; an open box shows
/// its contents small; once the open box has gone they grow back to full size.
/// </summary>
public sealed class BoxCompositeGridItemModifier : CompositeGridItemModifier
{
    public const float ContentScale = 0.7f;
    public const float GrowSeconds = 0.3f;

    /// <summary>
    /// Keyed by the open box's id. An entry is added by InitCell and removed when that open box
    /// pops, so its contents are released once.
    /// </summary>
    private readonly Dictionary<GridItemId, BoxPayload> _boxEntries = new();

    public BoxCompositeGridItemModifier(IBubbleViewsRepository bubbleViewsRepository, IBubblePopController bubblePopController)
        : base(bubbleViewsRepository, bubblePopController)
    {
    }

    public IReadOnlyDictionary<GridItemId, BoxPayload> BoxEntries => _boxEntries;

    public static bool IsClosedBox(IBubbleView view) => GridItemTypes.ClosedBoxes.Contains(view.Type);

    public static bool IsOpenBox(IBubbleView view) => GridItemTypes.OpenBoxes.Contains(view.Type);

    protected override void InitCompositeGridItems()
    {
        // Goes over a copy, so a change to the storage during setup cannot break the loop. A cell
        // with no open box is left as it is, even if it has a lid.
        foreach (var cell in BubbleViewsRepository.GlobalStorage.Values.ToList())
        {
            if (!cell.Any(IsOpenBox)) continue;
            InitCell(cell.ToList());
        }
    }

    /// <summary>
    /// Expects the views bottom first. For [apple, cherry, open box, lid] k is 2, and the loop
    /// visits cherry, then apple, which gives the payload its top-first order. With the lid
    /// present, the open box and both fruits are hidden.
    /// </summary>
    private void InitCell(IReadOnlyList<IBubbleView> views)
    {
        var closed = views.FirstOrDefault(IsClosedBox);
        var open = views.FirstOrDefault(IsOpenBox) ?? throw new ArgumentException("Should be at least opened box in this coordinate");
        var k = IndexOf(views, open);
        open.SceneObject.SetActive(closed == null);
        if (closed != null) ConfigureBox(closed, views, k);
        ConfigureBox(open, views, k);
        var contents = new List<GridItemId>();
        for (var i = k - 1; i >= 0; i--)
        {
            var item = views[i];
            item.SceneObject.SetActive(closed == null);
            // Set on hidden contents too, so they are already small when the lid opens and shows
            // them.
            item.SceneObject.Transform.LocalScale = new Vector3(ContentScale);
            contents.Add(item.Id);
        }
        // Without a lid a freshly generated id fills the place, so HaveClosedBox needs no null
        // case. The indexer replaces an older entry if setup runs again.
        _boxEntries[open.Id] = new BoxPayload(open.Id, closed?.Id ?? GridItemIdFactory.Instance.Generate(), contents);
    }

    /// <summary>
    /// Compares by reference, not by equality; -1 means absent, which cannot happen for InitCell,
    /// as it takes the open box from the same list.
    /// </summary>
    private static int IndexOf(IReadOnlyList<IBubbleView> views, IBubbleView view)
    {
        for (var i = 0; i < views.Count; i++)
            if (ReferenceEquals(views[i], view)) return i;
        return -1;
    }

    /// <summary>The box's back is drawn behind the whole stack, its front in front of what it holds.</summary>
    public void ConfigureBox(IBubbleView box, IReadOnlyList<IBubbleView> cellViews, int openBoxIndex)
    {
        var boxView = box.SceneObject.GetComponentInChildren<BoxView>(includeInactive: true);
        if (boxView == null) return;
        // Only a lid announces its opening to the modifier; OnBoxOpening removes the subscription
        // again.
        if (IsClosedBox(box)) boxView.BoxOpening += OnBoxOpening;
        var bottom = FirstRendererOrder(cellViews[0]);
        if (boxView.Inside != null && bottom is { } b) boxView.Inside.SortingOrder = b - 1;
        if (openBoxIndex > 0 && FirstRendererOrder(cellViews[openBoxIndex - 1]) is { } below)
        {
            if (boxView.Outside != null) boxView.Outside.SortingOrder = below + 1;
            if (boxView.Wings != null) boxView.Wings.SortingOrder = below + 1;
        }
    }

    /// <summary>
    /// The first renderer found, inactive ones included since the stack may be hidden, stands for
    /// the whole item; null when it has none.
    /// </summary>
    private static int? FirstRendererOrder(IBubbleView view)
    {
        var renderer = view.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true);
        return renderer?.SortingOrder;
    }

    public void OnBoxOpening(BoxView box)
    {
        box.BoxOpening -= OnBoxOpening;
        var id = box.BubbleView.Id;
        // The event brings the lid's id while the entries are keyed by open box, hence the search
        // through the payloads. The entry stays, because OnPopped still needs it.
        foreach (var payload in _boxEntries.Values)
        {
            if (!payload.HaveClosedBox(id)) continue;
            BubbleViewsRepository.Get(payload.OpenBox)?.SceneObject.SetActive(true);
            foreach (var content in payload.BoxContent) BubbleViewsRepository.Get(content)?.SceneObject.SetActive(true);
            return;
        }
    }

    protected override void OnPopped(IBubbleView view, bool forced)
    {
        // A popped lid is ignored here, as its contents remain inside the open box. Remove both
        // fetches the entry and makes a repeated event for the same box do nothing.
        if (!IsOpenBox(view) || !_boxEntries.Remove(view.Id, out var payload)) return;
        foreach (var content in payload.BoxContent)
        {
            var item = BubbleViewsRepository.Get(content);
            // An item may have left the grid, or its object may have been destroyed, before its
            // box did.
            if (item == null || !SceneObject.Exists(item.SceneObject)) continue;
            item.SceneObject.SetActive(true);
            // Grows from ContentScale, 0.7, back to 1; the tween is tied to the item's object,
            // which may itself pop meanwhile.
            item.SceneObject.Transform.DoScale(1f, GrowSeconds).SetLifetime(item.SceneObject);
        }
    }
}

/// <summary>
/// Pops a box against its own animation. A closed box holds every other item of its cell until the important
/// part of its opening is over, so what it covered is let go only once it has opened.
/// </summary>
public sealed class BoxGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;

    public BoxGridItemPopExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public bool IsSupportedType(GridItemType gridItemType) => GridItemTypes.Boxes.Contains(gridItemType);

    public static bool IsOpenBox(IBubbleView view) => GridItemTypes.OpenBoxes.Contains(view.Type);

    public static bool IsClosedBox(IBubbleView view) => GridItemTypes.ClosedBoxes.Contains(view.Type);

    /// <summary>
    /// Order matters here: lock the cell, play the important part, pop and report, release the
    /// lock, then wait for the rest of the animation. The object outlives its pop and is destroyed
    /// at the end.
    /// </summary>
    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        ArgumentNullException.ThrowIfNull(context);
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"BoxGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        var boxView = view.SceneObject.GetComponentInChildren<BoxView>(includeInactive: true);
        IDisposable? held = null;
        // An open box takes no lock, nor does a closed one whose coordinate is unknown.
        if (IsClosedBox(view) && _views.TryGetCoordinate(gridItemId, out var cell))
        {
            var ids = _views.Get(cell).Where(v => !v.Id.Equals(gridItemId)).Select(v => v.Id).ToList();
            if (ids.Count > 0) held = context.LockGridItemExecution(ids, this);
        }
        try
        {
            // A view without a BoxView gets two completed tasks and so pops without delay.
            var (important, whole) = boxView?.AnimatePopAsync() ?? (Task.CompletedTask, Task.CompletedTask);
            await important;
            // The object is kept because its animation is still running; the finally block
            // destroys it.
            view.Pop(destroy: false, isForced: false);
            syncPartOfGridItemCompleted();
            var collider = view.SceneObject.GetComponent<Engine.Physics.Collider2D>();
            // The box has left the grid but is still visible for the rest of its animation, so its
            // collider must stop taking part in physics.
            if (collider != null) collider.Enabled = false;
            held?.Dispose();
            // Cleared so that the finally block does not dispose the same lock again.
            held = null;
            await whole;
        }
        finally
        {
            // Reached with a lock still held if the animation, the pop or the callback throws;
            // without it the other items of the cell would stay locked.
            held?.Dispose();
            if (SceneObject.Exists(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
        }
    }
}
