using Tumbleberry.Platform.Backend;

namespace Game.Meta.Models;

/// <summary>A reward's display lists, one per kind.</summary>
public interface IRewardLists
{
    List<ItemModel> Items { get; }

    List<ItemModel> Energies { get; }

    List<ItemModel> Currencies { get; }
}

/// <summary>What a claim or purchase actually gave, as display lists.</summary>
public interface IRewardModel : IRewardLists
{
    void SetModelForReward(Reward reward);

    string GetAnalyticsJson();

    Dictionary<string, int> GetEconRewardData();
}

/// <summary>What a milestone or event will give, as display lists of each guaranteed amount's minimum.</summary>
public interface IAvailableRewardsModel : IRewardLists
{
    void SetModelForReward(AvailableRewards availableRewards);

    string GetAnalyticsJson();

    /// <summary>An item first, else an energy, else a currency; the empty item when there is none.</summary>
    ItemModel GetFirstAvailableReward()
    {
        if (Items is { Count: > 0 } items)
        {
            return items[0];
        }

        if (Energies is { Count: > 0 } energies)
        {
            return energies[0];
        }

        return Currencies is { Count: > 0 } currencies ? currencies[0] : ItemModel.Empty;
    }

    void Clear()
    {
        Items?.Clear();
        Energies?.Clear();
        Currencies?.Clear();
    }
}
