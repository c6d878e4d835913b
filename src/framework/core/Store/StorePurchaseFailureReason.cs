namespace Game.Store;

/// <summary>
/// Why a purchase did not go through. Values 1 to 8 are the platform's own reasons, one above the platform's order;
/// the others are the store's. In the spine because the store raises it and the signals and screens above carry it.
/// </summary>
public enum StorePurchaseFailureReason
{
    /// <summary>The device reported no network at the request.</summary>
    NoInternetConnection = 0,
    PurchasingUnavailable = 1,
    ExistingPurchasePending = 2,

    /// <summary>The platform's reason, or the product was not available to purchase at the request.</summary>
    ProductUnavailable = 3,
    SignatureInvalid = 4,

    /// <summary>The player closed the store's dialog.</summary>
    UserCancelled = 5,
    PaymentDeclined = 6,
    DuplicateTransaction = 7,

    /// <summary>The platform's unknown reason, and any platform reason past the seven above.</summary>
    Unknown = 8,

    /// <summary>Asked for before the store adapter finished initialising.</summary>
    AdapterNotInitialized = 9,

    /// <summary>The purchase screen gave no answer within its limit.</summary>
    OFACTimeOut = 10,

    /// <summary>The purchase screen refused the purchase, or failed with no stored earlier answer.</summary>
    OFACBlocked = 11,

    /// <summary>Kept for the purchase screen; never raised.</summary>
    OFACError = 12,

    /// <summary>Kept for the purchase screen; never raised.</summary>
    OFACUnknown = 13,

    /// <summary>The game is in the first or second end-of-service phase.</summary>
    Sunset = 16,

    /// <summary>The store's answer never came; a purchase it recorded arrives once it answers again.</summary>
    PurchasePending = 17,

    /// <summary>The backend refused the grant for good (a receipt it does not take): the purchase was closed unrewarded.</summary>
    GrantRefused = 18,
}
