/*
 * Maps the backend's JSON to immutable records and back: the Wire records and the request bodies
 * hold data only, and the serializer options in WireJson fix how their names and values look on
 * the wire. Field names come from the constructor parameters, so renaming a parameter changes the
 * protocol. Larger answers are nested from the smaller records, so a change to a shared one, such
 * as the reward shapes, reaches every answer that holds it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.Platform.Backend;

// The wire shapes of the game backend (docs/backend-protocol.md). Kept internal: the game sees the models.

internal static class WireJson
{
    /// <summary>
    /// AuthToken travels as "auth_token", but dictionary keys such as currency ids pass unchanged.
    /// Strict numbers refuse a quoted "5" where 5 is expected. Nulls are left out on writing, while
    /// 0 and false are still sent. On reading, a missing field is no error: it becomes null, 0 or
    /// false, even where the parameter's type is not nullable.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.General)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DictionaryKeyPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

/// <summary>
/// Both parts may be null, so an answer of {} still reads.
/// </summary>
internal sealed record WireError(string? Error, string? Message);

internal sealed record WireSession(string AuthToken, string RefreshToken, string UserId, long ExpiresAt, long RefreshExpiresAt, bool Created);

internal sealed record WireAccount(string UserId, string DeviceId, string? CustomId, string? Username);

/// <summary>
/// Whole-number bounds for an amount, with optional fractional bounds per named property.
/// </summary>
internal sealed record WireRange(long Min, long Max, Dictionary<string, WireNumericRange>? NumericProperties);

internal sealed record WireNumericRange(double Min, double Max);

internal sealed record WireGuaranteed(Dictionary<string, WireRange>? Currencies, Dictionary<string, WireRange>? Items, Dictionary<string, WireRange>? Energies);

internal sealed record WireRewards(WireGuaranteed? Guaranteed);

/// <summary>
/// Exact amounts by id, where WireGuaranteed holds a range for each id.
/// </summary>
internal sealed record WireGranted(Dictionary<string, long>? Currencies, Dictionary<string, long>? Items, Dictionary<string, long>? Energies);

internal sealed record WireCost(string? Sku, Dictionary<string, long>? Currencies);

internal sealed record WireStoreItem(string Id, string Name, string Category, string Description, WireCost Cost, WireRewards Rewards,
    Dictionary<string, string>? AdditionalProperties);

internal sealed record WireEconomy(Dictionary<string, long> Wallet, List<WireStoreItem> StoreItems);

internal sealed record WireWallet(Dictionary<string, long> Wallet);

internal sealed record WireEnergy(string Id, long Current, int Max, long RefillSeconds, long NextRefillAt);

internal sealed record WireEnergies(List<WireEnergy> Energies);

internal sealed record WireItem(string Id, string Name, string Description, long Count, Dictionary<string, double>? NumericProperties,
    Dictionary<string, string>? StringProperties);

internal sealed record WireInventory(List<WireItem> Items, List<WireItem> Codex);

internal sealed record WirePurchase(string RequestId, string ItemId, WireGranted Reward, Dictionary<string, long> Wallet, WireInventory Inventory,
    List<WireEnergy> Energies);

internal sealed record WireStat(string Id, long Value, long MaxValue);

internal sealed record WireStats(List<WireStat> Stats);

internal sealed record WireStreakReward(long MinCount, WireRewards Rewards);

internal sealed record WireStreak(string Id, string Name, string Description, long Count, long ResetAt, bool CanUpdate, bool CanClaim,
    List<WireStreakReward> Rewards);

internal sealed record WireStreaks(List<WireStreak> Streaks, WireGranted? Reward);

/// <summary>
/// Holds no list of its own kind, so achievements nest one level deep.
/// </summary>
internal sealed record WireSubAchievement(string Id, long Count, long MaxCount, long CompletedAt, long ClaimedAt, WireRewards AvailableRewards,
    WireGranted? Reward);

internal sealed record WireAchievement(string Id, string Name, string Description, string Category, bool Repeat, bool AutoClaim, long Count,
    long MaxCount, long CompletedAt, long ClaimedAt, long ResetAt, WireRewards AvailableRewards, WireGranted? Reward,
    List<WireSubAchievement> SubAchievements);

internal sealed record WireAchievements(List<WireAchievement> Achievements, WireGranted? Reward);

internal sealed record AmountsBody(string RequestId, Dictionary<string, long> Amounts);

/// <summary>
/// A null Receipt leaves the field out of the body altogether.
/// </summary>
internal sealed record PurchaseBody(string RequestId, string ItemId, string? Receipt);

internal sealed record StatUpdateBody(string Id, long Value, string Operator);

internal sealed record StatsBody(string RequestId, List<StatUpdateBody> Updates);

/// <summary>
/// ClaimTotalReward is written even when false, since only nulls are skipped.
/// </summary>
internal sealed record IdsBody(string RequestId, List<string> Ids, bool ClaimTotalReward);

/// <summary>
/// Null Vars are omitted, but an empty dictionary is sent as {}.
/// </summary>
internal sealed record DeviceBody(string DeviceId, bool Create, string? Username, Dictionary<string, string>? Vars);

internal sealed record RefreshBody(string RefreshToken);

internal sealed record CustomIdBody(string CustomId);
