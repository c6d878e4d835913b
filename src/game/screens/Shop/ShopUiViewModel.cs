using System.Globalization;
using System.Numerics;
using Game.Analytics;
using Game.Meta.Models;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Shop;

/// <summary>What a shop view asks of the shop: its lists, its cards, its close and the purchase its cards request.</summary>
public interface IShopUiViewModel
{
    IReadOnlyList<StoreItemData> OnRequestStoreBundleItems();

    IReadOnlyList<StoreItemData> OnRequestStoreCoinPackItems();

    /// <summary>Builds the cards of one category under <paramref name="parent"/>, once the store's lists are loaded.</summary>
    Task CreateShopItemViews(string category, Transform parent, Transform? referenceStart);

    void OnShopSelected();

    void SetShopContentHolder(Transform transform);

    void ClearShopItems();

    void Close(BaseUiView view);

    bool GetContextualFlow();

    void SetContextualFlow(bool contextual);

    void MakePurchaseViaShop(string itemId);

    ResourceTypeData? GetResourceData(ResourceType type);
}

/// <summary>
/// The shop of both shop screens, the lobby page and the contextual shop: loads the store's bundles and coin packs
/// once purchasing is ready, hands each view the cards of the lists current when it builds (the contextual lists
/// from the contextual-flow request until that shop closes) and turns a card's buy button into a purchase request.
/// </summary>
public sealed class ShopUiViewModel : IShopUiViewModel, IInitialize, IDisposable
{
    public const string ShopStoreType = "store";
    public const string StoreOpenType = "store_open";
    public const string HomeScreen = "home";
    public const string MissingResourceFormat =
        "Could not find resource of type {0}. You might need to add that asset to the 'AllResourceTypeDatas configurable object.";

    private readonly IInAppPurchaseService _inAppPurchaseService;
    private readonly SignalBus _signalBus;
    private readonly ProjectUiConfig _config;
    private readonly AllResourceTypes _allResourceTypes;
    private readonly GameEngine _engine;
    private readonly CancellationTokenSource _disposal = new();
    private IReadOnlyList<StoreItemData>? _bundles;
    private IReadOnlyList<StoreItemData>? _coins;
    private IReadOnlyList<StoreItemData> _bundlesContextualFlow = [];
    private IReadOnlyList<StoreItemData> _coinsContextualFlow = [];
    private Transform? _shopContentHolder;
    private bool _contextualFlow;
    private bool _subscribed;

    public ShopUiViewModel(IInAppPurchaseService inAppPurchaseService, SignalBus signalBus, ProjectUiConfig config, AllResourceTypes allResourceTypes, GameEngine engine)
    {
        _inAppPurchaseService = inAppPurchaseService ?? throw new ArgumentNullException(nameof(inAppPurchaseService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _allResourceTypes = allResourceTypes ?? throw new ArgumentNullException(nameof(allResourceTypes));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Both lists are loaded from the store.</summary>
    public bool IsLoaded => _bundles is not null && _coins is not null;

    /// <summary>The task that waits for the store and loads the lists; for tests.</summary>
    public Task? Loading { get; private set; }

    // The flag picks the lists, so a contextual request that comes before the store is ready still lists the contextual items.
    private IReadOnlyList<StoreItemData> CurrentBundlesList => (_contextualFlow ? _bundlesContextualFlow : _bundles) ?? [];

    private IReadOnlyList<StoreItemData> CurrentCoinsList => (_contextualFlow ? _coinsContextualFlow : _coins) ?? [];

    public void Initialize()
    {
        _signalBus.Subscribe<OnRequestShopContextualFlowSignal>(OnRequestShopContextualFlow);
        _subscribed = true;
        Loading = LoadCategoryItems();
        Loading.Forget(nameof(LoadCategoryItems));
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnRequestShopContextualFlowSignal>(OnRequestShopContextualFlow);
            _subscribed = false;
        }

        _disposal.Cancel();
        _disposal.Dispose();
    }

    /// <summary>
    /// The category's items by <see cref="StoreItemData.Priority"/>, then <see cref="StoreItemData.CostValue"/>; the sort
    /// keeps the store's order among equals, so the shop shows the same order whatever order the store hands them in.
    /// </summary>
    public static IReadOnlyList<StoreItemData> InShopOrder(IEnumerable<StoreItemData?>? items) =>
        items is null ? [] : [.. items.OfType<StoreItemData>().OrderBy(i => i.Priority).ThenBy(i => i.CostValue)];

    /// <summary>The first entry of <paramref name="type"/>, or none, logged: a card then leaves that reward out rather than fail.</summary>
    public static ResourceTypeData? FindResource(AllResourceTypes resourceTypes, ResourceType type)
    {
        ArgumentNullException.ThrowIfNull(resourceTypes);
        foreach (var entry in resourceTypes.AllResourceTypeDatas)
        {
            if (entry is not null && entry.ResourceType == type)
            {
                return entry;
            }
        }

        EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, MissingResourceFormat, type));
        return null;
    }

    public IReadOnlyList<StoreItemData> OnRequestStoreBundleItems() => CurrentBundlesList;

    public IReadOnlyList<StoreItemData> OnRequestStoreCoinPackItems() => CurrentCoinsList;

    public async Task CreateShopItemViews(string category, Transform parent, Transform? referenceStart)
    {
        ArgumentNullException.ThrowIfNull(parent);

        // A view closed or a scene left while the store was not ready builds nothing, and stops waiting.
        await _engine.Async.WaitUntil(() => IsLoaded || !parent.SceneObject.IsAlive, _disposal.Token).ConfigureAwait(true);
        if (!parent.SceneObject.IsAlive)
        {
            return;
        }

        var isBundle = string.Equals(category, StoreCategories.Bundle, StringComparison.Ordinal);
        if (!isBundle && !string.Equals(category, StoreCategories.CoinPacks, StringComparison.Ordinal))
        {
            return;
        }

        var items = isBundle ? CurrentBundlesList : CurrentCoinsList;
        var template = isBundle ? _config.ShopComponentBundleViewDefault : _config.ShopResourcePackView;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (isBundle)
            {
                template = BundleTemplate(item.PanelStyle) ?? template;
            }

            if (template is null)
            {
                EngineConsole.LogError($"[Shop] No card template for the {category} item '{item.ItemId}': it is not shown.");
                continue;
            }

            var card = _engine.Templates.Instantiate(template, Vector3.Zero, 0f, parent);
            if (referenceStart is not null)
            {
                card.Transform.SiblingIndex = referenceStart.SiblingIndex + i + 1;
            }

            if (card.GetComponent<IShopComponentView>() is not { } view)
            {
                EngineConsole.LogError($"[Shop] The card template '{template.Key}' has no card view: the item '{item.ItemId}' shows nothing.");
                continue;
            }

            view.Setup(item, _allResourceTypes, MakePurchaseViaShop, CoinImage(item));
        }
    }

    public void OnShopSelected() =>
        _signalBus.Fire(new StoreFunnelAnalyticSignal(ShopStoreType, StoreOpenType, string.Empty, string.Empty, string.Empty, string.Empty, HomeScreen));

    public void SetShopContentHolder(Transform transform) => _shopContentHolder = transform ?? throw new ArgumentNullException(nameof(transform));

    public void ClearShopItems()
    {
        if (_shopContentHolder is not { } holder || !holder.SceneObject.IsAlive)
        {
            return;
        }

        foreach (var card in holder.SceneObject.GetComponentsInChildren<ShopCardView>(includeInactive: true))
        {
            SceneObject.Destroy(card.SceneObject);
        }
    }

    public void Close(BaseUiView view)
    {
        _signalBus.Fire(new NavigationBackSignal(view));
        SetContextualFlow(false);
    }

    public bool GetContextualFlow() => _contextualFlow;

    public void SetContextualFlow(bool contextual) => _contextualFlow = contextual;

    public void MakePurchaseViaShop(string itemId) => _signalBus.Fire(new OnRequestToPurchaseItemSignal(itemId, ShopStoreType));

    public ResourceTypeData? GetResourceData(ResourceType type) => FindResource(_allResourceTypes, type);

    private async Task LoadCategoryItems()
    {
        await _engine.Async.WaitUntil(() => _inAppPurchaseService.IsPurchasingReady, _disposal.Token).ConfigureAwait(true);
        _bundles = InShopOrder(_inAppPurchaseService.GetStoreCategoryItems(StoreCategories.Bundle));
        _coins = InShopOrder(_inAppPurchaseService.GetStoreCategoryItems(StoreCategories.CoinPacks));
        _bundlesContextualFlow = [.. _bundles.Where(i => i.InContextualFlow)];
        _coinsContextualFlow = [.. _coins.Where(i => i.InContextualFlow)];
    }

    private void OnRequestShopContextualFlow()
    {
        SetContextualFlow(true);
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.ShopContextual, null));
    }

    private Template? BundleTemplate(PanelStyleType style) => style switch
    {
        PanelStyleType.Blue => _config.ShopComponentBundleViewBlue,
        PanelStyleType.Purple => _config.ShopComponentBundleViewPurple,
        PanelStyleType.Default => _config.ShopComponentBundleViewDefault,
        _ => null,
    };

    private Sprite? CoinImage(StoreItemData item)
    {
        var icons = _config.ShopCoinsIconConfig;
        if (item.CoinPackIconIndex != -1)
        {
            return Icon(icons.CoinPackIcons, item.CoinPackIconIndex, item, "coin-pack");
        }

        return item.CoinBundleIconIndex != -1 ? Icon(icons.BundleIcons, item.CoinBundleIconIndex, item, "bundle") : null;
    }

    // An index the icon list does not reach shows the card's own coin rather than stop the shop.
    private static Sprite? Icon(List<Sprite> icons, int index, StoreItemData item, string which)
    {
        if (index >= 0 && index < icons.Count)
        {
            return icons[index];
        }

        EngineConsole.LogError($"[Shop] The item '{item.ItemId}' names {which} icon {index}, but there are {icons.Count}: its card keeps its own coin.");
        return null;
    }
}
