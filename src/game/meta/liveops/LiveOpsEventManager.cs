/*
 * Turns event documents into running models and carries them through levels, game overs and
 * retirement. A document passes from OnPellanEventUpdated through a wait for the configuration's
 * load to InitializeEventModel, which caches it until OnAchievementsSystemRefreshed finds
 * achievements, then maps the model and announces it. Signals drive the rest: a level start zeroes
 * the level's points, a victory sends them through Prepare and RunGameOver, and
 * RecordClaimedRewards stores what the claim gave. The methods share the active map, the clearing
 * list and the last game over's task, so Initialize must run before any signal is heard, and
 * Dispose ends the subscriptions and the ended events' check.
 */
using System.Globalization;
using Game.Analytics;
using Game.Ecs;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// Owns the running live-ops events: builds a model from each event document once the achievements are ready,
/// sends a won level's event points to the milestones (the sub-achievements of the event's repeat achievement),
/// claims what they completed and retires events whose end has passed, in the main menu only. A win's points and
/// claim are steps of the win's flow in the backend journal (<see cref="PrepareVictory"/>), so they wait there,
/// under their own request ids, until the backend answers; game overs run one after the other.
/// </summary>
public sealed partial class LiveOpsEventManager : ILiveOpsEventManager, IInitialize, IDisposable
{
    public const string ProgressionEventType = "progression_event";
    public const string RewardUnlockedStep = "reward_unlocked";
    public const string RewardCollectedStep = "reward_collected";
    public const string EarnType = "progression_event_reward";
    /// <summary>
    /// Takes the achievement's name; unlike it, MissingAchievementMessage has no placeholder and
    /// gets the id appended.
    /// </summary>
    public const string NoSubAchievementsMessage = "[LiveOps] Achievement {0} has no sub achievements; can't generate event milestones from it.";
    public const string NullSubAchievementMessage = "[LiveOps] Couldn't create milestone from null sub-achievement.";
    public const string MissingAchievementMessage = "Couldn't find achievement in achievements with idKey of ";
    public const string NoActiveEventMessage = "[LiveOpsEventManager] There is no active event with id `{0}`.";
    /// <summary>
    /// Filled with the step's label, then the failure's message, which may be empty.
    /// </summary>
    public const string RefusedMessage = "[LiveOpsEventManager] The backend refused the event's {0} ({1}); nothing of it is shown.";

    /// <summary>
    /// Keyed by event id with ordinal comparison, so ids differing in case are different events.
    /// InitializeEventModel adds entries and RemoveDeprecatedEvents takes them out.
    /// </summary>
    private readonly Dictionary<string, IEventModel> _activeEventMap = new(StringComparer.Ordinal);
    private readonly AchievementsSystem _achievementsSystem;
    private readonly LiveOpsConfigService _liveOpsConfigService;
    private readonly SignalBus _signalBus;
    private readonly IEventModel.Factory _eventModelFactory;
    private readonly ITimeService _timeService;
    private readonly AllResourceTypes _allResourceTypes;
    /// <summary>
    /// The one collaborator that may be null; it is handed on as it is to the milestones and the
    /// reward models.
    /// </summary>
    private readonly MetagameInventoryService? _inventoryService;
    private readonly BackToMainDataHolder _backToMainDataHolder;
    /// <summary>
    /// Read at each call, so the ended events' check sees the scene of that moment and not the one
    /// at construction.
    /// </summary>
    private readonly Func<SceneType> _currentScene;
    private readonly Func<int> _lastLevelUnlockedIndex;
    private readonly GameConfigModel _gameConfigModel;
    private readonly InventorySystem _metagameInventorySystem;
    private readonly EconomySystem _metagameEconomySystem;
    private readonly EnergiesSystem _metagameEnergiesSystem;
    private readonly FrameAsync _frames;
    /// <summary>
    /// Documents that came before any achievement was available, by event id.
    /// OnAchievementsSystemRefreshed empties it by sending them through initialization again.
    /// </summary>
    private readonly Dictionary<string, PellanEventData> _cachedEventData = new(StringComparer.Ordinal);
    /// <summary>
    /// Points to add per sub-achievement id. Prepare clears and refills it, then copies it into the
    /// change, so a later victory can reuse it without touching a step already made.
    /// </summary>
    private readonly Dictionary<string, long> _achievementSystemUpdatesRequest = new(StringComparer.Ordinal);
    /// <summary>
    /// Event id to the sub-achievement ids the victory completes. Prepare copies the lists too, so
    /// RunGameOver reads its own set even after the next Prepare has cleared this one.
    /// </summary>
    private readonly Dictionary<string, List<string>> _completedMilestonesPerEvent = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _onCloseCancellationTokenSource = new();
    /// <summary>
    /// Events whose end has passed but which stay in the active map until the main menu, so a
    /// running level keeps its models.
    /// </summary>
    private readonly List<IEventModel> _eventModelClearingList = [];

    private IDisposable? _achievementsObserver;
    /// <summary>
    /// The tail of the game overs' chain: each new one awaits this task and then takes its place.
    /// It starts completed, so the first has nothing to wait for.
    /// </summary>
    private Task _lastGameOver = Task.CompletedTask;
    /// <summary>
    /// Follows the latest refresh and can fall back to false when one returns no achievements;
    /// documents arriving then are cached again.
    /// </summary>
    private bool _areAchievementsReady;
    private bool _initialised;
    private bool _disposed;

    /// <summary>
    /// The container's way in: it wraps the scene and level services in reading functions and takes
    /// the engine's frame waits, then leaves the remaining checks to the other constructor. The
    /// engine is checked here because its Async is read before that constructor runs.
    /// </summary>
    [Injected]
    public LiveOpsEventManager(
        AchievementsSystem achievementsSystem,
        LiveOpsConfigService liveOpsConfigService,
        SignalBus signalBus,
        IEventModel.Factory eventModelFactory,
        TimeService timeService,
        AllResourceTypes allResourceTypes,
        MetagameInventoryService inventoryService,
        BackToMainDataHolder backToMainDataHolder,
        SceneLoadingService sceneLoadingService,
        LevelProgressionModel levelProgressionModel,
        GameConfigModel gameConfigModel,
        InventorySystem inventorySystem,
        EconomySystem economySystem,
        EnergiesSystem energiesSystem,
        GameEngine engine)
        : this(new Collaborators(achievementsSystem, liveOpsConfigService, signalBus, eventModelFactory, timeService, allResourceTypes, backToMainDataHolder,
            SceneOf(sceneLoadingService), LevelOf(levelProgressionModel), gameConfigModel, inventorySystem, economySystem, energiesSystem,
            (engine ?? throw new ArgumentNullException(nameof(engine))).Async)
        {
            InventoryService = inventoryService,
        })
    {
    }

    /// <summary>
    /// Rejects a missing collaborator at construction and names it in the message, so no later
    /// signal handler meets a null. The inventory service alone may be absent.
    /// </summary>
    public LiveOpsEventManager(Collaborators collaborators)
    {
        ArgumentNullException.ThrowIfNull(collaborators);
        _achievementsSystem = collaborators.AchievementsSystem ?? throw new ArgumentException("No achievements system.", nameof(collaborators));
        _liveOpsConfigService = collaborators.LiveOpsConfigService ?? throw new ArgumentException("No live-ops configuration.", nameof(collaborators));
        _signalBus = collaborators.SignalBus ?? throw new ArgumentException("No signal bus.", nameof(collaborators));
        _eventModelFactory = collaborators.EventModelFactory ?? throw new ArgumentException("No event model factory.", nameof(collaborators));
        _timeService = collaborators.TimeService ?? throw new ArgumentException("No time service.", nameof(collaborators));
        _allResourceTypes = collaborators.AllResourceTypes ?? throw new ArgumentException("No resource types.", nameof(collaborators));
        _backToMainDataHolder = collaborators.BackToMainDataHolder ?? throw new ArgumentException("No data holder.", nameof(collaborators));
        _currentScene = collaborators.CurrentScene ?? throw new ArgumentException("No scene reading.", nameof(collaborators));
        _lastLevelUnlockedIndex = collaborators.LastLevelUnlockedIndex ?? throw new ArgumentException("No level reading.", nameof(collaborators));
        _gameConfigModel = collaborators.GameConfigModel ?? throw new ArgumentException("No level model.", nameof(collaborators));
        _metagameInventorySystem = collaborators.InventorySystem ?? throw new ArgumentException("No inventory system.", nameof(collaborators));
        _metagameEconomySystem = collaborators.EconomySystem ?? throw new ArgumentException("No economy system.", nameof(collaborators));
        _metagameEnergiesSystem = collaborators.EnergiesSystem ?? throw new ArgumentException("No energies system.", nameof(collaborators));
        _frames = collaborators.Frames ?? throw new ArgumentException("No frame waits.", nameof(collaborators));
        _inventoryService = collaborators.InventoryService;
    }

    /// <summary>The active events by event id: the map itself; readers must not change it.</summary>
    public IReadOnlyDictionary<string, IEventModel> ActiveEventMap => _activeEventMap;

    /// <summary>The last game over's work, for whoever waits for it (the tests); done when there is none.</summary>
    public Task LastGameOver => _lastGameOver;

    public void Initialize()
    {
        // A second call would subscribe each handler twice, so one victory would be handled twice;
        // after Dispose the cancelled source can no longer give a token.
        if (_initialised || _disposed)
        {
            return;
        }

        _initialised = true;
        _achievementsObserver = _achievementsSystem.AddObserver(_ => OnAchievementsSystemRefreshed());
        _liveOpsConfigService.OnPellanEventUpdated += OnPellanEventUpdated;
        _signalBus.Subscribe<OnLevelInitialiseStartSignal>(OnLevelInitialisationStarted);
        _signalBus.Subscribe<OnEcsSystemCreationStartedSignal>(OnEcsSystemCreationStarted);
        _signalBus.Subscribe<OnGameOverSignal>(OnGameOver);
        _signalBus.Subscribe<OnMainMenuInitialisedSignal>(OnMainMenuInitialised);
        // The loop gets the token itself, not the source: a token can still be asked for
        // cancellation after its source is disposed, while the source's Token property would
        // throw.
        TaskCheckForEndedEvents(_onCloseCancellationTokenSource.Token).Forget(nameof(TaskCheckForEndedEvents));
    }

    // The configuration's notification and the achievements observer stay attached, as they do for the process.
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the rest, because the frame-by-frame wait for the configuration and
        // PrepareVictory both read it to stop.
        _disposed = true;
        // Without Initialize there are no subscriptions to undo.
        if (_initialised)
        {
            _signalBus.TryUnsubscribe<OnLevelInitialiseStartSignal>(OnLevelInitialisationStarted);
            _signalBus.TryUnsubscribe<OnEcsSystemCreationStartedSignal>(OnEcsSystemCreationStarted);
            _signalBus.TryUnsubscribe<OnGameOverSignal>(OnGameOver);
            _signalBus.TryUnsubscribe<OnMainMenuInitialisedSignal>(OnMainMenuInitialised);
        }

        // Cancel comes before Dispose, since a disposed source throws on Cancel; it is what wakes
        // the ended events' check from its delay.
        _onCloseCancellationTokenSource.Cancel();
        _onCloseCancellationTokenSource.Dispose();
    }

    /// <summary>The event's end minus the server time, negative once it has passed; zero, with an error, for an event that is not active.</summary>
    public TimeSpan GetTimeLeftInEvent(string eventId)
    {
        // A null id is handled like an unknown one, as the dictionary would throw on a null key.
        if (eventId is not null && _activeEventMap.TryGetValue(eventId, out var model))
        {
            return model.EventEndTime.Value - _timeService.GetServerTime();
        }

        Logger.Global.Error(string.Format(CultureInfo.InvariantCulture, NoActiveEventMessage, eventId));
        return TimeSpan.Zero;
    }

    /// <summary>The key under which the player record remembers an event run's popups: the event key and its start.</summary>
    public static string GetEventPlayerDataKey((string EventKey, VantisEventData Definition) pair)
    {
        ArgumentNullException.ThrowIfNull(pair.Definition);
        // A null event key counts as empty text. The start enters to the whole second, so two runs
        // of one event get different keys when their starts differ by a second or more.
        return PlayerDataKey(pair.EventKey, pair.Definition.StartDateTime);
    }

    /// <summary>The event id followed by the configuration's current event start, whatever event the id names.</summary>
    public string GetEventPlayerDataKey(string eventID) => PlayerDataKey(eventID, _liveOpsConfigService.CurrentEventStartTime);

    /// <summary>The app's culture is the invariant one: "spring03/01/2025 10:00:00".</summary>
    public static string PlayerDataKey(string? eventKey, DateTime start) => (eventKey ?? string.Empty) + start.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the work without waiting for it; when the configuration has already loaded, the model
    /// is built before this returns.
    /// </summary>
    public void OnPellanEventUpdated(string id, PellanEventData data) =>
        WaitForLoadCompleteAndInitialize(id, data).Forget(nameof(WaitForLoadCompleteAndInitialize));

    public void OnAchievementsSystemRefreshed()
    {
        var index = new Dictionary<string, Achievement>(StringComparer.Ordinal);
        foreach (var achievement in _achievementsSystem.GetAvailableRepeatAchievements(string.Empty))
        {
            // The first achievement wins when an id appears twice; a plain Add would throw and
            // stop the refresh.
            index.TryAdd(achievement.Id, achievement);
        }

        // Must be set before the cached documents are replayed, or InitializeEventModel would put
        // them straight back into the cache.
        _areAchievementsReady = index.Count > 0;
        if (!_areAchievementsReady)
        {
            return;
        }

        if (_cachedEventData.Count > 0)
        {
            // Copied and emptied first, so each document is replayed once and the loop doesn't
            // walk a dictionary that the calls may write to.
            var cached = _cachedEventData.ToList();
            _cachedEventData.Clear();
            foreach (var (id, data) in cached)
            {
                WaitForLoadCompleteAndInitialize(id, data).Forget(nameof(WaitForLoadCompleteAndInitialize));
            }
        }

        // Runs after the replay, so models just built from the cache are refreshed as well. A
        // model whose achievement is missing keeps its old data and logs an error; it is not
        // removed.
        foreach (var model in _activeEventMap.Values)
        {
            var id = model.AchievementData.Value?.Id ?? string.Empty;
            if (index.TryGetValue(id, out var fresh))
            {
                model.RefreshModelData(fresh);
            }
            else
            {
                EngineConsole.LogError(MissingAchievementMessage + id);
            }
        }
    }

    public void OnLevelInitialisationStarted()
    {
        if (!_liveOpsConfigService.HaveLiveEvent)
        {
            return;
        }

        foreach (var model in _activeEventMap.Values)
        {
            // OnGameOver clears points after a victory alone, so a lost or abandoned level leaves
            // its own behind. With 7 left from a loss and 5 earned in the next win, this reset
            // makes Prepare count 5 and not 12.
            model.TransientEventProgress.Value = 0;
            model.ApplyPostGameplayLoadingChanges().Forget(nameof(IEventModel.ApplyPostGameplayLoadingChanges));
        }
    }

    /// <summary>
    /// Lets each active event add its own systems while the level's are being created; without a
    /// live event the level gets none from here.
    /// </summary>
    public void OnEcsSystemCreationStarted()
    {
        if (!_liveOpsConfigService.HaveLiveEvent)
        {
            return;
        }

        foreach (var model in _activeEventMap.Values)
        {
            model.AddCustomEcsSystems();
        }
    }

    /// <summary>
    /// Starts the game over's work after the one before it has ended, so two never share the maps. A victory's steps
    /// are those the win's flow carries, or, when no flow took them, made ready and sent here.
    /// </summary>
    public void OnGameOver(OnGameOverSignal signal)
    {
        // Taken and cleared at once, whatever the outcome, so steps prepared for one level can't
        // be sent by a later game over.
        var prepared = _prepared;
        _prepared = null;
        if (!_liveOpsConfigService.HaveLiveEvent)
        {
            return;
        }

        PreparedVictory? victory = null;
        if (signal.GameOverType == GameOverType.Victory)
        {
            // Prepared steps count only if VictorySubmitted gave them a flow. Otherwise Prepare
            // runs anew on the level's points, which are still there because they are cleared just
            // below, and RunGameOver submits the result itself. Prepare runs at once, before the
            // previous game over is awaited; the sending and recording are what wait.
            victory = prepared is { Flow: not null } ? prepared : Prepare();
            foreach (var model in victory.Models)
            {
                // The points are in the journal now; a level started later holds its own.
                model.ClearTransientProgress();
            }
        }

        // A game over that is no victory joins the chain with null: it waits for the previous one
        // and then ends without sending anything.
        var previous = _lastGameOver;
        _lastGameOver = RunGameOver(previous, victory);
        _lastGameOver.Forget(nameof(OnGameOver));
    }

    public void OnMainMenuInitialised()
    {
        // Events that ended during a level go at once rather than at the check's next pass, and
        // before the refresh, so OnAchievementsSystemRefreshed doesn't look for the achievements
        // of retired models.
        if (_eventModelClearingList.Count > 0)
        {
            RemoveDeprecatedEvents();
        }

        _achievementsSystem.RefreshAsync().Forget("achievements refresh at the main menu");
    }

    /// <summary>Records what the claim of a win's completed milestones gave, for the menu and the analytics.</summary>
    private void RecordClaimedRewards(AchievementUpdateAcknowledgement acknowledgement, IReadOnlyDictionary<string, List<string>> completedPerEvent)
    {
        foreach (var (achievementId, achievement) in acknowledgement.RepeatAchievements)
        {
            // The acknowledgement is matched by achievement id against lists keyed by event id, so
            // an achievement counts here when the two are equal; others in the answer are passed
            // over.
            if (!completedPerEvent.TryGetValue(achievementId, out var completed))
            {
                continue;
            }

            // Appends to the list the main menu reads, creating it on first use; Prepare empties
            // the map at each victory it makes ready.
            var rewards = _backToMainDataHolder.EventRewardMap.TryGetValue(achievementId, out var list)
                ? list
                : _backToMainDataHolder.EventRewardMap[achievementId] = [];
            foreach (var sub in achievement.SubAchievements.Values)
            {
                // The achievement carries its whole track, so this keeps what the win completed:
                // with m1, m2 and m3 in the answer and m2 in the list, one reward is added.
                if (!completed.Contains(sub.Id))
                {
                    continue;
                }

                var reward = new MetagameRewardModel(_inventoryService, _allResourceTypes, _metagameInventorySystem, _metagameEconomySystem, _metagameEnergiesSystem);
                // A milestone without a reward still gets an entry, built from three empty
                // dictionaries, so the list has one model per completed milestone found.
                reward.SetModelForReward(sub.Reward ?? new Reward(new Dictionary<string, string>(), new Dictionary<string, string>(), new Dictionary<string, int>()));
                rewards.Add(reward);
            }

            OnRewardAnalytics(achievementId, rewards);
        }
    }

    /// <summary>The rewards' analytics texts one after the other, nothing between them.</summary>
    public static string RewardListJson(IEnumerable<IRewardModel> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        return string.Concat(rewards.Select(r => r.GetAnalyticsJson()));
    }

    /// <summary>
    /// Static because it is called in the constructor's initializer, where the instance can't be
    /// used yet. The null check happens now, the scene is read at each call.
    /// </summary>
    private static Func<SceneType> SceneOf(SceneLoadingService sceneLoadingService)
    {
        ArgumentNullException.ThrowIfNull(sceneLoadingService);
        return () => sceneLoadingService.CurrentlyLoadedScene;
    }

    private static Func<int> LevelOf(LevelProgressionModel levelProgressionModel)
    {
        ArgumentNullException.ThrowIfNull(levelProgressionModel);
        return () => levelProgressionModel.LastLevelUnlockedIndex.Value;
    }

    private async Task WaitForLoadCompleteAndInitialize(string id, PellanEventData data)
    {
        // Looks again once a frame, and Dispose ends the wait too. If the load is already complete
        // there is no await, and the caller gets the model made before it continues.
        while (!_liveOpsConfigService.LiveEventsDataLoadComplete && !_disposed)
        {
            await _frames.NextFrame().ConfigureAwait(true);
        }

        InitializeEventModel(id, data);
    }

    private void InitializeEventModel(string id, PellanEventData data)
    {
        if (!_areAchievementsReady)
        {
            // The first document for an id is kept while waiting, the same rule the active map
            // follows below.
            _cachedEventData.TryAdd(id, data);
            return;
        }

        if (!TryCreateEventModelForActiveEvent(id, data, out var model))
        {
            return;
        }

        // A second document for an id keeps the model already in the map, and that is the one announced.
        if (!_activeEventMap.TryAdd(id, model))
        {
            model = _activeEventMap[id];
        }

        _signalBus.Fire(new EventIsLiveSignal(model));
    }

    private bool TryCreateEventModelForActiveEvent(string eventId, PellanEventData data, out IEventModel model)
    {
        // Left null on each false return, so callers may use the model only after true.
        model = null!;
        var type = data.RulesData?.Type ?? string.Empty;
        // A missing rules record stops here without a log entry, since the lookups that report
        // unknown types are not reached. The type must be in both tables, for the model and for
        // the rules.
        if (data.RulesData is null || !LiveOpsDataUtility.TryGetEventModelType(type, out var modelType) || !LiveOpsDataUtility.TryGetEventRulesDataType(type, out _))
        {
            return false;
        }

        var available = _achievementsSystem.GetAvailableRepeatAchievements(eventId);
        // The first achievement for the event id supplies the milestones. They are built before
        // the factory is called, so an event with an unusable track never gets a model.
        if (available.Count == 0 || available[0] is not { } achievement
            || !TryGetMilestonesFromAchievement(achievement, out var milestones)
            || _eventModelFactory.Create(modelType, eventId, milestones, data.ThemeData, data.RulesData, achievement) is not { } made)
        {
            return false;
        }

        if (_liveOpsConfigService.HaveLiveEvent && !string.IsNullOrEmpty(_liveOpsConfigService.CurrentEventVantisID))
        {
            // The times come from the configuration's current event, not from the document: a
            // start of 10:00:00 and a lifetime of 3600 seconds give an end of 11:00:00. They are
            // set before the model enters the map, where the ended events' check reads the end.
            // Without a current event the model keeps the times it was made with.
            var start = _liveOpsConfigService.CurrentEventStartTime;
            made.EventStartTime.Value = start;
            made.EventEndTime.Value = start.AddSeconds(_liveOpsConfigService.CurrentEventLifetimeSeconds);
        }

        model = made;
        return true;
    }

    private bool TryGetMilestonesFromAchievement(Achievement achievement, out List<BaseEventMilestoneModel> milestones)
    {
        milestones = [];
        if (achievement.SubAchievements.Count == 0)
        {
            Logger.Global.Error(string.Format(CultureInfo.InvariantCulture, NoSubAchievementsMessage, achievement.Name));
            return false;
        }

        foreach (var sub in achievement.SubAchievements.Values)
        {
            // All or nothing: one null sub-achievement rejects the whole track, because points
            // spread in list order would otherwise skip a step.
            if (!TryGetMilestoneFromSubAchievement(sub, out var milestone))
            {
                return false;
            }

            milestones.Add(milestone);
        }

        // The ids must sort in track order as text: "m10" before "m2".
        milestones.Sort((a, b) => string.CompareOrdinal(a.MilestoneId, b.MilestoneId));
        return true;
    }

    private bool TryGetMilestoneFromSubAchievement(SubAchievement? subAchievement, out BaseEventMilestoneModel milestone)
    {
        milestone = null!;
        if (subAchievement is null)
        {
            Logger.Global.Error(NullSubAchievementMessage);
            return false;
        }

        // The counts are narrowed to int, the type in which UpdateProgress spreads the points. A
        // claim time above zero passes true, zero passes false.
        milestone = new EventMilestoneMetagameModel(subAchievement, subAchievement.Id, (int)subAchievement.MaxCount, (int)subAchievement.Count,
            subAchievement.ClaimTimeSec > 0, _inventoryService, _allResourceTypes);
        return true;
    }

    /// <summary>What a collaborator needs of the rest of the game; the container fills it through the other constructor.</summary>
    public sealed record Collaborators(
        AchievementsSystem AchievementsSystem,
        LiveOpsConfigService LiveOpsConfigService,
        SignalBus SignalBus,
        IEventModel.Factory EventModelFactory,
        ITimeService TimeService,
        AllResourceTypes AllResourceTypes,
        BackToMainDataHolder BackToMainDataHolder,
        Func<SceneType> CurrentScene,
        Func<int> LastLevelUnlockedIndex,
        GameConfigModel GameConfigModel,
        InventorySystem InventorySystem,
        EconomySystem EconomySystem,
        EnergiesSystem EnergiesSystem,
        FrameAsync Frames)
    {
        /// <summary>
        /// Kept out of the positional list because it may be left unset; the container's
        /// constructor fills it.
        /// </summary>
        public MetagameInventoryService? InventoryService { get; init; }
    }
}
