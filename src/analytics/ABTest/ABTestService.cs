using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Analytics.ABTest;

/// <summary>
/// The stand-by A/B service the start registers: it takes part in no test, counts as loaded from the start and only
/// says the boot flow is over.
/// </summary>
public class ABTestService : AbstractService, IABTestService
{
    internal const string ObsoleteText = "Obsolete service. Please remove the implementation.";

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

    public void Awake() => logger.Debug(ObsoleteText);

    public void Start()
    {
        logger.Debug(ObsoleteText);
        Volatile.Read(ref _onBootFlowCompleted)?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
    }

    public ABTestInstanceData? GetRegisteredTest() => null;

    public bool IsInABTest() => false;

    public bool IsABTestLoading() => false;

    public bool IsABTestLoaded() => true;

    public bool ForceToExitCurrentTest() => true;
}
