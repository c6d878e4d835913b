/*
 * Runs enumerator-based routines against the engine's frame count and clocks. RoutineRunner.Start
 * advances a new Routine at once up to its first wait and lists it only if it is still unfinished.
 * Each later Run pass, ordinary or end-of-frame, asks Ready whether the recorded wait is over and,
 * if so, calls Advance. Advance steps the body until it yields something to wait for, which
 * SetWait turns into the state that Ready reads on the next pass.
 */
using System.Collections;

namespace Tumbleberry.Platform.Engine;

/// <summary>A wait a routine can yield; checked once per frame from the frame after the yield.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds: frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after late update.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// The condition is first tested in a later frame than the yield, so one that already holds still
/// costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A frame-driven routine: an enumerator advanced by the engine, one step per satisfied wait.
/// Nested enumerators run inline; yielding another routine or a task waits for it.
/// A routine stops when its host is destroyed or its object deactivated.
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost enumerator on top; only the top one is stepped, and its parent resumes once it is
    /// popped.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private readonly GameEngine _engine;
    private WaitKind _kind;
    private double _deadline;
    private int _yieldFrame;
    /// <summary>
    /// The object last yielded. Ready casts it according to _kind, so the two must be set together,
    /// as SetWait does.
    /// </summary>
    private object? _waitTarget;

    internal Routine(GameEngine engine, Behaviour? host, IEnumerator body)
    {
        this._engine = engine;
        Host = host;
        _stack.Push(body);
    }

    private enum WaitKind
    {
        NextFrame,
        Scaled,
        Realtime,
        EndOfFrame,
        Custom,
        Routine,
        Task,
    }

    public Behaviour? Host { get; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    /// <summary>
    /// End-of-frame waits are answered only in the end-of-frame pass and skip the frame check, so
    /// they can resume in the frame that yielded them.
    /// </summary>
    internal bool Ready(bool endOfFrame)
    {
        if (endOfFrame)
        {
            return _kind == WaitKind.EndOfFrame;
        }

        // A yield made in frame 10 is not looked at before frame 11, so even a wait of zero
        // seconds takes a frame.
        if (_kind == WaitKind.EndOfFrame || _engine.Time.FrameCount <= _yieldFrame)
        {
            return false;
        }

        // Yielding 0.5 seconds at scaled time 2.0 gives a deadline of 2.5; the tolerance lets a
        // clock that rounding left just short of it count as arrived. A faulted or cancelled task
        // also counts as completed, and its exception is not rethrown here.
        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => _engine.Time.ScaledTime + FrameAsync.TimeTolerance >= _deadline,
            WaitKind.Realtime => _engine.Time.UnscaledTime + FrameAsync.TimeTolerance >= _deadline,
            WaitKind.Custom => !((IRoutineWait)_waitTarget!).KeepWaiting,
            WaitKind.Routine => ((Routine)_waitTarget!).IsDone,
            WaitKind.Task => ((Task)_waitTarget!).IsCompleted,
            _ => true,
        };
    }

    internal void Advance()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it on the stack get no chance to catch it.
                Diagnostics.EngineConsole.LogException(e, Host is null ? "routine" : $"routine of {Host}");
                Stop();
                return;
            }

            if (!moved)
            {
                // The parent continues within the same call, so finishing a nested enumerator
                // costs no frame.
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            // Tested before SetWait, so an object that is both an enumerator and a wait is run as
            // a nested body.
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(yielded);
            return;
        }

        IsDone = true;
    }

    private void SetWait(object? yielded)
    {
        _yieldFrame = _engine.Time.FrameCount;
        _waitTarget = yielded;
        switch (yielded)
        {
            case WaitForSeconds s:
                _kind = WaitKind.Scaled;
                _deadline = _engine.Time.ScaledTime + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                _kind = WaitKind.Realtime;
                _deadline = _engine.Time.UnscaledTime + r.Seconds;
                break;
            case WaitForEndOfFrame:
                _kind = WaitKind.EndOfFrame;
                break;
            case IRoutineWait:
                _kind = WaitKind.Custom;
                break;
            case Routine:
                _kind = WaitKind.Routine;
                break;
            case Task:
                _kind = WaitKind.Task;
                break;
            // Null and values of other types wait for the next frame.
            default:
                _kind = WaitKind.NextFrame;
                break;
        }
    }
}

internal sealed class RoutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = [];

    public RoutineRunner(GameEngine engine) => this._engine = engine;

    public int Count => _routines.Count;

    public Routine Start(Behaviour? host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(_engine, host, body);
        // A refused start still returns a routine, already done, so code waiting on it does not
        // hang. A null host skips the check.
        if (host is not null && (!host.IsAlive || !host.SceneObject.ActiveInHierarchy))
        {
            Diagnostics.EngineConsole.LogError($"Routine not started: {host} is inactive or destroyed.");
            routine.Stop();
            return routine;
        }

        routine.Advance();
        if (!routine.IsDone)
        {
            _routines.Add(routine);
        }

        return routine;
    }

    public void StopAll(Behaviour host)
    {
        // Only marks the routines as done; Run drops them later, so the list keeps its shape if a
        // routine body calls this during a pass.
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Host, host))
            {
                r.Stop();
            }
        }
    }

    public void Run(bool endOfFrame)
    {
        // The count is taken first and the list is indexed because a body may start routines,
        // which append to it. Those wait for the next pass.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }

            // Deactivation ends the routine for good; reactivating the object does not resume it.
            if (r.Host is { } host && (!host.IsAlive || !host.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }

            if (r.Ready(endOfFrame))
            {
                r.Advance();
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
    }
}
