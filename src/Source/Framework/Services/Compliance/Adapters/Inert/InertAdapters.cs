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

/// <summary>Inert stand-in for the privacy-settings menu until it lands: opening it shows nothing and dismisses at once.</summary>
public sealed class InertPrivacySettingsAdapter : InertInteractiveAdapterAbstract, IPrivacySettingsAdapter
{
    public void EnqueueDeletePersonalDataDialog(IDialogManager dialogManager, Action? onDismiss, Action? onError) => onError?.Invoke();
}
