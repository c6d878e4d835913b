/*
 * Sends changes more than once under the same request id and checks that they take effect once and
 * get the same answer. The main theory does this for a range of change routes, comparing the full
 * player state after the first call with the state after the retry. The other tests cover a retry
 * after a long wait, answers lost on the way, and an answer held back while the change is already
 * stored. For those, the host's answer controls are set before the request is sent.
 */
using System.Net;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.Tests.Backend;

/// <summary>A change sent twice under one request id is applied once and answered alike.</summary>
public sealed class RetryTests
{
    /// <summary>
    /// The first value is an optional streak update to send beforehand. Only the claim needs it,
    /// since there must be a streak to claim, and it uses its own id "before" so that it doesn't
    /// collide with the "r" under test.
    /// </summary>
    public static TheoryData<string?, string, string> Changes => new()
    {
        { null, "v1/economy/grant", """{"request_id":"r","amounts":{"coins":-100}}""" },
        { null, "v1/economy/purchase", """{"request_id":"r","item_id":"powerup_pack_fertilizer"}""" },
        { null, "v1/energies/spend", """{"request_id":"r","amounts":{"lives":1}}""" },
        { null, "v1/energies/grant", """{"request_id":"r","amounts":{"challenge_modifier_energy":1}}""" },
        { null, "v1/inventory/consume", """{"request_id":"r","amounts":{"powerup_shake":1}}""" },
        { null, "v1/inventory/grant", """{"request_id":"r","amounts":{"challenge_mode_progression":1}}""" },
        { null, "v1/stats/update", """{"request_id":"r","updates":[{"id":"star_chest_count","value":1,"operator":"delta"}]}""" },
        { null, "v1/streaks/update", """{"request_id":"r","amounts":{"daily_login_bonus":1}}""" },
        { """{"request_id":"before","amounts":{"daily_login_bonus":1}}""", "v1/streaks/claim", """{"request_id":"r","ids":["daily_login_bonus"]}""" },
        { null, "v1/achievements/update", """{"request_id":"r","amounts":{"challenge_mode_day_2":1}}""" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_retried_change_is_applied_once(string? streakUpdateFirst, string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        if (streakUpdateFirst is not null)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/streaks/update", token, streakUpdateFirst)).Status);
        }

        var first = await server.PostAsync(path, token, body);
        // Taken between the two calls, so any effect of the retry shows up as a difference. The
        // manual clock stands still meanwhile, so no refill or other timed value can change the
        // text.
        var after = await Snapshot(server, token);
        var retry = await server.PostAsync(path, token, body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The raw texts are compared, so even a change in field order or formatting between the
        // two answers would fail.
        Assert.Equal(first.Text, retry.Text);
        Assert.Equal(after, await Snapshot(server, token));
    }

    [Fact]
    public async Task A_change_retried_as_late_as_the_journal_keeps_it_gets_its_first_answer()
    {
        await using var server = await TestServer.StartAsync(settings: new BackendSettings());
        // A fixed device id lets the later sign-in reach the same player; a made-up one would
        // create another account, for which the request id is new.
        var token = await server.LoginAsync("late-device");
        const string Body = """{"request_id":"late","amounts":{"coins":7}}""";
        var first = await server.PostAsync("v1/economy/grant", token, Body);

        // Advances by exactly the journal's maximum age, so the test holds the boundary itself: an
        // entry of that age must still be found.
        server.Clock.Advance(Tumbleberry.Platform.Backend.BackendJournal.MaximumAge);
        // The session has run out by then; the device signs in to the same account.
        token = await server.LoginAsync("late-device");
        var retry = await server.PostAsync("v1/economy/grant", token, Body);

        Assert.Equal(first.Text, retry.Text);
        // A grant answers with the same text as a wallet read. Were the 7 coins added again, the
        // wallet would no longer match the first answer.
        Assert.Equal(first.Text, (await server.GetAsync("v1/economy/wallet", token)).Text);
    }

    [Fact]
    public async Task A_dropped_answer_leaves_the_change_done_once_and_its_answer_kept_for_the_same_id()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var before = (await server.GetAsync("v1/economy/wallet", token)).Body["wallet"]!["coins"]!.GetValue<long>();
        const string Body = """{"request_id":"dropped","amounts":{"coins":7}}""";
        // Two drops are set up, so the first two posts fail at the client and the third is
        // answered.
        server.Host.Answers.Drop("v1/economy/grant", times: 2);

        // The first post already makes the change although the client sees a failure. The second
        // is then itself a retry whose answer is lost too.
        await Assert.ThrowsAsync<HttpRequestException>(() => server.PostAsync("v1/economy/grant", token, Body));
        await Assert.ThrowsAsync<HttpRequestException>(() => server.PostAsync("v1/economy/grant", token, Body));
        var retry = await server.PostAsync("v1/economy/grant", token, Body);

        Assert.Equal(HttpStatusCode.OK, retry.Status);
        // Three posts add 7 coins once, not 21.
        Assert.Equal(before + 7, retry.Body["wallet"]!["coins"]!.GetValue<long>());
        Assert.Equal(0, server.Host.Answers.DropsLeft("v1/economy/grant"));
    }

    [Fact]
    public async Task A_held_answer_waits_for_the_test_with_the_change_already_committed()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // The hold must be in place before the request goes out, or the answer could pass before
        // there is anything to stop it.
        var held = server.Host.Answers.Hold("v1/stats/update");

        // Not awaited here, because the task can't finish until the held answer is released.
        var sending = server.PostAsync("v1/stats/update", token, """{"request_id":"held","updates":[{"id":"level","value":3,"operator":"set"}]}""");
        // Waits until the server has got as far as the answer, with a limit so that a request that
        // never gets there fails the test instead of hanging it.
        await held.Reached.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(sending.IsCompleted);
        // A second request reads the new value while the first is still unanswered, which shows
        // that the change is stored before its answer is sent.
        Assert.Contains("\"value\":3", (await server.GetAsync("v1/stats", token)).Text, StringComparison.Ordinal);

        // Releasing without delivery ends the waiting request as a lost answer, so the client sees
        // an exception.
        held.Release(deliver: false);
        await Assert.ThrowsAsync<HttpRequestException>(() => sending);
    }

    /// <summary>
    /// Joins the raw answers of the reads that cover the state the theory's changes touch, so one
    /// string comparison finds a difference in any of them.
    /// </summary>
    private static async Task<string> Snapshot(TestServer server, string token)
    {
        var parts = new List<string>();
        foreach (var p in new[] { "v1/economy/wallet", "v1/energies", "v1/inventory", "v1/stats", "v1/streaks", "v1/achievements" })
        {
            parts.Add((await server.GetAsync(p, token)).Text);
        }

        return string.Join('\n', parts);
    }
}
