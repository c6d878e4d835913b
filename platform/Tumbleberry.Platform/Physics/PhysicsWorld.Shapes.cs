using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;

namespace Tumbleberry.Platform.Physics;

// A collider becomes fixtures on its host's body, built at the object's current scale (the library cannot
// scale a shape), so a new scale rebuilds them. Outlines the library cannot take as one convex polygon are
// split into convex parts.
public sealed partial class PhysicsWorld
{
    private readonly List<NVector2> _outlineScratch = [];

    // The library keeps a copy of the shape (and of the polygon's points) it is given, so one of each serves every
    // fixture built: a growing circle is rebuilt every frame of its growth.
    private readonly CircleShape _circleScratch = new(1f, 1f);
    private readonly Vertices _boxScratch = new(4);

    internal void RebuildShapes(BodyHost host)
    {
        foreach (var c in host.Colliders)
        {
            RemoveFixtures(host, c);
        }

        // A loop, not a predicate: a growing object rebuilds every frame, and a capturing predicate is garbage each time.
        for (var i = _triggers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_triggers[i].Host, host))
            {
                _triggers.RemoveAt(i);
            }
        }
        foreach (var c in host.Colliders)
        {
            if (c.IsTrigger)
            {
                _triggers.Add(c);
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
        _outlineScratch.Clear();
        var radius = collider.Outline(host.Scale, _outlineScratch);
        var density = collider.IsTrigger ? 0f : 1f;
        if (collider is CircleCollider2D)
        {
            var circle = _circleScratch;
            circle.Density = density;
            circle.Radius = Math.Max(radius, MinimumExtent);
            circle.Position = _outlineScratch[0].ToAether();
            AddFixture(host, collider, circle);
            return;
        }

        if (collider is BoxCollider2D)
        {
            var polygon = new PolygonShape(BoxVertices(_outlineScratch, _boxScratch), density);
            if (radius > 0)
            {
                polygon.Radius = radius;
            }

            AddFixture(host, collider, polygon);
            return;
        }

        var vertices = new Vertices(_outlineScratch.Count);
        foreach (var p in _outlineScratch)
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

    private static Vertices BoxVertices(List<NVector2> corners, Vertices into)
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
        into.Clear();
        into.Add(new NVector2(centre.X - half.X, centre.Y - half.Y).ToAether());
        into.Add(new NVector2(centre.X + half.X, centre.Y - half.Y).ToAether());
        into.Add(new NVector2(centre.X + half.X, centre.Y + half.Y).ToAether());
        into.Add(new NVector2(centre.X - half.X, centre.Y + half.Y).ToAether());
        return into;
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

        collider.ForgetFixtures();
    }
}
