/*
 * Runs the UK age gate adapter through the age question, the stored answer, the hard gate of one
 * day, the delete link and the upload to the consent backend. A flow test starts a RegimeWorld,
 * stores any former answer, and then calls Started, which wires the adapter to the terms adapter
 * and the recording DeleteFlow. It plays the player by answering the last dialog of a given name,
 * and reads the outcome from the stored keys, the funnel events and the backend. Answers are
 * stored before Started so that the adapter meets them as a former session's. Time comes from
 * _clock unless a test wants the adapter's own.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Compliance.Adapters.TOS;
using Tumbleberry.Tests.Framework.Core;
using Api = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tumbleberry.Tests.Compliance.Adapters.UKAADC;

/// <summary>
/// The UK age gate over the remote configs and the consent backend of the real local services, beside the real terms
/// adapter; the privacy settings' delete flow is a recorder of what the gate hands over.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class UKAADCAdapterTests : IDisposable
{
    /// <summary>
    /// Counted in seconds because the stored entry date and the gate's end are both epoch seconds.
    /// </summary>
    private const int Day = 86_400;
    private static readonly DateTime Now = new(2026, 12, 29, 12, 0, 0, DateTimeKind.Utc);
    private static readonly long NowSeconds = Now.ToEpochSeconds();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a test that moves this
    /// clock does not shift the time of the next one.
    /// </summary>
    private DateTime _clock = Now;

    /// <summary>
    /// The online timestamp is static state. Left set, the two-day offset of the server clock test
    /// would leak into whatever runs afterwards in the same process.
    /// </summary>
    public void Dispose() => TDateTime.ClearOnlineTimestamp();

    /// <summary>The regime started with the terms (a new player's, unaccepted) and the delete flow as its dependencies.</summary>
    private sealed record Regime(UKAADCAdapter Adapter, TOSAdapter Terms, DeleteFlow Delete);

    /// <summary>
    /// Brings up the terms adapter first and waits for it, since the age gate takes it as a
    /// dependency and resolves only after the terms. The terms are left unaccepted, so a test that
    /// needs a resolved regime calls AcceptTerms itself.
    /// </summary>
    private Regime Started(RegimeWorld world, bool withoutConfigs = false, bool ownClock = true)
    {
        var terms = world.Adapter(new TOSAdapter(), withoutConfigs: withoutConfigs);
        terms.Initialize(null);
        world.RunUntil(() => terms.IsInitialized);
        var delete = new DeleteFlow();
        var adapter = world.Adapter(new UKAADCAdapter());
        if (ownClock)
        {
            // The lambda reads the field at every call, so assigning _clock later in a test moves
            // the adapter's time without starting it again.
            adapter.UtcNow = () => _clock;
        }

        var vantis = world.Vantis();
        // Has to come before Initialize, so that the terms, the remote configs and the delete flow
        // are at hand when the adapter makes its determination. A request for another type gets
        // null.
        adapter.ResolveInternalDependencies(type =>
            type == typeof(IVantisAdapter) ? vantis : type == typeof(ITOSAdapter) ? terms : type == typeof(IPrivacySettingsAdapter) ? delete : null);
        var results = new List<bool>();
        adapter.Initialize(results.Add);
        world.RunUntil(() => adapter.IsInitialized);
        // Comparing the whole list checks two things: initialisation reported success, and it
        // called back exactly once.
        Assert.Equal([true], results);
        return new Regime(adapter, terms, delete);
    }

    /// <summary>
    /// Ends by asserting that the terms are resolved, so an age gate that stays unresolved
    /// afterwards is held by its own rule and not by the terms.
    /// </summary>
    private static void AcceptTerms(RegimeWorld world, Regime regime)
    {
        regime.Terms.EnqueueDialog(world.Dialogs, null);
        world.Dialogs.Last("TOS").Answer(Result.Success());
        Assert.True(regime.Terms.IsResolved);
    }

    /// <summary>
    /// Deferred stands for a range chosen in the open dialog without confirmation. The adapter
    /// tracks it as "enter_age" and keeps waiting, while the Success that Confirm sends is tracked
    /// as "continue" and stored.
    /// </summary>
    private static void Pick(RegimeWorld world, string option) =>
        world.Dialogs.Last("AgeSelection").Answer(new AgeSelectionDialogResult(ResultType.Deferred, null, option));

    private static void Confirm(RegimeWorld world, string option) =>
        world.Dialogs.Last("AgeSelection").Answer(new AgeSelectionDialogResult(ResultType.Success, null, option));

    /// <summary>
    /// Unboxes the argument of the latest hard gate request. The cast needs exactly this tuple
    /// shape at run time, so a changed element type in the adapter's request fails here with an
    /// InvalidCastException; the element names play no part.
    /// </summary>
    private static (string? UserId, long? End, bool Front) HardGate(RegimeWorld world) =>
        ((string?, long?, bool))world.Dialogs.Last("HardAgeGate").Argument!;

    /// <summary>
    /// Writes the range and its time together, as a former session would have left them. An entry
    /// of 0 stands for an answer whose time is not known.
    /// </summary>
    private static void Store(RegimeWorld world, string age, long entry)
    {
        world.Stored.SetString(Keys.UkaadcAge, age, false);
        world.Stored.SetLong(Keys.UkaadcAgeEntryDate, entry, false);
    }

    private static (string, string?, string?, string?) AgeEvent(string screen, string type, string? age = null) => ("uk_aadc_funnel", screen, type, age);

    [Fact]
    public async Task A_new_uk_player_confirming_an_adult_range_is_verified_resolves_after_the_terms_and_the_record_goes_out_once()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        var regime = Started(world);
        var adapter = regime.Adapter;
        var dismissed = 0;

        Assert.True(adapter.IsApplicableFastCheck());
        Assert.True(adapter.ShouldInteractOnBoot());
        adapter.EnqueueDialog(world.Dialogs, () => dismissed++);
        Assert.Equal(true, world.Dialogs.Last("AgeSelection").Argument);

        // A pick is only tracked; nothing is stored until the player confirms.
        Pick(world, "13-17");
        Assert.False(world.Stored.HasKey(Keys.UkaadcAge));
        Confirm(world, "18-34");

        Assert.Equal([AgeEvent("age_verification_required", "enter_age", "13-17"), AgeEvent("age_verification_required", "continue", "18-34")], world.Funnel.Events);
        Assert.Equal("18-34", world.Stored.GetString(Keys.UkaadcAge, null));
        Assert.Equal(NowSeconds, world.Stored.GetLong(Keys.UkaadcAgeEntryDate, 0));
        Assert.Equal(1, dismissed);
        // Verified and resolved are separate states: the adult range verifies the gate at once,
        // but the regime resolves only when the terms are accepted too.
        Assert.True(adapter.IsAgeGateVerified);
        Assert.False(adapter.IsResolved);

        AcceptTerms(world, regime);
        Assert.True(adapter.IsResolved);
        Assert.True(adapter.ShouldSynchronize());

        // The orchestrator asks on resolution and again in its pass: one record goes out, every caller hears it.
        var results = new List<bool>();
        adapter.Synchronize(results.Add);
        adapter.SyncIfNecessary(results.Add);
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 3);

        Assert.Equal([true, true, true], results);
        // Three callers were answered but the backend saw a single post: the calls share one send,
        // and a record already marked as synced is not sent again.
        Assert.Equal(1, world.Backend.Count(Api.PathPostAgeGateData));
        Assert.True(world.Stored.GetBool(Keys.UkaadcAgeSynced, false));
        Assert.False(adapter.ShouldSynchronize());
        var held = world.BackendData();
        Assert.Equal("18-34", held["ageInput"]);
        // The expected text comes from the adapter's own formatter, so this line proves only which
        // moment and zone were sent. The format itself is checked against literal texts in the
        // CollectionTime test.
        Assert.Equal(UKAADCAdapter.CollectionTime(NowSeconds, TimeZoneInfo.Local), held["ageCollectedTime"]);
    }

    [Fact]
    public async Task The_protected_range_holds_the_player_behind_the_gate_a_day_from_the_answer_and_the_same_answer_keeps_the_day()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        var regime = Started(world);
        var adapter = regime.Adapter;
        AcceptTerms(world, regime);
        var dismissed = 0;
        adapter.EnqueueDialog(world.Dialogs, () => dismissed++);

        Confirm(world, "13-17");

        // The end is counted from the answer: confirmed at 12:00 UTC on 29 December, the gate runs
        // to NowSeconds + 86,400, which is 12:00 UTC on 30 December.
        Assert.Equal((world.UserId, NowSeconds + Day, true), HardGate(world));
        Assert.False(adapter.IsResolved);

        // The protected band reaches the backend though the regime stays unresolved.
        world.RunUntil(() => world.Stored.GetBool(Keys.UkaadcAgeSynced, false));
        Assert.Equal("13-17", world.BackendData()["ageInput"]);

        // The countdown ends on screen: tracked, and the gate stays.
        world.Dialogs.Last("HardAgeGate").Answer(new HardAgeGateDialogResult(ResultType.Deferred, true));
        world.Dialogs.Last("HardAgeGate").Answer(new HardAgeGateDialogResult(ResultType.Deferred, false));
        // Neither deferred answer queues the gate a second time. Only the first, with true, leaves
        // a funnel event, "age_gate_expired"; the one with false leaves none.
        Assert.Equal(1, world.Dialogs.Count("HardAgeGate"));

        // Two days on the player updates and answers the same range: its time stays, so the gate's end does not move.
        _clock = Now.AddDays(2);
        world.Dialogs.Last("HardAgeGate").Answer(new HardAgeGateDialogResult(ResultType.Success, false));
        Confirm(world, "13-17");
        // The clock now stands a day past the end, yet the repeated range gives the old end again.
        // Restarting the day here would punish a player for confirming the same answer.
        Assert.Equal(NowSeconds + Day, HardGate(world).End);
        Assert.Equal(NowSeconds, world.Stored.GetLong(Keys.UkaadcAgeEntryDate, 0));

        world.Dialogs.Last("HardAgeGate").Answer(new HardAgeGateDialogResult(ResultType.Success, false));
        Confirm(world, "35-49");

        // A different range is a new answer and takes the current time, NowSeconds + 172,800, in
        // place of the first entry date.
        Assert.Equal(_clock.ToEpochSeconds(), world.Stored.GetLong(Keys.UkaadcAgeEntryDate, 0));
        Assert.Equal(2, world.Dialogs.Count("HardAgeGate"));
        Assert.True(adapter.IsResolved);
        // Counted over the whole exchange: three confirmed answers and two hard gates lead to one
        // dismissal, so whoever queued the dialog goes on only once.
        Assert.Equal(1, dismissed);
        // The list is compared in order. It is filtered by event name because the accepted terms
        // may add funnel events of their own to the same recorder.
        Assert.Equal(
        [
            AgeEvent("age_verification_required", "continue", "13-17"),
            AgeEvent("age_gate_expired", "visible"),
            AgeEvent("hard_age_gate", "update_age"),
            AgeEvent("age_verification_required", "continue", "13-17"),
            AgeEvent("hard_age_gate", "update_age"),
            AgeEvent("age_verification_required", "continue", "35-49"),
        ], world.Funnel.Events.Where(e => e.Event == "uk_aadc_funnel"));
    }

    /// <summary>A UK player's stored answer at the next start: the dialog it asks for (none: verified at once) and the gate's end.</summary>
    public static TheoryData<string, long, string?, long?> StoredAnswers => new()
    {
        { "13-17", NowSeconds - 3_600, "HardAgeGate", NowSeconds - 3_600 + Day },
        { "13-17", 0, "HardAgeGate", null },
        { "50+", NowSeconds, null, null },
        { "twelve", NowSeconds, "AgeSelection", null },
    };

    /// <summary>
    /// The rows cover a protected range with and without a known time, an adult range, and a text
    /// that is no known range and so brings the question back. For the first, an answer given 3,600
    /// seconds before Now ends at NowSeconds + 82,800, leaving 23 hours. With an entry of 0 there
    /// is nothing to count from, and the gate is shown with a null end.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredAnswers))]
    public async Task The_next_start_asks_what_the_stored_answer_calls_for(string age, long entry, string? dialog, long? end)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        Store(world, age, entry);
        var regime = Started(world);
        AcceptTerms(world, regime);

        // With the terms accepted, both values depend on the stored age alone: a start that has
        // something to ask is unresolved, and one with nothing to ask is resolved without any
        // dialog.
        Assert.Equal(dialog is not null, regime.Adapter.ShouldInteractOnBoot());
        Assert.Equal(dialog is null, regime.Adapter.IsResolved);
        if (dialog is null)
        {
            return;
        }

        regime.Adapter.EnqueueDialog(world.Dialogs, null);
        // AcceptTerms has already queued the terms dialog, so it is left out. The comparison also
        // shows that just one age dialog is requested.
        Assert.Equal([dialog], world.Dialogs.Requests.Where(r => r.Name != "TOS").Select(r => r.Name));
        if (dialog == "HardAgeGate")
        {
            Assert.Equal(end, HardGate(world).End);
        }
    }

    [Theory]
    [InlineData(Regions.None, false)]
    [InlineData(Regions.Uk, true)]
    public async Task A_stored_protected_range_holds_only_a_player_the_remote_config_places_in_the_uk(string region, bool applies)
    {
        await using var world = await RegimeWorld.StartAsync(region);
        Store(world, "13-17", NowSeconds);
        var regime = Started(world);

        Assert.Equal(applies, regime.Adapter.ShouldInteractOnBoot());
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the assertion instead of passing by its default.
        Assert.Equal(applies, world.Stored.GetBool(Keys.UkaadcAgeIsSubject, !applies));
        Assert.Equal(applies, regime.Adapter.WasApplicable());
        // Unresolved in both regions at this point: outside the UK only the terms are missing,
        // inside it the stored protected range holds the player as well.
        Assert.False(regime.Adapter.IsResolved);

        AcceptTerms(world, regime);

        Assert.Equal(!applies, regime.Adapter.IsResolved);
        // Nobody called EnqueueDialog on the age gate, and accepting the terms does not make it
        // open a dialog by itself, even where it applies.
        Assert.DoesNotContain(world.Dialogs.Requests, r => r.Name != "TOS");
    }

    [Theory]
    [InlineData(null, false, "Failed Age Gate Location API.")]
    [InlineData(true, true, "Failed Age Gate Location API. Using local cache value")]
    [InlineData(false, false, "Failed Age Gate Location API. Using local cache value")]
    public async Task Without_remote_configs_the_stored_determination_decides_and_without_one_the_gate_is_passed(bool? stored, bool asks, string warning)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        if (stored is { } subject)
        {
            world.Stored.SetBool(Keys.UkaadcAgeIsSubject, subject, false);
        }

        // Opened before Started because the warning is logged while the adapter initialises and
        // determines the region.
        using var log = LogTap.Of<UKAADCAdapter>();
        var regime = Started(world, withoutConfigs: true);
        AcceptTerms(world, regime);

        Assert.Equal(asks, regime.Adapter.ShouldInteractOnBoot());
        Assert.Equal(!asks, regime.Adapter.IsResolved);
        Assert.Equal([warning], log.At(LogLevel.Warn));
        // A failed lookup without a stored determination writes neither key, so the passed gate is
        // not remembered as a real "not in the UK". Where one was stored, the second key appears
        // as well, although the test set only the first.
        Assert.Equal(stored is not null, world.Stored.HasKey(Keys.UkaadcAgeIsSubject));
        Assert.Equal(stored is not null, world.Stored.HasKey(Keys.UkaadcAgeWasSubject));
        if (asks)
        {
            regime.Adapter.EnqueueDialog(world.Dialogs, null);
            Assert.Equal(1, world.Dialogs.Count("AgeSelection"));
        }
    }

    [Theory]
    [MemberData(nameof(TOSAdapterTests.BadAnswers), MemberType = typeof(TOSAdapterTests))]
    public async Task A_failed_send_still_reports_true_and_leaves_the_record_for_the_next_pass(string how)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        var regime = Started(world);
        AcceptTerms(world, regime);
        regime.Adapter.EnqueueDialog(world.Dialogs, null);
        using var log = LogTap.Of<UKAADCAdapter>();
        var results = new List<bool>();

        // The wait for the callback lies inside the scope, so the send meets the bad answer before
        // the scope ends.
        using (TOSAdapterTests.AnswerBadly(world, how))
        {
            // The confirmed band goes out at once and fails; the orchestrator's pass joins that send.
            Confirm(world, "50+");
            regime.Adapter.Synchronize(results.Add);
            world.RunUntil(() => results.Count == 1);
        }

        Assert.Equal([true], results);
        // The fallback is true, so reading false proves that the key was explicitly stored as
        // false and not merely absent.
        Assert.False(world.Stored.GetBool(Keys.UkaadcAgeSynced, true));
        Assert.True(regime.Adapter.ShouldSynchronize());
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("[AgeGate] AgeGateData sync failed: ", StringComparison.Ordinal));

        world.PointConsentBack();
        regime.Adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 2);
        Assert.True(world.Stored.GetBool(Keys.UkaadcAgeSynced, false));
        Assert.Equal("50+", world.BackendData()["ageInput"]);
    }

    [Theory]
    [InlineData(false, "hard_age_gate")]
    [InlineData(true, "age_gate_expired")]
    public async Task The_delete_link_hands_the_gate_over_to_the_delete_flow_and_either_way_back_leads_to_the_gate(bool expired, string screen)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        Store(world, "13-17", NowSeconds);
        var regime = Started(world);
        regime.Adapter.EnqueueDialog(world.Dialogs, null);
        var gate = new HardAgeGateDialog();
        // Sets the end an hour ahead or a minute past on the real current time. The stored entry
        // is the same in both rows, so the screen named in the event follows from the open
        // dialog's end.
        gate.SetOptions(new HardAgeGateDialogOptions(world.UserId, DateTimeUtils.GetCurrentEpochSeconds() + (expired ? -60 : 3_600)));
        world.Dialogs.Current = gate;

        DialogLinkHandler.ProcessLinkId(DialogLinkHandler.AgeGateDeleteAccountLinkId, gate);

        Assert.Equal([AgeEvent(screen, "click_delete_this_account")], world.Funnel.Events);
        var handedOver = Assert.Single(regime.Delete.Asked);
        Assert.Same(world.Dialogs, handedOver.Dialogs);
        Assert.Equal(1, world.Dialogs.Dismissals);

        handedOver.OnDismiss!();
        handedOver.OnError!();
        // One request came from EnqueueDialog and one from each way back, whether the delete
        // dialog was dismissed or failed. Without these returns a protected player would leave the
        // gate by opening the delete flow.
        Assert.Equal(3, world.Dialogs.Count("HardAgeGate"));
        Assert.False(regime.Adapter.IsResolved);
    }

    /// <summary>
    /// Each state lacks one condition for handling the link: "passed" is a player outside the UK,
    /// "never queued" has been given no dialog queue, and the last has the age question open
    /// instead of the hard gate.
    /// </summary>
    [Theory]
    [InlineData("passed")]
    [InlineData("never queued")]
    [InlineData("another dialog open")]
    public async Task The_delete_link_is_none_of_the_regime_s_business_unless_its_hard_age_gate_is_open(string state)
    {
        await using var world = await RegimeWorld.StartAsync(state == "passed" ? Regions.None : Regions.Uk);
        Store(world, "13-17", NowSeconds);
        var regime = Started(world);
        if (state != "never queued")
        {
            // A queue handed over later must not make the link this regime's again once the gate is passed.
            regime.Adapter.EnqueueDialog(world.Dialogs, null);
            world.Dialogs.Current = state == "passed" ? new HardAgeGateDialog() : new AgeSelectionDialog();
        }

        DialogLinkHandler.ProcessLinkId(DialogLinkHandler.AgeGateDeleteAccountLinkId, null);

        Assert.Empty(regime.Delete.Asked);
        Assert.Equal(0, world.Dialogs.Dismissals);
        Assert.DoesNotContain(world.Funnel.Events, e => e.Event == "uk_aadc_funnel");
    }

    [Fact]
    public async Task The_entry_time_is_on_the_server_s_clock_once_its_offset_is_known()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.Uk);
        var regime = Started(world, ownClock: false);
        regime.Adapter.EnqueueDialog(world.Dialogs, null);

        // The device runs two days ahead of the server, as after the player has moved its clock on.
        var server = DateTimeUtils.GetCurrentEpochSeconds() - 2 * Day;
        // Set after the start and before the answer, so the offset has to be applied when the
        // answer is stamped, not fixed at initialisation.
        TDateTime.SetOnlineTimestamp(server);
        Confirm(world, "13-17");

        // The five seconds allow for the time the test itself takes. A stamp from the device's
        // clock would be 172,800 seconds too high and far outside the range.
        Assert.InRange(world.Stored.GetLong(Keys.UkaadcAgeEntryDate, 0), server, server + 5);
        Assert.InRange(HardGate(world).End!.Value, server + Day, server + Day + 5);
    }

    /// <summary>
    /// 1772443800 is 09:30 UTC on 2 March 2026, so +330 minutes gives 15:00 and -480 gives 01:30.
    /// The cultures matter because th-TH, for one, would by default write the year as 2569. An
    /// entry of 0 or one beyond what a date can hold gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(1772443800L, 330, "th-TH", "2026-03-02T15:00:00.000+05:30")]
    [InlineData(1772443800L, -480, "fa-IR", "2026-03-02T01:30:00.000-08:00")]
    [InlineData(1772443800L, 0, "ar-SA", "2026-03-02T09:30:00.000+00:00")]
    [InlineData(0L, 0, "en-GB", null)]
    [InlineData(long.MaxValue, 840, "en-GB", null)]
    public void The_collection_time_is_local_time_with_its_offset_in_the_invariant_calendar(long entry, int offsetMinutes, string culture, string? expected)
    {
        // A custom zone without daylight saving rules keeps the expected offset independent of the
        // machine's own zone.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromMinutes(offsetMinutes), "test", "test");
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal(expected, UKAADCAdapter.CollectionTime(entry, zone));
        }
        finally
        {
            // Restored even when the assertion throws, so that a foreign calendar does not stay on
            // the thread for later code.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>The privacy settings as the age gate reaches them: each delete flow asked for, with its two ways back.</summary>
    private sealed class DeleteFlow : InteractiveComplianceAdapterAbstract, IPrivacySettingsAdapter
    {
        public List<(IDialogManager Dialogs, Action? OnDismiss, Action? OnError)> Asked { get; } = [];

        public override void Initialize(Action<bool>? onComplete) => DoCompleteInitialization(true, onComplete);

        public override bool ShouldInteractOnBoot() => false;

        public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss) =>
            throw new NotSupportedException("The age gate never opens the privacy menu.");

        /// <summary>
        /// Only records the request and runs neither callback, which lets a test choose the way
        /// back and its moment.
        /// </summary>
        public void EnqueueDeletePersonalDataDialog(IDialogManager dialogManager, Action? onDismiss, Action? onError) => Asked.Add((dialogManager, onDismiss, onError));
    }
}
