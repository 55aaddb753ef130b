using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Analytics;

/// <summary>
/// The log endpoint's value forms: text and numbers as they are, booleans as JSON booleans, GUIDs in the
/// lower-case 8-4-4-4-12 form, grid item types by number and coordinates as objects with x and y.
/// </summary>
public static class LogRecordJson
{
    /// <summary>A new dictionary in the same order holding only values a JSON writer renders in the record's forms.</summary>
    public static Dictionary<string, object?> ToRecord(IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var record = new Dictionary<string, object?>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters) record.Add(key, ToJsonValue(value));
        return record;
    }

    public static object? ToJsonValue(object? value) => value switch
    {
        null => null,
        Guid g => g.ToString("D"),
        GridItemType t => (int)t,
        Vector2Int c => new Coordinate(c.X, c.Y),
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        _ => value,
    };

    private sealed record Coordinate(int x, int y);
}
