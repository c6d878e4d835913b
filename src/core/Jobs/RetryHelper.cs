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
    private readonly Func<Task<T>> _task;
    private readonly int _maxRetries;
    private readonly TimeSpan _initialDelay;
    private readonly double _retryIntervalMultiplier;
    private readonly TimeSpan _maxRetryDelay;
    private readonly LoggerBase _log;
    private readonly ThreadDispatcherBase? _threadDispatcher;
    private readonly Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task> _taskDelayer;
    private readonly string _typeName;
    private readonly string _methodName;
    private volatile bool _isStopped;
    private CancellationTokenSource? _retryDelayCancellationSource;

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

        this._task = task;
        this._maxRetries = maxRetries;
        this._initialDelay = initialDelay;
        this._retryIntervalMultiplier = retryIntervalMultiplier;
        this._maxRetryDelay = maxRetryDelay;
        this._log = log ?? Log<RetryHelper>.Instance;
        this._threadDispatcher = threadDispatcher;
        this._taskDelayer = taskDelayer ?? ((delay, token, dispatcher) => TaskUtil.Delay(delay, dispatcher, token));
        _typeName = task.Method.DeclaringType?.FullName ?? string.Empty;
        _methodName = task.Method.Name;

        if (retryIntervalMultiplier == 1.0)
        {
            this._log.Warn("Linear back-off is not recommended");
        }

        if (initialDelay == TimeSpan.Zero)
        {
            this._log.Warn("Initial retry delay should not be zero");
        }
    }

    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>Runs the operation until it is done; the task ends with the outcome of the last attempt.</summary>
    public Task<T> RunTask() => TryTask(0, _initialDelay);

    /// <summary>Cuts the delay being waited for short, so the next attempt starts at once.</summary>
    public void ForceRetryNow()
    {
        try
        {
            Volatile.Read(ref _retryDelayCancellationSource)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The delay ended meanwhile; there is nothing left to cut short.
        }
    }

    /// <summary>Ends every chain with the outcome of its current attempt; a delay being waited for leads to no attempt.</summary>
    public void Stop() => _isStopped = true;

    private Task<T> TryTask(int retries, TimeSpan currentDelay)
    {
        Task<T> attempt;
        try
        {
            attempt = _task();
        }
        catch (Exception e)
        {
            // An operation that throws before it has a task fails like one whose task faults.
            attempt = Task.FromException<T>(e);
        }

        return attempt.Callback(finished =>
        {
            if (_isStopped || retries >= _maxRetries || finished.IsCanceled
                || (!finished.IsFaulted && finished.Result is { } result && result.IsSuccessful))
            {
                return finished;
            }

            LogFailure(finished, currentDelay);
            var source = new CancellationTokenSource();
            Volatile.Write(ref _retryDelayCancellationSource, source);
            Task wait;
            try
            {
                wait = _taskDelayer(currentDelay, source.Token, _threadDispatcher);
            }
            catch (Exception e)
            {
                wait = Task.FromException(e);
            }

            return wait.Callback(_ =>
            {
                Interlocked.CompareExchange(ref _retryDelayCancellationSource, null, source);
                source.Dispose();
                if (_isStopped)
                {
                    return finished;
                }

                _log.InfoParams("{0}.{1}: retrying number {2} with delay time of {3}", _typeName, _methodName, retries + 1, currentDelay);
                return TryTask(retries + 1, NextDelay(currentDelay));
            });
        });
    }

    private TimeSpan NextDelay(TimeSpan currentDelay)
    {
        var next = currentDelay.Ticks * _retryIntervalMultiplier;
        return next >= _maxRetryDelay.Ticks ? _maxRetryDelay : TimeSpan.FromTicks((long)next);
    }

    private void LogFailure(Task<T> finished, TimeSpan currentDelay)
    {
        var seconds = currentDelay.TotalSeconds;
        if (finished.IsFaulted)
        {
            _log.WarnParams(finished.Exception, "{0}.{1}: Faulted, will retry in {2} seconds.", _typeName, _methodName, seconds);
            return;
        }

        object? error = finished.Result?.ErrorInfo;
        if (error is ErrorInfo info && info.Error is { } inner && inner.GetType() == typeof(ErrorInfo))
        {
            error = ((ErrorInfo)inner).Error;
        }

        _log.WarnParams("{0}.{1}: Failed, will retry in {2} seconds.  Error: {3}", _typeName, _methodName, seconds, error);
    }
}
