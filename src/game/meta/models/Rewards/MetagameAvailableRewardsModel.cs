/*
 * Turns the guaranteed ranges of a coming reward into three display lists, using each range's
 * minimum as the amount. SetModelForReward empties and refills the lists in place, so a caller
 * holding one sees the new content. Currencies and energies take their names from their ids, items
 * from the inventory codex. The analytics text is built from these lists, so an entry that was
 * skipped for display is missing there too.
 */
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;

namespace Game.Meta.Models;

/// <summary>Rewards still to come as display lists: the guaranteed part, each at the least it will give.</summary>
public sealed class MetagameAvailableRewardsModel(MetagameInventoryService? inventoryService, AllResourceTypes resourceTypes) : IAvailableRewardsModel
{
    private readonly AllResourceTypes _resourceTypes = resourceTypes ?? throw new ArgumentNullException(nameof(resourceTypes));

    public List<ItemModel> Items { get; } = [];

    public List<ItemModel> Energies { get; } = [];

    public List<ItemModel> Currencies { get; } = [];

    /// <exception cref="OverflowException">A minimum does not fit 32 bits.</exception>
    public void SetModelForReward(AvailableRewards availableRewards)
    {
        ArgumentNullException.ThrowIfNull(availableRewards);
        var guaranteed = availableRewards.Guaranteed;
        Currencies.Clear();
        foreach (var (id, range) in guaranteed.Currencies)
        {
            AddIfKnown(Currencies, id, RewardDisplay.DisplayName(id), checked((int)range.Min));
        }

        // Cleared even without an inventory service, so items of an earlier reward do not remain.
        Items.Clear();
        if (inventoryService is not null)
        {
            foreach (var (id, range) in guaranteed.Items)
            {
                // The codex supplies the item's name; an id it lacks is logged and skipped, and
                // the rest still load.
                if (!inventoryService.ItemCodex.TryGetValue(id, out var entry))
                {
                    Logger.Global.Error("[MetagameAvailableRewardsModel] Item with id " + id + " not found.");
                    continue;
                }

                AddIfKnown(Items, id, entry.Name, checked((int)range.Min));
            }
        }

        Energies.Clear();
        foreach (var (id, range) in guaranteed.Energies)
        {
            AddIfKnown(Energies, id, RewardDisplay.DisplayName(id), range.Min);
        }
    }

    public string GetAnalyticsJson() => RewardDisplay.ToJson(RewardDisplay.AnalyticsData(Currencies, Energies, Items));

    private void AddIfKnown(List<ItemModel> list, string id, string name, int amount)
    {
        // Display gives null for an id without resource type data, so such an entry is left out.
        if (RewardDisplay.Display(_resourceTypes, id, name, amount) is { } display)
        {
            list.Add(display);
        }
    }
}
