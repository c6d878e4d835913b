using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tumbleberry.Platform.Engine;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Platform.Physics;

// Contacts are found after the step by comparing this step's touching pairs with the last step's:
// new ones enter, kept ones stay (once per step), missing ones exit. Only pairs with a listener on
// either side are tracked, so objects nobody listens to cost nothing here.
public sealed partial class PhysicsWorld
{
    private static readonly ContactPoint2D[] NoPoints = [];

    private readonly Dictionary<long, ContactPair> pairs = [];
    private readonly List<PendingContact> pending = [];
    private readonly List<long> ended = [];
    private readonly QueryReportFixtureDelegate triggerCallback;
    private int generation;
    private Collider2D? triggerOwner;
    private Fixture? triggerFixture;
    private AetherTransform triggerTransform;

    private enum ContactKind
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    private void RunCallbacks()
    {
        if (!steppedThisTick || disposed)
        {
            return;
        }

        steppedThisTick = false;
        generation++;
        FindCollisionPairs();
        FindTriggerPairs();
        FindEndedPairs();
        Dispatch();
    }

    private static long KeyOf(Collider2D a, Collider2D b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    private void FindCollisionPairs()
    {
        for (var i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            if (!h.WantsCollisions)
            {
                continue;
            }

            for (var edge = h.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching || contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
                {
                    continue;
                }

                Track(a, b, contact);
            }
        }
    }

    private void Track(Collider2D a, Collider2D b, Contact? contact)
    {
        var key = KeyOf(a, b);
        ContactKind kind;
        if (pairs.TryGetValue(key, out var pair))
        {
            if (pair.Generation == generation)
            {
                return;
            }

            pair.Generation = generation;
            kind = contact is null ? ContactKind.TriggerStay : ContactKind.CollisionStay;
        }
        else
        {
            pairs.Add(key, new ContactPair(a, b, contact is null) { Generation = generation });
            kind = contact is null ? ContactKind.TriggerEnter : ContactKind.CollisionEnter;
        }

        if (contact is null)
        {
            pending.Add(new PendingContact(kind, a, a.Serial, b, b.Serial, NoPoints, NoPoints));
            return;
        }

        contact.GetWorldManifold(out var normal, out var points);
        var count = contact.Manifold.PointCount;
        var forA = new ContactPoint2D[count];
        var forB = new ContactPoint2D[count];
        for (var i = 0; i < count; i++)
        {
            // The library's normal runs from A to B; each side is told the way it is pushed.
            var p = points[i].ToNumerics();
            forA[i] = new ContactPoint2D(p, -normal.ToNumerics());
            forB[i] = new ContactPoint2D(p, normal.ToNumerics());
        }

        pending.Add(new PendingContact(kind, a, a.Serial, b, b.Serial, forA, forB));
    }

    private void FindTriggerPairs()
    {
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.Host is not { } host)
            {
                continue;
            }

            triggerOwner = trigger;
            host.Body.GetTransform(out triggerTransform);
            foreach (var fixture in trigger.Fixtures)
            {
                triggerFixture = fixture;
                // The fixture's own box stays where the fixture was made; the trigger is where its body is now.
                fixture.Shape.ComputeAABB(out var box, ref triggerTransform, 0);
                world.QueryAABB(triggerCallback, ref box);
            }
        }

        triggerOwner = null;
        triggerFixture = null;
    }

    private bool CollectTriggerCandidate(Fixture candidate)
    {
        var trigger = triggerOwner!;
        var own = trigger.Host!;
        if (candidate.Tag is not Collider2D other || other.Host is not { } host || ReferenceEquals(host, own))
        {
            return true;
        }

        if ((own.Type == BodyType2D.Static && host.Type == BodyType2D.Static)
            || !(own.WantsTriggers || host.WantsTriggers)
            || !Layers.Collides(own.Layer, host.Layer))
        {
            return true;
        }

        // The broad phase reports fattened boxes; only a true overlap of the shapes counts.
        candidate.Body.GetTransform(out var otherTransform);
        if (Collision.TestOverlap(triggerFixture!.Shape, 0, candidate.Shape, 0, ref triggerTransform, ref otherTransform))
        {
            Track(trigger, other, null);
        }

        return true;
    }

    private void FindEndedPairs()
    {
        foreach (var (key, pair) in pairs)
        {
            if (pair.Generation != generation)
            {
                ended.Add(key);
            }
        }

        foreach (var key in ended)
        {
            var pair = pairs[key];
            pairs.Remove(key);
            var kind = pair.IsTrigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            pending.Add(new PendingContact(kind, pair.A, pair.A.Serial, pair.B, pair.B.Serial, NoPoints, NoPoints));
        }

        ended.Clear();
    }

    private void Dispatch()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            var ending = e.Kind is ContactKind.CollisionExit or ContactKind.TriggerExit;

            // A collider that left the world during this dispatch gets no more begin or stay calls;
            // its exit comes with the next step.
            if (!ending && (!InWorld(e.A, e.SerialA) || !InWorld(e.B, e.SerialB)))
            {
                continue;
            }

            Deliver(e.Kind, e.A, e.B, e.PointsA);
            if (!ending && (!InWorld(e.A, e.SerialA) || !InWorld(e.B, e.SerialB)))
            {
                continue;
            }

            Deliver(e.Kind, e.B, e.A, e.PointsB);
        }

        pending.Clear();
    }

    private static bool InWorld(Collider2D c, int serial) => c.Host is not null && c.Serial == serial;

    private static void Deliver(ContactKind kind, Collider2D own, Collider2D other, ContactPoint2D[] points)
    {
        var o = own.SceneObject;
        if (!o.IsAlive)
        {
            return;
        }

        var components = o.Components;
        Collision2D? collision = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.CollisionEnter when behaviour is ICollisionEnterHandler h:
                        h.OnCollisionEnter(collision ??= new Collision2D(own, other, points));
                        break;
                    case ContactKind.CollisionStay when behaviour is ICollisionStayHandler h:
                        h.OnCollisionStay(collision ??= new Collision2D(own, other, points));
                        break;
                    case ContactKind.CollisionExit when behaviour is ICollisionExitHandler h:
                        h.OnCollisionExit(collision ??= new Collision2D(own, other, points));
                        break;
                    case ContactKind.TriggerEnter when behaviour is ITriggerEnterHandler h:
                        h.OnTriggerEnter(other);
                        break;
                    case ContactKind.TriggerStay when behaviour is ITriggerStayHandler h:
                        h.OnTriggerStay(other);
                        break;
                    case ContactKind.TriggerExit when behaviour is ITriggerExitHandler h:
                        h.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                LogHandlerFailure(ex, $"{kind} of {behaviour}");
            }
        }
    }

    private sealed class ContactPair(Collider2D a, Collider2D b, bool isTrigger)
    {
        public Collider2D A { get; } = a;

        public Collider2D B { get; } = b;

        public bool IsTrigger { get; } = isTrigger;

        public int Generation { get; set; }
    }

    private readonly record struct PendingContact(
        ContactKind Kind,
        Collider2D A,
        int SerialA,
        Collider2D B,
        int SerialB,
        ContactPoint2D[] PointsA,
        ContactPoint2D[] PointsB);
}
