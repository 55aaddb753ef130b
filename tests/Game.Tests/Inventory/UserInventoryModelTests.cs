/*
 * Tests the stored booster amounts and the table that says at which level each booster type
 * unlocks. The inventory keeps a list of type numbers in one preference and each amount under a
 * key with the type's name, so the tests write or read those keys directly and build a second
 * model to imitate a restart. The unlock table is tested through its three queries, whose answers
 * depend on the lowest level listed for a type.
 */
using Bubbles.Grid;
using Bubbles.Player;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Inventory;

public sealed class UserInventoryModelTests
{
    [Fact]
    public void Grants_survive_a_restart_in_the_order_first_granted_and_an_emptied_entry_stays()
    {
        var prefs = new FakePreferences();
        var model = new UserInventoryModel(prefs);
        var updates = new List<(GridItemType, int)>();
        // The event carries the new total and not the change: adding -1 to 2 reports 1.
        model.ItemUpdated += (t, n) => updates.Add((t, n));
        model.AddItem(LineBlastBooster, 2);
        model.AddItem(MultiColorBooster, 1);
        model.AddItem(LineBlastBooster, -1);
        model.AddItem(MultiColorBooster, -1);

        Assert.Equal([(LineBlastBooster, 2), (MultiColorBooster, 1), (LineBlastBooster, 1), (MultiColorBooster, 0)], updates);
        // The list holds numbers in the order of the first grant, 70 for LineBlastBooster and 69
        // for MultiColorBooster. Later changes to an amount do not move an entry.
        Assert.Equal("70,69", prefs.GetString(UserInventoryModel.ItemTypesKey));
        Assert.Equal(1, prefs.GetInt("Inventory.ItemType.LineBlastBooster"));

        var reloaded = new UserInventoryModel(prefs);
        Assert.Equal([(LineBlastBooster, 1), (MultiColorBooster, 0)], reloaded.Items.Select(i => (i.GridItemType, i.Amount)));
        // Asking for a type that was never granted gives 0 and must not create an entry, which the
        // count of 2 confirms.
        Assert.Equal(0, reloaded.GetAmount(ColumnBlastBooster));
        Assert.Equal(2, reloaded.Items.Count);
    }

    /// <summary>
    /// Empty pieces and text that is not a number are skipped, and a repeated number gives one
    /// entry. The list decides what is held: LineBlastBooster has 3 stored in every case, but "71,"
    /// loads only ColumnBlastBooster, with 0 because no amount is stored for it.
    /// </summary>
    [Theory]
    [InlineData("70,,69", "", "LineBlastBooster:3 MultiColorBooster:0")]
    [InlineData("71,", "", "ColumnBlastBooster:0")]
    [InlineData("x,70", "", "LineBlastBooster:3")]
    [InlineData("70,70", "", "LineBlastBooster:3")]
    [InlineData("69", "-4", "MultiColorBooster:0")]
    [InlineData("", "", "")]
    public void Stored_lists_load_safely(string types, string multicolor, string expected)
    {
        var prefs = new FakePreferences();
        prefs.SetString(UserInventoryModel.ItemTypesKey, types);
        prefs.SetInt("Inventory.ItemType.LineBlastBooster", 3);
        // An empty argument leaves the key unset, which keeps a missing amount apart from a stored
        // negative one; both load as 0.
        if (multicolor.Length > 0) prefs.SetInt("Inventory.ItemType.MultiColorBooster", int.Parse(multicolor));
        using var log = new LogCapture();

        var model = new UserInventoryModel(prefs);

        Assert.Equal(expected, string.Join(" ", model.Items.Select(i => $"{i.GridItemType}:{i.Amount}")));
    }

    [Fact]
    public void An_amount_never_goes_below_zero()
    {
        var prefs = new FakePreferences();
        var model = new UserInventoryModel(prefs);
        using var log = new LogCapture();
        model.AddItem(LineBlastBooster, 1);
        // 1 - 2 would be -1; the amount stops at 0 and one error is logged.
        model.AddItem(LineBlastBooster, -2);
        Assert.Equal(0, model.GetAmount(LineBlastBooster));
        // The default of 9 proves that the 0 was really written, as a missing key would return 9.
        Assert.Equal(0, prefs.GetInt("Inventory.ItemType.LineBlastBooster", 9));
        Assert.Single(log.Lines(Engine.Logging.LogLevel.Error));
    }
}

public sealed class InventoryConfigurationTests
{
    // "level:Type level:Type" in the order added.
    private static InventoryConfiguration Table(string pairs)
    {
        var table = new InventoryConfiguration();
        // Keeps the pairs in the order given, so the cases can list levels out of order.
        table.AddConfigurations(pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':')).Select(p => (int.Parse(p[0]), Enum.Parse<GridItemType>(p[1]))));
        return table;
    }

    /// <summary>
    /// The order of adding does not matter: 20 and then 10 for one type gives 10. A null
    /// expectation means that the type is not listed.
    /// </summary>
    [Theory]
    [InlineData("20:LineBlastBooster 10:LineBlastBooster", "LineBlastBooster", 10)]
    [InlineData("8:LineBlastBooster 5:MultiColorBooster", "MultiColorBooster", 5)]
    [InlineData("5:MultiColorBooster", "LineBlastBooster", null)]
    [InlineData("", "LineBlastBooster", null)]
    public void Unlock_level_is_the_lowest_level_listing_the_type(string pairs, string type, int? expected)
    {
        var found = Table(pairs).TryGetUnlockLevel(Enum.Parse<GridItemType>(type), out var level);
        Assert.Equal(expected, found ? level : null);
    }

    /// <summary>
    /// A type is new only at its lowest level. LineBlastBooster at 20 and 10 unlocks nothing at 20,
    /// and at level 8 MultiColorBooster is passed over because 5 already gave it.
    /// </summary>
    [Theory]
    [InlineData("20:LineBlastBooster 10:LineBlastBooster", 20, null)]
    [InlineData("20:LineBlastBooster 10:LineBlastBooster", 10, "LineBlastBooster")]
    [InlineData("5:MultiColorBooster 8:MultiColorBooster 8:LineBlastBooster", 8, "LineBlastBooster")]
    [InlineData("5:MultiColorBooster", 6, null)]
    [InlineData("", 1, null)]
    public void Unlock_type_is_the_first_new_at_that_level(string pairs, int level, string? expected)
    {
        var found = Table(pairs).TryGetUnlockGridItemType(level, out var type);
        Assert.Equal(expected, found ? type.ToString() : null);
        // A failed lookup must leave the out value at 0.
        if (!found) Assert.Equal(0, (int)type);
    }

    /// <summary>
    /// Each type appears once, placed by its lowest level: MultiColorBooster at 3 (its 5 is
    /// ignored), then 8, then 11.
    /// </summary>
    [Theory]
    [InlineData("11:ColumnBlastBooster 5:MultiColorBooster 8:LineBlastBooster 3:MultiColorBooster", "MultiColorBooster LineBlastBooster ColumnBlastBooster")]
    [InlineData("", "")]
    public void Types_come_in_the_order_they_become_available(string pairs, string expected) =>
        Assert.Equal(expected, string.Join(" ", Table(pairs).GetGridItemTypes()));
}
