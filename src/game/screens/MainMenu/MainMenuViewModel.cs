/*
 * Connects the home page to its models and the signal bus over a fixed life cycle. The constructor
 * only checks and stores its dependencies; Initialize attaches the handlers, reads the state that
 * already exists and then announces that the menu is ready; Tick keeps the refill text current;
 * Dispose detaches what Initialize attached. Some bindable properties are the models' own objects,
 * so their changes reach the page directly, while the others belong to this class and are written
 * by its handlers. Navigate and FireUiInteraction are the shared exits through which the button
 * handlers send their requests and analytics.
 */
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
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.MainMenu;

/// <summary>
/// The home page's view model: turns the lives, coins, stars, level and challenge models into the page's texts and
/// the page's buttons into requests. The play button loads the chosen level and spends the life only once the level
/// scene is up, so a load that never happens costs nothing. This file holds its set-up and subscriptions; each concern
/// is a partial file beside it: .Labels (the texts), .Play, .Popups, .Tutorials, .Offers, .LiveEvent.
/// </summary>
public sealed partial class MainMenuViewModel : IMainMenuViewModel, IInitialize, ITick, IDisposable
{
    /// <summary>
    /// Turns the zero-based level index into the number reported to analytics: index 0 is sent as
    /// level 1.
    /// </summary>
    public const int INDEX_OFFSET = 1;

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
    /// <summary>
    /// The one dependency that may be null, so a use of it has to allow for its absence.
    /// </summary>
    private readonly LiveOpsConfigService? _liveOpsConfigService;
    /// <summary>
    /// True from Initialize until Dispose; it lets Dispose return at once on an instance that never
    /// started or has already been disposed.
    /// </summary>
    private bool _initialised;

    /// <summary>
    /// Attaches nothing to the models or the bus, so an instance that is never initialised leaves
    /// no handler behind.
    /// </summary>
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
        // Checked apart from the others because the coin model is not kept: only its amount
        // property is taken, at the end of the constructor.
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

    /// <summary>
    /// This is the energy model's own property, not a copy: a listener here hears the model's
    /// changes without a handler in between, and a write here would change the model.
    /// </summary>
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

    /// <summary>
    /// False until the first live signal arrives, so the button stays hidden while the offer check
    /// is still waiting for the store.
    /// </summary>
    public BindableProperty<bool> BundleOfferIsLive { get; } = new(false);

    public BindableProperty<bool> BLackFridayOfferIsLive { get; } = new(false);

    public BindableProperty<bool> EventIsLive { get; } = new(false);

    /// <summary>
    /// Filled by Initialize when an event is already active; null until an event has been set, so
    /// check it before use.
    /// </summary>
    public IEventModel? ProgressionEventModel { get; private set; }

    /// <summary>
    /// Worked out from the loaded level at each read, with Normal while no level is loaded. It
    /// raises no change of its own, so a reader must ask again after the level changes.
    /// </summary>
    public LevelVisualType LevelVisualType => _gameConfigModel.LoadedConfigData.Value?.VisualTypeForLevel() ?? LevelVisualType.Normal;

    /// <summary>
    /// A single slot for the page's icon flight; while it is empty, a claimed daily reward simply
    /// plays no flight.
    /// </summary>
    public Action<DooberConfigData, Vector3, DooberDestination>? PlayDoober { get; set; }

    /// <summary>
    /// Lower-cased without regard to the device's culture, so analytics gets the same screen name
    /// everywhere: HomeTabPage becomes hometabpage.
    /// </summary>
    private string HomeScreenName { get; } = ScreenEnum.HomeTabPage.ToString().ToLowerInvariant();

    /// <summary>
    /// Call once before Dispose: the flag is set here but not tested, so a second call would attach
    /// the handlers again.
    /// </summary>
    public void Initialize()
    {
        // Set before the first subscription, so Dispose still runs its removals if a later step
        // here throws.
        _initialised = true;
        _gameConfigModel.LoadedLevelIndex.SubscribeToChanged(OnLevelLabelSourceChanged);
        _gameConfigModel.IsBonusLevel.SubscribeToChanged(OnBonusLevelChanged);
        _energyModel.CurrentLivesAmount.SubscribeToChanged(OnLivesChanged);
        _starCurrencyModel.CurrentAmount.SubscribeToChanged(OnStarsChanged);
        _challengeModeModel.ChallengeModeCoolDownTime.SubscribeToChanged(OnCoolDownChanged);
        // Fills the refill text at once instead of leaving it until the next frame on which Tick
        // refreshes it.
        UpdateLivesRefillLabel();

        // Asks for a new selection when the loaded level is not the last unlocked one, say 4
        // against 5. The label handlers are already attached, so they hear a level change that
        // follows.
        if (_gameConfigModel.LoadedLevelIndex.Value != _levelProgressionModel.LastLevelUnlockedIndex.Value)
        {
            _signalBus.Fire(new OnRequestSetSelectedLevelIndexSignal());
        }

        // The tutorial signals run the same handlers as the buttons. A subscription added here
        // needs its matching removal in Dispose.
        _signalBus.Subscribe<TutorialElementShowStarChestSignal>(OnRequestStarChest);
        _signalBus.Subscribe<TutorialElementStarChestDoneSignal>(TryShowContentUnlock);
        _signalBus.Subscribe<TutorialElementChallengeModeShowSignal>(OnRequestFeatureSurface);
        _signalBus.Subscribe<EventIsLiveSignal>(OnEventIsLive);
        _signalBus.Subscribe<EventIsOverSignal>(OnEventIsOver);
        _signalBus.Subscribe<BundleOfferLiveSignal>(OnBundleOfferLive);
        _signalBus.Subscribe<BlackFridayOfferLiveSignal>(OnBlackFridayOfferLive);
        _signalBus.Subscribe<DailyLoginClaimedSignal>(OnDailyLoginClaimed);
        _signalBus.Subscribe<OnSceneLoadRefusedSignal>(OnSceneLoadRefused);

        // An event that went live before the subscription above would send no further signal to
        // this instance, so the current map is read as well. The loop stops after one pass: with
        // three active events, the first the map yields is taken.
        foreach (var model in _liveOpsEventManager.ActiveEventMap.Values)
        {
            ProgressionEventModel = model;
            EventIsLive.Value = true;
            break;
        }

        // Fired last, so that listeners find the handlers attached and the event state filled in.
        _signalBus.Fire(new OnMainMenuInitialisedSignal());
    }

    public void Tick()
    {
        // Limits the text work to frames that divide evenly by the period: a period of 30 would
        // refresh on frames 30, 60 and 90. The period must not be zero.
        if (_engine.Time.FrameCount % LivesLabelFramePeriod == 0)
        {
            UpdateLivesRefillLabel();
        }
    }

    /// <summary>
    /// Mirrors the subscriptions of Initialize. It does not cancel a level wait begun by
    /// OnRequestPlay, which can still finish and spend the life afterwards.
    /// </summary>
    public void Dispose()
    {
        if (!_initialised)
        {
            return;
        }

        // Cleared before the removals, so a repeated call returns at the check above.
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

    public void LockUi(bool isLocked) => _signalBus.Fire(new UiRequestLockInputSignal(isLocked));

    public CountdownTimerStrings GetCountdownStrings(TimeSpan timeLeft) => _timeService.GetCountdownStrings(timeLeft);

    /// <summary>
    /// Returns before the refresh has finished; a caller cannot take the streak as up to date on
    /// the next statement.
    /// </summary>
    public void RefreshStreak() => _dailyLoginModel.RefreshStreakSystem().Forget(nameof(RefreshStreak));

    private void OnDailyLoginClaimed(DailyLoginClaimedSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        PlayDoober?.Invoke(signal.DooberConfig, signal.StartPosition, signal.DooberDestinationType);
    }

    private void Navigate(ScreenEnum screen) => _signalBus.Fire(new NavigationRequestSignal(screen, null));

    /// <summary>
    /// The screen is the home page for each call, so only the element's name varies; handlers for
    /// other screens should not report through here.
    /// </summary>
    private void FireUiInteraction(string uiName) => _signalBus.Fire(new UiInteractionAnalyticSignal(uiName, HomeScreenName, true, string.Empty));
}
