/*
 * Runs LiveOpsConfigService against a real local key-value store and checks which events it picks,
 * which documents it reads and how it copes when there is nothing to read. InitializeAsync sets up
 * the context and the basic services. Start then launches the store, writes the documents of the
 * case and hands over to Begin, which loads the store client and initialises the service. The
 * reads are asynchronous, so a test drives the engine of _world with RunUntil until the result is
 * there. ServiceLocator and Context are shared by the whole process, so they are torn down after
 * each test.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Game.Meta.Models;
using Game.Services;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.KVStore;
using Tarnwell.Framework.Services.Pellan;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>
/// The remote game configuration read from the real local key-value store on a free port, with the documents
/// of each case written through the store's admin endpoint and the server time held still.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class LiveOpsConfigServiceTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Used for the context, which tells the client where to read, and for the documents written;
    /// the two must agree or nothing is found.
    /// </summary>
    private const string Namespace = "tumble_berry";
    /// <summary>
    /// Given to both the store and its client, which have to hold the same secret.
    /// </summary>
    private const string Secret = "live-events-secret-0123456789abc";
    private const string AdminKey = "live-events-admin-key-0123456789";
    /// <summary>
    /// The server time for all cases. It stands still, so an event can't start or end while a test
    /// runs.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    private readonly RequestWorld _world = new();
    /// <summary>
    /// Stays null in tests that start no store, which is why DisposeAsync checks it.
    /// </summary>
    private LocalServicesHost? _host;

    /// <summary>
    /// Has to run before Begin: the client is loaded there and relies on the application id and
    /// namespace in the context and on the persistence and user services. The user's cache file
    /// lies in the temporary folder, so no id carries over from another test.
    /// </summary>
    public Task InitializeAsync()
    {
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", "tumbleberrya", true);
        context.CreateContext(PellanServiceContextDef.ContextName, false);
        context.PutData(PellanServiceContextDef.ContextName, PellanServiceContextDef.KeyContextNamespace, Namespace, true);
        var users = new UserService(null, () => new Tarnwell.Framework.Core.Caching.CacheFile("userService_UserId", UserService.CacheFileOptions, _folder["TCache"]));
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = new PersistencyService(new MemoryAdapter()),
            [typeof(IUserService)] = users,
        }));
        return Task.CompletedTask;
    }

    /// <summary>
    /// xunit calls this before Dispose, so the store has stopped and let go of its files by the
    /// time the folder is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        ServiceLocator.Instance.Destroy();
        Context.Destroy();
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
    }

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>One configured event: hours are counted from the server time, which is 12:00.</summary>
    public sealed record Ev(string Key, double StartHours, double LiveHours, bool Enabled = true, string? Id = null, int MinLevel = 0);

    /// <summary>
    /// The columns are the reason, the events, the level stat, the active modules, the cached
    /// events, whether one is live, whether loading is complete, and the latest expired event. An
    /// event runs from its start for its live hours: (-2, 2) ends at 12:00 exactly and is neither
    /// live nor ended. In the second case a ended at 09:00 and b at 11:00, so b is read, with its
    /// neighbours a and c. Neighbours go by start time and not by place in the document: one before
    /// and up to two after, so e4 is left out in the case with four.
    /// </summary>
    public static TheoryData<string, Ev[], long?, string[], string[], bool, bool, string> Cases => new()
    {
        {
            "an event that ends at the server time is neither live nor ended",
            [new("a", -2, 2)], 10, [], [], false, true, ""
        },
        {
            "with none live the strictly latest ended one is read",
            [new("a", -5, 2), new("b", -3, 2), new("c", 1, 2)], 10, ["b"], ["b", "a", "c"], false, false, "b"
        },
        {
            "of two equal ends the first in the document wins",
            [new("a", -3, 2), new("b", -4, 3)], 10, ["a"], ["a", "b"], false, false, "a"
        },
        {
            "a disabled event that ended last counts only for the latest expired",
            [new("a", -4, 2), new("b", -3, 2, Enabled: false)], 10, ["a"], ["a", "b"], false, false, "b"
        },
        {
            "level 4 passes a gate of 5",
            [new("a", -1, 2, MinLevel: 5)], 4, ["a"], ["a"], true, true, ""
        },
        {
            "level 3 does not pass a gate of 5",
            [new("a", -1, 2, MinLevel: 5)], 3, ["a"], ["a"], false, true, ""
        },
        {
            "a player without a level stat does not pass",
            [new("a", -1, 2, MinLevel: 0)], null, ["a"], ["a"], false, true, ""
        },
        {
            "the neighbours of a live third event are the one before and the two after",
            [new("e5", 2, 6), new("e1", -9, 1), new("e3", -1, 5), new("e2", -8, 1), new("e4", 1, 5)], 10, ["e3"], ["e3", "e2", "e4", "e5"], true, true, "e2"
        },
        {
            "the neighbours of a live first event are the two after it",
            [new("e1", -1, 3), new("e2", 1, 3), new("e3", 2, 4), new("e4", 3, 5)], 10, ["e1"], ["e1", "e2", "e3"], true, true, ""
        },
        {
            "a map key other than the document id is the module's and the cache's key",
            [new("spring_key", -1, 2, Id: "spring_doc")], 10, ["spring_key"], ["spring_key"], true, true, ""
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_active_events_their_documents_and_their_neighbours_follow_the_window(
        string why, Ev[] events, long? level, string[] modules, string[] cache, bool live, bool loaded, string latestExpired)
    {
        var service = await Start(events, level);

        Assert.True(_world.RunUntil(() => service.IsInitialized), why);
        // Waits for the exact number of documents and then settles, so that a read too many would
        // still arrive and fail the comparisons below.
        Assert.True(_world.RunUntil(() => service.EventCache.Count == cache.Length && service.pellanEventDatas.Count == modules.Length), why);
        _world.Settle();

        // The order of the modules matters; the cache is sorted on both sides because its order
        // does not.
        Assert.Equal(modules, service.DataModules.Select(m => m.Id));
        Assert.Equal(cache.Order(StringComparer.Ordinal), service.EventCache.Keys.Order(StringComparer.Ordinal));
        // These documents are kept under their own id and not under the key in the events map:
        // spring_key is found as spring_doc.
        Assert.Equal(modules.Select(k => IdOf(events, k)), service.pellanEventDatas.Keys);
        // Being live also takes the level: stat 4 passes a gate of 5, stat 3 does not, and a
        // missing stat fails even a gate of 0. The modules and the cache are filled all the same.
        Assert.Equal(live, service.HaveLiveEvent);
        // False in just those cases where the active module is an event that has already ended;
        // with no module at all it is true.
        Assert.Equal(loaded, service.LiveEventsDataLoadComplete);
        Assert.Equal(cache.Length > 0, service.EventCachePopulated.Value);
        // Disabled events count here, though they are not chosen as a module: b ended at 11:00 and
        // is reported, while a, which ended at 10:00, is read. With nothing expired the key is
        // empty.
        Assert.Equal(latestExpired, service.GetLatestExpiredEvent().EventKey);
        if (modules.Length > 0)
        {
            Assert.Equal(modules[^1], service.CurrentEventVantisID);
            // The lookup takes the key of the events map and gives the category from the document,
            // so spring_key leads to cat_spring_doc.
            Assert.All(cache, key => Assert.Equal("cat_" + IdOf(events, key), service.GetCategoryIdFromVantisID(key)));
        }

        Assert.Equal(string.Empty, service.GetCategoryIdFromVantisID("nobody"));
    }

    [Fact]
    public async Task An_active_events_document_is_announced_under_its_own_id_with_its_rules_and_theme()
    {
        var announced = new List<(string Id, PellanEventData Data)>();
        // The handler is attached through the callback that runs before the service is
        // initialised, so no announcement can be missed.
        var service = await Start([new("spring_key", -1, 2, Id: "spring_doc")], 10, s => s.OnPellanEventUpdated += (id, data) => announced.Add((id, data)));

        Assert.True(_world.RunUntil(() => announced.Count > 0));

        var (id, data) = Assert.Single(announced);
        Assert.Equal("spring_doc", id);
        var rules = Assert.IsType<CollectAttachableObjectEventRulesData>(data.RulesData);
        Assert.Equal("bead", rules.EventObjectId);
        Assert.Equal(HudTemplatesKey, data.ThemeData!.HudScoreAsset);
        // Two live hours are 7,200 seconds, and the start one hour before the server time is
        // 11:00.
        Assert.Equal(2 * 3600, service.CurrentEventLifetimeSeconds);
        Assert.Equal(Now.AddHours(-1), service.CurrentEventStartTime);
    }

    [Fact]
    public async Task The_game_document_is_read_once_the_metagame_has_refreshed()
    {
        // Begin sets the flag to true, and the callback turns it off again before the service
        // starts. The service still becomes initialised, but has no modules until it is told that
        // the metagame is ready.
        var service = await Start([new("a", -1, 2)], 10, s => s.IsMetagameInitialized = false);
        Assert.True(_world.RunUntil(() => service.IsInitialized));
        _world.Settle();
        Assert.Empty(service.DataModules);

        service.MetagameInitializationComplete();

        Assert.True(_world.RunUntil(() => service.pellanEventDatas.Count == 1));
    }

    /// <summary>The store's seed (null: the content's), and the game document then written (null: none).</summary>
    public static TheoryData<string, bool, string?, string?> Unreadable => new()
    {
        { "the store does not answer", false, null, null },
        { "the key is not in the store", true, """{"tumble_berry":{}}""", null },
        { "the document does not read", true, null, """{"events":[1,2]}""" },
    };

    /// <summary>
    /// The three ways to fail must end alike: the service is initialised, loading counts as
    /// complete and there are no events, so a game waiting for either flag can go on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_game_document_that_cannot_be_had_leaves_the_game_initialised_with_no_events(string why, bool answers, string? seed, string? gameDocument)
    {
        using var console = new ConsoleCapture();
        LiveOpsConfigService service;
        if (answers)
        {
            // Stays empty when no game document is given; then nothing is written and the store
            // holds only its seed. In the last case the document is there, but its events are a
            // list where a map is expected.
            var documents = new JsonObject();
            if (gameDocument is not null)
            {
                documents[Namespace] = new JsonObject { ["tb_game_config"] = new JsonObject { ["control"] = JsonNode.Parse(gameDocument) } };
            }

            service = await Start(documents, level: 10, seed: seed);
        }
        else
        {
            service = StartWithoutStore();
        }

        Assert.True(_world.RunUntil(() => service.IsInitialized), why);
        _world.Settle();

        Assert.True(service.LiveEventsDataLoadComplete, why);
        Assert.False(service.HaveLiveEvent, why);
        Assert.Empty(service.gameConfigData.vantisEventDatas);
        // The configuration object is still usable after a failed read: its events are empty and
        // its level segmentation is not null.
        Assert.NotNull(service.gameConfigData.levelSegmentation);
        Assert.NotEmpty(console.Containing("the game plays with no events"));
    }

    /// <summary>
    /// With no reader to ask, both flags are set within InitializeService itself, so the test
    /// checks them without running the engine.
    /// </summary>
    [Fact]
    public void Without_a_live_ops_read_the_game_plays_offline_at_once()
    {
        var service = new LiveOpsConfigService(new FixedServerTime(), _ => 10, () => _world.Engine.Async.NextFrame(), () => null);

        service.InitializeService();

        Assert.True(service.IsInitialized);
        Assert.True(service.LiveEventsDataLoadComplete);
    }

    [Fact]
    public async Task A_start_datetime_with_an_offset_is_read_as_the_same_instant_in_utc()
    {
        var data = GameDocument([new("a", -1, 2)]);
        // 13:00 at an offset of two hours is 11:00 UTC, one hour before the server time. Read
        // without the offset it would lie in the future, and the event would not be live.
        data[Namespace]!["tb_game_config"]!["control"]!["events"]!["a"]!["start_datetime"] = "2026-05-04T13:00:00+02:00";
        var service = await Start(data, 10);

        Assert.True(_world.RunUntil(() => service.pellanEventDatas.Count == 1));

        Assert.Equal(new DateTime(2026, 5, 4, 11, 0, 0, DateTimeKind.Utc), service.CurrentEventStartTime);
    }

    private const string HudTemplatesKey = "EventHudScoreView";

    /// <summary>
    /// Gives the document id for a map key, which is the key itself unless the case sets another.
    /// Single throws if the key is missing or used twice.
    /// </summary>
    private static string IdOf(Ev[] events, string key) => events.Single(e => e.Key == key).Id ?? key;

    /// <summary>
    /// Builds both halves of the configuration from the same list: the events map, keyed by Key,
    /// and one document for each event, stored under its id. The variant named in the map is the
    /// one the document is stored under, or the service would not find it.
    /// </summary>
    private static JsonObject GameDocument(Ev[] events)
    {
        var configured = new JsonObject();
        var store = new JsonObject();
        foreach (var e in events)
        {
            var id = e.Id ?? e.Key;
            configured[e.Key] = new JsonObject
            {
                ["id"] = id,
                ["enabled"] = e.Enabled,
                ["kill_switch"] = false,
                ["kvs_variant"] = "control",
                ["min_user_level"] = e.MinLevel,
                ["start_datetime"] = Now.AddHours(e.StartHours).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                ["live_time_seconds"] = (int)(e.LiveHours * 3600),
            };
            store[id] = new JsonObject
            {
                ["control"] = new JsonObject
                {
                    ["version"] = 1,
                    ["id"] = id,
                    ["achievement_category_id"] = "cat_" + id,
                    ["rules_data"] = new JsonObject
                    {
                        ["type"] = "collect_attachable_object_event",
                        ["min_amount_per_level"] = 1,
                        ["max_amount_per_level"] = 3,
                        ["object_tags"] = new JsonArray("FRUIT"),
                        ["default_tags"] = new JsonArray(),
                        ["event_object_id"] = "bead",
                    },
                    ["theme_data"] = new JsonObject { ["hud_score_asset"] = HudTemplatesKey },
                },
            };
        }

        // The game document sits beside the event documents in the same namespace. The events keep
        // the order of the list, which decides between two that end at the same time.
        store["tb_game_config"] = new JsonObject
        {
            ["control"] = new JsonObject
            {
                ["events"] = configured,
                ["level_segmentation"] = new JsonObject { ["a"] = 1, ["b"] = 2, ["c"] = 3 },
            },
        };
        return new JsonObject { [Namespace] = store };
    }

    private Task<LiveOpsConfigService> Start(Ev[] events, long? level, Action<LiveOpsConfigService>? before = null) =>
        Start(GameDocument(events), level, before);

    /// <summary>Starts the store over the seed (the content's when null), then writes every document of <paramref name="documents"/> through the admin endpoint.</summary>
    private async Task<LiveOpsConfigService> Start(JsonObject documents, long? level, Action<LiveOpsConfigService>? before = null, string? seed = null)
    {
        // Each start gets a new data folder, so no document of an earlier start is left in the
        // store. A given seed is first written to a file of its own.
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = _folder[Guid.NewGuid().ToString("N")],
            KeyValue = new KeyValueSettings
            {
                SharedSecret = Secret,
                AdminKey = AdminKey,
                RefreshSampleEvent = false,
                DataFile = seed is null ? null : _folder.Write(Guid.NewGuid().ToString("N") + "/kvstore.json", seed),
            },
        });
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add(KeyValueEndpoints.AdminKeyHeader, AdminKey);
        // The documents are nested as namespace, key and variant, and each value goes to its own
        // address. The status is checked at once, so a refused write fails here and not later as a
        // missing event.
        foreach (var (ns, keys) in documents)
        {
            foreach (var (key, variants) in keys!.AsObject())
            {
                foreach (var (variant, value) in variants!.AsObject())
                {
                    var address = new Uri(_host.KeyValueUrl + "/admin/" + Uri.EscapeDataString(ns) + "/" + Uri.EscapeDataString(key) + "/" + Uri.EscapeDataString(variant));
                    using var written = await http.PutAsync(address, new StringContent(value!.ToJsonString(), Encoding.UTF8, "application/json"));
                    Assert.Equal(HttpStatusCode.OK, written.StatusCode);
                }
            }
        }

        // The service is begun only after the last write, because it may read the store as soon as
        // it is initialised.
        return Begin(KVStoreSettings.ForEveryEnvironment(_host.KeyValueUrl.ToString(), Secret), level, before);
    }

    // A port nothing listens on: the read fails at once.
    private LiveOpsConfigService StartWithoutStore() =>
        Begin(KVStoreSettings.ForEveryEnvironment("http://127.0.0.1:9/kv", Secret), 10, null);

    /// <summary>
    /// Loads the store client, then makes the service, lets the test change it through the
    /// callback, and only then initialises it. Handlers and flags set in the callback are therefore
    /// in force from the first read.
    /// </summary>
    private LiveOpsConfigService Begin(KVStoreSettings settings, long? level, Action<LiveOpsConfigService>? before)
    {
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IKVStoreService)] = new KVStoreService(settings),
            [typeof(IPellanService)] = new PellanService(),
        }));
        var pellan = ServiceLocator.Instance.GetService<IPellanService>();
        // Only the level stat gets an answer; the service asks for it by id, and another id gives
        // null.
        var service = new LiveOpsConfigService(new FixedServerTime(), id => id == LiveOpsConfigService.LevelStatId ? level : null,
            () => _world.Engine.Async.NextFrame(), () => pellan)
        {
            IsMetagameInitialized = true,
        };
        before?.Invoke(service);
        service.InitializeService();
        return service;
    }

    private sealed class FixedServerTime : ITimeService
    {
        public DateTime GetServerTime() => Now;
    }
}
