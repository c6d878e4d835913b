namespace Game.Store;

/// <summary>One store item of the economy catalogue. Stands in for the store layer's own record.</summary>
public class StoreItemData
{
    /// <summary>What the item grants, each reward at least its minimum amount.</summary>
    public IReadOnlyList<StoreItemReward> Rewards { get; init; } = [];
}

/// <summary>One reward of a store item.</summary>
public sealed record StoreItemReward(Game.Analytics.ResourceType ResourceType, int MinAmount);

public enum StorePurchaseFailureReason
{
    NoInternetConnection = 0,
    PurchasingUnavailable = 1,
    ExistingPurchasePending = 2,
    ProductUnavailable = 3,
    SignatureInvalid = 4,
    UserCancelled = 5,
    PaymentDeclined = 6,
    DuplicateTransaction = 7,
    Unknown = 8,
    AdapterNotInitialized = 9,
}
