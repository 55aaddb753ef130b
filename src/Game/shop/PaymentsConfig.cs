using System.Globalization;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.Shop;

/// <summary>The cached payments table, named by the start-up that downloads it.</summary>
public sealed record PaymentsTableFile(string Path);

public interface IPaymentsConfig
{
    /// <summary>At least one pack is loaded.</summary>
    bool IsInitialized { get; }
    /// <summary>The packs offered to the player's A/B group, in table order.</summary>
    IReadOnlyList<PurchaseItem> Items { get; }
    IReadOnlyList<PurchaseItem> ItemsAll { get; }
    PurchaseItem? GetItemBySku(string sku);
}

/// <summary>
/// The coin packs of payments.csv. A bad row (unknown group, bad number, negative coins) is skipped with a warning
/// and the others load: one broken row must not close the shop, and the table must never mint coins.
/// </summary>
public sealed class PaymentsConfig : IPaymentsConfig, IInitializable
{
    public const string GroupError = "Should be a/b/both value, but got: ";
    public const string DefaultGroup = "a";

    private readonly IUserModel _user;
    private readonly PaymentsTableFile? _file;
    private readonly List<PurchaseItem> _items = new();
    private string? _warnedGroup;

    public PaymentsConfig(IUserModel user, [InjectOptional] PaymentsTableFile? file = null)
    {
        _user = user ?? throw new ArgumentNullException(nameof(user));
        _file = file;
    }

    public bool IsInitialized => _items.Count > 0;
    public IReadOnlyList<PurchaseItem> ItemsAll => _items;

    public IReadOnlyList<PurchaseItem> Items
    {
        get
        {
            var group = _user.UserABGroup;
            if (group is not ("a" or "b"))
            {
                // A player outside both groups would see an empty shop; the first group's offer is the safe one.
                if (_warnedGroup != group) Log.Warning($"PaymentsConfig: unknown A/B group, the packs of group \"{DefaultGroup}\" are shown, group=\"{group}\"");
                _warnedGroup = group;
                group = DefaultGroup;
            }
            return _items.Where(i => i.ABGroups.Contains(group, StringComparer.Ordinal)).ToList();
        }
    }

    public PurchaseItem? GetItemBySku(string sku) => _items.FirstOrDefault(i => string.Equals(i.Sku, sku, StringComparison.Ordinal));

    public void Initialize()
    {
        if (IsInitialized) return;
        var path = _file?.Path ?? "";
        if (!CachedConfigText.TryRead("PaymentsConfig", path, "Config file ws not found", out var text)) return;
        _items.AddRange(Parse(text));
        if (_items.Count == 0) Log.Warning($"PaymentsConfig: Empty config file, rawConfigPath=\"{path}\"");
    }

    /// <summary>The good rows of the table in order; every bad one is logged and left out.</summary>
    public static IReadOnlyList<PurchaseItem> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();
        var items = new List<PurchaseItem>();
        if (lines.Count == 0) return items;
        var header = lines[0].Split(',').Select(t => t.ToLowerInvariant()).ToList();
        int sku = header.IndexOf("sku"), coins = header.IndexOf("coins"), cost = header.IndexOf("base_cost_ils"), group = header.IndexOf("group");
        if (sku < 0 || coins < 0 || cost < 0)
        {
            Log.Warning($"PaymentsConfig: the table lacks a column, header=\"{lines[0]}\"");
            return items;
        }
        for (var row = 1; row < lines.Count; row++)
        {
            var fields = lines[row].Split(',');
            string Field(int index) => index >= 0 && index < fields.Length ? fields[index] : "";
            var groupText = Field(group);
            string[]? groups = groupText switch { "a" => ["a"], "b" => ["b"], "all" => ["a", "b"], _ => null };
            if (groups == null)
            {
                Log.Warning(GroupError + groupText);
                continue;
            }
            if (Field(sku).Length == 0
                || !int.TryParse(Field(coins), NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)
                || !decimal.TryParse(Field(cost), NumberStyles.Number, CultureInfo.InvariantCulture, out var baseCost))
            {
                Log.Warning($"PaymentsConfig: a row is not a pack and is skipped, row=\"{row}\", line=\"{lines[row]}\"");
                continue;
            }
            if (amount <= 0 || baseCost < 0)
            {
                Log.Warning($"PaymentsConfig: a pack with no coins or a negative price is skipped, sku=\"{Field(sku)}\", coins=\"{amount}\", baseCost=\"{Field(cost)}\"");
                continue;
            }
            items.Add(new PurchaseItem(Field(sku), amount, baseCost, groups));
        }
        return items;
    }
}
