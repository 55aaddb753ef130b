using Bubbles.App.Session;

namespace Bubbles.Analytics;

/// <summary>The game server's log endpoint as an analytics destination: the whole record, the event itself unused.</summary>
public sealed class LogEndpointEventTracker : IAnalyticsEventTracker
{
    private readonly IRestApiService _api;

    public LogEndpointEventTracker(IRestApiService api) => _api = api ?? throw new ArgumentNullException(nameof(api));

    public Task TrackEventAsync(AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters) =>
        _api.TrackEventAsync(LogRecordJson.ToRecord(parameters));
}
