using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Threading;

public static class TaskExtension
{
    /// <summary>
    /// When <paramref name="task"/> ends, logs how it ended and calls <paramref name="completer"/> with
    /// whether it ran to completion, on the calling thread's synchronisation context: called on the main
    /// loop, that is a later point of the loop, never inside this call. A thread without a context gets
    /// the continuation on the thread pool.
    /// </summary>
    public static void ContinueOnMainThread(this Task task, Logger logger, Action<bool>? completer = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(logger);
        task.ContinueWith(t => Report(t, logger, completer is null ? null : ok => completer(ok)), CallersScheduler());
    }

    /// <summary>As the form without a result; <paramref name="completer"/> also gets the task.</summary>
    public static void ContinueOnMainThread<T>(this Task<T> task, Logger logger, Action<Task<T>, bool>? completer = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(logger);
        task.ContinueWith(t => Report(t, logger, completer is null ? null : ok => completer(t, ok)), CallersScheduler());
    }

    /// <summary>The calling thread's synchronisation context as a scheduler; the thread pool where the thread has none.</summary>
    public static TaskScheduler CallersScheduler() =>
        SynchronizationContext.Current is null ? TaskScheduler.Default : TaskScheduler.FromCurrentSynchronizationContext();

    // The flag says only that the task itself finished; callers' own callbacks carry the business outcome.
    private static void Report(Task task, Logger logger, Action<bool>? completer)
    {
        if (task.Exception is { } exception)
        {
            logger.Error("Task execution result in exception", exception);
        }

        if (task.IsFaulted)
        {
            logger.Error("The Task has been faulted.");
            completer?.Invoke(false);
        }
        else if (task.IsCanceled)
        {
            logger.Error("The Task has been cancelled.");
            completer?.Invoke(false);
        }
        else
        {
            logger.Debug("The Task has been completed. But that doesn't mean the process result in success. Please check the logs.");
            if (task.Exception is null)
            {
                completer?.Invoke(true);
            }
        }
    }
}

public static class ThreadUtils
{
    /// <summary>Starts a thread of normal priority running <paramref name="action"/>, named when a name is given.</summary>
    public static Thread RunOnThread(Action action, string? name)
    {
        ArgumentNullException.ThrowIfNull(action);
        var thread = new Thread(() => action()) { Priority = ThreadPriority.Normal };
        if (!string.IsNullOrEmpty(name))
        {
            thread.Name = name;
        }

        thread.Start();
        return thread;
    }
}
