using System.Text.Json.Serialization;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// What a change does to the player's state, as the game expects the backend to apply it: currency, item and energy
/// deltas, stat updates, achievement counts and claims, streak advances and claims. The systems show it on top of the
/// backend's last state while the change waits for its answer; rewards the backend draws are expected at their
/// lowest amount. Kept in the journal with the change.
/// </summary>
public sealed record ChangeEffect
{
    public static ChangeEffect None { get; } = new();

    public Dictionary<string, long>? Currencies { get; init; }

    public Dictionary<string, long>? Items { get; init; }

    public Dictionary<string, long>? Energies { get; init; }

    public List<StatEffect>? Stats { get; init; }

    /// <summary>Counts added to achievements or sub-achievements, by id.</summary>
    public Dictionary<string, long>? Achievements { get; init; }

    public List<string>? ClaimedAchievements { get; init; }

    /// <summary>Streaks advanced, by id and amount.</summary>
    public Dictionary<string, long>? Streaks { get; init; }

    public List<string>? ClaimedStreaks { get; init; }

    /// <summary>Whether it changes what the system of that state key shows (<see cref="JournalKeys"/>).</summary>
    public bool Touches(string key) => key switch
    {
        JournalKeys.Economy => Currencies is { Count: > 0 },
        JournalKeys.Inventory => Items is { Count: > 0 },
        JournalKeys.Energies => Energies is { Count: > 0 },
        JournalKeys.Stats => Stats is { Count: > 0 },
        JournalKeys.Achievements => Achievements is { Count: > 0 } || ClaimedAchievements is { Count: > 0 },
        JournalKeys.Streaks => Streaks is { Count: > 0 } || ClaimedStreaks is { Count: > 0 },
        _ => false,
    };

    /// <summary>This effect with a reward's amounts added to its currencies, items and energies.</summary>
    internal ChangeEffect WithReward(Reward reward) => this with
    {
        Currencies = Add(Currencies, reward.Currencies.Select(c => (c.Key, RewardAmount(c.Value)))),
        Items = Add(Items, reward.Items.Select(i => (i.Key, RewardAmount(i.Value)))),
        Energies = Add(Energies, reward.Energies.Select(e => (e.Key, (long)e.Value))),
    };

    internal static Dictionary<string, long>? Add(Dictionary<string, long>? to, IEnumerable<(string Id, long Amount)> amounts)
    {
        var result = to is null ? null : new Dictionary<string, long>(to, StringComparer.Ordinal);
        foreach (var (id, amount) in amounts)
        {
            if (amount == 0)
            {
                continue;
            }

            result ??= new Dictionary<string, long>(StringComparer.Ordinal);
            result[id] = result.GetValueOrDefault(id) + amount;
        }

        return result;
    }

    private static long RewardAmount(string text) =>
        long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
}

/// <summary>One stat update of a change: set to a value, or moved by one.</summary>
public sealed record StatEffect(string Id, long Value, [property: JsonConverter(typeof(JsonStringEnumConverter<StatOperator>))] StatOperator Operator);

/// <summary>The state keys under which the journal keeps each system's last state.</summary>
public static class JournalKeys
{
    public const string Economy = "economy";
    public const string Inventory = "inventory";
    public const string Energies = "energies";
    public const string Stats = "stats";
    public const string Achievements = "achievements";
    public const string Streaks = "streaks";
}
