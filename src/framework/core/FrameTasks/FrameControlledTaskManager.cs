using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.FrameTasks;

/// <summary>
/// Tasks run again and again, once per <see cref="Update"/> pass, along a list of waits counted in
/// passes or in seconds. The global manager is advanced by the platform broadcaster with each frame's
/// scaled delta time. Not locked: push, remove and update come from the thread that advances it.
/// </summary>
public class FrameControlledTaskManager
{
    private const string UndefinedSubject = "Undefined Subject";

    private static readonly Logger Log = Logger.Factory.Create<FrameControlledTaskManager>();
    private static FrameControlledTaskManager? _globalInstance;

    // Oldest first: the end of the list is the "front" where pushes go.
    private readonly List<FrameControlledTaskExecutionContext> _pending = [];
    private readonly long[]? _iteratorThresholdList;

    public FrameControlledTaskManager()
    {
    }

    /// <param name="iteratorThresholdList">Waits for every task of this manager that brings none of its own.</param>
    public FrameControlledTaskManager(long[]? iteratorThresholdList)
    {
        this._iteratorThresholdList = iteratorThresholdList;
    }

    /// <summary>The manager the platform broadcaster advances, made on first use. Main thread only.</summary>
    public static FrameControlledTaskManager GlobalInstance
    {
        get
        {
            if (_globalInstance is not null)
            {
                return _globalInstance;
            }

            var broadcaster = EnginePlatformBroadcaster.Initialize();
            if (broadcaster.TaskManager is null)
            {
                broadcaster.SetFrameControlledTaskManager(new FrameControlledTaskManager());
            }

            _globalInstance = broadcaster.TaskManager;
            return _globalInstance!;
        }
    }

    public int Count => _pending.Count;

    public bool IsEmpty => _pending.Count == 0;

    public static void EnsureGlobalInstanceCreatedOnMainThread()
    {
        Log.Debug("Global Instance has been initialized.");
        _ = GlobalInstance;
    }

    /// <param name="methodName">The calling operation's name, part of the task's name in the log.</param>
    public void Push(string? subject, FrameControlledTaskDelegate? frameControlledTask, FrameControlledTaskOptions options, string methodName)
    {
        if (frameControlledTask is null)
        {
            Log.Error("Task execution function cannot be null.");
            return;
        }

        var name = NameOf(subject, methodName);
        Log.Debug("Task '{0}' pushed.", name);
        _pending.Add(new FrameControlledTaskExecutionContext(name, frameControlledTask, options, _iteratorThresholdList));
    }

    /// <summary>Queues a runnable with its own waits, else the manager's; one already pending gets a second context.</summary>
    public void Push(IFrameControlledTaskRunnable? runnable, string methodName)
    {
        if (runnable is null)
        {
            Log.Error("Task execution function cannot be null.");
            return;
        }

        var name = NameOf(runnable.Subject, methodName);
        Log.Debug("Task '{0}' pushed.", name);
        _pending.Add(new FrameControlledTaskExecutionContext(name, runnable, runnable.GetIteratorThresholdList() ?? _iteratorThresholdList));
    }

    /// <summary>Removes the most recently pushed context of that runnable.</summary>
    public void Remove(IFrameControlledTaskRunnable? runnable) => RemoveNewest(c => c.Is(runnable));

    /// <summary>Removes the most recently pushed context of an equal delegate (same target and method).</summary>
    public void Remove(FrameControlledTaskDelegate? frameControlledTask) => RemoveNewest(c => c.Is(frameControlledTask));

    public bool IsRunning(IFrameControlledTaskRunnable? runnable) => _pending.Exists(c => c.Is(runnable));

    public bool IsRunning(FrameControlledTaskDelegate? frameControlledTask) => _pending.Exists(c => c.Is(frameControlledTask));

    public void Clear()
    {
        Log.Debug("Task list cleared.");
        foreach (var context in _pending)
        {
            context.Removed = true;
        }

        _pending.Clear();
    }

    public void LogAdhocDebug(string message, params object?[]? args) => Log.Debug(message, args);

    /// <summary>
    /// One pass, earliest push first. Tasks may push and remove tasks meanwhile: a context pushed during
    /// the pass waits for the next one, and one removed during the pass is not examined.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        foreach (var context in _pending.ToArray())
        {
            if (context.Removed)
            {
                continue;
            }

            if (context.IsCancelled())
            {
                Drop(context);
                continue;
            }

            context.Count(deltaTime);
            if (context.ShouldExecute())
            {
                Execute(context);
            }

            context.AfterPass();
        }
    }

    // The global instance belongs to one engine's broadcaster; a new engine starts without one.
    internal static void ForgetGlobalInstance() => _globalInstance = null;

    private static string NameOf(string? subject, string methodName) =>
        (string.IsNullOrEmpty(subject) ? UndefinedSubject : subject) + " [" + methodName + "]";

    private void Execute(FrameControlledTaskExecutionContext context)
    {
        FrameControlledTaskExecutionState state;
        try
        {
            state = context.Run();
        }
        catch (Exception e)
        {
            HandleError(context, e);
            return;
        }

        switch (state)
        {
            case FrameControlledTaskExecutionState.Retry:
            case FrameControlledTaskExecutionState.Recurring:
                context.Reschedule(nextIteration: true);
                break;
            case FrameControlledTaskExecutionState.InProgress:
                context.Reschedule(nextIteration: false);
                break;
            case FrameControlledTaskExecutionState.Done:
                Drop(context);
                break;
            case FrameControlledTaskExecutionState.Error:
                HandleError(context, null);
                break;
        }
    }

    // The counters stay: a frame-based task is due again at the next multiple of the same wait, a
    // time-based one on the next pass.
    private void HandleError(FrameControlledTaskExecutionContext context, Exception? exception)
    {
        var removing = (context.Options & FrameControlledTaskOptions.RemoveOnError) != 0;
        if (exception is null)
        {
            Log.Error("Task '{0}' failure with an error during the execution. ", context.Name);
        }
        else
        {
            Log.Error("Task '{0}' failure with an exception.{1}", context.Name, removing ? " It will be removed from the task list." : string.Empty, exception);
        }

        if (removing)
        {
            Drop(context);
        }
    }

    private void Drop(FrameControlledTaskExecutionContext context)
    {
        context.Removed = true;
        _pending.Remove(context);
    }

    private void RemoveNewest(Predicate<FrameControlledTaskExecutionContext> match)
    {
        var index = _pending.FindLastIndex(match);
        if (index >= 0)
        {
            _pending[index].Removed = true;
            _pending.RemoveAt(index);
        }
    }
}
