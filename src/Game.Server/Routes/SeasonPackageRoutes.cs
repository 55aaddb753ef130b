using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bubbles.Server.Routes;

/// <summary>
/// The season packages: every folder "season_NN" under the content folder's seasons/ is the package of the label
/// "Vistas.Season_NN". GET "/content/catalog.json" lists each file with its size and SHA-256 (worked out once, at the
/// first request); GET "/content/{folder}/{file}" serves a listed file. Only plain names one folder deep are served.
/// </summary>
public static partial class SeasonPackageRoutes
{
    public const string Prefix = "/content";

    [GeneratedRegex(@"^season_(\d{2,3})$")]
    private static partial Regex PackageFolder();

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9 _.\-]*$")]
    private static partial Regex PlainFileName();

    public sealed record Entry(string Path, long Size, string Sha256, string[] Labels);

    public static IEndpointRouteBuilder MapSeasonPackageRoutes(this IEndpointRouteBuilder app, string contentDirectory)
    {
        var root = Path.GetFullPath(Path.Combine(contentDirectory, "seasons"));
        var catalog = new Lazy<byte[]>(() => BuildCatalog(root), LazyThreadSafetyMode.ExecutionAndPublication);
        app.MapGet(Prefix + "/catalog.json", () => Results.Bytes(catalog.Value, "application/json; charset=utf-8"));
        app.MapGet(Prefix + "/{folder}/{file}", (string folder, string file) => Serve(root, folder, file));
        return app;
    }

    /// <summary>The catalogue of every package below <paramref name="root"/>, in path order.</summary>
    public static byte[] BuildCatalog(string root)
    {
        var entries = new List<Entry>();
        if (Directory.Exists(root))
        {
            foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
            {
                var folder = Path.GetFileName(dir);
                var match = PackageFolder().Match(folder);
                if (!match.Success) continue;
                var label = $"Vistas.Season_{int.Parse(match.Groups[1].Value):00}";
                foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(file);
                    if (!PlainFileName().IsMatch(name)) continue;
                    var bytes = File.ReadAllBytes(file);
                    entries.Add(new Entry($"{folder}/{name}", bytes.Length, Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(), [label]));
                }
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(new
        {
            entries = entries.Select(e => new { path = e.Path, size = e.Size, sha256 = e.Sha256, labels = e.Labels }),
        });
    }

    private static IResult Serve(string root, string folder, string file)
    {
        if (!PackageFolder().IsMatch(folder) || !PlainFileName().IsMatch(file) || file.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
        var path = Path.GetFullPath(Path.Combine(root, folder, file));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return Results.NotFound();
        return Results.File(path, "application/octet-stream");
    }
}
