/*
 * Chains work onto tasks in two families, and races a task against a delay. The Callback overloads
 * hand the finished task itself to the delegate, which has to look at how it ended. The
 * CallbackOrForwardErrors overloads without a target make a completion source and pass it to those
 * with one, which meet in ContinueUnlessForwarded: there Forwarded copies a cancelled or failed
 * end to the target, and otherwise the callback runs and its outcome settles the target.
 * CallbackWithTimeout is built from TaskUtil.Delay, TaskUtil.WhenAny and Callback.
 */
using Corvane.Core.Threading;

namespace Corvane.Core.Tasks;

/// <summary>
/// Continuations of the kit's task chains. Each runs synchronously on the thread that completes the
/// task before it.
/// </summary>
public static class CTaskExtensions
{
    /// <summary>
    /// When the earlier task has already ended, the callback normally runs inside the ContinueWith
    /// call on the caller's thread, so a lock held by the caller is still held while it runs.
    /// </summary>
    private const TaskContinuationOptions Synchronous = TaskContinuationOptions.ExecuteSynchronously;

    // Callback: runs whatever the task's end; the returned task carries the callback's outcome.
    public static Task Callback(this Task task, Action<Task> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default);

    public static Task<TResult> Callback<TResult>(this Task task, Func<Task, TResult> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default);

    /// <summary>
    /// Unwrap makes the returned task last until the callback's own task ends; without it the
    /// result would count as complete as soon as the callback returned. A callback that returns
    /// null gives a cancelled task.
    /// </summary>
    public static Task Callback(this Task task, Func<Task, Task> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default).Unwrap();

    public static Task<TResult> Callback<TResult>(this Task task, Func<Task, Task<TResult>> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default).Unwrap();

    public static Task Callback<T>(this Task<T> task, Action<Task<T>> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default);

    public static Task<TResult> Callback<T, TResult>(this Task<T> task, Func<Task<T>, TResult> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default);

    public static Task Callback<T>(this Task<T> task, Func<Task<T>, Task> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default).Unwrap();

    public static Task<TResult> Callback<T, TResult>(this Task<T> task, Func<Task<T>, Task<TResult>> callback) =>
        task.ContinueWith(callback, CancellationToken.None, Synchronous, TaskScheduler.Default).Unwrap();

    // CallbackOrForwardErrors: a cancelled or failed task passes its end on and the callback never runs.
    public static Task CallbackOrForwardErrors(this Task task, Action callback)
    {
        var target = new TaskCompletionSource();
        task.CallbackOrForwardErrors(target, callback);
        return target.Task;
    }

    public static Task<TResult> CallbackOrForwardErrors<TResult>(this Task task, Func<TResult> callback)
    {
        var target = new TaskCompletionSource<TResult>();
        task.CallbackOrForwardErrors(target, callback);
        return target.Task;
    }

    /// <summary>
    /// The explicit type argument selects the overload for a plain result, with Task as that
    /// result; inference would pick this same method again and recurse. Unwrap then joins both
    /// stages, so a failure of the earlier task, of the callback or of the callback's task ends the
    /// returned one.
    /// </summary>
    public static Task CallbackOrForwardErrors(this Task task, Func<Task> callback) =>
        task.CallbackOrForwardErrors<Task>(callback).Unwrap();

    public static Task<TResult> CallbackOrForwardErrors<TResult>(this Task task, Func<Task<TResult>> callback) =>
        task.CallbackOrForwardErrors<Task<TResult>>(callback).Unwrap();

    public static Task CallbackOrForwardErrors<T>(this Task<T> task, Action<T> callback)
    {
        var target = new TaskCompletionSource();
        task.CallbackOrForwardErrors(target, callback);
        return target.Task;
    }

    public static Task<TResult> CallbackOrForwardErrors<T, TResult>(this Task<T> task, Func<T, TResult> callback)
    {
        var target = new TaskCompletionSource<TResult>();
        task.CallbackOrForwardErrors(target, callback);
        return target.Task;
    }

    public static Task CallbackOrForwardErrors<T>(this Task<T> task, Func<T, Task> callback) =>
        task.CallbackOrForwardErrors<T, Task>(callback).Unwrap();

    public static Task<TResult> CallbackOrForwardErrors<T, TResult>(this Task<T> task, Func<T, Task<TResult>> callback) =>
        task.CallbackOrForwardErrors<T, Task<TResult>>(callback).Unwrap();

    /// <summary>
    /// The target belongs to the caller and may be settled elsewhere first, which is why the Try
    /// methods are used. If that happens and the task succeeds, the callback still runs, but its
    /// outcome no longer changes the target.
    /// </summary>
    public static void CallbackOrForwardErrors(this Task task, TaskCompletionSource target, Action callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(callback);
        ContinueUnlessForwarded(
            task,
            done => Forwarded(done, target),
            () =>
            {
                // The target completes only after the callback returns; an exception skips that
                // step and reaches the target through the last delegate instead.
                callback();
                target.TrySetResult();
            },
            e => target.TrySetException(e));
    }

    public static void CallbackOrForwardErrors<TResult>(this Task task, TaskCompletionSource<TResult> target, Func<TResult> callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(callback);
        ContinueUnlessForwarded(
            task,
            done => Forwarded(done, target),
            () => target.TrySetResult(callback()),
            e => target.TrySetException(e));
    }

    public static void CallbackOrForwardErrors<T>(this Task<T> task, TaskCompletionSource target, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(callback);
        ContinueUnlessForwarded(
            task,
            done => Forwarded(done, target),
            () =>
            {
                // Reading Result neither blocks nor throws here, because this delegate runs only
                // after Forwarded has found the task neither cancelled nor failed.
                callback(task.Result);
                target.TrySetResult();
            },
            e => target.TrySetException(e));
    }

    public static void CallbackOrForwardErrors<T, TResult>(this Task<T> task, TaskCompletionSource<TResult> target, Func<T, TResult> callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(callback);
        ContinueUnlessForwarded(
            task,
            done => Forwarded(done, target),
            () => target.TrySetResult(callback(task.Result)),
            e => target.TrySetException(e));
    }

    /// <summary>
    /// Races <paramref name="task"/> against <paramref name="timeout"/>, completed through
    /// <paramref name="threadDispatcher"/>. <paramref name="action"/> runs once, told whether the time ran
    /// out first; the returned task then ends as the winner did. A cancelled
    /// <paramref name="cancellationToken"/> counts as the time running out. A timeout of zero or less
    /// waits for the task alone.
    /// </summary>
    public static Task CallbackWithTimeout(
        this Task task,
        Action<Task, bool> action,
        TimeSpan timeout,
        ThreadDispatcherBase? threadDispatcher,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Timeout.InfiniteTimeSpan is minus one millisecond, so it takes this branch too. No delay
        // is started, and the cancellation token plays no part.
        if (timeout <= TimeSpan.Zero)
        {
            return task.Callback(done =>
            {
                action(done, false);
                return done;
            });
        }

        // Linking lets the caller's token end the delay early. The cancelled delay then wins the
        // race, so the action is told true and the returned task ends cancelled.
        var delayCancellation = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var delay = TaskUtil.Delay(timeout, threadDispatcher, delayCancellation.Token);
        // With a timeout of 5 seconds and a task that needs 8, the delay wins at 5: the action
        // gets the unfinished task and true, and the returned task completes successfully. The
        // task's end at 8 seconds is ignored by the race.
        return TaskUtil.WhenAny(task, delay).Callback(race =>
        {
            var winner = race.Result;
            var timedOut = !ReferenceEquals(winner, task);
            try
            {
                if (!timedOut)
                {
                    // The task won, so the pending delay is ended now instead of keeping its timer
                    // until the timeout. Its cancellation comes too late to change the race.
                    delayCancellation.Cancel();
                }

                // After a timeout the task may still be running, so an action that reads its
                // result would block. If the action throws, the returned task fails with that
                // exception instead of taking the winner's end.
                action(task, timedOut);
            }
            finally
            {
                // Disposal also detaches the linked source from the caller's token, which may live
                // much longer than this race.
                delayCancellation.Dispose();
            }

            return winner;
        });
    }

    /// <summary>
    /// The typed race: as the untyped one, except that when the time runs out first the returned task
    /// fails with a <see cref="TimeoutException"/>, having no value to give.
    /// </summary>
    public static Task<T> CallbackWithTimeout<T>(
        this Task<T> task,
        Action<Task<T>, bool> action,
        TimeSpan timeout,
        ThreadDispatcherBase? threadDispatcher)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (timeout <= TimeSpan.Zero)
        {
            return task.Callback(done =>
            {
                action(done, false);
                return done;
            });
        }

        // This overload takes no caller token, so the source is cancelled only when the task wins.
        var delayCancellation = new CancellationTokenSource();
        var delay = TaskUtil.Delay(timeout, threadDispatcher, delayCancellation.Token);
        return TaskUtil.WhenAny(task, delay).Callback(race =>
        {
            var timedOut = !ReferenceEquals(race.Result, task);
            try
            {
                if (!timedOut)
                {
                    delayCancellation.Cancel();
                }

                action(task, timedOut);
            }
            finally
            {
                delayCancellation.Dispose();
            }

            if (!timedOut)
            {
                return task;
            }

            // The delay fails when its dispatcher refuses the completion. That error is passed on
            // in place of a timeout, although the action has already been told true. Taking the
            // inner exception avoids nesting one AggregateException in another.
            if (delay.IsFaulted)
            {
                return Task.FromException<T>(delay.Exception!.InnerException!);
            }

            // A timeout of 5 seconds gives the text "The task did not finish within 00:00:05."
            return Task.FromException<T>(new TimeoutException(
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "The task did not finish within {0}.", timeout)));
        });
    }

    // Once the task ends, either forwards a cancelled or failed end, or completes; whatever completing
    // throws goes to fail.
    private static void ContinueUnlessForwarded(Task task, Func<Task, bool> forward, Action complete, Action<Exception> fail)
    {
        // The continuation's own task is dropped, so the target is the one place where an outcome
        // can be seen. Passing no token keeps a cancellation from skipping the continuation and
        // leaving the target unsettled.
        task.ContinueWith(
            done =>
            {
                if (forward(done))
                {
                    return;
                }

                try
                {
                    complete();
                }
                catch (Exception e)
                {
                    // An OperationCanceledException from the callback arrives here as well and
                    // makes the target failed, not cancelled.
                    fail(e);
                }
            },
            CancellationToken.None,
            Synchronous,
            TaskScheduler.Default);
    }

    /// <summary>
    /// The return value says whether the finished task was cancelled or failed, not whether the
    /// target changed: it is true even if the target was settled before.
    /// </summary>
    private static bool Forwarded(Task done, TaskCompletionSource target)
    {
        if (done.IsCanceled)
        {
            target.TrySetCanceled();
            return true;
        }

        if (done.IsFaulted)
        {
            // Passing the inner exceptions one by one keeps them flat: a task that failed with
            // three exceptions gives the target the same three, not one aggregate around them.
            target.TrySetException(done.Exception!.InnerExceptions);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The two completion source types share no base class, so the forwarding rule is written twice
    /// and both versions must change together.
    /// </summary>
    private static bool Forwarded<TResult>(Task done, TaskCompletionSource<TResult> target)
    {
        if (done.IsCanceled)
        {
            target.TrySetCanceled();
            return true;
        }

        if (done.IsFaulted)
        {
            target.TrySetException(done.Exception!.InnerExceptions);
            return true;
        }

        return false;
    }
}
