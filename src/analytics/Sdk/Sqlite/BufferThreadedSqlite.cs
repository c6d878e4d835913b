using System.Collections.Concurrent;
using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Core.Providers;

namespace Tarnwell.Analytics;

/// <summary>
/// Buffer kind 3: the main thread only queues copies of tracked events; one named worker thread stores them in the
/// SQLite event store ("tarn_analytics_buffer.db"), moves an older line file into it once, and reads paced batches of
/// the oldest rows, which the main thread posts all at once through the upload adapter; a row is deleted once the
/// collector answered "ok" for it.
/// <para>
/// Durability: an event counts as stored once the transaction of its insert has committed. The worker stores what was
/// queued every tick, so a kill can lose only the events tracked in the last tick. Every row stays until its upload
/// succeeded and its deletion committed, so a kill in between sends those events again at the next start: delivery is
/// at least once.
/// </para>
/// </summary>
public sealed class BufferThreadedSqlite : AbstractBuffer
{
    public const string WorkerThreadName = "Analytics Buffer SQLite Worker Thread.";

    /// <summary>How long <see cref="DestroyBuffer"/> waits for the worker's last flush.</summary>
    public static readonly TimeSpan WorkerJoinLimit = TimeSpan.FromSeconds(2);

    private static readonly Logger Log = Logger.Factory.Create<BufferThreadedSqlite>();

    // Guards the writes of the two flags the main thread and the worker share.
    private static readonly object SyncObject = new();

    private readonly ConcurrentQueue<Event> _pendingQueue = new();

    // Events taken from the queue whose transaction did not commit: stored first, in their order, by the next pass.
    private readonly ConcurrentQueue<Event> _carriedQueue = new();
    private readonly ConcurrentStack<EventRow> _readyStack = new();
    private readonly ConcurrentStack<long> _sentStack = new();
    private readonly string _bufferFileName;
    private readonly string _bufferFilePath;
    private readonly string _legacyBufferFilePath;
    private readonly TAConfig _config;
    private readonly AnalyticsFileKeys _keys;
    private readonly IHttpAdapter _httpAdapter;
    private readonly ManualResetEventSlim _wake = new(false);

    // Held by the worker while it works on the store, and by the caller of anything that uses it after the worker ended.
    private readonly Lock _storeGate = new();
    private TBufferStorageSqlite? _bufferStorageSystem;
    private Thread? _workerThread;
    private FrameControlledTaskManager? _workerFrameControlledTaskManager;
    private volatile bool _requestForceCleanUp;
    private volatile bool _bufferInitializationHasFailed;
    private volatile bool _inProgress;
    private volatile bool _destroyed;
    private volatile bool _discarded;
    private int _eventsCountInProgress;
    private int _batchFailures;
    private int _batchWasFull;
    private int _repace;
    private bool _migrationRan;
    private bool _eventsSeen;

    /// <param name="bufferFileName">The line file's name; the database is this name with ".db" in the same folder.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    public BufferThreadedSqlite(string bufferFileName, TAConfig config, IHttpAdapter httpAdapter, string? folder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFileName);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _keys = config.FileKeys ?? throw new ArgumentException("The config gives no keys for the analytics files.", nameof(config));
        _httpAdapter = httpAdapter ?? throw new ArgumentNullException(nameof(httpAdapter));
        _bufferFileName = bufferFileName;
        _legacyBufferFilePath = (folder ?? PathProvider.persistentDataPath) + "/" + bufferFileName;
        _bufferFilePath = _legacyBufferFilePath + TBufferStorageSqliteConsts.DatabaseFileSuffix;
    }

    public string FilePath => _bufferFilePath;

    public string BufferFileName => _bufferFileName;

    /// <summary>The migration's outcome in this run; not initialised while the worker has not made the store.</summary>
    public TBufferSqliteMigrationState MigrationState => _bufferStorageSystem?.MigrationState ?? TBufferSqliteMigrationState.NotInitialized;

    /// <summary>Whether a worker runs now (a worker that failed is started again by itself).</summary>
    internal bool WorkerAlive => _workerThread?.IsAlive ?? false;

    /// <summary>Seen once by the worker's next tick: it throws there, as a fault inside the loop would.</summary>
    internal volatile Exception? InjectedFault;

    public bool IsInProgress() => _inProgress;

    public override void Send(Event ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (_discarded)
        {
            return;
        }

        if (_bufferInitializationHasFailed)
        {
            Log.Debug("Cannot enqueue event to sent.");
            return;
        }

        if (_destroyed)
        {
            // No worker any more: the event is stored before the call returns.
            lock (_storeGate)
            {
                if (Store() is { } store && store.InsertEvent(ev.Copy()))
                {
                    return;
                }
            }

            Log.Error("The event could not be stored after the buffer was stopped; it is lost.");
            return;
        }

        _pendingQueue.Enqueue(ev.Copy());
    }

    /// <summary>Nothing to do: stored rows are durable once committed.</summary>
    public override void Persist()
    {
    }

    public override void KickQueue()
    {
        if (_workerThread is not null || _destroyed || _discarded)
        {
            return;
        }

        // A background thread: a process that quits without the buffer's destroy is not held open by it.
        _workerThread = new Thread(WorkerMain) { Name = WorkerThreadName, IsBackground = true, Priority = ThreadPriority.Normal };
        _workerThread.Start();
        Log.Debug("Buffer Sqlite Worker Thread has started.");
    }

    public override bool HasPendingEvents() => !_pendingQueue.IsEmpty || !_carriedQueue.IsEmpty;

    /// <summary>
    /// Stores every queued event (in at most <see cref="TAConfig.MaxIterationForPendingEventsOnDestroy"/> passes),
    /// deletes the rows the collector took, and stops the worker by its flag, waiting for it to end.
    /// </summary>
    public override void DestroyBuffer()
    {
        if (_destroyed)
        {
            return;
        }

        lock (SyncObject)
        {
            _requestForceCleanUp = true;
        }

        _wake.Set();
        if (_workerThread is { IsAlive: true } worker && !worker.Join(WorkerJoinLimit))
        {
            Log.Warn("The buffer's worker did not end within {0} s; it ends by itself after its flush.", WorkerJoinLimit.TotalSeconds);
        }
        else
        {
            // The worker ended (or never ran): what it left is stored here.
            lock (_storeGate)
            {
                if (!_discarded && (HasPendingEvents() || !_sentStack.IsEmpty))
                {
                    FinalFlush();
                }
            }
        }

        _workerThread = null;
        Interlocked.Exchange(ref _eventsCountInProgress, 0);
        _readyStack.Clear();
        lock (SyncObject)
        {
            _inProgress = false;
        }

        _destroyed = true;
        Log.Info("Buffer Sqlite destroyed; {0} event(s) could not be stored.", _pendingQueue.Count + _carriedQueue.Count);
    }

    /// <summary>After the SDK's data was deleted: the worker stops and the database is closed, so its file can go.</summary>
    internal void DiscardStorage()
    {
        _discarded = true;
        _pendingQueue.Clear();
        _carriedQueue.Clear();
        _sentStack.Clear();
        lock (_storeGate)
        {
            _bufferStorageSystem?.Dispose();
            _bufferStorageSystem = null;
        }
    }

    /// <summary>The events waiting for the worker, oldest first.</summary>
    internal int QueuedCount => _pendingQueue.Count + _carriedQueue.Count;

    internal static long[] Thresholds(int fps, float cooldown)
    {
        var f = (float)fps;
        return [5, (long)(f * Math.Min(cooldown, 1.0f)), (long)(f * Math.Min(cooldown, 1.5f)), (long)(f * Math.Min(cooldown, 2.5f)), (long)(f * cooldown)];
    }

    private TBufferStorageSqlite? Store()
    {
        if (_discarded)
        {
            return null;
        }

        _bufferStorageSystem ??= MakeStore();
        return _bufferStorageSystem.Initialize() ? _bufferStorageSystem : null;
    }

    private TBufferStorageSqlite MakeStore()
    {
        var store = new TBufferStorageSqlite(_bufferFilePath, _keys.Key, _keys.IV, _config.Clock);
        store.SetLegacyBufferFilePath(_legacyBufferFilePath);
        return store;
    }

    private void WorkerMain()
    {
        var tick = 1000 / Math.Max(1, _config.WorkerThreadFpsFrequency);
        Log.Debug("FPS emulation wait time (ms) for WorkerThread: {0}", tick);
        var failures = 0;
        var started = _config.Clock.GetTimestamp();
        while (true)
        {
            var state = 0;
            try
            {
                if (!WorkerLoop(tick, ref state))
                {
                    return;
                }

                failures = 0;
            }
            catch (ThreadInterruptedException)
            {
                return;
            }
            catch (Exception e)
            {
                Log.Error(
                    "WorkerLoop exception: {0} at State: {1}, Buffer lifetime: {2}s",
                    e.Message,
                    state,
                    (float)(_config.Clock.GetElapsedTime(started).TotalMilliseconds / 1000.0),
                    e);
                if (_requestForceCleanUp || _discarded)
                {
                    return;
                }

                // Started again after a growing pause; the queued events stay queued meanwhile.
                failures++;
                var pause = Math.Min(1000, 50 << Math.Min(failures, 5));
                Log.Warn("The buffer's worker starts again in {0} ms; {1} queued event(s) are kept.", pause, QueuedCount);
                _wake.Wait(pause);
                _wake.Reset();
            }
        }
    }

    // False when the worker is to end for good; true after a destroy's flush. Faults escape to WorkerMain.
    private bool WorkerLoop(int tick, ref int state)
    {
        lock (_storeGate)
        {
            if (!OpenStore())
            {
                return false;
            }
        }

        while (true)
        {
            if (InjectedFault is { } fault)
            {
                InjectedFault = null;
                throw fault;
            }

            lock (_storeGate)
            {
                if (_discarded)
                {
                    return false;
                }

                state = 4;
                CleanUp();
                if (ProcessPendingQueue(skipFailOver: false))
                {
                    _eventsSeen = true;
                }

                state = 6;
                if (_requestForceCleanUp)
                {
                    FinalFlush();
                    return false;
                }

                state = 7;
                if (_eventsSeen && !_inProgress)
                {
                    if (Interlocked.Exchange(ref _repace, 0) == 1)
                    {
                        // A full batch went out whole: more rows may wait, so the next one is read without the long pauses.
                        _workerFrameControlledTaskManager!.Clear();
                        PushCollectTask();
                    }

                    _workerFrameControlledTaskManager!.Update(0);
                }
            }

            state = 9;
            _wake.Wait(tick);
            _wake.Reset();
        }
    }

    // Creates and opens the store, and migrates the line file once; false when the database cannot be opened.
    private bool OpenStore()
    {
        _bufferStorageSystem ??= MakeStore();
        var store = _bufferStorageSystem;
        if (!store.Initialize())
        {
            while (store.IsConnecting() && !_requestForceCleanUp)
            {
                _wake.Wait(50);
                if (store.Initialize())
                {
                    break;
                }
            }

            if (!store.IsReady())
            {
                Log.Error("Buffer Storage system connection has failed for some reason.");
                PostToMain(OnBufferInitializationError);
                return false;
            }
        }

        Log.Debug("Buffer Storage System connection successful.");
        if (!_migrationRan)
        {
            _migrationRan = true;
            store.RunMigrationIfNecessary();

            // Rows an earlier run left are uploaded from the start, not only once this run tracks its first event.
            _eventsSeen |= store.CountEvents() > 0;
        }

        if (_workerFrameControlledTaskManager is null)
        {
            _workerFrameControlledTaskManager = new FrameControlledTaskManager(Thresholds(_config.WorkerThreadFpsFrequency, _config.MaxBatchEventCooldownInSeconds));
            PushCollectTask();
        }

        return true;
    }

    private void PushCollectTask() =>
        _workerFrameControlledTaskManager!.Push("Event Sent Task", CollectEventsIntervalTask, FrameControlledTaskOptions.DelayFirstExecution, "WorkerLooper");

    private void OnBufferInitializationError()
    {
        Log.Error("Buffer initialization failed error received. All data will be lost.");
        _bufferInitializationHasFailed = true;
    }

    // The destroy's flush: bounded passes, then the deletion of what the collector took. Holds _storeGate.
    private void FinalFlush()
    {
        if (Store() is null)
        {
            return;
        }

        for (var i = 0; i < Math.Max(1, _config.MaxIterationForPendingEventsOnDestroy) && HasPendingEvents(); i++)
        {
            ProcessPendingQueue(skipFailOver: true);
        }

        CleanUp();
    }

    // Stores the queued events in one transaction; whether there were any.
    private bool ProcessPendingQueue(bool skipFailOver)
    {
        if (!HasPendingEvents())
        {
            return false;
        }

        var store = _bufferStorageSystem!;
        if (!store.IsReady())
        {
            Log.Error("Buffer Storage System is not ready. Trying to reinitialize now...");
            store.Initialize();
        }

        List<Event> taken = [];
        using (var batch = store.PrepareEventBatchInsert())
        {
            batch.BeginTransaction();
            while (TryTake(out var ev))
            {
                batch.SetEvent(ev, store.NowEpochSeconds());
                if (batch.Execute() < 1)
                {
                    if (!skipFailOver)
                    {
                        Log.Error("Inserting event has failed. We'll try again in a moment.");
                    }

                    // Kept for the next pass, also at destroy: a failed insert drops nothing.
                    _pendingQueue.Enqueue(ev);
                    break;
                }

                taken.Add(ev);
            }

            if (!store.CommitTransaction())
            {
                // Rolled back: the events go first into the next pass, in their order.
                foreach (var ev in taken)
                {
                    _carriedQueue.Enqueue(ev);
                }
            }
        }

        return true;
    }

    private bool TryTake(out Event ev) => _carriedQueue.TryDequeue(out ev!) || _pendingQueue.TryDequeue(out ev!);

    // Deletes the rows whose upload succeeded, in one statement.
    private void CleanUp()
    {
        if (_sentStack.IsEmpty || _bufferStorageSystem is not { } store)
        {
            return;
        }

        List<long> ids = [];
        while (_sentStack.TryPop(out var id))
        {
            ids.Add(id);
        }

        using var delete = store.PrepareEventBatchDelete();
        delete.BeginTransaction();
        foreach (var id in ids)
        {
            delete.AddId(id);
        }

        if (delete.Execute() < 0)
        {
            // Kept for the next clean-up, so an event the collector took is not sent again.
            _sentStack.PushRange([.. ids]);
            return;
        }

        delete.CommitTransaction();
    }

    private FrameControlledTaskExecutionState CollectEventsIntervalTask()
    {
        var store = _bufferStorageSystem!;
        if (!store.IsReady())
        {
            store.Initialize();
            return FrameControlledTaskExecutionState.Retry;
        }

        if (_inProgress)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        var limit = _config.MaxBatchEventCountToSent;
        var rows = store.PrepareNextEventsForSending(limit);
        if (rows.Length == 0)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        Log.Debug("Total '{0}' event(s) has been processed to sent.", rows.Length);
        for (var i = rows.Length - 1; i >= 0; i--)
        {
            _readyStack.Push(rows[i]);
        }

        Volatile.Write(ref _batchWasFull, rows.Length >= limit ? 1 : 0);
        Volatile.Write(ref _batchFailures, 0);
        lock (SyncObject)
        {
            _inProgress = true;
        }

        PostToMain(OnEventsReady);
        return FrameControlledTaskExecutionState.Retry;
    }

    // The engine's frame context runs posted work at the next update point on whichever thread runs the frames.
    private static void PostToMain(Action action)
    {
        if (!FrameworkEngine.IsSet)
        {
            action();
            return;
        }

        FrameworkEngine.Current.SyncContext.Post(
            _ =>
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("The buffer's main-thread step failed: " + e.Message, e);
                }
            },
            null);
    }

    private void OnEventsReady()
    {
        if (_readyStack.IsEmpty || _destroyed)
        {
            return;
        }

        List<EventRow> batch = [];
        while (_readyStack.TryPop(out var row))
        {
            batch.Add(row);
        }

        Interlocked.Exchange(ref _eventsCountInProgress, batch.Count);
        Log.Debug("Sending '{0}' event(s) trough Http.", batch.Count);
        foreach (var row in batch)
        {
            _httpAdapter.SendEvent(_config, row.Value, OnSentSuccess, OnSentFailure, row.EventId);
        }
    }

    private void OnSentSuccess(long uid)
    {
        _config.SetSDKOnline();
        if (_destroyed)
        {
            // No clean-up runs any more: the row is deleted here, so the event is not sent again.
            lock (_storeGate)
            {
                _bufferStorageSystem?.DeleteById(uid);
            }

            return;
        }

        _sentStack.Push(uid);
        HandleResult(uid, true);
    }

    private void OnSentFailure(long uid)
    {
        _config.SetSDKOffline();
        Interlocked.Increment(ref _batchFailures);
        if (!_destroyed)
        {
            HandleResult(uid, false);
        }
    }

    // Answers of one batch may come on several threads at once.
    private void HandleResult(long uid, bool success)
    {
        var remaining = Interlocked.Decrement(ref _eventsCountInProgress);
        Log.Debug("Received Http for Event: '{0}', Success={1}, Remaining events: {2}", uid, success ? "True" : "False", remaining);
        if (remaining >= 1)
        {
            return;
        }

        Log.Debug("All events has been sent.");
        if (Volatile.Read(ref _batchWasFull) == 1 && Volatile.Read(ref _batchFailures) == 0)
        {
            Volatile.Write(ref _repace, 1);
        }

        lock (SyncObject)
        {
            _inProgress = false;
        }

        _wake.Set();
    }
}
