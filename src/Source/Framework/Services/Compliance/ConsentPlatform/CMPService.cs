/*
 * Puts the consent logic behind the framework's service life cycle by forwarding calls and event
 * subscriptions to one CMPServiceInternal held for the service's lifetime. Start supplies that
 * worker with the context and persistence and then validates it, so it has to run before
 * Initialize. No consent state is held here: each property reads the worker afresh.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CMP;

/// <summary>The framework service in front of the consent platform; every operation goes to <see cref="CMPServiceInternal"/>.</summary>
public class CMPService : AbstractService, ICMPService
{
    /// <summary>
    /// Handed to the worker in Start; if it is still null by then, validation throws.
    /// </summary>
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;

    private readonly CMPServiceInternal _internal;

    public CMPService()
        : this(new CMPServiceInternal())
    {
    }

    /// <summary>
    /// Takes a ready-made worker, so the adapter behind it can be chosen by the caller; null is
    /// refused at once.
    /// </summary>
    internal CMPService(CMPServiceInternal worker) => _internal = worker ?? throw new ArgumentNullException(nameof(worker));

    /// <summary>
    /// Handlers are passed through the worker to its adapter, so no list of subscribers is kept
    /// here and a handler must be removed with the same delegate that was added.
    /// </summary>
    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability
    {
        add => _internal.OnUpdateFeaturesAvailability += value;
        remove => _internal.OnUpdateFeaturesAvailability -= value;
    }

    public event EventHandler<TCStringEventArgs>? OnTCString
    {
        add => _internal.OnTCString += value;
        remove => _internal.OnTCString -= value;
    }

    public event EventHandler<bool>? OnInitialized
    {
        add => _internal.OnInitialized += value;
        remove => _internal.OnInitialized -= value;
    }

    public bool Supports => _internal.Supports;

    public bool ShouldCollectConsent => _internal.ShouldCollectConsent;

    public bool IsConsentCollected => _internal.IsConsentCollected;

    public bool IsInitialized => _internal.IsInitialized;

    internal CMPServiceInternal Internal => _internal;

    public void Awake()
    {
    }

    /// <exception cref="Core.Errors.TWException">60400007 when the adapter's options do not validate or persistence is missing.</exception>
    public void Start()
    {
        // Context and persistence go in before Validate, which reads both; validating first would
        // throw for missing persistence even when the dependency is present.
        _internal.SetContext(FrameworkContext.GetInstance());
        _internal.SetPersistencyService(_persistencyService);
        _internal.Validate();
    }

    public void Destroy()
    {
    }

    public void Initialize(Action<bool>? onComplete) => _internal.Initialize(onComplete);

    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow) => _internal.ShowConsentDialog(onDismiss, onFailToShow);

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailedToShow) => _internal.ShowSettingsDialog(onDismiss, onFailedToShow);

    public void GetTCFString(Action<string?>? onReceived) => _internal.GetTCFString(onReceived);

    public string? GetTCFStringCache() => _internal.GetTCFStringCache();

    public void CheckTCFStringExists(Action<bool>? onComplete, bool allowRetryOnce) => _internal.CheckTCFStringExists(onComplete, allowRetryOnce);

    public void DeleteAll() => _internal.DeleteAll();

    public FeatureAvailabilityData? GetFeatureAvailabilityData() => _internal.GetFeatureAvailabilityData();

    /// <summary>
    /// Returns true when the callback has already run because the platform was ready, and false
    /// when it is left waiting for the next initialisation result.
    /// </summary>
    public bool WhenInitialized(Action<bool>? callback) => _internal.WhenInitialized(callback);
}
