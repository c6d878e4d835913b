using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PendingContact> _pending = [];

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
}
