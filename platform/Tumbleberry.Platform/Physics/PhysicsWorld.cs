using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The 2D physics of one engine: one library world for every loaded scene. Stepped in the frame loop's
/// physics phase; contact and trigger callbacks follow in the contact phase.
/// </summary>
/// <remarks>
/// Before each step, bodies that game code moved, rescaled or moved to another layer are brought up to
/// date from their transforms; after it, dynamic bodies write their pose back. Both visit only what
/// changed: moved transforms come from the engine's change log, awake bodies from the library. Callbacks
/// run once the library's step has returned, so the world is never locked while game code runs.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    // Shapes of zero size break the mass computation; a degenerate collider keeps a speck instead.
    private const float MinimumExtent = 1e-4f;

    private readonly GameEngine engine;
    private readonly World world;
    private readonly Dictionary<SceneObject, BodyHost> hostsByObject = [];
    private readonly List<BodyHost> hosts = [];
    private readonly List<Collider2D> triggers = [];
    private readonly List<IDisposable> hooks = [];
    private readonly List<NVector2> outlineScratch = [];
    private readonly List<BodyHost> dirtyHosts = [];
    private readonly List<BodyHost> constrainedHosts = [];
    private readonly List<Engine.Transform> followScratch = [];
    private readonly TransformChangeLog transformChanges;
    private readonly PhysicsSettings settings;
    private int nextSerial;

    // Static objects with a collision listener: a body touching one may be the only side the library steps.
    private int staticListeners;
    private bool steppedThisTick;
    private bool disposed;

    private PhysicsWorld(GameEngine engine, PhysicsSettings settings)
    {
        AetherSolverSettings.EnsureApplied();
        this.engine = engine;
        this.settings = settings;
        transformChanges = engine.WatchTransforms();
        Layers = settings.Layers;
        world = new World(settings.Gravity.ToAether());
        queryCallback = CollectQueryCandidate;
        rayCallback = CollectRayHit;
        triggerCallback = CollectTriggerCandidate;
        hooks.Add(engine.Loop.Add(FramePhase.PhysicsStep, 0, Step));
        hooks.Add(engine.Loop.Add(FramePhase.PhysicsCallbacks, 0, RunCallbacks));
    }

    public PhysicsLayers Layers { get; }

    public SimulationMode2D SimulationMode { get; set; } = SimulationMode2D.Automatic;

    /// <summary>World gravity. A new value wakes every dynamic body so that resting piles feel it.</summary>
    public NVector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            }

            if (world.Gravity.ToNumerics() == value)
            {
                return;
            }

            world.Gravity = value.ToAether();
            foreach (var h in hosts)
            {
                if (h.Type == BodyType2D.Dynamic)
                {
                    h.Body.Awake = true;
                }
            }
        }
    }

    /// <summary>The world of <paramref name="engine"/>, made with the default settings on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(static e => new PhysicsWorld(e, PhysicsSettings.Default));
    }

    /// <summary>Makes the engine's world with project settings; must come before any physics component wakes.</summary>
    public static PhysicsWorld Install(GameEngine engine, PhysicsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (engine.GetExtension<PhysicsWorld>() is not null)
        {
            throw new InvalidOperationException("This engine already has a physics world; install it before the first body or collider.");
        }

        return engine.GetOrAddExtension(e => new PhysicsWorld(e, settings));
    }

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    public int GetMask(params string[] layerNames) => Layers.GetMask(layerNames);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var h in hooks)
        {
            h.Dispose();
        }

        foreach (var h in hosts)
        {
            if (h.Rigidbody is { } rb)
            {
                rb.Host = null;
            }

            foreach (var c in h.Colliders)
            {
                c.Host = null;
                c.Fixtures.Clear();
                c.Pairs.Clear();
            }

            Unsubscribe(h);
            if (ReferenceEquals(h.SceneObject.Watcher, h))
            {
                h.SceneObject.Watcher = null;
            }
        }

        hosts.Clear();
        hostsByObject.Clear();
        triggers.Clear();
        dirtyHosts.Clear();
        constrainedHosts.Clear();
        staticListeners = 0;
        ClearContacts();
        world.Clear();
    }

    // ---- membership -------------------------------------------------------------------------------

    internal void Attach(RigidBody2D rb)
    {
        if (disposed || rb.Host is not null)
        {
            return;
        }

        var host = HostOf(rb.SceneObject);
        host.Rigidbody = rb;
        ApplyBodySettings(host, typeChanged: true);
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
        if (disposed || collider.Host is not null)
        {
            return;
        }

        var host = HostOf(collider.SceneObject);
        collider.Host = host;
        collider.Serial = ++nextSerial;
        host.Colliders.Add(collider);
        if (collider.IsTrigger)
        {
            triggers.Add(collider);
        }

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
        triggers.Remove(collider);
        collider.Host = null;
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
        if (hostsByObject.TryGetValue(o, out var existing))
        {
            return existing;
        }

        var t = o.Transform;
        var p = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var body = world.CreateBody(new Vector2(p.X, p.Y), rotation, BodyType.Static);
        var host = new BodyHost(this, o, body)
        {
            X = p.X,
            Y = p.Y,
            Rotation = rotation,
            Scale = new NVector2(scale.X, scale.Y),
            Layer = o.Layer,
            Index = hosts.Count,
        };
        body.Tag = host;
        body.SleepingAllowed = true;
        hosts.Add(host);
        hostsByObject.Add(o, host);
        o.Watcher = host;
        RefreshInterest(host);
        return host;
    }

    private void RemoveHost(BodyHost host)
    {
        Unsubscribe(host);
        hostsByObject.Remove(host.SceneObject);
        if (ReferenceEquals(host.SceneObject.Watcher, host))
        {
            host.SceneObject.Watcher = null;
        }

        var last = hosts[^1];
        hosts[host.Index] = last;
        last.Index = host.Index;
        hosts.RemoveAt(hosts.Count - 1);
        host.Index = -1;
        CountStaticListener(host);
        world.Remove(host.Body);
    }

    // ---- body settings ----------------------------------------------------------------------------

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
        if (rb is null)
        {
            host.CustomGravity = false;
            host.FrozenAxes = BodyConstraints2D.None;
            return;
        }

        body.LinearDamping = rb.LinearDrag;
        body.AngularDamping = rb.AngularDrag;
        body.IsBullet = rb.CollisionDetection == CollisionDetectionMode2D.Continuous;
        body.IgnoreGravity = rb.GravityScale != 1f;
        host.CustomGravity = rb.GravityScale != 1f;
        var frozen = rb.Constraints & BodyConstraints2D.FreezePosition;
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

        if ((host.CustomGravity || host.FrozenAxes != BodyConstraints2D.None) && !host.InConstrainedList)
        {
            host.InConstrainedList = true;
            constrainedHosts.Add(host);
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
        var shapeMass = body.Mass;
        var shapeInertia = body.Inertia;
        var mass = Math.Max(rb.Mass, RigidBody2D.MinimumMass);
        body.Mass = mass;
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
        var point = at?.ToAether() ?? body.WorldCenter;
        if (mode == ForceMode2D.Impulse)
        {
            body.ApplyLinearImpulse(f, point);
        }
        else
        {
            body.ApplyForce(f, point);
        }
    }

    internal void AddTorque(BodyHost host, float torque, ForceMode2D mode)
    {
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
        !host.IsDynamic || !host.Body.Awake || host.RestingFor >= settings.RestingTime - 1e-6f;

    // ---- materials --------------------------------------------------------------------------------

    internal void OnMaterialsChanged(BodyHost host) => RefreshMaterials(host);

    private void RefreshMaterials(BodyHost host)
    {
        Unsubscribe(host);
        host.MaterialHandler ??= () => ApplyMaterials(host);
        Subscribe(host, host.Rigidbody?.SharedMaterial);
        foreach (var c in host.Colliders)
        {
            Subscribe(host, c.SharedMaterial);
        }

        ApplyMaterials(host);
    }

    private static void Subscribe(BodyHost host, PhysicsMaterial2D? material)
    {
        if (material is not null && !host.Materials.Contains(material))
        {
            host.Materials.Add(material);
            material.Changed += host.MaterialHandler;
        }
    }

    private static void Unsubscribe(BodyHost host)
    {
        foreach (var m in host.Materials)
        {
            m.Changed -= host.MaterialHandler;
        }

        host.Materials.Clear();
    }

    private static void ApplyMaterials(BodyHost host)
    {
        var bodyMaterial = host.Rigidbody?.SharedMaterial;
        foreach (var c in host.Colliders)
        {
            var m = c.SharedMaterial ?? bodyMaterial;
            var friction = m?.Friction ?? PhysicsMaterial2D.DefaultFriction;
            var restitution = m?.Bounciness ?? 0f;
            foreach (var f in c.Fixtures)
            {
                f.Friction = friction;
                f.Restitution = restitution;
            }
        }
    }

    // ---- shapes -----------------------------------------------------------------------------------

    internal void RebuildShapes(BodyHost host)
    {
        foreach (var c in host.Colliders)
        {
            RemoveFixtures(host, c);
        }

        triggers.RemoveAll(t => ReferenceEquals(t.Host, host));
        foreach (var c in host.Colliders)
        {
            if (c.IsTrigger)
            {
                triggers.Add(c);
            }

            BuildFixtures(host, c);
        }

        ApplyMass(host);
        ApplyMaterials(host);
        if (host.Type == BodyType2D.Dynamic)
        {
            host.Body.Awake = true;
        }

        QueueScan(host);
    }

    private void BuildFixtures(BodyHost host, Collider2D collider)
    {
        outlineScratch.Clear();
        var radius = collider.Outline(host.Scale, outlineScratch);
        var density = collider.IsTrigger ? 0f : 1f;
        if (collider is CircleCollider2D)
        {
            var circle = new CircleShape(Math.Max(radius, MinimumExtent), density) { Position = outlineScratch[0].ToAether() };
            AddFixture(host, collider, circle);
            return;
        }

        if (collider is BoxCollider2D)
        {
            var polygon = new PolygonShape(BoxVertices(outlineScratch), density);
            if (radius > 0)
            {
                polygon.Radius = radius;
            }

            AddFixture(host, collider, polygon);
            return;
        }

        var vertices = new Vertices(outlineScratch.Count);
        foreach (var p in outlineScratch)
        {
            vertices.Add(p.ToAether());
        }

        vertices.ForceCounterClockWise();
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            AddFixture(host, collider, new PolygonShape(vertices, density));
            return;
        }

        foreach (var part in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit))
        {
            if (part.Count >= 3 && part.GetArea() > MinimumExtent * MinimumExtent)
            {
                part.ForceCounterClockWise();
                AddFixture(host, collider, new PolygonShape(part, density));
            }
        }
    }

    private static Vertices BoxVertices(List<NVector2> corners)
    {
        // Keep a speck of area when a size or the scale is zero.
        var min = new NVector2(float.MaxValue);
        var max = new NVector2(float.MinValue);
        foreach (var v in corners)
        {
            min = NVector2.Min(min, v);
            max = NVector2.Max(max, v);
        }

        var centre = (min + max) * 0.5f;
        var half = NVector2.Max((max - min) * 0.5f, new NVector2(MinimumExtent));
        return
        [
            new NVector2(centre.X - half.X, centre.Y - half.Y).ToAether(),
            new NVector2(centre.X + half.X, centre.Y - half.Y).ToAether(),
            new NVector2(centre.X + half.X, centre.Y + half.Y).ToAether(),
            new NVector2(centre.X - half.X, centre.Y + half.Y).ToAether(),
        ];
    }

    private void AddFixture(BodyHost host, Collider2D collider, Shape shape)
    {
        var fixture = host.Body.CreateFixture(shape);
        fixture.Tag = collider;
        fixture.IsSensor = collider.IsTrigger;
        SetFilter(fixture, collider, host.Layer);
        collider.Fixtures.Add(fixture);
    }

    private void SetFilter(Fixture fixture, Collider2D collider, int layer)
    {
        // Triggers are matched by this layer itself (see FindTriggerPairs), so the library makes no contacts for them.
        var category = collider.IsTrigger ? Category.None : (Category)(1 << layer);
        var collidesWith = collider.IsTrigger ? Category.None : (Category)Layers.CollisionMask(layer);
        if (fixture.CollisionCategories != category)
        {
            fixture.CollisionCategories = category;
        }

        if (fixture.CollidesWith != collidesWith)
        {
            fixture.CollidesWith = collidesWith;
        }
    }

    private static void RemoveFixtures(BodyHost host, Collider2D collider)
    {
        foreach (var f in collider.Fixtures)
        {
            host.Body.Remove(f);
        }

        collider.Fixtures.Clear();
    }

    // ---- the step ---------------------------------------------------------------------------------

    /// <summary>One fixed step's physics work (step and callbacks) outside the frame loop, for measuring.</summary>
    internal void RunFixedStep()
    {
        Step();
        RunCallbacks();
    }

    private void Step()
    {
        steppedThisTick = false;
        if (disposed)
        {
            return;
        }

        if (SimulationMode != SimulationMode2D.Automatic)
        {
            // Keep up with game code all the same, so nothing it moved or removed piles up unread.
            PushTransforms(prepareStep: false);
            scanQueue.RemoveAll(static h =>
            {
                if (h.Index >= 0)
                {
                    return false;
                }

                h.ScanQueued = false;
                return true;
            });
            return;
        }

        var dt = engine.Time.FixedDeltaTime;
        PushTransforms(prepareStep: true);
        world.Step(dt);
        PullTransforms(dt);
        steppedThisTick = true;
    }

    /// <summary>Called by a host's object when its layer or listeners changed; applied at the next exchange.</summary>
    internal void MarkDirty(BodyHost host)
    {
        if (!host.Dirty && !disposed)
        {
            host.Dirty = true;
            dirtyHosts.Add(host);
        }
    }

    /// <summary>Brings bodies up to date with what game code did to their objects since the last exchange.</summary>
    private void PushTransforms(bool prepareStep)
    {
        var moved = transformChanges.Take();
        for (var i = 0; i < moved.Count; i++)
        {
            Follow(moved[i]);
        }

        for (var i = 0; i < dirtyHosts.Count; i++)
        {
            var h = dirtyHosts[i];
            h.Dirty = false;
            if (h.Index < 0)
            {
                continue;
            }

            var layer = h.SceneObject.Layer;
            if (layer != h.Layer)
            {
                ChangeLayer(h, layer);
            }

            // A listener added, removed, enabled or disabled changes which contacts are worth tracking.
            if (h.ListenersChanged)
            {
                h.ListenersChanged = false;
                RefreshInterest(h);
                QueueScan(h);
            }
        }

        dirtyHosts.Clear();
        if (!prepareStep)
        {
            return;
        }

        var gravity = world.Gravity;
        for (var i = constrainedHosts.Count - 1; i >= 0; i--)
        {
            var h = constrainedHosts[i];
            if (h.Index < 0 || (!h.CustomGravity && h.FrozenAxes == BodyConstraints2D.None))
            {
                h.InConstrainedList = false;
                constrainedHosts[i] = constrainedHosts[^1];
                constrainedHosts.RemoveAt(constrainedHosts.Count - 1);
                continue;
            }

            PrepareConstrained(h, gravity);
        }
    }

    /// <summary>A moved transform moves every body at or below it.</summary>
    private void Follow(Engine.Transform moved)
    {
        var stack = followScratch;
        stack.Add(moved);
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var o = t.SceneObject;
            if (!o.IsAlive)
            {
                continue;
            }

            if (o.Watcher is BodyHost h && ReferenceEquals(h.World, this) && h.Index >= 0)
            {
                SyncPose(h);
            }

            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                stack.Add(children[i]);
            }
        }
    }

    private void SyncPose(BodyHost h)
    {
        var t = h.Transform;
        var stamp = t.WorldStamp;
        if (stamp == h.Stamp)
        {
            return;
        }

        h.Stamp = stamp;
        var p = t.Position;
        var rotation = t.Rotation;
        if (p.X != h.X || p.Y != h.Y || rotation != h.Rotation)
        {
            Teleport(h, p.X, p.Y, rotation);
            QueueScan(h);
        }

        var s = t.LossyScale;
        if (s.X != h.Scale.X || s.Y != h.Scale.Y)
        {
            h.Scale = new NVector2(s.X, s.Y);
            RebuildShapes(h);
        }
    }

    private static void Teleport(BodyHost h, float x, float y, float rotation)
    {
        var at = new Vector2(x, y);
        h.Body.SetTransform(ref at, rotation);
        h.X = x;
        h.Y = y;
        h.Rotation = rotation;
        h.FrozenPosition = new NVector2(x, y);
        if (h.IsDynamic)
        {
            h.Body.Awake = true;
        }
    }

    private void ChangeLayer(BodyHost h, int layer)
    {
        h.Layer = layer;
        foreach (var c in h.Colliders)
        {
            foreach (var f in c.Fixtures)
            {
                SetFilter(f, c, layer);
            }
        }

        QueueScan(h);
    }

    private static void PrepareConstrained(BodyHost h, Vector2 gravity)
    {
        var body = h.Body;
        if (!h.IsDynamic || !body.Awake)
        {
            return;
        }

        // The library only knows "gravity or none"; other scales are a force of their own.
        if (h.CustomGravity && h.Rigidbody is { } rb && rb.GravityScale != 0)
        {
            var f = gravity * (body.Mass * rb.GravityScale);
            body.ApplyForce(ref f);
        }

        if (h.FrozenAxes != BodyConstraints2D.None)
        {
            var v = body.LinearVelocity;
            body.LinearVelocity = new Vector2(
                (h.FrozenAxes & BodyConstraints2D.FreezePositionX) != 0 ? 0 : v.X,
                (h.FrozenAxes & BodyConstraints2D.FreezePositionY) != 0 ? 0 : v.Y);
        }
    }

    /// <summary>Writes the pose of every moving dynamic body back to its transform; lists every awake body for the contact pass.</summary>
    private void PullTransforms(float dt)
    {
        var linearRest = settings.RestingLinearSpeed * settings.RestingLinearSpeed;
        var angularRest = settings.RestingAngularSpeed;
        // The library's own list, just walked by its step, so only awake bodies cost more than a glance.
        var bodies = world.BodyList;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.Awake || body.BodyType == BodyType.Static || body.Tag is not BodyHost h)
            {
                continue;
            }

            if (h.WantsCollisions || staticListeners > 0 || HasPairs(h))
            {
                QueueScan(h);
            }

            if (body.BodyType != BodyType.Dynamic)
            {
                continue;
            }

            if (h.FrozenAxes != BodyConstraints2D.None)
            {
                var held = body.Position;
                if ((h.FrozenAxes & BodyConstraints2D.FreezePositionX) != 0)
                {
                    held.X = h.FrozenPosition.X;
                }

                if ((h.FrozenAxes & BodyConstraints2D.FreezePositionY) != 0)
                {
                    held.Y = h.FrozenPosition.Y;
                }

                body.SetTransformIgnoreContacts(ref held, body.Rotation);
            }

            var v = body.LinearVelocity;
            var resting = v.LengthSquared() < linearRest && MathF.Abs(body.AngularVelocity) < angularRest;
            h.RestingFor = resting ? h.RestingFor + dt : 0;

            var pos = body.Position;
            var rotation = body.Rotation;
            if (pos.X == h.X && pos.Y == h.Y && rotation == h.Rotation)
            {
                continue;
            }

            // The world knows the pose it writes; only bodies below this one (rare) must hear of the move.
            var t = h.Transform;
            transformChanges.Paused = true;
            try
            {
                t.Position = new NVector3(pos.X, pos.Y, t.Position.Z);
                t.Rotation = rotation;
            }
            finally
            {
                transformChanges.Paused = false;
            }

            if (t.ChildCount > 0)
            {
                transformChanges.Note(t);
            }

            // Keep what the transform reads back, so rounding through a parent is not taken for a move.
            var back = t.Position;
            h.X = back.X;
            h.Y = back.Y;
            h.Rotation = t.Rotation;
            h.Stamp = t.WorldStamp;
        }
    }

    private static bool HasPairs(BodyHost h)
    {
        foreach (var c in h.Colliders)
        {
            if (c.Pairs.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    private void CountStaticListener(BodyHost h)
    {
        var now = h.Index >= 0 && h.WantsCollisions && h.Type == BodyType2D.Static;
        if (now != h.CountedAsStaticListener)
        {
            h.CountedAsStaticListener = now;
            staticListeners += now ? 1 : -1;
        }
    }

    private void RefreshInterest(BodyHost h)
    {
        var collisions = false;
        var triggerEvents = false;
        foreach (var c in h.SceneObject.Components)
        {
            collisions |= c is ICollisionEnterHandler or ICollisionStayHandler or ICollisionExitHandler;
            triggerEvents |= c is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler;
        }

        h.WantsCollisions = collisions;
        h.WantsTriggers = triggerEvents;
        CountStaticListener(h);
    }

    private static void LogHandlerFailure(Exception e, string what) => EngineConsole.LogException(e, what);
}
