/*
 * Turns a JSON text into the grid and shot settings of a level, and falls back to built-in values
 * when the text as a whole cannot be used. Load reads the file and hands its text to Parse, which
 * deserializes into private nullable classes, checks the top-level numbers with Validate and then
 * converts the bubble entries one at a time. Damage is contained by level: a bad top-level value
 * rejects the whole file, a bad entry loses only that entry, and a bad view keeps the entry with a
 * plain look. Validation must come before the conversion, which reads the nullable numbers without
 * checking them again.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bubbles.Grid.Views;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Tasks;

namespace Bubbles.Grid;

/// <summary>
/// Reads the level scene's grid settings from content/settings/bubble_game_settings.json. A missing or broken file
/// is logged as an error and answered with <see cref="BubbleGameSettingsLoader.CreateDefault"/>, so a level can still run.
/// </summary>
public static class BubbleGameSettingsLoader
{
    public const string RelativePath = "content/settings/bubble_game_settings.json";

    /// <summary>
    /// Unknown keys are skipped and names are case-sensitive, so a misspelled required key raises
    /// no JSON error; it stays null and Validate reports it as "missing". Strict number handling
    /// refuses a quoted number such as "10".
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>Far above the shipped file; a larger one is refused unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Anchored to the application's base directory, so the process's working directory has no
    /// influence.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>
    /// The delegate defers the load, which may then run on a worker thread, so Load and what it
    /// calls must not rely on the caller's thread.
    /// </summary>
    private static readonly Prepared<BubbleGameSettings> Default = new(() => Load(DefaultPath));

    /// <summary>Reads the shipped settings on a worker thread; the next <see cref="LoadDefault"/> takes them.</summary>
    public static void PrepareDefaultInBackground() => Default.Start();

    public static BubbleGameSettings LoadDefault() => Default.Take();

    public static BubbleGameSettings Load(string path)
    {
        if (!BoundedFile.TryReadText(path, MaxFileBytes, out var json, out var error))
        {
            Log.Error($"BubbleGameSettingsLoader: cannot read the settings, using defaults path=\"{path}\", error=\"{error}\"");
            return CreateDefault();
        }
        return Parse(json, path);
    }

    /// <summary>Builds settings from JSON text; <paramref name="source"/> names it in log lines.</summary>
    public static BubbleGameSettings Parse(string json, string source = "text")
    {
        SettingsFile? file;
        try
        {
            // A value of the wrong JSON kind throws here even when it sits deep in one bubble
            // entry, for example a lowestMatch of 2.5. That costs the whole file, unlike a
            // well-typed but out-of-range value, which costs only its entry.
            file = JsonSerializer.Deserialize<SettingsFile>(json, Options);
        }
        catch (JsonException e)
        {
            Log.Error($"BubbleGameSettingsLoader: broken settings file, using defaults path=\"{source}\", error=\"{e.Message}\"");
            return CreateDefault();
        }
        // The JSON literal null deserializes to a null object without an exception; a text with no
        // JSON at all has already failed above.
        if (file == null)
        {
            Log.Error($"BubbleGameSettingsLoader: empty settings file, using defaults path=\"{source}\"");
            return CreateDefault();
        }
        var problem = Validate(file);
        if (problem != null)
        {
            Log.Error($"BubbleGameSettingsLoader: invalid settings, using defaults path=\"{source}\", problem=\"{problem}\"");
            return CreateDefault();
        }
        // The forced reads here and in the constructor call below hold only because Validate has
        // refused missing values.
        var bubbleSize = file.BubbleSize!.Value;
        // Used by entries that name no parts of their own. A missing list becomes an empty one,
        // and null or empty names are dropped.
        var defaultParts = (IReadOnlyList<string>?)file.ViewParts?.Where(p => !string.IsNullOrEmpty(p)).ToArray() ?? Array.Empty<string>();
        var bubbles = new List<IBubbleSettings>();
        // A missing list leaves the settings valid but without types. Two entries for one type are
        // both kept in file order, and lookup by type returns the first.
        foreach (var entry in file.Bubbles ?? new List<BubbleEntry>())
        {
            if (entry == null)
            {
                Log.Warning($"BubbleGameSettingsLoader: skipped a bubble entry path=\"{source}\", problem=\"the entry is null\"");
                continue;
            }
            if (!TryReadEntry(entry, bubbleSize, defaultParts, source, out var settings, out var entryProblem))
            {
                Log.Warning($"BubbleGameSettingsLoader: skipped a bubble entry path=\"{source}\", type=\"{entry.Type}\", problem=\"{entryProblem}\"");
                continue;
            }
            bubbles.Add(settings);
        }
        // The same bubble size goes to the settings, the entry views and the edge template, so the
        // drawn sizes agree with the grid spacing.
        return new BubbleGameSettings(
            file.RowBubbleCount!.Value, bubbleSize, file.VisibleAmountOfRows!.Value,
            file.ShootingSpeedMultiplier!.Value, file.ShotColliderScale!.Value, file.AimingCorrectionDelta!.Value, bubbles,
            EdgeView.CreateTemplate(bubbleSize));
    }

    /// <summary>The values the game ships with, with an entry for every item type.</summary>
    public static BubbleGameSettings CreateDefault()
    {
        var bubbles = new List<IBubbleSettings>();
        // Walks the numeric range of the enumeration, gaps included, so the IsDefined test below
        // is what keeps undefined numbers out.
        for (var value = GridItemTypeInfo.MinValue; value <= GridItemTypeInfo.MaxValue; value++)
        {
            var type = (GridItemType)value;
            if (type.IsDefined() && type != GridItemType.Empty)
                bubbles.Add(new BubbleSettings(type, DefaultColor(type), 3, DefaultLook(type), 1f));
        }
        // These values do not pass through Validate, so keep them within its ranges when editing:
        // 10 cells, size 1, 10 rows, speed 20, collider scale 0.8, aiming delta 0.1.
        return new BubbleGameSettings(10, 1f, 10, 20f, 0.8f, 0.1f, bubbles, EdgeView.CreateTemplate(1f));
    }

    // Ranges a level can be played in: a cell of 1e30 units makes every position NaN, one of 1e-30 collapses the
    // field out of sight, and both pass a plain "above zero" check.
    public const float MinBubbleSize = 0.1f, MaxBubbleSize = 4f;
    /// <summary>
    /// Limits the authored factor only; BubbleGameSettings multiplies it by the host's
    /// ShootSpeedMultiplier afterwards.
    /// </summary>
    public const float MinShootingSpeed = 1f, MaxShootingSpeed = 200f;
    /// <summary>
    /// The shooter radius is half this scale, so the range allows radii from 0.05 to 0.75.
    /// </summary>
    public const float MinShotColliderScale = 0.1f, MaxShotColliderScale = 1.5f;
    public const float MaxAimingCorrectionDelta = 1f;
    public const float MaxGlyphAngle = 360f;

    /// <summary>
    /// Returns the first problem found, or null when the required numbers are all present and in
    /// range.
    /// </summary>
    private static string? Validate(SettingsFile file)
    {
        // A null does not match the pattern, so a missing value is refused too. Odd rows hold one
        // cell fewer, so the minimum of 2 still leaves them one cell.
        if (file.RowBubbleCount is not (>= 2 and <= 64)) return $"rowBubbleCount={Text(file.RowBubbleCount)} must be 2 to 64";
        if (!InRange(file.BubbleSize, MinBubbleSize, MaxBubbleSize)) return $"bubbleSize={Text(file.BubbleSize)} must be {Text(MinBubbleSize)} to {Text(MaxBubbleSize)}";
        // The upper limit equals the number of rows from 0 to BubbleGridUtils.LastRow, which is
        // 60.
        if (file.VisibleAmountOfRows is not (>= 1 and <= 61)) return $"visibleAmountOfRows={Text(file.VisibleAmountOfRows)} must be 1 to 61";
        if (!InRange(file.ShootingSpeedMultiplier, MinShootingSpeed, MaxShootingSpeed))
            return $"shootingSpeedMultiplier={Text(file.ShootingSpeedMultiplier)} must be {Text(MinShootingSpeed)} to {Text(MaxShootingSpeed)}";
        if (!InRange(file.ShotColliderScale, MinShotColliderScale, MaxShotColliderScale))
            return $"shotColliderScale={Text(file.ShotColliderScale)} must be {Text(MinShotColliderScale)} to {Text(MaxShotColliderScale)}";
        if (!InRange(file.AimingCorrectionDelta, 0f, MaxAimingCorrectionDelta))
            return $"aimingCorrectionDelta={Text(file.AimingCorrectionDelta)} must be 0 to {Text(MaxAimingCorrectionDelta)}";
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive, and null, NaN and the infinities give false.
    /// </summary>
    private static bool InRange(float? value, float min, float max) => value is { } v && float.IsFinite(v) && v >= min && v <= max;

    private static bool TryReadEntry(BubbleEntry entry, float bubbleSize, IReadOnlyList<string> defaultParts, string source,
        out IBubbleSettings settings, out string problem)
    {
        // Callers may use the settings only when the result is true; on false, the problem text
        // says why.
        settings = null!;
        // Names only: a number would silently accept values in the gaps of the enumeration.
        if (entry.Type == null || entry.Type.Length == 0 || char.IsDigit(entry.Type[0]) || entry.Type[0] == '-'
            || !Enum.TryParse<GridItemType>(entry.Type, ignoreCase: false, out var type) || !type.IsDefined()
            || type == GridItemType.Empty)
        {
            problem = "unknown type";
            return false;
        }
        // This also refuses a missing value, which is what permits the plain read of LowestMatch
        // further down.
        if (entry.LowestMatch is not (>= 1 and <= 1000))
        {
            problem = $"lowestMatch={Text(entry.LowestMatch)} must be 1 to 1000";
            return false;
        }
        Color color;
        try
        {
            color = Color.FromHex(entry.BaseColor ?? "");
        }
        catch (FormatException)
        {
            problem = $"baseColor={entry.BaseColor} is not #RRGGBB or #RRGGBBAA";
            return false;
        }
        // Unlike the checks above, a failure here does not reject the entry.
        if (!TryReadLook(entry.View, defaultParts, out var look, out var lookProblem))
        {
            // A look that cannot be read still leaves the type placeable, as a plain ball.
            Log.Warning($"BubbleGameSettingsLoader: plain look instead path=\"{source}\", type=\"{entry.Type}\", problem=\"{lookProblem}\"");
            look = BubbleLook.Plain with { Parts = defaultParts };
        }
        // The constructor builds the view template at once from this look and size, while the icon
        // is painted on first use.
        settings = new BubbleSettings(type, color, entry.LowestMatch.Value, look, bubbleSize);
        problem = "";
        return true;
    }

    private static bool TryReadLook(ViewEntry? view, IReadOnlyList<string> defaultParts, out BubbleLook look, out string problem)
    {
        look = BubbleLook.Plain with { Parts = defaultParts };
        problem = "";
        // Leaving the view out is legal and gives the plain look with the shared parts.
        if (view == null) return true;
        // The chain stops at the first problem, and the look is built only when every check has
        // passed. One unknown glyph therefore also discards a valid body, the colours and the
        // entry's own parts.
        if (!TryName(view.Body, BubbleBody.Bubble, out var body)) problem = $"body={view.Body} is unknown";
        else if (!TryName(view.Glyph, BubbleGlyph.None, out var glyph)) problem = $"glyph={view.Glyph} is unknown";
        else if (!TryName(view.Mark, BubbleMark.None, out var mark)) problem = $"mark={view.Mark} is unknown";
        else if (!TryName(view.SecondMark, BubbleMark.None, out var secondMark)) problem = $"secondMark={view.SecondMark} is unknown";
        else if (!TryColor(view.BodyColor, out var bodyColor)) problem = $"bodyColor={view.BodyColor} is not #RRGGBB or #RRGGBBAA";
        else if (!TryColor(view.SecondColor, out var secondColor)) problem = $"secondColor={view.SecondColor} is not #RRGGBB or #RRGGBBAA";
        else if (!TryColor(view.GlyphColor, out var glyphColor)) problem = $"glyphColor={view.GlyphColor} is not #RRGGBB or #RRGGBBAA";
        else if (view.GlyphAngle is { } angle && !InRange(angle, -MaxGlyphAngle, MaxGlyphAngle)) problem = $"glyphAngle={Text(view.GlyphAngle)} must be -{Text(MaxGlyphAngle)} to {Text(MaxGlyphAngle)}";
        else
        {
            // Omitted colours stay null and an omitted angle becomes 0. Only a missing parts list
            // falls back to the shared one; an empty list means no parts.
            look = new BubbleLook
            {
                Body = body, Glyph = glyph, Mark = mark, BodyColor = bodyColor, SecondMark = secondMark, SecondColor = secondColor, GlyphColor = glyphColor,
                GlyphAngle = view.GlyphAngle ?? 0f,
                Parts = view.Parts?.Where(p => !string.IsNullOrEmpty(p)).ToArray() ?? defaultParts,
            };
            return true;
        }
        return false;
    }

    // Names only, as for types: a number would accept values that name nothing.
    private static bool TryName<T>(string? text, T fallback, out T value) where T : struct, Enum
    {
        // A missing name succeeds with the fallback, whereas an empty or unknown one fails.
        value = fallback;
        if (text == null) return true;
        // Case matters: "bubble" does not match Bubble. Enum.TryParse also combines
        // comma-separated names, so IsDefined is needed to refuse a combination that has no
        // member.
        return text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>
    /// A missing colour is a success with null, so false means only that the text was present and
    /// malformed.
    /// </summary>
    private static bool TryColor(string? text, out Color? color)
    {
        color = null;
        if (text == null) return true;
        try
        {
            color = Color.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static BubbleLook DefaultLook(GridItemType type) =>
        type == GridItemType.Ceiling
            ? BubbleLook.Plain with { Body = BubbleBody.Ceiling }
            : BubbleLook.Plain with { Parts = [BubbleViewParts.PopTween] };

    /// <summary>
    /// The invariant culture keeps log text the same on every machine, for example 0.1 and not 0,1.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Serves the nullable values read from the file, printing "missing" for null so a log line
    /// tells an absent key from a wrong number.
    /// </summary>
    private static string Text<T>(T? value) where T : struct => value.HasValue ? Convert.ToString(value.Value, CultureInfo.InvariantCulture) ?? "" : "missing";

    private static Color DefaultColor(GridItemType type)
    {
        // The first set containing the type decides the colour, so the order of these tests
        // matters for a type found in more than one. A type in none of them gets the last colour.
        if (GridItemTypes.Matches[3].Contains(type)) return Color.FromHex("#3C8CFF");
        if (GridItemTypes.Matches[2].Contains(type)) return Color.FromHex("#FFD23C");
        if (GridItemTypes.Matches[0].Contains(type)) return Color.FromHex("#FF4B4B");
        if (GridItemTypes.Matches[1].Contains(type)) return Color.FromHex("#50D264");
        return Color.FromHex("#B4B4B4");
    }

    /// <summary>
    /// The numbers are nullable so that an absent key differs from a written zero: an
    /// aimingCorrectionDelta of 0 is valid, a missing one is not.
    /// </summary>
    private sealed class SettingsFile
    {
        [JsonPropertyName("rowBubbleCount")] public int? RowBubbleCount { get; set; }
        [JsonPropertyName("bubbleSize")] public float? BubbleSize { get; set; }
        [JsonPropertyName("visibleAmountOfRows")] public int? VisibleAmountOfRows { get; set; }
        [JsonPropertyName("shootingSpeedMultiplier")] public float? ShootingSpeedMultiplier { get; set; }
        [JsonPropertyName("shotColliderScale")] public float? ShotColliderScale { get; set; }
        [JsonPropertyName("aimingCorrectionDelta")] public float? AimingCorrectionDelta { get; set; }
        [JsonPropertyName("viewParts")] public List<string>? ViewParts { get; set; }
        /// <summary>
        /// JSON can put null inside the list despite the element type, which is why Parse tests
        /// each entry.
        /// </summary>
        [JsonPropertyName("bubbles")] public List<BubbleEntry>? Bubbles { get; set; }
    }

    private sealed class BubbleEntry
    {
        [JsonPropertyName("type")] public string? Type { get; set; }
        [JsonPropertyName("baseColor")] public string? BaseColor { get; set; }
        [JsonPropertyName("lowestMatch")] public int? LowestMatch { get; set; }
        [JsonPropertyName("view")] public ViewEntry? View { get; set; }
    }

    /// <summary>
    /// Enumeration values and colours are kept as text so that an unknown name fails only this view
    /// in TryReadLook, rather than throwing during deserialization and losing the whole file.
    /// </summary>
    private sealed class ViewEntry
    {
        [JsonPropertyName("body")] public string? Body { get; set; }
        [JsonPropertyName("glyph")] public string? Glyph { get; set; }
        [JsonPropertyName("mark")] public string? Mark { get; set; }
        [JsonPropertyName("bodyColor")] public string? BodyColor { get; set; }
        [JsonPropertyName("secondColor")] public string? SecondColor { get; set; }
        [JsonPropertyName("secondMark")] public string? SecondMark { get; set; }
        [JsonPropertyName("glyphAngle")] public float? GlyphAngle { get; set; }
        [JsonPropertyName("glyphColor")] public string? GlyphColor { get; set; }
        [JsonPropertyName("parts")] public List<string>? Parts { get; set; }
    }
}
