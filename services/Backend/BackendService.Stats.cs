/*
 * Reads a player's stats and applies batches of set and delta updates. UpdateStats checks the form
 * of the whole batch before it opens the write, so a malformed entry is refused before a row is
 * touched. Limits that depend on the stored value are checked inside the transaction, one entry
 * after another, and ReadStats then builds the answer through that same transaction.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

// Stats are set or moved by a delta; each keeps the highest value it ever reached. Every stat counts something
// (a level index, a score, chests), so none goes below zero.
public sealed partial class BackendService
{
    public ApiResult GetStats(string userId) => _db.Read(c => ApiResult.Ok(new StatsAnswer(ReadStats(c, null, userId))));

    public ApiResult UpdateStats(string userId, StatsUpdateRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        // The pattern also fails on a null list, so past this point updates is not null and its
        // length is bounded.
        if (request.Updates is not { Count: > 0 and <= MaxEntries } updates)
        {
            throw ApiRefusal.Bad($"updates is required: 1 to {MaxEntries} entries.");
        }

        foreach (var u in updates)
        {
            if (u is null)
            {
                throw ApiRefusal.Bad("updates may not hold null entries.");
            }

            var id = RequireText(u.Id, "updates[].id", 64);
            if (!_catalogue.StatById.ContainsKey(id))
            {
                throw ApiRefusal.Unknown("stat", id);
            }

            if (u.Operator is not ("set" or "delta"))
            {
                throw ApiRefusal.Bad($"The operator of \"{id}\" must be \"set\" or \"delta\".");
            }

            // A set is measured against MaxBalance and must not be negative; a delta is measured
            // against MaxAmount and may be negative, as its result is checked later against the
            // stored value.
            if (u.Value is not { } v || !Within(v, u.Operator == "set" ? MaxBalance : MaxAmount) || (u.Operator == "set" && v < 0))
            {
                throw ApiRefusal.Bad($"The value of \"{id}\" is missing or out of range.");
            }
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, "stats.update", bodyHash, now, tx =>
        {
            // The value is read again for each entry, so two entries for one stat build on each
            // other: from 4, delta 3 and then delta -2 give 7 and then 5, and the stored maximum
            // is at least 7.
            foreach (var u in updates)
            {
                using var find = BackendDatabase.Command(tx, "SELECT value, max_value FROM stats WHERE user_id = $u AND stat_id = $i", ("$u", userId), ("$i", u.Id));
                using var r = find.ExecuteReader();
                var exists = r.Read();
                // long.MinValue lets the first value written become the maximum, as
                // Math.Max(long.MinValue, 5) is 5.
                var (value, max) = exists ? (r.GetInt64(0), r.GetInt64(1)) : (0L, long.MinValue);
                r.Close();
                // value is within the limits unless the file was edited; the sum cannot overflow then.
                var next = u.Operator == "set" ? u.Value!.Value : Within(value, MaxBalance) ? value + u.Value!.Value : long.MaxValue;
                if (!Within(next, MaxBalance))
                {
                    return ApiResult.Conflict("limit_reached", $"\"{u.Id}\" would exceed the limit of {MaxBalance}.");
                }

                if (next < 0)
                {
                    return ApiResult.Conflict("insufficient", $"\"{u.Id}\" would go below zero.");
                }

                BackendDatabase.Execute(tx, "INSERT INTO stats (user_id, stat_id, value, max_value) VALUES ($u, $i, $v, $m) ON CONFLICT (user_id, stat_id) DO UPDATE SET value = excluded.value, max_value = excluded.max_value",
                    ("$u", userId), ("$i", u.Id), ("$v", next), ("$m", Math.Max(max, next)));
            }

            return ApiResult.Ok(new StatsAnswer(ReadStats(tx.Connection!, tx, userId)));
        });
    }

    private static List<StatAnswer> ReadStats(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var list = new List<StatAnswer>();
        // An update keeps its row's rowid, so a stat holds its place in the list when its value
        // changes.
        using var q = BackendDatabase.Command(c, tx, "SELECT stat_id, value, max_value FROM stats WHERE user_id = $u ORDER BY rowid", ("$u", userId));
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            list.Add(new StatAnswer(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }

        return list;
    }
}
