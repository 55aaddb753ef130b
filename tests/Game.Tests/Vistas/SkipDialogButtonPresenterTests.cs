/*
 * Runs the real presenter against a fake engine, button factory and button, and compares what it
 * made them do with an expected line of words. Each event word becomes one call or property change
 * on the engine, the button or the presenter. The fakes and a SkipClicked handler append to one
 * shared list, so the order across engine, actors and button is checked along with the calls
 * themselves. The fakes return finished tasks, so the loop does not wait between events.
 */
using Bubbles.Vistas.Story;
using Engine.Story;

namespace Bubbles.Tests.Vistas;

/// <summary>
/// The skip button's rules, played as a line of events over a fake engine and button. Events: "play" (or
/// "play:name"), "start:kind" and "exec:kind" (a command's execution start and its executing notification), "click",
/// "stop", "lock", "unlock", "waiting" (the engine waits for a tap), "always" (a skip-always handle).
/// Kinds: print, set (ignored), input (hides the button, mandatory), goto.
/// </summary>
public class SkipDialogButtonPresenterTests
{
    /// <summary>
    /// Take "play start:print click": the play sets the index to 3 and the start raises it to 4, so
    /// the click is reported as s@4, ahead of the cancel. With "waiting" in between, the same click
    /// continues the engine instead. In the case with exec:input the click gives one cancel and the
    /// four events after it give two more, as the mandatory input is spared.
    /// </summary>
    [Theory]
    [InlineData("play start:print", "create show")]
    [InlineData("play start:print start:print", "create show")]
    [InlineData("play start:set start:set", "")]
    [InlineData("play start:input", "create")]
    [InlineData("play start:print start:input start:print", "create show hide show")]
    [InlineData("play:quiet start:print stop", "")]
    [InlineData("play lock start:print", "create active:False")]
    [InlineData("play lock start:print unlock start:print", "create active:False active:True")]
    [InlineData("play start:print click click", "create show interactable:False skipped:s@4 cancel")]
    [InlineData("play start:print waiting click", "create show interactable:False skipped:s@4 continue")]
    [InlineData("play start:print click start:print exec:print exec:input exec:set", "create show interactable:False skipped:s@4 cancel cancel cancel")]
    [InlineData("play start:print stop", "create show hide destroy")]
    [InlineData("play start:print click stop", "create show interactable:False skipped:s@4 cancel hide actor-hidden:Anna actor-hidden:Theo destroy")]
    [InlineData("play start:print start:goto stop", "create show")]
    [InlineData("always start:print exec:print stop", "cancel actor-hidden:Anna actor-hidden:Theo")]
    [InlineData("play start:print click stop play start:print", "create show interactable:False skipped:s@4 cancel hide actor-hidden:Anna actor-hidden:Theo destroy create show")]
    public void The_button_follows_the_commands_and_a_skip_cancels_the_rest(string events, string expected)
    {
        var trace = new List<string>();
        var engine = new FakeEngine(trace);
        var config = new DialogSkipButtonConfig { AnimationDuration = 0f };
        // Set is ignored, so a play of set commands alone does not even create a button. Input
        // goes into two lists: one hides the button when the command starts, the other keeps a
        // skip from cancelling it.
        config.IgnoreCommands.Add(typeof(SetCustomVariableCommand));
        config.HideButtonDuringCommands.Add(typeof(InputCustomVariableCommand));
        config.MandatoryCommandTypes.Add(typeof(InputCustomVariableCommand));
        config.ScriptsToOmit.Add("quiet");
        var factory = new FakeFactory(trace);
        var presenter = new SkipDialogButtonPresenter(config, factory, engine, now: () => new DateTime(2026, 12, 27));
        presenter.SkipClicked += (script, index, _) => trace.Add($"skipped:{script}@{index}");
        presenter.Initialize();
        IDisposable? always = null;

        foreach (var e in events.Split(' '))
        {
            // "play:quiet" becomes ("play", "quiet"); a word without a colon, such as "click",
            // gets an empty argument, since IndexOf then gives -1.
            var (what, arg) = e.IndexOf(':') is var i and >= 0 ? (e[..i], e[(i + 1)..]) : (e, "");
            switch (what)
            {
                case "play": engine.Play(arg.Length > 0 ? arg : "s"); break;
                case "start": engine.Start(Command(arg)); break;
                case "exec": engine.Execute(Command(arg)); break;
                // Needs a button made by an earlier event: Last is null until the factory's first
                // Create, and a click before that ends the case with a null reference.
                case "click": factory.Last!.Click(); break;
                case "stop": engine.Stop(); break;
                case "lock": presenter.ButtonVisibilityLocked = true; break;
                case "unlock": presenter.ButtonVisibilityLocked = false; break;
                case "waiting": engine.IsWaitingForInput = true; break;
                case "always": always = presenter.SetAlwaysSkip(); break;
                default: throw new ArgumentException(e);
            }
        }
        Assert.Equal(expected, string.Join(' ', trace));
        // Disposed after the comparison, so whatever this adds to the trace does not count.
        always?.Dispose();
        presenter.Dispose();
    }

    /// <summary>
    /// Makes a new command each time, so start:print and exec:print pass two objects that share a
    /// type but not an identity. An unknown kind throws, so a misspelt case fails.
    /// </summary>
    private static StoryCommand Command(string kind) => kind switch
    {
        "print" => new PrintTextCommand(),
        "set" => new SetCustomVariableCommand(),
        "input" => new InputCustomVariableCommand(),
        "goto" => new JumpToScriptCommand(),
        _ => throw new ArgumentException(kind),
    };

    private sealed class FakeEngine(List<string> trace) : IDialogEngine
    {
        private readonly IStoryActor[] _actors = [new FakeActor("Anna", trace), new FakeActor("Theo", trace)];
        private int _index;

        public event Action? PlayStarted;
        public event Action? PlayStopped;
        public event Action<StoryCommand>? ExecutionStarted;
        public event Action<StoryCommand>? CommandExecuting;
        public string? PlayingScriptName { get; private set; }
        public int PlayedIndex => _index;
        public bool IsWaitingForInput { get; set; }
        public StoryCommand? LastCommand { get; private set; }
        public IEnumerable<IStoryActor> Actors => _actors;

        public void Play(string name)
        {
            PlayingScriptName = name;
            _index = 3;
            PlayStarted?.Invoke();
        }

        public void Start(StoryCommand command)
        {
            // Index and last command move on before the event is raised, so a handler reading them
            // sees the command it is being told about.
            _index++;
            LastCommand = command;
            ExecutionStarted?.Invoke(command);
        }

        public void Execute(StoryCommand command) => CommandExecuting?.Invoke(command);
        /// <summary>
        /// Raises the event and nothing more: script name, index and last command keep their values
        /// after a stop.
        /// </summary>
        public void Stop() => PlayStopped?.Invoke();
        public void Continue() => trace.Add("continue");
        public void CancelCommands() => trace.Add("cancel");
    }

    private sealed class FakeActor(string id, List<string> trace) : IStoryActor
    {
        public string Id => id;
        public bool IsVisible { get; private set; } = true;
        public float Opacity => IsVisible ? 1f : 0f;
        public event Action<IStoryActor>? Changed;

        public Task ChangeVisibilityAsync(bool visible, float duration, CancellationToken cancellationToken = default)
        {
            // The flag changes before the event is raised, and Opacity follows it as 1 or 0.
            // Duration and token are ignored.
            IsVisible = visible;
            trace.Add($"actor-{(visible ? "shown" : "hidden")}:{id}");
            Changed?.Invoke(this);
            return Task.CompletedTask;
        }
    }

    private sealed class FakeFactory(List<string> trace) : ISkipDialogButtonFactory
    {
        public FakeButton? Last { get; private set; }

        public ISkipDialogButton Create()
        {
            trace.Add("create");
            return Last = new FakeButton(trace);
        }
    }

    // Fades end at once: the button is shown or hidden the moment it is asked.
    private sealed class FakeButton(List<string> trace) : ISkipDialogButton
    {
        public bool IsActive { get; private set; }
        public SkipButtonAnimation CurrentAnimationType => SkipButtonAnimation.None;
        public event Action<ISkipDialogButton>? Clicked;

        public void Click() => Clicked?.Invoke(this);

        public Task ShowAsync(float duration, CancellationToken cancellationToken)
        {
            trace.Add("show");
            IsActive = true;
            return Task.CompletedTask;
        }

        public Task HideAsync(float duration, CancellationToken cancellationToken)
        {
            trace.Add("hide");
            IsActive = false;
            return Task.CompletedTask;
        }

        public void SetInteractable(bool interactable)
        {
            // Calls with true leave no mark, so the expected strings need not say when the button
            // is made clickable.
            if (!interactable) trace.Add("interactable:False");
        }

        public void SetActive(bool active)
        {
            // Traced apart from show and hide, which lets the lock cases tell a button switched
            // directly from one that fades.
            trace.Add($"active:{active}");
            IsActive = active;
        }

        public void Destroy() => trace.Add("destroy");
    }
}
