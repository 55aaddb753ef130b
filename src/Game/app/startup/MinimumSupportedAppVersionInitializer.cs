using Bubbles.App.Environments;
using Bubbles.App.Loading;
using Bubbles.App.Remote;

namespace Bubbles.App.Startup;

public interface IMinimumSupportedAppVersionInitializer : ILoadingTask
{
    bool IsInitializing { get; }
    Task InitAsync();
}

/// <summary>
/// Reads the minimum app version at start-up. As a loading step it fails when the running app is older, after
/// opening the force-update window, which stops the start-up.
/// </summary>
public sealed class MinimumSupportedAppVersionInitializer : InitializerLoadingTask, IMinimumSupportedAppVersionInitializer
{
    private readonly IEnvironmentsConfig _environments;
    private readonly IServerConfigDownloader _downloader;
    private readonly IAppVersionModel _versions;
    private readonly AppForceUpdateWindowController? _forceUpdate;

    public MinimumSupportedAppVersionInitializer(IEnvironmentsConfig environments, IServerConfigDownloader downloader, IAppVersionModel versions,
        AppForceUpdateWindowController? forceUpdate = null)
    {
        _environments = environments;
        _downloader = downloader;
        _versions = versions;
        _forceUpdate = forceUpdate;
    }

    protected override async Task RunAsync()
    {
        var text = await _downloader.DownloadConfigAsync(_environments.MinimumAppVersionConfigUrl);
        _versions.MinimumSupportedAppVersion = MinimumAppVersionConfigCSVParser.Parse(text);
    }

    protected override bool Validate()
    {
        if (_versions.IsAppVersionSupported) return true;
        _forceUpdate?.Show();
        return false;
    }
}
