using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.AppsFlyer;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Mock;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Attribution;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.App;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics.Attribution;

/// <summary>
/// What outlives one run of the game: the device preferences, the framework's store, the data folder and the local
/// services with their collector and attribution service.
/// </summary>
internal sealed class AttributionDevice : IAsyncDisposable
{
    private AttributionDevice(LocalServicesHost host, TempFolder folder)
    {
        Host = host;
        Folder = folder;
    }

    public PreferencesFile Preferences { get; } = new();

    public MemoryAdapter Store { get; } = new();

    public TempFolder Folder { get; }

    public LocalServicesHost Host { get; }

    public static async Task<AttributionDevice> StartAsync()
    {
        var folder = new TempFolder();
        Directory.CreateDirectory(folder["data"]);
        return new AttributionDevice(await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder["services"] }), folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Preferences.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// One run of the game on an <see cref="AttributionDevice"/>: a headless engine, the start-up sections of analytics
/// (the game's own token map and the placeholder dev key), tier 1's persistence, core compliance and user id, and the
/// analytics service with its default adapters. The compliance service comes when the test offers it.
/// </summary>
internal sealed class AttributionRun : IDisposable
{
    private readonly ServiceLocator _locator = new();

    public AttributionRun(AttributionDevice device, Action? sections = null)
    {
        FrameworkContext.Destroy();
        ForgetProcess();
        Device = device;
        Framework = new FrameworkWorld();
        Framework.Engine.GetOrAddExtension(_ => device.Preferences.Store);
        Framework.Engine.GetOrAddExtension(_ => new DataPaths(device.Folder["data"], device.Folder.Path));
        AttributionSdk.Use(Framework.Engine, new AttributionSdkSettings(device.Host.AttributionUrl) { PollInterval = TimeSpan.FromMilliseconds(20) });
        var game = new ContextInitializer(StartupBuildSettings.Placeholders);
        game.Initialize();
        Section(AnalyticsServiceConsts.KeyApplicationVersion, "1.2.3");
        Section(AnalyticsServiceConsts.KeySdkFileKey, SdkKeys.Key);
        Section(AnalyticsServiceConsts.KeySdkFileIV, SdkKeys.IV);
        Section(AnalyticsServiceConsts.KeyCollectorUrlProduction, device.Host.CollectorUrl.ToString());
        Section(TarnAnalyticsAdapter.KeyClock, new SdkClock(SdkClock.Start));
        sections?.Invoke();
        Assert.True(_locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = new PersistencyService(device.Store),
            [typeof(IHLCRCoreComplianceService)] = new HLCRCoreComplianceService(_locator, null),
        }));

        // Ready, as tier 2 waits for it.
        Framework.Frames(1);
        Assert.True(_locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IUserService)] = StartWorld.Users() }));
    }

    public AttributionDevice Device { get; }

    public FrameworkWorld Framework { get; }

    public ServiceLocator Locator => _locator;

    public AnalyticsService? Analytics { get; private set; }

    public AttributionSdk Sdk => AttributionSdk.Of(Framework.Engine);

    /// <summary>Every implementation event published, with the thread it was heard on.</summary>
    public List<(AnalyticsImplementationEvent Event, int Thread)> Published { get; } = [];

    public static void Section(string key, object? value)
    {
        var context = FrameworkContext.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.PutData(AnalyticsServiceConsts.ContextName, key, value, true);
    }

    public AnalyticsService BootAnalytics()
    {
        var service = new AnalyticsService(null, _locator);
        Assert.True(_locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IAnalyticsService)] = service }));
        service.ImplementationEventDelegate += e => Published.Add((e, Environment.CurrentManagedThreadId));
        Analytics = service;
        return service;
    }

    public void OfferCompliance(MockComplianceServiceInternal orchestrator) =>
        Assert.True(_locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IComplianceService)] = new ComplianceService(orchestrator) }));

    /// <summary>Runs frames, giving the SDK's worker and the analytics buffer time between them, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        for (var tries = 0; !condition(); tries++)
        {
            Assert.True(tries < 3000, what + " did not happen");
            Framework.Frames(1);
            Thread.Sleep(5);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Framework.Frames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>The collector's custom events of that name.</summary>
    public List<Event> Collected(string name) =>
        [.. Device.Host.Collector.Events().Select(e => Event.FromJson(e.Body)).Where(e => e.e == "c" && e.d!["ev"] == name)];

    public void Dispose()
    {
        // The SDK's client takes its hooks down only outside end-of-service phase 2.
        Tarnwell.Framework.Services.Compliance.SunsetActivation.State = Tarnwell.Framework.Services.Compliance.SunsetState.None;
        TA.Reset();
        _locator.Destroy();
        ForgetProcess();
        ThreadDispatcher.ForgetGlobalInstance();
        Framework.Dispose();
        FrameworkContext.Destroy();
    }

    // The attribution side's static state is the process's; each run is a process of its own.
    private static void ForgetProcess()
    {
        SendAppsFlyerAttributionIdToHalcyraTask.Forget();
        AppsFlyerSceneComponent.Forget();
        ThreadDispatcher.ForgetGlobalInstance();
    }
}

/// <summary>
/// The interim orchestrator's behaviour with a remote-configuration adapter of the test's: the age gate is verified at
/// once, or only at <see cref="Verify"/> when held.
/// </summary>
internal sealed class TestOrchestrator : MockComplianceServiceInternal
{
    private readonly List<Action> _waiting = [];
    private bool _held;

    public TestOrchestrator(FakeVantisAdapter? vantis, bool held = false)
    {
        Vantis = vantis;
        _held = held;
    }

    public FakeVantisAdapter? Vantis { get; }

    public override bool IsAgeGateVerified => !_held;

    public override bool IsAllResolved => !_held;

    public override T? GetAdapter<T>()
        where T : class => Vantis as T;

    public override void Initialize()
    {
        if (!_held)
        {
            base.Initialize();
        }
    }

    public override bool WhenAgeGateVerified(Action onComplete)
    {
        if (!_held)
        {
            onComplete();
            return true;
        }

        _waiting.Add(onComplete);
        return false;
    }

    public void Verify()
    {
        _held = false;
        foreach (var action in _waiting)
        {
            action();
        }

        _waiting.Clear();
    }
}

/// <summary>A remote-configuration adapter that holds the user-acquisition config the test gives, fetched at once or when told.</summary>
internal sealed class FakeVantisAdapter(VantisUAConfig? config, bool fetched = true) : ComplianceAdapterAbstract, IVantisAdapter
{
    private readonly List<Action> _waiting = [];
    private bool _fetched = fetched;

    public event EventHandler? OnConfigsFetched;

    public VantisUAConfig? UAConfig { get; } = config;

    public VantisCCPAConfig? CCPAConfig => null;

    public bool DidQueriedOnce => _fetched;

    public static VantisUAConfig Config(bool enableCmp, bool gdprUser) => new(new VantisAssignment
    {
        Experiment = "all_games_ua_compliance",
        Variant = "CMP_EEA",
        IsSuccessful = true,
        Variables = new Dictionary<string, string>
        {
            [VantisUAConfig.Consts.KeyEnableCMPConsent] = enableCmp ? "true" : "false",
            [VantisUAConfig.Consts.KeyIsGDPRUser] = gdprUser ? "true" : "false",
        },
    });

    public override void Initialize(Action<bool>? onComplete) => onComplete?.Invoke(true);

    public bool WhenConfigsFetched(Action onFetched, bool ignoreCache)
    {
        if (_fetched && !ignoreCache)
        {
            onFetched();
            return true;
        }

        _waiting.Add(onFetched);
        return false;
    }

    public void Fetch()
    {
        _fetched = true;
        OnConfigsFetched?.Invoke(this, EventArgs.Empty);
        foreach (var action in _waiting.ToArray())
        {
            action();
        }

        _waiting.Clear();
    }

    public void SetForceInvokeWhenCallsAfterQueryMade(bool value)
    {
    }

    public void ForceFetchConfigs() => Fetch();
}
