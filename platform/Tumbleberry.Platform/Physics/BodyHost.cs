using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The one library body of a scene object, with what the world last exchanged with its transform.
/// Plain fields: the world reads them in its step. The object tells it of layer and listener changes.
/// </summary>
internal sealed class BodyHost(PhysicsWorld world, SceneObject sceneObject, Body body) : ISceneObjectWatcher
{
    public readonly PhysicsWorld World = world;
    public readonly SceneObject SceneObject = sceneObject;
    public readonly Engine.Transform Transform = sceneObject.Transform;
    public readonly Body Body = body;

    public readonly List<Collider2D> Colliders = [];

    // The library's touching contacts of this body that no tracked pair holds yet (each also sits on the other side).
    public readonly List<Contact> Untracked = [];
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

    // Whether a body of this world sits below this one, as the world last worked it out.
    public bool BodiesBelow;

    public bool WantsCollisions;
    public bool WantsTriggers;
    public bool CountedAsStaticListener;

    // Changes waiting for the next exchange, and whether the host is already listed for it.
    public bool ListenersChanged;
    public bool Dirty;

    // Listed for the next contact pass, the pass that last walked its contacts, and its place in that pass.
    public bool ScanQueued;
    public int ScanGeneration;
    public int ScanOrder;

    public bool CustomGravity;
    public BodyConstraints2D FrozenAxes;
    public Vector2 FrozenPosition;
    public bool InConstrainedList;
    public float RestingFor;

    public BodyType2D Type => Rigidbody?.BodyType ?? BodyType2D.Static;

    /// <summary>What the library itself steps: its contacts with sleeping or static bodies change only while this is true.</summary>
    public bool IsActive => Body.Awake && Body.BodyType != BodyType.Static;

    void ISceneObjectWatcher.LayerChanged() => World.MarkDirty(this);

    void ISceneObjectWatcher.ListenersChanged()
    {
        ListenersChanged = true;
        World.MarkDirty(this);
    }
}
