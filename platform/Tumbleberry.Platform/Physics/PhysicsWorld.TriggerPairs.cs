/*
 * Finds which triggers overlap which colliders at the bodies' present poses, using the library's
 * box query as a coarse pass and a distance test as the exact one. FindTriggerPairs puts one
 * trigger shape at a time into shared fields and starts a query; the query calls
 * CollectTriggerCandidate for the fixtures it meets, which reads those fields, filters, and hands
 * real overlaps to Track. The fields mean something only while a query runs.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tumbleberry.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bound once, in the constructor, so a query makes no new delegate; the trigger reaches the
    /// callback through the fields below instead of a capture.
    /// </summary>
    private readonly QueryReportFixtureDelegate _triggerCallback;

    private Collider2D? _triggerOwner;
    private DistanceProxy _triggerProxy;
    private AetherTransform _triggerTransform;

    private void FindTriggerPairs()
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Host is not { } host)
            {
                continue;
            }

            _triggerOwner = trigger;
            host.Body.GetTransform(out _triggerTransform);
            foreach (var fixture in trigger.Fixtures)
            {
                _triggerProxy = trigger.ProxyOf(fixture);
                // The fixture's own box stays where the fixture was made; the trigger is where its body is now.
                fixture.Shape.ComputeAABB(out var box, ref _triggerTransform, 0);
                _world.QueryAABB(_triggerCallback, ref box);
            }
        }

        _triggerOwner = null;
        _triggerProxy = default;
    }

    private bool CollectTriggerCandidate(Fixture candidate)
    {
        var trigger = _triggerOwner!;
        var own = trigger.Host!;
        if (candidate.Tag is not Collider2D other || other.Host is not { } host || ReferenceEquals(host, own))
        {
            // True asks the query to go on; false would end it and lose the candidates not yet
            // visited.
            return true;
        }

        // Two static bodies never pair, one of the two hosts must want triggers, and their layers
        // must collide.
        if ((own.Type == BodyType2D.Static && host.Type == BodyType2D.Static)
            || !(own.WantsTriggers || host.WantsTriggers)
            || !Layers.Collides(own.Layer, host.Layer))
        {
            return true;
        }

        // The broad phase reports fattened boxes; only a true overlap of the shapes counts.
        candidate.Body.GetTransform(out var otherTransform);
        if (ShapesOverlap(_triggerProxy, ref _triggerTransform, other.ProxyOf(candidate), ref otherTransform))
        {
            Track(trigger, other, null, asleep: false);
        }

        return true;
    }

    /// <summary>The library's overlap test (a distance below ten epsilons) on proxies made once per shape.</summary>
    private static bool ShapesOverlap(DistanceProxy a, ref AetherTransform transformA, DistanceProxy b, ref AetherTransform transformB)
    {
        // With radii counted, circles of radius 1 whose centres are 1.5 apart have distance 0 and
        // so overlap.
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = transformA, TransformB = transformB, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }
}
