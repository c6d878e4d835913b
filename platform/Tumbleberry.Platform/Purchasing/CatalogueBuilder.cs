namespace Tumbleberry.Platform.Purchasing;

/// <summary>The products the game sells, declared before purchasing starts, over one purchasing module.</summary>
public sealed class CatalogueBuilder
{
    private readonly List<(string Id, ProductType Type, StoreIds Ids)> _products = [];

    private CatalogueBuilder(PurchasingModule module) => Module = module;

    public PurchasingModule Module { get; }

    public IReadOnlyList<(string Id, ProductType Type, StoreIds Ids)> Products => _products;

    /// <summary>The store this platform sells through.</summary>
    public PlayStoreConfiguration PlayStore { get; } = new();

    public static CatalogueBuilder For(PurchasingModule module) => new(module ?? throw new ArgumentNullException(nameof(module)));

    public CatalogueBuilder AddProduct(string id, ProductType type, StoreIds ids)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(ids);
        _products.Add((id, type, ids));
        return this;
    }
}

/// <summary>The selling store's settings: who hears of a purchase held for an outside approval.</summary>
public sealed class PlayStoreConfiguration
{
    public Action<Product>? DeferredPurchaseListener { get; private set; }

    public void SetDeferredPurchaseListener(Action<Product>? listener) => DeferredPurchaseListener = listener;
}
