/*
 * Holds the value sets for scenes, game outcomes, input locks, ECS tick phases, objective
 * failures, reward targets and app updates. Each enum keeps None at 0, so a field or signal left
 * at its default reads as None, not as a real choice.
 */
namespace Game.Signals;

public enum SceneType
{
    None = 0,
    MainMenu = 1,
    Gameplay = 2,
    Bootstrap = 3,
    EndlessMode = 4,
}

public enum GameOverType
{
    None = 0,
    Victory = 1,
    Defeat = 2,
}

public enum InputLockType
{
    None = 0,
    Unlocked = 1,
    GameplayOnly = 2,
    All = 3,
}

/// <summary>The tick phase a requested custom ECS system joins.</summary>
public enum EcsSystemExecuteType
{
    None = 0,
    Execute = 1,
    FixedExecute = 2,
    LateExecute = 3,
}

public enum ObjectiveFailType
{
    None = 0,
    Moves = 1,
    Time = 2,
    Overflow = 3,
}

/// <summary>Where reward icons fly to.</summary>
public enum DooberDestination
{
    None = 0,
    Coins = 1,
    Star = 2,
    PowerUp = 3,
}

public enum UpdateTypeNeeded
{
    None = 0,
    SoftUpdate = 1,
    HardUpdate = 2,
}
