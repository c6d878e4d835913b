using Game.Analytics;

namespace Game.Store;

/// <summary>
/// One store item of the economy catalogue, as the shop, the offer popups and the purchase result popups show it.
/// Stands in for the store layer's own record.
/// </summary>
public class StoreItemData
{
    private string _jsonRewardString = string.Empty;

    public string ItemId { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    /// <summary>The localised price text.</summary>
    public string Cost { get; init; } = string.Empty;

    public float CostValue { get; init; }

    /// <summary>The shop lists lower priorities first.</summary>
    public int Priority { get; init; }

    /// <summary>Listed in the contextual shop too.</summary>
    public bool InContextualFlow { get; init; }

    public PanelStyleType PanelStyle { get; init; }

    public StoreStyleType BannerStyle { get; init; }

    /// <summary>Index into the coin-pack icons; -1 for none.</summary>
    public int CoinPackIconIndex { get; init; } = -1;

    /// <summary>Index into the bundle icons; -1 for none.</summary>
    public int CoinBundleIconIndex { get; init; } = -1;

    /// <summary>How long a seasonal offer runs from <see cref="StartUnixTimestamp"/>.</summary>
    public long OfferLiveTimeSeconds { get; init; }

    public long StartUnixTimestamp { get; init; }

    /// <summary>What the item grants, in the catalogue's order: each reward at least its minimum amount, shown in its slot.</summary>
    public IReadOnlyDictionary<ResourceType, BundleRewardItem> Rewards { get; init; } = new OrderedDictionary<ResourceType, BundleRewardItem>();

    /// <summary>The rewards as the catalogue's JSON text; the offer funnel reports it as the item list.</summary>
    public string JsonRewardString
    {
        get => _jsonRewardString;
        init => _jsonRewardString = value ?? string.Empty;
    }
}

/// <summary>One reward of a store item: the amount granted and the card slot (1 to 4) it is shown in.</summary>
public sealed record BundleRewardItem(int MinAmount, int Priority = 1);

/// <summary>The panel a bundle card is drawn on.</summary>
public enum PanelStyleType
{
    Default = 0,
    Blue = 1,
    Purple = 2,
}

/// <summary>The banner over a card.</summary>
public enum StoreStyleType
{
    Default = 0,
    Popular = 1,
    Limited = 2,
    MostPopular = 3,
    BestValue = 4,
}
