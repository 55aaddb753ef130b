/*
 * Checks the tutorial flow from JSON entries to popups, sub-steps and the messages sent around
 * them. Rig joins a real TutorialController, dispatcher and interaction model to a fake level
 * controller, popup presenter and preferences. A sequence test calls Introduce, closes any intro
 * popup, then calls IntroFinished to let the other sub-steps run; Rig.Sent logs start, run and end
 * in order of arrival, so one joined string proves the whole sequence. Other tests parse entries
 * directly, compare the packaged tutorials with the level content, and run a level scene to see
 * the messages become analytics signals.
 */
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Tutorial;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Tests.Presentation;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests here cannot overlap with
/// others that carry the same collection name.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TutorialTests
{
    /// <summary>
    /// Stands in for the level so that a test chooses the moment of introduction. The events with
    /// empty accessors accept a handler and drop it; LevelIntroduced alone keeps its subscribers.
    /// </summary>
    private sealed class LevelController : IBubbleLevelController
    {
        public event Action? LevelInitialized { add { } remove { } }
        public event Action<IDeferredInvocation>? LevelFailing { add { } remove { } }
        public event Action? LevelFailingCancelled { add { } remove { } }
        public event Action? LevelFailed { add { } remove { } }
        public event Action? LevelStartFailing { add { } remove { } }
        public event Action<IDeferredInvocation>? LevelIntroduced;
        public event Action<IDeferredInvocation>? LevelSucceeding { add { } remove { } }
        public bool IsInitialized => true;
        public Task StartLevelAsync() => Task.CompletedTask;
        public Task InvalidateStateAsync() => Task.CompletedTask;
        /// <summary>
        /// Hands the invocation to the subscribers, who may lock it to delay the level. Without a
        /// subscriber nothing happens and it stays unlocked.
        /// </summary>
        public void Introduce(IDeferredInvocation introduced) => LevelIntroduced?.Invoke(introduced);
    }

    /// <summary>
    /// Records popups instead of showing them. The close callback is kept with the title, so a
    /// popup counts as open until the test plays the player's part and closes it.
    /// </summary>
    private sealed class Popups : ITutorialPopupPresenter
    {
        public List<(string Title, Action Close)> Open { get; } = new();

        public void ShowTutorialPopup(TutorialPopupProps props, Action onClose) => Open.Add((props.TitleText, onClose));

        /// <summary>
        /// Closes the oldest popup. The entry is removed before its callback runs, because the
        /// callback may open another popup and append to the same list. The list must not be empty,
        /// or the indexer throws.
        /// </summary>
        public void CloseFirst()
        {
            var (_, close) = Open[0];
            Open.RemoveAt(0);
            close();
        }
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Takes both entry sources as JSON arrays. The preferences are filled before the
        /// controller is built, and the listeners are attached before it is initialised, so no
        /// message sent from Initialize onwards can be missed.
        /// </summary>
        public Rig(string related, string independent, TutorialStep step = TutorialStep.Bounce, bool enabled = true, bool shownBefore = false)
        {
            Dispatcher = new MessageDispatcher(Frames.Clock);
            Prefs.SetInt(FeaturesModel.GetFeatureKey(FeatureType.Tutorials), enabled ? 1 : 0);
            if (shownBefore) Prefs.SetInt(TutorialController.ShownKey(step), 1);
            var provider = new TutorialStepEntryProvider(TutorialResources.Parse(related, "related"), TutorialResources.Parse(independent, "independent"));
            provider.Initialize();
            Interaction = new BubbleLevelInteractionModel(Dispatcher);
            Controller = new TutorialController(Popups, new LevelsModel { TutorialStep = step }, provider, Interaction, Level, Dispatcher,
                new FeaturesModel(Prefs, FeaturesModel.ProjectDefaults), Prefs);
            foreach (var message in new[] { TutorialController.StartingMessage, TutorialController.CompletedMessage })
            {
                var name = message.EndsWith("Starting", StringComparison.Ordinal) ? "start" : "end";
                // Immediate listeners write to Sent as the message is sent, without a frame step.
                // That keeps start and end in the right order relative to the "run" lines, which
                // come from a plain event.
                Dispatcher.AddListener(message, m => Sent.Add($"{name} {m.Data}"), immediate: true);
            }
            Controller.TutorialSubStepExecuting += (entry, handle) =>
            {
                Sent.Add($"run {entry.TutorialText}");
                // With Holding set, the lock taken here keeps the sub-step from completing until
                // the test disposes it from Held. Without it the sub-step ends at once.
                if (Holding) Held.Add(handle.Lock());
            };
            Controller.Initialize();
        }

        public ManualFrameDriver Frames { get; } = new();
        public FakePreferences Prefs { get; } = new();
        public MessageDispatcher Dispatcher { get; }
        public LevelController Level { get; } = new();
        public Popups Popups { get; } = new();
        public BubbleLevelInteractionModel Interaction { get; }
        public TutorialController Controller { get; }
        public List<string> Sent { get; } = new();
        public bool Holding { get; set; }
        public List<IDisposable> Held { get; } = new();

        /// <summary>
        /// Plays the level's introduction and returns a task that completes when nothing locks the
        /// invocation any more. It starts unlocked, so if no subscriber locks it the task is
        /// already complete on return.
        /// </summary>
        public Task Introduce()
        {
            var introduced = new AwaitableDeferredInvocation(null, lockOnCreation: false);
            Level.Introduce(introduced);
            return introduced.WaitForInvocationAsync();
        }

        public void IntroFinished() => Dispatcher.SendMessage(LevelMessages.IntroFinished);

        public void Dispose()
        {
            Controller.Dispose();
            Frames.Dispose();
        }
    }

    /// <summary>
    /// Builds a JSON array from a compact list, where a leading "i" makes an intro popup. "i0 0"
    /// gives an intro entry numbered 0 with the title "intro 0", then a plain entry numbered 0 with
    /// the text "0". An empty list gives "[]", since empty parts are removed by the split.
    /// </summary>
    private static string Entries(string step, string numbers) => "[" + string.Join(",", numbers.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n =>
        n.StartsWith('i')
            ? $$"""{"step": "{{step}}", "subStep": {{n[1..]}}, "intro": true, "title": "intro {{n[1..]}}", "text": "intro {{n[1..]}}"}"""
            : $$"""{"step": "{{step}}", "subStep": {{n}}, "text": "{{n}}"}"""))
        + "]";

    /// <summary>
    /// The highest number tried equals the count of entries. "0 2 3" has three entries, so 3 still
    /// runs and the missing 1 is skipped; "0 1 5" also has three, so 5 is out of reach; "3 1" has
    /// two, so 3 is. An intro popup gives start and end but no run.
    /// </summary>
    [Theory]
    [InlineData("0 2 3", "", "start 0,run 0,end 0,start 2,run 2,end 2,start 3,run 3,end 3")]
    [InlineData("0 1 5", "", "start 0,run 0,end 0,start 1,run 1,end 1")]
    [InlineData("3 1", "", "start 1,run 1,end 1")]
    [InlineData("i0 0", "", "start 0,end 0,start 0,run 0,end 0")]
    [InlineData("i0", "", "start 0,end 0")]
    [InlineData("", "0 1", "start 0,run 0,end 0,start 1,run 1,end 1")]
    [InlineData("", "", "")]
    public void TheSequence_RunsEachNumberOnceInOrder_SkippingGaps_AndNeverAboveTheEntryCount(string related, string independent, string expected)
    {
        using var rig = new Rig(Entries("Bounce", related), Entries("Bounce", independent));
        var intro = rig.Introduce();
        while (rig.Popups.Open.Count > 0) rig.Popups.CloseFirst();
        Assert.True(intro.IsCompletedSuccessfully);
        rig.IntroFinished();

        Assert.Equal(expected, string.Join(",", rig.Sent));
        // With no entries the expected text is empty, and the sequence must then not report itself
        // as finished.
        Assert.Equal(expected.Length > 0, rig.Controller.IsSequenceFinished);
    }

    /// <summary>
    /// The text of the entry appears in the "run" line, which shows which source supplied it.
    /// Number 0 exists only in the shared source and still runs, so the two sources are merged by
    /// number rather than one replacing the other.
    /// </summary>
    [Fact]
    public void AVariantsEntry_WinsOverASharedOneOfTheSameNumber_AndOtherStepsAreNotRead()
    {
        const string related = """[{"step": "Bounce", "subStep": 1, "text": "variant"}]""";
        const string independent = """
            [{"step": "Bounce", "subStep": 1, "text": "shared"}, {"step": "Bounce", "subStep": 0, "text": "shared zero"},
             {"step": "Rocket", "subStep": 2, "text": "other step"}]
            """;
        using var rig = new Rig(related, independent);
        rig.Introduce();
        rig.IntroFinished();

        Assert.Equal("start 0,run shared zero,end 0,start 1,run variant,end 1", string.Join(",", rig.Sent));
    }

    [Fact]
    public void TheIntroPopup_HoldsTheIntroduction_ThenASubStepHoldsTheNextUntilReleased()
    {
        using var rig = new Rig(Entries("Bounce", "i0 0 1"), "[]") { Holding = true };
        var intro = rig.Introduce();
        Assert.False(intro.IsCompleted);
        Assert.Equal(new[] { "intro 0" }, rig.Popups.Open.Select(p => p.Title));
        // The intro popup delays the level through the deferred invocation and leaves the
        // interaction lock alone, unlike a popup opened by the trigger message.
        Assert.False(rig.Interaction.IsInteractionLocked);
        rig.Popups.CloseFirst();
        Assert.True(intro.IsCompletedSuccessfully);

        rig.IntroFinished();
        // The first pair belongs to the intro popup. The second "start 0" is the plain sub-step,
        // which has run but has no end yet because its lock is held.
        Assert.Equal("start 0,end 0,start 0,run 0", string.Join(",", rig.Sent));
        rig.Held[0].Dispose();
        // Releasing the lock ends sub-step 0 and starts 1 within the Dispose call, with no frame
        // in between.
        Assert.Equal("start 0,end 0,start 0,run 0,end 0,start 1,run 1", string.Join(",", rig.Sent));
        rig.Held[1].Dispose();
        Assert.True(rig.Controller.IsSequenceFinished);
        // The shown flag is what makes a later run of the same step pass without a tutorial, as
        // the "shown before" case below relies on.
        Assert.Equal(1, rig.Prefs.GetInt(TutorialController.ShownKey(TutorialStep.Bounce)));
    }

    /// <summary>
    /// Each row breaks one condition and leaves the other two fulfilled, so a failure points at a
    /// single check. The first value is used just as the assertion message.
    /// </summary>
    [Theory]
    [InlineData("switched off", TutorialStep.Bounce, false, false)]
    [InlineData("shown before", TutorialStep.Bounce, true, true)]
    [InlineData("no tutorial step", TutorialStep.None, true, false)]
    public void NoTutorial_TheIntroductionPassesAtOnce_AndNothingIsSent(string why, TutorialStep step, bool enabled, bool shownBefore)
    {
        using var rig = new Rig(Entries("Bounce", "i0 0"), "[]", step, enabled, shownBefore);
        var intro = rig.Introduce();
        rig.IntroFinished();

        Assert.True(intro.IsCompletedSuccessfully, why);
        Assert.Empty(rig.Popups.Open);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void ATriggeredPopup_LocksInteractionWhileOpen_AnUnknownNumberShowsNothing()
    {
        using var log = new LogCapture();
        using var rig = new Rig(Entries("Bounce", "i1 0"), "[]");
        // The level has no entry numbered 7, so the request must leave neither a popup nor a lock
        // behind.
        rig.Dispatcher.SendMessageData(TutorialController.NextStepTriggeredMessage, 7);
        Assert.Empty(rig.Popups.Open);
        Assert.False(rig.Interaction.IsInteractionLocked);

        rig.Dispatcher.SendMessageData(TutorialController.NextStepTriggeredMessage, 1);
        Assert.Equal(new[] { "intro 1" }, rig.Popups.Open.Select(p => p.Title));
        Assert.True(rig.Interaction.IsInteractionLocked);
        // Read for longer than a hang is reported after: the player takes their time, no hang.
        rig.Frames.Step((Locker<object>.HandDurationMs / 1000 + 2) * 60, 1f / 60f);
        Assert.True(rig.Interaction.IsInteractionLocked);
        Assert.Empty(log.Lines(Engine.Logging.LogLevel.Warning));
        rig.Popups.CloseFirst();
        Assert.False(rig.Interaction.IsInteractionLocked);
        // A triggered popup is reported as start and end when it closes, without raising the
        // sub-step event that would add a "run" line.
        Assert.Equal("start 1,end 1", string.Join(",", rig.Sent));
    }

    /// <summary>
    /// The good entry that follows each bad one must survive, so a parse error costs one entry and
    /// not the whole array. In the last two rows both entries carry number 0, and the text "kept"
    /// shows which one is left.
    /// </summary>
    [Theory]
    [InlineData("""{"step": "Nope", "subStep": 0}""", "no known step")]
    [InlineData("""{"step": "Bounce"}""", "no sub-step number")]
    [InlineData("""{"step": "Bounce", "subStep": 0, "tap": [1]}""", "the tap cell is not two whole numbers")]
    [InlineData("""{"step": "Bounce", "subStep": 0, "image": "nothing"}""", "unknown image")]
    public void ABadEntry_IsLeftOutWithAnError_TheRestIsKept(string bad, string error)
    {
        using var capture = new LogCapture();
        var resources = TutorialResources.Parse($$"""[{{bad}}, {"step": "Bounce", "subStep": 0, "text": "kept", "tap": [2, 3]}]""", "test");

        var entry = Assert.Single(resources.TutorialStepEntries);
        Assert.Equal(("kept", new Engine.Maths.Vector2Int(2, 3)), (entry.TutorialText, entry.TapGridPosition));
        Assert.Contains(capture.Lines(Engine.Logging.LogLevel.Error), e => e.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the packaged files instead of inline JSON. For each step there must be a titled entry
    /// with a picture and a non-intro entry without one, and loading must log no error.
    /// </summary>
    [Theory]
    [InlineData("aim", TutorialStep.ShootInteractive)]
    [InlineData("tap", TutorialStep.ShootInteractive)]
    [InlineData("common", TutorialStep.ShooterBubblesSwitch)]
    [InlineData("common", TutorialStep.ChargeableBooster)]
    public void ThePackagedFiles_TeachTheirSteps_WithAnIntroOrATriggeredPopupAndAnInteractiveEntry(string file, TutorialStep step)
    {
        using var capture = new LogCapture();
        var entries = TutorialResources.Load(file).FindEntries(step);

        Assert.Contains(entries, e => e.TutorialImage != null && e.TitleText.Length > 0);
        Assert.Contains(entries, e => !e.IsIntroPopup && e.TutorialImage == null);
        Assert.Empty(capture.Lines(Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// The part after "item:" is a comma-separated list of item type names, so one picture can show
    /// two items. An unknown or missing name leaves no entry with an image and logs an error.
    /// </summary>
    [Theory]
    [InlineData("item:Cloud", true)]
    [InlineData("item:RocketLeft, RocketRight", true)]
    [InlineData("item:Nope", false)]
    [InlineData("item:", false)]
    public void AnItemPicture_NamesKnownItemTypes(string image, bool known)
    {
        using var capture = new LogCapture();
        var resources = TutorialResources.Parse($$"""[{"step": "Rocket", "subStep": 0, "intro": true, "image": "{{image}}", "title": "t", "text": "x"}]""", "test");

        Assert.Equal(known, resources.TutorialStepEntries.Any(e => e.TutorialImage != null));
        Assert.Equal(known, !capture.Lines(Engine.Logging.LogLevel.Error).Any());
    }

    // Each new item meets the player first on the level whose tutorial introduces it, with a picture of it.
    [Theory]
    [InlineData(TutorialStep.ReleaseCreature, "BlueCreature")]
    [InlineData(TutorialStep.CollectFruits, "RedFruit")]
    [InlineData(TutorialStep.Rocket, "RocketLeft")]
    [InlineData(TutorialStep.CloudBlocker, "Cloud")]
    [InlineData(TutorialStep.Cannon, "Cannon")]
    [InlineData(TutorialStep.Ice, "IceFull")]
    [InlineData(TutorialStep.HatInTheBox, "Hat")]
    [InlineData(TutorialStep.Egg, "Egg")]
    [InlineData(TutorialStep.Butterfly, "BlueButterfly")]
    [InlineData(TutorialStep.ThreeButterfly, "ThreeButterfly")]
    [InlineData(TutorialStep.Boxes, "BlueBoxClosed")]
    [InlineData(TutorialStep.Snowflake, "Snowflake")]
    [InlineData(TutorialStep.Paint, "Paint")]
    [InlineData(TutorialStep.EnergyBubbles, "EnergyBubbleBlue")]
    [InlineData(TutorialStep.EnergyBubbles, "Duzed")]
    [InlineData(TutorialStep.Poison, "Poisoned")]
    [InlineData(TutorialStep.Poison, "Dore")]
    [InlineData(TutorialStep.FreezingBottles, "FrostPotion")]
    [InlineData(TutorialStep.SinkBottles, "SinkPotion")]
    [InlineData(TutorialStep.ZezMeter, "Zez")]
    public void ANewItemsFirstLevel_IntroducesIt_WithAPopup(TutorialStep step, string item)
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        // A level character is met where a level first names it, an item where a bubble first holds it.
        var isCharacter = Enum.TryParse<Bubbles.Level.CharacterId>(item, out var character);
        // Characters and grid items are separate enums, so the number is only meaningful together
        // with isCharacter. A name in neither enum makes Parse throw.
        var type = isCharacter ? (int)character : (int)Enum.Parse<Bubbles.Grid.GridItemType>(item);
        // Field 0 is the level's file name, field 1 its position and field 4 its tutorial step.
        // Rows with fewer than five fields are dropped, and positions are sorted as numbers so
        // that 10 follows 9. The plain split means a field cannot contain a comma.
        var rows = File.ReadAllLines(Path.Combine(levels, "Levels order - Levels.csv")).Skip(1).Select(l => l.Split(','))
            .Where(f => f.Length > 4).OrderBy(f => int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
        // Level files are read one by one in playing order until the first match. If no level
        // holds the item, First throws and the test fails.
        var first = rows.First(f =>
        {
            using var level = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(levels, f[0])));
            // A level may have no character list, and a character may be written as its name or as
            // its number, so both forms are compared.
            if (isCharacter)
                return level.RootElement.TryGetProperty("characterIds", out var ids) && ids.ValueKind == System.Text.Json.JsonValueKind.Array
                    && ids.EnumerateArray().Any(c => c.ValueKind == System.Text.Json.JsonValueKind.String ? c.GetString() == item : c.GetInt32() == type);
            return level.RootElement.GetProperty("bubbles").EnumerateArray()
                .Any(b => b.TryGetProperty("types", out var types) && types.EnumerateArray().Any(t => t.GetInt32() == type));
        });

        Assert.Equal(step.ToString(), first[4].Trim());
        // Single also fails on a second intro entry for the step, so a step shared by two items,
        // such as EnergyBubbles, needs one popup for both.
        var intro = Assert.Single(TutorialResources.Load("common").FindEntries(step), e => e.IsIntroPopup);
        Assert.NotNull(intro.TutorialImage);
        Assert.NotEmpty(intro.TitleText);
    }

    [Fact]
    public void TheLevelHub_ReportsEachSubStepsStartAndEnd_WithItsIndex()
    {
        const string level = """
            {"shotsCount": 1, "bubbles": [{"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}],
             "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
            """;
        using var harness = new Bubbles.Tests.LevelRun.LevelSceneHarness(level);
        harness.RunUntilPlaying();
        var sent = new List<string>();
        // Subscribing after the level is playing keeps the signals of loading and starting out of
        // the list.
        harness.Host.Project.Container.Resolve<Engine.Signals.SignalBus>().Subscribe<Bubbles.Analytics.SendAnalyticsSignal>(s =>
            sent.Add($"{s.AnalyticsEvent} {s.ParametersBuilder?.GetParameterValue("index")}"));
        var dispatcher = harness.Resolve<MessageDispatcher>();

        dispatcher.SendMessageData(TutorialController.StartingMessage, 2);
        dispatcher.SendMessageData(TutorialController.CompletedMessage, 2);
        // A payload that is not a number must produce no signal; the exact comparison below would
        // show a third entry.
        dispatcher.SendMessageData(TutorialController.CompletedMessage, "not a number");

        Assert.Equal(new[] { "LevelTutorialStepStarting 2", "LevelTutorialStepCompleted 2" }, sent);
    }
}
