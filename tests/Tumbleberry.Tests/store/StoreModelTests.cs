/*
 * Pins down the store's plain values and the translations EngineStoreAdapter makes between the
 * platform and the store: failure reasons, product ids and receipts. Most tests call the adapter
 * or a bare StoreService directly, without the service locator or a sandbox store, so each answer
 * is there as soon as the call returns. Receipt tests share the record text and the Json helper,
 * which together build JSON held as text inside JSON. The last two tests cover StoreService
 * itself: how revenue fields pass through the registered setters, and what it answers before it
 * has been woken.
 */
using Game.Store;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Purchasing;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store;

/// <summary>The store's values and the adapter's readings of the platform: reasons, receipts, store ids, revenue fields.</summary>
public sealed class StoreModelTests
{
    /// <summary>
    /// The innermost layer of a platform receipt. It travels as text inside the payload, which is
    /// itself text inside the receipt, so its purchaseToken only comes out after three parses.
    /// </summary>
    private const string Record = """{"orderId":"SBX.17","purchaseToken":"tok-9","productId":"tumbleberry.coins.1"}""";

    /// <summary>
    /// The last two rows cast bare numbers to the platform's enum. Both must end at Unknown instead
    /// of being carried over as numbers.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable, StorePurchaseFailureReason.PurchasingUnavailable)]
    [InlineData(PurchaseFailureReason.UserCancelled, StorePurchaseFailureReason.UserCancelled)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, StorePurchaseFailureReason.PaymentDeclined)]
    [InlineData(PurchaseFailureReason.Unknown, StorePurchaseFailureReason.Unknown)]
    [InlineData(PurchaseFailureReason.PurchasePending, StorePurchaseFailureReason.PurchasePending)]
    [InlineData((PurchaseFailureReason)9, StorePurchaseFailureReason.Unknown)]
    [InlineData((PurchaseFailureReason)(-1), StorePurchaseFailureReason.Unknown)]
    public void A_platform_purchase_failure_arrives_one_above_and_an_unknown_one_as_unknown(PurchaseFailureReason platform, StorePurchaseFailureReason store) =>
        Assert.Equal(store, EngineStoreAdapter.ToStoreReason(platform));

    /// <summary>
    /// The rows use plain integers so that the numbers themselves are pinned. 3 is the first one
    /// past the kept range, and 7 shows that the result stays at 4 there rather than being the
    /// input plus one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(7, 4)]
    public void A_platform_initialisation_failure_keeps_its_number_up_to_2_and_is_unknown_beyond(int platform, int store) =>
        Assert.Equal((StoreInitializationFailureReason)store, EngineStoreAdapter.ToStoreReason((InitializationFailureReason)platform));

    [Fact]
    public void The_empty_product_has_empty_texts_no_receipt_and_its_id_in_every_store()
    {
        var empty = new StoreProduct("sku.x");

        // The texts must be empty and not null, and a product made from an id alone must not look
        // purchasable: not available, not enabled, price 0.
        Assert.Equal((false, string.Empty, string.Empty, 0m, false, false, string.Empty),
            (empty.HasReceipt, empty.TransactionId, empty.Receipt, empty.LocalizedPrice, empty.AvailableToPurchase, empty.Enabled, empty.LocalizedPriceString));
        Assert.Equal(("sku.x", "sku.x"), (empty.StoreProductDefinition.AppleProductId, empty.StoreProductDefinition.GoogleProductId));
    }

    [Fact]
    public void A_definition_gives_the_apple_store_its_apple_id_and_google_and_amazon_the_google_id()
    {
        using var engine = new GameEngine();

        var builder = EngineStoreAdapter.Declare(PurchasingModule.Of(engine), [new StoreProductDefinition("coins", StoreProductType.Subscription, "apple.coins", "google.coins")], _ => { });

        var (id, type, ids) = Assert.Single(builder.Products);
        Assert.Equal(("coins", ProductType.Subscription), (id, type));
        // Amazon has no id of its own in the definition, so it shares the Google one. A change to
        // the Google id therefore changes what Amazon is asked for.
        Assert.Equal(("apple.coins", "google.coins", "google.coins"), (ids.For(StoreNames.AppleAppStore), ids.For(StoreNames.GooglePlay), ids.For(StoreNames.AmazonApps)));
        Assert.NotNull(builder.PlayStore.DeferredPurchaseListener);
    }

    /// <summary>
    /// Each row is a label, the receipt, the expected token and the expected signature. An empty
    /// string means the receipt was a JSON object but lacked that part; null means no value came
    /// back. In the first row the payload is unpacked to its Json text, whose purchaseToken gives
    /// tok-9.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Receipts => new()
    {
        {
            "a platform receipt",
            Json(new { Store = "GooglePlay", TransactionID = "SBX.17", Payload = Json(new { Json = Record, Signature = "sandbox:v1:sig" }) }),
            "tok-9", "sandbox:v1:sig"
        },
        { "a JSON object without a payload", """{"Store":"GooglePlay"}""", string.Empty, string.Empty },
        { "a payload that is no purchase record", Json(new { Payload = Json(new { Signature = "s" }) }), string.Empty, "s" },
        { "text that is not JSON", "GPA.3321-0000", null, null },
        { "JSON that is not an object", "[1,2]", null, null },
    };

    [Theory]
    [MemberData(nameof(Receipts))]
    public void A_receipt_gives_its_token_and_signature_and_one_that_is_not_a_json_object_gives_nothing(string what, string receipt, string? token, string? signature)
    {
        // The watch has to exist before the adapter reads the receipt, or the warning counted at
        // the end would be missed.
        using var log = new LogWatch(typeof(EngineStoreAdapter));
        var adapter = new EngineStoreAdapter();

        var fields = adapter.GetReceiptDictionary(new StoreProduct("tumbleberry.coins.1") { Receipt = receipt });

        // The label goes in as the failure message, so a failing row names its case.
        Assert.True((token, signature) == (fields.TryGetValue("receipt", out var t) ? t : null, fields.TryGetValue("signature", out var s) ? s : null), what);
        Assert.Equal(token is null, adapter.ParseReceiptObject(receipt) is null);
        // A warning is expected exactly when the receipt is not a JSON object. Objects with
        // missing parts give empty texts without one.
        Assert.Equal(token is null, log.At(LogLevel.Warn).Count > 0);
    }

    [Fact]
    public void A_platform_receipts_record_is_read_through_its_two_texts()
    {
        var receipt = new EngineStoreAdapter().ParseReceiptObject(Json(new { Store = "GooglePlay", TransactionID = "SBX.17", Payload = Json(new { Json = Record, Signature = "sig" }) }))!;

        // SBX.17 is expected twice because it is read from two places: the outer TransactionID and
        // the orderId of the record inside the payload.
        Assert.Equal(("GooglePlay", "SBX.17", "SBX.17", "tok-9"), (receipt.Store, receipt.TransactionId, receipt.androidReceipt!.jsonObject!.orderId, receipt.androidReceipt.jsonObject.purchaseToken));
    }

    [Fact]
    public void The_revenue_fields_follow_the_receipts_and_the_last_setter_has_the_last_word()
    {
        var store = new StoreService();
        var seen = new List<int>();
        // This setter changes the dictionary it was given and returns the same one, so its
        // addition is visible to the next setter.
        store.SetCustomServerRevenueEventPropertiesFieldsSetter(fields =>
        {
            seen.Add(fields.Count);
            fields["first"] = "1";
            return fields;
        });
        // This one returns a new dictionary, which replaces everything gathered so far, the
        // receipt fields included.
        store.SetCustomServerRevenueEventPropertiesFieldsSetter(fields =>
        {
            seen.Add(fields.Count);
            return new Dictionary<string, string?> { ["only"] = "last" };
        });
        var product = new StoreProduct(new StoreProductDefinition("p", StoreProductType.NonConsumable, "a", "g"), true, true, "$1.50", "T", "D", "USD", 1.50m)
        {
            TransactionId = "SBX.1",
        };

        var sent = store.GetServerRevenueEvent(product, new Dictionary<string, string?> { ["receipt"] = "r", ["signature"] = "s" });

        Assert.Equal(new Dictionary<string, string?> { ["only"] = "last" }, sent);
        // Setters run in the order they were registered: the first sees 11 fields and adds one, so
        // the second sees 12.
        Assert.Equal([11, 12], seen);
        // Only the values of receipt and signature are hidden; their keys and the other fields
        // stay readable, in order.
        Assert.Equal("receipt=[redacted], signature=[redacted], productStoreId=g, productType=NonConsumable, localizedPrice=1.50",
            StoreService.Redacted(new Dictionary<string, string?> { ["receipt"] = "r", ["signature"] = "s", ["productStoreId"] = "g", ["productType"] = "NonConsumable", ["localizedPrice"] = "1.50" }));
    }

    [Fact]
    public void A_store_not_yet_awake_answers_empty_and_refuses_to_initialise()
    {
        // The service is never loaded into a locator, which leaves it not awake. The handlers are
        // added before the calls because both answers must have arrived by the time the calls
        // return.
        var store = new StoreService();
        var failures = new List<StoreInitializationFailureReason>();
        var restores = new List<bool>();
        store.AddInitializeFailedHandler(failures.Add);
        store.AddRestoreProcessInitializedHandler(restores.Add);

        store.Initialize([new StoreProductDefinition("p", StoreProductType.Consumable)]);
        store.RestorePurchases();

        Assert.Equal([StoreInitializationFailureReason.Unknown], failures);
        Assert.Equal([false], restores);
        // Asking for an unknown product gives a product that cannot be bought, not null, so its
        // properties can be read straight away.
        Assert.Equal((false, 0, false), (store.Initialized, store.Products.Count, store.GetProduct("p").AvailableToPurchase));
        Assert.Equal(SubscriptionInfoState.Unsupported, store.GetSubscriptionInfo("p").IsSubscribed);
    }

    /// <summary>
    /// Anonymous objects keep their property names as written, and a string made by an inner call
    /// is escaped by the outer one, which gives the nesting of a platform receipt.
    /// </summary>
    private static string Json(object value) => System.Text.Json.JsonSerializer.Serialize(value);
}
