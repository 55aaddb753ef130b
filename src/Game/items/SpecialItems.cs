using Bubbles.Grid.Views;
using Bubbles.Level;

namespace Bubbles.Items;

/// <summary>
/// Every special item of the game, in binding order. Their view parts and cell checks are handed to the grid's views
/// and the level file checks as the game's code loads; their bindings go in through <see cref="ItemsInstaller"/>.
/// A plain list, not a search of the assembly: that would cost the start-up tens of milliseconds. A
/// <see cref="SpecialItem"/> left out of it fails the tests.
/// </summary>
public static class SpecialItems
{
    public static IReadOnlyList<SpecialItem> All { get; } = Order(
    [
        new RocketItem(), new CannonItem(), new ColumnBlastBoosterItem(), new ButterflyItem(), new EggItem(),
        new FrostPotionItem(), new EnergyBubbleItem(), new SinkPotionItem(), new PoisonedItem(),
        new CollectableItem(), new BoxItem(), new IceItem(), new SnowflakeItem(), new PaintItem(),
    ]);

    private static SpecialItem[] Order(SpecialItem[] items)
    {
        // Stable: items of one order keep the list's order.
        var ordered = (SpecialItem[])items.Clone();
        var keys = new int[ordered.Length];
        for (var i = 0; i < keys.Length; i++) keys[i] = ordered[i].Order * 1000 + i;
        Array.Sort(keys, ordered);
        return ordered;
    }

    // The lower folders know parts and checks only by name: the items hand them over as soon as the game's code loads.
#pragma warning disable CA2255 // The game's own assembly, loaded once per process: the intended use.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var item in All)
        {
            foreach (var (name, builder) in item.ViewParts) BubbleViewParts.Register(name, builder);
            LevelItemChecks.Register(item.CheckCell);
        }
    }
}
