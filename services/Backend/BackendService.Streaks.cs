/*
 * Advances streaks, pays their rewards and reports their state. The day rules live in StreakState;
 * the methods here load a state, ask it whether the step is allowed and store the state that
 * results. Both writes do this inside one WriteOnce transaction and then list the streaks through
 * it. ReadStreaks starts from the catalogue and not from the table, so a streak the player never
 * began is listed too.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

// A streak advances at most once a day and is lost after a day without; on the day it advanced it pays the reward
// of the day reached, once (and still in the first minutes of the next day, before the next advance).
public sealed partial class BackendService
{
    public ApiResult GetStreaks(string userId)
    {
        var now = Now;
        return _db.Read(c => ApiResult.Ok(new StreaksAnswer(ReadStreaks(c, null, userId, now), null)));
    }

    public ApiResult UpdateStreaks(string userId, AmountsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        var amounts = RequireAmounts(request.Amounts, _catalogue.StreakById, "streak", allowNegative: false);
        var now = Now;
        var today = StreakState.DayOf(now);
        return _db.WriteOnce(userId, requestId, "streaks.update", bodyHash, now, tx =>
        {
            foreach (var (id, amount) in amounts)
            {
                var state = ReadStreak(tx.Connection!, tx, userId, id);
                // One streak already advanced today refuses the request as a whole, even when
                // others in it could still advance.
                if (!state.CanUpdate(today))
                {
                    return ApiResult.Conflict("already_updated", $"The streak \"{id}\" was already advanced today.");
                }

                WriteStreak(tx, userId, id, state.Advance(today, amount));
            }

            return ApiResult.Ok(new StreaksAnswer(ReadStreaks(tx.Connection!, tx, userId, now), null));
        });
    }

    public ApiResult ClaimStreaks(string userId, IdsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        var ids = RequireIds(request.Ids);
        foreach (var id in ids)
        {
            if (!_catalogue.StreakById.ContainsKey(id))
            {
                throw ApiRefusal.Unknown("streak", id);
            }
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, "streaks.claim", bodyHash, now, tx =>
        {
            var total = GrantedReward.Empty();
            foreach (var id in ids)
            {
                var definition = _catalogue.StreakById[id];
                var state = ReadStreak(tx.Connection!, tx, userId, id);
                // ClaimableDay yields the day whose reward is open, which need not be today, or
                // null when there is none.
                if (state.ClaimableDay(now) is not { } day)
                {
                    return ApiResult.Conflict("not_claimable", $"The streak \"{id}\" has no reward to claim now.");
                }

                var reward = RewardForDay(definition, state.Count);
                // Without a reward the claim is still recorded below, and total stays as it was.
                if (reward is not null)
                {
                    Add(total, Grant(tx, userId, reward, now));
                }

                // Storing the day paid for, and not today, keeps a late claim for yesterday from
                // counting as today's.
                WriteStreak(tx, userId, id, state with { ClaimedDay = day });
            }

            return ApiResult.Ok(new StreaksAnswer(ReadStreaks(tx.Connection!, tx, userId, now), total));
        });
    }

    /// <summary>The reward of the last day reached: past the last day, the last day's reward again.</summary>
    private static RewardDefinition? RewardForDay(StreakDefinition definition, long count)
    {
        if (definition.Rewards.Count == 0)
        {
            return null;
        }

        // Limiting before the cast keeps a large count from wrapping in int. With three rewards,
        // count 2 gives index 1, count 10 gives index 2, and count 0 is raised to 1 and gives
        // index 0. Position in the list decides; MinCount is not looked at.
        var k = (int)Math.Min(count, definition.Rewards.Count);
        return definition.Rewards[Math.Max(k, 1) - 1].Rewards;
    }

    private static StreakState ReadStreak(SqliteConnection c, SqliteTransaction? tx, string userId, string id)
    {
        using var q = BackendDatabase.Command(c, tx, "SELECT count, last_update_day, claimed_day FROM streaks WHERE user_id = $u AND streak_id = $i", ("$u", userId), ("$i", id));
        using var r = q.ExecuteReader();
        // A missing row stands for a streak never advanced. Its days lie far in the past, and
        // halving long.MinValue leaves room to subtract them from a real day without overflow.
        return r.Read() ? new StreakState(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new StreakState(0, long.MinValue / 2, long.MinValue / 2);
    }

    private static void WriteStreak(SqliteTransaction tx, string userId, string id, StreakState s) =>
        BackendDatabase.Execute(tx, "INSERT INTO streaks (user_id, streak_id, count, last_update_day, claimed_day) VALUES ($u, $i, $c, $l, $d) ON CONFLICT (user_id, streak_id) DO UPDATE SET count = excluded.count, last_update_day = excluded.last_update_day, claimed_day = excluded.claimed_day",
            ("$u", userId), ("$i", id), ("$c", s.Count), ("$l", s.LastUpdateDay), ("$d", s.ClaimedDay));

    private List<StreakAnswer> ReadStreaks(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var today = StreakState.DayOf(now);
        var list = new List<StreakAnswer>();
        foreach (var d in _catalogue.Streaks)
        {
            var s = ReadStreak(c, tx, userId, d.Id);
            // The count shown is the one that holds today, which can differ from the stored one;
            // when it is 0 the reset time is given as 0 too.
            var count = s.CountOn(today);
            list.Add(new StreakAnswer(d.Id, d.Name, d.Description, count, count == 0 ? 0 : s.ResetTime(), s.CanUpdate(today), s.CanClaim(today),
                [.. d.Rewards.Select(r => new StreakRewardAnswer(r.MinCount, r.Rewards))]));
        }

        return list;
    }
}
