/*
 * Serialises work without owning a thread, by hanging each accepted action on the task in
 * _lastTask. Invoke first takes a slot in _queueSize and then extends the chain; RunItem later
 * records its thread in _threadRunning, runs the action, clears the record and gives the slot
 * back. That record is how Invoke recognises a call from the running item. Dispose waits for the
 * chain to drain before it sets IsDisposed.
 */
using System.Globalization;
using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Core.Threading;

/// <summary>
/// Runs posted work one item at a time, in posting order, on pool threads: each item is a continuation
/// of the one before. The three locks are never held together.
/// </summary>
public sealed class SingleThreadDispatcher : ThreadDispatcherBase
{
    public const int DefaultMaxQueueSize = 1000;

    internal const string ExecutionFailedMessage = "Exception thrown during execution";
    internal const string QueueFullMessage = "Work dropped: the dispatcher queue holds its limit of {0} items.";

    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly object _threadRunningLock = new();
    private readonly object _lastTaskLock = new();
    private readonly object _queueSizeLock = new();
    private readonly int _maxQueueSize;
    private readonly ITimerFactory _timerFactory;
    private readonly IHeartBeatFactory _heartBeatFactory;
    /// <summary>
    /// Counts accepted items that have not finished, including the running one: with a limit of 2,
    /// one running and one waiting item cause the next to be refused. Inline calls are not counted.
    /// </summary>
    private int _queueSize;
    private Thread? _threadRunning;
    /// <summary>
    /// Starting with a completed task lets the first item follow the same path as the rest, and
    /// lets WaitToFinish return at once when nothing was posted.
    /// </summary>
    private Task _lastTask = Task.CompletedTask;

    public SingleThreadDispatcher()
        : this(DefaultMaxQueueSize)
    {
    }

    public SingleThreadDispatcher(ITimerFactory timerFactory, IHeartBeatFactory heartBeatFactory)
        : this(DefaultMaxQueueSize, timerFactory, heartBeatFactory)
    {
    }

    public SingleThreadDispatcher(int maxQueueSize)
        : this(maxQueueSize, new ThreadedTimerFactory(), new TimerHeartBeatFactory())
    {
    }

    /// <summary>
    /// The limit is not range-checked; zero or less makes Invoke refuse all work.
    /// </summary>
    public SingleThreadDispatcher(int maxQueueSize, ITimerFactory timerFactory, IHeartBeatFactory heartBeatFactory)
    {
        ArgumentNullException.ThrowIfNull(timerFactory);
        ArgumentNullException.ThrowIfNull(heartBeatFactory);
        this._maxQueueSize = maxQueueSize;
        this._timerFactory = timerFactory;
        this._heartBeatFactory = heartBeatFactory;
    }

    /// <summary>
    /// Queues <paramref name="action"/> behind the accepted work, or runs it at once when called from the
    /// item now running. Work beyond the queue limit is refused: logged, and reported as
    /// <see cref="DispatchError.QueueFull"/>.
    /// </summary>
    public override Result<DispatchError> Invoke(Action action)
    {
        if (!CheckNotDisposed())
        {
            return Refused();
        }

        ArgumentNullException.ThrowIfNull(action);
        bool inline;
        lock (_threadRunningLock)
        {
            inline = ReferenceEquals(_threadRunning, Thread.CurrentThread);
        }

        if (inline)
        {
            // Queuing behind ourselves would deadlock anyone who waits for this item.
            Execute(action);
            return Accepted();
        }

        lock (_queueSizeLock)
        {
            // The test and the increment share one lock, so two callers cannot both take the last
            // slot. At the default limit, a post that finds 999 items is accepted and one that
            // finds 1000 is refused.
            if (_queueSize >= _maxQueueSize)
            {
                Log<SingleThreadDispatcher>.Error(QueueFullMessage, _maxQueueSize);
                return Result<DispatchError>.Error(
                    DispatchError.QueueFull,
                    string.Format(CultureInfo.InvariantCulture, QueueFullMessage, _maxQueueSize));
            }

            _queueSize++;
        }

        lock (_lastTaskLock)
        {
            // Reading and replacing the tail must be one step: two posts that continued the same
            // task could run at the same time, and one would be lost to WaitToFinish. Without the
            // synchronous option the item goes to the pool even if the tail has ended, so the
            // action does not run under this lock.
            _lastTask = _lastTask.ContinueWith(
                static (_, state) =>
                {
                    var (dispatcher, work) = ((SingleThreadDispatcher, Action))state!;
                    dispatcher.RunItem(work);
                },
                (this, action),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }

        return Accepted();
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action)
    {
        if (!CheckNotDisposed())
        {
            return null;
        }

        return _timerFactory.CreateTimerBase(delay, () => Invoke(action));
    }

    public override IHeartBeat? GenerateHeartBeat()
    {
        if (!CheckNotDisposed())
        {
            return null;
        }

        return _heartBeatFactory.CreateTimerHeartBeat(this, HeartBeatPeriod);
    }

    /// <summary>Blocks until every accepted item has run.</summary>
    public void WaitToFinish()
    {
        // Only the tail seen here is waited for; later posts are not. The wait happens outside the
        // lock so that other threads can go on posting. Do not call this from an item of this
        // dispatcher, whose task cannot end while it waits.
        Task last;
        lock (_lastTaskLock)
        {
            last = _lastTask;
        }

        if (last.IsCompleted)
        {
            return;
        }

        try
        {
            last.Wait();
        }
        catch (AggregateException e)
        {
            var inner = e.InnerException;
            Log<SingleThreadDispatcher>.Error(
                "Exception thrown during lastTask.Wait().  {0} {1}",
                inner?.Message ?? string.Empty,
                inner?.StackTrace ?? "Unknown");
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (IsDisposed)
        {
            return;
        }

        // Only an explicit disposal blocks for the remaining work. IsDisposed is set after the
        // wait, not before it.
        if (disposing)
        {
            WaitToFinish();
        }

        IsDisposed = true;
    }

    // What a dispatched action throws is logged under TCategory and goes no further.
    internal static void RunLogged<TCategory>(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log<TCategory>.Error(e, ExecutionFailedMessage);
        }
    }

    private static void Execute(Action action) => RunLogged<SingleThreadDispatcher>(action);

    private void RunItem(Action action)
    {
        lock (_threadRunningLock)
        {
            _threadRunning = Thread.CurrentThread;
        }

        // Execute catches what the action throws, so a failing action still reaches the steps
        // below. Otherwise its slot would stay taken and its thread would stay recorded.
        Execute(action);

        lock (_threadRunningLock)
        {
            // Pool threads are reused, so a record left behind would let unrelated code on this
            // thread run its posts inline, out of order.
            _threadRunning = null;
        }

        lock (_queueSizeLock)
        {
            _queueSize--;
        }
    }
}
