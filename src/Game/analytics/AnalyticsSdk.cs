/*
 * Delivers the game's analytics events and user id to a client that must start first. InitAsync
 * asks the configured client to become ready and, on success, publishes it as AppInstance, the one
 * sign of readiness that the rest of the code checks. The tracker waits for that sign, then turns
 * the parameters into the few types the service takes and hands them over. If the start fails,
 * AppInstance stays null and waiting calls stay pending until a later InitAsync succeeds.
 */
using System.Globalization;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Tasks;

namespace Bubbles.Analytics;

/// <summary>One parameter as the analytics service takes it: text, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsSdkParameter(string Key, object Value);

public enum AnalyticsClientStatus
{
    Ready = 0,
    Unavailable = 1,
}

/// <summary>The operations the game uses of the analytics service's client.</summary>
public interface IAnalyticsClient
{
    Task<AnalyticsClientStatus> EnsureReadyAsync();
    string AppName { get; }
    void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters);
    void SetUserId(string userId);
}

/// <summary>
/// The desktop has no client of the analytics service: this one writes what it would send to the levelled log
/// (at debug level, off by default) and tells listeners, so the game and its tests see the same calls.
/// </summary>
public sealed class LoggingAnalyticsClient : IAnalyticsClient
{
    private static readonly ZolvoLogger Logger = new ZolvoLogger<LoggingAnalyticsClient>();

    public string AppName => "desktop-log";
    public event Action<string, IReadOnlyList<AnalyticsSdkParameter>>? EventLogged;
    public event Action<string>? UserIdSet;

    public Task<AnalyticsClientStatus> EnsureReadyAsync() => Task.FromResult(AnalyticsClientStatus.Ready);

    public void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters)
    {
        // The level is checked first so that the joined parameter text is built only when it can
        // be written; listeners are told at any level.
        if (ZolvoLogger.Level <= ZolvoLogger.LogLevel.Debug)
            Logger.Debug($"would send event=\"{name}\", parameters=\"{string.Join(", ", parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))}\"");
        EventLogged?.Invoke(name, parameters);
    }

    public void SetUserId(string userId)
    {
        Logger.Debug($"would set user id userId=\"{userId}\"");
        UserIdSet?.Invoke(userId);
    }
}

/// <summary>The analytics service's client, started once per run (per host, see <see cref="HostScope"/>).</summary>
public static class AnalyticsSdkModule
{
    private static readonly HostSlot<State> HostState = new(() => new State());

    /// <summary>The client; replaced by tests before <see cref="InitAsync"/>.</summary>
    public static IAnalyticsClient Client
    {
        get => HostState.Value.Client;
        set => HostState.Value.Client = value;
    }

    public static IAnalyticsClient? AppInstance
    {
        get => HostState.Value.AppInstance;
        private set => HostState.Value.AppInstance = value;
    }

    public static bool IsInitializing
    {
        get => HostState.Value.IsInitializing;
        private set => HostState.Value.IsInitializing = value;
    }

    /// <summary>
    /// Derived from AppInstance rather than stored, so the two cannot disagree.
    /// </summary>
    public static bool Initialized => AppInstance != null;

    private sealed class State
    {
        public IAnalyticsClient Client { get; set; } = new LoggingAnalyticsClient();
        public IAnalyticsClient? AppInstance { get; set; }
        public bool IsInitializing { get; set; }
    }

    public static async Task InitAsync()
    {
        // Only a successful start makes later calls return here; after a failed one AppInstance is
        // still null, so calling again makes a new attempt.
        if (Initialized) return;
        IsInitializing = true;
        try
        {
            // Held in a local across the await, so the client published below is the one that
            // reported ready, even if Client is replaced meanwhile.
            var client = Client;
            var status = await client.EnsureReadyAsync();
            if (status != AnalyticsClientStatus.Ready)
            {
                Log.Error($"AnalyticsSdkModule: analytics client unavailable status=\"{status}\"");
                return;
            }
            AppInstance = client;
            Log.Info($"AnalyticsSdkModule: analytics client started app=\"{client.AppName}\"");
        }
        catch (Exception e)
        {
            // The exception ends here and the returned task completes normally, so a caller learns
            // the outcome from Initialized, not from a failed task.
            Log.Error($"AnalyticsSdkModule: analytics client failed to start error=\"{e.Message}\"");
        }
        finally
        {
            // Also runs after the early return for an unavailable client, so the flag cannot stay
            // set once an attempt is over.
            IsInitializing = false;
        }
    }

    /// <summary>Forgets the started client (tests).</summary>
    internal static void Reset()
    {
        AppInstance = null;
        IsInitializing = false;
        Client = new LoggingAnalyticsClient();
    }
}

/// <summary>The keys the analytics service never gets.</summary>
public static class AnalyticsSdkIgnoredParametersConfig
{
    public static readonly IReadOnlyList<string> IgnoredEventParameters =
        [ServerLogFields.Message, ServerLogFields.BiEvent, ServerLogFields.Platform, ServerLogFields.AppVersion, ServerLogFields.UserId, ServerLogFields.LogType];
}

/// <summary>The analytics service as a destination: events wait until its client has started.</summary>
public sealed class AnalyticsSdkEventTracker : IAnalyticsEventTracker, IInitializable, IDisposable
{
    private readonly IUserModel _userModel;

    public AnalyticsSdkEventTracker(IUserModel userModel) => _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));

    public void Initialize() => _userModel.UserIdChanged += UserIdChangedHandler;

    public void Dispose() => _userModel.UserIdChanged -= UserIdChangedHandler;

    /// <summary>
    /// The task completes only after the client has started. The parameters are converted after
    /// that wait, so a change made to the dictionary in the meantime would show up in the event.
    /// </summary>
    public async Task TrackEventAsync(AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters)
    {
        await CheckSdkModuleInitializationAsync();
        // AppInstance is not null here because the wait ends only once Initialized is true.
        AnalyticsSdkModule.AppInstance!.LogEvent(NamingUtil.CamelCaseToUnderscore(analyticsEvent), ConvertToSdkParameters(parameters));
    }

    public static Task CheckSdkModuleInitializationAsync() =>
        AnalyticsSdkModule.Initialized ? Task.CompletedTask : GameTask.WaitUntil(() => AnalyticsSdkModule.Initialized);

    public static IReadOnlyList<AnalyticsSdkParameter> ConvertToSdkParameters(IReadOnlyDictionary<string, object?> parameters)
    {
        // The count is an upper bound: ignored keys, null values and unsupported types leave no
        // entry.
        var result = new List<AnalyticsSdkParameter>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            // Skipped before conversion, so an ignored key never logs an unsupported-type error,
            // whatever its value.
            if (AnalyticsSdkIgnoredParametersConfig.IgnoredEventParameters.Contains(key)) continue;
            if (ConvertToSdkParameter(key, value) is { } parameter) result.Add(parameter);
        }
        return result;
    }

    /// <summary>
    /// Null means the parameter is left out. For example, true becomes 1L, the int 7 becomes 7L and
    /// a cell at 3 and 4 becomes the text "(3, 4)". A null value is dropped silently, while a type
    /// without a case, such as float, is dropped with an error.
    /// </summary>
    public static AnalyticsSdkParameter? ConvertToSdkParameter(string key, object? value)
    {
        switch (value)
        {
            case null: return null;
            case string s: return new AnalyticsSdkParameter(key, s);
            case bool b: return new AnalyticsSdkParameter(key, b ? 1L : 0L);
            case int i: return new AnalyticsSdkParameter(key, (long)i);
            case long l: return new AnalyticsSdkParameter(key, l);
            case double d: return new AnalyticsSdkParameter(key, d);
            case Vector2Int c: return new AnalyticsSdkParameter(key, $"({c.X}, {c.Y})");
            // A boxed enum does not match the int or long cases above, so it arrives here and is
            // sent by name, not by number.
            case Enum e: return new AnalyticsSdkParameter(key, e.ToString());
            case Guid g: return new AnalyticsSdkParameter(key, g.ToString("D"));
            default:
                Log.Error($"Unsupported analytics parameter type, type=\"{value.GetType().Name}\"");
                return null;
        }
    }

    /// <summary>
    /// Being async void, it gives the event's raiser no task to observe; an exception that escaped
    /// could bring the process down, so everything is caught and logged as a warning.
    /// </summary>
    private async void UserIdChangedHandler(string userId)
    {
        try
        {
            await CheckSdkModuleInitializationAsync();
            AnalyticsSdkModule.AppInstance!.SetUserId(userId);
        }
        catch (Exception e)
        {
            Log.Warning($"AnalyticsSdkEventTracker: user id not set error=\"{e.Message}\"");
        }
    }
}
