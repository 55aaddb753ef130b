/*
 * Plays the bubble actions tied to the level's characters: items arriving in their cells, and
 * energy, frost and sink bubbles popping. For an Add action, AddGridItemActionExecutor spawns each
 * item, raises the context's start event and awaits the IAddGridItemExecutor chosen by type, which
 * reports completion through a callback. The pop executors work from an item id and are done when
 * their task ends. EnergyGridItemPopExecutor listens to that same start event, so that it can lock
 * its targets until their rays have played. CharacterExecutorsInstaller binds the add side, with
 * Dore's executors only in levels that have Dore.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Actions.Playback;

/// <summary>Plays how a created item arrives in its cell.</summary>
public interface IAddGridItemExecutor
{
    /// <summary>
    /// Two executors other than the default must not list the same type, or adding an item of that
    /// type throws.
    /// </summary>
    IEnumerable<GridItemType> SupportedGridItemTypes { get; }
    /// <summary>
    /// The caller awaits the task before it spawns the cell's next layer, so a long arrival delays
    /// the layers after it. It doesn't report completion itself when the task ends: the
    /// implementation has to call gridItemExecutionCompleted, also on paths that play nothing.
    /// </summary>
    Task ExecuteAsync(IBubbleView bubbleView, BubbleActionsExecutionContext context, Action gridItemExecutionCompleted, Action syncPartOfGridItemCompleted);
}

/// <summary>Items without a special arrival are there at once.</summary>
public sealed class DefaultAddGridItemExecutor : IAddGridItemExecutor
{
    /// <summary>
    /// Lists the whole enum, so it would match any lookup by type; AddGridItemActionExecutor.Find
    /// leaves it out by reference and uses it only as the fallback.
    /// </summary>
    public IEnumerable<GridItemType> SupportedGridItemTypes => Enum.GetValues<GridItemType>();

    public Task ExecuteAsync(IBubbleView bubbleView, BubbleActionsExecutionContext context, Action gridItemExecutionCompleted, Action syncPartOfGridItemCompleted)
    {
        gridItemExecutionCompleted();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Creates the items of an Add action: one worker per cell, all at once, each spawning its layers one after the
/// other and handing each new view to the add executor of its type.
/// </summary>
public sealed class AddGridItemActionExecutor : IBubbleActionExecutor
{
    /// <summary>
    /// Can hold the default executor too, because the installer binds that one to its interfaces as
    /// well.
    /// </summary>
    private readonly IReadOnlyList<IAddGridItemExecutor> _executors;
    private readonly BubbleSpawner _spawner;
    private readonly DefaultAddGridItemExecutor _default;

    public AddGridItemActionExecutor(IReadOnlyList<IAddGridItemExecutor> executors, BubbleSpawner spawner, DefaultAddGridItemExecutor defaultExecutor)
    {
        _executors = executors ?? throw new ArgumentNullException(nameof(executors));
        _spawner = spawner ?? throw new ArgumentNullException(nameof(spawner));
        _default = defaultExecutor ?? throw new ArgumentNullException(nameof(defaultExecutor));
    }

    public BubbleActionType ActionType => BubbleActionType.Add;
    public int Order => int.MaxValue;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // A null action fails the pattern too and ends in this exception.
        if (action is not AddGridItemActionVo add) throw new InvalidCastException($"AddGridItemActionExecutor: not an add action, action=\"{action}\"");
        // ToList starts the workers in payload order, and each runs until its first unfinished
        // await. With cells [IceHalf, IceFull] and [Poisoned], the first cell gets both layers and
        // waits for Dore's throw before the second cell spawns its poison. One failing worker
        // doesn't stop the others; its exception surfaces once they have all ended.
        return Task.WhenAll(add.Payload.Select(p => AddAsync(p, context)).ToList());
    }

    /// <summary>
    /// The order of payload.Types matters: IceAddGridItemExecutor looks for half ice already in the
    /// cell, so IceHalf has to come before IceFull.
    /// </summary>
    private async Task AddAsync(AddGridItemPayload payload, BubbleActionsExecutionContext context)
    {
        foreach (var type in payload.Types)
        {
            var view = _spawner.CreateAndPlaceBubble(payload.Position, type);
            var id = view.Id;
            // Raised before the executor runs, since the default executor reports completion
            // synchronously and listeners must hear the start first.
            context.GridItemExecutionStarting?.Invoke(id, this, context);
            var executor = Find(type);
            await executor.ExecuteAsync(view, context,
                () => context.GridItemExecutionCompleted?.Invoke(id, this, context),
                () => context.SyncPartOfGridItemCompleted?.Invoke(id, this, context));
        }
    }

    /// <summary>
    /// No special executor for the type gives the default, one gives that one, and two or more
    /// throw. The check runs per spawned item, so a clash shows only when an item of the disputed
    /// type is added.
    /// </summary>
    private IAddGridItemExecutor Find(GridItemType type)
    {
        var found = _executors.Where(e => !ReferenceEquals(e, _default) && e.SupportedGridItemTypes.Contains(type)).ToList();
        if (found.Count >= 2)
            throw new InvalidOperationException(string.Format("Few {0} implementation found, gridItemType=\"{1}\", addBubbleExecutor={2}",
                nameof(IAddGridItemExecutor), type.ToText(), string.Join(",", found.Select(e => e.GetType().Name))));
        return found.Count == 1 ? found[0] : _default;
    }
}

/// <summary>New poison comes in from Dore's hand after he waves.</summary>
public sealed class PoisonAddGridItemExecutor : IAddGridItemExecutor
{
    private readonly LevelCharacterViews _characters;

    public PoisonAddGridItemExecutor(LevelCharacterViews characters) => _characters = characters ?? throw new ArgumentNullException(nameof(characters));

    public IEnumerable<GridItemType> SupportedGridItemTypes { get; } = new[] { GridItemType.Poisoned };

    /// <summary>
    /// Each missing piece only skips its own step: without Dore's view there is no wave, without a
    /// PoisonView no appearance, and completion is still reported.
    /// </summary>
    public async Task ExecuteAsync(IBubbleView bubbleView, BubbleActionsExecutionContext context, Action gridItemExecutionCompleted, Action syncPartOfGridItemCompleted)
    {
        var poison = bubbleView.SceneObject.GetComponentInChildren<PoisonView>();
        var dore = _characters.GetView<IDoreCharacterView>(CharacterId.Dore);
        var skeleton = _characters.GetSkeleton(CharacterId.Dore);
        if (dore != null) await dore.WaveHandAsync();
        Log.Info("PoisonAddGridItemExecutor: poison spread");
        // The hand position is read after the wave has ended, so the poison leaves from where the
        // hand is then. Without a skeleton it starts at its own bubble.
        if (poison != null) await poison.AppearAsync(skeleton?.HandThrowPosition ?? bubbleView.SceneObject.Transform.Position);
        gridItemExecutionCompleted();
    }
}

/// <summary>Full ice lands from Dore's throw and closes over the half ice below it.</summary>
public sealed class IceAddGridItemExecutor : IAddGridItemExecutor
{
    private readonly DoreController _dore;
    private readonly IBubbleViewsRepository _views;

    public IceAddGridItemExecutor(DoreController dore, IBubbleViewsRepository views)
    {
        _dore = dore ?? throw new ArgumentNullException(nameof(dore));
        _views = views ?? throw new ArgumentNullException(nameof(views));
    }

    public IEnumerable<GridItemType> SupportedGridItemTypes { get; } = new[] { GridItemType.IceHalf, GridItemType.IceFull };

    public async Task ExecuteAsync(IBubbleView bubbleView, BubbleActionsExecutionContext context, Action gridItemExecutionCompleted, Action syncPartOfGridItemCompleted)
    {
        // Half ice has no throw: it completes at once, as it would with the default executor.
        if (bubbleView.Type != GridItemType.IceFull)
        {
            gridItemExecutionCompleted();
            return;
        }
        var token = context.CancellationToken;
        // Full ice lands on half ice as one double stack: the half view shows the block and takes its pops, as for a
        // stack placed with the level; the full view is only its handle, hidden from the start so the block shows
        // when the throw arrives.
        var full = bubbleView.SceneObject.GetComponentInChildren<IceBlockerGridItemView>(includeInactive: true);
        // Finds the half ice in the full ice's own cell. The result is null when the bubble has no
        // coordinate, the cell holds no half ice, or that view lacks the component; the throw then
        // still plays, but nothing closes.
        var half = _views.TryGetCoordinate(bubbleView.Id, out var cell)
            ? _views.Get(cell).FirstOrDefault(v => v.Type == GridItemType.IceHalf)?.SceneObject.GetComponentInChildren<IceBlockerGridItemView>(includeInactive: true)
            : null;
        if (full != null && half != null)
        {
            full.Root = half;
            if (full.Ice != null) full.Ice.Enabled = false;
        }
        await _dore.ThrowIceAsync(bubbleView.SceneObject.Transform, token);
        Log.Info("IceAddGridItemExecutor: Dore threw ice");
        if (full != null && half != null)
        {
            // A half view that is already initialized only has to close over; one that isn't must
            // be set to full first, so that it appears as the whole block.
            if (half.Initialized) await half.CloseAsync(token);
            else
            {
                half.InitFull();
                await half.AppearAsync(token);
            }
        }
        // Comes after the block has closed, not when the throw lands, so whatever waits for this
        // item also waits for the closing.
        gridItemExecutionCompleted();
    }
}

/// <summary>
/// An energy bubble's charge flies to Duzed, she powers up, then strikes each target with a ray: each target is held
/// from the moment it starts until its own ray has played.
/// </summary>
public sealed class EnergyGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly LevelCharacterViews _characters;
    private readonly IBubbleViewsRepository _views;

    public EnergyGridItemPopExecutor(LevelCharacterViews characters, IBubbleViewsRepository views)
    {
        _characters = characters ?? throw new ArgumentNullException(nameof(characters));
        _views = views ?? throw new ArgumentNullException(nameof(views));
    }

    public bool IsSupportedType(GridItemType gridItemType) => GridItemTypes.EnergyBubbles.Contains(gridItemType);

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        // Targets come from the context's actions, not from the view, so they are found even when
        // the bubble's view is missing.
        var targets = GetTargetCoordinates(context, gridItemId);
        var view = _views.Get(gridItemId);
        // Read before Pop, which is told to destroy the view; the charge starts from this point.
        var at = view?.SceneObject.Transform.Position ?? Vector3.Zero;
        view?.Pop(destroy: true, isForced: false);
        var duzed = _characters.GetView<DuzedCharacterView>(CharacterId.Duzed);
        // The bubble has popped by now. With nothing to strike or nobody to strike it, no ray is
        // played and no sync part is reported.
        if (targets.Count == 0 || duzed == null) return;

        var charge = duzed.ChargeParticlePrefab.Instantiate(at).GetComponent<CharacterChargeProjectileView>()!;
        await charge.MoveAsync(duzed.ChargeParticleTargetTransform);
        SceneObject.Destroy(charge.SceneObject);
        var charged = duzed.CharacterActivatedParticlePrefab.Instantiate(duzed.Transform.Position);
        await duzed.PlayActivatedAnimationAsync();
        SceneObject.Destroy(charged);
        await duzed.PlayPowerAnimationAsync();
        Log.Info($"EnergyGridItemPopExecutor: Duzed powered up, targets=\"{targets.Count}\"");
        // The source effect stays until the last ray is done, and the finally block removes it
        // even when a hit throws.
        var source = duzed.PowerSourceEffectPrefab.Instantiate(duzed.PowerOriginPosition);
        try
        {
            await HitAllTargetBubblesAsync(context, gridItemId, targets, duzed, syncPartOfGridItemCompleted);
        }
        finally
        {
            SceneObject.Destroy(source);
        }
    }

    /// <summary>
    /// Takes only moves whose ids are all this bubble's. For bubble A, a move with ids [A] and two
    /// targets gives two coordinates, while one with [A, B] gives none. The Count check is needed
    /// because All is true for an empty list. Duplicates stay, so a cell listed twice is struck by
    /// two rays.
    /// </summary>
    public static List<Vector2Int> GetTargetCoordinates(BubbleActionsExecutionContext context, GridItemId energyId)
    {
        var targets = new List<Vector2Int>();
        foreach (var action in context.Actions)
            if (action is ProjectileMovementBubbleActionVo move && move.GridItemIds.Count > 0 && move.GridItemIds.All(id => id.Equals(energyId)))
                targets.AddRange(move.TargetCoordinates);
        return targets;
    }

    /// <summary>
    /// Starts a hit for each target at once and ends when all have ended. A hit calls begun after
    /// subscribing to the start event and before its first await, so with three targets begun is 3
    /// when ToList returns. The sync part thus tells that every hit is already listening.
    /// </summary>
    private async Task HitAllTargetBubblesAsync(BubbleActionsExecutionContext context, GridItemId energyId, List<Vector2Int> targets,
        DuzedCharacterView duzed, Action syncPart)
    {
        var begun = 0;
        var hits = targets.Select(c => HitTargetBubbleAsync(context, energyId, c, duzed, () => begun++)).ToList();
        async Task Watch()
        {
            await GameTask.WaitUntil(() => begun >= targets.Count);
            syncPart();
        }
        hits.Add(Watch());
        await Task.WhenAll(hits);
    }

    /// <summary>
    /// Aims one ray, waits until an item in the target cell starts, locks the held items, plays the
    /// ray and releases them.
    /// </summary>
    private async Task HitTargetBubbleAsync(BubbleActionsExecutionContext context, GridItemId energyId, Vector2Int target,
        DuzedCharacterView duzed, Action begun)
    {
        var cell = _views.Get(target);
        var q = cell.Count > 0 ? cell[0].SceneObject.Transform.Position : Vector3.Zero;
        // Collects all items of each action this bubble triggered that touches the target cell. If
        // an action holds X and Y and only X lies there, both are held. The list is built now,
        // while the coordinates can still be looked up.
        var held = context.GetActionsTriggeredBy(energyId)
            .Where(a => a.GridItemIds.Any(id => IsTargetCoordinate(id, target)))
            .SelectMany(a => a.GridItemIds).Distinct().ToList();
        duzed.PowerHitTargetEffectPrefab.Instantiate(q);
        var ray = duzed.PowerProjectileEffectPrefab.Instantiate(duzed.PowerOriginPosition).GetComponent<CharacterPowerProjectileView>()!;
        // The ray's start takes the target's depth, so the ray stays in one plane: origin (1, 5,
        // -3) and target (2, 8, 0) give a start of (1, 5, 0).
        ray.SetPowerRayPositions(duzed.PowerOriginPosition with { Z = q.Z }, q);

        // The lock is taken inside the start event, so the target can never pop before its ray.
        var locker = $"{typeof(EnergyGridItemPopExecutor).FullName}_{Guid.NewGuid()}";
        IDisposable? handle = null;
        var started = new TaskCompletionSource();
        void OnStarting(GridItemId id, IBubbleActionExecutor executor, BubbleActionsExecutionContext ctx)
        {
            // Only the first start in the cell takes the lock; later ones find the handle set and
            // are ignored.
            if (handle != null || !IsTargetCoordinate(id, target)) return;
            handle = context.LockGridItemExecution(held, locker);
            started.TrySetResult();
        }
        // Must precede begun(), which lets the sync part be reported; a start raised before this
        // line would be missed.
        context.GridItemExecutionStarting += OnStarting;
        begun();
        try
        {
            // Cancellation is the other way out if no item in the cell ever starts. It ends this
            // hit quietly, so the remaining hits aren't reported as failed.
            using (context.CancellationToken.Register(() => started.TrySetCanceled()))
                await started.Task;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            context.GridItemExecutionStarting -= OnStarting;
        }
        try
        {
            await ray.PlayPowerEffectAsync();
            SceneObject.Destroy(ray.SceneObject);
        }
        finally
        {
            // Releases the held items even if the ray throws; otherwise they would stay locked.
            handle?.Dispose();
        }
    }

    /// <summary>
    /// False for an id that has no coordinate in the repository.
    /// </summary>
    private bool IsTargetCoordinate(GridItemId id, Vector2Int coordinate) => _views.TryGetCoordinate(id, out var c) && c == coordinate;
}

/// <summary>A frost potion flies to Dore and freezes him while its bubble disappears.</summary>
public sealed class FrostPotionGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;
    private readonly LevelCharacterViews _characters;
    private readonly DoreController _dore;

    public FrostPotionGridItemPopExecutor(IBubbleViewsRepository views, LevelCharacterViews characters, DoreController dore)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _characters = characters ?? throw new ArgumentNullException(nameof(characters));
        _dore = dore ?? throw new ArgumentNullException(nameof(dore));
    }

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType == GridItemType.FrostPotion;

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"FrostPotionGridItemPopExecutor: no view gridItemId=\"{gridItemId}\"");
        var potion = view.SceneObject.GetComponentInChildren<FrostPotionView>();
        var token = context.CancellationToken;
        var dore = _characters.GetView<IDoreCharacterView>(CharacterId.Dore);
        // The throw plays the bubble's disappear itself and its effects live on the bubble's object: the bubble pops
        // once the bottle has reached Dore.
        try
        {
            // With both views the bottle flies to Dore; without Dore the potion pops in place;
            // without a potion view nothing plays and the bubble pops directly.
            if (potion != null && dore != null) await potion.ThrowAsync(dore.SceneObject.Transform, token);
            else if (potion != null) await potion.PopAsync(token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A broken throw must not keep Dore from freezing.
            Log.Error($"FrostPotionGridItemPopExecutor: the throw failed error=\"{e.Message}\"");
        }
        // Catches a cancel that the potion's animation ended on without throwing, so a cancelled
        // action neither pops the bubble nor freezes Dore.
        token.ThrowIfCancellationRequested();
        // The potion's animation may already have destroyed the bubble's object.
        if (SceneObject.Exists(view.SceneObject)) view.Pop(destroy: true, isForced: false);
        Log.Info("FrostPotionGridItemPopExecutor: Dore is frozen");
        // Not awaited: the pop ends as the freeze begins, so nothing waits for it to finish.
        _dore.FrostAsync(token).Forget();
    }
}

/// <summary>A sink potion drains the water and pops like a plain bubble.</summary>
public sealed class SinkPotionPopExecutor : IGridItemPopExecutor
{
    private readonly WaterController _water;
    private readonly IDefaultGridItemPopExecutor _default;

    public SinkPotionPopExecutor(WaterController water, IDefaultGridItemPopExecutor defaultExecutor)
    {
        _water = water ?? throw new ArgumentNullException(nameof(water));
        _default = defaultExecutor ?? throw new ArgumentNullException(nameof(defaultExecutor));
    }

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType == GridItemType.SinkPotion;

    public Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        // Runs alongside the pop, whose task doesn't wait for the water.
        _water.TryDrainWaterAsync().Forget();
        _water.MarkPopped();
        return _default.ExecuteAsync(gridItemId, context, syncPartOfGridItemCompleted);
    }
}

/// <summary>
/// The executors that depend on the level's characters: the Add action always (spreading needs it), Dore's poison and
/// ice arrivals; the spreading set-up's poison presenter. The characters' potions and energy bubbles are special items.
/// </summary>
public sealed class CharacterExecutorsInstaller : Installer
{
    private readonly IReadOnlyList<LevelCharacterModel> _models;

    public CharacterExecutorsInstaller(IReadOnlyList<LevelCharacterModel> models) => _models = models ?? throw new ArgumentNullException(nameof(models));

    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<AddGridItemActionExecutor>().AsSingle();
        // Bound to its own type as well, because AddGridItemActionExecutor asks for the class
        // itself beside the list of interfaces.
        container.BindInterfacesAndSelfTo<DefaultAddGridItemExecutor>().AsSingle();
        var dore = _models.Any(m => m.Id == CharacterId.Dore);
        // Without Dore neither executor is bound, so added poison and ice fall back to the default
        // and arrive at once.
        if (dore)
        {
            container.BindInterfacesAndSelfTo<PoisonAddGridItemExecutor>().AsSingle();
            container.BindInterfacesAndSelfTo<IceAddGridItemExecutor>().AsSingle();
        }
        container.BindInterfacesTo<PoisonedBubblesPresenter>().AsSingle();
    }
}

/// <summary>Poison present from the start shows at once, without the spit of newly spread poison.</summary>
public sealed class PoisonedBubblesPresenter : ILevelInitializable
{
    private readonly IBubbleViewsRepository _views;

    public PoisonedBubblesPresenter(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    /// <summary>
    /// Marks only the poison views in the repository at this moment; poison added later isn't
    /// touched here and keeps its arrival.
    /// </summary>
    public void Initialize()
    {
        foreach (var view in _views.GetByType(GridItemType.Poisoned))
        {
            var poison = view.SceneObject.GetComponentInChildren<PoisonView>(includeInactive: true);
            if (poison != null) poison.IsExistFromStart = true;
        }
    }
}
