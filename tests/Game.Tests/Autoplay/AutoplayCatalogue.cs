/*
 * Plays each level of the order table with each seed, then turns the runs into lists of faults and
 * a Markdown report. PlayAll reads the table, hands every level's JSON to AutoplayPlayer and
 * returns the records in play order. Faults, CurveFaults and Report work on those records alone
 * and keep no state, so each can be called without the others. The budget's share used by the
 * worst run is the measure behind both the limits and the medians.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Bubbles.Grid;
using Bubbles.Level;

namespace Bubbles.Tests.Autoplay;

/// <summary>One level of the catalogue as the report shows it, with its runs.</summary>
public sealed record AutoplayLevel(int Order, string File, string Type, string Items, int Budget, IReadOnlyList<AutoplayResult> Runs)
{
    /// <summary>
    /// Min and Max throw on an empty list, so a level needs at least one run: calling PlayAll
    /// without seeds gives records whose shot figures cannot be read.
    /// </summary>
    public int MinShots => Runs.Min(r => r.ShotsUsed);
    public int MaxShots => Runs.Max(r => r.ShotsUsed);

    /// <summary>The worst run's share of the budget: the one the budget has to allow.</summary>
    public double Share => Budget > 0 ? (double)MaxShots / Budget : 0;
}

/// <summary>Plays every level of the levels order with the seeds, and says what is wrong with the result.</summary>
public static class AutoplayCatalogue
{
    public static readonly int[] Seeds = { 1, 2, 3 };

    /// <summary>
    /// Both bounds are themselves allowed, as CurveFaults compares strictly. With a budget of 20, a
    /// worst run of 14 shots (0.70) passes and 15 (0.75) fails; 4 shots (0.20) pass and 3 (0.15)
    /// fail.
    /// </summary>
    public const double MaxShare = 0.70;
    public const double MinShare = 0.20;

    /// <summary>The first levels teach aiming and swapping: they may be as easy as they like.</summary>
    public const int TeachingLevels = 5;

    public static string LevelsFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static IReadOnlyList<AutoplayLevel> PlayAll(string folder, IReadOnlyList<int> seeds)
    {
        // The first column is the file name, the second the order; the header, empty lines and
        // further columns are ignored. The order is compared as a number, so 10 comes after 9.
        // Lines are cut at every comma, quoted or not, so neither of the first two columns may
        // contain one.
        var rows = File.ReadAllLines(Path.Combine(folder, "Levels order - Levels.csv")).Skip(1).Where(l => l.Length > 0)
            .Select(l => l.Split(',')).OrderBy(r => int.Parse(r[1], CultureInfo.InvariantCulture)).ToList();
        var levels = new List<AutoplayLevel>();
        foreach (var row in rows)
        {
            var json = File.ReadAllText(Path.Combine(folder, row[0]));
            // The list makes the runs happen here, once. Left lazy, every later read of Runs would
            // play the level again.
            var runs = seeds.Select(seed => AutoplayPlayer.Play(row[0], json, seed)).ToList();
            // A level that reads as null gets a budget of 0 and so a share of 0, which CurveFaults
            // reports as too low once past the teaching levels.
            var file = LevelFileJson.Read(json);
            levels.Add(new AutoplayLevel(int.Parse(row[1], CultureInfo.InvariantCulture), row[0], TypeOf(file), ItemsOf(file), file?.ShotsCount ?? 0, runs));
        }
        return levels;
    }

    /// <summary>Runs that were lost, logged an error, or had a turn that reached the playback's limit.</summary>
    public static IEnumerable<string> Faults(IEnumerable<AutoplayLevel> levels)
    {
        // One run can give several lines, since the checks are independent of each other.
        foreach (var level in levels)
            foreach (var run in level.Runs)
            {
                // Turns may be null or empty, in which case the message leaves them out; otherwise
                // only the last four are quoted, to show how the run ended.
                if (!run.Won) yield return $"{run.Level} seed {run.Seed}: lost after {run.ShotsUsed} of {run.Budget} shots" + (run.LeftOnTheGrid.Length > 0 ? $", left {run.LeftOnTheGrid}" : "")
                    + (run.Turns is { Count: > 0 } turns ? $"; last turns: {string.Join("; ", turns.TakeLast(4))}" : "");
                foreach (var problem in run.Problems) yield return $"{run.Level} seed {run.Seed}: {problem}";
                foreach (var difference in run.AimLandingDifferences) yield return $"{run.Level} seed {run.Seed}: {difference}";
                foreach (var hanging in run.Unattached) yield return $"{run.Level} seed {run.Seed}: {hanging}";
                // Reaching the limit exactly already counts as a fault.
                if (run.SlowestTurnFrames >= AutoplayPlayer.TurnFrameLimit) yield return $"{run.Level} seed {run.Seed}: a turn took {run.SlowestTurnFrames} frames";
            }
    }

    /// <summary>Levels whose budget is too tight or too loose, and a curve that does not rise.</summary>
    public static IEnumerable<string> CurveFaults(IReadOnlyList<AutoplayLevel> levels)
    {
        foreach (var level in levels)
        {
            // The upper limit holds for the teaching levels too; only the lower one exempts them.
            if (level.Share > MaxShare) yield return $"{level.File}: needs {level.MaxShots} of {level.Budget} shots ({level.Share:P0}), more than {MaxShare:P0}";
            if (level.Order > TeachingLevels && level.Share < MinShare)
                yield return $"{level.File}: needs only {level.MaxShots} of {level.Budget} shots ({level.Share:P0}), less than {MinShare:P0}";
        }
        // From twenty levels on, the first ten and the last ten share no level, so comparing them
        // means something.
        if (levels.Count >= 20)
        {
            var (first, last) = MedianShares(levels);
            // Equal medians are a fault as well: the share has to rise, not just hold.
            if (!(last > first)) yield return $"the median share does not rise: first ten {first:P0}, last ten {last:P0}";
        }
    }

    /// <summary>
    /// Relies on the list being in play order. With fewer than twenty levels the two groups
    /// overlap: of twelve, they are levels 1 to 10 and 3 to 12.
    /// </summary>
    private static (double First, double Last) MedianShares(IReadOnlyList<AutoplayLevel> levels) =>
        (Median(levels.Take(10).Select(l => l.Share)), Median(levels.TakeLast(10).Select(l => l.Share)));

    /// <summary>
    /// The middle value, or the mean of the middle two for an even count: 0.5, 0.2, 0.4, 0.3 sorts
    /// to 0.2, 0.3, 0.4, 0.5 and gives 0.35. No values give 0.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return 0;
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>The designer's table: a line a level, the budget's share the worst seed needed, the medians at the end.</summary>
    public static string Report(IReadOnlyList<AutoplayLevel> levels, IReadOnlyList<int> seeds)
    {
        var text = new StringBuilder();
        text.AppendLine($"# Autoplay report: every level played with seeds {string.Join(", ", seeds)}");
        text.AppendLine();
        text.AppendLine("| order | level | type | items | budget | shots used | share | won | warnings |");
        text.AppendLine("|---:|---|---|---|---:|---:|---:|---|---:|");
        foreach (var l in levels)
        {
            // A single number when all seeds needed the same count, otherwise the range from best
            // to worst.
            var shots = l.MinShots == l.MaxShots ? $"{l.MinShots}" : $"{l.MinShots}–{l.MaxShots}";
            var won = l.Runs.All(r => r.Won) ? "all" : $"{l.Runs.Count(r => r.Won)}/{l.Runs.Count}";
            // The invariant culture keeps numbers and percentages in one format, so reports from
            // different machines can be compared.
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {l.Order} | {l.File} | {l.Type} | {l.Items} | {l.Budget} | {shots} | {l.Share:P0} | {won} | {l.Runs.Sum(r => r.Warnings.Count)} |"));
        }
        text.AppendLine();
        // An empty list has no medians worth printing, so only the table's head is written.
        if (levels.Count > 0)
        {
            var (first, last) = MedianShares(levels);
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Median share: first ten {first:P0}, last ten {last:P0}."));
            var runs = levels.SelectMany(l => l.Runs).ToList();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"Aim misses (the gesture showed a neighbour of the cell chosen): {runs.Sum(r => r.AimMisses)} of {runs.Sum(r => r.ShotsUsed)} shots."));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"Shots that snapped elsewhere than the aim marked at release: {runs.Sum(r => r.AimLandingDifferences.Count)}; turns that left items hanging on nothing: {runs.Sum(r => r.Unattached.Count)}."));
        }
        // Ordered by level and then by run; the whole section is left out when nothing was logged.
        var warnings = levels.SelectMany(l => l.Runs).SelectMany(r => r.Warnings.Select(w => $"{r.Level} seed {r.Seed}: {w}")).ToList();
        if (warnings.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("Warnings logged:");
            foreach (var warning in warnings) text.AppendLine($"- {warning}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Describes a level by its goals, then sinking, then its characters. A collect goal on a
    /// sinking level with characters a and b gives "collect, sink, a+b". Any goal that is neither
    /// collect nor lead-up is shown as "clear", and repeated goals are repeated.
    /// </summary>
    private static string TypeOf(BubbleLevelVo? file)
    {
        if (file == null) return "unreadable";
        var parts = new List<string>();
        foreach (var goal in file.Goals ?? new List<ILevelGoalVO>())
            parts.Add(goal switch { CollectBubblesLevelGoalVO => "collect", LeadUpLevelGoalVO => "lead-up", _ => "clear" });
        if (file.FailConditions?.Any(c => c.LevelFailConditionType == LevelFailConditionType.SinkLevel) == true) parts.Add("sink");
        if (file.CharacterIds is { Count: > 0 } characters) parts.Add(string.Join("+", characters));
        return string.Join(", ", parts);
    }

    // Colours, directions and states are one kind in the report: "Rocket", not "RocketLeft" and "RocketRight".
    private static readonly Regex Variant = new("Blue|Yellow|Red|Green|UpLeft|UpRight|Left|Right|Up|Opened|Closed|Half|Full", RegexOptions.Compiled);

    /// <summary>
    /// Gives the number of colour entries first, even when it is 0, then the names of the other
    /// kinds in ordinal order.
    /// </summary>
    private static string ItemsOf(BubbleLevelVo? file)
    {
        if (file == null) return "";
        var colours = file.ExistingBubbles.Count(t => GridItemTypes.Colors.Contains(t));
        // Distinct has to come after the variant words are cut, as only then do the variants of
        // one item read alike. A name made up of nothing but such words becomes empty and is
        // dropped.
        var kinds = file.ExistingBubbles.Where(t => !GridItemTypes.Colors.Contains(t))
            .Select(t => Variant.Replace(t.ToText(), "")).Where(k => k.Length > 0).Distinct().Order(StringComparer.Ordinal);
        return string.Join(", ", new[] { $"{colours} colours" }.Concat(kinds));
    }
}
