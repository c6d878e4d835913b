namespace Tarnwell.Framework.Services.Store;

public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A product the game sells: its catalogue id and its id in each platform store (the Google id serves Amazon too).</summary>
public readonly record struct StoreProductDefinition(string ProductId, StoreProductType StoreProductType, string AppleProductId, string GoogleProductId)
{
    public StoreProductDefinition(string productId, StoreProductType type)
        : this(productId, type, productId, productId)
    {
    }
}

/// <summary>
/// A product as the platform knows it. A copy, never shared: the store fills <see cref="TransactionId"/> and
/// <see cref="Receipt"/> once it is bought. The empty product of an id (<see cref="StoreProduct(string)"/>) is what
/// lookups give for an unknown product or a store not yet up: not available and with no price text.
/// </summary>
public struct StoreProduct
{
    public StoreProduct(string productId)
        : this(new StoreProductDefinition(productId, StoreProductType.Consumable))
    {
    }

    public StoreProduct(StoreProductDefinition definition)
        : this(definition, false, false, string.Empty, string.Empty, string.Empty, string.Empty, 0m)
    {
    }

    public StoreProduct(StoreProductDefinition definition, bool enabled, bool availableToPurchase, string localizedPriceString, string localizedTitle,
        string localizedDescription, string isoCurrencyCode, decimal localizedPrice)
    {
        StoreProductDefinition = definition;
        Enabled = enabled;
        AvailableToPurchase = availableToPurchase;
        LocalizedPriceString = localizedPriceString;
        LocalizedTitle = localizedTitle;
        LocalizedDescription = localizedDescription;
        IsoCurrencyCode = isoCurrencyCode;
        LocalizedPrice = localizedPrice;
        TransactionId = string.Empty;
        Receipt = string.Empty;
    }

    public StoreProductDefinition StoreProductDefinition { get; }

    public readonly string ProductId => StoreProductDefinition.ProductId;

    public bool Enabled { get; }

    public bool AvailableToPurchase { get; }

    public string LocalizedPriceString { get; }

    public string LocalizedTitle { get; }

    public string LocalizedDescription { get; }

    /// <summary>ISO 4217.</summary>
    public string IsoCurrencyCode { get; }

    /// <summary>As the platform reports it, with its own scale.</summary>
    public decimal LocalizedPrice { get; }

    /// <summary>The store's order id once bought.</summary>
    public string TransactionId { get; set; }

    /// <summary>The platform's receipt once bought; kept off the text form, as it carries the purchase's signature.</summary>
    public string Receipt { get; set; }

    public readonly bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    public override readonly string ToString() =>
        "StoreProduct { " + ProductId + ", available " + AvailableToPurchase + ", " + LocalizedPriceString + ", transaction " + TransactionId
        + (HasReceipt ? ", receipt [redacted]" : string.Empty) + " }";
}

public enum SubscriptionInfoState
{
    True = 0,
    False = 1,
    Unsupported = 2,
}

public readonly record struct StoreSubscriptionInfo(
    SubscriptionInfoState IsSubscribed,
    SubscriptionInfoState IsExpired,
    SubscriptionInfoState IsCancelled,
    SubscriptionInfoState IsFreeTrial,
    SubscriptionInfoState IsAutoRenewing,
    SubscriptionInfoState IsIntroductoryPricePeriod,
    string ProductId,
    DateTime PurchaseDate,
    DateTime SubscriptionExpireDate,
    DateTime SubscriptionCancelDate,
    TimeSpan RemainedTime,
    string IntroductoryPrice,
    TimeSpan IntroductoryPricePeriod,
    long IntroductoryPriceCycles,
    TimeSpan FreeTrialPeriod,
    TimeSpan SubscriptionPeriod,
    string FreeTrialPeriodString,
    string SkuDetails)
{
    /// <summary>Nothing known of <paramref name="productId"/>: every state unsupported.</summary>
    public static StoreSubscriptionInfo Empty(string productId) => new(
        SubscriptionInfoState.Unsupported, SubscriptionInfoState.Unsupported, SubscriptionInfoState.Unsupported, SubscriptionInfoState.Unsupported,
        SubscriptionInfoState.Unsupported, SubscriptionInfoState.Unsupported, productId, default, default, default, TimeSpan.Zero, string.Empty,
        TimeSpan.Zero, 0, TimeSpan.Zero, TimeSpan.Zero, string.Empty, string.Empty);
}

/// <summary>Why the store could not start: the platform's first three reasons keep their numbers, everything else is <see cref="Unknown"/>.</summary>
public enum StoreInitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
    Unknown = 4,
}
