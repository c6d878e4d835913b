using System.Collections;
using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Services.Compliance.Core.Onboarding;

/// <summary>The player's answer on the onboarding screen.</summary>
public enum HLCRAppleTrackingOnboardingStatus
{
    Ok = 0,
    Cancel = 1,
}

public sealed class HCLRAppleTrackingOnboardingCompleteEventArgs(HLCRAppleTrackingOnboardingStatus status) : EventArgs
{
    public HLCRAppleTrackingOnboardingStatus Status { get; } = status;
}

/// <summary>Why the onboarding is shown.</summary>
public interface IHLCRAppleTrackingOnboardingLaunchReason
{
    /// <summary>The value of the analytics key "type".</summary>
    string ToAnalyticsEventType();
}

/// <summary>The game's own screen shown before the operating system asks for tracking authorisation.</summary>
public interface IHLCRAppleTrackingOnboardingViewController : IAppTrackingOnboarding
{
    /// <summary>Raised once, when the player answers the screen.</summary>
    event EventHandler<HCLRAppleTrackingOnboardingCompleteEventArgs>? OnComplete;

    void Show(IHLCRCoreComplianceService service);

    /// <summary>
    /// The flow is over: whether the operating system's prompt was shown, and the final status. Called once for
    /// every onboarding whose <see cref="Show"/> returned, and instead of showing when the status is already
    /// Authorized.
    /// </summary>
    void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status);
}

/// <summary>An onboarding screen that reports its own "pre_att_popup" show, allow and close events.</summary>
public abstract class HLCRAbstractAppleTrackingOnboardingViewController : IHLCRAppleTrackingOnboardingViewController
{
    protected HLCRAbstractAppleTrackingOnboardingViewController(IHLCRAppleTrackingOnboardingLaunchReason? launchReason)
    {
        LaunchReason = launchReason;
        OnComplete += OnCompleted;
    }

    public event EventHandler<HCLRAppleTrackingOnboardingCompleteEventArgs>? OnComplete;

    public IHLCRAppleTrackingOnboardingLaunchReason? LaunchReason { get; set; }

    public void Show(IHLCRCoreComplianceService service)
    {
        SendShowEvent();
        _Show(service);
    }

    public abstract void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status);

    /// <summary>Presents the screen.</summary>
    protected abstract void _Show(IHLCRCoreComplianceService service);

    /// <summary>Raises <see cref="OnComplete"/> with the player's answer.</summary>
    protected void Complete(HLCRAppleTrackingOnboardingStatus status) =>
        OnComplete?.Invoke(this, new HCLRAppleTrackingOnboardingCompleteEventArgs(status));

    protected virtual void SendShowEvent() =>
        HLCRCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupShowEvent(LaunchReason, GetCustomEventDataMap());

    protected virtual void SendAllowEvent() =>
        HLCRCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupAllowEvent(LaunchReason, GetCustomEventDataMap());

    protected virtual void SendCloseEvent() =>
        HLCRCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupCloseEvent(LaunchReason, GetCustomEventDataMap());

    /// <summary>Extra entries of the screen's analytics events; none by default.</summary>
    protected virtual IDictionary<string, object>? GetCustomEventDataMap() => null;

    private void OnCompleted(object? sender, HCLRAppleTrackingOnboardingCompleteEventArgs e)
    {
        switch (e.Status)
        {
            case HLCRAppleTrackingOnboardingStatus.Ok:
                SendAllowEvent();
                break;
            case HLCRAppleTrackingOnboardingStatus.Cancel:
                SendCloseEvent();
                break;
        }
    }
}

/// <summary>A test onboarding screen: it answers with a fixed status 5 real seconds after it is shown.</summary>
public sealed class HLCRMockAppleTrackingOnboardingViewController(HLCRAppleTrackingOnboardingStatus responseStatus)
    : IHLCRAppleTrackingOnboardingViewController
{
    public const float ResponseDelaySeconds = 5f;

    private static readonly Logger Log = Logger.Factory.Create<HLCRMockAppleTrackingOnboardingViewController>();

    private readonly HLCRAppleTrackingOnboardingStatus _responseStatus = responseStatus;
    private IHLCRCoreComplianceService? _service;

    public event EventHandler<HCLRAppleTrackingOnboardingCompleteEventArgs>? OnComplete;

    /// <summary>The service the screen was shown for.</summary>
    public IHLCRCoreComplianceService? Service => _service;

    public void Show(IHLCRCoreComplianceService service)
    {
        _service = service;
        Log.Debug("Show() called Completing in 5 seconds with status: {0}", _responseStatus);
        DelayedCall(ResponseDelaySeconds, () =>
        {
            Log.Debug("OnComplete event invoked.");
            OnComplete?.Invoke(this, new HCLRAppleTrackingOnboardingCompleteEventArgs(_responseStatus));
        }, realtime: true);
    }

    public void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status) =>
        Log.Debug("Popup Requested: {0}, Final Status: {1}", popupRequested ? "True" : "False", status);

    public static void DelayedCall(float delayTime, Action task, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(task);
        SceneAttachment.AttachCoroutine(Delayed(delayTime, task, realtime));
    }

    private static IEnumerator Delayed(float delayTime, Action task, bool realtime)
    {
        yield return realtime ? new WaitForSecondsRealtime(delayTime) : new WaitForSeconds(delayTime);
        task();
    }
}
