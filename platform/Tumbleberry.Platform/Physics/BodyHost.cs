using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The one library body of a scene object, with what the world last exchanged with its transform.
/// Plain fields: the world reads them in its step. The object tells it of layer and listener changes.
/// </summary>
internal sealed class BodyHost : ISceneObjectWatcher
{
    public readonly PhysicsWorld World;
    public SceneObject SceneObject;
    public Engine.Transform Transform;
    public Body Body;

    public BodyHost(PhysicsWorld world, SceneObject sceneObject, Body body)
    {
        World = world;
        Begin(sceneObject, body);
    }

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

    /// <summary>Out of the world and of every list the world keeps hosts in, so it can serve another object.</summary>
    public bool Free => Index < 0 && !ScanQueued && !Dirty && !InConstrainedList;

    /// <summary>
    /// Lets go of the object and the library body it served, which a spare host must not keep alive. Every path that
    /// can still meet a host that left reads its index first.
    /// </summary>
    public void Release()
    {
        SceneObject = null!;
        Transform = null!;
        Body = null!;
        Rigidbody = null;
    }

    /// <summary>Takes up an object and its new library body with everything else as a new host has it.</summary>
    [MemberNotNull(nameof(SceneObject), nameof(Transform), nameof(Body))]
    public void Begin(SceneObject sceneObject, Body body)
    {
        SceneObject = sceneObject;
        Transform = sceneObject.Transform;
        Body = body;
        Colliders.Clear();
        Untracked.Clear();
        Materials.Clear();
        Rigidbody = null;
        Index = -1;
        IsDynamic = false;
        X = 0;
        Y = 0;
        Rotation = 0;
        Scale = default;
        Layer = 0;
        Stamp = -1;
        BodiesBelow = false;
        WantsCollisions = false;
        WantsTriggers = false;
        CountedAsStaticListener = false;
        ListenersChanged = false;
        Dirty = false;
        ScanQueued = false;
        ScanGeneration = 0;
        ScanOrder = 0;
        CustomGravity = false;
        FrozenAxes = BodyConstraints2D.None;
        FrozenPosition = default;
        InConstrainedList = false;
        RestingFor = 0;
    }

    /// <summary>What the library itself steps: its contacts with sleeping or static bodies change only while this is true.</summary>
    public bool IsActive => Body.Awake && Body.BodyType != BodyType.Static;

    void ISceneObjectWatcher.LayerChanged() => World.MarkDirty(this);

    void ISceneObjectWatcher.ListenersChanged()
    {
        ListenersChanged = true;
        World.MarkDirty(this);
    }
}
