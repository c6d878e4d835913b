/*
 * Shapes the JSON bodies of the backend's requests and answers as positional records that hold
 * data and check nothing themselves. Under WireJson.Options each parameter name becomes a
 * snake_case member, so renaming RefreshExpiresAt would change "refresh_expires_at" for clients,
 * while dictionary keys keep their spelling. Answers nest: a purchase answer carries the reward,
 * wallet, inventory and energies.
 */
namespace Tumbleberry.LocalServices.Backend;

// Bodies of requests and answers. Request members are nullable: a missing member is reported by name
// instead of being read as a default.

public sealed record DeviceAuthRequest(string? DeviceId, bool? Create, string? Username, Dictionary<string, string>? Vars);

public sealed record RefreshRequest(string? RefreshToken);

public sealed record CustomIdRequest(string? CustomId);

/// <summary>
/// Only the map as a whole may be null; a null amount inside it fails to deserialize. Zero and
/// negative amounts pass the type.
/// </summary>
public sealed record AmountsRequest(string? RequestId, Dictionary<string, long>? Amounts);

public sealed record PurchaseRequest(string? RequestId, string? ItemId, string? Receipt);

public sealed record StatUpdateEntry(string? Id, long? Value, string? Operator);

/// <summary>
/// A JSON null inside the list still arrives as a null entry, because the serializer's nullability
/// check does not reach collection elements.
/// </summary>
public sealed record StatsUpdateRequest(string? RequestId, List<StatUpdateEntry>? Updates);

public sealed record IdsRequest(string? RequestId, List<string>? Ids, bool? ClaimTotalReward);

public sealed record SessionAnswer(string AuthToken, string RefreshToken, string UserId, long ExpiresAt, long RefreshExpiresAt, bool Created);

public sealed record AccountAnswer(string UserId, string DeviceId, string? CustomId, string? Username);

public sealed record HealthAnswer(string Status, long Time);

public sealed record WalletAnswer(Dictionary<string, long> Wallet);

public sealed record StoreCostAnswer(string? Sku, Dictionary<string, long> Currencies);

public sealed record StoreItemAnswer(string Id, string Name, string Category, string Description, StoreCostAnswer Cost,
    RewardDefinition Rewards, Dictionary<string, string> AdditionalProperties);

public sealed record EconomyAnswer(Dictionary<string, long> Wallet, List<StoreItemAnswer> StoreItems);

public sealed record GrantedReward(Dictionary<string, long> Currencies, Dictionary<string, long> Items, Dictionary<string, long> Energies)
{
    /// <summary>
    /// Builds new dictionaries on each call because they are mutable: with a shared instance,
    /// filling one reward would fill the others.
    /// </summary>
    public static GrantedReward Empty() => new([], [], []);
}

/// <summary>
/// EnergyState.NextRefill yields 0 for a full energy, otherwise the anchor plus one period: 1000
/// and 300 give 1300.
/// </summary>
public sealed record EnergyAnswer(string Id, long Current, int Max, long RefillSeconds, long NextRefillAt);

public sealed record EnergiesAnswer(List<EnergyAnswer> Energies);

public sealed record InventoryItemAnswer(string Id, string Name, string Description, long Count,
    Dictionary<string, double> NumericProperties, Dictionary<string, string> StringProperties);

public sealed record InventoryAnswer(List<InventoryItemAnswer> Items, List<InventoryItemAnswer> Codex);

public sealed record PurchaseAnswer(string RequestId, string ItemId, GrantedReward Reward, Dictionary<string, long> Wallet,
    InventoryAnswer Inventory, List<EnergyAnswer> Energies);

public sealed record IntentAnswer(string ItemId, bool Accepted);

public sealed record StatAnswer(string Id, long Value, long MaxValue);

public sealed record StatsAnswer(List<StatAnswer> Stats);

public sealed record StreakRewardAnswer(long MinCount, RewardDefinition Rewards);

/// <summary>
/// StreakState counts in UTC days: after an advance on day 100 the count holds through day 101, and
/// the reset falls at 102 * 86400 = 8812800.
/// </summary>
public sealed record StreakAnswer(string Id, string Name, string Description, long Count, long ResetAt, bool CanUpdate, bool CanClaim,
    List<StreakRewardAnswer> Rewards);

/// <summary>
/// Without a reward the member is still written, as null.
/// </summary>
public sealed record StreaksAnswer(List<StreakAnswer> Streaks, GrantedReward? Reward);

public sealed record SubAchievementAnswer(string Id, long Count, long MaxCount, long CompletedAt, long ClaimedAt,
    RewardDefinition AvailableRewards, GrantedReward? Reward);

/// <summary>
/// AchievementState.ResetTime gives 0 unless a repeat achievement is completed and has a positive
/// reset period.
/// </summary>
public sealed record AchievementAnswer(string Id, string Name, string Description, string Category, bool Repeat, bool AutoClaim,
    long Count, long MaxCount, long CompletedAt, long ClaimedAt, long ResetAt, RewardDefinition AvailableRewards, GrantedReward? Reward,
    List<SubAchievementAnswer> SubAchievements);

public sealed record AchievementsAnswer(List<AchievementAnswer> Achievements, GrantedReward? Reward);
