using System.Globalization;
using System.Numerics;
using CommandSystem.Signals;
using Game.Analytics;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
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

namespace Game.MainMenu;

/// <summary>
/// The home page's view model: turns the lives, coins, stars, level and challenge models into the page's texts and
/// the page's buttons into requests. The play button loads the chosen level and spends the life only once the level
/// scene is up, so a load that never happens costs nothing.
/// </summary>
public sealed class MainMenuViewModel : IMainMenuViewModel, IInitialize, ITick, IDisposable
{
    public const int INDEX_OFFSET = 1;
    public const string LIVES_FULL = "Full";
    public const string MaxLevelLabel = "MAX";
    public const string LivesCountdownFormat = "{0}:{1:D2}";
    public const string StarAmountFormat = "{0}/{1}";

    /// <summary>The live event's funnel steps sent from the home page: a level started, the event bar pressed.</summary>
    public const string EventSuccessStep = "event_success";
    public const string ClickTrackerStep = "click_tracker";

    /// <summary>How many frames pass between two updates of the refill countdown.</summary>
    public const int LivesLabelFramePeriod = 10;

    private readonly SignalBus _signalBus;
    private readonly GameConfigModel _gameConfigModel;
    private readonly PlayerDataService _playerDataService;
    private readonly GameConfigData _gameConfigData;
    private readonly SceneLoadingService _sceneLoadingService;
    private readonly ItemUnlockDataService _itemUnlockDataService;
    private readonly MainMenuManager.Config _mainMenuConfig;
    private readonly ITutorialService _tutorialService;
    private readonly EnergyModel _energyModel;
    private readonly StarCurrencyModel _starCurrencyModel;
    private readonly StarChestModel _starChestModel;
    private readonly IStoreBundleSurfacingService _storeBundleSurfacingService;
    private readonly LevelProgressionModel _levelProgressionModel;
    private readonly ChallengeModeModel _challengeModeModel;
    private readonly ILiveOpsEventManager _liveOpsEventManager;
    private readonly TimeService _timeService;
    private readonly DailyLoginModel _dailyLoginModel;
    private readonly IBlackFridayBundleSurfacingService _blackFridayBundleSurfacingService;
    private readonly GameEngine _engine;
    private readonly LiveOpsConfigService? _liveOpsConfigService;
    private bool _awaitsGameplayScene;
    private bool _gameplayLoadRefused;
    private bool _initialised;

    public MainMenuViewModel(
        SignalBus signalBus,
        GameConfigModel gameConfigModel,
        PlayerDataService playerDataService,
        GameConfigData gameConfigData,
        SceneLoadingService sceneLoadingService,
        ItemUnlockDataService itemUnlockDataService,
        MainMenuManager.Config mainMenuConfig,
        ITutorialService tutorialService,
        EnergyModel energyModel,
        CoinCurrencyModel coinCurrencyModel,
        StarCurrencyModel starCurrencyModel,
        StarChestModel starChestModel,
        IStoreBundleSurfacingService storeBundleSurfacingService,
        LevelProgressionModel levelProgressionModel,
        ChallengeModeModel challengeModeModel,
        ILiveOpsEventManager liveOpsEventManager,
        TimeService timeService,
        DailyLoginModel dailyLoginModel,
        IBlackFridayBundleSurfacingService blackFridayBundleSurfacingService,
        GameEngine engine,
        [Injected(Optional = true)] LiveOpsConfigService? liveOpsConfigService = null)
    {
        _liveOpsConfigService = liveOpsConfigService;
        ArgumentNullException.ThrowIfNull(coinCurrencyModel);
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _gameConfigData = gameConfigData ?? throw new ArgumentNullException(nameof(gameConfigData));
        _sceneLoadingService = sceneLoadingService ?? throw new ArgumentNullException(nameof(sceneLoadingService));
        _itemUnlockDataService = itemUnlockDataService ?? throw new ArgumentNullException(nameof(itemUnlockDataService));
        _mainMenuConfig = mainMenuConfig ?? throw new ArgumentNullException(nameof(mainMenuConfig));
        _tutorialService = tutorialService ?? throw new ArgumentNullException(nameof(tutorialService));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _starCurrencyModel = starCurrencyModel ?? throw new ArgumentNullException(nameof(starCurrencyModel));
        _starChestModel = starChestModel ?? throw new ArgumentNullException(nameof(starChestModel));
        _storeBundleSurfacingService = storeBundleSurfacingService ?? throw new ArgumentNullException(nameof(storeBundleSurfacingService));
        _levelProgressionModel = levelProgressionModel ?? throw new ArgumentNullException(nameof(levelProgressionModel));
        _challengeModeModel = challengeModeModel ?? throw new ArgumentNullException(nameof(challengeModeModel));
        _liveOpsEventManager = liveOpsEventManager ?? throw new ArgumentNullException(nameof(liveOpsEventManager));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _dailyLoginModel = dailyLoginModel ?? throw new ArgumentNullException(nameof(dailyLoginModel));
        _blackFridayBundleSurfacingService = blackFridayBundleSurfacingService ?? throw new ArgumentNullException(nameof(blackFridayBundleSurfacingService));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        CurrentCoins = coinCurrencyModel.CurrentAmount;
    }

    public BindableProperty<string> LoadedLevelIndexLabel { get; } = new(string.Empty);

    public BindableProperty<int> CurrentLivesLabel => _energyModel.CurrentLivesAmount;

    public BindableProperty<int> CurrentCoins { get; }

    public BindableProperty<bool> DailyChallengeIsUnlocked => _challengeModeModel.ChallengeModeIsUnlocked;

    public BindableProperty<bool> DailyChallengeAvailableNow => _challengeModeModel.ChallengeModeIsAvailable;

    public BindableProperty<int> ChallengeModeUnlockLevel => _challengeModeModel.ChallengeModeUnlockLevel;

    public BindableProperty<string> TimeLeftString { get; } = new(string.Empty);

    public BindableProperty<string> StarAmountString { get; } = new(string.Empty);

    public BindableProperty<string> Hours { get; } = new(string.Empty);

    public BindableProperty<string> Minutes { get; } = new(string.Empty);

    public BindableProperty<string> Seconds { get; } = new(string.Empty);

    public BindableProperty<bool> BundleOfferIsLive { get; } = new(false);

    public BindableProperty<bool> BLackFridayOfferIsLive { get; } = new(false);

    public BindableProperty<bool> EventIsLive { get; } = new(false);

    public IEventModel? ProgressionEventModel { get; private set; }

    public LevelVisualType LevelVisualType => _gameConfigModel.LoadedConfigData.Value?.VisualTypeForLevel() ?? LevelVisualType.Normal;

    public Action<DooberConfigData, Vector3, DooberDestination>? PlayDoober { get; set; }

    private string HomeScreenName { get; } = ScreenEnum.HomeTabPage.ToString().ToLowerInvariant();

    public void Initialize()
    {
        _initialised = true;
        _gameConfigModel.LoadedLevelIndex.SubscribeToChanged(OnLevelLabelSourceChanged);
        _gameConfigModel.IsBonusLevel.SubscribeToChanged(OnBonusLevelChanged);
        _energyModel.CurrentLivesAmount.SubscribeToChanged(OnLivesChanged);
        _starCurrencyModel.CurrentAmount.SubscribeToChanged(OnStarsChanged);
        _challengeModeModel.ChallengeModeCoolDownTime.SubscribeToChanged(OnCoolDownChanged);
        UpdateLivesRefillLabel();

        if (_gameConfigModel.LoadedLevelIndex.Value != _levelProgressionModel.LastLevelUnlockedIndex.Value)
        {
            _signalBus.Fire(new OnRequestSetSelectedLevelIndexSignal());
        }

        _signalBus.Subscribe<TutorialElementShowStarChestSignal>(OnRequestStarChest);
        _signalBus.Subscribe<TutorialElementStarChestDoneSignal>(TryShowContentUnlock);
        _signalBus.Subscribe<TutorialElementChallengeModeShowSignal>(OnRequestFeatureSurface);
        _signalBus.Subscribe<EventIsLiveSignal>(OnEventIsLive);
        _signalBus.Subscribe<EventIsOverSignal>(OnEventIsOver);
        _signalBus.Subscribe<BundleOfferLiveSignal>(OnBundleOfferLive);
        _signalBus.Subscribe<BlackFridayOfferLiveSignal>(OnBlackFridayOfferLive);
        _signalBus.Subscribe<DailyLoginClaimedSignal>(OnDailyLoginClaimed);
        _signalBus.Subscribe<OnSceneLoadRefusedSignal>(OnSceneLoadRefused);

        foreach (var model in _liveOpsEventManager.ActiveEventMap.Values)
        {
            ProgressionEventModel = model;
            EventIsLive.Value = true;
            break;
        }

        _signalBus.Fire(new OnMainMenuInitialisedSignal());
    }

    public void Tick()
    {
        if (_engine.Time.FrameCount % LivesLabelFramePeriod == 0)
        {
            UpdateLivesRefillLabel();
        }
    }

    public void Dispose()
    {
        if (!_initialised)
        {
            return;
        }

        _initialised = false;
        _gameConfigModel.LoadedLevelIndex.UnsubscribeFromChanged(OnLevelLabelSourceChanged);
        _gameConfigModel.IsBonusLevel.UnsubscribeFromChanged(OnBonusLevelChanged);
        _energyModel.CurrentLivesAmount.UnsubscribeFromChanged(OnLivesChanged);
        _starCurrencyModel.CurrentAmount.UnsubscribeFromChanged(OnStarsChanged);
        _challengeModeModel.ChallengeModeCoolDownTime.UnsubscribeFromChanged(OnCoolDownChanged);
        _signalBus.TryUnsubscribe<TutorialElementShowStarChestSignal>(OnRequestStarChest);
        _signalBus.TryUnsubscribe<TutorialElementStarChestDoneSignal>(TryShowContentUnlock);
        _signalBus.TryUnsubscribe<TutorialElementChallengeModeShowSignal>(OnRequestFeatureSurface);
        _signalBus.TryUnsubscribe<EventIsLiveSignal>(OnEventIsLive);
        _signalBus.TryUnsubscribe<EventIsOverSignal>(OnEventIsOver);
        _signalBus.TryUnsubscribe<BundleOfferLiveSignal>(OnBundleOfferLive);
        _signalBus.TryUnsubscribe<BlackFridayOfferLiveSignal>(OnBlackFridayOfferLive);
        _signalBus.TryUnsubscribe<DailyLoginClaimedSignal>(OnDailyLoginClaimed);
        _signalBus.TryUnsubscribe<OnSceneLoadRefusedSignal>(OnSceneLoadRefused);
    }

    /// <summary>"Full" at the maximum, else the time to the next life as total minutes and seconds: 3725 s read 62:05.</summary>
    public static string LivesRefillLabel(int lives, int maxLives, long secondsToNextLife)
    {
        if (lives >= maxLives)
        {
            return LIVES_FULL;
        }

        var span = TimeSpan.FromSeconds(Math.Max(0, secondsToNextLife));
        return string.Format(CultureInfo.InvariantCulture, LivesCountdownFormat, (int)span.TotalMinutes, span.Seconds);
    }

    /// <summary>
    /// The challenge cool-down as hours, minutes and seconds. The hours are the total, as the offer badges show them:
    /// the hours component alone would read a 26-hour wait as 2h.
    /// </summary>
    public static (string Hours, string Minutes, string Seconds) CoolDownLabels(long seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return (((long)span.TotalHours).ToString(CultureInfo.InvariantCulture) + "h",
            span.Minutes.ToString(CultureInfo.InvariantCulture) + "m",
            span.Seconds.ToString(CultureInfo.InvariantCulture) + "s");
    }

    public void OnRequestPlay()
    {
        var hasLives = _energyModel.AreLivesAvailable();
        if (hasLives)
        {
            _signalBus.Fire(new OnRequestSetSelectedLevelIndexSignal());
            _signalBus.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
            if (!_awaitsGameplayScene)
            {
                // A second press while the level loads asks for nothing new: the switch drops the request, and a
                // second wait would spend a second life on the same load.
                AwaitGameplaySceneLoad().Forget(nameof(AwaitGameplaySceneLoad));
            }

            _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonPlay));
            FireUiInteraction("level_play");
            SendEventFunnel(EventSuccessStep);
        }
        else
        {
            _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.OutOfLives, null));
            _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
        }

        var level = _gameConfigModel.LoadedConfigData.Value;
        var endCondition = level?.EndConditionConfig;
        _signalBus.Fire(new LevelStartAnalyticSignal(
            GameStartType.NewGame,
            level?.LevelType ?? default,
            level?.Name ?? string.Empty,
            _gameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET,
            hasLives,
            level?.IsHardLevel ?? false,
            _playerDataService.AttemptsAtLatestUnlockedLevel + 1,
            endCondition?.IsTimeLimited ?? false,
            (int)Math.Round(endCondition?.TimeLimit ?? 0f, MidpointRounding.ToEven)));
    }

    public void OnRequestStarChest() => RequestStarChest().Forget(nameof(OnRequestStarChest));

    public void OnRequestSettings()
    {
        Navigate(ScreenEnum.Settings);
        FireUiInteraction("settings_open");
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    public void OnRequestAchievements()
    {
        // No view asks for the tracker without an event; with none there is no event to open it for.
        string? firstEvent = null;
        foreach (var id in _liveOpsEventManager.ActiveEventMap.Keys)
        {
            firstEvent = id;
            break;
        }

        if (firstEvent is null)
        {
            return;
        }

        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.LiveOpsEventRewardTracker, firstEvent));
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    public void LockUi(bool isLocked) => _signalBus.Fire(new UiRequestLockInputSignal(isLocked));

    public void TryShowContentUnlock()
    {
        var unlocked = _itemUnlockDataService.GetLatestUnlockedItem();
        if (unlocked.ItemLevel >= 1 && (unlocked.BoardObject is not null || unlocked.PowerUpData is not null))
        {
            Navigate(ScreenEnum.ContentUnlocked);
        }
    }

    public void OnRequestFeatureSurface()
    {
        Navigate(ScreenEnum.FeatureUnlocked);
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    public bool GetStarChestReadyToOpen() => _starCurrencyModel.CurrentAmount.Value >= _starChestModel.CurrentChestCost.Value;

    /// <summary>
    /// Only with a chest the store offers: without one the cost reads 0, so any star count would seem enough, and the
    /// chain would be spent on a chest the tap cannot open.
    /// </summary>
    public bool TryRunStarChestFtue() =>
        _starChestModel.SelectedChest is not null && _starChestModel.CanPurchaseChest() && TryStartTutorial(_mainMenuConfig.StarChestTutorialChain);

    public bool TryRunChallengeModeFtue() =>
        _challengeModeModel.ChallengeModeIsUnlocked.Value && TryStartTutorial(_mainMenuConfig.ChallengeModeTutorialChain);

    public void OnRequestGoToShop() => _signalBus.Fire(new RequestTabNavigationSignal(0));

    public void RequestOpenBundleOfferPopup()
    {
        FireUiInteraction("offer_icon_click");
        Navigate(ScreenEnum.BundleSurfacing);
        _signalBus.Fire(new PlayerPressedOpenOfferButtonAnalyticSignal());
    }

    public void RequestBlackFridayBundleOfferPopup()
    {
        FireUiInteraction("black_friday_icon_click");
        Navigate(ScreenEnum.BlackFriday);
    }

    public TimeSpan GetTimeLeftInOfferBundle() => _storeBundleSurfacingService.GetTimeLeftInOffer();

    public TimeSpan GetTimeLeftInBlackFridayBundle() => _blackFridayBundleSurfacingService.GetTimeLeftInOffer();

    public bool GetHaveLiveEvent() => EventIsLive.Value;

    /// <summary>The held event's time left; zero without one.</summary>
    public TimeSpan UpdateTimeLeftInEvent() => ProgressionEventModel is { } held ? _liveOpsEventManager.GetTimeLeftInEvent(held.Id) : TimeSpan.Zero;

    public (BaseEventMilestoneModel? Milestone, bool IsLast) GetCurrentMilestone() =>
        ProgressionEventModel is { CurrentMilestone: { } milestone } held ? (milestone, held.Milestones.Count == held.CurrentMilestoneIndex.Value + 1) : (null, false);

    public (int Amount, Sprite? Icon) GetFirstRewardFromNextMilestone()
    {
        var reward = ProgressionEventModel?.CurrentMilestone?.MilestoneAvailableRewardsModel?.GetFirstAvailableReward();
        return reward is { Amount: not 0 } first ? (first.Amount, first.Icon) : (0, null);
    }

    public void OpenEventTrackerPopup()
    {
        if (ProgressionEventModel is not { } held)
        {
            return;
        }

        _signalBus.Fire(new NavigationRequestSignal(ScreenEnum.LiveOpsEventRewardTracker, held.Id));
        SendEventFunnel(ClickTrackerStep);
        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
    }

    /// <summary>One step of the held progression event's funnel, with where the player stands in it; nothing without one.</summary>
    private void SendEventFunnel(string step)
    {
        if (ProgressionEventModel is not { } held)
        {
            return;
        }

        var milestone = held.CurrentMilestone;
        _signalBus.Fire(new EventFunnelAnalyticsSignal(
            LiveOpsEventManager.ProgressionEventType,
            _liveOpsConfigService?.CurrentEventVantisID ?? string.Empty,
            step,
            held.CurrentMilestoneIndex.Value,
            milestone?.MilestoneRequiredProgress.Value ?? 0,
            (int)(held.EventEndTime.Value - _timeService.GetServerTime()).TotalSeconds,
            held.EventTotalProgress(),
            milestone?.MilestoneAvailableRewardsModel?.GetAnalyticsJson() ?? string.Empty));
    }

    public CountdownTimerStrings GetCountdownStrings(TimeSpan timeLeft) => _timeService.GetCountdownStrings(timeLeft);

    public void RefreshStreak() => _dailyLoginModel.RefreshStreakSystem().Forget(nameof(RefreshStreak));

    private void OnLevelLabelSourceChanged(int _) => UpdateLevelLabel();

    private void OnBonusLevelChanged(bool _) => UpdateLevelLabel();

    private void UpdateLevelLabel() =>
        LoadedLevelIndexLabel.Value = _gameConfigModel.IsBonusLevel.Value
            ? MaxLevelLabel
            : (_gameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET).ToString(CultureInfo.InvariantCulture);

    private void OnLivesChanged(int lives)
    {
        // Below the maximum the countdown follows at the next tenth frame.
        if (lives >= _gameConfigData.DefaultMaxLivesAmount)
        {
            TimeLeftString.Value = LIVES_FULL;
        }
    }

    private void UpdateLivesRefillLabel() =>
        TimeLeftString.Value = LivesRefillLabel(_energyModel.CurrentLivesAmount.Value, _gameConfigData.DefaultMaxLivesAmount, _energyModel.NextRefillCountdownSec.Value);

    private void OnStarsChanged(int stars) =>
        StarAmountString.Value = string.Format(CultureInfo.InvariantCulture, StarAmountFormat, stars, _starChestModel.CurrentChestCost.Value);

    private void OnCoolDownChanged(long seconds) => (Hours.Value, Minutes.Value, Seconds.Value) = CoolDownLabels(seconds);

    private async Task AwaitGameplaySceneLoad()
    {
        _awaitsGameplayScene = true;
        _gameplayLoadRefused = false;
        try
        {
            await _engine.Async.WaitUntil(() => _gameplayLoadRefused || _sceneLoadingService.CurrentlyLoadedScene == SceneType.Gameplay).ConfigureAwait(true);
        }
        finally
        {
            _awaitsGameplayScene = false;
        }

        // A level that could not load was not played: the life stays, and a wait left open would spend it on a later load.
        if (!_gameplayLoadRefused)
        {
            _energyModel.ConsumeLife();
        }
    }

    private async Task RequestStarChest()
    {
        try
        {
            if (!_starChestModel.CanPurchaseChest())
            {
                Navigate(ScreenEnum.StarChestIncomplete);
            }
            else if (await _starChestModel.PurchaseChest().ConfigureAwait(true) is not null)
            {
                Navigate(ScreenEnum.LootBox);
            }
        }
        catch (InvalidOperationException e)
        {
            // The store holds no chest for this player: nothing to open, and nothing was spent.
            EngineConsole.LogError("Error purchasing star chest: " + e.Message);
        }

        _signalBus.Fire(new OnButtonPressedSignal(ButtonType.ButtonDefault));
        FireUiInteraction("star_chest");
    }

    /// <summary>A chain is known by its asset name, which is its tutorial id; a chain the content lacks never starts.</summary>
    private bool TryStartTutorial(CommandSystem.CommandChain? chain)
    {
        var tutorialId = chain?.Name;
        if (string.IsNullOrEmpty(tutorialId) || _tutorialService.IsCommandChainComplete(tutorialId))
        {
            return false;
        }

        _signalBus.Fire(new StartTutorialSignal(tutorialId, ForceStepReplay: true));
        return true;
    }

    private void OnEventIsLive(EventIsLiveSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        EventIsLive.Value = true;
        ProgressionEventModel = signal.EventModel;
    }

    private void OnEventIsOver(EventIsOverSignal signal)
    {
        if (ProgressionEventModel is null || !string.Equals(ProgressionEventModel.Id, signal.EventId, StringComparison.Ordinal))
        {
            return;
        }

        ProgressionEventModel = null;
        EventIsLive.Value = false;
        QueueEventEndPopup();
    }

    /// <summary>The end popup of the event that just ended, once per run, for a player past its gate who had its start popup.</summary>
    private void QueueEventEndPopup()
    {
        if (_liveOpsConfigService is null)
        {
            return;
        }

        var (eventId, definition) = _liveOpsConfigService.GetLatestExpiredEvent();
        if (_levelProgressionModel.LastLevelUnlockedIndex.Value + INDEX_OFFSET < definition.MinUserLevel)
        {
            return;
        }

        var key = _liveOpsEventManager.GetEventPlayerDataKey(eventId);
        var record = _playerDataService.GetCurrentPlayerData();
        if (_sceneLoadingService.CurrentlyLoadedScene != SceneType.MainMenu || record.ViewedButterflyEventIDsStartPopups.Count == 0
            || record.ViewedButterflyEventIDsEndPopups.Contains(key))
        {
            return;
        }

        _signalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.EventEndPopup, ScreenLayer.Panel, PopupQueueService.PopupQueuePriorityConstants.EVENT_END_MAIN_MENU, null));
        record.ViewedButterflyEventIDsEndPopups.Add(key);
        _playerDataService.RequestSave();
    }

    private void OnSceneLoadRefused(OnSceneLoadRefusedSignal signal)
    {
        if (signal.SceneToLoad == SceneType.Gameplay)
        {
            _gameplayLoadRefused = true;
        }
    }

    private void OnBundleOfferLive(BundleOfferLiveSignal signal) => BundleOfferIsLive.Value = signal.OfferIsLive;

    private void OnBlackFridayOfferLive(BlackFridayOfferLiveSignal signal) => BLackFridayOfferIsLive.Value = signal.OfferIsLive;

    private void OnDailyLoginClaimed(DailyLoginClaimedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        PlayDoober?.Invoke(signal.DooberConfig, signal.StartPosition, signal.DooberDestinationType);
    }

    private void Navigate(ScreenEnum screen) => _signalBus.Fire(new NavigationRequestSignal(screen, null));

    private void FireUiInteraction(string uiName) => _signalBus.Fire(new UiInteractionAnalyticSignal(uiName, HomeScreenName, true, string.Empty));
}
