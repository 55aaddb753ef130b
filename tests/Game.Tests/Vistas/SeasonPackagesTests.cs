/*
 * Checks how a second season joins the shipped one once its package lies in a cache folder.
 * Downloaded copies the package there and writes a catalogue with the size and SHA-256 of each
 * file; the store then gives out a file only if it matches its entry. The tests load the content
 * without a package, with a complete one and with a changed file, and try paths the catalogue must
 * not accept.
 */
using System.Security.Cryptography;
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Bubbles.Vistas.Story;
using Engine.Content;
using Engine.Story;

namespace Bubbles.Tests.Vistas;

/// <summary>The second season as a downloaded package: read only when the catalogue vouches for every byte.</summary>
public class SeasonPackagesTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, VistasContentLoader.RelativeDirectory);
    private static readonly string Package = Path.Combine(AppContext.BaseDirectory, "content", "seasons", "season_02");
    /// <summary>
    /// xUnit creates the class anew for each case, so each one gets its own empty cache, and
    /// Dispose removes it.
    /// </summary>
    private readonly string _cache = Directory.CreateTempSubdirectory("season-cache-").FullName;

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    /// <summary>The package copied into the cache with its catalogue, as a finished download leaves it.</summary>
    private SeasonPackageStore Downloaded()
    {
        Directory.CreateDirectory(Path.Combine(_cache, "season_02"));
        var entries = new List<ContentEntry>();
        // The file system promises no order, so sorting keeps the catalogue the same from run to
        // run.
        foreach (var file in Directory.GetFiles(Package).OrderBy(f => f, StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            var path = "season_02/" + Path.GetFileName(file);
            File.WriteAllBytes(Path.Combine(_cache, "season_02", Path.GetFileName(file)), bytes);
            // Hashed from the very bytes that were copied, so each entry matches its file until a
            // test changes it.
            entries.Add(new ContentEntry(path, bytes.Length, Convert.ToHexString(SHA256.HashData(bytes)), ["Vistas.Season_02"]));
        }
        // The catalogue lies at the root of the cache, next to the season's folder, and entry
        // paths are relative to that root.
        File.WriteAllText(Path.Combine(_cache, ContentCatalog.FileName), new ContentCatalog(entries).ToJson());
        return new SeasonPackageStore(_cache);
    }

    [Fact]
    public void Without_the_download_the_first_season_plays_and_the_second_is_listed()
    {
        // The cache is still empty here. The second season is missing from the playable ones, yet
        // the listing counts it, so the two numbers differ on purpose.
        var content = VistasContentLoader.LoadDirectory(Shipped, new SeasonPackageStore(_cache)).Content!;
        Assert.Single(content.Seasons.Seasons);
        Assert.Equal(2, content.Listing.SeasonCount);
        Assert.Empty(content.DownloadedSeasonFiles);
    }

    [Fact]
    public void The_downloaded_season_brings_its_tasks_map_places_and_scripts()
    {
        var store = Downloaded();
        var content = VistasContentLoader.LoadDirectory(Shipped, store).Content!;

        Assert.Equal(["Gull Cove Garden", "The Dune Promenade"], content.Seasons.Seasons.Select(s => s.Name));
        Assert.Equal(["season_02.json"], content.DownloadedSeasonFiles);
        var second = content.Tasks.Tasks.Where(t => t.Name.StartsWith("S002", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, second.Count);
        // The first task of the new season follows the last of the first.
        Assert.Equal(["S01_T09_Post"], second[0].TaskActivationScriptNames);

        // The package brings only its own locations, which are merged into the shipped map's text
        // before parsing: nine shipped places and three new ones make twelve.
        var map = MapContentLoader.Parse(MapContentLoader.WithLocations(File.ReadAllText(Path.Combine(Shipped, MapContentLoader.FileName)),
            [store.TryReadText("season_02/map.json")!]), content.Tasks);
        Assert.True(map.Succeeded, string.Join("; ", map.Errors));
        Assert.Equal(12, map.Content!.Locations.Count);

        // The inner provider is empty, so a script found under these names must come from the
        // package.
        var scripts = new SeasonScriptProvider(new MemoryScriptProvider(), store);
        using var frames = new Engine.Tasks.ManualFrameDriver();
        var engine = new StoryEngine(new StoryEngineOptions { PackagedScripts = scripts, Scheduler = frames.Scheduler });
        // A task may have no script before or after it; OfType drops those nulls.
        var names = second.SelectMany(t => new[] { t.PreExecuteScriptName, t.PostExecuteScriptName }).OfType<string>().ToList();
        Assert.All(names, n => Assert.Contains(n, scripts.Names));
        Assert.All(names, n => Assert.NotNull(engine.Scripts.Load(n)));
    }

    [Theory]
    [InlineData("season_02/season_02.json")]
    [InlineData("season_02/S02_T01_Post.story")]
    public void A_tampered_file_is_refused_and_never_read(string path)
    {
        // The store exists before the file is changed, so passing means the bytes are checked
        // after its creation.
        var store = Downloaded();
        var file = Path.Combine(_cache, path);
        var bytes = File.ReadAllBytes(file);
        bytes[^2] ^= 0x20;   // same size, another hash
        File.WriteAllBytes(file, bytes);

        Assert.Null(store.TryReadText(path));
        // Any bad file keeps the whole season out until it is fetched again.
        Assert.Single(VistasContentLoader.LoadDirectory(Shipped, store).Content!.Seasons.Seasons);
        // The script provider must refuse the changed script as well, and not only the store's
        // direct read.
        if (path.EndsWith(".story", StringComparison.Ordinal))
            Assert.False(new SeasonScriptProvider(new MemoryScriptProvider(), store).TryRead("S02_T01_Post", out _, out _));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("season_02/../../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("catalog.json")]
    public void Paths_that_would_leave_the_folder_or_take_the_catalogue_are_refused(string path)
    {
        // The size and the 64 hex digits are well formed, which leaves the path as the only reason
        // for the exception.
        Assert.Throws<FormatException>(() => new ContentCatalog([new ContentEntry(path, 1, new string('a', 64), ["Vistas.Season_02"])]));
        // Asks a valid store for the same path. The catalogue file does exist in the cache, but it
        // is not given out as content.
        Assert.Null(Downloaded().TryReadText(path));
    }
}
