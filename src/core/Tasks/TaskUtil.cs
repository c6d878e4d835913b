using Corvane.Core.Threading;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tasks;

/// <summary>Delays and races for the kit's task chains, with the dispatcher their completions run on.</summary>
public static class TaskUtil
{
    private static readonly object ThreadDispatcherLock = new();
    private static readonly Lazy<ThreadDispatcherBase> DefaultDispatcher = new(() => new ImmediateThreadDispatcher());
    private static readonly Func<ThreadDispatcherBase> DefaultThreadDispatcherFunc = () => DefaultDispatcher.Value;
    private static Func<ThreadDispatcherBase> _cachedThreadDispatcherFunc = DefaultThreadDispatcherFunc;

    /// <summary>Chooses the dispatcher that delays complete on; none restores the default (the completing pool thread).</summary>
    public static void SetThreadDispatcherFactory(Func<ThreadDispatcherBase>? factory)
    {
        lock (ThreadDispatcherLock)
        {
            _cachedThreadDispatcherFunc = factory ?? DefaultThreadDispatcherFunc;
        }
    }

    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Delay(delay, null, cancellationToken);

    /// <summary>
    /// Completes after the platform's delay, through <paramref name="threadDispatcher"/> (the installed
    /// one when none is given); cancelled when <paramref name="cancellationToken"/> is.
    /// </summary>
    public static Task Delay(TimeSpan delay, ThreadDispatcherBase? threadDispatcher, CancellationToken cancellationToken = default)
    {
        ThreadDispatcherBase dispatcher;
        if (threadDispatcher is not null)
        {
            dispatcher = threadDispatcher;
        }
        else
        {
            lock (ThreadDispatcherLock)
            {
                dispatcher = _cachedThreadDispatcherFunc();
            }
        }

        var completion = new TaskCompletionSource();
        _ = Task.Delay(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, ProcessClock.Current, cancellationToken).Callback(waited =>
        {
            if (waited.IsCanceled)
            {
                completion.TrySetCanceled(cancellationToken);
                return;
            }

            var posted = dispatcher.Invoke(() => completion.TrySetResult());
            if (!posted.IsSuccessful)
            {
                // A delay nobody can finish would leave its awaiter hanging for ever.
                completion.TrySetException(new InvalidOperationException(
                    "The delay could not complete on its dispatcher: " + posted.ErrorInfo?.Message));
            }
        });
        return completion.Task;
    }

    /// <summary>The first of <paramref name="tasks"/> to finish, in whatever state; later finishers change nothing.</summary>
    public static Task<Task> WhenAny(params Task[] tasks)
    {
        CheckTasks(tasks);
        var first = new TaskCompletionSource<Task>();
        foreach (var task in tasks)
        {
            task.ContinueWith(
                static (finished, state) => ((TaskCompletionSource<Task>)state!).TrySetResult(finished),
                first,
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        return first.Task;
    }

    public static Task<Task<T>> WhenAny<T>(params Task<T>[] tasks)
    {
        CheckTasks(tasks);
        var first = new TaskCompletionSource<Task<T>>();
        foreach (var task in tasks)
        {
            task.ContinueWith(
                static (finished, state) => ((TaskCompletionSource<Task<T>>)state!).TrySetResult(finished),
                first,
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        return first.Task;
    }

    private static void CheckTasks(Task[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        if (tasks.Length == 0)
        {
            throw new ArgumentException("The tasks argument contains no tasks.", nameof(tasks));
        }

        if (Array.IndexOf(tasks, null) >= 0)
        {
            throw new ArgumentException("The tasks argument included a null value.", nameof(tasks));
        }
    }
}
