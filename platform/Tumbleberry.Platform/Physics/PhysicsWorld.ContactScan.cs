using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Tumbleberry.Platform.Physics;

// The library reports each contact that starts or stops touching, so the world knows the touching contacts of
// every known pair, and those no known pair holds yet, without walking the contacts after each step: most touching
// contacts are muted pairs, whose only news is whether they still touch.
public sealed partial class PhysicsWorld
{
    // Touching contacts that no known pair holds sit on both their hosts (see BodyHost.Untracked); each pair holds its own.
    private TouchingContact[] _met = [];
    private int _metCount;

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
