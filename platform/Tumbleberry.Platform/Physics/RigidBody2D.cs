using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// Puts its object under physics. The colliders on the same object are its shapes; with none it still
/// falls. Every setting applies at once, also in a contact callback. The body owns the object's world
/// position and rotation while it is dynamic; a kinematic or static body follows the transform.
/// </summary>
public sealed class RigidBody2D : Component
{
    /// <summary>Lightest mass a body may have: a mass of 0 from data means "as light as possible".</summary>
    public const float MinimumMass = 0.0001f;

    private BodyType2D bodyType = BodyType2D.Dynamic;
    private float mass = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private float gravityScale = 1f;
    private BodyConstraints2D constraints;
    private CollisionDetectionMode2D collisionDetection;
    private PhysicsMaterial2D? sharedMaterial;
    private Vector2 velocity;
    private float angularVelocity;

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown body type.");
            }

            if (bodyType == value)
            {
                return;
            }

            bodyType = value;
            if (value != BodyType2D.Dynamic)
            {
                // Switching to kinematic stops the body where it is: it moves again only when told to.
                velocity = Vector2.Zero;
                angularVelocity = 0;
            }

            Host?.World.OnBodySettingsChanged(Host, typeChanged: true);
        }
    }

    /// <summary>Mass in kilograms, clamped to <see cref="MinimumMass"/>; the shapes spread it.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = Math.Max(Finite(value, nameof(Mass)), MinimumMass);
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = NonNegative(value, nameof(LinearDrag));
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = NonNegative(value, nameof(AngularDrag));
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    /// <summary>Share of the world's gravity this body feels: 0 floats, 1 is normal, negative rises.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = Finite(value, nameof(GravityScale));
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public BodyConstraints2D Constraints
    {
        get => constraints;
        set
        {
            constraints = value & BodyConstraints2D.FreezeAll;
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public CollisionDetectionMode2D CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    /// <summary>The surface of this body's colliders that have no material of their own; none means the default.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (ReferenceEquals(sharedMaterial, value))
            {
                return;
            }

            sharedMaterial = value;
            Host?.World.OnMaterialsChanged(Host);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Host?.World.ReadVelocity(Host) ?? velocity;
        set
        {
            velocity = CheckedVector(value, nameof(value));
            Host?.World.WriteVelocity(Host, velocity, angularVelocity);
        }
    }

    /// <summary>Angular velocity in radians per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Host?.World.ReadAngularVelocity(Host) ?? angularVelocity;
        set
        {
            angularVelocity = Finite(value, nameof(AngularVelocity));
            Host?.World.WriteVelocity(Host, Velocity, angularVelocity);
        }
    }

    /// <summary>
    /// True when the body has stayed below the world's resting speeds for its resting time; kinematic and
    /// static bodies always rest. The library's own sleep flag does not settle reliably in piles, so the
    /// board asks this instead.
    /// </summary>
    public bool IsResting => Host?.World.IsResting(Host) ?? false;

    internal BodyHost? Host { get; set; }

    internal Vector2 StoredVelocity => velocity;

    internal float StoredAngularVelocity => angularVelocity;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) =>
        Host?.World.AddForce(Host, CheckedVector(force, nameof(force)), null, mode);

    /// <summary>A force at a world point: pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force) =>
        Host?.World.AddForce(Host, CheckedVector(force, nameof(force)), CheckedVector(worldPoint, nameof(worldPoint)), mode);

    /// <summary>A torque (counter-clockwise positive) in force mode, or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force) =>
        Host?.World.AddTorque(Host, Finite(torque, nameof(torque)), mode);

    internal void KeepVelocity(Vector2 linear, float angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal override void Activate() => PhysicsWorld.Of(Engine).Attach(this);

    internal override void Deactivate() => Engine.GetExtension<PhysicsWorld>()?.Detach(this);

    internal override void Teardown(bool wasActive)
    {
        Engine.GetExtension<PhysicsWorld>()?.Detach(this);
        base.Teardown(wasActive);
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Must be finite.");

    private static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a finite value of 0 or more.");

    private static Vector2 CheckedVector(Vector2 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
}
