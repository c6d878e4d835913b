using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using NVector2 = System.Numerics.Vector2;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Platform.Physics;

// Queries see objects where their transforms are now and on the layer they are on now, even between
// steps or with the simulation off. Disabled colliders and objects that are not active are never found.
public sealed partial class PhysicsWorld
{
    // Ray queries stop here rather than handing an endless ray to the library.
    private const float MaximumRayLength = 100_000f;

    private readonly QueryReportFixtureDelegate _queryCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly HashSet<Collider2D> _querySeen = [];
    private List<Collider2D> _queryResults = [];
    private List<RaycastHit2D> _rayResults = [];
    private Shape? _queryShape;
    private DistanceProxy _queryProxy;
    private AetherTransform _queryTransform;
    private Vector2 _queryPoint;
    private int _queryMask;
    private float _queryReach;
    private bool _queryTriggers;

    /// <summary>Every collider on the masked layers that overlaps the circle.</summary>
    public List<Collider2D> OverlapCircleAll(NVector2 center, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = true)
    {
        CheckFinite(center, nameof(center));
        if (!float.IsFinite(radius) || radius < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be a finite value of 0 or more.");
        }

        var circle = new CircleShape(Math.Max(radius, MinimumExtent), 0f);
        var at = center.ToAether();
        var box = new AABB(at - new Vector2(radius), at + new Vector2(radius));
        return Overlap(circle, new AetherTransform(at, 0f), box, layerMask, includeTriggers);
    }

    /// <summary>Every collider on the masked layers that overlaps the box, turned by <paramref name="angle"/> radians.</summary>
    public List<Collider2D> OverlapBoxAll(NVector2 center, NVector2 size, float angle = 0f, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = true)
    {
        CheckFinite(center, nameof(center));
        CheckFinite(size, nameof(size));
        if (size.X < 0 || size.Y < 0 || !float.IsFinite(angle))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Box sizes cannot be negative and the angle must be finite.");
        }

        var hx = Math.Max(size.X * 0.5f, MinimumExtent);
        var hy = Math.Max(size.Y * 0.5f, MinimumExtent);
        var box = new PolygonShape(PolygonTools.CreateRectangle(hx, hy), 0f) { Radius = 0f };
        var at = center.ToAether();
        var (sin, cos) = MathF.SinCos(angle);
        var ex = (MathF.Abs(cos) * hx) + (MathF.Abs(sin) * hy);
        var ey = (MathF.Abs(sin) * hx) + (MathF.Abs(cos) * hy);
        var bounds = new AABB(at - new Vector2(ex, ey), at + new Vector2(ex, ey));
        return Overlap(box, new AetherTransform(at, angle), bounds, layerMask, includeTriggers);
    }

    /// <summary>Every collider on the masked layers that contains the point.</summary>
    public List<Collider2D> OverlapPointAll(NVector2 point, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = true)
    {
        CheckFinite(point, nameof(point));
        _queryPoint = point.ToAether();
        var box = new AABB(_queryPoint - new Vector2(MinimumExtent), _queryPoint + new Vector2(MinimumExtent));
        return Overlap(null, default, box, layerMask, includeTriggers);
    }

    /// <summary>
    /// The collider at the point, as for a tap: a solid collider before a trigger, otherwise in the
    /// world's own (stable) order. None when nothing is there.
    /// </summary>
    public Collider2D? OverlapPoint(NVector2 point, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = true)
    {
        var all = OverlapPointAll(point, layerMask, includeTriggers);
        foreach (var c in all)
        {
            if (!c.IsTrigger)
            {
                return c;
            }
        }

        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// The nearest collider along the ray. A collider holding the origin is hit at distance 0; a zero
    /// direction or distance asks what is at the origin.
    /// </summary>
    public bool Raycast(NVector2 origin, NVector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = true)
    {
        var all = RaycastAll(origin, direction, distance, layerMask, includeTriggers);
        var best = -1;
        for (var i = 0; i < all.Count; i++)
        {
            if (best < 0 || all[i].Distance < all[best].Distance
                || (all[i].Distance == all[best].Distance && all[best].Collider.IsTrigger && !all[i].Collider.IsTrigger))
            {
                best = i;
            }
        }

        hit = best >= 0 ? all[best] : default;
        return best >= 0;
    }

    /// <summary>Every collider along the ray, nearest first, each once.</summary>
    public List<RaycastHit2D> RaycastAll(NVector2 origin, NVector2 direction, float distance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = true)
    {
        CheckFinite(origin, nameof(origin));
        CheckFinite(direction, nameof(direction));
        if (float.IsNaN(distance) || distance < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "Distance cannot be negative.");
        }

        var length = direction.Length();
        var results = new List<RaycastHit2D>();
        var unit = length > 1e-9f ? direction / length : NVector2.Zero;
        foreach (var inside in OverlapPointAll(origin, layerMask, includeTriggers))
        {
            results.Add(new RaycastHit2D(inside, origin, -unit, 0f));
        }

        if (length <= 1e-9f || distance == 0)
        {
            return results;
        }

        var reach = Math.Min(distance, MaximumRayLength);
        _queryReach = reach;
        _rayResults = [];
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _querySeen.Clear();
        foreach (var r in results)
        {
            _querySeen.Add(r.Collider);
        }

        var start = origin.ToAether();
        _world.RayCast(_rayCallback, start, (origin + (unit * reach)).ToAether());
        _rayResults.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));

        // A shape split in parts reports each part; the nearest counts.
        foreach (var r in _rayResults)
        {
            if (_querySeen.Add(r.Collider))
            {
                results.Add(r);
            }
        }

        _rayResults = [];
        return results;
    }

    private List<Collider2D> Overlap(Shape? shape, AetherTransform transform, AABB box, int mask, bool triggersToo)
    {
        PushTransforms(prepareStep: false);
        _queryShape = shape;
        _queryProxy = shape is null ? default : new DistanceProxy(shape, 0);
        _queryTransform = transform;
        _queryMask = mask;
        _queryTriggers = triggersToo;
        _queryResults = [];
        _querySeen.Clear();
        _world.QueryAABB(_queryCallback, ref box);
        var found = _queryResults;
        _queryResults = [];
        _queryShape = null;
        _queryProxy = default;
        return found;
    }

    private bool Accepts(Fixture fixture, out Collider2D collider)
    {
        collider = null!;
        if (fixture.Tag is not Collider2D c || c.Host is not { } host)
        {
            return false;
        }

        if ((!_queryTriggers && c.IsTrigger) || (_queryMask & (1 << host.SceneObject.Layer)) == 0)
        {
            return false;
        }

        collider = c;
        return true;
    }

    private bool CollectQueryCandidate(Fixture fixture)
    {
        if (!Accepts(fixture, out var collider) || _querySeen.Contains(collider))
        {
            return true;
        }

        bool hit;
        if (_queryShape is null)
        {
            hit = fixture.TestPoint(ref _queryPoint);
        }
        else
        {
            // The broad phase reports fattened boxes; only a true overlap of the shapes counts.
            fixture.Body.GetTransform(out var other);
            hit = ShapesOverlap(_queryProxy, ref _queryTransform, collider.ProxyOf(fixture), ref other);
        }

        if (hit)
        {
            _querySeen.Add(collider);
            _queryResults.Add(collider);
        }

        return true;
    }

    private float CollectRayHit(Fixture fixture, Vector2 point, Vector2 normal, float fraction)
    {
        if (!Accepts(fixture, out var collider))
        {
            return -1f;
        }

        if (!_querySeen.Contains(collider))
        {
            var p = point.ToNumerics();
            _rayResults.Add(new RaycastHit2D(collider, p, normal.ToNumerics(), fraction * _queryReach));
        }

        return 1f;
    }

    private static void CheckFinite(NVector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
        }
    }
}
