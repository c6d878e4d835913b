using Tarnwell.Framework.Core.Events;
using Tumbleberry.Platform.Compliance;

namespace Tarnwell.Framework.Services.Compliance.Core.Onboarding;

/// <summary>
/// The tracking-consent funnel's analytics, posted as the framework event "analytics_event_track" so that the
/// compliance core does not depend on the analytics service.
/// </summary>
public static class HLCRCoreComplianceAnalyticsHelper
{
    public const string AnalyticsEventTrack = Tarnwell.Framework.Core.CoreConsts.AnalyticsEventTrack;
    public const string EventNameKey = "event_name";
    public const string AttFunnelEvent = "att_funnel";
    public const string OnboardingPopupEvent = "pre_att_popup";

    public static void TrackATTFunnelPopupShowStepShownEvent(AppTrackingAuthorizationStatus attStatus, string source) =>
        Dispatch(Funnel("att_popup_show", ("status", "shown"), ("att_status", Text(attStatus)), ("source", source)));

    public static void TrackATTFunnelPopupShowStepNotShownEvent(string reason, AppTrackingAuthorizationStatus attStatus, string source) =>
        Dispatch(Funnel("att_popup_show", ("status", "not_shown"), ("reason", reason), ("att_status", Text(attStatus)), ("source", source)));

    public static void TrackATTFunnelStepPopupShowResultEvent(AppTrackingAuthorizationStatus newAttStatus, AppTrackingAuthorizationStatus appStartStatus) =>
        Dispatch(Funnel("att_popup_result", ("att_status_new", Text(newAttStatus)), ("att_status_appstart", Text(appStartStatus))));

    public static void TrackATTFunnelOpenSettingStepEvent() => Dispatch(Funnel("att_settings_open"));

    /// <param name="status">Not sent.</param>
    public static void TrackATTFunnelStepPopupQueryEvent(bool isAuthorized, bool isSupported, bool isEnabled, AppTrackingAuthorizationStatus status) =>
        Dispatch(Funnel("att_popup_query", ("is_authorized", Text(isAuthorized)), ("is_supported", Text(isSupported)), ("is_enabled", Text(isEnabled))));

    /// <summary>The event's own entries are written over entries of the same key in <paramref name="customEventDataMap"/>.</summary>
    public static void TrackATTOnboardingPopupEvent(
        IHLCRAppleTrackingOnboardingLaunchReason? launchReason, string action, IDictionary<string, object>? customEventDataMap)
    {
        var map = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in customEventDataMap ?? new Dictionary<string, object>())
        {
            map[key] = value;
        }

        map[EventNameKey] = OnboardingPopupEvent;
        map["type"] = launchReason?.ToAnalyticsEventType() ?? string.Empty;
        map["action"] = action;
        Dispatch(map);
    }

    public static void TrackATTOnboardingPopupShowEvent(IHLCRAppleTrackingOnboardingLaunchReason? launchReason, IDictionary<string, object>? customEventDataMap) =>
        TrackATTOnboardingPopupEvent(launchReason, "show", customEventDataMap);

    public static void TrackATTOnboardingPopupAllowEvent(IHLCRAppleTrackingOnboardingLaunchReason? launchReason, IDictionary<string, object>? customEventDataMap) =>
        TrackATTOnboardingPopupEvent(launchReason, "allow", customEventDataMap);

    public static void TrackATTOnboardingPopupCloseEvent(IHLCRAppleTrackingOnboardingLaunchReason? launchReason, IDictionary<string, object>? customEventDataMap) =>
        TrackATTOnboardingPopupEvent(launchReason, "close", customEventDataMap);

    /// <summary>The status as analytics spells it: its name in lower case.</summary>
    public static string Text(AppTrackingAuthorizationStatus status) => status.ToString().ToLowerInvariant();

    private static string Text(bool value) => value ? "true" : "false";

    private static OrderedDictionary<string, object> Funnel(string step, params (string Key, string Value)[] entries)
    {
        var map = new OrderedDictionary<string, object>(StringComparer.Ordinal)
        {
            [EventNameKey] = AttFunnelEvent,
            ["step"] = step,
        };
        foreach (var (key, value) in entries)
        {
            map[key] = value;
        }

        return map;
    }

    private static void Dispatch(IDictionary<string, object> map) => EventDispatcher.DispatchEvent(AnalyticsEventTrack, map);
}
