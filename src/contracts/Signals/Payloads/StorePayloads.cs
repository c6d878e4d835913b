using System.Globalization;
using System.Text.Json;
using Game.Analytics;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Store;

/// <summary>
/// One store item of the economy catalogue, as the shop, the offer popups and the purchase result popups show it: the
/// item with its display price, its offer settings read from the item's additional properties, and its guaranteed
/// rewards by resource. A property whose text does not read as its kind is logged and left at its default, so one
/// mistyped catalogue entry costs that setting alone and never the shop.
/// </summary>
public class StoreItemData
{
    public const string ADDITIONAL_PROPERTIES_BUNDLE_PRIORITY = "bundle_priority";
    public const string ADDITIONAL_PROPERTIES_CONTEXTUAL_FLOW = "contextual_flow";
    public const string ADDITIONAL_PROPERTIES_BUNDLE_STYLE = "panel_style";
    public const string ADDITIONAL_PROPERTIES_BUNDLE_BANNER = "banner_style";
    public const string COIN_PACK_ICON_INDEX = "coin_pack_icon_index";
    public const string COIN_BUNDLE_ICON_INDEX = "coin_bundle_icon_index";
    public const string ADDITIONAL_PROPERTIES_SURFACED_BUNDLE = "surfaced_bundle";
    public const string ADDITIONAL_PROPERTIES_UNLOCK_LEVEL = "unlock_level";
    public const string ADDITIONAL_PROPERTIES_COOLDOWN_PERIOD_SECONDS = "cool_down_period_seconds";
    public const string ADDITIONAL_PROPERTIES_FORCED_POPUP_FREQUENCY_SECONDS = "forced_popup_frequency_seconds";
    public const string ADDITIONAL_PROPERTIES_OFFER_LIVE_TIME_SECONDS = "offer_live_time_seconds";
    public const string ADDITIONAL_PROPERTIES_BLACK_FRIDAY_BUNDLE = "black_friday_bundle";
    public const string ADDITIONAL_PROPERTIES_START_UNIX_TIMESTAMP = "start_unix_timestamp";

    public const string REWARD_TYPE_KEY_ENERGY_LIVES = "lives";
    public const string REWARD_TYPE_KEY_COINS = "coins";
    public const string REWARD_TYPE_KEY_POWERUP_HAMMER = "powerup_hammer";
    public const string REWARD_TYPE_KEY_POWERUP_SHAKE = "powerup_shake";
    public const string REWARD_TYPE_KEY_POWERUP_FERTILIZER = "powerup_fertilizer";
    public const string REWARD_TYPE_LISTING_PRIORITY = "priority";

    /// <summary>The listing priority of a currency reward, and of an energy reward.</summary>
    public const int CurrencyRewardPriority = 0;

    public const int EnergyRewardPriority = 4;

    public const string NoResourceTypePrefix = "No matching resource type for key: ";

    private string _jsonRewardString = string.Empty;

    public StoreItemData()
    {
    }

    /// <summary>The record of <paramref name="storeItem"/>, shown at <paramref name="costString"/> (<paramref name="costValue"/> as a number).</summary>
    public StoreItemData(StoreItem storeItem, string costString, float costValue)
    {
        ArgumentNullException.ThrowIfNull(storeItem);
        ItemId = storeItem.Id;
        Category = storeItem.Category;
        Name = storeItem.Name;
        Description = storeItem.Description;
        Cost = costString ?? string.Empty;
        CostValue = costValue;

        var properties = storeItem.AdditionalProperties;
        var read = new PropertyReader(storeItem.Id, properties);
        Priority = read.Int(ADDITIONAL_PROPERTIES_BUNDLE_PRIORITY, 0);
        PanelStyle = read.Style(ADDITIONAL_PROPERTIES_BUNDLE_STYLE, PanelStyleType.Default);
        BannerStyle = read.Style(ADDITIONAL_PROPERTIES_BUNDLE_BANNER, StoreStyleType.Default);
        InContextualFlow = properties.ContainsKey(ADDITIONAL_PROPERTIES_CONTEXTUAL_FLOW);
        if (properties.TryGetValue(ADDITIONAL_PROPERTIES_SURFACED_BUNDLE, out var surfaced))
        {
            SurfacedBundle = surfaced == "true";
            UnlockLevel = read.Int(ADDITIONAL_PROPERTIES_UNLOCK_LEVEL, 0);
            CoolDownPeriodSeconds = read.Int(ADDITIONAL_PROPERTIES_COOLDOWN_PERIOD_SECONDS, 0);
            ForcedPopupFrequencySeconds = read.Int(ADDITIONAL_PROPERTIES_FORCED_POPUP_FREQUENCY_SECONDS, 0);
            OfferLiveTimeSeconds = read.Int(ADDITIONAL_PROPERTIES_OFFER_LIVE_TIME_SECONDS, 0);
        }

        if (properties.TryGetValue(ADDITIONAL_PROPERTIES_BLACK_FRIDAY_BUNDLE, out var seasonal))
        {
            BlackFridayBundle = seasonal == "true";
            UnlockLevel = read.Int(ADDITIONAL_PROPERTIES_UNLOCK_LEVEL, 0);
            ForcedPopupFrequencySeconds = read.Int(ADDITIONAL_PROPERTIES_FORCED_POPUP_FREQUENCY_SECONDS, 0);
            OfferLiveTimeSeconds = read.Int(ADDITIONAL_PROPERTIES_OFFER_LIVE_TIME_SECONDS, 0);

            // Unix seconds run past 32 bits in 2038: the start is kept whole.
            StartUnixTimestamp = read.Long(ADDITIONAL_PROPERTIES_START_UNIX_TIMESTAMP, 0);
        }

        CoinPackIconIndex = read.Int(COIN_PACK_ICON_INDEX, -1);
        CoinBundleIconIndex = read.Int(COIN_BUNDLE_ICON_INDEX, -1);
        ItemSKU = storeItem.Cost.Sku ?? string.Empty;
        (Rewards, _jsonRewardString) = ReadRewards(storeItem.Rewards.Guaranteed);
    }

    /// <summary>"surfaced_bundle", the flag of the starter-pack offer.</summary>
    public static string AdditionalPropertiesSurfacedBundleTag => ADDITIONAL_PROPERTIES_SURFACED_BUNDLE;

    /// <summary>"black_friday_bundle", the flag of the seasonal offer.</summary>
    public static string AdditionalPropertiesBlackFridayBundleTag => ADDITIONAL_PROPERTIES_BLACK_FRIDAY_BUNDLE;

    public string ItemId { get; init; } = string.Empty;

    public string Category { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    /// <summary>The localised price text.</summary>
    public string Cost { get; init; } = string.Empty;

    public float CostValue { get; init; }

    /// <summary>The shop lists lower priorities first.</summary>
    public int Priority { get; init; }

    /// <summary>Listed in the contextual shop too; set by the property's presence, whatever its text.</summary>
    public bool InContextualFlow { get; init; }

    public PanelStyleType PanelStyle { get; init; }

    public StoreStyleType BannerStyle { get; init; }

    /// <summary>Index into the coin-pack icons; -1 for none.</summary>
    public int CoinPackIconIndex { get; init; } = -1;

    /// <summary>Index into the bundle icons; -1 for none.</summary>
    public int CoinBundleIconIndex { get; init; } = -1;

    /// <summary>The starter-pack offer's item: its flag is exactly "true".</summary>
    public bool SurfacedBundle { get; init; }

    /// <summary>The seasonal offer's item: its flag is exactly "true".</summary>
    public bool BlackFridayBundle { get; init; }

    /// <summary>The lowest loaded level index at which an offer may surface.</summary>
    public int UnlockLevel { get; init; }

    /// <summary>The starter pack's pause between the end of one personal window and the next.</summary>
    public int CoolDownPeriodSeconds { get; init; }

    public int ForcedPopupFrequencySeconds { get; init; }

    /// <summary>A starter-pack window's length; the seasonal offer's length from <see cref="StartUnixTimestamp"/>.</summary>
    public long OfferLiveTimeSeconds { get; init; }

    public long StartUnixTimestamp { get; init; }

    /// <summary>The platform store's product id; empty for an item priced in wallet currencies.</summary>
    public string ItemSKU { get; init; } = string.Empty;

    /// <summary>What the item grants, in the catalogue's order: each reward at least its minimum amount, shown in its slot.</summary>
    public IReadOnlyDictionary<ResourceType, BundleRewardItem> Rewards { get; init; } = new OrderedDictionary<ResourceType, BundleRewardItem>();

    /// <summary>The rewards as a JSON object of reward id to minimum count as text; the offer funnel reports it as the item list.</summary>
    public string JsonRewardString
    {
        get => _jsonRewardString;
        init => _jsonRewardString = value ?? string.Empty;
    }

    public string GetRewardJson() => _jsonRewardString;

    /// <summary>The resource a reward key grants; <see cref="ResourceType.NONE"/>, logged, for a key the game does not know.</summary>
    public static ResourceType MapRewardToResourceType(string key)
    {
        switch (key)
        {
            case REWARD_TYPE_KEY_ENERGY_LIVES:
                return ResourceType.HEART;
            case REWARD_TYPE_KEY_COINS:
                return ResourceType.SOFT_CURRENCY;
            case REWARD_TYPE_KEY_POWERUP_HAMMER:
                return ResourceType.HAMMER;
            case REWARD_TYPE_KEY_POWERUP_SHAKE:
                return ResourceType.SHAKE;
            case REWARD_TYPE_KEY_POWERUP_FERTILIZER:
                return ResourceType.FERTILISER;
            default:
                EngineConsole.LogError(NoResourceTypePrefix + key);
                return ResourceType.NONE;
        }
    }

    private static (OrderedDictionary<ResourceType, BundleRewardItem> Rewards, string Json) ReadRewards(GuaranteedRewards guaranteed)
    {
        var rewards = new OrderedDictionary<ResourceType, BundleRewardItem>();
        var texts = new OrderedDictionary<string, string>(StringComparer.Ordinal);

        void Add(string id, long min, int priority)
        {
            var type = MapRewardToResourceType(id);
            if (type == ResourceType.NONE || rewards.ContainsKey(type))
            {
                return;
            }

            var amount = (int)Math.Clamp(min, int.MinValue, int.MaxValue);
            rewards[type] = new BundleRewardItem(amount, priority);
            texts[id] = amount.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var (id, range) in guaranteed.Currencies)
        {
            Add(id, range.Min, CurrencyRewardPriority);
        }

        foreach (var (id, range) in guaranteed.Items)
        {
            // Every item reward of the catalogue carries its listing priority; one without is listed first.
            var priority = range.NumericProperties.TryGetValue(REWARD_TYPE_LISTING_PRIORITY, out var p) ? (int)Math.Clamp(Math.Truncate(p.Min), int.MinValue, int.MaxValue) : 0;
            Add(id, range.Min, priority);
        }

        foreach (var (id, range) in guaranteed.Energies)
        {
            Add(id, range.Min, EnergyRewardPriority);
        }

        return (rewards, JsonSerializer.Serialize(texts));
    }

    /// <summary>Reads one item's property texts; a text that is not of its kind is logged and gives the default.</summary>
    private readonly struct PropertyReader(string itemId, IReadOnlyDictionary<string, string> properties)
    {
        public const string BadValueFormat = "[Store] The store item '{0}' has {1} = \"{2}\", which is not {3}; {4} is used.";

        public int Int(string key, int fallback) =>
            Read(key, fallback, "a whole number", (string t, out int v) => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v));

        public long Long(string key, long fallback) =>
            Read(key, fallback, "a whole number", (string t, out long v) => long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v));

        /// <summary>By member name as written, or by a member's number.</summary>
        public T Style<T>(string key, T fallback)
            where T : struct, Enum =>
            Read(key, fallback, "a " + typeof(T).Name + " member", (string t, out T v) =>
                Enum.TryParse(t, ignoreCase: false, out v) && Enum.IsDefined(v) && !t.Contains(',', StringComparison.Ordinal));

        private delegate bool Parser<T>(string text, out T value);

        private T Read<T>(string key, T fallback, string kind, Parser<T> parse)
        {
            if (!properties.TryGetValue(key, out var text))
            {
                return fallback;
            }

            if (text is not null && parse(text, out var value))
            {
                return value;
            }

            EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, BadValueFormat, itemId, key, text, kind, fallback));
            return fallback;
        }
    }
}

/// <summary>One reward of a store item: the amount granted and its listing priority, which names the card slot (1 to 4) it is shown in.</summary>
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
