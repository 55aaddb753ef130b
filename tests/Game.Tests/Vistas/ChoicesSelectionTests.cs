/*
 * Checks how a task's choice is settled: by an automatic mode, by being the single one, or by
 * clicks in the selection window. The fakes for windows and map write to one shared list, together
 * with the model's confirmation event, so a test can compare the exact order of effects across all
 * of them. Decide wires a fresh model and presenter to these fakes, starts the presenter, replays
 * a script of clicks and returns the answer, the trace and the model. A separate class checks how
 * an icon name is matched to a map look.
 */
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Engine.Prefs;
using static Bubbles.Tests.Vistas.VistasFixture;
using Mode = Bubbles.Vistas.ChoicesSelectionWindowPresenter.AutoChoiceMode;

namespace Bubbles.Tests.Vistas;

public class ChoicesSelectionTests
{
    private sealed class Icon : IChoiceIconView
    {
        public event Action<bool>? ToggleClicked;
        public string? Shown;
        public void SetIcon(string? icon) => Shown = icon;
        public void Click() => ToggleClicked?.Invoke(true);
    }

    private sealed class Window : IChoiceSelectionWindowView
    {
        /// <summary>
        /// Three icons exist whatever the number of choices, so the presenter also meets a window
        /// with more views than it has choices.
        /// </summary>
        public readonly Icon[] Icons = [new(), new(), new()];
        public int Selected = -1;
        public event Action? ConfirmButtonClicked;
        public event Action? DeclineButtonClicked;
        public int ChoiceViewsCount => Icons.Length;
        public IChoiceIconView? GetChoiceView(int index) => Icons[index];
        public void SetToggle(int index) => Selected = index;
        public void Confirm() => ConfirmButtonClicked?.Invoke();
        public void Decline() => DeclineButtonClicked?.Invoke();
    }

    private sealed class Windows(List<string> trace) : IVistasWindows
    {
        public readonly Window View = new();
        public TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class
        {
            // The cast makes the properties part of the contract: opening the window with null or
            // another type throws here instead of adding a trace line.
            trace.Add($"open decline={((TaskChoicesWindowProps)properties!).ShowDeclineButton}");
            return View as TView;
        }
        public void CloseWindow(string windowId, bool animate = true) => trace.Add("close");
    }

    private sealed class Map(List<string> trace) : IVistasMapPresenter
    {
        public bool PlayMapItemPreviewAnimation { get; set; }
        /// <summary>
        /// Methods that throw mark calls the presenter is not expected to make; a call to one fails
        /// its run instead of passing unnoticed.
        /// </summary>
        public System.Threading.Tasks.Task ShowMapItemView(Guid itemId) => throw new NotSupportedException();
        public System.Threading.Tasks.Task HideMapItemView(Guid itemId) => throw new NotSupportedException();
        public System.Threading.Tasks.Task ActivateMapItemViewAsync(Guid itemId, bool playAnimation) => Log($"show {Name(itemId)} camera anim={playAnimation}");
        public System.Threading.Tasks.Task ActivateMapItemViewWithoutCameraMoveAsync(Guid itemId, bool playAnimation) => Log($"show {Name(itemId)} anim={playAnimation}");
        /// <summary>
        /// Logged like the others, with the completed task dropped because this member returns
        /// nothing.
        /// </summary>
        public void ResetMapItemViewToDefault(Guid itemId) => Log($"default {Name(itemId)}");
        public System.Threading.Tasks.Task LookAtAsync(Guid itemId, float size, float animationDuration) => throw new NotSupportedException();

        private System.Threading.Tasks.Task Log(string line)
        {
            trace.Add(line);
            return System.Threading.Tasks.Task.CompletedTask;
        }
    }

    /// <summary>
    /// Turns an id back into its key by comparing it with the ids of the known keys; an id outside
    /// c1 to c3 makes First throw.
    /// </summary>
    private static string Name(Guid id) => new[] { "c1", "c2", "c3" }.First(k => Id(k) == id);

    /// <summary>A task with <paramref name="choices"/> choices; the script of clicks runs once the window is open.</summary>
    private static (bool? Answer, List<string> Trace, VistasModel Model) Decide(int choices, Mode? mode, string clicks, bool cancel = false)
    {
        var trace = new List<string>();
        var keys = new[] { "c1", "c2", "c3" }.Take(choices).ToArray();
        var (config, tasks, seasons) = Build(Seasons(1), Task("t", 1, 1, choices: keys));
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        // Subscribed before the presenter starts, so a choice confirmed during the call itself is
        // traced too.
        model.ChoiceSelectionConfirmed += c => trace.Add("confirmed " + Name(c));
        var windows = new Windows(trace);
        var presenter = new ChoicesSelectionWindowPresenter(windows, seasons, model, new Map(trace), new Random(7));
        // Keeps the automatic mode switched on until Decide returns; with no mode, auto is null
        // and using skips the disposal.
        using var auto = mode is { } m ? presenter.EnableAutoChoice(m) : null;
        using var cts = new CancellationTokenSource();
        // Not awaited: with a window open the task stays pending until a click or the cancellation
        // ends it, so the clicks below must come from this same method.
        var run = presenter.InitAndApplyChoiceOrShowChoiceWindowAsync(keys.Select(Id).ToList(), true, cts.Token);
        foreach (var click in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (click == "confirm") windows.View.Confirm();
            else if (click == "decline") windows.View.Decline();
            else windows.View.Icons[int.Parse(click) - 1].Click();
        }
        if (cancel) cts.Cancel();
        // The empty continuation completes even when run is cancelled or faulted, so Wait does not
        // rethrow; the limit of two seconds keeps a run that never ends from hanging the test.
        run.ContinueWith(_ => { }, TaskScheduler.Default).Wait(2000);
        // A null answer stands for a run that was cancelled, failed or is still pending, which
        // keeps it apart from false for a decline.
        return (run.IsCompletedSuccessfully ? run.Result : null, trace, model);
    }

    /// <summary>
    /// A mode past the end falls back to the last choice: Choice3 with two choices confirms c2. In
    /// the window c2 is shown before any click, so a bare "confirm" picks it, and declining after a
    /// click on 3 resets c3 before the close.
    /// </summary>
    [Theory]
    [InlineData(0, null, "", true, "")]
    [InlineData(1, null, "", true, "show c1 camera anim=True, confirmed c1")]
    [InlineData(3, Mode.Choice1, "", true, "show c1 anim=False, confirmed c1")]
    [InlineData(3, Mode.Choice2, "", true, "show c2 anim=False, confirmed c2")]
    [InlineData(2, Mode.Choice3, "", true, "show c2 anim=False, confirmed c2")]
    [InlineData(1, Mode.Choice2, "", true, "show c1 anim=False, confirmed c1")]      // auto wins over the single choice
    [InlineData(2, null, "confirm", true, "open decline=True, show c2 camera anim=False, confirmed c2, close")]
    [InlineData(3, null, "1 3 confirm", true, "open decline=True, show c2 camera anim=False, show c1 camera anim=False, show c3 camera anim=False, confirmed c3, close")]
    [InlineData(3, null, "3 decline", false, "open decline=True, show c2 camera anim=False, show c3 camera anim=False, default c3, close")]
    public void A_choice_is_applied_automatically_singly_or_picked_in_the_window(int choices, Mode? mode, string clicks, bool answer, string trace)
    {
        var (result, lines, model) = Decide(choices, mode, clicks);

        Assert.Equal(answer, result);
        Assert.Equal(trace, string.Join(", ", lines));
        // With no choices the answer is true although nothing is stored, hence the extra condition
        // on choices.
        Assert.Equal(answer && choices > 0 ? 1 : 0, model.SelectedTaskChoicesIds.Count);
    }

    [Fact]
    public void The_callers_cancellation_closes_the_window_and_the_random_mode_stays_within_the_choices()
    {
        var (result, lines, model) = Decide(3, null, "1", cancel: true);
        Assert.Null(result);
        // Checks the last line alone, as the lines for opening and showing come before it.
        Assert.Equal("close", lines[^1]);
        Assert.Empty(model.SelectedTaskChoicesIds);

        for (var i = 0; i < 5; i++) Assert.True(Decide(2, Mode.Random, "").Answer);
    }
}

/// <summary>
/// Covers names that equal a look, names that share a stem or an ending with one, and a name
/// without a look, which gives null instead of an exception.
/// </summary>
public class TaskIconArtTests
{
    [Theory]
    [InlineData("gate_driftwood", "gate_driftwood")]
    [InlineData("beds_lavender", "bed_lavender")]        // plural stem
    [InlineData("boat_rowing", "pier_rowing")]           // the look's own ending
    [InlineData("gate", "gate_driftwood")]               // a task's stem shows a restored look, never the worn one
    [InlineData("fountain", "fountain_shell")]
    [InlineData("shovel", null)]
    public void An_icon_name_finds_its_map_look(string icon, string? look) => Assert.Equal(look, TaskIconArt.LookOf(icon));
}
