using Corvane.Services.CId;
using Game.Analytics;
using Game.Services;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Store;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Game.Bootstrap;

/// <summary>
/// The game's app object, one per engine and kept across scene loads: starts the framework with the game's start-up
/// settings, registers the services that wait for its end, and serves the framework's services to the game. A second
/// copy that wakes in a later scene destroys itself.
/// </summary>
public sealed class TarnwellApp : Behaviour, IDisposable
{
    public const string ServicesLoadedLine = "All necessary services is loaded";
    public const string RegisterSuccessPrefix = "#[AB] OnABRegisterSuccess > ";
    public const string RegisterFailPrefix = "#[AB] OnABRegisterFail > ";
    public const string ExitTestPrefix = "#[AB] OnABExitTest > ";
    public const string BootFlowCompletedLine = "#[AB] OnABTestBootFlowCompleted";

    private const string DatabaseExtension = ".db";

    // The database first: should it stay, the write-ahead log beside it still holds what it needs.
    private static readonly string[] DatabaseCompanions = [string.Empty, "-wal", "-shm", "-journal"];

    // A folder the game cannot read is skipped, not a reason to stop the wipe.
    private static readonly EnumerationOptions Everywhere = new() { RecurseSubdirectories = true, IgnoreInaccessible = true };

    private bool _initialised;
    private bool _subscribed;

    /// <summary>Invoked first when the compliance layer asks to delete the player's data from the device.</summary>
    public Action? OnDeleteData { get; set; }

    /// <summary>The start it drives; the process's unless the host gives one of its own.</summary>
    public IFrameworkStart FrameworkStart { get; set; } = TWApp.Process;

    /// <summary>The services registered once the framework has started (the store and the VIP profile).</summary>
    public Func<IDictionary<Type, IService?>>? InitCompletedServices { get; set; }

    /// <summary>The device preferences and data folder a deletion clears.</summary>
    public DevicePreferences? Preferences { get; set; }

    public DataPaths? Paths { get; set; }

    /// <summary>The context initialiser each start writes; the game's own with the environment's build settings when none is given.</summary>
    public Func<Tarnwell.Framework.Core.ContextStore.IContextInitializer>? ContextInitializerFactory { get; set; }

    public bool IsInitialised => _initialised;

    public ServiceLocator? Locator => FrameworkStart.Locator;

    public IAnalyticsService? Analytics => Lookup<IAnalyticsService>();

    public IAnalyticsService? AnalyticsService => Lookup<IAnalyticsService>();

    public ICidService? CidService => Lookup<ICidService>();

    public IComplianceService? ComplianceService => Lookup<IComplianceService>();

    public IUserService? UserService => Lookup<IUserService>();

    /// <summary>The store, once the framework's init-completed has registered it.</summary>
    public IStoreService? StoreService => Lookup<IStoreService>();

    /// <summary>The engine's app object: the one that woke first, or a new one on an object of its own name.</summary>
    public static TarnwellApp Instance(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var holder = engine.GetOrAddExtension(_ => new Holder());
        if (holder.App is { IsAlive: true } app)
        {
            return app;
        }

        return engine.CreateObject(nameof(TarnwellApp)).AddComponent<TarnwellApp>();
    }

    /// <summary>Completes once the framework's init-completed event has been handled.</summary>
    public async Task Initialize()
    {
        _initialised = false;
        var start = FrameworkStart;
        if (!_subscribed)
        {
            start.OnInitCompleted += InitTWAppCallback;
            _subscribed = true;
        }

        // Only a start with tiers owns the process's framework: a game without them leaves the global logger as it is.
        if (start.Locator is not null)
        {
            Logger.Global.Level = LogLevel.All;
        }

        var config = new TWAppConfig(
            ContextInitializer.AppId,
            OnABRegisterSuccess,
            OnABRegisterFail,
            OnABExitTest,
            OnABTestBootFlowCompleted,
            OnDeleteDataFromDevice,
            null,
            true,
            "invariant",
            null,
            false,
            ContextInitializerFactory?.Invoke() ?? new ContextInitializer());
        var wasStarted = start.Initialized;
        start.Init(config);

        // A start made earlier in this process raises nothing again; the services it offers are up.
        if (wasStarted && !_initialised)
        {
            InitTWAppCallback(null, EventArgs.Empty);
        }

        await InitialisationComplete().ConfigureAwait(true);
    }

    /// <summary>Completes on the first frame the initialised flag is set.</summary>
    public async Task InitialisationComplete()
    {
        while (!_initialised)
        {
            await Engine.Async.NextFrame().ConfigureAwait(true);
        }
    }

    public void InitTWAppCallback(object? sender, EventArgs e)
    {
        if (Locator is { } locator && InitCompletedServices?.Invoke() is { } services)
        {
            // Offered once per locator: it refuses a key twice.
            var fresh = services.Where(p => !locator.HasService(p.Key)).ToDictionary(p => p.Key, p => p.Value);
            if (fresh.Count > 0)
            {
                locator.LoadServices(fresh);
            }
        }

        EngineConsole.Log(ServicesLoadedLine);
        _initialised = true;
    }

    /// <summary>
    /// After a confirmed deletion of personal data: the Cid, the preferences, the player record, the whole file cache
    /// (the user id's second copy and the permanent files with the rest), the temporary cache, the requests and
    /// analytics events still waiting to be sent and every SQLite database of the data folder go, so nothing on the
    /// device ties it to the deleted player; then the analytics SDK's data.
    /// </summary>
    public void OnDeleteDataFromDevice()
    {
        OnDeleteData?.Invoke();

        // The Cid service holds the id in memory too; left there, the next ask would answer with the deleted player's.
        (CidService as CidService)?.ForgetCid();
        var preferences = Preferences ?? Engine.GetExtension<DevicePreferences>();
        preferences?.DeleteAll();
        preferences?.Save();
        var paths = Paths ?? Engine.GetExtension<DataPaths>();
        if (paths is not null)
        {
            TryDelete(Path.Combine(paths.PersistentDataPath, PlayerDataService.FileName));
            var cache = Path.Combine(paths.PersistentDataPath, CacheConsts.PersistentPathFolderName);
            try
            {
                new CacheFile(UserServiceConsts.PersistencyUserIdKey, Tarnwell.Framework.Services.User.UserService.CacheFileOptions, cache).Delete();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineConsole.LogWarning("The user id's copy could not be deleted: " + ex.Message);
            }

            EmptyFolder(cache);
            EmptyFolder(paths.TemporaryCachePath);

            // A request still waiting in the journal would send the deleted player's data again at the next start, as
            // would an analytics event held back for later.
            TryDelete(Path.Combine(paths.PersistentDataPath, BackendJournal.FileName));
            TryDelete(Path.Combine(paths.PersistentDataPath, AnalyticsCache.FileName));
            DeleteDatabases(paths.PersistentDataPath);
        }

        Analytics?.DestroyAnalyticsData();
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            FrameworkStart.OnInitCompleted -= InitTWAppCallback;
            _subscribed = false;
        }
    }

    protected override void Awake()
    {
        var holder = Engine.GetOrAddExtension(_ => new Holder());
        if (holder.App is { IsAlive: true } first && !ReferenceEquals(first, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        holder.App = this;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy() => Dispose();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("The file '" + Path.GetFileName(path) + "' could not be deleted: " + ex.Message);
        }
    }

    /// <summary>Deletes every file and folder in the folder; the folder itself stays. What cannot go is logged and the rest still go.</summary>
    private static void EmptyFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", Everywhere).ToList())
        {
            TryDelete(file);
        }

        foreach (var sub in Directory.EnumerateDirectories(folder).ToList())
        {
            try
            {
                Directory.Delete(sub, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineConsole.LogWarning("The folder '" + Path.GetFileName(sub) + "' could not be deleted: " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Every SQLite database under the data folder with the rollback journal, write-ahead log and shared memory beside
    /// it, and any of those left without their database.
    /// </summary>
    private static void DeleteDatabases(string dataFolder)
    {
        var databases = Directory.EnumerateFiles(dataFolder, "*" + DatabaseExtension + "*", Everywhere)
            .Select(DatabaseOf).OfType<string>().Distinct(StringComparer.Ordinal).ToList();
        foreach (var database in databases)
        {
            foreach (var suffix in DatabaseCompanions)
            {
                if (File.Exists(database + suffix))
                {
                    TryDelete(database + suffix);
                }
            }
        }
    }

    /// <summary>The database a file is, or goes with as its journal, log or shared memory; null for any other file.</summary>
    private static string? DatabaseOf(string file)
    {
        foreach (var suffix in DatabaseCompanions)
        {
            if (file.EndsWith(DatabaseExtension + suffix, StringComparison.Ordinal))
            {
                return file[..^suffix.Length];
            }
        }

        return null;
    }

    private T? Lookup<T>()
        where T : class, IService =>
        Locator is { } locator && locator.HasService<T>() ? locator.GetService<T>() : null;

    private void OnABRegisterSuccess(object? sender, ABTestEventArgs e) => EngineConsole.Log(RegisterSuccessPrefix + e.InstanceData?.TestKey);

    private void OnABRegisterFail(object? sender, ABTestErrorArgs e) => EngineConsole.Log(RegisterFailPrefix + e.ErrorCode + " -- " + e.ErrorMessage);

    private void OnABExitTest(object? sender, ABTestEventArgs e) => EngineConsole.Log(ExitTestPrefix + e.InstanceData?.TestKey);

    private void OnABTestBootFlowCompleted(object? sender, EventArgs e) => EngineConsole.Log(BootFlowCompletedLine);

    private sealed class Holder
    {
        public TarnwellApp? App { get; set; }
    }
}
