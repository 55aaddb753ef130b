using Bubbles.Player;
using System.Globalization;
using Bubbles.App.Startup;

namespace Bubbles.App.Levels;

/// <summary>One row of the levels order table.</summary>
public sealed record LevelVo(int ID, string Name, string ConfigFilePath, string AbGroup, bool Released, TutorialStep TutorialStep, int CoinsReward,
    AppVersion RequiredApplicationVersion);

public interface ILevelsConfigCSVParser
{
    IEnumerable<LevelVo> Parse(string rawConfig);
}

/// <summary>
/// Reads the levels order table: columns by exact title in any position; a bad "order", "released" or
/// "coins_reward" is an error naming the row; a bad tutorial gives None, a bad version 0.0.
/// </summary>
public sealed class LevelsConfigCSVParser : ILevelsConfigCSVParser
{
    private static readonly string[] Columns = ["name", "order", "released", "ab_group", "tutorial", "coins_reward", "required_app_version"];

    public IEnumerable<LevelVo> Parse(string rawConfig)
    {
        ArgumentNullException.ThrowIfNull(rawConfig);
        var lines = rawConfig.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();
        if (lines.Count == 0) throw new FormatException("LevelsConfigCSVParser: the table has no header line");
        var header = lines[0].Split(',');
        var at = Columns.ToDictionary(c => c, c => Array.IndexOf(header, c));
        foreach (var c in Columns)
            if (at[c] < 0) throw new FormatException($"LevelsConfigCSVParser: the header lacks a column, column=\"{c}\"");
        return Rows(lines, at);
    }

    private static IEnumerable<LevelVo> Rows(List<string> lines, Dictionary<string, int> at)
    {
        for (var i = 1; i < lines.Count; i++)
        {
            var f = lines[i].Split(',');
            string Field(string column) => at[column] < f.Length
                ? f[at[column]]
                : throw new FormatException($"LevelsConfigCSVParser: the row lacks a field, row=\"{i}\", column=\"{column}\"");
            var name = Field("name");
            if (!int.TryParse(Field("order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order))
                throw new FormatException($"LevelsConfigCSVParser: bad order, row=\"{i}\", value=\"{Field("order")}\"");
            if (!bool.TryParse(Field("released").Trim(), out var released))
                throw new FormatException($"LevelsConfigCSVParser: bad released, row=\"{i}\", value=\"{Field("released")}\"");
            if (!int.TryParse(Field("coins_reward"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
                throw new FormatException($"LevelsConfigCSVParser: bad coins_reward, row=\"{i}\", value=\"{Field("coins_reward")}\"");
            var tutorialText = Field("tutorial").Trim();
            var tutorial = tutorialText.Length > 0 && !char.IsDigit(tutorialText[0]) && tutorialText[0] != '-' &&
                           Enum.TryParse<TutorialStep>(tutorialText, ignoreCase: true, out var step) ? step : TutorialStep.None;
            var version = AppVersion.TryParse(Field("required_app_version"), out var v) ? v : AppVersion.Zero;
            yield return new LevelVo(order, name.Replace(".json", "", StringComparison.Ordinal), name, Field("ab_group").Trim(), released, tutorial, coins, version);
        }
    }
}
