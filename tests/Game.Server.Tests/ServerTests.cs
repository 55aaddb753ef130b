/*
 * Drives a running game server over HTTP and checks sign-up, login, log intake, content files and
 * injected faults. Each test starts a TestServer on a temporary folder of its own, so accounts and
 * log records don't carry over between tests. SignupAsync supplies the issued token that the login
 * tests need, since a login succeeds only with a token the server knows. Besides the replies,
 * tests look at server.Store for what was kept and at server.Faults for how many requests arrived.
 * Disposal runs in reverse order of declaration, so a server is disposed before its folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Bubbles.Server.Faults;

namespace Bubbles.Server.Tests;

public sealed class ServerTests
{
    /// <summary>
    /// The text goes out exactly as given under a JSON content type, which lets tests post broken
    /// JSON too.
    /// </summary>
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Posts to /auth/init and picks the token, user id and group from the reply. Checking for OK
    /// and level 1 here makes a failed sign-up stop the test at its cause. The device id is put
    /// into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static async Task<(string Token, string UserId, string Group)> SignupAsync(HttpClient http, string url, string device = "device-1")
    {
        var reply = await http.PostAsync(url + "/auth/init", Json($"{{\"deviceId\":\"{device}\"}}"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var user = doc.RootElement.GetProperty("user");
        Assert.Equal(1, user.GetProperty("level").GetInt64());
        return (doc.RootElement.GetProperty("accessToken").GetString()!, user.GetProperty("userId").GetString()!, user.GetProperty("abGroup").GetString()!);
    }

    /// <summary>
    /// Header and body are set separately so that a test can make them disagree; a null bearer
    /// leaves the Authorization header out. HttpClient sends a request message only once, so build
    /// a new one for each call.
    /// </summary>
    private static HttpRequestMessage Login(string url, string? bearer, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url + "/auth/login") { Content = Json(body) };
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return request;
    }

    [Fact]
    public async Task Signup_IssuesDistinctTokens_LoginAnswersTheSameUser_AndARestartKeepsAccounts()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        string token, userId;
        // The first server must be disposed before its files are read and before a second one
        // starts on the same folder, hence the inner block.
        await using (var server = await TestServer.StartAsync(dir.Path))
        {
            (token, userId, var group) = await SignupAsync(http, server.Url);
            var (other, otherId, _) = await SignupAsync(http, server.Url, "device-2");
            Assert.NotEqual(token, other);
            Assert.NotEqual(userId, otherId);
            Assert.Contains(group, new[] { "a", "b" });
            Assert.True(token.Length >= 40);
        }

        // Only the hash of a token reaches the disk.
        var onDisk = string.Concat(Directory.GetFiles(dir.Path, "server.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Finding the user id shows that the search can see account data at all; without it, the
        // token check would also pass on an empty string. Latin1 maps each byte to one character,
        // so plain text inside binary files stays searchable.
        Assert.Contains(userId, onDisk);
        Assert.DoesNotContain(token, onDisk);

        await using var restarted = await TestServer.StartAsync(dir.Path);
        var login = await http.SendAsync(Login(restarted.Url, token, $"{{\"AccessToken\":\"{token}\"}}"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        Assert.Equal(userId, doc.RootElement.GetProperty("user").GetProperty("userId").GetString());
        // Two devices signed up before the restart, and the login must not add a third account.
        Assert.Equal(2, await restarted.Store.CountAccountsAsync());
    }

    /// <summary>
    /// VALID stands for a token from a real sign-up and is swapped in at run time. A missing or
    /// unknown bearer gives 401; a known bearer with a different token or unreadable JSON in the
    /// body gives 400.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"AccessToken\":\"x\"}", HttpStatusCode.Unauthorized)]
    [InlineData("unknown-token", "{\"AccessToken\":\"unknown-token\"}", HttpStatusCode.Unauthorized)]
    [InlineData("VALID", "{\"AccessToken\":\"another\"}", HttpStatusCode.BadRequest)]
    [InlineData("VALID", "not json", HttpStatusCode.BadRequest)]
    [InlineData("VALID", "{\"AccessToken\":\"VALID\"}", HttpStatusCode.OK)]
    public async Task Login_ChecksTheBearerToken(string? bearer, string body, HttpStatusCode expected)
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var (token, _, _) = await SignupAsync(http, server.Url);
        var reply = await http.SendAsync(Login(server.Url, bearer?.Replace("VALID", token), body.Replace("VALID", token)));
        Assert.Equal(expected, reply.StatusCode);
    }

    [Theory]
    [InlineData("{\"deviceId\":\"\"}", HttpStatusCode.BadRequest)]
    [InlineData("{}", HttpStatusCode.BadRequest)]
    [InlineData("[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("{\"deviceId\":\"LONG\"}", HttpStatusCode.BadRequest)]
    public async Task Signup_RefusesBadBodies(string body, HttpStatusCode expected)
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        // LONG becomes 200 letters, so that row is well-formed JSON and fails only on the length
        // of the id.
        var reply = await http.PostAsync(server.Url + "/auth/init", Json(body.Replace("LONG", new string('x', 200))));
        Assert.Equal(expected, reply.StatusCode);
        // A refused sign-up must leave no account behind.
        Assert.Equal(0, await server.Store.CountAccountsAsync());
    }

    [Fact]
    public async Task Log_KeepsRecordsWhole_AndRefusesWhatIsNotOneObject()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        // Escaped quotes, a fraction and a nested object would reveal a record that was parsed and
        // written anew, because the stored body is compared character by character.
        const string record = "{\"log_type\":\"client_error\",\"message\":\"boom \\\"quoted\\\"\",\"n\":1.5,\"nested\":{\"x\":1}}";
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsync(server.Url + "/log", Json(record))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.Url + "/log", Json("[1]"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.Url + "/log", Json("{broken"))).StatusCode);
        // 71,680 letters plus 8 characters of JSON make 71,688 bytes, above the limit of 65,536.
        var big = "{\"m\":\"" + new string('x', 70 * 1024) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsync(server.Url + "/log", Json(big))).StatusCode);
        var stored = await server.Store.GetLogRecordsAsync();
        // Single also proves that the three refused posts stored nothing.
        Assert.Equal(record, Assert.Single(stored).Body);
    }

    // Bodies arrive in many reads of the connection's buffers, with a length or chunked; the limit holds either way.
    [Theory]
    [InlineData(60 * 1024, false, HttpStatusCode.NoContent)]
    [InlineData(60 * 1024, true, HttpStatusCode.NoContent)]
    [InlineData(64 * 1024, true, HttpStatusCode.NoContent)]
    [InlineData(64 * 1024 + 1, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(64 * 1024 + 1, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(200 * 1024, true, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Log_ReadsLongBodiesWhole_UpToTheLimit(int bytes, bool chunked, HttpStatusCode expected)
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        // Multi-byte letters across the reads' edges, and the closing brace as the very last byte.
        var text = new StringBuilder("{\"m\":\"");
        // Here size counts UTF-8 bytes, while text.Length counts characters. The opening is 6 of
        // each, so the first letter is x and the second, at length 7, is é with two bytes. An é is
        // added only if it fits before the two closing bytes, so the loop stops at exactly bytes -
        // 2.
        for (var size = text.Length; size < bytes - 2;)
        {
            var wide = text.Length % 7 == 0 && size + 2 <= bytes - 2;
            text.Append(wide ? 'é' : 'x');
            size += wide ? 2 : 1;
        }
        var body = text.Append("\"}").ToString();
        // Guards the builder above: one byte off would put the 65,536 and 65,537 rows on the wrong
        // side of the limit.
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(body));

        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url + "/log") { Content = Json(body) };
        // A chunked request carries no Content-Length, so the limit has to be kept while the body
        // is being read.
        request.Headers.TransferEncodingChunked = chunked;
        Assert.Equal(expected, (await http.SendAsync(request)).StatusCode);
        var stored = await server.Store.GetLogRecordsAsync();
        // A body over the limit must leave no record, not even its first part.
        if (expected == HttpStatusCode.NoContent) Assert.Equal(body, Assert.Single(stored).Body);
        else Assert.Empty(stored);
    }

    /// <summary>
    /// An encoded space belongs to a plain file name and is served. %2F stays encoded on its way to
    /// the server, which must not treat it as a path separator, while Uri folds /config/.. into the
    /// root path before sending.
    /// </summary>
    [Theory]
    [InlineData("/levels/Levels%20order%20-%20Levels.csv", HttpStatusCode.OK, "name,order,released")]
    [InlineData("/levels/level_001.json", HttpStatusCode.OK, "{")]
    [InlineData("/config/minimum_app_version.txt", HttpStatusCode.OK, "0.")]
    [InlineData("/config/common_config.csv", HttpStatusCode.OK, "name,value")]
    [InlineData("/config/missing.csv", HttpStatusCode.NotFound, "")]
    [InlineData("/levels/..%2Fconfig%2Ffeatures.csv", HttpStatusCode.NotFound, "")]
    [InlineData("/levels/%2Fetc%2Fpasswd", HttpStatusCode.NotFound, "")]
    [InlineData("/config/..", HttpStatusCode.NotFound, "")]
    public async Task Content_ServesPlainFileNamesOnly(string path, HttpStatusCode expected, string starts)
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var reply = await http.GetAsync(server.Url + path);
        Assert.Equal(expected, reply.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.StartsWith(starts, await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task FaultInjection_AppliesPerRoute_ForTheGivenNumberOfRequests()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var url = server.Url + "/auth/init";
        var body = "{\"deviceId\":\"d\"}";

        // The count is used up by requests: 503, 503, then 200. Each later fault is set for one
        // request and consumed by the very next post, so keep every Set next to its call.
        server.Faults.Set("/auth/init", Fault.Status(503), times: 2);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsync(url, Json(body))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsync(url, Json(body))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, Json(body))).StatusCode);

        server.Faults.Set("/auth/init", Fault.InvalidJson, times: 1);
        var broken = await (await http.PostAsync(url, Json(body))).Content.ReadAsStringAsync();
        // The parser throws a subclass of JsonException, which the exact type check of
        // Assert.Throws would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(broken));
        server.Faults.Set("/auth/init", Fault.EmptyBody, times: 1);
        Assert.Equal("", await (await http.PostAsync(url, Json(body))).Content.ReadAsStringAsync());
        server.Faults.Set("/auth/init", Fault.Drop, times: 1);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.PostAsync(url, Json(body)));
        server.Faults.Set("/auth/init", Fault.Slow(TimeSpan.FromSeconds(30)), times: 1);
        // The timeout can't be changed on a client that has already sent a request, so this step
        // has its own. It gives up after 300 ms against a 30 s delay, and HttpClient reports that
        // as TaskCanceledException.
        using (var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAsync<TaskCanceledException>(() => quick.PostAsync(url, Json(body)));
        // Other routes are untouched all along.
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsync(server.Url + "/log", Json("{}"))).StatusCode);
        // Three posts around the 503 fault plus one each for invalid JSON, empty body, drop and
        // delay make seven. Requests that never got a reply count too, while the /log post does
        // not.
        Assert.Equal(7, server.Faults.RequestCount("/auth/init"));
    }
}
