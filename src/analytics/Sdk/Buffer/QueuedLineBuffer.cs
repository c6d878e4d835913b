using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Core.Providers;
using FrameworkQueue = Tarnwell.Framework.Core.Threading.ConcurrentQueue<Tarnwell.Analytics.BufferTask>;

namespace Tarnwell.Analytics;

/// <summary>
/// What the queued line buffer kinds (1, 2 and 100) share: the events in a list, head first, mirrored in the encrypted
/// line file; a worker thread applies the queued tasks and rewrites the file, and a main-thread routine uploads the
/// head, one upload at a time. The kinds differ only in how their worker rests, its thread's name and what the load
/// leaves out.
/// <para>
/// Durability: an event counts as stored once the worker's replace of the file has completed. The worker applies every
/// task queued since its last pass and then writes once, so a kill can lose only the events tracked in the last pass.
/// An upload starts only after the file holds its event, and the head is removed only after "ok", so a kill between
/// the "ok" and the write of the removal sends that one event again at the next start.
/// </para>
/// </summary>
public abstract partial class QueuedLineBuffer : AbstractBuffer, ILineFileBuffer
{
    /// <summary>How long <see cref="DestroyBuffer"/> waits for the worker's last pass.</summary>
    public static readonly TimeSpan WorkerJoinLimit = TimeSpan.FromSeconds(2);

    private readonly Logger _log;
    private readonly LineBufferFile _file;
    private readonly TimeSpan _pacing;

    // Every read and change of the list, and its serialisation, holds this lock, whichever thread it is on.
    private readonly Lock _listLock = new();
    private readonly List<Event> _buffer = [];
    private readonly IHttpAdapter _httpAdapter;
    private readonly ISceneAdapter _adapter;
    private readonly TAConfig _config;
    private readonly FrameworkQueue _taskQueue = new();
    private readonly FrameworkQueue _waitTaskQueue = new();
    private readonly FrameworkQueue _priorityTaskQueue = new();
    private readonly Thread _taskQueueThread;
    private readonly ManualResetEventSlim _manualResetEvent = new(true);
    private readonly ManualResetEventSlim _stopped = new(false);

    // Serialises file loading and writing; the worker's pass and the destroy drain hold it, so they never overlap.
    private readonly Lock _syncLock = new();
    private readonly HeadUpload _head;
    private volatile bool _isInProgress;
    private volatile bool _queueRunning;
    private volatile bool _processSendEventTask;
    private volatile bool _destroyed;

    // Set through a worker pass, so a task taken but not yet written still counts as outstanding.
    private volatile bool _passRunning;

    // The collector took it but the worker has not removed it yet: a send flagged by a pass that was still writing when
    // the "ok" came must not post it again.
    private Event? _removalDue;

    // Removals the file does not show yet; only the worker's passes touch it.
    private int _unwrittenRemovals;

    /// <param name="bufferFile">The file's name in <paramref name="folder"/>.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <param name="workerName">The worker thread's name; none leaves it unnamed.</param>
    /// <param name="pacing">
    /// The worker's rest between passes while events are buffered. Without one the worker sleeps whenever no task is
    /// queued, since every enqueue wakes it and waking for buffered events alone would spin a core.
    /// </param>
    /// <param name="loadFilter">Decides which events of the file are loaded, and hears how many it left out.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    private protected QueuedLineBuffer(
        string bufferFile,
        TAConfig config,
        ISceneAdapter adapter,
        IHttpAdapter httpAdapter,
        string? folder,
        string? workerName,
        TimeSpan pacing,
        IBufferLoadFilter? loadFilter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFile);
        _log = Logger.Factory.Create(GetType());
        _config = config ?? throw new ArgumentNullException(nameof(config));
        var keys = config.FileKeys ?? throw new ArgumentException("The config gives no keys for the analytics files.", nameof(config));
        _adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        _httpAdapter = httpAdapter ?? throw new ArgumentNullException(nameof(httpAdapter));
        _pacing = pacing;
        _log.Info("Buffer created...");
        _file = new LineBufferFile((folder ?? PathProvider.persistentDataPath) + "/" + bufferFile, keys, _log);
        _head = new HeadUpload(config);
        Load(loadFilter);
        _queueRunning = true;
        _taskQueueThread = new Thread(WorkerLoop) { IsBackground = true, Priority = ThreadPriority.Normal };
        if (workerName is not null)
        {
            _taskQueueThread.Name = workerName;
        }

        _taskQueueThread.Start();
        _adapter.AttachCoroutine(SendRoutine());
    }

    public string FilePath => _file.Path;

    /// <summary>The buffered events' JSON, head first.</summary>
    public IReadOnlyList<string> BufferedEvents()
    {
        lock (_listLock)
        {
            return _buffer.Select(static e => e.ToJson()).ToArray();
        }
    }

    /// <summary>When the timed retry of a failed upload is due; none while no upload has failed since the last success.</summary>
    public DateTimeOffset? RetryAt
    {
        get
        {
            lock (_listLock)
            {
                return _head.Retry.Due;
            }
        }
    }

    void ILineFileBuffer.DiscardStorage()
    {
        lock (_syncLock)
        {
            _file.Discard();
            lock (_listLock)
            {
                _buffer.Clear();
            }
        }
    }

    public override void Send(Event ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (_file.Discarded)
        {
            return;
        }

        if (_destroyed)
        {
            // Nothing runs the tasks any more: the event goes to the file before the call returns.
            lock (_syncLock)
            {
                lock (_listLock)
                {
                    _buffer.Add(ev);
                }

                WriteToFile();
            }

            return;
        }

        // Adding and storing never wait for an upload, so an event is in the file within one pass of the worker.
        _taskQueue.Enqueue(new BufferTask(BufferTaskType.Add, ev));
        _taskQueue.Enqueue(new BufferTask(BufferTaskType.Persist));
        QueueFor().Enqueue(new BufferTask(BufferTaskType.Send));
        _manualResetEvent.Set();
    }

    public override void SendStored(Event ev)
    {
        Send(ev);
        if (!_destroyed && !_file.Discarded)
        {
            ProcessPass();
        }
    }

    public override void Persist()
    {
        _taskQueue.Enqueue(new BufferTask(BufferTaskType.Persist));
        _manualResetEvent.Set();
    }

    public override void KickQueue()
    {
        if (HasEvents())
        {
            QueueFor().Enqueue(new BufferTask(BufferTaskType.Send));
            _manualResetEvent.Set();
        }
    }

    public override bool HasPendingEvents() =>
        _passRunning || _taskQueue.Count > 0 || _waitTaskQueue.Count > 0 || HasEvents() || _processSendEventTask;

    public override void DestroyBuffer()
    {
        if (_destroyed)
        {
            return;
        }

        _isInProgress = false;
        _queueRunning = false;
        _stopped.Set();
        _manualResetEvent.Set();
        if (!_taskQueueThread.Join(WorkerJoinLimit))
        {
            _log.Warn("The buffer's worker did not end within {0} s; the buffer is written without it.", WorkerJoinLimit.TotalSeconds);
        }

        MoveWaitingTasks();
        _processSendEventTask = false;
        lock (_syncLock)
        {
            // An outcome's removal is applied too, so an event the collector took is not sent again.
            while (TryTake(out var task))
            {
                Apply(task, destroyMode: true);
            }

            _destroyed = true;
            WriteToFile();
        }

        _log.Info("BufferTaskQueue destroyed after ticks: {0}", 0);
    }

    private FrameworkQueue QueueFor() => _isInProgress ? _waitTaskQueue : _taskQueue;

    private bool HasEvents()
    {
        lock (_listLock)
        {
            return _buffer.Count > 0;
        }
    }

    private bool HasQueuedTasks() => _taskQueue.Count > 0 || _priorityTaskQueue.Count > 0;

    private void Load(IBufferLoadFilter? filter)
    {
        lock (_syncLock)
        {
            var keep = filter?.Begin();
            var events = _file.Load(keep, out var refused);
            lock (_listLock)
            {
                _buffer.AddRange(events);
            }

            filter?.End(refused, WriteToFile);
        }
    }
}
