using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Bubbles.Grid;
using Engine.Logging;

namespace Bubbles.Level;

/// <summary>
/// Turns the text of a level file from outside (downloaded, opened in the editor) into a level record that is safe
/// to build, or refuses it. Never throws on bad text: every problem is logged as an error and handed back.
/// </summary>
public static class LevelFileLoader
{
    /// <summary>Far above any real level; stops a hostile file from making the reader allocate without bound.</summary>
    public const int MaxTextLength = 1 << 20;

    public static bool TryLoad(string? json, IBubbleGameSettings settings, [NotNullWhen(true)] out BubbleLevelVo? level,
        out IReadOnlyList<string> errors, string source = "level")
    {
        ArgumentNullException.ThrowIfNull(settings);
        level = null;
        var read = TryRead(json, out var readError);
        errors = read == null ? new[] { readError! } : LevelFileValidator.Validate(read, settings);
        // The record cannot tell an absent count from a zero one; the text can.
        if (read != null && read.ShotsCount == 0 && !HasTopLevelKey(json!, "shotsCount"))
            errors = errors.Select(e => e.StartsWith("shotsCount=", StringComparison.Ordinal) ? "the level has no \"shotsCount\"" : e).ToArray();
        if (errors.Count == 0)
        {
            level = read!;
            return true;
        }
        foreach (var error in errors) Log.Error($"LevelFileLoader: refused level file source=\"{source}\": {error}");
        return false;
    }

    private static int? LoneSurrogateAt(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return i;
        }
        return null;
    }

    private static bool HasTopLevelKey(string json, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static BubbleLevelVo? TryRead(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the level text is empty";
            return null;
        }
        if (json.Length > MaxTextLength)
        {
            error = $"the level text is too long length=\"{json.Length}\", at most {MaxTextLength}";
            return null;
        }
        if (LoneSurrogateAt(json) is { } at)
        {
            // No UTF-8 form exists for it: every JSON reader would throw on it instead of answering.
            error = $"the level text is not valid Unicode (a lone surrogate) index=\"{at}\"";
            return null;
        }
        try
        {
            var level = LevelFileJson.Read(json);
            if (level == null) error = "the level text is not a JSON object";
            return level;
        }
        catch (ArgumentNullException e)
        {
            // The records refuse to be built without their required keys.
            error = e.ParamName switch
            {
                "bubbles" => "the level has no \"bubbles\"",
                "coordinate" => "a bubble record has no \"id\"",
                "types" => "a bubble record has no \"types\"",
                _ => $"a required value is missing name=\"{e.ParamName}\"",
            };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or KeyNotFoundException or InvalidOperationException
                                      or FormatException or OverflowException)
        {
            // The reader wraps the tag readers' not-supported errors; their own text is the one that names the problem.
            error = e switch
            {
                NotSupportedException { InnerException: NotSupportedException inner } => inner.Message,
                JsonException => "unreadable JSON: " + e.Message,
                _ => e.Message,
            };
        }
        return null;
    }
}
