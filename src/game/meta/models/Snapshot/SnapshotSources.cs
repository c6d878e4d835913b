namespace Game.Meta.Models;

// What the level snapshot reads of the star chest and the challenge mode, kept narrow so the snapshot needs
// neither model whole.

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
