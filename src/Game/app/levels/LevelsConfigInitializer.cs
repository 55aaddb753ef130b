/*
 * Rebuilds the levels folder at start-up by clearing it, saving a fresh order table, then using
 * that table to find which level files to download.
 */
using Bubbles.App.Loading;
using Bubbles.Player;

namespace Bubbles.App.Levels;

public interface ILevelsConfigInitializer : ILoadingTask
{
    bool IsInitializing { get; }
    Task InitAsync();
}

/// <summary>The start-up step: empties the levels folder, fetches the table and the files of the player's level.</summary>
public sealed class InitialLevelsConfigInitializer : InitializerLoadingTask, ILevelsConfigInitializer
{
    private readonly ILevelConfigProvider _provider;
    private readonly ILevelsConfigCSVParser _parser;
    private readonly IUserModel _user;

    public InitialLevelsConfigInitializer(ILevelConfigProvider provider, ILevelsConfigCSVParser parser, IUserModel user)
    {
        _provider = provider;
        _parser = parser;
        _user = user;
    }

    protected override async Task RunAsync()
    {
        // Clearing has to come first, because any later it would delete the table just saved.
        _provider.ResetCache();
        var text = await _provider.DownloadAndSaveLevelsOrderConfigAsync();
        var level = Math.Max(_user.UserLevel, 1);
        var rows = _parser.Parse(text).ToList();
        // Every row with this ID is fetched, duplicates included; if none matches, no level file
        // is requested.
        await _provider.DownloadLevelConfigsAsync(rows.Where(r => r.ID == level));
    }
}
