using Tarnwell.Framework.Core.FrameTasks;

namespace Tarnwell.Framework.Services.CQ4.CQ4Proxy;

/// <summary>
/// Fetches both tokens ahead of their first use, one step per run of the frame-controlled task manager: the
/// integration token's fetch brings the gateway token first when it is needed. A failed fetch is tried again at the
/// manager's next, longer wait. Nothing of the game schedules it; a feature that wants the tokens warm does.
/// </summary>
public sealed class CacheTCJwtTokensTask : FrameControlledTaskRunnableAbstract
{
    public const string SubjectText = "Caches both TJWT & CJWT tokens";
    public const string InProgressMessage = "Caching Tokens in progress...";
    public const string RetryMessage = "Caching Tokens failed. Going to reschedule.";
    public const string DoneMessage = "Caching Tokens done.";
    public const string BeginMessage = "Caching Tokens begin process.";
    public const string SucceededMessage = "Caching Tokens ended with successful result.";
    public const string FailedMessage = "Caching Tokens ended with failure result.";

    private readonly CQ4ProxyServiceInternal _proxyServiceInternal;
    private State _state;

    public CacheTCJwtTokensTask(CQ4ProxyServiceInternal proxyServiceInternal)
    {
        ArgumentNullException.ThrowIfNull(proxyServiceInternal);
        _proxyServiceInternal = proxyServiceInternal;
    }

    public enum State
    {
        None = 0,
        Done = 1,
        Retry = 2,
        InProgress = 3,
    }

    public override string Subject => SubjectText;

    /// <summary>Where the task stands: not begun, fetching, done, or failed and waiting to begin again.</summary>
    public State Current => _state;

    /// <exception cref="Core.Errors.TWException">The worker's pre-check (60400002) when the parent-company app id is missing.</exception>
    public override FrameControlledTaskExecutionState Run()
    {
        switch (_state)
        {
            case State.InProgress:
                Logger.Debug(InProgressMessage);
                return FrameControlledTaskExecutionState.InProgress;
            case State.Retry:
                Logger.Debug(RetryMessage);
                _state = State.None;
                return FrameControlledTaskExecutionState.Retry;
            case State.Done:
                Logger.Debug(DoneMessage);
                return FrameControlledTaskExecutionState.Done;
            default:
                Logger.Debug(BeginMessage);
                _state = State.InProgress;
                _proxyServiceInternal.GetCJwtToken(
                    _ =>
                    {
                        Logger.Debug(SucceededMessage);
                        _state = State.Done;
                    },
                    () =>
                    {
                        Logger.Debug(FailedMessage);
                        _state = State.Retry;
                    });
                return FrameControlledTaskExecutionState.InProgress;
        }
    }
}
