using System.Globalization;
using System.Text.Json;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.Session;
using Bubbles.Contracts;
using Bubbles.Shop;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.App.Store;

/// <summary>
/// The purchases the desktop store has started and not finished, in the preferences (a count key plus one key per
/// entry, "requestId|productId"). An entry is written to disk before the player is asked, and removed only once its
/// order is settled: granted, never made, or refused.
/// </summary>
public sealed class PendingStoreOrders
{
    public const string CountKey = "Shop.PendingOrdersCount";
    public const string EntryKeyPrefix = "Shop.PendingOrders";

    private readonly IPreferences _prefs;
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);

    public PendingStoreOrders(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    public IReadOnlyList<(string RequestId, string ProductId)> All
    {
        get
        {
            var list = new List<(string, string)>();
            var count = Math.Max(0, _prefs.GetInt(CountKey));
            for (var i = 0; i < count; i++)
            {
                var parts = _prefs.GetString(Key(i)).Split('|');
                if (parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0) list.Add((parts[0], parts[1]));
            }
            return list;
        }
    }

    /// <summary>
    /// An order request of this run still on its way (its scene may be gone): the server may yet make the order, so
    /// the entry is not settled by a lookup that finds none.
    /// </summary>
    public bool IsInFlight(string requestId) => _inFlight.Contains(requestId);

    public void SetInFlight(string requestId, bool inFlight)
    {
        if (inFlight) _inFlight.Add(requestId);
        else _inFlight.Remove(requestId);
    }

    public void Add(string requestId, string productId) => Write([.. All, (requestId, productId)]);

    public void Remove(string requestId) => Write(All.Where(p => p.RequestId != requestId).ToList());

    private void Write(IReadOnlyList<(string RequestId, string ProductId)> entries)
    {
        var old = Math.Max(0, _prefs.GetInt(CountKey));
        for (var i = 0; i < entries.Count; i++) _prefs.SetString(Key(i), entries[i].RequestId + "|" + entries[i].ProductId);
        for (var i = entries.Count; i < old; i++) _prefs.DeleteKey(Key(i));
        _prefs.SetInt(CountKey, entries.Count);
        _prefs.Save();
    }

    private static string Key(int index) => EntryKeyPrefix + index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Makes the desktop store for each scene that composes the shop.</summary>
public sealed class DesktopStoreFactory : IPurchasingModuleFactory
{
    private readonly IRequestClient _client;
    private readonly ISessionModel _session;
    private readonly AuthenticationConfig _server;
    private readonly PendingStoreOrders _pending;

    public DesktopStoreFactory(IRequestClient client, ISessionModel session, AuthenticationConfig server, IPreferences prefs)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _session = session ?? throw new ArgumentNullException(nameof(session));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _pending = new PendingStoreOrders(prefs ?? throw new ArgumentNullException(nameof(prefs)));
    }

    public IPurchasingModule Create(ITestStoreConfirmation confirmation) => new DesktopStoreModule(_client, _session, _server.Url, _pending, confirmation);
}

/// <summary>
/// The desktop's store over the game server. A purchase: the pending entry is saved, the player confirms in the test
/// store's window, the server records the order as paid and answers its receipt, the shop delivers it, and the
/// server takes the receipt. Every start resumes the pending entries: an order the server never made is dropped, a
/// paid one is delivered (the shop grants an order id once, so a repeat is harmless).
/// </summary>
public sealed class DesktopStoreModule : IPurchasingModule
{
    private readonly IRequestClient _client;
    private readonly ISessionModel _session;
    private readonly string _url;
    private readonly PendingStoreOrders _pending;
    private readonly ITestStoreConfirmation _confirmation;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    private bool _purchasing;

    public DesktopStoreModule(IRequestClient client, ISessionModel session, string url, PendingStoreOrders pending, ITestStoreConfirmation confirmation)
    {
        _client = client;
        _session = session;
        _url = url.TrimEnd('/');
        _pending = pending;
        _confirmation = confirmation;
    }

    private bool Gone => _lifetime.IsCancellationRequested;

    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(productIds);
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        _ = InitializeAsync(productIds);
    }

    public StoreProduct? GetProduct(string productId) => _products.GetValueOrDefault(productId);

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (_purchasing)
        {
            _listener?.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        _ = PurchaseAsync(product);
    }

    public void Dispose()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    private async Task InitializeAsync(IReadOnlyList<string> productIds)
    {
        StoreCatalogueResponse catalogue;
        try
        {
            var reply = await _client.Get(_url + "/store/products", retryable: true, showNetworkIssuesErrorOnFail: false, Authorized);
            catalogue = JsonSerializer.Deserialize<StoreCatalogueResponse>(reply.Text, ClientJson.Options) ?? new StoreCatalogueResponse(null);
        }
        catch (Exception e) when (e is RequestException or JsonException)
        {
            if (Gone) return;
            Log.Warning($"DesktopStore: the catalogue could not be fetched, error=\"{e.Message}\"");
            _listener?.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        if (Gone) return;
        foreach (var product in catalogue.Products ?? [])
        {
            if (product.ProductId == null || !productIds.Contains(product.ProductId, StringComparer.Ordinal) || product.Price < 0) continue;
            _products[product.ProductId] = new StoreProduct(product.ProductId, true, product.Price, product.Currency ?? "");
        }
        if (_products.Count == 0)
        {
            _listener?.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        _listener?.OnInitialized();
        await ResumePendingAsync();
    }

    private async Task ResumePendingAsync()
    {
        foreach (var (requestId, productId) in _pending.All)
        {
            if (Gone) return;
            if (_pending.IsInFlight(requestId)) continue;
            StoreOrderResponse? order;
            try
            {
                var reply = await _client.Get(_url + "/store/orders/" + Uri.EscapeDataString(requestId), retryable: true, showNetworkIssuesErrorOnFail: false, Authorized);
                order = JsonSerializer.Deserialize<StoreOrderResponse>(reply.Text, ClientJson.Options);
            }
            catch (RequestException e) when (e.StatusCode is 404 or 400)
            {
                // The player never confirmed it, or the request never reached the server: nothing was paid.
                if (Gone) return;
                Log.Info($"DesktopStore: a pending purchase was never ordered, requestId=\"{requestId}\", product=\"{productId}\"");
                _pending.Remove(requestId);
                continue;
            }
            catch (Exception e) when (e is RequestException or JsonException)
            {
                Log.Warning($"DesktopStore: a pending purchase stays for the next start, requestId=\"{requestId}\", error=\"{e.Message}\"");
                continue;
            }
            if (Gone) return;
            Log.Info($"DesktopStore: a pending purchase is resumed, requestId=\"{requestId}\", product=\"{productId}\", state=\"{order?.State}\"");
            await DeliverAsync(requestId, productId, order);
        }
    }

    private async Task PurchaseAsync(StoreProduct product)
    {
        _purchasing = true;
        var requestId = Guid.NewGuid().ToString("D");
        try
        {
            // Saved before the question, so a kill after the server's answer still finds the order at the next start.
            _pending.Add(requestId, product.Id);
            if (!await _confirmation.ConfirmAsync(product, _lifetime.Token))
            {
                if (Gone) return;
                _pending.Remove(requestId);
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                return;
            }
            if (Gone) return;
            StoreOrderResponse? order;
            _pending.SetInFlight(requestId, true);
            try
            {
                var body = JsonSerializer.Serialize(new StoreOrderRequest(product.Id, requestId), ClientJson.Options);
                var reply = await _client.Post(_url + "/store/orders", body, retryable: true, showNetworkIssuesErrorOnFail: false, Authorized);
                order = JsonSerializer.Deserialize<StoreOrderResponse>(reply.Text, ClientJson.Options);
            }
            catch (Exception e) when (e is RequestException or JsonException)
            {
                if (Gone) return;
                // The entry stays: if the order was made after all, the next start delivers it.
                Log.Warning($"DesktopStore: the order failed, product=\"{product.Id}\", requestId=\"{requestId}\", error=\"{e.Message}\"");
                if (e is RequestException { StatusCode: 400 or 409 }) _pending.Remove(requestId);
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                return;
            }
            finally
            {
                _pending.SetInFlight(requestId, false);
            }
            if (Gone) return;
            await DeliverAsync(requestId, product.Id, order);
        }
        finally
        {
            _purchasing = false;
        }
    }

    /// <summary>Hands a paid order to the shop and, once it is complete, lets the server take its receipt.</summary>
    private async Task DeliverAsync(string requestId, string productId, StoreOrderResponse? order)
    {
        if (order == null || order.State is not ("paid" or "delivered") || order.ProductId != productId || ReceiptReader.ReadOrderId(order.Receipt) != order.OrderId)
        {
            Log.Error($"DesktopStore: the server's order does not match the purchase, requestId=\"{requestId}\", product=\"{productId}\"");
            _pending.Remove(requestId);
            if (_products.TryGetValue(productId, out var known)) _listener?.OnPurchaseFailed(known, PurchaseFailureReason.SignatureInvalid);
            return;
        }
        var product = _products.TryGetValue(productId, out var listed)
            ? listed
            : new StoreProduct(productId, false, 0m, "");
        var delivered = new StoreProduct(product.Id, product.AvailableToPurchase, product.LocalizedPrice, product.IsoCurrencyCode) { Receipt = order.Receipt };
        PurchaseProcessingResult? result;
        try
        {
            result = _listener?.ProcessPurchase(delivered);
        }
        catch (Exception e)
        {
            // Not complete: the entry stays, and the next start delivers it again.
            Log.Error($"DesktopStore: delivering a purchase failed, requestId=\"{requestId}\", error=\"{e.Message}\"");
            return;
        }
        if (result != PurchaseProcessingResult.Complete) return;
        if (order.State == "paid")
        {
            try
            {
                var body = JsonSerializer.Serialize(new StoreConsumeRequest(order.Receipt), ClientJson.Options);
                await _client.Post(_url + "/store/orders/consume", body, retryable: true, showNetworkIssuesErrorOnFail: false, Authorized);
            }
            catch (RequestException e) when (e.StatusCode == 409)
            {
                // Taken before: a kill came between the server's answer and the removal below.
            }
            catch (RequestException e)
            {
                Log.Warning($"DesktopStore: the receipt stays with the server for the next start, orderId=\"{order.OrderId}\", error=\"{e.Message}\"");
                return;
            }
        }
        if (!Gone) _pending.Remove(requestId);
    }

    private void Authorized(RequestOptions options)
    {
        options.Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Authorization"] = "Bearer " + _session.AccessToken };
        options.ContentType = RequestOptions.JsonContentType;
        options.MaxReplyBytes = 64 << 10;
    }
}
