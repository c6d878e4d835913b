namespace Game.Ecs;

public enum ObjectiveType
{
    None = 0,
    MakeFruit = 1,
    ClearObject = 2,
    CollectObject = 3,
}

public enum ObjectiveClearType
{
    None = 0,
    Box = 1,
    Ice = 2,
    MysteryBox = 3,
}

public enum ObjectiveCollectType
{
    None = 0,
    Pig = 1,
    Egg = 2,
    FruitBasket = 3,
}
