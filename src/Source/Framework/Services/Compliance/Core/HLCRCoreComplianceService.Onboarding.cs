using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tumbleberry.Platform.Compliance;

namespace Tarnwell.Framework.Services.Compliance.Core;

/// <summary>The prompt, the onboarding screen before it, the redirect to the settings and the pause cache.</summary>
public partial class HLCRCoreComplianceService
{
    internal const string AppStartSource = "app_start";

    private IHLCRAppleTrackingOnboardingViewController? _inProgressAppleTrackingOnboardingViewController;
    private bool _setupBackgroundListener;
    private bool _allowiOSOpenPrivacySettings;
    private bool _redirectedToPrivacySettings;
    private AppTrackingAuthorizationStatus? _cachedValue;

    public void ShowAppleAppTrackingTransparencyPopup(IHLCRAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            return;
        }

        var status = _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus();
        if (status != AppTrackingAuthorizationStatus.NotDetermined)
        {
            CompleteAuthorizationFlow(status);
            return;
        }

        if (trackingOnboardingViewController is not null)
        {
            StartOnboarding(trackingOnboardingViewController, allowiOSOpenPrivacySettings: false);
        }
        else
        {
            RequestTrackingAuthorization();
        }
    }

    public void RequestUserConsentForAppleAppTrackingTransparency(IHLCRAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(trackingOnboardingViewController);
        var status = _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus();
        if (status != AppTrackingAuthorizationStatus.Authorized)
        {
            StartOnboarding(trackingOnboardingViewController, allowiOSOpenPrivacySettings: status != AppTrackingAuthorizationStatus.NotDetermined);
            return;
        }

        logger.Debug("ATT already requested and allowed.");
        trackingOnboardingViewController.Dispose(false, AppTrackingAuthorizationStatus.Authorized);
    }

    public void OpenAppleAppTrackingTransparencyPreferencesInSettings()
    {
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            return;
        }

        _appleAppTrackingServiceInstance!.OpenTrackingPreferences();
        HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelOpenSettingStepEvent();
    }

    /// <exception cref="TWException">An onboarding is already in progress; that one is left as it is.</exception>
    private void StartOnboarding(IHLCRAppleTrackingOnboardingViewController viewController, bool allowiOSOpenPrivacySettings)
    {
        if (_inProgressAppleTrackingOnboardingViewController is not null)
        {
            throw new TWException(0, "There is already Apple Tracking Onboarding in progress. Wait for it to finish.", null);
        }

        _allowiOSOpenPrivacySettings = allowiOSOpenPrivacySettings;
        _inProgressAppleTrackingOnboardingViewController = viewController;
        try
        {
            viewController.OnComplete += OnShowAppleAppTrackingTransparencyPopupWithOnboarding;
            viewController.Show(this);
            if (!allowiOSOpenPrivacySettings && _persistencyService is { } persistence)
            {
                persistence.SetBool(HLCRCoreComplianceServiceConts.Persistency.AppleATTOnboardingDisplayedAppBoot, true, true);
            }
        }
        catch (Exception e)
        {
            // Dropped without Dispose: a screen that failed to show was never shown.
            viewController.OnComplete -= OnShowAppleAppTrackingTransparencyPopupWithOnboarding;
            _inProgressAppleTrackingOnboardingViewController = null;
            logger.Error("Cannot show Apple Tracking Onboarding UI due to unexpected exception.", e);
        }
    }

    private void OnShowAppleAppTrackingTransparencyPopupWithOnboarding(object? sender, HCLRAppleTrackingOnboardingCompleteEventArgs eventArgs)
    {
        var status = _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus();
        if (eventArgs.Status == HLCRAppleTrackingOnboardingStatus.Cancel)
        {
            logger.Debug("Onboarding UI returned Cancel for requesting Tracking Authorization. Canceled.");
        }
        else if (eventArgs.Status == HLCRAppleTrackingOnboardingStatus.Ok)
        {
            logger.Debug("Onboarding UI returned Ok for requesting Tracking Authorization. Requesting authorization...");
            if (status == AppTrackingAuthorizationStatus.NotDetermined)
            {
                RequestTrackingAuthorization();
                return;
            }

            if (_allowiOSOpenPrivacySettings)
            {
                // The redirect is finished by the next resume, so the pause listener must be there to hear it.
                EnsureBackgroundListener();
                _redirectedToPrivacySettings = true;
                _appleAppTrackingServiceInstance.OpenTrackingPreferences();
                return;
            }

            logger.Debug("Not allowed to show iOS Tracking Preferences and ATT already answered. Cannot continue.");
        }

        FinalizeOnboarding(false, status);
        CompleteAuthorizationFlow(status);
    }

    // The request goes out before the event: a service that answers at once has finished before it is sent.
    private void RequestTrackingAuthorization()
    {
        _appleAppTrackingServiceInstance!.RequestTrackingAuthorization(ShowAppleAppTrackingTransparencyPopupCallback);
        HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelPopupShowStepShownEvent(AppleAppTrackingTransparencyUserConsentStatus(), AppStartSource);
    }

    private void ShowAppleAppTrackingTransparencyPopupCallback(AppTrackingAuthorizationStatus status)
    {
        FinalizeOnboarding(true, status);
        CompleteAuthorizationFlow(status);
        HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelStepPopupShowResultEvent(status, _appStartAppleAppTrackingConsentStatus);
    }

    private void CompleteAuthorizationFlow(AppTrackingAuthorizationStatus status)
    {
        OnAppleAppTrackingTransparencyConsentChanged?.Invoke(this, status);
        EnsureBackgroundListener();
    }

    private void EnsureBackgroundListener()
    {
        if (!_setupBackgroundListener)
        {
            SetupBackgroundListener();
            _setupBackgroundListener = true;
        }
    }

    private void FinalizeOnboarding(bool popupRequested, AppTrackingAuthorizationStatus status)
    {
        if (_inProgressAppleTrackingOnboardingViewController is not { } viewController)
        {
            return;
        }

        logger.Debug("Finalizing Apple Tracking Onboarding...");
        viewController.OnComplete -= OnShowAppleAppTrackingTransparencyPopupWithOnboarding;
        try
        {
            viewController.Dispose(popupRequested, status);
        }
        catch (Exception e)
        {
            logger.Error("Apple Tracking Onboarding View Controller cannot be disposed and throwed an exception.", e);
        }
        finally
        {
            _inProgressAppleTrackingOnboardingViewController = null;
        }
    }

    private void SetupBackgroundListener()
    {
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            logger.Debug("Cannot setup Background Listener for ATT Status changes due to Platform is not supported or enabled.");
            return;
        }

        logger.Debug("Setting up Background Listener for ATT Status changes.");
        AppLifeCycleManager.OnPauseStateChanged -= HandleApplicationPauseStatus;
        AppLifeCycleManager.OnPauseStateChanged += HandleApplicationPauseStatus;
    }

    private void HandleApplicationPauseStatus(object? sender, PauseStateChangeEventArgs eventArgs)
    {
        logger.Debug("Application Pause State Changed: {0}", eventArgs.IsPaused);
        var status = _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus();
        if (eventArgs.IsPaused)
        {
            logger.Debug("Application goes to Paused state. Caching current Authorization value: {0}", status);
            _cachedValue = status;
            return;
        }

        if (_inProgressAppleTrackingOnboardingViewController is not null)
        {
            if (!_redirectedToPrivacySettings)
            {
                logger.Debug("Onboarding UI is active. We don't do anything...");
                _cachedValue = null;
                return;
            }

            logger.Debug("Onboarding UI is active and redirected to Privacy Settings. Finalizing the result.");
            _redirectedToPrivacySettings = false;
            FinalizeOnboarding(false, status);
        }

        if (_cachedValue is { } cached && cached != status)
        {
            logger.Debug("Application goes to Resume state. Current Authorization value: {0}, Cached value: {1}", status, cached);
            OnAppleAppTrackingTransparencyConsentChanged?.Invoke(this, status);
        }
        else
        {
            logger.Debug("Application goes to Resume state. In and Out Authorization values are the same.");
        }

        _cachedValue = null;
    }
}
