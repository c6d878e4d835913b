using System.Text.Json;
using CommandSystem.Signals;
using Game.Bootstrap;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;

namespace Game.Analytics;

/// <summary>
/// The game's own analytics layer: turns each analytic signal into an event (a name and string parameters, the first
/// always "ab", the player's A/B segment) and tracks it through the framework's analytics service. Keeps
/// "analytics_cache.dat" (<see cref="AnalyticsCache"/>): events held back to be sent later, one-shot keys and the
/// seconds played during a live event, rewritten whole (atomically) at every change. A file that cannot be read or
/// parsed is kept aside and the service starts with an empty cache; a write that fails is logged and the cache plays
/// on in memory. Main thread only.
/// </summary>
public sealed partial class InGameAnalyticsService : IInitialize, IDisposable
{
    /// <summary>Put between the file name and the time at which an unreadable cache was kept aside.</summary>
    public const string UnreadableMarker = ".unreadable-";

    public const string NullServiceText = "_analyticsService is null - Event Name ";
    public const string TrackExceptionText = "Track Event Exception ";

    private static readonly Logger Log = Logger.Factory.Create<InGameAnalyticsService>();

    private readonly IAnalyticsService? _analyticsService;
    private readonly FileService _fileService;
    private readonly SignalBus _signalBus;
    private readonly ITimeService _timeService;
    private readonly PlayerDataService _playerDataService;
    private readonly EnergyModel _energyModel;

    private string _levelId = string.Empty;
    private int _levelStarted;
    private LevelType _levelType;
    private bool _isTimedLevel;
    private bool _isHard;
    private DateTime _startTime;
    private int _comboHighCount;
    private int _coinsSpent;
    private int _extraMovesCounter;
    private int _extraTimeCounter;
    private Dictionary<string, int> _fruitDroppedDictionary = new(StringComparer.Ordinal);
    private bool _removedPlayerData;
    private AnalyticsCache _analyticsCache = new();
    private readonly List<FunnelHistory> _funnelHistory = [];
    private bool _eventIsLive;

    // Set when an unreadable file could not be moved aside: writing would replace it.
    private bool _keepingUnreadableFile;

    // Set while writes fail, so a disk that stays full is told once, not at every change.
    private bool _saveFailing;
    private bool _subscribed;

    public InGameAnalyticsService(
        FileService fileService,
        SignalBus signalBus,
        ITimeService timeService,
        PlayerDataService playerDataService,
        EnergyModel energyModel,
        [Injected(Optional = true)] TarnwellApp? app = null)
    {
        _fileService = fileService ?? throw new ArgumentNullException(nameof(fileService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _analyticsService = app?.AnalyticsService;
    }

    /// <summary>The cache as it stands in memory.</summary>
    internal AnalyticsCache Cache => _analyticsCache;

    public void Initialize()
    {
        if (_analyticsService is not null)
        {
            _analyticsService.OnSessionEnding += SendCachedEvents;
        }

        Subscribe();
        _subscribed = true;
        LoadCache();
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<RemoveAllPlayerDataSignal>(RemovePlayerData);
            _subscribed = false;
        }
    }

    private OrderedDictionary<string, string?> GetBaseEventData() => new(StringComparer.Ordinal)
    {
        ["ab"] = _playerDataService.CurrentABTestSegment.Value.ToString(),
    };

    private void PopulateLevelData(OrderedDictionary<string, string?> data)
    {
        data["level_id"] = _levelId;
        data["level_type"] = _levelType.ToString().ToLowerInvariant();
        data["timed_level"] = Text(_isTimedLevel);
        data["challenge_level"] = Text(_levelType == LevelType.Challenge);
        data["difficulty"] = _isHard ? "hard" : "normal";
        if (_levelType != LevelType.Challenge)
        {
            data["level_number"] = Text(_levelStarted);
        }
    }

    /// <summary>
    /// The one exit of every event. True when the analytics service was there, ready, and took it without throwing.
    /// With <paramref name="onceKey"/> the event happens once per key (a purchase's), and a second call sends nothing.
    /// </summary>
    private bool TrackEvent(string eventName, OrderedDictionary<string, string?>? eventData, string? onceKey = null)
    {
        try
        {
            eventData ??= GetBaseEventData();
            var accepted = false;
            if (_analyticsService is not null)
            {
                accepted = _analyticsService.IsReady();
                if (string.IsNullOrEmpty(onceKey))
                {
                    _analyticsService.TrackEvent(eventName, eventData);
                }
                else
                {
                    _analyticsService.TrackEventOnce(eventName, eventData, onceKey);
                }
            }
            else
            {
                CrashReportingSdk.LogError(NullServiceText + eventName);
            }

            CrashReportingSdk.LogInfo(eventData.TryGetValue("type", out var type) ? eventName + "." + type : eventName);
            return accepted;
        }
        catch (Exception exception)
        {
            // Never the sender's problem: the handler and the signal's sender carry on.
            EngineConsole.LogException(exception);
            CrashReportingSdk.LogError(TrackExceptionText + exception.Message);
            return false;
        }
    }

    // The list's own search compares strings ordinally, with no enumerator to box.
    private bool HasEventBeenSent(string key) => _analyticsCache.OneShotAnalytics.Contains(key);

    /// <summary>Whether the one-shot event keyed <paramref name="prefix"/> + <paramref name="item"/> was sent, without joining the two.</summary>
    private bool HasEventBeenSent(string prefix, string item)
    {
        var sent = _analyticsCache.OneShotAnalytics;
        for (var i = 0; i < sent.Count; i++)
        {
            var key = sent[i];
            if (key.Length == prefix.Length + item.Length
                && key.StartsWith(prefix, StringComparison.Ordinal)
                && key.AsSpan(prefix.Length).SequenceEqual(item))
            {
                return true;
            }
        }

        return false;
    }

    private void MarkEventSent(string key)
    {
        _analyticsCache.OneShotAnalytics.Add(key);
        SaveAnalyticsCache();
    }

    private void TrySendEvent(string name, bool condition)
    {
        if (!HasEventBeenSent(name) && condition)
        {
            TrackEvent(name, GetBaseEventData());
            MarkEventSent(name);
        }
    }

    private void CacheEvent(string name, OrderedDictionary<string, string?> data)
    {
        _analyticsCache.CachedAnalytics.Add(new CachedAnalytic(name, data));
        SaveAnalyticsCache();
    }

    /// <summary>
    /// Sends every held-back event in list order; one the analytics service did not take stays for the next attempt.
    /// Nothing held back, nothing written, so a first run writes no file until it needs one.
    /// </summary>
    private void SendCachedEvents()
    {
        if (_analyticsCache.CachedAnalytics.Count == 0)
        {
            return;
        }

        _analyticsCache.CachedAnalytics = [.. _analyticsCache.CachedAnalytics.Where(cached => !TrackEvent(cached.EventName, cached.EventData))];
        SaveAnalyticsCache();
    }

    private void OnSendCachedEventSignal(SendCachedEventSignal signal)
    {
        _analyticsCache.CachedAnalytics = [.. _analyticsCache.CachedAnalytics.Where(cached =>
            !string.Equals(cached.EventName, signal.EventName, StringComparison.Ordinal) || !TrackEvent(cached.EventName, cached.EventData))];
        SaveAnalyticsCache();
    }

    private void ClearCachedEvent(ClearCachedAnalyticSignal signal)
    {
        var index = _analyticsCache.CachedAnalytics.FindIndex(cached => string.Equals(cached.EventName, signal.EventName, StringComparison.Ordinal));
        if (index >= 0)
        {
            _analyticsCache.CachedAnalytics.RemoveAt(index);
        }

        SaveAnalyticsCache();
    }

    private void LoadCache()
    {
        if (_fileService.FolderExists(AnalyticsCache.FileName))
        {
            KeepUnreadableFileAside("a folder stands in its place");
        }

        if (!_fileService.FileExists(AnalyticsCache.FileName))
        {
            return;
        }

        try
        {
            _analyticsCache = AnalyticsCache.FromJson(_fileService.LoadFile(AnalyticsCache.FileName));
        }
        catch (JsonException exception)
        {
            KeepUnreadableFileAside(exception.Message);
            return;
        }

        SendCachedEvents();
    }

    /// <summary>Writes the whole cache over the file; a failure is logged (once until a write succeeds) and the cache plays on in memory.</summary>
    private void SaveAnalyticsCache()
    {
        if (_removedPlayerData || _keepingUnreadableFile)
        {
            return;
        }

        try
        {
            _fileService.WriteFile(AnalyticsCache.FileName, _analyticsCache.ToJson());
            _saveFailing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
            {
                Log.Error("[InGameAnalytics] " + AnalyticsCache.FileName + " could not be written ({0}); the cache plays on in memory and goes out whole with the next change.",
                    exception.Message);
            }

            _saveFailing = true;
        }
    }

    private void KeepUnreadableFileAside(string reason)
    {
        var aside = SetAside.FreeName(AnalyticsCache.FileName, UnreadableMarker, name => _fileService.FileExists(name) || _fileService.FolderExists(name));
        try
        {
            _fileService.RenameFile(AnalyticsCache.FileName, aside);
            Log.Error("[InGameAnalytics] " + AnalyticsCache.FileName + " could not be read ({0}); kept it as {1} and started an empty cache.", reason, aside);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _keepingUnreadableFile = true;
            Log.Error("[InGameAnalytics] " + AnalyticsCache.FileName + " could not be read ({0}) nor kept aside ({1}); the cache plays in memory, so the file stays as it is.",
                reason, exception.Message);
        }
    }

    private void RemovePlayerData()
    {
        _fileService.DeleteFile(AnalyticsCache.FileName);
        _analyticsCache = new AnalyticsCache();
        _removedPlayerData = true;
    }

    private void ResetLevel(string levelId, int levelNumber)
    {
        _levelId = levelId;
        _levelStarted = levelNumber;
        _startTime = _timeService.GetServerTime();
        _comboHighCount = 0;
        _coinsSpent = 0;
        _extraMovesCounter = 0;
        _extraTimeCounter = 0;
        _fruitDroppedDictionary = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    private void Subscribe()
    {
        var bus = _signalBus;
        bus.Subscribe<RemoveAllPlayerDataSignal>(RemovePlayerData);
        bus.Subscribe<StartTutorialSignal>(StartTutorial);
        bus.Subscribe<SetTutorialCompleteSignal>(MarkTutorialComplete);
        bus.Subscribe<LevelStartAnalyticSignal>(OnLevelStart);
        bus.Subscribe<LevelFinishAnalyticSignal>(OnLevelFinish);
        bus.Subscribe<PowerUpPurchasedAnalyticSignal>(OnPowerUpPurchased);
        bus.Subscribe<RewardAnalyticsSignal>(OnRewardOpen);
        bus.Subscribe<SettingsChangeAnalyticsSignal>(OnSettingsChanged);
        bus.Subscribe<OutOfMovesAnalyticsSignal>(OnOutOfMovesSignal);
        bus.Subscribe<OutOfTimeAnalyticsSignal>(OnOutOfTimeSignal);
        bus.Subscribe<ComboCountAnalyticSignal>(OnComboCountSignal);
        bus.Subscribe<SendCachedEventSignal>(OnSendCachedEventSignal);
        bus.Subscribe<ClearCachedAnalyticSignal>(ClearCachedEvent);
        bus.Subscribe<DailyChallengeModeEnterAnalyticSignal>(OnDailyChallengeModeEntered);
        bus.Subscribe<DailyChallengeModePopupAnalyticSignal>(OnDailyChallengeModePopupClosed);
        bus.Subscribe<DailyChallengeModeFinishedAnalyticSignal>(OnDailyChallengeModeFinished);
        bus.Subscribe<DailyChallengeModePauseAnalyticSignal>(OnDailyChallengeModePause);
        bus.Subscribe<StoreFunnelAnalyticSignal>(OnStoreFunnelSignal);
        bus.Subscribe<EconEarnAnalyticSignal>(OnEconEarnSignal);
        bus.Subscribe<LevelCompleteAnalyticSignal>(OnLevelComplete);
        bus.Subscribe<EconSpendAnalyticSignal>(OnEconSpendSignal);
        bus.Subscribe<UiInteractionAnalyticSignal>(OnUiInteractionSignal);
        bus.Subscribe<UnlockAnalyticSignal>(OnUnlockSignal);
        bus.Subscribe<OnPowerUpUnlockedSignal>(OnPowerUpUnlockedSignal);
        bus.Subscribe<NotificationLoginSignal>(OnNotificationLoginSignal);
        bus.Subscribe<LinkIdSignal>(OnLinkIdSignal);
        bus.Subscribe<LoadFunnelSignal>(OnLoadFunnelSignal);
        bus.Subscribe<RewardedFunnelSignal>(OnRewardedFunnelSignal);
        bus.Subscribe<PopulateObjectsMovesCounterAnalyticSignal>(UpdateFruitDroppedList);
        bus.Subscribe<ShownBundleOfferForcedPopupAnalyticSignal>(OfferForceShown);
        bus.Subscribe<PlayerPressedOpenOfferButtonAnalyticSignal>(PlayerOpenedBundleOffer);
        bus.Subscribe<SuccessfulBundleOfferPurchaseAnalyticSignal>(PlayerPurchasedBundleOffer);
        bus.Subscribe<EventFunnelAnalyticsSignal>(OnEventFunnelSignal);
        bus.Subscribe<EventScoreAnalyticsSignal>(OnEventScoreSignal);
        bus.Subscribe<EventIsLiveSignal>(OnEventIsLive);
        bus.Subscribe<EventIsOverSignal>(OnEventEnded);
        bus.Subscribe<OfferFunnelSignal>(OnOfferFunnelSignal);
        bus.Subscribe<DailyLoginBonusFunnelAnalyticSignal>(OnDailyLoginSignal);
        bus.Subscribe<UpdatePopupAnalyticSignal>(OnUpdateRequired);
    }
}
