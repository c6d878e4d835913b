using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Tumbleberry.Platform.Physics;

// The library sweeps every awake body against each static body it is paired with, every step, and makes two small
// vertex arrays for each of those sweeps. A resting pile pays that for nothing: a body that moves less than the
// solver's own slop within a step cannot get into a wall that the discrete solver would not push it out of. So a
// static body is swept against only while a body that moves more than that is near it.
public sealed partial class PhysicsWorld
{
    private readonly List<AABB> _sweptBounds = [];

    /// <summary>Lets the library sweep a static body this step only when a fast body may reach it.</summary>
    private void GateSweeps(float dt)
    {
        var bodies = _world.BodyList;
        var fall = _world.Gravity.Length() * dt;
        _sweptBounds.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.BodyType != BodyType.Dynamic || !body.Awake || !body.Enabled || body.FixtureList.Count == 0)
            {
                continue;
            }

            AddIfFast(body, fall, dt);
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.BodyType == BodyType.Static && body.Enabled)
            {
                body.IgnoreCCD = !NearSweptBody(body);
            }
        }
    }

    private void AddIfFast(Body body, float fall, float dt)
    {
        var bounds = BoundsOf(body);

        // How far any point of the body can get this step: its speed with a step of gravity added, and its spin
        // at the far corner of its bounds.
        var reach = bounds.Extents.Length();
        var travel = ((body.LinearVelocity.Length() + fall) * dt) + (MathF.Abs(body.AngularVelocity) * reach * dt);
        if (travel <= AetherSettings.LinearSlop)
        {
            return;
        }

        // Twice the travel: the step's own motion, and as much again to spare.
        var margin = 2f * travel;
        bounds.LowerBound.X -= margin;
        bounds.LowerBound.Y -= margin;
        bounds.UpperBound.X += margin;
        bounds.UpperBound.Y += margin;
        _sweptBounds.Add(bounds);
    }

    private bool NearSweptBody(Body staticBody)
    {
        if (_sweptBounds.Count == 0 || staticBody.FixtureList.Count == 0)
        {
            return false;
        }

        var bounds = BoundsOf(staticBody);
        for (var s = 0; s < _sweptBounds.Count; s++)
        {
            var swept = _sweptBounds[s];
            if (AABB.TestOverlap(ref bounds, ref swept))
            {
                return true;
            }
        }

        return false;
    }

    // From the shapes at the body's pose: the broad phase's own bounds lag behind a moving body.
    private static AABB BoundsOf(Body body)
    {
        body.GetTransform(out var pose);
        var fixtures = body.FixtureList;
        fixtures[0].Shape.ComputeAABB(out var bounds, ref pose, 0);
        for (var f = 0; f < fixtures.Count; f++)
        {
            var shape = fixtures[f].Shape;
            for (var c = 0; c < shape.ChildCount; c++)
            {
                shape.ComputeAABB(out var part, ref pose, c);
                bounds.Combine(ref part);
            }
        }

        return bounds;
    }
}
