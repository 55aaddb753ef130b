/*
 * Supplies the life counts, refill period and refill price that the rest of the lives code runs
 * on. PersistantLivesConfig turns a JSON file into an immutable object, and one bad value makes it
 * drop the whole file for the built-in set, so authored and built-in values never mix. LivesConfig
 * wraps that object and, for the period and the price, tries the optional remote values first. It
 * keeps no copy of them, so two reads of the same property can differ.
 */
using System.Globalization;
using System.Text.Json;
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Player;

/// <summary>The lives settings: the authored values, with the refill period and price open to remote values.</summary>
public interface ILivesConfig
{
    int InitialLives { get; }
    int MaxLives { get; }
    float LifeRefillDurationSeconds { get; }
    /// <summary>
    /// Has no entry in the settings file: it comes from the remote values or from the built-in
    /// price.
    /// </summary>
    int RefillPrice { get; }
}

/// <summary>Named values from the remote configuration; the remote values' own code reports entries it lacks.</summary>
public interface IRemoteValues
{
    bool TryGetValue(string name, out string value);
}

/// <summary>
/// The authored lives settings, from content/settings/lives_config.json. The lives at a start with full lives are
/// <see cref="InitialLives"/>, so a file with fewer initial than maximum lives would take lives away at every start:
/// such a file (or any value out of range) is refused with an error and the built-in values are used.
/// </summary>
public sealed class PersistantLivesConfig
{
    public const string RelativePath = "content/settings/lives_config.json";
    public const int DefaultLives = 5;
    public const float DefaultRefillSeconds = 1800f;

    /// <summary>
    /// Checks nothing itself. Parse keeps the rules, so code that builds this directly must pass
    /// equal life counts of at least 1 and a positive, finite period.
    /// </summary>
    public PersistantLivesConfig(int initialLives = DefaultLives, int maxLives = DefaultLives, float lifeRefillDurationSeconds = DefaultRefillSeconds)
    {
        InitialLives = initialLives;
        MaxLives = maxLives;
        LifeRefillDurationSeconds = lifeRefillDurationSeconds;
    }

    public int InitialLives { get; }
    public int MaxLives { get; }
    public float LifeRefillDurationSeconds { get; }

    /// <summary>
    /// Built from the application's own folder, so the directory the process was started in does
    /// not matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    public static PersistantLivesConfig LoadDefault() => Load(DefaultPath);

    /// <summary>
    /// A missing file or folder is an IOException and ends in the built-in values. Other failures,
    /// such as an empty path, reach the caller.
    /// </summary>
    public static PersistantLivesConfig Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PersistantLivesConfig: cannot read the lives settings, using built-in values path=\"{path}\", error=\"{e.Message}\"");
            return new PersistantLivesConfig();
        }
    }

    public static PersistantLivesConfig Parse(string json, string source = "text")
    {
        int initial, max;
        float refill;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // A missing property, a string such as "5" and a fraction such as 5.5 throw different
            // exception types; the filter below lists them so that each ends in the built-in
            // values.
            initial = root.GetProperty("InitialLives").GetInt32();
            max = root.GetProperty("MaxLives").GetInt32();
            refill = root.GetProperty("LifeRefillDurationSeconds").GetSingle();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"PersistantLivesConfig: broken lives settings, using built-in values path=\"{source}\", error=\"{e.Message}\"");
            return new PersistantLivesConfig();
        }
        string? problem = null;
        // The first broken rule is the one reported. With InitialLives 3 and MaxLives 5,
        // LivesTimerController.Initialize would set a player who has 5 lives and no spend time to
        // 3, so the pair is refused. The finite check catches a number too large for a float, such
        // as 1e39, which GetSingle returns as infinity.
        if (max < 1) problem = "MaxLives must be at least 1";
        else if (initial != max) problem = "InitialLives must equal MaxLives, or every start at full lives would take lives away";
        else if (!float.IsFinite(refill) || refill <= 0f) problem = "LifeRefillDurationSeconds must be above 0";
        if (problem != null)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"PersistantLivesConfig: lives settings refused, using built-in values path=\"{source}\", reason=\"{problem}\", InitialLives=\"{initial}\", MaxLives=\"{max}\", LifeRefillDurationSeconds=\"{refill}\""));
            return new PersistantLivesConfig();
        }
        return new PersistantLivesConfig(initial, max, refill);
    }
}

/// <summary>The lives settings as the game reads them, asking the sources again on every read.</summary>
public sealed class LivesConfig : ILivesConfig
{
    public const string LivesRefillCoinsPriceRemoteEntryName = "LivesRefillCoinsPrice";
    public const string LifeRefillDurationSecondsRemoteEntryName = "LifeRefillDurationSeconds";
    public const int DefaultRefillPrice = 900;

    private readonly ZolvoLogger _logger = new(nameof(LivesConfig));
    private readonly PersistantLivesConfig _asset;
    private readonly IRemoteValues? _remote;

    public LivesConfig(PersistantLivesConfig asset, [Engine.Container.InjectOptional] IRemoteValues? remote = null)
    {
        _asset = asset ?? throw new ArgumentNullException(nameof(asset));
        _remote = remote;
    }

    /// <summary>
    /// Both counts come from the file alone, because Parse checked them as a pair and a remote
    /// value for one could break their equality.
    /// </summary>
    public int InitialLives => _asset.InitialLives;
    public int MaxLives => _asset.MaxLives;

    public float LifeRefillDurationSeconds
    {
        get
        {
            // Absent or unparsable text falls through to the authored period without a log line
            // here. The invariant culture makes "1800.5" parse the same on every device.
            if (_remote != null && _remote.TryGetValue(LifeRefillDurationSecondsRemoteEntryName, out var text)
                && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                // TryParse also accepts "NaN" and "Infinity", so a successful parse is not enough.
                // NaN fails the comparison with 0, infinity fails the finite check.
                if (value > 0f && float.IsFinite(value)) return value;
                _logger.Error("Remote 'LifeRefillDurationSeconds' value isn't positive. Skipping.");
            }
            return _asset.LifeRefillDurationSeconds;
        }
    }

    public int RefillPrice
    {
        get
        {
            // Whole numbers only: "950" is used, while "950.5" does not parse and quietly gives
            // 900.
            if (_remote != null && _remote.TryGetValue(LivesRefillCoinsPriceRemoteEntryName, out var text)
                && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                // A price of 0 is refused too, so a remote value cannot make the refill free.
                if (value > 0) return value;
                _logger.Error("Remote 'LivesRefillCoinsPrice' value is not positive. Skipping...");
            }
            return DefaultRefillPrice;
        }
    }
}
