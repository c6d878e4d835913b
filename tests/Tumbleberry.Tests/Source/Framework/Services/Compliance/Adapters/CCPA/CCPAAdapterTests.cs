/*
 * Follows a CCPA consent from the first start to the backend. Each test opens a RegimeWorld for a
 * region, starts an adapter in it, and answers the dialogs by hand. It then compares three places:
 * the adapter's own consent, the stored flags and the calls the backend received. Sending takes
 * frames, so the tests use RunUntil before they read the backend. Stored values a test needs are
 * written before the start, because the adapter reads them from there.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Compliance.Adapters.TOS;
using Tumbleberry.Tests.Framework.Core;
using Api = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tumbleberry.Tests.Compliance.Adapters.CCPA;

/// <summary>The CCPA adapter over the remote configs and the consent backend of the real local services.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class CCPAAdapterTests
{
    /// <summary>
    /// The result carries no status of its own. A confirmation turns the present consent round, so
    /// Accept becomes Deny and a second one makes it Accept again.
    /// </summary>
    private static readonly CCPAConsentDialogResult Confirmed = new(ResultType.Success);

    /// <summary>
    /// Runs frames until the adapter is initialised and demands exactly one callback with true, so
    /// a test that goes on from here has a completed start behind it.
    /// </summary>
    private static CCPAAdapter Started(RegimeWorld world)
    {
        var adapter = world.Adapter(new CCPAAdapter());
        var results = new List<bool>();
        adapter.Initialize(results.Add);
        world.RunUntil(() => adapter.IsInitialized);
        Assert.Equal([true], results);
        return adapter;
    }

    /// <summary>
    /// The dialog is answered in the same frame it is requested; no frames run in here, so a
    /// request it sets off is still out on return.
    /// </summary>
    private static void Confirm(RegimeWorld world, CCPAAdapter adapter, Action? onDismiss = null)
    {
        adapter.EnqueueDialog(world.Dialogs, onDismiss);
        world.Dialogs.Last("CCPA").Answer(Confirmed);
    }

    [Theory]
    [InlineData(Regions.California, true)]
    [InlineData(Regions.None, false)]
    public async Task The_first_run_stores_accept_as_synced_and_resolves_without_a_dialog_or_a_request(string region, bool applies)
    {
        await using var world = await RegimeWorld.StartAsync(region);
        // Stands for what an earlier session stored. WasApplicable must give this back even in
        // Regions.None, while IsApplicableFastCheck follows the region of this run.
        world.Stored.SetBool(Keys.CcpaConsentApplicable, true, false);

        var adapter = Started(world);

        Assert.True(adapter.IsResolved);
        Assert.False(adapter.ShouldInteractOnBoot());
        Assert.Equal(applies, adapter.IsApplicableFastCheck());
        Assert.True(adapter.WasApplicable());
        Assert.Equal(ConsentStatus.Accept, adapter.Consent);
        // The default is the opposite of the expected value, so the flag must really have been
        // written. With Accept already marked as synced there is nothing to send, which is why the
        // backend sees no call.
        Assert.True(world.Stored.GetBool(Keys.CcpaStatusSynced, false));
        Assert.False(adapter.ShouldSynchronize());
        Assert.Empty(world.Backend.Calls);
        Assert.Empty(world.Dialogs.Requests);
    }

    [Fact]
    public async Task Confirming_from_the_menu_denies_tracks_consent_off_announces_it_and_sends_the_deny()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.California);
        var adapter = Started(world);
        var changes = new List<(ConsentStatus, ConsentDetail)>();
        adapter.OnConsentChanged += (_, e) => changes.Add((e.Consent, e.Detail));
        var dismissed = 0;

        Confirm(world, adapter, () => dismissed++);

        // The dialog is handed the consent as it was before the answer, hence Accept although the
        // adapter says Deny by now.
        Assert.Equal(ConsentStatus.Accept, world.Dialogs.Last("CCPA").Argument);
        Assert.Equal(ConsentStatus.Deny, adapter.Consent);
        Assert.Equal([(ConsentStatus.Deny, ConsentDetail.None)], changes);
        Assert.Equal([("gdpr_funnel", "change_ccpa_consent_status", "consent_off", (string?)null)], world.Funnel.Events);
        Assert.Equal(1, dismissed);
        // The consent, the event and the funnel are settled within the answer itself, but the
        // request needs frames. The backend is read after the synced flag has come back.
        world.RunUntil(() => world.Stored.GetBool(Keys.CcpaStatusSynced, false));
        Assert.Equal([Api.PathPostCCPADenyConsent], world.Backend.Calls);
        Assert.False(world.Stored.GetBool(Keys.CcpaStatusChanged, true));
        Assert.Equal("denied", world.BackendData()["ccpaStatus"]);
    }

    [Fact]
    public async Task A_dismissed_dialog_changes_nothing_and_still_runs_the_dismiss_action()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.California);
        var adapter = Started(world);
        var dismissed = 0;

        adapter.EnqueueDialog(world.Dialogs, () => dismissed++);
        // A dismissal still runs the dismiss action, so code waiting for the dialog to close goes
        // on, but no change is stored, tracked or sent.
        world.Dialogs.Last("CCPA").Answer(new CCPAConsentDialogResult(ResultType.Dismissed));

        Assert.Equal(ConsentStatus.Accept, adapter.Consent);
        Assert.Equal(1, dismissed);
        Assert.Empty(world.Funnel.Events);
        Assert.Empty(world.Backend.Calls);
    }

    [Fact]
    public async Task A_change_made_while_a_send_is_out_is_sent_by_the_next_pass()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.California);
        var adapter = Started(world);

        // No frame runs between the two answers, so the deny of the first is still out when the
        // second turns the consent back to Accept.
        Confirm(world, adapter);
        Confirm(world, adapter);
        Assert.Equal(ConsentStatus.Accept, adapter.Consent);
        // A synchronisation while the deny is out only waits for it.
        var results = new List<bool>();
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 1);

        // The backend holds the deny that was out; the accept made meanwhile still waits.
        Assert.Equal([Api.PathPostCCPADenyConsent], world.Backend.Calls);
        Assert.Equal("denied", world.BackendData()["ccpaStatus"]);
        Assert.True(adapter.ShouldSynchronize());

        // The accept was not lost when the deny came back: the adapter still wants to synchronise,
        // and this pass sends it as a request of its own.
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 2);
        Assert.Equal([true, true], results);
        Assert.Equal([Api.PathPostCCPADenyConsent, Api.PathPostCCPAAcceptConsent], world.Backend.Calls);
        Assert.Equal("accepted", world.BackendData()["ccpaStatus"]);
        Assert.False(adapter.ShouldSynchronize());
    }

    [Theory]
    [MemberData(nameof(TOSAdapterTests.BadAnswers), MemberType = typeof(TOSAdapterTests))]
    public async Task A_bad_answer_reports_false_keeps_the_change_pending_and_the_next_pass_sends_it(string how)
    {
        await using var world = await RegimeWorld.StartAsync(Regions.California);
        var adapter = Started(world);
        var results = new List<bool>();

        // The scope covers the wait as well as the request. Ending it earlier could let the
        // pending request meet a good answer.
        using (TOSAdapterTests.AnswerBadly(world, how))
        {
            Confirm(world, adapter);
            adapter.Synchronize(results.Add);
            world.RunUntil(() => results.Count == 1);
        }

        Assert.Equal([false], results);
        Assert.Equal(ConsentStatus.Deny, adapter.Consent);
        Assert.True(adapter.ShouldSynchronize());

        // The player is not asked again: the pending deny is kept with the consent, and the second
        // pass sends it once the backend can be reached.
        world.PointConsentBack();
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 2);
        Assert.Equal([false, true], results);
        Assert.False(adapter.ShouldSynchronize());
        Assert.Equal("denied", world.BackendData()["ccpaStatus"]);
    }

    [Fact]
    public async Task A_stored_status_outside_the_enum_reads_as_no_response_with_an_error_and_is_never_sent()
    {
        await using var world = await RegimeWorld.StartAsync(Regions.California);
        // 7 lies outside the known statuses. The changed flag is set beside it so that there would
        // be something to send, and the unknown status alone has to hold it back.
        world.Stored.SetInt(Keys.CcpaStatus, 7, false);
        world.Stored.SetBool(Keys.CcpaStatusChanged, true, false);
        using var log = LogTap.Of<CCPAAdapter>();
        var adapter = Started(world);
        var results = new List<bool>();

        adapter.Synchronize(results.Add);

        Assert.Equal(ConsentStatus.NoResponse, adapter.Consent);
        // Read without running a frame: the refusal is reported before Synchronize returns.
        Assert.Equal([false], results);
        Assert.Contains("Cannot handle the Consent Database value for 'CCPAAdapter' Compliance Adapter. Returning default. Database Value: 7", log.At(LogLevel.Error));
        Assert.Empty(world.Backend.Calls);
    }
}
