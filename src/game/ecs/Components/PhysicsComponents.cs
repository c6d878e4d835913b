using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

public interface IBoxCollider2DComponent
{
    BoxCollider2D? BoxCollider { get; set; }

    Vector2 BoxColliderOffset { get; set; }

    Vector2 BoxColliderSize { get; set; }

    float BoxColliderEdgeRadius { get; set; }
}

/// <summary>The solid box collider of the object's view, with the values read back from it.</summary>
[Game, Config]
[Prototype]
public sealed class BoxCollider2DComponent : IComponent, IBoxCollider2DComponent
{
    // Json attributes reach the generated prototype, which board data fills. Engine objects (colliders,
    // bodies, view templates) are bound by the board-object views at spawn time, so the data never carries them.
    [JsonIgnore]
    public BoxCollider2D? BoxCollider { get; set; }

    public Vector2 BoxColliderOffset { get; set; }

    public Vector2 BoxColliderSize { get; set; }

    public float BoxColliderEdgeRadius { get; set; }
}

public interface IBoxCollider2DTriggerComponent
{
    BoxCollider2D? BoxTriggerCollider { get; set; }

    Vector2 BoxTriggerOffset { get; set; }

    Vector2 BoxTriggerSize { get; set; }

    float BoxTriggerEdgeRadius { get; set; }
}

/// <summary>A second box collider that only reports contacts.</summary>
[Game, Config]
[Prototype]
public sealed class BoxCollider2DTriggerComponent : IComponent, IBoxCollider2DTriggerComponent
{
    [JsonIgnore]
    public BoxCollider2D? BoxTriggerCollider { get; set; }

    public Vector2 BoxTriggerOffset { get; set; }

    public Vector2 BoxTriggerSize { get; set; }

    public float BoxTriggerEdgeRadius { get; set; }
}

public interface ICircleCollider2DComponent
{
    CircleCollider2D? CircleCollider { get; set; }

    Vector2 CircleColliderOffset { get; set; }

    float CircleColliderRadius { get; set; }
}

[Game, Config]
[Prototype]
public sealed class CircleCollider2DComponent : IComponent, ICircleCollider2DComponent
{
    [JsonIgnore]
    public CircleCollider2D? CircleCollider { get; set; }

    public Vector2 CircleColliderOffset { get; set; }

    public float CircleColliderRadius { get; set; }
}

public interface IPolygonCollider2DComponent
{
    PolygonCollider2D? PolygonCollider { get; set; }

    Vector2[] PolygonPoints { get; set; }
}

[Game, Config]
[Prototype]
public sealed class PolygonCollider2DComponent : IComponent, IPolygonCollider2DComponent
{
    [JsonIgnore]
    public PolygonCollider2D? PolygonCollider { get; set; }

    public Vector2[] PolygonPoints { get; set; } = [];
}

public interface IBoxMagnetComponent
{
    Vector2 BoxMagnetSize { get; set; }

    Vector2 BoxMagnetOffset { get; set; }

    float BoxMagnetStrength { get; set; }

    int BoxMagnetTargetLayerMask { get; set; }
}

/// <summary>Pulls bodies of the target layers that lie in a box around the object.</summary>
[Game, Config]
[Event]
[Prototype]
public sealed class BoxMagnetComponent : IComponent, IBoxMagnetComponent
{
    public Vector2 BoxMagnetSize { get; set; }

    public Vector2 BoxMagnetOffset { get; set; }

    public float BoxMagnetStrength { get; set; }

    public int BoxMagnetTargetLayerMask { get; set; }
}

public interface ICircleMagnetComponent
{
    float CircleMagnetRange { get; set; }

    Vector2 CircleMagnetOffset { get; set; }

    float CircleMagnetStrength { get; set; }

    int CircleMagnetTargetLayerMask { get; set; }
}

/// <summary>Pulls bodies of the target layers within a radius of the object.</summary>
[Game, Config]
[Event]
[Prototype]
public sealed class CircleMagnetComponent : IComponent, ICircleMagnetComponent
{
    public float CircleMagnetRange { get; set; }

    public Vector2 CircleMagnetOffset { get; set; }

    public float CircleMagnetStrength { get; set; }

    public int CircleMagnetTargetLayerMask { get; set; }
}

/// <summary>The settings a prototype and a body share; the body itself is not one of them.</summary>
public interface IPhysicsComponent
{
    BodyType2D BodyType2D { get; set; }

    int Bounciness { get; set; }

    Vector3 InitialTorqueMin { get; set; }

    Vector3 InitialTorqueMax { get; set; }

    float Mass { get; set; }

    float Drag { get; set; }

    float GravityScale { get; set; }

    List<BaseAction> OnCollideActions { get; set; }

    List<BaseAction> OnCollideEnterActions { get; set; }
}

/// <summary>
/// Body settings of the object, the range of the random torque given when it is dropped, and the actions
/// its contacts run. <see cref="Bounciness"/> is a percentage. The body is bound by the view, so prototypes
/// leave it empty.
/// </summary>
[Game, Config]
[Event]
[Prototype]
public sealed class PhysicsComponent : IComponent, IPhysicsComponent
{
    public BodyType2D BodyType2D { get; set; }

    public int Bounciness { get; set; }

    public Vector3 InitialTorqueMin { get; set; }

    public Vector3 InitialTorqueMax { get; set; }

    public float Mass { get; set; }

    public float Drag { get; set; }

    public float GravityScale { get; set; }

    public List<BaseAction> OnCollideActions { get; set; } = [];

    public List<BaseAction> OnCollideEnterActions { get; set; } = [];

    public RigidBody2D? Rigidbody2D { get; set; }
}
