/*
 * Exercises the notice adapter over an in-memory world: whether a notice may show at a given
 * moment, what the open, link and dismiss callbacks do, and whether the adapter takes part at
 * boot. A test sets the clock or the end-of-service phase on NoticeWorld, calls the adapter, and
 * reads the outcome from the recorded queue requests, the opened pages, the store and the captured
 * log lines. The queue opens nothing by itself, so the test plays the user by invoking the
 * callbacks of a recorded request. xUnit builds a new instance for each case, which gives each its
 * own world, and the collection keeps the tests in it from running in parallel over the
 * process-wide clock, context and phase.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter.Notice;
using Tumbleberry.Tests.Compliance.Adapters;
using Tumbleberry.Tests.Framework.Core;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Notice;

/// <summary>The notice regime: when a notice may show, showing it once, what its dismissal stores, and its part at boot.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class NoticeAdapterTests : IDisposable
{
    private static readonly DateTime Begin = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly NoticeWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null stays null and means an open end; a number is an offset from Begin, so At(100) is
    /// 12:01:40 UTC.
    /// </summary>
    private static DateTime? At(int? seconds) => seconds is { } s ? Begin.AddSeconds(s) : null;

    /// <summary>
    /// A null end leaves that side open: with (null, null) a moment 1,000,000 seconds before Begin
    /// still passes. Equal ends are invalid, so 0, 0 at now 0 gives the error and not a range of
    /// one second.
    /// </summary>
    public static TheoryData<int?, int?, double, bool, LogLevel?, string?> Ranges => new()
    {
        // from, to (seconds after Begin), now, answer, and the one line at Debug or Error it gives
        { 0, 100, 50, true, null, null },
        { 0, 100, 0, true, null, null },
        { 0, 100, 100, true, null, null },
        // Whole seconds: a moment inside the last second of the range is still inside it.
        { 0, 100, 100.9, true, null, null },
        { 0, 100, -1, false, LogLevel.Debug, "Notice: 'TestNotice' is not yet reached to begin date. No need to be shown." },
        { 0, 100, 101, false, LogLevel.Debug, "Notice: 'TestNotice' reached its end of life. No need to be shown." },
        { 0, 0, 0, false, LogLevel.Error, "Dates are invalid for Notice: 'TestNotice'. Begin date cannot be equal or greater than the End date." },
        { 100, 0, 50, false, LogLevel.Error, "Dates are invalid for Notice: 'TestNotice'. Begin date cannot be equal or greater than the End date." },
        { null, null, -1_000_000, true, null, null },
        { 0, null, -1, false, LogLevel.Debug, "Notice: 'TestNotice' is not yet reached to begin date. No need to be shown." },
        { 0, null, 1_000_000, true, null, null },
        { null, 100, 101, false, LogLevel.Debug, "Notice: 'TestNotice' reached its end of life. No need to be shown." },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_notice_may_show_only_inside_its_range_ends_included(int? from, int? to, double now, bool expected, LogLevel? level, string? line)
    {
        _world.Now = Begin.AddSeconds(now);
        using var log = LogTap.Of<NoticeAdapter>();

        Assert.Equal(expected, _world.Adapter.CanShowDialog(new TestNotice(At(from), At(to))));

        // Each Error line counts, but a Debug line only when it starts with "Notice", so other
        // Debug output of the adapter does not disturb the comparison.
        var said = log.Lines.Where(l => l.Level is LogLevel.Error || (l.Level is LogLevel.Debug && l.Text.StartsWith("Notice", StringComparison.Ordinal))).ToList();
        // A null level becomes an empty expected list, so the rows that answer true also prove
        // that no refusal was logged. Otherwise the one pair must match in level and text, and a
        // second line would fail the case.
        Assert.Equal(level is { } at ? [(at, line!)] : [], said);
    }

    [Fact]
    public void No_notice_is_refused_with_an_error()
    {
        using var log = LogTap.Of<NoticeAdapter>();

        // The mark only quiets the compiler: the adapter does receive null, and has to answer
        // false instead of throwing.
        Assert.False(_world.Adapter.CanShowDialog(null!));

        Assert.Equal(["Notice Popup should not be a NULL object."], log.At(LogLevel.Error));
    }

    [Fact]
    public void The_terms_change_notice_shows_once_inside_its_dates_and_its_dismissal_stores_both_keys()
    {
        var notice = new TOSNoticeViewController();
        // The last whole second at which this notice may show; midnight of 28 February is already
        // refused.
        _world.Now = new DateTime(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc);
        using var log = LogTap.Of<NoticeAdapter>();

        _world.Adapter.EnqueuePolicyChangeNoticeDialog(_world.Queue, notice);
        var request = Assert.Single(_world.Queue.Requests);
        Assert.Same(notice, request.Notice);
        // The texts are in place once the request is queued, before OnOpen runs, so a dialog can
        // read them while it is being built.
        Assert.Equal(_world.Texts.GetDefault("ToSPolicyChange_Q4_Header"), notice.GetLocalization(PolicyChangeDialogLocalizationKeys.Header));
        request.OnOpen!();
        Assert.True(notice.IsShowing);
        request.OnTapLink!();
        Assert.Equal([Keys.Urls.Q4PrivacyPolicy], _world.Platform.Opened);

        // Half a second on, the moment is still inside the range, and the close time stored below
        // drops the fraction: the expected value is the Unix time of 23:59:59.
        _world.Now = new DateTime(2024, 2, 27, 23, 59, 59, 500, DateTimeKind.Utc);
        // Drops the calls made so far, so that the list compared below holds only what the
        // dismissal does.
        _world.Store.Calls.Clear();
        request.OnDismiss!();

        // Reads are left out because only the writes and their order matter: the shown flag is set
        // and persisted first, then the close time is set and persisted.
        Assert.Equal(
            ["SetBool " + Keys.Persistency.TosChangeShown, "PersistData", "SetLong " + Keys.Persistency.TosChangeClosedDate, "PersistData"],
            _world.Store.Calls.Where(c => !c.StartsWith("Get", StringComparison.Ordinal)));
        Assert.True(_world.Persistence.GetBool(Keys.Persistency.TosChangeShown, false));
        Assert.Equal(new DateTimeOffset(2024, 2, 27, 23, 59, 59, TimeSpan.Zero).ToUnixTimeSeconds(), _world.Persistence.GetLong(Keys.Persistency.TosChangeClosedDate, 0));
        Assert.Contains((LogLevel.Debug, "Notice Popup 'TOSNoticeViewController' dismissed. Persistent: True"), log.Lines);

        // The handlers went with the showing: a late link press opens nothing.
        request.OnTapLink!();
        Assert.Single(_world.Platform.Opened);

        // The clock is still within the range, so it is the stored flag that refuses. The second
        // enqueue must not reach the queue, which keeps its single request.
        Assert.False(_world.Adapter.CanShowDialog(notice));
        _world.Adapter.EnqueuePolicyChangeNoticeDialog(_world.Queue, notice);
        Assert.Single(_world.Queue.Requests);
        Assert.Contains((LogLevel.Debug, "Notice Popup is already shown. No need to be shown again."), log.Lines);
    }

    /// <summary>
    /// Each row asks at midnight UTC: 10 January is the first moment inside the range, and 28
    /// February is one second past its end.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 9, false)]
    [InlineData(2024, 1, 10, true)]
    [InlineData(2024, 2, 28, false)]
    public void The_terms_change_notice_is_never_shown_outside_early_2024(int year, int month, int day, bool shown)
    {
        _world.Now = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc);

        _world.Adapter.EnqueuePolicyChangeNoticeDialog(_world.Queue, new TOSNoticeViewController());

        Assert.Equal(shown ? 1 : 0, _world.Queue.Requests.Count);
    }

    [Fact]
    public void A_notice_that_is_not_persistent_stores_nothing_and_can_show_again_with_one_set_of_handlers()
    {
        var notice = new PolicyTestNotice();
        using var log = LogTap.Of<NoticeAdapter>();

        // This notice shows itself when enqueued, so no queue callback is needed: RequestLink
        // plays the link press and Close the dismissal. Handlers left over from the first round
        // would make the second round count twice, giving three log lines and three opened pages
        // instead of two.
        for (var showing = 0; showing < 2; showing++)
        {
            _world.Adapter.EnqueuePolicyChangeNoticeDialog(_world.Queue, notice);
            notice.RequestLink();
            notice.Close(null!);
        }

        Assert.Equal(2, notice.Shows);
        Assert.Equal(2, log.At(LogLevel.Debug).Count(l => l == "Notice Popup shown: 'PolicyTestNotice'"));
        Assert.Equal(2, log.At(LogLevel.Debug).Count(l => l == "Notice Popup 'PolicyTestNotice' dismissed. Persistent: False"));
        Assert.Equal(["https://example.invalid/policy", "https://example.invalid/policy"], _world.Platform.Opened);
        Assert.Empty(_world.Store.Values);
    }

    [Fact]
    public void A_showing_whose_dialog_never_came_leaves_no_second_set_of_handlers()
    {
        // The first request is never opened nor ended, as when the queue was destroyed before its turn.
        var notice = new TOSNoticeViewController();
        _world.Now = new DateTime(2024, 2, 1, 0, 0, 0, DateTimeKind.Utc);
        _world.Adapter.EnqueuePolicyChangeNoticeDialog(_world.Queue, notice);
        // The same notice is enqueued again with no dismissal between, so nothing has ended the
        // first showing. One set of handlers must remain, or the single link press below would
        // open the page twice.
        _world.Adapter.EnqueuePolicyChangeNoticeDialog(_world.Queue, notice);
        using var log = LogTap.Of<NoticeAdapter>();

        // Takes the newest request. The log tap was opened after both enqueues, so the one "shown"
        // line counted below comes from this OnOpen.
        var request = _world.Queue.Requests[^1];
        request.OnOpen!();
        request.OnTapLink!();

        Assert.Single(_world.Platform.Opened);
        Assert.Single(log.At(LogLevel.Debug), l => l.StartsWith("Notice Popup shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// The adapter starts unresolved only when the phase is known, is Phase1 or Phase2, and the
    /// disable setting is absent or false. The last row keeps Phase2 but marks it as not known, and
    /// the adapter then starts resolved as it does without a phase.
    /// </summary>
    public static TheoryData<SunsetState, bool, object?, bool> Boots => new()
    {
        // phase, phase known, "SunsetDisablePopupOnBoot" (null: absent), resolved at initialisation
        { SunsetState.None, true, null, true },
        { SunsetState.Phase1, true, null, false },
        { SunsetState.Phase2, true, false, false },
        { SunsetState.Phase1, true, true, true },
        { SunsetState.Phase2, true, true, true },
        { SunsetState.Phase2, false, null, true },
    };

    [Theory]
    [MemberData(nameof(Boots))]
    public void At_boot_it_takes_part_only_in_an_end_of_service_phase_and_shows_nothing(SunsetState phase, bool known, object? disabledOnBoot, bool resolvedAtStart)
    {
        // The phase and the setting have to be in place before Initialize, which settles from them
        // whether the adapter starts resolved.
        SunsetActivation.State = phase;
        SunsetActivation.IsInitialized = known;
        if (disabledOnBoot is not null)
        {
            NoticeWorld.Set(Keys.KeySunsetDisablePopupOnBoot, disabledOnBoot);
        }

        // Starts as null so that a callback that never came fails the assertion just as a reported
        // false does. It also has to come before Initialize returns.
        bool? started = null;
        _world.Adapter.Initialize(ok => started = ok);

        Assert.True(started);
        Assert.Equal(resolvedAtStart, _world.Adapter.IsResolved);
        Assert.Equal(!resolvedAtStart, _world.Adapter.ShouldInteractOnBoot());
        if (!resolvedAtStart)
        {
            var dismissed = 0;
            // The adapter takes its turn without putting a request in the queue: the dismiss
            // callback runs once, within this call, and the adapter is resolved afterwards, so
            // whatever waits for it can go on.
            _world.Adapter.EnqueueDialog(_world.Queue, () => dismissed++);
            Assert.Equal(1, dismissed);
            Assert.True(_world.Adapter.IsResolved);
            Assert.Empty(_world.Queue.Requests);
        }
    }

    /// <summary>A policy-change notice without range or keys, shown and closed by the test.</summary>
    private sealed class PolicyTestNotice : NoticeViewControllerAbstract, IPolicyChangeNoticeViewController
    {
        public event EventHandler? OnPolicyLinkRequested;

        public int Shows { get; private set; }

        public override void Show(IComplianceService service)
        {
            Shows++;
            OnShow();
        }

        /// <summary>
        /// The service is not used, which is why the test can pass null.
        /// </summary>
        public override void Close(IComplianceService service) => OnDismiss();

        public override string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key) => null;

        public string GetPolicyUrl() => "https://example.invalid/policy";

        public void RequestLink() => OnPolicyLinkRequested?.Invoke(this, EventArgs.Empty);
    }
}
