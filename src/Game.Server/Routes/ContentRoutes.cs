using System.Text.RegularExpressions;

namespace Bubbles.Server.Routes;

/// <summary>
/// The remote tables: GET "/config/{file}" from the content folder's config/ and GET "/levels/{file}" from its
/// levels/ (the levels order table with the level files beside it). Only plain file names are served.
/// </summary>
public static partial class ContentRoutes
{
    [GeneratedRegex(@"^[A-Za-z0-9 _.\-]+$")]
    private static partial Regex PlainFileName();

    public static IEndpointRouteBuilder MapContentRoutes(this IEndpointRouteBuilder app, string contentDirectory)
    {
        var root = Path.GetFullPath(contentDirectory);
        app.MapGet("/config/{file}", (string file) => Serve(Path.Combine(root, "config"), file));
        app.MapGet("/levels/{file}", (string file) => Serve(Path.Combine(root, "levels"), file));
        return app;
    }

    private static IResult Serve(string folder, string file)
    {
        if (!PlainFileName().IsMatch(file) || file.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
        var path = Path.GetFullPath(Path.Combine(folder, file));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return Results.NotFound();
        var type = Path.GetExtension(path) switch
        {
            ".json" => "application/json; charset=utf-8",
            ".csv" => "text/csv; charset=utf-8",
            _ => "text/plain; charset=utf-8",
        };
        return Results.File(path, type);
    }
}
