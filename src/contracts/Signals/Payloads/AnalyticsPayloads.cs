/*
 * Names the kinds of level start, reward and resource that signals and store items carry.
 */
namespace Game.Analytics;

public enum GameStartType
{
    NewGame = 0,
    Restart = 1,
    Out_Of_Moves_Continue = 2,
    Out_Of_Time_Continue = 3,
}

public enum RewardType
{
    Level = 0,
    Challenge = 1,
    StarChest = 2,
    ProgressionEvent = 3,
    DailyLoginBonus = 4,
    Bonus = 5,
}

/// <summary>The game's resources; 7 is unused.</summary>
public enum ResourceType
{
    NONE = -1,
    /// <summary>
    /// Zero is a real resource, so an unset ResourceType reads as HEART, not NONE.
    /// </summary>
    HEART = 0,
    SOFT_CURRENCY = 1,
    HARD_CURRENCY = 2,
    STAR = 3,
    HAMMER = 4,
    SHAKE = 5,
    FERTILISER = 6,
    MODIFIER = 8,
}
