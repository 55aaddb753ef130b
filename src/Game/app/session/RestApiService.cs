/*
 * Builds the JSON bodies for sign-up, login and event tracking and posts them through the shared
 * request client. None of the calls changes the access token: UserAuthentificationTask checks the
 * sign-up reply and stores its token, which a later login reads back from the session. Sign-up and
 * login go to the game server's address, tracked events to the log server's.
 */
using System.Text.Json;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.Contracts;
using Engine.Logging;

namespace Bubbles.App.Session;

public interface IRestApiService
{
    Task<AuthInitResponse> SignupInitAuth();
    Task<LoginResponse> Login();
    /// <summary>Posts the parameters as one flat JSON object to the log server; not retried, never announced.</summary>
    Task TrackEventAsync(IReadOnlyDictionary<string, object?> parameters);
}

/// <summary>The game server's three calls.</summary>
public sealed class RestApiService : IRestApiService
{
    private readonly ISessionModel _session;
    private readonly AuthenticationConfig _config;
    private readonly IRequestClient _client;

    public RestApiService(ISessionModel session, AuthenticationConfig config, IRequestClient client)
    {
        _session = session;
        _config = config;
        _client = client;
    }

    /// <summary>
    /// Reading DeviceId creates and stores a random id when none is kept yet, so a first sign-up
    /// can write to the credential store before the request goes out.
    /// </summary>
    public Task<AuthInitResponse> SignupInitAuth()
    {
        var url = _config.Url + "/auth/init";
        Log.Info("Init: " + url);
        var body = JsonSerializer.Serialize(new InitRequest(_session.DeviceId), ClientJson.Options);
        return _client.Post<AuthInitResponse>(url, body, retryable: true, showNetworkIssuesErrorOnFail: true,
            options => options.MaxReplyBytes = RequestOptions.AuthMaxReplyBytes);
    }

    /// <summary>
    /// UserAuthentificationTask answers a RequestException with status 401 by signing up again, so
    /// that exception must reach it unchanged.
    /// </summary>
    public Task<LoginResponse> Login()
    {
        var url = _config.Url + "/auth/login";
        Log.Info("Login: " + url);
        var body = JsonSerializer.Serialize(new LoginRequest(_session.AccessToken), ClientJson.Options);
        return _client.Post<LoginResponse>(url, body, retryable: true, showNetworkIssuesErrorOnFail: true, options =>
        {
            options.Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Authorization"] = "Bearer " + _session.AccessToken };
            // Replacing the headers must not leave the JSON body without its content type.
            options.ContentType = RequestOptions.JsonContentType;
            options.MaxReplyBytes = RequestOptions.AuthMaxReplyBytes;
        });
    }

    /// <summary>
    /// A null argument or a throwing post faults the returned task; ClientErrorReporter catches
    /// that and logs a warning, because an error entry would come back here through SessionService.
    /// </summary>
    public async Task TrackEventAsync(IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var body = JsonSerializer.Serialize(parameters, ClientJson.Options);
        await _client.Post(_config.LogServerUrl + "/log", body, retryable: false, showNetworkIssuesErrorOnFail: false,
            options => options.MaxReplyBytes = RequestOptions.AuthMaxReplyBytes);
    }
}
