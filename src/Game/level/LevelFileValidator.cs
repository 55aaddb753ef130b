/*
 * Collects the reasons why a parsed level must not be played. Validate runs one check per section
 * of the record, and all of them write to a shared Errors list, so a bad section does not hide the
 * problems of the next. Cells, collect goals and checkpoints share CheckPlaceableType for their
 * item types. LevelFileLoader accepts a level only when the returned list is empty, so any message
 * added here is a refusal. A null level or null settings throws instead of giving a message.
 */
using System.Globalization;
using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Level;

/// <summary>
/// Checks a level record before anything is built from it: level files are downloaded, so a bad one must be
/// refused with a message instead of crashing, hanging or giving an unwinnable level. The level editor runs the
/// same checks. Each problem is one message naming where it is and the offending value.
/// </summary>
public static class LevelFileValidator
{
    /// <summary>The lowest row the grid's searches and the falling check cover.</summary>
    public const int MaxRow = 60;

    /// <summary>
    /// The limits are inclusive: a count equal to its limit passes. This one holds for the level's
    /// shots and for each bucket's shots.
    /// </summary>
    public const int MaxShotsCount = 999;
    public const int MaxLayersPerCell = 8;
    public const int MaxBuckets = 100;
    public const int MaxBucketWeight = 10000;
    public const int MaxCheckpoints = 50;
    public const int MaxConsecutiveMatches = 100;
    public const int MaxThrowAmount = 30;

    /// <summary>Messages beyond this many are summed up in one last message.</summary>
    public const int MaxMessages = 20;

    /// <summary>The problems of the level, in file order; empty when the level may be played.</summary>
    public static IReadOnlyList<string> Validate(BubbleLevelVo level, IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(settings);
        var errors = new Errors();
        // The order matters once there are more than MaxMessages problems: the earlier sections
        // fill the list and the later ones are only counted.
        CheckShots(level, errors);
        CheckBubbles(level, settings, errors);
        CheckBuckets(level, errors);
        CheckGoals(level, settings, errors);
        CheckFailConditions(level, errors);
        CheckCharacters(level, errors);
        CheckZez(level, settings, errors);
        return errors.ToList();
    }

    private static void CheckShots(BubbleLevelVo level, Errors errors)
    {
        // LevelFileLoader recognises this message by its opening "shotsCount=" and replaces it
        // when the key is absent from the text, so the two must change together.
        if (level.ShotsCount is < 1 or > MaxShotsCount)
            errors.Add($"shotsCount=\"{level.ShotsCount}\" must be 1 to {MaxShotsCount}");
    }

    private static void CheckBubbles(BubbleLevelVo level, IBubbleGameSettings settings, Errors errors)
    {
        // Maps each cell to the index of the first entry that used it, so a repeat can name it:
        // with "3_2" in entries 0 and 4, entry 4 is reported as repeating bubbles[0].
        var cells = new Dictionary<Vector2Int, int>();
        // Spans all entries and all their layers; one matching layer anywhere in the level is
        // enough.
        var hasPlainColour = false;
        for (var i = 0; i < level.Bubbles.Count; i++)
        {
            var bubble = level.Bubbles[i];
            if (bubble == null)
            {
                errors.Add($"bubbles[{i}] is null");
                continue;
            }
            var where = $"bubbles[{i}] id=\"{bubble.Coordinate}\"";
            // A bad or repeated cell does not end the entry; its types are still checked, so one
            // pass reports both kinds of problem.
            if (TryGetCell(bubble.Coordinate, settings, where, errors, out var cell))
            {
                if (cells.TryGetValue(cell, out var first)) errors.Add($"{where} repeats the cell of bubbles[{first}]");
                else cells.Add(cell, i);
            }
            var types = bubble.Types;
            if (types.Count == 0) errors.Add($"{where} has no types");
            else if (types.Count > MaxLayersPerCell) errors.Add($"{where} has layers=\"{types.Count}\", at most {MaxLayersPerCell}");
            foreach (var type in types)
            {
                // An unusable type is already reported, and must not count as a source of plain
                // colour.
                if (!CheckPlaceableType(type, settings, where, errors)) continue;
                hasPlainColour |= MatchesPlainColour(type);
            }
            // Checks of the layers as a group, which report through the same list and so share its
            // limit.
            LevelItemChecks.Run(types, where, errors.Add);
        }
        if (!hasPlainColour)
            errors.Add("no plain colour for the shooter: no item on the grid matches Blue, Yellow, Red, Green, TempName1 or TempName2");
    }

    /// <summary>The cell of a "x_y" text in its plain form (no signs, leading zeros or extra parts), inside the grid.</summary>
    private static bool TryGetCell(string text, IBubbleGameSettings settings, string where, Errors errors, out Vector2Int cell)
    {
        // Parsing alone is not enough: the cell is written back as text and must equal the input.
        // Should the parser take "03_2" as column 3, row 2, the text "3_2" would differ and the
        // entry would be refused.
        if (!BubbleGridUtils.TryParse(text, out cell) || cell.X < 0 || cell.Y < 0
            || !string.Equals(BubbleGridUtils.IdFromGridCoordinates(cell), text, StringComparison.Ordinal))
        {
            errors.Add($"{where} is not a cell text of the form x_y");
            return false;
        }
        if (cell.Y > MaxRow)
        {
            errors.Add($"{where} is below the last row: row must be 0 to {MaxRow}");
            return false;
        }
        // Odd rows hold one bubble fewer. With a RowBubbleCount of 11, row 2 takes columns 0 to 10
        // and row 3 takes 0 to 9.
        var width = settings.RowBubbleCount - (cell.Y & 1);
        if (cell.X >= width)
        {
            errors.Add($"{where} is outside the grid: column must be 0 to {width - 1} in row {cell.Y}");
            return false;
        }
        return true;
    }

    /// <summary>A type that may stand on a layer of a cell: a member, not a marker type, with view settings.</summary>
    private static bool CheckPlaceableType(GridItemType type, IBubbleGameSettings settings, string where, Errors errors)
    {
        // Stops at the first problem, so a type gives at most one message per call. A number
        // outside the enum is tested first and reported as a number, since it has no member name.
        if (!type.IsDefined())
        {
            errors.Add($"{where} has an unknown type=\"{(int)type}\"");
            return false;
        }
        if (type is GridItemType.Empty or GridItemType.Ceiling)
        {
            errors.Add($"{where} has type=\"{type.ToText()}\", which no cell may hold");
            return false;
        }
        if (settings.GetBubbleSettingsByType(type) == null)
        {
            errors.Add($"{where} has type=\"{type.ToText()}\", which has no bubble settings");
            return false;
        }
        return true;
    }

    // The shooter's last-resort colours are the plain colours some starting item matches; with none it has nothing.
    private static bool MatchesPlainColour(GridItemType type)
    {
        // Asks for a match rather than equality, so an item that is not itself a plain colour
        // counts too if AreMatching pairs it with one.
        foreach (var colour in GridItemTypes.Colors)
            if (BubblesUtils.AreMatching(type, colour)) return true;
        return false;
    }

    private static void CheckBuckets(BubbleLevelVo level, Errors errors)
    {
        var buckets = level.Buckets;
        // Buckets are optional: a missing list passes, and so does an empty one.
        if (buckets == null) return;
        // An oversized list is refused as a whole, without a look at its entries.
        if (buckets.Count > MaxBuckets)
        {
            errors.Add($"buckets count=\"{buckets.Count}\", at most {MaxBuckets}");
            return;
        }
        for (var i = 0; i < buckets.Count; i++)
        {
            var bucket = buckets[i];
            if (bucket == null)
            {
                errors.Add($"buckets[{i}] is null");
                continue;
            }
            if (bucket.shotsCount is < 1 or > MaxShotsCount)
                errors.Add($"buckets[{i}] shotsCount=\"{bucket.shotsCount}\" must be 1 to {MaxShotsCount}");
            var weights = bucket.weights;
            // Fewer weights than plain colours are accepted; too many end the checks of this
            // bucket, so it gets no second message about its weights.
            if (weights != null && weights.Count > GridItemTypes.Colors.Count)
            {
                errors.Add($"buckets[{i}] has weights=\"{weights.Count}\", at most {GridItemTypes.Colors.Count} (one per plain colour)");
                continue;
            }
            // Stays false for missing, empty and all-zero weights alike: 0, 0, 5 passes, while 0,
            // 0 is refused.
            var anyPositive = false;
            if (weights != null)
            {
                foreach (var weight in weights)
                {
                    // A weight above the limit still counts as positive below, so it is reported
                    // once and not also as a bucket without weight.
                    if (weight > MaxBucketWeight) errors.Add($"buckets[{i}] weight=\"{weight}\" is above {MaxBucketWeight}");
                    anyPositive |= weight > 0;
                }
            }
            // A bucket that draws nothing stays first forever and hides every bucket after it.
            if (!anyPositive) errors.Add($"buckets[{i}] has no weight above 0");
        }
    }

    private static void CheckGoals(BubbleLevelVo level, IBubbleGameSettings settings, Errors errors)
    {
        var goals = level.Goals;
        // Unlike buckets and fail conditions, goals are required; missing and empty get the same
        // message.
        if (goals == null || goals.Count == 0)
        {
            errors.Add("the level has no goals, so it can never be won");
            return;
        }
        var seen = new HashSet<LevelGoalType>();
        for (var i = 0; i < goals.Count; i++)
        {
            var goal = goals[i];
            if (goal == null)
            {
                errors.Add($"goals[{i}] is null");
                continue;
            }
            var kind = goal.LevelGoalType;
            // A repeated kind is reported but still goes through the switch, so its own content is
            // checked as well.
            if (!seen.Add(kind)) errors.Add($"goals[{i}] repeats the goal kind=\"{kind}\"");
            // Only kinds with extra rules have a case; a lead-up goal at index 0 matches none and
            // passes.
            switch (goal)
            {
                case ClearMinBubblesLevelGoalVO:
                    errors.Add($"goals[{i}] kind=\"{kind}\" is not supported by the level run");
                    break;
                // The index is the place in the file, so a null entry at 0 also pushes a lead-up
                // goal out of first place.
                case LeadUpLevelGoalVO when i > 0:
                    errors.Add($"goals[{i}] kind=\"{kind}\" must be the first goal");
                    break;
                case CollectBubblesLevelGoalVO collect:
                    CheckCollectGoal(collect, $"goals[{i}]", level, settings, errors);
                    break;
            }
        }
    }

    private static void CheckCollectGoal(CollectBubblesLevelGoalVO goal, string where, BubbleLevelVo level,
        IBubbleGameSettings settings, Errors errors)
    {
        var types = goal.GridItemTypes;
        if (types.Count == 0)
        {
            errors.Add($"{where} kind=\"CollectBubbles\" has no gridItemTypes");
            return;
        }
        var known = true;
        // The &= operator does not short-circuit, so each type is checked and reported even after
        // one has failed.
        foreach (var type in types) known &= CheckPlaceableType(type, settings, $"{where} kind=\"CollectBubbles\"", errors);
        // The family is looked up only when every type is usable; otherwise one bad type would
        // bring a second, misleading message.
        if (known && !GridItemTypes.TryGetGridItemTypesName(types, out _))
            errors.Add($"{where} kind=\"CollectBubbles\" gridItemTypes=\"{string.Join(",", types.Select(t => t.ToText()))}\" are not all creatures, all fruits or all hats");
        // The goal is met only once something collectible has been on the grid and is gone.
        foreach (var type in level.ExistingBubbles)
            if (IsCollectible(type)) return;
        errors.Add($"{where} kind=\"CollectBubbles\": the grid holds no creature, fruit or hat to collect");
    }

    /// <summary>
    /// Membership in one of the three families is enough, whichever one it is.
    /// </summary>
    private static bool IsCollectible(GridItemType type) =>
        GridItemTypes.Creatures.Contains(type) || GridItemTypes.Fruits.Contains(type) || GridItemTypes.Hats.Contains(type);

    private static void CheckFailConditions(BubbleLevelVo level, Errors errors)
    {
        var conditions = level.FailConditions;
        // A level without fail conditions is valid.
        if (conditions == null) return;
        var seen = new HashSet<LevelFailConditionType>();
        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            // Null is caught first because the next branch reads the entry's type; Add returns
            // false when the type was already seen.
            if (condition == null) errors.Add($"failConditions[{i}] is null");
            else if (!seen.Add(condition.LevelFailConditionType))
                errors.Add($"failConditions[{i}] repeats the fail condition=\"{condition.LevelFailConditionType}\"");
        }
    }

    private static void CheckCharacters(BubbleLevelVo level, Errors errors)
    {
        // Holds the names that parse; it serves only the look-up of Dore below.
        var seen = new HashSet<CharacterId>();
        var names = level.CharacterIds;
        if (names != null)
        {
            // Unknown and repeated names are the level's characters' business: they skip them with a logged error.
            for (var i = 0; i < names.Count; i++)
                if (CharacterIdNames.TryParse(names[i], out var id)) seen.Add(id);
        }
        var sink = false;
        if (level.FailConditions != null)
            foreach (var condition in level.FailConditions)
                sink |= condition?.LevelFailConditionType == LevelFailConditionType.SinkLevel;
        // The water's rise is played through Dore.
        if (sink && !seen.Contains(CharacterId.Dore))
            errors.Add("fail condition=\"SinkLevel\" needs the character=\"Dore\" in characterIds");
    }

    private static void CheckZez(BubbleLevelVo level, IBubbleGameSettings settings, Errors errors)
    {
        var checkpoints = level.ZezCharacterProgressionConfig?.CheckpointConfigs;
        // The config and its checkpoint list may both be absent, and then there is nothing to
        // check.
        if (checkpoints == null) return;
        if (checkpoints.Count > MaxCheckpoints)
        {
            errors.Add($"zezCharacterProgressionConfig checkpoints count=\"{checkpoints.Count}\", at most {MaxCheckpoints}");
            return;
        }
        for (var i = 0; i < checkpoints.Count; i++)
        {
            var checkpoint = checkpoints[i];
            var where = $"zezCharacterProgressionConfig checkpoints[{i}]";
            if (checkpoint == null)
            {
                errors.Add($"{where} is null");
                continue;
            }
            // Zero is allowed here and for the amount below, unlike shot counts, which start at 1.
            if (checkpoint.ConsecutiveMatches is < 0 or > MaxConsecutiveMatches)
                errors.Add($"{where} consecutiveMatches=\"{checkpoint.ConsecutiveMatches}\" must be 0 to {MaxConsecutiveMatches}");
            if (checkpoint.GridItemTypeAmount is < 0 or > MaxThrowAmount)
                errors.Add($"{where} gridItemTypeAmount=\"{checkpoint.GridItemTypeAmount}\" must be 0 to {MaxThrowAmount}");
            // The result is not needed, since nothing after it depends on the type; the call is
            // made for its message, even when the amount is 0.
            CheckPlaceableType(checkpoint.GridItemType, settings, where, errors);
        }
    }

    /// <summary>The collected messages, cut at <see cref="MaxMessages"/> so a hostile file cannot flood the log.</summary>
    private sealed class Errors
    {
        private readonly List<string> _messages = new();
        /// <summary>
        /// Problems found after the list was full; only their number is kept.
        /// </summary>
        private int _dropped;

        public void Add(string message)
        {
            if (_messages.Count < MaxMessages) _messages.Add(message);
            else _dropped++;
        }

        public List<string> ToList()
        {
            // With 25 problems the result has 21 entries: the first 20 and one saying count="5".
            // The summary is added to the live list, so this is to be called once, after all
            // checks; a second call would add it again.
            if (_dropped > 0)
                _messages.Add(string.Create(CultureInfo.InvariantCulture, $"further problems not listed count=\"{_dropped}\""));
            return _messages;
        }
    }
}
