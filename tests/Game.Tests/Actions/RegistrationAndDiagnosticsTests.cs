/*
 * Builds the container a level would use and checks which analysis rules get bound for the items
 * the level holds, identifying rules by their order numbers. Further tests play a shot through
 * that container, and check the item type tables, the two diagnostics switches and the text of the
 * diagnostics reports. LevelScene does the wiring for the container tests and AssertBound compares
 * the rules. The switches live in static logger preferences, so the constructor installs a fake
 * store and Dispose takes it away again.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Tasks;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class RegistrationAndDiagnosticsTests : AnalysisTestBase
{
    /// <summary>
    /// The test runner creates a new instance per test, so each test starts with an empty store.
    /// </summary>
    private readonly FakePreferences _prefs = new();

    public RegistrationAndDiagnosticsTests() => ZolvoLogger.Preferences = _prefs;

    public override void Dispose()
    {
        // The preferences are static; left in place they would carry one test's switches into the
        // next.
        ZolvoLogger.Preferences = null;
        base.Dispose();
    }

    /// <summary>
    /// Lets a test name the existing types directly, without a picture or a level record.
    /// </summary>
    private sealed class Level(params GridItemType[] types) : ILevelExistingBubbles
    {
        public IReadOnlyCollection<GridItemType> ExistingBubbles { get; } = types;
    }

    // Executors that are done with every item the moment they start.
    private sealed class InstantExecutor(BubbleActionType actionType) : IBubbleActionExecutor
    {
        public BubbleActionType ActionType { get; } = actionType;
        public int Order => 0;

        public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
        {
            foreach (var id in action.GridItemIds)
            {
                // Start is reported before completion for each item. Either callback may be unset,
                // in which case it is skipped.
                context.GridItemExecutionStarting?.Invoke(id, this, context);
                context.GridItemExecutionCompleted?.Invoke(id, this, context);
            }
            return Task.CompletedTask;
        }
    }

    private sealed class InstantExecutorsInstaller : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            // A plain shot yields the first three kinds, so these executors are enough to play one
            // back.
            foreach (var kind in new[] { BubbleActionType.Trigger, BubbleActionType.SequentialPop, BubbleActionType.Fall, BubbleActionType.Pop })
                container.BindInstance<IBubbleActionExecutor>(new InstantExecutor(kind));
        }
    }

    // Stands in for the lead-up level installer, which binds its rule with the rest of the lead-up parts.
    private sealed class LeadUpInstaller : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindInterfacesTo<LeadUpMatcher>().AsSingle();
    }

    // What the level grid installer and the views provide, the spreading installer, then the action system.
    private DiContainer LevelScene(GridPicture grid, ILevelExistingBubbles? level, bool leadUp = false)
    {
        // The caller owns the container and disposes it. Bindings come first and Initialize last,
        // so that start-up work finds everything it resolves.
        var container = new DiContainer();
        container.BindInstance<IBubbleGameSettings>(Settings);
        container.BindInstance<IGridModelSource>(new PictureGridSource(grid));
        container.Bind<RootNavigator>().AsSingle();
        container.Bind<GridItemColorDeterminer>().AsSingle();
        // The grid's finders, which the grid installer binds in a level.
        container.Bind<INonEmptyGridCoordinatesFinder>().To<NonEmptyGridCoordinatesFinder>().AsSingle();
        container.Bind<IGridItemsFinder<GridItemId>>().WithId(Finders.VisibleBubbles).To<GridItemsCanBeInteractedFinder>().AsSingle();
        container.Bind<IGridItemsFinder<Engine.Maths.Vector2Int>>().WithId(Finders.PlacesToSnap).To<CellsCanBeSnappedFinder>().AsSingle();
        container.BindInstance<IColumnBoosterHelper>(new AimedBeam());
        // Bound ahead of the action system, so that the lead-up rule is among the rules gathered
        // there.
        if (leadUp) container.Install(new LeadUpInstaller());
        var spreading = new SpreadingBubblesInstaller(level);
        container.Install(spreading);
        // The action installer takes the configuration of the spreading installer, so the two work
        // with one object; that is why the spreading installer is kept in a variable and installed
        // first.
        container.Install(new BubbleActionInstaller(level, new Installer[] { new InstantExecutorsInstaller() }, spreading.Config));
        container.Initialize();
        return container;
    }

    /// <summary>
    /// The picture's bubbles are the only items this record describes, so the rules bound for it
    /// follow from the picture.
    /// </summary>
    private static BubbleLevelVo LevelOf(GridPicture picture) => new(20, picture.ToBubbleVos(), null, null, null, "sample", null, null, null, null);

    // Bound on every level, and without a level record too.
    private static readonly int[] Always = { 0, 1, 2, 3, 6, 7, 9, 16, 27, 30 };

    // A sample level's picture (null: no level record) and the orders it binds beyond the ones always bound.
    public static TheoryData<string?, int[]> SampleLevels => new()
    {
        { null, new int[0] },
        { "R B Y G", new int[0] },
        { "R B+Cloud", new[] { 21, 22, 23, 24, 25, 26 } },
        { "R B+GolemClosed", new[] { 4, 5, 14, 32 } },
        { "R GolemOpened", new[] { 14, 32 } },
        { "R RocketTopRight", new[] { 8, 32 } },
        { "R Clone", new[] { 12, 13, 20, 33 } },
        { "R B+IceH", new[] { 10 } },
        { "R B+Ice", new[] { 10 } },
        { "R B+Poison", new[] { 14, 17, 34 } },
        { "R Snowflake", new[] { 14, 15 } },
        { "R Hat", new[] { 14, 20 } },
        { "R RedCreature", new[] { 19, 20 } },
        { "R BlueFruit", new[] { 19, 20 } },
        { "R RedBoxClosed", new[] { 18, 20 } },
        { "R GreenButterfly", new[] { 28 } },
        { "R EnergyBubbleYellow", new[] { 28 } },
        { "R ThreeButterfly", new int[0] },
        { "R Cannon", new[] { 29 } },
        { "R FrostPotion", new int[0] }, // ice spreads only from ice there from the start
        { "R FrostPotion B+IceH", new[] { 10, 34 } },
        { "R FrostPotion B+Poison", new[] { 14, 17 } }, // a frost level spreads ice, not poison
    };

    [Theory]
    [MemberData(nameof(SampleLevels))]
    public void Each_level_binds_the_rules_of_the_items_it_holds(string? picture, int[] extra)
    {
        var level = picture == null ? null : LevelOf(GridPicture.Parse(picture));
        // The grid on show is a single red in all cases; only the level record differs. What gets
        // bound therefore depends on the record alone. For "R B+Ice" the expected set is the ten
        // constant orders plus 10.
        using var scene = LevelScene(GridPicture.Parse("R"), level);

        AssertBound(Always.Concat(extra), scene);
    }

    [Fact]
    public void Shipped_levels_bind_the_core_rules_and_the_collect_rules_where_they_collect()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var files = Directory.GetFiles(folder, "*.json");
        // Without this check a missing or empty set of levels would let the loop pass without
        // testing anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var level = LevelFileJson.Read(File.ReadAllText(file))!;
            // Creatures and fruits are the types that call for orders 19 and 20.
            var collects = level.ExistingBubbles.Any(t => GridItemTypes.Creatures.Contains(t) || GridItemTypes.Fruits.Contains(t));
            using var scene = LevelScene(GridPicture.Parse("R"), level);

            var expected = collects ? Always.Concat(new[] { 19, 20 }) : Always;
            // Special means any type that is neither a plain colour nor a creature nor a fruit.
            var special = level.ExistingBubbles.Any(t => !GridItemTypes.Colors.Contains(t) && !GridItemTypes.Creatures.Contains(t) && !GridItemTypes.Fruits.Contains(t));
            if (!special)
            {
                // Without special items the set is fully known, so it is compared exactly.
                AssertBound(expected, scene);
                continue;
            }
            // A special-item level adds the rules of its items to these (their own tests pin which).
            var bound = scene.Resolve<BubbleActionsContextAnalyzer>().Matchers.Select(m => m.Order).ToList();
            Assert.All(expected, order => Assert.Contains(order, bound));
            // Both orders are required together, because 20 alone proves nothing: a hat, a clone
            // or a closed box binds it without 19.
            Assert.Equal(collects, bound.Contains(19) && bound.Contains(20));
        }
    }

    [Fact]
    public void A_lead_up_level_adds_its_rule_and_every_rule_has_its_own_order()
    {
        // The expected extras are the union of the sample rows for cloud, closed golem, clone,
        // poison and cannon, plus 31, which none of those rows contains and which the lead-up
        // adds.
        using var scene = LevelScene(GridPicture.Parse("R"), LevelOf(GridPicture.Parse("R B+Cloud B+GolemClosed Clone B+Poison Cannon")), leadUp: true);

        var orders = scene.Resolve<BubbleActionsContextAnalyzer>().Matchers.Select(m => m.Order).ToList();
        // Removing duplicates must change nothing. Two rules with one number would have no defined
        // sequence between them.
        Assert.Equal(orders.Distinct(), orders);
        AssertBound(Always.Concat(new[] { 4, 5, 12, 13, 14, 17, 20, 21, 22, 23, 24, 25, 26, 29, 31, 32, 33, 34 }), scene);
    }

    [Fact]
    public void A_level_with_every_item_binds_every_rule_but_those_of_the_paint_and_character_installers()
    {
        var grid = GridPicture.Parse("R R\n R\nY");
        // All enum values are declared as existing, although the grid holds only reds and a
        // yellow.
        using var scene = LevelScene(grid, new Level(Enum.GetValues<GridItemType>()), leadUp: true);

        // The numbers run from 0 to 34, and 11 is the only one left unbound here.
        AssertBound(Enumerable.Range(0, 35).Where(o => o != 11), scene);
        // With nothing special on the grid the whole set finds the plain match and fall, and the lead-up's end.
        var actions = scene.Resolve<BubbleActionsAnalyzer>().Analyze(new[] { grid.IdAt(0, 1) });
        Assert.Equal(new[] { "Trigger@-1 [0_1] <- [0_1]", "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Fall@0 [0_2] <- [0_1]", "LeadUp@20000 [] <- []" },
            Describe(actions, grid));
    }

    /// <summary>
    /// Only the expected numbers are sorted. The bound rules are compared as they stand, so this
    /// also checks that they are held in ascending order and that none is bound twice.
    /// </summary>
    private static void AssertBound(IEnumerable<int> expected, DiContainer scene) =>
        Assert.Equal(expected.Order(), scene.Resolve<BubbleActionsContextAnalyzer>().Matchers.Select(m => m.Order));

    [Fact]
    public void A_level_scene_binds_one_instance_per_rule_and_plays_a_shot()
    {
        var grid = GridPicture.Parse("R R\n R\nY");
        using var scene = LevelScene(grid, LevelOf(grid));

        // The rule must be one object whether it is asked for by class or by interface; otherwise
        // two copies would exist side by side. The spreading configuration is likewise shared.
        Assert.Same(scene.Resolve<SameColorBubblesMatcher>(), scene.Resolve<ISameColorBubblesMatcher>());
        Assert.Same(scene.Resolve<SpreadGridItemsConfig>(), scene.Resolve<SpreadGridItemsConfig>());

        var actions = scene.Resolve<BubbleActionsAnalyzer>().Analyze(new[] { grid.IdAt(0, 1) });
        Assert.Equal(new[] { "Trigger@-1 [0_1] <- [0_1]", "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Fall@0 [0_2] <- [0_1]" }, Describe(actions, grid));
        using var frames = new ManualFrameDriver();
        // The executors finish at once, so two frames are a sufficient limit; a playback that
        // waits for something would exceed it.
        frames.RunToEnd(scene.Resolve<IBubbleActionsExecutor>().ExecuteAsync(actions, default), maxFrames: 2);
    }

    [Fact]
    public void Collectible_and_non_countable_types()
    {
        var collect = new CollectBubblesConfig();
        // A hat is collectible and, as the last list shows, still countable: the two tables answer
        // separate questions.
        Assert.True(collect.IsCollectible(RedFruit));
        Assert.True(collect.IsCollectible(Hat));
        Assert.False(collect.IsCollectible(Red));

        var nonCountable = new NonCountableBubblesConfig();
        Assert.All(new[] { Poisoned, ChargeableBooster, ColumnBlastBooster, Cloud, GolemClosed, Egg, Snowflake, RedBoxOpened, IceHalf, SinkPotion, ChainRight },
            t => Assert.True(nonCountable.IsNonCountable(t)));
        Assert.All(new[] { Red, RedGreen, Clone, RedCreature, Hat, Rock }, t => Assert.False(nonCountable.IsNonCountable(t)));
    }

    [Fact]
    public void The_two_switches_keep_the_keys_devices_already_store()
    {
        // The stored keys are crossed: the performance switch is kept under the actions-state key,
        // and the other way round. Renaming the keys to match the properties would make values
        // already stored on a device turn on the wrong switch.
        BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled = true;
        Assert.Equal(1, _prefs.GetInt("ActionsStateDiagnosticsEnabled.Enabled"));
        Assert.False(_prefs.HasKey("PerformanceDiagnosticsEnabled.Enabled"));
        Assert.False(BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled);

        // Clears the value written above, so that the second half tests reading alone.
        _prefs.DeleteAll();
        _prefs.SetInt("PerformanceDiagnosticsEnabled.Enabled", 1);
        Assert.True(BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled);
        Assert.False(BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled);
        // A stored 1 means on; another number such as 2 does not count as on.
        _prefs.SetInt("PerformanceDiagnosticsEnabled.Enabled", 2);
        Assert.False(BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled);
    }

    [Fact]
    public void Switched_on_observers_report_each_shot_and_leave_the_stack_trace_mode_as_it_was()
    {
        BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled = true;
        BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled = true;
        var grid = GridPicture.Parse("R R\n R\nY");
        using var scene = LevelScene(grid, null);
        // Set to true, the opposite of the value restored at the end, so that an observer which
        // turns traces off and forgets to restore them is noticed.
        Log.StackTraces = true;
        try
        {
            scene.Resolve<BubbleActionsAnalyzer>().Analyze(new[] { grid.IdAt(0, 1) });
            Assert.True(Log.StackTraces);
        }
        finally
        {
            // The flag is static and has to be reset even when the analysis throws.
            Log.StackTraces = false;
        }

        var lines = LogSink.Entries.Select(e => e.Message).ToList();
        // Step 0 runs twice (the pop sets off a re-run), steps 1, 20000 and 20001 once each.
        var report = Assert.Single(lines, l => l.StartsWith("Analyse execution report:", StringComparison.Ordinal));
        // Five analyses are the two passes of step 0 plus the three other steps. Ten timing lines
        // match the ten rules bound without a level record. Durations are matched as any number,
        // so the speed of the machine does not matter.
        Assert.Matches(@"^Analyse execution report: analysesAmount=""5""\nmatchersExecutionDuration:(\n\d+ms \(\w+\)){10}$", report);
        Assert.Contains("ms (SameColorBubblesMatcher)", report);
        Assert.Contains("ms (FallingBubblesMatcher)", report);
        // Each line gives the trigger id, the item id and the kind, with "self_" where an item is
        // its own trigger. Ids follow the picture from 0, so the shot at (0, 1) is 2 and the
        // yellow that falls is 3.
        Assert.Contains("BubbleActionsStateDiagnostics Actions:\n2 self_2 Trigger\n2 self_2 SequentialPop\n2 0 SequentialPop\n" +
                        "2 1 SequentialPop\n2 3 Fall", lines);
        Assert.Contains(lines, l => l.StartsWith("BubbleActionsStateDiagnostics Grid State:\n", StringComparison.Ordinal));
        Assert.Contains("BubbleActionsStateDiagnostics Grid Types State:\n0:Red\n1:Red\n2:Red\n3:Yellow\n", lines);
    }

    [Fact]
    public void A_rule_unknown_at_the_start_is_timed_without_failing()
    {
        var grid = GridPicture.Parse("R");
        var stranger = new ScriptedMatcher(40);
        var rules = new BubbleActionsContextAnalyzer(new[] { stranger }, Destroyable);
        var analyzer = new BubbleActionsAnalyzer(new PictureGridSource(grid), Settings, Destroyable, rules, new());
        // The list of known rules is empty here, so the observer meets the scripted rule for the
        // first time while the analysis runs and has to start an entry for it then.
        using var diagnostics = new BubbleActionsPerformanceDiagnostics(analyzer, rules, Array.Empty<IBubbleMatcher>());
        diagnostics.Initialize();

        analyzer.Analyze(new[] { grid.IdAt(0, 0) });

        Assert.Contains(LogSink.Entries, e => e.Message.EndsWith("0ms (ScriptedMatcher)", StringComparison.Ordinal));
    }

    [Fact]
    public void Dumps_of_actions_and_of_the_grid()
    {
        var pop = new PopBubbleActionVo(new[] { new GridItemId(5) }, new[] { new GridItemId(5), new GridItemId(6) });
        // The pop has one trigger and two items and so gives two lines. The lead-up action has no
        // items and adds none.
        Assert.Equal("Actions:\n5 self_5 Pop\n5 6 Pop", BubbleActionsStateDiagnostics.PrintActionsState(new BubblesActionVo[] { pop, new LeadUpActionVo() }));

        var layers = new List<GridLayer>
        {
            new(new Vector2Int(-1, -1), new GridItemId(90), Ceiling),
            new(new Vector2Int(0, 0), new GridItemId(1), Red),
            new(new Vector2Int(0, 0), new GridItemId(23), Cloud),
            new(new Vector2Int(1, 1), new GridItemId(7), Blue),
            new(new Vector2Int(0, 11), new GridItemId(8), Green),
        };
        // The width of 3 gives even rows three cells and odd rows two. Index 0 is the heading, so
        // grid row n stands at index n + 1.
        var rows = BubbleActionsStateDiagnostics.PrintGridState(layers, 3).Split('\n');
        Assert.Equal("Grid State:", rows[0]);
        // Two layers in one cell are listed together as "1,23". Shorter entries are filled with
        // dashes to four characters, which keeps the columns aligned.
        Assert.Equal("0: 0:[1,23]    1:[----]    2:[----]    ", rows[1]);
        Assert.Equal("_______1: 0:[----]    1:[7---]    ", rows[2]);
        // Rows 2 to 10 hold nothing but are still printed, which is why row 11 is found at index
        // 12.
        Assert.Equal("________11: 0:[8---]    1:[----]    ", rows[12]);
        // The ceiling item at (-1, -1) is left out of this list.
        Assert.Equal("Grid Types State:\n1:Red\n23:Cloud\n7:Blue\n8:Green\n", BubbleActionsStateDiagnostics.PrintGridTypesState(layers));
        Assert.Equal("Grid State:\n", BubbleActionsStateDiagnostics.PrintGridState(Array.Empty<GridLayer>(), 3));
    }
}
