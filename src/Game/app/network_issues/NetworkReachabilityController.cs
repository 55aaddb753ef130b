using Bubbles.App.Network;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.App.NetworkIssues;

/// <summary>
/// Turns an announced request failure into a connectivity issue that listeners may hold or veto. A committed
/// issue forgets the requests in flight, so their later failures do not raise it again.
/// </summary>
public sealed class NetworkReachabilityController : IInitializable, IDisposable
{
    public delegate void ConnectivityIssueReceivingDelegate(IDeferredInvocation connectivityIssueReceivedDI);

    private readonly IRequestClient _client;

    public NetworkReachabilityController(IRequestClient client) => _client = client;

    public event ConnectivityIssueReceivingDelegate? ConnectivityIssueReceiving;
    public event Action? ConnectivityIssueReceived;

    /// <summary>The failure of the last issue raised, for the window to name the trouble.</summary>
    public Exception? LastIssue { get; private set; }

    public void Initialize() => _client.OnRequestFailed += OnRequestFailed;

    public void Dispose() => _client.OnRequestFailed -= OnRequestFailed;

    public void OnRequestFailed(Exception exception, bool showNetworkIssuesErrorOnFail)
    {
        if (!showNetworkIssuesErrorOnFail) return;
        // A refused login is not a connectivity issue: the sign-in step signs up again instead.
        if (exception is RequestException { StatusCode: 401 }) return;
        Log.Info($"NetworkReachabilityController: connectivity issue error=\"{exception.Message}\"");
        LastIssue = exception;
        using var issue = new DeferredInvocation(() =>
        {
            _client.CancelActiveRequests();
            ConnectivityIssueReceived?.Invoke();
        }, lockOnCreation: true);
        ConnectivityIssueReceiving?.Invoke(issue);
    }
}
