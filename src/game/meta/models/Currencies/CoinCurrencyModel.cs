using Tumbleberry.Platform.Backend;

namespace Game.Meta.Models;

public sealed class CoinCurrencyModel(EconomySystem economy) : CurrencyModelBase(economy)
{
    public const string Id = "coins";

    public override string ResourceName => Id;

    /// <summary>Coins name no icon of their own; their displays load "currencies/coins".</summary>
    public override string? ResourceIcon => null;
}
