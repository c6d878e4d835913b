using Game.Shop;
using Game.UiViews;
using Tarnwell.Framework.Services.Store;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Store;

/// <summary>Opens the purchase-failed screen at every failed purchase, with the texts of its reason.</summary>
public sealed class UiPurchaseFailedViewModel(SignalBus signalBus) : IUiPurchaseFailedViewModel, IInitialize, IDisposable
{
    public const string FailedLine = "UiPurchaseFailedViewModel - purchase failed signal sent";

    private readonly SignalBus _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
    private bool _subscribed;

    /// <summary>The reason of the last failure; no connection before any.</summary>
    public StorePurchaseFailureReason StorePurchaseFailureReason { get; private set; } = StorePurchaseFailureReason.NoInternetConnection;

    public void Initialize()
    {
        _signalBus.Subscribe<PurchaseFailedSignal>(OnPurchaseFailed);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<PurchaseFailedSignal>(OnPurchaseFailed);
            _subscribed = false;
        }
    }

    public void OnPurchaseFailed(PurchaseFailedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        EngineConsole.Log(FailedLine);
        StorePurchaseFailureReason = signal.StorePurchaseFailureReason;
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.PurchaseFailed, null));
    }

    public (string Title, string Body) GetPurchaseFailedInfo() => PurchaseFailedTexts.For(StorePurchaseFailureReason);

    public void ClosePurchaseFailedView(BaseUiView view) => _signalBus.Fire(new NavigationBackSignal(view));
}

/// <summary>Opens the successful-purchase screen once a purchase's rewards were granted, with the bought item.</summary>
public sealed class UiPurchaseSuccessViewModel(IInAppPurchaseService inAppPurchaseService, SignalBus signalBus) : IUiPurchaseSuccessViewModel, IInitialize, IDisposable
{
    private readonly IInAppPurchaseService _inAppPurchaseService = inAppPurchaseService ?? throw new ArgumentNullException(nameof(inAppPurchaseService));
    private readonly SignalBus _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
    private bool _subscribed;

    /// <summary>The item of the last granted purchase; none for an id the catalogue does not know.</summary>
    public StoreItemData? StoreItemData { get; private set; }

    public void Initialize()
    {
        _signalBus.Subscribe<PurchasedRewardsGrantedSignal>(OnPurchasedRewardsGrantedComplete);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<PurchasedRewardsGrantedSignal>(OnPurchasedRewardsGrantedComplete);
            _subscribed = false;
        }
    }

    public void OnPurchasedRewardsGrantedComplete(PurchasedRewardsGrantedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        StoreItemData = _inAppPurchaseService.GetStoreItemDataFromStoreItemId(signal.StoreItemID);
        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.SuccessfulPurchase, null));
    }

    public void ClosePurchaseSuccessView(BaseUiView view) => _signalBus.Fire(new NavigationBackSignal(view));
}
