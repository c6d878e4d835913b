/*
 * Gives scene objects that have a rigid body or colliders their place in the physics simulation
 * and takes it away again. Attaching finds or makes the object's BodyHost, then applies body
 * settings, shapes, mass and materials to its library body; detaching undoes this and retires the
 * host once neither a rigid body nor a collider is left. Hosts are held both in an indexed list
 * and in a lookup by object, which must change together. Velocity, force and torque calls go
 * straight to the host's library body.
 */
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;
using NVector2 = System.Numerics.Vector2;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Platform.Physics;

// An object with a rigid body or any collider has one host and one library body. Colliders without a rigid
// body sit on a static body of their own; a rigid body coming or going only retypes that body, so the
// shapes stay as they are.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Raised at every collider attach, so the first serial is 1 and a collider that leaves and
    /// returns gets a new one. Contact pairs carry the serials of their two colliders, which tells
    /// an earlier stay in the world from the present one.
    /// </summary>
    private int _nextSerial;
    private readonly List<BodyHost> _spareHosts = [];

    internal void Attach(RigidBody2D rb)
    {
        // A rigid body that already has a host is left alone, so a repeated attach does nothing.
        if (_disposed || rb.Host is not null)
        {
            return;
        }

        var host = HostOf(rb.SceneObject);
        host.Rigidbody = rb;
        ApplyBodySettings(host, typeChanged: true);
        // Must follow ApplyBodySettings, which zeroes the velocity of a kinematic body when the
        // type changes; written earlier, the stored velocity would be lost.
        WriteVelocity(host, rb.StoredVelocity, rb.StoredAngularVelocity);
        RefreshMaterials(host);
        rb.Host = host;
    }

    internal void Detach(RigidBody2D rb)
    {
        if (rb.Host is not { } host)
        {
            return;
        }

        rb.Host = null;
        // The rigid body is given zero to keep, not the speed its library body had.
        rb.KeepVelocity(NVector2.Zero, 0);
        host.Rigidbody = null;
        if (host.Colliders.Count == 0)
        {
            RemoveHost(host);
            return;
        }

        // The shapes stay, now on a static body of the object's own.
        ApplyBodySettings(host, typeChanged: true);
        RefreshMaterials(host);
    }

    internal void Attach(Collider2D collider)
    {
        if (_disposed || collider.Host is not null)
        {
            return;
        }

        var host = HostOf(collider.SceneObject);
        collider.Host = host;
        collider.Serial = ++_nextSerial;
        host.Colliders.Add(collider);
        if (collider.IsTrigger)
        {
            _triggers.Add(collider);
        }

        // The shapes must exist before ApplyMass, which takes centre and inertia from them.
        BuildFixtures(host, collider);
        ApplyMass(host);
        RefreshMaterials(host);
        QueueScan(host);
    }

    internal void Detach(Collider2D collider)
    {
        if (collider.Host is not { } host)
        {
            return;
        }

        // Its set-aside contacts must hear their exit at the next pass.
        WakeParkedPairs(collider);
        RemoveFixtures(host, collider);
        host.Colliders.Remove(collider);
        _triggers.Remove(collider);
        collider.Host = null;
        // Queued even when the host is removed just below: ScanQueuedHosts skips a host whose
        // Index is negative.
        QueueScan(host);
        if (host.Colliders.Count == 0 && host.Rigidbody is null)
        {
            RemoveHost(host);
            return;
        }

        ApplyMass(host);
        RefreshMaterials(host);
    }

    private BodyHost HostOf(SceneObject o)
    {
        if (_hostsByObject.TryGetValue(o, out var existing))
        {
            return existing;
        }

        var t = o.Transform;
        var p = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var body = _world.CreateBody(new Vector2(p.X, p.Y), rotation, BodyType.Static);
        var host = TakeSpareHost(o, body) ?? new BodyHost(this, o, body);
        // The pose is remembered as the body got it, so SyncPose can compare later and teleport or
        // rebuild shapes only on a real difference.
        host.X = p.X;
        host.Y = p.Y;
        host.Rotation = rotation;
        host.Scale = new NVector2(scale.X, scale.Y);
        host.Layer = o.Layer;
        // Taken before the Add, so Index equals the host's position in _hosts. It must be 0 or
        // more before RefreshInterest, or a static listener would go uncounted.
        host.Index = _hosts.Count;
        body.Tag = host;
        body.SleepingAllowed = true;
        _hosts.Add(host);
        _hostsVersion++;
        _hostsByObject.Add(o, host);
        o.Watcher = host;
        RefreshInterest(host);
        return host;
    }

    private void RemoveHost(BodyHost host)
    {
        Unsubscribe(host);
        _hostsByObject.Remove(host.SceneObject);
        // Cleared only if it is still this host; another watcher stays in place.
        if (ReferenceEquals(host.SceneObject.Watcher, host))
        {
            host.SceneObject.Watcher = null;
        }

        // The last host fills the gap, so removal shifts nothing: taking A out of [A, B, C] leaves
        // [C, B] with C.Index 0. Positions in _hosts are therefore not stable.
        var last = _hosts[^1];
        _hosts[host.Index] = last;
        last.Index = host.Index;
        _hosts.RemoveAt(_hosts.Count - 1);
        _hostsVersion++;
        // Set only after the swap, which needs the old index. The negative value marks the host as
        // gone and makes CountStaticListener take it out of the count.
        host.Index = -1;
        CountStaticListener(host);
        _world.Remove(host.Body);
        host.Release();
        _spareHosts.Add(host);
    }

    /// <summary>
    /// A host that left the world, for the object coming in: objects come and go as their pool spawns them, and each
    /// host keeps its lists. One still listed for the next pass or exchange waits until that has dropped it.
    /// </summary>
    private BodyHost? TakeSpareHost(SceneObject o, Body body)
    {
        for (var i = _spareHosts.Count - 1; i >= 0; i--)
        {
            var host = _spareHosts[i];
            if (host.Free)
            {
                // The order of spares has no meaning, so the last one fills the gap.
                _spareHosts[i] = _spareHosts[^1];
                _spareHosts.RemoveAt(_spareHosts.Count - 1);
                host.Begin(o, body);
                return host;
            }
        }

        return null;
    }

    internal void OnBodySettingsChanged(BodyHost host, bool typeChanged) => ApplyBodySettings(host, typeChanged);

    private void ApplyBodySettings(BodyHost host, bool typeChanged)
    {
        var body = host.Body;
        var rb = host.Rigidbody;
        var type = host.Type;
        host.IsDynamic = type == BodyType2D.Dynamic;
        if (typeChanged)
        {
            var aetherType = type switch
            {
                BodyType2D.Dynamic => BodyType.Dynamic,
                BodyType2D.Kinematic => BodyType.Kinematic,
                _ => BodyType.Static,
            };
            if (body.BodyType != aetherType)
            {
                body.BodyType = aetherType;
            }

            // With typeChanged false, velocity and resting time carry on untouched.
            if (type != BodyType2D.Dynamic)
            {
                body.LinearVelocity = Vector2.Zero;
                body.AngularVelocity = 0;
            }

            host.RestingFor = 0;
        }

        // A body that stops or starts moving changes which of its contacts sleep.
        QueueScan(host);
        CountStaticListener(host);
        // Colliders alone have no gravity scale or constraints. Clearing both lets PushTransforms
        // drop the host from _constrainedHosts before the next step.
        if (rb is null)
        {
            host.CustomGravity = false;
            host.FrozenAxes = BodyConstraints2D.None;
            return;
        }

        body.LinearDamping = rb.LinearDrag;
        body.AngularDamping = rb.AngularDrag;
        body.IsBullet = rb.CollisionDetection == CollisionDetectionMode2D.Continuous;
        // At a scale of 1 the library applies gravity itself. At 0.5, say, it is told not to, and
        // PushTransforms passes the host and the world's gravity to PrepareConstrained before each
        // step.
        body.IgnoreGravity = rb.GravityScale != 1f;
        host.CustomGravity = rb.GravityScale != 1f;
        var frozen = rb.Constraints & BodyConstraints2D.FreezePosition;
        // The anchor is taken only when the set of frozen axes changes, so altering drag, for
        // example, does not move it.
        if (frozen != host.FrozenAxes)
        {
            host.FrozenAxes = frozen;
            host.FrozenPosition = body.Position.ToNumerics();
        }

        var fixedRotation = (rb.Constraints & BodyConstraints2D.FreezeRotation) != 0;
        if (body.FixedRotation != fixedRotation)
        {
            body.FixedRotation = fixedRotation;
        }

        // The flag keeps a host from being listed twice. Nothing is removed here; PushTransforms
        // does that when it finds neither reason left.
        if ((host.CustomGravity || host.FrozenAxes != BodyConstraints2D.None) && !host.InConstrainedList)
        {
            host.InConstrainedList = true;
            _constrainedHosts.Add(host);
        }

        ApplyMass(host);
        body.Awake = true;
    }

    private static void ApplyMass(BodyHost host)
    {
        var body = host.Body;
        if (host.Rigidbody is not { BodyType: BodyType2D.Dynamic } rb)
        {
            return;
        }

        // The shapes give the spread (centre and inertia) at unit density; the rigid body gives the mass.
        body.ResetMassData();
        // Mass and inertia of the shapes are read before the rigid body's mass overwrites them, as
        // the ratio below needs both.
        var shapeMass = body.Mass;
        var shapeInertia = body.Inertia;
        var mass = Math.Max(rb.Mass, RigidBody2D.MinimumMass);
        body.Mass = mass;
        // Inertia grows with mass: shapes giving mass 2 and inertia 0.5 under a rigid body of mass
        // 6 end with 0.5 * (6 / 2) = 1.5. Without positive shape values there is nothing to scale.
        if (!body.FixedRotation && shapeMass > 0 && shapeInertia > 0)
        {
            body.Inertia = shapeInertia * (mass / shapeMass);
        }
    }

    internal NVector2 ReadVelocity(BodyHost host) => host.Body.LinearVelocity.ToNumerics();

    internal float ReadAngularVelocity(BodyHost host) => host.Body.AngularVelocity;

    internal void WriteVelocity(BodyHost host, NVector2 linear, float angular)
    {
        if (host.Type == BodyType2D.Static)
        {
            return;
        }

        host.Body.LinearVelocity = linear.ToAether();
        host.Body.AngularVelocity = angular;
        // Writing zero does not wake a sleeping body.
        if (linear != NVector2.Zero || angular != 0)
        {
            host.Body.Awake = true;
        }
    }

    internal void AddForce(BodyHost host, NVector2 force, NVector2? at, ForceMode2D mode)
    {
        if (host.Type != BodyType2D.Dynamic)
        {
            return;
        }

        var body = host.Body;
        var f = force.ToAether();
        // Without a point the force acts at the centre of mass and causes no spin.
        var point = at?.ToAether() ?? body.WorldCenter;
        if (mode == ForceMode2D.Impulse)
        {
            // An impulse changes the velocity at once, while a force is gathered and takes effect
            // over the next step.
            body.ApplyLinearImpulse(f, point);
        }
        else
        {
            body.ApplyForce(f, point);
        }
    }

    internal void AddTorque(BodyHost host, float torque, ForceMode2D mode)
    {
        // Static and kinematic bodies ignore torque, as they do forces.
        if (host.Type != BodyType2D.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            host.Body.ApplyAngularImpulse(torque);
        }
        else
        {
            host.Body.ApplyTorque(torque);
        }
    }

    // A body the library put to sleep had been slower than the resting speeds for longer than the resting time.
    internal bool IsResting(BodyHost host) =>
        !host.IsDynamic || !host.Body.Awake || host.RestingFor >= _settings.RestingTime - 1e-6f;
}
