/*
 * Checks how TaskSelectionWindowController takes a click from the task window to the executor and
 * closes the window afterwards. The test fires the show signal, and the fake window service hands
 * back a View whose events the test raises by hand. Fakes and test write to one trace list, which
 * is joined with "|" and compared, so both the order and the number of steps count. The listener
 * argument picks what happens during activation: nothing, a cancel, a lock held for a while, or an
 * executor that refuses.
 */
using Bubbles.Vistas;
using Engine.Prefs;
using Engine.Signals;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Vistas;

public class TaskSelectionTests
{
    private sealed class View : ITaskSelectionWindowView
    {
        public event Action? BackButtonClicked;
        public event Action<Guid>? TaskClicked;
        /// <summary>
        /// With no subscriber the click is silently dropped, so clicking after the controller has
        /// detached is harmless here.
        /// </summary>
        public void Click(Guid id) => TaskClicked?.Invoke(id);
        public void Back() => BackButtonClicked?.Invoke();
    }

    private sealed class Windows(List<string> trace) : IVistasWindows
    {
        public readonly View View = new();
        public TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class
        {
            // Titles and prices are traced in the order received: b is made active before a, hence
            // "B ... 12" ahead of "A ... 3".
            trace.Add("open " + string.Join(",", ((TasksWindowProps)properties!).Tasks.Select(t => t.Title + " " + t.PriceText)));
            return View as TView;
        }
        public void CloseWindow(string windowId, bool animate = true) => trace.Add("close");
    }

    private sealed class Executor(List<string> trace, bool refuse) : ITaskExecutor
    {
        public Guid? CompletingTaskId => null;
        public event TaskCompletionDelegate? TaskCompleting;
        public event TaskCompletionDelegate? TaskComplete { add { } remove { } }
        public event TaskCompletionDelegate? TaskCompleteCanceled { add { } remove { } }

        public System.Threading.Tasks.Task<bool> ExecuteAsync(Guid taskId)
        {
            trace.Add("execute");
            // A refusal returns false without raising TaskCompleting, so the controller must close
            // the window without that event.
            if (!refuse) TaskCompleting?.Invoke(taskId);
            return System.Threading.Tasks.Task.FromResult(!refuse);
        }
    }

    [Theory]
    [InlineData("none", "open B Do it <sprite index=[0]> 12,A Do it <sprite index=[0]> 3|execute|close")]
    [InlineData("cancel", "open B Do it <sprite index=[0]> 12,A Do it <sprite index=[0]> 3|close")]
    [InlineData("hold", "open B Do it <sprite index=[0]> 12,A Do it <sprite index=[0]> 3|released|execute|close")]
    [InlineData("refuse", "open B Do it <sprite index=[0]> 12,A Do it <sprite index=[0]> 3|execute|close|refused")]
    public void A_click_activates_once_and_the_window_closes_however_the_activation_ends(string listener, string expected)
    {
        var trace = new List<string>();
        var (config, tasks, seasons) = Build(Seasons(1),
            new TaskConfig("S001_D001_a", Text(Id("a")), starPrice: 3, toastTitle: "A"), new TaskConfig("S001_D001_b", Text(Id("b")), starPrice: 12, toastTitle: "B"));
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        model.SetTaskAsActive(Id("b"));
        model.SetTaskAsActive(Id("a"));
        var bus = new SignalBus();
        bus.DeclareSignal<ShowTaskSelectionWindowSignal>();
        var windows = new Windows(trace);
        var controller = new TaskSelectionWindowController(bus, windows, model, new Executor(trace, listener == "refuse"), tasks);
        controller.Initialize();
        IDisposable? held = null;
        controller.TaskActivating += (_, activation) =>
        {
            if (listener == "cancel") activation.Cancel();
            // The lock keeps the activation pending past the later clicks; "released" standing
            // before "execute" proves that execution waited for Dispose.
            if (listener == "hold") held = activation.Lock();
        };
        controller.TaskExecutionRefused += _ => trace.Add("refused");

        bus.Fire(new ShowTaskSelectionWindowSignal());
        windows.View.Click(Id("a"));
        // A second "execute" or "close" in the trace would show that this click or the back button
        // was still handled.
        windows.View.Click(Id("b"));   // detached while the first activation is pending
        windows.View.Back();
        if (held != null)
        {
            trace.Add("released");
            held.Dispose();
        }
        // The end of an activation may arrive asynchronously, so the test waits up to two seconds
        // for the window to close before it compares.
        Assert.True(SpinWait.SpinUntil(() => !controller.IsWindowOpen, 2000));

        Assert.Equal(expected, string.Join("|", trace));
    }
}
