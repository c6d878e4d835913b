using System.Globalization;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Platform.Attribution;
using Tumbleberry.Platform.Engine;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Analytics.AppsFlyer;

/// <summary>The consent state the attribution SDK is started with, from the user-acquisition config.</summary>
public enum AppsflyerConsentState
{
    None = 0,
    NoneGDPRUser = 1,
    ConsentDeninedAsDefaultGDPRUser = 2,
}

/// <summary>One event as the attribution SDK's send call takes it.</summary>
public sealed record TWAppsFlyerEvent(string EventName, IReadOnlyDictionary<string, string?> EventValues);

/// <summary>
/// The attribution adapter: it joins the analytics service once the age gate is verified, starts the attribution SDK
/// with the consent the remote user-acquisition config implies, forwards revenue and the configured game events, and
/// through its scene component and the attribution-id task feeds the SDK's id, conversion and app-open data back as
/// implementation events. Events and revenue that come before the SDK has started are held (up to a setting) and
/// sent once it has, not handed to a stopped SDK.
/// </summary>
public sealed class AppsFlyerAdapter : AbstractAnalyticsAdapter
{
    public const string SceneObjectName = "AppsFlyerSceneComponent";
    public const string PurchaseEvent = "af_purchase";
    public const string KeyCurrency = "af_currency";
    public const string KeyRevenue = "af_revenue";
    public const string KeyQuantity = "af_quantity";
    public const string AttributionIdField = "afid";

    /// <summary>The analytics section's key of how many events the adapter holds before the SDK has started (int).</summary>
    public const string KeyPendingEventLimit = "AppsFlyerPendingEventLimit";
    public const int DefaultPendingEventLimit = 100;

    internal const string SunsetText = "Appsflyer cannot send any data while Sunset Phase 2 in-place.";
    internal const string NotInitializedText = "AppsFlyer couldn't be initialized due to an exception.";

    private readonly ServiceLocator? _locator;
    private readonly Queue<TWAppsFlyerEvent> _pending = new();
    private string? _devKey;
    private string? _appId;
    private Dictionary<string, string>? _customEventTokenMap;
    private bool? _skipiOSNotificationRegistration;
    private int _pendingLimit = DefaultPendingEventLimit;
    private SceneObject? _gameObject;
    private AppsFlyerSceneComponent? _appsFlyerSceneComponent;
    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;

    /// <param name="locator">Where the compliance, user and analytics services are; the analytics service's, else the process's, when none is given.</param>
    public AppsFlyerAdapter(ServiceLocator? locator = null) => _locator = locator;

    public override event Action? OnSessionEnding
    {
        add => _onSessionEnding += value;
        remove => _onSessionEnding -= value;
    }

    public override event Action? OnSessionEnded
    {
        add => _onSessionEnded += value;
        remove => _onSessionEnded -= value;
    }

    public override event Action? OnSessionCreated
    {
        add => _onSessionCreated += value;
        remove => _onSessionCreated -= value;
    }

    /// <summary>Whether the SDK has been started; events before then are held.</summary>
    public bool IsSdkStarted { get; private set; }

    internal IReadOnlyCollection<TWAppsFlyerEvent> Pending => _pending;

    internal AppsFlyerSceneComponent? SceneComponent => _appsFlyerSceneComponent;

    internal ServiceLocator Locator => _locator ?? (_service as AnalyticsService)?.Locator ?? ServiceLocator.Instance;

    internal static AttributionSdk Sdk => AttributionSdk.Of(FrameworkEngine.Current);

    /// <summary>The adapter the analytics service makes for the one attribution provider this build has.</summary>
    internal static IAnalyticsAdapter? Create(string implementationId) =>
        implementationId == AnalyticsImplementationIds.AppsFlyer ? new AppsFlyerAdapter() : null;

    public override string GetImplementationId() => AnalyticsImplementationIds.AppsFlyer;

    public override bool IsFullyiOS14Compliant() => true;

    public override void Enable(bool isEnabled) => _logger.Debug("AppsFlyer is fully iOS 14 compliant. So no need for enabling or disabling.");

    public override void AddConfigFromContext(string key, Func<string?> data)
    {
    }

    public override void RemoveConfigFromContext(string key)
    {
    }

    public override void DestroyAnalyticsData()
    {
    }

    public override void Start()
    {
        if (!FrameworkContext.GetInstance().HasContext(AnalyticsServiceConsts.ContextName))
        {
            _logger.Fatal("The context 'AnalyticsService' is not defined. AppsFlyerAdapter will not be initialized.");
            _isReady = false;
            return;
        }

        _isReady = SetConfigFromContext(ref _devKey, AnalyticsServiceConsts.KeyAppsFlyerDevKey, ConfigOptions.Required)
            && SetConfigFromContext(ref _appId, AnalyticsServiceConsts.KeyAppsFlyerAppId, ConfigOptions.Nullable)
            && SetConfigFromContext(ref _customEventTokenMap, AnalyticsServiceConsts.KeyAppsFlyerCustomEventTokenMap, ConfigOptions.Nullable)
            && SetConfigBoolFromContext(ref _skipiOSNotificationRegistration, AnalyticsServiceConsts.KeySkipiOSNotificationRegistration, ConfigOptions.Nullable);
        if (!_isReady)
        {
            return;
        }

        if (FrameworkContext.GetInstance().TryGet<int>(AnalyticsServiceConsts.ContextName, KeyPendingEventLimit, out var limit) && limit >= 0)
        {
            _pendingLimit = limit;
        }

        if (SunsetActivation.IsPhase2)
        {
            _logger.Warn(SunsetText);
            return;
        }

        _logger.Debug("STARTING APPSFLYER ADAPTER!");
        TAnalytics.SetAttributionIdField(AttributionIdField);
        CreateSceneComponent();
    }

    public override void OnServiceReady()
    {
        FrameControlledTaskManager.GlobalInstance.Push(new SendAppsFlyerAttributionIdToHalcyraTask(this), nameof(OnServiceReady));
        _logger.Debug("STARTED APPSFLYER ADAPTER!");
    }

    public override void TrackRevenue(int amount, IDictionary<string, string?>? parameters)
    {
        if (CreatePurchase(amount, parameters) is { } purchase)
        {
            SendEventToAppsFlyer(purchase);
        }
    }

    public override object? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters) => CreatePurchase(amount, parameters);

    public override void TrackEvent(string eventName, IDictionary<string, string?>? eventData)
    {
        if (SunsetActivation.IsPhase2)
        {
            return;
        }

        if (_customEventTokenMap is null)
        {
            _logger.Debug("CustomEventTokenMap is not defined for this adapter.");
            return;
        }

        if (!_customEventTokenMap.ContainsKey(eventName))
        {
            _logger.Debug("Event '" + eventName + "' is not defined for this adapter.");
            return;
        }

        // Sent under its own name: the map says which events go, not what they are called.
        SendEventToAppsFlyer(new TWAppsFlyerEvent(eventName, new Dictionary<string, string?>(eventData ?? new Dictionary<string, string?>(), StringComparer.Ordinal)));
    }

    /// <summary>Sends an event to the SDK, or holds it while the SDK has not started; nothing in end-of-service phase 2.</summary>
    internal void SendEventToAppsFlyer(TWAppsFlyerEvent anEvent)
    {
        if (SunsetActivation.IsPhase2)
        {
            return;
        }

        if (IsSdkStarted)
        {
            Sdk.SendEvent(anEvent.EventName, anEvent.EventValues);
            return;
        }

        if (_pending.Count >= _pendingLimit)
        {
            _logger.Warn("AppsFlyer has not started yet and holds {0} events already; '{1}' is dropped.", _pendingLimit, anEvent.EventName);
            return;
        }

        _pending.Enqueue(anEvent);
    }

    /// <summary>The scene component's start: waits for the remote configs, then starts the SDK with the consent they imply.</summary>
    internal void StartAppsFlyer()
    {
        _logger.Debug("Waiting Vantis before initializing Appsflyer...");
        try
        {
            var compliance = Locator.GetService<IComplianceService>();
            if (compliance.GetAdapter<IVantisAdapter>() is not { } vantis)
            {
                // An orchestrator without regimes has no configs to wait for: the SDK starts as after a failed fetch.
                _logger.Debug("The compliance service has no remote-configuration adapter.");
                OnConfigsFetched(null);
                return;
            }

            vantis.WhenConfigsFetched(() => OnConfigsFetched(vantis.UAConfig), false);
        }
        catch (Exception e)
        {
            _logger.Error(NotInitializedText, e);
        }
    }

    /// <summary>The consent state a user-acquisition config implies, with the line that says why.</summary>
    internal static (AppsflyerConsentState State, string Reason) ConsentStateOf(Services.Compliance.Vantis.VantisUAConfig? config) => config switch
    {
        null => (AppsflyerConsentState.ConsentDeninedAsDefaultGDPRUser, "Vantis has failed to fetch config. Initializing Appsflyer with Consent Denied as Default."),
        { EnableCMPConsent: true, IsGDPRUser: true } => (AppsflyerConsentState.ConsentDeninedAsDefaultGDPRUser,
            "CMP is enabled and User is subject to GDPR. Initializing Appsflyer with Consent Denied as Default."),
        { EnableCMPConsent: true } => (AppsflyerConsentState.NoneGDPRUser, "CMP is enabled and User is NOT subject to GDPR. Initializing Appsflyer with none-GDPR User."),
        _ => (AppsflyerConsentState.None, "CMP is not enabled. No GDPR consent data will be applied."),
    };

    private TWAppsFlyerEvent? CreatePurchase(int amount, IDictionary<string, string?>? parameters)
    {
        if (SunsetActivation.IsPhase2)
        {
            return null;
        }

        return new TWAppsFlyerEvent(PurchaseEvent, new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [KeyCurrency] = GetIsoCurrencyCode(parameters),
            [KeyRevenue] = (amount / 100f).ToString("0.00", CultureInfo.InvariantCulture),
            [KeyQuantity] = "1",
        });
    }

    private void CreateSceneComponent()
    {
        var engine = FrameworkEngine.Current;
        if ((_gameObject is { IsAlive: true } ? _gameObject : engine.Scenes.FindObject(SceneObjectName)) is { } existing)
        {
            _gameObject = existing;
            _appsFlyerSceneComponent = existing.GetComponent<AppsFlyerSceneComponent>() ?? existing.AddComponent<AppsFlyerSceneComponent>();
            AppsFlyerSceneComponent.SetAdapter(this);
            StartAppsFlyer();
            return;
        }

        _gameObject = engine.CreateObject(SceneObjectName);
        AppsFlyerSceneComponent.OnInitialize += StartAppsFlyer;
        AppsFlyerSceneComponent.SetAdapter(this);
        _appsFlyerSceneComponent = _gameObject.AddComponent<AppsFlyerSceneComponent>();
    }

    private void OnConfigsFetched(Services.Compliance.Vantis.VantisUAConfig? config)
    {
        var sdk = Sdk;
        sdk.Initialize(_devKey!, _appId, _appsFlyerSceneComponent!);
        var (state, reason) = ConsentStateOf(config);
        _logger.Debug(reason);
        _logger.Debug("Appsflyer Consent State detected as: {0}", state.ToString());
        switch (state)
        {
            case AppsflyerConsentState.NoneGDPRUser:
                sdk.SetConsentForNonGdprUser();
                break;
            case AppsflyerConsentState.ConsentDeninedAsDefaultGDPRUser:
                sdk.SetConsentForGdprUser(false, false);
                break;
        }

        sdk.Start();
        IsSdkStarted = true;
        sdk.SetCustomerUserId(Locator.HasService<IUserService>() ? Locator.GetService<IUserService>().GetUserId() : null);
        _logger.Debug("Starting the Appsflyer SDK has completed... ");
        SendPending();
    }

    // The events held while the SDK was not started go now, in order; in phase 2 they are dropped.
    private void SendPending()
    {
        if (SunsetActivation.IsPhase2)
        {
            if (_pending.Count > 0)
            {
                _logger.Warn(SunsetText);
                _pending.Clear();
            }

            return;
        }

        while (_pending.TryDequeue(out var held))
        {
            Sdk.SendEvent(held.EventName, held.EventValues);
        }
    }
}
