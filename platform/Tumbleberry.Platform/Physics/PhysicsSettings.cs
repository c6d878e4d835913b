using System.Numerics;

namespace Tumbleberry.Platform.Physics;

/// <summary>What a physics world starts with.</summary>
public sealed class PhysicsSettings
{
    public static PhysicsSettings Default { get; } = new();

    public PhysicsLayers Layers { get; init; } = PhysicsLayers.Default;

    public Vector2 Gravity { get; init; } = new(0, -9.81f);

    /// <summary>Below this speed (units per second) a body counts towards resting.</summary>
    public float RestingLinearSpeed { get; init; } = 0.05f;

    /// <summary>Below this angular speed (radians per second) a body counts towards resting.</summary>
    public float RestingAngularSpeed { get; init; } = 0.1f;

    /// <summary>How long (seconds of physics time) a body stays below both speeds before it is resting.</summary>
    public float RestingTime { get; init; } = 0.25f;
}
