using Bubbles.Grid.Views;
using Bubbles.LevelScene;

namespace Bubbles.Items;

/// <summary>The view parts of the holding, covering and collecting items, named by their looks in the settings file.</summary>
public static class ItemParts
{
    /// <summary>Creatures and fruits hop to the cell a relocation gives them.</summary>
    public const string Relocate = "Relocate";

    internal static IEnumerable<(string Name, BubbleViewPartBuilder Builder)> All()
    {
        yield return (Relocate, (root, _) => root.AddComponent<RelocateFruitAnimation>());
    }
}
