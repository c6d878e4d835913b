using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.Compliance;

/// <summary>What the rest of the system asks of the privacy-regime layer.</summary>
public interface IComplianceBase : IComplianceGate
{
    /// <summary>Raised once, when the age gate has resolved.</summary>
    event EventHandler? OnAgeGateVerified;

    bool IsAllResolved { get; }

    bool IsAgeGateVerified { get; }

    void ShowPrivacySettingsDialog(Action? onDismiss = null);

    bool CanShowNoticePopup(INoticeViewController viewController);

    void ShowPolicyChangeNoticePopup(IPolicyChangeNoticeViewController viewController);

    bool TryGetAdapter<T>(out T? adapter)
        where T : class;

    T? GetAdapter<T>()
        where T : class;

    bool HasAdapter<T>()
        where T : class;

    /// <summary>False when no adapter is registered under <typeparamref name="T"/>.</summary>
    bool IsAdapterDisabled<T>()
        where T : class;

    /// <summary>True and <paramref name="onComplete"/> run now when resolved; else false and it runs once, on resolution.</summary>
    bool WhenAllResolved(Action onComplete);

    /// <summary>The same for the age gate.</summary>
    bool WhenAgeGateVerified(Action onComplete);
}

/// <summary>The locator's key of the compliance facade.</summary>
public interface IComplianceService : IService, IComplianceBase
{
}
