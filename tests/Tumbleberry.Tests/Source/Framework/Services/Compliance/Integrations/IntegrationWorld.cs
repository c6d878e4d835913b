using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Integration;

namespace Tumbleberry.Tests.Compliance.Integrations;

/// <summary>A locator of its own, into which the test loads the compliance facade and the consent platform when it wants them there.</summary>
internal sealed class IntegrationWorld : IDisposable
{
    public ServiceLocator Locator { get; } = new();

    public ScriptedCompliance Compliance { get; } = new();

    public ScriptedCmp Cmp { get; } = new();

    public ScriptedGdpr Gdpr { get; } = new();

    public ScriptedCcpa Ccpa { get; } = new();

    public RecordingSdk Sdk { get; } = new();

    /// <summary>The facade registered with both consent regimes, initialised.</summary>
    public IntegrationWorld LoadCompliance()
    {
        // The regimes are initialised before they are registered, so an integration that finds
        // them need not wait for their start. Their resolution is still open and is left to the
        // test.
        Gdpr.Initialize(null);
        Ccpa.Initialize(null);
        Compliance.Adapters[typeof(IGDPRAdapter)] = Gdpr;
        Compliance.Adapters[typeof(ICCPAAdapter)] = Ccpa;
        // A failed load stops the test here instead of showing up later as a missing flag.
        Assert.True(Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IComplianceService)] = Compliance }));
        return this;
    }

    /// <summary>
    /// Registers the platform without finishing it; callbacks waiting for its initialisation run
    /// only when Finish is called.
    /// </summary>
    public void LoadCmp() => Assert.True(Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(ICMPService)] = Cmp }));

    public TestCmpIntegration CmpIntegration(params CMPFeatures[] subjects) => new(Locator, Sdk, subjects);

    public TestCcpaIntegration CcpaIntegration() => new(Locator, Sdk);

    public void Dispose() => Locator.Destroy();
}

/// <summary>The outside SDK: every flag it was given, in order.</summary>
internal sealed class RecordingSdk
{
    /// <summary>
    /// Repeated equal values are kept, so a flag sent twice shows up as two entries.
    /// </summary>
    public List<bool> Flags { get; } = [];
}

internal sealed class TestCmpIntegration(ServiceLocator locator, RecordingSdk sdk, CMPFeatures[] subjects) : ComplianceCMPIntegrationAbstract(locator)
{
    public override CMPFeatures[] SubjectFeatures => subjects;

    /// <summary>
    /// Counts the calls so that a test can tell one notification from several.
    /// </summary>
    public int GdprApplicableCalls { get; private set; }

    protected override void Apply(bool isAccepted) => sdk.Flags.Add(isAccepted);

    protected override void OnGDPRApplicable() => GdprApplicableCalls++;
}

internal sealed class TestCcpaIntegration(ServiceLocator locator, RecordingSdk sdk) : ComplianceCCPAIntegrationAbstract(locator)
{
    protected override void Apply(bool isAccepted) => sdk.Flags.Add(isAccepted);
}

/// <summary>A consent regime whose applicability and answer the test sets; it resolves when the test says.</summary>
internal abstract class ScriptedConsentAdapter : InteractiveComplianceAdapterAbstract, IConsentBasedAdapter
{
    public event EventHandler<ConsentChangedEventArgs>? OnConsentChanged;

    public ConsentStatus Consent { get; set; }

    public bool Applicable { get; set; }

    /// <summary>
    /// Set independently of Applicable, so a test can describe a regime that applied once and has
    /// stopped: Applicable false, AppliedBefore true.
    /// </summary>
    public bool AppliedBefore { get; set; }

    /// <summary>
    /// Reports success at once. This completes the initialisation only; a test resolves the regime
    /// separately with DoResolve.
    /// </summary>
    public override void Initialize(Action<bool>? onComplete) => DoCompleteInitialization(true, onComplete);

    public override bool ShouldInteractOnBoot() => false;

    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
    }

    public bool IsApplicableFastCheck() => Applicable;

    public bool WasApplicable() => AppliedBefore;

    /// <summary>
    /// Answers before it returns, with the same value as the fast check, and leaves onFailed
    /// uncalled.
    /// </summary>
    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(Applicable);

    /// <summary>
    /// The consent is stored before the event is raised, so a handler that reads Consent sees the
    /// value it is being told. Setting the property directly raises no event.
    /// </summary>
    public void Answer(ConsentStatus consent)
    {
        Consent = consent;
        OnConsentChanged?.Invoke(this, new ConsentChangedEventArgs(consent, ConsentDetail.None));
    }
}

internal sealed class ScriptedGdpr : ScriptedConsentAdapter, IGDPRAdapter
{
    public bool CanShowDialog => false;

    public bool UseLegacyConsent { get; set; }

    public void EnqueueSettingsDialog(IDialogManager dialogManager, Action? onDismiss, Action? onFailedToShow)
    {
    }

    public void SetUseLegacyConsent(bool value) => UseLegacyConsent = value;
}

internal sealed class ScriptedCcpa : ScriptedConsentAdapter, ICCPAAdapter
{
}

/// <summary>The compliance facade as far as the integrations ask it: its adapters by interface type and which are disabled.</summary>
internal sealed class ScriptedCompliance : AbstractService, IComplianceService
{
    /// <summary>
    /// Subscriptions are dropped and the event is never raised, which fits a facade that reports
    /// itself as resolved from the beginning.
    /// </summary>
    public event EventHandler? OnAllResolved
    {
        add { }
        remove { }
    }

    public event EventHandler? OnAgeGateVerified
    {
        add { }
        remove { }
    }

    /// <summary>
    /// Keys must be the interface types, such as typeof(ICCPAAdapter), because the lookups use
    /// typeof(T) exactly; an entry under the concrete type would not be found through its
    /// interface.
    /// </summary>
    public Dictionary<Type, object> Adapters { get; } = [];

    public HashSet<Type> Disabled { get; } = [];

    public bool IsAllResolved => true;

    public bool IsAgeGateVerified => true;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void ShowPrivacySettingsDialog(Action? onDismiss = null)
    {
    }

    public bool CanShowNoticePopup(INoticeViewController viewController) => false;

    public void ShowPolicyChangeNoticePopup(IPolicyChangeNoticeViewController viewController)
    {
    }

    public bool TryGetAdapter<T>(out T? adapter)
        where T : class
    {
        // Both a missing entry and an object of another type end as null, and the method then
        // returns false. Disabled is not consulted, so a disabled adapter is still handed out and
        // the caller has to ask IsAdapterDisabled.
        adapter = Adapters.GetValueOrDefault(typeof(T)) as T;
        return adapter is not null;
    }

    public T? GetAdapter<T>()
        where T : class => TryGetAdapter<T>(out var adapter) ? adapter : null;

    public bool HasAdapter<T>()
        where T : class => Adapters.ContainsKey(typeof(T));

    /// <summary>
    /// A type listed in Disabled but absent from Adapters gives false, so a test has to fill both.
    /// </summary>
    public bool IsAdapterDisabled<T>()
        where T : class => HasAdapter<T>() && Disabled.Contains(typeof(T));

    /// <summary>
    /// Runs the callback before returning; true tells the caller that it has already been called.
    /// </summary>
    public bool WhenAllResolved(Action onComplete)
    {
        onComplete();
        return true;
    }

    public bool WhenAgeGateVerified(Action onComplete)
    {
        onComplete();
        return true;
    }
}

/// <summary>The consent platform as the integrations see it: initialised when the test says, with the consents the test publishes.</summary>
internal sealed class ScriptedCmp : AbstractService, ICMPService
{
    private readonly List<Action<bool>> _waiting = [];
    /// <summary>
    /// Null means not finished, false finished with a failure, true finished with success.
    /// IsInitialized is false for the first two, while WhenInitialized tells them apart.
    /// </summary>
    private bool? _initialized;

    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability;

    public event EventHandler<TCStringEventArgs>? OnTCString
    {
        add { }
        remove { }
    }

    public event EventHandler<bool>? OnInitialized
    {
        add { }
        remove { }
    }

    public bool Supports => true;

    public bool ShouldCollectConsent => true;

    public bool IsConsentCollected { get; set; }

    public bool IsInitialized => _initialized == true;

    public FeatureAvailabilityData? Data { get; set; }

    /// <summary>
    /// Lets a test see whether an integration is still subscribed to feature updates.
    /// </summary>
    public bool HasFeatureHandlers => OnUpdateFeaturesAvailability is not null;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void Finish(bool success)
    {
        // The outcome is stored before the callbacks run, so one that calls WhenInitialized again
        // is answered at once instead of joining the list that is cleared below.
        _initialized = success;
        // Loops over a copy, so a callback that changes the waiting list cannot break the
        // enumeration.
        foreach (var callback in _waiting.ToArray())
        {
            callback(success);
        }

        _waiting.Clear();
    }

    public void Publish(FeatureAvailabilityData data)
    {
        // Stored before the event, so a handler that reads the data back gets what was just
        // published. Neither IsConsentCollected nor the initialisation state is changed.
        Data = data;
        OnUpdateFeaturesAvailability?.Invoke(this, new UpdateFeaturesEventArgs(data));
    }

    /// <summary>
    /// True means the outcome was already known and the callback has run with it, even if it was a
    /// failure. Otherwise the callback waits for Finish; a null one is not stored.
    /// </summary>
    public bool WhenInitialized(Action<bool>? callback)
    {
        if (_initialized is { } done)
        {
            callback?.Invoke(done);
            return true;
        }

        if (callback is not null)
        {
            _waiting.Add(callback);
        }

        return false;
    }

    public FeatureAvailabilityData? GetFeatureAvailabilityData() => Data;

    /// <summary>
    /// Starts nothing: the callback just waits for the outcome that Finish sets, or gets it at once
    /// if it is known.
    /// </summary>
    public void Initialize(Action<bool>? onComplete) => WhenInitialized(onComplete);

    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow)
    {
    }

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailedToShow)
    {
    }

    public void GetTCFString(Action<string?>? onReceived) => onReceived?.Invoke(null);

    public string? GetTCFStringCache() => null;

    public void CheckTCFStringExists(Action<bool>? onComplete, bool allowRetryOnce) => onComplete?.Invoke(false);

    public void DeleteAll()
    {
    }
}
