using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;

namespace Bubbles.Tests.Level;

public class AuthoredLevelsTests : GridTestBase
{
    private static readonly BubbleGameSettings Shipped = BubbleGameSettingsLoader.LoadDefault();

    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, AuthoredLevelPictures.LevelsFolder);

    [Fact]
    public void Level_files_and_order_table_are_made_from_the_pictures()
    {
        var root = AuthoredLevelPictures.RepositoryRoot();
        var entries = AuthoredLevelPictures.Parse(File.ReadAllText(Path.Combine(root, AuthoredLevelPictures.PicturesPath)), Shipped.RowBubbleCount);
        var expected = entries.ToDictionary(e => e.FileName, e => LevelFileJson.Write(AuthoredLevelPictures.ToLevel(e)) + "\n");
        expected[AuthoredLevelPictures.LevelsOrderFileName] = AuthoredLevelPictures.LevelsOrder(entries);
        var folder = Path.Combine(root, AuthoredLevelPictures.LevelsFolder);

        if (Environment.GetEnvironmentVariable("BUBBLES_WRITE_LEVELS") == "1")
        {
            Directory.CreateDirectory(folder);
            foreach (var stale in Directory.GetFiles(folder)) File.Delete(stale);
            foreach (var (name, text) in expected) File.WriteAllText(Path.Combine(folder, name), text);
        }

        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (name, text) in expected) Assert.True(text == File.ReadAllText(Path.Combine(folder, name)), $"{name} differs from its picture");
    }

    [Fact]
    public void Every_level_of_the_order_table_loads_validates_and_is_written_back_unchanged()
    {
        var lines = File.ReadAllLines(Path.Combine(ShippedLevels, AuthoredLevelPictures.LevelsOrderFileName));
        Assert.Equal(AuthoredLevelPictures.LevelsOrderHeader, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString()), rows.Select(r => r[1]));
        Assert.Equal(Directory.GetFiles(ShippedLevels, "*.json").Select(Path.GetFileName).Order(), rows.Select(r => r[0]).Order());

        foreach (var row in rows)
        {
            var text = File.ReadAllText(Path.Combine(ShippedLevels, row[0]));
            Assert.True(LevelFileLoader.TryLoad(text, Shipped, out var level, out var errors, row[0]), $"{row[0]}: {string.Join("; ", errors)}");
            Assert.Equal(text, LevelFileJson.Write(level) + "\n");
        }
        Assert.Empty(LogSink.Entries);
    }

    [Fact]
    public void Clear_all_levels_ramp_up_in_colours_and_shots_and_five_levels_collect()
    {
        var levels = File.ReadAllLines(Path.Combine(ShippedLevels, AuthoredLevelPictures.LevelsOrderFileName)).Skip(1)
            .Select(l => LevelFileJson.Read(File.ReadAllText(Path.Combine(ShippedLevels, l.Split(',')[0]))) !)
            .ToList();
        // The colour levels come first; the special-item levels follow them.
        var clearAll = levels.Where(l => l.Goals!.Single() is ClearAllBubblesLevelGoalVO)
            .TakeWhile(l => l.ExistingBubbles.All(t => GridItemTypes.Colors.Contains(t))).ToList();
        var colours = clearAll.Select(l => l.ExistingBubbles.Count).ToList();

        Assert.True(clearAll.Count >= 12);
        Assert.All(clearAll, l => Assert.All(l.ExistingBubbles, t => Assert.Contains(t, GridItemTypes.Colors)));
        Assert.Equal(3, colours[0]);
        Assert.True(colours[^1] >= 5);
        Assert.Equal(colours.Order(), colours);
        Assert.Equal(levels.Select(l => l.ShotsCount).Order(), levels.Select(l => l.ShotsCount));
        Assert.Equal(5, levels.Count(l => l.Goals!.Single() is CollectBubblesLevelGoalVO));
    }

    [Fact]
    public void Special_item_levels_follow_the_colour_levels_each_bringing_one_new_kind()
    {
        var levels = File.ReadAllLines(Path.Combine(ShippedLevels, AuthoredLevelPictures.LevelsOrderFileName)).Skip(1)
            .Select(l => LevelFileJson.Read(File.ReadAllText(Path.Combine(ShippedLevels, l.Split(',')[0]))) !)
            .ToList();
        var first = levels.FindIndex(l => l.ExistingBubbles.Any(t => !GridItemTypes.Colors.Contains(t) && !IsCollectible(t)));
        Assert.True(first > 0);
        // The characters' levels have a test of their own.
        var special = levels.Skip(first).Where(l => l.CharacterIds is not { Count: > 0 }).ToList();
        Assert.True(special.Count >= 5);
        var seen = new HashSet<GridItemType>();
        foreach (var level in special)
        {
            var kinds = level.ExistingBubbles.Where(t => !GridItemTypes.Colors.Contains(t)).Select(Kind).Distinct().ToList();
            Assert.Single(kinds, k => !seen.Contains(k));
            seen.UnionWith(kinds);
            // A special level clears the grid, or collects exactly the collectible kinds it holds.
            if (level.Goals!.Single() is CollectBubblesLevelGoalVO collect)
                Assert.Equal(level.ExistingBubbles.Where(t => IsCollectible(t) || GridItemTypes.Hats.Contains(t)).Order(), collect.GridItemTypes.Order());
            else
                Assert.IsType<ClearAllBubblesLevelGoalVO>(level.Goals!.Single());
        }
        // Each kind of collect goal has a level of its own.
        var collected = special.Select(l => l.Goals!.Single()).OfType<CollectBubblesLevelGoalVO>().Select(g => Kind(g.GridItemTypes[0])).ToList();
        Assert.Equal(new[] { GridItemType.BlueCreature, GridItemType.BlueFruit, GridItemType.Hat }, collected);
    }

    [Fact]
    public void Each_character_and_its_level_kinds_have_a_level_naming_the_characters_they_need()
    {
        var levels = File.ReadAllLines(Path.Combine(ShippedLevels, AuthoredLevelPictures.LevelsOrderFileName)).Skip(1)
            .Select(l => LevelFileJson.Read(File.ReadAllText(Path.Combine(ShippedLevels, l.Split(',')[0]))) !)
            .Where(l => l.CharacterIds is { Count: > 0 }).ToList();
        bool Has(BubbleLevelVo l, string name) => l.CharacterIds!.Contains(name);

        Assert.Contains(levels, l => Has(l, "Duzed") && l.ExistingBubbles.Any(t => GridItemTypes.EnergyBubbles.Contains(t)));
        Assert.Contains(levels, l => Has(l, "Dore") && l.ExistingBubbles.Contains(GridItemType.Poisoned));
        Assert.Contains(levels, l => Has(l, "Dore") && l.ExistingBubbles.Contains(GridItemType.FrostPotion) && l.ExistingBubbles.Contains(GridItemType.IceHalf));
        Assert.Contains(levels, l => Has(l, "Dore") && l.FailConditions!.Any(c => c.LevelFailConditionType == LevelFailConditionType.SinkLevel)
                                     && l.ExistingBubbles.Contains(GridItemType.SinkPotion));
        Assert.Contains(levels, l => Has(l, "Zez") && l.ZezCharacterProgressionConfig?.CheckpointConfigs.Count > 1);
        foreach (var level in levels)
        {
            Assert.True(!level.ExistingBubbles.Any(t => GridItemTypes.EnergyBubbles.Contains(t)) || Has(level, "Duzed"));
            Assert.True(!level.ExistingBubbles.Any(t => t is GridItemType.Poisoned or GridItemType.FrostPotion or GridItemType.SinkPotion) || Has(level, "Dore"));
            Assert.IsType<ClearAllBubblesLevelGoalVO>(level.Goals!.Single());
        }
    }

    private static bool IsCollectible(GridItemType t) => GridItemTypes.Creatures.Contains(t) || GridItemTypes.Fruits.Contains(t);

    // Rockets of every direction are one kind, so are the colour butterflies, the creatures, the fruits, the boxes
    // (open or lidded) and the ice (half or full).
    private static GridItemType Kind(GridItemType t) =>
        GridItemTypes.Rockets.Contains(t) ? GridItemType.RocketRight
        : t is GridItemType.BlueButterfly or GridItemType.YellowButterfly or GridItemType.RedButterfly or GridItemType.GreenButterfly ? GridItemType.BlueButterfly
        : GridItemTypes.Creatures.Contains(t) ? GridItemType.BlueCreature
        : GridItemTypes.Fruits.Contains(t) ? GridItemType.BlueFruit
        : GridItemTypes.Boxes.Contains(t) ? GridItemType.BlueBoxOpened
        : t is GridItemType.IceFull ? GridItemType.IceHalf
        : t;
}
