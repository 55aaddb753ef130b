using Engine.Core;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Toolkit;

/// <summary>
/// Levelled diagnostic logger. One threshold, kept in the preferences and read on every call, decides which lines
/// reach the engine log, so the developer options can change it while the game runs.
/// </summary>
public class ZolvoLogger
{
    public enum LogLevel
    {
        None = 0,
        Trace = 1,
        Debug = 2,
        Info = 3,
        Warning = 4,
        Error = 5,
    }

    public const string LogLevelPrefsKey = "ZolvoLogger.LogLevel";

    // The stored value is editable on the device; keep it within the meaningful range (6 silences every line).
    private const int MinStoredLevel = (int)LogLevel.None;
    private const int MaxStoredLevel = (int)LogLevel.Error + 1;

    private readonly object? _owner;

    public ZolvoLogger(object? owner) => _owner = owner;

    private static readonly HostSlot<IPreferences?> HostPreferences = new(() => null);

    /// <summary>
    /// The preferences store the threshold lives in (the host's, see <see cref="HostScope"/>); the app sets it at
    /// start-up, tests replace it.
    /// </summary>
    public static IPreferences? Preferences
    {
        get => HostPreferences.Value;
        set => HostPreferences.Value = value;
    }

    public static LogLevel Level
    {
        get
        {
            var prefs = Preferences;
            if (prefs == null || !prefs.HasKey(LogLevelPrefsKey)) return LogLevel.Info;
            return (LogLevel)Math.Clamp(prefs.GetInt(LogLevelPrefsKey), MinStoredLevel, MaxStoredLevel);
        }
        set
        {
            var prefs = Preferences;
            if (prefs == null)
            {
                Log.Warning($"ZolvoLogger: no preferences store, level not stored, level=\"{value}\"");
                return;
            }
            prefs.SetInt(LogLevelPrefsKey, (int)value);
        }
    }

    public void Trace(string? message)
    {
        if (Level <= LogLevel.Trace) Log.Info(Format(message));
    }

    public void Debug(string? message)
    {
        if (Level <= LogLevel.Debug) Log.Info(Format(message));
    }

    public void Info(string? message)
    {
        if (Level <= LogLevel.Info) Log.Info(Format(message));
    }

    public void Warning(string? message)
    {
        if (Level <= LogLevel.Warning) Log.Warning(Format(message));
    }

    public void Error(string? message)
    {
        if (Level <= LogLevel.Error) Log.Error(Format(message));
    }

    private string Format(string? message) => $"{_owner}: {message}";
}

/// <summary>A logger whose lines start with the bare class name of its owner type.</summary>
public class ZolvoLogger<T> : ZolvoLogger
{
    public ZolvoLogger() : base(typeof(T).Name)
    {
    }
}
