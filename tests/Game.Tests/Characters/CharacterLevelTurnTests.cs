/*
 * Plays whole levels through LevelSceneHarness and checks what the characters do to them: sinking
 * water, spreading poison or ice, energy strikes and Zez's throws. A test builds level JSON, runs
 * the scene until play begins, feeds shots at chosen cells, then reads resolved models, grid
 * views, messages and log entries. Two tests put a seeded generator in the shared random source
 * and reset it in a finally block. The second class plays level files from the content folder with
 * random shots.
 */
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Tests.LevelRun;
using Engine.Logging;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Characters;

/// <summary>The characters' levels played in the real level scene, shots fed at chosen cells.</summary>
public sealed class CharacterLevelTurnTests
{
    // Two rows of mixed colours that one shot cannot clear.
    private static string Level(string extra, string cells = "", int shots = 20) => $$"""
        {"shotsCount": {{shots}}, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [1]},
          {"id": "4_0", "types": [0]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [0]},
          {"id": "8_0", "types": [3]}, {"id": "9_0", "types": [1]}, {"id": "0_1", "types": [1]}, {"id": "2_1", "types": [3]},
          {"id": "4_1", "types": [2]}, {"id": "6_1", "types": [1]}, {"id": "8_1", "types": [0]}{{cells}}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]{{extra}}}
        """;

    /// <summary>
    /// Level splices this in after the goals array, so it must start with its own comma. Both ways
    /// to lose are listed, but the seven moves played at most do not use up the default 20 shots,
    /// so a loss must come from the water.
    /// </summary>
    private const string SinkDore = """, "characterIds": ["Dore"], "failConditions": [{"LevelFailConditionType": "SinkLevel"}, {"LevelFailConditionType": "OutOfShots"}]""";

    /// <summary>
    /// The level names four characters and one is unknown, so three views are expected. An unknown
    /// name costs an error line in the log, and the level still reaches play.
    /// </summary>
    [Fact]
    public void The_characters_stand_in_the_top_panel_before_the_intro_and_idle()
    {
        using var level = new LevelSceneHarness(Level(""", "characterIds": ["Duzed", "Dore", "Zez", "Nobody"]"""));
        level.RunUntil(() => level.Resolve<LevelCharacterViews>().Count == 3);
        // Checked before RunUntilPlaying, since this is what proves that the characters stand
        // there ahead of the intro.
        Assert.DoesNotContain(LevelMessages.IntroFinished, level.Messages);

        var panel = level.Resolve<LevelTopPanelView>();
        var views = level.Resolve<LevelCharacterViews>();
        foreach (var id in new[] { CharacterId.Duzed, CharacterId.Dore, CharacterId.Zez })
        {
            Assert.True(views.TryGetView(id, out var view));
            Assert.Same(panel.CharactersContainer, ((Engine.Scenes.Component)view!).Transform.Parent);
            Assert.Equal(CharacterAnimations.Idle, ((SkeletonAnimatedCharacter)views.GetSkeleton(id)!).CurrentAnimationName);
        }
        Assert.Contains(level.LogEntries, e => e.Level == LogLevel.Error && e.Message == "Unknown CharacterId, characterIdStringValue=\"Nobody\"");
        level.RunUntilPlaying();
    }

    /// <summary>
    /// The water starts at step 1 and rises once a move, so seven moves take it to 1 + 7 = 8. Each
    /// turn is watched in stages, because the input lock has to hold while the water is still
    /// rising.
    /// </summary>
    [Fact]
    public void Sink_water_rises_a_step_each_move_with_input_locked_and_the_level_is_lost_on_the_move_it_reaches_8()
    {
        using var level = new LevelSceneHarness(Level(SinkDore));
        level.RunUntilPlaying();
        var water = level.Resolve<IWaterModel>();
        Assert.Equal(1, water.FillLevel);

        // Lone purples that never make a group of three.
        var cells = new[] { (1, 1), (3, 1), (5, 1), (7, 1), (0, 2), (4, 2), (8, 2) };
        var steps = new List<int>();
        for (var turn = 1; turn <= 7; turn++)
        {
            var finished = level.Messages.Any(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal));
            Assert.False(finished, $"lost before turn {turn}");
            Assert.True(level.Feeder.Shoot(new Vector2Int(cells[turn - 1].Item1, cells[turn - 1].Item2), TempName1), $"turn {turn}");
            // Stops when this turn's reactions end. The two checks below need that moment: run on
            // longer and the rise could be over, with FillingUp false again.
            level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == turn);
            Assert.True(water.FillingUp);
            Assert.True(level.Interaction.IsInteractionLocked);
            level.RunUntil(() => !water.FillingUp);
            steps.Add(water.FillLevel);
            // The seventh turn ends the level, so a released lock cannot be counted on there; the
            // finishing message is accepted in its place.
            level.RunUntil(() => !level.Interaction.IsInteractionLocked || level.Messages.Any(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal)));
        }

        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, steps);
        level.RunUntil(() => level.Messages.Contains("LevelFinished:lost"));
        Assert.Equal(7, level.Count(LevelMessages.ReactionsFinished));
    }

    /// <summary>
    /// Two misses raise the water from 1 to 3, the potion takes it back to 1, and the next move
    /// lifts it to 2. If the potion's own move also added a step, the wait for level 1 with the
    /// input free would time out.
    /// </summary>
    [Fact]
    public void A_sink_potion_drains_the_water_to_1_and_that_move_adds_no_step()
    {
        using var level = new LevelSceneHarness(Level(SinkDore, """, {"id": "5_1", "types": [66]}"""));
        level.RunUntilPlaying();
        var water = level.Resolve<IWaterModel>();
        level.Shoot(1, 1, TempName1);
        level.Shoot(7, 1, TempName1);
        level.RunUntil(() => water.FillLevel == 3 && !water.FillingUp);

        // A shot beside the potion sets it off.
        level.Shoot(5, 2, TempName1);
        level.RunUntil(() => !water.FillingUp && water.FillLevel == 1 && !level.Interaction.IsInteractionLocked);
        Assert.Empty(level.Views.GetByType(SinkPotion));
        Assert.True(water.JustDrained);

        level.Shoot(3, 1, TempName1);
        level.RunUntil(() => water.FillLevel == 2);
        Assert.Contains(level.LogEntries, e => e.Message == "WaterModel: water drained, fillLevel=\"1\"");
    }

    [Fact]
    public void Dore_spreads_poison_after_each_move_with_his_hand_wave_and_poison_from_the_start_shows_without_the_spit()
    {
        // Seeded so that the run repeats. The source is static and would leak into other tests,
        // hence the Reset in the finally block.
        Bubbles.Toolkit.RandomNumberGeneratorProvider.Instance = new Bubbles.Toolkit.SystemRandom(11);
        try
        {
            using var level = new LevelSceneHarness(Level(""", "characterIds": ["Dore"]""", """, {"id": "3_1", "types": [0, 64]}"""));
            level.RunUntilPlaying();
            // One poisoned bubble comes with the level data at 3_1, so the count goes 1, 2, 3 over
            // the two moves. It is read straight after Shoot, which therefore has to return with
            // the spread already made.
            var start = level.Views.GetByType(Poisoned);
            Assert.Single(start);
            Assert.True(start[0].SceneObject.GetComponentInChildren<Bubbles.Grid.Views.PoisonView>()!.IsExistFromStart);

            level.Shoot(1, 1, TempName1);
            Assert.Equal(2, level.Views.GetByType(Poisoned).Count);
            Assert.Contains(level.LogEntries, e => e.Message == "PoisonAddGridItemExecutor: poison spread");
            level.Shoot(7, 1, TempName1);
            Assert.Equal(3, level.Views.GetByType(Poisoned).Count);
            Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            Bubbles.Toolkit.RandomNumberGeneratorProvider.Reset();
        }
    }

    [Fact]
    public void An_energy_bubble_charges_Duzed_who_powers_up_and_strikes_its_targets()
    {
        using var level = new LevelSceneHarness(Level(""", "characterIds": ["Duzed"]""", """, {"id": "5_1", "types": [59]}"""));
        level.RunUntilPlaying();
        var duzed = level.Resolve<LevelCharacterViews>().GetView<DuzedCharacterView>(CharacterId.Duzed)!;
        var played = new List<string>();
        duzed.AnimationPlayStarting += played.Add;
        var before = level.GridItemCount();

        // Frame by frame: when the first ray shows, and which views leave the grid before and after it.
        var frame = 0;
        var firstRay = -1;
        var removed = new List<int>();
        // A removal during Step is noted before frame is raised, while firstRay is set after it.
        // In the step that takes frame from 40 to 41, a removal is noted as 40 and a first ray as
        // 41, so a bubble leaving in that same step counts as gone before the ray.
        level.Views.BubbleRemoved += _ => removed.Add(frame);
        Assert.True(level.Feeder.Shoot(new Vector2Int(5, 2), Red));
        var after = 0;
        // Runs until the reactions finish and then up to 120 frames more, to catch late removals;
        // after++ is evaluated only once the message has come. The cap of 1500 frames ends a turn
        // that does not finish.
        while ((level.Count(LevelMessages.ReactionsFinished) == 0 || after++ < 120) && frame < 1500)
        {
            level.Step();
            frame++;
            if (firstRay < 0 && level.Host.World.ActiveScene.FindObjectsOfType<RayFx>().Any(r => r.Strength > 0f)) firstRay = frame;
        }

        Assert.True(firstRay > 0, "no ray was shown");
        // The matched reds and the energy bubble go first; each target only once its ray has played.
        Assert.Contains(removed, f => f < firstRay);
        Assert.True(removed.Count(f => f >= firstRay) >= 3, $"ray={firstRay} removed={string.Join(",", removed)} end={frame}");
        Assert.Equal(new[] { CharacterAnimations.Activate, CharacterAnimations.Power }, played);
        Assert.Contains(level.LogEntries, e => e.Message == "EnergyGridItemPopExecutor: Duzed powered up, targets=\"3\"");
        Assert.Empty(level.Views.GetByType(EnergyBubbleRed));
        Assert.True(level.GridItemCount() < before - 1);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The potion's move freezes him, the next two leave the ice as it was, and the third thaws
    /// him. The model's skill and the view's frozen state are both checked, as they must change
    /// together.
    /// </summary>
    [Fact]
    public void A_frost_potion_freezes_Dore_his_ice_stops_spreading_and_he_thaws_after_the_configured_moves()
    {
        using var level = new LevelSceneHarness(Level(""", "characterIds": ["Dore"]""", """, {"id": "5_1", "types": [67]}, {"id": "3_1", "types": [0, 62]}"""));
        level.RunUntilPlaying();
        var dore = level.Resolve<LevelCharacterModel>();
        var view = level.Resolve<LevelCharacterViews>().GetView<DoreCharacterView>(CharacterId.Dore)!;

        level.Shoot(5, 2, TempName1);
        level.RunUntil(() => view.IsFrozen);
        Assert.False(dore.IsSkillActive(LevelCharacterSkill.SpreadBubbles));
        // Both kinds are added up, so a bubble passing from half to full ice would not be taken
        // for a spread.
        var ice = level.Views.GetByType(IceHalf).Count + level.Views.GetByType(IceFull).Count;
        level.Shoot(1, 1, TempName1);
        level.Shoot(7, 1, TempName1);
        Assert.Equal(ice, level.Views.GetByType(IceHalf).Count + level.Views.GetByType(IceFull).Count);
        Assert.True(view.IsFrozen);
        level.Shoot(0, 2, TempName1);
        Assert.True(dore.IsSkillActive(LevelCharacterSkill.SpreadBubbles));
        Assert.False(view.IsFrozen);
        Assert.Contains(level.LogEntries, e => e.Message == "DoreCharacterView: thawed");
        level.Shoot(8, 2, TempName1);
        Assert.True(level.Views.GetByType(IceHalf).Count + level.Views.GetByType(IceFull).Count > ice);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Zez_fills_the_meter_with_matching_moves_empties_it_on_a_miss_and_throws_the_checkpoint_items_when_full()
    {
        // The first checkpoint asks for two matches in a row and throws two items, the second asks
        // for one and throws one.
        const string zez = """, "characterIds": ["Zez"], "zezCharacterProgressionConfig": {"checkpoints": [{"consecutiveMatches": 2, "gridItemType": 2, "gridItemTypeAmount": 2}, {"consecutiveMatches": 1, "gridItemType": 3, "gridItemTypeAmount": 1}]}""";
        using var level = new LevelSceneHarness(Level(zez, """, {"id": "4_2", "types": [2]}, {"id": "5_2", "types": [2]}, {"id": "7_2", "types": [0]}, {"id": "8_2", "types": [0]}"""));
        level.RunUntilPlaying();
        var model = level.Resolve<IZezCharacterProgressionModel>();
        Assert.Equal(2, model.CheckpointConfigs.Count);

        level.Shoot(1, 1, Red); // the reds of row 0
        Assert.Equal(1, model.MatchesInRow);
        level.Shoot(7, 1, TempName1); // a miss
        Assert.Equal(0, model.MatchesInRow);
        Assert.Contains(level.LogEntries, e => e.Message == "ZezCharacterProgressionController: missed shot, meter emptied");

        // This counts as the first match again. Had the miss left the meter alone, it would now
        // stand at 2 of 2 and set off the throw too soon.
        level.Shoot(3, 2, Red);  // the reds hanging from 4_1
        Assert.Equal(1, model.MatchesInRow);
        level.Shoot(9, 2, Blue); // the blues under 8_1: the meter is full
        level.RunUntil(() => model.CurrentCheckpointIndex == 1);
        Assert.Contains(level.LogEntries, e => e.Message.StartsWith("ZezCharacterThrowGridItemActionExecutor: Zez throws items=\"2\"", StringComparison.Ordinal));
        Assert.Equal(0, model.MatchesInRow);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }
}

/// <summary>Each shipped character level played for a few random shots: every turn ends and nothing is logged as wrong.</summary>
public sealed class CharacterLevelsPlayTests
{
    /// <summary>
    /// At most six turns are played, fewer if the level finishes first, and either outcome is
    /// accepted. Each turn has to find a cell and end within the frame limit.
    /// </summary>
    [Theory]
    [InlineData("level_031.json")]
    [InlineData("level_032.json")]
    [InlineData("level_033.json")]
    [InlineData("level_034.json")]
    [InlineData("level_035.json")]
    public void A_shipped_character_level_plays_its_turns(string file)
    {
        Bubbles.Toolkit.RandomNumberGeneratorProvider.Instance = new Bubbles.Toolkit.SystemRandom(5);
        try
        {
            var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", file));
            using var level = new LevelSceneHarness(json);
            level.RunUntilPlaying();
            for (var turn = 1; turn <= 6 && !level.Messages.Any(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal)); turn++)
            {
                Assert.True(level.Feeder.ShootRandom(), $"{file}: turn {turn} found no cell");
                try
                {
                    level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == turn, maxFrames: 1500);
                }
                catch (TimeoutException e)
                {
                    // Adds the last 12 log messages and keeps the first exception as the inner
                    // one, so a stuck turn can be read from the test output.
                    throw new TimeoutException(e.Message + " log: " + string.Join(" | ", level.LogEntries.TakeLast(12).Select(l => l.Message)), e);
                }
                level.RunUntil(() => !level.Interaction.IsInteractionLocked || level.Messages.Any(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal)), maxFrames: 1500);
            }
            Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            Bubbles.Toolkit.RandomNumberGeneratorProvider.Reset();
        }
    }
}
