using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Core;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Diagnostics;

namespace Tarnwell.Framework.Services.Compliance.EngineListener;

/// <summary>
/// Keeps the engine's own analytics and performance reporting in line with the tracking authorisation: held
/// back at process start, then let go, let go in limited mode, or switched off. Nothing switches them on again
/// once off, and nothing lifts limited mode.
/// </summary>
public class EngineComplianceListenerService : AbstractService, IService
{
    [ServiceDependency(typeof(IHLCRCoreComplianceService))]
    private IHLCRCoreComplianceService? _coreComplianceService = null;

    /// <summary>Run before the first scene loads, so that the engine's analytics wait for the tracking decision.</summary>
    public static void DisableAutoInitialization()
    {
        EngineConsole.Log("Disabling Engine Analytics before Scene load.");
        Analytics.SetInitializeOnStartup(false);
    }

    public void Awake() => _coreComplianceService!.OnAppleAppTrackingTransparencyConsentChanged += OnConsentChanged;

    public void Start() => SetComplianceStatus();

    public void Destroy()
    {
        if (_coreComplianceService is not null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnConsentChanged;
        }
    }

    public void EnableAnalytics(bool limited)
    {
        if (limited)
        {
            Analytics.SetLimitUserTracking(true);
        }

        Analytics.ResumeInitialization();
    }

    private static EngineAnalytics Analytics => EngineAnalytics.Of(FrameworkEngine.Current);

    private static void DisableAnalytics()
    {
        var analytics = Analytics;
        analytics.SetEnabled(false);
        analytics.SetDeviceStatsEnabled(false);
        analytics.SetPerformanceReportingEnabled(false);
    }

    // The status argument is not used: the service's current answer is what counts.
    private void OnConsentChanged(object? sender, AppTrackingAuthorizationStatus status) => SetComplianceStatus();

    private void SetComplianceStatus()
    {
        switch (_coreComplianceService!.AppleAppTrackingTransparencyUserConsentStatus())
        {
            case AppTrackingAuthorizationStatus.Restricted:
                logger.Debug("Apple Tracking is restricted. Enabling Limited Data mode Analytics status of Engine");
                EnableAnalytics(limited: true);
                break;
            case AppTrackingAuthorizationStatus.Denied:
                logger.Debug("Apple Tracking is denied. Disabling Analytics status of Engine");
                DisableAnalytics();
                break;
            default:
                logger.Debug("Apple Tracking is neither denied nor restricted. Enabling Analytics status of Engine");
                EnableAnalytics(limited: false);
                break;
        }
    }
}
