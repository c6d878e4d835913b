/*
 * Turns a granted reward into three display lists and asks the matching backend systems to
 * refresh. SetModelForReward handles items, currencies and energies in turn: it empties the list,
 * fills it from the reward, then starts that system's refresh only if the reward held something of
 * that kind. The refreshes are not awaited, so the lists are ready on return while the systems may
 * still be updating. Both analytics methods read the lists, not the reward, and so reflect the
 * last call.
 */
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>A granted reward as display lists; the systems it touched are refreshed so their models follow.</summary>
public sealed class MetagameRewardModel : IRewardModel
{
    /// <summary>
    /// May be null, unlike the other dependencies; items are then neither listed nor refreshed.
    /// </summary>
    private readonly MetagameInventoryService? _inventoryService;
    private readonly AllResourceTypes _resourceTypes;
    private readonly InventorySystem _inventory;
    private readonly EconomySystem _economy;
    private readonly EnergiesSystem _energies;

    public MetagameRewardModel(MetagameInventoryService? inventoryService, AllResourceTypes resourceTypes, InventorySystem inventory, EconomySystem economy,
        EnergiesSystem energies)
    {
        this._inventoryService = inventoryService;
        this._resourceTypes = resourceTypes ?? throw new ArgumentNullException(nameof(resourceTypes));
        this._inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        this._economy = economy ?? throw new ArgumentNullException(nameof(economy));
        this._energies = energies ?? throw new ArgumentNullException(nameof(energies));
    }

    public List<ItemModel> Items { get; } = [];

    public List<ItemModel> Energies { get; } = [];

    public List<ItemModel> Currencies { get; } = [];

    public void SetModelForReward(Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Items.Clear();
        if (_inventoryService is not null && reward.Items.Count > 0)
        {
            foreach (var (id, amount) in reward.Items)
            {
                // An item needs both resource type data, for its icon, and a codex entry, for its
                // name. Lacking either, it is skipped.
                if (!_resourceTypes.TryGetResourceTypeData(id, out var data))
                {
                    continue;
                }

                if (!_inventoryService.ItemCodex.TryGetValue(id, out var entry))
                {
                    Logger.Global.Error("[MetagameRewardModel] Item with id " + id + " not found.");
                    continue;
                }

                Items.Add(new ItemModel(data.ItemIcon, entry.Name, RewardDisplay.Amount(amount)));
            }

            // Runs even when every item above was skipped, because the grant itself still changed
            // the inventory.
            _inventory.RefreshAsync().Forget("inventory refresh after a reward");
        }

        Currencies.Clear();
        if (reward.Currencies.Count > 0)
        {
            foreach (var (id, amount) in reward.Currencies)
            {
                // Currency amounts arrive as text and are parsed; text that is no 32-bit integer
                // throws here, before the economy refresh starts.
                AddIfKnown(Currencies, id, RewardDisplay.Amount(amount));
            }

            _economy.RefreshAsync().Forget("economy refresh after a reward");
        }

        Energies.Clear();
        if (reward.Energies.Count > 0)
        {
            foreach (var (id, amount) in reward.Energies)
            {
                AddIfKnown(Energies, id, amount);
            }

            _energies.RefreshAsync().Forget("energies refresh after a reward");
        }
    }

    /// <summary>
    /// Keys are display names in lower case, not ids; a repeated name keeps its first amount, with
    /// currencies added before energies and items.
    /// </summary>
    public Dictionary<string, int> GetEconRewardData() => RewardDisplay.AnalyticsData(Currencies, Energies, Items);

    public string GetAnalyticsJson() => RewardDisplay.ToJson(GetEconRewardData());

    private void AddIfKnown(List<ItemModel> list, string id, int amount)
    {
        if (RewardDisplay.Display(_resourceTypes, id, RewardDisplay.DisplayName(id), amount) is { } display)
        {
            list.Add(display);
        }
    }
}
