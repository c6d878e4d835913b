/*
 * Checks the pieces that run while the game starts: version comparison, the segment draw and its
 * weights, the shared live-ops document, the framework's context values, the app object and the
 * bootstrap task graph. The version and weight tests call static methods with rows of values. The
 * rest build a small engine, signal bus or service locator by hand, run it for a few frames or
 * call one method, then look at the signals, files or console lines it left. The context store is
 * process-wide, so the tests that fill it share a collection and destroy it afterwards.
 */
using Corvane.Services.CId;
using Game.Bootstrap;
using Game.Signals;
using Game.DataBinding;
using Game.Installers;
using Game.Meta.Models;
using Game.Services;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.App.Bootstrap;

public sealed class VersionCheckTests
{
    /// <summary>
    /// The rows pin how a version text is read. 1.2.10 beats 1.2.9, so parts compare as numbers and
    /// not as text. A missing patch counts as 0, and so does an empty version. The suffix in
    /// 1.4.2f1 is dropped and leaves patch 2, while 1.2.3-rc1 equals 1.2.0, so a patch holding a
    /// hyphen counts as 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("2.0", "2.0.0", 0)]
    [InlineData("1.4.2f1", "1.4.2", 0)]
    [InlineData("1.2.3-rc1", "1.2.0", 0)]
    [InlineData("0.9.9", "1.0.0", -1)]
    [InlineData("", "0.0.0", 0)]
    public void Versions_compare_by_major_minor_and_patch(string a, string b, int order)
    {
        // The five comparisons are checked against the sign of one number, so a row also proves
        // that they agree with each other: for order 0, Equal and both "or equal" forms hold while
        // the strict ones do not.
        Assert.Equal(order > 0, VersionCheckHelper.GreaterThan(a, b));
        Assert.Equal(order == 0, VersionCheckHelper.Equal(a, b));
        Assert.Equal(order < 0, VersionCheckHelper.LessThan(a, b));
        Assert.Equal(order <= 0, VersionCheckHelper.LessThanOrEqual(a, b));
        Assert.Equal(order >= 0, VersionCheckHelper.GreaterThanOrEqual(a, b));
    }

    /// <summary>
    /// The arguments run app, minimum, soft start. 1.2.0 against 1.1.0 and 1.3.0 lies between the
    /// two and gives a soft update. 1.0.9 is below both, and the hard update wins. An app equal to
    /// both limits needs nothing, so the limits themselves are allowed versions.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0", "1.2.0", UpdateTypeNeeded.None)]
    [InlineData("1.2.0", "1.1.0", "1.3.0", UpdateTypeNeeded.SoftUpdate)]
    [InlineData("1.0.9", "1.1.0", "1.3.0", UpdateTypeNeeded.HardUpdate)]
    public void The_app_version_below_the_minimum_needs_a_hard_update_and_below_the_soft_start_a_soft_one(string app, string minimum, string soft, UpdateTypeNeeded expected) =>
        Assert.Equal((int)expected, VersionCheckInitTask.CheckIfNeedUpdate(app, minimum, soft));
}

public sealed class SegmentDrawTests
{
    /// <summary>
    /// Pairs the weights with the segments that may come out, listed in enum order because the test
    /// sorts what it drew. Three zeros give segment A alone, while null weights still reach all
    /// three segments.
    /// </summary>
    public static TheoryData<int[]?, ABTestSegment[]> Weights => new()
    {
        { [0, 0, 5], [ABTestSegment.SegmentC] },
        { [0, 0, 0], [ABTestSegment.SegmentA] },
        { [1, 0, 0], [ABTestSegment.SegmentA] },
        { [3, 3, 3], [ABTestSegment.SegmentA, ABTestSegment.SegmentB, ABTestSegment.SegmentC] },
        { null, [ABTestSegment.SegmentA, ABTestSegment.SegmentB, ABTestSegment.SegmentC] },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void A_segment_is_drawn_by_the_configured_weights(int[]? weights, ABTestSegment[] possible)
    {
        // The fixed seed makes the 200 draws the same on each run, so a segment that is missing
        // from the result points to a change in the draw and not to bad luck.
        var random = new SeededRandom(7);
        (int, int, int)? abc = weights is null ? null : (weights[0], weights[1], weights[2]);

        // Distinct and Order reduce the draws to the set of segments seen. The test therefore
        // checks which segments can come out, not how often they do.
        var drawn = Enumerable.Range(0, 200).Select(_ => ABTestAllocationTask.Draw(abc, random)).Distinct().Order().ToArray();

        Assert.Equal(possible, drawn);
    }
}

public sealed class SegmentWeightTests
{
    /// <summary>
    /// The columns are live weights, bundled weights, the expected choice and the expected warning.
    /// Usable live weights win, and refused or absent ones fall back to the bundled set. When that
    /// set is refused or absent too, the choice is null. Absence gives no warning, but a refusal
    /// does. int.MaxValue with 1 is refused because the sum no longer fits an int.
    /// </summary>
    public static TheoryData<int[]?, int[]?, int[]?, string?> Choices => new()
    {
        { [3, 3, 3], [1, 2, 3], [3, 3, 3], null },
        { [0, 0, 0], [1, 2, 3], [1, 2, 3], "The live segment weights (0, 0, 0) are refused: " + ABTestAllocationTask.AllZero },
        { [int.MaxValue, 1, 0], [1, 2, 3], [1, 2, 3], "The live segment weights (2147483647, 1, 0) are refused: " + ABTestAllocationTask.Overflowing },
        { [-1, 2, 3], [1, 2, 3], [1, 2, 3], "The live segment weights (-1, 2, 3) are refused: " + ABTestAllocationTask.Negative },
        { null, [1, 2, 3], [1, 2, 3], null },
        { [0, 0, 0], [0, 0, 0], null, "The bundled segment weights (0, 0, 0) are refused: " + ABTestAllocationTask.AllZero },
        { null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Weights_that_would_always_give_segment_a_are_refused_with_the_reason_and_the_bundled_ones_used(
        int[]? live, int[]? bundled, int[]? chosen, string? warning)
    {
        // The capture has to be open before the weights are chosen, because the refusal is
        // reported on the console and not in the return value.
        using var console = new Tumbleberry.Tests.GameMeta.ConsoleCapture();

        var weights = ABTestAllocationTask.ChooseWeights(Weights(live), Weights(bundled));

        Assert.Equal(chosen is null ? null : (chosen[0], chosen[1], chosen[2]), weights);
        // Keeps just the lines about segment weights, so unrelated console output cannot break the
        // check that a quiet row logged nothing.
        var refusals = console.Entries.Select(e => e.Text).Where(t => t.Contains("segment weights", StringComparison.Ordinal)).ToList();
        if (warning is null)
        {
            Assert.Empty(refusals);
        }
        else
        {
            Assert.Contains(refusals, r => r.Contains(warning, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Turns a three-number row into the configuration type. Null stays null, which lets a row say
    /// that a configuration is absent, as opposed to present with zero weights.
    /// </summary>
    private static VantisLevelSegmentationData? Weights(int[]? abc) =>
        abc is null ? null : new VantisLevelSegmentationData { AWeight = abc[0], BWeight = abc[1], CWeight = abc[2] };
}

public sealed class VersionCheckReadTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_version_check_takes_the_document_the_live_ops_step_read_instead_of_reading_it_again()
    {
        // Both limits are 9.0.0 and the app below is 1.0.0, so the check has to ask for a hard
        // update to 9.0.0. That answer shows that the document's content reached it.
        var pellan = new CountingPellan(new Dictionary<string, object?>
        {
            ["game_versioning"] = new Dictionary<string, object?>
            {
                ["android_platform"] = new Dictionary<string, object?> { ["minimum_version"] = "9.0.0", ["soft_update_prompt_start"] = "9.0.0" },
            },
        });
        // The live-ops service gets the counting reader through a factory and is initialised
        // before the check exists. The check is handed this same service, which is how it can
        // reach the document without a read of its own.
        var liveOps = new LiveOpsConfigService(new StillTime(), _ => null, () => _engine.Async.NextFrame(), () => pellan);
        liveOps.InitializeService();
        using var bus = new Tumbleberry.Platform.Signals.SignalBus();
        // Nothing in this test listens for the close signal, so it is declared as allowed to have
        // no subscribers. The update signal does get one, which collects what was asked.
        bus.Declare<CloseSoftUpdateSignal>().AllowNoSubscribers();
        bus.Declare<UpdateRequiredSignal>();
        var asked = new List<UpdateRequiredSignal>();
        bus.Subscribe<UpdateRequiredSignal>(asked.Add);
        var check = new VersionCheckInitTask(bus, _engine, liveOps, settings: new BootstrapSettings { AppVersion = "1.0.0" });

        // The check finishes over engine frames, so it is started inside the engine's context and
        // the frames are run by hand. The limit of 100 turns a check that does not answer into a
        // failed assertion instead of an endless loop.
        using (_engine.EnterContext())
        {
            check.Run();
            for (var frame = 0; frame < 100 && asked.Count == 0; frame++)
            {
                _engine.RunFrames(1);
            }
        }

        // The count covers the live-ops step and the version check together, so a second read by
        // either one would make it 2.
        Assert.Equal(1, pellan.Reads);
        Assert.Equal(new UpdateRequiredSignal(UpdateTypeNeeded.HardUpdate, "9.0.0"), Assert.Single(asked));
    }

    /// <summary>
    /// A clock that does not move and fetches nothing, which keeps time out of the version check.
    /// Its event accessors are empty, so handlers are accepted and dropped.
    /// </summary>
    private sealed class StillTime : ITimeService
    {
        public event EventHandler? OnServerTimeFetched { add { } remove { } }

        public event EventHandler? OnServerTimeFetchFailed { add { } remove { } }

        public bool IsConnected { get; set; }

        public long ServerTime => 0;

        public void FetchServerTime()
        {
        }

        public DateTime GetServerTime() => DateTime.UnixEpoch;

        public TimeSpan GetLocalTimeSpanUntilMidnight() => TimeSpan.Zero;

        public float GetLocalSecondsUntilMidnight() => 0;

        public CountdownTimerStrings GetCountdownStrings(TimeSpan countdown) => new("0d", "0h", "0m", "0s", true);
    }

    /// <summary>
    /// Answers with the given document whatever key is asked for, and counts the calls. The success
    /// callback runs before GetConfigData returns, so a caller must cope with an answer that
    /// arrives inside its own call. The error callback is not used.
    /// </summary>
    private sealed class CountingPellan(Dictionary<string, object?> document) : Tarnwell.Framework.Services.Pellan.IPellanService
    {
        public int Reads { get; private set; }

        public void GetConfigData(string key, string variantKey, Action<Tarnwell.Framework.Services.Pellan.PellanKVStoreData>? successCallback, Action<int>? errorCallback = null)
        {
            Reads++;
            successCallback?.Invoke(new Tarnwell.Framework.Services.Pellan.PellanKVStoreData(document));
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
}

/// <summary>
/// The context these tests write is static. Sharing a collection keeps them from running in
/// parallel with other tests of that collection, and Dispose clears the context after each test
/// because xUnit makes a new instance per test.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class ContextInitializerTests : IDisposable
{
    public void Dispose() => Context.Destroy();

    [Fact]
    public void Running_twice_keeps_every_first_value_and_an_earlier_one_is_never_overwritten()
    {
        // Puts one value in place before the initializer runs. It must still read 1234567 after
        // two runs, which shows that the initializer fills gaps and does not overwrite.
        ContextBuilder.Create().BeginContext("ctx/cq4").PutData("CorvaneAppId", "1234567", false);
        var initializer = new ContextInitializer(StartupBuildSettings.Placeholders);

        initializer.Initialize();
        var first = Context.GetInstance().GetData("AnalyticsService", "AppsFlyerCustomEventTokenMap");
        // The second run uses another package id so that an overwrite would show. AppsFlyerAppId
        // must keep the first run's value, and the token map must be the very same object, not an
        // equal copy.
        new ContextInitializer(StartupBuildSettings.Placeholders with { PackageId = "other" }).Initialize();

        var context = Context.GetInstance();
        Assert.Equal("1234567", context.GetData("ctx/cq4", "CorvaneAppId"));
        Assert.Equal(StartupBuildSettings.Placeholders.PackageId, context.GetData("AnalyticsService", "AppsFlyerAppId"));
        Assert.Same(first, context.GetData("AnalyticsService", "AppsFlyerCustomEventTokenMap"));
        Assert.Equal(AnalyticsSdkEnvironment.Production, context.GetData("AnalyticsService", "Environment"));
        Assert.Equal("tumble_berry", context.GetData("ctx/pellanservice", "contextNamespace"));
        Assert.Same(initializer.EventKeyDictionary, initializer.EventKeyDictionary);
        Assert.Equal(14, initializer.EventKeyDictionary.Count);
    }

    /// <summary>
    /// A record's generated ToString prints its public members, so a secret added to such settings
    /// would show up in logs unless the text leaves it out. This test guards the consent secret,
    /// and the next one checks the file key.
    /// </summary>
    [Fact]
    public void The_build_settings_text_keeps_the_secrets_out() =>
        Assert.DoesNotContain(StartupBuildSettings.Placeholders.ConsentSecret, StartupBuildSettings.Placeholders.ToString(), StringComparison.Ordinal);

    [Fact]
    public void The_analytics_sdk_reads_its_files_keys_and_buffer_from_the_start_up_and_its_collector_from_the_host()
    {
        const string Key = "A1B2C3D4E5F60718293A4B5C6D7E8F90";
        var build = StartupBuildSettings.Placeholders with { AnalyticsFileKey = Key, AnalyticsFileIV = "0102030405060708090A0B0C0D0E0F10" };
        // The collector address is written to the context by the host's side before the
        // initializer adds its own values. The configuration read below needs both sources.
        FrameworkServices.WriteCollectorContext(new Uri("http://127.0.0.1:5080/collector/"));
        new ContextInitializer(build).Initialize();

        // Sandbox is set first on purpose. The configuration ends up as Production, so values read
        // from the context replace those set earlier on the object.
        var config = new TAConfig(true, new SdkClock()).SetEnvironment(AnalyticsSdkEnvironment.Sandbox).ReadContext(Context.GetInstance());

        Assert.Equal((AnalyticsSdkEnvironment.Production, AnalyticsBufferType.AsyncThreadOptimized), (config.Env, config.BufferType));
        // The attribution address is the collector address with id-mapping appended, so the
        // trailing slash of the collector address matters here.
        Assert.Equal(("http://127.0.0.1:5080/collector/", "http://127.0.0.1:5080/collector/id-mapping"), (config.AnalyticsEndpoint, config.AttributionEndPoint));
        // Compares the salt with the one FromHex gives for the same key and IV texts, so both
        // texts must have travelled through the context unchanged.
        Assert.Equal(AnalyticsFileKeys.FromHex(Key, build.AnalyticsFileIV).Salt, config.FileKeys?.Salt);
        Assert.DoesNotContain(Key, build.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_collector_takes_the_games_app_id_unless_told_otherwise() =>
        Assert.Equal(ContextInitializer.AppId, new CollectorSettings().ApplicationId);
}

public sealed class TarnwellAppTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameEngine _engine = new();

    /// <summary>
    /// The engine goes before the folder, so the app object and its components are finished before
    /// their files are removed.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_second_app_object_destroys_itself_and_the_first_keeps_serving()
    {
        var first = TarnwellApp.Instance(_engine);
        // Instance has already made the first app object, so adding the component by hand makes a
        // second one. One frame is run before looking, and by then the newcomer must be gone and
        // Instance must still return the first.
        var second = _engine.CreateObject("Later").AddComponent<TarnwellApp>();
        _engine.RunFrame();

        Assert.False(second.IsAlive);
        Assert.Same(first, TarnwellApp.Instance(_engine));
    }

    [Fact]
    public void A_framework_done_inside_its_start_runs_the_scene_context_in_the_same_frame()
    {
        var project = new ProjectScope();
        var scene = project.CreateScene("Bootstrap", []);
        // The scene context and the framework start are set before the first frame. The framework
        // completes inside its own start call, so its completion must not be missed by code that
        // subscribes or checks too late. One frame has to be enough to run both the scene and its
        // parent project.
        var entry = _engine.CreateObject("Entry").AddComponent<TWAppInit>();
        entry.BootstrapSceneContext = scene;
        entry.ConfigureApp = app => app.FrameworkStart = new ImmediateFrameworkStart();

        _engine.RunFrame();

        Assert.True(scene.IsRunning);
        Assert.True(project.IsRunning);
        project.Dispose();
    }

    [Fact]
    public void Deleting_the_players_data_clears_the_preferences_the_record_and_the_user_ids_copy()
    {
        var paths = new DataPaths(_folder.Path, _folder["content"]);
        var preferences = new DevicePreferences(_folder[DevicePreferences.FileName]);
        preferences.SetString("kept", "no");
        var record = Path.Combine(paths.PersistentDataPath, PlayerDataService.FileName);
        File.WriteAllText(record, "{}");
        // Starting the user service stores a user id in the preferences and leaves a copy in the
        // cache folder. The listing is checked for being non-empty, as otherwise the later check
        // over its files would pass without testing anything.
        var users = FrameworkServices.StartUserService(preferences, new Tarnwell.Framework.Services.Persistence.PersistencyService(
            new Tarnwell.Framework.Services.Persistence.Adapters.DevicePrefsAdapter(preferences, false)), paths);
        var cache = Directory.GetFiles(Path.Combine(paths.PersistentDataPath, Tarnwell.Framework.Core.Caching.CacheConsts.PersistentPathFolderName));
        Assert.NotEmpty(cache);
        var app = TarnwellApp.Instance(_engine);
        app.Preferences = preferences;
        app.Paths = paths;
        var told = 0;
        app.OnDeleteData = () => told++;

        app.OnDeleteDataFromDevice();

        Assert.Equal(1, told);
        // A fresh DevicePreferences reads the file again, so this proves that the values are gone
        // from disk and not just from the memory of the object the app holds.
        Assert.False(new DevicePreferences(_folder[DevicePreferences.FileName]).HasKey("kept"));
        Assert.False(new DevicePreferences(_folder[DevicePreferences.FileName]).HasKey(UserServiceConsts.PersistencyUserIdKey));
        Assert.False(File.Exists(record));
        Assert.All(cache, f => Assert.False(File.Exists(f)));
        // The running user service must still hand out an id after the wipe, so deleting the data
        // does not leave the session without a user.
        Assert.NotEmpty(users.GetUserId());
    }

    [Fact]
    public void Deleting_the_players_data_leaves_no_cached_file_waiting_request_or_event_or_database_behind_open_ones_included()
    {
        var paths = new DataPaths(_folder.Path, _folder["content"]);
        paths.EnsureCreated();
        var data = paths.PersistentDataPath;
        // The files that follow cover the different places data can stay behind: the cache folder,
        // a nested temporary folder, the waiting backend requests, the waiting analytics events
        // and the databases.
        var cache = Directory.CreateDirectory(Path.Combine(data, Tarnwell.Framework.Core.Caching.CacheConsts.PersistentPathFolderName)).FullName;
        File.WriteAllText(Path.Combine(cache, "_tcache_remote_config"), "{}");
        File.WriteAllText(Path.Combine(cache, "_tcache_avatar_prmnt"), "png");
        Directory.CreateDirectory(Path.Combine(paths.TemporaryCachePath, "thumbs"));
        File.WriteAllText(Path.Combine(paths.TemporaryCachePath, "thumbs", "level-3.png"), "png");
        File.WriteAllText(Path.Combine(data, Tumbleberry.Platform.Backend.BackendJournal.FileName), "[]");
        File.WriteAllText(Path.Combine(data, Game.Analytics.AnalyticsCache.FileName), "{\"CachedAnalytics\":[]}");
        var services = Directory.CreateDirectory(Path.Combine(data, "services", "consent")).FullName;
        // SQLite keeps side files next to a database. One case here is a closed database with its
        // rollback journal, the other a write-ahead log whose database no longer exists, so
        // deletion cannot work from the main files alone.
        File.WriteAllText(Path.Combine(data, "services", "backend.db-journal"), "rollback");
        File.WriteAllText(Path.Combine(data, "services", "backend.db"), "closed");
        File.WriteAllText(Path.Combine(data, "services", "collector.db-wal"), "left by a database already gone");

        // A database the running services still hold open, in write-ahead mode with its log and shared memory beside it.
        var open = Path.Combine(services, "backend.db");
        // Pooling is off so that disposing the connection really closes the file. A pooled
        // connection would keep its handle and could get in the way when the folder is removed.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + open + ";Pooling=False");
        connection.Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE t (email TEXT); INSERT INTO t VALUES ('jane@example.com');";
            command.ExecuteNonQuery();
        }

        // The log and shared-memory files exist while a write-ahead connection is open. Without
        // this check, the open-database case could silently turn into a closed one.
        Assert.True(File.Exists(open + "-wal") && File.Exists(open + "-shm"));
        var app = TarnwellApp.Instance(_engine);
        app.Preferences = new DevicePreferences(_folder[DevicePreferences.FileName]);
        app.Paths = paths;

        app.OnDeleteDataFromDevice();

        Assert.Empty(Directory.GetFileSystemEntries(cache));
        Assert.Empty(Directory.GetFileSystemEntries(paths.TemporaryCachePath));
        // Lists what remains in the whole data folder by relative path. The two names allowed are
        // the preferences file and its last good copy, so a new kind of stored file that the
        // deletion misses will fail here.
        var left = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([DevicePreferences.FileName, DevicePreferences.FileName + DevicePreferences.LastGoodSuffix], left);
    }

    [Fact]
    public void Deleting_the_players_data_makes_the_cid_service_forget_the_cid()
    {
        var locator = new ServiceLocator();
        var cids = new CountingCids();
        var persistence = new Tarnwell.Framework.Services.Persistence.PersistencyService(new Tarnwell.Framework.Services.Persistence.Adapters.DevicePrefsAdapter(
            new DevicePreferences(_folder[DevicePreferences.FileName]), false));
        // The app finds the services to clean up through its framework start's locator. The
        // counting service is registered under ICidService, so the call must go through the
        // interface type.
        locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = persistence,
            [typeof(IUserService)] = new UserService(),
            [typeof(ICidService)] = cids,
        });
        var app = TarnwellApp.Instance(_engine);
        app.FrameworkStart = new StartedFramework(locator);

        app.OnDeleteDataFromDevice();

        Assert.Equal(1, cids.Forgotten);
    }

    /// <summary>
    /// Replaces ForgetCid with a counter, so the test can tell one call from none or several.
    /// </summary>
    private sealed class CountingCids : CidService
    {
        public int Forgotten { get; private set; }

        public override void ForgetCid() => Forgotten++;

        // The real start reaches the process's own locator for its client; this one needs none.
        public override void Start()
        {
        }
    }

    /// <summary>
    /// Reports itself as initialised from the outset and exposes the given locator. The completion
    /// event drops its handlers because there is no later moment at which it would fire.
    /// </summary>
    private sealed class StartedFramework(ServiceLocator locator) : IFrameworkStart
    {
        public event EventHandler? OnInitCompleted
        {
            add { }
            remove { }
        }

        public bool Initialized => true;

        public ServiceLocator? Locator => locator;

        public void Init(TWAppConfig appConfig)
        {
        }
    }
}

public sealed class BootstrapperTests
{
    /// <summary>
    /// A task whose promise is already resolved when Run returns, so nothing in this test depends
    /// on work finishing.
    /// </summary>
    private sealed class Probe : BootstrapTask
    {
        public override string Title => "probe";

        public override Tumbleberry.Platform.Promises.Promise Run() => Result = Tumbleberry.Platform.Promises.Promise.Resolved();
    }

    /// <summary>
    /// Leaves the task list empty, so the graph holds just the tasks the test creates.
    /// </summary>
    private sealed class Graph(DependencyContainer container) : BaseBootstrapper(container)
    {
        protected override void InitialiseTasks()
        {
        }
    }

    [Fact]
    public void An_unknown_dependency_or_dependent_is_logged_and_left_out()
    {
        using var capture = new ConsoleCapture();
        using var container = new DependencyContainer();
        var graph = new Graph(container);
        var task = graph.CreateTask<Probe>("a");

        // First a known task gets an unknown dependency, then an unknown task gets a known one.
        // The two mistakes are reported with different messages, and neither may throw.
        graph.AddDependencies("a", "nope");
        graph.AddDependencies("missing", "a");

        Assert.Empty(task.Dependencies);
        Assert.Single(capture.Containing(BaseBootstrapper.MissingTaskError + "nope"));
        Assert.Single(capture.Containing("[Bootstrap] Initialisation - Task missing is missing"));
        Assert.Single(capture.Containing(BootstrapTask.NullDependencyError + "a"));
        // The unknown name was left out and not kept as a dependency that can't be met, so the
        // task can still run. Otherwise one misspelt name would hold up start-up for good.
        Assert.True(task.DependenciesMet());
    }
}
