/*
 * Sends analytics calls to a list of adapters, and decides when the attribution adapter may join
 * that list. Awake reads the settings, fixes the attribution provider, subscribes to consent and
 * storage signals, builds default adapters when no list was given, then wakes the listed ones;
 * Start must follow, and readiness comes only when each of them reports ready. The attribution
 * adapter may wait for the tracking consent answer and then for the age gate, so it can join
 * before or after those two steps, and the completed flags tell which steps it must catch up on.
 * Destroy detaches the signals before destroying the adapters.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Compliance;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using FrameworkEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tarnwell.Framework.Analytics;

/// <summary>
/// Fans every event, revenue, payload addition and data deletion out to its adapters in list order, locks the install's
/// attribution provider, carries implementation events to their subscribers and keeps the last attribution payloads.
/// Calls made before every adapter was ready are dropped with a line each: nothing is queued.
/// </summary>
public class AnalyticsService : AbstractService, IAnalyticsService
{
    internal const string NotReadyText = "You cannot use this service, because it is not ready. Please make sure that is properly booted.";
    internal const string MissingContextText = "The context 'AnalyticsService' is not defined. Analytics Service will not be initialized.";

    /// <summary>
    /// May stay null, and each use checks for that: without a store the attribution provider holds
    /// for this run only, and storage failures are not tracked.
    /// </summary>
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _db = null;

    // Kept for the SDK adapter, which the service builds with the store, the user id and the core compliance.
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    /// <summary>
    /// May stay null: then no consent signal is listened to, and the attribution adapter is not
    /// held back for a consent answer.
    /// </summary>
    [ServiceDependency(typeof(IHLCRCoreComplianceService))]
    private IHLCRCoreComplianceService? _coreComplianceService = null;

    private readonly ServiceLocator? _locator;
    private readonly AnalyticsAdapterFactories _factories;
    /// <summary>
    /// Tells a given list from a missing one, which the list itself can't show once null has been
    /// replaced. An empty list counts as given, so Awake then builds no default adapters.
    /// </summary>
    private readonly bool _listGiven;
    /// <summary>
    /// The last conversion payload for each implementation id; a newer event with the same id
    /// replaces the older payload.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyDictionary<string, object?>> _trackingProviderConversionPayload = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyDictionary<string, object?>> _trackingProviderAppOpenAttributionPayload = new(StringComparer.Ordinal);
    /// <summary>
    /// The caller's own list when one is given, not a copy, so an adapter that joins later also
    /// appears in the caller's list. Order matters: calls go out in it and lookups by id take the
    /// first match.
    /// </summary>
    private readonly List<IAnalyticsAdapter> _implementations;
    private Action<AnalyticsImplementationEvent>? _implementationEvent;
    /// <summary>
    /// Used when the context names no provider. After Awake has validated it, it holds the id in
    /// use for building and finding the attribution adapter.
    /// </summary>
    private string? _activeAttributionImplementationId = AnalyticsImplementationIds.AppsFlyer;
    private ATTAttributionAdapterRunMode _attAttributionAdapterRunMode = ATTAttributionAdapterRunMode.Normal;
    /// <summary>
    /// Gates tracking calls and the delivery of implementation events. Start sets it once the
    /// adapters it walked have all reported ready.
    /// </summary>
    private bool _isReady;
    /// <summary>
    /// Together with the start flag, decides how a late adapter is brought up: not at all yet,
    /// through Awake only, or through Awake and Start. It stays false when the context is missing.
    /// </summary>
    private bool _serviceAwakeCompleted;
    private bool _serviceStartCompleted;

    public AnalyticsService(List<IAnalyticsAdapter>? implementations = null)
        : this(implementations, null, null)
    {
    }

    /// <param name="implementations">The adapters; the ones the analytics section names when none are given.</param>
    /// <param name="locator">Where the compliance service is waited for; the process's locator when none is given.</param>
    public AnalyticsService(List<IAnalyticsAdapter>? implementations, ServiceLocator? locator)
        : this(implementations, locator, null)
    {
    }

    /// <param name="locator">Where the compliance service is waited for; the process's locator when none is given.</param>
    /// <param name="factories">Builds the default adapters by name; none builds nothing.</param>

    internal AnalyticsService(List<IAnalyticsAdapter>? implementations, ServiceLocator? locator, AnalyticsAdapterFactories? factories)
    {
        _listGiven = implementations is not null;
        _implementations = implementations ?? [];
        _locator = locator;
        // Null selects the Default factories, so the shorter constructors still get the SDK and
        // attribution adapters when no list is given.
        _factories = factories ?? AnalyticsAdapterFactories.Default;
        logger.Info("Initializing AnalyticsService...");
    }

    /// <summary>
    /// Handlers are kept by this service, unlike the session events below, whose handlers are
    /// attached directly to the adapters.
    /// </summary>
    public event Action<AnalyticsImplementationEvent>? ImplementationEventDelegate
    {
        add => EventSwap.Add(ref _implementationEvent, value);
        remove => EventSwap.Remove(ref _implementationEvent, value);
    }

    /// <summary>
    /// The handler is attached to each adapter listed at that moment and the service keeps no copy,
    /// so one handler can run once per adapter that raises the event.
    /// </summary>
    public event Action? OnSessionEnding
    {
        add => ForEachAdapter(a => a.OnSessionEnding += value);
        remove => ForEachAdapter(a => a.OnSessionEnding -= value);
    }

    public event Action? OnSessionEnded
    {
        add => ForEachAdapter(a => a.OnSessionEnded += value);
        remove => ForEachAdapter(a => a.OnSessionEnded -= value);
    }

    public event Action? OnSessionCreated
    {
        add => ForEachAdapter(a => a.OnSessionCreated += value);
        remove => ForEachAdapter(a => a.OnSessionCreated -= value);
    }

    /// <summary>
    /// Starts as the application's environment and is replaced when Awake reads the context. A
    /// number there is cast to the enum, an enum value is taken as it is, and anything else, a
    /// missing value included, gives the application's environment again.
    /// </summary>
    public FrameworkEnvironment Environment { get; private set; } = ApplicationInfo.Environment;

    /// <summary>The locked attribution provider.</summary>
    internal string? ActiveAttributionImplementationId => _activeAttributionImplementationId;

    internal IReadOnlyList<IAnalyticsAdapter> Implementations => _implementations;

    internal IUserService? UserService => _userService;

    internal IPersistencyService? Db => _db;

    internal IHLCRCoreComplianceService? CoreComplianceService => _coreComplianceService;

    /// <summary>
    /// Resolved at each use and not in the constructor, so the process-wide locator is touched only
    /// when an adapter has to wait for the compliance service.
    /// </summary>
    internal ServiceLocator Locator => _locator ?? ServiceLocator.Instance;

    public bool IsReady() => _isReady;

    /// <summary>
    /// Asks a single adapter instead of all of them and does not check readiness. The result is
    /// null for a null or empty id, for an id that no listed adapter has, or when the adapter
    /// itself returns null.
    /// </summary>
    public object? CreateServerRevenueEvent(string? implementation, int amount, IDictionary<string, string?>? parameters) =>
        string.IsNullOrEmpty(implementation) ? null : GetImplementationById(implementation)?.CreateServerRevenueEvent(amount, parameters);

    public void TrackRevenue(int amount, IDictionary<string, string?>? parameters)
    {
        if (CheckIfReady())
        {
            ForEachAdapter(a => a.TrackRevenue(amount, parameters));
        }
    }

    public void TrackEvent(string eventName, IDictionary<string, string?>? eventData)
    {
        if (CheckIfReady())
        {
            ForEachAdapter(a => a.TrackEvent(eventName, eventData));
        }
    }

    public void TrackEventOnce(string eventName, IDictionary<string, string?>? eventData, string onceKey)
    {
        if (CheckIfReady())
        {
            ForEachAdapter(a => a.TrackEventOnce(eventName, eventData, onceKey));
        }
    }

    public void TrackRevenueOnce(int amount, IDictionary<string, string?>? parameters, string onceKey)
    {
        if (CheckIfReady())
        {
            ForEachAdapter(a => a.TrackRevenueOnce(amount, parameters, onceKey));
        }
    }

    public void PublishEvent(AnalyticsImplementationEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);

        // Cached whether or not anyone can hear the event yet: the payload is asked for later.
        switch (ev)
        {
            // Both the class and the type value must match, so a conversion object carrying
            // another type is still published but leaves the cache alone.
            case TrackingProviderConversionEvent conversion when ev.Type == EventTypes.TrackingProviderConversion:
                _trackingProviderConversionPayload[ev.ImplementationId] = conversion.Payload;
                break;
            case TrackingProviderAppOpenAttributionEvent appOpen when ev.Type == EventTypes.TrackingProviderAppOpenAttribution:
                _trackingProviderAppOpenAttributionPayload[ev.ImplementationId] = appOpen.Payload;
                break;
        }

        if (CheckIfReady())
        {
            // The delegate is read once, so a handler removed between the null check and the call
            // cannot turn the call into a null one.
            Volatile.Read(ref _implementationEvent)?.Invoke(ev);
        }
    }

    /// <summary>
    /// Not gated by readiness, unlike tracking: a deletion request reaches the listed adapters even
    /// before Start has finished.
    /// </summary>
    public void DestroyAnalyticsData() => ForEachAdapter(a => a.DestroyAnalyticsData());

    /// <summary>
    /// Null until a conversion event for this id has been published. The dictionary throws on a
    /// null id.
    /// </summary>
    public IReadOnlyDictionary<string, object?>? GetTrackingProviderConversionPayload(string implementationId) =>
        _trackingProviderConversionPayload.GetValueOrDefault(implementationId);

    public IReadOnlyDictionary<string, object?>? GetTrackingProviderAppOpenAttributionPayload(string implementationId) =>
        _trackingProviderAppOpenAttributionPayload.GetValueOrDefault(implementationId);

    /// <summary>
    /// Compares ids by exact, case-sensitive text and returns the first match in list order, or
    /// null. The duplicate checks below rely on it.
    /// </summary>
    public IAnalyticsAdapter? GetImplementationById(string id) =>
        _implementations.FirstOrDefault(a => string.Equals(a.GetImplementationId(), id, StringComparison.Ordinal));

    public void AddConfigFromContext(string key, Func<string?> data) => ForEachAdapter(a => a.AddConfigFromContext(key, data));

    public void RemoveConfigFromContext(string key) => ForEachAdapter(a => a.RemoveConfigFromContext(key));

    /// <summary>
    /// The order matters: settings come before the provider is fixed, because they name it, and
    /// before the gate, which uses the run mode. Default adapters come before the wake loop, so
    /// that those already in the list are woken by it.
    /// </summary>
    public void Awake()
    {
        var context = FrameworkContext.GetInstance();
        var hasContext = context.HasContext(AnalyticsServiceConsts.ContextName);
        if (hasContext)
        {
            ReadSettings(context);
        }
        else
        {
            logger.Fatal(MissingContextText);
        }

        SetupTrackingAttributionProvider();
        if (_coreComplianceService is not null)
        {
            // Subscribed before the gate below runs: an adapter the gate holds back is dropped,
            // and this listener builds another when the consent status changes.
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged += AppleAppTransparencyTrackingStatusChangeListener;
        }

        // The SDK adapter is added at once, so it precedes the attribution adapter, which must
        // pass the consent gate and the age gate first.
        if (!_listGiven)
        {
            if (_factories.CreateSdkAdapter(this) is { } sdk)
            {
                _implementations.Add(sdk);
            }

            if (CreateActiveAttributionAdapter() is { } attribution)
            {
                PassAttributionGate(attribution);
            }
        }

        if (_db is not null)
        {
            _db.OnAdapterFailed += OnAdapterFailureEvent;
        }

        // Without a context no adapter is given the service or woken, and the awake flag stays
        // false. The subscriptions made above remain and are undone by Destroy.
        if (!hasContext)
        {
            logger.Fatal(MissingContextText);
            return;
        }

        ReadEnvironment(context);
        foreach (var adapter in _implementations.ToArray())
        {
            // The adapter gets its service before Awake, so its waking code can already reach it.
            adapter.SetService(this);
            adapter.Awake();
        }

        // Set only after the loop. From here on, an adapter passing the age gate must be woken by
        // the late path, since this loop won't run again for it.
        _serviceAwakeCompleted = true;
    }

    /// <summary>
    /// Stops at the first adapter that isn't ready. With three adapters and the second failing, the
    /// third is not started, no adapter hears OnServiceReady, and tracking calls keep being
    /// dropped.
    /// </summary>
    public void Start()
    {
        foreach (var adapter in _implementations.ToArray())
        {
            adapter.Start();
            if (!adapter.IsReady())
            {
                logger.Fatal("'" + adapter.GetImplementationId() + "' AnalyticsAdapter is not ready. Please check the Config.");
                return;
            }
        }

        // Set before the adapters are told, so that an event an adapter tracks through the service
        // from OnServiceReady is let through.
        _isReady = true;
        ForEachAdapter(a => a.OnServiceReady());
        _serviceStartCompleted = true;
    }

    /// <summary>
    /// Signals are detached first, so a consent change or storage failure arriving during teardown
    /// doesn't reach adapters being destroyed.
    /// </summary>
    public void Destroy()
    {
        if (_coreComplianceService is not null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= AppleAppTransparencyTrackingStatusChangeListener;
        }

        if (_db is not null)
        {
            _db.OnAdapterFailed -= OnAdapterFailureEvent;
        }

        ForEachAdapter(a => a.Destroy());
    }

    private void ReadSettings(FrameworkContext context)
    {
        ReadEnvironment(context);
        // A key that is absent leaves the field's default in place; the id read here is not
        // checked until the provider is set up.
        if (context.TryGet<string>(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyAttributionImplementationId, out var id))
        {
            _activeAttributionImplementationId = id;
        }

        if (context.TryGet<ATTAttributionAdapterRunMode>(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyATTAttributionRunMode, out var mode))
        {
            _attAttributionAdapterRunMode = mode;
        }
    }

    // Read again once the adapters are about to wake; the provider, once locked, is not read again.
    private void ReadEnvironment(FrameworkContext context) =>
        Environment = context.GetData(AnalyticsServiceConsts.ContextName, AnalyticsServiceConsts.KeyEnvironment) switch
        {
            int value => (FrameworkEnvironment)value,
            FrameworkEnvironment value => value,
            _ => ApplicationInfo.Environment,
        };

    // AppsFlyer is the only provider this build has; any other configured or stored id falls back to it.
    private void SetupTrackingAttributionProvider()
    {
        // Validated before anything is stored, so a first launch configured with an unknown id
        // saves the AppsFlyer id and not the unknown one.
        _activeAttributionImplementationId = ValidateProvider(_activeAttributionImplementationId, "configured");
        var key = AnalyticsServiceConsts.PersistencyTrackingAttributionImplId;
        if (_db is null)
        {
            return;
        }

        // The first launch with a store writes the id; later launches find the key and take the
        // stored id over the configured one.
        if (!_db.HasKey(key))
        {
            _db.SetString(key, _activeAttributionImplementationId, true);
            logger.Debug("Saving Tracking Attribution Provider '{0}' for locking it to use future launches.", _activeAttributionImplementationId);
            return;
        }

        // The stored text stays as it is; only the id in use is checked.
        _activeAttributionImplementationId = ValidateProvider(_db.GetString(key, null), "stored");
        logger.Debug("Using Tracking Attribution Provider '{0}'.", _activeAttributionImplementationId);
    }

    /// <summary>
    /// The match is exact, so an id differing only in case also falls back. The source word only
    /// tells the two callers apart in the log.
    /// </summary>
    private string ValidateProvider(string? id, string source)
    {
        if (string.Equals(id, AnalyticsImplementationIds.AppsFlyer, StringComparison.Ordinal))
        {
            return id!;
        }

        logger.Debug("The " + source + " tracking attribution provider '{0}' is not valid; using the default '{1}'.", id, AnalyticsImplementationIds.AppsFlyer);
        return AnalyticsImplementationIds.AppsFlyer;
    }

    /// <summary>
    /// Asks the factory on each call, from Awake and again on each consent change, so callers check
    /// the list by id before adding the result.
    /// </summary>
    private IAnalyticsAdapter? CreateActiveAttributionAdapter() =>
        _activeAttributionImplementationId is { } id ? _factories.CreateAttributionAdapter(id) : null;

    /// <summary>
    /// Holds the adapter back only when it is iOS 14 compliant, the device supports tracking
    /// consent and the user has not answered yet. With any of the three untrue, or no compliance
    /// service, the run mode decides.
    /// </summary>
    private void PassAttributionGate(IAnalyticsAdapter adapter)
    {
        if (adapter.IsFullyiOS14Compliant() && _coreComplianceService is { } core
            && core.IsAppleAppTrackingSupportedOnCurrentDevice()
            && core.AppleAppTrackingTransparencyUserConsentStatus() == AppTrackingAuthorizationStatus.NotDetermined)
        {
            return;
        }

        // The four modes named here all add the adapter; they differ only in the log line. Any
        // other value adds nothing.
        switch (_attAttributionAdapterRunMode)
        {
            case ATTAttributionAdapterRunMode.Normal:
                logger.Debug("[Awake] Platform is iOS and ATTAttributionAdapterRunMode is Normal, so adding attribution adapter defined");
                AddActiveAttributionAdapterInstanceToImplementations(adapter);
                break;
            case ATTAttributionAdapterRunMode.Off or ATTAttributionAdapterRunMode.RunOffline or ATTAttributionAdapterRunMode.RunDisabled:
                // The framework platform is Android: neither the iOS nor the editor rule applies.
                AddActiveAttributionAdapterInstanceToImplementations(adapter);
                break;
        }
    }

    private void AddActiveAttributionAdapterInstanceToImplementations(IAnalyticsAdapter adapter)
    {
        var id = adapter.GetImplementationId();
        // Catches an adapter already in the list, but not one still waiting for the age gate,
        // which is why the late path checks again.
        if (GetImplementationById(id) is not null)
        {
            logger.Warn("Attribution Implementation already added. Cannot be adding twice: '{0}'", id);
            return;
        }

        // Two waits in a row: for the compliance service to be available, then for the age gate.
        // The adapter stays out of the list until both are over, so it receives no calls before
        // then.
        Locator.GetServiceAsync<IComplianceService>(service => ((IComplianceService)service).WhenAgeGateVerified(() =>
        {
            logger.Debug("Age gate verified. Adding Analytics Adapter: " + id);
            // Verified before waking has finished, the adapter is simply listed; verified
            // afterwards, it has to catch up by itself.
            if (_serviceAwakeCompleted || _serviceStartCompleted)
            {
                AddImplementationAfterInit(adapter);
            }
            else
            {
                _implementations.Add(adapter);
            }
        }));
    }

    private void AddImplementationAfterInit(IAnalyticsAdapter adapter)
    {
        var id = adapter.GetImplementationId();
        // Two adapters with the same id can wait for the age gate together. The first to get
        // through is listed; the second is discarded and only enables the first.
        if (GetImplementationById(id) is { } present)
        {
            present.Enable(true);
            return;
        }

        // Listed before it is woken, so lookups by id find it during its own Awake.
        _implementations.Add(adapter);
        if (_serviceAwakeCompleted)
        {
            logger.Debug("Analytics Service awaking process has completed. New adapter will go trough the awaking process now. Adapter: " + id);
            adapter.SetService(this);
            adapter.Awake();
        }
        else
        {
            logger.Debug("Analytics Service awaking process not yet started. Adapter initialization will be done by AnalyticsService.Awake(). Adapter: " + id);
        }

        // Awake done but Start not: the adapter stops here, and Start will pick it up from the
        // list with the others.
        if (!_serviceStartCompleted)
        {
            logger.Debug("Analytics Service starting process not yet started. Adapter initialization will be done by AnalyticsService.Start(). Adapter: " + id);
            return;
        }

        logger.Debug("Analytics Service starting process has completed. New adapter will go trough the starting process now. " + id);
        adapter.Start();
        // A late adapter that isn't ready is not told the service is, but it stays listed and the
        // service's own readiness doesn't change.
        if (adapter.IsReady())
        {
            adapter.OnServiceReady();
        }
    }

    /// <summary>
    /// Builds an adapter first, because its compliance decides the rule. A compliant one joins
    /// whatever the status, unless its id is already listed. For any other, restricted or denied
    /// disables the listed adapter, authorized adds one, and an undetermined status changes
    /// nothing.
    /// </summary>
    private void AppleAppTransparencyTrackingStatusChangeListener(object? sender, AppTrackingAuthorizationStatus status)
    {
        logger.Debug("AppleAppTransparencyTrackingStatusChangeListener received status change signal {0}", status);
        if (CreateActiveAttributionAdapter() is not { } adapter)
        {
            return;
        }

        if (adapter.IsFullyiOS14Compliant())
        {
            if (GetImplementationById(adapter.GetImplementationId()) is null)
            {
                AddActiveAttributionAdapterInstanceToImplementations(adapter);
            }

            return;
        }

        switch (status)
        {
            case AppTrackingAuthorizationStatus.Restricted or AppTrackingAuthorizationStatus.Denied:
                if (_activeAttributionImplementationId is { } active)
                {
                    // Disabled and not removed, so it keeps its place in the list; nothing happens
                    // when it was not listed.
                    GetImplementationById(active)?.Enable(false);
                }

                break;
            case AppTrackingAuthorizationStatus.Authorized:
                AddActiveAttributionAdapterInstanceToImplementations(adapter);
                break;
        }
    }

    /// <summary>
    /// Turns a storage adapter's failure into an ordinary analytics event. It goes through
    /// TrackEvent, so a failure reported before the service is ready is logged as not ready and
    /// dropped.
    /// </summary>
    private void OnAdapterFailureEvent(object? sender, AdapterFailedEventArgs args)
    {
        var data = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in args.Payload)
        {
            // The invariant culture keeps values the same on every device: 1.5 is sent as "1.5"
            // even where the local format writes "1,5".
            data[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
        }

        TrackEvent(AnalyticsServiceConsts.DataAdapterInconsistencyEvent, data);
    }

    /// <summary>
    /// Logs on each refused call, so callers need only skip their work when it returns false.
    /// </summary>
    private bool CheckIfReady()
    {
        if (_isReady)
        {
            return true;
        }

        logger.Fatal(NotReadyText);
        return false;
    }

    /// <summary>
    /// Runs the action on the caller's thread, one adapter after another. An exception from one
    /// ends the walk and reaches the caller.
    /// </summary>
    private void ForEachAdapter(Action<IAnalyticsAdapter> action)
    {
        // A snapshot: an adapter may join while the list is walked.
        foreach (var adapter in _implementations.ToArray())
        {
            action(adapter);
        }
    }
}

/// <summary>Builds the adapters the service makes itself, by name: the SDK adapter and the attribution adapter.</summary>
internal sealed record AnalyticsAdapterFactories(
    Func<AnalyticsService, IAnalyticsAdapter?> CreateSdkAdapter,
    Func<string, IAnalyticsAdapter?> CreateAttributionAdapter)
{
    /// <summary>The SDK adapter first in the list, and the attribution adapter of the one provider this build has.</summary>
    public static AnalyticsAdapterFactories Default { get; } = new(TarnAnalyticsAdapter.Create, AppsFlyer.AppsFlyerAdapter.Create);
}
