/*
 * Keeps each player's progress on achievements and sub-achievements, and pays their rewards. Both
 * kinds share one table and one id space: Describe finds an id's target, reward and the
 * achievement whose rules govern it. Update and claim check their ids against the catalogue first,
 * then read, change and write each state inside a WriteOnce transaction keyed by the request id.
 * Stored states are passed through At with the current time and the owning achievement before they
 * are used, so reads and writes judge a row by the same rules.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

// Achievements and their sub-achievements count up to a target; an auto-claimed one pays out on completion,
// the others when claimed. The reward a claim paid is kept with it.
public sealed partial class BackendService
{
    public ApiResult GetAchievements(string userId)
    {
        // Taken once, so that the whole list is judged at the same moment.
        var now = Now;
        return _db.Read(c => ApiResult.Ok(new AchievementsAnswer(ReadAchievements(c, null, userId, now), null)));
    }

    public ApiResult UpdateAchievements(string userId, AmountsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        // A null map becomes an empty one only for the loop below; RequireAmounts still receives
        // the original and decides on it.
        var given = request.Amounts ?? [];
        foreach (var id in given.Keys)
        {
            // Unknown ids are refused before the transaction opens. Describe relies on this, as
            // its lookup of a sub-achievement throws on a missing key.
            if (!_catalogue.AchievementById.ContainsKey(id) && !_catalogue.AchievementBySubId.ContainsKey(id))
            {
                throw ApiRefusal.Unknown("achievement", id);
            }
        }

        // The request's own map stands in as the set of known ids, because no single catalogue map
        // holds both kinds; the loop above has already checked them.
        var amounts = RequireAmounts(request.Amounts, given, "achievement", allowNegative: false);
        var now = Now;
        return _db.WriteOnce(userId, requestId, "achievements.update", bodyHash, now, tx =>
        {
            var total = GrantedReward.Empty();
            foreach (var (id, amount) in amounts)
            {
                var (max, owner, rewards) = Describe(id);
                var state = ReadAchievement(tx.Connection!, tx, userId, id).At(now, owner);
                // Progress stops at the target: with a target of 10, a count of 8 and an amount of
                // 5, 10 is stored and the other 3 are dropped.
                var count = Math.Min(max, state.Count + amount);
                var next = state with { Count = count };
                // CompletedAt of 0 means not yet completed. Testing it keeps the first completion
                // time, and keeps an auto-claimed reward from being paid again when more progress
                // arrives at the target.
                if (count >= max && state.CompletedAt == 0)
                {
                    next = next with { CompletedAt = now };
                    if (owner.AutoClaim)
                    {
                        // Paid in the same transaction that records the claim, so the two are
                        // stored together. For a sub-achievement the parent's AutoClaim decides,
                        // but the reward is its own.
                        var granted = Grant(tx, userId, rewards, now);
                        Add(total, granted);
                        // Keeps what this id alone paid; total gathers the whole request for the
                        // answer.
                        next = next with { ClaimedAt = now, Reward = BodyJson(granted) };
                    }
                }

                WriteAchievement(tx, userId, id, next);
            }

            // Read through the same transaction, so the answer shows the rows just written.
            return ApiResult.Ok(new AchievementsAnswer(ReadAchievements(tx.Connection!, tx, userId, now), total));
        });
    }

    public ApiResult ClaimAchievements(string userId, IdsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        var ids = RequireIds(request.Ids);
        foreach (var id in ids)
        {
            if (!_catalogue.AchievementById.ContainsKey(id) && !_catalogue.AchievementBySubId.ContainsKey(id))
            {
                throw ApiRefusal.Unknown("achievement", id);
            }
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, "achievements.claim", bodyHash, now, tx =>
        {
            var total = GrantedReward.Empty();
            foreach (var id in ids)
            {
                var (_, owner, rewards) = Describe(id);
                // Read anew for each id within the transaction, so it sees claims written earlier
                // in this loop.
                var state = ReadAchievement(tx.Connection!, tx, userId, id).At(now, owner);
                // ClaimedAt is also set by an auto-claim, so such an achievement cannot be claimed
                // here as well. The first id that fails decides the answer.
                if (state.CompletedAt == 0 || state.ClaimedAt != 0)
                {
                    return ApiResult.Conflict("not_claimable", $"The achievement \"{id}\" is not completed or was already claimed.");
                }

                var granted = Grant(tx, userId, rewards, now);
                Add(total, granted);
                WriteAchievement(tx, userId, id, state with { ClaimedAt = now, Reward = BodyJson(granted) });
            }

            return ApiResult.Ok(new AchievementsAnswer(ReadAchievements(tx.Connection!, tx, userId, now), total));
        });
    }

    /// <summary>The target, the definition whose repeat and claim rules apply, and the reward of an achievement or sub-achievement id.</summary>
    private (long Max, AchievementDefinition Owner, RewardDefinition Rewards) Describe(string id)
    {
        // Achievement ids are tried first, so one that also named a sub-achievement would resolve
        // to the achievement.
        if (_catalogue.AchievementById.TryGetValue(id, out var a))
        {
            return (a.MaxCount, a, a.Rewards);
        }

        var parent = _catalogue.AchievementBySubId[id];
        var sub = parent.SubAchievements.First(s => s.Id == id);
        return (sub.MaxCount, parent, sub.Rewards);
    }

    /// <summary>
    /// A missing row reads as the Empty state, so a player needs no rows before making progress.
    /// Plain reads pass a null transaction.
    /// </summary>
    private static AchievementState ReadAchievement(SqliteConnection c, SqliteTransaction? tx, string userId, string id)
    {
        using var q = BackendDatabase.Command(c, tx, "SELECT count, completed_at, claimed_at, reward FROM achievements WHERE user_id = $u AND achievement_id = $i", ("$u", userId), ("$i", id));
        using var r = q.ExecuteReader();
        return r.Read() ? new AchievementState(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3)) : AchievementState.Empty;
    }

    /// <summary>
    /// Replaces all four stored values at once, so callers build the new state from the one they
    /// read, or fields they did not mean to touch would be lost.
    /// </summary>
    private static void WriteAchievement(SqliteTransaction tx, string userId, string id, AchievementState s) =>
        BackendDatabase.Execute(tx, "INSERT INTO achievements (user_id, achievement_id, count, completed_at, claimed_at, reward) VALUES ($u, $i, $c, $d, $l, $r) ON CONFLICT (user_id, achievement_id) DO UPDATE SET count = excluded.count, completed_at = excluded.completed_at, claimed_at = excluded.claimed_at, reward = excluded.reward",
            ("$u", userId), ("$i", id), ("$c", s.Count), ("$d", s.CompletedAt), ("$l", s.ClaimedAt), ("$r", s.Reward));

    /// <summary>
    /// Follows the catalogue's order and lists achievements the player never touched; a stored row
    /// whose id has left the catalogue is not shown.
    /// </summary>
    private List<AchievementAnswer> ReadAchievements(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var list = new List<AchievementAnswer>();
        foreach (var a in _catalogue.Achievements)
        {
            var s = ReadAchievement(c, tx, userId, a.Id).At(now, a);
            var subs = new List<SubAchievementAnswer>();
            foreach (var sub in a.SubAchievements)
            {
                // Sub-achievements are judged with the parent, whose repeat rule covers them.
                var ss = ReadAchievement(c, tx, userId, sub.Id).At(now, a);
                subs.Add(new SubAchievementAnswer(sub.Id, ss.Count, sub.MaxCount, ss.CompletedAt, ss.ClaimedAt, sub.Rewards, ParseReward(ss.Reward)));
            }

            list.Add(new AchievementAnswer(a.Id, a.Name, a.Description, a.Category, a.Repeat, a.AutoClaim, s.Count, a.MaxCount,
                s.CompletedAt, s.ClaimedAt, s.ResetTime(a), a.Rewards, ParseReward(s.Reward), subs));
        }

        return list;
    }

    private static GrantedReward? ParseReward(string? json) =>
        json is null ? null : JsonSerializer.Deserialize<GrantedReward>(json, WireJson.Options);

    /// <summary>
    /// Adds part into total in place, counting a missing key as 0: two rewards of 10 and 5 in one
    /// currency end as 15.
    /// </summary>
    private static void Add(GrantedReward total, GrantedReward part)
    {
        foreach (var (k, v) in part.Currencies)
        {
            total.Currencies[k] = total.Currencies.GetValueOrDefault(k) + v;
        }

        foreach (var (k, v) in part.Items)
        {
            total.Items[k] = total.Items.GetValueOrDefault(k) + v;
        }

        foreach (var (k, v) in part.Energies)
        {
            total.Energies[k] = total.Energies.GetValueOrDefault(k) + v;
        }
    }
}
