using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Persistence;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The US privacy regime: never asks at start. A player without a stored answer does not object; the privacy menu
/// flips the answer, and each change is stored, announced, tracked and sent. Main thread only.
/// </summary>
public class CCPAAdapter : InteractiveComplianceAdapterAbstract, ICCPAAdapter
{
    private IVantisAdapter? _vantisAdapter;
    private bool _isApplicable;

    // The callers waiting for the send that is out, and the status it carries; null when none is out.
    private List<Action<bool>?>? _synchronizationInFlight;
    private ConsentStatus _sending;

    public event EventHandler<ConsentChangedEventArgs>? OnConsentChanged;

    public ConsentStatus Consent => ReadStatus();

    private IPersistencyService Persistency =>
        ServiceProvider?.PersistencyService ?? throw new InvalidOperationException("The adapter has no persistence service.");

    private IComplianceRestInternal Backend => Rest ?? throw new InvalidOperationException("The adapter has no consent backend client.");

    public override void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate) =>
        _vantisAdapter = ResolveDependency<IVantisAdapter>(getAdapterDelegate, false);

    public bool IsApplicableFastCheck() => _isApplicable;

    public bool WasApplicable() => Persistency.GetBool(Keys.CcpaConsentWasApplicable, false);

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
            _isApplicable = Persistency.GetBool(Keys.CcpaConsentApplicable, false);
            DoCompleteInitialization(true, onComplete);
            DoResolve();
        });

    public override bool ShouldInteractOnBoot() => false;

    /// <summary>From the privacy menu: a confirmed dialog flips the stored answer; a closed one changes nothing.</summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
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

    public override bool ShouldSynchronize() =>
        IsResolved && Persistency.GetBool(Keys.CcpaStatusChanged, false) && !Persistency.GetBool(Keys.CcpaStatusSynced, false);

    public override void Synchronize(Action<bool>? onComplete)
    {
        if (Persistency.GetBool(Keys.CcpaStatusSynced, false))
        {
            Logger.Debug("Synchronization has already done.");
            onComplete?.Invoke(true);
            return;
        }

        if (PlatformLayer?.IsInternetReachable() != true)
        {
            Logger.Debug("Internet is not reachable. Cannot synchronize.");
            onComplete?.Invoke(false);
            return;
        }

        if (_synchronizationInFlight is { } waiting)
        {
            waiting.Add(result =>
            {
                Logger.Debug("Invoked onComplete callback within the adapter based duplicate request send protection.");
                onComplete?.Invoke(result);
            });
            return;
        }

        var status = Consent;
        switch (status)
        {
            case ConsentStatus.Accept:
                Logger.Debug("Consent is accepted. Sending Accept request.");
                _synchronizationInFlight = [onComplete];
                _sending = status;
                Backend.PostCCPAAcceptConsent(_ => OnSent("Accept request has been completed."), e => OnFailed(e.ErrorMessage));
                break;
            case ConsentStatus.Deny:
                Logger.Debug("Consent is denied. Sending Deny request.");
                _synchronizationInFlight = [onComplete];
                _sending = status;
                Backend.PostCCPADenyConsent(_ => OnSent("Deny request has been completed."), e => OnFailed(e.ErrorMessage));
                break;
            default:
                Logger.Error("Cannot synchronize because Consent Status is {0}. This should not be happening!", status);
                onComplete?.Invoke(false);
                break;
        }
    }

    private void ApplyChange(ConsentStatus newConsent)
    {
        Logger.Debug("CCPA consent has changed to {0}", newConsent);
        SetInt(Keys.CcpaStatus, newConsent.ToInt());
        SetBool(Keys.CcpaStatusChanged, true);
        SetBool(Keys.CcpaStatusSynced, false);
        OnConsentChanged?.Invoke(this, new ConsentChangedEventArgs(newConsent, ConsentDetail.None));
        AnalyticsBinding?.Track(Funnel.ChangeCCPAConsentStatus, newConsent == ConsentStatus.Accept ? Funnel.ConsentOn : Funnel.ConsentOff, null);
        Synchronize(null);
    }

    private void OnSent(string line)
    {
        Logger.Debug(line);
        if (Consent == _sending)
        {
            SetBool(Keys.CcpaStatusChanged, false);
            SetBool(Keys.CcpaStatusSynced, true);
        }
        else
        {
            // The player changed the answer while the earlier one was out: that one is what the backend holds now.
            Logger.Debug("The CCPA consent changed while '" + _sending + "' was being sent; the new one waits for the next synchronization.");
        }

        CompleteInFlight(true);
    }

    private void OnFailed(string? message)
    {
        Logger.Error(message ?? "The consent backend did not take the CCPA consent.");
        CompleteInFlight(false);
    }

    private void CompleteInFlight(bool result)
    {
        var waiting = _synchronizationInFlight ?? [];
        _synchronizationInFlight = null;
        foreach (var callback in waiting)
        {
            callback?.Invoke(result);
        }
    }

    private ConsentStatus ReadStatus()
    {
        var stored = Persistency.GetInt(Keys.CcpaStatus, 0);
        if (!ConsentStatusExtension.TryToConsentStatus(stored, out var status))
        {
            Logger.Error("Cannot handle the Consent Database value for '{0}' Compliance Adapter. Returning default. Database Value: {1}", GetType().Name, stored);
        }

        return status;
    }

    private void SetBool(string key, bool value)
    {
        Persistency.SetBool(key, value, false);
        Persistency.PersistData();
    }

    private void SetInt(string key, int value)
    {
        Persistency.SetInt(key, value, false);
        Persistency.PersistData();
    }
}
