using System.Globalization;
using System.Text.Json;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>What the reward displays share: names, icons and the analytics map of name to amount.</summary>
public static class RewardDisplay
{
    /// <summary>A currency or energy id as the player reads it: "coins" gives "Coins".</summary>
    public static string DisplayName(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(id.ToLowerInvariant());
    }

    /// <summary>The display of an id whose resource type is known; none for an id without resource type data.</summary>
    public static ItemModel? Display(AllResourceTypes resourceTypes, string id, string name, int amount)
    {
        ArgumentNullException.ThrowIfNull(resourceTypes);
        return resourceTypes.TryGetResourceTypeData(id, out var data) ? new ItemModel(data.ItemIcon, name, amount) : null;
    }

    /// <summary>A granted amount, kept by the backend as decimal text.</summary>
    /// <exception cref="FormatException">The text is no decimal integer.</exception>
    /// <exception cref="OverflowException">The amount does not fit 32 bits.</exception>
    public static int Amount(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Each display name in lower case to its amount: currencies, then energies, then items. A name met again keeps
    /// its first amount and is logged.
    /// </summary>
    public static Dictionary<string, int> AnalyticsData(IReadOnlyList<ItemModel> currencies, IReadOnlyList<ItemModel> energies, IReadOnlyList<ItemModel> items)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        Add(map, currencies, "Currencies");
        Add(map, energies, "Energies");
        Add(map, items, "Items");
        return map;
    }

    public static string ToJson(Dictionary<string, int> data) => JsonSerializer.Serialize(data);

    /// <summary>A granted reward as the analytics text: each id in lower case to its amount.</summary>
    public static string ToAnalyticsJson(this Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (id, amount) in reward.Currencies)
        {
            map.TryAdd(id.ToLowerInvariant(), Amount(amount));
        }

        foreach (var (id, amount) in reward.Energies)
        {
            map.TryAdd(id.ToLowerInvariant(), amount);
        }

        foreach (var (id, amount) in reward.Items)
        {
            map.TryAdd(id.ToLowerInvariant(), Amount(amount));
        }

        return ToJson(map);
    }

    /// <summary>
    /// Rewards still to come as the analytics text: each guaranteed currency, then item, in lower case to the least
    /// it gives, as decimal text. An id met again keeps its first amount and is logged; no rewards give the empty text.
    /// </summary>
    public static string ToAnalyticsJson(this AvailableRewards? rewards)
    {
        if (rewards is null)
        {
            return string.Empty;
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        AddMinimums(map, rewards.Guaranteed.Currencies, "Currency reward: {0} already exists in {1}");
        AddMinimums(map, rewards.Guaranteed.Items, "Item reward: {0} already exists in {1}");
        return JsonSerializer.Serialize(map);
    }

    private static void AddMinimums(Dictionary<string, string> map, IReadOnlyDictionary<string, RewardRange> ranges, string duplicateFormat)
    {
        foreach (var (id, range) in ranges)
        {
            if (!map.TryAdd(id.ToLowerInvariant(), range.Min.ToString(CultureInfo.InvariantCulture)))
            {
                EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, duplicateFormat, id, JsonSerializer.Serialize(map)));
            }
        }
    }

    private static void Add(Dictionary<string, int> map, IReadOnlyList<ItemModel> list, string listName)
    {
        foreach (var item in list)
        {
            if (!map.TryAdd(item.Name.ToLowerInvariant(), item.Amount))
            {
                Logger.Global.Error("Item reward: {0} already exists in " + listName + ": {1}", item.Name, string.Join(", ", list));
            }
        }
    }
}
