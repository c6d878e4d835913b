/*
 * Decides at start whether CCPA applies, then keeps the player's answer in persistent storage with
 * a changed and a synced flag. Initialize runs CheckIfApplicable, whose callbacks set the
 * in-memory verdict, complete the initialisation and resolve at once, so the boot waits for no
 * dialog. Later EnqueueDialog passes a confirmed result to ApplyChange, which stores it, informs
 * listeners and calls Synchronize. ResolveInternalDependencies has to run before Initialize, or
 * the check finds no Vantis adapter and fails.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The US privacy regime: never asks at start. A player without a stored answer does not object; the privacy menu
/// flips the answer, and each change is stored, announced, tracked and sent. Main thread only.
/// </summary>
public class CCPAAdapter : BackendSyncAdapterAbstract, ICCPAAdapter
{
    private IVantisAdapter? _vantisAdapter;
    /// <summary>
    /// Stays false until Initialize has its result, so IsApplicableFastCheck answers false before
    /// that.
    /// </summary>
    private bool _isApplicable;

    public event EventHandler<ConsentChangedEventArgs>? OnConsentChanged;

    public ConsentStatus Consent => ReadStatus(Keys.CcpaStatus);

    public override void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate) =>
        _vantisAdapter = ResolveDependency<IVantisAdapter>(getAdapterDelegate, false);

    public bool IsApplicableFastCheck() => _isApplicable;

    public bool WasApplicable() => Persistency.GetBool(Keys.CcpaConsentWasApplicable, false);

    /// <summary>
    /// The verdict is taken inside the WhenConfigsFetched callback. A missing adapter or CCPA
    /// config goes to onFailed and not to onComplete(false), which lets Initialize fall back on the
    /// stored verdict instead of overwriting it.
    /// </summary>
    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed)
    {
        if (SunsetActivation.IsPhase2)
        {
            Logger.Warn("Cannot check CCPA if applicable due to Sunset.");
            onFailed?.Invoke();
            return;
        }

        if (_vantisAdapter is not { } vantis)
        {
            Logger.Debug("No Vantis data has been found. Skipping CCPA initialization.");
            onFailed?.Invoke();
            return;
        }

        vantis.WhenConfigsFetched(
            () =>
            {
                if (vantis.CCPAConfig is not { } config)
                {
                    Logger.Debug("No Vantis data has been found. Skipping CCPA initialization.");
                    onFailed?.Invoke();
                    return;
                }

                Logger.Debug("Vantis assignment config result: {0}", config);
                if (config.IsSubjectToCCPA)
                {
                    Logger.Debug("CCPA applies via Vantis.");
                    onComplete?.Invoke(true);
                }
                else
                {
                    Logger.Debug("CCPA does NOT applies via Vantis.");
                    onComplete?.Invoke(false);
                }
            },
            false);
    }

    public override void Initialize(Action<bool>? onComplete) => CheckIfApplicable(
        applies =>
        {
            _isApplicable = applies;
            // The previous verdict has to be copied before the next line overwrites it. Stored
            // true and now false gives WasApplicable true and IsApplicableFastCheck false.
            SetBool(Keys.CcpaConsentWasApplicable, Persistency.GetBool(Keys.CcpaConsentApplicable, false));
            SetBool(Keys.CcpaConsentApplicable, applies);
            if (!Persistency.HasKey(Keys.CcpaStatus))
            {
                // Not objecting is the default, and the backend assumes it too: nothing is sent for it.
                SetInt(Keys.CcpaStatus, ConsentStatus.Accept.ToInt());
                SetBool(Keys.CcpaStatusSynced, true);
            }

            DoCompleteInitialization(true, onComplete);
            DoResolve();
        },
        () =>
        {
            // Without a new verdict the last stored one is used, false on a first start, and
            // neither flag is rewritten. The adapter still completes as initialised, so waiters
            // are released.
            _isApplicable = Persistency.GetBool(Keys.CcpaConsentApplicable, false);
            DoCompleteInitialization(true, onComplete);
            DoResolve();
        });

    public override bool ShouldInteractOnBoot() => false;

    /// <summary>From the privacy menu: a confirmed dialog flips the stored answer; a closed one changes nothing.</summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        // Captured when the dialog is queued, so the flip is relative to the answer the dialog was
        // given: Accept becomes Deny, anything else becomes Accept.
        var noted = Consent;
        dialogManager.EnqueueCCPAConsentDialog(noted, result =>
        {
            if (result.ResultType == ResultType.Success)
            {
                ApplyChange(noted == ConsentStatus.Accept ? ConsentStatus.Deny : ConsentStatus.Accept);
            }
            else
            {
                Logger.Debug("CCPA Consent dialog has been dismissed.");
            }

            onDismiss?.Invoke();
        });
    }

    /// <summary>
    /// Needs a change that is not yet sent; a missing synced flag counts as not sent. The default
    /// that Initialize writes does not qualify, as it is marked synced and raises no changed flag.
    /// </summary>
    public override bool ShouldSynchronize() =>
        IsResolved && Persistency.GetBool(Keys.CcpaStatusChanged, false) && !Persistency.GetBool(Keys.CcpaStatusSynced, false);

    public override void Synchronize(Action<bool>? onComplete) =>
        SynchronizeConsent(Keys.CcpaStatus, Keys.CcpaStatusChanged, Keys.CcpaStatusSynced, onComplete,
            (sent, failed) => Backend.PostCCPAAcceptConsent(sent, failed), (sent, failed) => Backend.PostCCPADenyConsent(sent, failed));

    private void ApplyChange(ConsentStatus newConsent)
    {
        Logger.Debug("CCPA consent has changed to {0}", newConsent);
        // Stored before it is announced, so a listener that reads Consent gets the new answer;
        // Synchronize is handed only the keys, not the value.
        SetInt(Keys.CcpaStatus, newConsent.ToInt());
        SetBool(Keys.CcpaStatusChanged, true);
        SetBool(Keys.CcpaStatusSynced, false);
        OnConsentChanged?.Invoke(this, new ConsentChangedEventArgs(newConsent, ConsentDetail.None));
        AnalyticsBinding?.Track(Funnel.ChangeCCPAConsentStatus, newConsent == ConsentStatus.Accept ? Funnel.ConsentOn : Funnel.ConsentOff, null);
        Synchronize(null);
    }
}
