/*
 * Checks the overlap, point and ray queries of the physics world. Tests place balls and walls on
 * chosen layers, ask the world directly, often without running a step, and compare the names
 * found. Gravity is off for all of them, so objects stay where they are put.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly PhysicsTestBed _bed = new();

    public QueryTests() => _bed.World.Gravity = Vector2.Zero;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each row holds the layers to search and the names to find. The names are in ordinal order
    /// because `Names` sorts its result, and no layers at all must find nothing.
    /// </summary>
    public static TheoryData<string[], string[]> Masks => new()
    {
        { [], [] },
        { [PhysicsLayers.Interactive], ["fruit"] },
        { [PhysicsLayers.Interactive, PhysicsLayers.Merging], ["fruit", "merging"] },
        { [PhysicsLayers.DefaultLayerName, PhysicsLayers.NoCollisions], ["held", "wall"] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Overlap_queries_find_exactly_the_masked_layers(string[] layers, string[] expected)
    {
        // The four balls sit 0.6 from the origin with radius 0.5, so each comes within 0.1 of it.
        // Both the circle and the box reach 0.5 and touch all four, which leaves the mask alone to
        // decide.
        Place("wall", PhysicsLayers.DefaultLayerName, new Vector2(-0.6f, 0));
        Place("fruit", PhysicsLayers.Interactive, new Vector2(0.6f, 0));
        Place("merging", PhysicsLayers.Merging, new Vector2(0, 0.6f));
        Place("held", PhysicsLayers.NoCollisions, new Vector2(0, -0.6f));
        var mask = _bed.World.GetMask(layers);

        Assert.Equal(expected, Names(_bed.World.OverlapCircleAll(Vector2.Zero, 0.5f, mask)));
        Assert.Equal(expected, Names(_bed.World.OverlapBoxAll(Vector2.Zero, new Vector2(1, 1), 0, mask)));
    }

    [Fact]
    public void A_layer_or_place_changed_since_the_step_counts_at_once()
    {
        var fruit = Place("fruit", PhysicsLayers.Interactive, new Vector2(0, 0));
        var mask = _bed.World.GetMask(PhysicsLayers.Interactive);
        _bed.Run(1);
        // With the simulation off no step can bring the shapes up to date, so the queries must
        // take in the new layer and position themselves.
        _bed.World.SimulationMode = SimulationMode2D.Off;

        fruit.Layer = _bed.Layer(PhysicsLayers.Merging);
        Assert.Empty(_bed.World.OverlapCircleAll(Vector2.Zero, 0.1f, mask));

        fruit.Layer = _bed.Layer(PhysicsLayers.Interactive);
        fruit.Transform.Position = new Vector3(5, 5, 0);
        Assert.Empty(_bed.World.OverlapCircleAll(Vector2.Zero, 0.1f, mask));
        // The point is 0.3 above the new centre and so inside the radius of 0.5.
        Assert.Same(fruit, _bed.World.OverlapPoint(new Vector2(5, 5.3f), mask)?.SceneObject);
    }

    [Fact]
    public void Shapes_are_tested_exactly_not_by_their_boxes()
    {
        // Each ball's bounding box reaches the query circle; the round shapes do not.
        Place("corner", PhysicsLayers.Interactive, new Vector2(0.85f, 0.85f));
        var turned = _bed.Wall("turned", new Vector2(-3, 0), new Vector2(2, 2));
        turned.Transform.Rotation = MathF.PI / 4;

        // The ball's centre is about 1.20 away, so its edge is about 0.70 from the origin and out
        // of reach of 0.6. The corner of its bounding box, at (0.35, 0.35), is only 0.49 away.
        Assert.Empty(_bed.World.OverlapCircleAll(Vector2.Zero, 0.6f));
        Assert.Empty(_bed.World.OverlapPointAll(new Vector2(0.45f, 0.45f)));
        // Turned by 45 degrees, the square becomes a diamond reaching about 1.41 from its centre.
        // The point is off by 0.9 on both axes, in sum 1.8, so it lies outside, though an unturned
        // square would contain it.
        Assert.Null(_bed.World.OverlapPoint(new Vector2(-3.9f, 0.9f)));
        // The reverse case: 1.3 above the centre is inside the diamond but above the unturned
        // square, whose top is at 1.
        Assert.NotNull(_bed.World.OverlapPoint(new Vector2(-3f, 1.3f)));

        // A box query turned by 45 degrees misses what its unturned twin would touch.
        var centre = new Vector2(10, 0);
        Place("side", PhysicsLayers.Interactive, centre + new Vector2(1.6f, 1.6f), radius: 0.2f);
        Assert.Equal(["side"], Names(_bed.World.OverlapBoxAll(centre, new Vector2(3, 3))));
        // The ball lies about 2.26 out along the diagonal. The turned box has a flat side there at
        // 1.5, and the radius adds only 0.2. Unturned, its corner is about 0.14 from the ball's
        // centre.
        Assert.Empty(_bed.World.OverlapBoxAll(centre, new Vector2(3, 3), MathF.PI / 4));
    }

    [Fact]
    public void A_point_query_prefers_the_solid_shape_and_can_leave_triggers_out()
    {
        var zone = _bed.Wall("zone", Vector2.Zero, new Vector2(10, 10));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        Place("fruit", PhysicsLayers.Interactive, new Vector2(0, 0));

        // Both shapes contain the origin, so the answer shows that the solid one wins; at (3, 3)
        // only the trigger is left.
        Assert.Equal("fruit", _bed.World.OverlapPoint(Vector2.Zero)?.SceneObject.Name);
        Assert.Equal("zone", _bed.World.OverlapPoint(new Vector2(3, 3))?.SceneObject.Name);
        Assert.Null(_bed.World.OverlapPoint(new Vector2(3, 3), includeTriggers: false));
        Assert.Equal(["fruit"], Names(_bed.World.OverlapPointAll(Vector2.Zero, includeTriggers: false)));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_found()
    {
        var off = Place("off", PhysicsLayers.Interactive, new Vector2(-1, 0));
        var away = Place("away", PhysicsLayers.Interactive, new Vector2(1, 0));
        // Two ways to drop out are tested: one ball loses its collider, the other has its whole
        // object switched off. No step runs between the change and the query.
        off.GetComponent<CircleCollider2D>()!.Enabled = false;
        away.SetActive(false);

        Assert.Empty(_bed.World.OverlapCircleAll(Vector2.Zero, 3));

        off.GetComponent<CircleCollider2D>()!.Enabled = true;
        away.SetActive(true);
        Assert.Equal(["away", "off"], Names(_bed.World.OverlapCircleAll(Vector2.Zero, 3)));
    }

    [Fact]
    public void A_ray_finds_the_nearest_shape_and_a_zero_ray_asks_what_is_at_its_origin()
    {
        Place("low", PhysicsLayers.Interactive, new Vector2(0, 0));
        Place("high", PhysicsLayers.Interactive, new Vector2(0, 3));

        Assert.True(_bed.World.Raycast(new Vector2(0, 10), new Vector2(0, -1), out var hit));
        Assert.Equal("high", hit.Collider.SceneObject.Name);
        // The upper ball's top is at y = 3.5, so the ray from y = 10 travels 6.5 before it hits.
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.Equal(new Vector2(0, 1), hit.Normal);

        var all = _bed.World.RaycastAll(new Vector2(0, 10), new Vector2(0, -1));
        // Not sorted by the test, because nearest first is part of what is checked.
        Assert.Equal(["high", "low"], all.Select(h => h.Collider.SceneObject.Name));

        // A length of 6 ends at y = 4, half a unit short of the upper ball.
        Assert.False(_bed.World.Raycast(new Vector2(0, 10), new Vector2(0, -1), out _, distance: 6));
        Assert.True(_bed.World.Raycast(new Vector2(0.2f, 0.1f), Vector2.Zero, out var tap));
        Assert.Equal("low", tap.Collider.SceneObject.Name);
        Assert.Equal(0f, tap.Distance);
    }

    private SceneObject Place(string name, string layer, Vector2 at, float radius = 0.5f)
    {
        var rb = _bed.Ball(name, at, radius);
        rb.SceneObject.Layer = _bed.Layer(layer);
        return rb.SceneObject;
    }

    /// <summary>
    /// Sorts by ordinal value, so the tests do not depend on the order in which an overlap query
    /// returns its hits.
    /// </summary>
    private static string[] Names(IEnumerable<Collider2D> colliders) => colliders.Select(c => c.SceneObject.Name).Order(StringComparer.Ordinal).ToArray();
}
