/*
 * Checks the rules for daily streaks and for achievements through the HTTP API: when progress
 * counts, when a reward is due and when either starts over. Each test starts a server and moves
 * its clock over the time limits. Day puts a number into the Update and Claim bodies, and Streak
 * picks one streak out of the full list. Wallet checks count from the 500 coins of a new account,
 * so a total shows how often a reward was paid.
 */
using System.Net;

namespace Tumbleberry.LocalServices.Tests.Backend;

public sealed class StreakAndAchievementTests
{
    /// <summary>
    /// The @ is filled in by Day. Within a test, each update needs a number of its own, and so does
    /// each claim, because a repeated request id marks a retry and not a new request.
    /// </summary>
    private const string Update = """{"request_id":"u@","amounts":{"daily_login_bonus":1}}""";
    private const string Claim = """{"request_id":"c@","ids":["daily_login_bonus"]}""";

    /// <summary>
    /// Narrows the answer to the daily_login_bonus entry, so callers read count or can_claim
    /// directly from Body, and keeps the status and the raw text. The var pattern matches whatever
    /// it is given and serves to name the awaited answer inside one expression.
    /// </summary>
    private static async Task<Answer> Streak(TestServer server, string token) =>
        (await server.GetAsync("v1/streaks", token)) is var a ? new Answer(a.Status, a.Find("streaks", "daily_login_bonus"), a.Text) : null!;

    private static string Day(string body, int day) => body.Replace("@", day.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// A claim before the first update is a Conflict, because an advance is what makes a reward
    /// due. A second update on the same day is refused even under a new request id. The first day
    /// pays 50, so the wallet ends at 550 although two claims followed the update.
    /// </summary>
    [Fact]
    public async Task A_streak_advances_once_a_day_and_its_reward_is_claimed_once_after_the_advance()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var fresh = await Streak(server, token);
        Assert.True(fresh.Body["can_update"]!.GetValue<bool>());
        Assert.False(fresh.Body["can_claim"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("v1/streaks/claim", token, Day(Claim, 0))).Status);

        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/streaks/update", token, Day(Update, 1))).Status);
        Assert.Equal("already_updated", (await server.PostAsync("v1/streaks/update", token, Day(Update, 2))).Error);
        var claimed = await server.PostAsync("v1/streaks/claim", token, Day(Claim, 1));
        Assert.Equal(50, claimed.Body["reward"]!["currencies"]!["coins"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("v1/streaks/claim", token, Day(Claim, 2))).Status);
        Assert.Equal(550, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));

        // A full day later the streak may advance again, and that advance makes the next reward
        // claimable.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.PostAsync("v1/streaks/update", token, Day(Update, 3));
        var second = await Streak(server, token);
        Assert.Equal(2, second.Body["count"]!.GetValue<long>());
        Assert.True(second.Body["can_claim"]!.GetValue<bool>());
    }

    /// <summary>
    /// Yesterday's reward can be claimed until 600 seconds after midnight: 599 is still honoured
    /// and 600 is not. Either way the streak goes on to day two, so a late claim changes what is
    /// paid but not the count.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(599, true)]
    [InlineData(600, false)]
    public async Task A_claim_in_the_first_minutes_after_midnight_takes_the_day_before_and_today_is_advanced_and_claimed_after_it(int afterMidnight, bool honoured)
    {
        await using var server = await TestServer.StartAsync();
        var now = server.Clock.Now.ToUnixTimeSeconds();
        // Moves to 30 seconds before the next UTC midnight. With now at 100,000, the division
        // gives day 1, the next midnight is 172,800, and the clock advances 72,770 seconds to
        // 172,770.
        server.Clock.Advance(TimeSpan.FromSeconds((((now / 86_400) + 1) * 86_400) - 30 - now));
        var token = await server.LoginAsync();
        await server.PostAsync("v1/streaks/update", token, Day(Update, 1));

        // The 30 seconds reach midnight and the rest goes past it, so the case with 10 lands ten
        // seconds into the new day.
        server.Clock.Advance(TimeSpan.FromSeconds(30 + afterMidnight));
        var late = await server.PostAsync("v1/streaks/claim", token, Day(Claim, 1));

        Assert.True(honoured ? late.Status == HttpStatusCode.OK : late.Error == "not_claimable", late.Text);
        // Today has not been advanced yet, so nothing is left to claim, whether or not the late
        // claim was honoured.
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("v1/streaks/claim", token, Day(Claim, 2))).Status);
        await server.PostAsync("v1/streaks/update", token, Day(Update, 2));
        var today = await server.PostAsync("v1/streaks/claim", token, Day(Claim, 3));
        Assert.Equal(75, today.Body["reward"]!["currencies"]!["coins"]!.GetValue<long>());
        Assert.Equal(2, (await Streak(server, token)).Body["count"]!.GetValue<long>());
        // The total is 625 when yesterday's 50 was honoured and 575 when it was not. Today's 75 is
        // paid in both cases.
        Assert.Equal(500 + (honoured ? 50 : 0) + 75, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    /// <summary>
    /// The clock ends ten seconds after midnight, when yesterday's reward could still be claimed.
    /// The new day's update comes first, though, so the claim pays the second day's 75 and the
    /// unclaimed 50 is gone. The Conflict that follows shows that the two rewards were not queued.
    /// </summary>
    [Fact]
    public async Task After_the_next_days_advance_the_day_before_can_no_longer_be_claimed()
    {
        await using var server = await TestServer.StartAsync();
        var now = server.Clock.Now.ToUnixTimeSeconds();
        server.Clock.Advance(TimeSpan.FromSeconds((((now / 86_400) + 1) * 86_400) - 30 - now));
        var token = await server.LoginAsync();
        await server.PostAsync("v1/streaks/update", token, Day(Update, 1));
        server.Clock.Advance(TimeSpan.FromSeconds(40));

        await server.PostAsync("v1/streaks/update", token, Day(Update, 2));
        var claimed = await server.PostAsync("v1/streaks/claim", token, Day(Claim, 1));

        Assert.Equal(75, claimed.Body["reward"]!["currencies"]!["coins"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("v1/streaks/claim", token, Day(Claim, 2))).Status);
    }

    /// <summary>
    /// A streak survives until the whole following day has passed without an update. The count
    /// already reads 0 once that day is over, before any new update, and the next update starts
    /// again at 1.
    /// </summary>
    [Fact]
    public async Task A_missed_day_resets_the_streak()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        await server.PostAsync("v1/streaks/update", token, Day(Update, 1));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.PostAsync("v1/streaks/update", token, Day(Update, 2));
        var kept = await Streak(server, token);
        Assert.Equal(2, kept.Body["count"]!.GetValue<long>());
        var day = server.Clock.Now.ToUnixTimeSeconds() / 86_400;
        // The last update was on this day, the next day is left for another one, and the reset
        // falls at the start of the day after it. For day 10, reset_at is 12 * 86,400 = 1,036,800.
        Assert.Equal((day + 2) * 86_400, kept.Body["reset_at"]!.GetValue<long>());

        server.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(0, (await Streak(server, token)).Body["count"]!.GetValue<long>());
        await server.PostAsync("v1/streaks/update", token, Day(Update, 3));
        Assert.Equal(1, (await Streak(server, token)).Body["count"]!.GetValue<long>());
    }

    /// <summary>
    /// Plays eight days in a row on a streak with seven rewards. Update and claim both come before
    /// the clock moves, so no day is missed. The checks read the claim of the eighth day, which
    /// pays the seventh reward again.
    /// </summary>
    [Fact]
    public async Task Past_the_last_day_the_last_reward_is_given_again()
    {
        await using var server = await TestServer.StartAsync();
        Answer? claim = null;
        for (var d = 1; d <= 8; d++)
        {
            // Auth tokens last a week; sign in again each day as the game would.
            var token = await server.LoginAsync("device-streak");
            await server.PostAsync("v1/streaks/update", token, Day(Update, d));
            claim = await server.PostAsync("v1/streaks/claim", token, Day(Claim, d));
            server.Clock.Advance(TimeSpan.FromDays(1));
        }

        Assert.True(claim!.Status == HttpStatusCode.OK, claim.Text);
        Assert.Equal(250, claim.Body["reward"]!["currencies"]!["coins"]!.GetValue<long>());
        Assert.Equal(1, claim.Body["reward"]!["items"]!["powerup_fertilizer"]!.GetValue<long>());
    }

    /// <summary>
    /// Completing this achievement pays at once: the update's own answer carries the 100 coins, and
    /// a claim afterwards is not_claimable. Its reset is counted from the moment of completion,
    /// 86,400 seconds later, and not from midnight as a streak's is.
    /// </summary>
    [Fact]
    public async Task A_challenge_day_completes_grants_its_reward_and_starts_over_after_its_reset_time()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var completedAt = server.Clock.Now.ToUnixTimeSeconds();

        var updated = await server.PostAsync("v1/achievements/update", token, """{"request_id":"a1","amounts":{"challenge_mode_day_1":1}}""");
        var day1 = updated.Find("achievements", "challenge_mode_day_1");
        Assert.Equal("challenge_rewards", day1["category"]!.ToString());
        Assert.True(day1["repeat"]!.GetValue<bool>());
        Assert.Equal(completedAt + 86_400, day1["reset_at"]!.GetValue<long>());
        Assert.Equal(100, updated.Body["reward"]!["currencies"]!["coins"]!.GetValue<long>());
        Assert.Equal(600, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));

        // Already complete: more progress neither counts nor pays again.
        await server.PostAsync("v1/achievements/update", token, """{"request_id":"a2","amounts":{"challenge_mode_day_1":1}}""");
        Assert.Equal(600, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
        Assert.Equal("not_claimable", (await server.PostAsync("v1/achievements/claim", token, """{"request_id":"c1","ids":["challenge_mode_day_1"]}""")).Error);

        // The clock stands exactly on reset_at here, and the progress already reads as cleared
        // without a further update.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var reset = (await server.GetAsync("v1/achievements", token)).Find("achievements", "challenge_mode_day_1");
        Assert.Equal(0, reset["count"]!.GetValue<long>());
        Assert.Equal(0, reset["completed_at"]!.GetValue<long>());
    }

    /// <summary>
    /// Progress stops at the target, so 7 towards event_m1 is stored as 5 and completes it, while
    /// event_m2 stands at 3 of 10. Unlike the challenge day, completion pays nothing by itself: the
    /// 40 coins come with the claim.
    /// </summary>
    [Fact]
    public async Task Sub_achievements_count_up_to_their_target_and_are_claimed_once()
    {
        var seed = await SeedWithEvent();
        await using var server = await TestServer.StartAsync(seed);
        var token = await server.LoginAsync();

        var first = await server.PostAsync("v1/achievements/update", token, """{"request_id":"u1","amounts":{"event_m1":7,"event_m2":3}}""");
        var subs = first.Find("achievements", "event_track")["sub_achievements"]!.AsArray();
        Assert.Equal(5, subs[0]!["count"]!.GetValue<long>());
        Assert.NotEqual(0, subs[0]!["completed_at"]!.GetValue<long>());
        Assert.Equal(3, subs[1]!["count"]!.GetValue<long>());

        // One unfinished id refuses the whole claim. The finished event_m1 is not paid on the
        // side, which is why the next claim can still collect it.
        Assert.Equal("not_claimable", (await server.PostAsync("v1/achievements/claim", token, """{"request_id":"c1","ids":["event_m1","event_m2"]}""")).Error);
        var claimed = await server.PostAsync("v1/achievements/claim", token, """{"request_id":"c2","ids":["event_m1"]}""");
        Assert.Equal(40, claimed.Body["reward"]!["currencies"]!["coins"]!.GetValue<long>());
        Assert.NotEqual(0, claimed.Find("achievements", "event_track")["sub_achievements"]![0]!["claimed_at"]!.GetValue<long>());
        Assert.Equal(540, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    /// <summary>
    /// Writes a seed file under a unique name, so tests running side by side do not share one, and
    /// returns its path for TestServer.StartAsync. Equal min and max values fix the reward at 40,
    /// which lets the test assert an exact sum. The order of the sub-achievements matters, because
    /// the test reads them by index.
    /// </summary>
    private static async Task<string> SeedWithEvent()
    {
        var path = Path.Combine(Path.GetTempPath(), "tb-seed-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(path, """
            {
              "currencies": [{"id":"coins","initial":500}],
              "energies": [], "inventory_items": [], "store_items": [], "stats": [], "streaks": [],
              "achievements": [{
                "id":"event_track","name":"Spring event","category":"event_track","repeat":true,"max_count":1,
                "sub_achievements":[
                  {"id":"event_m1","max_count":5,"rewards":{"guaranteed":{"currencies":{"coins":{"min":40,"max":40}}}}},
                  {"id":"event_m2","max_count":10}
                ]}],
              "leaderboards": [], "incentives": []
            }
            """);
        return path;
    }
}
