/*
 * Stands in for the regime run with fixed answers: both states are true from construction, adapter
 * lookups find nothing, and dialog requests show nothing. Initialize raises the two events in turn
 * without needing a provider, and the When methods call their action at once, so callers can use
 * either way of waiting.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Internal;

namespace Tarnwell.Framework.Services.Compliance.Mock;

/// <summary>
/// An orchestrator with no regimes: everything counts as resolved from the start and nothing is ever shown, so the
/// framework start runs on without any compliance interaction.
/// </summary>
public class MockComplianceServiceInternal : IComplianceServiceInternal
{
    private readonly Logger _logger = Logger.Factory.Create<MockComplianceServiceInternal>();

    public event EventHandler? OnAllResolved;

    public event EventHandler? OnAgeGateVerified;

    public virtual bool IsAllResolved => true;

    public virtual bool IsAgeGateVerified => true;

    public virtual void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider) => _logger.Debug("SetServiceProvider");

    /// <summary>
    /// Raises the age gate before all-resolved. Handlers added after this call are not reached, but
    /// the When methods still serve late callers.
    /// </summary>
    public virtual void Initialize()
    {
        _logger.Debug("Initialize");
        OnAgeGateVerified?.Invoke(this, EventArgs.Empty);
        OnAllResolved?.Invoke(this, EventArgs.Empty);
    }

    public virtual object? GetLocalization() => null;

    public virtual void Run()
    {
    }

    public virtual bool TryGetAdapter(Type adapterType, out object? adapter)
    {
        adapter = null;
        return false;
    }

    public virtual object? GetAdapter(Type adapterType) => null;

    public virtual bool HasAdapter(Type adapterType) => false;

    public virtual void ShowPrivacySettingsDialog(Action? onDismiss = null)
    {
        _logger.Debug("ShowPrivacySettingsDialog");
        // Runs the callback although no dialog was shown, so a caller that continues on dismissal
        // is not held up.
        onDismiss?.Invoke();
    }

    public virtual bool CanShowNoticePopup(INoticeViewController viewController) => false;

    public virtual void ShowPolicyChangeNoticePopup(IPolicyChangeNoticeViewController viewController) => _logger.Debug("ShowPolicyChangeNoticePopup");

    public virtual bool TryGetAdapter<T>(out T? adapter)
        where T : class
    {
        adapter = null;
        return false;
    }

    public virtual T? GetAdapter<T>()
        where T : class => null;

    public virtual bool HasAdapter<T>()
        where T : class => false;

    /// <summary>
    /// Answers true for any type while HasAdapter answers false, so code that checks either one
    /// leaves the regime out.
    /// </summary>
    public virtual bool IsAdapterDisabled<T>()
        where T : class => true;

    public virtual bool WhenAllResolved(Action onComplete)
    {
        _logger.Debug("WhenOnAllResolved");
        // A null action is passed over here, whereas ComplianceServiceInternal throws an
        // ArgumentNullException for it. The result true says that the action is not pending.
        onComplete?.Invoke();
        return true;
    }

    public virtual bool WhenAgeGateVerified(Action onComplete)
    {
        _logger.Debug("WhenAgeGateVerified");
        onComplete?.Invoke();
        return true;
    }
}
