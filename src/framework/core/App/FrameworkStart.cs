using System.Globalization;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Events;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Compliance;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Core;

/// <summary>
/// The state and steps of one framework start, behind <see cref="TWApp"/>. Tier 1 is offered inside
/// <see cref="Init"/>; tiers 2 and 3 follow when tier 1 is loaded and the core compliance service is ready, and tier 4
/// when that loading has returned and compliance has resolved, whichever comes last, exactly once.
/// </summary>
internal sealed class FrameworkStart : IFrameworkStart
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(TWApp));

    private readonly ServiceLocator? _locator;
    private FrameworkTiers? _tiers;
    private TWAppConfig? _appConfig;
    private bool _started;
    private bool _ctxInitialized;
    private ITrackingAuthorisationGate? _hlcrCoreComplianceService;
    private IAnalyticsService? _analyticsService;
    private IHLCRAttributionService? _hlcrCoreAttributionService;
    private bool _flagTier1ServiceLoadCompleted;
    private bool _coreComplianceServiceLoadCompleted;
    private bool _flagTier2Started;
    private bool _flagTWAppCoreInitCompletedEventReceived;
    private bool _flagComplianceServiceCompletedEventReceived;
    private bool _flagAppleATTComplianceCompletedEventReceived;
    private bool _flagTier2ServiceLoadCompleted;
    private bool _flagTier3ServiceLoadCompleted;
    private bool _flagTier4Started;
    private bool _flagTier4ServiceLoadCompleted;
    private EventHandler? _onInitCompleted;

    /// <param name="locator">The locator the tiers are offered to; the process's when none is given.</param>
    /// <param name="tiers">The services of the tiers; the composition may also give them later, before <see cref="Init"/>.</param>
    public FrameworkStart(ServiceLocator? locator = null, FrameworkTiers? tiers = null)
    {
        _locator = locator;
        _tiers = tiers;
    }

    /// <summary>The table the tiers are made from; set by the app's composition before the start.</summary>
    public FrameworkTiers? Tiers
    {
        get => _tiers;
        set => _tiers = value;
    }

    private FrameworkTiers Table => _tiers
        ?? throw new InvalidOperationException("The framework's tiers were not composed: the app's composition sets them before the start.");

    public event EventHandler? OnInitCompleted
    {
        add => EventSwap.Add(ref _onInitCompleted, value);
        remove => EventSwap.Remove(ref _onInitCompleted, value);
    }

    public bool Initialized { get; private set; }

    public bool Tier1Loaded => _flagTier1ServiceLoadCompleted;

    public bool Tier2Loaded => _flagTier2ServiceLoadCompleted;

    public bool Tier3Loaded => _flagTier3ServiceLoadCompleted;

    public bool Tier4Loaded => _flagTier4ServiceLoadCompleted;

    public string? AppId
    {
        get
        {
            RequireContexts("CoreAppConsts.Context.KEY__TW_APP_ID");
            return FrameworkContext.GetInstance().GetData(CoreAppConsts.Context.Name, CoreAppConsts.Context.KeyTWAppId) as string;
        }
    }

    public Mode RunMode
    {
        get
        {
            RequireContexts("CoreAppConsts.Context.KEY__APP_RUN_MODE");
            return FrameworkContext.GetInstance().GetData(CoreAppConsts.Context.Name, CoreAppConsts.Context.KeyAppRunMode) is Mode mode
                ? mode
                : Mode.Debug;
        }
    }

    public ServiceLocator Locator => _locator ?? ServiceLocator.Instance;

    ServiceLocator? IFrameworkStart.Locator => Locator;

    /// <summary>The attribution service's answer; false before tier 3 made it.</summary>
    public bool IsFirstInstallSession() => _hlcrCoreAttributionService?.IsFirstInstallSession ?? false;

    /// <summary>The attribution service's first-install time stamp; -1 before tier 3 made it.</summary>
    public long GetFirstInstallTimestamp() => _hlcrCoreAttributionService?.GetFirstInstallTimestamp() ?? -1;

    public void Init(TWAppConfig appConfig)
    {
        ArgumentNullException.ThrowIfNull(appConfig);
        if (Initialized)
        {
            Log.Debug("Tarnwell Core App already initialized, skipping init this request!!!");
            return;
        }

        // A second call while a later tier waits would offer tier 1's keys again, which the locator refuses.
        if (_started)
        {
            Log.Debug("Tarnwell Core App initialization is in progress, skipping init this request!!!");
            return;
        }

        _ = Table;
        Log.Debug("Starting initialization Tarnwell Core App =================================================");
        _appConfig = appConfig;
        RunContextInitializer(appConfig);
        ForceCulture(appConfig.ForceCultureThreadInfo);
        StartFileCache();
        Log.Info("Starting TWErrorRepository...");
        TWErrorRepository.Start();
        if (string.IsNullOrEmpty(appConfig.TWAppId))
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.SdkNotConfiguredProperlyToRun, typeof(TWApp), typeof(TWApp).FullName);
        }

        Log.Info("Creating CoreApp context.");
        CoreAppContextInitializer.Run(appConfig);
        var context = FrameworkContext.GetInstance();
        _ctxInitialized = context.HasContext(CoreAppConsts.Context.Name) && context.HasContext(AnalyticsServiceConsts.ContextName);
        try
        {
            _ = ThreadDispatcher.GlobalInstance;
        }
        catch (Exception e)
        {
            Log.Error("ThreadDispatcher could NOT initialized due to an exception.", e);
        }

        Log.Info("Starting core frameworks... [" + (_ctxInitialized ? "True" : "False") + "]");
        _started = true;
        LoadTier1();
    }

    private static void RunContextInitializer(TWAppConfig appConfig)
    {
        if (appConfig.ContextInitializer is not { } initializer)
        {
            Log.Debug("ContextInitializer is not provided in TWAppConfig.");
            return;
        }

        Log.Debug("ContextInitializer is provided in TWAppConfig. Trying to initialize...");
        try
        {
            initializer.Initialize();
            Log.Debug("ContextInitializer execution is success.");
        }
        catch (Exception e)
        {
            Log.Error("ContextInitializer initializing has been failed with an exception: " + e.Message, e);
        }
    }

    private static void ForceCulture(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        Log.Debug("Current Culture = {0}", CultureInfo.CurrentCulture);
        CultureInfo culture;
        if (string.Equals(name, "invariant", StringComparison.OrdinalIgnoreCase))
        {
            Log.Debug("Culture info overwriting for current thread to Invariant");
            culture = CultureInfo.InvariantCulture;
        }
        else
        {
            Log.Debug("Culture info overwriting for current thread: {0}", name);
            culture = CultureInfo.GetCultureInfo(name);
        }

        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        Log.Debug("Current Culture After Modification = {0}", culture.DisplayName);
    }

    private static void StartFileCache()
    {
        try
        {
            Cache.Initialize();
            SceneAttachment.AttachCoroutine(Cache.RunGarbageCollectorInCoroutine());
        }
        catch (Exception e)
        {
            Log.Error("Caching mechanism threw an exception: " + e.Message, e);
        }
    }

    private void LoadTier1()
    {
        Log.Info("Loading Tier 1 core services...");
        var core = Table.CoreCompliance(Locator);
        _hlcrCoreComplianceService = core;
        core.OnServiceInitialized += OnCoreComplianceServiceInitialized;
        core.OnAppleAppTrackingTransparencyConsentChanged += OnTrackingConsentChanged;
        Locator.LoadServices(Rows(Table.Tier1(core)));
        Log.Info("Completed loading Tier 1 core services...");
        _flagTier1ServiceLoadCompleted = true;
        CheckAndContinueLoadingTier2Services();
    }

    private void OnCoreComplianceServiceInitialized()
    {
        _coreComplianceServiceLoadCompleted = true;
        Log.Info("=== HLCRCoreComplianceService.OnInitialized received... call ContinueWithTier2");
        CheckAndContinueLoadingTier2Services();
    }

    private void CheckAndContinueLoadingTier2Services()
    {
        Log.Info("=== CheckAndContinueLoadingTier2Services: [_flagTier1ServiceLoadCompleted:" + Flag(_flagTier1ServiceLoadCompleted)
            + "][_coreComplianceServiceLoadCompleted:" + Flag(_coreComplianceServiceLoadCompleted) + "]");
        if (!_flagTier1ServiceLoadCompleted || !_coreComplianceServiceLoadCompleted || _flagTier2Started)
        {
            return;
        }

        _flagTier2Started = true;
        LoadTier2();
        _flagTWAppCoreInitCompletedEventReceived = true;
        CheckAndContinueInitIfFlagAreOk();
    }

    private void LoadTier2()
    {
        Log.Info("Loading Tier 2 core services...");
        var analytics = Table.Analytics(Locator);
        _analyticsService = analytics;
        Locator.LoadServices(Rows(Table.Tier2(analytics)));
        Log.Info("Completed starting Tier 2 core services...");
        EventDispatcher.AddEventListener(CoreConsts.AnalyticsEventTrack, TrackAnalyticsEventListener, false);
        _flagTier2ServiceLoadCompleted = true;
        LoadTier3();
    }

    private void LoadTier3()
    {
        Log.Info("Loading Tier 3 core services...");
        var compliance = Table.Compliance(_appConfig!);

        // Subscribed before the load: the orchestrator may resolve while it starts.
        compliance.OnAllResolved += OnAllResolved;
        Locator.LoadServices(Rows(Table.Tier3(compliance)));

        // Kept only when it started: one that failed to boot answers nothing about the install.
        if (Locator.IsServiceStarted(typeof(IHLCRAttributionService)))
        {
            _hlcrCoreAttributionService = Locator.GetService<IHLCRAttributionService>();
        }

        _flagTier3ServiceLoadCompleted = true;
        Log.Debug("Waiting loading Tier 3 core services for Compliance boot event...");
    }

    private void OnAllResolved(object? sender, EventArgs e)
    {
        _flagComplianceServiceCompletedEventReceived = true;
        Log.Info("Game running on a non-iOS Device. Do not check if Apple AppTracking supported on current device, continue execution.");
        _flagAppleATTComplianceCompletedEventReceived = true;
        CheckAndContinueInitIfFlagAreOk();
    }

    private void OnTrackingConsentChanged(object? sender, AppTrackingAuthorizationStatus status)
    {
        if (_hlcrCoreComplianceService is { } core)
        {
            core.OnAppleAppTrackingTransparencyConsentChanged -= OnTrackingConsentChanged;
        }

        Log.Info("=== TWApp received AppTrackingAuthorizationStatus change signal -- {0}", status);
        _flagAppleATTComplianceCompletedEventReceived = true;
        CheckAndContinueInitIfFlagAreOk();
    }

    private void CheckAndContinueInitIfFlagAreOk()
    {
        if (!_flagComplianceServiceCompletedEventReceived || !_flagTWAppCoreInitCompletedEventReceived
            || !_flagAppleATTComplianceCompletedEventReceived || _flagTier4Started)
        {
            return;
        }

        _flagTier4Started = true;
        Log.Info("Completed starting Tier 3 core services...");
        Log.Debug("Compliance Service boot complete event received... Continuing to initialize...");
        LoadTier4();
        Initialized = true;
        Log.Debug("Starting initialization Tarnwell Core App ended successfully! =============================");
        Volatile.Read(ref _onInitCompleted)?.Invoke(null, EventArgs.Empty);
        _flagAppleATTComplianceCompletedEventReceived = false;
        _flagComplianceServiceCompletedEventReceived = false;
    }

    private void LoadTier4()
    {
        Log.Info("Loading Tier 4 core services...");
        Locator.LoadServices(Rows(Table.Tier4(_appConfig!)));
        _flagTier4ServiceLoadCompleted = true;
        Log.Info("Completed starting Tier 4 core services...");
    }

    /// <summary>Framework code that must not depend on analytics tracks through the event dispatcher.</summary>
    internal void TrackAnalyticsEventListener(string eventType, IDictionary<string, object>? eventPayload)
    {
        var data = new Dictionary<string, string?>(StringComparer.Ordinal);
        string? eventName = null;
        foreach (var (key, value) in eventPayload ?? new Dictionary<string, object>())
        {
            data[key] = value as string;
            if (key == CoreConsts.AnalyticsEventName && value is string name)
            {
                eventName = name;
            }
        }

        if (!string.IsNullOrEmpty(eventName))
        {
            _analyticsService?.TrackEvent(eventName, data);
        }
    }

    /// <summary>Takes the start's event listener off the process-wide dispatcher.</summary>
    internal void Stop() => EventDispatcher.RemoveEventListener(CoreConsts.AnalyticsEventTrack, TrackAnalyticsEventListener);

    private void RequireContexts(string argument)
    {
        if (!_ctxInitialized)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceParametersAreNotSetInContext, typeof(TWApp), argument);
        }
    }

    private static string Flag(bool flag) => flag ? "True" : "False";

    // The locator loads a tier in the order its rows are given.
    private static Dictionary<Type, IService?> Rows(IEnumerable<KeyValuePair<Type, IService?>> rows)
    {
        var tier = new Dictionary<Type, IService?>();
        foreach (var (key, service) in rows)
        {
            tier[key] = service;
        }

        return tier;
    }
}
