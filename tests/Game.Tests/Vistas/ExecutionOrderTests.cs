/*
 * Checks the numbering of tasks along their script links and the catch-up that relies on it when
 * tasks are added to a game in progress. Parse turns a compact text into task configs for both
 * parts. The numbering test asks the order model directly, while Rig joins that model to a
 * player's progress and records what the catch-up activator raises. Finished tasks, and any map
 * location, have to be in place before InitializeAsync runs.
 */
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Engine.Prefs;
using Engine.Scenes;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Vistas;

public class ExecutionOrderTests
{
    // Each task as "key:activation>post|provider", "!" in front for an inactive task; the answer lists key=order.
    [Theory]
    [InlineData("a:first>a_post  b:a_post>b_post  c:b_post>c_post", "a=1 b=2 c=3")]
    [InlineData("a:first>a_post  b:a_post>b_post|p  c:a_post>c_post|p  d:p>d_post", "a=1 b=2 c=2 d=3")]
    [InlineData("a:first>a_post  !x:a_post>x_post  b:a_post>b_post", "a=1 x=-1 b=2")]
    [InlineData("z:nowhere>z_post  a:first>a_post  b:a_post>b_post", "z=-1 a=1 b=2")]   // z ends its own chain while others remain
    [InlineData("a:first>a_post  b:a_post>b_post  z:nowhere>z_post", "a=1 b=-1 z=2")]   // a dead end is numbered only when it is the last left
    public void Tasks_are_numbered_along_their_script_links(string tasks, string expected)
    {
        // In the second row b and c both wait for a_post and share place 2, and d, which waits for
        // their provider script p, gets 3. An inactive or unreached task reads -1, whereas an id
        // the model does not know throws.
        var (_, model, _) = Build(Seasons(1), Parse(tasks));
        var order = new TasksExecutionOrderModel(new TasksRepository(model.Tasks));

        // The prefix "S001_D001_" is ten characters long, so the slice leaves the key.
        Assert.Equal(expected, string.Join(" ", model.Tasks.Select(t => $"{t.Name[10..]}={order.GetOrderOfTask(t.ID)}")));
        Assert.Throws<KeyNotFoundException>(() => order.GetOrderOfTask(Id("unknown")));
    }

    /// <summary>
    /// Reads "b:a_post&gt;b_post|p" as key b, activated by a_post, followed by b_post, with p as
    /// provider; without "|" the provider is null. Empty pieces are dropped, so specs may be set
    /// apart by several spaces. Ids come from the key, which lets a test name a task by Id(key).
    /// </summary>
    private static ITaskConfig[] Parse(string tasks) => tasks.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(spec =>
    {
        var inactive = spec.StartsWith('!');
        var key = spec.TrimStart('!').Split(':')[0];
        var links = spec.Split(':')[1].Split('>');
        var rest = links[1].Split('|');
        return (ITaskConfig)new TaskConfig($"S001_D001_{key}", Text(Id(key)), isActive: !inactive, activationScripts: [links[0]],
            postExecuteScript: rest[0], nextTaskProviderScript: rest.Length > 1 ? rest[1] : null);
    }).ToArray();

    private sealed class Rig
    {
        public readonly VistasModel Model;
        public readonly NewAddedTasksActivator Catchup;
        public readonly VistasMapItemViewsRepository Views = new();
        public readonly List<string> Events = new();
        public readonly List<Guid> Confirmations = new();

        public Rig(string tasks, params string[] finished)
        {
            var (config, model, seasons) = Build(Seasons(1), Parse(tasks));
            Model = new VistasModel(new MemoryPreferences(), config, seasons, model);
            // Finished before the handlers below are attached, so the set-up leaves no entries in
            // Events or Confirmations.
            foreach (var key in finished) Model.FinishTask(Id(key));
            Model.ChoiceSelectionConfirmed += Confirmations.Add;
            var order = new TasksExecutionOrderModel(new TasksRepository(model.Tasks));
            Catchup = new NewAddedTasksActivator(Views, order, Model, model, new TasksActivator(config, Model, model));
            Catchup.TaskManuallyActivated += t => Events.Add("activated " + Key(model, t));
            // Writes "first" when the chosen id is that of the item Locate built as ChoiceOne, and
            // "?" for any other.
            Catchup.ChoiceOfTaskManuallySelected += (t, c) => Events.Add($"choice {Key(model, t)} {(c == Id(Key(model, t) + "1") ? "first" : "?")}");
        }

        /// <summary>
        /// Gives a task a place on the map with a default item "key0" and a first choice "key1".
        /// Call it before the catch-up runs, which gets its views from this repository.
        /// </summary>
        public void Locate(string key)
        {
            var location = new SceneObject(key).AddComponent<TaskMapItemsContainer>();
            location.DefaultItem = Item(key + "0");
            location.ChoiceOne = Item(key + "1");
            location.TaskConfig = new TaskConfig("S001_D001_" + key, Text(Id(key)));
            Views.Add([location]);
        }

        private static TaskMapItemView Item(string key)
        {
            var view = new SceneObject(key).AddComponent<TaskMapItemView>();
            view.Id = Text(Id(key));
            return view;
        }

        private static string Key(ITasksModel model, Guid id) => model.Tasks.Single(t => t.ID == id).Name[10..];
    }

    [Theory]
    [InlineData(new string[0], "", "")]                                            // nothing finished: nothing qualifies
    [InlineData(new[] { "a" }, "activated b activated c", "b c")]                  // b and c share order 2
    [InlineData(new[] { "a", "b" }, "activated d", "d")]                           // c shares b's place: it is behind the player
    [InlineData(new[] { "a", "b", "c" }, "activated d", "d")]
    public void The_catch_up_activates_the_place_after_the_furthest_finished_task(string[] finished, string events, string active)
    {
        var rig = new Rig("a:first>a_post  b:a_post>b_post|p  c:a_post>c_post|p  d:p>d_post", finished);
        // Finishes c a second time in the last row; a repeated finish must still leave d as the
        // one task activated.
        if (finished.Length == 3) rig.Model.FinishTask(Id("c"));

        // The catch-up must complete within the call, so the events can be read straight away.
        // With a and b finished the furthest place is 2, so place 3, task d, is activated.
        Assert.True(rig.Catchup.InitializeAsync(CancellationToken.None).IsCompletedSuccessfully);

        Assert.Equal(events, string.Join(" ", rig.Events));
        Assert.Equal(active, string.Join(" ", new[] { "a", "b", "c", "d" }.Where(k => rig.Model.ActiveTaskIds.Contains(Id(k)))));
    }

    [Fact]
    public void A_task_added_before_the_players_progress_gets_its_first_choice_without_the_event_and_stays_inactive()
    {
        // "n" was added at the head of the chain after the player had finished a, b and c.
        var rig = new Rig("n:first>n_post  a:n_post>a_post  b:a_post>b_post  c:b_post>c_post  d:c_post>d_post", "a", "b", "c");
        rig.Locate("n");

        Assert.True(rig.Catchup.InitializeAsync(CancellationToken.None).IsCompletedSuccessfully);
        // Run again on purpose: n is still unfinished, so its choice is reported a second time,
        // while d, by then active, is not activated twice.
        Assert.True(rig.Catchup.InitializeAsync(CancellationToken.None).IsCompletedSuccessfully);

        // The places are n=1, a=2, b=3, c=4 and d=5. The furthest finished is c, so d is
        // activated, and n, lying behind it, is given a choice instead.
        Assert.Equal(["choice n first", "activated d", "choice n first"], rig.Events);
        Assert.Contains(Id("n1"), rig.Model.SelectedTaskChoicesIds);
        // The choice is stored in the model without raising ChoiceSelectionConfirmed.
        Assert.Empty(rig.Confirmations);
        Assert.DoesNotContain(Id("n"), rig.Model.ActiveTaskIds);
        Assert.DoesNotContain(Id("n"), rig.Model.FinishedTaskIds);
    }
}
