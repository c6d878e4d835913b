/*
 * Builds a complete event set-up for the live-ops tests and offers the moves a test makes in it.
 * StartAsync starts the backend fixture with the event's track in its seed, puts any starting
 * counts on it, and then calls Compose, which declares the signals, writes the configuration
 * documents, wires the container and starts the event manager. Tests then play through GameOver,
 * LevelStarts and Claim, and read the outcome from Counts, Claimed and FiredOf. All of it shares
 * the fixture's clock, signals and engine, so the fixture is disposed last.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Game.Utils;
using Game.DataBinding;
using Game.Signals;
using Tarnwell.Framework.Services.Pellan;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.GameMeta.Models;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>
/// One live event over a real local backend on a free port: its repeat achievement "test_event" with the
/// sub-achievements s1 (10), s2 (20) and s3 (30), each worth coins, a configuration that finds it live from an
/// hour ago for a week, and the event manager over both. Server and game read the fixture's hand-moved clock.
/// </summary>
internal sealed class LiveEventWorld : IAsyncDisposable
{
    /// <summary>
    /// Serves as achievement id, category, key in the events map and document id alike, so the same
    /// text finds the event in each of them.
    /// </summary>
    public const string EventId = "test_event";
    public static readonly string[] SubIds = ["s1", "s2", "s3"];
    public static readonly string[] FiveSubIds = ["s1", "s2", "s3", "s4", "s5"];

    private readonly DependencyContainer _container = new();

    private LiveEventWorld(MetaBackendFixture f) => F = f;

    public MetaBackendFixture F { get; }

    public LiveOpsConfigService Config { get; private set; } = null!;

    public LiveOpsEventManager Manager { get; private set; } = null!;

    public BackToMainDataHolder Holder { get; private set; } = null!;

    public GameConfigModel Level { get; } = new();

    /// <summary>
    /// The manager reads this through a delegate, so a test can change the scene after the start.
    /// </summary>
    public SceneType Scene { get; set; } = SceneType.MainMenu;

    /// <summary>
    /// What the configuration service is told when it asks for the level stat; null is a player
    /// without one. It is separate from the level in F.Stats, which the level progression model
    /// uses.
    /// </summary>
    public long? LevelStat { get; set; } = 4;

    /// <summary>
    /// Written into the game document by Compose, so it has to be known before that and can't
    /// change later.
    /// </summary>
    public int MinLevel { get; init; }

    /// <summary>Coins and lives, so rewards of either show and are reported.</summary>
    public AllResourceTypes Resources { get; } = new()
    {
        AllResourceTypeDatas =
        [
            new ResourceTypeData { ResourceType = ResourceType.SOFT_CURRENCY, ItemName = "Coins" },
            new ResourceTypeData { ResourceType = ResourceType.HEART, ItemName = "Lives" },
        ],
    };

    public IEventModel Model => Manager.ActiveEventMap[EventId];

    /// <param name="counts">Counts to put on s1, s2, s3 before the manager starts.</param>
    /// <param name="live">False: the configuration's one event ended yesterday, and no model is made.</param>
    /// <param name="subs">The track's sub-achievements: s1, s2, s3 unless given.</param>
    public static async Task<LiveEventWorld> StartAsync(long[]? counts = null, bool live = true, long? levelStat = 4, int minLevel = 0,
        HttpMessageHandler? handler = null, string[]? subs = null)
    {
        var ids = subs ?? SubIds;
        // The track is added to the seed before the backend starts, so server and game know the
        // achievement from the first read.
        var f = await MetaBackendFixture.StartAsync(handler: handler, editSeed: seed => seed["achievements"]!.AsArray().Add(Track(ids)), journal: true);
        var w = new LiveEventWorld(f) { LevelStat = levelStat, MinLevel = minLevel };
        if (counts is not null)
        {
            // Zip pairs ids and counts by position and stops at the shorter list, and zeros are
            // dropped: [0, 5, 0] sends only s2 = 5, and [0, 0, 0] sends an empty update.
            var amounts = ids.Zip(counts).Where(p => p.Second > 0).ToDictionary(p => p.First, p => p.Second, StringComparer.Ordinal);
            f.Run(() => f.Achievements.UpdateAsync(amounts));
        }

        // Comes after the counts, so the manager finds them in place when it starts.
        w.Compose(live);
        return w;
    }

    public DateTime Now => F.Clock.Now.UtcDateTime;

    public DateTime Start { get; private set; }

    public List<T> FiredOf<T>() => [.. F.Fired.OfType<T>()];

    /// <summary>
    /// Built anew from the game's achievements at each call, so a result taken earlier does not
    /// change and can be compared with a later one.
    /// </summary>
    public IReadOnlyDictionary<string, long> Counts() =>
        F.Achievements.Achievements[EventId].SubAchievements.ToDictionary(s => s.Key, s => s.Value.Count, StringComparer.Ordinal);

    /// <summary>
    /// A goal counts as claimed once it has a claim time above zero; reaching its target is not
    /// enough.
    /// </summary>
    public IReadOnlyDictionary<string, bool> Claimed() =>
        F.Achievements.Achievements[EventId].SubAchievements.ToDictionary(s => s.Key, s => s.Value.ClaimTimeSec > 0, StringComparer.Ordinal);

    /// <summary>A won (or lost) level whose event objects gave <paramref name="points"/>; waits for the game over's work.</summary>
    public void GameOver(int points, GameOverType type = GameOverType.Victory)
    {
        // The points must be on the model before the signal is fired, or they would come too late
        // for whatever its handlers do at once. LastGameOver is then awaited, and the settling
        // gives follow-up work time to finish.
        Model.TransientEventProgress.Value = points;
        F.Do(() => F.Signals.Fire(new OnGameOverSignal(type)), () => Manager.LastGameOver.IsCompleted);
        F.Settle(5);
    }

    /// <summary>
    /// The condition is true from the start, so this does not wait for any particular result of the
    /// signal.
    /// </summary>
    public void LevelStarts() => F.Do(() => F.Signals.Fire(new OnLevelInitialiseStartSignal()), () => true);

    public async ValueTask DisposeAsync()
    {
        // Taken down in the reverse of the order of use: the manager works on the configuration,
        // and both work on the fixture's signals and engine.
        Manager.Dispose();
        Config.Dispose();
        _container.Dispose();
        await F.DisposeAsync();
    }

    /// <summary>Brings the given sub-achievements to their targets and claims them.</summary>
    public void Claim(params string[] ids)
    {
        // Update and claim are two runs, one after the other, because a goal has to reach its
        // target before it can be claimed. Claim("s1", "s3") sends 10 and 30. An unknown id or the
        // same id twice throws while the dictionary is built.
        F.Run(() => F.Achievements.UpdateAsync(ids.ToDictionary(id => id, id => (long)F.Achievements.Achievements[EventId].SubAchievements[id].MaxCount, StringComparer.Ordinal)));
        F.Run(() => F.Achievements.ClaimAsync(ids));
    }

    /// <summary>
    /// Target and reward grow with the position: the third goal needs 30 and gives 150 coins.
    /// Minimum and maximum are equal, so the reward does not depend on chance. The reset time of
    /// 604,800 seconds is seven days, as long as the event is live.
    /// </summary>
    private static JsonObject Track(string[] subs) => new()
    {
        ["id"] = EventId,
        ["name"] = "Test event",
        ["category"] = EventId,
        ["max_count"] = 60,
        ["repeat"] = true,
        ["reset_seconds"] = 604_800,
        ["sub_achievements"] = new JsonArray([.. subs.Select((id, i) => (JsonNode)new JsonObject
        {
            ["id"] = id,
            ["max_count"] = 10 * (i + 1),
            ["rewards"] = JsonNode.Parse("{\"guaranteed\":{\"currencies\":{\"coins\":{\"min\":" + (50 * (i + 1)) + ",\"max\":" + (50 * (i + 1)) + "}},\"items\":{},\"energies\":{}}}"),
        })]),
    };

    private void Compose(bool live)
    {
        // These signals are recorded in F.Fired, where FiredOf finds them; the second group is
        // only declared. Both have to be done before the manager starts, since a signal must be
        // declared before it is used.
        foreach (var declare in new Action[]
        {
            Record<EventIsLiveSignal>, Record<EventIsOverSignal>, Record<EventScoreAnalyticsSignal>, Record<EventFunnelAnalyticsSignal>,
            Record<RequestAddEcsSystemSignal>, Record<OnLevelInitialiseCompleteSignal>,
        })
        {
            declare();
        }

        foreach (var declare in new Action[] { Declare<OnLevelInitialiseStartSignal>, Declare<OnEcsSystemCreationStartedSignal>, Declare<OnGameOverSignal>, Declare<OnMainMenuInitialisedSignal> })
        {
            declare();
        }

        // The event lasts seven days. A start one hour ago leaves it live for another six days and
        // 23 hours; a start eight days ago means it ended a day ago.
        Start = live ? Now.AddHours(-1) : Now.AddDays(-8);
        // The two documents the configuration reads: the game document listing the event with its
        // window and level gate, and the event's own document under its id. Three dollar signs
        // make triple braces the placeholders, so the braces of the JSON stay plain text.
        var pellan = new DocumentsPellan(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [VantisConstants.VANTIS_GAME_CONFIG_NAME] = $$$"""
                {"events": {"{{{EventId}}}": {"id": "{{{EventId}}}", "enabled": true, "kill_switch": false, "kvs_variant": "control",
                 "min_user_level": {{{MinLevel}}}, "start_datetime": "{{{Start.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture)}}}", "live_time_seconds": 604800} } }
                """,
            [EventId] = $$"""
                {"version": 1, "id": "{{EventId}}", "achievement_category_id": "{{EventId}}",
                 "rules_data": {"type": "collect_attachable_object_event", "min_amount_per_level": 1, "max_amount_per_level": 2,
                  "object_tags": ["FRUIT"], "default_tags": [], "event_object_id": "event_token"},
                 "theme_data": {} }
                """,
        });
        var time = new ClockTime(F.Clock);
        // Answers the level stat and nothing else, and reads LevelStat at each call, so a test can
        // change it.
        Config = new LiveOpsConfigService(time, id => id == LiveOpsConfigService.LevelStatId ? LevelStat : null, () => F.Engine.Async.NextFrame(), () => pellan);

        // The bindings have to be complete before the factory is resolved and a model is made,
        // since the model's collaborators are taken from this container.
        _container.Instance(F.Signals);
        _container.Instance(Contexts.sharedInstance);
        _container.Instance(Level);
        _container.Instance(F.Engine);
        _container.Instance<IEventThemeAssets>(new NoThemeAssets());
        _container.Single<EntityConfigService>();
        _container.Factory<BaseAwaitableStep.Factory>().MadeBy<AwaitableStepFactory>();
        _container.Single<GameplayInitialisationStepsService>();
        _container.Factory<IEventModel.Factory>().MadeBy<EventModelFactory>();
        var factory = _container.Resolve<IEventModel.Factory>();

        // The three level configurations are empty and the player is in segment A; the progression
        // model needs them to be there.
        var levelConfig = new LevelConfigModel(
            new LevelConfigModel.Settings { LevelConfigA = new LevelConfigContainer(), LevelConfigB = new LevelConfigContainer(), LevelConfigC = new LevelConfigContainer() },
            () => new BindableProperty<ABTestSegment>(ABTestSegment.SegmentA), Tarnwell.Framework.Logging.Logger.Global);
        var coins = new CoinCurrencyModel(F.Economy);
        var stars = new StarCurrencyModel(F.Economy);
        var energy = new EnergyModel(F.Energies, F.Economy, F.Clock);
        var progression = new LevelProgressionModel(F.Stats, levelConfig, F.Signals);
        Holder = new BackToMainDataHolder(Level, coins, stars, new NoChest(), progression, new NoChallenge(), energy);
        Manager = new LiveOpsEventManager(new LiveOpsEventManager.Collaborators(F.Achievements, Config, F.Signals, factory, time, Resources, Holder,
            () => Scene, () => 6, Level, F.Inventory, F.Economy, F.Energies, F.Engine.Async));
        // The manager is initialised first, so it is already listening when the configuration
        // starts. The game document is read only after MetagameInitializationComplete, so without
        // the last call no event would turn up.
        using (F.Engine.EnterContext())
        {
            Manager.Initialize();
            Config.InitializeService();
            Config.MetagameInitializationComplete();
        }

        // The observer reports the next change; the refresh is that change, as the start-up's essential refresh is.
        F.Run(() => F.Achievements.RefreshAsync());

        // Only a live event's document makes a model: with just an ended one the live events are never evaluated.
        if (live && !F.RunUntil(() => Manager.ActiveEventMap.ContainsKey(EventId)))
        {
            throw new InvalidOperationException("The event model was not made.");
        }
    }

    /// <summary>
    /// Declares the signal and adds each one fired to F.Fired, in the order of firing and mixed
    /// with the other recorded types.
    /// </summary>
    private void Record<T>()
    {
        F.Signals.Declare<T>().AllowNoSubscribers();
        F.Signals.Subscribe<T>(s => F.Fired.Add(s!));
    }

    private void Declare<T>() => F.Signals.Declare<T>().AllowNoSubscribers();

    /// <summary>The live-ops configuration read, answering from documents held in memory.</summary>
    private sealed class DocumentsPellan(Dictionary<string, string> documents) : IPellanService
    {
        /// <summary>
        /// Calls back before it returns, and pays no regard to the variant. A key without a
        /// document gives the error 404.
        /// </summary>
        public void GetConfigData(string key, string variantKey, Action<PellanKVStoreData>? successCallback, Action<int>? errorCallback = null)
        {
            if (!documents.TryGetValue(key, out var json))
            {
                errorCallback?.Invoke(404);
                return;
            }

            using var document = JsonDocument.Parse(json);
            // Clone is needed because the values outlive the JsonDocument, which is disposed at
            // the end of this method; elements still tied to it would throw when read.
            var map = document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value.Clone(), StringComparer.Ordinal);
            successCallback?.Invoke(new PellanKVStoreData(map));
        }

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>
    /// Passes on the fixture's clock, so the configuration sees an event start or end when a test
    /// moves the time.
    /// </summary>
    private sealed class ClockTime(TimeProvider clock) : ITimeService
    {
        public DateTime GetServerTime() => clock.GetUtcNow().UtcDateTime;
    }

    /// <summary>
    /// Answers at once with null, so a model never waits for theme assets and has to manage without
    /// them.
    /// </summary>
    private sealed class NoThemeAssets : IEventThemeAssets
    {
        public Task<Tumbleberry.Platform.Engine.Template?> LoadHudTemplateAsync(string? address) => Task.FromResult<Tumbleberry.Platform.Engine.Template?>(null);

        public Task<DooberConfigData?> LoadDooberAsync(string? address) => Task.FromResult<DooberConfigData?>(null);
    }

    /// <summary>
    /// A constant cost, so the holder's chest data depends on the stars alone.
    /// </summary>
    private sealed class NoChest : IStarChestCostSource
    {
        public int CurrentChestCost => 20;
    }

    private sealed class NoChallenge : IChallengeModeProgressSource
    {
        public int ChallengeModeProgress { get; set; }
    }
}
