using System.Collections;

namespace Tumbleberry.Platform.Purchasing;

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>The names of the platform stores a product can carry an id of its own for.</summary>
public static class StoreNames
{
    public const string AppleAppStore = "AppleAppStore";
    public const string GooglePlay = "GooglePlay";
    public const string AmazonApps = "AmazonApps";

    /// <summary>The store this platform sells through; its id of a product is the product's store-specific id.</summary>
    public const string Current = GooglePlay;
}

/// <summary>A product's id in each platform store, by store name.</summary>
public sealed class StoreIds : IEnumerable<KeyValuePair<string, string>>
{
    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);

    /// <summary>Sets <paramref name="id"/> as the product's id in every store named.</summary>
    public void Add(string id, params string[] stores)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(stores);
        foreach (var store in stores)
        {
            _ids[store] = id;
        }
    }

    public string? For(string store) => _ids.GetValueOrDefault(store);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _ids.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A product as the game declared it: its catalogue id, its id in the store it is sold through, its type.</summary>
public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductType Type, bool Enabled = true);

/// <summary>What the store says of a product, in the player's locale.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, string LocalizedTitle, string LocalizedDescription, string IsoCurrencyCode, decimal LocalizedPrice)
{
    public static readonly ProductMetadata None = new(string.Empty, string.Empty, string.Empty, string.Empty, 0m);
}

/// <summary>
/// One product of the catalogue. After a purchase it holds that purchase's receipt and transaction id until the next
/// purchase of it; the receipt stays off its text form.
/// </summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    public ProductDefinition Definition { get; }

    public ProductMetadata Metadata { get; }

    public bool AvailableToPurchase { get; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    public string? Receipt { get; internal set; }

    public string? TransactionId { get; internal set; }

    /// <summary>The purchase token the store confirms the last purchase by.</summary>
    internal string? PurchaseToken { get; set; }

    public override string ToString() => "Product { " + Definition.Id + ", transaction " + (TransactionId ?? "none") + " }";
}

/// <summary>The catalogue's products in the order they were declared.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all;

    internal ProductCollection(IEnumerable<Product> products) => _all = [.. products];

    public IReadOnlyList<Product> All => _all;

    public Product? WithID(string id) => _all.FirstOrDefault(p => string.Equals(p.Definition.Id, id, StringComparison.Ordinal));

    public Product? WithStoreSpecificID(string id) => _all.FirstOrDefault(p => string.Equals(p.Definition.StoreSpecificId, id, StringComparison.Ordinal));
}
