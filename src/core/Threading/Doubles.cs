using Corvane.Core.ErrorHandling;
using Corvane.Core.Util;

namespace Corvane.Core.Threading;

/// <summary>Runs work at once on the caller's thread; a stand-in where no real dispatcher is wanted.</summary>
public sealed class ImmediateThreadDispatcher(ITimerFactory? timerFactory = null, IHeartBeatFactory? heartBeatFactory = null)
    : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly ITimerFactory timerFactory = timerFactory ?? new ThreadedTimerFactory();
    private readonly IHeartBeatFactory heartBeatFactory = heartBeatFactory ?? new TimerHeartBeatFactory();

    public override Result<DispatchError> Invoke(Action action)
    {
        if (!CheckNotDisposed())
        {
            return Refused();
        }

        ArgumentNullException.ThrowIfNull(action);
        SingleThreadDispatcher.RunLogged<ImmediateThreadDispatcher>(action);

        return Accepted();
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action) =>
        CheckNotDisposed() ? timerFactory.CreateTimerBase(delay, () => Invoke(action)) : null;

    public override IHeartBeat? GenerateHeartBeat() =>
        CheckNotDisposed() ? heartBeatFactory.CreateTimerHeartBeat(this, HeartBeatPeriod) : null;

    protected override void Dispose(bool disposing) => IsDisposed = true;
}

/// <summary>
/// Keeps posted work until <see cref="ProcessQueue"/> runs it, except work posted on the creating thread
/// when asked to run that at once.
/// </summary>
public sealed class ManualThreadDispatcher : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly object queueLock = new();
    private readonly Queue<Action> queue = new();
    private readonly Thread creatingThread = Thread.CurrentThread;
    private readonly bool invokeOnThisThread;
    private readonly ITimerFactory timerFactory;
    private readonly IHeartBeatFactory heartBeatFactory;

    public ManualThreadDispatcher(bool invokeOnThisThread, ITimerFactory? timerFactory = null, IHeartBeatFactory? heartBeatFactory = null)
    {
        this.invokeOnThisThread = invokeOnThisThread;
        this.timerFactory = timerFactory ?? new ThreadedTimerFactory();
        this.heartBeatFactory = heartBeatFactory ?? new TimerHeartBeatFactory();
    }

    public bool HasQueuedActions
    {
        get
        {
            lock (queueLock)
            {
                return queue.Count > 0;
            }
        }
    }

    public override Result<DispatchError> Invoke(Action action)
    {
        if (!CheckNotDisposed())
        {
            return Refused();
        }

        ArgumentNullException.ThrowIfNull(action);
        if (invokeOnThisThread && ReferenceEquals(Thread.CurrentThread, creatingThread))
        {
            Run(action);
            return Accepted();
        }

        lock (queueLock)
        {
            queue.Enqueue(action);
        }

        return Accepted();
    }

    /// <summary>Runs the queued work in order, including work queued while it runs.</summary>
    public void ProcessQueue()
    {
        while (true)
        {
            Action? next;
            lock (queueLock)
            {
                if (!queue.TryDequeue(out next))
                {
                    return;
                }
            }

            Run(next);
        }
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action) =>
        CheckNotDisposed() ? timerFactory.CreateTimerBase(delay, () => Invoke(action)) : null;

    public override IHeartBeat? GenerateHeartBeat() =>
        CheckNotDisposed() ? heartBeatFactory.CreateTimerHeartBeat(this, HeartBeatPeriod) : null;

    protected override void Dispose(bool disposing) => IsDisposed = true;

    private static void Run(Action action) => SingleThreadDispatcher.RunLogged<ManualThreadDispatcher>(action);
}

/// <summary>A timer advanced by hand: the action runs once the elapsed time passes the delay.</summary>
public sealed class MockTimer : TimerBase
{
    private TimeSpan delay;
    private TimeSpan elapsed;
    private bool stopped;

    public MockTimer(TimeSpan delay, Action action)
        : base(delay, action)
    {
        StartTimer(delay);
    }

    public bool HasFired { get; private set; }

    public bool IsStopped => stopped;

    public void FakeUpdateDelay(TimeSpan elapsedTime)
    {
        if (!Preconditions.False(stopped, "timerStopped"))
        {
            return;
        }

        elapsed += elapsedTime;
        if (elapsed > delay)
        {
            stopped = true;
            HasFired = true;
            action();
        }
    }

    public override void Cancel()
    {
        base.Cancel();
        stopped = true;
    }

    protected override void StartTimer(TimeSpan newDelay)
    {
        delay = newDelay;
        elapsed = TimeSpan.Zero;
        stopped = false;
        HasFired = false;
    }
}
