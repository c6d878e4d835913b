using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Rest;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>The adapter registered under an interface type, or null when there is none.</summary>
public delegate IComplianceAdapter? GetComplianceAdapterDelegate(Type adapterType);

/// <summary>One privacy regime of the compliance layer: initialised once, then synchronised with the consent backend when it says so.</summary>
public interface IComplianceAdapter
{
    event EventHandler? OnInitialized;

    bool IsDisabled { get; }

    bool IsInitialized { get; }

    void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate);

    void Initialize(Action<bool>? onComplete);

    bool ShouldSynchronize();

    void Synchronize(Action<bool>? onComplete);

    void MarkAsResynchronize();

    void Resynchronize();

    void SetRestInternal(IComplianceRestInternal rest);

    void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider);

    void SetPlatformLayer(IPlatformLayer platformLayer);

    void SetAnalyticsBinding(IAnalyticsBinding? analyticsBinding);

    /// <summary>True and <paramref name="onComplete"/> run now when initialised; else false and it runs once, at initialisation.</summary>
    bool WhenInitialized(Action onComplete);
}

/// <summary>A regime that may ask the player at boot and counts as resolved once it has its answer.</summary>
public interface IInteractiveComplianceAdapter : IComplianceAdapter
{
    event EventHandler? OnResolved;

    bool IsResolved { get; }

    bool ShouldInteractOnBoot();

    void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss);

    /// <summary>True and <paramref name="action"/> run now when resolved; else false and it runs once, at resolution.</summary>
    bool WhenResolved(Action action);
}

/// <summary>A regime that holds a consent of the player's.</summary>
public interface IConsentBasedAdapter : IComplianceAdapter
{
    event EventHandler<ConsentChangedEventArgs>? OnConsentChanged;

    ConsentStatus Consent { get; }

    bool IsApplicableFastCheck();

    bool WasApplicable();

    void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed);
}

public interface IGDPRAdapter : IConsentBasedAdapter, IInteractiveComplianceAdapter
{
    bool CanShowDialog { get; }

    bool UseLegacyConsent { get; }

    void EnqueueSettingsDialog(IDialogManager dialogManager, Action? onDismiss, Action? onFailedToShow);

    void SetUseLegacyConsent(bool value);
}

public interface ICCPAAdapter : IConsentBasedAdapter, IInteractiveComplianceAdapter
{
}

public interface ITOSAdapter : IInteractiveComplianceAdapter
{
    bool IsAccepted { get; }

    bool IsSynchronized { get; }

    void SyncIfNecessary(Action<bool>? onComplete);
}

public interface IUKAADCAdapter : IInteractiveComplianceAdapter
{
    bool IsApplicableFastCheck();

    bool WasApplicable();

    void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed);

    void SyncIfNecessary(Action<bool>? onComplete);
}

public interface INoticeAdapter : IInteractiveComplianceAdapter
{
    void EnqueuePolicyChangeNoticeDialog(IDialogManager dialogManager, IPolicyChangeNoticeViewController viewController);

    bool CanShowDialog(INoticeViewController viewController);
}

public interface IPrivacySettingsAdapter : IInteractiveComplianceAdapter
{
    void EnqueueDeletePersonalDataDialog(IDialogManager dialogManager, Action? onDismiss, Action? onError);
}
