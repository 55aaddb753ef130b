/*
 * Tests LevelFileJson, which turns level text into a BubbleLevelVo and back, without the range and
 * grid rules that the loader applies. CanonicalFile is the fixed point: it must be read in full
 * and written back character for character. The other tests loosen or spoil one aspect at a time:
 * layout and absent keys on reading, key order and nulls on writing, exact tags, and item types as
 * numbers. The last one makes sure that the converters stay inside the level options.
 */
using System.Text.Json;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Level;

public class LevelFileTests : GridTestBase
{
    // Every record kind, in the writer's layout: reading and writing it again must give the same text.
    private const string CanonicalFile = """
        {
          "id": "3f2c8a50-5b1e-4c7d-9a0e-2d6f1b7c4e91",
          "version": "v1",
          "revision": "7",
          "shotsCount": 25,
          "bubbles": [
            {
              "id": "0_0",
              "types": [
                0
              ]
            },
            {
              "id": "3_5",
              "types": [
                0,
                64
              ]
            },
            {
              "id": "4_1",
              "types": [
                18
              ]
            }
          ],
          "buckets": [
            {
              "shotsCount": 3,
              "weights": [
                1,
                0,
                2
              ]
            }
          ],
          "goals": [
            {
              "LevelGoalType": "CleaAllBubbles"
            },
            {
              "gridItemTypes": [
                18,
                19
              ],
              "LevelGoalType": "CollectBubbles"
            },
            {
              "minBubblesToClear": 12,
              "LevelGoalType": "ClearMinBubbles"
            },
            {
              "LevelGoalType": "LeadUp"
            }
          ],
          "characterIds": [
            "Dore",
            "Zez"
          ],
          "failConditions": [
            {
              "LevelFailConditionType": "OutOfShots"
            },
            {
              "LevelFailConditionType": "SinkLevel"
            }
          ],
          "zezCharacterProgressionConfig": {
            "checkpoints": [
              {
                "consecutiveMatches": 3,
                "gridItemType": 2,
                "gridItemTypeAmount": 2
              }
            ]
          }
        }
        """;

    [Fact]
    public void Canonical_file_reads_every_record_and_writes_back_the_same_text()
    {
        var level = LevelFileJson.Read(CanonicalFile)!;

        Assert.Equal(("3f2c8a50-5b1e-4c7d-9a0e-2d6f1b7c4e91", "v1", "7", 25), (level.Id, level.Version, level.Revision, level.ShotsCount));
        // The layers keep their file order: 0 is Blue and 64 is Poisoned.
        Assert.Equal(new[] { Blue, Poisoned }, level.Bubbles[1].Types);
        // The coordinates are derived from the id text "3_5", column first; the file has no
        // separate key for them.
        Assert.Equal(new Engine.Maths.Vector2Int(3, 5), level.Bubbles[1].GridCoordinates);
        // Collects the types of all layers without repeats: Blue is in two cells but counts once.
        // Sorting first keeps the test independent of the order in which the types are held.
        Assert.Equal(new[] { Blue, BlueCreature, Poisoned }, level.ExistingBubbles.Order());
        Assert.Equal(new[] { 1, 0, 2 }, level.Buckets![0].weights);
        var goals = level.Goals!;
        Assert.Equal(
            new[] { LevelGoalType.CleaAllBubbles, LevelGoalType.CollectBubbles, LevelGoalType.ClearMinBubbles, LevelGoalType.LeadUp },
            goals.Select(g => g.LevelGoalType));
        // The tag picks the concrete class, so the type is asserted before its own fields are
        // read.
        Assert.Equal(new[] { BlueCreature, YellowCreature }, Assert.IsType<CollectBubblesLevelGoalVO>(goals[1]).GridItemTypes);
        Assert.Equal(12, Assert.IsType<ClearMinBubblesLevelGoalVO>(goals[2]).MINBubblesToClear);
        var conditions = level.FailConditions!;
        Assert.IsType<OutOfShotsLevelFailConditionPayload>(conditions[0]);
        Assert.IsType<LevelSinkFailConditionPayload>(conditions[1]);
        Assert.Equal(new[] { "Dore", "Zez" }, level.CharacterIds);
        var checkpoint = Assert.Single(level.ZezCharacterProgressionConfig!.CheckpointConfigs);
        Assert.Equal((3, Red, 2), (checkpoint.ConsecutiveMatches, checkpoint.GridItemType, checkpoint.GridItemTypeAmount));

        // An exact text match, indentation and line breaks included. The writer ends lines with
        // "\n", while a raw string takes its line ends from the source, so this source must be
        // saved with "\n" too.
        Assert.Equal(CanonicalFile, LevelFileJson.Write(level));
    }

    [Fact]
    public void Readers_take_any_layout_and_key_order_ignore_unknown_keys_and_default_what_is_absent()
    {
        // The goal's tag stands second here and last in the canonical text, so the reader has to
        // find it at any position. "extra", "note" and "future" are unknown keys at three depths.
        var level = LevelFileJson.Read("""
            {"goals": [{"extra": 1, "LevelGoalType": "CollectBubbles", "gridItemTypes": [27, 28]}],
             "bubbles": [{"types": [1], "note": "x", "id": "2_0"}], "buckets": [{"weights": [1, 0, 2]}], "future": {"a": [1]}}
            """)!;

        // An absent count reads as 0 without an error. It is the loader that refuses 0 shots, so
        // code that calls Read directly has to check the range itself.
        Assert.Equal(0, level.ShotsCount);
        Assert.Null(level.Id);
        Assert.Equal(new[] { BlueFruit, YellowFruit }, Assert.IsType<CollectBubblesLevelGoalVO>(level.Goals![0]).GridItemTypes);
        // Unlike the level's own count, an absent bucket count gets a named default.
        Assert.Equal(BucketVo.DefaultShotsCount, level.Buckets![0].shotsCount);
        Assert.Null(level.FailConditions);
        Assert.Null(level.CharacterIds);
        Assert.Null(level.ZezCharacterProgressionConfig);
        // An empty list stays a list, while an absent key gives null; callers can tell the two
        // apart and must allow for null.
        Assert.Empty(LevelFileJson.Read("""{"bubbles": [], "failConditions": []}""")!.FailConditions!);
        Assert.Empty(LevelFileJson.Read("""{"bubbles": []}""")!.ExistingBubbles);
    }

    /// <summary>
    /// One letter in the wrong case is enough to be refused. A null tag takes the same way out,
    /// with nothing after "type=".
    /// </summary>
    [Theory]
    [InlineData("""{"LevelGoalType": "ClearAllBubbles"}""", "Level goal is not supported, type=ClearAllBubbles")]
    [InlineData("""{"LevelGoalType": "cleaAllBubbles"}""", "Level goal is not supported, type=cleaAllBubbles")]
    [InlineData("""{"LevelGoalType": null}""", "Level goal is not supported, type=")]
    public void Goal_tags_are_exact(string goal, string message)
    {
        var e = Assert.Throws<NotSupportedException>(() => LevelFileJson.Read($$"""{"bubbles": [], "goals": [{{goal}}]}"""));
        // System.Text.Json wraps a NotSupportedException thrown by a converter in another one that
        // adds the path, so the converter's own text is found on the inner exception.
        Assert.Equal(message, e.InnerException!.Message);
    }

    [Fact]
    public void Fail_condition_tags_are_exact()
    {
        var e = Assert.Throws<NotSupportedException>(() =>
            LevelFileJson.Read("""{"bubbles": [], "failConditions": [{"LevelFailConditionType": "Sink"}]}"""));
        Assert.Equal("Level fail condition is not supported, type=Sink", e.InnerException!.Message);
    }

    [Fact]
    public void Writing_keeps_the_key_order_absent_values_as_null_and_the_goal_tag_last()
    {
        // The null arguments are the point of this level: they must still show up as keys in the
        // text.
        var level = new BubbleLevelVo(12, new List<BubbleVo> { new("1_0", Blue) }, new List<BucketVo>(),
            new List<ILevelGoalVO> { new CollectBubblesLevelGoalVO(new List<GridItemType> { Hat }) },
            new List<ILevelFailConditionPayload> { new OutOfShotsLevelFailConditionPayload() },
            null, "v1", null, null, null);

        using var document = JsonDocument.Parse(LevelFileJson.Write(level));
        var root = document.RootElement;
        // Names are compared in sequence, so moving a property in the written record fails here
        // even if its value is right.
        Assert.Equal(
            new[] { "id", "version", "revision", "shotsCount", "bubbles", "buckets", "goals", "characterIds", "failConditions", "zezCharacterProgressionConfig" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("characterIds").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("zezCharacterProgressionConfig").ValueKind);
        // Stripping spaces and line breaks leaves only keys, values and order to compare. Hat is
        // written as 37, and the tag follows the goal's own fields.
        Assert.Equal("""{"gridItemTypes":[37],"LevelGoalType":"CollectBubbles"}""",
            JsonSerializer.Serialize(root.GetProperty("goals")[0]).Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void Item_types_are_numbers_only()
    {
        Assert.Throws<JsonException>(() => LevelFileJson.Read("""{"bubbles": [{"id": "0_0", "types": ["Blue"]}]}"""));
        // Also fixes the layout: two spaces per level, so a value four levels deep is indented by
        // eight, and "\n" as the line end.
        Assert.Contains("\"types\": [\n        2\n      ]", LevelFileJson.Write(new BubbleLevelVo(1, new List<BubbleVo> { new("0_0", Red) }, null, null, null, null, null, null, null, null)));
    }

    [Fact]
    public void Level_options_leave_the_process_wide_defaults_alone()
    {
        // Reading first puts the level options to use before the defaults are inspected.
        _ = LevelFileJson.Read(CanonicalFile);
        Assert.Empty(JsonSerializerOptions.Default.Converters);
        Assert.True(LevelFileJson.Options.IsReadOnly);
        // The options are locked by now, so a further converter has to be added where they are
        // built, not later by a caller.
        Assert.Throws<InvalidOperationException>(() => LevelFileJson.Options.Converters.Add(LevelGoalVOJsonConverter.Instance));
    }
}
