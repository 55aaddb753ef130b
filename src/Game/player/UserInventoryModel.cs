using System.Globalization;
using Bubbles.Grid;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Player;

/// <summary>How many of one booster type the player owns.</summary>
public sealed class InventoryItemPayload
{
    public InventoryItemPayload(GridItemType gridItemType, int amount)
    {
        GridItemType = gridItemType;
        Amount = amount;
    }

    public GridItemType GridItemType { get; }

    public int Amount { get; internal set; }
}

/// <summary>The boosters the player owns, persisted; achievements add to it and a fired booster takes one away.</summary>
public interface IUserInventoryModel
{
    /// <summary>The held types in the order they were first granted (the bar's slot order).</summary>
    IReadOnlyList<InventoryItemPayload> Items { get; }

    void AddItem(GridItemType gridItemType, int rewardAmount);

    /// <summary>The type and its new total, after every <see cref="AddItem"/>.</summary>
    event Action<GridItemType, int>? ItemUpdated;

    /// <summary>0 for a type never granted; asking creates no entry.</summary>
    int GetAmount(GridItemType gridItemType);
}

/// <summary>
/// The inventory kept in the preferences: the list of held types as numbers, and one amount per type under its name.
/// Loaded once; every change writes through and asks for a flush, so a granted booster reaches the file with the
/// change that granted it.
/// </summary>
public sealed class UserInventoryModel : IUserInventoryModel
{
    public const string ItemTypesKey = "Inventory.ItemTypes";
    public const string ItemTypeKeyPrefix = "Inventory.ItemType.";

    private readonly IPreferences _prefs;
    private readonly PreferencesFlush? _flush;
    private readonly List<InventoryItemPayload> _items = new();
    private readonly Dictionary<GridItemType, InventoryItemPayload> _byType = new();

    public UserInventoryModel(IPreferences prefs, [Engine.Container.InjectOptional] PreferencesFlush? flush = null)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _flush = flush;
        Load();
    }

    public IReadOnlyList<InventoryItemPayload> Items => _items;

    public event Action<GridItemType, int>? ItemUpdated;

    public static string AmountKey(GridItemType type) => ItemTypeKeyPrefix + type.ToText();

    public int GetAmount(GridItemType gridItemType) => _byType.TryGetValue(gridItemType, out var item) ? item.Amount : 0;

    public void AddItem(GridItemType gridItemType, int rewardAmount)
    {
        if (!_byType.TryGetValue(gridItemType, out var item))
        {
            item = new InventoryItemPayload(gridItemType, 0);
            _items.Add(item);
            _byType.Add(gridItemType, item);
            _prefs.SetString(ItemTypesKey, string.Join(",", _items.Select(i => ((int)i.GridItemType).ToString(CultureInfo.InvariantCulture))));
        }
        var total = (long)item.Amount + rewardAmount;
        if (total < 0)
        {
            // Only a fired booster takes items away; one more than is held is a fault upstream, never a debt.
            Log.Error($"UserInventoryModel: the amount would go below 0, gridItemType=\"{gridItemType.ToText()}\", amount=\"{item.Amount}\", change=\"{rewardAmount}\"");
            total = 0;
        }
        item.Amount = (int)Math.Min(total, int.MaxValue);
        _prefs.SetInt(AmountKey(gridItemType), item.Amount);
        _flush?.RequestSave();
        ItemUpdated?.Invoke(gridItemType, item.Amount);
    }

    private void Load()
    {
        foreach (var element in _prefs.GetString(ItemTypesKey, "").Split(','))
        {
            if (element.Length == 0) continue;
            if (!int.TryParse(element, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                Log.Error($"UserInventoryModel: a stored item type is not a number and is skipped, value=\"{element}\"");
                continue;
            }
            var type = (GridItemType)value;
            if (_byType.ContainsKey(type)) continue;
            var amount = _prefs.GetInt(AmountKey(type), 0);
            if (amount < 0)
            {
                Log.Error($"UserInventoryModel: a stored amount below 0 is read as 0, gridItemType=\"{type.ToText()}\", amount=\"{amount}\"");
                amount = 0;
            }
            var item = new InventoryItemPayload(type, amount);
            _items.Add(item);
            _byType.Add(type, item);
        }
    }
}

/// <summary>
/// At which level each booster type becomes available. Kept sorted by level whatever order the table was filled in,
/// so the first level that lists a type is its lowest.
/// </summary>
public sealed class InventoryConfiguration
{
    private readonly SortedDictionary<int, List<GridItemType>> _levels = new();

    public void AddConfigurations(IEnumerable<(int Level, GridItemType GridItemType)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        foreach (var (level, type) in pairs)
        {
            if (!_levels.TryGetValue(level, out var list)) _levels.Add(level, list = new List<GridItemType>());
            list.Add(type);
        }
    }

    public bool IsUnlockedGridItemTypeBeforeLevel(int levelId, GridItemType gridItemType) =>
        _levels.Any(l => l.Key < levelId && l.Value.Contains(gridItemType));

    /// <summary>The first type that becomes available at this level and at no lower one.</summary>
    public bool TryGetUnlockGridItemType(int levelId, out GridItemType gridItemType)
    {
        gridItemType = 0;
        if (!_levels.TryGetValue(levelId, out var list)) return false;
        foreach (var type in list)
        {
            if (IsUnlockedGridItemTypeBeforeLevel(levelId, type)) continue;
            gridItemType = type;
            return true;
        }
        return false;
    }

    public bool TryGetUnlockLevel(GridItemType gridItemType, out int level)
    {
        foreach (var (l, list) in _levels)
        {
            if (!list.Contains(gridItemType)) continue;
            level = l;
            return true;
        }
        level = 0;
        return false;
    }

    /// <summary>The distinct types in the order they become available.</summary>
    public IReadOnlyList<GridItemType> GetGridItemTypes() => _levels.Values.SelectMany(l => l).Distinct().ToList();
}
