using System.Numerics;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>Applies the entity's physics settings to the object's body, at start and whenever they change.</summary>
public sealed class PhysicsView : ViewListener, IGamePhysicsListener
{
    private RigidBody2D? _rigidbody2D;

    public RigidBody2D? Rigidbody2D => _rigidbody2D;

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entity.AddGamePhysicsListener(this);
        var body = Body();
        body.Constraints = BodyConstraints2D.None;
        if (!entity.hasPhysics)
        {
            return;
        }

        // Written in place: the body is not a setting, so no physics event should come of it.
        var physics = entity.physics;
        physics.Rigidbody2D = body;
        SetPhysics(physics.BodyType2D, physics.Bounciness, physics.Mass, physics.Drag, physics.GravityScale);
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasGamePhysicsListener)
        {
            entity.RemoveGamePhysicsListener(this, true);
        }
    }

    public void OnPhysics(
        GameEntity entity,
        BodyType2D bodyType2D,
        int bounciness,
        Vector3 initialTorqueMin,
        Vector3 initialTorqueMax,
        float mass,
        float drag,
        float gravityScale,
        List<BaseAction> onCollideActions,
        List<BaseAction> onCollideEnterActions,
        RigidBody2D? rigidbody2D) => SetPhysics(bodyType2D, bounciness, mass, drag, gravityScale);

    public void SetPhysics(BodyType2D bodyType, int bounciness, float mass, float drag, float gravityScale)
    {
        var body = Body();
        body.BodyType = bodyType;
        body.SharedMaterial!.Bounciness = bounciness / 100f;
        body.Mass = mass;
        body.LinearDrag = drag;
        body.GravityScale = gravityScale;
    }

    protected override void Awake() => Body();

    private RigidBody2D Body()
    {
        if (_rigidbody2D is { IsAlive: true })
        {
            return _rigidbody2D;
        }

        _rigidbody2D = GetComponent<RigidBody2D>() ?? throw new InvalidOperationException($"{SceneObject.Name} has a physics view but no rigid body.");

        // A material of its own, so a change of bounciness affects this object alone.
        _rigidbody2D.SharedMaterial = new PhysicsMaterial2D();
        return _rigidbody2D;
    }
}
