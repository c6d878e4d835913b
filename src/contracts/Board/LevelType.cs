namespace Game.Ecs;

public enum LevelType
{
    Normal = 0,
    Challenge = 1,
    Bonus = 2,
}
