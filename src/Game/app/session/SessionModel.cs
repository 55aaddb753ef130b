using System.Security.Cryptography;
using Bubbles.App.Environments;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.App.Session;

public interface ISessionModel
{
    /// <summary>The token the game server issued at sign-up; empty when none. Setting it also records the issuing server.</summary>
    string AccessToken { get; set; }

    /// <summary>True when a token is stored and it was issued by the configured server (by its identity, not its port).</summary>
    bool HasSignedUp { get; }

    /// <summary>A random id of this installation, sent at sign-up, kept with the credentials.</summary>
    string DeviceId { get; }
}

/// <summary>
/// The access token lives in the credential store, never in the preferences; "ServerUrl" (a preference) remembers
/// which server issued it. A token left as a plain preference by an earlier version is moved over once.
/// </summary>
public sealed class SessionModel : ISessionModel
{
    public const string AccessTokenKey = "AccessToken";
    public const string ServerUrlKey = "ServerUrl";
    public const string DeviceIdKey = "DeviceId";

    private readonly AuthenticationConfig _config;
    private readonly IPreferences _preferences;
    private readonly ICredentialStore _credentials;

    public SessionModel(AuthenticationConfig config, IPreferences preferences, ICredentialStore credentials)
    {
        _config = config;
        _preferences = preferences;
        _credentials = credentials;
        MoveLegacyToken();
    }

    public string AccessToken
    {
        get => _credentials.Get(AccessTokenKey) ?? "";
        set
        {
            _preferences.SetString(ServerUrlKey, _config.Identity);
            _preferences.Save();
            _credentials.Set(AccessTokenKey, value ?? "");
        }
    }

    public bool HasSignedUp =>
        !string.IsNullOrEmpty(_credentials.Get(AccessTokenKey)) && IsIssuer(_preferences.GetString(ServerUrlKey));

    private bool IsIssuer(string stored)
    {
        if (string.Equals(stored, _config.Identity, StringComparison.Ordinal)) return true;
        // Earlier versions remembered the embedded server by its loopback address: the same server, so a login is tried.
        return _config.Identity == AuthenticationConfig.EmbeddedServerId &&
               Uri.TryCreate(stored, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    public string DeviceId
    {
        get
        {
            var id = _credentials.Get(DeviceIdKey);
            if (!string.IsNullOrEmpty(id)) return id;
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _credentials.Set(DeviceIdKey, id);
            return id;
        }
    }

    private void MoveLegacyToken()
    {
        if (!_preferences.HasKey(AccessTokenKey)) return;
        var legacy = _preferences.GetString(AccessTokenKey);
        if (!string.IsNullOrEmpty(legacy) && string.IsNullOrEmpty(_credentials.Get(AccessTokenKey))) _credentials.Set(AccessTokenKey, legacy);
        _preferences.DeleteKey(AccessTokenKey);
        _preferences.Save();
        Log.Info("SessionModel: moved the access token out of the preferences");
    }
}
