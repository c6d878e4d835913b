/*
 * Keeps enabled behaviours in one list per callback kind and runs the frame passes over them.
 * OnEnabled looks up which callbacks the type overrides, adds the behaviour to the matching lists
 * and queues its Start; OnDisabled takes it out again. RunPendingStarts drains that queue and sets
 * Started, which the update passes require before calling a behaviour. Each SlotList stores a
 * behaviour's position on the behaviour itself, so removal needs no search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// The per-frame lists of live behaviours. Only types that override a callback are listed for it,
/// so a thousand plain behaviours cost nothing per frame.
/// </summary>
internal sealed class BehaviourRegistry
{
    /// <summary>
    /// Reflection runs once per type in the normal case; the result depends on the type alone, so
    /// all registries can share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Overrides> OverridesByType = new();

    private readonly SlotList _update = new(static b => b.UpdateSlot, static (b, s) => b.UpdateSlot = s);
    private readonly SlotList _fixedUpdate = new(static b => b.FixedSlot, static (b, s) => b.FixedSlot = s);
    private readonly SlotList _lateUpdate = new(static b => b.LateSlot, static (b, s) => b.LateSlot = s);
    private readonly SlotList _application = new(static b => b.AppSlot, static (b, s) => b.AppSlot = s);
    /// <summary>
    /// Swapped with the scratch list while starts run, so a Start that enables other behaviours
    /// adds to a list that is not being enumerated.
    /// </summary>
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _startScratch = [];

    [Flags]
    private enum Overrides
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        Application = 8,
    }

    public void OnEnabled(Behaviour b)
    {
        var o = OverridesOf(b.GetType());
        if ((o & Overrides.Update) != 0)
        {
            _update.Add(b);
        }

        if ((o & Overrides.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(b);
        }

        if ((o & Overrides.LateUpdate) != 0)
        {
            _lateUpdate.Add(b);
        }

        if ((o & Overrides.Application) != 0)
        {
            _application.Add(b);
        }

        // StartQueued stops a behaviour that is disabled and enabled again before its Start from
        // being queued twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    /// <summary>
    /// Leaves a queued Start in place; RunPendingStarts skips it if the behaviour is still disabled
    /// by then.
    /// </summary>
    public void OnDisabled(Behaviour b)
    {
        _update.Remove(b);
        _fixedUpdate.Remove(b);
        _lateUpdate.Remove(b);
        _application.Remove(b);
    }

    public void RunPendingStarts()
    {
        // Loops until no Start queues another, so behaviours enabled by a Start are started within
        // the same call.
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startScratch) = (_startScratch, _pendingStart);
            foreach (var b in _startScratch)
            {
                // Cleared even when Start is skipped, so that the next enable can queue the
                // behaviour again.
                b.StartQueued = false;
                if (b.IsActiveAndEnabled && !b.Started)
                {
                    // Set before the call: a Start that throws is logged, not repeated, and the
                    // behaviour still receives updates.
                    b.Started = true;
                    b.Guard(static s => s.Start(), nameof(Behaviour.Start));
                }
            }

            _startScratch.Clear();
        }
    }

    public void RunUpdate() => _update.ForEachStarted(static b => b.Update(), nameof(Behaviour.Update));

    public void RunFixedUpdate() => _fixedUpdate.ForEachStarted(static b => b.FixedUpdate(), nameof(Behaviour.FixedUpdate));

    public void RunLateUpdate() => _lateUpdate.ForEachStarted(static b => b.LateUpdate(), nameof(Behaviour.LateUpdate));

    /// <summary>
    /// Unlike the update passes, this also reaches behaviours whose Start has not run yet.
    /// </summary>
    public void Broadcast(Action<Behaviour> callback, string name) => _application.ForEach(callback, name);

    private static Overrides OverridesOf(Type type) => OverridesByType.GetOrAdd(type, static t =>
    {
        var o = Overrides.None;
        if (Overridden(t, nameof(Behaviour.Update)))
        {
            o |= Overrides.Update;
        }

        if (Overridden(t, nameof(Behaviour.FixedUpdate)))
        {
            o |= Overrides.FixedUpdate;
        }

        if (Overridden(t, nameof(Behaviour.LateUpdate)))
        {
            o |= Overrides.LateUpdate;
        }

        // One list serves all three application callbacks; a behaviour overriding one of them gets
        // the empty base method for the others.
        if (Overridden(t, nameof(Behaviour.OnApplicationPause)) || Overridden(t, nameof(Behaviour.OnApplicationFocus))
            || Overridden(t, nameof(Behaviour.OnApplicationQuit)))
        {
            o |= Overrides.Application;
        }

        return o;
    });

    private static bool Overridden(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // For an override, the base definition belongs to Behaviour while the method found belongs
        // to the subclass. Without one, both are Behaviour and the result is false.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>
    /// A list iterated by index while it may change: removals leave holes compacted after the pass,
    /// additions during a pass wait for the next one.
    /// </summary>
    private sealed class SlotList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        private Behaviour?[] _items = new Behaviour?[64];
        /// <summary>
        /// Slots in use including holes, so it is also the next free index.
        /// </summary>
        private int _count;
        private int _holes;
        /// <summary>
        /// Depth of nested passes; compaction waits for zero because moving items would upset the
        /// indices of a running loop.
        /// </summary>
        private int _running;

        public void Add(Behaviour b)
        {
            if (getSlot(b) >= 0)
            {
                return;
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            setSlot(b, _count);
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            var slot = getSlot(b);
            if (slot < 0)
            {
                return;
            }

            _items[slot] = null;
            setSlot(b, -1);
            _holes++;
            if (_running == 0)
            {
                Compact();
            }
        }

        public void ForEachStarted(Action<Behaviour> call, string name) => ForEach(call, name, startedOnly: true);

        public void ForEach(Action<Behaviour> call, string name, bool startedOnly = false)
        {
            _running++;
            // Fixes the end of the pass. With five items, one disabled and re-enabled during the
            // pass moves from slot 2 to slot 5 and is not visited again until the next pass.
            var n = _count;
            try
            {
                for (var i = 0; i < n; i++)
                {
                    // Read through the field each time, as an Add inside a callback may have
                    // replaced the array.
                    var b = _items[i];
                    if (b is null || (startedOnly && !b.Started))
                    {
                        continue;
                    }

                    // Caught per item, so one failing behaviour does not keep the rest from
                    // running.
                    try
                    {
                        call(b);
                    }
                    catch (Exception e)
                    {
                        Diagnostics.EngineConsole.LogException(e, $"{name} of {b}");
                    }
                }
            }
            finally
            {
                _running--;
                if (_running == 0 && _holes > 0)
                {
                    Compact();
                }
            }
        }

        /// <summary>
        /// Slides live items down in order and rewrites their slots: [A, null, C] becomes [A, C],
        /// with C moving from slot 2 to 1.
        /// </summary>
        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null)
                {
                    continue;
                }

                _items[w] = b;
                setSlot(b, w);
                w++;
            }

            // Clears the leftover tail so the array does not keep removed behaviours reachable.
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
