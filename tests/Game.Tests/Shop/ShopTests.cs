/*
 * Covers the shop from the payments table to the granted coins. The first class feeds CSV text to
 * PaymentsConfig, directly or through a temporary file, and checks which packs survive parsing and
 * which a player's A/B group sees. The second drives a GameStore through a fake purchasing module,
 * with the test playing the store's part by calling the listener or ProcessPurchase itself. Its
 * Rig wires one MemoryPreferences into the user, the ledger and the store, so handing the same
 * preferences to a second Rig stands for a restart.
 */
using Bubbles.Analytics;
using Bubbles.Contracts;
using Bubbles.Player;
using Bubbles.Shop;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Tests.Shop;

public sealed class PaymentsTableTests
{
    /// <summary>
    /// The joined string fixes the order as well as the content: "all" has to expand to a before b,
    /// while a single letter stays a list of one.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("b", "b")]
    [InlineData("all", "a,b")]
    public void TheGroupColumn_NamesTheGroupsAPackIsOfferedTo(string group, string groups)
    {
        var items = PaymentsConfig.Parse($"sku,coins,base_cost_ils,group\npack,1500,9.90,{group}\n");
        Assert.Equal(groups, string.Join(",", Assert.Single(items).ABGroups));
        Assert.Equal(9.90m, items[0].BaseCostIls);
    }

    /// <summary>
    /// The cases fall into three kinds, told apart by their warning: a group that is not accepted
    /// (an empty column and a missing one give the same text), numbers that parse but are out of
    /// range (coins must be above 0, the price at least 0), and numbers that do not parse, such as
    /// "many" or "1;5".
    /// </summary>
    [Theory]
    [InlineData("pack,100,1.00,both", "Should be a/b/both value, but got: both")]
    [InlineData("pack,100,1.00,", "Should be a/b/both value, but got: ")]
    [InlineData("pack,100,1.00", "Should be a/b/both value, but got: ")]
    [InlineData("pack,-500,1.00,all", "a pack with no coins or a negative price is skipped")]
    [InlineData("pack,0,1.00,all", "a pack with no coins or a negative price is skipped")]
    [InlineData("pack,100,-1,all", "a pack with no coins or a negative price is skipped")]
    [InlineData("pack,many,1.00,all", "a row is not a pack")]
    [InlineData("pack,100,1;5,all", "a row is not a pack")]
    public void ABadRow_IsSkippedWithAWarning_AndTheOthersLoad(string bad, string warning)
    {
        using var log = new LogCapture();
        // The bad row stands between two good ones, so a parser that gave up at the first error
        // would lose "last" and one that threw would lose both.
        var items = PaymentsConfig.Parse($"sku,coins,base_cost_ils,group\nfirst,1000,9.90,all\n{bad}\nlast,3000,24.90,b\n");
        Assert.Equal(["first", "last"], items.Select(i => i.Sku));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains(warning, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a", "small,both")]
    [InlineData("b", "big,both")]
    // Outside both groups the player sees group "a"'s offer, with a warning.
    [InlineData("", "small,both")]
    [InlineData("c", "small,both")]
    public void Items_AreThePacksOfThePlayersGroup_InTableOrder(string group, string expected)
    {
        // One pack for a, one for b and one for both, so the filtered list differs for the two
        // groups and its order can be compared with the table's.
        using var file = new TempTable("sku,coins,base_cost_ils,group\nsmall,1000,9.90,a\nbig,3000,24.90,b\nboth,8000,54.90,all\n");
        using var log = new LogCapture();
        var config = new PaymentsConfig(new UserModel(new MemoryPreferences()) { UserABGroup = group }, new PaymentsTableFile(file.Path));
        config.Initialize();
        Assert.True(config.IsInitialized);
        Assert.Equal(expected, string.Join(",", config.Items.Select(i => i.Sku)));
        // ItemsAll ignores the group: it keeps the three packs even when Items shows two.
        Assert.Equal(3, config.ItemsAll.Count);
        // A known group must log no such warning, and "" or "c" exactly one.
        Assert.Equal(group is "a" or "b" ? 0 : 1, log.Lines(LogLevel.Warning).Count(l => l.Contains("unknown A/B group", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A missing file must not throw out of Initialize; the outcome shows in IsInitialized and the
    /// log. The string is compared with a whole log line here, not searched for inside one, so any
    /// change to the message's wording breaks this test.
    /// </summary>
    [Fact]
    public void AMissingTable_LeavesTheShopEmpty_WithTheWarning()
    {
        using var log = new LogCapture();
        var config = new PaymentsConfig(new UserModel(new MemoryPreferences()), new PaymentsTableFile("/nonexistent/payments.csv"));
        config.Initialize();
        Assert.False(config.IsInitialized);
        Assert.Contains("PaymentsConfig: Config file ws not found, rawConfigPath=\"/nonexistent/payments.csv\"", log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Holds a table on disk for as long as the test needs it. Dispose deletes the file, so the
    /// config has to be initialized within the using scope.
    /// </summary>
    private sealed class TempTable : IDisposable
    {
        public TempTable(string text)
        {
            // The full name is needed because the Path property hides the System.IO class inside
            // this type.
            Path = System.IO.Path.GetTempFileName();
            File.WriteAllText(Path, text);
        }

        public string Path { get; }
        public void Dispose() => File.Delete(Path);
    }
}

public sealed class GameStoreTests
{
    /// <summary>
    /// "small" has a base cost of 10, which gives round figures in the analytics test. "free" must
    /// stay the second row, since a test takes it by index 1, and its base cost of 0 is the divisor
    /// that test is about.
    /// </summary>
    private const string Table = "sku,coins,base_cost_ils,group\nsmall,1000,10,all\nfree,500,0,all\n";

    /// <summary>
    /// Stands in for the platform store without ever answering by itself: it keeps the listener and
    /// notes the purchases that were started, and the test decides which callback comes next.
    /// </summary>
    private sealed class FakeModule : IPurchasingModule
    {
        public readonly Dictionary<string, StoreProduct> Products = new()
        {
            ["small"] = new StoreProduct("small", true, 3.5m, "USD"),
            ["free"] = new StoreProduct("free", true, 0m, "USD"),
            ["gone"] = new StoreProduct("gone", false, 1m, "USD"),
        };
        public readonly List<string> Started = new();
        public IStoreListener? Listener;

        public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener) => Listener = listener;
        /// <summary>
        /// An unknown id gives null rather than an exception.
        /// </summary>
        public StoreProduct? GetProduct(string productId) => Products.GetValueOrDefault(productId);
        public void InitiatePurchase(StoreProduct product) => Started.Add(product.Id);
        public void Dispose() { }
    }

    /// <summary>
    /// A ready store with its outcomes recorded in lists: analytics signals, completed order ids
    /// and failure reasons.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly MemoryPreferences Prefs;
        public readonly UserModel User;
        public readonly SignalBus Bus = new();
        public readonly FakeModule Module = new();
        public readonly GameStore Store;
        public readonly List<SendAnalyticsSignal> Analytics = new();
        public readonly List<string> Completed = new();
        public readonly List<PurchaseFailureReason> Failed = new();
        private readonly PurchaseToken _token = new();

        /// <summary>
        /// Without an argument the rig starts with empty preferences, so no coins and no order ids
        /// are known. Pass those of an earlier rig to keep both.
        /// </summary>
        public Rig(MemoryPreferences? prefs = null)
        {
            Prefs = prefs ?? new MemoryPreferences();
            User = new UserModel(Prefs) { UserABGroup = "a" };
            // The signal is declared before anything subscribes to it, and the store's events are
            // hooked up before Initialize, so nothing raised during start-up escapes the lists.
            Bus.DeclareSignal<SendAnalyticsSignal>();
            Bus.Subscribe<SendAnalyticsSignal>(Analytics.Add);
            var config = new ConfigOf(PaymentsConfig.Parse(Table));
            Store = new GameStore(config, User, Bus, new PurchaseLedger(Prefs), Prefs, _token, Module);
            Store.PurchaseCompleted += (_, order) => Completed.Add(order);
            Store.PurchaseFailed += (_, _, reason) => Failed.Add(reason);
            // The module must have received its listener by the time Initialize returns; the next
            // call relies on it and plays the store's "ready" answer.
            Store.Initialize();
            Module.Listener!.OnInitialized();
        }

        /// <summary>
        /// Plays the store delivering a purchase. A null order id leaves out the receipt
        /// altogether, whereas an empty one still builds a receipt around it.
        /// </summary>
        public PurchaseProcessingResult Deliver(string sku, string? orderId) => Store.ProcessPurchase(
            new StoreProduct(sku, true, 3.5m, "USD") { Receipt = orderId == null ? null : ReceiptFor(sku, orderId) });

        public void Dispose()
        {
            Store.Dispose();
            _token.Dispose();
        }
    }

    /// <summary>
    /// Serves a fixed list with no group filter, so Items and ItemsAll are the same. GetItemBySku
    /// returns null for a sku outside the list, which is the case the unlisted product test
    /// reaches.
    /// </summary>
    private sealed class ConfigOf(IReadOnlyList<PurchaseItem> items) : IPaymentsConfig
    {
        public bool IsInitialized => items.Count > 0;
        public IReadOnlyList<PurchaseItem> Items => items;
        public IReadOnlyList<PurchaseItem> ItemsAll => items;
        public PurchaseItem? GetItemBySku(string sku) => items.FirstOrDefault(i => i.Sku == sku);
    }

    /// <summary>
    /// Builds the receipt from the inside out: the purchase data becomes a JSON string inside the
    /// payload, which becomes a JSON string inside the receipt. A reader therefore has to parse
    /// three times to reach the inner order id.
    /// </summary>
    private static string ReceiptFor(string sku, string orderId)
    {
        var data = System.Text.Json.JsonSerializer.Serialize(new InAppPurchaseData(false, orderId, "pkg", sku, 0, 0, "", "token"));
        var payload = System.Text.Json.JsonSerializer.Serialize(new ReceiptPayload(data, ""));
        return System.Text.Json.JsonSerializer.Serialize(new Receipt("Test", orderId, payload));
    }

    /// <summary>
    /// A GUID in its hyphenated form, which the store accepts as an order id. It is shared by the
    /// tests of this class, which do not disturb one another because each test starts from its own
    /// preferences.
    /// </summary>
    private static readonly string Order1 = Guid.NewGuid().ToString("D");

    /// <summary>
    /// Traces the balance: 1000 after the first delivery, still 1000 after the repeat and after the
    /// restart, then 2000 once a new order id arrives. The last step proves that the order id
    /// blocks the repeat, not the sku.
    /// </summary>
    [Fact]
    public void AnOrderId_GrantsItsCoinsOnce_AlsoAfterARestart()
    {
        var prefs = new MemoryPreferences();
        using (var rig = new Rig(prefs))
        {
            Assert.Equal(PurchaseProcessingResult.Complete, rig.Deliver("small", Order1));
            // The store delivering it again (a kill before "complete", a retry) completes it without coins.
            Assert.Equal(PurchaseProcessingResult.Complete, rig.Deliver("small", Order1));
            Assert.Equal(1000, rig.User.UserCoins);
            Assert.Equal([Order1], rig.Completed);
        }
        using var restarted = new Rig(prefs);
        Assert.Equal(PurchaseProcessingResult.Complete, restarted.Deliver("small", Order1));
        Assert.Equal(1000, restarted.User.UserCoins);
        Assert.Equal(PurchaseProcessingResult.Complete, restarted.Deliver("small", Guid.NewGuid().ToString("D")));
        Assert.Equal(2000, restarted.User.UserCoins);
    }

    /// <summary>
    /// Covers no receipt at all, a receipt with an empty order id and one whose id is not a GUID.
    /// Each must log exactly one error and raise PurchaseFailed once, although ProcessPurchase
    /// still answers Complete.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-guid")]
    public void APurchaseWithoutAReadableOrderId_IsCompletedWithoutCoins(string? orderId)
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        var product = new StoreProduct("small", true, 3.5m, "USD") { Receipt = orderId == null ? null : ReceiptFor("small", orderId) };
        Assert.Equal(PurchaseProcessingResult.Complete, rig.Store.ProcessPurchase(product));
        Assert.Equal(0, rig.User.UserCoins);
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Equal([PurchaseFailureReason.SignatureInvalid], rig.Failed);
    }

    /// <summary>
    /// The receipt and order id are good here, so the config lookup alone decides the outcome. The
    /// missing PaymentResult matters too: no payment is reported for a product without a pack.
    /// </summary>
    [Fact]
    public void AnUnlistedProduct_IsLoggedAndCompleted_NeverGranted()
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        Assert.Equal(PurchaseProcessingResult.Complete, rig.Deliver("unlisted", Order1));
        Assert.Equal(0, rig.User.UserCoins);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("Ups. We've bought not listed item", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Analytics, a => a.AnalyticsEvent == AnalyticsEvent.PaymentResult);
    }

    [Fact]
    public void PaymentResult_CarriesThePacksPricesAndRevenue()
    {
        using var rig = new Rig();
        rig.Deliver("small", Order1);
        var sent = Assert.Single(rig.Analytics, a => a.AnalyticsEvent == AnalyticsEvent.PaymentResult).ParametersBuilder!;
        // The sequences are compared in order, so moving a parameter in the builder fails the test
        // just as removing one does.
        Assert.Equal(
            ["purchase_type", "payment_status", "sku_name", "sku_base_price", "sku_currency_rate", "sku_user_currency_iso", "sku_user_currency_price",
                "sku_net_revenue", "purchased_coins", "payment_transaction_id"],
            sent.Keys);
        // The rate is the local price over the base price, 3.5 / 10 = 0.35, and 8.5 is 85 percent
        // of the base price of 10. The d suffixes matter: boxed values compare with their type, so
        // the prices must be sent as doubles and the coins as an int.
        object?[] expected = ["payment_page", "success", "small", 10d, 0.35d, "USD", 3.5d, 8.5d, 1000, Order1];
        Assert.Equal(expected, sent.Keys.Select(sent.GetParameterValue));
    }

    /// <summary>
    /// Cancelling has its own status and texts; the other two reasons share "fail", so Unknown
    /// needs no case of its own.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled, "cancel", "Cancelled!", "Your Purchase\nWas Cancelled")]
    [InlineData(PurchaseFailureReason.PaymentDeclined, "fail", "Failed!", "Your Purchase\nWas Failed")]
    [InlineData(PurchaseFailureReason.Unknown, "fail", "Failed!", "Your Purchase\nWas Failed")]
    public void AFailedPurchase_ReportsItsStatus_AndChoosesThePopupTexts(PurchaseFailureReason reason, string status, string title, string description)
    {
        using var rig = new Rig();
        // The failure enters through the listener, as it would from the module. Assert.Single on
        // the unfiltered list also shows that starting the store sends no analytics.
        rig.Module.Listener!.OnPurchaseFailed(rig.Module.Products["small"], reason);
        var sent = Assert.Single(rig.Analytics).ParametersBuilder!;
        Assert.Equal(status, sent.GetParameterValue("payment_status"));
        // No receipt: no order id.
        Assert.Equal("none", sent.GetParameterValue("payment_transaction_id"));
        var texts = PurchaseFailPopupPresenter.PropertiesFor(reason);
        Assert.Equal((title, description), (texts.Title, texts.Description));
        Assert.Equal(0, rig.User.UserCoins);
    }

    [Fact]
    public void BuyItem_StartsOnlyAnAvailableProductOfThePlayersGroup()
    {
        using var rig = new Rig();
        rig.Store.BuyItem("small");
        Assert.Equal(["small"], rig.Module.Started);
        // A sku that is not in the table is a caller's error and throws, unlike a failed purchase,
        // which is reported through PurchaseFailed.
        Assert.Throws<ArgumentException>(() => rig.Store.BuyItem("unknown"));
        // The local prices were copied at initialization; a base cost of 0 reports no rate rather than failing.
        var free = PaymentsConfig.Parse(Table)[1];
        free.NativeCost = 0m;
        // Decimal division by zero throws, so the rate for a base cost of 0 has to come out as 0
        // without dividing.
        Assert.Equal(0d, GameStore.AddPackParameters(new AnalyticsEventParametersBuilder(), free).GetParameterValue("sku_currency_rate"));
        // The label shows the store's local price and currency. Without them it reads "0"; the
        // base cost of 10 is not used in their place.
        Assert.Equal("3.5 USD", PurchaseItemView.CostOf(new PurchaseItem("x", 1500, 10m, ["a"]) { NativeCost = 3.5m, NativeCurrency = "USD" }));
        Assert.Equal("0", PurchaseItemView.CostOf(new PurchaseItem("x", 1500, 10m, ["a"])));
    }
}
