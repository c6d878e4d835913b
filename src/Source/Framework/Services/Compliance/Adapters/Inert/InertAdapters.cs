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

/// <summary>Inert stand-in for the UK age-appropriate-design regime until it lands: it never applies.</summary>
public sealed class InertUKAADCAdapter : InertInteractiveAdapterAbstract, IUKAADCAdapter
{
    public bool IsApplicableFastCheck() => false;

    public bool WasApplicable() => false;

    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(false);

    public void SyncIfNecessary(Action<bool>? onComplete) => onComplete?.Invoke(true);
}
