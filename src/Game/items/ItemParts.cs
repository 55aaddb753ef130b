using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Rendering;
using Engine.Scenes;
using Bubbles.LevelScene;

namespace Bubbles.Items;

/// <summary>The view parts of the holding, covering and collecting items, named by their looks in the settings file.</summary>
public static class ItemParts
{
    /// <summary>Creatures and fruits hop to the cell a relocation gives them.</summary>
    public const string Relocate = "Relocate";

    public const string Box = "Box";
    public const string Ice = "Ice";
    public const string Snowflake = "Snowflake";
    public const string Paint = "Paint";

    // The grid's views know parts only by name: their owner hands them over as soon as the game's code loads.
#pragma warning disable CA2255 // The game's own assembly, loaded once per process: the intended use.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterParts()
    {
        foreach (var (name, builder) in All()) BubbleViewParts.Register(name, builder);
    }

    internal static IEnumerable<(string Name, BubbleViewPartBuilder Builder)> All()
    {
        yield return (Relocate, (root, _) => root.AddComponent<RelocateFruitAnimation>());
        yield return (Box, BoxView.Build);
        yield return (Ice, BuildIce);
        yield return (Snowflake, Items.Snowflake.Build);
        yield return (Paint, PaintView.Build);
    }

    // Each ice view can show both strengths: a double stack's half view shows the full block.
    private static void BuildIce(SceneObject root, BubbleViewPartContext context)
    {
        Sprite? Of(GridItemType type, BubbleGlyph glyph) => BubbleSprites.For(type, context.BaseColor, context.Look with { Glyph = glyph }).Glyph;
        IceBlockerGridItemView.Build(root, context, Of(GridItemType.IceHalf, BubbleGlyph.IceHalf), Of(GridItemType.IceFull, BubbleGlyph.IceFull));
    }
}
