/*
 * Downloads a season package from a real test server into a cache folder and checks that a failed
 * download leaves no usable file behind, while a second try completes it. Download drives the
 * content client frame by frame and reports both the outcome and the size still to fetch.
 * SeasonPackageStore reads the same cache folder, so it shows what the game would find there. A
 * separate test requests paths directly and expects 404 for anything outside the package.
 */
using System.Net;
using Bubbles.Server.Faults;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Content;
using Engine.Tasks;

namespace Bubbles.Server.Tests;

/// <summary>The second season downloaded from the game server into a cache folder, with the server failing on the way.</summary>
public sealed class SeasonPackageRoutesTests
{
    private const string Label = "Vistas.Season_02";
    private const string SeasonFile = "season_02/season_02.json";

    private static (bool Ok, long SizeAfter) Download(ManualFrameDriver frames, RemoteContentClient client)
    {
        var op = client.DownloadDependenciesAsync(Label);
        // Asked again while it runs: the same download, not a second one.
        Assert.Same(op, client.DownloadDependenciesAsync(Label));
        Pump.Until(frames, () => op.IsDone);
        // Asked only after the download has ended, so 0 means that the cache holds everything and
        // a larger number is what remains.
        var size = client.GetDownloadSizeAsync(Label);
        Pump.Until(frames, () => size.IsDone);
        return (op.Status == ContentOperationStatus.Succeeded, size.Task.Result);
    }

    [Theory]
    [InlineData("", "")]                                            // no fault: downloaded at once
    [InlineData("/content/" + SeasonFile, "tampered")]             // a file with another hash is refused, then fetched again
    [InlineData("/content/" + SeasonFile, "500")]                  // the content route fails once
    [InlineData("/content/catalog.json", "500")]                   // so does the catalogue
    public async Task A_season_is_fetched_whole_and_checked_and_a_failure_leaves_nothing_to_run(string route, string fault)
    {
        // Declared first and so disposed last, after the server that keeps its data in it has
        // stopped.
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        using var frames = new ManualFrameDriver();
        // The fault is used up by one request, so the first download meets it and the second one
        // does not.
        if (fault.Length > 0) server.Faults.Set(route, fault == "tampered" ? Fault.Tampered : Fault.Status(500), times: 1);
        var cache = dir.Combine("cache");
        var client = new RemoteContentClient(new ContentSystem(new HttpContentSource(new Uri(server.Url + "/content/")), cache));
        var store = new SeasonPackageStore(cache);

        var first = Download(frames, client);
        if (fault.Length > 0)
        {
            Assert.False(first.Ok);
            Assert.Null(store.TryReadText(SeasonFile));
            // Looks at the disk as well as the store, so a refused file left under its final name
            // would be noticed.
            Assert.False(File.Exists(Path.Combine(cache, "season_02", "season_02.json")));
        }
        // Without a fault there is nothing to repeat, and the first result is judged by the same
        // checks below.
        var again = fault.Length > 0 ? Download(frames, client) : first;

        Assert.True(again.Ok);
        Assert.Equal(0, again.SizeAfter);
        Assert.Contains("The Dune Promenade", store.TryReadText(SeasonFile));
        Assert.NotNull(store.TryReadText("season_02/S02_T01_Post.story"));
    }

    [Theory]
    [InlineData("/content/season_02/..%2F..%2Fconfig%2Ftasks.csv")]
    [InlineData("/content/season_02/missing.json")]
    [InlineData("/content/config/tasks.csv")]
    [InlineData("/content/season_2/season_02.json")]
    public async Task Only_listed_package_files_are_served(string path)
    {
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        using var http = new HttpClient();
        // The encoded slashes matter: a plain "../" would be collapsed by the client before
        // sending, whereas "..%2F" reaches the server as written.
        var response = await http.GetAsync(server.Url + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
