using System.Text;
using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Actions.Analysis;

/// <summary>
/// One consequence of a shot. Records are plain data shared by reference between the analysis contexts, the owner
/// lists of their rules, the result list and the execution core, so they compare by identity.
/// </summary>
public abstract class BubblesActionVo
{
    protected BubblesActionVo(BubbleActionType actionType, IReadOnlyCollection<GridItemId> triggeredGridItemIds,
        IReadOnlyCollection<GridItemId> gridItemIds)
    {
        ActionType = actionType;
        TriggeredGridItemIds = triggeredGridItemIds ?? throw new ArgumentNullException(nameof(triggeredGridItemIds));
        GridItemIds = gridItemIds ?? throw new ArgumentNullException(nameof(gridItemIds));
    }

    /// <summary>A shared empty list, for queries that find nothing.</summary>
    public static IReadOnlyList<BubblesActionVo> EmptyList { get; } = Array.Empty<BubblesActionVo>();

    /// <summary>The analysis step at which the action applies.</summary>
    public int Order { get; set; }

    /// <summary>The action is a colour match.</summary>
    public bool IsMatch { get; set; }

    public BubbleActionType ActionType { get; }

    /// <summary>The items whose handling caused this action; playback starts it once they are done.</summary>
    public IReadOnlyCollection<GridItemId> TriggeredGridItemIds { get; }

    /// <summary>The items the action acts on.</summary>
    public IReadOnlyCollection<GridItemId> GridItemIds { get; }

    public override string ToString()
    {
        var text = new StringBuilder(64);
        text.Append("ActionType: ").Append(ActionType.ToText()).Append(", ");
        text.Append("Order: ").Append(Order.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
        text.Append("TriggeredGridItemIds: ");
        AppendIds(text, TriggeredGridItemIds);
        text.Append(", GridItemIds: ");
        AppendIds(text, GridItemIds);
        text.Append(", IsMatch: ").Append(IsMatch ? "True" : "False");
        return text.ToString();
    }

    private static void AppendIds(StringBuilder text, IReadOnlyCollection<GridItemId> ids)
    {
        var first = true;
        foreach (var id in ids)
        {
            if (!first) text.Append(',');
            text.Append(id.ToString());
            first = false;
        }
    }

    private protected static IReadOnlyList<GridItemId> One(GridItemId gridItemId) =>
        new[] { gridItemId ?? throw new ArgumentNullException(nameof(gridItemId)) };
}

/// <summary>The items that started the analysis (the snapped shot): triggered by exactly the items it acts on.</summary>
public sealed class TriggerChainBubbleActionVo : BubblesActionVo
{
    public TriggerChainBubbleActionVo(IReadOnlyCollection<GridItemId> gridItemIds)
        : base(BubbleActionType.Trigger, gridItemIds, gridItemIds) { }
}

/// <summary>Destroys the acted-on items all at once.</summary>
public sealed class PopBubbleActionVo : BubblesActionVo
{
    public PopBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds)
        : base(BubbleActionType.Pop, triggeredGridItemIds, gridItemIds) { }

    public PopBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, GridItemId gridItemId)
        : base(BubbleActionType.Pop, triggeredGridItemIds, One(gridItemId)) { }

    /// <summary>Popped by the quiet path; the analysis does not treat the items as freshly destroyed.</summary>
    public bool DestroySilently { get; set; }
}

/// <summary>Destroys the acted-on items in waves of neighbours.</summary>
public sealed class SequentialPopBubbleActionVo : BubblesActionVo
{
    public SequentialPopBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds)
        : base(BubbleActionType.SequentialPop, triggeredGridItemIds, gridItemIds) { }
}

/// <summary>The acted-on items lost their hold and fall out of the grid.</summary>
public sealed class FallBubbleActionVo : BubblesActionVo
{
    public FallBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds)
        : base(BubbleActionType.Fall, triggeredGridItemIds, gridItemIds) { }
}

/// <summary>Each acted-on item moves to its own new coordinate (entry i for the i-th id).</summary>
public sealed class RelocateBubbleActionVo : BubblesActionVo
{
    public RelocateBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, GridItemId gridItemId, List<Vector2Int> newGridCoordinates)
        : this(triggeredGridItemIds, One(gridItemId), newGridCoordinates) { }

    public RelocateBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds,
        List<Vector2Int> newGridCoordinates)
        : base(BubbleActionType.Relocate, triggeredGridItemIds, gridItemIds) =>
        NewGridCoordinates = newGridCoordinates ?? throw new ArgumentNullException(nameof(newGridCoordinates));

    public List<Vector2Int> NewGridCoordinates { get; }
}

/// <summary>The acted-on items (a stack) move together to one coordinate.</summary>
public sealed class RelocateGroupActionVo : BubblesActionVo
{
    public RelocateGroupActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds, Vector2Int coordinate)
        : base(BubbleActionType.RelocateGroup, triggeredGridItemIds, gridItemIds)
    {
        NewCoordinates = new List<Vector2Int>(gridItemIds.Count);
        for (var i = 0; i < gridItemIds.Count; i++) NewCoordinates.Add(coordinate);
    }

    /// <summary>One copy of the target per id.</summary>
    public List<Vector2Int> NewCoordinates { get; }

    /// <summary>The per-item form the relocation queries work with: a new record, its order starting at 0.</summary>
    public static implicit operator RelocateBubbleActionVo(RelocateGroupActionVo group) =>
        new(group.TriggeredGridItemIds, group.GridItemIds, group.NewCoordinates);
}

/// <summary>An item flies as a projectile to target coordinates; its generator makes the actions where it lands.</summary>
public sealed class ProjectileMovementBubbleActionVo : BubblesActionVo
{
    public ProjectileMovementBubbleActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, GridItemId gridItemId,
        IReadOnlyCollection<Vector2Int> targetCoordinates, IProjectileActionGenerator projectileActionGenerator)
        : base(BubbleActionType.ProjectileMovement, triggeredGridItemIds, One(gridItemId))
    {
        TargetCoordinates = targetCoordinates ?? throw new ArgumentNullException(nameof(targetCoordinates));
        ProjectileActionGenerator = projectileActionGenerator ?? throw new ArgumentNullException(nameof(projectileActionGenerator));
    }

    public IReadOnlyCollection<Vector2Int> TargetCoordinates { get; }
    public IProjectileActionGenerator ProjectileActionGenerator { get; }
}

/// <summary>A projectile arrived at its targets; exists only inside the analysis.</summary>
public sealed class ActivateProjectileBubbleActionsVo : BubblesActionVo
{
    public ActivateProjectileBubbleActionsVo(IReadOnlyCollection<GridItemId> gridItemIds, IReadOnlyCollection<Vector2Int> targetCoordinates,
        IProjectileActionGenerator projectileActionGenerator, IReadOnlyCollection<GridItemId> triggeredGridItemIds)
        : base(BubbleActionType.ActivateProjectile, triggeredGridItemIds, gridItemIds)
    {
        TargetCoordinates = targetCoordinates ?? throw new ArgumentNullException(nameof(targetCoordinates));
        ProjectileActionGenerator = projectileActionGenerator ?? throw new ArgumentNullException(nameof(projectileActionGenerator));
    }

    public IReadOnlyCollection<Vector2Int> TargetCoordinates { get; }
    public IProjectileActionGenerator ProjectileActionGenerator { get; }
}

/// <summary>Cover items on the acted-on cells are removed.</summary>
public sealed class UncoverGridItemActionVo : BubblesActionVo
{
    public UncoverGridItemActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds)
        : base(BubbleActionType.Uncover, triggeredGridItemIds, gridItemIds) { }
}

/// <summary>The lead-up step of a level; names no items.</summary>
public sealed class LeadUpActionVo : BubblesActionVo
{
    public LeadUpActionVo() : base(BubbleActionType.LeadUp, GridItemId.EmptyList, GridItemId.EmptyList) { }
}

/// <summary>Each acted-on item takes a new type (entry i for the i-th id).</summary>
public sealed class ChangeGridItemTypeActionVo : BubblesActionVo
{
    public ChangeGridItemTypeActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds,
        IReadOnlyCollection<GridItemType> changeToGridItemTypes)
        : base(BubbleActionType.ChangeGridItemType, triggeredGridItemIds, gridItemIds) =>
        ChangeToGridItemTypes = changeToGridItemTypes ?? throw new ArgumentNullException(nameof(changeToGridItemTypes));

    public ChangeGridItemTypeActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, GridItemId gridItemId, GridItemType changeToGridItemType)
        : this(triggeredGridItemIds, One(gridItemId), new[] { changeToGridItemType }) { }

    public IReadOnlyCollection<GridItemType> ChangeToGridItemTypes { get; }
}

/// <summary>New items to create on one cell, bottom first.</summary>
public sealed class AddGridItemPayload
{
    public AddGridItemPayload(Vector2Int position, IReadOnlyCollection<GridItemType> types)
    {
        Position = position;
        Types = types ?? throw new ArgumentNullException(nameof(types));
    }

    public Vector2Int Position { get; }
    public IReadOnlyCollection<GridItemType> Types { get; }
}

/// <summary>New items are created at given coordinates; acts on no existing ids.</summary>
public sealed class AddGridItemActionVo : BubblesActionVo
{
    public AddGridItemActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<AddGridItemPayload> payload)
        : base(BubbleActionType.Add, triggeredGridItemIds, GridItemId.EmptyList) =>
        Payload = payload ?? throw new ArgumentNullException(nameof(payload));

    public IReadOnlyCollection<AddGridItemPayload> Payload { get; }
}

/// <summary>A painter item paints one other item a new type.</summary>
public sealed class PaintAndChangeGridItemTypeActionVo : BubblesActionVo
{
    public PaintAndChangeGridItemTypeActionVo(GridItemId painterGridItemId, IReadOnlyCollection<GridItemId> triggeredGridItemIds,
        GridItemId gridItemId, GridItemType changeToGridItemType)
        : base(BubbleActionType.PaintAndChangeGridItemType, triggeredGridItemIds, One(gridItemId))
    {
        PainterGridItemId = painterGridItemId ?? throw new ArgumentNullException(nameof(painterGridItemId));
        ChangeToGridItemTypes = new[] { changeToGridItemType };
    }

    public GridItemId PainterGridItemId { get; }

    /// <summary>One element: the new type.</summary>
    public IReadOnlyCollection<GridItemType> ChangeToGridItemTypes { get; }
}

/// <summary>A level character throws items into the grid, replacing items or filling cells.</summary>
public sealed class ZezCharacterThrowGridItemActionVo : BubblesActionVo
{
    public ZezCharacterThrowGridItemActionVo(IReadOnlyCollection<GridItemId> triggeredGridItemIds, IReadOnlyCollection<GridItemId> gridItemIds,
        IReadOnlyCollection<GridItem> replaceToGridItems, IReadOnlyCollection<Vector2Int> replaceOnCoordinates)
        : base(BubbleActionType.ZezCharacterThrowGridItemType, triggeredGridItemIds, gridItemIds)
    {
        ReplaceToGridItems = replaceToGridItems ?? throw new ArgumentNullException(nameof(replaceToGridItems));
        ReplaceOnCoordinates = replaceOnCoordinates ?? throw new ArgumentNullException(nameof(replaceOnCoordinates));
    }

    public IReadOnlyCollection<GridItem> ReplaceToGridItems { get; }
    public IReadOnlyCollection<Vector2Int> ReplaceOnCoordinates { get; }
}
