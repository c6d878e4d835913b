/*
 * Decides when the event's start and end popups are queued, and supplies the data those popups
 * show and report. Both view models listen from Initialize until Dispose: the start side reacts to
 * a loaded scene or a live event, the end side to the event cache being populated. Each fires a
 * queue signal, then adds the run's key to the player record, and that key stops the same run from
 * queueing again. The end side also reads the start side's list, so the two share state through
 * the record. On the end popup, GetEventEndText must run before the progress and reward getters,
 * because it fills the fields they read.
 */
using System.Globalization;
using Game.Analytics;
using Game.DataBinding;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.Meta.Models;

public interface IEventStartPopupViewModel
{
    void Show();

    void Close(BaseUiView view);
}

/// <summary>
/// GetEventEndText comes first: the two tuple getters only report what it worked out, and give
/// zeros and no sprite until it has found a claimed goal.
/// </summary>
public interface IEventEndedPopupViewModel
{
    void Close(BaseUiView view);

    string GetEventEndText();

    (int Achieved, int Total) GetLastAchievementProgress();

    (int Amount, Sprite? Sprite) GetNextRewardAndAmount();
}

/// <summary>
/// Queues the event's start popup once per event run, in the main menu while an event is live; the run's key goes
/// into the player record the moment it is queued.
/// </summary>
public sealed class EventStartPopupViewModel : ViewModelBase, IEventStartPopupViewModel, IInitialize, IDisposable
{
    public const string CloseUiName = "progressive_event_popup_close";
    public const string PopupVisibleStep = "popup_visible";
    public const string UnlockType = "GameMode";

    private readonly LiveOpsConfigService _liveOpsConfigService;
    private readonly ITimeService _timeService;
    private readonly PlayerDataService _playerDataService;
    private readonly Func<SceneType> _currentScene;
    private readonly ILiveOpsEventManager _liveOpsEventManager;

    /// <summary>
    /// Adapts the container's concrete services to the constructor below, which takes the clock as
    /// an interface and the scene as a delegate.
    /// </summary>
    [Injected]
    public EventStartPopupViewModel(SignalBus signalBus, LiveOpsConfigService liveOpsConfigService, TimeService timeService, PlayerDataService playerDataService,
        SceneLoadingService sceneLoadingService, ILiveOpsEventManager liveOpsEventManager)
        : this(signalBus, liveOpsConfigService, (ITimeService)timeService, playerDataService, SceneOf(sceneLoadingService), liveOpsEventManager)
    {
    }

    /// <param name="currentScene">The scene loaded now.</param>
    public EventStartPopupViewModel(SignalBus signalBus, LiveOpsConfigService liveOpsConfigService, ITimeService timeService, PlayerDataService playerDataService,
        Func<SceneType> currentScene, ILiveOpsEventManager liveOpsEventManager)
        : base(signalBus)
    {
        _liveOpsConfigService = liveOpsConfigService ?? throw new ArgumentNullException(nameof(liveOpsConfigService));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _currentScene = currentScene ?? throw new ArgumentNullException(nameof(currentScene));
        _liveOpsEventManager = liveOpsEventManager ?? throw new ArgumentNullException(nameof(liveOpsEventManager));
    }

    public void Initialize()
    {
        SignalBus.Subscribe<OnSceneLoadedSignal>(OnSceneLoaded);
        SignalBus.Subscribe<EventIsLiveSignal>(OnEventIsLive);
    }

    public void Dispose()
    {
        SignalBus.TryUnsubscribe<OnSceneLoadedSignal>(OnSceneLoaded);
        SignalBus.TryUnsubscribe<EventIsLiveSignal>(OnEventIsLive);
    }

    /// <summary>
    /// Runs on both triggers, in whichever order they come. The first call that meets all the
    /// conditions queues the popup, and later calls for the same run stop at the recorded key.
    /// </summary>
    public void CheckPopupRequirements()
    {
        // The key is built even with no current event, from an empty id; the HaveLiveEvent test
        // below keeps such a key from being queued or recorded.
        var key = _liveOpsEventManager.GetEventPlayerDataKey(_liveOpsConfigService.CurrentEventVantisID ?? string.Empty);
        var seen = _playerDataService.GetCurrentPlayerData().ViewedButterflyEventIDsStartPopups;
        if (_currentScene() != SceneType.MainMenu || !_liveOpsConfigService.HaveLiveEvent || seen.Contains(key))
        {
            return;
        }

        SignalBus.Fire(new UnlockAnalyticSignal(UnlockType, LiveOpsEventManager.ProgressionEventType));
        SignalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.EventStartPopup, ScreenLayer.Popup, PopupQueueService.PopupQueuePriorityConstants.EVENT_START, null));
        // Added in the same call that queues the popup, not when it is shown, so a second trigger
        // arriving while the popup still waits in the queue finds the key.
        seen.Add(key);
        _playerDataService.RequestSave();
    }

    /// <summary>
    /// Reports the popup as seen, using the first active event. With no active event, or none of
    /// its milestones current, nothing is sent.
    /// </summary>
    public void Show()
    {
        if (_liveOpsEventManager.ActiveEventMap.Values.FirstOrDefault() is not { } model || model.CurrentMilestone is not { } milestone)
        {
            return;
        }

        // The time left is the event's end minus server time, cut to whole seconds: 90.7 seconds
        // is sent as 90, and an end already past gives a negative number. A milestone without a
        // rewards model sends an empty rewards string.
        SignalBus.Fire(new EventFunnelAnalyticsSignal(LiveOpsEventManager.ProgressionEventType, _liveOpsConfigService.CurrentEventVantisID ?? string.Empty,
            PopupVisibleStep, model.CurrentMilestoneIndex.Value, milestone.MilestoneRequiredProgress.Value,
            (int)(model.EventEndTime.Value - _timeService.GetServerTime()).TotalSeconds, model.EventTotalProgress(),
            milestone.MilestoneAvailableRewardsModel?.GetAnalyticsJson() ?? string.Empty));
    }

    public void Close(BaseUiView view)
    {
        PlayButtonClick();
        // Only the analytics depend on an active event. The back signal below is fired regardless,
        // so the popup can still be closed after its event has gone.
        if (_liveOpsEventManager.ActiveEventMap.Values.FirstOrDefault() is { } model)
        {
            SignalBus.Fire(new UiInteractionAnalyticSignal(CloseUiName, LiveOpsEventManager.ProgressionEventType, false, model.Id));
        }

        SignalBus.Fire(new NavigationBackSignal(view));
    }

    internal static Func<SceneType> SceneOf(SceneLoadingService sceneLoadingService)
    {
        ArgumentNullException.ThrowIfNull(sceneLoadingService);
        // Returned as a delegate so that each check reads the scene loaded at that moment, not the
        // one loaded when the view model was built.
        return () => sceneLoadingService.CurrentlyLoadedScene;
    }

    private void OnSceneLoaded(OnSceneLoadedSignal signal)
    {
        if (signal.LoadedScene == SceneType.MainMenu)
        {
            CheckPopupRequirements();
        }
    }

    /// <summary>
    /// Covers an event that goes live while the player is already in the main menu, when no scene
    /// load follows; in other scenes the check itself stops.
    /// </summary>
    private void OnEventIsLive() => CheckPopupRequirements();
}

/// <summary>
/// Queues the end popup once per ended run for a player who has had a start popup, and tells how many goals the last
/// event reached, with the goal that was being worked on and its reward.
/// </summary>
public sealed class EventEndedPopupViewModel : ViewModelBase, IEventEndedPopupViewModel, IInitialize, IDisposable
{
    /// <summary>
    /// Added to the stored level stat before it is compared with the event's minimum level: a
    /// stored 9 passes a minimum of 10, a stored 8 does not.
    /// </summary>
    public const int INDEX_OFFSET = 1;
    public const string DefaultBottomText = "The last event has recently ended. See you next time!";
    /// <summary>
    /// The mark inside CalculatedBottomText that GetEventEndText swaps for "claimed/total", such as
    /// "2/5". The two strings must keep the same mark, or the count is not filled in.
    /// </summary>
    public const string ReplaceText = "***";
    public static readonly string CalculatedBottomText = string.Join('\n', "The last event has ended.", "You achieved *** goals. Good effort!", "See you next time!");

    private readonly LiveOpsConfigService _liveOpsConfigService;
    private readonly AchievementsSystem _achievementsSystem;
    private readonly PlayerDataService _playerDataService;
    private readonly StatsSystem _statsSystem;
    /// <summary>
    /// Optional: null is accepted here and handed on as it is to the rewards model.
    /// </summary>
    private readonly MetagameInventoryService? _inventoryService;
    private readonly AllResourceTypes _allResourceTypes;
    /// <summary>
    /// Built on first need in GetEventEndText and then reused, being refilled for each later text.
    /// </summary>
    private IAvailableRewardsModel? _availableRewardsForExpiredSubAchievement;
    /// <summary>
    /// Written only by GetEventEndText, when it meets a claimed goal. While it is null the progress
    /// reads as 0 of 0.
    /// </summary>
    private SubAchievement? _expiredInProgressSubachievement;
    /// <summary>
    /// True between Initialize and Dispose, so a Dispose without an Initialize, or a second
    /// Dispose, does nothing.
    /// </summary>
    private bool _subscribed;

    public EventEndedPopupViewModel(LiveOpsConfigService liveOpsConfigService, SignalBus signalBus, AchievementsSystem achievementsSystem,
        ILiveOpsEventManager liveOpsEventManager, PlayerDataService playerDataService, StatsSystem statsSystem,
        [Injected(Optional = true)] MetagameInventoryService? inventoryService, AllResourceTypes allResourceTypes)
        : base(signalBus)
    {
        ArgumentNullException.ThrowIfNull(liveOpsEventManager);
        _liveOpsConfigService = liveOpsConfigService ?? throw new ArgumentNullException(nameof(liveOpsConfigService));
        _achievementsSystem = achievementsSystem ?? throw new ArgumentNullException(nameof(achievementsSystem));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _statsSystem = statsSystem ?? throw new ArgumentNullException(nameof(statsSystem));
        _inventoryService = inventoryService;
        _allResourceTypes = allResourceTypes ?? throw new ArgumentNullException(nameof(allResourceTypes));
    }

    /// <summary>The goal that was being worked on when the last event ended; none until a text was asked for.</summary>
    public SubAchievement? ExpiredInProgressSubAchievement => _expiredInProgressSubachievement;

    public void Initialize()
    {
        _subscribed = true;
        _liveOpsConfigService.EventCachePopulated.SubscribeToChanged(EventCachePopulated);
    }

    // Released with the scene, so each main-menu load listens once.
    public void Dispose()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _liveOpsConfigService.EventCachePopulated.UnsubscribeFromChanged(EventCachePopulated);
        }
    }

    /// <summary>
    /// Picks the latest expired event and queues its end popup if the player's level, start popup
    /// history and end popup history allow it. A change to "not populated" is ignored, as there is
    /// no expired event to read yet.
    /// </summary>
    public void EventCachePopulated(bool isPopulated)
    {
        if (!isPopulated)
        {
            return;
        }

        var (key, definition) = _liveOpsConfigService.GetLatestExpiredEvent();
        // A player without the level stat is treated like one below the minimum level and gets no
        // popup.
        if (!_statsSystem.PrivateStats.TryGetValue(LiveOpsConfigService.LevelStatId, out var level) || level.Value + INDEX_OFFSET < definition.MinUserLevel)
        {
            return;
        }

        var dataKey = LiveOpsEventManager.GetEventPlayerDataKey((key, definition));
        var record = _playerDataService.GetCurrentPlayerData();
        // Three reasons to stop: no expired event was found, the player has no start popup on
        // record, or this run's end popup was already queued. The start test only asks for a
        // non-empty list, so a start popup from any earlier run satisfies it.
        if (string.IsNullOrEmpty(key) || record.ViewedButterflyEventIDsStartPopups.Count == 0 || record.ViewedButterflyEventIDsEndPopups.Contains(dataKey))
        {
            return;
        }

        SignalBus.Fire(new QueueAddPopupSignal(SceneType.MainMenu, ScreenEnum.EventEndPopup, ScreenLayer.Popup,
            PopupQueueService.PopupQueuePriorityConstants.EVENT_END_REMOTE_DATA, null));
        record.ViewedButterflyEventIDsEndPopups.Add(dataKey);
        _playerDataService.RequestSave();
    }

    /// <summary>
    /// Builds the popup's text from the claimed goals of the latest expired event, and as a side
    /// effect settles the goal in progress and loads its rewards for the other getters. The default
    /// text is returned when the event has no repeating achievement or none of its goals is
    /// claimed.
    /// </summary>
    public string GetEventEndText()
    {
        var (key, _) = _liveOpsConfigService.GetLatestExpiredEvent();
        var category = _liveOpsConfigService.GetCategoryIdFromVantisID(key);
        // An empty category means the event's id led to no achievements, so the lookup is skipped.
        // Otherwise the first repeating achievement in the category stands for the event.
        var achievement = category.Length == 0 ? null : _achievementsSystem.GetAchievements(category).FirstOrDefault(a => a.IsRepeat);
        if (achievement is null)
        {
            return DefaultBottomText;
        }

        // By id in ordinal order, as the manager orders the milestones: "s10" before "s2".
        var subs = achievement.SubAchievements.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList();
        var claimed = 0;
        // Each claimed goal moves the goal in progress to the one after it, so the last claimed
        // goal in this order decides. With five goals and the first two claimed, claimed is 2 and
        // the third goal is kept; with all five claimed there is no next one, so the fifth itself
        // is kept.
        for (var i = 0; i < subs.Count; i++)
        {
            if (subs[i].ClaimTimeSec > 0)
            {
                claimed++;
                _expiredInProgressSubachievement = i + 1 < subs.Count ? subs[i + 1] : subs[i];
            }
        }

        // Keeps the rewards model in step with the goal: filled from its available rewards, or
        // emptied when there is no goal, so that GetNextRewardAndAmount matches
        // GetLastAchievementProgress.
        if (_expiredInProgressSubachievement is { } remembered)
        {
            _availableRewardsForExpiredSubAchievement ??= new MetagameAvailableRewardsModel(_inventoryService, _allResourceTypes);
            _availableRewardsForExpiredSubAchievement.SetModelForReward(remembered.AvailableRewards);
        }
        else
        {
            _availableRewardsForExpiredSubAchievement?.Clear();
        }

        return claimed > 0
            ? CalculatedBottomText.Replace(ReplaceText, claimed.ToString(CultureInfo.InvariantCulture) + "/" + subs.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : DefaultBottomText;
    }

    /// <summary>
    /// These are the counts within the goal in progress, not the number of goals reached, which
    /// appears only in the text.
    /// </summary>
    public (int Achieved, int Total) GetLastAchievementProgress() =>
        _expiredInProgressSubachievement is { } sub ? ((int)sub.Count, (int)sub.MaxCount) : (0, 0);

    public (int Amount, Sprite? Sprite) GetNextRewardAndAmount()
    {
        if (_availableRewardsForExpiredSubAchievement is not { } rewards)
        {
            return (0, null);
        }

        var first = rewards.GetFirstAvailableReward();
        // A zero amount drops the icon too, and the progress bar component hides its goal icon
        // when it gets no sprite.
        return first.Amount != 0 ? (first.Amount, first.Icon) : (0, null);
    }

    public void Close(BaseUiView view)
    {
        PlayButtonClick();
        SignalBus.Fire(new NavigationBackSignal(view));
    }
}
