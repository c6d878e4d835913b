using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.FrameTasks;

[Flags]
public enum FrameControlledTaskOptions
{
    None = 0,
    RemoveOnError = 1,
    DelayFirstExecution = 2,

    /// <summary>The thresholds are seconds of summed frame time instead of frame counts.</summary>
    TimeBasedExecution = 4,
}

public enum FrameControlledTaskExecutionState
{
    /// <summary>Run again after the next, longer wait.</summary>
    Retry = 0,

    /// <summary>Run again after the same wait.</summary>
    InProgress = 1,
    Done = 2,
    Error = 3,

    /// <summary>As <see cref="Retry"/>, for tasks that never finish.</summary>
    Recurring = 4,
}

public delegate FrameControlledTaskExecutionState FrameControlledTaskDelegate();

public class FrameControlledTaskCompleteEventArgs : EventArgs
{
    public FrameControlledTaskCompleteEventArgs(FrameControlledTaskExecutionState result)
    {
        Result = result;
    }

    public FrameControlledTaskExecutionState Result { get; }
}

public interface IFrameControlledTaskRunnable
{
    event EventHandler<FrameControlledTaskCompleteEventArgs>? OnComplete;

    string Subject { get; }

    bool IsCancelled { get; }

    FrameControlledTaskOptions Options { get; }

    FrameControlledTaskExecutionState Run();

    void Cancel();

    void Reset();

    /// <summary>The task's own waits, or null for the manager's.</summary>
    long[]? GetIteratorThresholdList();
}

/// <summary>A task object that reports <see cref="OnComplete"/> when it ends in Done or Error.</summary>
public abstract class FrameControlledTaskRunnableAbstract : IFrameControlledTaskRunnable
{
    protected FrameControlledTaskRunnableAbstract()
    {
        Logger = Logger.Factory.Create(GetType());
    }

    public virtual event EventHandler<FrameControlledTaskCompleteEventArgs>? OnComplete;

    public abstract string Subject { get; }

    public bool IsCancelled { get; private set; }

    public virtual FrameControlledTaskOptions Options => FrameControlledTaskOptions.None;

    protected Logger Logger { get; }

    public abstract FrameControlledTaskExecutionState Run();

    public virtual void Cancel() => IsCancelled = true;

    public virtual void Reset() => IsCancelled = false;

    public virtual long[]? GetIteratorThresholdList() => null;

    public void DidComplete(object? sender, FrameControlledTaskExecutionState result) =>
        OnComplete?.Invoke(sender, new FrameControlledTaskCompleteEventArgs(result));
}
