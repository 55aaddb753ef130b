/*
 * Tests the parts that surround a level run, one by one: the scroll target, the finale's shot
 * countdown and step sequence, the effects for popped bubbles, and the goal presenters of the top
 * panel. Each test wires the class under test to a real model or small fakes, drives it with model
 * changes, pops, shots or controller calls, and reads back values, counters or view text. The
 * controllers need Initialize before they react, and the presenters need Init before their View is
 * read.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelRun;

public sealed class LevelPartsTests : GridTestBase
{
    /// <summary>
    /// Rows count from 0, so with 10 visible rows a lowest row of 15 gives 15 - 10 + 1 = 6 rows of
    /// scroll. Row 9 is the tenth row and just fits, giving 0; row 5 would give -4 and is held at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0f)]
    [InlineData(9, 10, 0f)]
    [InlineData(15, 10, 6f)]
    public void TheSimpleScrollTarget_KeepsTheLowestRowLastInView_AndNeverGoesAboveTheTop(int lowestRow, int visibleRows, float rows)
    {
        using var scene = new GridScene(TestSettings.Create(visibleAmountOfRows: visibleRows, bubbles: BubbleGameSettingsLoader.CreateDefault().Bubbles));
        scene.Spawner.Spawn(Blue, new Engine.Maths.Vector2Int(0, lowestRow));
        var provider = new SimpleTargetProvider(scene.Repository, scene.Settings);

        Assert.Equal(rows * scene.Settings.BubbleRowHeight, provider.GetTargetY(), 4);
        Assert.Equal(new[] { LevelMessages.ReactionsFinished, LevelMessages.BubbleViewRemovedFromGrid }, provider.GetEventNames());
        Assert.Equal(0.5f, provider.MaxDuration);
    }

    [Fact]
    public void TheFinalesCountdown_TakesEveryShotEvenlyOverTheDuration_TheFirstAtOnce()
    {
        using var frames = new ManualFrameDriver();
        // The shots are set before the handler is added, so the starting value of 5 is not
        // recorded.
        var model = new BubbleLevelModel(new MessageDispatcher(frames.Clock)) { ShotsLeft = 5 };
        var at = new List<(int Shots, double Time)>();
        model.ShotsLeftChanged += (value, _) => at.Add((value, frames.Clock.Time));

        // Two seconds over five shots is one every 0.4 s, or eight frames of 0.05 s. The first
        // falls at 0, so the last comes at 1.6 and not at 2.
        frames.RunToEnd(LevelCompleteAnimationLevelSucceedSequenceExecutor.CountDownShotsAsync(model, 2f, default), deltaSeconds: 0.05f);

        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, at.Select(a => a.Shots));
        Assert.Equal(new[] { 0.0, 0.4, 0.8, 1.2, 1.6 }, at.Select(a => Math.Round(a.Time, 2)));
    }

    /// <summary>
    /// A finale step whose length and outcome the test controls through the delegate. It reports
    /// IsExecuting as false throughout, so a true value on the sequence cannot come from the step.
    /// </summary>
    private sealed class Step(Func<CancellationToken, Task> run) : ILevelSucceedSequenceExecutor
    {
        public LevelSucceedSequenceExecutorsOrder Order => LevelSucceedSequenceExecutorsOrder.ShowAnimation;
        public bool IsExecuting => false;
        public Task ExecuteSuccessAsync(CancellationToken cancellationToken) => run(cancellationToken);
    }

    [Theory]
    [InlineData("plays")]
    [InlineData("fails")]
    [InlineData("unregistered")]
    public void TheFinale_HoldsTheSuccessAndInputUntilItsStepsEnd(string step)
    {
        using var frames = new ManualFrameDriver();
        var dispatcher = new MessageDispatcher(frames.Clock);
        var controller = new Controller();
        var interaction = new BubbleLevelInteractionModel(dispatcher);
        var sequence = new LevelSucceedSequenceController(controller, interaction);
        sequence.Initialize();
        // Stays pending until the test sets it, which keeps the finale open in the "plays" case.
        var ends = new TaskCompletionSource();
        var registration = sequence.RegisterSequenceExecutor(new Step(_ => step == "fails" ? Task.FromException(new InvalidOperationException("finale broke")) : ends.Task));
        // Disposing the registration takes the step out again. Its task would never end, so the
        // success can only go through if the step is not run.
        if (step == "unregistered") registration.Dispose();
        var succeeded = 0;

        // The creation lock is released when this statement ends. By then the sequence must hold
        // its own lock on the invocation, or the success would run before the finale is over.
        using (var success = new DeferredInvocation(() => succeeded++, lockOnCreation: true)) controller.Succeed(success);

        if (step == "plays")
        {
            Assert.Equal(0, succeeded);
            Assert.True(interaction.IsInteractionLocked && sequence.IsExecuting);
            // No frame is run before the assertions below, so the success and the input lock must
            // be let go within this call.
            ends.SetResult();
        }
        Assert.Equal(1, succeeded);
        Assert.False(interaction.IsInteractionLocked || sequence.IsExecuting);
        // A failing step is logged as an error but does not block the success counted above.
        Assert.Equal(step == "fails", LogSink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("finale broke")));
        sequence.Dispose();
    }

    /// <summary>
    /// Both thresholds are inclusive: 8 of 8 is Regular and 16 of 16 is Big. The last row has big
    /// (10) below regular (20); a count of 10 misses regular and still gives Big, which only works
    /// if big is tested first.
    /// </summary>
    [Theory]
    [InlineData(7, 8, 16, PoppedBubblesWinType.Minor)]
    [InlineData(8, 8, 16, PoppedBubblesWinType.Regular)]
    [InlineData(16, 8, 16, PoppedBubblesWinType.Big)]
    [InlineData(10, 20, 10, PoppedBubblesWinType.Big)]
    public void TheWinType_TestsTheBigThresholdFirst(int count, int regular, int big, PoppedBubblesWinType expected) =>
        Assert.Equal(expected, new PoppedBubblesEffectTypeDefiner(new PoppedBubblesConfig(regular, big)).GetWinType(count));

    /// <summary>
    /// Counts the two win animations and returns finished tasks throughout, so no effect has to
    /// wait for an animation.
    /// </summary>
    private sealed class CountingCharacter : IAimingCharacterView
    {
        public int Regular { get; private set; }
        public int Big { get; private set; }
        public void ResetCurrentToIdle() { }
        public void StartAiming() { }
        public Task ShowRegularWinAsync() { Regular++; return Task.CompletedTask; }
        public Task ShowBigWinAsync() { Big++; return Task.CompletedTask; }
        public Task ShootAsync() => Task.CompletedTask;
        public Task SwapBubblesAsync() => Task.CompletedTask;
        public Task WinAsync() => Task.CompletedTask;
        public Task FailingAsync() => Task.CompletedTask;
    }

    [Fact]
    public void PoppedBubbles_CountWithoutTheNonCountable_AndABigWinShowsOneBannerAgain()
    {
        using var frames = new ManualFrameDriver();
        var pops = new FakePopController();
        var shooter = new FakeShooter();
        var character = new CountingCharacter();
        var banners = 0;
        // The counter sits in the template's build delegate, so it counts banners built and not
        // banners shown.
        var settings = new BubbleLevelSettings(BubbleLevelSettings.CreateDefault().LevelCompleteAnimation,
            new Template("BigWin", () => { banners++; return BigWinAnimationView.Build().SceneObject; }));
        // With these thresholds two pops make a regular win and three a big one.
        var effects = new PoppedBubblesEffectsController(character, new PoppedBubblesEffectTypeDefiner(new PoppedBubblesConfig(2, 3)),
            new BigWinAnimationView.Factory(settings), pops, shooter, new NonCountableBubblesConfig());
        effects.Initialize();

        pops.Pop(new FakeView(Blue));
        pops.Pop(new FakeView(Poisoned));
        pops.Pop(new FakeView(IceFull));
        pops.Pop(new FakeView(Red), isForced: true);
        // Poisoned and IceFull are the kinds left out, so the forced Red counts just like the
        // ordinary Blue.
        Assert.Equal(2, effects.DestroyedBubblesCount);
        effects.TryShowEffect();
        // Showing the effect also sets the count back to 0, so the next turn starts afresh.
        Assert.Equal((1, 0, 0), (character.Regular, character.Big, effects.DestroyedBubblesCount));

        for (var turn = 0; turn < 2; turn++)
        {
            shooter.Fire(Blue);
            // On the second turn the flag is still true from the first until the shot is fired, so
            // this shows that firing clears it.
            Assert.False(effects.HadBigWinDuringLastMove);
            for (var i = 0; i < 3; i++) pops.Pop(new FakeView(Green));
            effects.TryShowEffect();
            Assert.True(effects.HadBigWinDuringLastMove);
        }
        Assert.Equal(2, character.Big);
        // Two big wins built one banner, so the second win reuses the first view.
        Assert.Equal(1, banners);
        shooter.Fire(Blue);
        Assert.False(effects.HadBigWinDuringLastMove);
        effects.Dispose();
    }

    /// <summary>
    /// In the last row the hat is listed first but the creature icon is shown, so creatures take
    /// precedence over hats.
    /// </summary>
    [Theory]
    [InlineData(new[] { BlueFruit }, "fruits")]
    [InlineData(new[] { Hat }, "hats")]
    [InlineData(new[] { Hat, RedCreature }, "creatures")]
    public void TheCollectGoal_ShowsTheIconOfItsKind_AndCollectedOverTotal(GridItemType[] kinds, string icon)
    {
        using var frames = new ManualFrameDriver();
        var model = new BubbleLevelModel(new MessageDispatcher(frames.Clock));
        // Four of the five items are collectible: a fruit, two hats and a creature. That makes the
        // total 4 in every row, whichever kinds the goal names.
        foreach (var type in new[] { BlueFruit, Hat, RedCreature, Blue, Hat }) model.UpdateTypeTotals(type, 1);
        var icons = CollectBubbleLevelGoalIconsConfig.CreateDefault();
        var panel = LevelTopPanelView.Create(null, default);
        var presenter = new CollectBubblesLevelGoalPresenter(new CollectBubblesGoalAnalyzer(model, new Bubbles.Actions.Analysis.Rules.CollectBubblesConfig()),
            CollectBubblesLevelGoalView.CreateTemplate(), panel, icons);

        presenter.Init(new CollectBubblesLevelGoalVO(kinds.ToList()));
        Assert.Equal("0/4", presenter.View!.Status.Text);
        model.UpdateTypeTotals(Hat, -1);
        // This presenter is given no dispatcher, so the test asks for the refresh itself after the
        // count changes.
        presenter.UpdateState();

        Assert.Equal("1/4", presenter.View.Status.Text);
        Assert.Same(icon switch { "fruits" => icons.FruitsIcon, "hats" => icons.HatsIcon, _ => icons.UnicornsIcon }, presenter.View.Icon.Sprite);
        Assert.True(presenter.View.Transform.IsChildOf(panel.GoalsContainer));
    }

    [Fact]
    public void ACollectGoalOfNoCollectibleKind_IsRefusedWithItsKinds()
    {
        using var frames = new ManualFrameDriver();
        var model = new BubbleLevelModel(new MessageDispatcher(frames.Clock));
        var presenter = new CollectBubblesLevelGoalPresenter(new CollectBubblesGoalAnalyzer(model, new Bubbles.Actions.Analysis.Rules.CollectBubblesConfig()),
            CollectBubblesLevelGoalView.CreateTemplate(), LevelTopPanelView.Create(null, default), CollectBubbleLevelGoalIconsConfig.CreateDefault());

        // Blue is a plain bubble with no collect icon, so Init throws and names the kinds it was
        // given instead of showing a goal without an icon.
        var error = Assert.Throws<NotSupportedException>(() => presenter.Init(new CollectBubblesLevelGoalVO(new List<GridItemType> { Blue })));
        Assert.Equal("No setup icon in CollectBubbleLevelGoalIconsConfig, levelItemTypes=\"Blue\"", error.Message);
    }

    [Fact]
    public void TheClearAllGoal_ShowsWhatIsLeft_WheneverTheGridsCountsChange()
    {
        using var frames = new ManualFrameDriver();
        var dispatcher = new MessageDispatcher(frames.Clock);
        var model = new BubbleLevelModel(dispatcher);
        foreach (var type in new[] { Blue, Blue, Red, Poisoned }) model.UpdateTypeTotals(type, 1);
        // The presenter must share the model's dispatcher, because the count change reaches it as
        // a message; no refresh is called in this test.
        var presenter = new ClearAllBubblesLevelGoalPresenter(new ClearAllBubblesLevelGoalAnalyzer(model, new NonCountableBubblesConfig()),
            ClearAllBubblesLevelGoalView.CreateTemplate(), LevelTopPanelView.Create(null, default), dispatcher);

        presenter.Init(new ClearAllBubblesLevelGoalVO());
        Assert.Equal("3", presenter.View!.Text.Text);
        model.UpdateTypeTotals(Red, -1);
        Assert.Equal("2", presenter.View.Text.Text);
        presenter.Dispose();
        // One blue is left now, but the text stays at 2 because Dispose ended the listening.
        model.UpdateTypeTotals(Blue, -1);
        Assert.Equal("2", presenter.View.Text.Text);
    }
}
