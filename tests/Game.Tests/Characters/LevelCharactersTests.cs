/*
 * Checks the rules behind the level characters on objects the tests build directly: which
 * characters a level gets, when a switched-off skill returns, how the sink water moves, and how
 * Zez's meter turns matches into thrown items. Moves are simulated by sending ReactionsFinished or
 * by calling the models. The matcher tests parse a picture into a grid, describe a move as actions
 * in a context, and read back what the matcher selects or adds.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Tests.Actions;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Messaging;
using Engine.Tasks;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Characters;

public sealed class LevelCharactersTests : GridTestBase
{
    /// <summary>
    /// Each array of types becomes one bubble in row 0 and its index gives the column, so the
    /// second array sits at 1_0.
    /// </summary>
    private static BubbleLevelVo Level(List<string>? names, params GridItemType[][] cells) =>
        new(10, cells.Select((types, i) => new BubbleVo($"{i}_0", types.ToList())).ToList(), new List<BucketVo>(),
            new List<ILevelGoalVO> { new ClearAllBubblesLevelGoalVO() }, new List<ILevelFailConditionPayload> { new OutOfShotsLevelFailConditionPayload() },
            "id", "v1", "1", names, null);

    /// <summary>
    /// Names match whatever their case. A number, a comma list and an empty string are refused,
    /// although .NET enum parsing would take the first two. A repeated name gives one model and one
    /// error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "dore" }, new[] { CharacterId.Dore }, 0)]
    [InlineData(new[] { "Duzed", "Bob", "ZEZ" }, new[] { CharacterId.Duzed, CharacterId.Zez }, 1)]
    [InlineData(new[] { "1", "Dore,Zez", "" }, new CharacterId[0], 3)]
    [InlineData(new[] { "Dore", "dore" }, new[] { CharacterId.Dore }, 1)]
    [InlineData(new string[0], new CharacterId[0], 0)]
    public void Named_characters_become_models_in_file_order_and_other_names_are_skipped_with_a_log_line(string[] names, CharacterId[] expected, int errors)
    {
        var models = LevelCharactersModelBuilder.Build(Level(names.ToList(), new[] { Red }), new SpreadGridItemsConfig(false));

        Assert.Equal(expected, models.Select(m => m.Id));
        Assert.Equal(errors, LogSink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// The flag picks the kind that counts: poison when false, ice when true. The layer sits on the
    /// second bubble, so looking at the first alone would not do. Both characters get the skill,
    /// and it is active from the start.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { Red, Poisoned }, true)]
    [InlineData(false, new[] { Red, IceHalf }, false)]
    [InlineData(true, new[] { Red, IceHalf }, true)]
    [InlineData(true, new[] { Red, Poisoned }, false)]
    public void Every_character_spreads_when_the_level_starts_with_the_spreading_kind(bool frost, GridItemType[] cell, bool spreads)
    {
        var models = LevelCharactersModelBuilder.Build(Level(new() { "Duzed", "Dore" }, new[] { Blue }, cell), new SpreadGridItemsConfig(frost));

        Assert.All(models, m => Assert.Equal(spreads, m.HasSkill(LevelCharacterSkill.SpreadBubbles)));
        Assert.All(models, m => Assert.Equal(spreads, m.IsSkillActive(LevelCharacterSkill.SpreadBubbles)));
    }

    /// <summary>
    /// The move in which the skill goes off is not counted: 2 moves from move 5 gives 5 + 2 = 7.
    /// Switching it off again in move 6 restarts the count, giving 8. Zero brings it back at the
    /// end of the same move, and -1 not at all.
    /// </summary>
    [Theory]
    // Configured moves, the moves in which the skill is switched off, the moves at whose end it is on again.
    [InlineData(2, new[] { 5 }, new[] { 7 })]
    [InlineData(2, new[] { 5, 6 }, new[] { 8 })]
    [InlineData(0, new[] { 3 }, new[] { 3 })]
    [InlineData(1, new[] { 2, 6 }, new[] { 3, 7 })]
    [InlineData(-1, new[] { 1 }, new int[0])]
    public void A_deactivated_skill_comes_back_after_the_configured_number_of_moves(int moves, int[] frozenIn, int[] backAt)
    {
        using var frames = new ManualFrameDriver();
        var dispatcher = new MessageDispatcher(frames.Clock);
        var dore = new LevelCharacterModel(CharacterId.Dore, new[] { LevelCharacterSkill.SpreadBubbles });
        var config = new LevelCharactersConfig(new[] { new CharacterIconEntry(CharacterId.Dore, null, moves) });
        var controller = new LevelCharactersReactivateSkillsController(new[] { dore }, config, dispatcher);
        controller.Initialize();
        var back = new List<int>();
        // Declared outside the loop because the handler captures it and must read the move being
        // played when the skill comes back.
        var move = 0;
        dore.SkillActivated += (_, _) => back.Add(move);

        for (move = 1; move <= 12; move++)
        {
            // The skill goes off before the message that ends the same move, so the controller
            // must not count that message. No frame is advanced, so the message has to be handled
            // inside SendMessage.
            if (frozenIn.Contains(move)) dore.DeactivateSkill(LevelCharacterSkill.SpreadBubbles);
            dispatcher.SendMessage(LevelMessages.ReactionsFinished);
        }

        Assert.Equal(backAt, back);
        Assert.Equal(backAt.Length > 0 || frozenIn.Length == 0, dore.IsSkillActive(LevelCharacterSkill.SpreadBubbles));
        controller.Dispose();
    }

    /// <summary>
    /// A missing entry is not read as zero moves, which would bring the skill back at the end of
    /// the same move; no counter is kept at all.
    /// </summary>
    [Fact]
    public void A_character_without_a_config_entry_keeps_its_skills_off()
    {
        using var frames = new ManualFrameDriver();
        var dispatcher = new MessageDispatcher(frames.Clock);
        var zez = new LevelCharacterModel(CharacterId.Zez, new[] { LevelCharacterSkill.SpreadBubbles });
        var controller = new LevelCharactersReactivateSkillsController(new[] { zez }, new LevelCharactersConfig(Array.Empty<CharacterIconEntry>()), dispatcher);
        controller.Initialize();
        zez.DeactivateSkill(LevelCharacterSkill.SpreadBubbles);
        for (var i = 0; i < 5; i++) dispatcher.SendMessage(LevelMessages.ReactionsFinished);

        Assert.False(zez.IsSkillActive(LevelCharacterSkill.SpreadBubbles));
        Assert.Null(controller.CounterOf(zez));
    }
}

public sealed class SinkWaterTests
{
    /// <summary>
    /// Eight rises are tried from step 1 and seven can succeed, so the list holds nine entries and
    /// ends with 8 twice.
    /// </summary>
    [Fact]
    public void The_water_climbs_one_step_a_move_from_1_to_8_and_can_fill_no_more_at_8()
    {
        var water = new WaterModel();
        var rises = 0;
        water.FilledUp += () => rises++;
        var steps = new List<(int Level, bool Able)> { (water.FillLevel, water.AbleToFill) };
        for (var i = 0; i < 8; i++)
        {
            water.FillingUp = true;
            water.FillUp();
            steps.Add((water.FillLevel, water.AbleToFill));
            Assert.False(water.FillingUp);
        }

        Assert.Equal(new[] { (1, true), (2, true), (3, true), (4, true), (5, true), (6, true), (7, true), (8, false), (8, false) }, steps);
        // The eighth, impossible rise is still announced: a sink check waiting for it must get its answer.
        Assert.Equal(8, rises);
        Assert.Equal(1f, water.FillProgress);
    }

    /// <summary>
    /// Emptied reports how full the water was before the drain, in eighths: 5 / 8 = 0.625 from step
    /// 5 and 1 from step 8. At step 1 no event is sent and JustDrained stays false.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(5, 1, true)]
    [InlineData(8, 1, true)]
    public void A_drain_takes_the_water_back_to_step_1_and_is_skipped_at_step_1(int at, int after, bool emptied)
    {
        var water = new WaterModel();
        for (var i = 1; i < at; i++) water.FillUp();
        var drained = new List<float>();
        water.Emptied += drained.Add;
        var presenter = new FakeWaterPresenter();

        var controller = new WaterController(water, presenter, new NoLevel(), new BubbleLevelInteractionModel(new MessageDispatcher(new ManualFrameDriver().Clock)),
            new MessageDispatcher(new ManualFrameDriver().Clock));
        // Complete at once because the presenter hands back finished tasks; no frame has to pass.
        Assert.True(controller.TryDrainWaterAsync().IsCompleted);

        Assert.Equal(after, water.FillLevel);
        Assert.Equal(emptied, drained.Count == 1);
        Assert.Equal(emptied, water.JustDrained);
        Assert.Equal(emptied ? new[] { at / 8f } : Array.Empty<float>(), drained);
    }

    /// <summary>
    /// Six rises put the water at 7, one below the loss. With no rise in progress the check answers
    /// false; with FillingUp set it stays open until FillUp and answers from the new step, 8. The
    /// flag must be set before CheckAsync, or the check would answer for step 7.
    /// </summary>
    [Fact]
    public async Task The_sink_check_waits_for_a_rise_in_progress_and_reports_the_loss_on_the_rise_to_8()
    {
        var water = new WaterModel();
        for (var i = 1; i < 7; i++) water.FillUp();
        var check = new LevelSinkLevelFailCondition(water);
        check.Initialize();

        Assert.False(await check.CheckAsync());
        water.FillingUp = true;
        var waiting = check.CheckAsync();
        Assert.False(waiting.IsCompleted);
        water.FillUp();
        Assert.True(waiting.IsCompleted);
        Assert.True(await waiting);
        check.Dispose();
    }

    /// <summary>
    /// Gives WaterController a level that is already initialized and raises no events: the empty
    /// accessors drop every subscriber.
    /// </summary>
    private sealed class NoLevel : IBubbleLevelController
    {
        public event Action? LevelInitialized { add { } remove { } }
        public event Action<Bubbles.Toolkit.IDeferredInvocation>? LevelFailing { add { } remove { } }
        public event Action? LevelFailingCancelled { add { } remove { } }
        public event Action? LevelFailed { add { } remove { } }
        public event Action? LevelStartFailing { add { } remove { } }
        public event Action<Bubbles.Toolkit.IDeferredInvocation>? LevelIntroduced { add { } remove { } }
        public event Action<Bubbles.Toolkit.IDeferredInvocation>? LevelSucceeding { add { } remove { } }
        public bool IsInitialized => true;
        public Task StartLevelAsync() => Task.CompletedTask;
        public Task InvalidateStateAsync() => Task.CompletedTask;
    }

    private sealed class FakeWaterPresenter : IWaterPresenter
    {
        public Task FillWaterAsync() => Task.CompletedTask;
        public Task DrainWaterAsync(float progress) => Task.CompletedTask;
    }
}

public sealed class ZezProgressionTests : AnalysisTestBase
{
    /// <summary>
    /// Order given to the analysed contexts; the throw must carry the same value.
    /// </summary>
    private const int Last = 20000;

    private static ZezCharacterProgressionModel Model(params (int Matches, GridItemType Type, int Amount)[] checkpoints)
    {
        var model = new ZezCharacterProgressionModel();
        model.Init(new ZezCharacterProgressionConfig(checkpoints.Select(c => new ZezCharacterProgressionCheckpointConfig(c.Matches, c.Type, c.Amount)).ToList()));
        return model;
    }

    private ZezCharacterProgressionGridItemsMatcher Matcher(IZezCharacterProgressionModel model) =>
        new(model, new BubbleActionsAnalyzerConfig(), Destroyable, Settings, new ZezCharacterProgressionGridItemsConfig(), new CellsCanBeSnappedFinder(Settings));

    /// <summary>
    /// HandleMatchAsync returns true on the match that fills the meter. ConsumeAsync empties it and
    /// moves on, from the last checkpoint back to index 0. ResetAsync empties it but keeps the
    /// checkpoint, which is why the steps after it are still halves.
    /// </summary>
    [Fact]
    public async Task Consecutive_matches_fill_the_meter_and_each_throw_moves_to_the_next_checkpoint_cyclically()
    {
        var model = Model((3, Red, 2), (2, Blue, 1));
        var progress = new List<float>();
        model.ProgressChanging += (p, _) => progress.Add(p);

        Assert.False(await model.HandleMatchAsync());
        Assert.False(await model.HandleMatchAsync());
        Assert.True(await model.HandleMatchAsync());
        await model.ConsumeAsync();
        Assert.Equal((0, 1, Blue), (model.MatchesInRow, model.CurrentCheckpointIndex, model.CurrentCheckpointConfig.GridItemType));
        Assert.False(await model.HandleMatchAsync());
        await model.ResetAsync();
        Assert.False(await model.HandleMatchAsync());
        Assert.True(await model.HandleMatchAsync());
        await model.ConsumeAsync();

        Assert.Equal(0, model.CurrentCheckpointIndex);
        Assert.Equal(new[] { 1f / 3, 2f / 3, 1f, 0f, 0.5f, 0f, 0.5f, 1f, 0f }, progress);
        // A checkpoint of zero matches counts as full, where a plain division would give 0 / 0.
        Assert.Equal(1f, Model((0, Red, 1)).GetProgress(0));
    }

    [Theory]
    // A plain bubble under a cloud is a candidate; rocks, creatures and poisoned bubbles on top are not.
    [InlineData("R Rock B+Cloud\n Y+Poison BlueCreature", new[] { "0_0", "2_0" })]
    // Two-colour bubbles count.
    [InlineData("RedGreen Rock\n BlueYellow", new[] { "0_0", "0_1" })]
    public void Candidates_are_the_top_interactive_plain_or_two_colour_bubbles(string picture, string[] expected)
    {
        // Spaces separate the cells, a line break starts the next row and a plus adds a layer, so
        // B+Cloud in the first picture is cell 2_0.
        var grid = GridPicture.Parse(picture);
        var context = new BubblesActionsAnalyzeContext(grid.Model, null, Last);

        var candidates = Matcher(Model((1, Red, 1))).SelectCandidates(context);

        Assert.Equal(expected, candidates.Select(id => Cell(grid, id)).Order());
    }

    [Fact]
    public void Items_the_move_removes_are_no_candidates_and_a_changed_item_is_judged_by_its_new_type()
    {
        var grid = GridPicture.Parse("R B Y Rock");
        var context = new BubblesActionsAnalyzeContext(grid.Model, new BubblesActionsAnalyzeContext(grid.Model), Last);
        context.AddAction(new PopBubbleActionVo(GridItemId.EmptyList, grid.IdAt(0, 0)));
        // The two lists pair up by index: 1_0 turns from plain blue into a creature and drops out,
        // while 3_0 turns from a rock into plain green and comes in. With 0_0 popped, 2_0 and 3_0
        // are left.
        context.AddAction(new ChangeGridItemTypeActionVo(GridItemId.EmptyList, new[] { grid.IdAt(1, 0), grid.IdAt(3, 0) }, new[] { BlueCreature, Green }));

        Assert.Equal(new[] { "2_0", "3_0" }, Matcher(Model((1, Red, 1))).SelectCandidates(context).Select(id => Cell(grid, id)).Order());
    }

    /// <summary>
    /// In the second row the pop at 0_0 leaves one candidate for five items, so one replaces a
    /// bubble and 5 - 1 = 4 go to snap cells. In the last row two earlier matches plus this one
    /// make 3 of 3.
    /// </summary>
    [Theory]
    // The meter is full with this move's match: the throw takes shuffled candidates, then snap cells after them.
    [InlineData(0, 1, 2, "R R R\n B", 2, 2, 0)]
    [InlineData(0, 1, 5, "R B", 5, 1, 4)]
    // Not full yet: nothing.
    [InlineData(0, 3, 2, "R R R\n B", 0, 0, 0)]
    [InlineData(2, 3, 2, "R R R\n B", 2, 2, 0)]
    public async Task A_move_that_fills_the_meter_ends_with_the_throw_of_the_checkpoint_items(int before, int target, int amount, string picture,
        int thrown, int replaced, int toSnapCells)
    {
        var grid = GridPicture.Parse(picture);
        var model = Model((target, Yellow, amount));
        for (var i = 0; i < before; i++) await model.HandleMatchAsync();
        var context = new BubblesActionsAnalyzeContext(grid.Model, new BubblesActionsAnalyzeContext(grid.Model), Last);
        // IsMatch makes the move count towards the meter. The model holds only the earlier
        // matches, so the matcher has to add this one itself.
        context.AddAction(new PopBubbleActionVo(GridItemId.EmptyList, grid.IdAt(0, 0)) { IsMatch = true });

        Matcher(model).Match(context);

        var action = context.Actions.OfType<ZezCharacterThrowGridItemActionVo>().SingleOrDefault();
        Assert.Equal(thrown, action?.ReplaceToGridItems.Count ?? 0);
        Assert.Equal(replaced, action?.GridItemIds.Count ?? 0);
        if (action == null) return;
        Assert.All(action.ReplaceToGridItems, i => Assert.Equal(Yellow, i.GridItemType));
        Assert.DoesNotContain(grid.IdAt(0, 0), action.GridItemIds);
        // The coordinates begin with those of the replaced bubbles, in the order of their ids; the
        // snap cells follow.
        Assert.Equal(action.GridItemIds.Select(id => grid.Model.GetCoordinate(id)), action.ReplaceOnCoordinates.Take(replaced));
        Assert.Equal(toSnapCells, action.ReplaceOnCoordinates.Skip(replaced).Count());
        Assert.Equal(Last, action.Order);
    }

    /// <summary>
    /// A checkpoint of zero matches is full from the start, so the throw comes without a match in
    /// the context. Three of the eight bubbles are picked, and the distinct count shows that none
    /// is taken twice.
    /// </summary>
    [Fact]
    public void The_shuffle_of_the_candidates_follows_the_seeded_random_source()
    {
        string Run(int seed)
        {
            // Seeded anew in each call, so that the second run starts from the same point in the
            // sequence.
            Bubbles.Toolkit.RandomNumberGeneratorProvider.Instance = new Bubbles.Toolkit.SystemRandom(seed);
            var grid = GridPicture.Parse("R B Y G R B Y G");
            var root = new BubblesActionsAnalyzeContext(grid.Model);
            var context = new BubblesActionsAnalyzeContext(grid.Model, root, Last);
            Matcher(Model((0, Red, 3))).Match(context);
            return string.Join(",", context.Actions.OfType<ZezCharacterThrowGridItemActionVo>().Single().GridItemIds.Select(id => Cell(grid, id)));
        }

        Assert.Equal(Run(7), Run(7));
        Assert.Equal(3, Run(7).Split(',').Distinct().Count());
    }

    private static string Cell(GridPicture grid, GridItemId id)
    {
        var c = grid.Model.GetCoordinate(id);
        return $"{c.X}_{c.Y}";
    }
}
