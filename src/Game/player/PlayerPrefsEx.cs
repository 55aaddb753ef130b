using System.Globalization;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Player;

/// <summary>Time spans and points in time in the preferences store, as text. Stored text never makes these throw.</summary>
public static class PlayerPrefsEx
{
    public static void SetTimeSpan(this IPreferences prefs, string key, TimeSpan value) =>
        prefs.SetString(key, value.ToString("c", CultureInfo.InvariantCulture));

    public static bool TryGetTimeSpan(this IPreferences prefs, string key, out TimeSpan? value)
    {
        value = null;
        if (!prefs.HasKey(key)) return false;
        if (TimeSpan.TryParseExact(prefs.GetString(key), "c", CultureInfo.InvariantCulture, out var parsed))
        {
            value = parsed;
            return true;
        }
        Log.Error($"TryGetTimeSpan: Could not parse loaded string key=\"{key}\"");
        return false;
    }

    /// <summary>Stores the tick count as decimal text; the kind is not stored (the lives keep universal time).</summary>
    public static void SetDateTime(this IPreferences prefs, string key, DateTime value) =>
        prefs.SetString(key, value.Ticks.ToString(CultureInfo.InvariantCulture));

    public static bool TryGetDateTime(this IPreferences prefs, string key, out DateTime? value)
    {
        value = null;
        if (!prefs.HasKey(key)) return false;
        var text = prefs.GetString(key);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            value = new DateTime(ticks, DateTimeKind.Unspecified);
            return true;
        }
        Log.Error($"TryGetDateTime: Could not parse loaded string key=\"{key}\"");
        return false;
    }
}
