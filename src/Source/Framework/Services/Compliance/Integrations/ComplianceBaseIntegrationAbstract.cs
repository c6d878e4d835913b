using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance.Integration;

/// <summary>
/// The flags and events every integration shares. Applied and resolved are set only through
/// <see cref="InvokeApplied"/> and <see cref="InvokeResolved"/>; resolved happens once per reset cycle. Main thread only.
/// </summary>
public abstract class ComplianceBaseIntegrationAbstract : IComplianceBaseIntegration
{
    /// <param name="locator">Where the compliance services are looked up; the process's locator when none is given.</param>
    protected ComplianceBaseIntegrationAbstract(ServiceLocator? locator)
    {
        Locator = locator ?? ServiceLocator.Instance;
        Logger = Logger.Factory.Create(GetType());
    }

    public event EventHandler? OnAppliedInitially;

    public event EventHandler? OnApplied;

    public event EventHandler? OnResolved;

    /// <summary>The integration has started its wiring; it stays set through <see cref="Reset"/>.</summary>
    public bool IsInitialized { get; protected set; }

    public bool IsIntegrationInitialized { get; private set; }

    public bool IsApplied { get; private set; }

    public bool IsResolved { get; private set; }

    protected bool IsInitiallyApplied { get; private set; }

    protected ServiceLocator Locator { get; }

    protected Logger Logger { get; }

    public virtual bool WhenResolved(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsResolved)
        {
            callback();
            return true;
        }

        void Once(object? sender, EventArgs e)
        {
            OnResolved -= Once;
            callback();
        }

        OnResolved += Once;
        return false;
    }

    public abstract void Initialize();

    public virtual void SetIntegrationInitialized(bool value)
    {
        if (IsIntegrationInitialized && !value)
        {
            Logger.Error("Integration cannot be de-initialized. Please use Reset() if you really needed.");
            return;
        }

        IsIntegrationInitialized = value;
    }

    public virtual void Reset()
    {
        Logger.Warn("Resetting the state except the persistent values.");
        IsIntegrationInitialized = false;
        IsApplied = false;
        IsResolved = false;
        IsInitiallyApplied = false;
        OnApplied = null;
        OnAppliedInitially = null;
        OnResolved = null;
    }

    public abstract void Apply();

    /// <summary>Passes the flag to the SDK: true when it may collect.</summary>
    protected abstract void Apply(bool isAccepted);

    protected virtual void InvokeApplied()
    {
        if (!IsInitiallyApplied)
        {
            IsInitiallyApplied = true;
            OnAppliedInitially?.Invoke(this, EventArgs.Empty);
        }

        IsApplied = true;
        OnApplied?.Invoke(this, EventArgs.Empty);
        InvokeResolved();
    }

    protected virtual void InvokeResolved()
    {
        if (IsResolved)
        {
            return;
        }

        IsResolved = true;
        OnResolved?.Invoke(this, EventArgs.Empty);
    }
}
