/*
 * Guards the numeric values of the item types and the lists built on them. Level cells store types
 * as numbers, and in the coloured families a base plus the colour's number gives the variant, so a
 * moved value breaks both. The colour groups in Matches feed GetMatchColor, whose result depends
 * on their order as well as their contents. The list tests therefore compare sequences, not sets.
 */
using Bubbles.Grid;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class GridItemTypesTests
{
    /// <summary>
    /// The samples are spread over the range, so a member inserted in the middle that shifts later
    /// values is caught by the next sample above it.
    /// </summary>
    [Theory]
    [InlineData(Empty, -2)]
    [InlineData(Ceiling, -1)]
    [InlineData(Blue, 0)]
    [InlineData(Green, 3)]
    [InlineData(Rock, 6)]
    [InlineData(Soap, 8)]
    [InlineData(RowBlast, 10)]
    [InlineData(BlueGreen, 12)]
    [InlineData(RedYellow, 17)]
    [InlineData(ChargeableBooster, 26)]
    [InlineData(TempName2, 32)]
    [InlineData(Hat, 37)]
    [InlineData(GreenBoxOpened, 45)]
    [InlineData(GolemClosed, 50)]
    [InlineData(Clone, 56)]
    [InlineData(Cannon, 61)]
    [InlineData(Poisoned, 64)]
    [InlineData(Egg, 68)]
    [InlineData(ColumnBlastBooster, 71)]
    public void Stored_values_are_fixed(GridItemType type, int value) => Assert.Equal(value, (int)type);

    [Fact]
    public void Enumeration_has_67_members_and_gaps_print_as_numbers()
    {
        Assert.Equal(67, Enum.GetValues<GridItemType>().Length);
        // 4 and 46 lie inside the used range but belong to no member, so the text falls back to
        // the digits.
        Assert.False(((GridItemType)4).IsDefined());
        Assert.Equal("46", ((GridItemType)46).ToText());
        Assert.Equal("BlueRed", BlueRed.ToText());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Coloured_families_are_base_plus_colour(int color)
    {
        var plain = (GridItemType)color;
        Assert.Equal(plain.ToText() + "Creature", ((GridItemType)(18 + color)).ToText());
        Assert.Equal(plain.ToText() + "Butterfly", ((GridItemType)(22 + color)).ToText());
        Assert.Equal(plain.ToText() + "Fruit", ((GridItemType)(27 + color)).ToText());
        Assert.Equal("EnergyBubble" + plain.ToText(), ((GridItemType)(57 + color)).ToText());
        // Boxes step by two because closed and opened alternate: for Green, 3, the closed box is
        // 38 + 6 = 44 and the opened one 45.
        Assert.Equal(plain.ToText() + "BoxClosed", ((GridItemType)(38 + 2 * color)).ToText());
        Assert.Equal(plain.ToText() + "BoxOpened", ((GridItemType)(39 + 2 * color)).ToText());
        Assert.Equal(plain.ToText(), ((GridItemTypeColor)color).ToString());
    }

    /// <summary>
    /// Groups are expected in the order of Matches, where 0 is Red, 1 Green, 2 Yellow and 3 Blue,
    /// not in the order of the colours in a name: BlueRed gives the red group first. Types in no
    /// group, such as Rock, add nothing.
    /// </summary>
    public static TheoryData<GridItemType[], GridItemType[]> MatchColorCases() => new()
    {
        { new[] { Blue }, GridItemTypes.Matches[3].ToArray() },
        { new[] { BlueRed }, GridItemTypes.Matches[0].Concat(GridItemTypes.Matches[3]).ToArray() },
        { new[] { Green, YellowFruit }, GridItemTypes.Matches[1].Concat(GridItemTypes.Matches[2]).ToArray() },
        { new[] { Rock }, Array.Empty<GridItemType>() },
        { new[] { TempName1 }, Array.Empty<GridItemType>() },
        { Array.Empty<GridItemType>(), Array.Empty<GridItemType>() },
    };

    [Theory]
    [MemberData(nameof(MatchColorCases))]
    public void GetMatchColor_appends_every_group_sharing_a_type(GridItemType[] types, GridItemType[] expected) =>
        Assert.Equal(expected, GridItemTypes.GetMatchColor(types));

    [Fact]
    public void Two_colour_bubble_lists_both_groups_with_itself_twice()
    {
        var colors = GridItemTypes.GetMatchColor(new[] { BlueRed });
        // Ten entries from the red group and ten from the blue one, joined without removing
        // repeats.
        Assert.Equal(20, colors.Count);
        Assert.Equal(2, colors.Count(t => t == BlueRed));
    }

    [Theory]
    [InlineData(new[] { RedFruit, BlueFruit }, true, "Fruits")]
    [InlineData(new[] { BlueCreature, GreenCreature }, true, "Creatures")]
    [InlineData(new[] { Hat }, true, "Hats")]
    [InlineData(new[] { RedFruit, Hat }, false, null)]
    [InlineData(new[] { Blue }, false, null)]
    // An empty goal belongs to no family: it must be refused, not shown as creatures.
    [InlineData(new GridItemType[0], false, null)]
    public void TryGetGridItemTypesName_names_the_common_family(GridItemType[] types, bool found, string? name)
    {
        // On refusal the out value must be null, also for a mix such as a fruit and a hat.
        Assert.Equal(found, GridItemTypes.TryGetGridItemTypesName(types, out var actual));
        Assert.Equal(name, actual);
    }

    [Fact]
    public void Named_sets_keep_their_order()
    {
        Assert.Equal(new[] { BlueBoxOpened, YellowBoxOpened, RedBoxOpened, GreenBoxOpened, BlueBoxClosed, YellowBoxClosed, RedBoxClosed, GreenBoxClosed },
            GridItemTypes.Boxes);
        // Snowflake stands in this list twice, and the sequence comparison holds it to that.
        Assert.Equal(new[] { Cloud, Snowflake, GolemOpened, Snowflake }, GridItemTypes.InteractionTransparentTypes);
        Assert.Equal(new[] { BlueButterfly, GreenButterfly, RedButterfly, YellowButterfly }, GridItemTypes.ColorButterflies);
        Assert.Equal(new[] { RedGreen, BlueRed, RedYellow, BlueGreen, YellowGreen, BlueYellow }, GridItemTypes.MultiColors);
        Assert.Equal(new[] { Blue, Yellow, Red, Green, TempName1, TempName2 }, GridItemTypes.Colors);
        // The first entry of a group is its plain colour; this order fixes the indexes used by
        // MatchColorCases.
        Assert.Equal(new[] { Red, Green, Yellow, Blue }, GridItemTypes.Matches.Select(g => g[0]));
        Assert.All(GridItemTypes.Matches, g => Assert.Equal(10, g.Count));
    }

    [Fact]
    public void Blockers_hold_15_distinct_types_with_snowflake_fifth()
    {
        Assert.Equal(15, GridItemTypes.Blockers.Count);
        // Equal total and distinct counts mean that no type is repeated.
        Assert.Equal(15, GridItemTypes.Blockers.Distinct().Count());
        Assert.Equal(Snowflake, GridItemTypes.Blockers[4]);
        Assert.Equal(new[] { Cloud, GolemOpened, GolemClosed, Egg }, GridItemTypes.Blockers.Take(4));
        Assert.Equal(new[] { IceHalf, IceFull }, GridItemTypes.Blockers.TakeLast(2));
    }

    /// <summary>
    /// Values below zero and past the last member must give false and not an exception, so a lookup
    /// indexed by the number has to check its range.
    /// </summary>
    [Theory]
    [InlineData(Empty, false)]
    [InlineData(Ceiling, false)]
    [InlineData(Cloud, true)]
    [InlineData(Snowflake, true)]
    [InlineData(GolemOpened, true)]
    [InlineData(GolemClosed, false)]
    [InlineData((GridItemType)200, false)]
    [InlineData((GridItemType)(-50), false)]
    public void Membership_answers_for_any_value(GridItemType type, bool expected) =>
        Assert.Equal(expected, GridItemTypes.InteractionTransparentTypes.Contains(type));
}
