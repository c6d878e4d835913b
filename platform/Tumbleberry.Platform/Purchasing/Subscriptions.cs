namespace Tumbleberry.Platform.Purchasing;

/// <summary>A yes, a no, or a store that cannot tell.</summary>
public enum SubscriptionResult
{
    True = 0,
    False = 1,
    Unsupported = 2,
}

public sealed record SubscriptionInfo(
    SubscriptionResult IsSubscribed,
    SubscriptionResult IsExpired,
    SubscriptionResult IsCancelled,
    SubscriptionResult IsFreeTrial,
    SubscriptionResult IsAutoRenewing,
    SubscriptionResult IsIntroductoryPricePeriod,
    string ProductId,
    DateTime PurchaseDate,
    DateTime ExpireDate,
    DateTime CancelDate,
    TimeSpan RemainingTime,
    string IntroductoryPrice,
    TimeSpan IntroductoryPricePeriod,
    long IntroductoryPriceCycles,
    TimeSpan FreeTrialPeriod,
    TimeSpan SubscriptionPeriod,
    string FreeTrialPeriodString,
    string SkuDetails);

/// <summary>A product's subscription state as its receipt tells it.</summary>
public sealed class SubscriptionManager(Product product, string? introductoryPriceJson)
{
    public string? IntroductoryPriceJson { get; } = introductoryPriceJson;

    /// <summary>Null for a product that is not a bought subscription: the sandbox store sells none.</summary>
    public SubscriptionInfo? GetSubscriptionInfo() =>
        product is { Definition.Type: ProductType.Subscription, HasReceipt: true }
            ? new SubscriptionInfo(SubscriptionResult.True, SubscriptionResult.False, SubscriptionResult.False, SubscriptionResult.False,
                SubscriptionResult.Unsupported, SubscriptionResult.False, product.Definition.Id, default, default, default, TimeSpan.Zero,
                string.Empty, TimeSpan.Zero, 0, TimeSpan.Zero, TimeSpan.Zero, string.Empty, string.Empty)
            : null;
}
