/*
 * Lets a developer watch the bubble analysis through the log. Two stored switches decide, when the
 * installer runs, which observers are bound. The timing observer hears the start of an analysis,
 * then the start and completion of matches and the completion of passes, and writes its totals
 * when the analysis finishes. The state observer listens only for the finish and writes three
 * texts: the actions, the grid and the item types. Both hook their handlers in Initialize and
 * unhook them in Dispose, and share no state with each other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Actions.Analysis;

/// <summary>The developer switches of the two analysis observers, kept in the preferences (ZolvoLogger.Preferences).</summary>
public static class BubbleActionsDiagnosticsConfiguration
{
    // Each key holds the other switch's name. Devices already store the switches under these keys, so the pairing
    // stays as it is; tools set the switches through the two properties, never through the key texts.
    public const string PerformanceDiagnosticsEnabledPrefsKey = "ActionsStateDiagnosticsEnabled.Enabled";
    public const string ActionsStateDiagnosticsEnabledPrefsKey = "PerformanceDiagnosticsEnabled.Enabled";

    public static bool PerformanceDiagnosticsEnabled
    {
        get => Read(PerformanceDiagnosticsEnabledPrefsKey);
        set => Write(PerformanceDiagnosticsEnabledPrefsKey, value);
    }

    public static bool ActionsStateDiagnosticsEnabled
    {
        get => Read(ActionsStateDiagnosticsEnabledPrefsKey);
        set => Write(ActionsStateDiagnosticsEnabledPrefsKey, value);
    }

    /// <summary>
    /// Only a stored 1 means on. Without a preferences store the comparison is null == 1, which is
    /// false, so both switches read as off.
    /// </summary>
    private static bool Read(string key) => ZolvoLogger.Preferences?.GetInt(key) == 1;

    private static void Write(string key, bool value)
    {
        var prefs = ZolvoLogger.Preferences;
        if (prefs == null)
        {
            Log.Warning($"BubbleActionsDiagnosticsConfiguration: no preferences store, switch not stored, key=\"{key}\", value=\"{value}\"");
            return;
        }
        prefs.SetInt(key, value ? 1 : 0);
    }
}

/// <summary>Binds the observers that are switched on; an observer that is off is not bound and costs nothing.</summary>
public sealed class BubbleActionsDiagnosticsInstaller : Installer
{
    /// <summary>
    /// The switches are read here and not again by the observers, so changing one later neither
    /// adds nor removes an observer that this call has dealt with.
    /// </summary>
    public override void InstallBindings(DiContainer container)
    {
        if (BubbleActionsDiagnosticsConfiguration.PerformanceDiagnosticsEnabled)
            container.BindInterfacesTo<BubbleActionsPerformanceDiagnostics>().AsSingle();
        if (BubbleActionsDiagnosticsConfiguration.ActionsStateDiagnosticsEnabled)
            container.BindInterfacesTo<BubbleActionsStateDiagnostics>().AsSingle();
    }
}

/// <summary>
/// Per shot: how many passes the rules made and how many whole milliseconds each rule took. Never throws into the
/// analysis: a rule it did not know at the start gets its entry when it first completes.
/// </summary>
public sealed class BubbleActionsPerformanceDiagnostics : IInitializable, IDisposable
{
    private readonly BubbleActionsAnalyzer _bubbleActionsAnalyzer;
    private readonly BubbleActionsContextAnalyzer _bubbleActionsContextAnalyzer;
    private readonly IReadOnlyList<IBubbleMatcher> _matchers;
    /// <summary>
    /// Keyed by the matcher's type, so several matchers of one type add up in one entry. Insertion
    /// order matters too: it settles the order of equal totals in the report.
    /// </summary>
    private readonly OrderedDictionary<Type, long> _matchersExecutionDuration = new();
    private int _analysesAmount;
    private long _matchStartedAt;
    /// <summary>
    /// True only between a match's start and its completion; it tells whether _matchStartedAt
    /// belongs to a match still being timed.
    /// </summary>
    private bool _timing;

    public BubbleActionsPerformanceDiagnostics(BubbleActionsAnalyzer bubbleActionsAnalyzer,
        BubbleActionsContextAnalyzer bubbleActionsContextAnalyzer, IReadOnlyList<IBubbleMatcher> matchers)
    {
        _bubbleActionsAnalyzer = bubbleActionsAnalyzer ?? throw new ArgumentNullException(nameof(bubbleActionsAnalyzer));
        _bubbleActionsContextAnalyzer = bubbleActionsContextAnalyzer ?? throw new ArgumentNullException(nameof(bubbleActionsContextAnalyzer));
        _matchers = matchers ?? throw new ArgumentNullException(nameof(matchers));
    }

    /// <summary>
    /// Call it once: a second call would hook each handler twice, and one pass would then count as
    /// two. Every subscription here needs its counterpart in Dispose, or the analyzers keep calling
    /// this object.
    /// </summary>
    public void Initialize()
    {
        _bubbleActionsAnalyzer.AnalyzeStarting += OnBubbleActionsAnalyzerStarting;
        _bubbleActionsAnalyzer.AnalyzeFinished += OnBubbleActionsAnalyzerFinished;
        _bubbleActionsContextAnalyzer.BubbleMatcherMatchStarting += BubbleMatcherMatchStarting;
        _bubbleActionsContextAnalyzer.BubbleMatcherMatchCompleted += BubbleMatcherMatchCompleted;
        _bubbleActionsContextAnalyzer.AnalyzeCompleted += OnBubbleActionsContextAnalyzerCompleted;
    }

    public void Dispose()
    {
        _bubbleActionsAnalyzer.AnalyzeStarting -= OnBubbleActionsAnalyzerStarting;
        _bubbleActionsAnalyzer.AnalyzeFinished -= OnBubbleActionsAnalyzerFinished;
        _bubbleActionsContextAnalyzer.BubbleMatcherMatchStarting -= BubbleMatcherMatchStarting;
        _bubbleActionsContextAnalyzer.BubbleMatcherMatchCompleted -= BubbleMatcherMatchCompleted;
        _bubbleActionsContextAnalyzer.AnalyzeCompleted -= OnBubbleActionsContextAnalyzerCompleted;
    }

    private void OnBubbleActionsAnalyzerStarting()
    {
        // Count and durations are reset together, so a report covers one analysis and not the sum
        // of earlier ones.
        _analysesAmount = 0;
        _matchersExecutionDuration.Clear();
        // Entries start at zero so that a matcher which never completes a match still shows up as
        // 0ms. TryAdd lets a second matcher of the same type pass without an exception.
        foreach (var matcher in _matchers) _matchersExecutionDuration.TryAdd(matcher.GetType(), 0);
    }

    /// <summary>
    /// There is one start time for all matchers, so starts and completions must alternate; a start
    /// raised inside another match would overwrite the outer one.
    /// </summary>
    private void BubbleMatcherMatchStarting(IBubbleMatcher matcher)
    {
        _matchStartedAt = Stopwatch.GetTimestamp();
        _timing = true;
    }

    private void BubbleMatcherMatchCompleted(IBubbleMatcher matcher)
    {
        // A completion with no start before it is ignored; otherwise it would be measured from an
        // old timestamp, or from zero.
        if (!_timing) return;
        _timing = false;
        // The cast drops the fraction of each match before adding. Two matches of 1.9 ms therefore
        // total 2, and a match under 1 ms adds nothing.
        var milliseconds = (long)Stopwatch.GetElapsedTime(_matchStartedAt).TotalMilliseconds;
        // For an unknown type total comes out as 0, and the indexer below then adds the entry
        // instead of throwing.
        _matchersExecutionDuration.TryGetValue(matcher.GetType(), out var total);
        _matchersExecutionDuration[matcher.GetType()] = total + milliseconds;
    }

    private void OnBubbleActionsContextAnalyzerCompleted() => _analysesAmount++;

    /// <summary>
    /// Sorts ascending, so the slowest matcher stands last in the report.
    /// </summary>
    private void OnBubbleActionsAnalyzerFinished(IReadOnlyList<BubblesActionVo> actions)
    {
        // Stable: equal durations keep the map's order.
        var lines = _matchersExecutionDuration
            .OrderBy(entry => entry.Value)
            .Select(entry => entry.Value.ToString(CultureInfo.InvariantCulture) + "ms (" + entry.Key.Name + ")");
        Log.Info($"Analyse execution report: analysesAmount=\"{_analysesAmount}\"\nmatchersExecutionDuration:\n{string.Join("\n", lines)}");
    }
}

/// <summary>After each analysis, dumps the result's actions, the live grid's ids row by row and every item's type.</summary>
public sealed class BubbleActionsStateDiagnostics : IInitializable, IDisposable
{
    private const string Prefix = "BubbleActionsStateDiagnostics ";

    private readonly BubbleActionsAnalyzer _bubbleActionsAnalyzer;
    private readonly IGridModelSource _gridModelSource;
    private readonly IBubbleGameSettings _bubbleGameSettings;

    public BubbleActionsStateDiagnostics(BubbleActionsAnalyzer bubbleActionsAnalyzer, IGridModelSource gridModelSource,
        IBubbleGameSettings bubbleGameSettings)
    {
        _bubbleActionsAnalyzer = bubbleActionsAnalyzer ?? throw new ArgumentNullException(nameof(bubbleActionsAnalyzer));
        _gridModelSource = gridModelSource ?? throw new ArgumentNullException(nameof(gridModelSource));
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
    }

    public void Initialize() => _bubbleActionsAnalyzer.AnalyzeFinished += OnBubbleActionsAnalyzerFinished;

    public void Dispose() => _bubbleActionsAnalyzer.AnalyzeFinished -= OnBubbleActionsAnalyzerFinished;

    private void OnBubbleActionsAnalyzerFinished(IReadOnlyList<BubblesActionVo> actions)
    {
        // The setting is shared by all logging, so the value found is kept and put back in the
        // finally block, whether it was true or false. The catch runs before that, so its error
        // line is also written without stack traces.
        var stackTraces = Log.StackTraces;
        Log.StackTraces = false;
        try
        {
            // One copy of the layers feeds both grid texts, so they describe the same moment.
            // Reading it inside the try also keeps a failure of the grid source away from the
            // analyzer.
            var layers = _gridModelSource.GetGridLayers().ToList();
            Log.Info(Prefix + PrintActionsState(actions));
            Log.Info(Prefix + PrintGridState(layers, _bubbleGameSettings.RowBubbleCount));
            Log.Info(Prefix + PrintGridTypesState(layers));
        }
        catch (Exception e)
        {
            // A developer aid must never break the shot it describes.
            Log.Error($"BubbleActionsStateDiagnostics: dump failed, error=\"{e.Message}\"");
        }
        finally
        {
            Log.StackTraces = stackTraces;
        }
    }

    /// <summary>
    /// Gives one line per item of an action, so an action without items leaves no line. An action
    /// set off by "12_a" that covers "12_a" and "15_b" gives "12 self_12" and "12 15", each
    /// followed by the action type's text.
    /// </summary>
    internal static string PrintActionsState(IReadOnlyList<BubblesActionVo> actions)
    {
        var lines = new List<string>();
        foreach (var action in actions)
        {
            var triggers = string.Join(",", action.TriggeredGridItemIds.Select(ShortId));
            foreach (var id in action.GridItemIds)
            {
                // Compares the full ids, not the shortened texts, which two different ids may
                // share.
                var self = action.TriggeredGridItemIds.Contains(id) ? "self_" : "";
                lines.Add($"{triggers} {self}{ShortId(id)} {action.ActionType.ToText()}");
            }
        }
        return "Actions:\n" + string.Join("\n", lines);
    }

    internal static string PrintGridState(IReadOnlyList<GridLayer> layers, int rowBubbleCount)
    {
        var cells = new Dictionary<Vector2Int, List<GridItemId>>();
        // Starting at -1 makes an empty grid print only the heading, since the row loop then never
        // runs.
        var maxY = -1;
        foreach (var layer in layers)
        {
            // Several layers can lie on one coordinate, so each cell collects a list, printed
            // comma-separated in the order of the layers.
            if (!cells.TryGetValue(layer.Coordinate, out var ids)) cells.Add(layer.Coordinate, ids = new List<GridItemId>());
            ids.Add(layer.Id);
            maxY = Math.Max(maxY, layer.Coordinate.Y);
        }

        var rows = new List<string[]>();
        var width = 0;
        for (var y = 0; y <= maxY; y++)
        {
            // Odd rows hold one cell fewer: with a count of 11, row 0 has 11 cells and row 1 has
            // 10. The lower bound of 0 keeps a count of 0 from asking for an array of length -1.
            var row = new string[Math.Max(rowBubbleCount - (y % 2), 0)];
            for (var x = 0; x < row.Length; x++)
            {
                row[x] = cells.TryGetValue(new Vector2Int(x, y), out var ids) ? string.Join(",", ids) : "";
                // The widest cell of the whole grid sets the padding, which is why all rows are
                // gathered before any text is built.
                width = Math.Max(width, row[x].Length);
            }
            rows.Add(row);
        }

        var indent = width / 2 + 5;
        var text = new StringBuilder();
        for (var y = 0; y < rows.Count; y++)
        {
            if (y % 2 == 1) text.Append('_', y > 10 ? indent + 1 : indent);
            text.Append(y.ToString(CultureInfo.InvariantCulture)).Append(": ");
            // With width 3, a cell 0 holding "7" becomes "0:[7--]" followed by three spaces, and
            // an empty cell shows "---".
            for (var x = 0; x < rows[y].Length; x++)
                text.Append(x.ToString(CultureInfo.InvariantCulture)).Append(":[").Append(rows[y][x].PadRight(width, '-')).Append(']').Append(' ', width);
            text.Append('\n');
        }
        return "Grid State:\n" + text;
    }

    /// <summary>
    /// Ceiling layers are left out here, although the grid text above does print their ids.
    /// </summary>
    internal static string PrintGridTypesState(IReadOnlyList<GridLayer> layers)
    {
        var text = new StringBuilder();
        foreach (var layer in layers)
            if (layer.Type != GridItemType.Ceiling) text.Append(layer.Id).Append(':').Append(layer.Type.ToText()).Append('\n');
        return "Grid Types State:\n" + text;
    }

    // An id's text up to its first "_".
    private static string ShortId(GridItemId id)
    {
        var text = id.ToString();
        // "12_a" gives "12"; a text without "_" is returned whole, and one that begins with "_"
        // gives an empty text.
        var cut = text.IndexOf('_');
        return cut < 0 ? text : text[..cut];
    }
}
