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

    /// <summary>
    /// The body as text, or null when it is longer than <paramref name="maxBytes"/>. It is read straight from the
    /// connection's buffers: no copy of ours, and never more than the limit (plus one read) held for it.
    /// </summary>
    public static async Task<string?> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes) return null;
        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(cancellationToken);
            var buffer = read.Buffer;
            if (buffer.Length > maxBytes)
            {
                reader.AdvanceTo(buffer.End);
                return null;
            }
            if (read.IsCompleted)
            {
                var text = Encoding.UTF8.GetString(buffer);
                reader.AdvanceTo(buffer.End);
                return text;
            }
            // Nothing consumed yet: the next read returns all of it and more.
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>Parses <paramref name="body"/> as a <typeparamref name="T"/>; null when it is not one.</summary>
    public static T? TryRead<T>(string body) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(body, Options); }
        catch (JsonException) { return null; }
    }

    public static IResult Problem(int status, string detail) => Results.Problem(detail: detail, statusCode: status);
}
