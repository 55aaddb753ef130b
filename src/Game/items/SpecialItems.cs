using System.Reflection;
using Bubbles.Grid.Views;
using Bubbles.Level;

namespace Bubbles.Items;

/// <summary>
/// Every special item of the game, found once among this assembly's <see cref="SpecialItem"/> subclasses, in binding
/// order. Their view parts and cell checks are handed to the grid's views and the level file checks as the game's
/// code loads; their bindings go in through <see cref="ItemsInstaller"/>.
/// </summary>
public static class SpecialItems
{
    public static IReadOnlyList<SpecialItem> All { get; } = Find();

    private static SpecialItem[] Find() =>
        typeof(SpecialItem).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.IsSubclassOf(typeof(SpecialItem)))
            .Select(t => (SpecialItem)Activator.CreateInstance(t, nonPublic: true)!)
            .OrderBy(i => i.Order).ThenBy(i => i.GetType().Name, StringComparer.Ordinal)
            .ToArray();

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
