namespace Tarnwell.Framework.Analytics.ABTest;

/// <summary>
/// The stand-by A/B service the start registers: it takes part in no test, counts as loaded from the start and only
/// says the boot flow is over.
/// </summary>
public class ABTestService : ABTestServiceAbstract, IABTestService
{
    internal const string ObsoleteText = "Obsolete service. Please remove the implementation.";

    public void Awake() => logger.Debug(ObsoleteText);

    public void Start()
    {
        logger.Debug(ObsoleteText);
        RaiseBootFlowCompleted();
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
