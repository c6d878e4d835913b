namespace Game.Store;

/// <summary>
/// Starts a purchase. <see cref="StoreType"/> says where it was asked for: "store", "offer_popup" or
/// "black_friday_popup".
/// </summary>
public readonly record struct OnRequestToPurchaseItemSignal(string ItemID, string StoreType);

/// <summary>The economy granted a real-money purchase; <see cref="TransactionId"/> is the store's, empty when it has none.</summary>
public sealed record PurchasedRewardsGrantedSignal(string StoreItemID, string TransactionId = "");

/// <summary>A purchase failed; <see cref="TransactionId"/> names a bought one whose grant was refused, and is empty otherwise.</summary>
public sealed record PurchaseFailedSignal(StorePurchaseFailureReason StorePurchaseFailureReason, string TransactionId = "");

public sealed record BundleOfferLiveSignal(bool OfferIsLive);

public sealed record BlackFridayOfferLiveSignal(bool OfferIsLive);

public sealed record ForceShowBundlePopupSignal(StoreItemData StoreItemData);

public sealed record ForceShowBlackFridayPopupSignal(StoreItemData StoreItemData);
