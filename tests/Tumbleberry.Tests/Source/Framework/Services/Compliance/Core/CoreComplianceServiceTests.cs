/*
 * Checks the core compliance service from load to the end of the tracking consent flow: when it
 * reports itself ready, what it answers about tracking, and how prompt, onboarding and settings
 * lead to an announced status. Most tests go through Start, which loads the service in a
 * ComplianceWorld, records announced statuses in _changes and runs one frame. They then drive the
 * service through a scripted platform and a recording onboarding, and read the results from the
 * world's events, its store and the log. Passing no status to Start leaves tracking unsupported,
 * as on the desktop.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Core.AppleTracking;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Tests.Framework.Core;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;
using Settings = Tarnwell.Framework.Services.Compliance.Core.HLCRCoreComplianceServiceConts.Context;
using Status = Tumbleberry.Platform.Compliance.AppTrackingAuthorizationStatus;

namespace Tumbleberry.Tests.Compliance.Core;

[Collection(FrameworkGlobals.Name)]
public sealed class CoreComplianceServiceTests : IDisposable
{
    /// <summary>
    /// Must equal the stored key letter for letter: with another key, the flag saved at an earlier
    /// start would no longer be found.
    /// </summary>
    private const string OnboardingKey = "hlcr-compiance-att-onboarding-displayed-app-boot";

    private readonly LogWatch _log = new(typeof(HLCRCoreComplianceService));
    private readonly List<Status> _changes = [];
    /// <summary>
    /// Not readonly, because settings are given when the world is built; a test that needs others
    /// disposes this world and puts a new one in its place.
    /// </summary>
    private ComplianceWorld _world = new();

    /// <summary>
    /// Each value decides how the app-set identifier and the tracking part finish, and so which of
    /// them the ready event waits for.
    /// </summary>
    public enum Readiness
    {
        IdentifiersFirst,
        TrackingFirst,
        AppSetFails,
        AppSetTimesOut,
        TrackingDisabled,
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Handlers are attached before the service loads, so an announcement made during loading is
    /// recorded too. A status installs a platform script that supports tracking; without one,
    /// _world.Script is not there to be used.
    /// </summary>
    private HLCRCoreComplianceService Start(Status? supported = null, Action<HLCRCoreComplianceService>? beforeLoad = null)
    {
        var core = _world.StartCore(supported is { } status ? _world.Supported(status) : null, c =>
        {
            c.OnAppleAppTrackingTransparencyConsentChanged += (sender, status) =>
            {
                Assert.Same(c, sender);
                _changes.Add(status);
            };
            beforeLoad?.Invoke(c);
        });
        // Readiness is reported on a frame after loading and not during it, so one frame runs
        // before the test goes on.
        _world.Framework.Frames(1);
        return core;
    }

    /// <summary>
    /// The status has to change between pause and resume, because the service compares the status
    /// on resume with the one it cached at the pause. Passing a status needs a world started with a
    /// supported script.
    /// </summary>
    private void PauseAndResume(Status? statusWhileAway = null)
    {
        _world.Engine.SetPaused(true);
        if (statusWhileAway is { } status)
        {
            _world.Script!.Status = status;
        }

        _world.Engine.SetPaused(false);
    }

    [Theory]
    [InlineData(Readiness.IdentifiersFirst, 1)]
    [InlineData(Readiness.TrackingFirst, 6)]
    [InlineData(Readiness.AppSetFails, 4)]
    [InlineData(Readiness.AppSetTimesOut, 20)]
    [InlineData(Readiness.TrackingDisabled, 1)]
    public void The_service_is_ready_once_on_a_later_frame_when_the_later_of_its_two_parts_is(Readiness order, int readyFrame)
    {
        if (order == Readiness.TrackingDisabled)
        {
            var settings = ComplianceWorld.GameSettings();
            settings[Settings.DisableComplianceAppleATT] = true;
            _world.Dispose();
            _world = new ComplianceWorld(settings);
        }

        // Set before the service loads. Where it is false the identifier stays open until the loop
        // completes or fails it, or until the service stops waiting.
        _world.Bridge.AppSetPreloadCompletes = order is Readiness.IdentifiersFirst or Readiness.TrackingDisabled;
        // A list of frame numbers and not a flag, so a second ready event would fail the
        // comparison at the end.
        var ready = new List<int>();
        var core = _world.StartCore(beforeLoad: c => c.OnServiceInitialized += () => ready.Add(_world.Engine.Time.FrameCount));
        Assert.Empty(ready);
        // Initialized already holds once loading is over, while the ready event is still to come;
        // the two must not be taken for each other.
        Assert.True(core.Initialized);

        // The identifier is answered after a frame has run, so the service sees it on the next:
        // completed after frame 5 gives 6, failed after frame 3 gives 4. With no answer it becomes
        // ready on frame 20. Running to 40 leaves room for a wrongly repeated event.
        for (var frame = 1; frame <= 40; frame++)
        {
            _world.Framework.Frames(1);
            if (frame == 5 && order == Readiness.TrackingFirst)
            {
                _world.Bridge.CompleteAppSetLoad();
            }
            else if (frame == 3 && order == Readiness.AppSetFails)
            {
                _world.Bridge.FailAppSetLoad();
            }
        }

        Assert.Equal([readyFrame], ready);
        Assert.Equal(["Core Compliance Service is now ready."], _log.Texts.Where(t => t.StartsWith("Core Compliance Service is now", StringComparison.Ordinal)));
        Assert.Equal(order != Readiness.TrackingDisabled, ((IHLCRAppleAppTrackingComplianceService)_world.Locator.GetService<IHLCRAppleAppTrackingComplianceService>()).IsEnabled());
    }

    [Fact]
    public void A_platform_script_that_is_ready_at_once_still_makes_the_service_ready_only_on_the_next_frame()
    {
        var ready = new List<int>();
        _world.StartCore(
            host => host.AddComponent<ReadyAtOnceScript>(),
            c => c.OnServiceInitialized += () => ready.Add(_world.Engine.Time.FrameCount));
        // The script reports ready as soon as the service subscribes, which is during loading, yet
        // the event must wait for a frame.
        Assert.Empty(ready);

        _world.Framework.Frames(3);

        Assert.Equal([1], ready);
    }

    [Fact]
    public void Without_its_settings_section_the_service_logs_the_fatal_line_and_never_becomes_ready()
    {
        _world.Dispose();
        _world = new ComplianceWorld(null);
        var ready = 0;

        var core = _world.StartCore(beforeLoad: c => c.OnServiceInitialized += () => ready++);
        // Goes beyond frame 20, where an unanswered identifier request is given up, so a late
        // ready event would be noticed.
        _world.Framework.Frames(30);

        Assert.Equal(["The context 'HLCRCoreComplianceService' is not defined. HLCRCoreCompliance will not be initialized."], _log.At(LogLevel.Fatal));
        Assert.Equal((false, 0, null), (core.Initialized, ready, core.PersonalDataAccessService));
        Assert.False(_world.Locator.HasService<IHLCRPersonalDataAccessService>());
        // Without its settings the service refuses access to the identifier, although on the
        // desktop with settings it grants it.
        Assert.False(core.IsIDFAAccessAuthorized());
    }

    [Fact]
    public void On_the_desktop_tracking_is_unsupported_every_flow_returns_at_once_and_nothing_is_announced()
    {
        var core = Start();
        var onboarding = new RecordingOnboarding();

        Assert.False(core.IsAppleAppTrackingSupportedOnCurrentDevice());
        // Where tracking is unsupported, NotDetermined counts as authorised, since there is
        // nothing to ask. On a platform with support the same status authorises nothing.
        Assert.Equal(Status.NotDetermined, core.AppleAppTrackingTransparencyUserConsentStatus());
        Assert.True(core.IsAppleAppTrackingTransparencyConsentAuthorized());
        Assert.True(core.IsAnalyticsMMPSDKLoadAuthorized());
        Assert.False(core.IsAppleAppTrackingTransparencyConsentDeniedOrRestricted());
        Assert.True(core.IsIDFAAccessAuthorized());

        core.ShowAppleAppTrackingTransparencyPopup(onboarding);
        // Null is accepted here because the call returns before it needs an onboarding; where
        // tracking is supported, null throws.
        core.RequestUserConsentForAppleAppTrackingTransparency(null);
        core.OpenAppleAppTrackingTransparencyPreferencesInSettings();
        PauseAndResume();

        // The onboarding is not even disposed, so on an unsupported platform its owner cannot
        // count on a disposal.
        Assert.Equal((0, 0), (onboarding.Shows, onboarding.Disposals.Count));
        Assert.Empty(_changes);
        Assert.Empty(_world.Events);
        Assert.False(_world.Store.Values.ContainsKey(OnboardingKey));
    }

    [Theory]
    [InlineData(Status.Authorized, true, false)]
    [InlineData(Status.Denied, false, true)]
    [InlineData(Status.Restricted, false, true)]
    [InlineData(Status.NotDetermined, false, false)]
    public void Where_tracking_is_supported_the_answers_follow_the_platforms_status(Status status, bool authorised, bool deniedOrRestricted)
    {
        var core = Start(status);

        Assert.True(core.IsAppleAppTrackingSupportedOnCurrentDevice());
        Assert.Equal(status, core.AppleAppTrackingTransparencyUserConsentStatus());
        Assert.Equal((authorised, authorised), (core.IsAppleAppTrackingTransparencyConsentAuthorized(), core.IsAnalyticsMMPSDKLoadAuthorized()));
        // NotDetermined is neither authorised nor refused, so the two answers are not opposites of
        // each other.
        Assert.Equal(deniedOrRestricted, core.IsAppleAppTrackingTransparencyConsentDeniedOrRestricted());
    }

    [Fact]
    public void An_answered_status_at_app_start_is_announced_without_a_prompt()
    {
        var core = Start(Status.Denied);

        core.ShowAppleAppTrackingTransparencyPopup(new RecordingOnboarding());

        Assert.Equal([Status.Denied], _changes);
        Assert.Equal(0, _world.Script!.Requests);
    }

    [Fact]
    public void The_app_start_prompt_announces_the_answer_and_sends_its_result_before_its_show_event()
    {
        var core = Start(Status.NotDetermined);
        // With an answer set beforehand the script replies inside the request, so the whole flow
        // ends within the call below.
        _world.Script!.Answer = Status.Authorized;

        core.ShowAppleAppTrackingTransparencyPopup(null);

        Assert.Equal([Status.Authorized], _changes);
        // The result is sent from within the reply and the show event after the request returns.
        // That is why the show event already carries the new status, while the result keeps the
        // one from app start.
        Assert.Equal(
            [
                ["event_name=att_funnel", "step=att_popup_result", "att_status_new=authorized", "att_status_appstart=notdetermined"],
                ["event_name=att_funnel", "step=att_popup_show", "status=shown", "att_status=authorized", "source=app_start"],
            ],
            _world.Events);
    }

    [Fact]
    public void The_onboarding_at_app_start_is_shown_then_prompts_and_is_disposed_with_the_answer()
    {
        var core = Start(Status.NotDetermined);
        var onboarding = new RecordingOnboarding();

        core.ShowAppleAppTrackingTransparencyPopup(onboarding);
        Assert.Equal(1, onboarding.Shows);
        Assert.Equal(true, _world.Store.Values[OnboardingKey]);
        Assert.Contains("SetBool " + OnboardingKey + " flush", _world.Store.Calls);
        // The flag is in the store by now, but the answer describes earlier starts and stays false
        // for the rest of this run.
        Assert.False(core.IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore());

        onboarding.Answer(HLCRAppleTrackingOnboardingStatus.Ok);
        // Ok raises the prompt, and the onboarding stays undisposed until the player has answered
        // it.
        Assert.Equal(1, _world.Script!.Requests);
        Assert.Empty(onboarding.Disposals);

        _world.Script.Reply(Status.Denied);
        // The first item is true where the prompt was raised and false in the flows that end
        // without it; the second is the final status.
        Assert.Equal([(true, Status.Denied)], onboarding.Disposals);
        Assert.Equal([Status.Denied], _changes);
    }

    [Fact]
    public void An_onboarding_answered_cancel_is_disposed_without_a_prompt()
    {
        var core = Start(Status.NotDetermined);
        var onboarding = new RecordingOnboarding();

        core.ShowAppleAppTrackingTransparencyPopup(onboarding);
        onboarding.Answer(HLCRAppleTrackingOnboardingStatus.Cancel);

        Assert.Equal([(false, Status.NotDetermined)], onboarding.Disposals);
        Assert.Equal(0, _world.Script!.Requests);
        // The app-start flow announces its outcome even when the status has not changed, unlike a
        // resume.
        Assert.Equal([Status.NotDetermined], _changes);
    }

    [Fact]
    public void The_onboarding_shown_at_an_earlier_start_is_known_from_the_next_start_on()
    {
        // Stored before the service starts, as an earlier run would have left it.
        _world.Persistence.SetBool(OnboardingKey, true, flush: true);

        var core = Start();

        Assert.True(core.IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore());
    }

    [Fact]
    public void Asking_again_once_authorised_disposes_the_onboarding_unshown_and_announces_nothing()
    {
        var core = Start(Status.Authorized);
        var onboarding = new RecordingOnboarding();

        core.RequestUserConsentForAppleAppTrackingTransparency(onboarding);

        // An authorised player is not asked again, but the onboarding handed over is still
        // disposed, so its owner gets an end to the flow.
        Assert.Equal((0, 1), (onboarding.Shows, onboarding.Disposals.Count));
        Assert.Equal((false, Status.Authorized), onboarding.Disposals[0]);
        Assert.Empty(_changes);
        Assert.Throws<ArgumentNullException>(() => core.RequestUserConsentForAppleAppTrackingTransparency(null));
    }

    // Asked again after a refusal, Ok sends the player to the settings; the next resume finishes the onboarding
    // and announces a change only when the status differs from the one cached at the pause.
    [Theory]
    [InlineData(Status.Authorized, true)]
    [InlineData(Status.Denied, false)]
    public void After_a_refusal_the_onboarding_redirects_to_the_settings_and_the_next_resume_finishes_it(Status afterSettings, bool announced)
    {
        var core = Start(Status.Denied);
        var onboarding = new RecordingOnboarding();

        core.RequestUserConsentForAppleAppTrackingTransparency(onboarding);
        onboarding.Answer(HLCRAppleTrackingOnboardingStatus.Ok);
        // After a refusal Ok opens the settings and raises no prompt, so the onboarding waits for
        // the player to come back.
        Assert.Equal((1, 0), (_world.Script!.SettingsOpened, _world.Script.Requests));
        Assert.Empty(onboarding.Disposals);
        // Only the onboarding at app start writes the flag; one shown on a later request leaves it
        // alone.
        Assert.False(_world.Store.Values.ContainsKey(OnboardingKey));

        PauseAndResume(afterSettings);

        Assert.Equal([(false, afterSettings)], onboarding.Disposals);
        Assert.Equal(announced ? [afterSettings] : [], _changes);
    }

    [Fact]
    public void A_resume_while_the_onboarding_is_up_without_a_redirect_changes_nothing()
    {
        var core = Start(Status.Denied);
        core.ShowAppleAppTrackingTransparencyPopup(null);
        // The call above announced the refusal; clearing it leaves only what the resume might add.
        _changes.Clear();
        var onboarding = new RecordingOnboarding();
        core.RequestUserConsentForAppleAppTrackingTransparency(onboarding);

        // The status does change while away, but the onboarding has no answer yet and no redirect
        // is pending, so the resume neither ends it nor announces the change.
        PauseAndResume(Status.Authorized);

        Assert.Empty(onboarding.Disposals);
        Assert.Empty(_changes);
        Assert.Contains("Onboarding UI is active. We don't do anything...", _log.Texts);
    }

    [Fact]
    public void A_second_onboarding_while_one_is_up_is_refused_and_the_first_goes_on()
    {
        var core = Start(Status.NotDetermined);
        var first = new RecordingOnboarding();
        core.ShowAppleAppTrackingTransparencyPopup(first);

        // The refusal is thrown to the caller and leaves the first onboarding in place, which is
        // then answered and finished as usual.
        var refused = Assert.Throws<TWException>(() => core.ShowAppleAppTrackingTransparencyPopup(new RecordingOnboarding()));

        Assert.Equal((0, "There is already Apple Tracking Onboarding in progress. Wait for it to finish."), (refused.ErrorCode, refused.Message));
        _world.Script!.Answer = Status.Authorized;
        first.Answer(HLCRAppleTrackingOnboardingStatus.Ok);
        Assert.Equal([(true, Status.Authorized)], first.Disposals);
    }

    [Fact]
    public void An_onboarding_that_fails_to_show_is_logged_and_dropped_without_writing_its_preference()
    {
        var core = Start(Status.NotDetermined);
        var broken = new RecordingOnboarding { ThrowOnShow = true };

        core.ShowAppleAppTrackingTransparencyPopup(broken);

        Assert.Equal(["Cannot show Apple Tracking Onboarding UI due to unexpected exception."], _log.At(LogLevel.Error));
        Assert.Empty(broken.Disposals);
        // The flag is not written when showing fails, so this start does not count as one where
        // the onboarding was displayed.
        Assert.False(_world.Store.Values.ContainsKey(OnboardingKey));
        var next = new RecordingOnboarding();
        // The failed onboarding no longer counts as in progress; otherwise this call would throw
        // instead of showing the next one.
        core.ShowAppleAppTrackingTransparencyPopup(next);
        Assert.Equal(1, next.Shows);
    }

    [Fact]
    public void Opening_the_settings_where_supported_sends_its_funnel_step()
    {
        var core = Start(Status.Denied);

        core.OpenAppleAppTrackingTransparencyPreferencesInSettings();

        Assert.Equal(1, _world.Script!.SettingsOpened);
        Assert.Equal([["event_name=att_funnel", "step=att_settings_open"]], _world.Events);
    }

    /// <summary>A script that is ready before anyone listens and tells each new listener so at once.</summary>
    private sealed class ReadyAtOnceScript : Tumbleberry.Platform.Engine.Behaviour, IAppTrackingTransparencyScript
    {
        public event Action? OnInitialized
        {
            // Calls the listener during subscription and does not keep it, so a service that
            // subscribes before it can handle the call would miss the only signal.
            add => value?.Invoke();
            remove { }
        }

        public bool IsInitialized => true;

        public void RequestTrackingAuthorization(Action<Status>? responseCallback) => responseCallback?.Invoke(Status.Authorized);

        public Status TrackingAuthorizationStatus() => Status.Authorized;

        public void OpenTrackingPreferences()
        {
        }

        public bool IsSupported() => false;
    }
}
