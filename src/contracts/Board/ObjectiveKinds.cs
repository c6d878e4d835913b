namespace Game.Ecs;

/// <summary>What a level objective asks for: to make a fruit of a level, or to clear or collect board objects.</summary>
public enum ObjectiveType
{
    None = 0,
    MakeFruit = 1,
    ClearObject = 2,
    CollectObject = 3,
}

/// <summary>The obstacles a clear objective counts; merges beside them crack and clear them.</summary>
public enum ObjectiveClearType
{
    None = 0,
    Box = 1,
    Ice = 2,
    MysteryBox = 3,
}

/// <summary>The collectibles a collect objective counts; they leave the board when collected.</summary>
public enum ObjectiveCollectType
{
    None = 0,
    Pig = 1,
    Egg = 2,
    FruitBasket = 3,
}
