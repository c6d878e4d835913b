/*
 * Decides whether GDPR applies, obtains the player's consent and stores it with a detail and the
 * changed and synced flags. The dependencies and the service provider have to be set before
 * Initialize, which runs CheckIfApplicable and then takes the legacy notice, the consent platform
 * or neither. Legacy dialog answers reach ApplyChange through ApplyDialogResult, the platform's
 * reports through OnUpdateFeaturesAvailability. ApplyChange only marks the consent as pending;
 * ShouldSynchronize and Synchronize handle the sending. UseLegacyConsent selects the route at
 * start and in both dialogs, and is fixed once the adapter is initialised.
 */
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The GDPR regime: applies when the remote UA config marks the player, or once it has (a stored EEA code, or
/// detected before); asks through the game's own consent notice or, normally, the consent platform; stores the
/// consent and its detail, announces and sends them, and carries the 4.x layer's answer over once. Main thread only.
/// </summary>
public partial class GDPRAdapter : BackendSyncAdapterAbstract, IGDPRAdapter
{
    private IVantisAdapter? _vantisAdapter;
    private ICMPService? _service;
    private bool _isApplicable;
    /// <summary>
    /// Tells TrackConsent which dialog was opened last: true for the boot one, false for the
    /// settings one.
    /// </summary>
    private bool _isLoadingScreenInProgress;
    private VantisUAConfig? _vantisUaConfig;

    public event EventHandler<ConsentChangedEventArgs>? OnConsentChanged;

    public ConsentStatus Consent => ReadStatus(Keys.GdprConsentStatus);

    public ConsentDetail ConsentDetail
    {
        get
        {
            // A missing key reads as 0, which is None. A number outside 0 to 3 is logged and also
            // read as None, so callers get a defined detail.
            var stored = Persistency.GetInt(Keys.GdprConsentStatusDetail, 0);
            if (!ConsentDetailExtension.TryToConsentDetail(stored, out var detail))
            {
                Logger.Error("Cannot handle the Consent Database value for '{0}' Compliance Adapter. Returning default. Database Value: {1}", GetType().Name, stored);
            }

            return detail;
        }
    }

    public bool CanShowDialog => _service?.IsInitialized == true;

    public bool UseLegacyConsent { get; private set; }

    /// <summary>
    /// A stored but empty code counts as none, so it neither makes GDPR apply nor stops the
    /// migration from looking for one.
    /// </summary>
    private string? StoredEeaCode => Persistency.GetString(Keys.GdprConsentEeuCountryCode, null) is { Length: > 0 } code ? code : null;

    public override void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate) =>
        _vantisAdapter = ResolveDependency<IVantisAdapter>(getAdapterDelegate, false);

    /// <exception cref="ArgumentException">The bundle has no consent-platform service.</exception>
    public override void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider)
    {
        base.SetServiceProvider(serviceProvider);
        // Detached from the earlier service first, so that a second call leaves neither a double
        // subscription nor reports from a replaced service.
        if (_service is not null)
        {
            _service.OnUpdateFeaturesAvailability -= OnUpdateFeaturesAvailability;
        }

        _service = serviceProvider.CMPService ?? throw new ArgumentException("The service bundle has no consent-platform service: CMPService.", nameof(serviceProvider));
        _service.OnUpdateFeaturesAvailability += OnUpdateFeaturesAvailability;
    }

    public bool IsApplicableFastCheck() => _isApplicable;

    public bool WasApplicable() => Persistency.GetBool(Keys.GdprConsentWasApplicable, false);

    /// <summary>
    /// Sunset phase 2 is the only path to onFailed. A missing adapter or config goes to
    /// onComplete(false), so Initialize stores GDPR as not applicable; the detected-once flag is
    /// left alone and makes it apply again when a later run has a config.
    /// </summary>
    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed)
    {
        if (SunsetActivation.IsPhase2)
        {
            Logger.Warn("Cannot check GDPR if applicable due to Sunset.");
            onFailed?.Invoke();
            return;
        }

        if (_vantisAdapter is not { } vantis)
        {
            NoConfig(onComplete);
            return;
        }

        vantis.WhenConfigsFetched(
            () =>
            {
                if (vantis.UAConfig is not { } config)
                {
                    NoConfig(onComplete);
                    return;
                }

                Logger.Debug("Vantis assignment config result: {0}", config);
                _vantisUaConfig = config;
                var detectedOnce = Persistency.GetBool(Keys.GdprConsentDetectedOnce, false);
                // One of the three is enough, so the verdict sticks: a player detected once stays
                // under GDPR even if IsGDPRUser is now false.
                if (StoredEeaCode is not null || detectedOnce || config.IsGDPRUser)
                {
                    Logger.Debug("GDPR is applicable: Persistent EEA CountryCode={0}, UAConfig Subject To GDPR={1}", StoredEeaCode, config.IsGDPRUser);
                    // Has to come before onComplete: Initialize picks its route by
                    // UseLegacyConsent in that callback, and SetUseLegacyConsent refuses changes
                    // after the initialisation. The call can also run the 4.x migration.
                    if (!config.EnableCMPConsent)
                    {
                        SetUseLegacyConsent(true);
                    }

                    if (!detectedOnce)
                    {
                        SetBool(Keys.GdprConsentDetectedOnce, true);
                    }

                    onComplete?.Invoke(true);
                    return;
                }

                Logger.Debug("User is not subject to GDPR.");
                onComplete?.Invoke(false);
            },
            false);
    }

    // Offline at a first start there is no config: GDPR cannot be decided, and the player is not asked in this run.
    private void NoConfig(Action<bool>? onComplete)
    {
        Logger.Warn("No remote UA configuration: GDPR does not apply in this run.");
        onComplete?.Invoke(false);
    }

    public override void Initialize(Action<bool>? onComplete) => CheckIfApplicable(
        applies =>
        {
            _isApplicable = applies;
            // Has to precede the next line, which overwrites the previous verdict. A 4.x migration
            // during the check has already set that verdict to true, so WasApplicable is then
            // true.
            SetBool(Keys.GdprConsentWasApplicable, Persistency.GetBool(Keys.GdprConsentApplicable, false));
            SetBool(Keys.GdprConsentApplicable, applies);
            // Taken whether or not GDPR applies; when it does not, ShouldInteractOnBoot is false
            // and the adapter resolves at once.
            if (UseLegacyConsent)
            {
                DoCompleteInitialization(true, onComplete);
                ResolveIfNoInteractionNeeded();
                return;
            }

            // The platform is started only when needed and supported. Completion waits for its
            // callback, because ShouldInteractOnBoot then asks the service whether consent is to
            // be collected.
            if (applies && _service is { Supports: true } service)
            {
                service.Initialize(ok =>
                {
                    // Completes as initialised even when the platform failed; resolving without a
                    // question then keeps the boot from waiting for an answer.
                    DoCompleteInitialization(true, onComplete);
                    if (!ok)
                    {
                        Logger.Error("GDPR applies with Country Code: {0} but CMPService could NOT initialized the service. Internet Reachability: {1}",
                            StoredEeaCode, PlatformLayer?.IsInternetReachable() == true);
                        DoResolve();
                        return;
                    }

                    ResolveIfNoInteractionNeeded();
                });
                return;
            }

            DoCompleteInitialization(true, onComplete);
            DoResolve();
            if (applies)
            {
                Logger.Error("GDPR applies with Country Code: " + StoredEeaCode + " but CMPService does NOT supports this platform or It did not included the 3rd Party SDK.");
            }
        },
        () =>
        {
            // With no new verdict the last stored one stands, and the stored flags are not
            // rewritten.
            _isApplicable = Persistency.GetBool(Keys.GdprConsentApplicable, false);
            DoCompleteInitialization(true, onComplete);
            DoResolve();
        });

    public override bool ShouldInteractOnBoot()
    {
        if (!_isApplicable)
        {
            return false;
        }

        // The legacy notice is due only while there is no answer; otherwise the service decides,
        // and a missing service means no question.
        return UseLegacyConsent ? Consent == ConsentStatus.NoResponse : _service?.ShouldCollectConsent == true;
    }

    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        _isLoadingScreenInProgress = true;
        TrackConsent(Funnel.Visible);

        // Resolves before onDismiss, so the caller finds the adapter resolved. Close is tracked
        // last and reads the detail anew: on a first legacy answer Visible carries null and Close
        // the new detail.
        void Dismiss()
        {
            DoResolve();
            onDismiss?.Invoke();
            TrackConsent(Funnel.Close);
        }

        if (!UseLegacyConsent)
        {
            dialogManager.EnqueueCMPDialog(_service, Dismiss);
            return;
        }

        dialogManager.EnqueueGDPRDialog(Consent, result =>
        {
            // Stored before Dismiss resolves the adapter, so that whoever waits in WhenResolved
            // reads the new consent.
            ApplyDialogResult(result);
            Dismiss();
        }, true);
    }

    /// <summary>
    /// Unlike EnqueueDialog, this does not resolve the adapter. onFailedToShow is handed only to
    /// the platform's dialog.
    /// </summary>
    public void EnqueueSettingsDialog(IDialogManager dialogManager, Action? onDismiss, Action? onFailedToShow)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        _isLoadingScreenInProgress = false;
        TrackConsent(Funnel.Visible);
        if (UseLegacyConsent)
        {
            dialogManager.EnqueueGDPRDialog(Consent, result =>
            {
                ApplyDialogResult(result);
                TrackConsent(Funnel.Visible);
                onDismiss?.Invoke();
                TrackConsent(Funnel.Close);
            }, false);
            return;
        }

        dialogManager.EnqueueCMPSettingsDialog(_service, () =>
        {
            onDismiss?.Invoke();
            TrackConsent(Funnel.Close);
        }, onFailedToShow);
    }

    public void SetUseLegacyConsent(bool value)
    {
        if (IsInitialized)
        {
            Logger.Warn("Cannot change the Legacy Consent state after the initialization.");
            return;
        }

        // Assigned before the migration, which reads it: with false, MigrateFrom4x logs and
        // returns without changing anything.
        UseLegacyConsent = value;
        Logger.Debug("Use Legacy Consent state value has changed to: {0}", value);
        if (Persistency.GetBool(Keys.LegacyConsentShowedOnce, false))
        {
            Logger.Debug("GDPR consent dialog has shown on previous sessions with v4.x. In this case, GDPR applies and no need to check further. Migration will be applied.");
            MigrateFrom4x();
        }
    }

    /// <summary>
    /// A consent changed before the adapter resolves stays pending until it does. A missing synced
    /// flag counts as not sent.
    /// </summary>
    public override bool ShouldSynchronize() =>
        IsResolved && Persistency.GetBool(Keys.GdprConsentStatusChanged, false) && !Persistency.GetBool(Keys.GdprConsentStatusSynced, false);

    public override void Synchronize(Action<bool>? onComplete) =>
        SynchronizeConsent(Keys.GdprConsentStatus, Keys.GdprConsentStatusChanged, Keys.GdprConsentStatusSynced, onComplete,
            (sent, failed) => Backend.PostGDPRAcceptConsent(sent, failed), (sent, failed) => Backend.PostGDPRDenyConsent(sent, failed));

    private void ApplyDialogResult(GDPRConsentDialogResult result)
    {
        // No answer and an unchanged status are both ignored. A stored Deny with PartiallyAccepted
        // therefore keeps its partial detail on a new Deny, while a stored Accept moves to
        // DeniedAll.
        if (result.Consent != ConsentStatus.NoResponse && result.Consent != Consent)
        {
            ApplyChange(result.Consent, result.Consent == ConsentStatus.Accept ? ConsentDetail.AcceptedAll : ConsentDetail.DeniedAll);
        }
    }

    private void ApplyChange(ConsentStatus consent, ConsentDetail detail)
    {
        // Read before the writes below, or the new detail would be compared with itself. The
        // detail decides, not the status: PartiallyAccepted to DeniedAll is a change although both
        // store Deny.
        var previous = ConsentDetail;
        var changed = detail != previous;
        SetInt(Keys.GdprConsentStatus, consent.ToInt());
        SetInt(Keys.GdprConsentStatusDetail, detail.ToInt());
        SetBool(Keys.GdprConsentStatusChanged, true);
        SetBool(Keys.GdprConsentStatusSynced, false);
        OnConsentChanged?.Invoke(this, new ConsentChangedEventArgs(consent, detail));
        TrackChange(previous, changed ? consent : null);
    }

    /// <param name="changedTo">The new consent when it changed; null when it did not.</param>
    private void TrackChange(ConsentDetail previous, ConsentStatus? changedTo)
    {
        // A previous detail other than None means an earlier answer: a change is tracked as on or
        // off, and Ok follows with or without a change. A first answer is tracked as accept or
        // deny under GDPRConsent; None without a change tracks nothing.
        if (previous != ConsentDetail.None)
        {
            if (changedTo is { } consent)
            {
                AnalyticsBinding?.Track(Funnel.ChangeGDPRConsentStatus, consent == ConsentStatus.Accept ? Funnel.ConsentOn : Funnel.ConsentOff, null);
            }

            AnalyticsBinding?.Track(Funnel.ChangeGDPRConsentStatus, Funnel.Ok, null);
        }
        else if (changedTo is { } consent)
        {
            AnalyticsBinding?.Track(Funnel.GDPRConsent, consent == ConsentStatus.Accept ? Funnel.Accept : Funnel.Deny, null);
        }
    }

    /// <summary>
    /// The platform's report of every service's consent. The platform's own entry does not count. An empty report
    /// says nothing of the player's choice: taking it as all accepted would send an accept nobody gave.
    /// </summary>
    private void OnUpdateFeaturesAvailability(object? sender, UpdateFeaturesEventArgs e)
    {
        var features = (e.Availability.Value ?? []).Where(f => f.Feature != CMPFeatures.Usercentrics).ToList();
        if (features.Count == 0)
        {
            Logger.Warn("The consent platform reported no service's consent; the stored consent stays as it is.");
            return;
        }

        var previousStatus = Consent;
        var previousDetail = ConsentDetail;
        // Of three services, two on gives PartiallyAccepted with status Deny, none on gives
        // DeniedAll with Deny, and three on gives AcceptedAll with Accept. All is true for an
        // empty list, which is why the count is checked first.
        var all = features.All(f => f.Status);
        var any = features.Any(f => f.Status);
        var detail = all ? ConsentDetail.AcceptedAll : any ? ConsentDetail.PartiallyAccepted : ConsentDetail.DeniedAll;
        var consent = all ? ConsentStatus.Accept : ConsentStatus.Deny;
        ConsentStatus? changedTo = null;
        // A report that matches the stored detail writes nothing and raises no changed flag, so
        // the same consent is not queued for sending again.
        if (detail != previousDetail)
        {
            Logger.Debug("Consent status has changed from: {0}/{1} to: {2}/{3}", previousStatus, previousDetail, consent, detail);
            ApplyChange(consent, detail);
            changedTo = consent;
        }

        TrackChange(previousDetail, changedTo);
    }

    private void TrackConsent(string step)
    {
        // Read at the time of the call, so it reflects an answer stored just before. The
        // conversion cannot throw here, as ConsentDetail has already turned unknown numbers into
        // None, which gives null.
        var status = ConsentDetail.ToAnalyticsEvent();
        if (_isLoadingScreenInProgress)
        {
            AnalyticsBinding?.TrackConsent(Funnel.GDPRConsent, step, status, Funnel.AccessTypeLoadingScreen);
        }
        else
        {
            AnalyticsBinding?.TrackConsent(Funnel.PrivacySettings, step, status, Funnel.AccessTypeSettings);
        }
    }
}
