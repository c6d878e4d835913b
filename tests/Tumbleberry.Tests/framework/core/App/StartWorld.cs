using System.Globalization;
using Game.Installers;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using Tarnwell.Framework.Services.Compliance.Mock;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Tests.Analytics;
using Tumbleberry.Tests.Compliance;

namespace Tumbleberry.Tests.Framework.Core.App;

/// <summary>
/// A headless framework start over a compliance world: its own locator and preferences, the game's context sections,
/// a cache folder of its own, and the culture put back afterwards.
/// </summary>
internal sealed class StartWorld : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? _defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
    private readonly CultureInfo? _defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;
    private readonly string _cacheFolder = Path.Combine(Path.GetTempPath(), "tumbleberry-tests", Guid.NewGuid().ToString("N"), "TCache");

    /// <param name="core">The core compliance service of tier 1; the framework's own when none is given.</param>
    /// <param name="orchestrator">The compliance facade's orchestrator; the one that resolves at once when none is given.</param>
    /// <param name="table">Changes the test's tier table before the start takes it, such as the full A/B client for tier 4.</param>
    public StartWorld(Func<ServiceLocator, IHLCRCoreComplianceService>? core = null, MockComplianceServiceInternal? orchestrator = null,
        Func<FrameworkTierTable, FrameworkTierTable>? table = null)
    {
        Compliance = new ComplianceWorld();
        Cache.SetCacheDirectoryPath(_cacheFolder);
        Orchestrator = orchestrator ?? new MockComplianceServiceInternal();
        var tiers = new FrameworkTierTable
        {
            CreatePersistence = () => Compliance.Persistence,
            CreateUserService = Users,
            CreateCompliance = _ => new ComplianceService(Orchestrator, Compliance.Locator),
            CreateAnalytics = locator => new AnalyticsService([Probe], locator, null),
            CreateCoreComplianceService = core ?? (locator => new HLCRCoreComplianceService(locator, null)),
        };
        Start = new FrameworkStart(Compliance.Locator, (table?.Invoke(tiers) ?? tiers).ToTiers());
    }

    public ComplianceWorld Compliance { get; }

    public MockComplianceServiceInternal Orchestrator { get; }

    /// <summary>The analytics service's one adapter.</summary>
    public RecordingAdapter Probe { get; } = new("Probe");

    public FrameworkStart Start { get; }

    public ServiceLocator Locator => Compliance.Locator;

    public List<string> BootFlowLines { get; } = [];

    /// <summary>The game's configuration: its app id, the invariant culture and a context initialiser of the analytics section.</summary>
    public TWAppConfig Config(string appId = "tumbleberrya", string? culture = "invariant", bool analyticsSection = true) => new(
        appId,
        onABTestRegisterSuccessCallback: (_, e) => BootFlowLines.Add("#[AB] OnABRegisterSuccess > " + e.InstanceData?.TestKey),
        onABTestRegisterFailCallback: (_, e) => BootFlowLines.Add("#[AB] OnABRegisterFail > " + e.ErrorCode),
        onABTestExitTestCallback: (_, e) => BootFlowLines.Add("#[AB] OnABExitTest > " + e.InstanceData?.TestKey),
        onABTestBootFlowCompletedCallback: (_, _) => BootFlowLines.Add("#[AB] OnABTestBootFlowCompleted"),
        forceCultureThreadInfo: culture,
        contextInitializer: analyticsSection ? new AnalyticsSection() : null);

    /// <summary>A user id service whose second copy is out of reach: the stored copy is all a test needs.</summary>
    public static UserService Users() => new(null, () => throw new IOException("no cache file in this test"));

    public void Frames(int count) => Compliance.Framework.Frames(count);

    public void Dispose()
    {
        Start.Stop();
        Compliance.Dispose();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = _defaultCulture;
        CultureInfo.DefaultThreadCurrentUICulture = _defaultUiCulture;
    }

    private sealed class AnalyticsSection : IContextInitializer
    {
        public void Initialize() => ContextBuilder.Create()
            .BeginContext("AnalyticsService").PutData("AttributionImplementationId", "AppsFlyer", false).EndContext();
    }
}

/// <summary>An orchestrator that resolves only when the test says so; waits made before then run at that moment.</summary>
internal sealed class HeldOrchestrator : MockComplianceServiceInternal
{
    private readonly List<Action> _waiting = [];
    private bool _held = true;

    public override bool WhenAllResolved(Action onComplete) => Wait(onComplete);

    public override bool WhenAgeGateVerified(Action onComplete) => Wait(onComplete);

    public override bool IsAllResolved => !_held;

    public override bool IsAgeGateVerified => !_held;

    public override void Initialize()
    {
        if (!_held)
        {
            base.Initialize();
        }
    }

    public void Resolve()
    {
        _held = false;
        base.Initialize();
        foreach (var action in _waiting)
        {
            action();
        }

        _waiting.Clear();
    }

    private bool Wait(Action onComplete)
    {
        if (!_held)
        {
            onComplete();
            return true;
        }

        _waiting.Add(onComplete);
        return false;
    }
}

/// <summary>A core compliance service that is ready inside its own start, as some platforms' are.</summary>
internal sealed class ReadyAtStartCoreCompliance : AbstractService, IHLCRCoreComplianceService
{
    public event Action? OnServiceInitialized;

    public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;

    public IHLCRPersonalDataAccessService? PersonalDataAccessService => null;

    public bool Initialized { get; private set; }

    public void Awake()
    {
    }

    public void Start()
    {
        Initialized = true;
        OnServiceInitialized?.Invoke();
    }

    public void Destroy()
    {
    }

    public void ChangeTracking(AppTrackingAuthorizationStatus status) => OnAppleAppTrackingTransparencyConsentChanged?.Invoke(this, status);

    public bool IsAnalyticsMMPSDKLoadAuthorized() => true;

    public bool IsIDFAAccessAuthorized() => false;

    public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => false;

    public bool IsAppleAppTrackingSupportedOnCurrentDevice() => false;

    public void ShowAppleAppTrackingTransparencyPopup(IHLCRAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
    }

    public void RequestUserConsentForAppleAppTrackingTransparency(IHLCRAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
    }

    public void OpenAppleAppTrackingTransparencyPreferencesInSettings()
    {
    }

    public bool IsAppleAppTrackingTransparencyConsentAuthorized() => true;

    public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() => false;

    public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() => AppTrackingAuthorizationStatus.NotDetermined;
}
