using System.Runtime.CompilerServices;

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
    private readonly Stack<FrameResume> _spare = [];
    private List<IPending> _waiters = [];
    private List<IPending> _scratch = [];

    internal FrameAsync(GameEngine engine) => this._engine = engine;

    public int PendingCount => _waiters.Count;

    /// <summary>
    /// Resumes an <c>await</c> at the update point of a later frame than the current one. Awaited as it is, it makes
    /// nothing (animations await it every frame); as a <see cref="Task"/> (<see cref="FrameWait.AsTask"/>) it is one.
    /// </summary>
    public FrameWait NextFrame(CancellationToken cancellationToken = default) => new(this, WaitKind.Frame, _engine.Time.FrameCount, 0, cancellationToken);

    /// <summary>
    /// Completes once <paramref name="seconds"/> of scaled (or real) time have passed, at an update point, and never
    /// in the frame it was asked in. Like <see cref="NextFrame"/>, awaited as it is it makes nothing; as a task it is one.
    /// </summary>
    public FrameWait Delay(double seconds, bool realtime = false, CancellationToken cancellationToken = default)
    {
        var now = realtime ? _engine.Time.UnscaledTime : _engine.Time.ScaledTime;
        return new(this, realtime ? WaitKind.Realtime : WaitKind.Scaled, _engine.Time.FrameCount, now + Math.Max(0, seconds), cancellationToken);
    }

    public FrameWait Delay(TimeSpan duration, bool realtime = false, CancellationToken cancellationToken = default) =>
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
        foreach (var pending in _scratch)
        {
            if (pending is FrameResume resume)
            {
                if (!resume.IsPending)
                {
                    // Cancelled: its continuation has run or been posted. Not reused, as the cancel may still be unwinding.
                    continue;
                }

                if (!resume.IsReady(_engine))
                {
                    _waiters.Add(resume);
                }
                else if (resume.TryClaim())
                {
                    var continuation = resume.Release();
                    _spare.Push(resume);
                    RunContinuation(continuation);
                }

                continue;
            }

            var w = (Waiter)pending;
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

    /// <summary>The task form of a <see cref="FrameWait"/>, for code that keeps or combines the wait.</summary>
    internal Task WaitTask(WaitKind kind, int frame, double deadline, CancellationToken token) => Add(new Waiter(kind, frame, deadline, null), token);

    /// <summary>
    /// Queues an awaiting method's continuation for the first update point after <paramref name="frame"/> at which
    /// the wait is due.
    /// </summary>
    internal void OnResume(WaitKind kind, int frame, double deadline, Action continuation, CancellationToken token)
    {
        var context = SynchronizationContext.Current;
        if (context is not null && context != _engine.SyncContext && context.GetType() != typeof(SynchronizationContext))
        {
            // Awaited under another context, which the continuation must come back to: the task form does that.
            WaitTask(kind, frame, deadline, token).ConfigureAwait(true).GetAwaiter().UnsafeOnCompleted(continuation);
            return;
        }

        var resume = _spare.Count > 0 ? _spare.Pop() : new FrameResume(this);
        resume.Arm(kind, frame, deadline, continuation, resumeOnLoop: context is not null);
        _waiters.Add(resume);
        if (token.CanBeCanceled)
        {
            resume.Register(token);
        }
    }

    private static void RunContinuation(Action continuation)
    {
        try
        {
            continuation();
        }
        catch (Exception e)
        {
            Diagnostics.EngineConsole.LogException(e, "frame continuation");
        }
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

    private interface IPending
    {
    }

    internal enum WaitKind
    {
        Frame,
        Scaled,
        Realtime,
        Condition,
    }

    /// <summary>Whether a wait asked for in <paramref name="frame"/> is due: never in that frame, then by its clock.</summary>
    private static bool IsDue(GameEngine engine, WaitKind kind, int frame, double deadline) =>
        engine.Time.FrameCount > frame && kind switch
        {
            WaitKind.Scaled => engine.Time.ScaledTime + TimeTolerance >= deadline,
            WaitKind.Realtime => engine.Time.UnscaledTime + TimeTolerance >= deadline,
            _ => true,
        };

    private sealed class Waiter(WaitKind kind, int frame, double deadline, Func<bool>? condition) : IPending
    {
        public TaskCompletionSource Source { get; } = new();

        public CancellationTokenRegistration Registration { get; set; }

        public Action? OnReady { get; init; }

        public Action<CancellationToken>? OnCanceled { get; init; }

        public bool IsReady(GameEngine engine) =>
            kind == WaitKind.Condition ? engine.Time.FrameCount > frame && condition!() : IsDue(engine, kind, frame, deadline);
    }

    /// <summary>
    /// One awaited <see cref="FrameWait"/>: the awaiting method's continuation, kept for reuse once it has run, so a
    /// wait every frame makes nothing. A cancel and the frame's resume race for it; whichever claims it runs it.
    /// </summary>
    private sealed class FrameResume(FrameAsync owner) : IPending
    {
        private const int Pending = 0;
        private const int Claimed = 1;
        private int _state;
        private WaitKind _kind;
        private double _deadline;
        private Action? _continuation;
        private bool _resumeOnLoop;
        private CancellationTokenRegistration _registration;
        private bool _registering;

        public int Frame { get; private set; }

        public bool IsPending => Volatile.Read(ref _state) == Pending;

        public void Arm(WaitKind kind, int frame, double deadline, Action continuation, bool resumeOnLoop)
        {
            _kind = kind;
            Frame = frame;
            _deadline = deadline;
            _continuation = continuation;
            _resumeOnLoop = resumeOnLoop;
            _state = Pending;
        }

        /// <summary>Listens for a cancel; one that came already runs the continuation through the loop, never inside the await.</summary>
        public void Register(CancellationToken token)
        {
            _registering = true;
            _registration = token.UnsafeRegister(static s => ((FrameResume)s!).Cancel(), this);
            _registering = false;
        }

        public bool IsReady(GameEngine engine) => IsDue(engine, _kind, Frame, _deadline);

        public bool TryClaim() => Interlocked.CompareExchange(ref _state, Claimed, Pending) == Pending;

        /// <summary>Hands over the continuation of a claimed wait and forgets it, so the wait can be reused.</summary>
        public Action Release()
        {
            _registration.Dispose();
            _registration = default;
            var continuation = _continuation!;
            _continuation = null;
            return continuation;
        }

        public void Cancel()
        {
            if (!TryClaim())
            {
                return;
            }

            var continuation = _continuation!;
            _continuation = null;
            var loop = owner._engine.SyncContext;

            // As a cancelled task would: at once when cancelled inside the frame (or when awaited with no context),
            // else posted to the frame loop.
            if (!_registering && (!_resumeOnLoop || SynchronizationContext.Current == loop))
            {
                RunContinuation(continuation);
            }
            else
            {
                loop.Post(static c => RunContinuation((Action)c!), continuation);
            }
        }
    }
}

/// <summary>
/// <see cref="FrameAsync.NextFrame"/>'s and <see cref="FrameAsync.Delay(double, bool, CancellationToken)"/>'s wait.
/// Awaited in a frame it resumes in a later frame's update point, on the loop whatever <see cref="ConfigureAwait"/>
/// says; a cancelled token ends the await with <see cref="TaskCanceledException"/>, as a cancelled task would.
/// </summary>
public readonly struct FrameWait : IEquatable<FrameWait>
{
    private readonly FrameAsync _owner;
    private readonly FrameAsync.WaitKind _kind;
    private readonly int _frame;
    private readonly double _deadline;
    private readonly CancellationToken _token;

    internal FrameWait(FrameAsync owner, FrameAsync.WaitKind kind, int frame, double deadline, CancellationToken token)
    {
        _owner = owner;
        _kind = kind;
        _frame = frame;
        _deadline = deadline;
        _token = token;
    }

    public static implicit operator Task(FrameWait wait) => wait.AsTask();

    public static bool operator ==(FrameWait left, FrameWait right) => left.Equals(right);

    public static bool operator !=(FrameWait left, FrameWait right) => !left.Equals(right);

    public FrameWait ConfigureAwait(bool continueOnCapturedContext) => this;

    public Awaiter GetAwaiter() => new(this);

    /// <summary>The wait as a task of its own, completed at the same update point.</summary>
    public Task AsTask() => _owner.WaitTask(_kind, _frame, _deadline, _token);

    public bool Equals(FrameWait other) =>
        ReferenceEquals(_owner, other._owner) && _kind == other._kind && _frame == other._frame && _deadline.Equals(other._deadline) && _token == other._token;

    public override bool Equals(object? obj) => obj is FrameWait other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_owner, _kind, _frame, _deadline, _token);

    /// <summary>
    /// The wait with its cancel as a result instead of an exception: awaited, true when it ran its course, false when
    /// its token was cancelled. A cancel is routine for a wait that a newer one replaces, and each exception is garbage.
    /// </summary>
    public Quiet Quietly() => new(this);

    private void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (ExecutionContext.Capture() is not { } context)
        {
            UnsafeOnCompleted(continuation);
            return;
        }

        UnsafeOnCompleted(() => ExecutionContext.Run(context, static c => ((Action)c!)(), continuation));
    }

    private void UnsafeOnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _owner.OnResume(_kind, _frame, _deadline, continuation, _token);
    }

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameWait _wait;

        internal Awaiter(FrameWait wait) => _wait = wait;

        public bool IsCompleted => _wait._token.IsCancellationRequested;

        public void GetResult()
        {
            if (_wait._token.IsCancellationRequested)
            {
                throw new TaskCanceledException("The frame wait was cancelled.", null, _wait._token);
            }
        }

        public void UnsafeOnCompleted(Action continuation) => _wait.UnsafeOnCompleted(continuation);

        public void OnCompleted(Action continuation) => _wait.OnCompleted(continuation);
    }

    /// <summary><see cref="Quietly"/>'s form of the wait.</summary>
    public readonly struct Quiet : IEquatable<Quiet>
    {
        private readonly FrameWait _wait;

        internal Quiet(FrameWait wait) => _wait = wait;

        public static bool operator ==(Quiet left, Quiet right) => left.Equals(right);

        public static bool operator !=(Quiet left, Quiet right) => !left.Equals(right);

        public QuietAwaiter GetAwaiter() => new(_wait);

        public bool Equals(Quiet other) => _wait.Equals(other._wait);

        public override bool Equals(object? obj) => obj is Quiet other && Equals(other);

        public override int GetHashCode() => _wait.GetHashCode();
    }

    public readonly struct QuietAwaiter : ICriticalNotifyCompletion
    {
        private readonly FrameWait _wait;

        internal QuietAwaiter(FrameWait wait) => _wait = wait;

        public bool IsCompleted => _wait._token.IsCancellationRequested;

        public bool GetResult() => !_wait._token.IsCancellationRequested;

        public void UnsafeOnCompleted(Action continuation) => _wait.UnsafeOnCompleted(continuation);

        public void OnCompleted(Action continuation) => _wait.OnCompleted(continuation);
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
