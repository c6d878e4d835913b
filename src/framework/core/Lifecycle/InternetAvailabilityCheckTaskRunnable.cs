using Tarnwell.Framework.Core.FrameTasks;

namespace Tarnwell.Framework.Core.Lifecycle;

/// <summary>
/// Polls reachability every 15 seconds of frame time and reports changes only: the state at creation is
/// taken as known. Pushed again on each resume, so a change that happened in the background is reported
/// on the first frame after it.
/// </summary>
public sealed class InternetAvailabilityCheckTaskRunnable : FrameControlledTaskRunnableAbstract
{
    private static readonly long[] Thresholds = [15];

    private readonly EnginePlatformBroadcaster _broadcaster;
    private bool _previousValue;

    public InternetAvailabilityCheckTaskRunnable(EnginePlatformBroadcaster broadcaster)
    {
        ArgumentNullException.ThrowIfNull(broadcaster);
        this._broadcaster = broadcaster;
        InitialValue = broadcaster.IsInternetReachable();
        _previousValue = InitialValue;
    }

    /// <summary>True when online.</summary>
    public event EventHandler<bool>? OnStatus;

    public bool InitialValue { get; }

    public override string Subject => nameof(InternetAvailabilityCheckTaskRunnable);

    public override FrameControlledTaskOptions Options => FrameControlledTaskOptions.TimeBasedExecution;

    public override long[] GetIteratorThresholdList() => Thresholds;

    public override FrameControlledTaskExecutionState Run()
    {
        var reachable = _broadcaster.IsInternetReachable();
        if (reachable != _previousValue)
        {
            OnStatus?.Invoke(this, reachable);
            _previousValue = reachable;
        }

        return FrameControlledTaskExecutionState.Recurring;
    }
}
