using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Shop;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Store;

/// <summary>
/// What the starter-pack and the seasonal offer share: a main-menu singleton that waits for the store layer, checks
/// the offer at every change of the loaded level, forces the offer's popup at its interval, tells the main menu
/// whether the offer is live and closes the offer for good once its item was bought. The two differ in when the
/// offer counts as live (<see cref="Evaluate"/>) and in the names of their signals and player-record fields.
/// </summary>
public abstract class OfferSurfacingService : IInitialize, IDisposable
{
    public const string UnlockType = "offer";
    public const string VisibleStep = "visible";
    public const string PopupVisibleStep = "offer_popup_visible";
    public const string ExpiredStep = "expired";
    public const string LevelCompleteSource = "level_complete";

    private readonly IInAppPurchaseService _store;
    private readonly GameConfigModel _gameConfig;
    private readonly GameEngine _engine;
    private readonly CancellationTokenSource _lifetime = new();
    private bool _subscribed;
    private bool _disposed;

    protected OfferSurfacingService(IInAppPurchaseService store, GameConfigModel gameConfig, PlayerDataService playerData, TimeService timeService,
        SignalBus signalBus, GameEngine engine)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        PlayerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        Time = timeService ?? throw new ArgumentNullException(nameof(timeService));
        SignalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>The offer's item as last fetched from the store layer; none while no offer has surfaced.</summary>
    public StoreItemData? StoreItemToSurface { get; private set; }

    /// <summary>The result of the last finished trigger check.</summary>
    public bool OfferIsLive { get; private set; }

    /// <summary>The first fetch found no item for the offer; it stays so while the scene lives.</summary>
    public bool NoBundleToSurface { get; private set; }

    /// <summary>The loading step has fetched the catalogue, whatever it found.</summary>
    public bool StoreItemsLoaded { get; private set; }

    /// <summary>The trigger checks started and not yet finished; for tests.</summary>
    public Task Checks { get; private set; } = Task.CompletedTask;

    protected PlayerDataService PlayerData { get; }

    protected TimeService Time { get; }

    protected SignalBus SignalBus { get; }

    /// <summary>"starter_pack" or "black_friday", as the offer funnel names it.</summary>
    protected abstract string OfferType { get; }

    /// <summary>The item named by the unlock event.</summary>
    protected abstract string UnlockItem { get; }

    protected abstract DateTime LastTimeForcedPopup { get; set; }

    protected abstract bool MadeVisibleThisSession { get; set; }

    protected abstract int ShownCount { get; }

    public virtual void Initialize()
    {
        SignalBus.Subscribe<PurchasedRewardsGrantedSignal>(CheckIfBoughtOffer);
        _subscribed = true;
        LoadStoreItemsAsync().Forget(GetType().Name + " loading");
        _gameConfig.LoadedLevelIndex.SubscribeToChanged(CurrentLevel);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _gameConfig.LoadedLevelIndex.UnsubscribeFromChanged(CurrentLevel);
        if (_subscribed)
        {
            SignalBus.TryUnsubscribe<PurchasedRewardsGrantedSignal>(CheckIfBoughtOffer);
            _subscribed = false;
        }

        // A check still waiting for the store would otherwise fire into a scene that is gone.
        _lifetime.Cancel();
        _lifetime.Dispose();
        GC.SuppressFinalize(this);
    }

    public StoreItemData? GetStoreItemToSurface() => StoreItemToSurface;

    public abstract TimeSpan GetTimeLeftInOffer();

    /// <summary>Starts a trigger check for the loaded level and does not wait for it.</summary>
    public void CurrentLevel(int level)
    {
        var check = CheckTriggersAsync(level);
        Checks = Task.WhenAll(Checks, check);
        check.Forget(GetType().Name + " check");
    }

    /// <summary>The offer's item bought: reported, kept in the player record and the offer closed for good.</summary>
    public void CheckIfBoughtOffer(PurchasedRewardsGrantedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (StoreItemToSurface is not { } item)
        {
            SetOfferLive(false);
            return;
        }

        if (!string.Equals(signal.StoreItemID, item.ItemId, StringComparison.Ordinal))
        {
            return;
        }

        SignalBus.Fire(new SuccessfulBundleOfferPurchaseAnalyticSignal(signal.StoreItemID));
        PlayerData.OffersBought.Add(signal.StoreItemID);
        PlayerData.RequestSave();
        SetOfferLive(false);
    }

    /// <summary>The offer's item from the store layer's catalogue, or none.</summary>
    protected abstract StoreItemData? FetchItem(IInAppPurchaseService store);

    /// <summary>Whether the offer of <paramref name="item"/> is live now; may start the player's window and report its end.</summary>
    protected abstract bool Evaluate(StoreItemData item, bool wasLive);

    protected abstract void FireLive(bool isLive);

    protected abstract void FireForceShow(StoreItemData item);

    protected void FireFunnel(string step, string source)
    {
        if (StoreItemToSurface is not { } item)
        {
            return;
        }

        SignalBus.Fire(new OfferFunnelSignal(OfferType, item.ItemId, InAppPurchaseService.LobbyScreen, step, ShownCount, item.JsonRewardString,
            InAppPurchaseService.OfferCurrency, item.CostValue, (float)GetTimeLeftInOffer().TotalSeconds, source, string.Empty));
    }

    /// <summary><paramref name="time"/> plus <paramref name="seconds"/>, held at the calendar's ends rather than failing on a damaged record.</summary>
    protected static DateTime After(DateTime time, long seconds)
    {
        var room = (DateTime.MaxValue - time).TotalSeconds;
        var back = (time - DateTime.MinValue).TotalSeconds;
        return seconds >= room ? DateTime.MaxValue : -seconds >= back ? DateTime.MinValue : time.AddSeconds(seconds);
    }

    private async Task WaitForPurchasingAsync()
    {
        if (!_store.IsPurchasingReady)
        {
            await _engine.Async.WaitUntil(() => _store.IsPurchasingReady, _lifetime.Token).ConfigureAwait(true);
        }
    }

    private async Task LoadStoreItemsAsync()
    {
        await WaitForPurchasingAsync().ConfigureAwait(true);
        StoreItemToSurface = FetchItem(_store);
        StoreItemsLoaded = true;
        NoBundleToSurface = StoreItemToSurface is null;
    }

    private async Task CheckTriggersAsync(int level)
    {
        await WaitForPurchasingAsync().ConfigureAwait(true);
        if (!StoreItemsLoaded)
        {
            await _engine.Async.WaitUntil(() => StoreItemsLoaded, _lifetime.Token).ConfigureAwait(true);
        }

        await _engine.Async.NextFrame(_lifetime.Token);
        if (NoBundleToSurface)
        {
            SetOfferLive(false);
            return;
        }

        StoreItemToSurface = FetchItem(_store);
        if (StoreItemToSurface is not { } item)
        {
            SetOfferLive(false);
            return;
        }

        if (!_gameConfig.IsBonusLevel.Value && level < item.UnlockLevel)
        {
            SetOfferLive(false);
            return;
        }

        if (PlayerData.OffersBought.Contains(item.ItemId, StringComparer.Ordinal))
        {
            SetOfferLive(false);
            return;
        }

        OfferIsLive = Evaluate(item, OfferIsLive);
        CheckIfShouldForcePopup(item);
        SetOfferLive(OfferIsLive);
    }

    private void CheckIfShouldForcePopup(StoreItemData item)
    {
        if (!OfferIsLive || Time.GetServerTime() <= After(LastTimeForcedPopup, item.ForcedPopupFrequencySeconds))
        {
            return;
        }

        LastTimeForcedPopup = Time.GetServerTime();
        PlayerData.RequestSave();
        FireForceShow(item);
        FireFunnel(PopupVisibleStep, LevelCompleteSource);
    }

    private void SetOfferLive(bool isLive)
    {
        FireLive(isLive);
        if (!isLive)
        {
            return;
        }

        SignalBus.Fire(new UnlockAnalyticSignal(UnlockType, UnlockItem));
        if (MadeVisibleThisSession)
        {
            return;
        }

        MadeVisibleThisSession = true;
        FireFunnel(VisibleStep, string.Empty);
    }
}
