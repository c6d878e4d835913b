namespace Tumbleberry.LocalServices.Backend;

/// <summary>Who the store sold each transaction to: the backend user id of the session that bought it, or null for one it never sold.</summary>
public interface IReceiptOwners
{
    string? OwnerOf(string transactionId);
}

// The wallet and the store. A purchase checks a real-money item's receipt against the sandbox store and
// redeems it once; the price and the rewards move in the purchase's own transaction.
public sealed partial class BackendService
{
    public const string PurchaseOperation = "economy.purchase";

    /// <summary>
    /// The store's record of whom it sold each transaction to. A receipt is taken only for a transaction the store
    /// sold to the player spending it; without a store no real-money item is granted.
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
        // then, and the store may since have closed the purchase.
        if (_db.KeptAnswer(userId, requestId, PurchaseOperation, bodyHash, Now) is { } kept)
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
        if (item.Cost.Sku is { } sku)
        {
            RequireText(receipt, "receipt", 8192);
            CheckReceipt(userId, sku, receipt!);
        }
        else if (receipt is not null)
        {
            throw ApiRefusal.Bad($"\"{itemId}\" is paid with wallet currencies and takes no receipt.");
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, PurchaseOperation, bodyHash, now, tx =>
        {
            if (receipt is not null)
            {
                var hash = Tokens.Hash(receipt);
                if (BackendDatabase.Scalar(tx.Connection!, tx, "SELECT 1 FROM receipts WHERE hash = $h", ("$h", hash)) is not null)
                {
                    return ApiResult.Conflict("receipt_used", "This receipt was already redeemed.");
                }

                BackendDatabase.Execute(tx, "INSERT INTO receipts (hash, user_id, item_id, at) VALUES ($h, $u, $i, $t)",
                    ("$h", hash), ("$u", userId), ("$i", itemId), ("$t", now));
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

    private void CheckReceipt(string userId, string sku, string receipt)
    {
        if (!SandboxReceipts.IsValid(ReceiptKey, sku, receipt))
        {
            Refuse(400, "receipt_invalid", $"The receipt is not one the sandbox store signed for \"{sku}\".", $"a receipt for {sku} with no good signature");
        }

        var order = SandboxReceipts.TransactionOf(receipt)!;
        switch (ReceiptOwners?.OwnerOf(order))
        {
            case null:
                Refuse(400, "receipt_unknown", $"The sandbox store sold no order \"{order}\".", $"order {order} of {sku}, which the sandbox store has no record of");
                break;
            case var owner when !string.Equals(owner, userId, StringComparison.Ordinal):
                Refuse(403, "receipt_foreign", "The receipt was bought by another player.", $"order {order} of {sku}, which the store sold to another player");
                break;
        }

        void Refuse(int status, string code, string message, string why)
        {
            Warn($"Backend: a purchase of {userId} was refused ({code}): {why}.");
            throw new ApiRefusal(ApiResult.Error(status, code, message));
        }
    }

    private string ReceiptKey => _settings.ReceiptKey ?? throw new InvalidOperationException("The backend was given no receipt key.");

    private static StoreItemAnswer ToAnswer(StoreItemDefinition s) =>
        new(s.Id, s.Name, s.Category, s.Description, new StoreCostAnswer(s.Cost.Sku, s.Cost.Currencies), s.Rewards, s.AdditionalProperties);
}
