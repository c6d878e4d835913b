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

    private readonly object threadRunningLock = new();
    private readonly object lastTaskLock = new();
    private readonly object queueSizeLock = new();
    private readonly int maxQueueSize;
    private readonly ITimerFactory timerFactory;
    private readonly IHeartBeatFactory heartBeatFactory;
    private int queueSize;
    private Thread? threadRunning;
    private Task lastTask = Task.CompletedTask;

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

    public SingleThreadDispatcher(int maxQueueSize, ITimerFactory timerFactory, IHeartBeatFactory heartBeatFactory)
    {
        ArgumentNullException.ThrowIfNull(timerFactory);
        ArgumentNullException.ThrowIfNull(heartBeatFactory);
        this.maxQueueSize = maxQueueSize;
        this.timerFactory = timerFactory;
        this.heartBeatFactory = heartBeatFactory;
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
        lock (threadRunningLock)
        {
            inline = ReferenceEquals(threadRunning, Thread.CurrentThread);
        }

        if (inline)
        {
            // Queuing behind ourselves would deadlock anyone who waits for this item.
            Execute(action);
            return Accepted();
        }

        lock (queueSizeLock)
        {
            if (queueSize >= maxQueueSize)
            {
                Log<SingleThreadDispatcher>.Error(QueueFullMessage, maxQueueSize);
                return Result<DispatchError>.Error(
                    DispatchError.QueueFull,
                    string.Format(CultureInfo.InvariantCulture, QueueFullMessage, maxQueueSize));
            }

            queueSize++;
        }

        lock (lastTaskLock)
        {
            lastTask = lastTask.ContinueWith(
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

        return timerFactory.CreateTimerBase(delay, () => Invoke(action));
    }

    public override IHeartBeat? GenerateHeartBeat()
    {
        if (!CheckNotDisposed())
        {
            return null;
        }

        return heartBeatFactory.CreateTimerHeartBeat(this, HeartBeatPeriod);
    }

    /// <summary>Blocks until every accepted item has run.</summary>
    public void WaitToFinish()
    {
        Task last;
        lock (lastTaskLock)
        {
            last = lastTask;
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
        if (IsDisposed)
        {
            return;
        }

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
        lock (threadRunningLock)
        {
            threadRunning = Thread.CurrentThread;
        }

        Execute(action);

        lock (threadRunningLock)
        {
            threadRunning = null;
        }

        lock (queueSizeLock)
        {
            queueSize--;
        }
    }
}
