using System.Collections;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Core.AppleTracking;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Settings = Tarnwell.Framework.Services.Compliance.Core.HLCRCoreComplianceServiceConts.Context;

namespace Tarnwell.Framework.Services.Compliance.Core;

/// <summary>
/// The first framework service of the start: it owns the tracking-authorisation service and the personal-data
/// access service, says when both are ready, answers whether identifiers may be read and publishes every change
/// of the tracking status. Without its settings section it logs the Fatal line and never becomes ready.
/// </summary>
public partial class HLCRCoreComplianceService
    : AbstractService, IHLCRCoreComplianceService, IHLCRCoreComplianceServiceGDPR, IHLCRCoreComplianceServiceCCPA
{
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null;

    private readonly ServiceLocator? _locator;
    private readonly Func<SceneObject, IAppTrackingTransparencyScript>? _addTrackingScript;

    private bool _flagDisableComplianceGDPR;
    private bool _flagDisableComplianceCCPA;
    private bool _flagDisableComplianceAppleATT;
    private bool _initialized;
    private bool _starting;
    private bool _serviceInitializedRaised;
    private IHLCRAppleAppTrackingComplianceService? _appleAppTrackingServiceInstance;
    private IHLCRPersonalDataAccessService? _personalDataAccessServiceInstance;
    private AppTrackingAuthorizationStatus _appStartAppleAppTrackingConsentStatus;
    private bool _appleATTOnBoardingDisplayedOnAppStartBefore;
    private bool _isAppleTrackingServiceInitialized;
    private bool _isPersonalDataAccessServiceInitialized;

    public HLCRCoreComplianceService()
        : this(null, null)
    {
    }

    /// <param name="locator">Where the sub-services are registered; the process's locator when none is given.</param>
    public HLCRCoreComplianceService(ServiceLocator? locator)
        : this(locator, null)
    {
    }

    /// <param name="locator">Where the sub-services are registered; the process's locator when none is given.</param>
    /// <param name="addTrackingScript">The platform's tracking script; the not-supported one when none is given.</param>
    internal HLCRCoreComplianceService(ServiceLocator? locator, Func<SceneObject, IAppTrackingTransparencyScript>? addTrackingScript)
    {
        _locator = locator;
        _addTrackingScript = addTrackingScript;
    }

    public event Action? OnServiceInitialized;

    public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;

    public IHLCRPersonalDataAccessService? PersonalDataAccessService => _personalDataAccessServiceInstance;

    public bool Initialized => _initialized;

    /// <summary>Read from the settings; nothing here acts on it.</summary>
    internal bool IsGDPRComplianceDisabled => _flagDisableComplianceGDPR;

    /// <summary>Read from the settings; nothing here acts on it.</summary>
    internal bool IsCCPAComplianceDisabled => _flagDisableComplianceCCPA;

    private ServiceLocator Locator => _locator ?? ServiceLocator.Instance;

    public bool IsAnalyticsMMPSDKLoadAuthorized() => IsAppleAppTrackingTransparencyConsentAuthorized();

    public bool IsIDFAAccessAuthorized() =>
        _personalDataAccessServiceInstance?.GetDataAccessProvider(DataAccessLinks.PlatformAdvertisingIdKey)?.IsAccessAuthorized().Authorized ?? false;

    public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => _appleATTOnBoardingDisplayedOnAppStartBefore;

    public void Awake()
    {
    }

    public void Start()
    {
        if (!HLCRCoreComplianceServiceConts.ValidateConfiguration(logger))
        {
            return;
        }

        _starting = true;
        try
        {
            ReadConfigurationFromContext();
            _appleATTOnBoardingDisplayedOnAppStartBefore =
                _persistencyService?.GetBool(HLCRCoreComplianceServiceConts.Persistency.AppleATTOnboardingDisplayedAppBoot, false) ?? false;
            StartCoreComplianceServices();
            _initialized = true;
        }
        finally
        {
            _starting = false;
        }
    }

    // The pause listener is process-wide; a destroyed service must not go on hearing pauses.
    public void Destroy() => AppLifeCycleManager.OnPauseStateChanged -= HandleApplicationPauseStatus;

    public bool IsAppleAppTrackingSupportedOnCurrentDevice() =>
        _appleAppTrackingServiceInstance is { } tracking && tracking.IsEnabled() && tracking.IsSupported();

    public bool IsAppleAppTrackingTransparencyConsentAuthorized() =>
        !IsAppleAppTrackingSupportedOnCurrentDevice()
        || _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus() == AppTrackingAuthorizationStatus.Authorized;

    public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() =>
        _appleAppTrackingServiceInstance?.TrackingAuthorizationStatus() is AppTrackingAuthorizationStatus.Denied or AppTrackingAuthorizationStatus.Restricted;

    public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() =>
        IsAppleAppTrackingSupportedOnCurrentDevice()
            ? _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus()
            : AppTrackingAuthorizationStatus.NotDetermined;

    private void ReadConfigurationFromContext()
    {
        var context = FrameworkContext.GetInstance();
        _flagDisableComplianceGDPR = HLCRCoreComplianceServiceConts.ReadFlag(context, Settings.DisableComplianceGDPR, logger);
        _flagDisableComplianceCCPA = HLCRCoreComplianceServiceConts.ReadFlag(context, Settings.DisableComplianceCCPA, logger);
        _flagDisableComplianceAppleATT = HLCRCoreComplianceServiceConts.ReadFlag(context, Settings.DisableComplianceAppleATT, logger);
    }

    private void StartCoreComplianceServices()
    {
        logger.Info("Loading core-compliance core services...");

        var tracking = new HLCRAppleAppTrackingComplianceService(!_flagDisableComplianceAppleATT, _addTrackingScript);
        tracking.OnInitialized += () =>
        {
            _appStartAppleAppTrackingConsentStatus = tracking.TrackingAuthorizationStatus();
            CheckServiceIsReady(true, null);
        };
        _appleAppTrackingServiceInstance = tracking;

        var personalData = new HLCRPersonalDataAccessService(_locator);
        personalData.OnServiceInitialized += () => CheckServiceIsReady(null, true);
        _personalDataAccessServiceInstance = personalData;

        Locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IHLCRAppleAppTrackingComplianceService)] = tracking,
            [typeof(IHLCRPersonalDataAccessService)] = personalData,
        });

        logger.Info("Completed loading core-compliance core services..");
    }

    private void CheckServiceIsReady(bool? appleTrackingServiceReady, bool? personalDataAccessServiceReady)
    {
        if (appleTrackingServiceReady is { } trackingReady)
        {
            _isAppleTrackingServiceInitialized = trackingReady;
            if (trackingReady)
            {
                logger.Debug("Apple Tracking Service is ready.");
            }
        }

        if (personalDataAccessServiceReady is { } personalDataReady)
        {
            _isPersonalDataAccessServiceInitialized = personalDataReady;
            if (personalDataReady)
            {
                logger.Debug("Personal Data Access Service is ready.");
            }
        }

        if (_isAppleTrackingServiceInitialized && _isPersonalDataAccessServiceInitialized)
        {
            logger.Debug("Core Compliance Service is now ready.");
            RaiseServiceInitialized();
        }
        else if (!_isAppleTrackingServiceInitialized)
        {
            logger.Debug("Apple Tracking Service is not initialized yet. Core Compliance Service is not ready.");
        }
        else
        {
            logger.Debug("Personal Data Access Service is not initialized yet. Core Compliance Service is not ready.");
        }
    }

    // Once only, and never inside Start: the start waits for this event only after the service is registered,
    // which happens when Start has returned.
    private void RaiseServiceInitialized()
    {
        if (_serviceInitializedRaised)
        {
            return;
        }

        _serviceInitializedRaised = true;
        if (_starting)
        {
            SceneAttachment.AttachCoroutine(RaiseOnNextFrame());
            return;
        }

        RaiseGuarded(OnServiceInitialized);
    }

    private IEnumerator RaiseOnNextFrame()
    {
        yield return null;
        RaiseGuarded(OnServiceInitialized);
    }

    private void RaiseGuarded(Action? handlers)
    {
        foreach (var handler in handlers?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                logger.Error("A handler of OnServiceInitialized failed.", e);
            }
        }
    }
}
