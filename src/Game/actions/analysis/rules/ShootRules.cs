/*
 * Turns butterflies, energy bubbles and cannons that a step destroys (or, for the three-colour
 * butterfly, that the shot touches) into projectile actions. Each matcher's Match reads the grid,
 * the destroyable actions and the relocations from the analysis context, picks target cells and
 * adds its projectiles back to that context. The colour and random matchers first drop what they
 * recorded in an earlier pass, while the cannon matcher keeps its projectiles and relies on
 * handled marks instead. The two matchers that aim at random share the exclusion rules in
 * ShootTargets and draw cells through the same finder interface. The colour matcher also publishes
 * the chosen colour through ShootColorModel.
 */
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Maths;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>How many projectiles each destroyed butterfly and energy bubble fires at random cells.</summary>
public sealed class ShootingBubblesConfig
{
    /// <summary>
    /// Number of projectiles by item type. It is filled only in the constructor, and its keys
    /// decide both what IsShooting accepts and what Types lists.
    /// </summary>
    private readonly OrderedDictionary<GridItemType, int> _shotsCount = new();

    public ShootingBubblesConfig()
    {
        // Add throws on a key that is already present, so a type may belong to only one of these
        // two groups. A destroyed colour butterfly asks for 1 cell and an energy bubble for 3.
        foreach (var type in GridItemTypes.ColorButterflies) _shotsCount.Add(type, 1);
        foreach (var type in GridItemTypes.EnergyBubbles) _shotsCount.Add(type, 3);
        // Built after both loops so that the list covers the same types as the dictionary.
        Types = new GridItemTypeList(_shotsCount.Keys);
    }

    public GridItemTypeList Types { get; }

    /// <summary>
    /// Guards ShotsCount: ShootRandomMatcher lets only items that pass this test into its shooter
    /// list, so the later lookup finds its key.
    /// </summary>
    public bool IsShooting(GridItemType gridItemType) => _shotsCount.ContainsKey(gridItemType);

    /// <summary>Asked only for shooting types; any other is a missing key.</summary>
    public int ShotsCount(GridItemType gridItemType) => _shotsCount[gridItemType];
}

/// <summary>Items that fire one shell at a random cell when they are destroyed.</summary>
public sealed class ShootAsHelperConfig
{
    public GridItemTypeList Types { get; } = new(GridItemType.Cannon);

    public bool IsShootingBubble(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>
/// The three-colour butterfly fires at every visible item of one colour when the shot lands next to it or when it is
/// destroyed, then pops (once per step). The colour is the shot's, else that of the items that destroyed it, else a
/// random visible item's. Each pass replaces the projectile records of the pass before.
/// </summary>
public sealed class ShootColorMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    /// <summary>
    /// Written once for each butterfly handled and not read in this class. When several butterflies
    /// act in a pass, the colour of the last one stays.
    /// </summary>
    private readonly ShootColorModel _shootColorModel;
    private readonly SingleCellProjectileActionGenerator _singleCellProjectileActionGenerator;
    private readonly IGridItemsFinder<GridItemId> _finder;

    public ShootColorMatcher(DestroyableBubblesConfig destroyableBubblesConfig, ShootColorModel shootColorModel,
        SingleCellProjectileActionGenerator singleCellProjectileActionGenerator,
        [Inject(Id = Finders.VisibleBubbles)] IGridItemsFinder<GridItemId> finder)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _shootColorModel = shootColorModel ?? throw new ArgumentNullException(nameof(shootColorModel));
        _singleCellProjectileActionGenerator = singleCellProjectileActionGenerator
            ?? throw new ArgumentNullException(nameof(singleCellProjectileActionGenerator));
        _finder = finder ?? throw new ArgumentNullException(nameof(finder));
    }

    /// <summary>
    /// Lets Match stop early on a grid without three-colour butterflies, before any neighbour or
    /// destruction lookups.
    /// </summary>
    private readonly GridTypePresence _butterflies = new(new GridItemTypeList(GridItemType.ThreeButterfly));

    public int Order => (int)BubbleMatchersExecutionOrder.ShootColorMatcher;

    public static bool IsShootColorHelper(GridItemType gridItemType) => gridItemType == GridItemType.ThreeButterfly;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        // Has to come before the early returns: if a later pass finds no acting butterfly, the
        // projectiles of the pass before must still go.
        context.RemoveActionOwnerActions(GetType());
        if (!_butterflies.In(context.GameFieldRepository)) return;
        // Neighbour and type lookups below use a view without the interaction-transparent types,
        // so such a layer does not count as the top item next to the shot.
        var repo = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        // A list of its own, because the ids of the destroying actions may be appended to it
        // below.
        var triggered = context.GetTriggeredActions().GetGridItemIds().ToList();
        var touched = GetTriggeredNeighboursIds(context, repo, triggered);
        // Silent destructions are left out, so a butterfly removed that way does not fire.
        var destroyedActions = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false);
        var destroyedItems = destroyedActions.GetGridItemIds();
        var destroyed = GetDestroyedIds(repo, destroyedItems);
        if (touched.Count == 0 && destroyed.Count == 0) return;

        // Without a triggering shot, the items that set off the butterfly's destruction stand in
        // as triggers and as a source of colour. This runs after the neighbour search, so those
        // items do not make further butterflies count as touched.
        if (triggered.Count == 0)
            foreach (var action in destroyedActions)
                if (HoldsShootColorHelper(repo, action)) triggered.AddRange(action.TriggeredGridItemIds);

        // Merging into a set makes a butterfly that is both touched and destroyed act once:
        // touched A, B and destroyed B, C give A, B, C.
        var acting = new OrderedSet<GridItemId>(touched);
        foreach (var id in destroyed) acting.Add(id);
        var triggeredIds = triggered.ToArray();
        foreach (var id in acting) Handle(context, repo, id, acting, triggeredIds, destroyedItems);
    }

    // Butterflies on top next to the shot; the shot then stays where it landed in this step.
    private static List<GridItemId> GetTriggeredNeighboursIds(BubblesActionsAnalyzeContext context, IBubblesGameFieldRepository repo,
        List<GridItemId> triggered)
    {
        var found = new OrderedSet<GridItemId>();
        foreach (var id in triggered)
            foreach (var neighbor in repo.GetTopNeighborGridItems(id))
                if (IsShootColorHelper(neighbor.GridItemType)) found.Add(neighbor.GridItemId);
        // Done only when a butterfly was found; otherwise the shot keeps any falling action it
        // has.
        if (found.Count > 0) context.RemoveFromFallingActions(triggered);
        return found.ToList();
    }

    private static List<GridItemId> GetDestroyedIds(IBubblesGameFieldRepository repo, OrderedSet<GridItemId> destroyedItems)
    {
        var result = new List<GridItemId>();
        foreach (var id in destroyedItems)
            if (IsShootColorHelper(repo.GetType(id))) result.Add(id);
        return result;
    }

    private static bool HoldsShootColorHelper(IBubblesGameFieldRepository repo, BubblesActionVo action)
    {
        foreach (var id in action.GridItemIds)
            if (IsShootColorHelper(repo.GetType(id))) return true;
        return false;
    }

    private void Handle(BubblesActionsAnalyzeContext context, IBubblesGameFieldRepository repo, GridItemId gridItemId,
        OrderedSet<GridItemId> acting, GridItemId[] triggered, OrderedSet<GridItemId> destroyedItems)
    {
        // Worked out again for each butterfly, so when the colour has to come from a random item,
        // two butterflies in one pass can end up with different colours.
        var targets = GetShotGridItemIds(context, repo, acting, triggered);
        // A target that this step moves is aimed at where it will be, not where it is now. An item
        // at (2,3) with a relocation to (2,5) adds the cell (2,5).
        var relocations = context.GetRelocatingActions().GetRelocateGridItemsMapping();
        var cells = new List<Vector2Int>(targets.Count);
        foreach (var target in targets)
            cells.Add(relocations.TryGetValue(target, out var moved) ? moved : repo.GetCoordinate(target));
        // Added even when no target was found; the list of cells is then empty.
        var projectile = new ProjectileMovementBubbleActionVo(triggered, gridItemId, cells, _singleCellProjectileActionGenerator);
        context.AddAction(projectile);
        // Registers the projectile under this matcher's type, which is what lets the next pass
        // remove it at the start of Match.
        context.AddActionOwnerActions(GetType(), projectile);

        // The projectile is renewed in each pass, but the pop is not registered under this
        // matcher, so the handled mark is what prevents a second one. A butterfly that is already
        // being destroyed needs no pop.
        if (context.IsHandledMatcherGridItemId(this, gridItemId) || destroyedItems.Contains(gridItemId)) return;
        context.AddAction(new PopBubbleActionVo(triggered, gridItemId));
        context.HandledMatcherGridItemId(this, gridItemId);
    }

    private List<GridItemId> GetShotGridItemIds(BubblesActionsAnalyzeContext context, IBubblesGameFieldRepository repo,
        OrderedSet<GridItemId> acting, GridItemId[] triggered)
    {
        var visible = _finder.SelectAll(new AnalyzeContextStepChanges(context, _destroyableBubblesConfig), repo);
        // The sources are tried in order, and the first that yields a colour wins: the acting
        // butterflies, then the triggering items, then a random visible item.
        var colors = GridItemTypes.GetMatchColor(TypesOf(repo, acting));
        if (colors.Count == 0) colors = GridItemTypes.GetMatchColor(TypesOf(repo, triggered));
        if (colors.Count == 0) colors = GetRandomColorMatchFromGrid(repo, visible);
        // The model takes only the first colour, while the targets below match every colour found.
        // With no colour at all the model is set to Blue, yet nothing is targeted.
        _shootColorModel.Color = colors.Count > 0 ? colors[0] : GridItemType.Blue;

        var result = new List<GridItemId>();
        if (colors.Count == 0) return result;
        var wanted = new GridItemTypeList(colors);
        foreach (var id in visible)
            if (wanted.Contains(repo.GetType(id))) result.Add(id);
        return result;
    }

    /// <summary>The colour groups of the first visible item, in random order, that has any (one Next() per visible item).</summary>
    private static IReadOnlyList<GridItemType> GetRandomColorMatchFromGrid(IBubblesGameFieldRepository repo, IReadOnlyList<GridItemId> visible)
    {
        foreach (var id in visible.Shuffle())
        {
            var colors = GridItemTypes.GetMatchColor(new[] { repo.GetType(id) });
            if (colors.Count > 0) return colors;
        }
        // Reached when no visible item has a colour; the caller then returns no targets.
        return Array.Empty<GridItemType>();
    }

    private static List<GridItemType> TypesOf(IBubblesGameFieldRepository repo, IEnumerable<GridItemId> ids)
    {
        var types = new List<GridItemType>();
        foreach (var id in ids) types.Add(repo.GetType(id));
        return types;
    }
}

/// <summary>
/// Destroyed butterflies and energy bubbles fire their projectiles at random occupied cells: never a rock, never a
/// cell the step empties, a cell a move will fill may be chosen, no cell twice in a pass. Each pass draws afresh
/// and replaces the records of the pass before.
/// </summary>
public sealed class ShootRandomMatcher : IBubbleMatcher
{
    private readonly ShootingBubblesConfig _shootingBubblesConfig;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly INonEmptyGridCoordinatesFinder _nonEmptyGridCoordinatesFinder;
    private readonly SameColorNeighborCellProjectileActionGenerator _sameColorNeighborCellProjectileActionGenerator;

    public ShootRandomMatcher(ShootingBubblesConfig shootingBubblesConfig, DestroyableBubblesConfig destroyableBubblesConfig,
        INonEmptyGridCoordinatesFinder nonEmptyGridCoordinatesFinder,
        SameColorNeighborCellProjectileActionGenerator sameColorNeighborCellProjectileActionGenerator)
    {
        _shootingBubblesConfig = shootingBubblesConfig ?? throw new ArgumentNullException(nameof(shootingBubblesConfig));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _nonEmptyGridCoordinatesFinder = nonEmptyGridCoordinatesFinder ?? throw new ArgumentNullException(nameof(nonEmptyGridCoordinatesFinder));
        _sameColorNeighborCellProjectileActionGenerator = sameColorNeighborCellProjectileActionGenerator
            ?? throw new ArgumentNullException(nameof(sameColorNeighborCellProjectileActionGenerator));
        // Built here and not in a field initialiser because it needs the injected configuration.
        _shooting = new GridTypePresence(shootingBubblesConfig.Types);
    }

    private readonly GridTypePresence _shooting;

    public int Order => (int)BubbleMatchersExecutionOrder.ShootRandomMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        // Precedes the early returns so that a pass without shooters also clears the earlier
        // projectiles.
        context.RemoveActionOwnerActions(GetType());
        if (!_shooting.In(context.GameFieldRepository)) return;
        var grid = context.GameFieldRepository;
        var shooters = new List<GridItemId>();
        foreach (var id in context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false).GetGridItemIds())
            if (_shootingBubblesConfig.IsShooting(grid.GetType(id))) shooters.Add(id);
        if (shooters.Count == 0) return;

        var excluded = ShootTargets.ExcludedIds(context, _destroyableBubblesConfig);
        foreach (var (shooter, cells) in GetShotCoordinates(shooters, excluded, context))
        {
            // The shooter is given as its own trigger, since its destruction, not the shot,
            // launches the projectile.
            var projectile = new ProjectileMovementBubbleActionVo(new[] { shooter }, shooter, cells, _sameColorNeighborCellProjectileActionGenerator);
            context.AddAction(projectile);
            context.AddActionOwnerActions(GetType(), projectile);
        }
    }

    private List<(GridItemId Shooter, List<Vector2Int> Cells)> GetShotCoordinates(List<GridItemId> shooters,
        OrderedSet<GridItemId> excludedIds, BubblesActionsAnalyzeContext context)
    {
        var grid = context.GameFieldRepository;
        // This list and the one below are shared by all shooters of the pass, which is how one
        // shooter's draws are kept from the next.
        var excludedCells = ShootTargets.Coordinates(grid, excludedIds);
        var toAdd = context.GetRelocatingActionsCoordinates();
        var result = new List<(GridItemId, List<Vector2Int>)>();
        foreach (var shooter in shooters)
        {
            var shots = _shootingBubblesConfig.ShotsCount(grid.GetType(shooter));
            var cells = new List<Vector2Int>(shots);
            for (var i = 0; i < shots; i++)
            {
                // A failed draw ends only this shooter's round, and cells already drawn are kept.
                // If two cells remain, an energy bubble asking for 3 fires at 2, and a butterfly
                // after it draws none and is left out of the result.
                if (!_nonEmptyGridCoordinatesFinder.Find(excludedCells, toAdd, grid, out var cell, 0)) break;
                // A drawn cell must leave the cells that moves will fill as well as join the
                // excluded ones; doing only one could let a later shot pick it again.
                toAdd.Remove(cell);
                excludedCells.Add(cell);
                cells.Add(cell);
            }
            if (cells.Count > 0) result.Add((shooter, cells));
        }
        return result;
    }
}

/// <summary>
/// A destroyed cannon fires one shell at a random occupied cell (not in the top band row, not the shot's cell). A
/// cannon fires once per step; when no cell is left, it and the cannons after it do not fire.
/// </summary>
public sealed class ShootAsHelperMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly ShootAsHelperConfig _shootAsHelperConfig;
    private readonly CircleBlastProjectileActionGenerator _circleBlastProjectileActionGenerator;
    private readonly INonEmptyGridCoordinatesFinder _nonEmptyGridCoordinatesFinder;

    public ShootAsHelperMatcher(DestroyableBubblesConfig destroyableBubblesConfig, ShootAsHelperConfig shootAsHelperConfig,
        CircleBlastProjectileActionGenerator circleBlastProjectileActionGenerator, INonEmptyGridCoordinatesFinder nonEmptyGridCoordinatesFinder)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _shootAsHelperConfig = shootAsHelperConfig ?? throw new ArgumentNullException(nameof(shootAsHelperConfig));
        _circleBlastProjectileActionGenerator = circleBlastProjectileActionGenerator
            ?? throw new ArgumentNullException(nameof(circleBlastProjectileActionGenerator));
        _nonEmptyGridCoordinatesFinder = nonEmptyGridCoordinatesFinder ?? throw new ArgumentNullException(nameof(nonEmptyGridCoordinatesFinder));
        _cannons = new GridTypePresence(shootAsHelperConfig.Types);
    }

    private readonly GridTypePresence _cannons;

    public int Order => (int)BubbleMatchersExecutionOrder.ShootingHelperMatcher;

    public bool IsHelper(GridItem gridItem) => _shootAsHelperConfig.IsShootingBubble(gridItem.GridItemType);

    /// <summary>
    /// Earlier projectiles are not removed here, unlike in the other two matchers. A cannon that
    /// has fired is marked as handled and skipped in later passes, so its projectile has to survive
    /// them.
    /// </summary>
    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_cannons.In(context.GameFieldRepository)) return;
        var destroyedActions = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false);
        if (destroyedActions.Count == 0) return;
        var grid = context.GameFieldRepository;
        var cannons = new List<GridItemId>();
        // Ids that are not found on the grid are passed over.
        foreach (var id in destroyedActions.GetGridItemIds())
            if (grid.TryGetGridItem(id, out var item) && IsHelper(item)) cannons.Add(id);
        if (cannons.Count == 0) return;

        var excluded = ShootTargets.ExcludedIds(context, _destroyableBubblesConfig);
        var cells = GetShotCoordinates(cannons, excluded, context);
        // Entry i of the cells belongs to cannon i, and the cells may be fewer. With three cannons
        // and two successful draws, the third cannon neither fires nor gets marked, so a later
        // pass can still try it.
        for (var i = 0; i < cells.Count; i++)
        {
            var cannon = cannons[i];
            // Cells are drawn for handled cannons too, so skipping one here does not shift the
            // pairing of those after it.
            if (context.IsHandledMatcherGridItemId(this, cannon)) continue;
            var projectile = new ProjectileMovementBubbleActionVo(new[] { cannon }, cannon, cells[i], _circleBlastProjectileActionGenerator);
            context.AddAction(projectile);
            context.AddActionOwnerActions(GetType(), projectile);
            context.HandledMatcherGridItemId(this, cannon);
        }
    }

    // One single-cell list per cannon, in order, until a draw fails.
    private List<List<Vector2Int>> GetShotCoordinates(List<GridItemId> cannons, OrderedSet<GridItemId> excludedIds, BubblesActionsAnalyzeContext context)
    {
        var grid = context.GameFieldRepository;
        var toAdd = context.GetRelocatingActionsCoordinates();
        var excludedCells = ShootTargets.Coordinates(grid, excludedIds);
        // The shot's own cell is ruled out as a target; a triggering item without a coordinate on
        // the grid adds nothing.
        foreach (var id in context.GetTriggeredActions().GetGridItemIds())
            if (grid.TryGetCoordinate(id, out var shot)) excludedCells.Add(shot);
        var result = new List<List<Vector2Int>>(cannons.Count);
        foreach (var _ in cannons)
        {
            // Each cannon needs just one cell, so a failed draw ends the whole round, whereas
            // ShootRandomMatcher goes on to its next shooter.
            if (!_nonEmptyGridCoordinatesFinder.Find(excludedCells, toAdd, grid, out var cell, 1)) break;
            toAdd.Remove(cell);
            excludedCells.Add(cell);
            result.Add(new List<Vector2Int> { cell });
        }
        return result;
    }
}

/// <summary>
/// Target rules common to ShootRandomMatcher and ShootAsHelperMatcher; a change here affects both.
/// </summary>
internal static class ShootTargets
{
    /// <summary>What the step takes off the grid, then every rock.</summary>
    public static OrderedSet<GridItemId> ExcludedIds(BubblesActionsAnalyzeContext context, DestroyableBubblesConfig destroyableBubblesConfig)
    {
        // Silent removals count here, although they do not make an item shoot: their cells are
        // emptied all the same and must not be aimed at.
        var excluded = context.GetGridItemIdsWillBeRemovedFromRepository(destroyableBubblesConfig, includeSilent: true);
        foreach (var rock in context.GameFieldRepository.GetGridItems(GridItemType.Rock)) excluded.Add(rock.GridItemId);
        return excluded;
    }

    /// <summary>
    /// Gives one cell for each id in the order of the ids, so two layers on the same cell list it
    /// twice.
    /// </summary>
    public static List<Vector2Int> Coordinates(IBubblesGameFieldRepository grid, IEnumerable<GridItemId> ids)
    {
        var cells = new List<Vector2Int>();
        foreach (var id in ids) cells.Add(grid.GetCoordinate(id));
        return cells;
    }
}
