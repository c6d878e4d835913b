namespace Tarnwell.Framework.Core.FrameTasks;

/// <summary>One pushed task with its place in its wait list and the frames and time counted since its last run.</summary>
public sealed class FrameControlledTaskExecutionContext
{
    internal static readonly long[] DefaultThresholds = [30, 45, 75, 150, 450, 900, 3600];

    private readonly long[] _iteratorThresholdList;
    private int _thresholdIndex;
    private long _frameCount;
    private bool _delayedFirstTime;
    private float _totalTime;

    public FrameControlledTaskExecutionContext(
        string name, FrameControlledTaskDelegate frameControlledTask, FrameControlledTaskOptions options, long[]? iteratorThresholdList)
    {
        ArgumentNullException.ThrowIfNull(frameControlledTask);
        Name = name;
        Delegate = frameControlledTask;
        Options = options;
        this._iteratorThresholdList = iteratorThresholdList ?? DefaultThresholds;
    }

    public FrameControlledTaskExecutionContext(string name, IFrameControlledTaskRunnable runnable, long[]? iteratorThresholdList)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        Name = name;
        Runnable = runnable;
        Options = runnable.Options;
        this._iteratorThresholdList = iteratorThresholdList ?? DefaultThresholds;
    }

    public FrameControlledTaskDelegate? Delegate { get; }

    public IFrameControlledTaskRunnable? Runnable { get; }

    public string Name { get; }

    public FrameControlledTaskOptions Options { get; }

    public bool IsNew { get; private set; } = true;

    // Set when the manager drops the context, so a pass over a snapshot skips it.
    internal bool Removed { get; set; }

    public bool Is(IFrameControlledTaskRunnable? runnable) => runnable is not null && ReferenceEquals(Runnable, runnable);

    public bool Is(FrameControlledTaskDelegate? frameControlledTask) => frameControlledTask is not null && Equals(Delegate, frameControlledTask);

    public bool IsCancelled() => Runnable?.IsCancelled ?? false;

    public long GetWaitAmount() => _iteratorThresholdList.Length == 0 ? 0 : _iteratorThresholdList[_thresholdIndex];

    public bool IsWaitAmountExceed()
    {
        var wait = GetWaitAmount();
        if (Has(FrameControlledTaskOptions.TimeBasedExecution))
        {
            return _totalTime >= wait;
        }

        return _frameCount >= 1 && wait != 0 && _frameCount % wait == 0;
    }

    public bool ShouldExecute() => IsNew ? !Has(FrameControlledTaskOptions.DelayFirstExecution) : IsWaitAmountExceed();

    /// <summary>Starts the count again and, once past the first run, moves on to the next wait (the last one repeats).</summary>
    public void Reschedule(bool nextIteration)
    {
        ResetCounters();
        if (nextIteration && !IsNew && _thresholdIndex < _iteratorThresholdList.Length - 1)
        {
            _thresholdIndex++;
        }
    }

    public FrameControlledTaskExecutionState Run()
    {
        if (Delegate is not null)
        {
            return Delegate();
        }

        var state = Runnable!.Run();
        if (state is FrameControlledTaskExecutionState.Done or FrameControlledTaskExecutionState.Error
            && Runnable is FrameControlledTaskRunnableAbstract reporting)
        {
            reporting.DidComplete(this, state);
        }

        return state;
    }

    internal void Count(float deltaTime)
    {
        _totalTime += deltaTime;
        _frameCount = _frameCount + 1 == long.MaxValue ? 1 : _frameCount + 1;
    }

    internal void ResetCounters()
    {
        _frameCount = 0;
        _totalTime = 0;
    }

    /// <summary>Ends the new state after the first pass, or after the second with a delayed first run.</summary>
    internal void AfterPass()
    {
        if (Has(FrameControlledTaskOptions.DelayFirstExecution) && !_delayedFirstTime)
        {
            _delayedFirstTime = true;
        }
        else if (IsNew)
        {
            IsNew = false;
        }
    }

    private bool Has(FrameControlledTaskOptions option) => (Options & option) != 0;
}
