using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.App.Levels;

public interface ILevelsConfigsPreDownloader
{
    Task PreDownloadAsync();
}

/// <summary>In the lobby: fetches, one at a time and without the network window, the files of the next fifteen levels.</summary>
public sealed class LevelsConfigsPreDownloader : ILevelsConfigsPreDownloader
{
    private readonly ILevelsRepository _repository;
    private readonly ILevelConfigProvider _provider;
    private readonly IUserModel _user;

    public LevelsConfigsPreDownloader(ILevelsRepository repository, ILevelConfigProvider provider, IUserModel user)
    {
        _repository = repository;
        _provider = provider;
        _user = user;
    }

    public async Task PreDownloadAsync()
    {
        // The shipped levels are all on disk; without a downloaded table there is nothing to fetch.
        if (_repository is LevelsRepository { IsDownloaded: false }) return;
        try
        {
            foreach (var row in _repository.All())
            {
                var level = _user.UserLevel;
                if (row.ID <= level || row.ID >= level + 16) continue;
                if (_provider.IsLevelFileExists(row.ConfigFilePath)) continue;
                await _provider.DownloadAndSaveLevelConfigAsync(row, downloadOnBackground: true);
            }
        }
        catch (Exception e)
        {
            // The files are fetched on demand later.
            Log.Warning($"LevelsConfigsPreDownloader: stopped error=\"{e.Message}\"");
        }
    }
}

/// <summary>
/// Starts the background fetch of the next levels when the lobby starts, without waiting for it: the lobby opens at
/// once, and a catalogue that cannot be built leaves the levels to be fetched when played.
/// </summary>
public sealed class LevelsPreDownloadStarter : IInitializable
{
    private readonly Func<ILevelsConfigsPreDownloader> _preDownloader;

    public LevelsPreDownloadStarter(Func<ILevelsConfigsPreDownloader> preDownloader) =>
        _preDownloader = preDownloader ?? throw new ArgumentNullException(nameof(preDownloader));

    public void Initialize()
    {
        ILevelsConfigsPreDownloader preDownloader;
        try
        {
            preDownloader = _preDownloader();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"LevelsPreDownloadStarter: no downloaded levels catalogue, nothing fetched ahead error=\"{(e.InnerException ?? e).Message}\"");
            return;
        }
        preDownloader.PreDownloadAsync().Forget();
    }
}
