using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

// Contacts are found after the step by walking the contacts of the listening bodies the library stepped
// (and of those game code changed), and comparing with the pairs already known: new ones enter, kept ones stay
// (once per step), missing ones exit. A known pair whose bodies all sleep was not touched by the step, so
// it stays without being looked at; when no handler wants its stays any more it is set aside until one of
// its bodies wakes or changes. A moving pair whose stays no handler wants is muted: it is still tracked, so it
// ends as it should, but its stays are not offered until the objects' contacts are refreshed or their
// listeners change. Only pairs with a listener on either side are tracked.
//
// Finding the touching contacts is in PhysicsWorld.ContactScan.cs, the triggers' overlaps in
// PhysicsWorld.TriggerPairs.cs, and the handlers' calls in PhysicsWorld.ContactEvents.cs.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> _pairs = [];

    // Ended pairs, kept for the next contacts to begin.
    private readonly Stack<ContactPair> _sparePairs = [];

    // Every pair not set aside; reviewed in each contact pass.
    private readonly List<ContactPair> _livePairs = [];
    private readonly List<BodyHost> _scanQueue = [];

    private int _generation;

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

    private static bool InWorld(Collider2D c, int serial) => c.Host is not null && c.Serial == serial;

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
}
