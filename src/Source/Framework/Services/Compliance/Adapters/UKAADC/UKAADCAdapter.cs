using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using AgeGate = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.AgeGate;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The UK age-appropriate-design regime: a UK player gives an age range at first start; one in the protected range
/// stays behind the hard age gate, whose update comes back a day after the answer. The gate counts as verified once
/// an unprotected range is confirmed (or the regime does not apply), and the adapter resolves once the terms have
/// resolved too. The hard gate's delete-account link hands over to the privacy settings' delete flow. Main thread only.
/// </summary>
public partial class UKAADCAdapter : BackendSyncAdapterAbstract, IUKAADCAdapter
{
    private ITOSAdapter? _tosAdapter;
    private IVantisAdapter? _vantisAdapter;
    private IPrivacySettingsAdapter? _privacySettingsAdapter;
    private bool _isApplicable;
    private bool _ageGateVerifiedCompleted;
    private IDialogManager? _dialogManager;

    /// <summary>
    /// The clock of the entry time, the same one the hard age gate counts down on: server-corrected once the
    /// device-to-server offset is known, so a device clock set forward does not end the cooldown early.
    /// </summary>
    internal Func<DateTime> UtcNow { get; set; } = HardAgeGateDialog.DefaultUtcNow;

    /// <summary>Whether the age gate has been passed in this run; resolution may still wait for the terms.</summary>
    internal bool IsAgeGateVerified => _ageGateVerifiedCompleted;

    /// <summary>
    /// The stored range. A value that is none of the four ranges counts as no answer: the player is asked again
    /// rather than let through on a range the backend would refuse for ever.
    /// </summary>
    private string? StoredOption
    {
        get
        {
            var stored = Persistency.GetString(Keys.UkaadcAge, null);
            if (string.IsNullOrEmpty(stored))
            {
                return null;
            }

            if (!IsAgeOption(stored))
            {
                Logger.Warn("The stored age option '" + stored + "' is none of the age options; the player is asked again.");
                return null;
            }

            return stored;
        }
    }

    public override void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate)
    {
        _tosAdapter = ResolveDependency<ITOSAdapter>(getAdapterDelegate, false);
        _vantisAdapter = ResolveDependency<IVantisAdapter>(getAdapterDelegate, false);
        _privacySettingsAdapter = ResolveDependency<IPrivacySettingsAdapter>(getAdapterDelegate, false);
    }

    public bool IsApplicableFastCheck() => _isApplicable;

    public bool WasApplicable() => Persistency.GetBool(Keys.UkaadcAgeWasSubject, false);

    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed)
    {
        if (_vantisAdapter is not { } vantis)
        {
            NoConfig(onComplete, onFailed);
            return;
        }

        vantis.WhenConfigsFetched(
            () =>
            {
                if (vantis.UAConfig is not { } config)
                {
                    NoConfig(onComplete, onFailed);
                    return;
                }

                Logger.Debug("Vantis assignment config result: {0}", config);
                _isApplicable = config.IsUK;
                SetBool(Keys.UkaadcAgeIsSubject, _isApplicable);
                onComplete?.Invoke(_isApplicable);
            },
            false);
    }

    public override void Initialize(Action<bool>? onComplete)
    {
        DialogLinkHandler.OnAgeGateDeleteAccountRequested -= OnDeleteAccountRequested;
        DialogLinkHandler.OnAgeGateDeleteAccountRequested += OnDeleteAccountRequested;
        CheckIfApplicable(
            applies =>
            {
                // The determination was stored as it was made, so both keys carry this run's value.
                SetBool(Keys.UkaadcAgeWasSubject, Persistency.GetBool(Keys.UkaadcAgeIsSubject, false));
                SetBool(Keys.UkaadcAgeIsSubject, applies);
                Logger.Debug("UKAADC apply status: {0}", applies);
                DoCompleteInitialization(true, onComplete);
                if (!ShouldInteractOnBoot())
                {
                    VerifyAgeGate();
                }
            },
            () =>
            {
                DoCompleteInitialization(true, onComplete);
                VerifyAgeGate();
            });
    }

    public override bool ShouldInteractOnBoot() => _isApplicable && (StoredOption is not { } stored || IsHardAgeOption(stored));

    /// <summary>The hard age gate for a stored protected range, else the age selection; both go to the front of the queue.</summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        _dialogManager = dialogManager;
        if (StoredOption is { } stored && IsHardAgeOption(stored))
        {
            EnqueueHardAgeGate(dialogManager, onDismiss);
        }
        else
        {
            EnqueueAgeSelection(dialogManager, onDismiss);
        }
    }

    /// <summary>The end of the cooldown in epoch seconds: a day after the stored entry time; none without one.</summary>
    internal long? CooldownWillExpireAt() => Persistency.GetLong(Keys.UkaadcAgeEntryDate, 0) is > 0 and var entry ? entry + AgeGate.CoolDownPeriod : null;

    internal static bool IsAgeOption(string? option) => option is not null && AgeGate.Options.Contains(option, StringComparer.Ordinal);

    internal static bool IsHardAgeOption(string? option) => option is not null && AgeGate.HardAgeOptions.Contains(option, StringComparer.Ordinal);

    // The hard gate never runs onDismiss and never resolves: the player stays behind it unless the age is updated.
    private void EnqueueHardAgeGate(IDialogManager dialogManager, Action? onDismiss) => dialogManager.EnqueueHardAgeGateDialog(
        ServiceProvider?.UserService?.GetUserId(),
        CooldownWillExpireAt(),
        result =>
        {
            switch (result.ResultType)
            {
                case ResultType.Success:
                    Logger.Debug("Update Age requested.");
                    AnalyticsBinding?.TrackAgeGate(Funnel.HardAgeGate, Funnel.UpdateAge, null);
                    EnqueueAgeSelection(dialogManager, onDismiss);
                    break;
                case ResultType.Deferred when result.IsExpired:
                    Logger.Debug("Hard Age Gate expired");
                    AnalyticsBinding?.TrackAgeGate(Funnel.AgeGateExpired, Funnel.Visible, null);
                    break;
                case ResultType.Deferred:
                    break;
                default:
                    Logger.Error("Invalid result returned from the Hard Age Dialog.");
                    break;
            }
        },
        true);

    private void EnqueueAgeSelection(IDialogManager dialogManager, Action? onDismiss) => dialogManager.EnqueueAgeSelectionDialog(
        result =>
        {
            var selected = result.SelectedOption;
            if (result.ResultType == ResultType.Deferred)
            {
                AnalyticsBinding?.TrackAgeGate(Funnel.AgeVerificationRequired, Funnel.EnterAge, selected);
                return;
            }

            // Only a confirmed range counts: a dialog that ended without one must not let the player through unasked.
            if (result.ResultType != ResultType.Success || !IsAgeOption(selected))
            {
                Logger.Error("The age selection ended without an age option (" + result.ResultType + ", '" + selected + "'); it is shown again.");
                EnqueueAgeSelection(dialogManager, onDismiss);
                return;
            }

            AnalyticsBinding?.TrackAgeGate(Funnel.AgeVerificationRequired, Funnel.Continue, selected);
            StoreAgeOption(selected!);

            // Sent as soon as it is confirmed: a protected player's regime never resolves, so the orchestrator's pass would never send it.
            SyncIfNecessary(null);
            if (IsHardAgeOption(selected))
            {
                Logger.Debug("Hard Age Gate has been activated due to player choice.");
                EnqueueHardAgeGate(dialogManager, onDismiss);
                return;
            }

            Logger.Debug("No Hard Age Gate required.");
            VerifyAgeGate();
            onDismiss?.Invoke();
        },
        true);

    /// <summary>A changed range is stored with the time of the change and waits to be sent; the same range keeps its time, so the cooldown's end does not move.</summary>
    private void StoreAgeOption(string option)
    {
        if (string.Equals(Persistency.GetString(Keys.UkaadcAge, null), option, StringComparison.Ordinal))
        {
            Logger.Debug("Age Gate age option has NOT changed.");
            return;
        }

        Logger.Debug("Age Gate age option has changed. Re-synchronizing...");
        Persistency.SetString(Keys.UkaadcAge, option, false);
        Persistency.SetBool(Keys.UkaadcAgeSynced, false, false);
        Persistency.SetLong(Keys.UkaadcAgeEntryDate, UtcNow().ToEpochSeconds(), false);
        Persistency.PersistData();
    }

    private void VerifyAgeGate()
    {
        if (_ageGateVerifiedCompleted)
        {
            Logger.Debug("Age Gate already verified. No need to invoke OnAgeGateVerified event.");
            return;
        }

        Logger.Debug("Age Gate Verified.");
        _ageGateVerifiedCompleted = true;
        DialogLinkHandler.OnAgeGateDeleteAccountRequested -= OnDeleteAccountRequested;
        if (_tosAdapter is { } terms)
        {
            terms.WhenResolved(DoResolve);
        }
        else
        {
            DoResolve();
        }
    }

    // Offline at a first start nothing says where the player is: the stored determination decides, else the regime does not apply in this run.
    private void NoConfig(Action<bool>? onComplete, Action? onFailed)
    {
        Logger.Debug("Vantis assignment config result: {0}", (object?)null);
        if (Persistency.HasKey(Keys.UkaadcAgeIsSubject))
        {
            Logger.Warn("Failed Age Gate Location API. Using local cache value");
            _isApplicable = Persistency.GetBool(Keys.UkaadcAgeIsSubject, false);
            onComplete?.Invoke(_isApplicable);
            return;
        }

        Logger.Warn("Failed Age Gate Location API.");
        onFailed?.Invoke();
    }

    private void OnDeleteAccountRequested(object? sender, DialogLinkInfo info)
    {
        if (_dialogManager is not { } dialogManager)
        {
            return;
        }

        // The link is the hard age gate's: with any other dialog open (or a queue no longer shown) it would dismiss what it does not own.
        if (dialogManager.Current is not IHardAgeGateDialog gate)
        {
            Logger.Warn("The delete-account link came while this regime's hard age gate is not open; it is ignored.");
            return;
        }

        Logger.Debug("Hard Age Gate Account Delete request executed.");
        AnalyticsBinding?.TrackAgeGate(gate.IsCoolDownExpired ? Funnel.AgeGateExpired : Funnel.HardAgeGate, Funnel.ClickDeleteThisAccount, null);

        Logger.Debug("Showing Delete Personal Data Dialog with the link: " + info.LinkId);
        if (_privacySettingsAdapter is not { } privacy)
        {
            Logger.Error("There is no privacy settings adapter to delete the account with; the age gate stays.");
            return;
        }

        // Whichever way the delete flow ends short of a deletion, the player is back at this regime's own dialog.
        void Back() => EnqueueDialog(dialogManager, null);
        privacy.EnqueueDeletePersonalDataDialog(dialogManager, Back, Back);
        dialogManager.Dismiss();
    }
}
