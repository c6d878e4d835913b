/*
 * Checks how TOSAdapter records, sends and renews a player's acceptance of the terms. The tests
 * that need a backend each start their own RegimeWorld, seed the preferences through Store when
 * the player is not new, and bring up an adapter with Started. They then answer the recorded
 * dialog, synchronise, and run the world until the callbacks arrive. Further adapters in the same
 * world share its preferences and so stand for later starts of the game.
 */
using System.Text.Json;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;
using Api = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tumbleberry.Tests.Compliance.Adapters.TOS;

/// <summary>The terms adapter against the real local consent backend, one device's preferences per test.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class TOSAdapterTests
{
    // The local backend's last amended version, and one older than it.
    private static readonly string BackendVersion = new ConsentSettings().LegalVersion;
    /// <summary>
    /// A version is a time in Unix seconds held as text, which is why the offline test can parse
    /// one and subtract ten seconds from it.
    /// </summary>
    private const string OlderVersion = "1700000000";

    /// <summary>
    /// Has to run before Started, since the adapter takes its state from these keys. The versions
    /// are raw JSON text, so a test can also plant a broken one; null leaves the key unwritten.
    /// </summary>
    private static void Store(RegimeWorld world, bool accepted, bool synced, bool syncedOnce, string? versions)
    {
        world.Stored.SetBool(Keys.TosStatus, accepted, false);
        world.Stored.SetBool(Keys.TosStatusSynced, synced, false);
        world.Stored.SetBool(Keys.TosLegalVersionSyncedWithServerOnce, syncedOnce, false);
        if (versions is not null)
        {
            world.Stored.SetString(Keys.TosAcceptedLegalVersions, versions, false);
        }
    }

    /// <summary>
    /// Builds and initialises an adapter, then demands exactly one callback with true: a missing,
    /// repeated or false report fails here.
    /// </summary>
    private static TOSAdapter Started(RegimeWorld world)
    {
        var adapter = world.Adapter(new TOSAdapter());
        var results = new List<bool>();
        adapter.Initialize(results.Add);
        world.RunUntil(() => adapter.IsInitialized);
        Assert.Equal([true], results);
        return adapter;
    }

    /// <summary>
    /// Reads the preferences and not the adapter's memory, so it shows what the next start will
    /// find. A missing key reads as an empty list; malformed text would throw, so the test for that
    /// case compares the raw string.
    /// </summary>
    private static List<string> StoredVersions(RegimeWorld world) =>
        JsonSerializer.Deserialize<List<string>>(world.Stored.GetString(Keys.TosAcceptedLegalVersions, "[]")!)!;

    [Fact]
    public async Task A_new_player_accepts_once_and_the_acceptance_and_the_backend_s_version_follow_from_two_synchronisations()
    {
        await using var world = await RegimeWorld.StartAsync();
        var adapter = Started(world);

        Assert.False(adapter.IsResolved);
        Assert.True(adapter.ShouldInteractOnBoot());
        // With no accepted terms there is no version to compare, so the start makes no call; a
        // returning player's start asks for the last amended version.
        Assert.Empty(world.Backend.Calls);

        adapter.EnqueueDialog(world.Dialogs, null);
        // False asks for the plain notice; true would announce amended terms.
        Assert.Equal(false, world.Dialogs.Last("TOS").Argument);
        Assert.False(adapter.ShouldSynchronize());
        world.Dialogs.Last("TOS").Answer(Result.Success());

        Assert.True(adapter.IsAccepted);
        Assert.True(adapter.IsResolved);
        Assert.Equal([("gdpr_funnel", "tos_notice", "accept", (string?)null)], world.Funnel.Events);
        Assert.True(adapter.ShouldSynchronize());

        // The orchestrator asks on resolution and again in its pass: one acceptance goes out, both hear it.
        var results = new List<bool>();
        adapter.Synchronize(results.Add);
        adapter.Synchronize(results.Add);
        // Waits for the stored version as well as both callbacks, because the assertions below
        // depend on both.
        world.RunUntil(() => results.Count == 2 && StoredVersions(world).Count == 1);

        Assert.Equal([true, true], results);
        Assert.Equal(1, world.Backend.Count(Api.PathPostAcceptTOS));
        Assert.Equal(1, world.Backend.Count(Api.PathPostGetLastAmendedLegal));
        Assert.DoesNotContain(Api.PathPostGetUserData + "+email", world.Backend.Calls);
        Assert.True(adapter.IsSynchronized);
        Assert.True(world.Stored.GetBool(Keys.TosLegalVersionSyncedWithServerOnce, false));
        // The backend recorded the accept after its version took effect: the version counts as accepted.
        Assert.Equal([BackendVersion], StoredVersions(world));
        Assert.Equal("accepted", world.BackendData()["tosStatus"]);
        Assert.False(adapter.ShouldSynchronize());
    }

    [Fact]
    public async Task A_player_who_holds_the_backend_s_version_is_resolved_at_start_without_a_dialog()
    {
        await using var world = await RegimeWorld.StartAsync();
        Store(world, accepted: true, synced: true, syncedOnce: true, $"[\"{BackendVersion}\"]");

        var adapter = Started(world);

        Assert.True(adapter.IsResolved);
        Assert.False(adapter.ShouldInteractOnBoot());
        // This single call fetches the version to compare; it matches the stored one, so neither
        // an acceptance nor a data read follows.
        Assert.Equal([Api.PathPostGetLastAmendedLegal], world.Backend.Calls);
        Assert.False(adapter.ShouldSynchronize());
    }

    [Fact]
    public async Task A_newer_amended_version_shows_the_amended_notice_and_its_acceptance_carries_and_keeps_the_version()
    {
        await using var world = await RegimeWorld.StartAsync();
        Store(world, accepted: true, synced: true, syncedOnce: true, $"[\"{OlderVersion}\"]");

        var adapter = Started(world);

        Assert.False(adapter.IsResolved);
        // The preferences were seeded as accepted and synced; finding a newer version at start
        // overrides both in the adapter.
        Assert.False(adapter.IsAccepted);
        Assert.False(adapter.IsSynchronized);
        // Not yet stored: a player who quits now meets the notice again.
        Assert.Equal([OlderVersion], StoredVersions(world));

        adapter.EnqueueDialog(world.Dialogs, null);
        Assert.Equal(true, world.Dialogs.Last("TOS").Argument);
        world.Dialogs.Last("TOS").Answer(Result.Success());

        Assert.Equal([("gdpr_funnel", "tos_notice", "accept", BackendVersion)], world.Funnel.Events);
        // The new version is added behind the older one, which is kept.
        Assert.Equal([OlderVersion, BackendVersion], StoredVersions(world));
        Assert.True(adapter.IsResolved);

        var results = new List<bool>();
        adapter.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 1);
        Assert.Equal([true], results);
        // Synced once already: no second look at the amended version.
        Assert.Equal(1, world.Backend.Count(Api.PathPostGetLastAmendedLegal));
    }

    /// <summary>
    /// Both properties give one instant fixed at construction, so the accept time does not depend
    /// on when the test runs.
    /// </summary>
    private sealed class FixedClock(DateTime utc) : Tarnwell.Framework.Core.Chrono.IDateTimeProvider
    {
        public DateTime Now => UtcNow.ToLocalTime();

        public DateTime UtcNow { get; } = utc;
    }

    [Fact]
    public async Task Terms_accepted_offline_before_an_amendment_show_the_amended_notice_once_after_the_sync_and_keep_it_once_accepted()
    {
        await using var world = await RegimeWorld.StartAsync();
        // Accepted while offline ten seconds before the backend's version took effect; sent long after it.
        var acceptedAt = DateTimeOffset.FromUnixTimeSeconds(long.Parse(BackendVersion, System.Globalization.CultureInfo.InvariantCulture) - 10).UtcDateTime;
        // The adapter stamps the time when the notice is answered, so the clock must be in place
        // before that. It is static, hence the reset in the finally block even when an assertion
        // fails.
        Tarnwell.Framework.Services.Compliance.Utils.ComplianceDebugUtils.SetDateTimeProvider(new FixedClock(acceptedAt));
        try
        {
            // Set before the first adapter of this world is built, so the remote-config prefetch
            // runs offline too.
            world.Online = false;
            var offline = Started(world);
            offline.EnqueueDialog(world.Dialogs, null);
            world.Dialogs.Last("TOS").Answer(Result.Success());
            Assert.Equal("2024-12-31T23:59:50Z", world.Stored.GetString(TOSAdapter.AcceptedAtKey, null));
        }
        finally
        {
            Tarnwell.Framework.Services.Compliance.Utils.ComplianceDebugUtils.SetDateTimeProvider(null);
        }

        world.Online = true;
        // A new adapter over the same preferences plays the restart, now online, with the offline
        // acceptance still to be sent.
        var first = world.Adapter(new TOSAdapter());
        first.Initialize(null);
        world.RunUntil(() => first.IsResolved);
        var results = new List<bool>();
        first.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 1 && world.Stored.GetBool(Keys.TosLegalVersionSyncedWithServerOnce, false));
        // Lets the adapter's own data read go out first; the test's read on the next line bypasses
        // the count.
        world.RunUntil(() => world.Backend.Count(Api.PathPostGetUserData) == 1);
        // The backend keeps the moment of acceptance, not the later moment of sending.
        Assert.Equal("2024-12-31T23:59:50Z", world.BackendData()["policyAcceptedTime"]);
        // The acceptance is ten seconds older than the backend's version, so that version does not
        // count as accepted and the list stays empty. This is what brings up the amended notice at
        // the next start.
        Assert.Empty(StoredVersions(world));

        // The next start shows the amended notice, once; accepting it keeps the version for the start after.
        var second = Started(world);
        Assert.False(second.IsResolved);
        second.EnqueueDialog(world.Dialogs, null);
        Assert.Equal(true, world.Dialogs.Last("TOS").Argument);
        world.Dialogs.Last("TOS").Answer(Result.Success());
        Assert.Equal([BackendVersion], StoredVersions(world));
        // Emptied so that the wait for one result below refers to this synchronisation and not the
        // earlier one.
        results.Clear();
        second.Synchronize(results.Add);
        world.RunUntil(() => results.Count == 1);
        Assert.Equal([true], results);

        var third = Started(world);
        Assert.True(third.IsResolved);
        // Counts over all three adapters: the offline notice and the amended one, with none from
        // the third.
        Assert.Equal(2, world.Dialogs.Count("TOS"));
    }

    [Fact]
    public async Task Offline_with_accepted_terms_the_adapter_resolves_at_once_and_asks_nobody()
    {
        await using var world = await RegimeWorld.StartAsync();
        Store(world, accepted: true, synced: true, syncedOnce: true, $"[\"{OlderVersion}\"]");
        world.Online = false;

        var adapter = Started(world);

        // The stored version is older than the backend's, yet the adapter resolves: offline it
        // cannot learn of the amendment, so the stored acceptance stands.
        Assert.True(adapter.IsResolved);
        Assert.Empty(world.Backend.Calls);
    }

    [Fact]
    public async Task Malformed_stored_versions_are_logged_read_as_none_and_overwritten_by_the_next_save()
    {
        await using var world = await RegimeWorld.StartAsync();
        Store(world, accepted: false, synced: false, syncedOnce: false, "[\"17000");
        // Opened before the adapter exists, so that an error logged during its start is caught.
        using var log = LogTap.Of<TOSAdapter>();

        var adapter = Started(world);
        Assert.Empty(adapter.AmendedLegalVersions);
        Assert.Contains("Cannot deserialize JSON from the database: [\"17000", log.At(LogLevel.Error));

        adapter.EnqueueDialog(world.Dialogs, null);
        world.Dialogs.Last("TOS").Answer(Result.Success());

        // A first acceptance has no amended version to add, so the save writes an empty list over
        // the broken text.
        Assert.Equal("[]", world.Stored.GetString(Keys.TosAcceptedLegalVersions, null));
    }

    [Theory]
    [InlineData(ResultType.Dismissed)]
    [InlineData(ResultType.Error)]
    public async Task A_notice_ended_without_the_player_s_accept_records_nothing_and_is_queued_again(ResultType ended)
    {
        await using var world = await RegimeWorld.StartAsync();
        var adapter = Started(world);
        var dismissed = 0;
        adapter.EnqueueDialog(world.Dialogs, () => dismissed++);

        world.Dialogs.Last("TOS").Answer(new Result(ended));

        // The first request stays in the record, so two means that the adapter queued the notice
        // once more by itself.
        Assert.Equal(2, world.Dialogs.Count("TOS"));
        Assert.False(adapter.IsAccepted);
        Assert.False(adapter.IsResolved);
        Assert.Empty(world.Funnel.Events);
        // The caller's callback is held back while the notice is merely repeated; it runs once,
        // after the accept below.
        Assert.Equal(0, dismissed);

        world.Dialogs.Last("TOS").Answer(Result.Success());
        Assert.True(adapter.IsAccepted);
        Assert.True(adapter.IsResolved);
        Assert.Equal(1, dismissed);
    }

    /// <summary>How the consent backend answers badly: a status, a body that is no JSON, a dropped connection, a time-out.</summary>
    public static TheoryData<string> BadAnswers => new("server error", "malformed JSON", "connection dropped", "time-out");

    /// <summary>Makes the next calls of the world meet the bad answer; disposing it ends the scripted peer.</summary>
    internal static IDisposable? AnswerBadly(RegimeWorld world, string how)
    {
        // No peer is needed here because the client's web layer is replaced instead. The null
        // result is fine for the caller, as a using statement skips a null resource.
        if (how == "time-out")
        {
            world.TimeOutEveryCall();
            return null;
        }

        // The malformed body comes with status 200, so the failure lies in parsing alone. Any name
        // not listed falls to the last arm, which is how "connection dropped" gets there.
        var peer = how switch
        {
            "server error" => new LoopbackPeer(500, "{\"status\":\"error\"}"),
            "malformed JSON" => new LoopbackPeer(200, "{\"status\": ok"),
            _ => LoopbackPeer.HangingUp(LoopbackPeer.HangUp.Close),
        };
        // Disposing the peer does not restore the URL, so the caller must use PointConsentBack
        // before expecting good answers.
        RegimeWorld.PointConsentAt(peer.BaseUrl);
        return peer;
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_to_the_acceptance_reports_false_keeps_it_pending_and_the_next_pass_sends_it(string how)
    {
        await using var world = await RegimeWorld.StartAsync();
        var adapter = Started(world);
        adapter.EnqueueDialog(world.Dialogs, null);
        world.Dialogs.Last("TOS").Answer(Result.Success());
        var results = new List<bool>();

        // The peer has to live until the callback has come, so the wait stands inside the block.
        using (AnswerBadly(world, how))
        {
            adapter.Synchronize(results.Add);
            world.RunUntil(() => results.Count == 1);
        }

        Assert.Equal([false], results);
        Assert.False(adapter.IsSynchronized);
        Assert.True(adapter.ShouldSynchronize());
        // Still unset, so the look at the amended version remains due after the acceptance gets
        // through.
        Assert.False(world.Stored.GetBool(Keys.TosLegalVersionSyncedWithServerOnce, false));

        world.PointConsentBack();
        adapter.Synchronize(results.Add);
        // The list still holds the first false, so the second entry is the result of this pass.
        world.RunUntil(() => results.Count == 2);
        Assert.Equal([false, true], results);
        Assert.True(adapter.IsSynchronized);
    }

    [Fact]
    public async Task An_acceptance_offline_is_reported_false_and_sends_nothing()
    {
        await using var world = await RegimeWorld.StartAsync();
        var adapter = Started(world);
        adapter.EnqueueDialog(world.Dialogs, null);
        world.Dialogs.Last("TOS").Answer(Result.Success());
        world.Online = false;
        var results = new List<bool>();

        // The assertions follow without running the world, so the report must come within the call
        // itself.
        adapter.SyncIfNecessary(results.Add);

        Assert.Equal([false], results);
        Assert.Empty(world.Backend.Calls);
    }

    /// <summary>
    /// The first four texts name one instant: 11:30 at +02:00 is 09:30 UTC, a text without a zone
    /// is taken as UTC, and a space may replace the T. Unreadable and empty texts are refused
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02T09:30:00Z", 1772443800L)]
    [InlineData("2026-03-02T11:30:00+02:00", 1772443800L)]
    [InlineData("2026-03-02T09:30:00", 1772443800L)]
    [InlineData("2026-03-02 09:30:00", 1772443800L)]
    [InlineData("not a time", null)]
    [InlineData("", null)]
    public void The_accept_time_is_read_as_a_utc_instant(string text, long? seconds)
    {
        var read = TOSAdapter.TryReadAcceptTime(text, out var at);

        // Folds both outputs into one value: the seconds when the read succeeded, null when it was
        // refused, whatever was left in the out parameter.
        Assert.Equal(seconds, read ? at : null);
    }
}
