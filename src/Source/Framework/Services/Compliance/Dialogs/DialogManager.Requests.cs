/*
 * Turns each compliance question, notice or error into one queue entry. A public method passes its
 * options and callbacks to Request, which checks the options, wraps Open in an opener and hands it
 * to Enqueue or EnqueuePriority. When no dialog is current, or only an auto-dismissible one, the
 * opener runs inside that call; otherwise it waits in the shared queue. Once shown, a dialog's
 * outcome comes back through ProcessResult or ProcessDismiss, and the caller's callback runs a
 * frame later.
 */
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

// The typed requests: each builds its dialog's options when it is made, adapts the caller's callbacks where the
// dialog's result does not fit them, and queues an opener at the front or the back. Options that fail their own check
// are refused: the warning names them, the entry opens nothing and the queue goes on to the next.
public partial class DialogManager
{
    /// <summary>The text service the dialogs are localised with.</summary>
    public ILocalization Localization => _localization;

    /// <summary>The window on the engine the queue loads its root from.</summary>
    public IPlatformLayer PlatformLayer => _platformLayer;

    /// <summary>
    /// No dismissal callback is given, so the caller hears only of a result.
    /// </summary>
    public void EnqueueTOSDialog(bool isLegalAmendedSinceClientAccepts, Action<Result>? onResult) =>
        Request<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(
            front: true, new TOSDialogOptions(isLegalAmendedSinceClientAccepts), onResult, null, null, DialogNavigatingOptions.None);

    /// <summary>
    /// The text at the end only labels the warning about invalid options; the queue entry is still
    /// named after the dialog class.
    /// </summary>
    public void EnqueueAgeSelectionDialog(Action<AgeSelectionDialogResult>? onResult, bool priorityQueue) =>
        Request<AgeSelectionDialog, IAgeSelectionView, AgeSelectionDialogOptions, AgeSelectionDialogResult>(
            priorityQueue, new AgeSelectionDialogOptions([.. ComplianceServiceConsts.AgeGate.Options], null), onResult, null, null, DialogNavigatingOptions.None, "Age Selection Dialog");

    /// <summary>
    /// The cooldown end is fixed when the request is made; time spent waiting in the queue does not
    /// refresh it.
    /// </summary>
    public void EnqueueHardAgeGateDialog(string? userId, long? cooldownWillExpireAt, Action<HardAgeGateDialogResult>? onResult, bool priorityQueue) =>
        Request<HardAgeGateDialog, IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>(
            priorityQueue, new HardAgeGateDialogOptions(userId, cooldownWillExpireAt), onResult, null, null, DialogNavigatingOptions.None, "Hard Age Gate Dialog");

    /// <summary>
    /// Shows the connection or another error and runs <paramref name="onDismiss"/> once the player has closed it.
    /// Without an error view in the root the player goes straight back: the callback runs at once.
    /// </summary>
    public virtual void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss)
    {
        // Null covers both a root not yet loaded and a root without an error view; unlike Setup,
        // this check does not load the root. Running the callback matters to TryHandleNavigating,
        // whose callback requeues the dialog that lost its connection: skipping it would lose that
        // dialog.
        if (_rootViewController?.GetErrorDialogView() is null)
        {
            _logger.Error("No error dialog can be shown for '" + errorType + "'.");
            onDismiss?.Invoke();
            return;
        }

        // Only a dismissal reaches the caller. PostCloseDialog clears the current dialog before
        // the callback, so a dialog requeued from there opens at once, ahead of older entries.
        Request<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(
            front: true, new ErrorDialogOptions(errorType), null, onDismiss, null, DialogNavigatingOptions.None);
    }

    /// <summary>
    /// The entry is named after ICMPService, not CMPDialog. The callback hangs on the result, so it
    /// runs whatever the result type, an error included.
    /// </summary>
    public void EnqueueCMPDialog(ICMPService? service, Action? onDismiss) =>
        Request<CMPDialog, NoView, CMPDialogOptions, Result, ICMPService>(
            front: false, new CMPDialogOptions(service, false), _ => onDismiss?.Invoke(), null, null, DialogNavigatingOptions.None);

    /// <summary>
    /// Exactly one callback is chosen per result: Error picks onFailedToShow, everything else
    /// onDismiss. If the chosen one is null nothing runs; there is no fallback to the other.
    /// </summary>
    public void EnqueueCMPSettingsDialog(ICMPService? service, Action? onDismiss, Action? onFailedToShow) =>
        Request<CMPDialog, NoView, CMPDialogOptions, Result, ICMPService>(
            front: false,
            new CMPDialogOptions(service, true),
            r => (r.ResultType == ResultType.Error ? onFailedToShow : onDismiss)?.Invoke(),
            null,
            null,
            DialogNavigatingOptions.None);

    /// <summary>
    /// A dismissal is folded into onResult as ResultType.Dismissed, so the caller has one callback
    /// to handle.
    /// </summary>
    public void EnqueueCCPAConsentDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) =>
        Request<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(
            front: true, new CCPAConsentDialogOptions(consent, false), onResult, () => onResult?.Invoke(new CCPAConsentDialogResult(ResultType.Dismissed)), null, DialogNavigatingOptions.None);

    /// <summary>
    /// Differs from the first CCPA request only in the true flag. Requested from that dialog's
    /// result callback, it opens at once, because no dialog is current by then.
    /// </summary>
    public void EnqueueCCPAConsentConfirmationDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) =>
        Request<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(
            front: true, new CCPAConsentDialogOptions(consent, true), onResult, () => onResult?.Invoke(new CCPAConsentDialogResult(ResultType.Dismissed)), null, DialogNavigatingOptions.None);

    /// <summary>
    /// The consent is reduced to a yes or no: only Accept becomes true, and any other status
    /// becomes false. A dismissal reports no route.
    /// </summary>
    public void EnqueuePrivacySettingsDialog(bool isGDPREnabled, bool isCCPAEnabled, ConsentStatus ccpaConsent, Action<PrivacySettingsDialogResult>? onResult, bool priorityQueue) =>
        Request<PrivacySettingsDialog, IPrivacySettingsDialogView, PrivacySettingsDialogOptions, PrivacySettingsDialogResult>(
            priorityQueue,
            new PrivacySettingsDialogOptions(isGDPREnabled, isCCPAEnabled, ccpaConsent == ConsentStatus.Accept),
            onResult,
            () => onResult?.Invoke(new PrivacySettingsDialogResult(ResultType.Dismissed, DialogRouteNames.None)),
            null,
            DialogNavigatingOptions.None);

    /// <summary>
    /// Offline, a result is withheld and this same dialog returns after the connection error. A
    /// dismissal skips that check and goes straight to onDismiss.
    /// </summary>
    public void EnqueueShowPersonalDataDialog(bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) =>
        Request<ShowPersonalDataDialog, IShowPersonalDataDialogView, ShowPersonalDataDialogOptions, ShowPersonalDataDialogResult>(
            front: true, ShowPersonalDataDialogOptions.Default(showEmailError), onResult, onDismiss, null, DialogNavigatingOptions.CheckConnectivityBeforeResult);

    public void EnqueueShowPersonalDataConfirmationDialog(string? email, bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) =>
        Request<ShowPersonalDataDialog, IShowPersonalDataDialogView, ShowPersonalDataDialogOptions, ShowPersonalDataDialogResult>(
            front: true, ShowPersonalDataDialogOptions.Confirmation(email, showEmailError), onResult, onDismiss, null, DialogNavigatingOptions.CheckConnectivityBeforeResult);

    /// <summary>
    /// There is no result to deliver, so no connection check is asked for.
    /// </summary>
    public void EnqueueShowPersonalDataSuccessDialog(Action? onDismiss) =>
        Request<ShowPersonalDataDialog, IShowPersonalDataDialogView, ShowPersonalDataDialogOptions, ShowPersonalDataDialogResult>(
            front: true, ShowPersonalDataDialogOptions.Success(), null, onDismiss, null, DialogNavigatingOptions.None);

    /// <summary>
    /// If onResult requests the confirmation, that opens inside the callback. The queue step that
    /// follows then finds it current and leaves the older entries waiting.
    /// </summary>
    public void EnqueueDeletePersonalDataDialog(Action<Result>? onResult, Action? onDismiss) =>
        Request<DeletePersonalDataDialog, IDeletePersonalDataDialogView, DeletePersonalDataDialogOptions, Result>(
            front: true, DeletePersonalDataDialogOptions.Default(), onResult, onDismiss, null, DialogNavigatingOptions.CheckConnectivityBeforeResult);

    /// <summary>After its yes the queue waits: the deletion runs and the success step comes next, before anything queued.</summary>
    public void EnqueueDeletePersonalDataConfirmationDialog(Action<Result>? onResult, Action? onDismiss) =>
        Request<DeletePersonalDataDialog, IDeletePersonalDataDialogView, DeletePersonalDataDialogOptions, Result>(
            front: true,
            DeletePersonalDataDialogOptions.Confirmation(),
            onResult,
            onDismiss,
            null,
            DialogNavigatingOptions.CheckConnectivityBeforeResult | DialogNavigatingOptions.DontExecuteQueueAfterDismiss);

    /// <summary>
    /// The confirmation's yes leaves the queue held with no dialog current, so this request opens
    /// at once. Its own close does not hold, which lets the older entries move again.
    /// </summary>
    public void EnqueueDeletePersonalDataSuccessDialog(Action? onDismiss) =>
        Request<DeletePersonalDataDialog, IDeletePersonalDataDialogView, DeletePersonalDataDialogOptions, Result>(
            front: true, DeletePersonalDataDialogOptions.Success(), null, onDismiss, null, DialogNavigatingOptions.None);

    /// <summary>The link, when chosen, runs before the dismissal; the texts come from the controller, its page from the caller.</summary>
    public void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(viewController);
        // The controller's method is passed, not its texts, so they are looked up when the
        // options' user calls it.
        Request<PolicyChangeDialog, IPolicyChangeDialogView, PolicyChangeDialogOptions, Result>(
            front: false,
            new PolicyChangeDialogOptions(viewController.GetLocalization),
            r =>
            {
                if (r.ResultType == ResultType.Success)
                {
                    onTapLink?.Invoke();
                }

                // Runs for every result type, so a chosen link leads to both calls.
                onDismiss?.Invoke();
            },
            null,
            onOpen,
            DialogNavigatingOptions.None);
    }

    /// <summary>
    /// Goes to the back, so it waits behind entries already queued and any front request made
    /// meanwhile.
    /// </summary>
    public void EnqueueGDPRDialog(ConsentStatus consent, Action<GDPRConsentDialogResult>? onResult, bool allowDeny) =>
        Request<GDPRDialog, IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>(
            front: false, new GDPRDialogOptions(consent, allowDeny), onResult, null, null, DialogNavigatingOptions.None);

    /// <summary>
    /// Shorthand for an entry named after its own dialog. The number of type arguments selects the
    /// overload: four come here, five name the entry separately.
    /// </summary>
    private void Request<TDialog, TView, TOptions, TResult>(
        bool front, TOptions options, Action<TResult>? onResult, Action? onDismiss, Action? onOpen, DialogNavigatingOptions navigating, string? optionsName = null)
        where TDialog : IDialog<TView, TOptions, TResult>, new()
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult =>
        Request<TDialog, TView, TOptions, TResult, TDialog>(front, options, onResult, onDismiss, onOpen, navigating, optionsName);

    // TDialogName names the entry: the dialog, or the service that shows it.
    private void Request<TDialog, TView, TOptions, TResult, TDialogName>(
        bool front, TOptions options, Action<TResult>? onResult, Action? onDismiss, Action? onOpen, DialogNavigatingOptions navigating, string? optionsName = null)
        where TDialog : IDialog<TView, TOptions, TResult>, new()
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        // The dialog object is made when the entry is dequeued, but the options and callbacks are
        // captured now.
        Func<bool> opener = () => Open<TDialog, TView, TOptions, TResult>(options, onResult, onDismiss, onOpen, navigating);
        // Must come before queueing, which may run the opener at once. A refused request is still
        // queued, so DequeueNext logs it and tries the next entry, but neither callback ever runs.
        if (!options.IsValid(out var message))
        {
            _logger.Warn((optionsName ?? typeof(TDialog).Name) + " options is invalid: '" + message + "'");
            opener = () => false;
        }

        // With a dialog open, front requests A then B show as B, A; back requests A then B show as
        // A, B.
        if (front)
        {
            EnqueuePriority<TDialogName>(opener);
        }
        else
        {
            Enqueue<TDialogName>(opener);
        }
    }
}
