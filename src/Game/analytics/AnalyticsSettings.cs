using System.Text.Json;
using Engine.Logging;

namespace Bubbles.Analytics;

/// <summary>
/// The analytics settings file: the attribution service's app token and event tokens (kept out of the code) and
/// what personal data may leave the machine (nothing by default).
/// </summary>
public sealed class AnalyticsSettings
{
    public const string RelativePath = "content/settings/analytics.json";

    public string AttributionAppToken { get; init; } = "";
    public Dictionary<string, string> AttributionEventTokens { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Off: "device_name" goes out empty.</summary>
    public bool ShareDeviceName { get; init; }
    /// <summary>Off: "user_name" goes out empty.</summary>
    public bool ShareUserName { get; init; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file's settings; no tokens and no personal data, with a warning, when it cannot be read.</summary>
    public static AnalyticsSettings Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 64 * 1024) throw new InvalidDataException("the file is too large");
            return JsonSerializer.Deserialize<AnalyticsSettings>(File.ReadAllText(path), Options) ?? new AnalyticsSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning($"AnalyticsSettings: settings unreadable, attribution off path=\"{path}\", error=\"{e.Message}\"");
            return new AnalyticsSettings();
        }
    }
}
