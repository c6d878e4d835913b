namespace Game.Meta.Models;

// Minimal forms of what the level snapshot reads of the star chest, the challenge mode and the reward displays,
// whose models are not built yet; each of them implements its interface here once it stands.

/// <summary>The price of the current star chest, in stars.</summary>
public interface IStarChestCostSource
{
    int CurrentChestCost { get; }
}

/// <summary>How many challenge days the player has completed.</summary>
public interface IChallengeModeProgressSource
{
    int ChallengeModeProgress { get; }
}

/// <summary>A reward ready for display.</summary>
public interface IRewardModel
{
}
