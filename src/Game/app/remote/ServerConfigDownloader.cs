using Bubbles.App.Network;

namespace Bubbles.App.Remote;

public interface IServerConfigDownloader
{
    /// <summary>The remote table request: a retryable GET without a content type whose body is the table's text.</summary>
    Task<string> DownloadConfigAsync(string url, bool showNetworkIssuesErrorOnFail = true);
}

public sealed class ServerConfigDownloader : IServerConfigDownloader
{
    private readonly IRequestClient _client;

    public ServerConfigDownloader(IRequestClient client) => _client = client;

    public async Task<string> DownloadConfigAsync(string url, bool showNetworkIssuesErrorOnFail = true)
    {
        var response = await _client.Get(url, retryable: true, showNetworkIssuesErrorOnFail, options => options.ContentType = null);
        return response.Text;
    }
}
