using Game.Store;

namespace Tarnwell.Framework.Services.Store;

/// <summary>What the store service asks of the platform's purchasing; <see cref="EngineStoreAdapter"/> is the one there is.</summary>
public interface IStoreAdapter
{
    bool Initialized { get; }

    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct GetProduct(string productId);

    StoreProduct GetProductWithId(string productId);

    StoreProduct GetProductWithStoreSpecificId(string productId);

    StoreSubscriptionInfo GetSubscriptionInfo(string productId);

    void Initialize(IReadOnlyList<StoreProductDefinition> definitions);

    void Purchase(string productId);

    /// <summary>Confirms the platform's pending transaction of the product.</summary>
    void CompletePurchase(string productId);

    void RestorePurchases();

    /// <summary>"receipt" (the purchase token) and "signature" of the product's receipt; empty when it cannot be read.</summary>
    IDictionary<string, string?> GetReceiptDictionary(StoreProduct product);

    void AddInitializedHandler(Action handler);

    void AddInitializeFailedHandler(Action<StoreInitializationFailureReason> handler);

    void AddPurchaseCompleteHandler(Action<StoreProduct> handler);

    void AddPurchaseFailedHandler(Action<string, StorePurchaseFailureReason> handler);

    void AddRestoreProcessInitializedHandler(Action<bool> handler);

    void AddPurchaseDeferredHandler(Action<StoreProduct> handler);

    void AddPromotionalPurchaseHandler(Action<StoreProduct> handler);

    /// <summary>Empties every handler list but the deferred and promotional ones.</summary>
    void ClearListeners();

    ReceiptObject? ParseReceiptObject(string storeReceiptData);
}
