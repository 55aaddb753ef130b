/*
 * Drives the desktop store module against a game server started for each test, with a listener and
 * a fixed confirmation answer in place of the shop and the player. A test builds a Rig, takes a
 * module from it, calls Initialize and then pumps frames until the listener or the pending list
 * shows the expected state. Modules from one Rig share its pending orders, session and server,
 * which is how the restart test carries an unfinished purchase from one module to the next.
 */
using System.Text.Json;
using Bubbles.App.Store;
using Bubbles.Contracts;
using Bubbles.Server.Storage;
using Bubbles.Shop;
using Engine.Tasks;

namespace Bubbles.Server.Tests;

/// <summary>The desktop store client over the real game server: purchases, cancels, and what a kill left pending.</summary>
public sealed class DesktopStoreTests
{
    private sealed class Listener : IStoreListener
    {
        public bool Initialized;
        public readonly List<string?> Processed = new();
        public readonly List<PurchaseFailureReason> Failed = new();
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;

        public void OnInitialized() => Initialized = true;
        /// <summary>
        /// Initialization failures land in the same list as purchase failures and lose their own
        /// reason, so a test waiting on Failed has to check the value as well as the count.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason) => Failed.Add(PurchaseFailureReason.PurchasingUnavailable);
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            // Keeps the order id read from the receipt, not the product id, so a test can match
            // deliveries against the server's orders.
            Processed.Add(ReceiptReader.ReadOrderId(product.Receipt));
            return Answer;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Failed.Add(reason);
    }

    private sealed class Confirmation(bool answer) : ITestStoreConfirmation
    {
        public int Asked;
        public Task<bool> ConfirmAsync(StoreProduct product, CancellationToken cancellationToken)
        {
            Asked++;
            // The task is already completed, so a purchase never waits for a player here.
            return Task.FromResult(answer);
        }
    }

    // Synchronous throughout: the frames are stepped on the test's own thread.
    private sealed class Rig : IDisposable
    {
        private readonly TempDir _dir = new();

        public Rig()
        {
            // The server comes first because its address is known only once it runs: TestServer
            // asks for port 0, which lets the system pick a free one.
            Server = TestServer.StartAsync(_dir.Combine("server")).GetAwaiter().GetResult();
            Frames = new ManualFrameDriver();
            Client = new ClientStart(_dir.Combine("client"), Server.Url);
            // Loading must succeed before any test body runs, since the modules use this session
            // and the restart test reads its access token directly.
            Assert.True(Pump.Result(Frames, Client.Auth.StartLoadingAsync(CancellationToken.None)));
            Pending = new PendingStoreOrders(Client.Preferences);
        }

        public ManualFrameDriver Frames { get; }
        public GameServerHost Server { get; }
        public ClientStart Client { get; }
        public PendingStoreOrders Pending { get; }

        /// <summary>
        /// Queries the server's store on each read, so a list taken earlier does not show later
        /// state changes.
        /// </summary>
        public IReadOnlyList<StoreOrder> Orders => Server.Store.GetOrdersAsync().GetAwaiter().GetResult();

        public DesktopStoreModule Module(ITestStoreConfirmation confirmation) =>
            new(Client.Client, Client.Session, Server.Url, Pending, confirmation);

        /// <summary>
        /// The folder goes last because client and server both keep their data under it, and
        /// TempDir swallows the error if a file there is still open.
        /// </summary>
        public void Dispose()
        {
            Client.Dispose();
            Frames.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _dir.Dispose();
        }
    }

    private static readonly string[] Catalogue = ["coins_pack_small", "coins_pack_medium"];

    [Fact]
    public void AConfirmedPurchase_IsDeliveredOnce_AndTheServerTakesItsReceipt()
    {
        using var rig = new Rig();
        var listener = new Listener();
        using var module = rig.Module(new Confirmation(true));
        module.Initialize(Catalogue, listener);
        Pump.Until(rig.Frames, () => listener.Initialized);
        Assert.Equal("USD", module.GetProduct("coins_pack_small")!.IsoCurrencyCode);

        module.InitiatePurchase(module.GetProduct("coins_pack_small")!);
        Pump.Until(rig.Frames, () => rig.Pending.All.Count == 0 && listener.Processed.Count == 1);
        var order = Assert.Single(rig.Orders);
        Assert.Equal([order.OrderId], listener.Processed);
        // The wait above covers only the client side, so the server's order state is polled
        // separately.
        Pump.Until(rig.Frames, () => rig.Server.Store.FindOrderAsync(order.OrderId).GetAwaiter().GetResult()!.State == StoreOrder.Delivered);
    }

    [Fact]
    public void ACancelledPurchase_MakesNoOrder_AndLeavesNothingPending()
    {
        using var rig = new Rig();
        var listener = new Listener();
        var confirmation = new Confirmation(false);
        using var module = rig.Module(confirmation);
        module.Initialize(Catalogue, listener);
        Pump.Until(rig.Frames, () => listener.Initialized);
        module.InitiatePurchase(module.GetProduct("coins_pack_small")!);
        // Waiting for the failure gives the empty checks below their meaning; before it they would
        // pass simply because nothing had happened yet.
        Pump.Until(rig.Frames, () => listener.Failed.Count == 1);
        Assert.Equal([PurchaseFailureReason.UserCancelled], listener.Failed);
        Assert.Equal(1, confirmation.Asked);
        Assert.Empty(rig.Orders);
        Assert.Empty(rig.Pending.All);
        Assert.Empty(listener.Processed);
    }

    [Fact]
    public void AtTheNextStart_APaidPendingOrderIsDelivered_AndOneNeverMadeIsDropped()
    {
        using var rig = new Rig();
        // A kill after the server answered: the order exists, the pending entry too, no coins yet.
        var paid = Guid.NewGuid().ToString("D");
        var never = Guid.NewGuid().ToString("D");
        rig.Pending.Add(paid, "coins_pack_medium");
        rig.Pending.Add(never, "coins_pack_small");
        // The request id equals the one in the pending entry, and that ties this order to it; the
        // other id is never sent to the server.
        var body = JsonSerializer.Serialize(new StoreOrderRequest("coins_pack_medium", paid));
        Pump.Result(rig.Frames, rig.Client.Client.Post(rig.Server.Url + "/store/orders", body, false, false,
            o => o.Headers = new(StringComparer.OrdinalIgnoreCase) { ["Authorization"] = "Bearer " + rig.Client.Session.AccessToken }));

        // The shop says "pending" the first time (it could not save): the entry stays for the start after.
        var first = new Listener { Answer = PurchaseProcessingResult.Pending };
        using (var module = rig.Module(new Confirmation(true)))
        {
            module.Initialize(Catalogue, first);
            // Two entries shrink to one: the unknown order is dropped, the paid one stays because
            // the listener answered Pending. The count cannot tell which remained, hence the check
            // of the id below.
            Pump.Until(rig.Frames, () => first.Processed.Count == 1 && rig.Pending.All.Count == 1);
        }
        Assert.Equal(paid, rig.Pending.All.Single().RequestId);

        var second = new Listener();
        // A fresh module over the same pending list plays the next start. InitiatePurchase is not
        // called, so the delivery comes from Initialize alone.
        using (var module = rig.Module(new Confirmation(true)))
        {
            module.Initialize(Catalogue, second);
            Pump.Until(rig.Frames, () => rig.Pending.All.Count == 0);
        }
        // Still one order after two deliveries to listeners: the retry reuses the existing order.
        var order = Assert.Single(rig.Orders);
        Assert.Equal([order.OrderId], second.Processed);
        Assert.Equal(StoreOrder.Delivered, order.State);
    }
}
