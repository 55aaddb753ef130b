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
    private readonly FakePreferences _prefs = new();

    public RegistrationAndDiagnosticsTests() => ZolvoLogger.Preferences = _prefs;

    public override void Dispose()
    {
        ZolvoLogger.Preferences = null;
        base.Dispose();
    }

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
            foreach (var kind in new[] { BubbleActionType.Trigger, BubbleActionType.SequentialPop, BubbleActionType.Fall, BubbleActionType.Pop })
                container.BindInstance<IBubbleActionExecutor>(new InstantExecutor(kind));
        }
    }

    // What the level grid installer and the views provide, then the action system.
    private DiContainer LevelScene(GridPicture grid, ILevelExistingBubbles? level)
    {
        var container = new DiContainer();
        container.BindInstance<IBubbleGameSettings>(Settings);
        container.BindInstance<IGridModelSource>(new PictureGridSource(grid));
        container.Bind<RootNavigator>().AsSingle();
        container.Bind<GridItemColorDeterminer>().AsSingle();
        container.BindInstance<IColumnBoosterHelper>(new AimedBeam());
        container.Install(new BubbleActionInstaller(level, new Installer[] { new InstantExecutorsInstaller() }));
        container.Initialize();
        return container;
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 3, 6, 7, 9, 16, 30 })]
    [InlineData(true, new[] { 0, 1, 2, 3, 6, 7, 9, 16, 30 })] // a level of plain colours
    [InlineData(true, new[] { 0, 1, 2, 3, 6, 7, 9, 14, 16, 17, 30 }, Poisoned)]
    public void A_level_scene_binds_the_rules_its_items_need_and_plays_a_shot(bool hasLevel, int[] orders, params GridItemType[] types)
    {
        var grid = GridPicture.Parse("R R\n R\nY");
        using var scene = LevelScene(grid, hasLevel ? new Level(types.Append(Red).ToArray()) : null);

        Assert.Equal(orders, scene.Resolve<BubbleActionsContextAnalyzer>().Matchers.Select(m => m.Order));
        Assert.Same(scene.Resolve<SameColorBubblesMatcher>(), scene.Resolve<ISameColorBubblesMatcher>());

        var actions = scene.Resolve<BubbleActionsAnalyzer>().Analyze(new[] { grid.IdAt(0, 1) });
        Assert.Equal(new[] { "Trigger@-1 [0_1] <- [0_1]", "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Fall@0 [0_2] <- [0_1]" }, Describe(actions, grid));
        using var frames = new ManualFrameDriver();
        frames.RunToEnd(scene.Resolve<IBubbleActionsExecutor>().ExecuteAsync(actions, default), maxFrames: 2);
    }

    [Fact]
    public void The_two_switches_keep_the_keys_devices_already_store()
    {
        BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled = true;
        Assert.Equal(1, _prefs.GetInt("ActionsStateDiagnosticsEnabled.Enabled"));
        Assert.False(_prefs.HasKey("PerformanceDiagnosticsEnabled.Enabled"));
        Assert.False(BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled);

        _prefs.DeleteAll();
        _prefs.SetInt("PerformanceDiagnosticsEnabled.Enabled", 1);
        Assert.True(BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled);
        Assert.False(BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled);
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
        Log.StackTraces = true;
        try
        {
            scene.Resolve<BubbleActionsAnalyzer>().Analyze(new[] { grid.IdAt(0, 1) });
            Assert.True(Log.StackTraces);
        }
        finally
        {
            Log.StackTraces = false;
        }

        var lines = LogSink.Entries.Select(e => e.Message).ToList();
        // Step 0 runs twice (the pop sets off a re-run), steps 1, 20000 and 20001 once each.
        var report = Assert.Single(lines, l => l.StartsWith("Analyse execution report:", StringComparison.Ordinal));
        Assert.Matches(@"^Analyse execution report: analysesAmount=""5""\nmatchersExecutionDuration:(\n\d+ms \(\w+\)){9}$", report);
        Assert.Contains("ms (SameColorBubblesMatcher)", report);
        Assert.Contains("ms (FallingBubblesMatcher)", report);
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
        using var diagnostics = new BubbleActionsPerformanceDiagnostics(analyzer, rules, Array.Empty<IBubbleMatcher>());
        diagnostics.Initialize();

        analyzer.Analyze(new[] { grid.IdAt(0, 0) });

        Assert.Contains(LogSink.Entries, e => e.Message.EndsWith("0ms (ScriptedMatcher)", StringComparison.Ordinal));
    }

    [Fact]
    public void Dumps_of_actions_and_of_the_grid()
    {
        var pop = new PopBubbleActionVo(new[] { new GridItemId(5) }, new[] { new GridItemId(5), new GridItemId(6) });
        Assert.Equal("Actions:\n5 self_5 Pop\n5 6 Pop", BubbleActionsStateDiagnostics.PrintActionsState(new BubblesActionVo[] { pop, new LeadUpActionVo() }));

        var layers = new List<GridLayer>
        {
            new(new Vector2Int(-1, -1), new GridItemId(90), Ceiling),
            new(new Vector2Int(0, 0), new GridItemId(1), Red),
            new(new Vector2Int(0, 0), new GridItemId(23), Cloud),
            new(new Vector2Int(1, 1), new GridItemId(7), Blue),
            new(new Vector2Int(0, 11), new GridItemId(8), Green),
        };
        var rows = BubbleActionsStateDiagnostics.PrintGridState(layers, 3).Split('\n');
        Assert.Equal("Grid State:", rows[0]);
        Assert.Equal("0: 0:[1,23]    1:[----]    2:[----]    ", rows[1]);
        Assert.Equal("_______1: 0:[----]    1:[7---]    ", rows[2]);
        Assert.Equal("________11: 0:[8---]    1:[----]    ", rows[12]);
        Assert.Equal("Grid Types State:\n1:Red\n23:Cloud\n7:Blue\n8:Green\n", BubbleActionsStateDiagnostics.PrintGridTypesState(layers));
        Assert.Equal("Grid State:\n", BubbleActionsStateDiagnostics.PrintGridState(Array.Empty<GridLayer>(), 3));
    }
}
