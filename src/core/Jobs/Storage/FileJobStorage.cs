/*
 * Takes jobs from callers and passes the disk work to one I/O thread: Init, Store, BeginBatch and
 * EndBatch check the state and queue an action on _fileIODispatcher. The calling side keeps
 * _currentBatchId, the I/O side _ioBatchId, which catches up when the queued switch runs. Loaded
 * jobs, and jobs lost to a full disk, come back as events through the main thread dispatcher. Init
 * must come first and works once; Dispose lets the queue finish, closes the last batch and takes
 * the store out of Instances.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// Keeps each batch's jobs in one text file, "prefix" + batch id + ".txt", one job per line, all file work on its own
/// I/O thread in call order. Every write replaces the whole file atomically (a temporary file renamed over it), so a
/// crash leaves the last complete content, never a torn line. One store lives per directory and job type.
/// </summary>
public sealed partial class FileJobStorage<TJob> : IBatchedJobStorage<TJob>
{
    private const int MaxLoggedLineChars = 10240;

    // Shared by all stores of one job type: file access of all of them is serialised.
    private static readonly object LockInstancesObj = new();
    private static readonly object LockWriterObj = new();
    /// <summary>
    /// The live store of each directory, keyed by _path; the constructor uses it to dispose an
    /// earlier store before taking its place.
    /// </summary>
    private static readonly ConcurrentDictionary<string, FileJobStorage<TJob>> Instances = new(StringComparer.Ordinal);
    /// <summary>
    /// No byte order mark is written, so the counted bytes of the lines add up to the file size
    /// that is subtracted later.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string _jobPath = string.Empty;
    private readonly ThreadDispatcherBase? _mainThreadDispatcher;
    private readonly SingleThreadDispatcher? _fileIODispatcher;
    private readonly BatcherSettings? _batcherSettings;
    private readonly IJobSerializer<TJob>? _serializer;
    private readonly IFileSystem _fileSystem;
    private readonly string _path = string.Empty;
    private readonly string _fileName = string.Empty;
    /// <summary>
    /// False when a constructor check failed, which leaves the dispatchers, settings and serializer
    /// null. Init then refuses to run, _initialized stays false, and the other calls stop at their
    /// own check before they touch a null field.
    /// </summary>
    private readonly bool _configured;

    // What the current batch's file holds, and what of it has reached the disk; touched on the I/O thread only.
    private readonly StringBuilder _content = new();
    private readonly List<TJob> _pendingJobs = [];
    /// <summary>
    /// Length in characters of the part of _content that is on the disk, whereas _pendingBytes
    /// counts UTF-8 bytes of the rest.
    /// </summary>
    private int _flushedLength;
    private long _pendingBytes;
    /// <summary>
    /// No stream is held between writes; this says whether the current batch takes lines.
    /// </summary>
    private bool _streamOpen;
    private int _ioBatchId;
    /// <summary>
    /// Turns false at the first successful flush; while it is true, Dispose removes the batch file.
    /// </summary>
    private bool _currentBatchEmpty = true;
    private bool _disableCallsForBatch;
    private bool _ioClosed;

    /// <summary>
    /// Changed on the I/O thread and readable from others, hence the Interlocked access.
    /// </summary>
    private long _usedStorage;
    /// <summary>
    /// Raised by Store and lowered by WriteJob, which flushes when it reaches zero.
    /// </summary>
    private int _queued;
    private volatile bool _disposed;
    private int _currentBatchId;
    private bool _initialized;

    public FileJobStorage(
        ThreadDispatcherBase? mainThreadDispatcher,
        string jobPath,
        string basePath,
        string fileName,
        BatcherSettings? batcherSettings,
        IJobSerializer<TJob>? serializer)
        : this(mainThreadDispatcher, jobPath, basePath, fileName, null, batcherSettings, serializer, null)
    {
    }

    public FileJobStorage(
        ThreadDispatcherBase? mainThreadDispatcher,
        string jobPath,
        string basePath,
        string fileName,
        SingleThreadDispatcher? fileIODispatcher,
        BatcherSettings? batcherSettings,
        IJobSerializer<TJob>? serializer,
        IFileSystem? fileSystem)
    {
        _fileSystem = fileSystem ?? new FileSystem();
        var checks = default(MultiPreconditions);
        checks.NotNull(mainThreadDispatcher, "mainThreadDispatcher");
        checks.NotNull(batcherSettings, "batcherSettings");
        checks.NotNull(serializer, "serializer");
        checks.True(!string.IsNullOrEmpty(basePath), "!string.IsNullOrEmpty(path)");
        checks.True(!string.IsNullOrEmpty(fileName), "!string.IsNullOrEmpty(fileName)");
        if (!checks.IsSuccessful)
        {
            return;
        }

        _mainThreadDispatcher = mainThreadDispatcher;
        _jobPath = jobPath ?? string.Empty;
        _batcherSettings = batcherSettings;
        _serializer = serializer;
        // The store takes over a dispatcher passed in: Dispose disposes it just like one created
        // here.
        _fileIODispatcher = fileIODispatcher ?? new SingleThreadDispatcher(batcherSettings!.MaxQueuedJobs);
        _path = Path.Combine(basePath, _jobPath);
        _fileName = fileName;
        _configured = true;
        lock (LockInstancesObj)
        {
            if (Instances.TryGetValue(_path, out var existing))
            {
                Log<FileJobStorage<TJob>>.Warn(
                    "Creating a file job storage for {0} that already exists in memory.  Make sure you are properly disposing the FileJobStorage (e.g., through TrackPackage.Dispose or BatchedTrackServiceBase.Dispose or BatchedLogService.Dispose) before creating another instance for the same path.",
                    _path);
                // The earlier store finishes its writes before this one can load the same files.
                // Its Dispose takes LockInstancesObj again, which works because a lock can be
                // re-entered by the thread holding it.
                existing.Dispose();
            }

            Instances[_path] = this;
        }
    }

    public event EventHandler<JobEventArgs<TJob>>? OnJobLoaded;

    public event EventHandler<InsufficientJobStorageEventArgs<TJob>>? OnInsufficientJobStorage;

    public bool IsDisposed => _disposed;

    /// <summary>Jobs handed to the I/O thread and not yet written.</summary>
    public int QueuedCount => Volatile.Read(ref _queued);

    /// <summary>Bytes of the stored lines not yet deleted.</summary>
    public long UsedStorage => Interlocked.Read(ref _usedStorage);

    public void Init()
    {
        if (!Preconditions.True(_configured, "configured") || !Preconditions.True(!_initialized && !_disposed, "!initialized && !disposed"))
        {
            return;
        }

        Log<FileJobStorage<TJob>>.Trace("Initialized called.");
        _initialized = true;
        // The order matters: OpenBatch(0) empties the batch 0 file, so loading has to be queued
        // first. Jobs stored right after Init queue behind both.
        Queue(LoadJobs);
        Queue(() => OpenBatch(0));
    }

    /// <summary>
    /// Refuses the default value of TJob, null for a reference type, and calls before Init or after
    /// Dispose. Accepted jobs go to the batch current at this point in the queue.
    /// </summary>
    public void Store(TJob job)
    {
        if (!Preconditions.False(EqualityComparer<TJob>.Default.Equals(job, default), "!job.Equals(default(TJob))")
            || !Preconditions.True(_initialized && !_disposed, "initialized && !disposed"))
        {
            return;
        }

        Log<FileJobStorage<TJob>>.Trace("Storing job call: {0}", job);
        // Counted before queueing, because WriteJob may run and lower the count before Queue
        // returns. If the dispatcher refuses the work, the count is put back.
        Interlocked.Increment(ref _queued);
        if (!Queue(() => WriteJob(job)))
        {
            Interlocked.Decrement(ref _queued);
        }
    }

    /// <summary>
    /// Returns the id of the batch to send, while the switch to the next file is only queued; jobs
    /// stored earlier still reach the old file because the queue keeps its order.
    /// </summary>
    public int BeginBatch()
    {
        if (!Preconditions.True(_initialized && !_disposed, "initialized && !disposed"))
        {
            return 0;
        }

        Log<FileJobStorage<TJob>>.Trace("Beginning batch #{0}", _currentBatchId);
        var result = _currentBatchId;
        // Ids run from 0 to MaxConcurrentBatches inclusive: with 2 they go 0, 1, 2, 0. When an id
        // comes round again, OpenBatch empties its file, whether or not EndBatch was called for
        // it.
        var next = result + 1 > _batcherSettings!.MaxConcurrentBatches ? 0 : result + 1;
        _currentBatchId = next;
        Queue(() => SwitchBatch(next));
        Log<FileJobStorage<TJob>>.Trace("Current batch switched to #{0}", next);
        return result;
    }

    public void EndBatch(int batchId)
    {
        if (!Preconditions.True(_initialized && !_disposed, "initialized && !disposed"))
        {
            return;
        }

        Log<FileJobStorage<TJob>>.Trace("Ending batch #{0}", batchId);
        Queue(() => DeleteBatch(batchId));
    }

    public void Dispose()
    {
        Log<FileJobStorage<TJob>>.Trace("Disposing FileJobStorage.");
        Dispose(true);
    }

    private void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        // Refuse new work first, then let the queued writes finish: a job stored just before disposal is kept.
        _disposed = true;
        if (!disposing || !_configured)
        {
            return;
        }

        Log<FileJobStorage<TJob>>.Trace("File I/O thread dispatcher disposed, waiting for jobs to finish...");
        // Has to come before the closing steps below, which touch fields that otherwise belong to
        // the I/O thread.
        _fileIODispatcher!.Dispose();
        Log<FileJobStorage<TJob>>.Trace("File I/O thread jobs finished.");
        try
        {
            if (_initialized)
            {
                lock (LockWriterObj)
                {
                    Log<FileJobStorage<TJob>>.Trace("Closing stream {0}/{1}{2}.txt", _path, _fileName, _ioBatchId);
                    // Flushing comes first, since FlushPending does nothing once _streamOpen is
                    // false or _ioClosed is true, and it decides whether _currentBatchEmpty still
                    // holds.
                    FlushPending();
                    _streamOpen = false;
                    _disableCallsForBatch = true;
                    // Opening a batch creates its file at once, so a batch without a written job
                    // leaves an empty one to remove.
                    if (_currentBatchEmpty)
                    {
                        Log<FileJobStorage<TJob>>.Trace("Deleting empty file {0}/{1}{2}.txt", _path, _fileName, _ioBatchId);
                        var file = BatchFile(_ioBatchId);
                        if (_fileSystem.File.Exists(file))
                        {
                            _fileSystem.File.Delete(file);
                        }
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log<FileJobStorage<TJob>>.Error(e, "Error while closing stream.");
        }
        finally
        {
            _ioClosed = true;
            lock (LockInstancesObj)
            {
                // Removes the entry only if it still holds this store, so a newer store under the
                // same path keeps its place.
                Instances.TryRemove(new KeyValuePair<string, FileJobStorage<TJob>>(_path, this));
            }
        }
    }

    /// <summary>
    /// False when the dispatcher did not take the work; Store uses this to correct its count.
    /// </summary>
    private bool Queue(Action work) => _fileIODispatcher!.Invoke(work).IsSuccessful;

    private string BatchFile(int batchId) =>
        Path.Combine(_path, _fileName + batchId.ToString(CultureInfo.InvariantCulture) + ".txt");

    // Hidden beside its batch file, so the loader's prefix match never takes it for a batch.
    private string TemporaryFile(string batchFile) => Path.Combine(_path, "." + Path.GetFileName(batchFile) + ".tmp");

    /// <summary>
    /// The handlers are looked up when the dispatcher runs the action, not when the job is read
    /// from the file.
    /// </summary>
    private void Raise(TJob job) => _mainThreadDispatcher!.Invoke(() => OnJobLoaded?.Invoke(this, new JobEventArgs<TJob>(job)));

    private void RaiseInsufficient(TJob job) =>
        _mainThreadDispatcher!.Invoke(() => OnInsufficientJobStorage?.Invoke(this, new InsufficientJobStorageEventArgs<TJob>(job)));
}
