using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Bubbles.App.Startup;
using Bubbles.Player;
using Engine.Logging;

namespace Bubbles.App.Levels;

/// <summary>One row of the levels order table.</summary>
public sealed record LevelVo(int ID, string Name, string ConfigFilePath, string AbGroup, bool Released, TutorialStep TutorialStep, int CoinsReward,
    AppVersion RequiredApplicationVersion);

public interface ILevelsConfigCSVParser
{
    IEnumerable<LevelVo> Parse(string rawConfig);

    /// <summary>As <see cref="Parse(string)"/>; the messages about skipped rows name the table's file.</summary>
    IEnumerable<LevelVo> Parse(string rawConfig, string file) => Parse(rawConfig);
}

/// <summary>
/// The one reader of the levels order table (the shipped one and the downloaded one): columns by exact title in any
/// position; "name", "order" and "released" must be there, the others may be missing. A row that does not read (a bad
/// "order", "released" or "coins_reward", a name that is no plain file name, too few fields) is skipped with a warning
/// naming its file and line; a bad tutorial gives None, a bad version 0.0, a negative reward 0.
/// </summary>
public sealed class LevelsConfigCSVParser : ILevelsConfigCSVParser
{
    private static readonly string[] Required = ["name", "order", "released"];
    private static readonly string[] Columns = ["name", "order", "released", "ab_group", "tutorial", "coins_reward", "required_app_version"];

    /// <exception cref="FormatException">The table has no header line, or the header lacks a required column.</exception>
    public IEnumerable<LevelVo> Parse(string rawConfig) => Parse(rawConfig, "");

    /// <exception cref="FormatException">The table has no header line, or the header lacks a required column.</exception>
    public IEnumerable<LevelVo> Parse(string rawConfig, string file)
    {
        ArgumentNullException.ThrowIfNull(rawConfig);
        ArgumentNullException.ThrowIfNull(file);
        var lines = rawConfig.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();
        if (lines.Count == 0) throw new FormatException("LevelsConfigCSVParser: the table has no header line");
        var header = lines[0].Split(',');
        var at = Columns.ToDictionary(c => c, c => Array.IndexOf(header, c));
        foreach (var c in Required)
            if (at[c] < 0) throw new FormatException($"LevelsConfigCSVParser: the header lacks a column, column=\"{c}\"");
        return Rows(lines, at, file.Length > 0 ? $"file=\"{file}\", " : "");
    }

    private static IEnumerable<LevelVo> Rows(List<string> lines, Dictionary<string, int> at, string where)
    {
        for (var i = 1; i < lines.Count; i++)
        {
            if (TryRow(lines[i].Split(','), at, out var level, out var problem)) yield return level;
            else Log.Warning($"LevelsConfigCSVParser: a row of the levels table is skipped, {where}line=\"{i + 1}\", reason=\"{problem}\"");
        }
    }

    private static bool TryRow(string[] f, Dictionary<string, int> at, [NotNullWhen(true)] out LevelVo? level, out string problem)
    {
        level = null;
        problem = "";
        foreach (var c in Required)
            if (at[c] >= f.Length)
            {
                problem = $"the row lacks a field, column={c}";
                return false;
            }
        string Field(string column) => at[column] >= 0 && at[column] < f.Length ? f[at[column]].Trim() : "";
        var name = Field("name");
        // The name becomes a path under the levels folder: a plain file name only.
        if (name.Length == 0 || name != Path.GetFileName(name) || name.Contains('\\'))
        {
            problem = $"no plain file name, name={name}";
            return false;
        }
        if (!int.TryParse(Field("order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order))
        {
            problem = $"bad order, value={Field("order")}";
            return false;
        }
        if (!bool.TryParse(Field("released"), out var released))
        {
            problem = $"bad released, value={Field("released")}";
            return false;
        }
        var coinsText = Field("coins_reward");
        var coins = 0;
        if (coinsText.Length > 0 && !int.TryParse(coinsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out coins))
        {
            problem = $"bad coins_reward, value={coinsText}";
            return false;
        }
        var tutorialText = Field("tutorial");
        var tutorial = tutorialText.Length > 0 && !char.IsDigit(tutorialText[0]) && tutorialText[0] != '-' &&
                       Enum.TryParse<TutorialStep>(tutorialText, ignoreCase: true, out var step) ? step : TutorialStep.None;
        var version = AppVersion.TryParse(Field("required_app_version"), out var v) ? v : AppVersion.Zero;
        level = new LevelVo(order, name.Replace(".json", "", StringComparison.Ordinal), name, Field("ab_group"), released, tutorial,
            Math.Max(coins, 0), version);
        return true;
    }
}
