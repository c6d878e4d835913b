using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>
/// What the backend offers every player: currencies, energies, items, the store, stats, streaks and achievements.
/// Read once from the seed file at start; players' state refers to it by id.
/// </summary>
public sealed class Catalogue
{
    public List<CurrencyDefinition> Currencies { get; init; } = [];

    public List<EnergyDefinition> Energies { get; init; } = [];

    public List<InventoryItemDefinition> InventoryItems { get; init; } = [];

    public List<StoreItemDefinition> StoreItems { get; init; } = [];

    public List<StatDefinition> Stats { get; init; } = [];

    public List<StreakDefinition> Streaks { get; init; } = [];

    public List<AchievementDefinition> Achievements { get; init; } = [];

    public List<string> Leaderboards { get; init; } = [];

    public List<string> Incentives { get; init; } = [];

    [JsonIgnore]
    public IReadOnlyDictionary<string, CurrencyDefinition> CurrencyById { get; private set; } = new Dictionary<string, CurrencyDefinition>();

    [JsonIgnore]
    public IReadOnlyDictionary<string, EnergyDefinition> EnergyById { get; private set; } = new Dictionary<string, EnergyDefinition>();

    [JsonIgnore]
    public IReadOnlyDictionary<string, InventoryItemDefinition> ItemById { get; private set; } = new Dictionary<string, InventoryItemDefinition>();

    [JsonIgnore]
    public IReadOnlyDictionary<string, StoreItemDefinition> StoreItemById { get; private set; } = new Dictionary<string, StoreItemDefinition>();

    [JsonIgnore]
    public IReadOnlyDictionary<string, StatDefinition> StatById { get; private set; } = new Dictionary<string, StatDefinition>();

    [JsonIgnore]
    public IReadOnlyDictionary<string, StreakDefinition> StreakById { get; private set; } = new Dictionary<string, StreakDefinition>();

    [JsonIgnore]
    public IReadOnlyDictionary<string, AchievementDefinition> AchievementById { get; private set; } = new Dictionary<string, AchievementDefinition>();

    /// <summary>Sub-achievement id to the achievement that holds it.</summary>
    [JsonIgnore]
    public IReadOnlyDictionary<string, AchievementDefinition> AchievementBySubId { get; private set; } = new Dictionary<string, AchievementDefinition>();

    public static Catalogue Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Catalogue? catalogue;
        try
        {
            using var stream = File.OpenRead(path);
            catalogue = JsonSerializer.Deserialize<Catalogue>(stream, WireJson.Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The backend seed file {path} is not valid: {e.Message}", e);
        }

        if (catalogue is null)
        {
            throw new InvalidDataException($"The backend seed file {path} is empty.");
        }

        catalogue.Index(path);
        return catalogue;
    }

    private void Index(string path)
    {
        CurrencyById = ById(Currencies, c => c.Id, "currency", path);
        EnergyById = ById(Energies, e => e.Id, "energy", path);
        ItemById = ById(InventoryItems, i => i.Id, "inventory item", path);
        StoreItemById = ById(StoreItems, s => s.Id, "store item", path);
        StatById = ById(Stats, s => s.Id, "stat", path);
        StreakById = ById(Streaks, s => s.Id, "streak", path);
        AchievementById = ById(Achievements, a => a.Id, "achievement", path);
        var subs = new Dictionary<string, AchievementDefinition>(StringComparer.Ordinal);
        foreach (var a in Achievements)
        {
            foreach (var sub in a.SubAchievements)
            {
                if (AchievementById.ContainsKey(sub.Id) || !subs.TryAdd(sub.Id, a))
                {
                    throw new InvalidDataException($"{path}: the sub-achievement id \"{sub.Id}\" is used twice.");
                }

                CheckRewards(sub.Rewards, path, sub.Id);
            }

            CheckRewards(a.Rewards, path, a.Id);
        }

        AchievementBySubId = subs;
        foreach (var e in Energies)
        {
            if (e.Max < 1 || e.RefillSeconds < 1)
            {
                throw new InvalidDataException($"{path}: energy \"{e.Id}\" needs a positive max and refill_seconds.");
            }
        }

        foreach (var s in StoreItems)
        {
            foreach (var c in s.Cost.Currencies.Keys)
            {
                Require(CurrencyById, c, "currency", path, s.Id);
            }

            CheckRewards(s.Rewards, path, s.Id);
        }

        foreach (var s in Streaks)
        {
            foreach (var r in s.Rewards)
            {
                CheckRewards(r.Rewards, path, s.Id);
            }
        }
    }

    private void CheckRewards(RewardDefinition rewards, string path, string owner)
    {
        foreach (var (id, range) in rewards.Guaranteed.Currencies)
        {
            Require(CurrencyById, id, "currency", path, owner);
            CheckRange(range, path, owner);
        }

        foreach (var (id, range) in rewards.Guaranteed.Items)
        {
            Require(ItemById, id, "inventory item", path, owner);
            CheckRange(range, path, owner);
        }

        foreach (var (id, range) in rewards.Guaranteed.Energies)
        {
            Require(EnergyById, id, "energy", path, owner);
            CheckRange(range, path, owner);
        }
    }

    private static void CheckRange(RewardRange range, string path, string owner)
    {
        if (range.Min < 0 || range.Max < range.Min || range.Max > BackendService.MaxAmount)
        {
            throw new InvalidDataException($"{path}: a reward range of \"{owner}\" is not 0 <= min <= max <= {BackendService.MaxAmount}.");
        }
    }

    private static void Require<T>(IReadOnlyDictionary<string, T> known, string id, string kind, string path, string owner)
    {
        if (!known.ContainsKey(id))
        {
            throw new InvalidDataException($"{path}: \"{owner}\" names the unknown {kind} \"{id}\".");
        }
    }

    private static Dictionary<string, T> ById<T>(List<T> list, Func<T, string> id, string kind, string path)
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            var key = id(item);
            if (string.IsNullOrEmpty(key) || !map.TryAdd(key, item))
            {
                throw new InvalidDataException($"{path}: a {kind} id is empty or used twice (\"{key}\").");
            }
        }

        return map;
    }
}

public sealed record CurrencyDefinition(string Id, long Initial = 0);

/// <summary>An energy refills by one every <see cref="RefillSeconds"/> up to <see cref="Max"/>; a null initial means new players hold none until granted.</summary>
public sealed record EnergyDefinition(string Id, int Max, long RefillSeconds, int? Initial);

public sealed record InventoryItemDefinition(string Id, string Name, string Description = "", long Initial = 0)
{
    public Dictionary<string, double> NumericProperties { get; init; } = [];

    public Dictionary<string, string> StringProperties { get; init; } = [];
}

public sealed record StoreItemDefinition(string Id, string Name, string Category, string Description = "")
{
    public StoreCost Cost { get; init; } = new();

    public RewardDefinition Rewards { get; init; } = new();

    public Dictionary<string, string> AdditionalProperties { get; init; } = [];
}

/// <summary>An item is paid either with wallet currencies or, when it has a SKU, through the platform store's receipt.</summary>
public sealed record StoreCost
{
    public string? Sku { get; init; }

    public Dictionary<string, long> Currencies { get; init; } = [];
}

public sealed record RewardDefinition
{
    public GuaranteedRewards Guaranteed { get; init; } = new();
}

public sealed record GuaranteedRewards
{
    public Dictionary<string, RewardRange> Currencies { get; init; } = [];

    public Dictionary<string, RewardRange> Items { get; init; } = [];

    public Dictionary<string, RewardRange> Energies { get; init; } = [];

    [JsonIgnore]
    public bool IsEmpty => Currencies.Count == 0 && Items.Count == 0 && Energies.Count == 0;
}

public sealed record RewardRange(long Min, long Max)
{
    /// <summary>Item rewards only: named numeric values that go with the item (its listing priority, for one).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, NumericRange>? NumericProperties { get; init; }
}

public sealed record NumericRange(double Min, double Max);

/// <summary>A private stat; it does not exist for a player until first set.</summary>
public sealed record StatDefinition(string Id);

public sealed record StreakDefinition(string Id, string Name, string Description = "")
{
    /// <summary>Ordered by day: the reward of day d has min count d.</summary>
    public List<StreakRewardDefinition> Rewards { get; init; } = [];
}

public sealed record StreakRewardDefinition(long MinCount)
{
    public RewardDefinition Rewards { get; init; } = new();
}

/// <summary>
/// A goal counted up to <see cref="MaxCount"/>. A repeat achievement starts over <see cref="ResetSeconds"/> after
/// it was completed; an auto-claimed one grants its reward the moment it completes.
/// </summary>
public sealed record AchievementDefinition(string Id, string Name, string Category, long MaxCount = 1)
{
    public string Description { get; init; } = "";

    public bool Repeat { get; init; }

    public long ResetSeconds { get; init; }

    public bool AutoClaim { get; init; }

    public RewardDefinition Rewards { get; init; } = new();

    public List<SubAchievementDefinition> SubAchievements { get; init; } = [];
}

public sealed record SubAchievementDefinition(string Id, long MaxCount = 1)
{
    public RewardDefinition Rewards { get; init; } = new();
}
