namespace Corvane.Core.Util;

/// <summary>The limits of a <see cref="Batcher{T}"/>, shared by reference: the batcher reads and writes it in place.</summary>
public sealed class BatcherSettings(
    int maxQueuedJobs = 64000,
    int maxConcurrentBatches = 16,
    int maxBatchSize = 2000,
    float interval = 5.0f,
    int maxRetries = 3,
    bool resetTimerOnNewBatch = false,
    long maxStorageUsage = -1)
{
    public int MaxQueuedJobs { get; set; } = maxQueuedJobs;

    public int MaxConcurrentBatches { get; set; } = maxConcurrentBatches;

    public int MaxBatchSize { get; set; } = maxBatchSize;

    public int MaxRetries { get; set; } = maxRetries;

    public TimeSpan IntervalTimeSpan { get; set; } = TimeSpan.FromSeconds(interval);

    public bool ResetTimerOnNewBatch { get; set; } = resetTimerOnNewBatch;

    /// <summary>Read by job storages, not by the batcher; below 1 means no limit.</summary>
    public long MaxStorageUsage { get; set; } = maxStorageUsage;
}

public enum JobDroppedCause
{
    QueueSizeExceeded = 0,
    MaxRetriesReached = 1,
    Canceled = 2,
}

public enum BatchRetryType
{
    None = 0,
    CountedRetry = 1,
    UncountedRetry = 2,
}

/// <summary>A job of a batch about to run, which a listener may cancel with a reason.</summary>
public sealed class CancelableJob<T>(T job)
{
    public T Job { get; } = job;

    public bool IsCanceled { get; set; }

    public string? CancelReason { get; set; }
}

public sealed class JobBatchEventArgs<T>(IReadOnlyList<CancelableJob<T>> jobs) : EventArgs
{
    public IReadOnlyList<CancelableJob<T>> Jobs { get; } = jobs;
}

public sealed class JobDroppedEventArgs<T>(T job, JobDroppedCause cause, string? cancelReason) : EventArgs
{
    public T Job { get; } = job;

    public JobDroppedCause Cause { get; } = cause;

    public string? CancelReason { get; } = cancelReason;
}

/// <summary>Runs one batch; <paramref name="callbackWithRetry"/> ends it and says whether to retry its jobs.</summary>
public delegate void RunJobRetryTypeDelegate<T>(IReadOnlyList<T> jobs, Action<BatchRetryType> callbackWithRetry);

/// <summary>Runs one batch; <paramref name="callbackWithRetry"/> ends it, true asking for a counted retry.</summary>
public delegate void RunJobRetryDelegate<T>(IReadOnlyList<T> jobs, Action<bool> callbackWithRetry);

/// <summary>Runs one batch; <paramref name="callback"/> ends it.</summary>
public delegate void RunJobDelegate<T>(IReadOnlyList<T> jobs, Action callback);
