/*
 * Turns the text of the achievements table into configurations. Parse splits it into lines and
 * cells and locates the columns from the header, then TryParseLine validates each data line and
 * builds its configuration or returns one error text. Enum cells go through TryParseEnum, which
 * accepts undefined numbers, so each caller checks the value again. No state is kept between
 * calls.
 */
using System.Globalization;
using Bubbles.Grid;
using Engine.Logging;

namespace Bubbles.LevelScene.Inventory;

/// <summary>
/// Reads achievements.csv: columns found by their exact header text in any order, fields split on "," without
/// quoting. A bad line is logged with its first failure and skipped; the others load.
/// </summary>
public sealed class AchievementsConfigurationCSVParser
{
    public const string FileName = "achievements.csv";
    private static readonly string[] Columns =
        ["id", "name", "condition_type", "condition_level", "reward_type", "reward_amount", "reward_grid_item_type"];

    public IReadOnlyList<AchievementConfiguration> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Removing "\r" keeps it out of the last cell of each line in files with Windows line
        // ends. Empty lines go too, so the first line with any text is the header.
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).Select(l => l.Split(',')).ToList();
        var result = new List<AchievementConfiguration>();
        if (lines.Count == 0)
        {
            Log.Warning($"AchievementsConfigurationCSVParser: the table has no header, file=\"{FileName}\"");
            return result;
        }
        // A column absent from the header gets -1, which makes each data line fail with that
        // column's name. If a header is repeated, the first one is used.
        var positions = Columns.ToDictionary(c => c, c => Array.IndexOf(lines[0], c), StringComparer.Ordinal);
        for (var i = 1; i < lines.Count; i++)
        {
            if (TryParseLine(lines[i], positions, out var configuration, out var error)) result.Add(configuration!);
            else Log.Error($"{error}, file=\"{FileName}\", line=\"{i + 1}\"");
        }
        return result;
    }

    /// <summary>
    /// Returns at the first failed check, so the order of the checks decides which error is logged.
    /// On false the configuration is null; on true the error is "".
    /// </summary>
    private static bool TryParseLine(string[] cells, Dictionary<string, int> positions, out AchievementConfiguration? configuration, out string error)
    {
        configuration = null;
        error = "";
        // Null stands for a column that is not in the header or lies beyond the end of a short
        // line. An empty cell is returned as "".
        string? Cell(string column) => positions[column] is var p && p >= 0 && p < cells.Length ? cells[p] : null;
        bool Missing(string column, out string message)
        {
            message = $"AchievementsConfigurationCSVParser: the line has no cell for a column, column=\"{column}\"";
            return false;
        }

        if (Cell("id") is not { } id) return Missing("id", out error);
        if (Cell("name") is not { } name) return Missing("name", out error);

        if (Cell("condition_type") is not { } conditionText) return Missing("condition_type", out error);
        if (!TryParseEnum<AchievementUnlockConditionType>(conditionText, out var condition))
            return Fail($"Failed parse IAchievementUnlockCondition, value=\"{conditionText}\"", out error);
        // Refuses numbers without a member, which TryParseEnum lets through, and would refuse
        // members added later until they are handled here.
        if (condition != AchievementUnlockConditionType.LevelStarted)
            return Fail($"Not supported IAchievementUnlockCondition, value=\"{conditionText}\"", out error);

        if (Cell("condition_level") is not { } levelText) return Missing("condition_level", out error);
        // The invariant culture makes the table read alike on every device. A sign and digits are
        // allowed; spaces, decimals and separators are not.
        if (!int.TryParse(levelText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            return Fail($"AchievementsConfigurationCSVParser: the condition level is not a whole number, value=\"{levelText}\"", out error);

        if (Cell("reward_type") is not { } rewardText) return Missing("reward_type", out error);
        if (!TryParseEnum<RewardType>(rewardText, out var rewardType))
            return Fail($"Failed parse RewardType, value=\"{rewardText}\"", out error);
        if (rewardType != RewardType.GridItemType)
            return Fail($"Not supported RewardType, value=\"{rewardText}\"", out error);

        if (Cell("reward_grid_item_type") is not { } typeText) return Missing("reward_grid_item_type", out error);
        if (!TryParseEnum<GridItemType>(typeText, out var gridItemType))
            return Fail($"AchievementsConfigurationCSVParser: not a grid item type, value=\"{typeText}\"", out error);
        // "999" would parse as a number without being a member; this stops such a value from
        // reaching the inventory.
        if (!Enum.IsDefined(gridItemType))
            return Fail($"Not supported GridItemType, value=\"{typeText}\"", out error);

        if (Cell("reward_amount") is not { } amountText) return Missing("reward_amount", out error);
        // An amount of 0 passes this and the next check; -1 parses here and is refused below.
        if (!int.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return Fail($"AchievementsConfigurationCSVParser: the reward amount is not a whole number, value=\"{amountText}\"", out error);
        // A tampered or broken table must not take boosters away.
        if (amount < 0)
            return Fail($"AchievementsConfigurationCSVParser: a reward amount below 0 is refused, value=\"{amountText}\"", out error);

        configuration = new AchievementConfiguration(new AchievementId(id), name, new StartLevelAchievementUnlockCondition(level),
            [new GridItemTypeAchievementRewardPayload(amount, gridItemType)]);
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    // A member name matched exactly, or a decimal number; nothing else (no case folding, no flag lists).
    private static bool TryParseEnum<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        if (text.Length == 0) return false;
        // Accepts any int, defined or not. Text that overflows int is then tried as a name and
        // fails.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            value = (T)Enum.ToObject(typeof(T), number);
            return true;
        }
        // The exact name test comes first because Enum.TryParse by itself also takes surrounding
        // spaces and lists such as "A,B".
        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) && Enum.TryParse(text, ignoreCase: false, out value);
    }
}
