namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The queue of modal compliance dialogs: one open at a time, later requests wait in order.
/// The regime adapters ask it for their dialogs; it lives while the regimes resolve at boot.
/// </summary>
public interface IDialogManager
{
    /// <summary>The open dialog, or the closed one until its post-close step; null when none.</summary>
    IDialogBase? Current { get; }

    /// <summary>Loads the dialog root when none is loaded.</summary>
    /// <exception cref="InvalidOperationException">The root cannot be made ("Compliance View CANNOT be instantiated.").</exception>
    void Initialize();

    /// <summary>Destroys the root with its views; the queue and the current dialog stay as they are.</summary>
    void Destroy();

    /// <summary>A front request for the loading spinner, which the next request replaces.</summary>
    void EnqueueLoading();

    /// <summary>Ends the current dialog at once; nothing (logged) when none is current.</summary>
    void Dismiss();

    /// <summary>Drops every queued request; the current dialog stays open.</summary>
    void ClearQueue();

    /// <summary>Keeps the queue from moving on after the next delayed post-close.</summary>
    void HoldQueue();

    /// <summary>The queued requests' names, front first; the current dialog is not among them.</summary>
    string[] GetQueuedDialogNames();

    void SetIsPrototype(bool value);

    // The typed requests. "Front" ones go before everything queued (newest first), the others to the back; those
    // with a priorityQueue argument go where it says. Each callback may be null.

    /// <summary>Front. The terms notice; its accept is a success.</summary>
    void EnqueueTOSDialog(bool isLegalAmendedSinceClientAccepts, Action<Result>? onResult);

    /// <summary>The four age ranges; a pick is reported deferred, continue as a success.</summary>
    void EnqueueAgeSelectionDialog(Action<AgeSelectionDialogResult>? onResult, bool priorityQueue);

    /// <summary>Refused, with a warning, without a user id.</summary>
    void EnqueueHardAgeGateDialog(string? userId, long? cooldownWillExpireAt, Action<HardAgeGateDialogResult>? onResult, bool priorityQueue);

    /// <summary>Front. <paramref name="onDismiss"/> runs once the player has closed it.</summary>
    void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss);

    /// <summary>Back, named "ICMPService". Any result runs <paramref name="onDismiss"/>.</summary>
    void EnqueueCMPDialog(CMP.ICMPService? service, Action? onDismiss);

    /// <summary>Back, named "ICMPService". An error runs <paramref name="onFailedToShow"/>, any other result <paramref name="onDismiss"/>.</summary>
    void EnqueueCMPSettingsDialog(CMP.ICMPService? service, Action? onDismiss, Action? onFailedToShow);

    /// <summary>Front. A dismissal reaches <paramref name="onResult"/> as a dismissed result.</summary>
    void EnqueueCCPAConsentDialog(Adapter.ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult);

    /// <summary>Front. A dismissal reaches <paramref name="onResult"/> as a dismissed result.</summary>
    void EnqueueCCPAConsentConfirmationDialog(Adapter.ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult);

    /// <summary>The privacy menu. A dismissal reaches <paramref name="onResult"/> as a dismissed result with no route.</summary>
    void EnqueuePrivacySettingsDialog(bool isGDPREnabled, bool isCCPAEnabled, Adapter.ConsentStatus ccpaConsent, Action<PrivacySettingsDialogResult>? onResult, bool priorityQueue);

    /// <summary>Front. A result offline shows the connection error, then the same step again.</summary>
    void EnqueueShowPersonalDataDialog(bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss);

    /// <summary>Front. A result offline shows the connection error, then the same step again.</summary>
    void EnqueueShowPersonalDataConfirmationDialog(string? email, bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss);

    /// <summary>Front.</summary>
    void EnqueueShowPersonalDataSuccessDialog(Action? onDismiss);

    /// <summary>Front. A result offline shows the connection error, then the same step again.</summary>
    void EnqueueDeletePersonalDataDialog(Action<Result>? onResult, Action? onDismiss);

    /// <summary>Front. As the first question, and after its result the queue waits for the next request.</summary>
    void EnqueueDeletePersonalDataConfirmationDialog(Action<Result>? onResult, Action? onDismiss);

    /// <summary>Front.</summary>
    void EnqueueDeletePersonalDataSuccessDialog(Action? onDismiss);

    /// <summary>Back. The link runs <paramref name="onTapLink"/>, then every way out <paramref name="onDismiss"/>; <paramref name="onOpen"/> once it is open.</summary>
    void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss);

    /// <summary>Back. The game's own consent notice.</summary>
    void EnqueueGDPRDialog(Adapter.ConsentStatus consent, Action<GDPRConsentDialogResult>? onResult, bool allowDeny);
}
