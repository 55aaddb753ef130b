/*
 * Issues bearer tokens at sign-up and checks them at login. Sign-up returns the token to the
 * client but hands the store only its hash; login hashes the presented token the same way and
 * looks the account up by it. A change to Tokens.Hash would therefore cut existing accounts off
 * from their tokens. Both handlers read the body through ServerJson with the same size limit and
 * answer 413 when it yields null.
 */
using System.Security.Cryptography;
using Bubbles.Contracts;
using Bubbles.Server.Storage;

namespace Bubbles.Server.Routes;

/// <summary>Sign-up ("/auth/init") and login ("/auth/login").</summary>
public static class AuthRoutes
{
    public const int MaxBodyBytes = 4 * 1024;
    public const int MaxDeviceIdLength = 128;

    public static IEndpointRouteBuilder MapAuthRoutes(this IEndpointRouteBuilder app)
    {
        app.MapPost("/auth/init", SignupAsync);
        app.MapPost("/auth/login", LoginAsync);
        return app;
    }

    private static async Task<IResult> SignupAsync(HttpRequest request, IGameStore store, CancellationToken cancellationToken)
    {
        var body = await ServerJson.ReadBodyAsync(request, MaxBodyBytes, cancellationToken);
        if (body == null) return ServerJson.Problem(StatusCodes.Status413PayloadTooLarge, "body too large");
        var init = ServerJson.TryRead<InitRequest>(body);
        var deviceId = init?.DeviceId;
        // An unreadable body leaves deviceId null and gets the same 400 as a blank one. A length
        // of 128 passes, 129 does not.
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > MaxDeviceIdLength)
            return ServerJson.Problem(StatusCodes.Status400BadRequest, $"deviceId must be 1 to {MaxDeviceIdLength} characters");

        var token = Tokens.NewToken();
        var group = RandomNumberGenerator.GetInt32(2) == 0 ? "a" : "b";
        var account = await store.CreateAccountAsync(deviceId, group, Tokens.Hash(token), cancellationToken);
        // The reply takes the group from the stored account, not from the local draw, so the
        // client sees what the store returned.
        return ServerJson.Reply(new AuthInitResponse(token, new UserVo(account.UserId, account.AbGroup, 1)));
    }

    private static async Task<IResult> LoginAsync(HttpRequest request, IGameStore store, CancellationToken cancellationToken)
    {
        // The header is checked before the body is read, so a request without a usable token costs
        // no body read.
        var token = Tokens.FromAuthorizationHeader(request.Headers.Authorization);
        if (token == null) return Results.Unauthorized();
        var body = await ServerJson.ReadBodyAsync(request, MaxBodyBytes, cancellationToken);
        if (body == null) return ServerJson.Problem(StatusCodes.Status413PayloadTooLarge, "body too large");
        // A null AccessToken is accepted, since the header already carries the token. When present
        // it must match byte for byte, and for equal lengths the comparison time does not reveal
        // where the two differ.
        var login = ServerJson.TryRead<LoginRequest>(body);
        // The body repeats the token; a body naming another token is refused rather than guessed at.
        if (login == null || (login.AccessToken != null && !CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(login.AccessToken), System.Text.Encoding.UTF8.GetBytes(token))))
            return ServerJson.Problem(StatusCodes.Status400BadRequest, "body must be {\"AccessToken\": the bearer token}");

        var account = await store.FindAccountByTokenHashAsync(Tokens.Hash(token), cancellationToken);
        // An unknown token gets the same 401 as a missing one.
        if (account == null) return Results.Unauthorized();
        return ServerJson.Reply(new LoginResponse(new UserVo(account.UserId, account.AbGroup, 1)));
    }
}
