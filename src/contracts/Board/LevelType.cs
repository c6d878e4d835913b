namespace Game.Ecs;

/// <summary>Which run a level belongs to: the level path, the endless challenge or a bonus level.</summary>
public enum LevelType
{
    Normal = 0,
    Challenge = 1,
    Bonus = 2,
}
