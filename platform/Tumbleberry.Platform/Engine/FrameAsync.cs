namespace Tumbleberry.Platform.Engine;

/// <summary>
/// Awaitables resumed at the frame's update point: next frame, scaled or real delays, wait-until.
/// Scaled delays freeze while the time scale is 0; real ones do not.
/// </summary>
public sealed class FrameAsync
{
    /// <summary>Frame times are sums of many small steps; a wait due within this is due now.</summary>
    internal const double TimeTolerance = 1e-7;

    private readonly GameEngine _engine;
    private List<Waiter> _waiters = [];
    private List<Waiter> _scratch = [];

    internal FrameAsync(GameEngine engine) => this._engine = engine;

    public int PendingCount => _waiters.Count;

    /// <summary>Completes at the update point of a later frame than the current one.</summary>
    public Task NextFrame(CancellationToken cancellationToken = default) =>
        Add(new Waiter(WaitKind.Frame, _engine.Time.FrameCount, 0, null), cancellationToken);

    /// <summary>Completes once <paramref name="seconds"/> of scaled (or real) time have passed, at an update point.</summary>
    public Task Delay(double seconds, bool realtime = false, CancellationToken cancellationToken = default)
    {
        var now = realtime ? _engine.Time.UnscaledTime : _engine.Time.ScaledTime;
        return Add(new Waiter(realtime ? WaitKind.Realtime : WaitKind.Scaled, _engine.Time.FrameCount, now + Math.Max(0, seconds), null), cancellationToken);
    }

    public Task Delay(TimeSpan duration, bool realtime = false, CancellationToken cancellationToken = default) =>
        Delay(duration.TotalSeconds, realtime, cancellationToken);

    /// <summary>Checks <paramref name="condition"/> at each update point, from the next frame on.</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new Waiter(WaitKind.Condition, _engine.Time.FrameCount, 0, condition), cancellationToken);
    }

    /// <summary>Runs <paramref name="work"/> at the next update point and hands back its result.</summary>
    public Task<T> AtNextFrame<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        var result = new TaskCompletionSource<T>();
        var waiter = new Waiter(WaitKind.Frame, _engine.Time.FrameCount, 0, null)
        {
            // Runs inside the frame, on the loop thread: never hop to the pool for engine work.
            OnReady = () =>
            {
                try
                {
                    result.TrySetResult(work());
                }
                catch (Exception e)
                {
                    result.TrySetException(e);
                }
            },
            OnCanceled = t => result.TrySetCanceled(t),
        };
        Add(waiter, cancellationToken);
        return result.Task;
    }

    internal void Resume()
    {
        if (_waiters.Count == 0)
        {
            return;
        }

        (_waiters, _scratch) = (_scratch, _waiters);
        foreach (var w in _scratch)
        {
            if (w.Source.Task.IsCompleted)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = w.IsReady(_engine);
            }
            catch (Exception e)
            {
                w.Registration.Dispose();
                w.Source.TrySetException(e);
                continue;
            }

            if (ready)
            {
                w.Registration.Dispose();
                w.OnReady?.Invoke();
                w.Source.TrySetResult();
            }
            else
            {
                _waiters.Add(w);
            }
        }

        _scratch.Clear();
    }

    private Task Add(Waiter waiter, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            waiter.OnCanceled?.Invoke(token);
            return Task.FromCanceled(token);
        }

        if (token.CanBeCanceled)
        {
            waiter.Registration = token.Register(static s =>
            {
                var (w, t) = ((Waiter, CancellationToken))s!;
                if (w.Source.TrySetCanceled(t))
                {
                    w.OnCanceled?.Invoke(t);
                }
            }, (waiter, token));
        }

        _waiters.Add(waiter);
        return waiter.Source.Task;
    }

    private enum WaitKind
    {
        Frame,
        Scaled,
        Realtime,
        Condition,
    }

    private sealed class Waiter(WaitKind kind, int frame, double deadline, Func<bool>? condition)
    {
        public TaskCompletionSource Source { get; } = new();

        public CancellationTokenRegistration Registration { get; set; }

        public Action? OnReady { get; init; }

        public Action<CancellationToken>? OnCanceled { get; init; }

        public bool IsReady(GameEngine engine)
        {
            if (engine.Time.FrameCount <= frame)
            {
                return false;
            }

            return kind switch
            {
                WaitKind.Frame => true,
                WaitKind.Scaled => engine.Time.ScaledTime + TimeTolerance >= deadline,
                WaitKind.Realtime => engine.Time.UnscaledTime + TimeTolerance >= deadline,
                _ => condition!(),
            };
        }
    }
}

public static class TaskForgetExtensions
{
    /// <summary>Fire and forget: the task runs on, and a failure is logged rather than lost.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task, context);
            return;
        }

        task.ContinueWith(static (t, c) => Report(t, (string?)c), context, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string? context)
    {
        if (task.IsFaulted && task.Exception is { } e)
        {
            Diagnostics.EngineConsole.LogException(e.InnerExceptions.Count == 1 ? e.InnerException! : e, context ?? "unobserved task");
        }
    }
}
