/*
 * Defines the models the game reads and, in WireMapping, the conversion from the backend's wire
 * types into them. Systems keep wire objects as their state and call ToModel when they build a
 * view or an acknowledgement, so models are snapshots without a way back to the wire. Properties
 * have no setters after construction, but constructors store the collections they are given
 * without copying, so whoever builds a model must leave those alone afterwards. WireMapping meets
 * this by building new dictionaries and by turning missing maps into empty ones.
 */
using System.Globalization;

namespace Tumbleberry.Platform.Backend;

// What the metagame systems hold, in the shapes the game reads. Amounts of costs and granted currencies and items
// are decimal texts, as the backend's catalogue keeps them; energies are 32-bit.

public sealed record RewardRange(long Min, long Max)
{
    /// <summary>Item rewards only: named numeric values that go with the item (its listing priority, for one).</summary>
    public IReadOnlyDictionary<string, NumericRange> NumericProperties { get; init; } = new Dictionary<string, NumericRange>();
}

public sealed record NumericRange(double Min, double Max);

/// <summary>
/// Bounds are int, unlike the long bounds of RewardRange, so the mapping from the wire has to
/// narrow them and throws when one does not fit.
/// </summary>
public sealed record EnergyRewardRange(int Min, int Max);

/// <summary>What a store item, streak day or achievement will give: ranges of amounts by id.</summary>
public sealed class GuaranteedRewards
{
    /// <summary>
    /// One shared instance stands for having no guaranteed rewards, so readers can go through the
    /// three maps without null checks. Its dictionaries must stay empty, since every holder sees
    /// the same ones.
    /// </summary>
    public static GuaranteedRewards Empty { get; } = new(new Dictionary<string, RewardRange>(), new Dictionary<string, RewardRange>(), new Dictionary<string, EnergyRewardRange>());

    public GuaranteedRewards(IReadOnlyDictionary<string, RewardRange> currencies, IReadOnlyDictionary<string, RewardRange> items,
        IReadOnlyDictionary<string, EnergyRewardRange> energies)
    {
        Currencies = currencies;
        Items = items;
        Energies = energies;
    }

    public IReadOnlyDictionary<string, RewardRange> Currencies { get; }

    public IReadOnlyDictionary<string, RewardRange> Items { get; }

    public IReadOnlyDictionary<string, EnergyRewardRange> Energies { get; }
}

public sealed class AvailableRewards(GuaranteedRewards guaranteed)
{
    public static AvailableRewards Empty { get; } = new(GuaranteedRewards.Empty);

    public GuaranteedRewards Guaranteed { get; } = guaranteed;
}

/// <summary>What a purchase or claim actually gave.</summary>
public sealed class Reward(IReadOnlyDictionary<string, string> currencies, IReadOnlyDictionary<string, string> items, IReadOnlyDictionary<string, int> energies)
{
    public IReadOnlyDictionary<string, string> Currencies { get; } = currencies;

    public IReadOnlyDictionary<string, string> Items { get; } = items;

    public IReadOnlyDictionary<string, int> Energies { get; } = energies;

    /// <summary>
    /// Counts entries, not amounts: a reward that lists a currency with the text "0" is not empty.
    /// </summary>
    public bool IsEmpty => Currencies.Count == 0 && Items.Count == 0 && Energies.Count == 0;
}

/// <summary>The price of a store item: wallet currencies, or a SKU of the platform store.</summary>
public sealed class StoreItemCost(string? sku, IReadOnlyDictionary<string, string> currencies)
{
    /// <summary>
    /// Null marks an item priced in wallet currencies. EconomySystem.PurchaseChange takes the
    /// currency cost into its expected effect only when the wire SKU is null.
    /// </summary>
    public string? Sku { get; } = sku;

    public IReadOnlyDictionary<string, string> Currencies { get; } = currencies;
}

/// <summary>
/// EconomySystem maps the store again only when its wire list is another instance, so these objects
/// stay the same across wallet changes.
/// </summary>
public sealed class StoreItem(string id, string name, string category, string description, StoreItemCost cost, AvailableRewards rewards,
    IReadOnlyDictionary<string, string> additionalProperties)
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public string Category { get; } = category;

    public string Description { get; } = description;

    public StoreItemCost Cost { get; } = cost;

    public AvailableRewards Rewards { get; } = rewards;

    public IReadOnlyDictionary<string, string> AdditionalProperties { get; } = additionalProperties;

    public override string ToString() => $"{Id} ({Category})";
}

/// <summary>
/// A snapshot that does not count up by itself. EnergiesSystem creates new instances at each view
/// build, so match energies by Id and not by reference.
/// </summary>
public sealed class Energy(string id, int current, int max, long refillSec, long nextRefillTime)
{
    public string Id { get; } = id;

    public int Current { get; } = current;

    public int Max { get; } = max;

    /// <summary>Seconds for one unit to refill.</summary>
    public long RefillSec { get; } = refillSec;

    /// <summary>Epoch seconds of the next refill; 0 when full.</summary>
    public long NextRefillTime { get; } = nextRefillTime;
}

public sealed class InventoryItem(string id, string name, string description, long count, IReadOnlyDictionary<string, double> numericProperties,
    IReadOnlyDictionary<string, string> stringProperties)
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public string Description { get; } = description;

    public long Count { get; } = count;

    public IReadOnlyDictionary<string, double> NumericProperties { get; } = numericProperties;

    public IReadOnlyDictionary<string, string> StringProperties { get; } = stringProperties;
}

/// <summary>The player's items and the catalogue of every item.</summary>
public sealed class InventoryData(IReadOnlyList<InventoryItem> items, IReadOnlyList<InventoryItem> codex)
{
    public IReadOnlyList<InventoryItem> Items { get; } = items;

    public IReadOnlyList<InventoryItem> Codex { get; } = codex;
}

/// <summary>
/// Reward is what this purchase adds, while Wallet, Inventory and Energies are whole states and not
/// differences. EconomySystem fills it from the backend's answer or, while none has come, from the
/// least of each reward range and the state then shown.
/// </summary>
public sealed class PurchaseAcknowledgement(string requestId, string itemId, Reward reward, IReadOnlyDictionary<string, long> wallet,
    InventoryData inventory, IReadOnlyList<Energy> energies)
{
    public string RequestId { get; } = requestId;

    public string ItemId { get; } = itemId;

    public Reward Reward { get; } = reward;

    public IReadOnlyDictionary<string, long> Wallet { get; } = wallet;

    public InventoryData Inventory { get; } = inventory;

    public IReadOnlyList<Energy> Energies { get; } = energies;
}

public sealed class PrivateStat(string id, long value, long maxValue)
{
    public string Id { get; } = id;

    public long Value { get; } = value;

    /// <summary>The highest value the stat ever held.</summary>
    public long MaxValue { get; } = maxValue;
}

public enum StatOperator
{
    /// <summary>
    /// As the first member this is also the enum's default value, so the order of the two members
    /// matters.
    /// </summary>
    Set,
    Delta,
}

public sealed record StatUpdate(string Id, long Value, StatOperator Operator);

public sealed class StreakReward(long minCount, AvailableRewards rewards)
{
    /// <summary>The day of this reward.</summary>
    public long MinCount { get; } = minCount;

    public AvailableRewards Rewards { get; } = rewards;
}

public sealed class Streak(string id, string name, string description, long count, long resetTime, bool canUpdate, bool canClaim, IReadOnlyList<StreakReward> rewards)
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public string Description { get; } = description;

    public long Count { get; } = count;

    /// <summary>Epoch seconds at which the streak is lost if not advanced; 0 when it has no count.</summary>
    public long ResetTime { get; } = resetTime;

    public bool CanUpdate { get; } = canUpdate;

    public bool CanClaim { get; } = canClaim;

    public IReadOnlyList<StreakReward> Rewards { get; } = rewards;
}

public sealed class StreakClaimResult(IReadOnlyDictionary<string, Streak> streaks, Reward reward)
{
    public IReadOnlyDictionary<string, Streak> Streaks { get; } = streaks;

    public Reward Reward { get; } = reward;
}

public sealed class SubAchievement(string id, long count, long maxCount, long completedAt, long claimTimeSec, AvailableRewards availableRewards, Reward? reward)
{
    public string Id { get; } = id;

    public long Count { get; } = count;

    public long MaxCount { get; } = maxCount;

    public long CompletedAt { get; } = completedAt;

    /// <summary>Epoch seconds of the claim; 0 when not claimed.</summary>
    public long ClaimTimeSec { get; } = claimTimeSec;

    public AvailableRewards AvailableRewards { get; } = availableRewards;

    /// <summary>
    /// Null when the wire carried no reward, which is distinct from a Reward whose IsEmpty is true.
    /// </summary>
    public Reward? Reward { get; } = reward;

    /// <summary>
    /// Rests on the completion time alone: a count of 5 out of 5 with CompletedAt 0 is not
    /// completed.
    /// </summary>
    public bool IsCompleted => CompletedAt > 0;
}

public sealed class Achievement(string id, string name, string description, string categoryId, bool isRepeat, long count, long maxCount,
    long completedAt, long claimTimeSec, long resetTimeSec, AvailableRewards availableRewards, Reward? reward,
    IReadOnlyDictionary<string, SubAchievement> subAchievements)
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public string Description { get; } = description;

    public string CategoryId { get; } = categoryId;

    public bool IsRepeat { get; } = isRepeat;

    public long Count { get; } = count;

    public long MaxCount { get; } = maxCount;

    public long CompletedAt { get; } = completedAt;

    public long ClaimTimeSec { get; } = claimTimeSec;

    /// <summary>Epoch seconds at which a completed repeat achievement starts over; 0 when none is due.</summary>
    public long ResetTimeSec { get; } = resetTimeSec;

    public AvailableRewards AvailableRewards { get; } = availableRewards;

    public Reward? Reward { get; } = reward;

    /// <summary>In the backend's order.</summary>
    public IReadOnlyDictionary<string, SubAchievement> SubAchievements { get; } = subAchievements;

    public bool IsCompleted => CompletedAt > 0;

    /// <summary>
    /// The invariant culture keeps the text the same on every device, for example "first_win 3/10".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Id} {Count}/{MaxCount}");
}

public sealed class AchievementUpdateAcknowledgement(IReadOnlyDictionary<string, Achievement> achievements, Reward reward)
{
    /// <summary>Every achievement after the change, by id.</summary>
    public IReadOnlyDictionary<string, Achievement> Achievements { get; } = achievements;

    /// <summary>
    /// Filtered once at construction, holding the same Achievement instances as the full map under
    /// the same ids. It does not follow later changes to the dictionary passed in.
    /// </summary>
    public IReadOnlyDictionary<string, Achievement> RepeatAchievements { get; } =
        achievements.Where(a => a.Value.IsRepeat).ToDictionary(a => a.Key, a => a.Value, StringComparer.Ordinal);

    public Reward Reward { get; } = reward;
}

/// <summary>The platform store a purchase goes through.</summary>
public sealed record StoreKind(string Name)
{
    /// <summary>
    /// StoreKind is a record, so kinds compare by Name: another instance named "desktop" equals
    /// this one.
    /// </summary>
    public static StoreKind Desktop { get; } = new("desktop");

    public static StoreKind Android { get; } = new("android");

    /// <summary>
    /// Any system other than Android gets Desktop, so a further platform needs its own test here
    /// before that fallback.
    /// </summary>
    public static StoreKind ForRunningPlatform() => OperatingSystem.IsAndroid() ? Android : Desktop;
}

/// <summary>
/// Maps wire objects to models without sharing their dictionaries, which matters because the
/// systems keep the wire objects as their state. Keys compare by ordinal, so ids that differ only
/// in case stay separate.
/// </summary>
internal static class WireMapping
{
    /// <summary>
    /// The invariant culture keeps a locale's own minus sign out of these texts, so code that
    /// parses the amounts reads them alike everywhere.
    /// </summary>
    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static AvailableRewards ToModel(this WireRewards? r)
    {
        // Null both when there are no rewards at all and when they have no guaranteed part; the
        // two cases end in the same shared empty model.
        var g = r?.Guaranteed;
        if (g is null)
        {
            return AvailableRewards.Empty;
        }

        // The checked casts throw an OverflowException for an energy bound outside int:
        // 3,000,000,000 fails here instead of wrapping to a negative amount. Currencies and items
        // stay long and need no cast.
        return new AvailableRewards(new GuaranteedRewards(
            Ranges(g.Currencies),
            Ranges(g.Items),
            (g.Energies ?? []).ToDictionary(e => e.Key, e => new EnergyRewardRange(checked((int)e.Value.Min), checked((int)e.Value.Max)), StringComparer.Ordinal)));

        static Dictionary<string, RewardRange> Ranges(Dictionary<string, WireRange>? map) =>
            (map ?? []).ToDictionary(e => e.Key, e => new RewardRange(e.Value.Min, e.Value.Max)
            {
                NumericProperties = (e.Value.NumericProperties ?? []).ToDictionary(n => n.Key, n => new NumericRange(n.Value.Min, n.Value.Max), StringComparer.Ordinal),
            }, StringComparer.Ordinal);
    }

    /// <summary>
    /// A null argument gives a Reward with three empty maps, never null. Callers that must tell "no
    /// reward" from an empty one have to test for null before calling, as the achievement mapping
    /// does.
    /// </summary>
    public static Reward ToModel(this WireGranted? g) => new(
        (g?.Currencies ?? []).ToDictionary(e => e.Key, e => Text(e.Value), StringComparer.Ordinal),
        (g?.Items ?? []).ToDictionary(e => e.Key, e => Text(e.Value), StringComparer.Ordinal),
        (g?.Energies ?? []).ToDictionary(e => e.Key, e => checked((int)e.Value), StringComparer.Ordinal));

    public static StoreItem ToModel(this WireStoreItem s) => new(s.Id, s.Name, s.Category, s.Description,
        new StoreItemCost(s.Cost.Sku, (s.Cost.Currencies ?? []).ToDictionary(e => e.Key, e => Text(e.Value), StringComparer.Ordinal)),
        s.Rewards.ToModel(), new Dictionary<string, string>(s.AdditionalProperties ?? [], StringComparer.Ordinal));

    /// <summary>
    /// Current is clamped and not checked, so an amount of 3,000,000,000 shows as 2,147,483,647 and
    /// cannot make a view build throw, unlike the energy amounts in rewards.
    /// </summary>
    public static Energy ToModel(this WireEnergy e) =>
        new(e.Id, (int)Math.Clamp(e.Current, int.MinValue, int.MaxValue), e.Max, e.RefillSeconds, e.NextRefillAt);

    public static InventoryItem ToModel(this WireItem i) => new(i.Id, i.Name, i.Description, i.Count,
        new Dictionary<string, double>(i.NumericProperties ?? [], StringComparer.Ordinal),
        new Dictionary<string, string>(i.StringProperties ?? [], StringComparer.Ordinal));

    /// <summary>
    /// Each element goes to the WireItem overload, and both lists keep the order of the wire. The
    /// lists themselves must not be null, unlike the property maps of an item.
    /// </summary>
    public static InventoryData ToModel(this WireInventory i) => new([.. i.Items.Select(ToModel)], [.. i.Codex.Select(ToModel)]);

    public static Streak ToModel(this WireStreak s) => new(s.Id, s.Name, s.Description, s.Count, s.ResetAt, s.CanUpdate, s.CanClaim,
        [.. s.Rewards.Select(r => new StreakReward(r.MinCount, r.Rewards.ToModel()))]);

    /// <summary>
    /// Several neighbouring arguments are long, so swapping two of them, such as the claim and
    /// reset times, would still compile. The null tests on Reward keep null as null, where ToModel
    /// alone would give an empty reward. Sub-achievements are keyed by id in list order, and a
    /// duplicate id makes ToDictionary throw.
    /// </summary>
    public static Achievement ToModel(this WireAchievement a) => new(a.Id, a.Name, a.Description, a.Category, a.Repeat, a.Count, a.MaxCount,
        a.CompletedAt, a.ClaimedAt, a.ResetAt, a.AvailableRewards.ToModel(), a.Reward is null ? null : a.Reward.ToModel(),
        a.SubAchievements.ToDictionary(s => s.Id, s => new SubAchievement(s.Id, s.Count, s.MaxCount, s.CompletedAt, s.ClaimedAt,
            s.AvailableRewards.ToModel(), s.Reward is null ? null : s.Reward.ToModel()), StringComparer.Ordinal));
}
