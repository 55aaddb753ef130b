/*
 * Posts one log record to the REST service without making the caller wait. Both Execute overloads
 * share one path: fill the builder with player and session values, build the record, then let
 * PostAsync convert and send it. A failure at either stage ends in Warn, so the caller is never
 * told the outcome.
 */
using Bubbles.App.Session;
using Bubbles.Player;
using Engine.Logging;

namespace Bubbles.Analytics;

/// <summary>
/// Sends one client log or client error: the sender's keys, then the player's and the build's, to the log endpoint.
/// A failed send is one warning and nothing more, so a failing error report never reports itself.
/// </summary>
public sealed class SendServerLogCommand
{
    private readonly IRestApiService _apiService;
    private readonly IUserModel _userModel;
    private readonly IBuildInfoConfig _buildInfo;
    private readonly IAnalyticsSession _session;
    private readonly AnalyticsSettings _settings;

    public SendServerLogCommand(IRestApiService apiService, IUserModel userModel, IBuildInfoConfig cloudBuildInfoConfig, IAnalyticsSession session,
        AnalyticsSettings settings)
    {
        _apiService = apiService;
        _userModel = userModel;
        _buildInfo = cloudBuildInfoConfig;
        _session = session;
        _settings = settings;
    }

    public void Execute(SendServerLogSignal signal) => Execute(signal.LogType, signal.Message, signal.ParametersBuilder);

    /// <summary>Starts the send and returns at once.</summary>
    public void Execute(ServerLogType serverLogType, string message, AnalyticsEventParametersBuilder? parametersBuilder)
    {
        var builder = parametersBuilder ?? new AnalyticsEventParametersBuilder();
        IReadOnlyDictionary<string, object?> record;
        try
        {
            // For a client error from ServerLogErrorReporter, the builder arrives with error type,
            // message and stack set; this chain adds the log type, the same cleaned text as
            // message, and the player's values.
            builder.SetType(serverLogType.ToString())
                .SetMessage(message)
                .SetUserId(_userModel.UserId)
                .SetUserName(_settings.ShareUserName ? _userModel.UserName : null)
                .SetUserLevel(_userModel.UserLevel)
                .SetUserStars(_userModel.UserStars)
                .SetUserCoins(_userModel.UserCoins)
                .SetABVersion(_userModel.UserABGroup)
                .SetSessionTime(_session.ElapsedMilliseconds);
            // Built before returning, so the record holds the player's state at the time of the
            // call, however long the post takes.
            record = builder.Build(_buildInfo, _session);
        }
        catch (Exception e)
        {
            Warn(serverLogType, message, e);
            return;
        }
        _ = PostAsync(serverLogType, message, record);
    }

    private async Task PostAsync(ServerLogType type, string message, IReadOnlyDictionary<string, object?> record)
    {
        try
        {
            // The conversion to a record is inside the try too, so its failure is logged like a
            // failed request.
            await _apiService.TrackEventAsync(LogRecordJson.ToRecord(record));
        }
        catch (Exception e)
        {
            Warn(type, message, e);
        }
    }

    private static void Warn(ServerLogType type, string message, Exception e) =>
        Log.Warning($"Sending {type} failed, message=\"{message}\", error=\"{e.Message}\"");
}
