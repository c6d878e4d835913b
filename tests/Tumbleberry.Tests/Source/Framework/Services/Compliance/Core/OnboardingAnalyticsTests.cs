/*
 * Checks the analytics entries posted by the tracking-permission funnel and by the onboarding
 * screens, and the timing of the mock onboarding screen. The first theory runs one static helper
 * call per row and compares what reaches the world's Events; the second drives a small screen
 * subclass through Show and then an answer. The last test counts frames and reads logs instead of
 * events. xunit builds a new class instance, and with it a new ComplianceWorld, for each test
 * case, so a test can compare the whole event list without leftovers.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tumbleberry.Tests.Framework.Core;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;
using Status = Tumbleberry.Platform.Compliance.AppTrackingAuthorizationStatus;

namespace Tumbleberry.Tests.Compliance.Core;

[Collection(FrameworkGlobals.Name)]
public sealed class OnboardingAnalyticsTests : IDisposable
{
    private readonly ComplianceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A row holds a delegate rather than a finished call, because xunit reads this static property
    /// without a test instance and the event has to be posted while a world exists to record it. In
    /// the query row the Authorized status passed in gives no att_status entry.
    /// </summary>
    public static TheoryData<Action, string[]> FunnelSteps => new()
    {
        {
            () => HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelPopupShowStepShownEvent(Status.NotDetermined, "app_start"),
            ["event_name=att_funnel", "step=att_popup_show", "status=shown", "att_status=notdetermined", "source=app_start"]
        },
        {
            () => HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelPopupShowStepNotShownEvent("responded_before", Status.Denied, "app_start"),
            ["event_name=att_funnel", "step=att_popup_show", "status=not_shown", "reason=responded_before", "att_status=denied", "source=app_start"]
        },
        {
            () => HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelStepPopupShowResultEvent(Status.Restricted, Status.NotDetermined),
            ["event_name=att_funnel", "step=att_popup_result", "att_status_new=restricted", "att_status_appstart=notdetermined"]
        },
        {
            HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelOpenSettingStepEvent,
            ["event_name=att_funnel", "step=att_settings_open"]
        },
        {
            () => HLCRCoreComplianceAnalyticsHelper.TrackATTFunnelStepPopupQueryEvent(true, false, true, Status.Authorized),
            ["event_name=att_funnel", "step=att_popup_query", "is_authorized=true", "is_supported=false", "is_enabled=true"]
        },
    };

    [Theory]
    [MemberData(nameof(FunnelSteps))]
    public void Each_funnel_step_posts_its_entries_in_order(Action track, string[] entries)
    {
        track();

        // The outer list has one element, so a helper that posted twice would fail here too.
        Assert.Equal([[.. entries]], _world.Events);
    }

    [Theory]
    [InlineData(HLCRAppleTrackingOnboardingStatus.Ok, "allow")]
    [InlineData(HLCRAppleTrackingOnboardingStatus.Cancel, "close")]
    public void An_onboarding_screen_reports_its_show_and_its_answer_and_its_own_action_entry_is_overwritten(
        HLCRAppleTrackingOnboardingStatus answer, string action)
    {
        var screen = new GameOnboarding();

        // The test screen's _Show ignores the service, so null is enough.
        screen.Show(null!);
        screen.Answer(answer);

        // GetCustomEventDataMap offers action=custom and level=7. The level comes through, but the
        // base class's own value replaces the custom action: "show" first, then "allow" for Ok or
        // "close" for Cancel.
        Assert.Equal(
            [
                ["action=show", "level=7", "event_name=pre_att_popup", "type=level_up"],
                ["action=" + action, "level=7", "event_name=pre_att_popup", "type=level_up"],
            ],
            _world.Events);
    }

    [Fact]
    public void The_test_screen_answers_after_five_real_seconds_and_with_no_listener_only_logs()
    {
        using var log = new LogWatch(typeof(HLCRMockAppleTrackingOnboardingViewController));
        var answering = new HLCRMockAppleTrackingOnboardingViewController(HLCRAppleTrackingOnboardingStatus.Cancel);
        var answers = new List<HLCRAppleTrackingOnboardingStatus>();
        answering.OnComplete += (_, e) => answers.Add(e.Status);
        // A countdown on scaled game time would stand still at scale zero, so the answer below
        // shows that the wait follows real time.
        _world.Engine.Time.TimeScale = 0;

        answering.Show(null!);
        new HLCRMockAppleTrackingOnboardingViewController(HLCRAppleTrackingOnboardingStatus.Ok).Show(null!);
        // At a quarter second per frame, 19 frames make 4.75 seconds; the next one reaches 5.
        _world.Framework.Frames(19);
        Assert.Empty(answers);
        _world.Framework.Frames(1);

        Assert.Equal([HLCRAppleTrackingOnboardingStatus.Cancel], answers);
        // Two lines against one recorded answer: the screen without a listener also completes and
        // logs.
        Assert.Equal(2, log.Texts.Count(t => t == "OnComplete event invoked."));
        Assert.Contains("Show() called Completing in 5 seconds with status: Cancel", log.Texts);
    }

    private sealed class LevelUp : IHLCRAppleTrackingOnboardingLaunchReason
    {
        public string ToAnalyticsEventType() => "level_up";
    }

    private sealed class GameOnboarding() : HLCRAbstractAppleTrackingOnboardingViewController(new LevelUp())
    {
        public void Answer(HLCRAppleTrackingOnboardingStatus status) => Complete(status);

        public override void Dispose(bool popupRequested, Status status)
        {
        }

        protected override void _Show(IHLCRCoreComplianceService service)
        {
        }

        protected override IDictionary<string, object>? GetCustomEventDataMap() =>
            new Dictionary<string, object> { ["action"] = "custom", ["level"] = 7 };
    }
}
