using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Shop;

/// <summary>Development: the number of coin packs each scene with the shop buys by itself (<c>--buy N</c>).</summary>
public sealed record DevPurchaseRequest(int Count);

public sealed class DevPurchasesInstaller(int count) : Installer
{
    public override void InstallBindings(DiContainer container) => container.BindInstance(new DevPurchaseRequest(count));
}

/// <summary>Development: the test store's question answered yes at once.</summary>
public sealed class DevTestStoreConfirmation : ITestStoreConfirmation
{
    public async Task<bool> ConfirmAsync(StoreProduct product, CancellationToken cancellationToken)
    {
        await GameTask.NextFrame(cancellationToken);
        return true;
    }
}

/// <summary>Development: buys the first pack of the player's group, one purchase after another, once the store is up.</summary>
public sealed class DevPurchaseFeeder : IInitializable
{
    private readonly DevPurchaseRequest _request;
    private readonly IGameStore _store;
    private readonly IGameStoreNotifier _notifier;
    private readonly IPaymentsConfig _config;
    private readonly PurchaseToken _token;

    public DevPurchaseFeeder(DevPurchaseRequest request, IGameStore store, IGameStoreNotifier notifier, IPaymentsConfig config, PurchaseToken token)
    {
        _request = request;
        _store = store;
        _notifier = notifier;
        _config = config;
        _token = token;
    }

    public void Initialize() => _ = RunAsync();

    private async Task RunAsync()
    {
        var settled = 0;
        var busy = false;
        void OnCompleted(PurchaseItem item, string orderId) => settled++;
        void OnFailed(PurchaseItem? item, string orderId, PurchaseFailureReason reason)
        {
            busy = reason == PurchaseFailureReason.ExistingPurchasePending;
            settled++;
        }
        _notifier.PurchaseCompleted += OnCompleted;
        _notifier.PurchaseFailed += OnFailed;
        try
        {
            if (await GameTask.WaitUntil(() => _store.IsInitialized, _token.Token).SuppressCancellation()) return;
            for (var i = 0; i < _request.Count; i++)
            {
                if (_config.Items.FirstOrDefault() is not { } item) return;
                var before = settled;
                Log.Info($"DevPurchaseFeeder: buying, sku=\"{item.Sku}\", purchase=\"{i + 1}\"");
                _store.BuyItem(item.Sku);
                if (await GameTask.WaitUntil(() => settled > before, _token.Token).SuppressCancellation()) return;
                // The store still settles the one before with the server: the same purchase again a little later.
                if (!busy) continue;
                busy = false;
                i--;
                if (await GameTask.DelayMs(50, _token.Token, unscaled: true).SuppressCancellation()) return;
            }
            Log.Info($"DevPurchaseFeeder: done, purchases=\"{_request.Count}\"");
        }
        finally
        {
            _notifier.PurchaseCompleted -= OnCompleted;
            _notifier.PurchaseFailed -= OnFailed;
        }
    }
}
