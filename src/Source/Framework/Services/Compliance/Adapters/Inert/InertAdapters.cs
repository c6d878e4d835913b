using Tarnwell.Framework.Services.Compliance.Dialogs;

namespace Tarnwell.Framework.Services.Compliance.Adapter.Inert;

/// <summary>
/// Base of the inert stand-ins: a regime that asks nothing, stores nothing, never synchronises and resolves the moment
/// it is initialised. Each stands in until its regime's real adapter lands.
/// </summary>
public abstract class InertInteractiveAdapterAbstract : InteractiveComplianceAdapterAbstract
{
    public override void Initialize(Action<bool>? onComplete)
    {
        DoCompleteInitialization(true, onComplete);
        DoResolve();
    }

    public override bool ShouldInteractOnBoot() => false;

    /// <summary>Shows nothing: the caller hears at once that the dialog went.</summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        Logger.Debug("'" + GetType().Name + "' has no dialog to show.");
        onDismiss?.Invoke();
    }
}

/// <summary>Inert stand-in for the terms-of-service regime until it lands: terms count as accepted and synchronised.</summary>
public sealed class InertTOSAdapter : InertInteractiveAdapterAbstract, ITOSAdapter
{
    public bool IsAccepted => true;

    public bool IsSynchronized => true;

    public void SyncIfNecessary(Action<bool>? onComplete) => onComplete?.Invoke(true);
}

/// <summary>Inert stand-in for the GDPR regime until it lands: it never applies and holds no answer.</summary>
public sealed class InertGDPRAdapter : InertInteractiveAdapterAbstract, IGDPRAdapter
{
    event EventHandler<ConsentChangedEventArgs>? IConsentBasedAdapter.OnConsentChanged
    {
        add { }
        remove { }
    }

    public ConsentStatus Consent => ConsentStatus.NoResponse;

    public bool CanShowDialog => false;

    public bool UseLegacyConsent => false;

    public bool IsApplicableFastCheck() => false;

    public bool WasApplicable() => false;

    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(false);

    public void EnqueueSettingsDialog(IDialogManager dialogManager, Action? onDismiss, Action? onFailedToShow) => onFailedToShow?.Invoke();

    public void SetUseLegacyConsent(bool value)
    {
    }
}

/// <summary>Inert stand-in for the CCPA regime until it lands: it never applies and holds no answer.</summary>
public sealed class InertCCPAAdapter : InertInteractiveAdapterAbstract, ICCPAAdapter
{
    event EventHandler<ConsentChangedEventArgs>? IConsentBasedAdapter.OnConsentChanged
    {
        add { }
        remove { }
    }

    public ConsentStatus Consent => ConsentStatus.NoResponse;

    public bool IsApplicableFastCheck() => false;

    public bool WasApplicable() => false;

    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(false);
}

/// <summary>Inert stand-in for the privacy-settings menu until it lands: opening it shows nothing and dismisses at once.</summary>
public sealed class InertPrivacySettingsAdapter : InertInteractiveAdapterAbstract, IPrivacySettingsAdapter
{
    public void EnqueueDeletePersonalDataDialog(IDialogManager dialogManager, Action? onDismiss, Action? onError) => onError?.Invoke();
}
