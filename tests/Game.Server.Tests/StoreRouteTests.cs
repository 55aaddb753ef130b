/*
 * Runs the store's HTTP routes end to end: each test starts its own server on a temporary
 * directory and talks to it through an HttpClient. Tests of orders that need a player first call
 * SignupAsync for a bearer token, then send JSON through SendAsync. They check the HTTP status
 * and, where state matters, the orders held in the server's own store. The two views are needed
 * together, because a right status alone would not show that nothing was written or that an order
 * kept its state.
 */
using System.Net;
using Bubbles.Server.Routes;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Bubbles.Contracts;

namespace Bubbles.Server.Tests;

/// <summary>The desktop store behind the game server: the catalogue, orders made once per request, receipts taken once.</summary>
public sealed class StoreRouteTests
{
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Posts the same device id on each call, yet the replay test needs a second call to give the
    /// token of a different player, so signup here must not map a device id to one player.
    /// </summary>
    private static async Task<string> SignupAsync(HttpClient http, string url)
    {
        var reply = await http.PostAsync(url + "/auth/init", Json("{\"deviceId\":\"shop-device\"}"));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // GetString builds a separate string, so the token outlives the JsonDocument that is
        // disposed on return.
        return doc.RootElement.GetProperty("accessToken").GetString()!;
    }

    /// <summary>
    /// A null token sends no Authorization header at all and a null body sends no content, which is
    /// how the tests tell "not signed in" from "signed in with a bad token". The body comes back as
    /// raw text, so error replies can be checked without parsing them.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, HttpMethod method, string url, string? token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = Json(body);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Well-formed orders are serialised from the contract record, so their property names follow
    /// the contract; the bad-input rows write their JSON by hand instead.
    /// </summary>
    private static string OrderBody(string requestId, string product = "coins_pack_small") =>
        JsonSerializer.Serialize(new StoreOrderRequest(product, requestId));

    /// <summary>
    /// Sends no token, so the catalogue has to stay readable before signup.
    /// </summary>
    [Fact]
    public async Task Catalogue_ListsEveryPackWithItsLocalPrice()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var (status, body) = await SendAsync(http, HttpMethod.Get, server.Url + "/store/products", null);
        Assert.Equal(HttpStatusCode.OK, status);
        var products = JsonSerializer.Deserialize<StoreCatalogueResponse>(body)!.Products!;
        // The comparison covers order as well as content: small, medium, large.
        Assert.Equal(["coins_pack_small", "coins_pack_medium", "coins_pack_large"], products.Select(p => p.ProductId));
        // The pattern also fails on a null currency, not just on one of the wrong length.
        Assert.All(products, p => Assert.True(p.Price > 0 && p.Currency is { Length: 3 }));
    }

    /// <summary>
    /// Follows one order from "paid" to "delivered" with each call made twice: a repeated order is
    /// answered like the first, while a repeated consume is refused.
    /// </summary>
    [Fact]
    public async Task AnOrder_IsMadeOncePerRequest_AndItsReceiptIsTakenOnce()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var token = await SignupAsync(http, server.Url);
        // The "D" format gives lower-case hex with hyphens, a form the route accepts; the same
        // kind of id in upper case is refused in BadInput_Answers400.
        var requestId = Guid.NewGuid().ToString("D");

        var first = await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders", token, OrderBody(requestId));
        // Same request id, same player: the client may retry after a lost reply, so this must
        // answer OK with the first order's id and not a conflict.
        var repeated = await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders", token, OrderBody(requestId));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.Status, repeated.Status));
        var order = JsonSerializer.Deserialize<StoreOrderResponse>(first.Body)!;
        Assert.Equal(order.OrderId, JsonSerializer.Deserialize<StoreOrderResponse>(repeated.Body)!.OrderId);
        Assert.Equal("paid", order.State);
        // The order id sits three levels deep in the receipt.
        Assert.Equal(order.OrderId, ReceiptReader.ReadOrderId(order.Receipt));
        // Equal ids in the two replies would not rule out a second stored record, so the store is
        // counted too.
        Assert.Single(await server.Store.GetOrdersAsync());

        // The lookup goes by the client's request id, not by the order id the server gave.
        var found = await SendAsync(http, HttpMethod.Get, server.Url + "/store/orders/" + requestId, token);
        Assert.Equal(order.OrderId, JsonSerializer.Deserialize<StoreOrderResponse>(found.Body)!.OrderId);

        var consume = JsonSerializer.Serialize(new StoreConsumeRequest(order.Receipt));
        var taken = await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders/consume", token, consume);
        var replayed = await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders/consume", token, consume);
        // The receipt is spent by the first call; sending identical bytes again gives 409.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict), (taken.Status, replayed.Status));
        Assert.Equal("delivered", (await server.Store.FindOrderAsync(order.OrderId!))!.State);

        // Another player cannot take it either, and sees no order of this request.
        var other = await SignupAsync(http, server.Url);
        // The order is already delivered, yet the other player gets 404 and not the owner's 409,
        // so the reply does not reveal that the order exists.
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders/consume", other, consume)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(http, HttpMethod.Get, server.Url + "/store/orders/" + requestId, other)).Status);
    }

    /// <summary>
    /// The receipt is well formed and names a real, paid order of this player; only its product
    /// differs from the stored one. Consuming must compare the two, or a small pack could be paid
    /// for and a large one delivered.
    /// </summary>
    [Fact]
    public async Task AForgedReceipt_ForAnotherProduct_IsRefused()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var token = await SignupAsync(http, server.Url);
        var reply = await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders", token, OrderBody(Guid.NewGuid().ToString("D")));
        var order = (await server.Store.GetOrdersAsync()).Single();
        // The with expression makes a changed copy, so the stored order keeps its small pack, and
        // BuildReceipt wraps the copy as it would a real order.
        var forged = StoreRoutes.BuildReceipt(order with { ProductId = "coins_pack_large" });
        var result = await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders/consume", token, JsonSerializer.Serialize(new StoreConsumeRequest(forged)));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(HttpStatusCode.BadRequest, result.Status);
        // Still "paid": a refused receipt must not use up the order, so the genuine one can be
        // taken later.
        Assert.Equal("paid", (await server.Store.GetOrdersAsync()).Single().State);
    }

    /// <summary>
    /// Each row is sent with a valid token, so the 400 comes from the input and not from a missing
    /// signup. The two rows with the same GUID in upper and lower case differ in purpose: the
    /// upper-case one has a known product and fails on its letter case, while the lower-case ones
    /// fail on the product.
    /// </summary>
    [Theory]
    [InlineData("/store/orders", "not json")]
    [InlineData("/store/orders", "{}")]
    [InlineData("/store/orders", "{\"productId\":\"coins_pack_small\",\"requestId\":\"not-a-guid\"}")]
    [InlineData("/store/orders", "{\"productId\":\"coins_pack_small\",\"requestId\":\"6F9619FF-8B86-D011-B42D-00C04FC964FF\"}")]
    [InlineData("/store/orders", "{\"productId\":\"no_such_pack\",\"requestId\":\"6f9619ff-8b86-d011-b42d-00c04fc964ff\"}")]
    [InlineData("/store/orders", "{\"productId\":\"../payments.csv\",\"requestId\":\"6f9619ff-8b86-d011-b42d-00c04fc964ff\"}")]
    [InlineData("/store/orders", "{\"productId\":42,\"requestId\":\"6f9619ff-8b86-d011-b42d-00c04fc964ff\"}")]
    [InlineData("/store/orders/consume", "{}")]
    [InlineData("/store/orders/consume", "{\"receipt\":\"{\\\"Payload\\\":\\\"not json\\\"}\"}")]
    [InlineData("/store/orders/consume", "[1,2]")]
    public async Task BadInput_Answers400(string route, string body)
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var token = await SignupAsync(http, server.Url);
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(http, HttpMethod.Post, server.Url + route, token, body)).Status);
        // Does not depend on the row; it checks that the lookup route also refuses an id that is
        // not a GUID, with 400 and not 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(http, HttpMethod.Get, server.Url + "/store/orders/not-a-guid", token)).Status);
        Assert.Empty(await server.Store.GetOrdersAsync());
    }

    /// <summary>
    /// The body is a valid order, so the token is the only reason left for a refusal, whether it is
    /// absent or unknown to the server.
    /// </summary>
    [Fact]
    public async Task Orders_NeedASignedInPlayer()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var server = await TestServer.StartAsync(dir.Path);
        var body = OrderBody(Guid.NewGuid().ToString("D"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders", null, body)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(http, HttpMethod.Post, server.Url + "/store/orders", "made-up", body)).Status);
        Assert.Empty(await server.Store.GetOrdersAsync());
    }
}
