/*
 * Describes the pin grid types: their view part, built by Snowflake, and one controller; Install
 * binds no pop executor.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Snowflakes: pins that hold what hangs from them.</summary>
public sealed class SnowflakeItem : SpecialItem
{
    public const string Part = "Snowflake";

    public override IReadOnlyCollection<GridItemType> Types => GridItemTypes.Pins;

    public override int Order => 40;

    public override IEnumerable<(string Name, BubbleViewPartBuilder Builder)> ViewParts
    {
        get { yield return (Part, Snowflake.Build); }
    }

    /// <summary>
    /// The single controller resolves by its class or its interfaces, and NonLazy creates it even
    /// when nothing asks for it.
    /// </summary>
    public override void Install(DiContainer container, SpecialItemLevel level) =>
        container.BindInterfacesAndSelfTo<SnowflakeController>().AsSingle().NonLazy();
}
