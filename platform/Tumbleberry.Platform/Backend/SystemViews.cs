/*
 * Computes what the player is shown from the backend's last state and a list of change effects,
 * applied in list order. Each view method copies its input lists or dictionary first and replaces
 * entries in the copy, so the state passed in stays as the backend gave it and the view can be
 * computed again from it. Time-based rules use the caller's now, in seconds. Reward estimates go
 * through Least and are added up with Sum, and the achievement rules share Raise and Change.
 */
using System.Globalization;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// What the systems show: the backend's last state in its wire shape with the effects of the changes it has not
/// shown yet applied in order, by the backend's own rules (no balance below zero, counts stop at their target, a
/// streak advances once a day), and the least amount of every reward range the backend would draw.
/// </summary>
internal static class SystemViews
{
    private const long SecondsPerDay = 86_400;

    public static Reward NoReward { get; } = new(new Dictionary<string, string>(), new Dictionary<string, string>(), new Dictionary<string, int>());

    public static string Describe(IReadOnlyDictionary<string, long> amounts) =>
        string.Join(", ", amounts.Select(a => a.Key + " " + a.Value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The least of every range: what a grant of these rewards gives at the very least.</summary>
    public static WireGranted Least(WireRewards? rewards)
    {
        var g = rewards?.Guaranteed;
        return new WireGranted(Min(g?.Currencies), Min(g?.Items), Min(g?.Energies));

        // A range starting at zero promises nothing and is left out: coins 5 to 10 and gems 0 to 3
        // give only coins 5. Null ranges give an empty dictionary.
        static Dictionary<string, long> Min(Dictionary<string, WireRange>? ranges) =>
            (ranges ?? []).Where(r => r.Value.Min != 0).ToDictionary(r => r.Key, r => r.Value.Min, StringComparer.Ordinal);
    }

    public static WireGranted Sum(WireGranted a, WireGranted b) => new(Add(a.Currencies, b.Currencies), Add(a.Items, b.Items), Add(a.Energies, b.Energies));

    public static IReadOnlyDictionary<string, long> Wallet(Dictionary<string, long> wallet, IReadOnlyList<ChangeEffect> effects)
    {
        var shown = new Dictionary<string, long>(wallet, StringComparer.Ordinal);
        foreach (var effect in effects)
        {
            foreach (var (id, amount) in effect.Currencies ?? [])
            {
                // The floor applies after each step and not to the final sum, so order matters: 5,
                // then -8, then +3 shows 3, not 0. A currency not yet in the wallet starts from 0.
                shown[id] = Math.Max(0, shown.GetValueOrDefault(id) + amount);
            }
        }

        return shown;
    }

    /// <summary>Energies moved by the effects; one taken below its maximum starts its refill now, one back at it has none due.</summary>
    public static List<WireEnergy> Energies(List<WireEnergy> energies, IReadOnlyList<ChangeEffect> effects, long now)
    {
        var shown = new List<WireEnergy>(energies);
        foreach (var effect in effects)
        {
            foreach (var (id, delta) in effect.Energies ?? [])
            {
                var i = shown.FindIndex(e => e.Id == id);
                if (i < 0)
                {
                    // A grant makes an energy the player did not hold; its maximum is not known until the backend says.
                    if (delta > 0)
                    {
                        // The granted amount stands in as the maximum, capped to fit an int, so
                        // the energy shows as full with no refill due.
                        shown.Add(new WireEnergy(id, delta, (int)Math.Min(delta, int.MaxValue), 0, 0));
                    }

                    // Taking from an energy the player does not hold changes nothing.
                    continue;
                }

                var e = shown[i];
                var current = Math.Max(0, e.Current + delta);
                // A running refill keeps its time, so spending more does not push it back. With a
                // maximum of 5 and 600 refill seconds, going from 5 to 4 at now 1000 sets 1600;
                // going on to 3 keeps 1600; returning to 5 sets 0, meaning none due.
                var next = current >= e.Max ? 0 : e.Current >= e.Max || e.NextRefillAt == 0 ? now + e.RefillSeconds : e.NextRefillAt;
                shown[i] = e with { Current = current, NextRefillAt = next };
            }
        }

        return shown;
    }

    /// <summary>
    /// Items lists what the player holds and Codex the known items, so a change has to reach both.
    /// An id in neither is ignored, and an item that drops to zero stays listed with Count 0.
    /// </summary>
    public static WireInventory Inventory(WireInventory inventory, IReadOnlyList<ChangeEffect> effects)
    {
        var items = new List<WireItem>(inventory.Items);
        var codex = new List<WireItem>(inventory.Codex);
        foreach (var effect in effects)
        {
            foreach (var (id, delta) in effect.Items ?? [])
            {
                var c = codex.FindIndex(x => x.Id == id);
                if (c >= 0)
                {
                    // The codex is updated before the items because an item new to the player is
                    // added below as a copy of this entry, with the count already moved.
                    codex[c] = codex[c] with { Count = Math.Max(0, codex[c].Count + delta) };
                }

                var i = items.FindIndex(x => x.Id == id);
                if (i >= 0)
                {
                    items[i] = items[i] with { Count = Math.Max(0, items[i].Count + delta) };
                }
                else if (c >= 0)
                {
                    items.Add(codex[c]);
                }
            }
        }

        return new WireInventory(items, codex);
    }

    public static List<WireStat> Stats(List<WireStat> stats, IReadOnlyList<ChangeEffect> effects)
    {
        var shown = new List<WireStat>(stats);
        foreach (var effect in effects)
        {
            foreach (var update in effect.Stats ?? [])
            {
                var i = shown.FindIndex(s => s.Id == update.Id);
                var old = i >= 0 ? shown[i] : null;
                // A delta on a stat not seen before counts from 0.
                var value = update.Operator == StatOperator.Set ? update.Value : (old?.Value ?? 0) + update.Value;
                // The maximum never falls: a value of 10 with maximum 12 set to 3 keeps 12. A new
                // stat takes its first value as its maximum, even a negative one.
                var stat = new WireStat(update.Id, value, Math.Max(old?.MaxValue ?? value, value));
                if (i >= 0)
                {
                    shown[i] = stat;
                }
                else
                {
                    shown.Add(stat);
                }
            }
        }

        return shown;
    }

    /// <summary>A streak advanced today can be claimed and not advanced again until tomorrow; it is lost at the end of the day after.</summary>
    public static List<WireStreak> Streaks(List<WireStreak> streaks, IReadOnlyList<ChangeEffect> effects, long now)
    {
        var shown = new List<WireStreak>(streaks);
        // Whole days since zero, plus two, gives the midnight that ends tomorrow: now 100000 lies
        // in day 1, so the result is 3 * 86400 = 259200. A negative now counts as 0.
        var endOfTomorrow = (Math.Max(0, now) / SecondsPerDay + 2) * SecondsPerDay;
        foreach (var effect in effects)
        {
            foreach (var (id, amount) in effect.Streaks ?? [])
            {
                var i = shown.FindIndex(s => s.Id == id);
                // Clearing CanUpdate makes a second advance in the same list do nothing, so a
                // streak gains one amount at most. An unknown id is skipped.
                if (i >= 0 && shown[i].CanUpdate)
                {
                    shown[i] = shown[i] with { Count = shown[i].Count + amount, CanUpdate = false, CanClaim = true, ResetAt = endOfTomorrow };
                }
            }

            // Claims come after the advances of the same effect, so an effect holding both ends
            // with nothing left to claim.
            foreach (var id in effect.ClaimedStreaks ?? [])
            {
                var i = shown.FindIndex(s => s.Id == id);
                if (i >= 0)
                {
                    shown[i] = shown[i] with { CanClaim = false };
                }
            }
        }

        return shown;
    }

    /// <summary>Counts raised up to their targets; one that reaches it is completed, and claimed at once when it claims itself.</summary>
    public static List<WireAchievement> Achievements(List<WireAchievement> achievements, IReadOnlyList<ChangeEffect> effects, long now)
    {
        // The sub-achievement lists need their own copies because Change writes into them; sharing
        // them would alter the backend's state and count the effects again on the next view.
        var shown = new List<WireAchievement>(achievements.Select(a => a with { SubAchievements = [.. a.SubAchievements] }));
        foreach (var effect in effects)
        {
            foreach (var (id, amount) in effect.Achievements ?? [])
            {
                Change(shown, id,
                    (a, _) =>
                    {
                        var (count, done, claim) = Raise(a.Count, a.MaxCount, a.CompletedAt, a.AutoClaim, amount, now);
                        return a with { Count = count, CompletedAt = done, ClaimedAt = claim ? now : a.ClaimedAt, Reward = claim ? Least(a.AvailableRewards) : a.Reward };
                    },
                    (s, owner) =>
                    {
                        // A sub-achievement has its own count and target but follows its owner's
                        // AutoClaim.
                        var (count, done, claim) = Raise(s.Count, s.MaxCount, s.CompletedAt, owner.AutoClaim, amount, now);
                        return s with { Count = count, CompletedAt = done, ClaimedAt = claim ? now : s.ClaimedAt, Reward = claim ? Least(s.AvailableRewards) : s.Reward };
                    });
            }

            foreach (var id in effect.ClaimedAchievements ?? [])
            {
                // Only a completed, unclaimed entry changes, so a repeated claim keeps the first
                // claim's time and reward.
                Change(shown, id,
                    (a, _) => a.CompletedAt > 0 && a.ClaimedAt == 0 ? a with { ClaimedAt = now, Reward = Least(a.AvailableRewards) } : a,
                    (s, _) => s.CompletedAt > 0 && s.ClaimedAt == 0 ? s with { ClaimedAt = now, Reward = Least(s.AvailableRewards) } : s);
            }
        }

        return shown;
    }

    /// <summary>What an update is expected to give through the achievements it completes that claim themselves, judged on what is shown.</summary>
    public static WireGranted AutoClaimed(IReadOnlyDictionary<string, Achievement> shown, List<WireAchievement> achievements, IReadOnlyDictionary<string, long> amounts)
    {
        var total = new WireGranted([], [], []);
        foreach (var (id, amount) in amounts)
        {
            foreach (var a in achievements.Where(a => a.AutoClaim))
            {
                // Counts come from the shown view, which includes pending changes, and rewards
                // from the wire list. At 8 of 10 an amount of 2 adds the reward and 1 does not; an
                // entry already completed adds nothing.
                if (a.Id == id && shown.TryGetValue(id, out var now) && !now.IsCompleted && now.Count + amount >= now.MaxCount)
                {
                    total = Sum(total, Least(a.AvailableRewards));
                }
                else if (a.SubAchievements.Find(s => s.Id == id) is { } sub && shown.TryGetValue(a.Id, out var owner)
                    && owner.SubAchievements.TryGetValue(id, out var s) && !s.IsCompleted && s.Count + amount >= s.MaxCount)
                {
                    total = Sum(total, Least(sub.AvailableRewards));
                }
            }
        }

        return total;
    }

    /// <summary>What claiming these (sub-)achievements is expected to give.</summary>
    public static WireGranted ClaimReward(List<WireAchievement> achievements, IReadOnlyList<string> ids)
    {
        // Completion and earlier claims are not looked at here: the total is what the ids give if
        // each can be claimed. Unknown ids add nothing.
        var total = new WireGranted([], [], []);
        foreach (var id in ids)
        {
            foreach (var a in achievements)
            {
                if (a.Id == id)
                {
                    total = Sum(total, Least(a.AvailableRewards));
                }
                else if (a.SubAchievements.Find(s => s.Id == id) is { } sub)
                {
                    total = Sum(total, Least(sub.AvailableRewards));
                }
            }
        }

        return total;
    }

    /// <summary>
    /// Caps the count at its target and completes it only once. A count of 8 with maximum 10 and
    /// amount 5 becomes 10, with now as the completion time and Claim following autoClaim. When
    /// completedAt is already set it is kept and Claim is false, so the reward is not given twice.
    /// </summary>
    private static (long Count, long CompletedAt, bool Claim) Raise(long count, long max, long completedAt, bool autoClaim, long amount, long now)
    {
        var raised = Math.Min(max, count + amount);
        var completes = raised >= max && completedAt == 0;
        return (raised, completes ? now : completedAt, completes && autoClaim);
    }

    /// <summary>
    /// Applies top or sub to the first match and stops; an unknown id changes nothing. An
    /// achievement's own id is tested before those of its sub-achievements. The list and the nested
    /// lists are written in place, so callers must pass copies.
    /// </summary>
    private static void Change(List<WireAchievement> achievements, string id, Func<WireAchievement, WireAchievement, WireAchievement> top,
        Func<WireSubAchievement, WireAchievement, WireSubAchievement> sub)
    {
        for (var i = 0; i < achievements.Count; i++)
        {
            var a = achievements[i];
            if (a.Id == id)
            {
                achievements[i] = top(a, a);
                return;
            }

            var j = a.SubAchievements.FindIndex(s => s.Id == id);
            if (j >= 0)
            {
                a.SubAchievements[j] = sub(a.SubAchievements[j], a);
                return;
            }
        }
    }

    /// <summary>
    /// Builds a new dictionary and leaves both inputs as they were, so totals can be chained. A
    /// null counts as empty and a missing key as 0.
    /// </summary>
    private static Dictionary<string, long> Add(Dictionary<string, long>? a, Dictionary<string, long>? b)
    {
        var sum = new Dictionary<string, long>(a ?? [], StringComparer.Ordinal);
        foreach (var (k, v) in b ?? [])
        {
            sum[k] = sum.GetValueOrDefault(k) + v;
        }

        return sum;
    }
}
