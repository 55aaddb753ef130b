using Engine.Logging;

namespace Bubbles.App.Environments;

/// <summary>One game-server environment: the server for sign-up and login, and the log server.</summary>
public sealed record AuthenticationConfig(string Name, string Url, string LogServerUrl, int GuestAppId = 0, int FacebookAppId = 0);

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
