using Bubbles.Server.Faults;
using Engine.Tasks;
using Microsoft.Extensions.Time.Testing;

namespace Bubbles.Server.Tests;

/// <summary>The sign-up of a first start against the real server while one of its routes misbehaves.</summary>
public sealed class ServerFaultTests
{
    // fault, how many requests get it (0: all): signed up?, requests the server saw, network window shown?, its title
    // (null: the window's own "No connection"). The client's time-out and retry delays run on the fake clock, so
    // "slow" is past the time-out at once.
    [Theory]
    [InlineData("503", 1, true, 2, false, null)]
    [InlineData("500", 0, false, 4, true, "Server trouble")]
    [InlineData("slow", 1, true, 2, false, null)]
    [InlineData("drop", 2, true, 3, false, null)]
    [InlineData("drop", 0, false, 4, true, null)]
    [InlineData("json", 1, false, 1, false, null)]
    [InlineData("empty", 1, false, 1, false, null)]
    [InlineData("400", 0, false, 1, true, "Request refused")]
    [InlineData("404", 0, false, 1, true, "Game data missing")]
    public async Task Signup_UnderFaults(string kind, int times, bool signedUp, int requests, bool window, string? title)
    {
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        var fault = kind switch
        {
            "slow" => Fault.Slow(TimeSpan.FromMinutes(1)),
            "drop" => Fault.Drop,
            "json" => Fault.InvalidJson,
            "empty" => Fault.EmptyBody,
            _ => Fault.Status(int.Parse(kind, System.Globalization.CultureInfo.InvariantCulture)),
        };
        server.Faults.Set("/auth/init", fault, times == 0 ? int.MaxValue : times);

        using var frames = new ManualFrameDriver();
        var time = new FakeTimeProvider();
        using var start = new ClientStart(dir.Combine("client"), server.Url, time);
        Pump.ClockMayMove = () => server.Faults.Busy == 0;
        var retried = new List<string>();
        start.Client.OnRetryRequest += (e, _) => retried.Add(e.Message + " / " + e.InnerException?.Message);
        var ok = Pump.Result(frames, start.Auth.StartLoadingAsync(CancellationToken.None), time);

        Pump.ClockMayMove = null;
        Assert.Equal(signedUp, ok);
        Assert.Equal(signedUp, start.Session.HasSignedUp);
        Assert.Equal(signedUp ? 1000 : 0, start.User.UserCoins);
        Assert.True(requests == server.Faults.RequestCount("/auth/init"), string.Join(" | ", retried));
        Assert.Equal(window, start.Windows.Opened.Count == 1);
        if (window) Assert.Equal(title, start.Windows.Open_.Values.Single().Title);
    }

    [Theory]
    // what failed, why the game's own server did not start (if it did not): the title the window gets (null: "No connection")
    [InlineData("no reply", null, null)]
    [InlineData("no reply", "No space left on device", "Server did not start")]
    [InlineData("500", null, "Server trouble")]
    [InlineData("404", null, "Game data missing")]
    [InlineData("too large", null, "Bad reply")]
    public void TheNetworkWindow_NamesTheRealTrouble(string failure, string? serverStartFailure, string? title)
    {
        var url = "http://127.0.0.1:9/config/features.csv";
        var exception = failure switch
        {
            "no reply" => new Bubbles.App.Network.RequestException("no reply", url, 0, null, new HttpRequestException("refused")),
            "too large" => new Bubbles.App.Network.RequestException("RequestClient: reply too large url=\"x\"", url),
            _ => new Bubbles.App.Network.RequestException("error reply", url, int.Parse(failure, System.Globalization.CultureInfo.InvariantCulture)),
        };
        var text = Bubbles.App.NetworkIssues.NetworkTrouble.Describe(exception, serverStartFailure);
        Assert.Equal(title, text?.Title);
        if (failure is "404" or "500") Assert.Contains("\"features.csv\"", text!.Body);
        if (serverStartFailure != null) Assert.Contains(serverStartFailure, text!.Body);
    }
}
