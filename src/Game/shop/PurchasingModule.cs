namespace Bubbles.Shop;

/// <summary>A product as the platform store knows it: availability, local price and, once bought, the receipt.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, bool availableToPurchase, decimal localizedPrice, string isoCurrencyCode)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        AvailableToPurchase = availableToPurchase;
        LocalizedPrice = localizedPrice;
        IsoCurrencyCode = isoCurrencyCode ?? "";
    }

    public string Id { get; }
    public string StoreSpecificId => Id;
    public bool AvailableToPurchase { get; }
    public decimal LocalizedPrice { get; }
    public string IsoCurrencyCode { get; }
    public string? Receipt { get; set; }
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}

public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>The shop's side of the platform store: called on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(InitializationFailureReason reason);
    /// <summary>A paid purchase to deliver; "complete" lets the store forget it, "pending" has it delivered again later.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The platform's in-app purchase store, started once per scene with the catalogue of consumable products.</summary>
public interface IPurchasingModule : IDisposable
{
    void Initialize(IReadOnlyList<string> productIds, IStoreListener listener);
    /// <summary>None before initialization or for an id outside the catalogue.</summary>
    StoreProduct? GetProduct(string productId);
    void InitiatePurchase(StoreProduct product);
}

/// <summary>Asks the player to confirm a purchase of the desktop's test store; true to buy.</summary>
public interface ITestStoreConfirmation
{
    Task<bool> ConfirmAsync(StoreProduct product, CancellationToken cancellationToken);
}

/// <summary>Makes the scene's purchasing module; bound in the project by the platform that has a store.</summary>
public interface IPurchasingModuleFactory
{
    IPurchasingModule Create(ITestStoreConfirmation confirmation);
}
