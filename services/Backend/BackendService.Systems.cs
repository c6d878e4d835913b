/*
 * Serves a player's economy, energies, inventory, stats, streaks and achievements from one
 * database and one catalogue. Plain reads go through _db.Read with no transaction. Writes follow a
 * common path: the request is checked, the clock is read once, and a WriteOnce callback reads the
 * stored state, changes it and builds the answer through the same transaction, so that the answer
 * includes the changes. Purchases, streak claims and achievements pay out through Grant, and Add
 * sums several payouts into the total reported.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

public sealed partial class BackendService
{
    // ---- economy ----

    public ApiResult GetEconomy(string userId) =>
        _db.Read(c => ApiResult.Ok(new EconomyAnswer(ReadWallet(c, null, userId), [.. _catalogue.StoreItems.Select(ToAnswer)])));

    public ApiResult GetWallet(string userId) => _db.Read(c => ApiResult.Ok(new WalletAnswer(ReadWallet(c, null, userId))));

    /// <summary>
    /// Negative amounts are allowed, so this also takes currency away: with 50 held, a delta of -20
    /// asks AddChecked for 50 - 20.
    /// </summary>
    public ApiResult GrantCurrencies(string userId, AmountsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        var amounts = RequireAmounts(request.Amounts, _catalogue.CurrencyById, "currency", allowNegative: true);
        var now = Now;
        return _db.WriteOnce(userId, requestId, "economy.grant", bodyHash, now, tx =>
        {
            foreach (var (id, delta) in amounts)
            {
                // The balance is read inside the transaction, so the new amount rests on the same
                // state that the write replaces.
                var held = ReadLong(tx, "SELECT amount FROM wallet WHERE user_id = $u AND currency_id = $i", userId, id);
                SetWallet(tx, userId, id, AddChecked(held, delta, id));
            }

            return ApiResult.Ok(new WalletAnswer(ReadWallet(tx.Connection!, tx, userId)));
        });
    }

    /// <summary>
    /// Only tells whether the item exists. It takes no request id, writes nothing and looks at
    /// neither balance nor receipt, so a positive answer does not promise that Purchase will
    /// succeed.
    /// </summary>
    public ApiResult PurchaseIntent(string userId, PurchaseRequest request)
    {
        var itemId = RequireText(request.ItemId, "item_id", 64);
        return _catalogue.StoreItemById.ContainsKey(itemId)
            ? ApiResult.Ok(new IntentAnswer(itemId, true))
            : ApiResult.NotFound($"Unknown store item \"{itemId}\".");
    }

    /// <summary>
    /// Payment comes first and the reward after: the receipt is checked before the transaction,
    /// then recorded in it, the currencies are deducted and the reward is granted. One WriteOnce
    /// callback holds all the writes, which ties receipt, payment and reward to one transaction.
    /// </summary>
    public ApiResult Purchase(string userId, PurchaseRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        var itemId = RequireText(request.ItemId, "item_id", 64);
        if (!_catalogue.StoreItemById.TryGetValue(itemId, out var item))
        {
            throw ApiRefusal.Unknown("store item", itemId);
        }

        var receipt = request.Receipt;
        // A Sku marks an item that needs a store receipt; without one the price is in wallet
        // currencies alone.
        if (item.Cost.Sku is { } sku)
        {
            RequireText(receipt, "receipt", 8192);
            // The sku goes into the check, which ties the receipt to this product and not just to
            // the store.
            if (!SandboxReceipts.IsValid(_settings.ServerKey, sku, receipt))
            {
                throw new ApiRefusal(ApiResult.Error(400, "receipt_invalid", $"The receipt is not one the sandbox store signed for \"{sku}\"."));
            }
        }
        else if (receipt is not null)
        {
            // Refusing a stray receipt keeps a rule the callback leans on: a receipt that is not
            // null there belongs to a Sku item and has passed the check.
            throw ApiRefusal.Bad($"\"{itemId}\" is paid with wallet currencies and takes no receipt.");
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, "economy.purchase", bodyHash, now, tx =>
        {
            if (receipt is not null)
            {
                // Receipts are kept by hash and looked up without the user id, so a receipt
                // redeemed once is refused afterwards whoever presents it.
                var hash = Tokens.Hash(receipt);
                if (BackendDatabase.Scalar(tx.Connection!, tx, "SELECT 1 FROM receipts WHERE hash = $h", ("$h", hash)) is not null)
                {
                    return ApiResult.Conflict("receipt_used", "This receipt was already redeemed.");
                }

                // The hash is written through the transaction that also grants the reward, so
                // using up a receipt and paying out stay one unit.
                BackendDatabase.Execute(tx, "INSERT INTO receipts (hash, user_id, item_id, at) VALUES ($h, $u, $i, $t)",
                    ("$h", hash), ("$u", userId), ("$i", itemId), ("$t", now));
            }

            // This loop runs for Sku items too, and an item without currency prices charges
            // nothing. The price is negated for AddChecked: 100 held and a price of 30 ask for 100
            // - 30.
            foreach (var (currency, price) in item.Cost.Currencies)
            {
                var held = ReadLong(tx, "SELECT amount FROM wallet WHERE user_id = $u AND currency_id = $i", userId, currency);
                SetWallet(tx, userId, currency, AddChecked(held, -price, currency));
            }

            var reward = Grant(tx, userId, item.Rewards, now);
            // Wallet, inventory and energies are all read again, because a reward can hold
            // currencies, items and energies and the payment may have changed the wallet.
            return ApiResult.Ok(new PurchaseAnswer(requestId, itemId, reward, ReadWallet(tx.Connection!, tx, userId),
                ReadInventory(tx.Connection!, tx, userId), ReadEnergies(tx.Connection!, tx, userId, now)));
        });
    }

    /// <summary>
    /// GetEconomy passes this to Select by name; the parameter type picks it over the ToAnswer for
    /// inventory items, so the two can share a name.
    /// </summary>
    private static StoreItemAnswer ToAnswer(StoreItemDefinition s) =>
        new(s.Id, s.Name, s.Category, s.Description, new StoreCostAnswer(s.Cost.Sku, s.Cost.Currencies), s.Rewards, s.AdditionalProperties);

    // ---- energies ----

    public ApiResult GetEnergies(string userId)
    {
        var now = Now;
        return _db.Read(c => ApiResult.Ok(new EnergiesAnswer(ReadEnergies(c, null, userId, now))));
    }

    public ApiResult GrantEnergies(string userId, AmountsRequest request, string bodyHash) => ChangeEnergies(userId, request, bodyHash, +1, "energies.grant");

    public ApiResult SpendEnergies(string userId, AmountsRequest request, string bodyHash) => ChangeEnergies(userId, request, bodyHash, -1, "energies.spend");

    /// <summary>
    /// sign turns one checked amount into a grant or a spend: 3 with -1 reaches ChangeEnergy as -3.
    /// The clock is read once, so the change and the answer work out refills for the same moment.
    /// </summary>
    private ApiResult ChangeEnergies(string userId, AmountsRequest request, string bodyHash, int sign, string operation)
    {
        var requestId = RequireRequestId(request.RequestId);
        // A negative amount would reverse the operation, as -1 * -3 is +3, and is therefore
        // refused.
        var amounts = RequireAmounts(request.Amounts, _catalogue.EnergyById, "energy", allowNegative: false);
        var now = Now;
        return _db.WriteOnce(userId, requestId, operation, bodyHash, now, tx =>
        {
            var states = ReadEnergyStates(tx.Connection!, tx, userId);
            foreach (var (id, amount) in amounts)
            {
                // No row means there is nothing to spend from, which is answered here; a grant
                // passes on, so that a first amount can be given.
                if (sign < 0 && !states.ContainsKey(id))
                {
                    return ApiResult.Conflict("insufficient", $"Not enough \"{id}\": none held.");
                }

                ChangeEnergy(tx, userId, id, sign * amount, now, states);
            }

            return ApiResult.Ok(new EnergiesAnswer(ReadEnergies(tx.Connection!, tx, userId, now)));
        });
    }

    /// <summary>
    /// What is held is worked out while reading and is not written back: At brings the stored state
    /// up to now, and NextRefill is asked of that result, not of the stored state.
    /// </summary>
    private List<EnergyAnswer> ReadEnergies(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var list = new List<EnergyAnswer>();
        foreach (var (id, stored) in ReadEnergyStates(c, tx, userId))
        {
            // Maximum and refill time come from the definition, so a row without one is left out
            // of the answer.
            if (!_catalogue.EnergyById.TryGetValue(id, out var definition))
            {
                continue;
            }

            var state = stored.At(now, definition);
            list.Add(new EnergyAnswer(id, state.Current, definition.Max, definition.RefillSeconds, state.NextRefill(definition)));
        }

        return list;
    }

    // ---- inventory ----

    public ApiResult GetInventory(string userId) => _db.Read(c => ApiResult.Ok(ReadInventory(c, null, userId)));

    /// <summary>
    /// Unlike consumption, a grant accepts negative amounts and can lower a count.
    /// </summary>
    public ApiResult GrantItems(string userId, AmountsRequest request, string bodyHash) =>
        ChangeItems(userId, request, bodyHash, allowNegative: true, sign: 1, "inventory.grant");

    /// <summary>
    /// Amounts say how many to use up and must not be negative, since sign -1 would turn -2 into a
    /// gain of 2.
    /// </summary>
    public ApiResult ConsumeItems(string userId, AmountsRequest request, string bodyHash) =>
        ChangeItems(userId, request, bodyHash, allowNegative: false, sign: -1, "inventory.consume");

    private ApiResult ChangeItems(string userId, AmountsRequest request, string bodyHash, bool allowNegative, int sign, string operation)
    {
        var requestId = RequireRequestId(request.RequestId);
        var amounts = RequireAmounts(request.Amounts, _catalogue.ItemById, "inventory item", allowNegative);
        var now = Now;
        return _db.WriteOnce(userId, requestId, operation, bodyHash, now, tx =>
        {
            foreach (var (id, amount) in amounts)
            {
                // With 4 held, consuming 3 asks AddChecked for 4 + (-1 * 3), and SetItem stores
                // what it returns.
                var held = ReadLong(tx, "SELECT count FROM inventory WHERE user_id = $u AND item_id = $i", userId, id);
                SetItem(tx, userId, id, AddChecked(held, sign * amount, id));
            }

            return ApiResult.Ok(ReadInventory(tx.Connection!, tx, userId));
        });
    }

    /// <summary>
    /// One read of the rows feeds both lists. The first holds the player's items that the catalogue
    /// knows; the second holds the whole catalogue, where GetValueOrDefault gives 0 for an item not
    /// held.
    /// </summary>
    private InventoryAnswer ReadInventory(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var owned = ReadItems(c, tx, userId);
        var items = new List<InventoryItemAnswer>();
        foreach (var (id, count) in owned)
        {
            if (_catalogue.ItemById.TryGetValue(id, out var d))
            {
                items.Add(ToAnswer(d, count));
            }
        }

        return new InventoryAnswer(items, [.. _catalogue.InventoryItems.Select(d => ToAnswer(d, owned.GetValueOrDefault(d.Id)))]);
    }

    private static InventoryItemAnswer ToAnswer(InventoryItemDefinition d, long count) =>
        new(d.Id, d.Name, d.Description, count, d.NumericProperties, d.StringProperties);

    // ---- stats ----

    public ApiResult GetStats(string userId) => _db.Read(c => ApiResult.Ok(new StatsAnswer(ReadStats(c, null, userId))));

    public ApiResult UpdateStats(string userId, StatsUpdateRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        // A null list fails this pattern as well, so the loops can use updates without a null
        // check.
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

            // A set value is bounded by MaxBalance and a delta by MaxAmount. Null fails the first
            // test, which is why the callback can use u.Value!.Value.
            if (u.Value is not { } v || !Within(v, u.Operator == "set" ? MaxBalance : MaxAmount))
            {
                throw ApiRefusal.Bad($"The value of \"{id}\" is missing or out of range.");
            }
        }

        var now = Now;
        return _db.WriteOnce(userId, requestId, "stats.update", bodyHash, now, tx =>
        {
            // Entries are applied in order and each reads the row afresh, so a second entry for
            // the same stat starts from what the first one wrote.
            foreach (var u in updates)
            {
                using var find = BackendDatabase.Command(tx, "SELECT value, max_value FROM stats WHERE user_id = $u AND stat_id = $i", ("$u", userId), ("$i", u.Id));
                using var r = find.ExecuteReader();
                var exists = r.Read();
                // A stat without a row starts from 0, and long.MinValue makes its first value the
                // maximum: a first set to 3 stores 3 as both value and maximum.
                var (value, max) = exists ? (r.GetInt64(0), r.GetInt64(1)) : (0L, long.MinValue);
                // The reader is closed before the same connection is used to write the row it came
                // from.
                r.Close();
                // value is within the limits unless the file was edited; the sum cannot overflow then.
                var next = u.Operator == "set" ? u.Value!.Value : Within(value, MaxBalance) ? value + u.Value!.Value : long.MaxValue;
                // This also catches the long.MaxValue chosen above for a stored value out of
                // range, so a delta on such a row is refused while a set replaces it.
                if (!Within(next, MaxBalance))
                {
                    return ApiResult.Conflict("limit_reached", $"\"{u.Id}\" would exceed the limit of {MaxBalance}.");
                }

                // The maximum does not fall with the value: from value 9 and maximum 9, a delta of
                // -4 stores 5 and 9.
                BackendDatabase.Execute(tx, "INSERT INTO stats (user_id, stat_id, value, max_value) VALUES ($u, $i, $v, $m) ON CONFLICT (user_id, stat_id) DO UPDATE SET value = excluded.value, max_value = excluded.max_value",
                    ("$u", userId), ("$i", u.Id), ("$v", next), ("$m", Math.Max(max, next)));
            }

            return ApiResult.Ok(new StatsAnswer(ReadStats(tx.Connection!, tx, userId)));
        });
    }

    private static List<StatAnswer> ReadStats(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var list = new List<StatAnswer>();
        // Ordering by rowid keeps the list steady, as ON CONFLICT DO UPDATE changes a row in
        // place. The catalogue is not consulted, so a stored stat it no longer lists still
        // appears.
        using var q = BackendDatabase.Command(c, tx, "SELECT stat_id, value, max_value FROM stats WHERE user_id = $u ORDER BY rowid", ("$u", userId));
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            list.Add(new StatAnswer(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }

        return list;
    }

    // ---- streaks ----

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
        // The day is taken from the same clock reading as the write, so a request running over
        // midnight is judged by one day throughout.
        var today = StreakState.DayOf(now);
        return _db.WriteOnce(userId, requestId, "streaks.update", bodyHash, now, tx =>
        {
            foreach (var (id, amount) in amounts)
            {
                var state = ReadStreak(tx.Connection!, tx, userId, id);
                // A streak that cannot advance ends the loop and refuses the request, so the
                // entries after it are not looked at.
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
        // RequireIds is not given the catalogue, so unknown ids are refused here; in the callback
        // the StreakById indexer would throw on one.
        foreach (var id in ids)
        {
            if (!_catalogue.StreakById.ContainsKey(id))
            {
                throw ApiRefusal.Unknown("streak", id);
            }
        }

        var now = Now;
        var today = StreakState.DayOf(now);
        return _db.WriteOnce(userId, requestId, "streaks.claim", bodyHash, now, tx =>
        {
            var total = GrantedReward.Empty();
            foreach (var id in ids)
            {
                var definition = _catalogue.StreakById[id];
                var state = ReadStreak(tx.Connection!, tx, userId, id);
                if (!state.CanClaim(today))
                {
                    return ApiResult.Conflict("not_claimable", $"The streak \"{id}\" has no reward to claim now.");
                }

                var reward = RewardForDay(definition, state.Count);
                // A definition without rewards adds nothing to total, yet the claim is still
                // recorded below.
                if (reward is not null)
                {
                    Add(total, Grant(tx, userId, reward, now));
                }

                WriteStreak(tx, userId, id, state with { ClaimedDay = today });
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

        // Min is taken on longs, so the cast cannot wrap, and Max keeps the index from going below
        // 0: with five rewards, count 7 gives index 4 and count 0 gives index 0. The entry is
        // picked by position, so the list has to stand in day order.
        var k = (int)Math.Min(count, definition.Rewards.Count);
        return definition.Rewards[Math.Max(k, 1) - 1].Rewards;
    }

    private static StreakState ReadStreak(SqliteConnection c, SqliteTransaction? tx, string userId, string id)
    {
        using var q = BackendDatabase.Command(c, tx, "SELECT count, last_update_day, claimed_day FROM streaks WHERE user_id = $u AND streak_id = $i", ("$u", userId), ("$i", id));
        using var r = q.ExecuteReader();
        // Without a row, both days are placed far in the past. Half of long.MinValue is used so
        // that the difference to a real day still fits in a long.
        return r.Read() ? new StreakState(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new StreakState(0, long.MinValue / 2, long.MinValue / 2);
    }

    private static void WriteStreak(SqliteTransaction tx, string userId, string id, StreakState s) =>
        BackendDatabase.Execute(tx, "INSERT INTO streaks (user_id, streak_id, count, last_update_day, claimed_day) VALUES ($u, $i, $c, $l, $d) ON CONFLICT (user_id, streak_id) DO UPDATE SET count = excluded.count, last_update_day = excluded.last_update_day, claimed_day = excluded.claimed_day",
            ("$u", userId), ("$i", id), ("$c", s.Count), ("$l", s.LastUpdateDay), ("$d", s.ClaimedDay));

    private List<StreakAnswer> ReadStreaks(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var today = StreakState.DayOf(now);
        var list = new List<StreakAnswer>();
        // Going through the catalogue lists streaks never started, at one query each, and leaves
        // out rows for streaks the catalogue lacks.
        foreach (var d in _catalogue.Streaks)
        {
            var s = ReadStreak(c, tx, userId, d.Id);
            // A stored count can be out of date, so CountOn gives the one for today; at 0 the
            // answer carries 0 as reset time and ResetTime is not asked.
            var count = s.CountOn(today);
            list.Add(new StreakAnswer(d.Id, d.Name, d.Description, count, count == 0 ? 0 : s.ResetTime(), s.CanUpdate(today), s.CanClaim(today),
                [.. d.Rewards.Select(r => new StreakRewardAnswer(r.MinCount, r.Rewards))]));
        }

        return list;
    }

    // ---- achievements ----

    public ApiResult GetAchievements(string userId)
    {
        var now = Now;
        return _db.Read(c => ApiResult.Ok(new AchievementsAnswer(ReadAchievements(c, null, userId, now), null)));
    }

    /// <summary>
    /// Progress that reaches the target sets CompletedAt. The reward is paid here only under
    /// AutoClaim; otherwise it waits for ClaimAchievements. Sub-achievements are advanced by their
    /// own ids, and their progress is not carried over to the parent.
    /// </summary>
    public ApiResult UpdateAchievements(string userId, AmountsRequest request, string bodyHash)
    {
        var requestId = RequireRequestId(request.RequestId);
        // An absent map becomes an empty one so that the id check can run; RequireAmounts still
        // receives the request's own value, null included.
        var given = request.Amounts ?? [];
        foreach (var id in given.Keys)
        {
            if (!_catalogue.AchievementById.ContainsKey(id) && !_catalogue.AchievementBySubId.ContainsKey(id))
            {
                throw ApiRefusal.Unknown("achievement", id);
            }
        }

        // RequireAmounts takes one map of known ids, while valid ids here come from two. They were
        // checked above, so the request's own map is passed as the known set.
        var amounts = RequireAmounts(request.Amounts, given, "achievement", allowNegative: false);
        var now = Now;
        return _db.WriteOnce(userId, requestId, "achievements.update", bodyHash, now, tx =>
        {
            var total = GrantedReward.Empty();
            foreach (var (id, amount) in amounts)
            {
                var (max, owner, rewards) = Describe(id);
                // At applies the owner's rules for this moment, so the amount is added to the
                // current state and not to the raw row.
                var state = ReadAchievement(tx.Connection!, tx, userId, id).At(now, owner);
                // Progress stops at the target: 8 of 10 plus 5 stores 10, not 13.
                var count = Math.Min(max, state.Count + amount);
                var next = state with { Count = count };
                // A CompletedAt of 0 means not completed yet. The test keeps later updates, which
                // also end at max, from moving the time or paying an AutoClaim reward again.
                if (count >= max && state.CompletedAt == 0)
                {
                    next = next with { CompletedAt = now };
                    if (owner.AutoClaim)
                    {
                        var granted = Grant(tx, userId, rewards, now);
                        Add(total, granted);
                        // The stored reward is what Grant returned, not the definition's reward,
                        // so later answers show what was given.
                        next = next with { ClaimedAt = now, Reward = BodyJson(granted) };
                    }
                }

                WriteAchievement(tx, userId, id, next);
            }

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
                var state = ReadAchievement(tx.Connection!, tx, userId, id).At(now, owner);
                // Both times use 0 for "not yet", so a claim needs a completion time and no claim
                // time. At has already run, so the times judged are those of the current state.
                if (state.CompletedAt == 0 || state.ClaimedAt != 0)
                {
                    return ApiResult.Conflict("not_claimable", $"The achievement \"{id}\" is not completed or was already claimed.");
                }

                var granted = Grant(tx, userId, rewards, now);
                Add(total, granted);
                // Setting ClaimedAt is what makes a second claim of the same completion fail the
                // test above.
                WriteAchievement(tx, userId, id, state with { ClaimedAt = now, Reward = BodyJson(granted) });
            }

            return ApiResult.Ok(new AchievementsAnswer(ReadAchievements(tx.Connection!, tx, userId, now), total));
        });
    }

    /// <summary>The target, the definition whose repeat and claim rules apply, and the reward of an achievement or sub-achievement id.</summary>
    private (long Max, AchievementDefinition Owner, RewardDefinition Rewards) Describe(string id)
    {
        // Achievement ids are tried first, so an id present in both maps is taken as an
        // achievement.
        if (_catalogue.AchievementById.TryGetValue(id, out var a))
        {
            return (a.MaxCount, a, a.Rewards);
        }

        // This indexer and First both throw on an unknown id, so callers check ids beforehand. A
        // sub-achievement brings its own target and reward but follows its parent's rules.
        var parent = _catalogue.AchievementBySubId[id];
        var sub = parent.SubAchievements.First(s => s.Id == id);
        return (sub.MaxCount, parent, sub.Rewards);
    }

    private static AchievementState ReadAchievement(SqliteConnection c, SqliteTransaction? tx, string userId, string id)
    {
        using var q = BackendDatabase.Command(c, tx, "SELECT count, completed_at, claimed_at, reward FROM achievements WHERE user_id = $u AND achievement_id = $i", ("$u", userId), ("$i", id));
        using var r = q.ExecuteReader();
        // The state comes back as stored, and callers apply At before they judge or show it. A
        // null reward column stays null.
        return r.Read() ? new AchievementState(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3)) : AchievementState.Empty;
    }

    /// <summary>
    /// Achievements and sub-achievements share this table and its key of user and id, so an id used
    /// for both would share one row.
    /// </summary>
    private static void WriteAchievement(SqliteTransaction tx, string userId, string id, AchievementState s) =>
        BackendDatabase.Execute(tx, "INSERT INTO achievements (user_id, achievement_id, count, completed_at, claimed_at, reward) VALUES ($u, $i, $c, $d, $l, $r) ON CONFLICT (user_id, achievement_id) DO UPDATE SET count = excluded.count, completed_at = excluded.completed_at, claimed_at = excluded.claimed_at, reward = excluded.reward",
            ("$u", userId), ("$i", id), ("$c", s.Count), ("$d", s.CompletedAt), ("$l", s.ClaimedAt), ("$r", s.Reward));

    private List<AchievementAnswer> ReadAchievements(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var list = new List<AchievementAnswer>();
        foreach (var a in _catalogue.Achievements)
        {
            var s = ReadAchievement(c, tx, userId, a.Id).At(now, a);
            var subs = new List<SubAchievementAnswer>();
            foreach (var sub in a.SubAchievements)
            {
                // The parent is passed to At, as Describe does for updates and claims, so the list
                // and the writes judge a sub-achievement by the same rules.
                var ss = ReadAchievement(c, tx, userId, sub.Id).At(now, a);
                subs.Add(new SubAchievementAnswer(sub.Id, ss.Count, sub.MaxCount, ss.CompletedAt, ss.ClaimedAt, sub.Rewards, ParseReward(ss.Reward)));
            }

            list.Add(new AchievementAnswer(a.Id, a.Name, a.Description, a.Category, a.Repeat, a.AutoClaim, s.Count, a.MaxCount,
                s.CompletedAt, s.ClaimedAt, s.ResetTime(a), a.Rewards, ParseReward(s.Reward), subs));
        }

        return list;
    }

    /// <summary>
    /// This reads back the JSON stored with a claim, so a change to GrantedReward or
    /// WireJson.Options must still accept rows already written.
    /// </summary>
    private static GrantedReward? ParseReward(string? json) =>
        json is null ? null : JsonSerializer.Deserialize<GrantedReward>(json, WireJson.Options);

    /// <summary>
    /// Changes total in place and touches no stored data. A key missing from total starts at 0:
    /// gold 5 plus a part with gold 3 and gems 1 gives gold 8 and gems 1.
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
