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

    private BodyType2D _bodyType = BodyType2D.Dynamic;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private BodyConstraints2D _constraints;
    private CollisionDetectionMode2D _collisionDetection;
    private PhysicsMaterial2D? _sharedMaterial;
    private Vector2 _velocity;
    private float _angularVelocity;

    public BodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown body type.");
            }

            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            if (value != BodyType2D.Dynamic)
            {
                // Switching to kinematic stops the body where it is: it moves again only when told to.
                _velocity = Vector2.Zero;
                _angularVelocity = 0;
            }

            Host?.World.OnBodySettingsChanged(Host, typeChanged: true);
        }
    }

    /// <summary>Mass in kilograms, clamped to <see cref="MinimumMass"/>; the shapes spread it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(Finite(value, nameof(Mass)), MinimumMass);
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = NonNegative(value, nameof(LinearDrag));
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = NonNegative(value, nameof(AngularDrag));
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    /// <summary>Share of the world's gravity this body feels: 0 floats, 1 is normal, negative rises.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = Finite(value, nameof(GravityScale));
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public BodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & BodyConstraints2D.FreezeAll;
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    public CollisionDetectionMode2D CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            Host?.World.OnBodySettingsChanged(Host, typeChanged: false);
        }
    }

    /// <summary>The surface of this body's colliders that have no material of their own; none means the default.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            if (ReferenceEquals(_sharedMaterial, value))
            {
                return;
            }

            _sharedMaterial = value;
            Host?.World.OnMaterialsChanged(Host);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Host?.World.ReadVelocity(Host) ?? _velocity;
        set
        {
            _velocity = CheckedVector(value, nameof(value));
            Host?.World.WriteVelocity(Host, _velocity, _angularVelocity);
        }
    }

    /// <summary>Angular velocity in radians per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Host?.World.ReadAngularVelocity(Host) ?? _angularVelocity;
        set
        {
            _angularVelocity = Finite(value, nameof(AngularVelocity));
            Host?.World.WriteVelocity(Host, Velocity, _angularVelocity);
        }
    }

    /// <summary>
    /// True when the body has stayed below the world's resting speeds for its resting time; kinematic and
    /// static bodies always rest. The library's own sleep flag does not settle reliably in piles, so the
    /// board asks this instead.
    /// </summary>
    public bool IsResting => Host?.World.IsResting(Host) ?? false;

    internal BodyHost? Host { get; set; }

    internal Vector2 StoredVelocity => _velocity;

    internal float StoredAngularVelocity => _angularVelocity;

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
        _velocity = linear;
        _angularVelocity = angular;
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
