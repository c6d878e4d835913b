using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>
/// Receipts of the local sandbox store, the only store the backend accepts for now:
/// "sandbox:v1:SKU:TRANSACTION:SIGNATURE", where the signature is the HMAC-SHA256 of everything before its colon
/// under the services' receipt key, in base64url. A receipt only points at an order: the store's record of that order
/// (whom it was sold to, which product) decides the grant, since the key lives in the player's own data folder and is
/// made anew when that file is damaged. The game may hand a receipt over as the store sent it, wrapped in the platform
/// receipt (its "Payload" holds the "Signature" that is this text).
/// </summary>
public static partial class SandboxReceipts
{
    public const string Prefix = "sandbox:v1:";

    /// <summary>
    /// The receipt key of a data folder, derived from its signing key under a label of its own: kept with the folder,
    /// held by the services alone, and never the same as the gateway's key.
    /// </summary>
    public static string KeyFrom(string signingKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        return Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), "sandbox-receipts"u8));
    }

    /// <summary>A receipt for one purchase of <paramref name="sku"/>, as the sandbox store hands it out.</summary>
    public static string Sign(string receiptKey, string sku, string transactionId)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiptKey);
        if (!PartPattern().IsMatch(sku ?? string.Empty) || !PartPattern().IsMatch(transactionId ?? string.Empty))
        {
            throw new ArgumentException("The SKU and the transaction id are 1 to 64 letters, digits or _ . -.");
        }

        var signed = Prefix + sku + ":" + transactionId;
        return signed + ":" + Signature(receiptKey, signed);
    }

    /// <summary>Whether <paramref name="receipt"/> was signed under <paramref name="receiptKey"/> for <paramref name="sku"/>.</summary>
    public static bool IsValid(string receiptKey, string sku, string? receipt)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiptKey);
        if (receipt is null || Parse(receipt) is not { } named || named.Sku != sku)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Signature(receiptKey, Prefix + named.Sku + ":" + named.Transaction));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(receipt[(receipt.LastIndexOf(':') + 1)..]));
    }

    /// <summary>The SKU and the transaction a well-formed receipt names, whatever its signature; null for any other text.</summary>
    public static SandboxReceiptParts? Parse(string receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (!receipt.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var parts = receipt[Prefix.Length..].Split(':');
        return parts.Length == 3 && PartPattern().IsMatch(parts[0]) && PartPattern().IsMatch(parts[1]) ? new SandboxReceiptParts(parts[0], parts[1]) : null;
    }

    /// <summary>
    /// The sandbox receipt inside a platform receipt ({"Payload": "{\"Json\": …, \"Signature\": RECEIPT}"}), or the
    /// text itself when it is not one; null for a platform receipt without it.
    /// </summary>
    public static string? Unwrap(string receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (!receipt.TrimStart().StartsWith('{'))
        {
            return receipt;
        }

        try
        {
            using var outer = JsonDocument.Parse(receipt);
            if (Member(outer.RootElement, "Payload") is not { } payload)
            {
                return null;
            }

            using var inner = JsonDocument.Parse(payload);
            return Member(inner.RootElement, "Signature");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The transaction a well-formed receipt names, or null.</summary>
    public static string? TransactionOf(string receipt) => Parse(receipt)?.Transaction;

    private static string? Member(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Signature(string receiptKey, string signed)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(receiptKey), Encoding.UTF8.GetBytes(signed));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex PartPattern();
}

/// <summary>What a sandbox receipt says it is for: the product's SKU and the store's order (transaction) id.</summary>
public sealed record SandboxReceiptParts(string Sku, string Transaction);
