using System.Globalization;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Store;

// The catalogue queries of the shop and the offer services, over the cached store items and store products. The
// first match in catalogue order wins; ids and SKUs compare ordinally.
public sealed partial class InAppPurchaseService
{
    public const string BadOfferFlagFormat = "[Store] The store item '{0}' has {1} = \"{2}\", which is neither true nor false; it is not offered.";
    public const string BadItemFormat = "[Store] The store item '{0}' could not be read ({1}); it is left out.";

    /// <summary>The category's items by priority, then price, without the starter-pack and seasonal offers and the SKUs the store does not sell.</summary>
    public IReadOnlyList<StoreItemData> GetStoreCategoryItems(string category)
    {
        var records = new List<StoreItemData>();
        foreach (var item in _storeItems)
        {
            if (!string.Equals(item.Category, category, StringComparison.Ordinal) || TryBuild(item, GetLocalisedCostForItem(item)) is not { } data)
            {
                continue;
            }

            // Once the store has said what it sells, a SKU it does not sell gets no card: its buy button would have no price.
            if (IsPurchasingReady && !string.IsNullOrEmpty(item.Cost.Sku) && Product(item) is not { AvailableToPurchase: true })
            {
                continue;
            }

            if (!data.SurfacedBundle && !data.BlackFridayBundle)
            {
                records.Add(data);
            }
        }

        return [.. records.OrderBy(r => r.Priority).ThenBy(r => r.CostValue)];
    }

    /// <summary>The starter-pack offer's item: the first whose "surfaced_bundle" reads as true.</summary>
    public StoreItemData? GetSurfacedBundle() => FirstFlagged(StoreItemData.ADDITIONAL_PROPERTIES_SURFACED_BUNDLE);

    /// <summary>The seasonal offer's item: the first whose "black_friday_bundle" reads as true.</summary>
    public StoreItemData? GetBlackFridayBundle() => FirstFlagged(StoreItemData.ADDITIONAL_PROPERTIES_BLACK_FRIDAY_BUNDLE);

    public StoreItemData? GetStoreItemDataFromStoreItemId(string storeItemId) => ItemForId(storeItemId) is { } item ? TryBuild(item, GetLocalisedCostStringForProduct(item)) : null;

    /// <summary>The store's price text for an item with a SKU; else its wallet prices, "250 coins + 10 stars".</summary>
    public string GetLocalisedCostForItem(StoreItem storeItem)
    {
        ArgumentNullException.ThrowIfNull(storeItem);
        return !string.IsNullOrEmpty(storeItem.Cost.Sku)
            ? GetLocalisedCostStringForProduct(storeItem)
            : string.Join(" + ", storeItem.Cost.Currencies.Select(c => c.Value + " " + c.Key));
    }

    /// <summary>The store product's price text; empty before the store is up or for a product it does not know.</summary>
    public string GetLocalisedCostStringForProduct(StoreItem storeItem) => Product(storeItem) is { } product ? product.LocalizedPriceString : string.Empty;

    /// <summary>The store product's price as a number; 0 without a SKU or a product.</summary>
    public float GetLocalisedCostForProduct(StoreItem storeItem) => Product(storeItem) is { } product ? (float)product.LocalizedPrice : 0f;

    public StoreItem? ItemForId(string id) => _storeItems.FirstOrDefault(i => string.Equals(i.Id, id, StringComparison.Ordinal));

    public StoreItem? ItemForSku(string sku) =>
        string.IsNullOrEmpty(sku) ? null : _storeItems.FirstOrDefault(i => string.Equals(i.Cost.Sku, sku, StringComparison.Ordinal));

    private StoreItemData Build(StoreItem item) => new(item, GetLocalisedCostStringForProduct(item), GetLocalisedCostForProduct(item));

    // The record reads every property it can and defaults the rest; anything else that goes wrong costs this item only.
    private StoreItemData? TryBuild(StoreItem item, string cost)
    {
        try
        {
            return new StoreItemData(item, cost, GetLocalisedCostForProduct(item));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, BadItemFormat, item.Id, e.Message));
            return null;
        }
    }

    private StoreItemData? FirstFlagged(string flag)
    {
        foreach (var item in _storeItems)
        {
            if (!item.AdditionalProperties.TryGetValue(flag, out var text))
            {
                continue;
            }

            if (!bool.TryParse(text?.Trim(), out var flagged))
            {
                EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, BadOfferFlagFormat, item.Id, flag, text));
                continue;
            }

            if (flagged && TryBuild(item, GetLocalisedCostStringForProduct(item)) is { } data)
            {
                return data;
            }
        }

        return null;
    }

    private StoreProduct? Product(StoreItem item)
    {
        if (string.IsNullOrEmpty(item.Cost.Sku))
        {
            return null;
        }

        foreach (var product in _products)
        {
            if (string.Equals(product.ProductId, item.Cost.Sku, StringComparison.Ordinal))
            {
                return product;
            }
        }

        return null;
    }
}
