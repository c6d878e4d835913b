using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Core.Tasks;

/// <summary>The log category of retries made without a logger of their own.</summary>
public sealed class RetryHelper
{
    private RetryHelper()
    {
    }
}

/// <summary>
/// Runs an operation that yields a <see cref="Result"/> and repeats it after growing delays until it
/// succeeds, is canceled, runs out of retries or is stopped. A waited delay can be cut short.
/// </summary>
public sealed class RetryHelper<T>
    where T : Result
{
    private readonly Func<Task<T>> task;
    private readonly int maxRetries;
    private readonly TimeSpan initialDelay;
    private readonly double retryIntervalMultiplier;
    private readonly TimeSpan maxRetryDelay;
    private readonly LoggerBase log;
    private readonly ThreadDispatcherBase? threadDispatcher;
    private readonly Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task> taskDelayer;
    private readonly string typeName;
    private readonly string methodName;
    private volatile bool isStopped;
    private CancellationTokenSource? retryDelayCancellationSource;

    public RetryHelper(
        Func<Task<T>> task,
        int maxRetries,
        TimeSpan initialDelay,
        double retryIntervalMultiplier,
        TimeSpan maxRetryDelay,
        LoggerBase? log = null,
        ThreadDispatcherBase? threadDispatcher = null,
        Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer = null)
    {
        ArgumentNullException.ThrowIfNull(task);

        // Recorded, not enforced: a doubtful setting is logged and the helper is still made.
        var checks = default(MultiPreconditions);
        checks.True(retryIntervalMultiplier >= 1.0, "retryIntervalMultiplier >= 1.0");
        checks.True(maxRetryDelay >= TimeSpan.Zero, "maxRetryDelay >= TimeSpan.Zero");
        checks.True(maxRetries >= 0, "For infinite retries, set maxRetries to int.MaxValue");
        checks.True(initialDelay >= TimeSpan.Zero, "initialDelay >= TimeSpan.Zero");

        this.task = task;
        this.maxRetries = maxRetries;
        this.initialDelay = initialDelay;
        this.retryIntervalMultiplier = retryIntervalMultiplier;
        this.maxRetryDelay = maxRetryDelay;
        this.log = log ?? Log<RetryHelper>.Instance;
        this.threadDispatcher = threadDispatcher;
        this.taskDelayer = taskDelayer ?? ((delay, token, dispatcher) => TaskUtil.Delay(delay, dispatcher, token));
        typeName = task.Method.DeclaringType?.FullName ?? string.Empty;
        methodName = task.Method.Name;

        if (retryIntervalMultiplier == 1.0)
        {
            this.log.Warn("Linear back-off is not recommended");
        }

        if (initialDelay == TimeSpan.Zero)
        {
            this.log.Warn("Initial retry delay should not be zero");
        }
    }

    public bool IsStopped
    {
        get => isStopped;
        set => isStopped = value;
    }

    /// <summary>Runs the operation until it is done; the task ends with the outcome of the last attempt.</summary>
    public Task<T> RunTask() => TryTask(0, initialDelay);

    /// <summary>Cuts the delay being waited for short, so the next attempt starts at once.</summary>
    public void ForceRetryNow()
    {
        try
        {
            Volatile.Read(ref retryDelayCancellationSource)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The delay ended meanwhile; there is nothing left to cut short.
        }
    }

    /// <summary>Ends every chain with the outcome of its current attempt; a delay being waited for leads to no attempt.</summary>
    public void Stop() => isStopped = true;

    private Task<T> TryTask(int retries, TimeSpan currentDelay)
    {
        Task<T> attempt;
        try
        {
            attempt = task();
        }
        catch (Exception e)
        {
            // An operation that throws before it has a task fails like one whose task faults.
            attempt = Task.FromException<T>(e);
        }

        return attempt.Callback(finished =>
        {
            if (isStopped || retries >= maxRetries || finished.IsCanceled
                || (!finished.IsFaulted && finished.Result is { } result && result.IsSuccessful))
            {
                return finished;
            }

            LogFailure(finished, currentDelay);
            var source = new CancellationTokenSource();
            Volatile.Write(ref retryDelayCancellationSource, source);
            Task wait;
            try
            {
                wait = taskDelayer(currentDelay, source.Token, threadDispatcher);
            }
            catch (Exception e)
            {
                wait = Task.FromException(e);
            }

            return wait.Callback(_ =>
            {
                Interlocked.CompareExchange(ref retryDelayCancellationSource, null, source);
                source.Dispose();
                if (isStopped)
                {
                    return finished;
                }

                log.InfoParams("{0}.{1}: retrying number {2} with delay time of {3}", typeName, methodName, retries + 1, currentDelay);
                return TryTask(retries + 1, NextDelay(currentDelay));
            });
        });
    }

    private TimeSpan NextDelay(TimeSpan currentDelay)
    {
        var next = currentDelay.Ticks * retryIntervalMultiplier;
        return next >= maxRetryDelay.Ticks ? maxRetryDelay : TimeSpan.FromTicks((long)next);
    }

    private void LogFailure(Task<T> finished, TimeSpan currentDelay)
    {
        var seconds = currentDelay.TotalSeconds;
        if (finished.IsFaulted)
        {
            log.WarnParams(finished.Exception, "{0}.{1}: Faulted, will retry in {2} seconds.", typeName, methodName, seconds);
            return;
        }

        object? error = finished.Result?.ErrorInfo;
        if (error is ErrorInfo info && info.Error is { } inner && inner.GetType() == typeof(ErrorInfo))
        {
            error = ((ErrorInfo)inner).Error;
        }

        log.WarnParams("{0}.{1}: Failed, will retry in {2} seconds.  Error: {3}", typeName, methodName, seconds, error);
    }
}
