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
/// One timed offer's popup, told once for both offers: forced into the popup queue when the offer surfaces (by
/// <typeparamref name="TForceSignal"/>), counted and reported each time it is shown, and its buy button a purchase
/// request that leaves the popup open.
/// </summary>
public abstract class OfferSurfacingPopupUiViewModel<TForceSignal> : IOfferSurfacingPopupUiViewModel, IInitialize, IDisposable
{
    public const string Currency = "dollar";
    public const string StoreOpenStep = "store_open";
    public const string ItemClickStep = "item_click";

    private static readonly string LobbyScreenName = ScreenEnum.Lobby.ToString().ToLowerInvariant();

    private readonly SignalBus _signalBus;
    private readonly AllResourceTypes _allResourceTypes;
    private readonly Func<StoreItemData?> _itemToSurface;
    private readonly Func<TimeSpan> _timeLeft;
    private readonly Func<TForceSignal, StoreItemData?> _forcedItem;
    private StoreItemData? _storeItemData;
    private bool _subscribed;

    /// <param name="itemToSurface">The surfacing service's item now.</param>
    /// <param name="timeLeft">The surfacing service's time left in the offer.</param>
    /// <param name="forcedItem">The item a forcing signal carries.</param>
    protected OfferSurfacingPopupUiViewModel(OfferPopupKind kind, SignalBus signalBus, AllResourceTypes allResourceTypes, PlayerDataService playerDataService,
        Func<StoreItemData?> itemToSurface, Func<TimeSpan> timeLeft, Func<TForceSignal, StoreItemData?> forcedItem)
    {
        Kind = kind ?? throw new ArgumentNullException(nameof(kind));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _allResourceTypes = allResourceTypes ?? throw new ArgumentNullException(nameof(allResourceTypes));
        PlayerData = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _itemToSurface = itemToSurface ?? throw new ArgumentNullException(nameof(itemToSurface));
        _timeLeft = timeLeft ?? throw new ArgumentNullException(nameof(timeLeft));
        _forcedItem = forcedItem ?? throw new ArgumentNullException(nameof(forcedItem));
    }

    public OfferPopupKind Kind { get; }

    protected PlayerDataService PlayerData { get; }

    /// <summary>How often this popup has been shown, as the player record keeps it.</summary>
    protected abstract int ShownCount { get; set; }

    public void Initialize()
    {
        _signalBus.Subscribe<TForceSignal>(OnForceShow);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<TForceSignal>(OnForceShow);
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
    public StoreItemData? RequestBundleData() => _storeItemData = _itemToSurface() ?? _storeItemData;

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

    public TimeSpan GetTimeLeftInOffer() => _timeLeft();

    /// <summary>Queues the popup for the main menu and reports that it was forced.</summary>
    private void OnForceShow(TForceSignal signal)
    {
        if (signal is null || _forcedItem(signal) is not { } item)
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
    : OfferSurfacingPopupUiViewModel<ForceShowBundlePopupSignal>(OfferPopupKind.StarterPack, signalBus, allResourceTypes, playerDataService,
        () => surfacingService.storeItemToSurface, surfacingService.GetTimeLeftInOffer, s => s.StoreItemData), IBundleSurfacingPopupUiViewModel
{
    protected override int ShownCount
    {
        get => PlayerData.PlayerOfferShownCount;
        set => PlayerData.PlayerOfferShownCount = value;
    }
}

/// <summary>The seasonal bundle's popup.</summary>
public sealed class BlackFridaySurfacingPopupUiViewModel(
    SignalBus signalBus, IBlackFridayBundleSurfacingService surfacingService, AllResourceTypes allResourceTypes, PlayerDataService playerDataService)
    : OfferSurfacingPopupUiViewModel<ForceShowBlackFridayPopupSignal>(OfferPopupKind.BlackFriday, signalBus, allResourceTypes, playerDataService,
        () => surfacingService.storeItemToSurface, surfacingService.GetTimeLeftInOffer, s => s.StoreItemData), IBlackFridaySurfacingPopupUiViewModel
{
    protected override int ShownCount
    {
        get => PlayerData.PlayerBlackFridayShownCount;
        set => PlayerData.PlayerBlackFridayShownCount = value;
    }
}
