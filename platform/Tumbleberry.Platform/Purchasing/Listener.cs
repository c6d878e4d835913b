namespace Tumbleberry.Platform.Purchasing;

/// <summary>Why purchasing could not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why one purchase did not go through, in the platform's own order.</summary>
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

    /// <summary>The store's answer never came: it may have recorded the purchase, which then arrives once the store answers again.</summary>
    PurchasePending = 8,
}

public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailureReason Reason, string Message);

public sealed record PurchaseEventArgs(Product PurchasedProduct);

/// <summary>What a listener tells the platform of a purchase it was handed.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Done: the platform may finish the transaction.</summary>
    Complete = 0,

    /// <summary>Kept open until the game confirms it; unconfirmed, it is handed over again at the next start.</summary>
    Pending = 1,
}

/// <summary>What the platform tells the game while purchasing runs; every call comes on the engine's loop.</summary>
public interface IPurchaseListener
{
    void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription);

    void OnInitializeFailed(InitializationFailureReason error);

    void OnInitializeFailed(InitializationFailureReason error, string? message);

    /// <summary>A bought product with its receipt: a new purchase, or one left unconfirmed by an earlier run.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);

    void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions);
}

/// <summary>The running purchasing: its catalogue, a purchase, and the confirmation of a pending one.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    void InitiatePurchase(string productId);

    void ConfirmPendingPurchase(Product product);
}

/// <summary>A store's own extra calls.</summary>
public interface IStoreExtension
{
}

public interface IStoreExtensionProvider
{
    /// <exception cref="NotSupportedException">This platform has no extension of that type.</exception>
    T GetExtension<T>()
        where T : IStoreExtension;
}

public interface IPlayStoreExtensions : IStoreExtension
{
    /// <summary>Hands every unconfirmed purchase to the listener again; <paramref name="callback"/> says whether the store answered.</summary>
    void RestoreTransactions(Action<bool, string?> callback);
}
