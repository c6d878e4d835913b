/*
 * Tests the terms-change notice from three sides: the adapter's decision by date and stored flag,
 * the texts and keys of the notice itself, and its behaviour when closed or shown without a
 * fitting queue. The decision tests go through CanShow, which moves the clock of NoticeWorld and
 * then asks the adapter. The text test builds its own Localization, and the last test hands the
 * notice a dialog manager that does not offer the policy-change dialog. Errors are read from one
 * log watch over both the adapter and the notice.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter.Notice;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Compliance.Notice;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>The terms-of-service change notice: when it may show, what it says, and its shown state.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class NoticeTests : IDisposable
{
    private readonly NoticeWorld _world = new();
    /// <summary>
    /// Watches both sources, so an error count below includes lines from the adapter and from the
    /// notice alike.
    /// </summary>
    private readonly LogWatch _log = new(typeof(NoticeAdapter), typeof(TOSNoticeViewController));

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The first four rows stand on each end of the range and one second outside it: 10 January
    /// 00:00:00 and 27 February 23:59:59 are both included. The last row lies years after the end.
    /// </summary>
    public static TheoryData<string, bool> Instants => new()
    {
        { "2024-01-09T23:59:59Z", false },
        { "2024-01-10T00:00:00Z", true },
        { "2024-02-27T23:59:59Z", true },
        { "2024-02-28T00:00:00Z", false },
        { "2026-12-29T12:00:00Z", false },
    };

    /// <summary>
    /// Sets the clock before asking. AdjustToUniversal keeps a time that ends in Z as UTC; without
    /// it the parser would convert to local time and the result would depend on the machine's time
    /// zone. Null is passed through so that the adapter's answer to it can be tested.
    /// </summary>
    private bool CanShow(INoticeViewController? notice, string utc)
    {
        _world.Now = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        return _world.Adapter.CanShowDialog(notice!);
    }

    [Theory]
    [MemberData(nameof(Instants))]
    public void The_terms_notice_shows_only_within_its_utc_range_to_the_second(string utc, bool shows) =>
        Assert.Equal(shows, CanShow(new TOSNoticeViewController(), utc));

    [Fact]
    public void A_dismissed_notice_is_refused_from_then_on_and_a_range_that_ends_before_it_begins_is_an_error()
    {
        // Writes the flag that a dismissal would store, without a showing. 1 February lies inside
        // the range, so only the flag can be the reason for the refusal.
        _world.Persistence.SetBool(ComplianceServiceConsts.Persistency.TosChangeShown, true, false);
        Assert.False(CanShow(new TOSNoticeViewController(), "2024-02-01T00:00:00Z"));

        _world.Persistence.Remove(ComplianceServiceConsts.Persistency.TosChangeShown);
        Assert.False(CanShow(new BackwardsNotice(), "2024-02-01T00:00:00Z"));
        Assert.False(CanShow(null, "2024-02-01T00:00:00Z"));
        // One error comes from the backwards range and one from the null notice. The refusal by
        // the stored flag is an ordinary outcome and adds none.
        Assert.Equal(2, _log.At(LogLevel.Error).Count);
    }

    [Fact]
    public void The_notice_s_texts_join_the_two_body_paragraphs_with_two_line_breaks_and_it_keeps_its_own_keys()
    {
        var texts = new Localization(null, new DrivenPlatformLayer());
        texts.Initialize();
        var notice = new TOSNoticeViewController();
        // Hands the notice its texts, so this has to come before the first GetLocalization.
        notice.Initialize(texts);

        Assert.Equal(texts.GetDefault("ToSPolicyChange_Q4_Body1") + "<br><br>" + texts.GetDefault("ToSPolicyChange_Q4_Body2"), notice.GetLocalization(PolicyChangeDialogLocalizationKeys.Body));
        // Three kinds of missing text differ here: a known key without text gives an empty string,
        // a key of another dialog's enum gives null, and a value of its own enum that it does not
        // handle, such as 9, gives null along with an error naming the number.
        Assert.Equal(string.Empty, notice.GetLocalization(PolicyChangeDialogLocalizationKeys.Subheader));
        Assert.Null(notice.GetLocalization(SunsetDialogLocalizationKeys.Header));
        Assert.Null(notice.GetLocalization((PolicyChangeDialogLocalizationKeys)9));
        Assert.Contains("Unhandled PolicyChangeLocalizationKey: 9", _log.At(LogLevel.Error));
        // The keys are spelled out because stored values are found by these exact strings. After a
        // rename the old flag would no longer be read, and a dismissed notice could show again.
        Assert.Equal(("tos_change_shown", "tos_change_closed_date"), (notice.GetShownPersistencyKey(), notice.GetShownTimestampPersistencyKey()));
    }

    [Fact]
    public void Closing_a_notice_that_is_not_showing_does_nothing_and_without_a_policy_dialog_it_never_shows()
    {
        var notice = new TOSNoticeViewController();
        // Both events add to the same counter, so a zero at the end proves that neither was
        // raised.
        var events = 0;
        notice.OnShown += (_, _) => events++;
        notice.OnDismissed += (_, _) => events++;

        // Closed before it was ever shown, and before it has a dialog manager, so Close must get
        // by without one.
        notice.Close(null!);
        var queue = new QueueWithoutPolicyDialog();
        // The manager has to be set before Show, which needs a queue that offers the policy-change
        // dialog. This one does not, so Show logs the error and leaves the notice not showing.
        notice.SetDialogManager(queue);
        notice.Show(null!);

        Assert.False(notice.IsShowing);
        Assert.Equal(0, events);
        Assert.Equal(0, queue.Dismissals);
        Assert.Contains("No policy change dialog can be shown: the dialog queue has none.", _log.At(LogLevel.Error));
    }

    /// <summary>
    /// It has a method named EnqueuePolicyChangeDialog but does not declare
    /// IPolicyChangeDialogQueue, the interface PolicyChangeQueue does declare. Adding that
    /// interface here would take away the very case the test relies on.
    /// </summary>
    private sealed class QueueWithoutPolicyDialog : IDialogManager
    {
        public int Dismissals { get; private set; }

        public IDialogBase? Current => null;

        public void Initialize()
        {
        }

        public void Destroy()
        {
        }

        public void EnqueueLoading()
        {
        }

        /// <summary>
        /// The only call that is counted: a notice that tried to dismiss a dialog it never got
        /// would raise the number above zero.
        /// </summary>
        public void Dismiss() => Dismissals++;

        public void ClearQueue()
        {
        }

        public void HoldQueue()
        {
        }

        public string[] GetQueuedDialogNames() => [];

        public void SetIsPrototype(bool value)
        {
        }

        // The typed requests: nothing to show here.
        public void EnqueueTOSDialog(bool isLegalAmendedSinceClientAccepts, Action<Result>? onResult) { }
        public void EnqueueAgeSelectionDialog(Action<AgeSelectionDialogResult>? onResult, bool priorityQueue) { }
        public void EnqueueHardAgeGateDialog(string? userId, long? cooldownWillExpireAt, Action<HardAgeGateDialogResult>? onResult, bool priorityQueue) { }
        public void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss) { }
        public void EnqueueCMPDialog(Tarnwell.Framework.Services.CMP.ICMPService? service, Action? onDismiss) { }
        public void EnqueueCMPSettingsDialog(Tarnwell.Framework.Services.CMP.ICMPService? service, Action? onDismiss, Action? onFailedToShow) { }
        public void EnqueueCCPAConsentDialog(Tarnwell.Framework.Services.Compliance.Adapter.ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) { }
        public void EnqueueCCPAConsentConfirmationDialog(Tarnwell.Framework.Services.Compliance.Adapter.ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) { }
        public void EnqueuePrivacySettingsDialog(bool isGDPREnabled, bool isCCPAEnabled, Tarnwell.Framework.Services.Compliance.Adapter.ConsentStatus ccpaConsent, Action<PrivacySettingsDialogResult>? onResult, bool priorityQueue) { }
        public void EnqueueShowPersonalDataDialog(bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) { }
        public void EnqueueShowPersonalDataConfirmationDialog(string? email, bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) { }
        public void EnqueueShowPersonalDataSuccessDialog(Action? onDismiss) { }
        public void EnqueueDeletePersonalDataDialog(Action<Result>? onResult, Action? onDismiss) { }
        public void EnqueueDeletePersonalDataConfirmationDialog(Action<Result>? onResult, Action? onDismiss) { }
        public void EnqueueDeletePersonalDataSuccessDialog(Action? onDismiss) { }
        public void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss) { }
        public void EnqueueGDPRDialog(Tarnwell.Framework.Services.Compliance.Adapter.ConsentStatus consent, Action<GDPRConsentDialogResult>? onResult, bool allowDeny) { }
    }

    /// <summary>
    /// Its range begins on 1 March and ends on 1 January of the same year, so it is invalid
    /// whatever the clock says. Its keys are its own, so the terms notice's stored flag cannot
    /// decide the answer.
    /// </summary>
    private sealed class BackwardsNotice : PolicyChangeNoticeViewControllerAbstract
    {
        /// <summary>
        /// Show and Close stay empty because the test only asks whether the notice may show.
        /// </summary>
        public override void Show(IComplianceService service)
        {
        }

        public override void Close(IComplianceService service)
        {
        }

        public override string GetPolicyUrl() => "https://example.invalid/";

        public override DateTime? GetEffectivenessDateFrom() => new DateTime(2024, 3, 1, 0, 0, 0, DateTimeKind.Utc);

        public override DateTime? GetEffectivenessDateTo() => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public override string GetShownPersistencyKey() => "backwards_shown";

        public override string GetShownTimestampPersistencyKey() => "backwards_closed";
    }
}
