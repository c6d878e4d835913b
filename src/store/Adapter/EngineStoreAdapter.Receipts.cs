/*
 * Converts the platform's products, receipts and subscription details into the store's own types.
 * ParseReceiptObject unwraps a receipt in up to three layers, each a JSON text held inside the one
 * before: the receipt, its payload and the purchase record. It stops at the first layer it cannot
 * read and returns what it has so far. ConvertStoreProduct takes the order id from the innermost
 * layer, and GetReceiptDictionary takes the purchase token and signature.
 */
using System.Text.Json;
using Tumbleberry.Platform.Purchasing;

namespace Tarnwell.Framework.Services.Store;

// Platform products and receipts turned into the store's values.
public partial class EngineStoreAdapter
{
    public virtual IDictionary<string, string?> GetReceiptDictionary(StoreProduct product)
    {
        // An empty dictionary means the receipt could not be read at all. A readable receipt
        // without Google Play's parts still gets both keys, with empty strings.
        var fields = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (ParseReceiptObject(product.Receipt) is not { } receipt)
        {
            return fields;
        }

        // The value under "receipt" is the purchase token, not the receipt text.
        fields["receipt"] = receipt.androidReceipt?.jsonObject?.purchaseToken ?? string.Empty;
        fields["signature"] = receipt.androidReceipt?.Signature ?? string.Empty;
        return fields;
    }

    /// <summary>
    /// A receipt's records: the text itself as the payload when it has no "Payload" member, Google Play's payload and
    /// purchase record read out of it when they are there. Null for text that is not a JSON object (logged: the purchase
    /// goes on without a parsed receipt) or a receipt whose members cannot be read.
    /// </summary>
    public virtual ReceiptObject? ParseReceiptObject(string storeReceiptData)
    {
        if (string.IsNullOrEmpty(storeReceiptData))
        {
            return null;
        }

        bool hasPayload;
        try
        {
            // The document is only needed to learn the shape of the text, so it is disposed here
            // and only the flag leaves the block. The property name is case-sensitive: "payload"
            // does not count.
            using var document = JsonDocument.Parse(storeReceiptData);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                _logger.Warn("The store receipt is not a JSON object; it is left unread.");
                return null;
            }

            hasPayload = document.RootElement.TryGetProperty("Payload", out _);
        }
        catch (JsonException e)
        {
            _logger.Warn("The store receipt is not JSON (" + e.Message + "); it is left unread.");
            return null;
        }

        ReceiptObject receipt;
        if (!hasPayload)
        {
            // The whole text is already known to be a JSON object, so it passes the check below
            // and is tried as Google Play's payload too.
            receipt = new ReceiptObject { Payload = storeReceiptData };
        }
        else
        {
            receipt = new ReceiptObject();
            if (!receipt.PopulateFromJson(storeReceiptData))
            {
                return null;
            }
        }

        // Another store's payload need not be JSON; the receipt is then returned with its payload
        // text but no Android part.
        if (receipt.Payload is not { } payloadText || !IsJsonObject(payloadText))
        {
            return receipt;
        }

        var payload = new AndroidReceiptPayloadObject();
        if (!payload.PopulateFromJson(payloadText))
        {
            return receipt;
        }

        // Attached before the inner record is read, so the signature stays available when that
        // record is missing or unreadable.
        receipt.androidReceipt = payload;
        if (payload.Json is not { } json || !IsJsonObject(json))
        {
            return receipt;
        }

        var record = new AndroidReceiptJsonObject();
        if (record.PopulateFromJson(json))
        {
            payload.jsonObject = record;
        }

        return receipt;
    }

    protected StoreProduct ConvertStoreProduct(Product? product)
    {
        if (product is null)
        {
            // Callers get a product with an empty id instead of null.
            return new StoreProduct(string.Empty);
        }

        var definition = product.Definition;
        var metadata = product.Metadata;
        // The platform gives one id for the store in use, so it is passed for both of the
        // definition's store ids.
        var converted = new StoreProduct(
            new StoreProductDefinition(definition.Id, FromPlatform(definition.Type), definition.StoreSpecificId, definition.StoreSpecificId),
            definition.Enabled, product.AvailableToPurchase, metadata.LocalizedPriceString, metadata.LocalizedTitle, metadata.LocalizedDescription,
            metadata.IsoCurrencyCode, metadata.LocalizedPrice);
        if (product.HasReceipt)
        {
            converted.Receipt = product.Receipt!;
            // The order id replaces the transaction id only when it is present and not empty. The
            // receipt is parsed again on each conversion.
            if (ParseReceiptObject(product.Receipt!)?.androidReceipt?.jsonObject?.orderId is { Length: > 0 } order)
            {
                converted.TransactionId = order;
            }
        }

        return converted;
    }

    protected StoreSubscriptionInfo ConvertSubscriptionInfo(SubscriptionInfo? info)
    {
        if (info is null)
        {
            _logger.Error("SubscriptionInfo argument is null, returning empty subscription info object");
            return StoreSubscriptionInfo.Empty(string.Empty);
        }

        return new StoreSubscriptionInfo(State(info.IsSubscribed), State(info.IsExpired), State(info.IsCancelled), State(info.IsFreeTrial),
            State(info.IsAutoRenewing), State(info.IsIntroductoryPricePeriod), info.ProductId, info.PurchaseDate, info.ExpireDate, info.CancelDate,
            info.RemainingTime, info.IntroductoryPrice, info.IntroductoryPricePeriod, info.IntroductoryPriceCycles, info.FreeTrialPeriod,
            info.SubscriptionPeriod, info.FreeTrialPeriodString, info.SkuDetails);
    }

    /// <summary>
    /// Only 0 and 1 carry over by number, so the two enums must agree on those; any other result
    /// becomes Unsupported.
    /// </summary>
    private static SubscriptionInfoState State(SubscriptionResult result) => (int)result is 0 or 1 ? (SubscriptionInfoState)(int)result : SubscriptionInfoState.Unsupported;

    // The payload and the record are themselves JSON texts; anything else is not Google Play's and is left unread.
    private static bool IsJsonObject(string text)
    {
        // Bad JSON is an expected answer here and is not logged. "42" is valid JSON but not an
        // object, so it gives false as well.
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
