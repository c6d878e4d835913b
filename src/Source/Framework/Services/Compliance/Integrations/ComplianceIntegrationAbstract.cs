using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.Compliance.Integration;

/// <summary>
/// An integration driven by one value taken from the compliance service: the subclass finds the value once the
/// service is there (<see cref="PostComplianceService"/>) and turns it into the SDK's flag (<see cref="Apply(T)"/>).
/// A value found before the SDK is ready waits and is applied when it becomes ready.
/// </summary>
public abstract class ComplianceIntegrationAbstract<T> : ComplianceBaseIntegrationAbstract, IComplianceIntegration<T>
    where T : struct
{
    protected ComplianceIntegrationAbstract(ServiceLocator? locator)
        : base(locator)
    {
    }

    public IComplianceService? ComplianceService { get; private set; }

    public T? Data { get; private set; }

    public virtual void SetComplianceService(IComplianceService complianceService) =>
        ComplianceService = complianceService ?? throw new ArgumentNullException(nameof(complianceService));

    public virtual void SetData(T data) => Data = data;

    public override void Initialize()
    {
        if (IsInitialized)
        {
            Logger.Debug("Compliance Integration is already initialized.");
            return;
        }

        IsInitialized = true;
        if (ComplianceService is not null)
        {
            Logger.Debug("Compliance Service is provided before the initialization. Continue.");
            PostComplianceService();
        }
        else
        {
            Logger.Debug("Compliance Service is not provided before the initialization. Trying to get it asynchronously.");
            Locator.GetServiceAsync<IComplianceService>(found =>
            {
                Logger.Debug("Compliance Service async get succeed.");
                SetComplianceService((IComplianceService)found);
                PostComplianceService();
            });
        }

        Logger.Debug("Compliance Integration has initialized.");
    }

    public override void SetIntegrationInitialized(bool value)
    {
        base.SetIntegrationInitialized(value);
        if (value && !IsInitiallyApplied && Data is { } data)
        {
            Logger.Debug("Integration has initialized and Compliance data did not applied just yet. Applying it now...");
            Apply(data);
        }
    }

    public override void Apply()
    {
        if (!IsIntegrationInitialized)
        {
            Logger.Warn("Integration is not initialized yet. Cannot apply the compliance at the moment.");
            return;
        }

        if (Data is { } data)
        {
            Apply(data);
            return;
        }

        Logger.Debug("Cannot found any compliance data to early apply to Integration.");
    }

    /// <summary>Runs once the compliance service is known: find the value and hand it to <see cref="SetAndApplyIfNecessary"/>.</summary>
    protected abstract void PostComplianceService();

    protected abstract void Apply(T data);

    protected virtual void SetAndApply(T data)
    {
        Data = data;
        Apply();
    }

    protected void SetAndApplyIfNecessary(T data)
    {
        if (IsIntegrationInitialized)
        {
            Logger.Debug("Compliance Data has found at the initialization and Integration has initialized. Trying to apply the Compliance...");
            SetAndApply(data);
        }
        else
        {
            Logger.Debug("Compliance Data has found at the initialization but Integration has NOT initialized. Compliance will be applied after the Integration initialization.");
            SetData(data);
        }
    }
}
