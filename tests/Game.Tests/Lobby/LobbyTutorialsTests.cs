/*
 * Tests the lobby tutorials, from a single run up to the JSON loader, and the bob of the tutorial
 * pointer. The run tests build tutorials from hand-driven conditions and steps, whose records name
 * the controller or executor class that goes with them, so the real TutorialController works on
 * objects the test still holds. Such a test starts a controller through Rig, pokes a HandCondition
 * or HandStep, awaits Run, then reads the played indexes and the executed flag in the fake
 * preferences. The condition tests skip the container and drive one condition controller through a
 * fake user or task executor. The loader tests compare the tutorials kept with the errors
 * reported.
 */
using Bubbles.Lobby.Tutorials;
using Bubbles.Player;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Prefs;

namespace Bubbles.Tests.Lobby;

/// <summary>A condition the test holds or drops by hand.</summary>
public sealed class HandCondition
{
    /// <summary>
    /// Assigned directly, this gives a starting state without raising Changed. Once a controller
    /// listens, the change has to go through Set.
    /// </summary>
    public bool Reached;
    public event Action? Changed;

    /// <summary>
    /// Stores the value before raising, so a listener that reads Reached from its handler sees the
    /// new state. It raises on every call, even when the value stays the same.
    /// </summary>
    public void Set(bool reached)
    {
        Reached = reached;
        Changed?.Invoke();
    }
}

/// <summary>
/// Carries the live HandCondition inside the config, which is how a controller made from the config
/// comes to share its state with the test.
/// </summary>
public sealed record HandConditionRecord(HandCondition Hand) : BaseCondition
{
    /// <summary>
    /// Must name a class whose constructor takes this record, since the config and its controller
    /// are matched only through this type.
    /// </summary>
    public override Type ControllerType => typeof(HandConditionController);
}

/// <summary>
/// Keeps no copy of the state: IsConditionReached reads through to the hand and is right even
/// before Initialize. Only the change event depends on Initialize, which subscribes Raise, and on
/// Dispose, which removes it. A second Initialize would raise twice for each change.
/// </summary>
public sealed class HandConditionController : IConditionController, IInitializable, IDisposable
{
    private readonly HandCondition _hand;

    public HandConditionController(HandConditionRecord record) => _hand = record.Hand;

    public bool IsConditionReached => _hand.Reached;
    public event Action<IConditionController>? ConditionStateChanged;
    public void Initialize() => _hand.Changed += Raise;
    public void Dispose() => _hand.Changed -= Raise;
    private void Raise() => ConditionStateChanged?.Invoke(this);
}

/// <summary>
/// A step that notes its index when it plays and then: "p" ends at once, "w" waits for <see cref="Release"/> or the
/// cancellation, "o" switches the Tutorials feature off and ends, "x" throws.
/// </summary>
public sealed class HandStep
{
    /// <summary>
    /// Shared by all steps made with this HandStep, so it adds up over several runs: two visits
    /// that each play step 0 leave "0", "0".
    /// </summary>
    public readonly List<string> Played = new();
    /// <summary>
    /// Read only by the "o" kind, which uses it without a null check, so it must be set before such
    /// a step plays. Rig does that in its constructor.
    /// </summary>
    public IFeaturesModel? Features;
    /// <summary>
    /// The source behind the latest "w" step: null until one plays, and replaced by the next one.
    /// </summary>
    public TaskCompletionSource? Waiting;

    /// <summary>
    /// Does nothing when no step has waited yet or when the wait has already ended, because
    /// TrySetResult then just returns false.
    /// </summary>
    public void Release() => Waiting?.TrySetResult();
}

/// <summary>
/// Index is the step's place in its tutorial and the text noted in Played; Kind picks what
/// ExecuteAsync does.
/// </summary>
public sealed record HandStepRecord(HandStep Hand, int Index, char Kind) : BaseTutorialStep
{
    public override Type ExecutorType => typeof(HandStepExecutor);
}

public sealed class HandStepExecutor(HandStepRecord record) : ITutorialStepExecutor
{
    /// <summary>
    /// The index is noted before the kind is looked at, so a step that throws, waits or is
    /// cancelled still counts as played. With kinds "xp" the list ends as "0": step 0 is noted and
    /// throws, and step 1 is not reached.
    /// </summary>
    public Task ExecuteAsync(CancellationToken cancellationToken)
    {
        var hand = record.Hand;
        hand.Played.Add(record.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (record.Kind)
        {
            case 'w':
                hand.Waiting = new TaskCompletionSource();
                // Cancelling ends the wait as cancelled rather than done. The Try form is needed
                // because Release may have ended the task first, and a plain SetCanceled would
                // then throw.
                cancellationToken.Register(() => hand.Waiting.TrySetCanceled(cancellationToken));
                return hand.Waiting.Task;
            case 'o':
                hand.Features!.SetFeatureEnabled(FeatureType.Tutorials, false);
                return Task.CompletedTask;
            case 'x':
                // Thrown by the call itself and not through a returned task, since this method is
                // not async. The runner has to cope with a failure before it has any task to
                // await.
                throw new InvalidOperationException("the step broke");
            default:
                return Task.CompletedTask;
        }
    }
}

public class LobbyTutorialsTests
{
    /// <summary>
    /// One set of lobby services over a single FakePreferences. Controllers started from the same
    /// Rig share the feature switch and the executed flags, which is how a test plays a second
    /// visit.
    /// </summary>
    private sealed class Rig
    {
        public readonly FakePreferences Prefs = new();
        public readonly DiContainer Container = new();
        public readonly FeaturesModel Features;
        public readonly HandStep Steps = new();

        /// <summary>
        /// The hand steps get the same FeaturesModel that is bound in the container, so an "o" step
        /// switches off the very feature the controller looks at. Build comes after the bindings
        /// and before Start makes anything from the container.
        /// </summary>
        public Rig(bool tutorialsOn = true)
        {
            Features = new FeaturesModel(Prefs, []);
            Features.SetFeatureEnabled(FeatureType.Tutorials, tutorialsOn);
            Steps.Features = Features;
            Container.Bind<IPreferences>().FromInstance(Prefs);
            Container.Bind<IFeaturesModel>().FromInstance(Features);
            Container.Bind<ConditionControllerFactory>().AsSingle();
            Container.Bind<TutorialStepExecutorFactory>().AsSingle();
            Container.Bind<ITutorialsStateStorage>().To<TutorialsStateStorage>().AsSingle();
            Container.Build();
        }

        /// <summary>
        /// Reads the key straight from the preferences and not through ITutorialsStateStorage, so
        /// the key format and the value 1 are tested along with the run.
        /// </summary>
        public bool Executed(string name) => Prefs.GetInt($"Tutorials.{name}.Executed") == 1;

        /// <summary>
        /// Passes the config as an extra argument and leaves the other constructor arguments to the
        /// container. With its conditions held, the tutorial begins inside Initialize, so a "w"
        /// step is already waiting when this returns.
        /// </summary>
        public TutorialController Start(TutorialConfig tutorial)
        {
            var controller = Container.Instantiate<TutorialController>(tutorial);
            controller.Initialize();
            return controller;
        }
    }

    /// <summary>
    /// Each character of kinds becomes one step, numbered by its position: "wp" gives step 0, which
    /// waits, and step 1, which ends at once. An empty string gives a tutorial with no steps.
    /// </summary>
    private static TutorialConfig Tutorial(string name, IEnumerable<HandCondition> conditions, HandStep steps, string kinds) =>
        new(name, conditions.Select(c => (ICondition)new HandConditionRecord(c)).ToList(),
            kinds.Select((k, i) => (ITutorialStepConfig)new HandStepRecord(steps, i, k)).ToList());

    /// <summary>
    /// Conditions as letters (y held, n not yet), steps as <see cref="HandStep"/> kinds; then the test holds every
    /// condition ("reach"), ends a waiting step ("release") or leaves the lobby ("dispose").
    /// </summary>
    [Theory]
    [InlineData("no conditions: plays at once", "", "pp", "none", "0,1", true)]
    [InlineData("no steps: done once the conditions hold", "n", "", "reach", "", true)]
    [InlineData("a condition not held: nothing plays", "yn", "p", "none", "", false)]
    [InlineData("all conditions held later: plays then", "yn", "p", "reach", "0", true)]
    [InlineData("a waiting step ends with the press", "", "wp", "release", "0,1", true)]
    [InlineData("leaving the lobby mid-step: the rest is skipped, not done", "", "wp", "dispose", "0", false)]
    [InlineData("feature switched off between steps: stops, not done", "", "op", "none", "0", false)]
    [InlineData("a throwing step ends the run, not done", "", "xp", "none", "0", false)]
    public async Task RunRules(string because, string conditions, string steps, string action, string played, bool executed)
    {
        var rig = new Rig();
        // Only 'y' starts as held. The state is set in the initializer, before a controller
        // listens, so it raises no change.
        var hands = conditions.Select(c => new HandCondition { Reached = c == 'y' }).ToList();
        var controller = rig.Start(Tutorial("T", hands, rig.Steps, steps));
        // "none" matches no case on purpose: nothing happens between the start and the await.
        switch (action)
        {
            // The conditions are set one at a time. For "yn" the first Set(true) raises a change
            // while the second condition is still unmet, and that must not start the run; the
            // second call does.
            case "reach": foreach (var hand in hands) hand.Set(true); break;
            case "release": rig.Steps.Release(); break;
            case "dispose": controller.Dispose(); break;
        }
        // Run must end without an exception in every row, also after Dispose, after a throwing
        // step and when the conditions were not met, so awaiting it neither throws nor hangs. How
        // the run ended shows only in the played steps and the executed flag.
        await controller.Run;

        // Uses Assert.True with a message, so that a failing row names its rule and what was
        // played instead.
        Assert.True(string.Join(",", rig.Steps.Played) == played, $"{because}: played \"{string.Join(",", rig.Steps.Played)}\"");
        Assert.True(rig.Executed("T") == executed, because);
        Assert.False(controller.IsExecuting, because);
    }

    [Fact]
    public async Task FeatureOff_RunsNothingAndMarksNothing_AndALaterVisitWithItOnPlays()
    {
        var rig = new Rig(tutorialsOn: false);
        // With no conditions, the switched-off feature is the only thing that can hold this
        // tutorial back.
        var tutorial = Tutorial("T", [], rig.Steps, "p");
        var off = rig.Start(tutorial);
        await off.Run;
        Assert.Empty(rig.Steps.Played);
        Assert.False(rig.Executed("T"));
        // Disposed before the feature goes on again, so the step played afterwards can only come
        // from the second controller.
        off.Dispose();

        rig.Features.SetFeatureEnabled(FeatureType.Tutorials, true);
        var on = rig.Start(tutorial);
        await on.Run;
        Assert.Equal(["0"], rig.Steps.Played);
        Assert.True(rig.Executed("T"));
    }

    [Fact]
    public async Task OnceStarted_TheRunNoLongerWatchesItsConditions_AndACancelledOneStartsAgainNextVisit()
    {
        var rig = new Rig();
        var hand = new HandCondition { Reached = true };
        var tutorial = Tutorial("T", [hand], rig.Steps, "w");
        var first = rig.Start(tutorial);
        // The step is still waiting here. Dropping the condition must not cancel the run, and
        // holding it again must not begin a second one, so a single "0" is noted.
        hand.Set(false);
        hand.Set(true);
        Assert.Equal(["0"], rig.Steps.Played);
        // Cancels the waiting step. The run then ends quietly and leaves the tutorial unmarked,
        // which is what allows the next visit to play it from the start.
        first.Dispose();
        await first.Run;
        Assert.False(rig.Executed("T"));

        var second = rig.Start(tutorial);
        // The second controller has put its own source into Waiting during Start, so this ends the
        // new step and not the cancelled one.
        rig.Steps.Release();
        await second.Run;
        Assert.Equal(["0", "0"], rig.Steps.Played);
        Assert.True(rig.Executed("T"));
    }

    [Fact]
    public async Task Manager_StartsOnlyTheTutorialsNotYetExecuted()
    {
        var rig = new Rig();
        rig.Prefs.SetInt("Tutorials.Done.Executed", 1);
        // Only the value 1 counts as executed. "Odd" holds 2, so it gets a controller and plays,
        // and its flag has become 1 by the time it is read below; "Done" gets no controller.
        rig.Prefs.SetInt("Tutorials.Odd.Executed", 2);
        var manager = new TutorialsManager([Tutorial("Done", [], rig.Steps, "p"), Tutorial("Odd", [], rig.Steps, "p")], rig.Container.Resolve<ITutorialsStateStorage>(), rig.Container);
        await manager.InitializeAsync(CancellationToken.None);

        Assert.Equal(["Odd"], manager.Controllers.Select(c => c.Tutorial.TutorialName));
        Assert.Equal(1, rig.Prefs.GetInt("Tutorials.Odd.Executed"));
        Assert.Equal(101, manager.InitializationOrder);
        manager.Dispose();
    }

    // ---- conditions ---------------------------------------------------------------------------------------

    private sealed class User : IUserModel
    {
        private int _level = 1, _stars;
        public string UserId { get; set; } = "";
        public string UserName { get; set; } = "";
        public string UserABGroup { get; set; } = "";
        public int UserLevel
        {
            get => _level;
            // Takes the old value first and raises after the store, so a handler is given (new,
            // old) and reads the new level from the property. Setting the same level raises as
            // well: 3 over 3 reports (3, 3), which the level test depends on.
            set { var was = _level; _level = value; UserLevelChanged?.Invoke(value, was); }
        }
        public int UserStars
        {
            get => _stars;
            set { var was = _stars; _stars = value; UserStarsChanged?.Invoke(value, was); }
        }
        public int UserCoins => 0;
        public void SetCoins(int amount, GoodsChangeReason reason, GoodsChangeSubReason subReason) { }
#pragma warning disable CS0067
        /// <summary>
        /// The interface asks for these events but nothing here raises them, hence the silenced
        /// warning CS0067.
        /// </summary>
        public event IUserModel.UserValueChangingDelegate? UserStarsChanging;
        public event IUserModel.UserValueChangingDelegate? UserCoinsChanging;
        public event IUserModel.UserValueChangedDelegate? UserCoinsChanged;
        public event Action<string>? UserIdChanged;
#pragma warning restore CS0067
        public event IUserModel.UserValueChangedDelegate? UserStarsChanged;
        public event IUserModel.UserValueChangedDelegate? UserLevelChanged;
    }

    /// <summary>
    /// Puts task completion in the test's hands: Complete raises TaskComplete for any id, while
    /// ExecuteAsync only answers true and raises nothing.
    /// </summary>
    private sealed class Executor : ITaskExecutor
    {
        public Guid? CompletingTaskId => null;
#pragma warning disable CS0067
        public event TaskCompletionDelegate? TaskCompleting;
        public event TaskCompletionDelegate? TaskCompleteCanceled;
#pragma warning restore CS0067
        public event TaskCompletionDelegate? TaskComplete;
        public Task<bool> ExecuteAsync(Guid taskId) => Task.FromResult(true);
        public void Complete(Guid id) => TaskComplete?.Invoke(id);
    }

    /// <summary>Stars from, stars to, the count asked: whether it held at first, whether the change was raised, whether it holds after.</summary>
    [Theory]
    [InlineData(0, 5, 0, true, false, true)]
    [InlineData(9, 10, 10, false, true, true)]
    [InlineData(12, 11, 10, true, false, true)]
    [InlineData(10, 9, 10, true, true, false)]
    [InlineData(3, 7, 10, false, false, false)]
    public void StarsCondition(int from, int to, int count, bool heldAtFirst, bool raised, bool heldAfter)
    {
        var user = new User { UserStars = from };
        var controller = new RequireStarsCountConditionController(new RequireStarsCountCondition(count), user);
        var changes = 0;
        controller.ConditionStateChanged += _ => changes++;
        controller.Initialize();
        Assert.Equal(heldAtFirst, controller.IsConditionReached);
        user.UserStars = to;
        // A change is raised only when the stars cross the count. With a count of 10, going from 9
        // to 10 or from 10 to 9 raises once, while 12 to 11 stays above it, 3 to 7 stays below it,
        // and neither raises.
        Assert.Equal(raised ? 1 : 0, changes);
        Assert.Equal(heldAfter, controller.IsConditionReached);
        controller.Dispose();
        // Moves the stars back over the threshold, for example from 10 to 9, to show that the
        // disposed controller no longer listens to the user.
        user.UserStars = from;
        Assert.Equal(raised ? 1 : 0, changes);
    }

    /// <summary>The level at the last visit's end, the level now, the level reached during the visit, with Levels [3].</summary>
    [Theory]
    [InlineData(3, 3, 4, true, 1, false)]
    [InlineData(2, 3, 3, true, 1, true)]
    [InlineData(3, 4, 5, false, 1, false)]
    [InlineData(1, 2, 3, false, 1, true)]
    [InlineData(-1, 3, 3, true, 0, true)]
    public void LevelCondition(int lastVisit, int now, int during, bool heldAtStart, int raised, bool heldAfter)
    {
        var prefs = new FakePreferences();
        var user = new User { UserLevel = now };
        var model = new CurrentUserLevelConditionModel(prefs, user);
        // A lastVisit of -1 stands for a first visit: the setter is skipped and the preferences
        // hold no earlier level.
        if (lastVisit > 0) model.PrevSessionUserLevel = lastVisit;
        var controller = new CurrentUserLevelConditionController(new CurrentUserLevelCondition([3]), model, user);
        var changes = 0;
        controller.ConditionStateChanged += _ => changes++;
        controller.Initialize();
        Assert.Equal(heldAtStart, controller.IsConditionReached);
        // In the rows the condition holds exactly when the level is 3, whatever the last visit
        // was. A raised change need not flip it: from 4 to 5 one is raised though it holds neither
        // before nor after, so a listener must read IsConditionReached again. Setting 3 over 3
        // raises once when the last visit ended at 2, but not when no earlier level is stored.
        user.UserLevel = during;
        Assert.Equal(raised, changes);
        Assert.Equal(heldAfter, controller.IsConditionReached);
        controller.Dispose();
        // After Dispose the preferences hold the level reached in this visit, ready to be read as
        // the previous one next time.
        Assert.Equal(during, prefs.GetInt(CurrentUserLevelConditionModel.PrevSessionUserLevelKey));
    }

    [Fact]
    public void TaskCondition_IsReachedOnlyByItsTaskCompletingDuringTheVisit()
    {
        var task = Guid.Parse("33662115-868b-56b0-8b51-9d9612135120");
        var executor = new Executor();
        var controller = new TaskCompleteConditionController(new TaskCompleteCondition(task), executor);
        var changes = 0;
        controller.ConditionStateChanged += _ => changes++;
        // Completed before Initialize, when the controller does not listen yet, so it must not
        // count.
        executor.Complete(task);
        controller.Initialize();
        Assert.False(controller.IsConditionReached);

        // Another task's id: the event arrives, but the condition stays unmet.
        executor.Complete(Guid.NewGuid());
        Assert.False(controller.IsConditionReached);
        executor.Complete(task);
        Assert.True(controller.IsConditionReached);
        // Completing the same task once more must raise no second change.
        executor.Complete(task);
        Assert.Equal(1, changes);
        controller.Dispose();
    }

    // ---- the tutorial file --------------------------------------------------------------------------------

    [Fact]
    public void TheShippedFile_LoadsWhole()
    {
        // Reads the real content from the test's output directory, so an edit there that the
        // loader refuses fails this test.
        var result = LobbyTutorialsLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", "tutorial", LobbyTutorialsLoader.FileName));
        Assert.Empty(result.Errors);
        // The names are part of the stored key Tutorials.{name}.Executed. Renaming a tutorial
        // would therefore make it play again for a player who has already finished it.
        Assert.Equal(["LobbyPlayButton", "LobbyTasksButton", "LobbyTaskDoIt", "LobbyTaskChoice"], result.Tutorials.Select(t => t.TutorialName));
        Assert.All(result.Tutorials, t => Assert.NotEmpty(t.TutorialSteps));
    }

    [Theory]
    [InlineData("""{ "name": "A", "conditions": [{ "kind": "moonIsFull" }] }""", "unknown kind \"moonIsFull\"")]
    [InlineData("""{ "name": "A", "conditions": [{ "kind": "windowOpen", "window": "ShopWindow" }] }""", "unknown window \"ShopWindow\"")]
    [InlineData("""{ "name": "A", "steps": [{ "kind": "danceButton" }] }""", "unknown kind \"danceButton\"")]
    [InlineData("""{ "name": "A", "steps": [{ "kind": "playButton", "pointer": "glove" }] }""", "unknown pointer \"glove\"")]
    [InlineData("""{ "name": "A", "steps": [{ "kind": "tasksButton" }] }""", "no message")]
    [InlineData("""{ "name": "A", "conditions": [{ "kind": "starsAtLeast", "stars": -1 }] }""", "not a whole number from 0")]
    [InlineData("""{ "name": "A", "conditions": [{ "kind": "userLevel", "levels": [0] }] }""", "not a whole number from 1")]
    [InlineData("""{ "name": "A", "conditions": [{ "kind": "taskComplete", "task": "gate" }] }""", "not a task id")]
    [InlineData("""{ "name": "A", "steps": [{ "kind": "playButton", "colour": "red" }] }""", "unknown field \"colour\"")]
    [InlineData("""{ "conditions": [] }""", "no name")]
    public void ABadTutorial_IsRefusedByName_AndTheOthersStay(string bad, string problem)
    {
        // With $$ only double braces are a hole, so the single braces stay plain JSON. The bad
        // tutorial comes first, to show that refusing it does not stop the reading of the next
        // one.
        var json = $$"""{ "tutorials": [{{bad}}, { "name": "B", "steps": [{ "kind": "playButton" }] }] }""";
        var result = LobbyTutorialsLoader.Parse(json, "lobby.json");
        Assert.Equal(["B"], result.Tutorials.Select(t => t.TutorialName));
        // One problem anywhere inside a tutorial refuses that whole tutorial and gives exactly one
        // error, which names the file passed to Parse.
        var error = Assert.Single(result.Errors);
        Assert.Contains("file=\"lobby.json\"", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void ASecondTutorialWithATakenName_IsRefused()
    {
        var result = LobbyTutorialsLoader.Parse("""
            { "tutorials": [
              { "name": "Play", "steps": [{ "kind": "playButton" }] },
              { "name": "Play", "steps": [{ "kind": "tasksButtonPointer" }] }
            ] }
            """, "lobby.json");
        var only = Assert.Single(result.Tutorials);
        // The two tutorials differ in their step, so the step's type tells which one was kept: the
        // earlier, with playButton.
        Assert.IsType<PresentPlayButtonTutorialStep>(Assert.Single(only.TutorialSteps));
        Assert.Contains("tutorial=\"Play\", problem=\"the name is taken by an earlier tutorial\"", Assert.Single(result.Errors));
    }
}

/// <summary>The tutorial pointer's bob on fake frames.</summary>
public sealed class TutorialPointerTests : IDisposable
{
    private readonly Engine.Tasks.ManualFrameDriver _frames = new();
    private readonly Engine.Scenes.World _world;

    public TutorialPointerTests()
    {
        _world = new Engine.Scenes.World(_frames.Loop);
        // The current world is a static, so it outlives the test object and has to be cleared
        // again in Dispose.
        Engine.Scenes.World.Current = _world;
    }

    /// <summary>
    /// Undoes the constructor in reverse: the static is cleared first so that nothing reaches a
    /// disposed world through it, and the frame driver goes last because the world was made on its
    /// loop.
    /// </summary>
    public void Dispose()
    {
        Engine.Scenes.World.Current = null;
        _world.Dispose();
        _frames.Dispose();
    }

    [Fact]
    public void The_pointer_bobs_its_whole_height_on_the_ambient_steps_the_same_frames_as_one_shown_later()
    {
        var arrow = TutorialPointer.Build(null).GetComponent<TutorialPointer>()!.Arrow!;
        _frames.Step();
        // Shown a frame later: were it stepped on its own time, the two would move on alternate frames.
        var later = TutorialPointer.Build(null).GetComponent<TutorialPointer>()!.Arrow!;
        _frames.Step(2);
        var (last, lastLater) = (arrow.AnchoredPosition, later.AnchoredPosition);
        float lowest = last.Y, highest = last.Y;
        var moves = 0;
        for (var i = 0; i < 120; i++)
        {
            _frames.Step();
            var (now, nowLater) = (arrow.AnchoredPosition, later.AnchoredPosition);
            // Counts the frames on which the arrow moved. The assertion after it wants both arrows
            // to move or rest on the same frame, but does not compare their positions.
            if (now != last) moves++;
            Assert.Equal(now != last, nowLater != lastLater);
            (last, lastLater) = (now, nowLater);
            (lowest, highest) = (MathF.Min(lowest, now.Y), MathF.Max(highest, now.Y));
        }
        // Two seconds: 60 ambient steps, not 120 frames; 16 pixels from top to bottom.
        Assert.InRange(moves, 55, 61);
        // The lower bound leaves room for a sampled bob that misses its exact turning points; the
        // upper one is the full height.
        Assert.InRange(highest - lowest, 15.5f, 16f);
    }
}
