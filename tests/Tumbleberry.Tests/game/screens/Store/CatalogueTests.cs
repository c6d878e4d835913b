/*
 * Tests how the store layer turns backend store items into shop cards, offers, rewards and prices,
 * and when it starts the underlying store. Seed replaces the backend's items, Layer builds the
 * purchase service over the fixture's economy and initialises it, and the service then hands its
 * SKUs to one of two fake stores. PricedStore answers inside the call, while HeldStore waits for
 * the test to answer or fail. Tests that read the catalogue first run the backend until the
 * service reports that purchasing is ready. The layer is declared after the backend, so it is
 * disposed first.
 */
using System.Text.Json.Nodes;
using Game.Analytics;
using Game.Meta.Models;
using Game.Services;
using Game.Shop;
using Game.Signals;
using Game.Store;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameMeta.Models;

namespace Tumbleberry.Tests.GameScreens.Store;

/// <summary>The store layer's catalogue: a backend seed of the test's own, read through the real economy, priced by a store of the test's own.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Each SKU in Seed needs an entry here unless the store is told not to sell it: PricedStore
    /// looks prices up by indexer, which throws on a missing key.
    /// </summary>
    private static readonly Dictionary<string, decimal> Prices = new(StringComparer.Ordinal)
    {
        ["t.a"] = 1.99m, ["t.b"] = 4.99m, ["t.c"] = 0.99m, ["t.d"] = 2.49m, ["t.e"] = 3.99m, ["t.f"] = 5.99m, ["t.g"] = 6.99m, ["t.h"] = 7.99m,
    };

    /// <summary>
    /// Builds one item in the backend's JSON shape. Settings are passed as strings, which the
    /// service has to parse, an item given no currencies grants 100 coins, and a null sku leaves
    /// only the in-game prices to pay with.
    /// </summary>
    private static JsonObject Item(string id, string category, string? sku, JsonObject properties, JsonObject? currencies = null, JsonObject? items = null,
        JsonObject? energies = null, JsonObject? prices = null) => new()
    {
        ["id"] = id, ["name"] = "Name of " + id, ["category"] = category, ["description"] = "About " + id,
        ["cost"] = new JsonObject { ["sku"] = sku, ["currencies"] = prices ?? new JsonObject() },
        ["rewards"] = new JsonObject
        {
            ["guaranteed"] = new JsonObject
            {
                ["currencies"] = currencies ?? new JsonObject { ["coins"] = Range(100) }, ["items"] = items ?? new JsonObject(), ["energies"] = energies ?? new JsonObject(),
            },
        },
        ["additional_properties"] = properties,
    };

    /// <summary>
    /// Equal bounds make the granted amount certain, so tests can compare exact numbers.
    /// </summary>
    private static JsonObject Range(long amount) => new() { ["min"] = amount, ["max"] = amount };

    /// <summary>
    /// The items carry one case or more each. Items b and c share priority 1, so price decides
    /// between them; d has settings that fail to parse beside a valid banner_style; e and h carry
    /// offer flags with capitals or spaces, and g one that is no boolean. The last item has no SKU
    /// and costs coins and stars.
    /// </summary>
    private static void Seed(JsonNode seed) => seed["store_items"] = new JsonArray(
        Item("a", "coin_packs", "t.a", new JsonObject { ["bundle_priority"] = "2" }),
        Item("b", "coin_packs", "t.b", new JsonObject { ["bundle_priority"] = "1" }),
        Item("c", "coin_packs", "t.c", new JsonObject { ["bundle_priority"] = "1", ["coin_pack_icon_index"] = "2" }),
        Item("d", "coin_packs", "t.d", new JsonObject { ["bundle_priority"] = "first", ["panel_style"] = "Green", ["banner_style"] = "4", ["coin_pack_icon_index"] = "1.5" }),
        Item("e", "bundle", "t.e", new JsonObject { ["surfaced_bundle"] = "True", ["unlock_level"] = "4", ["panel_style"] = "Blue" }),
        Item("f", "bundle", "t.f", new JsonObject { ["contextual_flow"] = "false", ["unlock_level"] = "7", ["start_unix_timestamp"] = "5" },
            currencies: new JsonObject { ["coins"] = Range(300), ["stars"] = Range(9) }, energies: new JsonObject { ["lives"] = Range(5) },
            items: new JsonObject { ["powerup_shake"] = new JsonObject { ["min"] = 2, ["max"] = 4, ["numeric_properties"] = new JsonObject { ["priority"] = new JsonObject { ["min"] = 2.7, ["max"] = 3 } } } }),
        Item("g", "bundle", "t.g", new JsonObject { ["black_friday_bundle"] = "maybe" }),
        Item("h", "bundle", "t.h", new JsonObject { ["black_friday_bundle"] = " TRUE ", ["start_unix_timestamp"] = "4102444800", ["offer_live_time_seconds"] = "3600" }),
        Item("lives_for_coins", "lives", null, new JsonObject(), prices: new JsonObject { ["coins"] = 250, ["stars"] = 3 }));

    [Fact]
    public async Task The_catalogue_reads_each_items_settings_rewards_and_prices_and_a_mistyped_setting_costs_that_setting_only()
    {
        await using var backend = await MetaBackendFixture.StartAsync(editSeed: Seed);
        using var layer = StartLayer(backend);

        // By priority, then price; the mistyped priority reads 0 and comes first.
        var packs = layer.Service.GetStoreCategoryItems(StoreCategories.CoinPacks);
        Assert.Equal(["d", "c", "b", "a"], packs.Select(p => p.ItemId));
        Assert.Equal(["$2.49", "$0.99", "$4.99", "$1.99"], packs.Select(p => p.Cost));
        var d = packs[0];
        // Only banner_style "4" survives: "first" gives priority 0, "Green" the default panel, and
        // "1.5", being no whole number, the icon index -1.
        Assert.Equal((0, PanelStyleType.Default, StoreStyleType.BestValue, -1), (d.Priority, d.PanelStyle, d.BannerStyle, d.CoinPackIconIndex));
        Assert.Equal(2, packs[1].CoinPackIconIndex);

        // Offer flags written "True" or " TRUE " find the offers, though the items' records do not call them offers, so the shop lists them too.
        var bundles = layer.Service.GetStoreCategoryItems(StoreCategories.Bundle);
        Assert.Equal(["e", "f", "g", "h"], bundles.Select(b => b.ItemId));
        var surfaced = layer.Service.GetSurfacedBundle()!;
        // The lookup goes by the written setting, so it returns e although the SurfacedBundle
        // property reads false.
        Assert.Equal(("e", false, 4, PanelStyleType.Blue), (surfaced.ItemId, surfaced.SurfacedBundle, surfaced.UnlockLevel, surfaced.PanelStyle));

        // Coins and lives: two rewards, the currency first; the stars have no resource and the item's priority is cut to a whole number.
        var f = bundles[1];
        Assert.True(f.InContextualFlow);
        // The item's unlock_level of 7 and start of 5 are not taken over: both read 0 here, while
        // e keeps its level 4 and h its start.
        Assert.Equal((0, 0L), (f.UnlockLevel, f.StartUnixTimestamp));
        Assert.Equal([ResourceType.SOFT_CURRENCY, ResourceType.SHAKE, ResourceType.HEART], f.Rewards.Keys);
        // Each pair is an amount and a priority. The shake's range of 2 to 4 gives its minimum 2,
        // and its priority 2.7 becomes 2; the 9 stars leave no entry.
        Assert.Equal([new BundleRewardItem(300, 0), new BundleRewardItem(2, 2), new BundleRewardItem(5, 4)], f.Rewards.Values);
        Assert.Equal("{\"coins\":\"300\",\"powerup_shake\":\"2\",\"lives\":\"5\"}", f.GetRewardJson());
        Assert.Equal("t.f", f.ItemSKU);

        // The seasonal flag that is no boolean skips that item, not the next.
        var seasonal = layer.Service.GetBlackFridayBundle()!;
        // The start exceeds the largest int, 2147483647, so it has to be held as a long.
        Assert.Equal(("h", false, 4102444800L, 3600L), (seasonal.ItemId, seasonal.BlackFridayBundle, seasonal.StartUnixTimestamp, seasonal.OfferLiveTimeSeconds));
        Assert.Equal(7.99f, seasonal.CostValue);

        var coinPriced = layer.Service.ItemForId("lives_for_coins")!;
        // Without a SKU the cost text is built from the item's currencies, joined by a plus sign,
        // and the numeric store price is 0.
        Assert.Equal("250 coins + 3 stars", layer.Service.GetLocalisedCostForItem(coinPriced));
        Assert.Equal(0f, layer.Service.GetLocalisedCostForProduct(coinPriced));
        Assert.Null(layer.Service.GetStoreItemDataFromStoreItemId("zz"));
    }

    [Fact]
    public async Task A_sku_the_store_does_not_sell_gets_no_card_once_the_store_has_said_what_it_sells()
    {
        await using var backend = await MetaBackendFixture.StartAsync(editSeed: Seed);
        // Built directly rather than through StartLayer, whose store sells everything. Here t.b
        // comes back from the store without a price and flagged as not for sale.
        using var layer = new Layer(backend, new PricedStore("t.b"));
        backend.RunUntil(() => layer.Service.IsPurchasingReady);

        Assert.Equal(["d", "c", "a"], layer.Service.GetStoreCategoryItems(StoreCategories.CoinPacks).Select(p => p.ItemId));
    }

    /// <summary>
    /// The last two rows show that a currency without a resource gives NONE and that the match is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("lives", ResourceType.HEART)]
    [InlineData("coins", ResourceType.SOFT_CURRENCY)]
    [InlineData("powerup_hammer", ResourceType.HAMMER)]
    [InlineData("powerup_shake", ResourceType.SHAKE)]
    [InlineData("powerup_fertilizer", ResourceType.FERTILISER)]
    [InlineData("stars", ResourceType.NONE)]
    [InlineData("Coins", ResourceType.NONE)]
    public void Reward_keys_map_to_their_resources(string key, ResourceType type) => Assert.Equal(type, StoreItemData.MapRewardToResourceType(key));

    [Fact]
    public async Task The_store_is_initialised_once_while_it_starts_and_again_at_the_first_economy_change_after_it_failed()
    {
        await using var backend = await MetaBackendFixture.StartAsync();
        var store = new HeldStore();
        using var layer = new Layer(backend, store);
        // Constructing the layer already made the first call, which HeldStore leaves unanswered.
        Assert.Equal(1, store.Calls);

        backend.Run(() => backend.Economy.RefreshAsync());
        backend.Run(() => backend.Economy.RefreshAsync());
        Assert.Equal(1, store.Calls);

        store.Fail();
        Assert.False(layer.Service.IsPurchasingReady);
        backend.Run(() => backend.Economy.RefreshAsync());
        // Exactly one more call: a failed start is retried, where the two refreshes during the
        // pending one were not.
        Assert.Equal(2, store.Calls);

        store.Answer();
        Assert.True(layer.Service.IsPurchasingReady);
        Assert.Contains(layer.Service.Products, p => p.ProductId == "tumbleberry.coins.1");
    }

    private static Layer StartLayer(MetaBackendFixture backend)
    {
        var layer = new Layer(backend, new PricedStore());
        backend.RunUntil(() => layer.Service.IsPurchasingReady);
        return layer;
    }

    /// <summary>The store layer over the fixture's economy, with a store that prices each SKU from <see cref="Prices"/>.</summary>
    private sealed class Layer : IDisposable
    {
        /// <summary>
        /// A random name gives each layer its own save folder, so player data does not leak between
        /// tests.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-catalogue-" + Guid.NewGuid().ToString("N"));
        private readonly SignalBus _bus = new();

        public Layer(MetaBackendFixture backend, StoreService store)
        {
            Directory.CreateDirectory(_folder);
            _bus.Declare<OnRequestToPurchaseItemSignal>();
            _bus.Declare<RemoveAllPlayerDataSignal>();
            var time = new TimeService(_bus, backend.Clock);
            var player = new PlayerDataService(new FileService(new DataPaths(_folder, _folder)), time, new DefaultPlayerData(), _bus);
            Service = new InAppPurchaseService(backend.Economy, backend.Energies, backend.Inventory, _bus, backend.Engine, time, player, store: store);
            // The context stays entered until the constructor returns, so Initialize runs inside
            // it.
            using var _ = backend.Engine.EnterContext();
            Service.Initialize();
        }

        public InAppPurchaseService Service { get; }

        public void Dispose()
        {
            // The service goes before the bus it was given, and the folder last, once neither is
            // left to use it.
            Service.Dispose();
            _bus.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>A store that answers its initialisation only when the test says so, counting how often it was asked.</summary>
    private sealed class HeldStore : StoreService
    {
        private readonly List<Action<IReadOnlyList<StoreProduct>>> _ready = [];
        private readonly List<Action<StoreInitializationFailureReason>> _failed = [];
        /// <summary>
        /// Holds the definitions of the latest Initialize call; Answer builds its products from
        /// these, so before a call it would hand over an empty list.
        /// </summary>
        private IReadOnlyList<StoreProductDefinition> _asked = [];
        private bool _up;

        public int Calls { get; private set; }

        public override bool Initialized => _up;

        public override void AddInitializedHandler(Action<IReadOnlyList<StoreProduct>> handler) => _ready.Add(handler);

        public override void AddInitializeFailedHandler(Action<StoreInitializationFailureReason> handler) => _failed.Add(handler);

        public override void Initialize(IReadOnlyList<StoreProductDefinition> definitions)
        {
            Calls++;
            _asked = definitions;
        }

        public void Fail() => _failed.ForEach(h => h(StoreInitializationFailureReason.PurchasingUnavailable));

        public void Answer()
        {
            // Set before the handlers run, so that one reading Initialized already sees true.
            _up = true;
            var products = _asked.Select(d => new StoreProduct(d, true, true, "$1", d.ProductId, string.Empty, "USD", 1m)).ToList();
            _ready.ForEach(h => h(products));
        }
    }

    /// <summary>A store that is up the moment it is asked, selling every product but the unsold at its price in <see cref="Prices"/>.</summary>
    private sealed class PricedStore(params string[] unsold) : StoreService
    {
        private readonly List<Action<IReadOnlyList<StoreProduct>>> _ready = [];
        private bool _up;

        public override bool Initialized => _up;

        public override void AddInitializedHandler(Action<IReadOnlyList<StoreProduct>> handler) => _ready.Add(handler);

        /// <summary>
        /// Answers before it returns, so a handler has to be added before this call; one added
        /// later hears nothing of it.
        /// </summary>
        public override void Initialize(IReadOnlyList<StoreProductDefinition> definitions)
        {
            _up = true;
            // An unsold SKU is still returned, with its second flag false and no price, so the
            // service has to filter it out itself. The invariant culture keeps the decimal point,
            // as in $2.49, on machines that write a comma.
            var products = definitions.Select(d => unsold.Contains(d.ProductId)
                ? new StoreProduct(d, true, false, string.Empty, string.Empty, string.Empty, string.Empty, 0m)
                : new StoreProduct(d, true, true, "$" + Prices[d.ProductId].ToString(System.Globalization.CultureInfo.InvariantCulture), d.ProductId, string.Empty, "USD",
                    Prices[d.ProductId])).ToList();
            foreach (var handler in _ready)
            {
                handler(products);
            }
        }
    }
}
