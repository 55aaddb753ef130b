/*
 * Runs the whole editor scene without a display and checks that window, model and grid views stay
 * in step. The constructor starts the host in the editor scene, steps some frames and takes the
 * scene's container, from which the tests resolve the model, the signal bus and the window. Tests
 * act through signals or by setting controls as a user would, then read the model, the cell views
 * and the panels. Changes that need the frame loop, such as drawing, opening or closing a window,
 * are followed by Frames.
 */
using Bubbles.App;
using Bubbles.DevTools.Editor;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Tests.DevTools.Editor;

/// <summary>The editor window in a headless editor scene: the grid's layers and their toggles, the queue, the character.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    /// <summary>
    /// Owned by the test object. xunit creates a new object for each test, so each test has its own
    /// host and editor state, released in Dispose.
    /// </summary>
    private readonly EngineHost _host;
    private readonly DiContainer _container;
    /// <summary>
    /// One list serves all frames; after Frames, its count is that of the last frame drawn.
    /// </summary>
    private readonly DrawList _frame = new();

    public EditorWindowTests()
    {
        _host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: true, nameof(SceneNames.BubbleEditor));
        // The scene's container is read right after this, so the scene has to be loaded and active
        // by then.
        Frames(20);
        _container = ((SceneContainer)_host.World.ActiveScene.Container!).Container;
    }

    public void Dispose() => _host.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host.Frame(1f / 60f, _frame);
    }

    /// <summary>
    /// These properties look their object up on each use, so a test sees the one that is registered
    /// or open at that moment.
    /// </summary>
    private BubbleEditorModel Model => _container.Resolve<BubbleEditorModel>();
    private BubbleEditorWindow Window => (BubbleEditorWindow)_container.Resolve<UIFrame>().WindowLayer.Get(ScreenIds.BubbleEditorWindow)!;
    private SignalBus Signals => _container.Resolve<SignalBus>();

    /// <summary>
    /// Sends the pick before the cell click, because the click uses the current pick. A null item
    /// means the eraser. The last item stays picked when the method returns.
    /// </summary>
    private void Paint(string cell, params GridItemType?[] items)
    {
        foreach (var item in items)
        {
            Signals.Fire(new EditorPanelBubbleClickedSignal(item));
            Signals.Fire(new GridBubbleButtonClickedSignal(cell));
        }
    }

    private static string[] Children(Engine.Scenes.Transform parent) => parent.Children.Select(c => c.SceneObject.Name).ToArray();

    [Fact]
    public void The_grid_has_60_rows_with_a_shorter_odd_row()
    {
        // Rows alternate between the full width and one cell less, 30 of each. With 10 columns
        // that would be 300 + 270 = 570 cells.
        var columns = _container.Resolve<IBubbleGameSettings>().RowBubbleCount;

        Assert.Equal(30 * columns + 30 * (columns - 1), Model.GridItems.Count);
        // The Replace changes only the leading "59_", so with 10 columns the key is "8_59", the
        // last cell of the short row 59. "9_59" must not exist.
        Assert.Contains("59_59".Replace("59_", $"{columns - 2}_"), Model.GridItems.Keys);
        Assert.DoesNotContain($"{columns - 1}_59", Model.GridItems.Keys);
    }

    [Fact]
    public void A_drag_clicks_each_cell_once_and_a_new_press_clicks_again()
    {
        // IceFull brings IceHalf with it, so the cell starts with three layers: Red, IceFull,
        // IceHalf. The null pick then turns the clicks into erasures.
        Paint("3_3", GridItemType.Red, GridItemType.IceFull);
        Signals.Fire(new EditorPanelBubbleClickedSignal(null));
        var grid = Window.Grid!;
        var cell = Model.GridItems["3_3"].View.SceneObject;

        // The second argument marks a new press. That press erases IceHalf, and the two drag steps
        // over the same cell do nothing; if they clicked again, IceFull and Red would be gone too.
        grid.OnDragItem(cell, true);
        grid.OnDragItem(cell, false);
        grid.OnDragItem(cell, false);
        Assert.Equal([GridItemType.Red, GridItemType.IceFull], Model.Find("3_3")!.TypesIndices.Select(t => t.Type));

        grid.OnDragItem(cell, true);
        Assert.Equal([GridItemType.Red], Model.Find("3_3")!.TypesIndices.Select(t => t.Type));

        Signals.Fire(new EditorPanelBubbleClickedSignal(GridItemType.Blue));
        // During one press, entering another cell paints it. The null item stands for the pointer
        // being over no cell, and it does not end the drag, so "6_3" is still painted afterwards.
        grid.OnDragItem(Model.GridItems["4_3"].View.SceneObject, true);
        grid.OnDragItem(Model.GridItems["5_3"].View.SceneObject, false);
        grid.OnDragItem(null, false);
        grid.OnDragItem(Model.GridItems["6_3"].View.SceneObject, false);
        Assert.Equal(["3_3", "4_3", "5_3", "6_3"], Model.EditorBubbles.Select(b => b.Coordinate));
        Assert.Equal("6_3", Model.LastSelectedCoordinate);
    }

    [Fact]
    public void Only_the_rows_in_view_are_drawn()
    {
        Frames(1);
        var withGrid = _frame.Count;
        // Switching the grid's content off and drawing again leaves the rest of the window, so the
        // difference between the two counts is what the grid itself draws.
        Window.Grid!.Content!.SceneObject.SetActive(false);
        Frames(1);
        var gridDraws = withGrid - _frame.Count;

        // A slot and an id label a cell; all 60 rows would be over a thousand draws.
        Assert.InRange(gridDraws, 2 * 9 * 12, 2 * 10 * 20);
    }

    [Fact]
    public void Layer_images_and_toggles_follow_the_numeric_keys()
    {
        // Five picks give six layers, because IceFull adds IceHalf. They are painted out of key
        // order on purpose.
        Paint("4_6", GridItemType.Blue, GridItemType.Snowflake, GridItemType.ChainRight, GridItemType.ChainLeft, GridItemType.IceFull);
        Frames(2);

        var cell = Model.GridItems["4_6"];
        // Sorted as text, "layer_10000" would come before "layer_5000"; by number it is last.
        Assert.Equal(["layer_0", "layer_1000", "layer_1001", "layer_5000", "layer_5001", "layer_10000"], Children(cell.View.LayersParent!.Transform));
        Assert.Equal(["Layer 0", "Layer 1000", "Layer 1001", "Layer 5000", "Layer 5001", "Layer 10000"],
            Children(Window.LayersPanel!.LayerToggleParent!.Transform));
        // The selected layer is the one with the highest key, not that of IceFull, which was
        // painted last.
        Assert.Equal(10000, _container.Resolve<BubbleEditorLayerModel>().SelectedLayer);
    }

    [Fact]
    public void A_hidden_layer_comes_back_when_it_gets_a_new_image_and_show_all_shows_every_layer()
    {
        Paint("1_2", GridItemType.Red, GridItemType.IceFull);
        var toggles = Window.LayersPanel!.ExistingLayers;
        // Hiding 5001 and 0 leaves 5000, the IceHalf that came with IceFull, as the only visible
        // layer, and it becomes the selected one.
        toggles[5001].Toggle!.IsOn = false;
        toggles[0].Toggle!.IsOn = false;

        Assert.False(Model.GridItems["1_2"].IsLayerVisible(5001));
        Assert.True(Model.GridItems["1_2"].IsLayerVisible(5000));
        Assert.Equal(5000, _container.Resolve<BubbleEditorLayerModel>().SelectedLayer);

        // The new image is on another cell, yet it turns the toggle for key 5001 back on, and with
        // it the hidden image in "1_2". Visibility belongs to the layer and not to a single cell.
        Paint("2_2", GridItemType.IceFull);
        Assert.True(toggles[5001].Toggle!.IsOn);
        Assert.True(Model.GridItems["1_2"].IsLayerVisible(5001));

        Window.LayersPanel.ShowAll();
        Assert.True(Model.GridItems["1_2"].IsLayerVisible(0));
    }

    [Fact]
    public void See_through_mode_fades_every_layer_but_the_bubbles()
    {
        Paint("0_3", GridItemType.Green, GridItemType.BlueBoxClosed);

        Window.LayersPanel!.SemiTransparentMode!.IsOn = true;

        var cell = Model.GridItems["0_3"];
        // Key 0 holds the plain bubble and stays opaque. The closed box and its companion, keys
        // 2001 and 2000, drop to an alpha of 126/255, about 0.494, and come back to 1 when the
        // mode is switched off.
        Assert.Equal(1f, cell.ColorOfLayer(0).A);
        Assert.Equal(126f / 255f, cell.ColorOfLayer(2001).A, 3);
        Assert.Equal(126f / 255f, cell.ColorOfLayer(2000).A, 3);
        Window.LayersPanel.SemiTransparentMode.IsOn = false;
        Assert.Equal(1f, cell.ColorOfLayer(2001).A);
    }

    [Fact]
    public void Erasing_removes_the_image_and_the_last_image_of_a_layer_removes_its_toggle()
    {
        Paint("5_7", GridItemType.Yellow, GridItemType.Cloud);
        // The brackets matter: a bare null would be taken as the whole params array, and the loop
        // in Paint would throw.
        Paint("5_7", [null]);

        Assert.False(Model.GridItems["5_7"].HasIndex(6000));
        // No other cell uses key 6000, so its toggle goes together with its image, while key 0
        // stays.
        Assert.False(Window.LayersPanel!.ExistingLayers.ContainsKey(6000));
        Assert.True(Model.GridItems["5_7"].HasIndex(0));

        // Clearing has to reach the model, the layer toggles and the cell views, and the emptied
        // cell shows its background again.
        Window.OnFileCommand(FileMenuPanel.Clear);
        Assert.Empty(Model.EditorBubbles);
        Assert.Empty(Window.LayersPanel.ExistingLayers);
        Assert.False(Model.GridItems["5_7"].HasIndex(0));
        Assert.True(Model.GridItems["5_7"].View.BackgroundEnabled);
    }

    [Fact]
    public void The_eraser_clears_the_palette_pick()
    {
        var palette = Window.Palette!;
        palette.Toggles[1].IsOn = true;
        // The palette skips bubbles without a sprite, so toggle 1 matches the second bubble that
        // has one, not the second in the settings.
        Assert.Equal(_container.Resolve<IBubbleGameSettings>().Bubbles.Where(b => b.Sprite != null).ElementAt(1).Type, Model.SelectedPanelGridItem);
        palette.Toggles[2].IsOn = true;
        Assert.False(palette.Toggles[1].IsOn);

        // The eraser is the null pick, so no toggle may stay on; a lit toggle would show an item
        // that a click no longer places.
        palette.Erase();

        Assert.Null(Model.SelectedPanelGridItem);
        Assert.DoesNotContain(palette.Toggles, t => t.IsOn);
    }

    [Fact]
    public void The_queue_always_shows_a_bucket_and_inserts_before_the_pressed_one()
    {
        var queue = Window.Queue!;
        // A queue with nothing in it still shows one bucket, with 1 shot and six zero weights.
        Assert.Single(queue.Buckets);
        var first = queue.Buckets[0].Bucket!;
        Assert.Equal(1, first.shotsCount);
        Assert.Equal([0, 0, 0, 0, 0, 0], first.weights);

        queue.OnInsert(queue.Buckets[0]);
        Assert.Equal(2, Model.Buckets!.Count);
        // The new bucket takes index 0 and the old one moves to 1. It has to stay the same object,
        // since the fields go on editing it.
        Assert.Same(first, Model.Buckets[1]);

        // A count of 0 is not taken over, so the bucket keeps its 1 shot; 7 is accepted.
        queue.Buckets[1].ShotsField!.Text = "0";
        Assert.Equal(1, first.shotsCount);
        queue.Buckets[1].ShotsField!.Text = "7";
        Assert.Equal(7, first.shotsCount);

        // The first delete removes the inserted bucket and the second removes the original. The
        // queue then makes a new bucket, and view and model must share that one object.
        queue.OnDelete(queue.Buckets[0]);
        queue.OnDelete(queue.Buckets[0]);
        Assert.Single(queue.Buckets);
        Assert.NotSame(first, queue.Buckets[0].Bucket);
        Assert.Same(queue.Buckets[0].Bucket, Assert.Single(Model.Buckets));
    }

    [Fact]
    public void A_weight_belongs_to_its_colour_in_the_plain_colour_list()
    {
        var bucket = Window.Queue!.Buckets[0];
        // The field is found by its name and the weight by the colour's place in
        // GridItemTypes.Colors, so a mix-up between field order and weight order would show here.
        var red = bucket.Weights.Single(w => w.SceneObject.Name == "Weight Red");

        red.GetComponent<InputField>()!.Text = "5";

        Assert.Equal(5, bucket.Bucket!.weights![GridItemTypes.Colors.ToList().IndexOf(GridItemType.Red)]);
        Assert.Same(bucket.Bucket, Assert.Single(Model.Buckets!));
    }

    [Fact]
    public void Shots_text_that_is_not_a_number_is_marked_without_a_log_and_keeps_the_count()
    {
        using var log = new LogCapture();
        var queue = Window.Queue!;

        queue.ShotsField!.Text = "31";
        Assert.Equal(31, Model.ShotsCount);
        // Empty text and a lone "-" are normal steps while typing a number. They mark the field as
        // invalid and colour its border, but the model keeps 31 and no error is logged.
        queue.ShotsField.Text = "";
        Assert.False(queue.ShotsValid);
        queue.ShotsField.Text = "-";

        Assert.False(queue.ShotsValid);
        Assert.Equal(EditorLook.Invalid, queue.ShotsField.GetComponent<Image>()!.BorderColor);
        Assert.Equal(31, Model.ShotsCount);
        Assert.Empty(log.Lines(LogLevel.Error));
        queue.ShotsField.Text = "12";
        Assert.True(queue.ShotsValid);
        Assert.Equal(12, Model.ShotsCount);
    }

    [Fact]
    public void A_refused_collect_goal_shows_as_off_with_the_reason()
    {
        var goals = Window.Goals!;

        // The grid is empty, so the command refuses the goal. The toggle has to fall back to off,
        // or it would show a goal that the model does not have.
        goals.Toggles[LevelGoalType.CollectBubbles].Toggle!.IsOn = true;

        Assert.False(goals.Toggles[LevelGoalType.CollectBubbles].Toggle!.IsOn);
        Assert.DoesNotContain(Model.Goals, g => g.LevelGoalType == LevelGoalType.CollectBubbles);
        Assert.Equal("Level do not have bubbles to collect", Window.Logger!.Shown);

        // With one creature in the grid the same toggle now works, so the earlier refusal has not
        // locked it.
        Paint("2_4", GridItemType.RedCreature);
        goals.Toggles[LevelGoalType.CollectBubbles].Toggle!.IsOn = true;
        Assert.Contains(Model.Goals, g => g.LevelGoalType == LevelGoalType.CollectBubbles);

        // The refusal's error report is on its way through the host's frames; xunit waits for it after the test,
        // so a test ending here would wait for a frame that never comes.
        Frames(10);
    }

    [Fact]
    public void The_character_dropdown_sets_the_character_and_only_Zez_has_checkpoints()
    {
        var panel = Window.Characters!;
        var names = panel.Dropdown!.Options.Select(o => o.Text).ToArray();
        Assert.Equal(["None", "Duzed", "Dore", "Zez"], names);
        Assert.False(panel.PreferencesButton!.SceneObject.ActiveSelf);

        // Values follow the option order checked above: 2 is "Dore", and 0 is "None", which sets
        // the character to null and hides the button again.
        panel.Dropdown.Value = 2;
        Assert.Equal("Dore", Model.CharacterId);
        Assert.True(panel.PreferencesButton.SceneObject.ActiveSelf);
        // The button is shown for Dore too, but pressing it only gives a message, as that
        // character has nothing to configure.
        panel.PreferencesButton.Press();
        Assert.Equal("Character do not have configuration, characterId=\"Dore\"", Window.Logger!.Shown);

        panel.Dropdown.Value = 0;
        Assert.Null(Model.CharacterId);
        Assert.False(panel.PreferencesButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_Zez_window_edits_the_checkpoints_only_on_OK()
    {
        var frame = _container.Resolve<UIFrame>();
        Model.CharacterId = "Zez";
        _container.Resolve<CharacterConfigurationWindowController>().ShowWindow(Bubbles.Level.CharacterId.Zez);
        Frames(5);
        var window = (ZezCharacterConfigurationWindow)frame.WindowLayer.Get(ScreenIds.ZezCharacterConfigurationWindow)!;
        // The window opens with one row already filled in: 3 matches, RowBlast, amount 2.
        Assert.Single(window.Rows);
        Assert.Equal((3, GridItemType.RowBlast, 2), (window.Rows[0].ConsecutiveMatches, window.Rows[0].GridItemType!.Value, window.Rows[0].GridItemTypeAmount));

        window.AddDefault();
        window.AddDefault();
        // Option 0 leaves the row without a usable item type, so OK drops this row.
        window.Rows[1].TypeDropdown!.Value = 0;
        window.Rows[2].MatchesInput!.Text = "999";
        window.Rows[2].AmountInput!.Text = "";
        // Clamp brings 999 down to 20 and turns the empty amount into 1.
        window.Rows[2].Clamp();
        Assert.Equal(("20", "1"), (window.Rows[2].MatchesInput!.Text, window.Rows[2].AmountInput!.Text));
        window.Rows[0].DeleteButton!.Press();
        window.Ok();
        Frames(30);

        var checkpoints = Model.ZezCharacterProgressionConfig!.CheckpointConfigs;
        // Of three rows, the first was deleted and the second had no type. The third is left, with
        // its clamped numbers and the RowBlast it got by default.
        Assert.Equal([(20, GridItemType.RowBlast, 1)], checkpoints.Select(c => (c.ConsecutiveMatches, c.GridItemType, c.GridItemTypeAmount)));
        Assert.False(frame.IsWindowOpen(ScreenIds.ZezCharacterConfigurationWindow));

        _container.Resolve<CharacterConfigurationWindowController>().ShowWindow(Bubbles.Level.CharacterId.Zez);
        Frames(5);
        // The window object is used again, and its rows are rebuilt from the saved checkpoint and
        // not left over from the last visit.
        Assert.Single(window.Rows);
        window.Rows[0].TypeDropdown!.Value = 0;
        window.Cancel();
        // Cancel throws away the changed type: the model still holds the very same list object.
        Assert.Same(checkpoints, Model.ZezCharacterProgressionConfig!.CheckpointConfigs);
    }

    [Fact]
    public void A_cell_beyond_the_rows_is_kept_but_not_drawn()
    {
        using var log = new LogCapture();
        // The grid ends at row 59, so row 75 has no view. Setting the cells logs this as
        // information and goes on, and the cell stays in the model.
        Model.EditorBubbles.Add(new BubbleEditorVo("3_75", GridItemType.Blue));

        Window.Grid!.SetBubbleVos(Model.EditorBubbles);

        Assert.Contains("Does not exist 3_75", log.Lines(LogLevel.Info));
        Assert.Single(Model.EditorBubbles);
    }
}
