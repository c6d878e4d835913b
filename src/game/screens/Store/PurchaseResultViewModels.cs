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

/// <summary>
/// Opens the purchase-failed screen at every failed purchase, with the texts of its reason; refused, the screen waits,
/// and a kill does not lose it (<see cref="PurchaseResults"/>).
/// </summary>
public sealed class UiPurchaseFailedViewModel : IUiPurchaseFailedViewModel, IWaitingPurchaseResult, IInitialize, IDisposable
{
    public const string FailedLine = "UiPurchaseFailedViewModel - purchase failed signal sent";

    private readonly SignalBus _signalBus;
    private readonly ResultScreen _screen;
    private bool _subscribed;

    public UiPurchaseFailedViewModel(SignalBus signalBus)
        : this(signalBus, null)
    {
    }

    [Injected]
    public UiPurchaseFailedViewModel(SignalBus signalBus, [Injected(Optional = true)] PurchaseResults? results)
    {
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _screen = new ResultScreen(signalBus, ScreenEnum.PurchaseFailed, results ?? new PurchaseResults(), r => StorePurchaseFailureReason = r.Reason);
    }

    /// <summary>The reason of the failure on the screen, else of the last one heard; no connection before any.</summary>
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
        _screen.Open(new PurchaseResult(ScreenEnum.PurchaseFailed, signal.TransactionId, null, signal.StorePurchaseFailureReason));
    }

    public (string Title, string Body) GetPurchaseFailedInfo() => PurchaseFailedTexts.For(StorePurchaseFailureReason);

    public void ClosePurchaseFailedView(BaseUiView view) => _signalBus.Fire(new NavigationBackSignal(view));
}

/// <summary>
/// Opens the successful-purchase screen once a purchase's rewards were granted, with the bought item; refused, the
/// screen waits, and a kill does not lose it (<see cref="PurchaseResults"/>).
/// </summary>
public sealed class UiPurchaseSuccessViewModel : IUiPurchaseSuccessViewModel, IWaitingPurchaseResult, IInitialize, IDisposable
{
    private readonly IInAppPurchaseService _inAppPurchaseService;
    private readonly SignalBus _signalBus;
    private readonly ResultScreen _screen;
    private bool _subscribed;

    public UiPurchaseSuccessViewModel(IInAppPurchaseService inAppPurchaseService, SignalBus signalBus)
        : this(inAppPurchaseService, signalBus, null)
    {
    }

    [Injected]
    public UiPurchaseSuccessViewModel(IInAppPurchaseService inAppPurchaseService, SignalBus signalBus, [Injected(Optional = true)] PurchaseResults? results)
    {
        _inAppPurchaseService = inAppPurchaseService ?? throw new ArgumentNullException(nameof(inAppPurchaseService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _screen = new ResultScreen(signalBus, ScreenEnum.SuccessfulPurchase, results ?? new PurchaseResults(), r => StoreItemData = ItemData(r.StoreItemId));
    }

    /// <summary>The item of the purchase on the screen, else of the last one granted; none for an id the catalogue does not know.</summary>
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
        StoreItemData = ItemData(signal.StoreItemID);
        _screen.Open(new PurchaseResult(ScreenEnum.SuccessfulPurchase, signal.TransactionId, signal.StoreItemID, StorePurchaseFailureReason.Unknown));
    }

    public void ClosePurchaseSuccessView(BaseUiView view) => _signalBus.Fire(new NavigationBackSignal(view));

    private StoreItemData? ItemData(string? storeItemId) => storeItemId is null ? null : _inAppPurchaseService.GetStoreItemDataFromStoreItemId(storeItemId);
}

/// <summary>
/// One result screen's requests: a result is asked for at once, and waits until the navigation approves its screen,
/// which then shows that result (the oldest waiting), once. A transaction's result is kept once, so a purchase handed
/// over again shows nothing more.
/// </summary>
internal sealed class ResultScreen(SignalBus signalBus, ScreenEnum screen, PurchaseResults results, Action<PurchaseResult> showing)
{
    public ScreenEnum Waiting => results.Next(screen) is null ? ScreenEnum.None : screen;

    public void Subscribe() => signalBus.Subscribe<OnUiNavigationApprovedSignal>(OnApproved);

    public void Unsubscribe() => signalBus.TryUnsubscribe<OnUiNavigationApprovedSignal>(OnApproved);

    public void Open(PurchaseResult result)
    {
        if (results.Add(result))
        {
            OpenWaiting();
        }
    }

    public void OpenWaiting()
    {
        if (results.Next(screen) is not null)
        {
            signalBus.Fire(new NavigationRequestSignal(screen, null));
        }
    }

    // Approved before the view is made or toggled: it reads the result set here.
    private void OnApproved(OnUiNavigationApprovedSignal signal)
    {
        if (signal.OpeningScreen == screen && results.Next(screen) is { } result)
        {
            showing(result);
            results.Shown(result);
        }
    }
}
