using System.Collections.Concurrent;
using Tarnwell.Framework.Core.FrameTasks;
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
public sealed partial class BufferThreadedSqlite : AbstractBuffer
{
    public const string WorkerThreadName = "Analytics Buffer SQLite Worker Thread.";

    /// <summary>How long <see cref="DestroyBuffer"/> waits for the worker's last flush.</summary>
    public static readonly TimeSpan WorkerJoinLimit = TimeSpan.FromSeconds(2);

    /// <summary>The most events waiting for the worker; beyond it new events are dropped and counted in the log.</summary>
    public const int MaxQueuedEvents = 10_000;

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
    private int _dropped;

    // Inserts that keep failing: how many in a row, and when the worker tries again.
    private int _insertFailures;
    private long _insertRetryAt;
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

    /// <summary>The bound of the events waiting for the worker; <see cref="MaxQueuedEvents"/> but in tests.</summary>
    internal int QueueLimit { get; init; } = MaxQueuedEvents;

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

        if (QueuedCount >= QueueLimit)
        {
            if (Interlocked.Increment(ref _dropped) == 1)
            {
                Log.Warn("{0} analytics events wait to be stored; new events are dropped and counted until the store takes them again.", QueueLimit);
            }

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
        Log.Info("Buffer Sqlite destroyed; {0} event(s) could not be stored, {1} were dropped.", _pendingQueue.Count + _carriedQueue.Count, Volatile.Read(ref _dropped));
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
}
