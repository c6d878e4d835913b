namespace Game.Ecs;

/// <summary>Which face a board object shows.</summary>
public enum FaceState
{
    NONE = 0,
    IDLE = 1,
    FALLING = 2,
    HIT = 3,
    BEFORE_DROP = 4,
}

/// <summary>Which power-up a tap on a board object applies.</summary>
public enum TapActionType
{
    NONE = 0,
    FERTILIZE = 1,
    HAMMER = 2,
    SHAKE = 3,
}

/// <summary>How a collision record came about. Contacts give enter and stay; the fertilizer's self-record is <see cref="None"/>.</summary>
public enum CollisionEventType
{
    None = 0,
    OnCollisionEnter = 1,
    OnCollisionStay = 2,
    OnCollisionExit = 3,
}
