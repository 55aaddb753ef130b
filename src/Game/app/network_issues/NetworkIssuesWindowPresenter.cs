/*
 * Tells the player about a connectivity issue and lets them restart from Init. Initialize
 * subscribes to the reachability controller, whose events lead to ShowMessage or, while the window
 * is up, to cancelling the issue; Dispose unsubscribes. _view and IsShowingMessage change
 * together: ShowMessage sets both and a click on reconnect clears both. NetworkTrouble supplies a
 * title and body when the failure is not a network fault.
 */
using Bubbles.App.Network;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.App.NetworkIssues;

/// <summary>Shows the network-issues window once per issue; its reconnect button reloads Init.</summary>
public sealed class NetworkIssuesWindowPresenter : IInitializable, IDisposable
{
    public const string ReconnectButtonId = "reconnect";

    private readonly IWindowOpener _windows;
    private readonly IInitSceneReloader _sceneLoader;
    private readonly NetworkReachabilityController _controller;
    private IOpenedWindow? _view;

    private readonly ServerStartFailure? _serverFailure;

    public NetworkIssuesWindowPresenter(IWindowOpener windows, IInitSceneReloader sceneLoader, NetworkReachabilityController controller,
        [InjectOptional] ServerStartFailure? serverFailure = null)
    {
        _windows = windows;
        _sceneLoader = sceneLoader;
        _controller = controller;
        _serverFailure = serverFailure;
    }

    public bool IsShowingMessage { get; private set; }

    public void Initialize()
    {
        _controller.ConnectivityIssueReceiving += OnIssueReceiving;
        _controller.ConnectivityIssueReceived += ShowMessage;
    }

    public void Dispose()
    {
        _controller.ConnectivityIssueReceiving -= OnIssueReceiving;
        _controller.ConnectivityIssueReceived -= ShowMessage;
        if (_view != null) _view.Clicked -= OnClicked;
    }

    /// <summary>Opens the window unless it is up already.</summary>
    public void ShowMessage()
    {
        if (IsShowingMessage) return;
        var view = _windows.Open(ScreenIds.NetworkIssuesWindow);
        // The flag is still false here, so the next issue tries to open the window again.
        if (view == null) return;
        // "No connection" is for the network only: a server that answered with an error is named as such.
        if (NetworkTrouble.Describe(_controller.LastIssue, _serverFailure?.Reason) is { } trouble)
        {
            view.SetText(trouble.Title, trouble.Body);
            Log.Warning($"NetworkIssuesWindowPresenter: not a connection problem title=\"{trouble.Title}\", error=\"{_controller.LastIssue?.Message}\"");
        }
        _view = view;
        _view.Clicked += OnClicked;
        IsShowingMessage = true;
    }

    private void OnIssueReceiving(IDeferredInvocation issue)
    {
        // ShowMessage repeats this check because it is public and can be called without passing
        // through here.
        if (IsShowingMessage) issue.Cancel();
    }

    private void OnClicked(string buttonId)
    {
        if (buttonId != ReconnectButtonId) return;
        // Detached first, so a second click while the window animates out cannot reload twice. The
        // state is cleared before ReloadInit, so an issue raised during the reload can open the
        // window again.
        if (_view != null) _view.Clicked -= OnClicked;
        _view = null;
        _windows.Close(ScreenIds.NetworkIssuesWindow, animate: true);
        IsShowingMessage = false;
        _sceneLoader.ReloadInit();
    }
}

/// <summary>What a failed request says to the player when the network itself is not the trouble.</summary>
public static class NetworkTrouble
{
    public sealed record Text(string Title, string Body);

    /// <summary>Null for a real network fault (no reply, a time-out): the window's own "No connection" fits it.</summary>
    public static Text? Describe(Exception? failure, string? serverStartFailure = null)
    {
        // Comes before the look at failure, so a server that did not start gives its text even
        // when failure is null.
        if (serverStartFailure != null)
            return new Text("Server did not start", $"The game's own server could not start ({serverStartFailure}); a full disk is a common cause. " +
                "The log file in the game's data folder says more.");
        // Other exception types, and null, also leave the window with its own text.
        if (failure is not RequestException request) return null;
        var what = WhatWasAsked(request.Url);
        // The order of the arms matters: an oversized reply also has status 0, so it must be
        // picked out by its message before the plain 0 arm returns null. A 503 gives "Server
        // trouble", while a 401 falls through to "Request refused".
        return request.StatusCode switch
        {
            0 when request.Message.Contains("reply too large", StringComparison.Ordinal) =>
                new Text("Bad reply", $"The server's reply for {what} was far larger than it should be, so the game did not read it. Try again later."),
            0 => null,
            404 => new Text("Game data missing", $"The server does not offer {what} (status 404). The game cannot start without it; try again later."),
            >= 500 => new Text("Server trouble", $"The game's server failed while answering for {what} (status {request.StatusCode}). " +
                "Its log says why; a full disk is a common cause."),
            _ => new Text("Request refused", $"The server refused the game's request for {what} (status {request.StatusCode})."),
        };
    }

    /// <summary>
    /// Names the request by the last segment of its path, without the query:
    /// /tables/levels.json?v=2 gives "levels.json" in quotes, and a path under /auth/ gives the
    /// sign-in instead. A bare / trims to nothing and gives "a request", as does a URL that cannot
    /// be parsed.
    /// </summary>
    private static string WhatWasAsked(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "a request";
        var name = Uri.UnescapeDataString(uri.Segments.LastOrDefault() ?? "").Trim('/');
        return uri.AbsolutePath.StartsWith("/auth/", StringComparison.Ordinal) ? "the sign-in"
            : name.Length > 0 ? $"\"{name}\"" : "a request";
    }
}
