/*
 * Checks the authored levels from three sides: the repository's files match what their pictures
 * produce, the levels beside the test binaries load and introduce their content in a planned
 * order, and the buckets field is read or refused as it should be. The first test also rewrites
 * the repository folder when BUBBLES_WRITE_LEVELS is 1. The tests on shipped levels start from the
 * order table and judge each level by its content. Kinds and Kind reduce a level to what a player
 * could meet for the first time, which the introduction test follows from level to level.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;

namespace Bubbles.Tests.Level;

public class AuthoredLevelsTests : GridTestBase
{
    private static readonly BubbleGameSettings Shipped = BubbleGameSettingsLoader.LoadDefault();

    /// <summary>
    /// The copy beside the binaries, not the repository folder that the first test compares and
    /// writes. Rewritten levels reach the tests reading this path only once they have been copied
    /// here again.
    /// </summary>
    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, AuthoredLevelPictures.LevelsFolder);

    [Fact]
    public void Level_files_and_order_table_are_made_from_the_pictures()
    {
        var root = AuthoredLevelPictures.RepositoryRoot();
        var entries = AuthoredLevelPictures.Parse(File.ReadAllText(Path.Combine(root, AuthoredLevelPictures.PicturesPath)), Shipped.RowBubbleCount);
        // The expected text is complete before anything is written, so a picture that fails to
        // parse leaves the folder as it was. A file name used by two pictures throws here.
        var expected = entries.ToDictionary(e => e.FileName, e => LevelFileJson.Write(AuthoredLevelPictures.ToLevel(e)) + "\n");
        expected[AuthoredLevelPictures.LevelsOrderFileName] = AuthoredLevelPictures.LevelsOrder(entries);
        var folder = Path.Combine(root, AuthoredLevelPictures.LevelsFolder);

        if (Environment.GetEnvironmentVariable("BUBBLES_WRITE_LEVELS") == "1")
        {
            Directory.CreateDirectory(folder);
            // Clearing the folder removes levels whose picture is gone; left in place they would
            // fail the name comparison below. Any file directly in the folder is deleted, so only
            // generated ones belong there.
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
        // Order numbers must run 1, 2, 3 in line order without gaps, which lets ShippedInOrder
        // rely on the lines alone.
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString()), rows.Select(r => r[1]));
        // A level file missing from the table, a row without a file and a file listed twice all
        // break this equality.
        Assert.Equal(Directory.GetFiles(ShippedLevels, "*.json").Select(Path.GetFileName).Order(), rows.Select(r => r[0]).Order());

        foreach (var row in rows)
        {
            var text = File.ReadAllText(Path.Combine(ShippedLevels, row[0]));
            Assert.True(LevelFileLoader.TryLoad(text, Shipped, out var level, out var errors, row[0]), $"{row[0]}: {string.Join("; ", errors)}");
            // Reading and writing again must give the same text, so a file cannot hold anything
            // that the reader drops or the writer puts differently.
            Assert.Equal(text, LevelFileJson.Write(level) + "\n");
        }
        Assert.Empty(LogSink.Entries);
    }

    /// <summary>
    /// Pairs each table row with its level, in line order. Row[0] is the file name and Row[4] the
    /// tutorial step.
    /// </summary>
    private static List<(string[] Row, BubbleLevelVo Level)> ShippedInOrder() =>
        File.ReadAllLines(Path.Combine(ShippedLevels, AuthoredLevelPictures.LevelsOrderFileName)).Skip(1).Select(l => l.Split(','))
            .Select(r => (r, LevelFileJson.Read(File.ReadAllText(Path.Combine(ShippedLevels, r[0])))!)).ToList();

    [Fact]
    public void The_set_opens_with_colour_levels_that_teach_aim_and_swap_and_ramp_up_in_colours()
    {
        var levels = ShippedInOrder();
        Assert.True(levels.Count >= 60, $"only {levels.Count} levels");
        Assert.Equal(("ShootInteractive", "ShooterBubblesSwitch"), (levels[0].Row[4], levels[1].Row[4]));
        Assert.All(levels.Take(5), l =>
        {
            Assert.IsType<ClearAllBubblesLevelGoalVO>(l.Level.Goals!.Single());
            Assert.All(l.Level.ExistingBubbles, t => Assert.Contains(t, GridItemTypes.Colors));
        });
        // The colour levels before the first special item bring one colour at a time.
        var first = levels.FindIndex(l => l.Level.ExistingBubbles.Any(t => !GridItemTypes.Colors.Contains(t) && !IsCollectible(t)));
        // Collect levels are left out, because their creatures and fruits would be counted as
        // colours. If no level had a special item, first would be -1, Take would give nothing and
        // the count check below would fail.
        var colours = levels.Take(first).Where(l => l.Level.Goals!.Single() is ClearAllBubblesLevelGoalVO)
            .Select(l => l.Level.ExistingBubbles.Count).ToList();
        Assert.True(colours.Count >= 10);
        Assert.Equal(3, colours[0]);
        Assert.True(colours[^1] >= 5);
        // The counts may repeat but not fall: 3, 3, 4, 5 passes and 3, 4, 3 does not.
        Assert.Equal(colours.Order(), colours);
    }

    [Fact]
    public void Each_kind_is_introduced_on_a_level_of_its_own_before_levels_mix_them()
    {
        var seen = new HashSet<string>();
        var mixed = new List<BubbleLevelVo>();
        foreach (var (row, level) in ShippedInOrder())
        {
            var kinds = Kinds(level);
            // A first FrostPotion beside IceHalf passes only when an earlier level brought
            // IceHalf, since otherwise two kinds would be fresh at once.
            var fresh = kinds.Where(k => !seen.Contains(k)).ToList();
            Assert.True(fresh.Count <= 1, $"{row[0]} brings {string.Join(", ", fresh)} at once");
            // A new item kind comes alone, but for the items it works on (the frost potion freezes ice).
            if (fresh.Count == 1 && !IsColourOrLevelType(fresh[0]))
                Assert.True(kinds.All(k => k == fresh[0] || IsColourOrLevelType(k) || (fresh[0] == nameof(GridItemType.FrostPotion) && k == nameof(GridItemType.IceHalf))),
                    $"{row[0]} brings {fresh[0]} among {string.Join(", ", kinds)}");
            // A mixed level brings nothing new and joins at least two of the items, lead-up and
            // Zez; the extra colours do not count. BlueFruit, IceHalf and TempName1 make two,
            // which is enough.
            if (fresh.Count == 0 && kinds.Count(k => !IsColourOrLevelType(k) || k is "LeadUp" or "Zez") >= 2) mixed.Add(level);
            // Added only after the checks, or the level's own kinds would already look familiar
            // and none would be fresh.
            seen.UnionWith(kinds);

            // A level clears the grid, leads the marker up, or collects exactly the collectible kinds it holds.
            if (level.Goals!.Single() is CollectBubblesLevelGoalVO collect)
                Assert.Equal(level.ExistingBubbles.Where(t => IsCollectible(t) || GridItemTypes.Hats.Contains(t)).Order(), collect.GridItemTypes.Order());
        }
        // Then levels mix what was introduced: items with collect goals, with characters and on lead-up levels.
        Assert.True(mixed.Count >= 15, $"only {mixed.Count} mixed levels");
        Assert.Contains(mixed, l => l.Goals!.Single() is CollectBubblesLevelGoalVO);
        Assert.Contains(mixed, l => l.Goals!.Single() is LeadUpLevelGoalVO);
        Assert.Contains(mixed, l => l.CharacterIds is { Count: > 0 });
        Assert.Contains(nameof(GridItemType.ThreeButterfly), seen);
        Assert.Contains(nameof(GridItemType.Hat), seen);
    }

    /// <summary>
    /// A planned colour must have something on the grid to match: the colour itself or a type that
    /// shares a Matches group with it. Weights of zero plan nothing and are skipped.
    /// </summary>
    [Fact]
    public void Planned_colours_name_only_colours_on_the_levels_grid()
    {
        var planned = ShippedInOrder().Where(l => l.Level.Buckets is { Count: > 0 }).ToList();
        // Without a level that plans colours, the loops below would pass without checking
        // anything.
        Assert.NotEmpty(planned);
        foreach (var (row, level) in planned)
            foreach (var bucket in level.Buckets!)
                for (var i = 0; i < bucket.weights!.Count; i++)
                    if (bucket.weights[i] > 0)
                        Assert.True(level.ExistingBubbles.Any(t => GridItemTypes.Matches.Any(g => g.Contains(t) && g.Contains(GridItemTypes.Colors[i]))
                            || t == GridItemTypes.Colors[i]), $"{row[0]} plans {GridItemTypes.Colors[i]}, which is not on its grid");
    }

    /// <summary>
    /// Runs the field through Parse and ToLevel and flattens the buckets to text.
    /// "2:1/1,3:0/0/0/0/0/4" comes back as two buckets, the second with its only positive weight on
    /// the sixth colour. A header without the field gives no buckets and so an empty text.
    /// </summary>
    [Theory]
    [InlineData("buckets=1:0/0/1", "1:0,0,1")]
    [InlineData("buckets=2:1/1,3:0/0/0/0/0/4", "2:1,1;3:0,0,0,0,0,4")]
    [InlineData("tutorial=Shoot", "")]
    public void The_buckets_field_reads_into_the_level_files_buckets(string field, string expected)
    {
        var entry = AuthoredLevelPictures.Parse($"level level_x.json id=x shots=9 goal=CleaAllBubbles coins=1 {field}\nB B Y\n", Shipped.RowBubbleCount).Single();
        var buckets = AuthoredLevelPictures.ToLevel(entry).Buckets!;
        Assert.Equal(expected, string.Join(";", buckets.Select(b => $"{b.shotsCount}:{string.Join(",", b.weights!)}")));
    }

    /// <summary>
    /// The cases are, in order: no weights part, zero shots, a weight that is no number, a signed
    /// weight, only zero weights, and seven weights, more than there are colours. Parse itself has
    /// to throw, since Build reads the buckets at once.
    /// </summary>
    [Theory]
    [InlineData("buckets=1")]
    [InlineData("buckets=0:1")]
    [InlineData("buckets=1:x")]
    [InlineData("buckets=1:-1/2")]
    [InlineData("buckets=2:0/0")] // nothing to draw: the planned draws would stop for the rest of the level
    [InlineData("buckets=1:1/1/1/1/1/1/1")]
    public void A_bucket_that_cannot_deal_is_refused(string field) =>
        Assert.Throws<FormatException>(() =>
            AuthoredLevelPictures.Parse($"level level_x.json id=x shots=9 goal=CleaAllBubbles coins=1 {field}\nB B Y\n", Shipped.RowBubbleCount));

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
        // The checks above want one example of each pairing. Here the rule runs the other way:
        // each level in this list with energy bubbles must name Duzed, and each with poison or
        // either potion must name Dore.
        foreach (var level in levels)
        {
            Assert.True(!level.ExistingBubbles.Any(t => GridItemTypes.EnergyBubbles.Contains(t)) || Has(level, "Duzed"));
            Assert.True(!level.ExistingBubbles.Any(t => t is GridItemType.Poisoned or GridItemType.FrostPotion or GridItemType.SinkPotion) || Has(level, "Dore"));
            Assert.IsType<ClearAllBubblesLevelGoalVO>(level.Goals!.Single());
        }
    }

    [Fact]
    public void Lead_up_levels_have_the_one_goal_and_their_marker_cannot_reach_the_top_before_the_first_shot()
    {
        var rows = File.ReadAllLines(Path.Combine(ShippedLevels, AuthoredLevelPictures.LevelsOrderFileName)).Skip(1).Select(l => l.Split(',')).ToList();
        var leadUp = rows.Select(r => (Row: r, Level: LevelFileJson.Read(File.ReadAllText(Path.Combine(ShippedLevels, r[0])))!))
            .Where(p => p.Level.Goals!.Any(g => g is LeadUpLevelGoalVO)).ToList();

        Assert.True(leadUp.Count >= 2);
        Assert.Equal("LeadUp", leadUp[0].Row[4]);
        foreach (var (row, level) in leadUp)
        {
            Assert.IsType<LeadUpLevelGoalVO>(level.Goals!.Single());
            var occupied = level.Bubbles.Select(b => BubbleGridUtils.GridCoordinates(b.Coordinate)).ToHashSet();
            var lowest = occupied.Max(c => c.Y);
            // Y grows downwards from 0 at the top, so the largest Y is the lowest row. The search
            // starts one row under a bubble there: with the lowest row at 12, it starts at Y 13.
            var start = occupied.First(c => c.Y == lowest) with { Y = lowest + 1 };
            // The callback is true for cells without a bubble, so the search sees the grid as it
            // stands before a shot.
            var grid = new GameFieldGrid(null, Shipped.RowBubbleCount, c => !occupied.Contains(c));
            var reachable = new BreadthSearch(Shipped).GetReachableList(grid, start);
            Assert.True(reachable.Min(c => c.Y) > 0, $"{row[0]}: the marker reaches the top without a shot");
            // Rows count from 0, so with 10 visible rows a lowest Y of 10 means eleven rows, one
            // more than the view shows.
            Assert.True(lowest >= Shipped.VisibleAmountOfRows, $"{row[0]}: too short to climb");
        }
        Assert.Contains(rows, r => r[4] == "ChargeableBooster" && int.Parse(r[1]) >= 10);
    }

    // What a player meets for the first time on some level: item kinds, the fifth and sixth colours, the sink, the
    // lead-up goal and Zez. Duzed and Dore come with their items (the energy bubbles, the poison), so they are not
    // kinds of their own.
    private static HashSet<string> Kinds(BubbleLevelVo level)
    {
        // Blue, TempName1, RocketLeft and RocketTopRight give TempName1 and RocketRight: the first
        // four colours drop out, and Kind folds the directions into one name before the set
        // removes repeats.
        var kinds = level.ExistingBubbles.Where(t => !GridItemTypes.Colors.Contains(t) || t is GridItemType.TempName1 or GridItemType.TempName2)
            .Select(t => Kind(t).ToString()).ToHashSet();
        if (level.Goals!.Single() is LeadUpLevelGoalVO) kinds.Add("LeadUp");
        if (level.CharacterIds?.Contains("Zez") == true) kinds.Add("Zez");
        return kinds;
    }

    /// <summary>
    /// Names that may stand next to a first item without counting as a second one. They must match
    /// the strings Kinds adds letter for letter.
    /// </summary>
    private static bool IsColourOrLevelType(string kind) =>
        kind is "LeadUp" or "Zez" or nameof(GridItemType.TempName1) or nameof(GridItemType.TempName2);

    /// <summary>
    /// Hats are not included, so a hat ends the run of colour levels like a special item, and the
    /// collect-goal check has to add GridItemTypes.Hats itself.
    /// </summary>
    private static bool IsCollectible(GridItemType t) => GridItemTypes.Creatures.Contains(t) || GridItemTypes.Fruits.Contains(t);

    // Rockets of every direction are one kind, so are the colour butterflies, the creatures, the fruits, the boxes
    // (open or lidded), the energy bubbles and the ice (half or full).
    private static GridItemType Kind(GridItemType t) =>
        GridItemTypes.Rockets.Contains(t) ? GridItemType.RocketRight
        : t is GridItemType.BlueButterfly or GridItemType.YellowButterfly or GridItemType.RedButterfly or GridItemType.GreenButterfly ? GridItemType.BlueButterfly
        : GridItemTypes.EnergyBubbles.Contains(t) ? GridItemType.EnergyBubbleBlue
        : GridItemTypes.Creatures.Contains(t) ? GridItemType.BlueCreature
        : GridItemTypes.Fruits.Contains(t) ? GridItemType.BlueFruit
        : GridItemTypes.Boxes.Contains(t) ? GridItemType.BlueBoxOpened
        : t is GridItemType.IceFull ? GridItemType.IceHalf
        : t;
}
