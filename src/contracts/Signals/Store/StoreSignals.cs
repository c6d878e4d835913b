namespace Game.Store;

/// <summary>
/// Starts a purchase. <see cref="StoreType"/> says where it was asked for: "store", "offer_popup" or
/// "black_friday_popup".
/// </summary>
public readonly record struct OnRequestToPurchaseItemSignal(string ItemID, string StoreType);

/// <summary>The economy granted a real-money purchase.</summary>
public sealed record PurchasedRewardsGrantedSignal(string StoreItemID);

public sealed record PurchaseFailedSignal(StorePurchaseFailureReason StorePurchaseFailureReason);

public sealed record BundleOfferLiveSignal(bool OfferIsLive);

public sealed record BlackFridayOfferLiveSignal(bool OfferIsLive);

public sealed record ForceShowBundlePopupSignal(StoreItemData StoreItemData);

public sealed record ForceShowBlackFridayPopupSignal(StoreItemData StoreItemData);
