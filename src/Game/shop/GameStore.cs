using System.Globalization;
using Bubbles.Analytics;
using Bubbles.Contracts;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Shop;

public enum PurchaseResult
{
    Success = 0,
    Fail = 1,
    Cancel = 2,
}

public enum PurchaseType
{
    PaymentPage = 0,
    PersonalOffer = 1,
}

/// <summary>The scene's purchase cancellation: the store's wait for the packs ends with it.</summary>
public sealed class PurchaseToken : IDisposable
{
    private readonly CancellationTokenSource _source = new();

    public CancellationToken Token => _source.Token;

    public void Dispose()
    {
        _source.Cancel();
        _source.Dispose();
    }
}

/// <summary>
/// The order ids whose coins were granted, in the preferences as a count key plus one key per entry. Written in the
/// same save as the coins they granted, so a kill keeps both or neither.
/// </summary>
public sealed class PurchaseLedger
{
    public const string CountKey = "Shop.GrantedOrdersCount";
    public const string EntryKeyPrefix = "Shop.GrantedOrders";

    private readonly IPreferences _prefs;
    private HashSet<string>? _granted;

    public PurchaseLedger(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    public bool Contains(string orderId) => Granted.Contains(orderId);

    public void Add(string orderId)
    {
        if (!Granted.Add(orderId)) return;
        var count = Math.Max(0, _prefs.GetInt(CountKey));
        _prefs.SetString(EntryKeyPrefix + count.ToString(CultureInfo.InvariantCulture), orderId);
        _prefs.SetInt(CountKey, count + 1);
    }

    private HashSet<string> Granted
    {
        get
        {
            if (_granted != null) return _granted;
            _granted = new HashSet<string>(StringComparer.Ordinal);
            var count = Math.Max(0, _prefs.GetInt(CountKey));
            for (var i = 0; i < count; i++) _granted.Add(_prefs.GetString(EntryKeyPrefix + i.ToString(CultureInfo.InvariantCulture)));
            return _granted;
        }
    }
}

public interface IGameStore
{
    bool IsInitialized { get; }
    void BuyItem(string sku);
}

/// <summary>
/// The coin shop's client of the platform store: starts it with every pack, copies the local prices, starts purchases
/// and delivers them. A delivery reads and checks the order id first and grants a given order id once: the coins and
/// the id reach the preferences in one save, and a purchase the store delivers again (a kill before "complete", a
/// retry) is completed without coins. Nothing between the grant and the answer can throw.
/// </summary>
public sealed class GameStore : IGameStore, IGameStoreNotifier, IStoreListener, IInitializable, IDisposable
{
    public const double NetRevenueMultiplier = 0.85;
    private const decimal NetRevenue = 0.85m;
    public const string NoOrderId = "none";

    private readonly IPaymentsConfig _config;
    private readonly IUserModel _user;
    private readonly SignalBus _bus;
    private readonly PurchaseLedger _ledger;
    private readonly IPreferences _prefs;
    private readonly IPurchasingModule? _module;
    private readonly CancellationTokenSource _lifetime;
    private bool _started;
    private bool _initialized;

    public GameStore(IPaymentsConfig config, IUserModel user, SignalBus bus, PurchaseLedger ledger, IPreferences prefs, PurchaseToken token,
        [InjectOptional] IPurchasingModule? module = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _user = user ?? throw new ArgumentNullException(nameof(user));
        _bus = bus ?? throw new ArgumentNullException(nameof(bus));
        _ledger = ledger ?? throw new ArgumentNullException(nameof(ledger));
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _module = module;
        _lifetime = CancellationTokenSource.CreateLinkedTokenSource(token.Token);
    }

    public event Action? Initialized;
    public event Action<InitializationFailureReason>? InitializationFailed;
    public event Action<PurchaseItem, string>? PurchaseCompleted;
    public event Action<PurchaseItem?, string, PurchaseFailureReason>? PurchaseFailed;

    public bool IsInitialized => _initialized;

    public void Initialize()
    {
        if (_initialized || _started) return;
        _started = true;
        if (_config.IsInitialized) StartStore();
        else _ = WaitForPacksAsync();
    }

    private async Task WaitForPacksAsync()
    {
        if (await GameTask.WaitUntil(() => _config.IsInitialized, _lifetime.Token).SuppressCancellation()) return;
        StartStore();
    }

    private void StartStore()
    {
        if (_module == null)
        {
            Log.Warning("GameStore: no store on this platform");
            return;
        }
        _module.Initialize(_config.ItemsAll.Select(i => i.Sku).Distinct(StringComparer.Ordinal).ToList(), this);
    }

    public void Dispose()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
        _initialized = false;
    }

    public void OnInitialized()
    {
        if (_lifetime.IsCancellationRequested) return;
        Log.Info("OnInitialized: PASS");
        _initialized = true;
        foreach (var item in _config.ItemsAll)
        {
            if (_module?.GetProduct(item.Sku) is not { } product) continue;
            item.NativeCost = product.LocalizedPrice;
            item.NativeCurrency = product.IsoCurrencyCode;
        }
        Initialized?.Invoke();
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Warning("OnInitializeFailed InitializationFailureReason:" + reason);
        InitializationFailed?.Invoke(reason);
    }

    public void BuyItem(string sku)
    {
        if (!_initialized || _module == null)
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            // Told as a failure (no payment analytics: nothing was bought), so that a waiting offer does not wait forever.
            Raise(() => PurchaseFailed?.Invoke(_config.GetItemBySku(sku), NoOrderId, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        if (!_config.Items.Any(i => string.Equals(i.Sku, sku, StringComparison.Ordinal))) throw new ArgumentException("wrong item to buy", nameof(sku));
        var product = _module.GetProduct(sku);
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            Raise(() => PurchaseFailed?.Invoke(_config.GetItemBySku(sku), NoOrderId, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        Log.Info("Purchasing product asynchronously: '" + product.Id + "'");
        _module.InitiatePurchase(product);
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.Info("ProcessPurchase: PASS. Product: '" + product.Id + "'");
        var orderId = ReceiptReader.ReadOrderId(product.Receipt);
        if (orderId == null)
        {
            // Without an order id a grant could not be told from a repeat of it.
            Log.Error($"GameStore: a purchase without a readable order id is not granted, product=\"{product.Id}\"");
            Raise(() => PurchaseFailed?.Invoke(_config.GetItemBySku(product.Id), NoOrderId, PurchaseFailureReason.SignatureInvalid));
            return PurchaseProcessingResult.Complete;
        }
        var item = _config.GetItemBySku(product.Id);
        if (item == null)
        {
            // Completed, so the store stops delivering it; the error log reaches the server for support to settle.
            Log.Error($"Ups. We've bought not listed item, product=\"{product.Id}\", orderId=\"{orderId}\"");
            Raise(() => PurchaseFailed?.Invoke(null, orderId, PurchaseFailureReason.ProductUnavailable));
            return PurchaseProcessingResult.Complete;
        }
        if (_ledger.Contains(orderId))
        {
            Log.Info($"GameStore: the order was granted before, orderId=\"{orderId}\", product=\"{product.Id}\"");
            return PurchaseProcessingResult.Complete;
        }

        var parameters = PaymentResultParameters(item, PurchaseResult.Success, orderId);
        _user.SetCoins(_user.UserCoins + item.Coins, GoodsChangeReason.Payment, GoodsChangeSubReason.None);
        _ledger.Add(orderId);
        // The coins and the order id go to disk together, before the store hears "complete".
        _prefs.Save();
        Log.Info($"GameStore: coins granted, orderId=\"{orderId}\", product=\"{product.Id}\", coins=\"{item.Coins}\"");
        Raise(() => _bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.PaymentResult, parameters)));
        Raise(() => PurchaseCompleted?.Invoke(item, orderId));
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.Info($"OnPurchaseFailed: FAIL. Product: '{product.StoreSpecificId}', PurchaseFailureReason: {reason}");
        var item = _config.GetItemBySku(product.Id);
        var orderId = OrderIdOf(product);
        var status = reason == PurchaseFailureReason.UserCancelled ? PurchaseResult.Cancel : PurchaseResult.Fail;
        if (item != null) Raise(() => _bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.PaymentResult, PaymentResultParameters(item, status, orderId))));
        Raise(() => PurchaseFailed?.Invoke(item, orderId, reason));
    }

    /// <summary>"none" for a product without a receipt or with an empty order id.</summary>
    public static string OrderIdOf(StoreProduct product)
    {
        if (!product.HasReceipt) return NoOrderId;
        var id = ReceiptReader.ReadPurchase(product.Receipt)?.orderId;
        return string.IsNullOrEmpty(id) ? NoOrderId : id;
    }

    public static AnalyticsEventParametersBuilder PaymentResultParameters(PurchaseItem item, PurchaseResult status, string orderId) =>
        AddPackParameters(new AnalyticsEventParametersBuilder()
                .AddOrSetParameter("purchase_type", NamingUtil.CamelCaseToUnderscore(nameof(PurchaseType.PaymentPage)))
                .AddOrSetParameter("payment_status", NamingUtil.CamelCaseToUnderscore(status)),
                item)
            .AddOrSetParameter("payment_transaction_id", string.IsNullOrEmpty(orderId) ? NoOrderId : orderId);

    /// <summary>The pack's keys, in order; a base cost of 0 has no currency rate and reports 0.</summary>
    public static AnalyticsEventParametersBuilder AddPackParameters(AnalyticsEventParametersBuilder builder, PurchaseItem item)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(item);
        var rate = item.BaseCostIls == 0m ? 0m : item.NativeCost / item.BaseCostIls;
        return builder
            .AddOrSetParameter("sku_name", item.Sku)
            .AddOrSetParameter("sku_base_price", (double)item.BaseCostIls)
            .AddOrSetParameter("sku_currency_rate", (double)rate)
            .AddOrSetParameter("sku_user_currency_iso", item.NativeCurrency)
            .AddOrSetParameter("sku_user_currency_price", (double)item.NativeCost)
            .AddOrSetParameter("sku_net_revenue", (double)(item.BaseCostIls * NetRevenue))
            .AddOrSetParameter("purchased_coins", item.Coins);
    }

    // Listeners run after the grant is on disk; one that throws must not keep the store from hearing "complete".
    private static void Raise(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"GameStore: a listener failed, error=\"{e.Message}\""); }
    }
}
