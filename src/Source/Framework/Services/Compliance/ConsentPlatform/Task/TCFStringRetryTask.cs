using Tarnwell.Framework.Core.FrameTasks;

namespace Tarnwell.Framework.Services.CMP.Task;

/// <summary>
/// Asks for the consent string again, one check at a time, at least a second of frame time apart, up to the given
/// number of attempts; its completion hears exactly one answer: true once a check finds the string, false after the last.
/// </summary>
public sealed class TCFStringRetryTask : FrameControlledTaskRunnableAbstract
{
    public const string SubjectText = "TCFStringRetryTask";

    private static readonly long[] Waits = [1];

    private readonly ICMPBase _service;
    private readonly Action<bool>? _onComplete;
    private readonly int _maxAttempts;
    private int _attempts;
    private bool _inFlight;
    private bool _found;

    public TCFStringRetryTask(ICMPBase service, Action<bool>? onComplete, int maxAttempts)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _onComplete = onComplete;
        _maxAttempts = Math.Max(1, maxAttempts);
    }

    public override string Subject => SubjectText;

    public override FrameControlledTaskOptions Options => FrameControlledTaskOptions.TimeBasedExecution;

    public int Attempts => _attempts;

    public override long[]? GetIteratorThresholdList() => Waits;

    public override FrameControlledTaskExecutionState Run()
    {
        if (_inFlight)
        {
            return FrameControlledTaskExecutionState.InProgress;
        }

        if (_found)
        {
            return FrameControlledTaskExecutionState.Done;
        }

        _attempts++;
        var last = _attempts >= _maxAttempts;
        _inFlight = true;
        _service.CheckTCFStringExists(exists =>
        {
            _inFlight = false;
            if (exists)
            {
                _found = true;
                _onComplete?.Invoke(true);
            }
            else if (last)
            {
                _onComplete?.Invoke(false);
            }
        }, false);
        return last ? FrameControlledTaskExecutionState.Done : FrameControlledTaskExecutionState.Recurring;
    }
}
