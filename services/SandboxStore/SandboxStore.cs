using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.SandboxStore;

/// <summary>
/// The local stand-in for a phone's store. A bought product gets an order id, a purchase token and a receipt signed
/// under the services' receipt key, and stays pending for its player until the game confirms it; while it is pending
/// the player cannot buy that product again. Purchases live in the services' database, so a game that stopped before
/// confirming finds them again; their record (whose, which product) is what the backend grants on, so a receipt
/// signed under a key since made anew is still good. The player is the backend user the session was signed in as.
/// </summary>
public sealed class SandboxStore : IReceiptOwners
{
    public const string Bought = "bought";
    public const string Cancelled = "cancelled";
    public const string Declined = "declined";

    /// <summary>The store the receipts say they come from.</summary>
    public const string StoreName = "GooglePlay";

    // Kept in the backend's file, which makes it with its own tables: a damaged file's purchases are then read back
    // into the new one before the store starts.
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS sandbox_purchases (
            token TEXT PRIMARY KEY,
            order_id TEXT NOT NULL UNIQUE,
            account TEXT NOT NULL,
            sku TEXT NOT NULL,
            receipt TEXT NOT NULL,
            confirmed INTEGER NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sandbox_purchases_account ON sandbox_purchases (account, confirmed);
        """;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly string _receiptKey;

    public SandboxStore(SandboxProducts products, BackendDatabase database, TimeProvider clock, string receiptKey)
    {
        Products = products ?? throw new ArgumentNullException(nameof(products));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentException.ThrowIfNullOrEmpty(receiptKey);
        _receiptKey = receiptKey;
        _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, Schema);
            return ApiResult.Ok(true);
        });
    }

    public SandboxProducts Products { get; }

    public ApiResult Catalogue() => ApiResult.Ok(Products.All);

    /// <summary>The player's answer in the purchase dialog; a bought product is recorded pending.</summary>
    public ApiResult Purchase(string account, string? sku, string? answer)
    {
        if (sku is null || !Products.BySku.ContainsKey(sku))
        {
            return ApiResult.NotFound($"The store sells no product \"{sku}\".");
        }

        if (answer is not (Bought or Cancelled or Declined))
        {
            return ApiResult.BadRequest($"answer is \"{Bought}\", \"{Cancelled}\" or \"{Declined}\".");
        }

        if (answer == Cancelled)
        {
            return ApiResult.Ok(new SandboxPurchaseAnswer(Cancelled, null));
        }

        return _database.Write(tx =>
        {
            if (BackendDatabase.Scalar(tx.Connection!, tx, "SELECT 1 FROM sandbox_purchases WHERE account = $a AND sku = $s AND confirmed = 0",
                ("$a", account), ("$s", sku)) is not null)
            {
                return ApiResult.Conflict("ExistingPurchasePending", "A purchase of this product waits for the game's confirmation.");
            }

            if (answer == Declined)
            {
                return ApiResult.Error(402, "PaymentDeclined", "The payment was declined.");
            }

            var order = "SBX." + RandomNumberGenerator.GetHexString(20, lowercase: true);
            var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
            var purchase = new SandboxPurchase(sku, order, token, Receipt(sku, order, token));
            BackendDatabase.Execute(tx, "INSERT INTO sandbox_purchases (token, order_id, account, sku, receipt, confirmed, at) VALUES ($t, $o, $a, $s, $r, 0, $at)",
                ("$t", token), ("$o", order), ("$a", account), ("$s", sku), ("$r", purchase.Receipt), ("$at", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return ApiResult.Ok(new SandboxPurchaseAnswer(Bought, purchase));
        });
    }

    /// <summary>The player's purchases the game has not confirmed, oldest first.</summary>
    public ApiResult Pending(string account) => _database.Read(c => ApiResult.Ok(ReadPending(c, account)));

    public ApiResult Confirm(string account, string token) => _database.Write(tx =>
    {
        using var find = BackendDatabase.Command(tx, "SELECT account FROM sandbox_purchases WHERE token = $t", ("$t", token));
        if (find.ExecuteScalar() is not string owner)
        {
            return ApiResult.NotFound("No purchase has this token.");
        }

        if (!string.Equals(owner, account, StringComparison.Ordinal))
        {
            return ApiResult.Error(403, "forbidden", "The purchase belongs to another player.");
        }

        // Confirming twice is not an error: the game may not have heard the first answer.
        BackendDatabase.Execute(tx, "UPDATE sandbox_purchases SET confirmed = 1 WHERE token = $t", ("$t", token));
        return ApiResult.Ok(new SandboxConfirmAnswer("confirmed"));
    });

    public SoldOrder? OrderOf(string transactionId) => _database.Query(c =>
    {
        using var find = BackendDatabase.Command(c, null, "SELECT account, sku, receipt FROM sandbox_purchases WHERE order_id = $o", ("$o", transactionId));
        using var reader = find.ExecuteReader();
        return reader.Read() ? new SoldOrder(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    });

    // The receipt a phone's store hands over, as the game's store adapter reads it: the purchase record and the
    // backend's receipt as its signature, each a JSON text inside the one around it.
    private string Receipt(string sku, string order, string token)
    {
        var record = JsonSerializer.Serialize(new Dictionary<string, string> { ["orderId"] = order, ["purchaseToken"] = token, ["productId"] = sku });
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["Json"] = record, ["Signature"] = SandboxReceipts.Sign(_receiptKey, sku, order) });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = StoreName, ["TransactionID"] = order, ["Payload"] = payload });
    }

    private static List<SandboxPurchase> ReadPending(SqliteConnection c, string account)
    {
        using var command = BackendDatabase.Command(c, null, "SELECT sku, order_id, token, receipt FROM sandbox_purchases WHERE account = $a AND confirmed = 0 ORDER BY at, rowid",
            ("$a", account));
        using var reader = command.ExecuteReader();
        var list = new List<SandboxPurchase>();
        while (reader.Read())
        {
            list.Add(new SandboxPurchase(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }

        return list;
    }
}

public sealed record SandboxPurchase(string Sku, string OrderId, string PurchaseToken, string Receipt);

public sealed record SandboxPurchaseAnswer(string Status, SandboxPurchase? Purchase);

public sealed record SandboxConfirmAnswer(string Status);
