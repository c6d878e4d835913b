using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// A shape on a scene object. It belongs to the <see cref="RigidBody2D"/> on the same object, or, without
/// one, to a static body of its own that follows the transform. Sizes are in the object's local units and
/// follow its scale. A trigger reports overlaps and pushes nothing.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _sharedMaterial;
    private Behaviour[] _listeners = [];
    private int _listenersVersion = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsAlive || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                PhysicsWorld.Of(Engine).Attach(this);
            }
            else
            {
                Engine.GetExtension<PhysicsWorld>()?.Detach(this);
            }
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = Finite(value, nameof(Offset));
            ShapeChanged();
        }
    }

    /// <summary>Overrides the body's material for this shape.</summary>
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

    /// <summary>The rigid body this shape moves with, if its object has one.</summary>
    public RigidBody2D? AttachedBody => Host is { } h ? h.Rigidbody : (IsAlive ? SceneObject.GetComponent<RigidBody2D>() : null);

    /// <summary>World-space box around the shape as the transform places it now.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            // A trigger's stay asks for both boxes every step; one list per thread serves every call.
            var outline = _outline ??= new List<Vector2>(4);
            outline.Clear();
            var radius = Outline(new Vector2(scale.X, scale.Y), outline);
            var position = t.Position;
            var (sin, cos) = MathF.SinCos(t.Rotation);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in outline)
            {
                var w = new Vector2((p.X * cos) - (p.Y * sin) + position.X, (p.X * sin) + (p.Y * cos) + position.Y);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }

            return new Bounds(new Vector3(min - new Vector2(radius), position.Z), new Vector3(max + new Vector2(radius), position.Z));
        }
    }

    [ThreadStatic]
    private static List<Vector2>? _outline;

    internal BodyHost? Host { get; set; }

    /// <summary>Changes with every entry into the world, so a shape that leaves and comes back starts new contacts.</summary>
    internal int Serial { get; set; }

    internal List<Fixture> Fixtures { get; } = [];

    // The library's distance proxy of each fixture, made once: its overlap test makes two proxies (and their vertex
    // arrays) per call, and the trigger pass calls it for every candidate every step. Most colliders have one fixture,
    // which needs no list.
    private Fixture? _proxyFixture;
    private DistanceProxy _proxy;
    private List<(Fixture Fixture, DistanceProxy Proxy)>? _moreProxies;

    internal DistanceProxy ProxyOf(Fixture fixture)
    {
        if (ReferenceEquals(_proxyFixture, fixture))
        {
            return _proxy;
        }

        if (_moreProxies is not null)
        {
            foreach (var (f, proxy) in _moreProxies)
            {
                if (ReferenceEquals(f, fixture))
                {
                    return proxy;
                }
            }
        }

        var made = new DistanceProxy(fixture.Shape, 0);
        if (_proxyFixture is null)
        {
            _proxyFixture = fixture;
            _proxy = made;
        }
        else
        {
            (_moreProxies ??= []).Add((fixture, made));
        }

        return made;
    }

    /// <summary>Drops the fixtures and what was made from them.</summary>
    internal void ForgetFixtures()
    {
        Fixtures.Clear();
        _proxyFixture = null;
        _proxy = default;
        _moreProxies?.Clear();
    }

    /// <summary>The solid contacts the world tracks for this collider, set aside or not.</summary>
    internal List<ContactPair> Pairs { get; } = [];

    /// <summary>How many of <see cref="Pairs"/> are set aside.</summary>
    internal int ParkedPairs { get; set; }

    /// <summary>
    /// The behaviours of this collider's object that handle contacts, in component order: a contact pass calls
    /// only these rather than asking every component of the object what it implements.
    /// </summary>
    internal Behaviour[] ContactListeners
    {
        get
        {
            var o = SceneObject;
            if (_listenersVersion != o.ComponentsVersion)
            {
                _listenersVersion = o.ComponentsVersion;
                _listeners = ListenersOf(o.Components, _listeners);
            }

            return _listeners;
        }
    }

    // Counted, then copied, with no query in between: an object whose components changed lists them again at its next
    // contact. Most changes are components that listen to nothing, which keep the list as it was.
    private static Behaviour[] ListenersOf(IReadOnlyList<Component> components, Behaviour[] before)
    {
        var count = 0;
        var same = true;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsListener(components[i]))
            {
                same &= count < before.Length && ReferenceEquals(before[count], components[i]);
                count++;
            }
        }

        if (same && count == before.Length)
        {
            return before;
        }

        if (count == 0)
        {
            return [];
        }

        var listeners = new Behaviour[count];
        count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsListener(components[i]))
            {
                listeners[count++] = (Behaviour)components[i];
            }
        }

        return listeners;
    }

    private static bool IsListener(Component c) =>
        c is Behaviour and (ICollisionEnterHandler or ICollisionStayHandler or ICollisionExitHandler or ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler);

    /// <summary>
    /// The shape in body-local space at the given scale: convex outline points (one for a circle) and a
    /// rounding radius around them. Returns the radius.
    /// </summary>
    internal abstract float Outline(Vector2 scale, List<Vector2> points);

    internal override void Activate()
    {
        if (_enabled)
        {
            PhysicsWorld.Of(Engine).Attach(this);
        }
    }

    internal override void Deactivate() => Engine.GetExtension<PhysicsWorld>()?.Detach(this);

    internal override void Teardown(bool wasActive)
    {
        Engine.GetExtension<PhysicsWorld>()?.Detach(this);
        base.Teardown(wasActive);
    }

    protected void ShapeChanged() => Host?.World.RebuildShapes(Host);

    protected static Vector2 Finite(Vector2 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be finite.");

    protected static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a finite value of 0 or more.");
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = NonNegative(value, nameof(Radius));
            ShapeChanged();
        }
    }

    internal override float Outline(Vector2 scale, List<Vector2> points)
    {
        points.Add(Offset * scale);
        return _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private float _edgeRadius;

    /// <summary>Width and height, before the edge radius rounds and grows the box.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            var v = Finite(value, nameof(Size));
            _size = v.X >= 0 && v.Y >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(value), value, "Box sizes cannot be negative.");
            ShapeChanged();
        }
    }

    /// <summary>Rounds the corners: the shape is every point within this distance of the box.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set
        {
            _edgeRadius = NonNegative(value, nameof(EdgeRadius));
            ShapeChanged();
        }
    }

    internal override float Outline(Vector2 scale, List<Vector2> points)
    {
        var half = _size * 0.5f * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var c = Offset * scale;
        points.Add(c + new Vector2(-half.X, -half.Y));
        points.Add(c + new Vector2(half.X, -half.Y));
        points.Add(c + new Vector2(half.X, half.Y));
        points.Add(c + new Vector2(-half.X, half.Y));
        return _edgeRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }
}

/// <summary>A polygon of at least three points in the object's local space; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(outline));
        }

        var copy = new Vector2[outline.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = Finite(outline[i], nameof(outline));
        }

        if (MathF.Abs(SignedArea(copy)) < 1e-8f)
        {
            throw new ArgumentException("A polygon needs a non-zero area.", nameof(outline));
        }

        _points = copy;
        ShapeChanged();
    }

    internal override float Outline(Vector2 scale, List<Vector2> into)
    {
        foreach (var p in _points)
        {
            into.Add((p * scale) + (Offset * scale));
        }

        return 0;
    }

    private static float SignedArea(Vector2[] p)
    {
        var area = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return area * 0.5f;
    }
}
