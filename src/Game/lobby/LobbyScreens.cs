namespace Bubbles.Lobby;

/// <summary>A popup with the shell's two buttons.</summary>
public interface IPopupView
{
    event Action? ContinueClicked;
    event Action? CloseClicked;
}

/// <summary>The main lobby window's view: it only raises its buttons' clicks and shows what it is told.</summary>
public interface ILobbyVistasWindowView
{
    event Action? LaunchLevelClick;
    event Action? TasksButtonClicked;
    /// <summary>Shows or hides the play and tasks buttons together.</summary>
    void SetActive(bool active);
    void SetNotification(bool visible);
    bool IsVisible { get; }
}

public interface INotEnoughStarsWindowView
{
    event Action? PlayButtonClicked;
    event Action? CloseButtonClicked;
}

/// <summary>The main lobby window's open properties.</summary>
public sealed record LobbyWindowProps(bool TapEnabled, bool HideTapEdges);

/// <summary>The coming-soon popup for levels opens with these (no fields).</summary>
public sealed record ComingSoonPopupProps;

/// <summary>How the top counters write their numbers.</summary>
public static class TopPanelFormats
{
    /// <summary>Plain digits: 1234 shows as 1234.</summary>
    public static string Stars(int stars) => stars.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Grouped by commas, no decimals: 12345 shows as 12,345.</summary>
    public static string Coins(int coins) => coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}
