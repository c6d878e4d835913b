namespace Tumbleberry.Platform.Physics;

/// <summary>How a body moves. The numeric values are the ones board data stores.</summary>
public enum BodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

[Flags]
public enum BodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode2D
{
    /// <summary>Time-of-impact against static geometry only: cannot tunnel through walls, may pass thin moving bodies.</summary>
    Discrete = 0,

    /// <summary>Time-of-impact against every body, at a higher cost.</summary>
    Continuous = 1,
}

public enum ForceMode2D
{
    /// <summary>Acts over the next physics step, then is cleared: a force in newtons, a torque in newton-metres.</summary>
    Force = 0,

    /// <summary>Changes the velocity at once.</summary>
    Impulse = 1,
}

public enum SimulationMode2D
{
    /// <summary>Stepped once in every fixed step of the frame loop.</summary>
    Automatic = 0,

    /// <summary>Not stepped: nothing moves and no contacts arise, while the fixed ticks go on.</summary>
    Off = 1,
}
