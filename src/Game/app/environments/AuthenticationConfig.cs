using Engine.Logging;

namespace Bubbles.App.Environments;

/// <summary>One game-server environment: the server for sign-up and login, and the log server.</summary>
public sealed record AuthenticationConfig(string Name, string Url, string LogServerUrl, int GuestAppId = 0, int FacebookAppId = 0)
{
    /// <summary>
    /// The server the game runs itself, on a loopback port that may change from one start to the next: the same
    /// server (its database in the data folder) whatever the port.
    /// </summary>
    public const string EmbeddedServerId = "embedded";

    /// <summary>Who issued a token, when that is not told by the address alone (the embedded server); null: the address.</summary>
    public string? ServerId { get; init; }

    /// <summary>What the session remembers as the issuer of its token.</summary>
    public string Identity => string.IsNullOrEmpty(ServerId) ? Url : ServerId;
}

/// <summary>
/// The authored list of game-server environments and the selected one. The selection is part of the build; an index
/// outside the list falls back to the first environment with a warning.
/// </summary>
public sealed class GameSettings
{
    public GameSettings(IReadOnlyList<AuthenticationConfig> servers, int selectedIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(servers);
        if (servers.Count == 0) throw new ArgumentException("GameSettings: no server environment is configured", nameof(servers));
        Servers = servers;
        SelectedIndex = selectedIndex;
    }

    public IReadOnlyList<AuthenticationConfig> Servers { get; }
    public int SelectedIndex { get; }
    public IEnumerable<string> Names => Servers.Select(s => s.Name);

    public AuthenticationConfig Selected
    {
        get
        {
            if ((uint)SelectedIndex < (uint)Servers.Count) return Servers[SelectedIndex];
            Log.Warning($"GameSettings: selected index outside the list, using 0 index=\"{SelectedIndex}\", count=\"{Servers.Count}\"");
            return Servers[0];
        }
    }

    /// <summary>One environment whose game and log server are both <paramref name="baseUrl"/> (the embedded or a chosen server).</summary>
    public static GameSettings ForServer(string baseUrl, string name = "Local") =>
        new([new AuthenticationConfig(name, baseUrl.TrimEnd('/'), baseUrl.TrimEnd('/'))]);
}
