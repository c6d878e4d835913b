/*
 * Provides dispatchers that need no worker thread of their own, and a timer whose clock is moved
 * by hand. One dispatcher runs an action inside Invoke; the other queues it until somebody calls
 * ProcessQueue, whose thread then runs it. Both run actions through
 * SingleThreadDispatcher.RunLogged, so an exception is logged and does not reach the poster. Their
 * timers and heart-beats come from the factories given at construction, and a due timer posts its
 * action back through Invoke.
 */
using Corvane.Core.ErrorHandling;
using Corvane.Core.Util;

namespace Corvane.Core.Threading;

/// <summary>Runs work at once on the caller's thread; a stand-in where no real dispatcher is wanted.</summary>
public sealed class ImmediateThreadDispatcher(ITimerFactory? timerFactory = null, IHeartBeatFactory? heartBeatFactory = null)
    : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly ITimerFactory _timerFactory = timerFactory ?? new ThreadedTimerFactory();
    private readonly IHeartBeatFactory _heartBeatFactory = heartBeatFactory ?? new TimerHeartBeatFactory();

    public override Result<DispatchError> Invoke(Action action)
    {
        if (!CheckNotDisposed())
        {
            return Refused();
        }

        ArgumentNullException.ThrowIfNull(action);
        // The action has finished when Invoke returns. Accepted means only that it was taken: an
        // action that threw gives the same result.
        SingleThreadDispatcher.RunLogged<ImmediateThreadDispatcher>(action);

        return Accepted();
    }

    /// <summary>
    /// Disposal is checked now and again when the timer fires, since the due action goes through
    /// Invoke.
    /// </summary>
    public override ITimer? StartTimer(TimeSpan delay, Action action) =>
        CheckNotDisposed() ? _timerFactory.CreateTimerBase(delay, () => Invoke(action)) : null;

    public override IHeartBeat? GenerateHeartBeat() =>
        CheckNotDisposed() ? _heartBeatFactory.CreateTimerHeartBeat(this, HeartBeatPeriod) : null;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        IsDisposed = true;
    }
}

/// <summary>
/// Keeps posted work until <see cref="ProcessQueue"/> runs it, except work posted on the creating thread
/// when asked to run that at once.
/// </summary>
public sealed class ManualThreadDispatcher : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly object _queueLock = new();
    private readonly Queue<Action> _queue = new();
    /// <summary>
    /// Fixed at construction, so the dispatcher must be created on the thread whose posts are to
    /// run at once.
    /// </summary>
    private readonly Thread _creatingThread = Thread.CurrentThread;
    private readonly bool _invokeOnThisThread;
    private readonly ITimerFactory _timerFactory;
    private readonly IHeartBeatFactory _heartBeatFactory;

    public ManualThreadDispatcher(bool invokeOnThisThread, ITimerFactory? timerFactory = null, IHeartBeatFactory? heartBeatFactory = null)
    {
        this._invokeOnThisThread = invokeOnThisThread;
        this._timerFactory = timerFactory ?? new ThreadedTimerFactory();
        this._heartBeatFactory = heartBeatFactory ?? new TimerHeartBeatFactory();
    }

    public bool HasQueuedActions
    {
        get
        {
            lock (_queueLock)
            {
                return _queue.Count > 0;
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
        // Work run here overtakes the queue: if another thread has queued A and the creating
        // thread then posts B, B runs first and A waits for ProcessQueue.
        if (_invokeOnThisThread && ReferenceEquals(Thread.CurrentThread, _creatingThread))
        {
            Run(action);
            return Accepted();
        }

        lock (_queueLock)
        {
            _queue.Enqueue(action);
        }

        return Accepted();
    }

    /// <summary>Runs the queued work in order, including work queued while it runs.</summary>
    public void ProcessQueue()
    {
        while (true)
        {
            Action? next;
            // The lock covers only the dequeue. The action runs outside it, so other threads can
            // post meanwhile, and what they add is picked up before the loop ends.
            lock (_queueLock)
            {
                if (!_queue.TryDequeue(out next))
                {
                    return;
                }
            }

            Run(next);
        }
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action) =>
        CheckNotDisposed() ? _timerFactory.CreateTimerBase(delay, () => Invoke(action)) : null;

    public override IHeartBeat? GenerateHeartBeat() =>
        CheckNotDisposed() ? _heartBeatFactory.CreateTimerHeartBeat(this, HeartBeatPeriod) : null;

    /// <summary>
    /// The queue is left as it is, and ProcessQueue makes no disposal check, so work accepted
    /// earlier can still be run afterwards.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        IsDisposed = true;
    }

    private static void Run(Action action) => SingleThreadDispatcher.RunLogged<ManualThreadDispatcher>(action);
}

/// <summary>A timer advanced by hand: the action runs once the elapsed time passes the delay.</summary>
public sealed class MockTimer : TimerBase
{
    private TimeSpan _delay;
    private TimeSpan _elapsed;
    private bool _stopped;

    public MockTimer(TimeSpan delay, Action action)
        : base(delay, action)
    {
        StartTimer(delay);
    }

    public bool HasFired { get; private set; }

    /// <summary>
    /// True after firing and after Cancel alike; HasFired tells the two apart.
    /// </summary>
    public bool IsStopped => _stopped;

    public void FakeUpdateDelay(TimeSpan elapsedTime)
    {
        if (!Preconditions.False(_stopped, "timerStopped"))
        {
            return;
        }

        _elapsed += elapsedTime;
        // The comparison is strict: with a delay of 5 seconds, updates of 3 and 2 reach exactly 5
        // and do not fire, and the next positive update does.
        if (_elapsed > _delay)
        {
            // The state is set before the action runs, so the action sees a fired timer, and a
            // restart made from within it is not overwritten afterwards.
            _stopped = true;
            HasFired = true;
            action();
        }
    }

    public override void Cancel()
    {
        base.Cancel();
        _stopped = true;
    }

    /// <summary>
    /// Time already counted is discarded: a timer at 4 of 5 seconds that is started again with 5
    /// needs more than 5 further seconds.
    /// </summary>
    protected override void StartTimer(TimeSpan newDelay)
    {
        _delay = newDelay;
        _elapsed = TimeSpan.Zero;
        _stopped = false;
        HasFired = false;
    }
}
