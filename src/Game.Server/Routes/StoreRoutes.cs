/*
 * Plays a payment store for the game: it prices packs from two CSV files, records orders against
 * an account and lets each order be consumed a single time. An order goes from the catalogue
 * lookup to a stored row and back to the client as a receipt; that receipt returns later to move
 * the row from paid to delivered. The order handlers first resolve the account from the request's
 * token. The catalogue is read from disk again for each product list and each order that passes
 * the id checks, so edits to the CSV files need no restart.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bubbles.Contracts;
using Bubbles.Server.Storage;

namespace Bubbles.Server.Routes;

/// <summary>
/// The desktop's store: there is no platform store on a desktop, so the game's server plays it. "/store/products"
/// lists the packs of payments.csv with their price in the player's currency (store_prices.csv, else the base price
/// in ILS); "/store/orders" records an order as paid (nothing is charged) under the client's request id and answers
/// with its receipt; "/store/orders/{requestId}" finds the order a request made; "/store/orders/consume" takes a
/// receipt once, when its coins were granted, and refuses it after.
/// </summary>
public static partial class StoreRoutes
{
    public const int MaxBodyBytes = 8 * 1024;
    public const int MaxProductIdLength = 64;
    public const string StoreName = "DesktopTestStore";
    public const string PackageName = "com.bubbles.vistas";

    [GeneratedRegex(@"^[a-z0-9_.]{1,64}$")]
    private static partial Regex ProductIdPattern();

    public static IEndpointRouteBuilder MapStoreRoutes(this IEndpointRouteBuilder app, string contentDirectory)
    {
        var config = Path.Combine(Path.GetFullPath(contentDirectory), "config");
        app.MapGet("/store/products", () => ServerJson.Reply(new StoreCatalogueResponse(StoreCatalogue.Read(config))));
        app.MapPost("/store/orders", (HttpRequest request, IGameStore store, CancellationToken token) => OrderAsync(request, store, config, token));
        app.MapGet("/store/orders/{requestId}", FindAsync);
        app.MapPost("/store/orders/consume", ConsumeAsync);
        return app;
    }

    private static async Task<IResult> OrderAsync(HttpRequest request, IGameStore store, string config, CancellationToken cancellationToken)
    {
        var account = await AccountAsync(request, store, cancellationToken);
        if (account == null) return Results.Unauthorized();
        var body = await ServerJson.ReadBodyAsync(request, MaxBodyBytes, cancellationToken);
        if (body == null) return ServerJson.Problem(StatusCodes.Status413PayloadTooLarge, "body too large");
        var order = ServerJson.TryRead<StoreOrderRequest>(body);
        // A body that did not parse leaves order null, and this one pattern refuses it together
        // with a missing product id.
        if (order?.ProductId is not { } productId || !ProductIdPattern().IsMatch(productId))
            return ServerJson.Problem(StatusCodes.Status400BadRequest, "productId must be a product id of the catalogue");
        if (!IsRequestId(order.RequestId)) return ServerJson.Problem(StatusCodes.Status400BadRequest, "requestId must be a lower-case GUID");
        // The price is taken from the server's catalogue, not from the client, and a pack that
        // Read left out for want of a price cannot be ordered.
        var product = StoreCatalogue.Read(config).FirstOrDefault(p => p.ProductId == productId);
        if (product == null) return ServerJson.Problem(StatusCodes.Status400BadRequest, "productId is not in the catalogue");

        var stored = await store.CreateOrderAsync(account.UserId, order.RequestId!, productId, product.Price, product.Currency ?? "", cancellationToken);
        // The store may hand back an earlier order made under this request id. A retry for the
        // same product then gets that order's receipt again; one for a different product is
        // refused instead of being answered with the wrong pack.
        if (stored.ProductId != productId) return ServerJson.Problem(StatusCodes.Status409Conflict, "requestId was used for another product");
        return ServerJson.Reply(ToResponse(stored));
    }

    private static async Task<IResult> FindAsync(string requestId, HttpRequest request, IGameStore store, CancellationToken cancellationToken)
    {
        var account = await AccountAsync(request, store, cancellationToken);
        if (account == null) return Results.Unauthorized();
        if (!IsRequestId(requestId)) return ServerJson.Problem(StatusCodes.Status400BadRequest, "requestId must be a lower-case GUID");
        var order = await store.FindOrderByRequestAsync(account.UserId, requestId, cancellationToken);
        return order == null ? Results.NotFound() : ServerJson.Reply(ToResponse(order));
    }

    private static async Task<IResult> ConsumeAsync(HttpRequest request, IGameStore store, CancellationToken cancellationToken)
    {
        var account = await AccountAsync(request, store, cancellationToken);
        if (account == null) return Results.Unauthorized();
        var body = await ServerJson.ReadBodyAsync(request, MaxBodyBytes, cancellationToken);
        if (body == null) return ServerJson.Problem(StatusCodes.Status413PayloadTooLarge, "body too large");
        var consume = ServerJson.TryRead<StoreConsumeRequest>(body);
        // A body that did not parse passes a null receipt here. The consume! further down relies
        // on that giving a null order id and so ending at the 400.
        var orderId = ReceiptReader.ReadOrderId(consume?.Receipt);
        if (orderId == null) return ServerJson.Problem(StatusCodes.Status400BadRequest, "receipt must hold an order id");
        var order = await store.FindOrderAsync(orderId, cancellationToken);
        // Another player's order is as unknown as one never made.
        if (order == null || order.UserId != account.UserId) return Results.NotFound();
        // Checked before the order is marked, so a receipt naming the wrong product, or holding no
        // readable purchase, does not use the order up.
        if (ReceiptReader.ReadPurchase(consume!.Receipt)?.productId != order.ProductId)
            return ServerJson.Problem(StatusCodes.Status400BadRequest, "receipt does not match its order");
        // The update itself decides, since it only changes a row still in state 'paid': of two
        // requests with the same receipt one gets true and the other this 409.
        if (!await store.MarkOrderDeliveredAsync(account.UserId, orderId, cancellationToken))
            return ServerJson.Problem(StatusCodes.Status409Conflict, "receipt already used");
        // The order was read before the update, so its state is set on a copy for the reply. The
        // receipt holds no state and comes out the same as at purchase.
        return ServerJson.Reply(ToResponse(order with { State = StoreOrder.Delivered }));
    }

    /// <summary>
    /// Null both for a request without a token and for a token no account has; callers answer
    /// either with 401. The lookup goes by the token's hash.
    /// </summary>
    private static async Task<Account?> AccountAsync(HttpRequest request, IGameStore store, CancellationToken cancellationToken)
    {
        var token = Tokens.FromAuthorizationHeader(request.Headers.Authorization);
        return token == null ? null : await store.FindAccountByTokenHashAsync(Tokens.Hash(token), cancellationToken);
    }

    /// <summary>
    /// Parsing also accepts upper-case digits, so the id must equal its own lower-case form:
    /// "3F..." is refused where "3f..." passes. One GUID thus has one spelling as a request id.
    /// </summary>
    private static bool IsRequestId(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out var guid) && guid.ToString("D") == id;

    private static StoreOrderResponse ToResponse(StoreOrder order) => new(order.OrderId, order.ProductId, order.State, BuildReceipt(order));

    /// <summary>The receipt in the platform stores' three levels: the purchase inside the payload inside the receipt.</summary>
    public static string BuildReceipt(StoreOrder order)
    {
        // Each level is serialized to a string and placed in the next, so a reader has to parse
        // three times. The values come from the order and constants, with no clock read, so the
        // same order gives the same receipt each time.
        var purchase = new InAppPurchaseData(false, order.OrderId, PackageName, order.ProductId, order.CreatedAt.ToUnixTimeMilliseconds(), 0, "",
            order.RequestId);
        var payload = new ReceiptPayload(JsonSerializer.Serialize(purchase, ServerJson.Options), "");
        return JsonSerializer.Serialize(new Receipt(StoreName, order.OrderId, JsonSerializer.Serialize(payload, ServerJson.Options)), ServerJson.Options);
    }
}

/// <summary>The packs on sale: the SKUs of payments.csv, each priced from store_prices.csv or else at its base price in ILS.</summary>
public static class StoreCatalogue
{
    public const string PaymentsFile = "payments.csv";
    public const string PricesFile = "store_prices.csv";

    /// <summary>
    /// Products keep the order of payments.csv. With no price file they are all in ILS; with no
    /// payments file the list is empty.
    /// </summary>
    public static IReadOnlyList<StoreProductVo> Read(string configDirectory)
    {
        var prices = new Dictionary<string, (decimal Price, string Currency)>(StringComparer.Ordinal);
        foreach (var row in Rows(Path.Combine(configDirectory, PricesFile), "sku", "price", "currency"))
        {
            // Only digits and a decimal point are accepted: "4.90" passes, "-4.90" and "1e3" do
            // not. A row refused here leaves the pack to its base price, and the first accepted
            // row of a SKU wins.
            if (decimal.TryParse(row[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price) && row[2].Length == 3)
                prices.TryAdd(row[0], (price, row[2]));
        }
        var products = new List<StoreProductVo>();
        foreach (var row in Rows(Path.Combine(configDirectory, PaymentsFile), "sku", "base_cost_ils"))
        {
            // A repeated SKU is skipped only once it has been added, so a first row without a
            // usable price does not block a later good one.
            if (row[0].Length == 0 || products.Any(p => p.ProductId == row[0])) continue;
            // A local price is enough even when the base cost is unreadable; with neither, the
            // pack is left out.
            if (prices.TryGetValue(row[0], out var local)) products.Add(new StoreProductVo(row[0], local.Price, local.Currency));
            else if (decimal.TryParse(row[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var baseCost))
                products.Add(new StoreProductVo(row[0], baseCost, "ILS"));
        }
        return products;
    }

    // The named columns of each row, in the order asked for; rows lacking one are left out.
    private static IEnumerable<string[]> Rows(string path, params string[] columns)
    {
        // A missing file, an empty one or a header lacking a wanted column gives no rows instead
        // of an error.
        if (!File.Exists(path)) yield break;
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0).ToList();
        if (lines.Count == 0) yield break;
        var header = lines[0].Split(',').Select(t => t.Trim().ToLowerInvariant()).ToList();
        // Columns are found by name, so their order in the file is free: for the header
        // "name,SKU,price" the columns sku and price give 1 and 2. The names asked for must be
        // lower-case, as the header is lowered first.
        var indexes = columns.Select(c => header.IndexOf(c)).ToArray();
        if (indexes.Any(i => i < 0)) yield break;
        foreach (var line in lines.Skip(1))
        {
            // Quotes have no meaning here: each comma starts a new field, so a value must not
            // contain one.
            var fields = line.Split(',');
            if (indexes.Any(i => i >= fields.Length)) continue;
            yield return indexes.Select(i => fields[i].Trim()).ToArray();
        }
    }
}
