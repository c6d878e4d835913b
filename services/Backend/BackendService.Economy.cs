using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>The store's record of one order: the backend user id of the session that bought it, its product, and the receipt handed out.</summary>
public sealed record SoldOrder(string Owner, string Sku, string Receipt);

/// <summary>The store's record of the orders it sold: the authority on what a receipt may be granted for.</summary>
public interface IReceiptOwners
{
    /// <summary>The order, or null for one the store never sold.</summary>
    SoldOrder? OrderOf(string transactionId);
}

// The wallet and the store. A real-money item is granted for an order the sandbox store sold to the player for the
// item's product, once per order; the price and the rewards move in the purchase's own transaction.
public sealed partial class BackendService
{
    public const string PurchaseOperation = "economy.purchase";

    /// <summary>
    /// The store's record of the orders it sold. A receipt is taken only for an order the store sold to the player
    /// spending it, for the item's product; without a store no real-money item is granted, and the client hears a
    /// failure worth trying again.
    /// </summary>
    public IReceiptOwners? ReceiptOwners { get; init; }

    /// <summary>Where the reason of a refused receipt goes: the player is only told the purchase failed.</summary>
    public Action<string> Warn { get; init; } = _ => { };

    public ApiResult GetEconomy(string userId) =>
        _db.Read(c => ApiResult.Ok(new EconomyAnswer(ReadWallet(c, null, userId), [.. _catalogue.StoreItems.Select(ToAnswer)])));

    public ApiResult GetWallet(string userId) => _db.Read(c => ApiResult.Ok(new WalletAnswer(ReadWallet(c, null, userId))));

    public ApiResult GrantCurrencies(string userId, AmountsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        var amounts = RequireAmounts(request.Amounts, _catalogue.CurrencyById, "currency", allowNegative: true);
        var now = Now;
        return _db.WriteOnce(userId, requestId, "economy.grant", bodyHash, now, tx =>
        {
            foreach (var (id, delta) in amounts)
            {
                var held = ReadLong(tx, "SELECT amount FROM wallet WHERE user_id = $u AND currency_id = $i", userId, id);
                SetWallet(tx, userId, id, AddChecked(held, delta, id));
            }

            return ApiResult.Ok(new WalletAnswer(ReadWallet(tx.Connection!, tx, userId)));
        });
    }

    public ApiResult PurchaseIntent(string userId, PurchaseRequest request)
    {
        var itemId = RequireText(request.ItemId, "item_id", 64);
        return _catalogue.StoreItemById.ContainsKey(itemId)
            ? ApiResult.Ok(new IntentAnswer(itemId, true))
            : ApiResult.NotFound($"Unknown store item \"{itemId}\".");
    }

    public ApiResult Purchase(string userId, PurchaseRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);

        // A purchase asked again gets its first answer before anything else is looked at: its receipt was checked
        // then, and the store may since have closed the purchase. A request id reused with another body is refused
        // after the receipt's checks, so an order granted before is told apart from a client's slip.
        if (_db.KeptAnswer(userId, requestId, PurchaseOperation, bodyHash, Now) is { IsSuccess: true } kept)
        {
            return kept;
        }

        var itemId = RequireText(request.ItemId, "item_id", 64);
        if (!_catalogue.StoreItemById.TryGetValue(itemId, out var item))
        {
            throw ApiRefusal.Unknown("store item", itemId);
        }

        // A platform receipt that holds no sandbox receipt stays as sent, and is refused as one the store did not sign.
        var receipt = request.Receipt is null ? null : SandboxReceipts.Unwrap(RequireText(request.Receipt, "receipt", 8192)) ?? request.Receipt;
        Redemption? redemption = null;
        if (item.Cost.Sku is { } sku)
        {
            RequireText(receipt, "receipt", 8192);
            redemption = CheckReceipt(userId, itemId, sku, receipt!);
            if (_db.Query(c => IsRedeemed(c, null, redemption)))
            {
                return RedeemedBefore(redemption);
            }
        }
        else if (receipt is not null)
        {
            throw ApiRefusal.Bad($"\"{itemId}\" is paid with wallet currencies and takes no receipt.");
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, PurchaseOperation, bodyHash, now, tx =>
        {
            if (redemption is not null)
            {
                // Looked at again inside the write: two sends of one order at once grant it once.
                if (IsRedeemed(tx.Connection!, tx, redemption))
                {
                    return RedeemedBefore(redemption);
                }

                BackendDatabase.Execute(tx, "INSERT INTO redeemed_orders (order_id, user_id, item_id, at) VALUES ($o, $u, $i, $t)",
                    ("$o", redemption.Order), ("$u", userId), ("$i", itemId), ("$t", now));

                // The text too, as earlier builds keep redemptions: one of them run over this folder still refuses it.
                BackendDatabase.Execute(tx, "INSERT OR IGNORE INTO receipts (hash, user_id, item_id, at) VALUES ($h, $u, $i, $t)",
                    ("$h", redemption.ReceiptHashes[0]), ("$u", userId), ("$i", itemId), ("$t", now));
            }

            foreach (var (currency, price) in item.Cost.Currencies)
            {
                var held = ReadLong(tx, "SELECT amount FROM wallet WHERE user_id = $u AND currency_id = $i", userId, currency);
                SetWallet(tx, userId, currency, AddChecked(held, -price, currency));
            }

            var reward = Grant(tx, userId, item.Rewards, now);
            return ApiResult.Ok(new PurchaseAnswer(requestId, itemId, reward, ReadWallet(tx.Connection!, tx, userId),
                ReadInventory(tx.Connection!, tx, userId), ReadEnergies(tx.Connection!, tx, userId, now)));
        });
    }

    /// <summary>
    /// Checks a receipt against the store's record of its order: sold, to this player, for this item's product. The
    /// signature does not decide: the key that made it may since have been made anew with the data folder's signing
    /// key, and the record holds the same truth.
    /// </summary>
    private Redemption CheckReceipt(string userId, string itemId, string sku, string receipt)
    {
        if (SandboxReceipts.Parse(receipt) is not { } named)
        {
            throw Refuse(400, "receipt_invalid", $"The receipt is not one the sandbox store made for \"{sku}\".", $"a receipt for {sku} that is no sandbox receipt");
        }

        var order = named.Transaction;
        if (ReceiptOwners is not { } store)
        {
            throw Refuse(503, "store_unreachable", "The store's record of the order cannot be read now; nothing was changed. Try again later.",
                $"order {order} of {sku}, with no store to ask");
        }

        // Signed for this item under the current key; for an order the store never sold it tells a forgery from a slip.
        var signed = SandboxReceipts.IsValid(ReceiptKey, sku, receipt);
        if (store.OrderOf(order) is not { } sold)
        {
            throw signed
                ? Refuse(400, "receipt_unknown", $"The sandbox store sold no order \"{order}\".", $"order {order} of {sku}, which the sandbox store has no record of")
                : Refuse(400, "receipt_invalid", $"The receipt is not one the sandbox store signed for \"{sku}\".", $"a receipt for {sku} with no good signature and no order in the store");
        }

        if (!string.Equals(sold.Owner, userId, StringComparison.Ordinal))
        {
            throw Refuse(403, "receipt_foreign", "The receipt was bought by another player.", $"order {order} of {sku}, which the store sold to another player");
        }

        if (sold.Sku != sku || named.Sku != sku)
        {
            throw Refuse(409, "receipt_mismatch", $"Order \"{order}\" was sold for \"{sold.Sku}\", not for \"{sku}\" (\"{itemId}\").",
                $"order {order} sold for {sold.Sku}, with a receipt naming {named.Sku}, spent on {itemId} ({sku})");
        }

        if (!signed)
        {
            Warn($"Backend: order {order} of {sku} for {userId} is granted on the store's record; its receipt does not check under the current receipt key (made anew since it was signed, or the text altered).");
        }

        var recorded = SandboxReceipts.Unwrap(sold.Receipt) ?? sold.Receipt;
        return new Redemption(order, [.. new[] { Tokens.Hash(receipt), Tokens.Hash(recorded) }.Distinct(StringComparer.Ordinal)]);

        ApiRefusal Refuse(int status, string code, string message, string why)
        {
            Warn($"Backend: a purchase of {userId} was refused ({code}): {why}.");
            return new ApiRefusal(ApiResult.Error(status, code, message));
        }
    }

    // An order counts as redeemed by its id, or by the text of its receipt as an earlier build kept it: the text
    // presented now, or the one the store handed out for the order.
    private static bool IsRedeemed(SqliteConnection c, SqliteTransaction? tx, Redemption redemption) =>
        BackendDatabase.Scalar(c, tx, "SELECT 1 FROM redeemed_orders WHERE order_id = $o", ("$o", redemption.Order)) is not null
        || redemption.ReceiptHashes.Any(hash => BackendDatabase.Scalar(c, tx, "SELECT 1 FROM receipts WHERE hash = $h", ("$h", hash)) is not null);

    private static ApiResult RedeemedBefore(Redemption redemption) =>
        ApiResult.Conflict("receipt_used", $"Order \"{redemption.Order}\" was already granted.");

    /// <param name="ReceiptHashes">The presented receipt's first, then the store's own when it differs.</param>
    private sealed record Redemption(string Order, string[] ReceiptHashes);

    private string ReceiptKey => _settings.ReceiptKey ?? throw new InvalidOperationException("The backend was given no receipt key.");

    private static StoreItemAnswer ToAnswer(StoreItemDefinition s) =>
        new(s.Id, s.Name, s.Category, s.Description, new StoreCostAnswer(s.Cost.Sku, s.Cost.Currencies), s.Rewards, s.AdditionalProperties);
}
