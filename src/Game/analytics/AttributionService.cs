using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Analytics;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

public enum AttributionLogLevel
{
    Verbose,
    Error,
}

/// <summary>How the attribution client is started.</summary>
public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment, AttributionLogLevel LogLevel)
{
    /// <summary>Links an outside service hands over; the desktop never opens them (see <see cref="AttributionService"/>).</summary>
    public bool OpenDeferredLinks { get; init; }
    public Action<string>? DeferredLinkCallback { get; init; }
    public Action<string>? LogSink { get; init; }
}

/// <summary>One attribution event: its token and its callback parameters in order.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> _callbackParameters = new();

    public AttributionEvent(string eventToken) => EventToken = eventToken;

    public string EventToken { get; }
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    public void AddCallbackParameter(string key, string value) => _callbackParameters.Add(new(key, value));
}

/// <summary>The operations the game uses of the attribution service's client.</summary>
public interface IAttributionClient
{
    void Start(AttributionConfig config);
    void TrackEvent(AttributionEvent attributionEvent);
}

/// <summary>The desktop has no attribution client: this one writes what it would send to the levelled log and tells listeners.</summary>
public sealed class LoggingAttributionClient : IAttributionClient
{
    private static readonly ZolvoLogger Logger = new ZolvoLogger<LoggingAttributionClient>();

    public AttributionConfig? Config { get; private set; }
    public event Action<AttributionEvent>? EventTracked;

    public void Start(AttributionConfig config)
    {
        Config = config;
        Logger.Info($"started environment=\"{config.Environment}\", logLevel=\"{config.LogLevel}\", hasToken=\"{config.AppToken.Length > 0}\"");
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        if (ZolvoLogger.Level <= ZolvoLogger.LogLevel.Debug)
            Logger.Debug($"would send token=\"{attributionEvent.EventToken}\", parameters=\"{string.Join(", ", attributionEvent.CallbackParameters.Select(p => p.Key + "=" + p.Value))}\"");
        EventTracked?.Invoke(attributionEvent);
    }
}

/// <summary>Each event's attribution token, read from the analytics settings file.</summary>
public sealed class AttributionEventsMappingConfig
{
    private readonly Dictionary<AnalyticsEvent, string> _tokens = new();
    private readonly HashSet<AnalyticsEvent> _reported = new();

    public AttributionEventsMappingConfig(AnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var (name, token) in settings.AttributionEventTokens)
        {
            if (Enum.TryParse<AnalyticsEvent>(name, ignoreCase: false, out var e) && Enum.IsDefined(e) && !string.IsNullOrEmpty(token)) _tokens[e] = token;
            else Log.Warning($"AttributionEventsMappingConfig: entry ignored event=\"{name}\"");
        }
    }

    public string BiEventToEventToken(AnalyticsEvent analyticsEvent)
    {
        if (_tokens.TryGetValue(analyticsEvent, out var token)) return token;
        // Once per event and run: every error also goes to the server, and a settings gap must not flood it.
        if (_reported.Add(analyticsEvent)) Log.Error(analyticsEvent + " not implemented for attribution");
        return "";
    }
}

/// <summary>
/// The attribution service as a destination. Its app token comes from the settings file; without one the service
/// is not started and sends nothing. Deferred deep links from the service are logged, never launched.
/// </summary>
public sealed class AttributionService : IInitializable, IAnalyticsEventTracker
{
    private readonly AttributionEventsMappingConfig _mapping;
    private readonly AnalyticsSettings _settings;
    private readonly IAttributionClient _client;
    private readonly IEnv _env;
    private bool _started;

    public AttributionService(AttributionEventsMappingConfig mapping, AnalyticsSettings settings, [InjectOptional] IAttributionClient? client = null,
        [InjectOptional] IEnv? env = null)
    {
        _mapping = mapping ?? throw new ArgumentNullException(nameof(mapping));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _client = client ?? new LoggingAttributionClient();
        _env = env ?? Env.Instance;
    }

    /// <summary>The last callback parameter of every event: the event's own token.</summary>
    public const string AttributionTokenKey = "attribution_token";

    public string AppToken => _settings.AttributionAppToken;

    public void Initialize()
    {
        if (string.IsNullOrEmpty(AppToken))
        {
            Log.Warning("AttributionService: no app token in the settings, attribution off");
            return;
        }
        var config = _env.IsDevBuild
            ? new AttributionConfig(AppToken, AttributionEnvironment.Sandbox, AttributionLogLevel.Verbose)
            {
                DeferredLinkCallback = link => Log.Info($"Deeplink URL: {link}"),
                LogSink = line => Log.Info(line),
            }
            : new AttributionConfig(AppToken, AttributionEnvironment.Production, AttributionLogLevel.Error);
        // A link handed over by an outside service is never opened unchecked.
        _client.Start(config with { OpenDeferredLinks = false });
        _started = true;
    }

    public Task TrackEventAsync(AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!_started) return Task.CompletedTask;
        var token = _mapping.BiEventToEventToken(analyticsEvent);
        if (token.Length == 0) return Task.CompletedTask;
        var attributionEvent = new AttributionEvent(token);
        foreach (var (key, value) in parameters) attributionEvent.AddCallbackParameter(key, ToText(value));
        attributionEvent.AddCallbackParameter(AttributionTokenKey, token);
        _client.TrackEvent(attributionEvent);
        return Task.CompletedTask;
    }

    public static string ToText(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Guid g => g.ToString("D"),
        Vector2Int c => $"({c.X}, {c.Y})",
        Enum e => e.ToString(),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
