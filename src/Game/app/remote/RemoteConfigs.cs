using System.Text;
using Bubbles.App.Environments;
using Bubbles.App.Loading;
using Bubbles.App.Network;
using Bubbles.Player;

namespace Bubbles.App.Remote;

public static class NamingUtil
{
    /// <summary>Every capital A to Z becomes "_" and its lower-case letter; "_" is then trimmed from both ends.</summary>
    public static string CamelCaseToUnderscore(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (c is >= 'A' and <= 'Z') sb.Append('_').Append((char)(c + 32));
            else sb.Append(c);
        }
        return sb.ToString().Trim('_');
    }
}

/// <summary>The folder "Configs" under the data folder, where the cached remote tables live.</summary>
public sealed class RemoteConfigsCacheConfig
{
    public RemoteConfigsCacheConfig(string persistentDataPath) =>
        CacheFolderPath = Path.GetFullPath(persistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + "/Configs";

    public string CacheFolderPath { get; }

    public string GetRawConfigPath(FeatureType feature, string extension) => GetRawConfigPath(feature.ToString(), extension);

    public string GetRawConfigPath(string configName, string extension) =>
        CacheFolderPath + "/" + NamingUtil.CamelCaseToUnderscore(configName) + extension;
}

public interface IRemoteConfigsDownloader
{
    bool IsDownloading { get; }
    Task DownloadAsync();
    /// <summary>Raised once per table, with its name, after its file was written.</summary>
    event Action<string> RemoteConfigDownloaded;
}

/// <summary>
/// Fetches the achievements, common values and payments tables one after another into the cache folder. The first
/// failure ends the run; tables written before it stay.
/// </summary>
public sealed class RemoteConfigsDownloader : InitializerLoadingTask, IRemoteConfigsDownloader
{
    public const string Extension = ".csv";
    public const string CommonConfigName = "CommonConfig";

    private readonly IRequestClient _client;
    private readonly RemoteConfigsCacheConfig _cache;
    private readonly (string Url, string Name)[] _tables;

    public RemoteConfigsDownloader(IRequestClient client, IEnvironmentsConfig environments, RemoteConfigsCacheConfig cache)
    {
        _client = client;
        _cache = cache;
        _tables =
        [
            (environments.AchievementsConfigUrl, nameof(FeatureType.Achievements)),
            (environments.CommonConfigUrl, CommonConfigName),
            (environments.PaymentsConfigUrl, nameof(FeatureType.Payments)),
        ];
    }

    public bool IsDownloading => IsInitializing;

    public event Action<string>? RemoteConfigDownloaded;

    public Task DownloadAsync() => InitAsync();

    protected override async Task RunAsync()
    {
        foreach (var (url, name) in _tables)
        {
            var text = await new ServerConfigDownloader(_client).DownloadConfigAsync(url);
            SaveConfig(name, text);
            RemoteConfigDownloaded?.Invoke(name);
        }
    }

    public void SaveConfig(string name, string text)
    {
        CacheFile.Write(_cache.GetRawConfigPath(name, Extension), text);
    }
}
