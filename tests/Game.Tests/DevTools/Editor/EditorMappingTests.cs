/*
 * Checks the way level data travels between the game's level records and the editor's model. SetUp
 * loads a record into a model, ToBubbleLevelVo builds a record from the model, and WriteIndented
 * or WriteCompact turns that record into JSON text. Most of the tests fill a fresh model, run one
 * of these steps and compare the cells, goals, buckets or text that come out. A second class
 * checks when the layer model announces that a layer key has appeared, been used again or gone.
 */
using Bubbles.DevTools.Editor;
using Bubbles.Grid;
using Bubbles.Level;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.DevTools.Editor;

public class EditorMappingTests
{
    private static BubbleEditorModel Model() => new(new FakePreferences());

    /// <summary>
    /// The names are sorted so the cases run in a stable order, and only the file name is passed
    /// on; the test joins it to the content folder again.
    /// </summary>
    public static IEnumerable<object[]> ShippedLevels() =>
        Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.json").Order().Select(p => new object[] { Path.GetFileName(p) });

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_comes_back_from_the_editor_as_the_same_file(string name)
    {
        // Line endings and trailing white space are evened out on the file's side only, so any
        // other difference, such as indentation, property order or number format, fails the
        // comparison.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", name)).ReplaceLineEndings("\n").TrimEnd();
        var model = Model();
        BubbleEditorModelMapper.SetUp(model, LevelFileJson.Read(text)!, "/levels/" + name);

        var written = BubbleEditorModelMapper.WriteIndented(BubbleEditorModelMapper.ToBubbleLevelVo(model));

        Assert.Equal(text, written);
    }

    [Fact]
    public void Cells_are_written_by_id_text_with_their_layers_by_key_and_the_model_keeps_them_sorted()
    {
        var model = Model();
        // Both the cells and their layers start out of order. Coordinates sort as text, so "10_3"
        // comes before "1_5" because '0' is lower than '_'. Layers sort by numeric key, so Blue
        // (0) comes before IceFull (5001).
        model.EditorBubbles = [new("2_0", Red), new("10_3", [IceFull, Blue]), new("1_5", [Poisoned, ChainLeft, Green])];

        var level = BubbleEditorModelMapper.ToBubbleLevelVo(model);

        Assert.Equal(["10_3", "1_5", "2_0"], level.Bubbles.Select(b => b.Coordinate));
        Assert.Equal([Blue, IceFull], level.Bubbles[0].Types);
        Assert.Equal([Green, ChainLeft, Poisoned], level.Bubbles[1].Types);
        // Index 1 is still "10_3", so the model's own cell list keeps its order; only the layers
        // inside the cell are sorted.
        Assert.Equal([0, 5001], model.EditorBubbles[1].TypesIndices.Select(t => t.Index));
    }

    [Fact]
    public void A_loaded_cell_keeps_the_file_order_of_its_layers()
    {
        var model = Model();
        // Loading does not sort: key 5001 stays ahead of 0, just as the record lists them.
        BubbleEditorModelMapper.SetUp(model, Level(new BubbleVo("3_4", [IceFull, Blue])), null);

        Assert.Equal([(5001, IceFull), (0, Blue)], model.EditorBubbles[0].TypesIndices.Select(t => (t.Index, t.Type)));
    }

    [Fact]
    public void A_model_without_goals_writes_one_clear_all_goal_and_keeps_none_itself()
    {
        var model = Model();

        var level = BubbleEditorModelMapper.ToBubbleLevelVo(model);

        Assert.IsType<ClearAllBubblesLevelGoalVO>(Assert.Single(level.Goals!));
        // The clear-all goal is put into the record only. If it were also added to the model,
        // writing a level would change what the editor shows.
        Assert.Empty(model.Goals);
    }

    [Fact]
    public void Only_buckets_with_shots_and_a_positive_weight_are_written_in_their_order()
    {
        var model = Model();
        // Of the five buckets, the one with 0 shots, the one whose weights are all zero and the
        // one with null weights are dropped. Those with 3 and 4 shots stay, since one positive
        // weight is enough.
        model.Buckets = [new(3, [1, 0, 2]), new(0, [5]), new(2, [0, 0]), new(1, null), new(4, [0, 7])];

        var level = BubbleEditorModelMapper.ToBubbleLevelVo(model);

        Assert.Equal([3, 4], level.Buckets!.Select(b => b.shotsCount));
        model.Buckets = null;
        // A null bucket list is written as an empty list, not as null.
        Assert.Empty(BubbleEditorModelMapper.ToBubbleLevelVo(model).Buckets!);
    }

    [Theory]
    [InlineData("Dore", true, "[\"Dore\"]", "null")]
    [InlineData("Duzed", true, "[\"Duzed\"]", "null")]
    [InlineData("Zez", true, "[\"Zez\"]", "{\"checkpoints\":[{\"consecutiveMatches\":2,\"gridItemType\":6,\"gridItemTypeAmount\":3}]}")]
    [InlineData(null, true, "null", "null")]
    [InlineData("", false, "null", "null")]
    public void The_character_is_written_alone_and_Zez_data_only_for_Zez(string? character, bool holdsZezData, string ids, string zez)
    {
        var model = Model();
        model.CharacterId = character;
        // The Zez data is set for the other characters too, which shows that the mapper leaves it
        // out by character and not because it is missing.
        if (holdsZezData) model.ZezCharacterProgressionConfig = new ZezCharacterProgressionConfig([new(2, Rock, 3)]);

        var json = BubbleEditorModelMapper.WriteCompact(BubbleEditorModelMapper.ToBubbleLevelVo(model));

        Assert.Contains($"\"characterIds\":{ids},", json);
        // Matching the end of the text, closing brace included, also fixes this property as the
        // last one in the JSON.
        Assert.EndsWith($"\"zezCharacterProgressionConfig\":{zez}}}", json);
    }

    [Fact]
    public void A_record_with_two_characters_loads_the_first_and_absent_lists_load_empty()
    {
        var model = Model();
        // Only the shot count, an empty cell list and two characters are given. The editor holds a
        // single character, so "Zez" is dropped. Null buckets stay null, while null goals and fail
        // conditions become empty lists and a null path becomes "".
        var level = new BubbleLevelVo(5, [], null, null, null, null, null, null, ["Dore", "Zez"], null);

        BubbleEditorModelMapper.SetUp(model, level, null);

        Assert.Equal("Dore", model.CharacterId);
        Assert.Null(model.Buckets);
        Assert.Empty(model.Goals);
        Assert.Empty(model.FailConditions);
        Assert.Equal("", model.LevelConfigFilePath);
    }

    [Fact]
    public void The_default_level_is_a_fresh_identity_with_twenty_shots_clear_all_and_out_of_shots()
    {
        var level = BubbleEditorModelMapper.DefaultLevel();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", level.Id);
        Assert.Equal(("v1", "1", 20), (level.Version, level.Revision, level.ShotsCount));
        Assert.IsType<ClearAllBubblesLevelGoalVO>(Assert.Single(level.Goals!));
        Assert.IsType<OutOfShotsLevelFailConditionPayload>(Assert.Single(level.FailConditions!));
        // A second call must give another id, so the default level cannot be one shared, cached
        // record.
        Assert.NotEqual(level.Id, BubbleEditorModelMapper.DefaultLevel().Id);
    }

    private static BubbleLevelVo Level(params BubbleVo[] bubbles) => new(10, bubbles.ToList(), null, null, null, null, null, null, null, null);
}

public class EditorLayerModelTests
{
    [Fact]
    public void Layers_are_announced_when_they_appear_change_and_go()
    {
        var layers = new BubbleEditorLayerModel();
        var events = new List<string>();
        layers.LayerAdded += k => events.Add($"added {k}");
        layers.LayerInteracted += k => events.Add($"interacted {k}");
        layers.LayerRemoved += k => events.Add($"removed {k}");

        // The first cell on key 5001 adds the layer and the second only interacts with it.
        // Removing "1_1" is silent because "2_1" still holds the key, and removing the unknown key
        // 3000 is silent too. Only the last cell's removal announces that the layer is gone.
        layers.AddItem(5001, "1_1");
        layers.AddItem(5001, "2_1");
        layers.RemoveItem(5001, "1_1");
        layers.RemoveItem(3000, "1_1");
        layers.RemoveItem(5001, "2_1");

        Assert.Equal(["added 5001", "interacted 5001", "removed 5001"], events);
        Assert.Empty(layers.LayersStorage);
    }
}
