/*
 * Checks when TasksActivator lets a task become active, using a real model over in-memory
 * preferences. The first test varies a candidate's activation scripts against one finished and one
 * unfinished task; the second covers the opening task, the intro flag and the refusal of finished
 * tasks.
 */
using Bubbles.Vistas;
using Engine.Logging;
using Engine.Prefs;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Vistas;

public class TasksActivatorTests
{
    // "done" is finished, "open" is not; the candidate's activation list decides.
    private static (TasksActivator Activator, VistasModel Model) Rig(params string[] activation)
    {
        // A script leads back to the task that plays it: "open_post" belongs to the unfinished
        // "open" and blocks the candidate, while "done_post" belongs to a finished task and does
        // not.
        var (config, tasks, seasons) = Build(Seasons(1),
            Task("done", 1, 1, activation: ["first"], post: "done_post"),
            Task("open", 1, 1, activation: ["done_post"], post: "open_post"),
            Task("candidate", 1, 1, activation: activation, post: "candidate_post"));
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        model.FinishTask(Id("done"));
        return (new TasksActivator(config, model, tasks), model);
    }

    /// <summary>
    /// Order decides: "elsewhere" ahead of "open_post" ends the walk with true, but "done_post"
    /// lets it go on to "open_post", which gives false. An empty list is never activatable.
    /// </summary>
    [Theory]
    [InlineData(new[] { "open_post" }, false)]                 // needs an unfinished task
    [InlineData(new[] { "done_post" }, true)]
    [InlineData(new[] { "intro", "open_post" }, true)]         // the intro first: whatever follows
    [InlineData(new[] { "elsewhere", "open_post" }, true)]     // no task plays "elsewhere": the walk stops there
    [InlineData(new[] { "done_post", "open_post" }, false)]
    [InlineData(new string[0], false)]
    public void A_task_can_be_activated_when_the_tasks_before_its_first_free_script_are_finished(string[] activation, bool expected)
    {
        var (activator, model) = Rig(activation);

        // The query runs before TryActivateTask, because a successful activation changes the
        // model.
        Assert.Equal(expected, activator.CanTaskBeActivated(Id("candidate")));
        Assert.Equal(expected, activator.TryActivateTask(Id("candidate")));
        Assert.Equal(expected, model.ActiveTaskIds.Contains(Id("candidate")));
    }

    [Fact]
    public void The_first_task_is_activated_only_while_the_intro_has_not_been_played_and_finished_tasks_are_refused()
    {
        using var log = new LogCapture();
        var (config, tasks, seasons) = Build(Seasons(1), Task("a", 1, 1, activation: ["first"]), Task("b", 1, 1, activation: ["a_post"]));
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        var activator = new TasksActivator(config, model, tasks);

        model.IsIntroPlayed = true;
        activator.InitializeAsync(CancellationToken.None);
        Assert.Empty(model.ActiveTaskIds);

        // The same activator is initialized again with only the flag changed, so the flag alone
        // explains why a becomes active.
        model.IsIntroPlayed = false;
        activator.InitializeAsync(CancellationToken.None);
        Assert.Equal([Id("a")], model.ActiveTaskIds);

        model.FinishTask(Id("a"));
        Assert.False(activator.TryActivateTask(Id("a")));
        Assert.Contains($"TasksActivator trying to activate finished task with id {Text(Id("a"))}", log.Lines(LogLevel.Error));
    }
}
