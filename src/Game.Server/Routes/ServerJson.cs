using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bubbles.Server.Routes;

/// <summary>One set of JSON options for every request and reply of the server; nothing process-wide.</summary>
internal static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
    };

    public static IResult Reply<T>(T value) => Results.Text(JsonSerializer.Serialize(value, Options), "application/json", Encoding.UTF8);

    /// <summary>The body as text, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<string?> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Parses <paramref name="body"/> as a <typeparamref name="T"/>; null when it is not one.</summary>
    public static T? TryRead<T>(string body) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(body, Options); }
        catch (JsonException) { return null; }
    }

    public static IResult Problem(int status, string detail) => Results.Problem(detail: detail, statusCode: status);
}
