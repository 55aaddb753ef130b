/*
 * Keeps the remote name/value pairs as text and converts a value to the requested type on each
 * lookup. The initializer fills the store: the downloader's event names a table just written, the
 * cached file is read, CSVParser turns it into entries, and SetConfigEntries replaces the old
 * content. Until that has happened lookups return false, so callers need a fallback of their own.
 */
using System.Globalization;
using System.ComponentModel;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.App.Remote;

/// <summary>
/// Filled by CSVParser from the columns "name" and "value", which come from the property names;
/// renaming a property changes the column it needs.
/// </summary>
public sealed class CommonConfigEntry
{
    [CSVField] public string Name { get; set; } = "";
    [CSVField] public string Value { get; set; } = "";
}

public interface ICommonRemoteConfig
{
    void SetConfigEntries(IEnumerable<CommonConfigEntry> entries);
    bool TryGetValue<T>(string entryName, out T value, bool isRequired = false);
}

/// <summary>The remote name/value table; names are exact and case-sensitive, numbers read in the invariant culture.</summary>
public sealed class CommonRemoteConfig : ICommonRemoteConfig
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>
    /// Replaces the content instead of merging: a name absent from the new entries is gone
    /// afterwards.
    /// </summary>
    public void SetConfigEntries(IEnumerable<CommonConfigEntry> entries)
    {
        _entries.Clear();
        foreach (var entry in entries)
        {
            // The first row of a name wins: after "a,1" and "a,2" the stored value is "1".
            if (!_entries.TryAdd(entry.Name, entry.Value))
                Log.Warning("CommonRemoteConfig: has multiple values for the same entry. Value will be skipped, Name=" + entry.Name);
        }
    }

    /// <summary>
    /// False means missing or not convertible, with value left at the type's default. The
    /// isRequired flag adds a warning for a missing entry and does not change the result.
    /// </summary>
    public bool TryGetValue<T>(string entryName, out T value, bool isRequired = false)
    {
        value = default!;
        if (!_entries.TryGetValue(entryName, out var text))
        {
            if (isRequired) Log.Warning("CommonRemoteConfig: has no entry, entryName=" + entryName);
            return false;
        }
        try
        {
            // Unwraps int? to int so the branches below match; the cast to T wraps the result
            // again.
            var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            // Enum.Parse takes numeric text as well as names, unlike CSVParser.CastValue. For int,
            // " 5 " gives 5 while "2.5" ends in the catch.
            object converted = type.IsEnum ? Enum.Parse(type, text.Trim(), ignoreCase: true)
                : type == typeof(string) ? text
                : type == typeof(float) ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
                : type == typeof(double) ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
                : type == typeof(int) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture)
                : TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text)!;
            value = (T)converted;
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or NotSupportedException)
        {
            Log.Error($"CommonRemoteConfig: value does not convert, entryName=\"{entryName}\", type=\"{typeof(T).Name}\", value=\"{text}\"");
            return false;
        }
    }
}

public interface ICommonRemoteConfigInitializer;

/// <summary>Loads the common values from their cache file as soon as the downloader has written it.</summary>
public sealed class CommonRemoteConfigInitializer : ICommonRemoteConfigInitializer, IInitializable, IDisposable
{
    private readonly ICommonRemoteConfig _config;
    private readonly IRemoteConfigsDownloader _downloader;
    private readonly RemoteConfigsCacheConfig _cache;

    public CommonRemoteConfigInitializer(ICommonRemoteConfig config, IRemoteConfigsDownloader downloader, RemoteConfigsCacheConfig cache)
    {
        _config = config;
        _downloader = downloader;
        _cache = cache;
    }

    public void Initialize() => _downloader.RemoteConfigDownloaded += OnDownloaded;

    public void Dispose() => _downloader.RemoteConfigDownloaded -= OnDownloaded;

    private void OnDownloaded(string name)
    {
        // The event is raised for other tables too, which must not overwrite these values.
        if (name != RemoteConfigsDownloader.CommonConfigName) return;
        var path = _cache.GetRawConfigPath(name, RemoteConfigsDownloader.Extension);
        // One that cannot be read keeps the store's content, like a missing one.
        if (!CachedConfigText.TryRead("CommonRemoteConfigInitializer", path, "Config file was not found", out var text)) return;
        // Parse would throw on text without a header, so an empty file leaves the earlier values
        // in place.
        if (text.Length == 0)
        {
            Log.Warning("Raw CommonRemoteConfig is empty");
            return;
        }
        // Parse checks for a header before SetConfigEntries clears the store; rows are then built
        // while the store takes them in.
        _config.SetConfigEntries(CSVParser.Parse<CommonConfigEntry>(text));
    }
}
