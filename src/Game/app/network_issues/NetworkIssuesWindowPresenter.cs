using Bubbles.Toolkit;
using Engine.Container;

namespace Bubbles.App.NetworkIssues;

/// <summary>Shows the network-issues window once per issue; its reconnect button reloads Init.</summary>
public sealed class NetworkIssuesWindowPresenter : IInitializable, IDisposable
{
    public const string WindowId = "NetworkIssuesWindow";
    public const string ReconnectButtonId = "reconnect";

    private readonly IWindowOpener _windows;
    private readonly IInitSceneReloader _sceneLoader;
    private readonly NetworkReachabilityController _controller;
    private IOpenedWindow? _view;

    public NetworkIssuesWindowPresenter(IWindowOpener windows, IInitSceneReloader sceneLoader, NetworkReachabilityController controller)
    {
        _windows = windows;
        _sceneLoader = sceneLoader;
        _controller = controller;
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
        var view = _windows.Open(WindowId);
        if (view == null) return;
        _view = view;
        _view.Clicked += OnClicked;
        IsShowingMessage = true;
    }

    private void OnIssueReceiving(IDeferredInvocation issue)
    {
        if (IsShowingMessage) issue.Cancel();
    }

    private void OnClicked(string buttonId)
    {
        if (buttonId != ReconnectButtonId) return;
        if (_view != null) _view.Clicked -= OnClicked;
        _view = null;
        _windows.Close(WindowId, animate: true);
        IsShowingMessage = false;
        _sceneLoader.ReloadInit();
    }
}
