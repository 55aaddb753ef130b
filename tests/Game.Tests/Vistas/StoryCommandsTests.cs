/*
 * Tests the story commands that the Vistas code adds to the engine. Script lines are parsed with
 * the built-in and the Vistas commands registered, the parsed command gets its services through
 * Construct, and then it is executed. The simpler tests call ExecuteAsync themselves; the window
 * and toast tests play a whole script, where a pre-execution step calls Construct before the
 * command runs. The fakes record calls, or hold a task open so that a test can look at the moment
 * in between.
 */
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Bubbles.Vistas.Story;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Story;
using Bubbles.Tests.Vistas.Map;

namespace Bubbles.Tests.Vistas;

[Collection(GlobalStateCollection.Name)]
public sealed class StoryCommandsTests
{
    /// <summary>
    /// A constant because attribute arguments need one; ItemId is the same id in parsed form.
    /// </summary>
    private const string Item = "e73747f2-9314-543a-8d20-6819a9878377";
    private static readonly Guid ItemId = Guid.Parse(Item);

    /// <summary>
    /// Also used by the season tests, which pass their own scripts. Each call builds a new
    /// registry, and without a provider the scripts come from an empty memory provider.
    /// </summary>
    public static ScriptManager NewScripts(IScriptProvider? scripts = null)
    {
        var registry = CommandRegistry.WithBuiltIns();
        VistasStoryCommands.RegisterAll(registry);
        return new ScriptManager(registry, scripts ?? new MemoryScriptProvider());
    }

    /// <summary>
    /// For lines that make exactly one command: Single throws on none or several, so a spoken line,
    /// which becomes a print and a wait, does not fit.
    /// </summary>
    private static StoryCommand Parse(string line) => NewScripts().Parse("t", line).Commands.Single();

    private static readonly StoryCancellation Cancelled = new(new CancellationToken(true), default);

    /// <summary>
    /// Show, hide and look are recorded; the other calls do nothing. The tasks are finished on
    /// return, so a command that awaits the map completes within its ExecuteAsync call.
    /// </summary>
    private sealed class MapPresenter : IVistasMapPresenter
    {
        public readonly List<string> Calls = new();
        public bool PlayMapItemPreviewAnimation { get; set; }
        public Task ShowMapItemView(Guid itemId) { Calls.Add("show " + itemId); return Task.CompletedTask; }
        public Task HideMapItemView(Guid itemId) { Calls.Add("hide " + itemId); return Task.CompletedTask; }
        public Task ActivateMapItemViewAsync(Guid itemId, bool playAnimation) => Task.CompletedTask;
        public Task ActivateMapItemViewWithoutCameraMoveAsync(Guid itemId, bool playAnimation) => Task.CompletedTask;
        public void ResetMapItemViewToDefault(Guid itemId) { }
        public Task LookAtAsync(Guid itemId, float size, float animationDuration)
        {
            // Invariant formatting keeps the decimal point a dot under any machine culture, as the
            // expected strings have it.
            Calls.Add(FormattableString.Invariant($"look {itemId} size={size} duration={animationDuration}"));
            return Task.CompletedTask;
        }
    }

    // (script line, parameter, value as the command holds it)
    [Theory]
    [InlineData("/lookAt " + Item, "size", "1")]
    [InlineData("/lookAt " + Item, "duration", "1")]
    [InlineData("/lookAt " + Item + " Size=0.4 DURATION=2", "duration", "2")]
    [InlineData("/setActiveLocation " + Item + " size=0.42", "size", "0.42")]
    [InlineData("/playMapItemAnimation " + Item + " name=hide", "name", "hide")]
    [InlineData("/showWindow PlayNextLevel", "HideAll", "true")]
    [InlineData("/showWindow PlayNextLevel", "HideAllDuration", "0.35")]
    [InlineData("/showWindow PlayNextLevel hideall=false RestoreAllOnCompleteDuration=0", "RestoreAllOnCompleteDuration", "0")]
    [InlineData("/showWindow PlayNextLevel", "RestoreAllOnComplete", "true")]
    [InlineData("/hideMapItem " + Item + " wait=false", "wait", "false")]
    [InlineData("/debugLog \"two words\"", "message", "two words")]
    public void Parameters_take_the_script_values_or_the_commands_defaults(string line, string parameter, string expected)
    {
        // Finds the parameter without regard to case and compares its text form, so defaults and
        // written values are checked alike: the bare /lookAt line gives size 1 and duration 1,
        // while DURATION=2 fills the parameter named duration.
        var command = Parse(line);
        var p = command.Parameters.Single(x => x.Name.Equals(parameter, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(expected, p.FormatValue());
    }

    [Theory]
    [InlineData("/hideMapItem", "required")]
    [InlineData("/showMapItem not-a-guid", "not a map item id")]
    [InlineData("/lookAt " + Item + " size=big", "size")]
    [InlineData("/playMapItemAnimation " + Item, "name")]
    [InlineData("/showAssociatedNewTasksNotifications 3", "")]
    [InlineData("/showwindow", "required")]
    public void Broken_command_lines_are_parse_errors(string line, string mention)
    {
        // The row with an empty mention checks just that the line is refused, because every text
        // contains the empty one.
        var e = Assert.Throws<StoryParseException>(() => NewScripts().Parse("t", line));
        Assert.Contains(mention, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("Show", true, TaskMapItemViewAnimationType.Show)]
    [InlineData("Hide", true, TaskMapItemViewAnimationType.Hide)]
    [InlineData("1", true, TaskMapItemViewAnimationType.Hide)]
    [InlineData("hide", false, default(TaskMapItemViewAnimationType))]
    [InlineData("sparkle", false, default(TaskMapItemViewAnimationType))]
    public void Only_exact_member_names_or_numbers_are_the_built_in_animations(string name, bool builtIn, TaskMapItemViewAnimationType type)
    {
        // "1" is read as the number of Hide, while "hide" in lower case is no built-in. After a
        // refusal the out value is not looked at, so the type in those rows is filler.
        Assert.Equal(builtIn, PlayMapItemAnimationStoryCommand.TryParseBuiltIn(name, out var parsed));
        if (builtIn) Assert.Equal(type, parsed);
    }

    private sealed class Player : ITaskMapItemAnimationPlayer
    {
        public readonly List<string> Played = new();
        public Task<bool> PlayAnimationAsync(TaskMapItemViewAnimationType type, CancellationToken cancellationToken)
        {
            Played.Add(type.ToString());
            return Task.FromResult(true);
        }

        public Task<bool> PlayCustomAnimationAsync(string name, CancellationToken cancellationToken)
        {
            Played.Add("custom " + name);
            return Task.FromResult(true);
        }

        public void Stop() => Played.Add("stop");
    }

    /// <summary>
    /// Knows a single view, found under ItemId; other ids give null, as does any container lookup.
    /// </summary>
    private sealed class Views(TaskMapItemView view) : IVistasMapItemViewsRepository
    {
        public IReadOnlyCollection<TaskMapItemView> TaskMapItemViews => [view];
        public void Add(IEnumerable<TaskMapItemView> itemViews) { }
        public void Add(IEnumerable<TaskMapItemsContainer> locations) { }
        public TaskMapItemView? FindMapItemView(Guid id) => id == ItemId ? view : null;
        public TaskMapItemsContainer? FindMapItemsContainerById(Guid id) => null;
    }

    [Fact]
    public void A_lower_case_hide_plays_the_custom_animation_of_that_name()
    {
        var view = new SceneObject("path").AddComponent<TaskMapItemView>();
        var player = new Player();
        view.AnimationPlayer = player;
        // The two names differ in the case of one letter and take different routes: "hide" is
        // passed on as a custom name, "Hide" is recognised as the built-in. The expected list also
        // holds one stop, recorded before the built-in starts.
        var play = (PlayMapItemAnimationStoryCommand)Parse($"/playMapItemAnimation {Item} name=hide");
        play.Construct(new Views(view));
        play.ExecuteAsync(StoryCancellation.None).Done();
        var upper = (PlayMapItemAnimationStoryCommand)Parse($"/playMapItemAnimation {Item} name=Hide");
        upper.Construct(new Views(view));
        upper.ExecuteAsync(StoryCancellation.None).Done();

        Assert.Equal(["custom hide", "stop", "Hide"], player.Played);
    }

    [Fact]
    public void The_camera_jumps_while_the_story_is_cancelled_or_fast_played()
    {
        var map = new MapPresenter();
        var look = (LookAtStoryCommand)Parse($"/lookAt {Item} size=0.4 duration=2");
        look.Construct(map);
        // Three runs of one command: plain, with the first token cancelled, and with the second
        // one cancelled. The size stays 0.4 throughout, and the duration falls from 2 to 0 once
        // either token is set.
        look.ExecuteAsync(StoryCancellation.None).Done();
        look.ExecuteAsync(Cancelled).Done();
        look.ExecuteAsync(new StoryCancellation(default, new CancellationToken(true))).Done();

        var prefs = new MemoryPreferences();
        var place = (SetActiveLocationStoryCommand)Parse($"/setActiveLocation {Item} size=0.3 duration=1.5");
        place.Construct(new ActiveLocationModel(prefs), map);
        // With animation off the 1.5 s of the line become 0, though nothing is cancelled.
        place.AnimationEnabled = false;
        place.ExecuteAsync(StoryCancellation.None).Done();

        Assert.Equal([$"look {Item} size=0.4 duration=2", $"look {Item} size=0.4 duration=0", $"look {Item} size=0.4 duration=0",
            $"look {Item} size=0.3 duration=0"], map.Calls);
    }

    [Fact]
    public void The_active_location_is_stored_even_without_a_map()
    {
        var prefs = new MemoryPreferences();
        var place = (SetActiveLocationStoryCommand)Parse($"/setActiveLocation {Item} size=0.42");
        place.Construct(new ActiveLocationModel(prefs));
        place.ExecuteAsync(StoryCancellation.None).Done();

        // Read through a second model over the same preferences, so the id and size must have
        // reached the store and not just the first model's memory.
        Assert.True(new ActiveLocationModel(prefs).TryGetActiveLocation(out var id, out var size));
        Assert.Equal((ItemId, 0.42f), (id, size));
    }

    [Theory]
    [InlineData("/hideMapItem " + Item, "hide")]
    [InlineData("/hideMapItem " + Item + " wait=false", "hide")]
    [InlineData("/showMapItem " + Item + " wait=false", "show")]
    public void Map_items_change_whether_or_not_the_script_waits(string line, string call)
    {
        var map = new MapPresenter();
        var command = (MapItemVisibilityStoryCommand)Parse(line);
        // Hide and show run through their shared base type. The fake map finishes at once, so
        // waiting and not waiting both complete here; what counts is that the call is made either
        // way.
        command.Construct(map);
        Assert.True(command.ExecuteAsync(StoryCancellation.None).IsCompleted);
        Assert.Equal([$"{call} {Item}"], map.Calls);
    }

    private sealed class Presenter(string name, params string[] ids) : IStoryWindowPresenter
    {
        public string Name { get; } = name;
        public bool CanShowWindow(string windowId) => ids.Contains(windowId);
        public Task ShowWindowAsync(string windowId) => Task.CompletedTask;
    }

    [Theory]
    [InlineData("PlayNextLevel", "lobby")]
    [InlineData("CoinShop", "stub")]
    [InlineData("Settings", null)]
    public void The_last_bound_presenter_that_can_show_an_id_shows_it(string id, string? expected)
    {
        // Both can show PlayNextLevel, and the later entry, lobby, wins. CoinShop falls back to
        // stub. Settings finds nobody, so there is no presenter to take a name from and null is
        // expected.
        var provider = new StoryWindowPresenterProvider([new Presenter("stub", "PlayNextLevel", "CoinShop"), new Presenter("lobby", "PlayNextLevel")]);
        var found = provider.TryGetStoryWindowPresenter(id, out var presenter);
        Assert.Equal(expected != null, found);
        Assert.Equal(expected, (presenter as Presenter)?.Name);
    }

    [Fact]
    public void An_empty_stub_configuration_shows_nothing()
    {
        var stub = new StubStoryWindowPresenter(new NoVistasWindows(), new StubStoryWindowConfig());
        Assert.False(stub.CanShowWindow("PlayNextLevel"));
        Assert.True(new StubStoryWindowPresenter(new NoVistasWindows(), StubStoryWindowConfig.CreateDefault()).CanShowWindow("PlayNextLevel"));
    }

    private sealed class HeldWindow : IStoryWindowPresenter
    {
        public TaskCompletionSource? Open;
        public bool CanShowWindow(string windowId) => windowId == "Held";
        /// <summary>
        /// Each call leaves a new unfinished task in Open, and the window counts as shown until the
        /// test completes it. Open is null before the first call.
        /// </summary>
        public Task ShowWindowAsync(string windowId) => (Open = new TaskCompletionSource()).Task;
    }

    // (wait flag, who is visible while the window is up, who is visible at the end)
    [Theory]
    [InlineData("", "", "Nell,Otto")]
    [InlineData(" wait=false", "Otto", "Otto")]
    [InlineData(" HideAll=false RestoreAllOnComplete=false", "Nell", "Nell,Otto")]
    public void A_window_steps_the_visible_actors_aside_and_brings_back_only_those(string flags, string during, string after)
    {
        // By default Nell steps aside and the script waits, so nobody is visible until the window
        // closes; then Nell returns and Otto arrives. With wait=false Otto arrives while the
        // window is up, and Nell stays hidden to the end. With both HideAll and
        // RestoreAllOnComplete off, Nell stays in view and Otto still has to wait.
        using var frames = new Engine.Tasks.ManualFrameDriver();
        using var engine = new StoryEngine(new StoryEngineOptions
        {
            Scheduler = frames.Scheduler,
            PackagedScripts = new MemoryScriptProvider().Add("w", $"/char Nell duration=0\n/showWindow Held HideAllDuration=0 RestoreAllOnCompleteDuration=0{flags}\n/char Otto duration=0\n/wait 0.5"),
            RegisterCommands = VistasStoryCommands.RegisterAll,
        });
        frames.RunToEnd(engine.InitializeAsync());
        var window = new HeldWindow();
        var provider = new StoryWindowPresenterProvider([window]);
        // Gives the window command its provider before it runs; other commands pass through
        // untouched. The step is disposed before the engine, since using variables end in reverse
        // order.
        using var step = engine.Player.AddPreExecutionStep((c, _) =>
        {
            if (c is ShowWindowStoryCommand show) show.Construct(provider);
            return Task.CompletedTask;
        });
        string Visible() => string.Join(",", engine.Actors.Characters.Actors.Where(a => a.IsVisible).Select(a => a.Id).Order());

        var play = engine.Player.LoadAndPlayAsync("w");
        // Five frames have to be enough to reach the window command, or Open is still null below.
        // The actors are read before SetResult, which closes the window and lets a waiting script
        // go on.
        frames.Step(5);
        var shown = Visible();
        window.Open!.SetResult();
        frames.RunToEnd(play);
        frames.RunToEnd(engine.Player.WaitScriptEndAsync(CancellationToken.None), 200);

        Assert.Equal((during, after), (shown, Visible()));
    }

    private sealed class Notifications : INotificationPresenter
    {
        public readonly List<string> Shown = new();
        public Task ShowTasksActivatedNotificationAsync(IReadOnlyList<ITaskConfig> tasks)
        {
            Shown.Add(string.Join(",", tasks.Select(t => t.Name)));
            // This task does not finish, so the script can reach its end only if the command does
            // not wait for the toasts.
            return new TaskCompletionSource().Task;
        }
    }

    // (script, what the toasts name)
    [Theory]
    [InlineData("talk", "S001_D001_t1")]
    [InlineData("quiet", "")]
    public void New_task_toasts_name_the_tasks_the_playing_script_makes_available(string script, string toasts)
    {
        using var frames = new Engine.Tasks.ManualFrameDriver();
        using var log = new LogCapture();
        var config = VistasFixture.Seasons(1);
        // Both tasks are made available by "talk", but t2 is finished before the script runs, so
        // the toast names t1 alone. The command looks tasks up by the name of the playing script,
        // which is why the script is stored under the test's parameter.
        var t1 = VistasFixture.Task("t1", 1, 1, activation: ["talk"]);
        var t2 = VistasFixture.Task("t2", 1, 1, activation: ["talk"]);
        var (_, tasks, seasons) = VistasFixture.Build(config, t1, t2);
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        model.FinishTask(t2.ID);
        var repository = new TasksRepository([t1, t2]);
        var activator = new TasksActivator(config, model, tasks);
        var notifications = new Notifications();
        using var engine = new StoryEngine(new StoryEngineOptions
        {
            Scheduler = frames.Scheduler,
            PackagedScripts = new MemoryScriptProvider().Add(script, "/showAssociatedNewTasksNotifications\n/wait 0.2"),
            RegisterCommands = VistasStoryCommands.RegisterAll,
        });
        frames.RunToEnd(engine.InitializeAsync());
        using var step = engine.Player.AddPreExecutionStep((c, _) =>
        {
            if (c is ShowAssociatedNewTasksStoryCommand show) show.Construct(repository, notifications, activator);
            return Task.CompletedTask;
        });

        frames.RunToEnd(engine.Player.LoadAndPlayAsync(script));
        frames.RunToEnd(engine.Player.WaitScriptEndAsync(CancellationToken.None), 200);

        Assert.Equal(toasts.Length > 0 ? [toasts] : [], notifications.Shown);
        // Compares two truths: the script that no task names must log the error, and the one that
        // gives a toast must not.
        Assert.Equal(toasts.Length == 0, log.Lines(Engine.Logging.LogLevel.Error).Any(l => l.Contains("didn't find task, Name=\"quiet\"")));
    }
}
