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

/// <summary>Opens the purchase-failed screen at every failed purchase, with the texts of its reason; refused, the screen waits.</summary>
public sealed class UiPurchaseFailedViewModel(SignalBus signalBus) : IUiPurchaseFailedViewModel, IWaitingPurchaseResult, IInitialize, IDisposable
{
    public const string FailedLine = "UiPurchaseFailedViewModel - purchase failed signal sent";

    private readonly SignalBus _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
    private readonly ResultScreen _screen = new(signalBus, ScreenEnum.PurchaseFailed);
    private bool _subscribed;

    /// <summary>The reason of the last failure; no connection before any.</summary>
    public StorePurchaseFailureReason StorePurchaseFailureReason { get; private set; } = StorePurchaseFailureReason.NoInternetConnection;

    public ScreenEnum WaitingScreen => _screen.Waiting;

    public void Initialize()
    {
        _signalBus.Subscribe<PurchaseFailedSignal>(OnPurchaseFailed);
        _screen.Subscribe();
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<PurchaseFailedSignal>(OnPurchaseFailed);
            _screen.Unsubscribe();
            _subscribed = false;
        }
    }

    public void OpenWaiting() => _screen.OpenWaiting();

    public void OnPurchaseFailed(PurchaseFailedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        EngineConsole.Log(FailedLine);
        StorePurchaseFailureReason = signal.StorePurchaseFailureReason;
        _screen.Open();
    }

    public (string Title, string Body) GetPurchaseFailedInfo() => PurchaseFailedTexts.For(StorePurchaseFailureReason);

    public void ClosePurchaseFailedView(BaseUiView view) => _signalBus.Fire(new NavigationBackSignal(view));
}

/// <summary>Opens the successful-purchase screen once a purchase's rewards were granted, with the bought item; refused, the screen waits.</summary>
public sealed class UiPurchaseSuccessViewModel(IInAppPurchaseService inAppPurchaseService, SignalBus signalBus)
    : IUiPurchaseSuccessViewModel, IWaitingPurchaseResult, IInitialize, IDisposable
{
    private readonly IInAppPurchaseService _inAppPurchaseService = inAppPurchaseService ?? throw new ArgumentNullException(nameof(inAppPurchaseService));
    private readonly SignalBus _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
    private readonly ResultScreen _screen = new(signalBus, ScreenEnum.SuccessfulPurchase);
    private bool _subscribed;

    /// <summary>The item of the last granted purchase; none for an id the catalogue does not know.</summary>
    public StoreItemData? StoreItemData { get; private set; }

    public ScreenEnum WaitingScreen => _screen.Waiting;

    public void Initialize()
    {
        _signalBus.Subscribe<PurchasedRewardsGrantedSignal>(OnPurchasedRewardsGrantedComplete);
        _screen.Subscribe();
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<PurchasedRewardsGrantedSignal>(OnPurchasedRewardsGrantedComplete);
            _screen.Unsubscribe();
            _subscribed = false;
        }
    }

    public void OpenWaiting() => _screen.OpenWaiting();

    public void OnPurchasedRewardsGrantedComplete(PurchasedRewardsGrantedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        StoreItemData = _inAppPurchaseService.GetStoreItemDataFromStoreItemId(signal.StoreItemID);
        _screen.Open();
    }

    public void ClosePurchaseSuccessView(BaseUiView view) => _signalBus.Fire(new NavigationBackSignal(view));
}

/// <summary>One result screen's request: asked for at once, and kept waiting until the navigation approves it, so it opens once.</summary>
internal sealed class ResultScreen(SignalBus signalBus, ScreenEnum screen)
{
    private bool _waiting;

    public ScreenEnum Waiting => _waiting ? screen : ScreenEnum.None;

    public void Subscribe() => signalBus.Subscribe<OnUiNavigationApprovedSignal>(OnApproved);

    public void Unsubscribe() => signalBus.TryUnsubscribe<OnUiNavigationApprovedSignal>(OnApproved);

    public void Open()
    {
        _waiting = true;
        OpenWaiting();
    }

    public void OpenWaiting()
    {
        if (_waiting)
        {
            signalBus.Fire(new NavigationRequestSignal(screen, null));
        }
    }

    private void OnApproved(OnUiNavigationApprovedSignal signal)
    {
        if (signal.OpeningScreen == screen)
        {
            _waiting = false;
        }
    }
}
