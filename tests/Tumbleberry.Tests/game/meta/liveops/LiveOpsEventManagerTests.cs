/*
 * Checks how the points of a finished level reach the milestones of a running live event, what
 * becomes of them when the backend can't take them, and when an event ends. The tests start a
 * LiveEventWorld, mostly with the milestone counts they need, set the points through GameOver or
 * the model's TransientEventProgress, and read back counts, claims, wallet, journal or fired
 * signals. Backend work is asynchronous, so it is pumped with Run, Do, RunUntil or Settle before
 * the result is asserted.
 */
using System.Globalization;
using Game.Analytics;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Tests.GameMeta;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>The live-ops event manager against a real local backend on a free port, with the server time held by hand.</summary>
[Collection(MetagameStart.Name)]
public sealed class LiveOpsEventManagerTests
{
    /// <summary>
    /// Columns are the points won, the counts before and after, and which milestones this win
    /// claims. The first milestone is full beforehand, so no row expects a claim for it. With 100
    /// points the second takes 15 and the third 30, and the other 55 go nowhere; with 3 the second
    /// reaches 8 of 20.
    /// </summary>
    public static TheoryData<int, long[], long[], bool[]> Wins => new()
    {
        // Milestones 10/10, 20/5, 30/0: the second gets 15 and is claimed, the third the rest.
        { 40, [10, 5, 0], [10, 20, 25], [false, true, false] },
        { 15, [10, 5, 0], [10, 20, 0], [false, true, false] },
        { 100, [10, 5, 0], [10, 20, 30], [false, true, true] },
        { 3, [10, 5, 0], [10, 8, 0], [false, false, false] },
        { 0, [10, 5, 0], [10, 5, 0], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public async Task A_win_spreads_its_points_over_the_open_milestones_and_claims_those_it_completed(int points, long[] before, long[] after, bool[] claimed)
    {
        await using var w = await LiveEventWorld.StartAsync(before);
        var coins = Coins(w);

        w.GameOver(points);

        Assert.Equal(after, LiveEventWorld.SubIds.Select(id => w.Counts()[id]));
        Assert.Equal(claimed, LiveEventWorld.SubIds.Select(id => w.Claimed()[id]));
        Assert.Equal(0, w.Model.TransientEventProgress.Value);
        var granted = claimed.Select((c, i) => c ? 50 * (i + 1) : 0).Sum();
        w.F.Run(() => w.F.Economy.RefreshAsync());
        Assert.Equal(coins + granted, Coins(w));
        // The holder keeps the points as won, not as applied: the 100-point row expects 100
        // although the milestones took 45. A win of 0 points leaves no entry.
        Assert.Equal(points > 0 ? [points] : Array.Empty<int>(), w.Holder.EventProgressMap.Values);
        Assert.Equal(claimed.Count(c => c), w.Holder.EventRewardMap.GetValueOrDefault(LiveEventWorld.EventId)?.Count ?? 0);
    }

    [Fact]
    public async Task A_loss_sends_nothing_and_leaves_the_points_until_the_next_level_starts()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);

        w.GameOver(7, GameOverType.Defeat);

        Assert.All(w.Counts().Values, c => Assert.Equal(0, c));
        // A defeat leaves the 7 points in place; the start of the next level clears them, so they
        // can't be added to a later win.
        Assert.Equal(7, w.Model.TransientEventProgress.Value);
        w.LevelStarts();
        Assert.Equal(0, w.Model.TransientEventProgress.Value);
    }

    [Fact]
    public async Task Points_the_backend_did_not_take_wait_in_the_journal_are_shown_and_go_before_the_next_win()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        w.F.Disconnect();

        w.GameOver(12);

        Assert.Equal(0, w.Model.TransientEventProgress.Value);
        Assert.Equal([10, 2, 0], LiveEventWorld.SubIds.Select(id => w.Counts()[id]));
        Assert.True(w.Claimed()["s1"]);
        Assert.Equal(2, w.F.Backend.Journal.PendingCount);
        w.F.Reconnect();
        w.LevelStarts();
        w.GameOver(5);
        w.F.Run(() => w.F.Achievements.RefreshAsync());

        // The waiting 12 points must be counted before the new win is spread: the 5 then take s2
        // from 2 to 7. Had the 12 been lost, the 5 would sit in s1.
        Assert.Equal([10, 7, 0], LiveEventWorld.SubIds.Select(id => w.Counts()[id]));
        Assert.True(w.Claimed()["s1"]);
        Assert.Equal(5, w.Holder.EventProgressMap[LiveEventWorld.EventId]);
        Assert.Equal(0, w.F.Backend.Journal.PendingCount);
    }

    [Fact]
    public async Task An_update_whose_answer_the_backend_dropped_goes_again_under_its_id_and_counts_once()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        var coins = Coins(w);
        // More drops than the client's own tries: the answer is lost for this game over.
        w.F.Server.Answers.Drop("v1/achievements/update", times: 3);

        w.GameOver(7);
        Assert.Equal(1, w.F.Backend.Journal.PendingCount);
        w.F.Run(() => w.F.Achievements.RefreshAsync());
        // The refresh shows 7 although the answer was lost, so the backend had applied the update
        // while its entry still waits in the journal.
        Assert.Equal(7, w.Counts()["s1"]);

        w.LevelStarts();
        w.GameOver(5);
        w.F.Run(() => w.F.Achievements.RefreshAsync());
        w.F.Run(() => w.F.Economy.RefreshAsync());

        // 7 + 5 = 12 gives 10 and 2. A repeat counted twice would make 19 and leave 9 in s2, and a
        // second payout would break the 50 coins below.
        Assert.Equal([10, 2, 0], LiveEventWorld.SubIds.Select(id => w.Counts()[id]));
        Assert.Equal([true, false, false], LiveEventWorld.SubIds.Select(id => w.Claimed()[id]));
        Assert.Equal(coins + 50, Coins(w));
    }

    [Fact]
    public async Task Two_game_overs_close_together_apply_one_after_the_other()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);

        w.F.Do(() =>
        {
            // The points are replaced between the two signals, so each game over must take its own
            // when its signal fires. Spread in turn, 8 + 6 = 14 gives 10 and 4; if the second win
            // started from the counts before the first, nothing would reach s2.
            w.Model.TransientEventProgress.Value = 8;
            w.F.Signals.Fire(new OnGameOverSignal(GameOverType.Victory));
            w.Model.TransientEventProgress.Value = 6;
            w.F.Signals.Fire(new OnGameOverSignal(GameOverType.Victory));
        }, () => w.Manager.LastGameOver.IsCompleted);
        w.F.Settle(5);

        Assert.Equal([10, 4, 0], LiveEventWorld.SubIds.Select(id => w.Counts()[id]));
        Assert.True(w.Claimed()["s1"]);
    }

    [Fact]
    public async Task A_win_that_completes_two_milestones_reports_score_then_per_event_funnel_earnings_and_rewards()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        w.F.Fired.Clear();

        w.GameOver(30);

        var analytics = w.F.Fired.Where(s => s is EventScoreAnalyticsSignal or EventFunnelAnalyticsSignal or EconEarnAnalyticSignal or RewardAnalyticsSignal).ToList();
        // 30 points fill 10 and 20 exactly, so tier 1 with score 20 is the second milestone,
        // counted from 0. The funnel steps and the reward signal come once for the whole win,
        // while the coins are reported per milestone, 50 and 100.
        Assert.Collection(analytics,
            s => Assert.Equal(new EventScoreAnalyticsSignal("progression_event", LiveEventWorld.EventId, 0, 30, 30), s),
            s => Assert.Equal(("reward_unlocked", 1, 20), Funnel(s)),
            s => Assert.Equal(("reward_collected", 1, 20), Funnel(s)),
            s => Assert.Equal(("coins", 50), Earn(s)),
            s => Assert.Equal(("coins", 100), Earn(s)),
            s => Assert.Equal((RewardType.ProgressionEvent, 7), Reward(s)));
        var funnel = (EventFunnelAnalyticsSignal)analytics[1];
        Assert.Equal(30, funnel.EventTotalScore);
        // The window is 604,800 seconds long and the clock stands an hour into it, which leaves
        // 601,200.
        Assert.Equal(7 * 24 * 3600 - 3600, funnel.EventTimeRemainingInSeconds);
    }

    [Fact]
    public async Task An_ended_event_stays_through_a_level_and_leaves_at_the_menu_with_its_signal()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        w.Scene = SceneType.Gameplay;
        // Seven days on, the clock is an hour past the end, so the time left is negative while the
        // event is still held.
        w.F.Clock.Now = w.F.Clock.Now.AddDays(7);

        w.F.Settle(200);
        Assert.True(w.Manager.ActiveEventMap.ContainsKey(LiveEventWorld.EventId));
        Assert.True(w.Manager.GetTimeLeftInEvent(LiveEventWorld.EventId) < TimeSpan.Zero);
        w.GameOver(3);
        Assert.Equal(3, w.Counts()["s1"]);

        w.Scene = SceneType.MainMenu;
        w.F.Do(() => w.F.Signals.Fire(new OnMainMenuInitialisedSignal()), () => w.Manager.ActiveEventMap.Count == 0);
        Assert.Equal(LiveEventWorld.EventId, Assert.Single(w.FiredOf<EventIsOverSignal>()).EventId);
        Assert.Equal(TimeSpan.Zero, w.Manager.GetTimeLeftInEvent(LiveEventWorld.EventId));
    }

    [Fact]
    public async Task An_event_below_the_players_level_keeps_no_window_and_leaves_at_the_first_check_in_the_menu()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0], levelStat: 2, minLevel: 5);

        // Level 2 is under the required 5, so the model's end time stays at DateTime.MinValue. The
        // event is then dropped without the test firing the menu signal.
        Assert.False(w.Config.HaveLiveEvent);
        Assert.Equal(DateTime.MinValue, w.Model.EventEndTime.Value);
        Assert.True(w.F.RunUntil(() => w.Manager.ActiveEventMap.Count == 0));
        Assert.Single(w.FiredOf<EventIsOverSignal>());
    }

    [Fact]
    public async Task A_live_model_gets_the_current_events_window_and_a_second_document_announces_the_first_model()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        var first = w.Model;

        Assert.Equal((w.Start, w.Start.AddSeconds(604_800)), (first.EventStartTime.Value, first.EventEndTime.Value));
        w.F.Do(() => w.Manager.OnPellanEventUpdated(LiveEventWorld.EventId, w.Config.pellanEventDatas[LiveEventWorld.EventId]),
            () => w.FiredOf<EventIsLiveSignal>().Count == 2);
        Assert.All(w.FiredOf<EventIsLiveSignal>(), s => Assert.Same(first, s.EventModel));
        Assert.Same(first, w.Model);
    }

    [Fact]
    public async Task After_dispose_no_level_or_game_over_is_handled()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        w.Manager.Dispose();

        w.Model.TransientEventProgress.Value = 9;
        // There is nothing to wait for, so the condition is true at once and Settle gives a
        // leftover handler time to run. Points still at 9 were neither spread nor cleared.
        w.F.Do(() => w.F.Signals.Fire(new OnGameOverSignal(GameOverType.Victory)), () => true);
        w.F.Settle();

        Assert.Equal(9, w.Model.TransientEventProgress.Value);
        Assert.Equal(0, w.Counts()["s1"]);
    }

    [Theory]
    [InlineData("spring", 2025, 3, 1, 10, "spring03/01/2025 10:00:00")]
    [InlineData("spring", 2025, 3, 8, 10, "spring03/08/2025 10:00:00")]
    [InlineData("", 2026, 12, 31, 23, "12/31/2026 23:00:00")]
    public void The_player_data_key_is_the_event_key_and_its_start_in_the_invariant_culture(string key, int year, int month, int day, int hour, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // German would write the first date as 01.03.2025, so a key built with the current culture
        // fails here. The finally block restores the culture, which later work on this thread
        // would otherwise inherit.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var definition = new VantisEventData { StartDateTime = new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Utc) };
            Assert.Equal(expected, LiveOpsEventManager.GetEventPlayerDataKey((key, definition)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static int Coins(LiveEventWorld w) => w.F.Economy.Wallet.TryGetValue("coins", out var c) ? (int)c : 0;

    /// <summary>
    /// Another signal type gives the default tuple, so a wrong order fails as an unequal value and
    /// not as a bad cast; Earn and Reward do the same.
    /// </summary>
    private static (string, int, int) Funnel(object s) => s is EventFunnelAnalyticsSignal f ? (f.Step, f.TierId, f.TierIdScore) : default;

    private static (string, int) Earn(object s) => s is EconEarnAnalyticSignal e ? (e.Currency, e.Amount) : default;

    private static (RewardType, int) Reward(object s) => s is RewardAnalyticsSignal r ? (r.Type, r.LevelNumber) : default;
}
