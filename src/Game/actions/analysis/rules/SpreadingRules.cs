using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Maths;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>
/// What spreads over the grid once per shot and where: ice on levels with a frost potion, poison on the others.
/// </summary>
public sealed class SpreadGridItemsConfig : IChangeTypeOriginDestroyConfig
{
    private readonly GridItemTypeList _spreadInterruptingTypes = new(GridItemType.Poisoned, GridItemType.FrostPotion, GridItemType.SinkPotion);
    private readonly GridItemTypeList _changeTypeOriginNeedToDestroySpreadTypes = new(GridItemType.Clone);

    public SpreadGridItemsConfig(bool hasFrostSpellBottle)
    {
        SpreadingTypes = hasFrostSpellBottle
            ? new GridItemTypeList(GridItemType.IceHalf, GridItemType.IceFull)
            : new GridItemTypeList(GridItemType.Poisoned);
        SpreadToAllowedTypes = new GridItemTypeList(new[] { GridItemType.IceHalf }
            .Concat(GridItemTypes.Colors)
            .Concat(GridItemTypes.MultiColors)
            .Concat(GridItemTypes.Creatures)
            .Concat(GridItemTypes.Fruits)
            .Concat(GridItemTypes.ColorButterflies));
    }

    /// <summary>The configuration of a level: ice when it holds a frost potion (no level: poison).</summary>
    public static SpreadGridItemsConfig ForLevel(ILevelExistingBubbles? level) =>
        new(level != null && level.ExistingBubbles.Contains(GridItemType.FrostPotion));

    public GridItemTypeList SpreadingTypes { get; }
    public GridItemTypeList SpreadFromRestrictedTypes { get; } = new(GridItemType.GolemClosed);
    public GridItemTypeList SpreadToAllowedTypes { get; }
    public GridItemTypeList SpreadInterruptingTypes => _spreadInterruptingTypes;
    public GridItemTypeList ChangeTypeOriginNeedToDestroySpreadTypes => _changeTypeOriginNeedToDestroySpreadTypes;

    public bool IsSpreadable(GridItemType gridItemType) => SpreadingTypes.Contains(gridItemType);
    public bool IsSpreadToAllowed(GridItemType gridItemType) => SpreadToAllowedTypes.Contains(gridItemType);
    public bool IsSpreadFromAllowed(GridItemType gridItemType) => !SpreadFromRestrictedTypes.Contains(gridItemType);
    public bool IsNeedToDestroyFromOriginChangeType(GridItemType gridItemType) => _changeTypeOriginNeedToDestroySpreadTypes.Contains(gridItemType);

    /// <summary>The types to add on a cell whose top item has the second type: half ice becomes full, anything else gets the whole spread.</summary>
    /// <exception cref="NotSupportedException">Ice on full ice, or poison on poison.</exception>
    public IReadOnlyCollection<GridItemType> GetSpreadGridItemTypes(GridItemType spreadableGridItemType, GridItemType spreadOnTopOfGridItemType)
    {
        var ice = spreadableGridItemType is GridItemType.IceHalf or GridItemType.IceFull;
        if (ice && spreadOnTopOfGridItemType == GridItemType.IceHalf) return new[] { GridItemType.IceFull };
        if ((ice && spreadOnTopOfGridItemType == GridItemType.IceFull)
            || (spreadableGridItemType == GridItemType.Poisoned && spreadOnTopOfGridItemType == GridItemType.Poisoned))
            throw new NotSupportedException(
                $"Spread gird item type is not supported, {nameof(spreadableGridItemType)}=\"{spreadableGridItemType.ToText()}\" " +
                $"{nameof(spreadOnTopOfGridItemType)}=\"{spreadOnTopOfGridItemType.ToText()}\"");
        return SpreadingTypes.ToArray();
    }
}

/// <summary>
/// At the end of a shot, a character with the spreading skill adds one spreading item on a random visible cell on
/// or next to a random visible spreading item (or, with none on screen, a random plain item), never in the top
/// row. A shot that destroyed poison or a potion spreads nothing. Two draws at most: the source, then the cell.
/// </summary>
public sealed class SpreadingBubblesMatcher : IBubbleMatcher
{
    private static readonly GridItemTypeList Hidden = new(GridItemType.Cloud, GridItemType.Snowflake);

    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly BubbleActionsAnalyzerConfig _bubbleActionsAnalyzerConfig;
    private readonly IBubbleGameSettings _bubbleGameSettings;
    private readonly SpreadGridItemsConfig _spreadGridItemsConfig;
    private readonly IReadOnlyList<LevelCharacterModel> _characters;

    public SpreadingBubblesMatcher(DestroyableBubblesConfig destroyableBubblesConfig, BubbleActionsAnalyzerConfig bubbleActionsAnalyzerConfig,
        IBubbleGameSettings bubbleGameSettings, SpreadGridItemsConfig spreadGridItemsConfig, IReadOnlyList<LevelCharacterModel> characters)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _bubbleActionsAnalyzerConfig = bubbleActionsAnalyzerConfig ?? throw new ArgumentNullException(nameof(bubbleActionsAnalyzerConfig));
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _spreadGridItemsConfig = spreadGridItemsConfig ?? throw new ArgumentNullException(nameof(spreadGridItemsConfig));
        _characters = characters ?? throw new ArgumentNullException(nameof(characters));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.SpreadBubbleMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var maxOrder = _bubbleActionsAnalyzerConfig.MaxAnalyzeOrder;
        if (!AnyCharacterSpreads() || context.Order != maxOrder || IsSpreadableWasDestroyed(context)) return;

        var repo = context.GameFieldRepository.DecorateAsExcept(Hidden);
        var sources = new List<GridItem>();
        foreach (var item in repo.GetVisibleGridItems(_bubbleGameSettings))
            if (IsSpreadable(repo, item)) sources.Add(item);
        if (sources.Count == 0)
            foreach (var top in repo.GetTopVisibleGridItems(_bubbleGameSettings))
                if (_spreadGridItemsConfig.IsSpreadToAllowed(top.GridItemType)) sources.Add(top);
        if (!sources.TryGetRandom(out var source)) return;

        var cells = GetSpreadCoordinates(repo, source.GridItemId);
        if (!cells.TryGetRandom(out var cell)) return;
        var types = _spreadGridItemsConfig.GetSpreadGridItemTypes(source.GridItemType, repo.GetTop(cell));
        context.AddAction(new AddGridItemActionVo(GridItemId.EmptyList, new[] { new AddGridItemPayload(cell, types) }), maxOrder);
    }

    private bool AnyCharacterSpreads()
    {
        for (var i = 0; i < _characters.Count; i++)
            if (_characters[i].IsSkillActive(LevelCharacterSkill.SpreadBubbles)) return true;
        return false;
    }

    /// <summary>Whether this shot, in any step so far, destroyed an item that stops the spreading.</summary>
    private bool IsSpreadableWasDestroyed(BubblesActionsAnalyzeContext context)
    {
        foreach (var step in context.AllContexts)
        {
            var grid = step.GameFieldRepository;
            foreach (var action in step.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false))
                foreach (var id in action.GridItemIds)
                    if (_spreadGridItemsConfig.SpreadInterruptingTypes.Contains(grid.GetType(id))) return true;
        }
        return false;
    }

    private bool IsSpreadable(IBubblesGameFieldRepository repo, GridItem gridItem)
    {
        if (!_spreadGridItemsConfig.IsSpreadable(gridItem.GridItemType)) return false;
        foreach (var layer in repo.GetSameCoordinateGridItems(gridItem.GridItemId))
            if (!_spreadGridItemsConfig.IsSpreadFromAllowed(layer.GridItemType)) return false;
        return GetSpreadCoordinates(repo, gridItem.GridItemId).Count > 0;
    }

    /// <summary>The item's own cell, then its six neighbours, where the top item is visible and may receive the spread; never row 0.</summary>
    private List<Vector2Int> GetSpreadCoordinates(IBubblesGameFieldRepository repo, GridItemId gridItemId)
    {
        var cells = new List<Vector2Int>(7);
        if (repo.TryGetTopGridItem(repo.GetCoordinate(gridItemId), out var own)) Consider(repo, own, cells);
        foreach (var top in repo.GetTopNeighborGridItems(gridItemId)) Consider(repo, top, cells);
        return cells;
    }

    private void Consider(IBubblesGameFieldRepository repo, GridItem top, List<Vector2Int> cells)
    {
        var cell = repo.GetCoordinate(top.GridItemId);
        if (cell.Y > 0 && repo.IsVisible(cell, _bubbleGameSettings) && _spreadGridItemsConfig.IsSpreadToAllowed(top.GridItemType)) cells.Add(cell);
    }
}

/// <summary>
/// Binds the spreading configuration for the scene (ice when the level holds a frost potion, else poison) and, when
/// the level starts with an item of the spreading type, the spreading rule. Runs before the action installer.
/// </summary>
public sealed class SpreadingBubblesInstaller : Installer
{
    private readonly ILevelExistingBubbles? _level;

    public SpreadingBubblesInstaller(ILevelExistingBubbles? level) => _level = level;

    /// <summary>The configuration this installer binds (made on first use).</summary>
    public SpreadGridItemsConfig Config => _config ??= SpreadGridItemsConfig.ForLevel(_level);

    private SpreadGridItemsConfig? _config;

    public override void InstallBindings(DiContainer container)
    {
        container.BindInstance(Config);
        if (_level == null) return;
        foreach (var type in _level.ExistingBubbles)
            if (Config.IsSpreadable(type))
            {
                container.BindInterfacesTo<SpreadingBubblesMatcher>().AsSingle();
                return;
            }
    }
}
