/*
 * Checks the list of special items against the assembly they live in, so that an item, pop
 * executor or view part left out of the wiring fails a test. Reflection supplies what exists,
 * SpecialItems.All what is listed, and a container's bindings show what an item installs, without
 * anything being resolved. The last two tests turn to which items a given level gets.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Items;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.Tests.Items;

/// <summary>The special items are found, each owns its pop executor alone, and their parts and conditions hold.</summary>
public sealed class SpecialItemDefinitionTests
{
    /// <summary>
    /// Names each item type, character and fail condition, so an Install that depends on the level
    /// finds what it looks for.
    /// </summary>
    private static readonly SpecialItemLevel Everything = new(Enum.GetValues<GridItemType>(), Enum.GetValues<CharacterId>(),
        Enum.GetValues<LevelFailConditionType>());

    /// <summary>
    /// Installs the item into a container of its own, so whatever is bound there came from this
    /// item. The class filter drops interface contracts, which leaves the executors bound under
    /// their own class.
    /// </summary>
    private static IReadOnlyList<Type> PopExecutorsBoundBy(SpecialItem item, SpecialItemLevel level)
    {
        var container = new DiContainer();
        item.Install(container, level);
        return container.Bindings.SelectMany(b => b.Contracts)
            .Where(t => t.IsClass && typeof(IGridItemPopExecutor).IsAssignableFrom(t)).ToList();
    }

    [Fact]
    public void Every_special_item_of_the_game_is_listed_once()
    {
        var defined = typeof(SpecialItem).Assembly.GetTypes().Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(SpecialItem))).ToList();
        var listed = SpecialItems.All.Select(i => i.GetType()).ToList();

        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.All(defined, t => Assert.True(listed.Contains(t), $"{t.Name} is not in SpecialItems.All"));
    }

    [Fact]
    public void Every_pop_executor_but_the_default_belongs_to_exactly_one_item()
    {
        var executors = typeof(SpecialItem).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IGridItemPopExecutor).IsAssignableFrom(t)
                && !typeof(Bubbles.Actions.Playback.IDefaultGridItemPopExecutor).IsAssignableFrom(t))
            .ToList();
        // Holds one pair per contract found, so an executor bound twice by the same item counts as
        // 2 and fails just as one bound by two items does.
        var owners = SpecialItems.All.SelectMany(i => PopExecutorsBoundBy(i, Everything).Select(e => (Executor: e, Item: i.GetType().Name))).ToList();

        // Guards the loop below, which would pass without checking anything if the search found no
        // executors.
        Assert.NotEmpty(executors);
        foreach (var executor in executors)
            Assert.True(owners.Count(o => o.Executor == executor) == 1,
                $"{executor.Name} is bound by [{string.Join(", ", owners.Where(o => o.Executor == executor).Select(o => o.Item))}]; one special item must own it");
    }

    [Fact]
    public void No_two_items_own_a_type_and_every_part_they_name_is_registered()
    {
        var owned = SpecialItems.All.SelectMany(i => i.Types.Select(t => (Type: t, Item: i.GetType().Name))).ToList();
        var shared = owned.GroupBy(o => o.Type).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(o => o.Item))}");

        Assert.Empty(shared);
        Assert.All(SpecialItems.All.SelectMany(i => i.ViewParts), part => Assert.True(BubbleViewParts.IsRegistered(part.Name), part.Name));
    }

    // The items a level needs only with their character, painter or water stay out of other levels.
    [Theory]
    [InlineData(nameof(PaintItem), "Paint", "", "", true)]
    [InlineData(nameof(PaintItem), "Blue", "", "", false)]
    [InlineData(nameof(FrostPotionItem), "Blue", "Dore", "", true)]
    [InlineData(nameof(FrostPotionItem), "FrostPotion", "Duzed", "", false)]
    [InlineData(nameof(EnergyBubbleItem), "Blue", "Duzed", "", true)]
    [InlineData(nameof(SinkPotionItem), "SinkPotion", "", "OutOfShots", false)]
    [InlineData(nameof(SinkPotionItem), "Blue", "", "SinkLevel", true)]
    [InlineData(nameof(RocketItem), "Blue", "", "", true)]
    public void An_item_is_bound_only_in_the_levels_that_use_it(string item, string type, string character, string condition, bool used)
    {
        // A row without a character or condition passes null for it. FrostPotion among the types
        // with Duzed gives false, while Blue with Dore gives true: there the character decides,
        // not the type.
        var level = new SpecialItemLevel(new[] { Enum.Parse<GridItemType>(type) },
            character.Length == 0 ? null : new[] { Enum.Parse<CharacterId>(character) },
            condition.Length == 0 ? null : new[] { Enum.Parse<LevelFailConditionType>(condition) });

        Assert.Equal(used, SpecialItems.All.Single(i => i.GetType().Name == item).IsUsedBy(level));
    }

    [Fact]
    public void A_level_without_a_record_binds_no_painter()
    {
        var container = new DiContainer();
        container.Install(new ItemsInstaller((ILevelExistingBubbles?)null));

        Assert.DoesNotContain(container.Bindings, b => b.Contracts.Contains(typeof(PaintController)));
        // Shows that the installer did bind its items, so the missing painter is not just the sign
        // of an empty container.
        Assert.Contains(container.Bindings, b => b.Contracts.Contains(typeof(BoxGridItemPopExecutor)));
    }
}
