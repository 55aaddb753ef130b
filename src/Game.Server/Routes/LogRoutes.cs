/*
 * Takes a log record over HTTP and hands its text unchanged to the store, with the caller's user
 * id where one can be found. The body must pass the size limit and then parse as a JSON object
 * before the store is touched.
 */
using System.Text.Json;
using Bubbles.Server.Storage;

namespace Bubbles.Server.Routes;

/// <summary>"/log": one flat JSON object per analytics event or client log, stored whole.</summary>
public static class LogRoutes
{
    public const int MaxBodyBytes = 64 * 1024;

    public static IEndpointRouteBuilder MapLogRoutes(this IEndpointRouteBuilder app)
    {
        app.MapPost("/log", PostAsync);
        return app;
    }

    private static async Task<IResult> PostAsync(HttpRequest request, IGameStore store, CancellationToken cancellationToken)
    {
        var body = await ServerJson.ReadBodyAsync(request, MaxBodyBytes, cancellationToken);
        if (body == null) return ServerJson.Problem(StatusCodes.Status413PayloadTooLarge, $"a log record is at most {MaxBodyBytes} bytes");
        if (!IsJsonObject(body)) return ServerJson.Problem(StatusCodes.Status400BadRequest, "a log record is one JSON object");

        string? userId = null;
        var token = Tokens.FromAuthorizationHeader(request.Headers.Authorization);
        // A missing or unknown token leaves userId null and the record is stored all the same, so
        // logging works before a login.
        if (token != null) userId = (await store.FindAccountByTokenHashAsync(Tokens.Hash(token), cancellationToken))?.UserId;
        await store.AddLogRecordAsync(body, userId, cancellationToken);
        return Results.NoContent();
    }

    private static bool IsJsonObject(string body)
    {
        try
        {
            // Nesting beyond 16 levels throws JsonException just as malformed or empty text does,
            // so both end as a 400; [1] parses but is no object.
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
