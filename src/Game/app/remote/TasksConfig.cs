/*
 * Downloads the table of task prices at start-up and keeps it in memory for lookup by task id. The
 * initializer fetches the text, the parser yields the rows that pass its checks, and the
 * repository is then emptied and refilled with them. Unlike tables read through CSVParser, columns
 * here go by position, and a bad row costs just itself, not the whole table.
 */
using System.Globalization;
using Bubbles.App.Environments;
using Bubbles.App.Loading;
using Engine.Logging;

namespace Bubbles.App.Remote;

/// <summary>
/// The two prices are adjacent ints, so swapping them would still compile. The parser's tuple puts
/// the name second; the initializer reorders it.
/// </summary>
public sealed record RemoteTaskConfig(Guid Id, int StarsPrice, int StarsPriceGroupB, string Name);

/// <summary>The task prices of the last start-up, in table order.</summary>
public sealed class RemoteTasksConfigRepository
{
    private readonly List<RemoteTaskConfig> _configs = new();
    /// <summary>
    /// A live view of the same list, not a snapshot: a later Clear or AddRange shows through it.
    /// </summary>
    public IReadOnlyList<RemoteTaskConfig> Configs => _configs;
    public void Add(RemoteTaskConfig config) => _configs.Add(config);
    public void AddRange(IEnumerable<RemoteTaskConfig> configs) => _configs.AddRange(configs);
    public void Clear() => _configs.Clear();

    /// <summary>The first row of the task, or null.</summary>
    public RemoteTaskConfig? Find(Guid id) => _configs.FirstOrDefault(c => c.Id == id);

    /// <summary>The price a player of <paramref name="abGroup"/> pays: the group-b price for exactly "b".</summary>
    public static int StarPriceFor(RemoteTaskConfig config, string abGroup) => abGroup == "b" ? config.StarsPriceGroupB : config.StarsPrice;
}

/// <summary>
/// Fields are name, id, price and group-b price, in that order; further ones are ignored. Parsing
/// is lazy, so errors are logged while the result is walked, and again on a second walk.
/// </summary>
public static class TasksConfigCSVParser
{
    private const string Prefix = "Couldn't parse remote TasksConfig. ";

    /// <summary>The valid rows, in order; an invalid row is logged and skipped.</summary>
    public static IEnumerable<(Guid Id, string Name, int StarsPrice, int StarsPriceGroupB)> Parse(string rawConfig)
    {
        var lines = rawConfig.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var f = lines[i].Split(',');
            // The chain stops at the first problem and tests the length before reading each index.
            // With fields "Roof", a valid id, "3" and "x", the price parses to 3, then "x" sets
            // the error and the row is dropped. Carriage returns are not removed, but a last price
            // of "5\r" still parses, since NumberStyles.Integer allows trailing white space.
            string? error = null;
            Guid id = default;
            int price = 0, priceB = 0;
            if (f.Length < 1) error = "There is no nameColumn column [0]";
            else if (f.Length < 2) error = "There is no idColumn column [1]";
            else if (!Guid.TryParse(f[1], out id)) error = "Typed id (" + f[1] + ") is not Guid";
            else if (f.Length < 3) error = "There is no starsPriceColumn column [2]";
            else if (!int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out price)) error = "Typed starsPrice (" + f[2] + ") is not integer";
            else if (f.Length < 4) error = "There is no starsPriceGroupBColumn column [3]";
            else if (!int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out priceB)) error = "Typed starsPriceGroupB (" + f[3] + ") is not integer";
            // A negative price would pay the player for a task: refused with the row.
            else if (price < 0) error = "Typed starsPrice (" + f[2] + ") is negative";
            else if (priceB < 0) error = "Typed starsPriceGroupB (" + f[3] + ") is negative";
            if (error != null)
            {
                Log.Error(Prefix + error);
                continue;
            }
            // The name goes out as written, neither trimmed nor checked for being empty.
            yield return (id, f[0], price, priceB);
        }
    }
}

public interface ITasksConfigInitializer : ILoadingTask
{
    bool IsInitializing { get; }
    Task InitAsync();
}

public sealed class TasksConfigInitializer : InitializerLoadingTask, ITasksConfigInitializer
{
    private readonly IServerConfigDownloader _downloader;
    private readonly IEnvironmentsConfig _environments;
    private readonly RemoteTasksConfigRepository _repository;

    public TasksConfigInitializer(IServerConfigDownloader downloader, IEnvironmentsConfig environments, RemoteTasksConfigRepository repository)
    {
        _downloader = downloader;
        _environments = environments;
        _repository = repository;
    }

    protected override async Task RunAsync()
    {
        var text = await _downloader.DownloadConfigAsync(_environments.TasksConfigUrl);
        // ToList finishes the parsing before the repository is cleared, so a failed download
        // leaves the earlier prices untouched.
        var rows = TasksConfigCSVParser.Parse(text).Select(r => new RemoteTaskConfig(r.Id, r.StarsPrice, r.StarsPriceGroupB, r.Name)).ToList();
        _repository.Clear();
        _repository.AddRange(rows);
        // An empty result still replaces the old rows, so Find then returns null for any id.
        if (rows.Count == 0) Log.Warning("TasksConfigInitializer: the task prices table has no rows; every task keeps its authored price");
    }
}
