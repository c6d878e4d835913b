using System.Runtime.ExceptionServices;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Threading;

/// <summary>
/// Queue of work for one owner thread (the engine's main thread for the global instance). Other threads
/// post; the owner drains once per frame through the platform broadcaster.
/// </summary>
public class ThreadDispatcher
{
    private static readonly Logger Log = Logger.Factory.Create<ThreadDispatcher>();
    private static readonly object GlobalGate = new();
    private static ThreadDispatcher? _globalInstance;

    // The queue is its own lock; it is held for one append or removal, never while an entry runs.
    private readonly Queue<Action> _taskQueue = new();

    /// <summary>A dispatcher owned by the calling thread.</summary>
    public ThreadDispatcher()
        : this(Environment.CurrentManagedThreadId)
    {
    }

    public ThreadDispatcher(int ownerThreadId)
    {
        OwnerThreadId = ownerThreadId;
    }

    /// <summary>
    /// The dispatcher the platform broadcaster drains, owned by the engine's thread whichever thread asks first.
    /// Asked first from a worker, it is handed out at once and the broadcaster takes it at the engine's next update
    /// point, so what the worker posts meanwhile waits for that drain. Null while the broadcaster refuses it.
    /// </summary>
    public static ThreadDispatcher? GlobalInstance
    {
        get
        {
            if (Volatile.Read(ref _globalInstance) is { } made)
            {
                return made;
            }

            var engine = FrameworkEngine.Current;
            lock (GlobalGate)
            {
                if (_globalInstance is not null)
                {
                    return _globalInstance;
                }

                if (!engine.SyncContext.IsOnLoopThread)
                {
                    // The scene belongs to the engine's thread, so the broadcaster is found or made there.
                    var dispatcher = new ThreadDispatcher(engine.SyncContext.LoopThreadId);
                    _globalInstance = dispatcher;
                    engine.SyncContext.Post(_ => Adopt(dispatcher), null);
                    return dispatcher;
                }

                var broadcaster = EnginePlatformBroadcaster.Initialize();
                if (broadcaster.ThreadDispatcher is null)
                {
                    broadcaster.SetThreadDispatcher(new ThreadDispatcher(engine.SyncContext.LoopThreadId));
                }

                _globalInstance = broadcaster.ThreadDispatcher;
                return _globalInstance;
            }
        }
    }

    public int OwnerThreadId { get; }

    internal int PendingCount
    {
        get
        {
            lock (_taskQueue)
            {
                return _taskQueue.Count;
            }
        }
    }

    public static void EnsureGlobalInstanceCreatedOnMainThread()
    {
        Log.Debug("Global Instance has been initialized.");
        _ = GlobalInstance;
    }

    public bool IsOnOwnerThread() => Environment.CurrentManagedThreadId == OwnerThreadId;

    /// <summary>
    /// On the owner thread runs <paramref name="taskAction"/> now; elsewhere queues it for the next drain.
    /// A failure goes to <paramref name="onError"/>, or is dropped without one.
    /// </summary>
    public void RunOnOwnerThreadAsync(Action taskAction, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(taskAction);
        if (IsOnOwnerThread())
        {
            Log.Debug("Thread is already Owner thread. Calling action immediately.");
            RunReporting(taskAction, onError);
            return;
        }

        Enqueue(() => RunReporting(taskAction, onError));
    }

    /// <summary>
    /// Runs <paramref name="taskAction"/> on the owner thread and hands its result back, blocking a caller
    /// on another thread until the owner has drained it; a failure there is rethrown here. Never call it
    /// from a thread the owner thread waits for.
    /// </summary>
    public T RunOnOwnerThread<T>(Func<T> taskAction)
    {
        ArgumentNullException.ThrowIfNull(taskAction);
        if (IsOnOwnerThread())
        {
            Log.Debug("Thread is already Owner thread. Calling action immediately.");
            return taskAction();
        }

        using var done = new ManualResetEventSlim(false);
        var callback = new CallbackTask<T>();
        Enqueue(() =>
        {
            try
            {
                callback.Result = taskAction();
            }
            catch (Exception e)
            {
                callback.Exception = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (callback.Exception is not null)
        {
            ExceptionDispatchInfo.Capture(callback.Exception).Throw();
        }

        return callback.Result!;
    }

    /// <summary>
    /// Runs, in posting order, the entries that were queued when the drain began; entries posted while it
    /// runs (by a running entry or another thread) wait for the next drain, so work that re-posts itself
    /// cannot hold the frame. A failing entry is logged and the next one runs. Returns how many ran.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called off the owner thread; nothing is taken.</exception>
    public int ExecuteTasks()
    {
        if (!IsOnOwnerThread())
        {
            throw new InvalidOperationException("This method should be called on Allocation Thread.");
        }

        int present;
        lock (_taskQueue)
        {
            present = _taskQueue.Count;
        }

        var count = 0;
        while (count < present)
        {
            Action entry;
            lock (_taskQueue)
            {
                entry = _taskQueue.Dequeue();
            }

            count++;
            try
            {
                entry();
            }
            catch (Exception e)
            {
                Log.Error("TaskQueue encounter with an exception: {0}", e.Message, e);
            }
        }

        return count;
    }

    // The global instance belongs to one engine's broadcaster; a new engine starts without one.
    internal static void ForgetGlobalInstance()
    {
        lock (GlobalGate)
        {
            _globalInstance = null;
        }
    }

    // On the engine's thread: the broadcaster takes a dispatcher a worker asked for first. Should it hold another
    // already, that one stays and takes over what was posted to this one.
    private static void Adopt(ThreadDispatcher dispatcher)
    {
        lock (GlobalGate)
        {
            if (!ReferenceEquals(_globalInstance, dispatcher))
            {
                return;
            }

            var broadcaster = EnginePlatformBroadcaster.Initialize();
            if (broadcaster.ThreadDispatcher is null)
            {
                broadcaster.SetThreadDispatcher(dispatcher);
            }

            if (broadcaster.ThreadDispatcher is { } held && !ReferenceEquals(held, dispatcher))
            {
                lock (dispatcher._taskQueue)
                {
                    while (dispatcher._taskQueue.TryDequeue(out var entry))
                    {
                        held.Enqueue(entry);
                    }
                }

                _globalInstance = held;
            }
        }
    }

    private static void RunReporting(Action taskAction, Action<Exception>? onError)
    {
        try
        {
            taskAction();
        }
        catch (Exception e)
        {
            onError?.Invoke(e);
        }
    }

    private void Enqueue(Action entry)
    {
        lock (_taskQueue)
        {
            _taskQueue.Enqueue(entry);
        }
    }

    /// <summary>Carries a result from the owner thread back to a blocked caller.</summary>
    public sealed class CallbackTask<T>
    {
        public T? Result { get; set; }

        public Exception? Exception { get; set; }
    }
}
