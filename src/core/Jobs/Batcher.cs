using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;

namespace Corvane.Core.Util;

/// <summary>
/// Collects jobs and hands them in batches to a run function on the beats of a heart-beat, within bounds
/// on the queue, the batch size and the batches in flight. Jobs may be added from any thread; the beats,
/// <see cref="SendBatchImmediately"/> and list additions belong to the heart-beat's thread. No job is lost
/// to a failure: when the run function or a listener throws, the jobs the pass held go back to the front
/// of the queue and the error goes on to whoever drove the pass.
/// </summary>
public sealed class Batcher<T> : IDisposable
{
    private const string DisposedMessage = "disposed";
    private static readonly DateTime Earliest = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    private readonly object _gate = new();
    private readonly BatcherSettings _settings = null!;
    private readonly IHeartBeat? _heartBeat;
    private readonly RunJobRetryTypeDelegate<T>? _runJob;
    private readonly Action? _update;

    // Guarded by the gate; a pass swaps it out while it works on the jobs it took.
    private Queue<QueuedJob> _queuedJobs = new();
    private int _numRunning;
    private bool _disposed;
    private bool _updating;
    private volatile bool _addingList;
    private DateTime _startTimeForNextBatch = Earliest;
    private DateTime _timeOfLastBatch = Earliest;

    public Batcher(IHeartBeat heartBeat, RunJobDelegate<T> runJob, BatcherSettings? settings = null)
        : this(heartBeat, runJob is null ? null : (jobs, done) => runJob(jobs, () => done(BatchRetryType.None)), settings)
    {
    }

    public Batcher(IHeartBeat heartBeat, RunJobRetryDelegate<T> runJob, BatcherSettings? settings = null)
        : this(heartBeat, runJob is null ? null : (jobs, done) => runJob(jobs, retry => done(retry ? BatchRetryType.CountedRetry : BatchRetryType.None)), settings)
    {
    }

    public Batcher(IHeartBeat heartBeat, RunJobRetryTypeDelegate<T>? runJob, BatcherSettings? settings = null)
    {
        if (!Preconditions.NotNull(heartBeat, "heartBeat") || !Preconditions.NotNull(runJob, "runJob"))
        {
            // Without both it could never run a batch: it refuses everything as if disposed.
            _disposed = true;
            return;
        }

        this._settings = settings ?? new BatcherSettings();
        this._runJob = runJob;
        this._heartBeat = heartBeat;
        _update = Update;
        heartBeat.HeartBeat += _update;
    }

    public event EventHandler<JobDroppedEventArgs<T>>? OnJobDropped;

    public event EventHandler<JobBatchEventArgs<T>>? OnBeforeBatch;

    public bool IsPaused { get; set; }

    public DateTime TimeOfLastBatch => _timeOfLastBatch;

    public int MaxQueuedJobs
    {
        get => NotDisposed() ? _settings.MaxQueuedJobs : 0;
        set
        {
            if (NotDisposed() && Preconditions.True(value > 0, "value > 0"))
            {
                _settings.MaxQueuedJobs = value;
            }
        }
    }

    public int MaxConcurrentBatches
    {
        get => NotDisposed() ? _settings.MaxConcurrentBatches : 0;
        set
        {
            if (NotDisposed() && Preconditions.True(value > 0, "value > 0"))
            {
                _settings.MaxConcurrentBatches = value;
            }
        }
    }

    public int MaxBatchSize
    {
        get => NotDisposed() ? _settings.MaxBatchSize : 0;
        set
        {
            if (NotDisposed() && Preconditions.True(value > 0, "value > 0"))
            {
                _settings.MaxBatchSize = value;
            }
        }
    }

    public int MaxRetries
    {
        get => NotDisposed() ? _settings.MaxRetries : 0;
        set
        {
            if (NotDisposed() && Preconditions.True(value >= 0, "value >= 0"))
            {
                _settings.MaxRetries = value;
            }
        }
    }

    public TimeSpan IntervalTimeSpan
    {
        get => NotDisposed() ? _settings.IntervalTimeSpan : TimeSpan.Zero;
        set
        {
            if (NotDisposed() && Preconditions.True(value >= TimeSpan.Zero, "value >= TimeSpan.Zero"))
            {
                _settings.IntervalTimeSpan = value;
            }
        }
    }

    /// <summary>Jobs waiting in the queue (those a running pass holds are not counted).</summary>
    public int QueuedJobs
    {
        get
        {
            if (!NotDisposed())
            {
                return 0;
            }

            lock (_gate)
            {
                return _queuedJobs.Count;
            }
        }
    }

    /// <summary>Batches handed to the run function and not yet completed.</summary>
    internal int RunningBatches => Volatile.Read(ref _numRunning);

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    public void Add(T job)
    {
        if (NotDisposed())
        {
            Enqueue(new QueuedJob(job));
        }
    }

    public void Add(IEnumerable<T> jobs)
    {
        if (!NotDisposed() || !Preconditions.NotNull(jobs, "jobs"))
        {
            return;
        }

        _addingList = true;
        try
        {
            foreach (var job in jobs)
            {
                Enqueue(new QueuedJob(job));
            }
        }
        finally
        {
            _addingList = false;
        }
    }

    /// <summary>Sends what the limit of batches in flight allows, ignoring the interval and the pause.</summary>
    public void SendBatchImmediately()
    {
        if (!NotDisposed())
        {
            return;
        }

        lock (_gate)
        {
            _startTimeForNextBatch = Earliest;
        }

        ProcessQueue(ignorePaused: true);
    }

    /// <summary>Takes the queued jobs out in batches without running them; they leave the batcher for good.</summary>
    public IEnumerable<IReadOnlyList<T>> DrainBatches()
    {
        if (!NotDisposed())
        {
            yield break;
        }

        while (true)
        {
            List<T> batch;
            lock (_gate)
            {
                if (_queuedJobs.Count == 0 || Volatile.Read(ref _numRunning) >= _settings.MaxConcurrentBatches)
                {
                    yield break;
                }

                var size = Math.Min(_settings.MaxBatchSize, _queuedJobs.Count);
                batch = new List<T>(size);
                for (var i = 0; i < size; i++)
                {
                    batch.Add(_queuedJobs.Dequeue().Job);
                }
            }

            yield return batch;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        if (_heartBeat is not null && _update is not null)
        {
            _heartBeat.HeartBeat -= _update;
        }
    }

    private bool NotDisposed() => Preconditions.False(Volatile.Read(ref _disposed), DisposedMessage);

    private void Update()
    {
        if (Volatile.Read(ref _disposed) || IsPaused)
        {
            return;
        }

        ProcessQueue(ignorePaused: false);
    }

    private void Enqueue(QueuedJob job)
    {
        List<QueuedJob>? dropped = null;
        Enqueue(job, ref dropped);
        RaiseDropped(dropped, JobDroppedCause.QueueSizeExceeded);
    }

    /// <summary>Queues the job, pushing out the oldest when full; the pushed-out jobs are collected for reporting.</summary>
    private void Enqueue(QueuedJob job, ref List<QueuedJob>? dropped)
    {
        var reported = OnJobDropped is not null;
        lock (_gate)
        {
            if (_queuedJobs.Count == 0 && _settings.ResetTimerOnNewBatch)
            {
                _startTimeForNextBatch = TimeUtil.CurrentDateTime();
            }

            while (_queuedJobs.Count >= _settings.MaxQueuedJobs && _queuedJobs.Count > 0)
            {
                var oldest = _queuedJobs.Dequeue();
                if (reported)
                {
                    (dropped ??= []).Add(oldest);
                }
            }

            _queuedJobs.Enqueue(job);
        }
    }

    // Outside the lock, and after the queue is settled: a listener may add jobs or throw.
    private void RaiseDropped(List<QueuedJob>? dropped, JobDroppedCause cause)
    {
        if (dropped is null || OnJobDropped is not { } handlers)
        {
            return;
        }

        foreach (var job in dropped)
        {
            handlers(this, new JobDroppedEventArgs<T>(job.Job, cause, null));
        }
    }

    private void ProcessQueue(bool ignorePaused)
    {
        if (_updating || _addingList)
        {
            return;
        }

        _updating = true;
        Queue<QueuedJob>? setAside = null;
        List<QueuedJob>? inHand = null;
        try
        {
            var now = TimeUtil.CurrentDateTime();
            lock (_gate)
            {
                var waiting = _queuedJobs.Count;
                if (waiting == 0
                    || Volatile.Read(ref _numRunning) >= _settings.MaxConcurrentBatches
                    || (waiting < _settings.MaxBatchSize && now - _startTimeForNextBatch < _settings.IntervalTimeSpan))
                {
                    return;
                }

                setAside = _queuedJobs;
                _queuedJobs = new Queue<QueuedJob>();
            }

            var cycles = 0;
            while (setAside.Count > 0)
            {
                if (Volatile.Read(ref _numRunning) >= _settings.MaxConcurrentBatches || (IsPaused && !ignorePaused))
                {
                    break;
                }

                var size = Math.Min(_settings.MaxBatchSize, setAside.Count);
                inHand = new List<QueuedJob>(size);
                for (var i = 0; i < size; i++)
                {
                    inHand.Add(setAside.Dequeue());
                }

                if (OnBeforeBatch is { } beforeBatch)
                {
                    var (kept, canceled) = OfferForCancel(beforeBatch, inHand);
                    inHand = kept;
                    if (canceled is not null && OnJobDropped is { } dropHandlers)
                    {
                        foreach (var job in canceled)
                        {
                            dropHandlers(this, new JobDroppedEventArgs<T>(job.Job, JobDroppedCause.Canceled, job.CancelReason));
                        }
                    }
                }

                if (inHand.Count > 0)
                {
                    RunBatch(ref inHand);
                }

                inHand = null;
                cycles++;
            }

            if (cycles > 0)
            {
                lock (_gate)
                {
                    _startTimeForNextBatch = now;
                    _timeOfLastBatch = now;
                }
            }
        }
        finally
        {
            if (setAside is not null)
            {
                Merge(inHand, setAside);
            }

            _updating = false;
        }
    }

    /// <summary>Lets the listeners cancel jobs; returns the jobs kept, in order, and the canceled ones.</summary>
    private (List<QueuedJob> Kept, List<CancelableJob<T>>? Canceled) OfferForCancel(
        EventHandler<JobBatchEventArgs<T>> beforeBatch, List<QueuedJob> batch)
    {
        var offered = batch.Select(static job => new CancelableJob<T>(job.Job)).ToList();
        beforeBatch(this, new JobBatchEventArgs<T>(offered));

        var kept = new List<QueuedJob>(batch.Count);
        List<CancelableJob<T>>? canceled = null;
        for (var i = 0; i < batch.Count; i++)
        {
            if (offered[i].IsCanceled)
            {
                (canceled ??= []).Add(offered[i]);
            }
            else
            {
                kept.Add(batch[i]);
            }
        }

        return (kept, canceled);
    }

    /// <summary>
    /// Hands the batch to the run function. When the run function throws before completing the batch,
    /// the batch is abandoned (a late completion changes nothing) and its jobs stay in hand for the pass
    /// to put back; when it completed the batch first, the jobs are settled and leave the hand.
    /// </summary>
    private void RunBatch(ref List<QueuedJob>? batch)
    {
        var completion = new BatchCompletion(this, batch!);
        var jobs = batch!.Select(static job => job.Job).ToList();
        try
        {
            _runJob!(jobs, completion.Complete);
        }
        catch
        {
            if (!completion.TryAbandon())
            {
                // Completed inside the run function: its completion lowered the count already.
                Interlocked.Increment(ref _numRunning);
                batch = null;
            }

            throw;
        }

        Interlocked.Increment(ref _numRunning);
    }

    /// <summary>Puts the jobs held by the pass back in front of those that arrived during it.</summary>
    private void Merge(List<QueuedJob>? inHand, Queue<QueuedJob> setAside)
    {
        lock (_gate)
        {
            Queue<QueuedJob> merged;
            if (inHand is { Count: > 0 })
            {
                merged = new Queue<QueuedJob>(inHand.Count + setAside.Count + _queuedJobs.Count);
                foreach (var job in inHand)
                {
                    merged.Enqueue(job);
                }

                foreach (var job in setAside)
                {
                    merged.Enqueue(job);
                }
            }
            else
            {
                merged = setAside;
            }

            foreach (var job in _queuedJobs)
            {
                merged.Enqueue(job);
            }

            _queuedJobs = merged;
        }
    }

    private void Complete(List<QueuedJob> batch, BatchRetryType retryType)
    {
        List<QueuedJob>? pushedOut = null;
        List<QueuedJob>? exhausted = null;
        try
        {
            // Every job is settled before any listener hears of a drop, so a throwing listener loses none.
            foreach (var job in batch)
            {
                if (retryType == BatchRetryType.UncountedRetry)
                {
                    Enqueue(job, ref pushedOut);
                }
                else if (retryType == BatchRetryType.CountedRetry)
                {
                    if (job.Retries < _settings.MaxRetries)
                    {
                        job.Retries++;
                        Enqueue(job, ref pushedOut);
                    }
                    else
                    {
                        (exhausted ??= []).Add(job);
                    }
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref _numRunning);
        }

        try
        {
            RaiseDropped(exhausted, JobDroppedCause.MaxRetriesReached);
        }
        finally
        {
            RaiseDropped(pushedOut, JobDroppedCause.QueueSizeExceeded);
        }
    }

    private sealed class QueuedJob(T job)
    {
        public T Job { get; } = job;

        public int Retries { get; set; }
    }

    /// <summary>Ends one batch once: a second call, or a call after the batch was abandoned, does nothing.</summary>
    private sealed class BatchCompletion(Batcher<T> owner, List<QueuedJob> batch)
    {
        private const int Pending = 0;
        private const int Completed = 1;
        private const int Abandoned = 2;

        private int _state;

        public void Complete(BatchRetryType retryType)
        {
            if (Interlocked.CompareExchange(ref _state, Completed, Pending) == Pending)
            {
                owner.Complete(batch, retryType);
            }
        }

        public bool TryAbandon() => Interlocked.CompareExchange(ref _state, Abandoned, Pending) == Pending;
    }
}
