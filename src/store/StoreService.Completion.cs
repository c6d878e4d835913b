using System.Globalization;
using System.Text.Json;
using Game.Store;

namespace Tarnwell.Framework.Services.Store;

// A bought product: handed to the purchase-complete handlers, recorded and reported as revenue once they all
// acknowledge the grant, then confirmed; reported once per transaction. A grant refused for good closes the purchase.
public partial class StoreService
{
    /// <summary>The device-preferences key of the transactions already granted and confirmed.</summary>
    public const string CompletedTransactionsKey = "StoreServiceCompletedTransactions";

    /// <summary>How many of the latest completed transactions are remembered.</summary>
    public const int CompletedTransactionsKept = 200;

    /// <summary>Logged as every grant of a purchase is acknowledged, before its completion is recorded.</summary>
    public const string GrantAcknowledgedLine = "Store: grant acknowledged for ";

    /// <summary>Logged once a purchase's completion is recorded, before its revenue and its confirmation.</summary>
    public const string CompletionRecordedLine = "Store: completion recorded for ";

    private static readonly string[] RedactedFields = ["receipt", "signature"];

    private readonly List<string> _completed = [];
    private readonly HashSet<string> _granting = new(StringComparer.Ordinal);

    /// <summary>The transactions granted, confirmed and counted, oldest first.</summary>
    public IReadOnlyList<string> CompletedTransactions => _completed;

    /// <summary>
    /// The revenue event's fields: the receipt's fields, then the product's, in this order; the setters then have
    /// their say, the last one's map being the one sent.
    /// </summary>
    public IDictionary<string, string?> GetServerRevenueEvent(StoreProduct product, IDictionary<string, string?> receiptFields)
    {
        ArgumentNullException.ThrowIfNull(receiptFields);
        IDictionary<string, string?> fields = new Dictionary<string, string?>(receiptFields, StringComparer.Ordinal)
        {
            ["productId"] = product.ProductId,
            ["productStoreId"] = product.StoreProductDefinition.GoogleProductId,
            ["productType"] = product.StoreProductDefinition.StoreProductType.ToString(),
            ["localizedPriceString"] = product.LocalizedPriceString,
            ["localizedTitle"] = product.LocalizedTitle,
            ["localizedDescription"] = product.LocalizedDescription,
            ["isoCurrencyCode"] = product.IsoCurrencyCode,
            ["localizedPrice"] = product.LocalizedPrice.ToString(CultureInfo.InvariantCulture),
            ["transactionID"] = product.TransactionId,
        };
        var given = fields;
        foreach (var setter in _revenueFieldsSetters.ToArray())
        {
            fields = setter(given);
        }

        return fields;
    }

    /// <summary>Hundredths of the price, to the nearest whole number, halves to even.</summary>
    public static int RevenueAmount(decimal price) => (int)Math.Round(price * 100m, MidpointRounding.ToEven);

    /// <summary>The fields as they may be logged: the receipt's token and signature blanked out.</summary>
    public static string Redacted(IDictionary<string, string?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return string.Join(", ", fields.Select(f => f.Key + "=" + (RedactedFields.Contains(f.Key, StringComparer.Ordinal) ? "[redacted]" : f.Value)));
    }

    private void OnAdapterPurchaseComplete(StoreProduct product)
    {
        var pending = FirstPurchasing(product.ProductId);
        if (pending is not null)
        {
            pending.StoreProduct = product;
            _pendingPurchases!.Remove(pending);
        }

        var transaction = product.TransactionId;
        if (transaction.Length > 0 && _completed.Contains(transaction))
        {
            // Granted and counted before, but the platform never heard the confirmation: it hears it now, and only that.
            logger.Debug("Purchase {0} {1} was completed before; confirmed again, not granted again", product.ProductId, transaction);
            Confirm(product.ProductId);
            return;
        }

        if (transaction.Length > 0 && !_granting.Add(transaction))
        {
            logger.Debug("Purchase {0} {1} is being granted already", product.ProductId, transaction);
            return;
        }

        if (_purchaseComplete.Count == 0)
        {
            _granting.Remove(transaction);
            logger.Warn("Purchase {0} {1} has no handler to grant it; it stays unconfirmed for the next start", product.ProductId, transaction);
            return;
        }

        var grants = _purchaseComplete.ToArray().Select(handler => Grant(handler, product)).ToArray();
        _ = CompleteAfterGrants(product, grants);
    }

    private static Task Grant(Func<StoreProduct, Task> handler, StoreProduct product)
    {
        try
        {
            return handler(product) ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private async Task CompleteAfterGrants(StoreProduct product, Task[] grants)
    {
        try
        {
            await Task.WhenAll(grants).ConfigureAwait(true);
        }
        catch (Exception) when (grants.Any(g => g.Exception?.InnerException is PurchaseRefusedException))
        {
            // Left unconfirmed, a receipt the backend will never take would hold its product pending at every start.
            var refusal = grants.Select(g => g.Exception?.InnerException).OfType<PurchaseRefusedException>().First();
            logger.Warn("Purchase {0} {1} was refused ({2}); it is closed unrewarded", product.ProductId, product.TransactionId, refusal.Message);
            _granting.Remove(product.TransactionId);
            if (_adapter is not null)
            {
                // Told before it is closed: the handlers keep what the player is to be told, and a stop in between
                // hands the purchase over again rather than close it unheard.
                PurchaseFailed(product.ProductId, StorePurchaseFailureReason.GrantRefused);
                Confirm(product.ProductId);
            }

            return;
        }
        catch (Exception e)
        {
            // Unconfirmed, the platform hands the purchase over again at the next start, and its grant is asked again.
            logger.Warn("Purchase {0} {1} was not granted ({2}); it stays unconfirmed for the next start", product.ProductId, product.TransactionId, e.Message);
            _granting.Remove(product.TransactionId);
            return;
        }

        _granting.Remove(product.TransactionId);

        // Destroyed meanwhile: the next run confirms it.
        if (_adapter is null)
        {
            return;
        }

        // Counted, then recorded, before the platform hears the confirmation. The revenue is stored once per transaction
        // before the record: a stop in between hands the purchase over again and counts it under the same number, and
        // a stop after the record hands it over to be confirmed only.
        logger.Info(GrantAcknowledgedLine + product.ProductId + " " + product.TransactionId);
        var fields = GetServerRevenueEvent(product, _adapter.GetReceiptDictionary(product));
        var amount = RevenueAmount(product.LocalizedPrice);
        logger.Debug("Revenue {0} for {1}: {2}", amount, product.ProductId, Redacted(fields));
        if (product.TransactionId.Length > 0)
        {
            _analyticsService?.TrackRevenueOnce(amount, fields, product.TransactionId);
        }
        else
        {
            _analyticsService?.TrackRevenue(amount, fields);
        }

        RememberCompleted(product.TransactionId);
        logger.Info(CompletionRecordedLine + product.ProductId + " " + product.TransactionId);
        Confirm(product.ProductId);
    }

    private void Confirm(string productId)
    {
        if (Initialized)
        {
            _adapter!.CompletePurchase(productId);
        }
        else
        {
            _preInitializationCompletions?.Add(productId);
        }
    }

    private void LoadCompletedTransactions()
    {
        _completed.Clear();
        if (_persistence?.GetString(CompletedTransactionsKey, null) is not { Length: > 0 } json)
        {
            return;
        }

        try
        {
            _completed.AddRange(JsonSerializer.Deserialize<List<string>>(json) ?? []);
        }
        catch (JsonException e)
        {
            logger.Warn("The completed transactions could not be read (" + e.Message + "); a purchase handed over again may be granted again");
        }
    }

    // Written through before the confirmation, so a purchase handed over again after a stop is not granted twice.
    private void RememberCompleted(string transaction)
    {
        if (transaction.Length == 0)
        {
            return;
        }

        _completed.Add(transaction);
        if (_completed.Count > CompletedTransactionsKept)
        {
            _completed.RemoveRange(0, _completed.Count - CompletedTransactionsKept);
        }

        if (_persistence is null)
        {
            logger.Warn("No persistence: the completed transaction {0} is remembered for this run only", transaction);
            return;
        }

        _persistence.SetString(CompletedTransactionsKey, JsonSerializer.Serialize(_completed), true);
        _persistence.PersistData();
    }
}
