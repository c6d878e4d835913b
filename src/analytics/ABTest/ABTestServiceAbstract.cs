using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Analytics.ABTest;

/// <summary>The A/B service's events: listeners may come and go from any thread while the service raises them.</summary>
public abstract class ABTestServiceAbstract(ISubContextDef? contextDef = null) : AbstractService(contextDef)
{
    private EventHandler<ABTestEventArgs>? _onRegisterTestSuccess;
    private EventHandler<ABTestErrorArgs>? _onRegisterTestFail;
    private EventHandler<ABTestEventArgs>? _onExitTest;
    private EventHandler? _onBootFlowCompleted;

    public event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess
    {
        add => EventSwap.Add(ref _onRegisterTestSuccess, value);
        remove => EventSwap.Remove(ref _onRegisterTestSuccess, value);
    }

    public event EventHandler<ABTestErrorArgs>? OnRegisterTestFail
    {
        add => EventSwap.Add(ref _onRegisterTestFail, value);
        remove => EventSwap.Remove(ref _onRegisterTestFail, value);
    }

    public event EventHandler<ABTestEventArgs>? OnExitTest
    {
        add => EventSwap.Add(ref _onExitTest, value);
        remove => EventSwap.Remove(ref _onExitTest, value);
    }

    public event EventHandler? OnBootFlowCompleted
    {
        add => EventSwap.Add(ref _onBootFlowCompleted, value);
        remove => EventSwap.Remove(ref _onBootFlowCompleted, value);
    }

    /// <summary>Whether each of the four events has a listener.</summary>
    protected bool EveryEventHeard =>
        _onRegisterTestSuccess is not null && _onRegisterTestFail is not null && _onExitTest is not null && _onBootFlowCompleted is not null;

    protected void RaiseRegisterTestSuccess(ABTestInstanceData? instance) => Volatile.Read(ref _onRegisterTestSuccess)?.Invoke(this, new ABTestEventArgs(instance));

    protected void RaiseRegisterTestFail(int code, string? message) => Volatile.Read(ref _onRegisterTestFail)?.Invoke(this, new ABTestErrorArgs(code, message));

    protected void RaiseExitTest(ABTestInstanceData instance) => Volatile.Read(ref _onExitTest)?.Invoke(this, new ABTestEventArgs(instance));

    protected void RaiseBootFlowCompleted() => Volatile.Read(ref _onBootFlowCompleted)?.Invoke(this, EventArgs.Empty);
}
