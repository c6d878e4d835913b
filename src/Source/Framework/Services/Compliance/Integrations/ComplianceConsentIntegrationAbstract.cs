/*
 * Keeps an SDK's flag in step with the consent of a single regime. The base class calls
 * PostComplianceService once the compliance service is set; that finds the adapter, waits for it
 * to initialize, takes its current consent and then subscribes to changes. Both the first value
 * and later changes go through SetAndApplyIfNecessary, which stores the status until the SDK is
 * ready, and end in Apply, which turns the status and the regime's applicability into true or
 * false.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Adapter;

namespace Tarnwell.Framework.Services.Compliance.Integration;

/// <summary>
/// An integration that follows one consent-based regime (<typeparamref name="TAdapter"/>): while the regime applies
/// the SDK may collect only with the player's acceptance; once it stops applying the SDK is let go (true).
/// </summary>
public abstract class ComplianceConsentIntegrationAbstract<TAdapter> : ComplianceIntegrationAbstract<ConsentStatus>, IComplianceConsentIntegration<TAdapter>
    where TAdapter : class, IConsentBasedAdapter
{
    protected ComplianceConsentIntegrationAbstract(ServiceLocator? locator)
        : base(locator)
    {
    }

    public TAdapter? ConsentAdapter { get; private set; }

    public override void Reset()
    {
        if (ConsentAdapter is not { } adapter)
        {
            return;
        }

        base.Reset();
        adapter.OnConsentChanged -= HandleOnConsentChanged;
    }

    /// <summary>
    /// Needs ComplianceService to be set, which the base class ensures before it calls
    /// PostComplianceService. Null means there is no regime to follow: nothing is applied or
    /// subscribed.
    /// </summary>
    protected virtual TAdapter? CreateConsentAdapter()
    {
        var service = ComplianceService!;
        var name = typeof(TAdapter).Name;
        if (service.IsAdapterDisabled<TAdapter>())
        {
            Logger.Warn("'" + name + "' Consent Adapter is NOT enabled. Please check your ContextInitializer(s).");
            return null;
        }

        if (!service.TryGetAdapter<TAdapter>(out var adapter) || adapter is null)
        {
            Logger.Error("Cannot find the Consent adapter: '" + name + "'");
            return null;
        }

        return adapter;
    }

    protected override void PostComplianceService()
    {
        if (CreateConsentAdapter() is not { } adapter)
        {
            return;
        }

        // Must be set before any value is handed on, because Apply returns at once while
        // ConsentAdapter is null.
        ConsentAdapter = adapter;
        if (!adapter.IsInitialized)
        {
            Logger.Debug("Consent Adapter '" + adapter.GetType().Name + "' is not initialized yet. Waiting for the initialization.");
            // Runs this whole method again when the adapter is ready, so the adapter is looked up
            // anew and its consent is not read too early.
            adapter.WhenInitialized(PostComplianceService);
            return;
        }

        var consent = adapter.Consent;
        // A regime that applied earlier but no longer does is let through as well, so that Apply
        // can lift the restriction from the SDK.
        if (adapter.IsApplicableFastCheck() || adapter.WasApplicable())
        {
            SetAndApplyIfNecessary(consent);
        }

        adapter.OnConsentChanged -= HandleOnConsentChanged;
        adapter.OnConsentChanged += HandleOnConsentChanged;
    }

    protected virtual void HandleOnConsentChanged(object? sender, ConsentChangedEventArgs e)
    {
        Logger.Debug("New compliance consent received.");
        SetAndApplyIfNecessary(e.Consent);
    }

    protected override void Apply(ConsentStatus status)
    {
        if (ConsentAdapter is not { } adapter)
        {
            return;
        }

        if (!IsIntegrationInitialized)
        {
            Logger.Warn("Integration is not initialized yet or availability data is null. Cannot apply the compliance at the moment.");
            return;
        }

        // Applicability is read at the time of applying, not when the status was stored. While the
        // regime applies, Accept gives true and any other status false; once it has lapsed, even a
        // stored refusal gives true.
        if (adapter.IsApplicableFastCheck())
        {
            Logger.Debug("Applying Compliance to Integration...");
            Apply(status == ConsentStatus.Accept);
        }
        else if (adapter.WasApplicable())
        {
            Logger.Debug("Undoing Compliance from the Integration because it was previously applicable. Now it is not...");
            Apply(true);
        }
        else
        {
            Logger.Debug(
                "Compliance cannot be applicable for the integration. Status={0}, Applicable={1}, WasApplicable={2}",
                status, adapter.IsApplicableFastCheck(), adapter.WasApplicable());
            // Leaves before InvokeApplied, so listeners are not told of an application when the
            // SDK received no flag.
            return;
        }

        InvokeApplied();
    }
}
