using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>The one library body of a scene object, with what the world last synchronised of it.</summary>
internal sealed class BodyHost(PhysicsWorld world, SceneObject sceneObject, Body body)
{
    public PhysicsWorld World { get; } = world;

    public SceneObject SceneObject { get; } = sceneObject;

    public Body Body { get; } = body;

    public RigidBody2D? Rigidbody { get; set; }

    public List<Collider2D> Colliders { get; } = [];

    public int Index { get; set; } = -1;

    public BodyType2D Type => Rigidbody?.BodyType ?? BodyType2D.Static;

    // Last pose exchanged with the transform: a difference means game code moved the object.
    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public Vector2 Scale { get; set; }

    public int Layer { get; set; }

    public int ComponentCount { get; set; } = -1;

    public Component? LastComponent { get; set; }

    public bool WantsCollisions { get; set; }

    public bool WantsTriggers { get; set; }

    public bool CustomGravity { get; set; }

    public BodyConstraints2D FrozenAxes { get; set; }

    public Vector2 FrozenPosition { get; set; }

    public float RestingFor { get; set; }

    public List<PhysicsMaterial2D> Materials { get; } = [];

    public Action? MaterialHandler { get; set; }
}
