using Bubbles.Analytics;

namespace Bubbles.Shop;

/// <summary>One coin pack: its store product id, its coins, its base price in ILS, the A/B groups it is offered to, and the store's local price.</summary>
public sealed class PurchaseItem
{
    public PurchaseItem(string sku, int coins, decimal baseCostIls, IReadOnlyList<string> abGroups)
    {
        Sku = sku ?? throw new ArgumentNullException(nameof(sku));
        Coins = coins;
        BaseCostIls = baseCostIls;
        ABGroups = abGroups ?? throw new ArgumentNullException(nameof(abGroups));
    }

    public string Sku { get; }
    public int Coins { get; }
    public decimal BaseCostIls { get; }
    public IReadOnlyList<string> ABGroups { get; }
    /// <summary>0 until the store has initialized.</summary>
    public decimal NativeCost { get; set; }
    /// <summary>None until the store has initialized.</summary>
    public string? NativeCurrency { get; set; }
}

/// <summary>The platform store's reasons for a purchase that did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Opens the coin shop; bound only where the shop exists (payments on), so its users take it as optional.</summary>
public interface IPurchaseRequestInvoker
{
    /// <summary>The store has initialized.</summary>
    bool IsReady { get; }
    void RequestPurchase(PopupOpeningTrigger trigger);
}

/// <summary>What the coin shop's store reports; bound with <see cref="IPurchaseRequestInvoker"/>.</summary>
public interface IGameStoreNotifier
{
    event Action? Initialized;
    event Action<InitializationFailureReason>? InitializationFailed;
    /// <summary>The pack and the order id, once its coins are granted.</summary>
    event Action<PurchaseItem, string>? PurchaseCompleted;
    /// <summary>The pack (none for an unlisted product), the order id and the store's reason.</summary>
    event Action<PurchaseItem?, string, PurchaseFailureReason>? PurchaseFailed;
}
