using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The one library body of a scene object, with what the world last exchanged with its transform.
/// Plain fields: the world reads them for every body in every step.
/// </summary>
internal sealed class BodyHost(PhysicsWorld world, SceneObject sceneObject, Body body)
{
    public readonly PhysicsWorld World = world;
    public readonly SceneObject SceneObject = sceneObject;
    public readonly Engine.Transform Transform = sceneObject.Transform;
    public readonly Body Body = body;

    // The object's own component list when it is a plain list: read every step, so without interface calls.
    public readonly List<Component>? ComponentList = sceneObject.Components as List<Component>;
    public readonly List<Collider2D> Colliders = [];
    public readonly List<PhysicsMaterial2D> Materials = [];

    public RigidBody2D? Rigidbody;
    public int Index = -1;
    public bool IsDynamic;

    // Last pose exchanged with the transform: a difference means game code moved the object.
    public float X;
    public float Y;
    public float Rotation;
    public Vector2 Scale;
    public int Layer;

    // The transform's world stamp when the pose above was exchanged; equal means nothing moved it since.
    public long Stamp = -1;

    public int ComponentCount = -1;
    public Component? LastComponent;
    public bool WantsCollisions;
    public bool WantsTriggers;

    public bool CustomGravity;
    public BodyConstraints2D FrozenAxes;
    public Vector2 FrozenPosition;
    public float RestingFor;
    public Action? MaterialHandler;

    public BodyType2D Type => Rigidbody?.BodyType ?? BodyType2D.Static;
}
