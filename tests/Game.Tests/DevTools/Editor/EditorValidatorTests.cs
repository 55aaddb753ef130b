/*
 * Checks which messages the editor's validator gives for a model and in what order. Check runs the
 * rules, raises ValidationFailed and writes an error log line for each failure, and returns true
 * only when there was none. CheckAndRunIfSuccess runs an action only after a clean result, and
 * CheckLevel ignores the palette pick. A validator that is also given the game settings adds the
 * game's own level checks after the editor's rules. The Model helper builds the input from short
 * strings.
 */
using Bubbles.DevTools.Editor;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Logging;

namespace Bubbles.Tests.DevTools.Editor;

/// <summary>
/// xunit runs the tests of one collection one after another. EditorWindowTests is in the same
/// collection and also captures the log, so the two classes never run at the same time.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class EditorValidatorTests
{
    /// <summary>
    /// The placeholders take the number of creatures, fruits and hats, in that order.
    /// </summary>
    private const string Collect = "If the goal is collect - there is one (and only one) of unicorns, fruit, or hat in a level\nIn current stage we have:\n- {0} creatures\n- {1} fruits\n- {2} hats";
    private const string ClearAll = "If the goal is clear-all or lead-then-bird - there are no unicorns, fruit, or hat in the level.\nIn current stage we have:\n- {0} creatures\n- {1} fruits\n- {2} hats";
    private const string Rocks = "Should not be rocks on the top line of the level";

    /// <summary>Cells as "x_y:Type,Type" separated by blanks; goals as goal type names.</summary>
    private static BubbleEditorModel Model(string cells, string goals = "", GridItemType? selected = null, string? clicked = null, string? character = null,
        int zezCheckpoints = -1)
    {
        // A checkpoint count of -1 leaves the Zez configuration null, while 0 gives a
        // configuration with an empty list. The rule has to refuse both.
        var model = new BubbleEditorModel(new FakePreferences())
        {
            SelectedPanelGridItem = selected,
            LastSelectedCoordinate = clicked,
            CharacterId = character,
            ZezCharacterProgressionConfig = zezCheckpoints < 0 ? null
                : new ZezCharacterProgressionConfig(Enumerable.Range(0, zezCheckpoints).Select(_ => new ZezCharacterProgressionCheckpointConfig(2, GridItemType.Rock, 1)).ToList()),
        };
        foreach (var cell in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each cell needs a colon, or reading the second part throws.
            // "1_1:BlueCreature,Poisoned" becomes cell "1_1" with two layers in that order.
            var (at, types) = (cell.Split(':')[0], cell.Split(':')[1]);
            model.EditorBubbles.Add(new BubbleEditorVo(at, types.Split(',').Select(Enum.Parse<GridItemType>)));
        }
        foreach (var goal in goals.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Any goal name other than these two becomes a clear-all goal. The collect goal always
            // names BlueCreature, whatever the cells hold, because the collect rule counts the
            // items in the grid.
            model.Goals.Add(Enum.Parse<LevelGoalType>(goal) switch
            {
                LevelGoalType.CollectBubbles => new CollectBubblesLevelGoalVO([GridItemType.BlueCreature]),
                LevelGoalType.LeadUp => new LeadUpLevelGoalVO(),
                _ => new ClearAllBubblesLevelGoalVO(),
            });
        }
        return model;
    }

    /// <summary>
    /// Rows pair a model with its full list of messages, empty when it is valid. Rocks on row 10
    /// are there because "4_10" ends in 0 like the top line, so a check of the last character alone
    /// would refuse it. Poison over a creature does not change the count: BlueCreature,Poisoned is
    /// one creature. With both clear-all and collect goals, one creature satisfies collect and
    /// breaks only clear-all. Without goals, mixed items are accepted.
    /// </summary>
    public static TheoryData<BubbleEditorModel, string[]> Cases => new()
    {
        // Placement rules: the palette item on the clicked cell.
        { Model("", selected: GridItemType.Poisoned, clicked: "2_3"), ["Can't place Poisoned on empty cell"] },
        { Model("2_3:Blue", selected: GridItemType.Poisoned, clicked: "2_3"), [] },
        { Model("", selected: GridItemType.Rock, clicked: "4_0"), ["GridItemType: Rock should not be placed on the top line of the level"] },
        { Model("", selected: GridItemType.Rock, clicked: "4_10"), [] },
        { Model("", selected: GridItemType.Blue, clicked: "4_0"), [] },
        // Whole-level rules.
        { Model("3_0:Rock 3_1:Blue"), [Rocks] },
        { Model("3_10:Rock 3_1:Blue"), [] },
        { Model("1_1:BlueCreature 2_1:RedCreature", "CollectBubbles"), [] },
        { Model("1_1:BlueCreature 2_1:RedCreature 3_1:Hat", "CollectBubbles"), [string.Format(Collect, 2, 0, 1)] },
        { Model("1_1:Blue", "CollectBubbles"), [string.Format(Collect, 0, 0, 0)] },
        { Model("1_1:BlueCreature,Poisoned 2_2:BlueFruit", "CleaAllBubbles"), [string.Format(ClearAll, 1, 1, 0)] },
        { Model("1_1:BlueCreature", "CleaAllBubbles CollectBubbles"), [string.Format(ClearAll, 1, 0, 0)] },
        { Model("1_1:Hat", "LeadUp"), [string.Format(ClearAll, 0, 0, 1)] },
        { Model("1_1:BlueCreature 2_2:Hat"), [] },
        { Model("", character: "Zez"), ["Zez Character should have at least one checkpoint"] },
        { Model("", character: "Zez", zezCheckpoints: 0), ["Zez Character should have at least one checkpoint"] },
        { Model("", character: "Zez", zezCheckpoints: 1), [] },
        { Model("", character: "Dore"), [] },
        // Every failing rule is reported, in rule order.
        { Model("3_0:Rock 1_1:Hat", "CleaAllBubbles", GridItemType.Rock, "5_0"),
            ["GridItemType: Rock should not be placed on the top line of the level", Rocks, string.Format(ClearAll, 0, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rules_report_each_failure_once_in_order(BubbleEditorModel model, string[] expected)
    {
        // The capture has to be open before Check runs, because the same messages are expected in
        // the error log, once each and in the same order as the events.
        using var log = new LogCapture();
        var validator = new ModelValidator(model, ModelValidator.DefaultRules());
        var failed = new List<string>();
        validator.ValidationFailed += failed.Add;

        var ok = validator.Check();

        Assert.Equal(expected, failed);
        Assert.Equal(expected, log.Lines(LogLevel.Error));
        Assert.Equal(expected.Length == 0, ok);
    }

    [Fact]
    public void Before_play_and_save_the_game_checks_run_too_and_the_action_is_skipped_once()
    {
        var settings = BubbleGameSettingsLoader.LoadDefault();
        // The rock on row 0 breaks an editor rule, while "12_70" is refused only by the game's
        // checks, so one model shows both sources of failure.
        var model = Model("3_0:Rock 12_70:Blue");
        model.ShotsCount = 10;
        var validator = new ModelValidator(model, ModelValidator.DefaultRules(), settings);
        var failed = new List<string>();
        validator.ValidationFailed += failed.Add;
        var runs = 0;

        Assert.False(validator.CheckAndRunIfSuccess(() => runs++));

        Assert.Equal(0, runs);
        // The editor's own rules report first; the game's refusals follow with a fixed prefix.
        Assert.Equal(Rocks, failed[0]);
        Assert.Contains(failed.Skip(1), m => m.StartsWith("The game would refuse this level: ", StringComparison.Ordinal) && m.Contains("12_70"));
        // With the rock gone, index 0 is the "12_70" cell, which is then replaced by a valid one.
        // The same validator is used again, so it has to read the model afresh on each call.
        model.EditorBubbles.RemoveAt(0);
        model.EditorBubbles[0] = new BubbleEditorVo("2_3", GridItemType.Blue);
        failed.Clear();
        Assert.True(validator.CheckAndRunIfSuccess(() => runs++));
        Assert.Equal(1, runs);
        Assert.Empty(failed);
    }

    [Fact]
    public void A_placement_choice_left_in_the_palette_does_not_block_play()
    {
        // Poison is picked and the empty cell "4_4" was clicked last, so Check fails on the
        // placement rule. CheckLevel passes on the same model, and it does so without clearing the
        // pick.
        var model = Model("1_1:Blue", selected: GridItemType.Poisoned, clicked: "4_4");
        model.ShotsCount = 10;
        var validator = new ModelValidator(model, ModelValidator.DefaultRules(), BubbleGameSettingsLoader.LoadDefault());

        Assert.False(validator.Check());
        Assert.True(validator.CheckLevel());
        Assert.Equal(GridItemType.Poisoned, model.SelectedPanelGridItem);
    }
}
