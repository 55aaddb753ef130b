/*
 * Drives the editor's click command without a window and reads the result from the model, the
 * layer model and the redraw signals. The palette pick in the model decides what a click does: a
 * type places that item if the validator allows it, and null erases. The pick therefore has to be
 * set before the command runs, which is what Paint does for a whole script of steps. The remaining
 * tests run the commands that switch goals and fail conditions on and off in the same model.
 */
using Bubbles.App;
using Bubbles.DevTools.Editor;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Signals;

namespace Bubbles.Tests.DevTools.Editor;

/// <summary>Painting and erasing cells through the click command, and the goals made from what the grid holds.</summary>
public sealed class EditorPlacementTests
{
    private readonly BubbleEditorModel _model = new(new FakePreferences());
    private readonly SignalBus _signals = new();
    private readonly BubbleEditorLayerModel _layers = new();
    private readonly EditorGridItemClickedCommand _click;
    /// <summary>
    /// Redraw signals in the order they were fired, as "cell:type", with "-" when the signal
    /// carries no type because a layer was erased.
    /// </summary>
    private readonly List<string> _redrawn = new();

    public EditorPlacementTests()
    {
        _signals.DeclareSignal<EditorGridBubbleModifiedSignal>();
        _signals.Subscribe<EditorGridBubbleModifiedSignal>(s => _redrawn.Add($"{s.GridItemId}:{s.SelectedType?.ToString() ?? "-"}"));
        var fallback = new DefaultGriItemSetterSetter(_model);
        // The setter that adds companion items is tried through CustomSetter, with the default
        // setter handed in as its fallback. All of them must share one model, or a click would
        // change cells that the tests do not read.
        var setter = new CustomSetter([new AddSubGridItemsGriItemSetter(_model, _signals)], _model, fallback);
        _click = new EditorGridItemClickedCommand(_model, new ModelValidator(_model, ModelValidator.DefaultRules()), setter, _layers, _signals);
    }

    /// <summary>Runs a script of picks ("Blue") and erasures ("erase") on one cell and tells its layers.</summary>
    private string Paint(string script, string cell = "3_4")
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _model.SelectedPanelGridItem = step == "erase" ? null : Enum.Parse<GridItemType>(step);
            _click.Execute(cell);
        }
        // Layers are listed in the order the cell holds them, not by key. "(none)" means the model
        // has no such cell; a cell left behind without layers would give an empty string and fail
        // the cases that expect "(none)".
        return _model.Find(cell) is { } found ? string.Join(" ", found.TypesIndices.Select(t => t.Type)) : "(none)";
    }

    /// <summary>
    /// Red replaces Blue because they share a layer, while ice goes on top of it. IceFull brings
    /// IceHalf along, so three picks can leave "Red IceFull IceHalf". Erasing takes the last layer
    /// added, here IceHalf first, and erasing the final layer removes the cell. Erasing an empty
    /// cell does nothing.
    /// </summary>
    [Theory]
    [InlineData("Blue", "Blue")]
    [InlineData("Blue Red", "Red")]
    [InlineData("Blue Red IceFull", "Red IceFull IceHalf")]
    [InlineData("Blue Red IceFull erase", "Red IceFull")]
    [InlineData("Blue Red IceFull erase erase", "Red")]
    [InlineData("Blue Red IceFull erase erase erase", "(none)")]
    [InlineData("BlueBoxClosed", "BlueBoxClosed BlueBoxOpened")]
    [InlineData("Red GreenBoxClosed", "Red GreenBoxClosed GreenBoxOpened")]
    [InlineData("Blue Snowflake ChainLeft", "Blue Snowflake ChainLeft")]
    [InlineData("erase", "(none)")]
    // Poison needs a bubble under it.
    [InlineData("Poisoned", "(none)")]
    [InlineData("Blue Poisoned", "Blue Poisoned")]
    public void Placing_and_erasing_on_one_cell(string script, string layers) => Assert.Equal(layers, Paint(script));

    [Fact]
    public void A_companion_is_drawn_before_the_item_and_the_palette_keeps_the_item()
    {
        Paint("IceFull");

        // The companion is redrawn first although the cell lists it after the item. The pick must
        // still be IceFull afterwards, so that the next click places the same item again.
        Assert.Equal(["3_4:IceHalf", "3_4:IceFull"], _redrawn);
        Assert.Equal(GridItemType.IceFull, _model.SelectedPanelGridItem);
        Assert.Equal(5001, GridItemStorage.GetIndexByType(GridItemType.IceFull));
    }

    [Fact]
    public void Erasing_takes_the_newest_layer_and_remembers_its_key_for_the_grid()
    {
        // A cell read from a file comes in key order.
        _model.EditorBubbles.Add(new BubbleEditorVo("1_1", [GridItemType.Red, GridItemType.IceHalf, GridItemType.IceFull]));

        // Here IceFull is last in the list, so it is the one erased and 5001 is the key
        // remembered. In a painted cell IceHalf would be last and would go first.
        Assert.Equal("Red IceHalf", Paint("erase", "1_1"));
        Assert.Equal(5001, _layers.SelectedLayer);
        Assert.Equal("1_1:-", _redrawn[^1]);
    }

    [Fact]
    public void A_refused_placement_changes_nothing_and_redraws_nothing()
    {
        // Row 0 is the top line, where a rock is not allowed. The clicked coordinate is still
        // stored, because the placement rules read it from the model.
        _model.SelectedPanelGridItem = GridItemType.Rock;

        _click.Execute("2_0");

        Assert.Empty(_model.EditorBubbles);
        Assert.Empty(_redrawn);
        Assert.Equal("2_0", _model.LastSelectedCoordinate);
    }

    [Fact]
    public void Dragging_across_cells_paints_each()
    {
        // The pick stays the same over three clicks, and no earlier cell is lost when the next one
        // is painted.
        Paint("Green", "0_5");
        Paint("Green", "1_5");
        Paint("Green", "2_5");

        Assert.Equal(["0_5", "1_5", "2_5"], _model.EditorBubbles.Select(b => b.Coordinate));
    }

    /// <summary>
    /// One creature in the grid puts all four creature colours into the goal, and one fruit does
    /// the same for fruits. Plain bubbles give nothing to collect, and mixing two kinds is refused
    /// with a message that lists both families.
    /// </summary>
    [Theory]
    [InlineData("BlueCreature Red", "BlueCreature YellowCreature RedCreature GreenCreature")]
    [InlineData("Red YellowFruit", "BlueFruit YellowFruit RedFruit GreenFruit")]
    [InlineData("Hat", "Hat")]
    [InlineData("Blue Red", "Level do not have bubbles to collect")]
    [InlineData("BlueCreature RedFruit",
        "Level has wrong items to collect (BlueCreature, YellowCreature, RedCreature, GreenCreature, BlueFruit, YellowFruit, RedFruit, GreenFruit)")]
    public void A_collect_goal_takes_its_items_from_the_grid(string topItems, string expected)
    {
        var x = 0;
        // The items go side by side on row 3, at "0_3", "1_3" and so on, so each is the top item
        // of its own cell.
        foreach (var type in topItems.Split(' ')) _model.EditorBubbles.Add(new BubbleEditorVo($"{x++}_3", Enum.Parse<GridItemType>(type)));
        var command = new ChangeLevelGoalEditorCommand(_model);

        string got;
        try
        {
            command.Execute(LevelGoalType.CollectBubbles, true);
            // Single would also throw an InvalidOperationException if no goal had been added, but
            // its message would not match the expected text, so the test would still fail.
            got = string.Join(" ", _model.Goals.OfType<CollectBubblesLevelGoalVO>().Single().GridItemTypes);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            got = e.Message;
            // A refusal must leave no half-made goal behind.
            Assert.Empty(_model.Goals);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Goals_switch_on_once_off_once_and_an_unsupported_one_is_refused()
    {
        var command = new ChangeLevelGoalEditorCommand(_model);

        // Switching on twice leaves one goal, and switching LeadUp off takes out only that goal.
        // The unsupported type throws and leaves the list as it was.
        command.Execute(LevelGoalType.CleaAllBubbles, true);
        command.Execute(LevelGoalType.CleaAllBubbles, true);
        command.Execute(LevelGoalType.LeadUp, true);
        command.Execute(LevelGoalType.LeadUp, false);
        var refused = Assert.Throws<NotSupportedException>(() => command.Execute(LevelGoalType.ClearMinBubbles, true));

        Assert.Equal([LevelGoalType.CleaAllBubbles], _model.Goals.Select(g => g.LevelGoalType));
        Assert.Equal("Level goal is not supported, type=ClearMinBubbles", refused.Message);
    }

    [Fact]
    public void Fail_conditions_switch_on_and_off()
    {
        var command = new LevelFailConditionChangedCommand(_model);

        // SinkLevel is switched on twice and off once. One switch-off is enough to remove it, and
        // OutOfShots stays.
        command.Execute(LevelFailConditionType.SinkLevel, true);
        command.Execute(LevelFailConditionType.OutOfShots, true);
        command.Execute(LevelFailConditionType.SinkLevel, true);
        command.Execute(LevelFailConditionType.SinkLevel, false);

        Assert.Equal([LevelFailConditionType.OutOfShots], _model.FailConditions.Select(f => f.LevelFailConditionType));
    }
}
