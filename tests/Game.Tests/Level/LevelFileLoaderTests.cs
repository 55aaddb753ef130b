/*
 * Checks that LevelFileLoader.TryLoad either returns true with a level and no errors, or returns
 * false with a null level and messages naming the problem. Level and Cell splice JSON fragments
 * into a file that loads by default, so a test can spoil one part and leave the rest sound.
 * RefusedFiles feeds the broken variants to a single theory, which looks for the message in the
 * error list and in the log. The other tests cover accepted edge values, settings that narrow what
 * is allowed, and the limits on message count and text length.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Logging;

namespace Bubbles.Tests.Level;

public class LevelFileLoaderTests : GridTestBase
{
    /// <summary>
    /// Two sound cells at index 0 and 1. Cases that append a third cell therefore expect their
    /// message to name bubbles[2].
    /// </summary>
    private const string Cells = """{"id": "0_0", "types": [0]}, {"id": "1_0", "types": [1]}""";
    /// <summary>
    /// The tag is spelt as the reader demands; the spelling "ClearAllBubbles" is one of the refused
    /// cases.
    /// </summary>
    private const string ClearAll = """{"LevelGoalType": "CleaAllBubbles"}""";
    /// <summary>
    /// Starts with a comma because it is spliced in after the goals. On its own it makes a level
    /// that is refused, since SinkLevel needs "Dore" in characterIds; a test that wants a sound
    /// file must add that key.
    /// </summary>
    private const string Sink = """, "failConditions": [{"LevelFailConditionType": "SinkLevel"}]""";

    // Every item type has view settings, as in the shipped settings file.
    private static readonly BubbleGameSettings Shipped = BubbleGameSettingsLoader.CreateDefault();

    /// <summary>
    /// Builds the file text from raw JSON pieces. Shots is a string so that a case can pass a
    /// quoted number, and extra goes right before the closing brace, so it must bring its own
    /// leading comma. Passing only "," gives the trailing comma case.
    /// </summary>
    private static string Level(string bubbles = Cells, string goals = ClearAll, string shots = "20", string extra = "") =>
        $$"""{"shotsCount": {{shots}}, "bubbles": [{{bubbles}}], "goals": [{{goals}}]{{extra}}}""";

    /// <summary>
    /// The id goes in unchecked, which lets cases write malformed ones such as "1_2_3". Without
    /// types the call gives an empty array, which is a different problem from a record that lacks
    /// the "types" key.
    /// </summary>
    private static string Cell(string id, params int[] types) => $$"""{"id": "{{id}}", "types": [{{string.Join(", ", types)}}]}""";

    /// <summary>
    /// Rows hold a label, the file text and a fragment of the expected message. The label also
    /// serves as the source name in the log. The first block fails while the text is being read;
    /// the later ones are readable JSON that breaks a rule of the level. Bounds are probed just
    /// past the edge: column 9 in odd row 1, where 8 is the last, row 61 after 60, nine layers
    /// where eight are allowed, seven weights where six are. A new rule needs a row here, spoiling
    /// one thing so that its message is the one tested.
    /// </summary>
    public static TheoryData<string, string, string> RefusedFiles() => new()
    {
        // The text itself
        { "empty text", "  ", "the level text is empty" },
        { "not JSON", "{shots: 3}", "is an invalid start of a property name" },
        { "JSON null", "null", "the level text is not a JSON object" },
        { "an array", "[1]", "could not be converted to Bubbles.Level.BubbleLevelVo" },
        { "trailing comma", Level(extra: ","), "trailing comma" },
        { "repeated key", """{"bubbles": [], "bubbles": []}""", "Duplicate" },
        { "shots as text", Level(shots: "\"20\""), "Path: $.shotsCount" },
        { "type as a name", Level(bubbles: """{"id": "0_0", "types": ["Blue"]}"""), "Path: $.bubbles[0].types[0]" },
        { "no bubbles", """{"shotsCount": 20, "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""", "the level has no \"bubbles\"" },
        { "cell without types", Level(bubbles: """{"id": "0_0"}"""), "a bubble record has no \"types\"" },
        { "cell without id", Level(bubbles: """{"types": [0]}"""), "a bubble record has no \"id\"" },
        { "goal tag misspelt", Level(goals: """{"LevelGoalType": "ClearAllBubbles"}"""), "Level goal is not supported, type=ClearAllBubbles" },
        { "goal tag null", Level(goals: """{"LevelGoalType": null}"""), "Level goal is not supported, type=" },
        { "goal without tag", Level(goals: "{}"), "Level goal has no tag key=\"LevelGoalType\"" },
        { "goal tag a number", Level(goals: """{"LevelGoalType": 0}"""), "Level goal tag is not a text, key=\"LevelGoalType\", kind=\"Number\"" },
        { "unknown fail condition", Level(extra: """, "failConditions": [{"LevelFailConditionType": "Sink"}]"""), "Level fail condition is not supported, type=Sink" },

        // Counts
        { "no shots", Level(shots: "0"), "shotsCount=\"0\" must be 1 to 999" },
        { "huge shots", Level(shots: "100000"), "shotsCount=\"100000\" must be 1 to 999" },

        // Cells
        { "cell text", Level(bubbles: Cell("a_b", 0)), "bubbles[0] id=\"a_b\" is not a cell text of the form x_y" },
        { "cell text with a third part", Level(bubbles: Cell("1_2_3", 0)), "bubbles[0] id=\"1_2_3\" is not a cell text of the form x_y" },
        { "cell text with a leading zero", Level(bubbles: Cell("01_0", 0)), "bubbles[0] id=\"01_0\" is not a cell text of the form x_y" },
        { "negative column", Level(bubbles: Cell("-1_0", 0)), "bubbles[0] id=\"-1_0\" is not a cell text of the form x_y" },
        { "column past an even row", Level(bubbles: Cell("10_0", 0)), "bubbles[0] id=\"10_0\" is outside the grid: column must be 0 to 9 in row 0" },
        { "column past an odd row", Level(bubbles: Cells + ", " + Cell("9_1", 0)), "bubbles[2] id=\"9_1\" is outside the grid: column must be 0 to 8 in row 1" },
        { "row past 60", Level(bubbles: Cells + ", " + Cell("0_61", 0)), "bubbles[2] id=\"0_61\" is below the last row: row must be 0 to 60" },
        { "repeated cell", Level(bubbles: Cells + ", " + Cell("0_0", 2)), "bubbles[2] id=\"0_0\" repeats the cell of bubbles[0]" },
        { "cell with no layers", Level(bubbles: Cells + ", " + Cell("2_0")), "bubbles[2] id=\"2_0\" has no types" },
        { "cell with too many layers", Level(bubbles: Cell("0_0", 0, 7, 7, 7, 7, 7, 7, 7, 7)), "bubbles[0] id=\"0_0\" has layers=\"9\", at most 8" },
        { "unknown type", Level(bubbles: Cells + ", " + Cell("2_0", 99)), "bubbles[2] id=\"2_0\" has an unknown type=\"99\"" },
        { "type in a value gap", Level(bubbles: Cells + ", " + Cell("2_0", 4)), "bubbles[2] id=\"2_0\" has an unknown type=\"4\"" },
        { "ceiling in a cell", Level(bubbles: Cells + ", " + Cell("2_0", -1)), "bubbles[2] id=\"2_0\" has type=\"Ceiling\", which no cell may hold" },
        { "two poisons in a cell", Level(bubbles: Cell("0_0", 0, 64, 64)), "bubbles[0] id=\"0_0\" holds Poisoned count=\"2\", at most one per cell" },
        { "no plain colour", Level(bubbles: Cell("0_0", 6) + ", " + Cell("1_0", 7)), "no plain colour for the shooter" },

        // Buckets
        { "bucket of no shots", Level(extra: """, "buckets": [{"shotsCount": 0, "weights": [1]}]"""), "buckets[0] shotsCount=\"0\" must be 1 to 999" },
        { "bucket of seven weights", Level(extra: """, "buckets": [{"weights": [1, 1, 1, 1, 1, 1, 1]}]"""), "buckets[0] has weights=\"7\", at most 6 (one per plain colour)" },
        { "bucket drawing nothing", Level(extra: """, "buckets": [{"weights": [0, -2]}]"""), "buckets[0] has no weight above 0" },
        { "bucket without weights", Level(extra: """, "buckets": [{"shotsCount": 2}]"""), "buckets[0] has no weight above 0" },
        { "bucket weight too big", Level(extra: """, "buckets": [{"weights": [20000]}]"""), "buckets[0] weight=\"20000\" is above 10000" },

        // Goals
        { "empty goals", Level(goals: ""), "the level has no goals, so it can never be won" },
        { "absent goals", """{"shotsCount": 20, "bubbles": [{"id": "0_0", "types": [0]}]}""", "the level has no goals, so it can never be won" },
        { "null goal", Level(goals: "null"), "goals[0] is null" },
        { "repeated goal kind", Level(goals: ClearAll + ", " + ClearAll), "goals[1] repeats the goal kind=\"CleaAllBubbles\"" },
        { "minimum goal", Level(goals: """{"minBubblesToClear": 5, "LevelGoalType": "ClearMinBubbles"}"""), "goals[0] kind=\"ClearMinBubbles\" is not supported by the level run" },
        { "lead-up after another goal", Level(goals: ClearAll + """, {"LevelGoalType": "LeadUp"}"""), "goals[1] kind=\"LeadUp\" must be the first goal" },
        { "collect without types", Level(bubbles: Cells + ", " + Cell("2_0", 18), goals: """{"LevelGoalType": "CollectBubbles"}"""), "goals[0] kind=\"CollectBubbles\" has no gridItemTypes" },
        { "collect of plain colours", Level(bubbles: Cells + ", " + Cell("2_0", 18), goals: """{"gridItemTypes": [0], "LevelGoalType": "CollectBubbles"}"""), "goals[0] kind=\"CollectBubbles\" gridItemTypes=\"Blue\" are not all creatures, all fruits or all hats" },
        { "collect of two families", Level(bubbles: Cells + ", " + Cell("2_0", 18), goals: """{"gridItemTypes": [18, 27], "LevelGoalType": "CollectBubbles"}"""), "gridItemTypes=\"BlueCreature,BlueFruit\" are not all creatures, all fruits or all hats" },
        { "collect of an unknown type", Level(bubbles: Cells + ", " + Cell("2_0", 18), goals: """{"gridItemTypes": [5], "LevelGoalType": "CollectBubbles"}"""), "goals[0] kind=\"CollectBubbles\" has an unknown type=\"5\"" },
        { "collect with nothing to collect", Level(goals: """{"gridItemTypes": [18], "LevelGoalType": "CollectBubbles"}"""), "goals[0] kind=\"CollectBubbles\": the grid holds no creature, fruit or hat to collect" },

        // Fail conditions and characters
        { "repeated fail condition", Level(extra: """, "characterIds": ["Dore"], "failConditions": [{"LevelFailConditionType": "SinkLevel"}, {"LevelFailConditionType": "SinkLevel"}]"""), "failConditions[1] repeats the fail condition=\"SinkLevel\"" },
        { "sink without Dore", Level(extra: Sink), "fail condition=\"SinkLevel\" needs the character=\"Dore\" in characterIds" },
        { "sink with another character", Level(extra: Sink + """, "characterIds": ["Zez"]"""), "fail condition=\"SinkLevel\" needs the character=\"Dore\" in characterIds" },

        // Zez progression
        { "negative throw", Level(extra: """, "zezCharacterProgressionConfig": {"checkpoints": [{"consecutiveMatches": 2, "gridItemType": 2, "gridItemTypeAmount": -1}]}"""), "zezCharacterProgressionConfig checkpoints[0] gridItemTypeAmount=\"-1\" must be 0 to 30" },
        { "negative matches", Level(extra: """, "zezCharacterProgressionConfig": {"checkpoints": [{"consecutiveMatches": -1, "gridItemType": 2, "gridItemTypeAmount": 1}]}"""), "zezCharacterProgressionConfig checkpoints[0] consecutiveMatches=\"-1\" must be 0 to 100" },
        { "thrown type unknown", Level(extra: """, "zezCharacterProgressionConfig": {"checkpoints": [{"consecutiveMatches": 2, "gridItemType": 500, "gridItemTypeAmount": 1}]}"""), "zezCharacterProgressionConfig checkpoints[0] has an unknown type=\"500\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void Bad_files_are_refused_with_a_logged_message_naming_the_problem(string label, string json, string message)
    {
        var loaded = LevelFileLoader.TryLoad(json, Shipped, out var level, out var errors, source: label);

        Assert.False(loaded);
        Assert.Null(level);
        // Contains rather than an exact list, because one broken file may report other problems as
        // well.
        Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
        // The log line must carry the source name, so that a refused file can be found from the
        // log alone. The prefix and the message are checked on the same entry, at Error level.
        var prefix = $"LevelFileLoader: refused level file source=\"{label}\": ";
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal)
                                              && e.Message.Contains(message, StringComparison.Ordinal));
    }

    // Not theory data: the test runner's own serialization would mend a lone surrogate before the loader saw it.
    [Fact]
    public void A_lone_surrogate_anywhere_is_refused_not_thrown()
    {
        // The C# escapes put real lone surrogates into the text, not JSON escapes: a high one
        // followed by "b", a low one inside a key, and a high one after the closing brace. The
        // index counts chars from 0, so in the second text the brace is 0, the quote 1 and the
        // surrogate 2. An index of -1 means the position is not checked.
        foreach (var (json, index) in new[]
                 {
                     (Level(extra: ", \"name\": \"a\uD800b\""), -1),
                     ("{\"\uDC00\": 1}", 2),
                     (Level() + "\uD83D", -1),
                 })
        {
            Assert.False(LevelFileLoader.TryLoad(json, Shipped, out var level, out var errors));
            Assert.Null(level);
            // Exactly one error, although the second text also has no "bubbles": the Unicode check
            // ends the load before the level rules are looked at.
            var error = Assert.Single(errors);
            Assert.StartsWith("the level text is not valid Unicode (a lone surrogate) index=", error);
            if (index >= 0) Assert.EndsWith($"index=\"{index}\"", error);
        }
        // A pair is a character like any other.
        Assert.True(LevelFileLoader.TryLoad(Level(extra: ", \"name\": \"\uD83D\uDE00\""), Shipped, out _, out _));
    }

    /// <summary>
    /// Puts several values right on their limits, so that a rule made one step too strict shows up
    /// here.
    /// </summary>
    [Fact]
    public void A_sound_file_loads_without_a_log_line()
    {
        // Cell (0, 60) is in the last row and holds a single Poisoned layer. The creature 18 in
        // (4, 1) gives the collect goal something to collect. "dore" in lower case must satisfy
        // SinkLevel, so that match ignores case. The bucket has the full six weights with only the
        // last above 0 and no shotsCount, and the checkpoint uses 0 for both of its numbers.
        var json = Level(
            bubbles: Cells + ", " + Cell("4_1", 18) + ", " + Cell("0_60", 0, 64),
            goals: ClearAll + """, {"gridItemTypes": [18], "LevelGoalType": "CollectBubbles"}""",
            extra: Sink + """, "characterIds": ["dore", "Zez"], "buckets": [{"weights": [0, 0, 0, 0, 0, 1]}],""" +
                   """ "zezCharacterProgressionConfig": {"checkpoints": [{"consecutiveMatches": 0, "gridItemType": 2, "gridItemTypeAmount": 0}]}""");

        Assert.True(LevelFileLoader.TryLoad(json, Shipped, out var level, out var errors));
        Assert.Empty(errors);
        Assert.Equal(4, level.Bubbles.Count);
        // Stricter than having no errors: an accepted file may not leave an entry of any level in
        // the log.
        Assert.Empty(LogSink.Entries);
    }

    /// <summary>
    /// The shooter needs a plain colour from the grid. Types 6 and 7 do not supply one, as a
    /// refused case shows, but a grid holding only type 12 or only type 32 does.
    /// </summary>
    [Fact]
    public void Lead_up_first_and_plain_colours_of_a_two_colour_or_spare_kind_are_enough()
    {
        // LeadUp stands first here; the same two goals the other way round are refused.
        var leadUp = Level(bubbles: Cell("0_0", 12), goals: """{"LevelGoalType": "LeadUp"}, {"LevelGoalType": "CleaAllBubbles"}""");
        var spareColour = Level(bubbles: Cell("0_0", 32));

        Assert.True(LevelFileLoader.TryLoad(leadUp, Shipped, out _, out _));
        Assert.True(LevelFileLoader.TryLoad(spareColour, Shipped, out _, out _));
    }

    [Fact]
    public void A_type_without_view_settings_is_refused()
    {
        // Type 37 is a known item type, so it passes the unknown type check and is refused only
        // because its settings entry was taken out.
        var settings = TestSettings.Create(bubbles: Shipped.Bubbles.Where(b => b.Type != GridItemType.Hat));

        Assert.False(LevelFileLoader.TryLoad(Level(bubbles: Cells + ", " + Cell("2_0", 37)), settings, out _, out var errors));
        // Comparing the whole list also proves that the two cells from Cells raise no complaint.
        Assert.Equal(new[] { "bubbles[2] id=\"2_0\" has type=\"Hat\", which has no bubble settings" }, errors);
    }

    [Fact]
    public void Columns_follow_the_row_width_of_the_settings()
    {
        // With six bubbles to a row, even rows take columns 0 to 5 and odd rows 0 to 4. Column 5
        // is therefore fine in row 0 and refused in row 1, although the shipped width would accept
        // both.
        var narrow = TestSettings.Create(rowBubbleCount: 6, bubbles: Shipped.Bubbles);

        Assert.True(LevelFileLoader.TryLoad(Level(bubbles: Cell("5_0", 0) + ", " + Cell("4_1", 0)), narrow, out _, out _));
        Assert.False(LevelFileLoader.TryLoad(Level(bubbles: Cell("5_1", 0)), narrow, out _, out var errors));
        Assert.Equal(new[] { "bubbles[0] id=\"5_1\" is outside the grid: column must be 0 to 4 in row 1" }, errors);
    }

    [Fact]
    public void A_flood_of_problems_is_cut_short()
    {
        // Twenty-five cells in row 70, well below the last row, give more problems than the list
        // may hold.
        var cells = string.Join(", ", Enumerable.Range(0, 25).Select(x => Cell($"{x}_70", 0)));

        Assert.False(LevelFileLoader.TryLoad(Level(bubbles: cells), Shipped, out _, out var errors));

        // The extra entry is the closing line that counts what was left out.
        Assert.Equal(LevelFileValidator.MaxMessages + 1, errors.Count);
        // The 5 is what remains of the problems once MaxMessages is used up, so changing that
        // limit changes this number as well.
        Assert.Equal("further problems not listed count=\"5\"", errors[^1]);
    }

    [Fact]
    public void A_text_past_the_size_limit_is_refused_before_it_is_read()
    {
        // Trailing spaces are legal JSON and the level in front of them is sound, so length is the
        // only reason to refuse. Adding MaxTextLength spaces puts the text over the limit whatever
        // its value.
        var json = Level(bubbles: Cells) + new string(' ', LevelFileLoader.MaxTextLength);

        Assert.False(LevelFileLoader.TryLoad(json, Shipped, out _, out var errors));
        Assert.StartsWith("the level text is too long length=", Assert.Single(errors));
    }
}
