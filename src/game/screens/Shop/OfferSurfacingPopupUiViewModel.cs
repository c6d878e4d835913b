using Game.Analytics;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Game.Store;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Shop;

/// <summary>What an offer popup asks of its view model, in the order both popups share.</summary>
public interface IOfferSurfacingPopupUiViewModel
{
    /// <summary>Counts the showing and reports the offer's "store_open" step; the popup calls it each time it is shown.</summary>
    void Open();

    void Close(BaseUiView view);

    void PurchaseBundle(string itemId);

    /// <summary>The item the surfacing service holds now, remembered; none while no offer has surfaced.</summary>
    StoreItemData? RequestBundleData();

    Sprite? GetRewardSprite(ResourceType resourceType);

    TimeSpan GetTimeLeftInOffer();
}

public interface IBundleSurfacingPopupUiViewModel : IOfferSurfacingPopupUiViewModel;

public interface IBlackFridaySurfacingPopupUiViewModel : IOfferSurfacingPopupUiViewModel;

/// <summary>Everything in which the starter-pack popup and the seasonal popup differ.</summary>
public sealed record OfferPopupKind(ScreenEnum Screen, int QueuePriority, string OfferType, string PurchaseStoreType, string CloseUiName, string BuyUiName)
{
    public static OfferPopupKind StarterPack { get; } = new(
        ScreenEnum.BundleSurfacing, PopupQueueService.PopupQueuePriorityConstants.STARTER_PACK, "starter_pack", "offer_popup", "offer_item_close", "offer_item_click");

    public static OfferPopupKind BlackFriday { get; } = new(
        ScreenEnum.BlackFriday, PopupQueueService.PopupQueuePriorityConstants.BLACK_FRIDAY_SALE, "black_friday", "black_friday_popup", "black_friday_item_close", "black_friday_item_click");

    /// <summary>The popup's screen as the UI analytics name it.</summary>
    public string ScreenName { get; } = Screen.ToString().ToLowerInvariant();
}

/// <summary>
/// One timed offer's popup, told once for both offers: forced into the popup queue when the offer surfaces, counted
/// and reported each time it is shown, and its buy button a purchase request that leaves the popup open.
/// </summary>
public abstract class OfferSurfacingPopupUiViewModel : IOfferSurfacingPopupUiViewModel, IInitialize, IDisposable
{
    public const string Currency = "dollar";
    public const string StoreOpenStep = "store_open";
    public const string ItemClickStep = "item_click";

    private static readonly string LobbyScreenName = ScreenEnum.Lobby.ToString().ToLowerInvariant();

    private readonly SignalBus _signalBus;
    private readonly AllResourceTypes _allResourceTypes;
    private StoreItemData? _storeItemData;
    private bool _subscribed;

    protected OfferSurfacingPopupUiViewModel(OfferPopupKind kind, SignalBus signalBus, AllResourceTypes allResourceTypes, PlayerDataService playerDataService)
    {
        Kind = kind ?? throw new ArgumentNullException(nameof(kind));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _allResourceTypes = allResourceTypes ?? throw new ArgumentNullException(nameof(allResourceTypes));
        PlayerData = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
    }

    public OfferPopupKind Kind { get; }

    protected PlayerDataService PlayerData { get; }

    /// <summary>How often this popup has been shown, as the player record keeps it.</summary>
    protected abstract int ShownCount { get; set; }

    protected abstract StoreItemData? ItemToSurface { get; }

    public virtual void Initialize()
    {
        SubscribeToForcing(_signalBus);
        _subscribed = true;
    }

    public virtual void Dispose()
    {
        if (_subscribed)
        {
            UnsubscribeFromForcing(_signalBus);
            _subscribed = false;
        }

        GC.SuppressFinalize(this);
    }

    public void Open()
    {
        // With nothing to sell nothing was shown: no count, no step without an offer id.
        if (RequestBundleData() is not { } item)
        {
            return;
        }

        ShownCount++;
        FireFunnel(item, StoreOpenStep);
    }

    public void Close(BaseUiView view)
    {
        _signalBus.Fire(new UiInteractionAnalyticSignal(Kind.CloseUiName, Kind.ScreenName, true, string.Empty));
        _signalBus.Fire(new NavigationBackSignal(view));
    }

    public void PurchaseBundle(string itemId)
    {
        _signalBus.Fire(new UiInteractionAnalyticSignal(Kind.BuyUiName, Kind.ScreenName, true, string.Empty));
        _signalBus.Fire(new OnRequestToPurchaseItemSignal(itemId, Kind.PurchaseStoreType));
        if (RequestBundleData() is { } item)
        {
            FireFunnel(item, ItemClickStep);
        }
    }

    /// <summary>The service's item; the one the forcing signal brought when the service holds none.</summary>
    public StoreItemData? RequestBundleData() => _storeItemData = ItemToSurface ?? _storeItemData;

    public Sprite? GetRewardSprite(ResourceType resourceType)
    {
        foreach (var entry in _allResourceTypes.AllResourceTypeDatas)
        {
            if (entry is not null && entry.ResourceType == resourceType)
            {
                return entry.ItemIcon;
            }
        }

        return null;
    }

    public abstract TimeSpan GetTimeLeftInOffer();

    protected abstract void SubscribeToForcing(SignalBus signalBus);

    protected abstract void UnsubscribeFromForcing(SignalBus signalBus);

    /// <summary>Queues the popup for the main menu and reports that it was forced.</summary>
    protected void ForceShow(StoreItemData? item)
    {
        if (item is null)
        {
            return;
        }

        _storeItemData = item;
        _signalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, Kind.Screen, ScreenLayer.Popup, Kind.QueuePriority, null));
        _signalBus.Fire(new ShownBundleOfferForcedPopupAnalyticSignal(item.ItemId));
    }

    private void FireFunnel(StoreItemData item, string step) =>
        _signalBus.Fire(new OfferFunnelSignal(Kind.OfferType, item.ItemId, LobbyScreenName, step, ShownCount, item.JsonRewardString, Currency, item.CostValue,
            (float)GetTimeLeftInOffer().TotalSeconds, string.Empty, string.Empty));
}

/// <summary>The starter pack's popup.</summary>
public sealed class BundleSurfacingPopupUiViewModel(
    SignalBus signalBus, IStoreBundleSurfacingService surfacingService, AllResourceTypes allResourceTypes, PlayerDataService playerDataService)
    : OfferSurfacingPopupUiViewModel(OfferPopupKind.StarterPack, signalBus, allResourceTypes, playerDataService), IBundleSurfacingPopupUiViewModel
{
    private readonly IStoreBundleSurfacingService _surfacingService = surfacingService ?? throw new ArgumentNullException(nameof(surfacingService));

    protected override int ShownCount
    {
        get => PlayerData.PlayerOfferShownCount;
        set => PlayerData.PlayerOfferShownCount = value;
    }

    protected override StoreItemData? ItemToSurface => _surfacingService.storeItemToSurface;

    public override TimeSpan GetTimeLeftInOffer() => _surfacingService.GetTimeLeftInOffer();

    protected override void SubscribeToForcing(SignalBus signalBus) => signalBus.Subscribe<ForceShowBundlePopupSignal>(OnForceShow);

    protected override void UnsubscribeFromForcing(SignalBus signalBus) => signalBus.TryUnsubscribe<ForceShowBundlePopupSignal>(OnForceShow);

    private void OnForceShow(ForceShowBundlePopupSignal signal) => ForceShow(signal?.StoreItemData);
}

/// <summary>The seasonal bundle's popup.</summary>
public sealed class BlackFridaySurfacingPopupUiViewModel(
    SignalBus signalBus, IBlackFridayBundleSurfacingService surfacingService, AllResourceTypes allResourceTypes, PlayerDataService playerDataService)
    : OfferSurfacingPopupUiViewModel(OfferPopupKind.BlackFriday, signalBus, allResourceTypes, playerDataService), IBlackFridaySurfacingPopupUiViewModel
{
    private readonly IBlackFridayBundleSurfacingService _surfacingService = surfacingService ?? throw new ArgumentNullException(nameof(surfacingService));

    protected override int ShownCount
    {
        get => PlayerData.PlayerBlackFridayShownCount;
        set => PlayerData.PlayerBlackFridayShownCount = value;
    }

    protected override StoreItemData? ItemToSurface => _surfacingService.storeItemToSurface;

    public override TimeSpan GetTimeLeftInOffer() => _surfacingService.GetTimeLeftInOffer();

    protected override void SubscribeToForcing(SignalBus signalBus) => signalBus.Subscribe<ForceShowBlackFridayPopupSignal>(OnForceShow);

    protected override void UnsubscribeFromForcing(SignalBus signalBus) => signalBus.TryUnsubscribe<ForceShowBlackFridayPopupSignal>(OnForceShow);

    private void OnForceShow(ForceShowBlackFridayPopupSignal signal) => ForceShow(signal?.StoreItemData);
}
