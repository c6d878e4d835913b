using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Serialization;

namespace Tarnwell.Framework.Services.Store;

/// <summary>A platform receipt: which store, the transaction and the store's own payload.</summary>
public sealed class ReceiptObject : SerializableBaseObject
{
    public string? Store { get; set; }

    public string? TransactionId { get; set; }

    public string? Payload { get; set; }

    /// <summary>The payload read as Google Play's, by the receipt parser; never read from the JSON itself.</summary>
    [JsonIgnore]
    public AndroidReceiptPayloadObject? androidReceipt { get; set; }
}

/// <summary>Google Play's payload: the purchase record as JSON text and its signature.</summary>
public sealed class AndroidReceiptPayloadObject : SerializableBaseObject
{
    public string? Json { get; set; }

    public string? Signature { get; set; }

    [JsonIgnore]
    public AndroidReceiptJsonObject? jsonObject { get; set; }
}

/// <summary>Google Play's purchase record.</summary>
public sealed class AndroidReceiptJsonObject : SerializableBaseObject
{
    public string? purchaseToken { get; set; }

    public string? orderId { get; set; }
}
