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
    private readonly Stack<IEnumerator> stack = new();
    private readonly GameEngine engine;
    private WaitKind kind;
    private double deadline;
    private int yieldFrame;
    private object? waitTarget;

    internal Routine(GameEngine engine, Behaviour? host, IEnumerator body)
    {
        this.engine = engine;
        Host = host;
        stack.Push(body);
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
        stack.Clear();
    }

    internal bool WaitsForEndOfFrame => kind == WaitKind.EndOfFrame;

    internal bool Ready(bool endOfFrame)
    {
        if (endOfFrame)
        {
            return kind == WaitKind.EndOfFrame;
        }

        if (kind == WaitKind.EndOfFrame || engine.Time.FrameCount <= yieldFrame)
        {
            return false;
        }

        return kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => engine.Time.ScaledTime + FrameAsync.TimeTolerance >= deadline,
            WaitKind.Realtime => engine.Time.UnscaledTime + FrameAsync.TimeTolerance >= deadline,
            WaitKind.Custom => !((IRoutineWait)waitTarget!).KeepWaiting,
            WaitKind.Routine => ((Routine)waitTarget!).IsDone,
            WaitKind.Task => ((Task)waitTarget!).IsCompleted,
            _ => true,
        };
    }

    internal void Advance()
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Diagnostics.EngineConsole.LogException(e, Host is null ? "routine" : $"routine of {Host}");
                Stop();
                return;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            SetWait(yielded);
            return;
        }

        IsDone = true;
    }

    private void SetWait(object? yielded)
    {
        yieldFrame = engine.Time.FrameCount;
        waitTarget = yielded;
        switch (yielded)
        {
            case WaitForSeconds s:
                kind = WaitKind.Scaled;
                deadline = engine.Time.ScaledTime + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                kind = WaitKind.Realtime;
                deadline = engine.Time.UnscaledTime + r.Seconds;
                break;
            case WaitForEndOfFrame:
                kind = WaitKind.EndOfFrame;
                break;
            case IRoutineWait:
                kind = WaitKind.Custom;
                break;
            case Routine:
                kind = WaitKind.Routine;
                break;
            case Task:
                kind = WaitKind.Task;
                break;
            default:
                kind = WaitKind.NextFrame;
                break;
        }
    }
}

internal sealed class RoutineRunner
{
    private readonly GameEngine engine;
    private readonly List<Routine> routines = [];

    public RoutineRunner(GameEngine engine) => this.engine = engine;

    public int Count => routines.Count;

    public Routine Start(Behaviour? host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(engine, host, body);
        if (host is not null && (!host.IsAlive || !host.SceneObject.ActiveInHierarchy))
        {
            Diagnostics.EngineConsole.LogError($"Routine not started: {host} is inactive or destroyed.");
            routine.Stop();
            return routine;
        }

        routine.Advance();
        if (!routine.IsDone)
        {
            routines.Add(routine);
        }

        return routine;
    }

    public void StopAll(Behaviour host)
    {
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.Host, host))
            {
                r.Stop();
            }
        }
    }

    public void Run(bool endOfFrame)
    {
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone)
            {
                continue;
            }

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

        routines.RemoveAll(static r => r.IsDone);
    }
}
