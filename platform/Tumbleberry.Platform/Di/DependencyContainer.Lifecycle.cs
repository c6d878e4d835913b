/*
 * Runs the life of a container: start, the three per-frame passes and disposal. Start produces the
 * objects first, sorts them by role into arrays, and then calls Initialize, so every collected
 * object exists before the first one is initialised. Each tick pass goes through the container's
 * own array and then descends into its started children, parents before children. Dispose works
 * the other way round, children first and each array from its end, and finally detaches the
 * container from its parent.
 */
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Di;

// Roles are collected once, at start, from the bindings that existed then; each role call is guarded, so
// one failing object is logged and the rest of the list still runs.
public sealed partial class DependencyContainer
{
    /// <summary>
    /// These arrays are empty until Start fills them in binding order. They are replaced whole and
    /// not edited in place, so a pass already running keeps the array it began with.
    /// </summary>
    private IInitialize[] _initializers = [];
    private ITick[] _ticks = [];
    private IFixedTick[] _fixedTicks = [];
    private ILateTick[] _lateTicks = [];
    private IDisposable[] _disposables = [];
    private ILateDispose[] _lateDisposables = [];

    /// <summary>Creates the objects made at start and those that take a role, then initialises them in binding order.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted)
        {
            return;
        }

        // Set before anything is built, so a call to Start from an object under construction
        // returns at once.
        IsStarted = true;
        // A copy, because producing an object may add bindings; those made from here on get no
        // role in this container.
        var atStart = _registrations.ToArray();
        foreach (var registration in atStart)
        {
            if (registration.CreatedAtStart || TakesRole(registration))
            {
                // Collect reads RoleInstance, so this loop has to finish before the arrays are
                // made. Produce is not guarded: its exception leaves Start.
                registration.RoleInstance = Produce(registration);
            }
        }

        _initializers = Collect<IInitialize>(atStart);
        _ticks = Collect<ITick>(atStart);
        _fixedTicks = Collect<IFixedTick>(atStart);
        _lateTicks = Collect<ILateTick>(atStart);
        _disposables = Collect<IDisposable>(atStart);
        _lateDisposables = Collect<ILateDispose>(atStart);
        foreach (var initializer in _initializers)
        {
            Guard(initializer, static i => i.Initialize(), nameof(IInitialize.Initialize));
        }
    }

    public void Tick()
    {
        // If a tick disposes this container, the field becomes empty but this loop still runs to
        // the end of the old array.
        var list = _ticks;
        foreach (var tick in list)
        {
            Guard(tick, static t => t.Tick(), nameof(ITick.Tick));
        }

        ForChildren(static c => c.Tick());
    }

    public void FixedTick()
    {
        var list = _fixedTicks;
        foreach (var tick in list)
        {
            Guard(tick, static t => t.FixedTick(), nameof(IFixedTick.FixedTick));
        }

        ForChildren(static c => c.FixedTick());
    }

    public void LateTick()
    {
        var list = _lateTicks;
        foreach (var tick in list)
        {
            Guard(tick, static t => t.LateTick(), nameof(ILateTick.LateTick));
        }

        ForChildren(static c => c.LateTick());
    }

    /// <summary>Disposes the children (last made first), then this container's disposables and late disposables, each last bound first.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Each child removes itself from _children as it is disposed; counting down keeps the
        // remaining indexes valid. IsDisposed is still false here, so children can tear down while
        // their parent reads as alive.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Dispose();
        }

        IsDisposed = true;
        for (var i = _disposables.Length - 1; i >= 0; i--)
        {
            Guard(_disposables[i], static d => d.Dispose(), nameof(IDisposable.Dispose));
        }

        for (var i = _lateDisposables.Length - 1; i >= 0; i--)
        {
            Guard(_lateDisposables[i], static d => d.LateDispose(), nameof(ILateDispose.LateDispose));
        }

        // Only a bus installed in this container is disposed; a parent's bus is left alone.
        _signals?.Dispose();
        _initializers = [];
        _ticks = [];
        _fixedTicks = [];
        _lateTicks = [];
        _disposables = [];
        _lateDisposables = [];
        if (Parent?._children.Remove(this) == true)
        {
            // Drops the parent's snapshot so its next pass builds one without this child.
            Parent._ticking = null;
        }
    }

    /// <summary>
    /// Iterates over a cached copy, so a child disposed during the pass cannot break the loop; the
    /// IsDisposed test skips it instead. Code that changes _children must also clear _ticking, or
    /// the change goes unseen by later passes.
    /// </summary>
    private void ForChildren(Action<DependencyContainer> action)
    {
        if (_children.Count == 0)
        {
            return;
        }

        foreach (var child in _ticking ??= [.. _children])
        {
            if (child.IsStarted && !child.IsDisposed)
            {
                action(child);
            }
        }
    }

    /// <summary>
    /// Compares the bound contracts exactly: a class that implements ITick but is not exposed as
    /// ITick takes no role. A new role interface has to be added here as well as to the Collect
    /// calls in Start.
    /// </summary>
    private static bool TakesRole(Registration registration)
    {
        foreach (var contract in registration.Contracts)
        {
            if (contract == typeof(IInitialize) || contract == typeof(ITick) || contract == typeof(IFixedTick) ||
                contract == typeof(ILateTick) || contract == typeof(IDisposable) || contract == typeof(ILateDispose))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// An object reached through several bindings is listed once, at its first position: bindings
    /// giving A, B, A yield [A, B], so A ticks once per pass. Identity decides, so two objects that
    /// are merely equal both stay.
    /// </summary>
    private static T[] Collect<T>(Registration[] from)
        where T : class
    {
        var result = new List<T>();
        foreach (var registration in from)
        {
            if (registration.Contracts.Contains(typeof(T)) && registration.RoleInstance is T role && !HasSame(result, role))
            {
                result.Add(role);
            }
        }

        return [.. result];

        // A loop, not a lambda: the lambda's closure would be made for every registration looked at.
        static bool HasSame(List<T> roles, T role)
        {
            foreach (var r in roles)
            {
                if (ReferenceEquals(r, role))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// A failing target stays in its array, so a tick that throws is called and logged again on the
    /// next pass.
    /// </summary>
    private void Guard<T>(T target, Action<T> call, string role)
    {
        try
        {
            call(target);
        }
        catch (Exception exception)
        {
            EngineConsole.LogException(exception, $"{role} of {TypeNames.Of(target!.GetType())} in container '{Name}'");
        }
    }
}
