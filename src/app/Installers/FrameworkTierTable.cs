using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Analytics.Attribution;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.EngineListener;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Preferences;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Game.Installers;

/// <summary>
/// The framework start's four tiers, row by row in each tier's order: 1 persistence, the user id, core compliance, the
/// service suite and the remote compliance configuration's prefetch; 2 analytics and the engine's analytics listener; 3 attribution, compliance and the task scheduler; 4 the
/// A/B service (the stand-by one, or the full REST client with <see cref="WithRestABTests"/>). Tests replace a row's maker
/// with <c>with</c>.
/// </summary>
public sealed record FrameworkTierTable
{
    public Func<IPersistencyService> CreatePersistence { get; init; } = () => new PersistencyService(
        new DevicePrefsAdapter(
            FrameworkEngine.Current.GetExtension<DevicePreferences>()
            ?? throw new InvalidOperationException("The engine carries no device preferences for the framework's persistence."),
            false));

    public Func<IUserService> CreateUserService { get; init; } = () => new UserService();

    public Func<ServiceLocator, IHLCRCoreComplianceService> CreateCoreComplianceService { get; init; } =
        locator => new HLCRCoreComplianceService(locator);

    /// <summary>The service suite's rows of tier 1, in the tier's order.</summary>
    public Func<IEnumerable<KeyValuePair<Type, IService?>>> CreateSuiteServices { get; init; } = () =>
    [
        new(typeof(ICApiService), new CApiService()),
        new(typeof(ICidService), new CidService()),
        new(typeof(ICQ4ProxyService), new CQ4ProxyService()),
        new(typeof(ICdkService), new CdkService()),
    ];

    /// <summary>The last row of tier 1: it logs the dev kit in, so it comes after the suite's rows.</summary>
    public Func<IVantisPrefetchService> CreateVantisPrefetch { get; init; } = () => new VantisPrefetchService();

    public Func<ServiceLocator, IAnalyticsService> CreateAnalytics { get; init; } = locator => new AnalyticsService(null, locator);

    /// <summary>Tier 3's first row: the install's first start and its attribution providers.</summary>
    public Func<IHLCRAttributionService> CreateAttribution { get; init; } = () => new HLCRAttributionService();

    public Func<ComplianceServiceConsts.DeleteDataFromDevice?, IComplianceService> CreateCompliance { get; init; } = ComplianceInstaller.Create;

    /// <summary>Tier 4's A/B service; the stand-by one, which registers nobody in a test.</summary>
    public Func<IABTestService> CreateABTests { get; init; } = () => new ABTestService();

    /// <summary>
    /// This table with the full A/B client in tier 4, talking to the A/B backend at <paramref name="abTests"/> (its path ends
    /// in "/ab/v2") in every environment: one backend serves them all, as one collector does.
    /// </summary>
    public FrameworkTierTable WithRestABTests(Uri abTests)
    {
        ArgumentNullException.ThrowIfNull(abTests);
        var root = abTests.ToString().TrimEnd('/');
        return this with
        {
            CreateABTests = () =>
            {
                LegacyABTestService.Endpoints = Enum.GetValues<AppEnvironment>().ToDictionary(e => e, _ => root);
                return new LegacyABTestService();
            },
        };
    }

    public FrameworkTiers ToTiers() => new()
    {
        CoreCompliance = locator => CreateCoreComplianceService(locator),
        Tier1 = core =>
        [
            new(typeof(IPersistencyService), CreatePersistence()),
            new(typeof(IUserService), CreateUserService()),
            new(typeof(IHLCRCoreComplianceService), (IHLCRCoreComplianceService)core),
            .. CreateSuiteServices(),
            new(typeof(IVantisPrefetchService), CreateVantisPrefetch()),
        ],
        Analytics = locator => CreateAnalytics(locator),
        Tier2 = analytics =>
        [
            new(typeof(IAnalyticsService), analytics),
            new(typeof(EngineComplianceListenerService), new EngineComplianceListenerService()),
        ],
        Compliance = config => CreateCompliance(config.OnDeleteDataFromDeviceCallback),
        Tier3 = compliance =>
        [
            new(typeof(IHLCRAttributionService), CreateAttribution()),
            new(typeof(IComplianceService), (IComplianceService)compliance),
            new(typeof(ITaskSchedulerService), new TaskSchedulerService()),
        ],
        Tier4 = config =>
        {
            var abTests = CreateABTests();
            abTests.OnRegisterTestSuccess += config.OnABTestRegisterSuccessCallback;
            abTests.OnRegisterTestFail += config.OnABTestRegisterFailCallback;
            abTests.OnExitTest += config.OnABTestExitTestCallback;
            abTests.OnBootFlowCompleted += config.OnABTestBootFlowCompletedCallback;
            return [new(typeof(IABTestService), abTests)];
        },
    };
}
