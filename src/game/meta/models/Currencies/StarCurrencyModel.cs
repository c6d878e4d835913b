/*
 * Keys the base class's wallet reads and grants to "stars", which also names the icon.
 */
using Tumbleberry.Platform.Backend;

namespace Game.Meta.Models;

public sealed class StarCurrencyModel(EconomySystem economy) : CurrencyModelBase(economy)
{
    public const string Id = "stars";

    public override string ResourceName => Id;

    public override string? ResourceIcon { get; } = Id;
}
