using System.Collections;
using System.Text.Json;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Providers;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Paths;
using FrameworkQueue = Tarnwell.Framework.Core.Threading.ConcurrentQueue<Tarnwell.Analytics.BufferTask>;

namespace Tarnwell.Analytics;

/// <summary>
/// The buffer in use (kind 2): the events in a list, head first, mirrored in the encrypted line file; a worker thread
/// applies the queued tasks and rewrites the file, and a main-thread routine uploads the head, one upload at a time.
/// <para>
/// Durability: an event counts as stored once the worker's replace of the file has completed. The worker applies every
/// task queued since its last pass and then writes once, so a kill can lose only the events tracked in the last pacing
/// window. An upload starts only after the file holds its event, and the head is removed only after "ok", so a kill
/// between the "ok" and the write of the removal sends that one event again at the next start.
/// </para>
/// </summary>
public sealed class BufferAsyncThreadOptimized : AbstractBuffer
{
    /// <summary>How long the worker rests between passes while events are buffered.</summary>
    public static readonly TimeSpan WorkerPacing = TimeSpan.FromMilliseconds(16);

    /// <summary>How long <see cref="DestroyBuffer"/> waits for the worker's last pass.</summary>
    public static readonly TimeSpan WorkerJoinLimit = TimeSpan.FromSeconds(2);

    private static readonly Logger Log = Logger.Factory.Create<BufferAsyncThreadOptimized>();

    private readonly string _filename;
    private readonly AnalyticsFileKeys _keys;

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
    private volatile bool _isInProgress;
    private volatile bool _queueRunning;
    private volatile bool _processSendEventTask;
    private volatile bool _destroyed;
    private volatile bool _discarded;

    // Set through a worker pass, so a task taken but not yet written still counts as outstanding.
    private volatile bool _passRunning;
    private Event? _inFlight;
    private TimeSpan _retryDelay;
    private DateTimeOffset? _retryAt;

    /// <param name="bufferFile">The file's name in <paramref name="folder"/>.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    public BufferAsyncThreadOptimized(string bufferFile, TAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, string? folder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFile);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _keys = config.FileKeys ?? throw new ArgumentException("The config gives no keys for the analytics files.", nameof(config));
        _adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        _httpAdapter = httpAdapter ?? throw new ArgumentNullException(nameof(httpAdapter));
        Log.Info("Buffer created...");
        _filename = (folder ?? PathProvider.persistentDataPath) + "/" + bufferFile;
        _retryDelay = FirstRetryDelay;
        Load();
        _queueRunning = true;
        _taskQueueThread = new Thread(WorkerLoop) { IsBackground = true, Priority = ThreadPriority.Normal };
        _taskQueueThread.Start();
        _adapter.AttachCoroutine(SendRoutine());
    }

    public string FilePath => _filename;

    /// <summary>After the SDK's data was deleted: the buffer keeps and writes nothing more, so no file comes back.</summary>
    internal void DiscardStorage()
    {
        lock (_syncLock)
        {
            _discarded = true;
            lock (_listLock)
            {
                _buffer.Clear();
            }
        }
    }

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
                return _retryAt;
            }
        }
    }

    private TimeSpan FirstRetryDelay => TimeSpan.FromSeconds(Math.Max(1, _config.UploadRetryDelaySeconds));

    private TimeSpan LastRetryDelay => TimeSpan.FromSeconds(Math.Max(_config.UploadRetryDelaySeconds, _config.UploadRetryMaxDelaySeconds));

    public override void Send(Event ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (_discarded)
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
            Log.Warn("The buffer's worker did not end within {0} s; the buffer is written without it.", WorkerJoinLimit.TotalSeconds);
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

        Log.Info("BufferTaskQueue destroyed after ticks: {0}", 0);
    }

    private FrameworkQueue QueueFor() => _isInProgress ? _waitTaskQueue : _taskQueue;

    private bool HasEvents()
    {
        lock (_listLock)
        {
            return _buffer.Count > 0;
        }
    }

    private void Load()
    {
        lock (_syncLock)
        {
            try
            {
                using var reader = new EncryptedLocalReader(_filename, _keys.Key, _keys.IV);
                var lineNumber = 0;
                while (reader.ReadLine() is { } line)
                {
                    lineNumber++;
                    try
                    {
                        var ev = Event.FromJson(line);
                        lock (_listLock)
                        {
                            _buffer.Add(ev);
                        }
                    }
                    catch (JsonException e)
                    {
                        // One damaged line costs that event only; the lines after it are kept.
                        Log.Error("Failed to load from buffer: line {0} is no event and is skipped.", lineNumber, e);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Failed to load from buffer", e);
            }
        }
    }

    private void WorkerLoop()
    {
        try
        {
            while (_queueRunning)
            {
                _manualResetEvent.Wait();
                if (!_queueRunning)
                {
                    break;
                }

                ProcessPass();
                if (!_queueRunning)
                {
                    break;
                }

                _stopped.Wait(WorkerPacing);
            }
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            Log.Error("The analytics buffer's worker stopped; the events stay in the file for the next start.", e);
        }
    }

    // Applies every task queued so far (an upload's outcome first), writes the file once, and only then asks the main
    // thread for the next upload, so an event is never posted before it is stored.
    private void ProcessPass()
    {
        lock (_syncLock)
        {
            if (!_queueRunning)
            {
                return;
            }

            _passRunning = true;
            var write = false;
            var send = false;
            while (TryTake(out var task))
            {
                write |= task.Type != BufferTaskType.Send;
                send |= task.Type == BufferTaskType.Send;
                Apply(task, destroyMode: false);
            }

            if (write)
            {
                WriteToFile();
            }

            if (send)
            {
                _processSendEventTask = true;
            }

            _passRunning = false;

            if (!HasPendingEvents())
            {
                _manualResetEvent.Reset();

                // A task queued between the check and the reset must still wake the worker.
                if (_taskQueue.Count > 0 || _priorityTaskQueue.Count > 0)
                {
                    _manualResetEvent.Set();
                }
            }
        }
    }

    private bool TryTake(out BufferTask task)
    {
        foreach (var queue in new[] { _priorityTaskQueue, _taskQueue })
        {
            if (queue.Count > 0)
            {
                try
                {
                    task = queue.Dequeue();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    // Emptied by the other thread between the count and the take.
                }
            }
        }

        task = null!;
        return false;
    }

    private void Apply(BufferTask task, bool destroyMode)
    {
        switch (task.Type)
        {
            case BufferTaskType.Add when task.TaskEvent is { } added:
                lock (_listLock)
                {
                    _buffer.Add(added);
                }

                break;
            case BufferTaskType.RemoveHead:
                lock (_listLock)
                {
                    // Only the event that was uploaded leaves the list.
                    if (_buffer.Count > 0 && (task.TaskEvent is null || ReferenceEquals(_buffer[0], task.TaskEvent)))
                    {
                        _buffer.RemoveAt(0);
                    }
                }

                break;
            case BufferTaskType.Send when destroyMode && task.TaskEvent is { } carried:
                lock (_listLock)
                {
                    _buffer.Add(carried);
                }

                break;
        }
    }

    // Callers hold _syncLock. The lines are made under the list's lock, then written to a twin that replaces the file,
    // so a stop mid-write leaves the old file whole.
    private void WriteToFile()
    {
        if (_discarded)
        {
            return;
        }

        var lines = new List<string>();
        lock (_listLock)
        {
            foreach (var ev in _buffer)
            {
                try
                {
                    lines.Add(ev.ToJson());
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    Log.Debug("An error occured while serializing & writing event to stream.", e);
                }
            }
        }

        string? temporary = null;
        try
        {
            temporary = AtomicFile.CreateTemporaryFile(_filename);
            using (var writer = new EncryptedLocalWriter(temporary, _keys.Key, _keys.IV))
            {
                foreach (var line in lines)
                {
                    writer.WriteLine(line);
                }
            }

            AtomicFile.Replace(temporary, _filename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temporary is not null)
            {
                AtomicFile.TryDelete(temporary);
            }

            // The events stay in the list; the next write tries again.
            Log.Error("The analytics buffer file could not be written.", e);
        }
    }

    private IEnumerator SendRoutine()
    {
        while (_queueRunning)
        {
            KickWhenRetryDue();
            if (_processSendEventTask)
            {
                _processSendEventTask = false;
                SendFirstInQueue();
            }

            if (!_queueRunning)
            {
                yield break;
            }

            yield return null;
        }
    }

    private void KickWhenRetryDue()
    {
        lock (_listLock)
        {
            if (_retryAt is not { } due || _isInProgress || _config.Clock.GetUtcNow() < due)
            {
                return;
            }

            _retryAt = null;
        }

        KickQueue();
    }

    private void SendFirstInQueue()
    {
        Event head;
        lock (_listLock)
        {
            if (_isInProgress || _buffer.Count == 0)
            {
                _processSendEventTask = false;
                return;
            }

            _isInProgress = true;
            _inFlight = _buffer[0];

            // The adapter gets its own copy: the list's head may be written by the worker while the upload runs.
            head = _inFlight.Copy();
        }

        _httpAdapter.SendEvent(_config, head, OnSuccess, OnFailure, 0);
    }

    private void OnSuccess(long uid)
    {
        _config.SetSDKOnline();
        Event? uploaded;
        lock (_listLock)
        {
            uploaded = _inFlight;
            _inFlight = null;
            _retryAt = null;
            _retryDelay = FirstRetryDelay;
        }

        if (_destroyed)
        {
            // Nothing runs the tasks any more: the removal is written here, so the event is not sent again.
            lock (_syncLock)
            {
                Apply(new BufferTask(BufferTaskType.RemoveHead, uploaded), destroyMode: true);
                WriteToFile();
            }

            return;
        }

        _isInProgress = false;
        _processSendEventTask = false;
        _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.RemoveHead, uploaded));
        _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.Persist));
        MoveWaitingTasks();
        if (HasEvents())
        {
            _taskQueue.Enqueue(new BufferTask(BufferTaskType.Send));
        }

        _manualResetEvent.Set();
    }

    private void OnFailure(long uid)
    {
        _config.SetSDKOffline();
        lock (_listLock)
        {
            if (_inFlight is { p: { } payload })
            {
                payload[TAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = _config.IsSDKOnline;
            }

            _inFlight = null;

            // Retried by the clock as well as by the next event, waiting longer after each failure in a row.
            _retryAt = _config.Clock.GetUtcNow() + _retryDelay;
            _retryDelay = _retryDelay * 2 > LastRetryDelay ? LastRetryDelay : _retryDelay * 2;
        }

        if (_destroyed)
        {
            return;
        }

        _isInProgress = false;
        _processSendEventTask = false;

        // The changed "o" reaches the file with the next write.
        _taskQueue.Enqueue(new BufferTask(BufferTaskType.Persist));
        MoveWaitingTasks();
        _manualResetEvent.Set();
    }

    private void MoveWaitingTasks()
    {
        while (_waitTaskQueue.Count > 0)
        {
            try
            {
                _taskQueue.Enqueue(_waitTaskQueue.Dequeue());
            }
            catch (InvalidOperationException)
            {
                return;
            }
        }
    }
}
