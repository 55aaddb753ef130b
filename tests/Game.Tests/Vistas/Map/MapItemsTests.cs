/*
 * Checks the lobby map from its JSON to the items on screen. The first tests parse the shipped
 * map, or a damaged copy of it, and look at the result or the errors. Later ones build a run over
 * fake preferences, add confirmed choices and stored visibilities, start it and compare the names
 * shown. The rest start the whole module through its installers, or drive one place's container
 * directly. Expected names and counts come from the shipped map, so editing that map can change
 * them.
 */
using System.Text.Json.Nodes;
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Engine.Logging;

namespace Bubbles.Tests.Vistas.Map;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others that name the same collection.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class MapItemsTests
{
    /// <summary>
    /// Read from disk on each use, so a case that damages its parsed copy leaves the next case
    /// untouched.
    /// </summary>
    private static string ShippedMap => File.ReadAllText(Path.Combine(MapRun.Directory, MapContentLoader.FileName));

    /// <summary>
    /// The sequences are compared element by element, so a task that is missing, placed twice or
    /// out of order fails here, and so does a choice.
    /// </summary>
    [Fact]
    public void The_shipped_map_places_every_task_of_the_season_with_its_choices_in_order()
    {
        var run = new MapRun(new FakePreferences());

        Assert.Equal(run.Content.Tasks.Tasks.Select(t => t.ID), run.Map.Locations.Select(l => l.TaskId));
        foreach (var location in run.Map.Locations)
        {
            var task = run.Content.Tasks.Tasks.Single(t => t.ID == location.TaskId);
            Assert.Equal(task.Choices.Select(c => c.ID), location.Choices.Select(c => c.Id));
            // A task without choices changes the map through its scripts: it needs a restored look to show.
            if (task.Choices.Count == 0) Assert.NotEmpty(location.Extras);
            Assert.All(location.AllItems.SelectMany(i => i.Parts), p => Assert.True(MapLooks.IsItemLook(p.Look), p.Look));
        }
    }

    /// <summary>
    /// Returns the live node and not a copy, so a change made through it lands in the map that is
    /// parsed later. The index counts from zero in the order of the JSON array.
    /// </summary>
    private static JsonObject Location(JsonObject map, int index) => map["locations"]![index]!.AsObject();

    /// <summary>
    /// Each case holds a label, one change to the shipped map, and a piece of the error that change
    /// must produce. The indexes and item names rely on the shipped order of locations: 1 is the
    /// gate, 3 the fountain, 4 the bench and 7 the pier.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Refusals() => new()
    {
        { "unknown task", m => Location(m, 0)["task"] = "00000000-0000-0000-0000-00000000abcd", "location \"Path\": unknown task id \"00000000-0000-0000-0000-00000000abcd\"" },
        { "task twice", m => Location(m, 2)["task"] = Location(m, 1)["task"]!.GetValue<string>(), "is placed twice" },
        { "not a choice", m => Location(m, 1)["choices"]![0]!["id"] = "9b0a6a1e-1111-4e2a-9d43-0a0b0c0d0e0f",
            "item \"gate_driftwood\" id \"9b0a6a1e-1111-4e2a-9d43-0a0b0c0d0e0f\" is not a choice of task \"S001_D001_T02_Gate\"" },
        { "choice left out", m => Location(m, 8)["choices"]!.AsArray().RemoveAt(1), "choice \"4a6dc9ed-bf05-5a62-8db7-ffd1ccb95892\" of task \"S001_D003_T03_Party\" has no item" },
        { "choices swapped", m =>
            {
                // A JSON node can have only one parent, and assigning one that is already attached
                // throws. Both choices are therefore cloned, and the first is cloned before its
                // slot is overwritten.
                var choices = Location(m, 7)["choices"]!.AsArray();
                var first = choices[0]!.DeepClone();
                choices[0] = choices[1]!.DeepClone();
                choices[1] = first;
            }, "choice \"pier_sail\" is out of the task's order" },
        { "duplicate item id", m => Location(m, 3)["extras"]![0]!["id"] = Location(m, 3)["default"]!["id"]!.GetValue<string>(), "item \"fountain_shell\": duplicate item id" },
        { "bad item id", m => Location(m, 3)["default"]!["id"] = "fountain", "item \"fountain_broken\": bad id \"fountain\"" },
        { "a choice's id on another item", m => Location(m, 0)["default"]!["id"] = "06f42129-bca3-5b61-ba08-569c54ac4340", "item \"path_overgrown\" uses a choice's id" },
        { "unknown look", m => Location(m, 4)["default"]!["parts"]![0]!["look"] = "bench_gold", "unknown look \"bench_gold\"" },
        { "unknown effect", m => Location(m, 4)["default"]!["effects"] = new JsonObject { ["show"] = "explode" }, "unknown effect \"explode\"" },
        { "no default", m => Location(m, 4).Remove("default"), "location \"Bench\": no default item" },
        { "bounds", m => m["camera"]!["left"] = 7, "camera bounds need left < right" },
        { "unknown field", m => Location(m, 0)["colour"] = "red", "broken JSON" },
    };

    /// <summary>
    /// The map starts out valid and gets one change, so the expected error can be traced to that
    /// change. Other errors may stand beside it, as one match is enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_broken_map_is_refused_whole_with_an_error_naming_the_problem(string why, Action<JsonObject> damage, string expected)
    {
        // The label only names the case in the test report; the discard marks it as used.
        _ = why;
        var map = JsonNode.Parse(ShippedMap)!.AsObject();
        damage(map);

        // The tasks come from an undamaged run, so only the map side of the comparison is altered.
        var result = MapContentLoader.Parse(map.ToJsonString(), new MapRun(new FakePreferences()).Content.Tasks);

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected));
    }

    /// <summary>
    /// Parse hands its errors back to the caller, while LoadOrEmpty logs them and returns a map
    /// without locations, which lets the lobby go on.
    /// </summary>
    [Fact]
    public void A_refused_map_is_logged_and_the_lobby_gets_the_bare_ground()
    {
        using var log = new LogCapture();
        var dir = Directory.CreateTempSubdirectory("map-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, MapContentLoader.FileName), "{ \"locations\": [ { \"task\": \"nope\" } ] }");
            var map = MapContentLoader.LoadOrEmpty(dir, new MapRun(new FakePreferences()).Content.Tasks);

            Assert.Empty(map.Locations);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("map refused") && l.Contains("unknown task id \"nope\""));
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder is left behind.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The stored forms of hidden and shown, joined to an item name below as in "bench_wicker=1".
    /// </summary>
    private const string Stored0 = "0";
    private const string Stored1 = "1";

    // Each case: the confirmed choices, the stored visibilities ("name=0|1"), and the items shown at the start.
    public static TheoryData<string, string[], string[], string[]> Compositions() => new()
    {
        { "a new garden shows every place as it was", [], [],
            ["path_overgrown", "gate_broken", "beds_empty", "fountain_broken", "bench_broken", "lantern_posts_bare", "greenhouse_broken", "pier_broken", "party_lawn"] },
        { "a confirmed choice shows that choice only", ["gate_wrought_iron", "beds_roses"], [],
            ["path_overgrown", "gate_wrought_iron", "beds_roses", "fountain_broken", "bench_broken", "lantern_posts_bare", "greenhouse_broken", "pier_broken", "party_lawn"] },
        { "a stored 0 hides even a chosen item", ["gate_wrought_iron"], ["gate_wrought_iron=" + Stored0],
            ["path_overgrown", "beds_empty", "fountain_broken", "bench_broken", "lantern_posts_bare", "greenhouse_broken", "pier_broken", "party_lawn"] },
        { "stored values show a script's extra and hide the default", [], ["fountain_broken=" + Stored0, "fountain_shell=" + Stored1],
            ["path_overgrown", "gate_broken", "beds_empty", "fountain_shell", "bench_broken", "lantern_posts_bare", "greenhouse_broken", "pier_broken", "party_lawn"] },
        { "a stored 1 shows an item beside a confirmed choice", ["bench_stone"], ["bench_wicker=" + Stored1],
            ["path_overgrown", "gate_broken", "beds_empty", "fountain_broken", "bench_stone", "bench_wicker", "lantern_posts_bare", "greenhouse_broken", "pier_broken", "party_lawn"] },
    };

    /// <summary>
    /// Later layers win over earlier ones. With bench_stone confirmed, bench_broken gives way to
    /// it, and a stored 1 then adds bench_wicker beside it. With gate_wrought_iron confirmed but
    /// stored as 0, the default is already gone and the choice is hidden as well, so the gate shows
    /// nothing and eight names remain instead of nine.
    /// </summary>
    [Theory]
    [MemberData(nameof(Compositions))]
    public void The_start_up_map_is_the_authored_state_then_the_confirmed_choices_then_the_stored_visibilities(string why, string[] choices, string[] stored, string[] shown)
    {
        _ = why;
        var prefs = new FakePreferences();
        var run = new MapRun(prefs);
        // Choices and stored values must both be in place before Start, since the expected list
        // describes what the start itself puts together.
        foreach (var c in choices) run.Model.AddChoiceToConfirmedList(run.ItemId(c), false);
        foreach (var s in stored)
        {
            // "fountain_shell=1" splits into the item name, which is turned into its id for the
            // key, and the integer to store.
            var (name, value) = (s.Split('=')[0], s.Split('=')[1]);
            prefs.SetInt(TaskMapItemModel.SaveKeyIsVisible(run.ItemId(name)), int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(shown, run.Start().Shown());
    }

    /// <summary>
    /// An id without a view costs an error line that names it, but neither throws nor keeps the
    /// real choice, pier_sail, from being shown.
    /// </summary>
    [Fact]
    public void A_confirmed_choice_the_map_does_not_have_is_logged_and_the_start_goes_on()
    {
        using var log = new LogCapture();
        var run = new MapRun(new FakePreferences());
        var stray = Guid.Parse("5d9c4a61-7e1f-4c55-8f2b-1f6f0a8e9c01");
        run.Model.AddChoiceToConfirmedList(stray, false);
        run.Model.AddChoiceToConfirmedList(run.ItemId("pier_sail"), false);

        Assert.Contains("pier_sail", run.Start().Shown());
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains($"VistasMapItemView do not exists, mapItemViewId=\"{stray}\""));
    }

    // Each case: what is stored before, the values written one after another, and the events and stored value after.
    public static TheoryData<int?, bool?[], int, int?> VisibilityWrites() => new()
    {
        { null, [true, true], 1, 1 },
        { 1, [true], 0, 1 },
        { 0, [false, true], 1, 1 },
        { 7, [false], 0, 7 }, // any stored integer but 1 reads as hidden already
        { null, [null], 0, null },
        { 1, [false, true, false], 3, 0 },
    };

    /// <summary>
    /// A write counts only if it differs from what the stored value reads as. From 0, writing false
    /// does nothing and writing true stores 1 and raises one event. From 7, writing false changes
    /// nothing, so the 7 stays and is not rewritten as 0. From 1, the writes false, true, false
    /// each differ from the value before, which gives three events and a final 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(VisibilityWrites))]
    public void Visibility_is_stored_as_a_flag_and_announced_only_when_it_changes(int? before, bool?[] writes, int events, int? after)
    {
        using var log = new LogCapture();
        var prefs = new FakePreferences();
        var id = Guid.Parse("2b1d6d8e-0a43-4c3e-9a7f-5e2d1c0b9a88");
        // Spelled out instead of built with SaveKeyIsVisible, so a change to the key format fails
        // here; players' stored values would no longer be found under a new key.
        var key = "TaskMapItemModel_2b1d6d8e-0a43-4c3e-9a7f-5e2d1c0b9a88_IsVisible";
        if (before is { } b) prefs.SetInt(key, b);
        var model = new TaskMapItemModelsRepository(prefs).Store(id);
        var raised = 0;
        model.VisibilityChanged += _ => raised++;

        foreach (var w in writes) model.IsVisible = w;

        Assert.Equal(events, raised);
        // HasKey tells a value that was never written from a stored 0, which GetInt alone could
        // not show.
        Assert.Equal(after, prefs.HasKey(key) ? prefs.GetInt(key) : null);
        // Writing null is refused: it raises no event, stores nothing and leaves this error.
        if (writes.Contains(null)) Assert.Contains(log.Lines(LogLevel.Error), l => l == $"Attempt to save 'null' into 'IsVisible', ID=\"{id}\"");
    }

    /// <summary>
    /// Show and hide must take effect without a restart and be written to the preferences, which is
    /// why a second run over the same store sees the shell too. An unknown id still ends in a
    /// completed task, with an error in the log.
    /// </summary>
    [Fact]
    public void A_stored_change_reaches_its_item_at_once_and_unknown_ids_are_logged()
    {
        using var log = new LogCapture();
        var run = new MapRun(new FakePreferences()).Start();
        var shell = run.ItemId("fountain_shell");

        run.Presenter.ShowMapItemView(shell).Done();
        run.Presenter.HideMapItemView(run.ItemId("fountain_broken")).Done();
        var unknown = Guid.Parse("0f4e7a2c-6b1d-4a9e-8c3f-2d5b7e9a1c40");
        run.Presenter.ShowMapItemView(unknown).Done();

        Assert.Contains("fountain_shell", run.Shown());
        Assert.DoesNotContain("fountain_broken", run.Shown());
        Assert.Contains(log.Lines(LogLevel.Error), l => l == $"VistasMapContainerItemsPresenter didn't find {unknown}");
        // A later start over the same store shows the same.
        Assert.Contains("fountain_shell", new MapRun(run.Prefs).Start().Shown());
    }

    /// <summary>
    /// Binds the test's preferences in the project container, so the module's objects can resolve
    /// the fake store.
    /// </summary>
    private sealed class PrefsInstaller(Engine.Prefs.IPreferences prefs) : Engine.Container.Installer
    {
        public override void InstallBindings(Engine.Container.DiContainer container) => container.BindInstance(prefs);
    }

    /// <summary>
    /// Starts the module through its real installers, unlike the tests that use MapRun, so missing
    /// bindings and a wrong start order show up here.
    /// </summary>
    [Fact]
    public void The_module_starts_the_map_its_gestures_and_the_camera_restore_in_their_groups()
    {
        // Frames advance only when the test runs them. The using declarations are disposed in
        // reverse order, so the scene goes before the project it was created from, and the frame
        // driver goes last.
        using var frames = new Engine.Tasks.ManualFrameDriver();
        using var log = new LogCapture();
        var prefs = new FakePreferences();
        using var project = new Engine.Container.ProjectContainer(new VistasProjectInstaller(), new PrefsInstaller(prefs));
        project.Initialize();
        using var scene = project.Scenes.Create("Lobby", [VistasInstaller.CreateDefault(), new VistasStandInsInstaller()]);
        scene.Initialize();

        var controller = scene.Container.Resolve<IVistasController>();
        // The start may need several frames, so it is driven for up to 30 of them instead of being
        // expected to end inside the call.
        Assert.Equal(VistasStartupOutcome.Initialized, frames.RunToResult(controller.WaitForInitializationAsync(5f), maxFrames: 30));

        // Keyed by concrete type, so two steps of the same type would make ToDictionary throw. The
        // camera restore has the higher order because it belongs to the group after the map and
        // the gestures.
        var steps = scene.Container.ResolveAll<IVistasInitializable>().ToDictionary(s => s.GetType(), s => s.InitializationOrder);
        Assert.Equal(0, steps[typeof(VistasMapContainerItemsPresenter)]);
        Assert.Equal(0, steps[typeof(MapGesturesController)]);
        Assert.Equal(1, steps[typeof(ActiveLocationRestorer)]);
        Assert.True(scene.Container.Resolve<MapGestures>().ControlCamera);
        // The count follows the shipped map, so adding or removing items there means changing the
        // 27.
        Assert.Contains(log.Lines(LogLevel.Info), l => l.Contains("map ready, items=\"27\""));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// No model or finished list takes part: activating a choice is enough to switch off the
    /// container of a task with shouldHideWhenFinished.
    /// </summary>
    [Fact]
    public void A_task_hidden_when_finished_hides_its_whole_place_whichever_choice_is_shown()
    {
        var task = new TaskConfig("S001_D001_Tent", "3c1f7a52-0d6e-4b8a-9e21-6f0a4b2c8d13", shouldHideWhenFinished: true,
            choices: [new TaskChoiceConfig("a1b2c3d4-0001-4e5f-8a9b-0c1d2e3f4a5b", "tent_red"), new TaskChoiceConfig("a1b2c3d4-0002-4e5f-8a9b-0c1d2e3f4a5b", "tent_blue")]);
        var tasks = new TasksRepository([task]);
        // With two dollar signs, single braces are plain JSON text and only double braces insert a
        // value.
        static string Item(string id, string name) => $$"""{ "id": "{{id}}", "name": "{{name}}", "at": [0, 0], "parts": [{ "look": "party_lawn" }] }""";
        var json = $$"""
            { "camera": { "left": -6, "right": 6, "bottom": -8, "top": 8 },
              "locations": [{ "task": "3c1f7a52-0d6e-4b8a-9e21-6f0a4b2c8d13", "name": "Tent",
                "default": {{Item("a1b2c3d4-0000-4e5f-8a9b-0c1d2e3f4a5b", "field")}},
                "choices": [{{Item("a1b2c3d4-0001-4e5f-8a9b-0c1d2e3f4a5b", "red")}}, {{Item("a1b2c3d4-0002-4e5f-8a9b-0c1d2e3f4a5b", "blue")}}] }] }
            """;
        var map = MapContentLoader.Parse(json, tasks);
        Assert.True(map.Succeeded, string.Join("\n", map.Errors));
        var root = VistasMapBuilder.Build(map.Content!, tasks);
        var views = new VistasMapItemViewsRepository();
        // The repository finds only what was added to it, so the containers go in before the
        // lookup; inactive ones are included so that none is missed.
        views.Add(root.GetComponentsInChildren<TaskMapItemsContainer>(includeInactive: true));
        var tent = views.FindMapItemsContainerById(task.ID)!;

        // Picks the second choice, so falling back to the first one or to the default would give
        // another name than "blue".
        var shown = tent.ActiveMapItemViewAsync(task.Choices[1].ID, playAnimations: false).Done();

        Assert.Equal("blue", shown!.SceneObject.Name);
        // The container itself is off, which hides the chosen view through its parent. The view is
        // still returned, so an answer that is not null does not mean something is visible.
        Assert.False(tent.SceneObject.ActiveSelf);
        Assert.False(shown.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The task's own id stands for no choice: the container is found by it, but no item matches,
    /// so all are switched off and the answer is null.
    /// </summary>
    [Fact]
    public void Activating_the_task_id_finds_its_place_hides_all_its_items_and_answers_none()
    {
        var run = new MapRun(new FakePreferences()).Start();
        var gate = run.Views.FindMapItemsContainerById(run.Content.Tasks.Tasks[1].ID)!;

        var answer = gate.ActiveMapItemViewAsync(run.Content.Tasks.Tasks[1].ID, playAnimations: false).Done();

        Assert.Null(answer);
        // ActiveSelf looks at each item's own switch, so a container that was merely turned off
        // would not satisfy this.
        Assert.All(gate.ChildrenMapItems, v => Assert.False(v.SceneObject.ActiveSelf));
        // The lookup also accepts the id of an item and leads to the container that holds it.
        Assert.Same(gate, run.Views.FindMapItemsContainerById(run.ItemId("gate_painted_blue")));
    }
}
