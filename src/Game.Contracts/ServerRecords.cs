using System.Text.Json.Serialization;

namespace Bubbles.Contracts;

// The records the game and its server exchange, defined once for both. Members a reply may lack are nullable: the
// client reads whatever the server sent, and the server checks what a client sent.

/// <summary>The body of a sign-up ("/auth/init").</summary>
public sealed record InitRequest([property: JsonPropertyName("deviceId")] string? DeviceId);

/// <summary>The body of a login ("/auth/login"); the member keeps its capital letter on the wire.</summary>
public sealed record LoginRequest([property: JsonPropertyName("AccessToken")] string? AccessToken);

/// <summary>The user record of the server's replies; "level" is read and not used.</summary>
public sealed record UserVo(
    [property: JsonPropertyName("userId")] string? UserId,
    [property: JsonPropertyName("abGroup")] string? AbGroup,
    [property: JsonPropertyName("level")] long Level);

public sealed record AuthInitResponse(
    [property: JsonPropertyName("accessToken")] string? AccessToken,
    [property: JsonPropertyName("user")] UserVo? User);

public sealed record LoginResponse([property: JsonPropertyName("user")] UserVo? User);
