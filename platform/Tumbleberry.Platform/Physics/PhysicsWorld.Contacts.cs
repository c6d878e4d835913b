using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tumbleberry.Platform.Physics;

// Contacts are found after the step by walking the contacts of the listening bodies the library stepped
// (and of those game code changed), and comparing with the pairs already known: new ones enter, kept ones stay
// (once per step), missing ones exit. A known pair whose bodies all sleep was not touched by the step, so
// it stays without being looked at; when no handler wants its stays any more it is set aside until one of
// its bodies wakes or changes. A moving pair whose stays no handler wants is muted: it is still tracked, so it
// ends as it should, but its stays are not offered until the objects' contacts are refreshed or their
// listeners change. Only pairs with a listener on either side are tracked.
//
// The library reports each contact that starts or stops touching, so the world knows the touching contacts of
// every known pair, and those no known pair holds yet, without walking the contacts after each step: most touching
// contacts are muted pairs, whose only news is whether they still touch.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> _pairs = [];

    // Ended pairs, kept for the next contacts to begin.
    private readonly Stack<ContactPair> _sparePairs = [];

    // Every pair not set aside; reviewed in each contact pass.
    private readonly List<ContactPair> _livePairs = [];
    private readonly List<BodyHost> _scanQueue = [];
    private readonly List<PendingContact> _pending = [];

    // Touching contacts that no known pair holds sit on both their hosts (see BodyHost.Untracked); each pair holds its own.
    private TouchingContact[] _met = [];
    private int _metCount;
    private readonly QueryReportFixtureDelegate _triggerCallback;
    private int _generation;
    private Collider2D? _triggerOwner;
    private DistanceProxy _triggerProxy;
    private AetherTransform _triggerTransform;

    // Static objects with a collision listener: a body touching one may be the only side the library steps.
    private int _staticListeners;

    private enum ContactKind
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    /// <summary>
    /// Offers the stays of the object's sleeping contacts to the handlers of both sides again, from the next step.
    /// For state outside physics that may change a <see cref="ISleepingStayFilter"/>'s answer.
    /// </summary>
    public void RefreshContacts(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (_hostsByObject.TryGetValue(sceneObject, out var host))
        {
            Unmute(host);
            QueueScan(host);
        }
    }

    /// <summary>Offers the stays of the host's muted pairs again.</summary>
    private static void Unmute(BodyHost host)
    {
        foreach (var c in host.Colliders)
        {
            foreach (var pair in c.Pairs)
            {
                pair.Muted = false;
            }
        }
    }

    internal void QueueScan(BodyHost host)
    {
        if (!host.ScanQueued && !_disposed)
        {
            host.ScanQueued = true;
            _scanQueue.Add(host);
        }
    }

    private void RunCallbacks()
    {
        if (!_steppedThisTick || _disposed)
        {
            return;
        }

        _steppedThisTick = false;
        _generation++;
        ScanQueuedHosts();
        FindTriggerPairs();
        ReviewLivePairs();
        Dispatch();
    }

    private void ClearContacts()
    {
        _pairs.Clear();
        _sparePairs.Clear();
        _livePairs.Clear();
        _pending.Clear();
        foreach (var h in _scanQueue)
        {
            h.ScanQueued = false;
        }

        _scanQueue.Clear();
    }

    private static long KeyOf(Collider2D a, Collider2D b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    /// <summary>
    /// Tracks the touching contacts of the queued hosts as a walk of each host's contact list in queue order would,
    /// a contact being met from the side scanned first. Only the contacts whose tracking does more than note that they
    /// still touch (a new pair, a stay someone may want, a trigger's) are put in that order and tracked here; a muted
    /// pair that still touches is noted by the review.
    /// </summary>
    private void ScanQueuedHosts()
    {
        var scanned = 0;
        for (var i = 0; i < _scanQueue.Count; i++)
        {
            var h = _scanQueue[i];
            h.ScanQueued = false;
            if (h.Index < 0)
            {
                continue;
            }

            h.ScanGeneration = _generation;
            h.ScanOrder = scanned;
            _scanQueue[scanned++] = h;
        }

        _scanQueue.RemoveRange(scanned, _scanQueue.Count - scanned);
        CollectMet(scanned);
        var next = 0;
        for (var i = 0; i < scanned; i++)
        {
            // A host's parked pairs wake before its own contacts are tracked: the live list keeps that order.
            var colliders = _scanQueue[i].Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                if (colliders[c].ParkedPairs > 0)
                {
                    WakeParkedPairs(colliders[c]);
                }
            }

            for (; next < _metCount && _met[next].Order == i; next++)
            {
                var m = _met[next];
                Track(m.A, m.B, m.Contact, m.Asleep);
            }
        }

        Array.Clear(_met, 0, _metCount);
        _metCount = 0;
        _scanQueue.Clear();
    }

    /// <summary>Lists the touching contacts to track, in the order a walk of the queued hosts' contact lists meets them.</summary>
    private void CollectMet(int scanned)
    {
        // Only a queued host's contacts can be met, so only theirs are looked at.
        for (var order = 0; order < scanned; order++)
        {
            var untracked = _scanQueue[order].Untracked;
            for (var i = untracked.Count - 1; i >= 0; i--)
            {
                var contact = untracked[i];
                var a = (Collider2D)contact.FixtureA.Tag;
                var b = (Collider2D)contact.FixtureB.Tag;
                if (_pairs.TryGetValue(KeyOf(a, b), out var pair))
                {
                    // Its pair began after it touched: from now on the pair holds it.
                    RemoveUntracked(contact, a, b);
                    pair.AddTouching(contact);
                }
                else
                {
                    Meet(contact, from: order);
                }
            }
        }

        foreach (var pair in _pairs.Values)
        {
            // A muted pair's stay is offered to nobody: the review notes that it still touches.
            if (pair.TouchingCount == 0 || (pair.Muted && !pair.IsTrigger))
            {
                continue;
            }

            for (var i = 0; i < pair.TouchingCount; i++)
            {
                Meet(pair.TouchingAt(i), from: -1);
            }
        }

        if (_metCount == 0)
        {
            return;
        }

        // By the host each is met from, then by its place in that host's contact list, which is found by walking the
        // list of each such host once.
        var met = _met.AsSpan(0, _metCount);
        met.Sort(ByPlace);
        for (var start = 0; start < met.Length;)
        {
            var end = start + 1;
            while (end < met.Length && met[end].Order == met[start].Order)
            {
                end++;
            }

            var group = met[start..end];
            var place = 0;
            for (var edge = _scanQueue[met[start].Order].Body.ContactList; edge is not null; edge = edge.Next, place++)
            {
                for (var i = 0; i < group.Length; i++)
                {
                    if (ReferenceEquals(group[i].Contact, edge.Contact))
                    {
                        group[i].Place = place;
                    }
                }
            }

            start = end;
        }

        met.Sort(ByPlace);
    }

    /// <summary>
    /// Lists a touching contact if the walk would track it: a listener on one side and a queued host on one side.
    /// <paramref name="from"/>, unless negative, is the queued host looking: a contact on two of them is listed once.
    /// </summary>
    private void Meet(Contact contact, int from)
    {
        if (!contact.IsTouching
            || contact.FixtureA.Tag is not Collider2D { Host: { } hostA } a
            || contact.FixtureB.Tag is not Collider2D { Host: { } hostB } b
            || !(hostA.WantsCollisions || hostB.WantsCollisions))
        {
            return;
        }

        var orderA = hostA.ScanGeneration == _generation ? hostA.ScanOrder : int.MaxValue;
        var orderB = hostB.ScanGeneration == _generation ? hostB.ScanOrder : int.MaxValue;
        var order = Math.Min(orderA, orderB);
        if (order == int.MaxValue || (from >= 0 && order != from))
        {
            return;
        }

        if (_metCount == _met.Length)
        {
            Array.Resize(ref _met, Math.Max(16, _met.Length * 2));
        }

        _met[_metCount++] = new TouchingContact { Contact = contact, A = a, B = b, Asleep = !hostA.IsActive && !hostB.IsActive, Order = order };
    }

    /// <summary>Whether the walk would have met a touching contact of the pair, which would have marked it as still touching.</summary>
    private bool MetByScan(ContactPair pair) =>
        pair.TouchingCount > 0
        && pair.A.Host is { } hostA && pair.B.Host is { } hostB
        && (hostA.WantsCollisions || hostB.WantsCollisions)
        && (hostA.ScanGeneration == _generation || hostB.ScanGeneration == _generation);

    private bool OnContactBegan(Contact contact)
    {
        if (!_disposed && contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            if (_pairs.TryGetValue(KeyOf(a, b), out var pair))
            {
                pair.AddTouching(contact);
            }
            else
            {
                AddUntracked(contact, a, b);
            }
        }

        // The contact goes on as the library decided.
        return true;
    }

    private void OnContactEnded(Contact contact)
    {
        if (!_disposed && contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b
            && !(_pairs.TryGetValue(KeyOf(a, b), out var pair) && pair.RemoveTouching(contact)))
        {
            RemoveUntracked(contact, a, b);
        }
    }

    private static void AddUntracked(Contact contact, Collider2D a, Collider2D b)
    {
        a.Host?.Untracked.Add(contact);
        b.Host?.Untracked.Add(contact);
    }

    private static void RemoveUntracked(Contact contact, Collider2D a, Collider2D b)
    {
        a.Host?.Untracked.Remove(contact);
        b.Host?.Untracked.Remove(contact);
    }

    private void WakeParkedPairs(Collider2D collider)
    {
        foreach (var pair in collider.Pairs)
        {
            if (pair.Parked)
            {
                pair.Parked = false;
                AddLive(pair);
            }
        }
    }

    private void AddLive(ContactPair pair)
    {
        if (!pair.InLive)
        {
            pair.InLive = true;
            _livePairs.Add(pair);
        }
    }

    private void Track(Collider2D a, Collider2D b, Contact? contact, bool asleep)
    {
        var key = KeyOf(a, b);
        ContactKind kind;
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (pair.Generation == _generation)
            {
                return;
            }

            pair.Generation = _generation;
            if (pair.Parked)
            {
                pair.Parked = false;
                AddLive(pair);
            }

            kind = contact is null ? ContactKind.TriggerStay : ContactKind.CollisionStay;
        }
        else
        {
            pair = _sparePairs.Count > 0 ? _sparePairs.Pop() : new ContactPair();
            pair.Begin(key, a, b, contact is null, _generation);
            _pairs.Add(key, pair);
            AddLive(pair);
            if (contact is not null)
            {
                a.Pairs.Add(pair);
                b.Pairs.Add(pair);
            }

            kind = contact is null ? ContactKind.TriggerEnter : ContactKind.CollisionEnter;
        }

        // A muted stay is offered to nobody, so nothing reads its points.
        if (kind == ContactKind.CollisionStay && pair.Muted)
        {
            return;
        }

        if (contact is not null)
        {
            pair.TakeContact(contact, ReferenceEquals(a, pair.A));
        }

        _pending.Add(new PendingContact(kind, pair, asleep));
    }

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
        if (ShapesOverlap(_triggerProxy, ref _triggerTransform, other.ProxyOf(candidate), ref otherTransform))
        {
            Track(trigger, other, null, asleep: false);
        }

        return true;
    }

    /// <summary>
    /// Known pairs the walk did not meet: a solid pair whose bodies were neither stepped nor changed still
    /// touches as before (the library leaves contacts of sleeping bodies alone) and stays; any other has ended.
    /// </summary>
    private void ReviewLivePairs()
    {
        var kept = 0;
        for (var i = 0; i < _livePairs.Count; i++)
        {
            var pair = _livePairs[i];
            if (pair.Parked)
            {
                pair.InLive = false;
                continue;
            }

            if (pair.Generation != _generation && !pair.IsTrigger && pair.Muted && MetByScan(pair))
            {
                pair.Generation = _generation;
            }

            if (pair.Generation != _generation)
            {
                if (pair.IsTrigger || !SleepsUnchanged(pair))
                {
                    End(pair);
                    pair.InLive = false;
                    continue;
                }

                pair.Generation = _generation;
                if (pair.Muted)
                {
                    pair.Parked = true;
                    pair.InLive = false;
                    continue;
                }

                _pending.Add(new PendingContact(ContactKind.CollisionStay, pair, Asleep: true));
            }

            _livePairs[kept++] = pair;
        }

        _livePairs.RemoveRange(kept, _livePairs.Count - kept);
    }

    private bool SleepsUnchanged(ContactPair pair) =>
        InWorld(pair.A, pair.SerialA) && InWorld(pair.B, pair.SerialB) && Untouched(pair.A.Host!) && Untouched(pair.B.Host!);

    private bool Untouched(BodyHost h) => h.ScanGeneration != _generation && !h.IsActive;

    private void End(ContactPair pair)
    {
        _pairs.Remove(pair.Key);
        pair.Ended = true;

        // Still touching, perhaps, but no longer anyone's: a later pass may begin a new pair with them.
        for (var i = 0; i < pair.TouchingCount; i++)
        {
            AddUntracked(pair.TouchingAt(i), pair.A, pair.B);
        }

        pair.ReleaseTouching();
        if (!pair.IsTrigger)
        {
            pair.A.Pairs.Remove(pair);
            pair.B.Pairs.Remove(pair);
        }

        _pending.Add(new PendingContact(pair.IsTrigger ? ContactKind.TriggerExit : ContactKind.CollisionExit, pair, Asleep: false));
    }

    private void Dispatch()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            var pair = e.Pair;
            var ending = e.Kind is ContactKind.CollisionExit or ContactKind.TriggerExit;

            // A collider that left the world during this dispatch gets no more begin or stay calls;
            // its exit comes with the next step.
            if (!ending && (!InWorld(pair.A, pair.SerialA) || !InWorld(pair.B, pair.SerialB)))
            {
                continue;
            }

            var wanted = Deliver(e.Kind, pair, sideA: true, e.Asleep);
            if (!ending && (!InWorld(pair.A, pair.SerialA) || !InWorld(pair.B, pair.SerialB)))
            {
                continue;
            }

            wanted |= Deliver(e.Kind, pair, sideA: false, e.Asleep);
            if (e.Kind == ContactKind.CollisionStay && !wanted && !pair.Ended)
            {
                // Nobody listens to this contact's stays: a sleeping one is set aside until something about it
                // changes; a moving one stays tracked, muted until its objects are refreshed.
                if (e.Asleep)
                {
                    pair.Parked = true;
                }
                else
                {
                    pair.Muted = true;
                }
            }
        }

        // An exit is the last the world makes of its pair: the handlers have had it, so the pair can serve a new contact.
        foreach (var e in _pending)
        {
            if (e.Kind is ContactKind.CollisionExit or ContactKind.TriggerExit)
            {
                e.Pair.Forget();
                _sparePairs.Push(e.Pair);
            }
        }

        _pending.Clear();
    }

    /// <summary>The library's overlap test (a distance below ten epsilons) on proxies made once per shape.</summary>
    private static bool ShapesOverlap(DistanceProxy a, ref AetherTransform transformA, DistanceProxy b, ref AetherTransform transformB)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = transformA, TransformB = transformB, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    private static bool InWorld(Collider2D c, int serial) => c.Host is not null && c.Serial == serial;

    /// <summary>Calls the side's handlers; tells whether any of them took a stay.</summary>
    private static bool Deliver(ContactKind kind, ContactPair pair, bool sideA, bool asleep)
    {
        var own = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B : pair.A;
        var o = own.SceneObject;
        if (!o.IsAlive)
        {
            return false;
        }

        var listeners = own.ContactListeners;
        var wanted = false;
        Collision2D? collision = null;
        for (var i = 0; i < listeners.Length; i++)
        {
            var behaviour = listeners[i];
            if (!behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.CollisionEnter when behaviour is ICollisionEnterHandler h:
                        h.OnCollisionEnter(collision ??= pair.CollisionFor(sideA, ending: false));
                        break;
                    case ContactKind.CollisionStay when behaviour is ICollisionStayHandler h:
                    {
                        collision ??= pair.CollisionFor(sideA, ending: false);
                        var before = wanted;

                        // A filter that fails counts as wanting: the contact is offered again next step.
                        wanted = true;
                        if (asleep && behaviour is ISleepingStayFilter filter && !filter.WantsSleepingStay(collision))
                        {
                            wanted = before;
                            break;
                        }

                        if (!asleep && behaviour is IStayFilter stays && !stays.WantsStays(collision))
                        {
                            wanted = before;
                            break;
                        }

                        h.OnCollisionStay(collision);
                        break;
                    }

                    case ContactKind.CollisionExit when behaviour is ICollisionExitHandler h:
                        h.OnCollisionExit(collision ??= pair.CollisionFor(sideA, ending: true));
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

        return wanted;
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
            _staticListeners += now ? 1 : -1;
        }
    }

    private void RefreshInterest(BodyHost h)
    {
        var collisions = false;
        var triggerEvents = false;
        // By index: the components come as a read-only list, whose enumerator would be boxed.
        var components = h.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            collisions |= c is ICollisionEnterHandler or ICollisionStayHandler or ICollisionExitHandler;
            triggerEvents |= c is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler;
        }

        h.WantsCollisions = collisions;
        h.WantsTriggers = triggerEvents;
        CountStaticListener(h);
    }

    private static void LogHandlerFailure(Exception e, string what) => EngineConsole.LogException(e, what);

    private readonly record struct PendingContact(ContactKind Kind, ContactPair Pair, bool Asleep);

    private struct TouchingContact
    {
        public Contact Contact;
        public Collider2D A;
        public Collider2D B;
        public bool Asleep;

        // The queued host it is met from, and its place in that host's contact list.
        public int Order;
        public int Place;
    }

    // A comparison made once: a span sorted with a comparer boxes it and wraps it in a new comparison at every sort.
    private static readonly Comparison<TouchingContact> ByPlace =
        static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Place.CompareTo(y.Place);
}

/// <summary>
/// Two colliders in contact, as the world tracks them from step to step. The collision objects and their
/// point arrays are kept and refilled, so a contact that lasts costs no garbage per step; the points are worked
/// out only when a handler reads them. An ended pair is reused, with those, for a later contact.
/// </summary>
internal sealed class ContactPair
{
    private static readonly ContactPoint2D[] NoPoints = [];
    private ContactPoint2D[] _pointsA = NoPoints;
    private ContactPoint2D[] _pointsB = NoPoints;
    private Collision2D? _collisionA;
    private Collision2D? _collisionB;
    private Collider2D? _a;
    private Collider2D? _b;
    private Manifold _manifold;
    private AetherTransform _transformFirst;
    private AetherTransform _transformSecond;
    private float _radiusFirst;
    private float _radiusSecond;
    private bool _aIsFirst;
    private bool _pointsTaken = true;
    private bool _parked;
    private Contact? _touching;
    private List<Contact>? _moreTouching;

    public long Key { get; private set; }

    public Collider2D A => _a!;

    public Collider2D B => _b!;

    // The serials the colliders had when the pair began: a collider that left and came back is another pair.
    public int SerialA { get; private set; }

    public int SerialB { get; private set; }

    public bool IsTrigger { get; private set; }

    /// <summary>Starts the pair afresh for two colliders; only the kept arrays and collision objects carry over.</summary>
    public void Begin(long key, Collider2D a, Collider2D b, bool isTrigger, int generation)
    {
        Key = key;
        _a = a;
        _b = b;
        SerialA = a.Serial;
        SerialB = b.Serial;
        IsTrigger = isTrigger;
        Generation = generation;
        _collisionA?.Between(a, b);
        _collisionB?.Between(b, a);
    }

    /// <summary>Lets go of everything the ended pair still points at, so a pooled pair keeps no object alive.</summary>
    public void Forget()
    {
        _a = null;
        _b = null;
        _collisionA?.Forget();
        _collisionB?.Forget();
        _manifold = default;
        _pointsTaken = true;
        _parked = false;
        ReleaseTouching();
        Generation = 0;
        InLive = false;
        Ended = false;
        Muted = false;
    }

    public int Generation { get; set; }

    /// <summary>Set aside: asleep with nobody listening to its stays. Counted on both colliders of a solid pair, so a pass skips those with none.</summary>
    public bool Parked
    {
        get => _parked;
        set
        {
            if (_parked == value)
            {
                return;
            }

            _parked = value;
            if (!IsTrigger)
            {
                var change = value ? 1 : -1;
                A.ParkedPairs += change;
                B.ParkedPairs += change;
            }
        }
    }

    /// <summary>How many of the library's contacts between the two colliders touch now.</summary>
    public int TouchingCount { get; private set; }

    public Contact TouchingAt(int index) => index == 0 ? _touching! : _moreTouching![index - 1];

    public void AddTouching(Contact contact)
    {
        if (TouchingCount == 0)
        {
            _touching = contact;
        }
        else
        {
            (_moreTouching ??= []).Add(contact);
        }

        TouchingCount++;
    }

    public bool RemoveTouching(Contact contact)
    {
        if (TouchingCount == 0)
        {
            return false;
        }

        if (ReferenceEquals(_touching, contact))
        {
            // The first place is taken by the next one, if any: the order among them does not matter.
            if (TouchingCount > 1)
            {
                _touching = _moreTouching![^1];
                _moreTouching.RemoveAt(_moreTouching.Count - 1);
            }
            else
            {
                _touching = null;
            }

            TouchingCount--;
            return true;
        }

        if (_moreTouching is not null && _moreTouching.Remove(contact))
        {
            TouchingCount--;
            return true;
        }

        return false;
    }

    public void ReleaseTouching()
    {
        _touching = null;
        _moreTouching?.Clear();
        TouchingCount = 0;
    }

    public bool InLive { get; set; }

    public bool Ended { get; set; }

    /// <summary>Moving and touching, but no handler wants its stays: they are not offered until it is refreshed.</summary>
    public bool Muted { get; set; }

    /// <summary>
    /// Keeps what this step's touching points are worked out from (the library's manifold and the two poses), so a
    /// contact whose points nobody reads costs a copy, not the world manifold. <paramref name="aIsFixtureA"/> when A is
    /// the contact's first fixture.
    /// </summary>
    public void TakeContact(Contact contact, bool aIsFixtureA)
    {
        _manifold = contact.Manifold;
        contact.FixtureA.Body.GetTransform(out _transformFirst);
        contact.FixtureB.Body.GetTransform(out _transformSecond);
        _radiusFirst = contact.FixtureA.Shape.Radius;
        _radiusSecond = contact.FixtureB.Shape.Radius;
        _aIsFirst = aIsFixtureA;
        _pointsTaken = false;
    }

    /// <summary>The side's touching points of the last contact taken.</summary>
    public ContactPoint2D[] PointsFor(bool sideA)
    {
        if (!_pointsTaken)
        {
            TakePoints();
        }

        return sideA ? _pointsA : _pointsB;
    }

    private void TakePoints()
    {
        _pointsTaken = true;
        ContactSolver.WorldManifold.Initialize(ref _manifold, ref _transformFirst, _radiusFirst, ref _transformSecond, _radiusSecond, out var normal, out var points);
        var count = _manifold.PointCount;
        if (_pointsA.Length != count)
        {
            _pointsA = count == 0 ? NoPoints : new ContactPoint2D[count];
            _pointsB = count == 0 ? NoPoints : new ContactPoint2D[count];
        }

        // The library's normal runs from its first fixture to its second; each side is told the way it is pushed.
        var n = normal.ToNumerics();
        var towardsA = _aIsFirst ? -n : n;
        for (var i = 0; i < count; i++)
        {
            var p = points[i].ToNumerics();
            _pointsA[i] = new ContactPoint2D(p, towardsA);
            _pointsB[i] = new ContactPoint2D(p, -towardsA);
        }
    }

    /// <summary>The side's collision object, holding this step's points, or none for an exit.</summary>
    public Collision2D CollisionFor(bool sideA, bool ending)
    {
        var collision = sideA ? _collisionA ??= new Collision2D(A, B) : _collisionB ??= new Collision2D(B, A);
        collision.Show(this, sideA, ending);
        return collision;
    }
}
