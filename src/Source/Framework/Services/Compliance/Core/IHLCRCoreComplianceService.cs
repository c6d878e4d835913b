using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using Tumbleberry.Platform.Compliance;

namespace Tarnwell.Framework.Services.Compliance.Core;

/// <summary>The tracking-authorisation questions and flows of the core compliance service.</summary>
public interface IHLCRCoreComplianceServiceAppleAppTracking
{
    /// <summary>True when the tracking service exists, is enabled and the platform supports it.</summary>
    bool IsAppleAppTrackingSupportedOnCurrentDevice();

    /// <summary>The prompt flow at app start; the onboarding screen is optional.</summary>
    void ShowAppleAppTrackingTransparencyPopup(IHLCRAppleTrackingOnboardingViewController? trackingOnboardingViewController);

    /// <summary>The flow when the game asks again later.</summary>
    /// <exception cref="ArgumentNullException">No onboarding screen, where tracking authorisation is supported.</exception>
    void RequestUserConsentForAppleAppTrackingTransparency(IHLCRAppleTrackingOnboardingViewController? trackingOnboardingViewController);

    void OpenAppleAppTrackingTransparencyPreferencesInSettings();

    /// <summary>True where tracking authorisation is missing, disabled or unsupported; else whether it is Authorized.</summary>
    bool IsAppleAppTrackingTransparencyConsentAuthorized();

    bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted();

    /// <summary>The platform's status where supported, else NotDetermined.</summary>
    AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus();
}

/// <summary>The compliance questions every later start-up tier needs: tracking authorisation and device identifiers.</summary>
/// <remarks>
/// Its ready event is raised once, on a frame after the service started, when both sub-services are ready; its
/// tracking event on every tracking decision and change.
/// </remarks>
public interface IHLCRCoreComplianceService : IService, IHLCRCoreComplianceServiceAppleAppTracking, ITrackingAuthorisationGate
{
    /// <summary>Null before the service has started.</summary>
    IHLCRPersonalDataAccessService? PersonalDataAccessService { get; }

    bool Initialized { get; }

    bool IsAnalyticsMMPSDKLoadAuthorized();

    /// <summary>Whether the advertising id may be read; false before the personal-data access service exists.</summary>
    bool IsIDFAAccessAuthorized();

    /// <summary>Whether the onboarding had been shown at an earlier app start (read once, at start).</summary>
    bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore();
}

public interface IHLCRCoreComplianceServiceGDPR
{
}

public interface IHLCRCoreComplianceServiceCCPA
{
}
