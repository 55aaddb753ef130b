/*
 * Checks how the --server option is parsed: http and https addresses are accepted, with a trailing
 * slash removed, and other values are refused.
 */
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

public sealed class ServerOptionTests
{
    [Theory]
    [InlineData("https://games.example/api/", "https://games.example/api")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("ftp://games.example", null)]
    [InlineData("games.example", null)]
    public void Server_TakesAnHttpOrHttpsAddress(string value, string? expected)
    {
        var options = DesktopOptions.Parse(new[] { "--server", value }, out var error);
        // A refused value expects null here, and the next line requires an error message exactly
        // in that case.
        Assert.Equal(expected, options?.ServerUrl);
        Assert.Equal(expected == null, error != null);
    }

    [Fact]
    public void WithoutServer_TheGameRunsItsOwn() => Assert.Null(DesktopOptions.Parse(Array.Empty<string>(), out _)!.ServerUrl);
}
