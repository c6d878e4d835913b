using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Compliance.Utils;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The life cycle every regime shares: collaborators handed in, then initialising until the adapter completes its
/// initialisation once (or is forced to, when disabled). Initialised is one-way; the disabled flag can change only
/// before it. Main thread only.
/// </summary>
public abstract class ComplianceAdapterAbstract : IComplianceAdapter
{
    private bool _isInitialized;
    private bool _isDisabled;
    private int _completions;

    protected ComplianceAdapterAbstract() => Logger = Logger.Factory.Create(GetType());

    public event EventHandler? OnInitialized;

    public virtual bool IsDisabled => _isDisabled;

    public bool IsInitialized => _isInitialized;

    protected IComplianceRestInternal? Rest { get; private set; }

    protected ComplianceServiceInternalProvider? ServiceProvider { get; private set; }

    protected IPlatformLayer? PlatformLayer { get; private set; }

    protected IAnalyticsBinding? AnalyticsBinding { get; private set; }

    protected Logger Logger { get; }

    public virtual void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate)
    {
    }

    public abstract void Initialize(Action<bool>? onComplete);

    public virtual bool ShouldSynchronize() => false;

    public virtual void Synchronize(Action<bool>? onComplete)
    {
    }

    public virtual void MarkAsResynchronize()
    {
    }

    public virtual void Resynchronize()
    {
    }

    public virtual void SetRestInternal(IComplianceRestInternal rest) => Rest = rest ?? throw new ArgumentNullException(nameof(rest));

    public virtual void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider) =>
        ServiceProvider = serviceProvider ?? throw new ArgumentNullException(nameof(serviceProvider));

    public virtual void SetPlatformLayer(IPlatformLayer platformLayer) => PlatformLayer = platformLayer ?? throw new ArgumentNullException(nameof(platformLayer));

    public virtual void SetAnalyticsBinding(IAnalyticsBinding? analyticsBinding) => AnalyticsBinding = analyticsBinding;

    public bool WhenInitialized(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_isInitialized)
        {
            onComplete();
            return true;
        }

        void Once(object? sender, EventArgs e)
        {
            OnInitialized -= Once;
            onComplete();
        }

        OnInitialized += Once;
        return false;
    }

    public void SetDisabled(bool value)
    {
        if (_isInitialized)
        {
            Logger.Error("Cannot change disable state after the initialization.");
            return;
        }

        Logger.Warn("{0} adapter disable state has been changed to: {1}", GetType().Name, value);
        _isDisabled = value;
    }

    /// <summary>Completes a disabled adapter's initialisation without running it; nothing for an enabled one.</summary>
    public void ForceInitialized()
    {
        if (!IsDisabled)
        {
            return;
        }

        Logger.Debug("Forcing initialization because the adapter is DISABLED.");
        DoCompleteInitialization(true, null);
    }

    /// <summary>
    /// Runs <see cref="Initialize"/>; when it throws, the failure is logged and the adapter completes as not
    /// initialised (and, if interactive, resolved), so nobody waits on it for ever. A start that completed before it
    /// threw keeps its completion and is not called back twice.
    /// </summary>
    /// <param name="name">The adapter's name in the log line: its interface's, as the orchestrator registers it.</param>
    /// <returns>False when <see cref="Initialize"/> threw.</returns>
    public bool InitializeGuarded(string name, Action<bool>? onComplete)
    {
        var completions = _completions;
        try
        {
            Initialize(onComplete);
            return true;
        }
        // Any failure of a regime's own start: the framework start must go on without it.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("Initialization of Compliance Adapter '" + name + "' has thrown an exception: " + e.Message, e);
            if (_completions == completions)
            {
                DoCompleteInitialization(false, onComplete);
            }

            if (!_isInitialized)
            {
                OnInitializeFailed();
            }

            return false;
        }
    }

    /// <summary>What an adapter whose initialisation threw does beyond completing as not initialised.</summary>
    protected virtual void OnInitializeFailed()
    {
    }

    /// <summary>Runs the action now (true) when the device is online; else once, at the first online notice (false).</summary>
    public bool InvokeOnline(Action action, string? purpose) =>
        ComplianceInvokingUtils.InvokeOnline(Logger, PlatformLayer ?? throw new InvalidOperationException("The adapter has no platform layer."), action, purpose);

    /// <summary>
    /// Once: sets the state and releases every waiter, also when <paramref name="value"/> is false, so that a
    /// failed start never leaves anyone waiting. A later call changes nothing and calls nobody back.
    /// </summary>
    public void DoCompleteInitialization(bool value, Action<bool>? callback)
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = value;
        _completions++;
        OnInitialized?.Invoke(this, EventArgs.Empty);
        callback?.Invoke(value);
    }

    /// <summary>The adapter registered under <typeparamref name="T"/>; null, logged unless optional, when there is none. Never throws.</summary>
    public T? ResolveDependency<T>(GetComplianceAdapterDelegate getAdapterDelegate, bool isOptional)
        where T : class, IComplianceAdapter
    {
        try
        {
            ArgumentNullException.ThrowIfNull(getAdapterDelegate);
            if (getAdapterDelegate(typeof(T)) is T found)
            {
                return found;
            }

            if (isOptional)
            {
                return null;
            }

            throw new InvalidOperationException("'" + GetType().Name + "' adapter is not resolved by the delegate.");
        }
        // The lookup is the orchestrator's: whatever it throws leaves this adapter without the dependency, not broken.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("'" + GetType().Name + "' Compliance Adapter has a dependency to '" + typeof(T).Name
                + "' but cannot resolve it. Adapter won't be functioning properly. Error: " + e.Message);
            return null;
        }
    }
}

/// <summary>A regime that may ask the player at boot: after initialisation it is unresolved until it resolves, once.</summary>
public abstract class InteractiveComplianceAdapterAbstract : ComplianceAdapterAbstract, IInteractiveComplianceAdapter
{
    private bool _isResolved;

    public event EventHandler? OnResolved;

    public bool IsResolved => _isResolved;

    public abstract bool ShouldInteractOnBoot();

    public abstract void EnqueueDialog(Dialogs.IDialogManager dialogManager, Action? onDismiss);

    public virtual void DoResolve()
    {
        if (_isResolved)
        {
            return;
        }

        Logger.Debug("'" + GetType().Name + "' Compliance Adapter is resolved.");
        _isResolved = true;
        OnResolved?.Invoke(this, EventArgs.Empty);
    }

    public virtual void ResolveIfNoInteractionNeeded()
    {
        if (!ShouldInteractOnBoot())
        {
            DoResolve();
        }
    }

    public virtual bool WhenResolved(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_isResolved)
        {
            action();
            return true;
        }

        void Once(object? sender, EventArgs e)
        {
            OnResolved -= Once;
            action();
        }

        OnResolved += Once;
        return false;
    }

    /// <summary>Resolves a disabled adapter without asking; nothing for an enabled one.</summary>
    public void ForceResolved()
    {
        if (!IsDisabled)
        {
            return;
        }

        Logger.Debug("Forcing resolving because the adapter is DISABLED.");
        DoResolve();
    }

    // A regime that could not start asks nothing: the boot goes on as if it had answered.
    protected override void OnInitializeFailed() => DoResolve();
}

/// <summary>An adapter that stands in front of another and forwards its start and synchronisation to it unchanged.</summary>
public abstract class ComplianceAdapterOptionalAbstract<TAdapter> : ComplianceAdapterAbstract
    where TAdapter : class, IComplianceAdapter
{
    protected ComplianceAdapterOptionalAbstract(TAdapter internalAdapter) =>
        Internal = internalAdapter ?? throw new ArgumentNullException(nameof(internalAdapter));

    protected TAdapter Internal { get; }

    public override bool IsDisabled => Internal.IsDisabled;

    public override void Initialize(Action<bool>? onComplete) => Internal.Initialize(onComplete);

    public override bool ShouldSynchronize() => Internal.ShouldSynchronize();

    public override void Synchronize(Action<bool>? onComplete) => Internal.Synchronize(onComplete);
}
