using Game.Store;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.Store;

/// <summary>
/// The one way into purchases bought with real money: initialise with the product definitions, buy by product id, and
/// hear the outcome on the handler lists. Handlers run in the order they were added (one added twice runs twice), on
/// the main thread; an immediate refusal of <see cref="Purchase"/> reaches the purchase-failed handlers inside the
/// call, every other outcome in a later frame.
/// </summary>
public interface IStoreService : IService
{
    /// <summary>The store adapter reports itself initialised.</summary>
    bool Initialized { get; }

    /// <summary>The catalogue as the platform knows it; empty while the store is not initialised.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>By catalogue id, else by store-specific id; else the empty product.</summary>
    StoreProduct GetProduct(string productId);

    StoreProduct GetProductWithId(string productId);

    StoreProduct GetProductWithStoreSpecificId(string productId);

    StoreSubscriptionInfo GetSubscriptionInfo(string productId);

    /// <summary>Starts the adapter once; the outcome comes on the initialised or initialise-failed handlers.</summary>
    void Initialize(IReadOnlyList<StoreProductDefinition> definitions);

    /// <summary>Starts one purchase; its outcome comes on the purchase-complete or purchase-failed handlers.</summary>
    void Purchase(string productId);

    void RestorePurchases();

    /// <summary>Applied to the fields of every revenue event before it is sent.</summary>
    void SetCustomServerRevenueEventPropertiesFieldsSetter(Func<IDictionary<string, string?>, IDictionary<string, string?>> setter);

    void AddInitializedHandler(Action<IReadOnlyList<StoreProduct>> handler);

    void AddInitializeFailedHandler(Action<StoreInitializationFailureReason> handler);

    /// <summary>
    /// <paramref name="handler"/> gets the bought product with its transaction id and receipt, and returns the task of
    /// its grant: the purchase is confirmed to the platform (and its revenue sent) only once every handler's task has
    /// completed. A faulted one leaves the purchase unconfirmed, and the platform hands it over again at the next start.
    /// </summary>
    void AddPurchaseCompleteHandler(Func<StoreProduct, Task> handler);

    void AddPurchaseFailedHandler(Action<string, StorePurchaseFailureReason> handler);

    /// <summary><c>true</c> when the platform accepted the restore request.</summary>
    void AddRestoreProcessInitializedHandler(Action<bool> handler);

    /// <summary>The platform holds the purchase for an outside approval.</summary>
    void AddPurchaseDeferredHandler(Action<StoreProduct> handler);

    void AddPromotionalPurchaseHandler(Action<StoreProduct> handler);

    /// <summary>Empties every handler list but the deferred and promotional ones; the revenue fields setters stay.</summary>
    void ClearListeners();

    /// <summary>A platform receipt's records, or null when the text is not a receipt.</summary>
    ReceiptObject? ParseReceiptObject(string storeReceiptData);
}

/// <summary>
/// Thrown by a purchase-complete handler whose grant was refused for good (the store's record of the order refuses it),
/// never for a failure that may pass: the store reports the purchase failed, then closes it unrewarded, so the product
/// is not held pending for ever.
/// </summary>
public sealed class PurchaseRefusedException : Exception
{
    public PurchaseRefusedException()
        : this("The grant was refused.")
    {
    }

    public PurchaseRefusedException(string message)
        : base(message)
    {
    }

    public PurchaseRefusedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
