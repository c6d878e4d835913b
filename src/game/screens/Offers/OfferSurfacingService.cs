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
/// The surfaced offer of one <see cref="OfferSurfacingSettings"/>: a main-menu singleton that waits for the store
/// layer, checks the offer at every change of the loaded level, forces the offer's popup at its interval, tells the
/// main menu whether the offer is live and closes the offer for good once its item was bought. The starter pack and
/// the seasonal bundle are this service with their own settings.
/// </summary>
public class OfferSurfacingService : IInitialize, IDisposable
{
    public const string UnlockType = "offer";
    public const string VisibleStep = "visible";
    public const string PopupVisibleStep = "offer_popup_visible";
    public const string ExpiredStep = "expired";
    public const string LevelCompleteSource = "level_complete";

    private readonly OfferSurfacingSettings _settings;
    private readonly IInAppPurchaseService _store;
    private readonly GameConfigModel _gameConfig;
    private readonly PlayerDataService _playerData;
    private readonly TimeService _time;
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private readonly CancellationTokenSource _lifetime = new();
    private bool _subscribed;
    private bool _disposed;

    public OfferSurfacingService(OfferSurfacingSettings settings, IInAppPurchaseService store, GameConfigModel gameConfig, PlayerDataService playerData,
        TimeService timeService, SignalBus signalBus, GameEngine engine)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _time = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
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

    private DateTime LastTimeForcedPopup
    {
        get => _settings.LastTimeForcedPopup.Get(_playerData);
        set => _settings.LastTimeForcedPopup.Set(_playerData, value);
    }

    private bool MadeVisibleThisSession
    {
        get => _settings.MadeVisibleThisSession.Get(_playerData);
        set => _settings.MadeVisibleThisSession.Set(_playerData, value);
    }

    public void Initialize()
    {
        if (_settings.ClearsVisibleAtStart)
        {
            MadeVisibleThisSession = false;
        }

        _signalBus.Subscribe<PurchasedRewardsGrantedSignal>(CheckIfBoughtOffer);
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
            _signalBus.TryUnsubscribe<PurchasedRewardsGrantedSignal>(CheckIfBoughtOffer);
            _subscribed = false;
        }

        // A check still waiting for the store would otherwise fire into a scene that is gone.
        _lifetime.Cancel();
        _lifetime.Dispose();
        GC.SuppressFinalize(this);
    }

    public StoreItemData? GetStoreItemToSurface() => StoreItemToSurface;

    /// <summary>
    /// In the player's window, its end less the server time, negative once it has ended; in the catalogue's, whole
    /// seconds from the server time to the item's end, zero while no item is held.
    /// </summary>
    public TimeSpan GetTimeLeftInOffer() => _settings.Window switch
    {
        OfferWindow.PerPlayer => _playerData.OfferEndDateTime - _time.GetServerTime(),
        _ => StoreItemToSurface is { } item ? TimeSpan.FromSeconds(item.StartUnixTimestamp + item.OfferLiveTimeSeconds - _time.ServerTime) : TimeSpan.Zero,
    };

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

        _signalBus.Fire(new SuccessfulBundleOfferPurchaseAnalyticSignal(signal.StoreItemID));
        InAppPurchaseService.RecordOfferBought(_playerData, signal.StoreItemID);
        SetOfferLive(false);
    }

    private void FireFunnel(string step, string source)
    {
        if (StoreItemToSurface is not { } item)
        {
            return;
        }

        _signalBus.Fire(new OfferFunnelSignal(_settings.OfferType, item.ItemId, InAppPurchaseService.LobbyScreen, step, _settings.ShownCount(_playerData),
            item.JsonRewardString, InAppPurchaseService.OfferCurrency, item.CostValue, (float)GetTimeLeftInOffer().TotalSeconds, source, string.Empty));
    }

    /// <summary><paramref name="time"/> plus <paramref name="seconds"/>, held at the calendar's ends rather than failing on a damaged record.</summary>
    private static DateTime After(DateTime time, long seconds)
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
        StoreItemToSurface = _settings.FetchItem(_store);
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

        StoreItemToSurface = _settings.FetchItem(_store);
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

        if (_playerData.OffersBought.Contains(item.ItemId, StringComparer.Ordinal))
        {
            SetOfferLive(false);
            return;
        }

        OfferIsLive = IsLive(item, OfferIsLive);
        CheckIfShouldForcePopup(item);
        SetOfferLive(OfferIsLive);
    }

    private void CheckIfShouldForcePopup(StoreItemData item)
    {
        if (!OfferIsLive || _time.GetServerTime() <= After(LastTimeForcedPopup, item.ForcedPopupFrequencySeconds))
        {
            return;
        }

        LastTimeForcedPopup = _time.GetServerTime();
        _playerData.RequestSave();
        _settings.FireForceShow(_signalBus, item);
        FireFunnel(PopupVisibleStep, LevelCompleteSource);
    }

    private bool IsLive(StoreItemData item, bool wasLive) => _settings.Window switch
    {
        OfferWindow.PerPlayer => IsInPlayersWindow(item, wasLive),
        _ => IsInCatalogueWindow(item),
    };

    /// <summary>Live in the player's window; the first qualifying check, and the first after a window's end and cool-down, open a new one.</summary>
    private bool IsInPlayersWindow(StoreItemData item, bool wasLive)
    {
        var had = _playerData.PlayerHadOfferOnceOrMore;
        var now = _time.GetServerTime();
        var inWindow = now < _playerData.OfferEndDateTime && now > _playerData.OfferStartDateTime;
        if (wasLive && !inWindow)
        {
            FireFunnel(ExpiredStep, string.Empty);
        }

        var coolDownOver = now > After(_playerData.OfferEndDateTime, item.CoolDownPeriodSeconds);
        if (!inWindow && (!had || coolDownOver))
        {
            _playerData.OfferStartDateTime = _time.GetServerTime();
            _playerData.OfferEndDateTime = After(_time.GetServerTime(), item.OfferLiveTimeSeconds);
            _playerData.PlayerHadOfferOnceOrMore = true;
            _playerData.PlayerOfferShownCount = 0;
            _playerData.RequestSave();
        }

        return inWindow || !had || coolDownOver;
    }

    // Live only between the start and the end: a start still ahead is not a sale yet.
    private bool IsInCatalogueWindow(StoreItemData item) => _time.ServerTime >= item.StartUnixTimestamp && GetTimeLeftInOffer().TotalSeconds > 0;

    private void SetOfferLive(bool isLive)
    {
        _settings.FireLive(_signalBus, isLive);
        if (!isLive)
        {
            return;
        }

        _signalBus.Fire(new UnlockAnalyticSignal(UnlockType, _settings.UnlockItem));
        if (MadeVisibleThisSession)
        {
            return;
        }

        MadeVisibleThisSession = true;
        FireFunnel(VisibleStep, string.Empty);
    }
}
