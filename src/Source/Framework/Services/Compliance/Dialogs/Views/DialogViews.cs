using Tarnwell.Framework.Services.Compliance.Adapter;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

// The view of each compliance dialog, as the dialog root hands it out. Each dialog's own members come with the dialog.

public interface ILoadingDialogView : IDialogView
{
}

/// <summary>One button per age range; a new pick and continue each pass the range.</summary>
public interface IAgeSelectionView : IDialogView
{
    event EventHandler<string>? OnOptionSelected;

    event EventHandler<string>? OnResult;

    /// <exception cref="InvalidOperationException">The buttons are built on the first call and their template is missing.</exception>
    void SetAgeOptions(string[]? options, string? selectedOption);
}

/// <summary>The gate's countdown to the end time, then the update button.</summary>
public interface IHardAgeGateDialogView : IDialogView
{
    event EventHandler? OnUpdate;

    event EventHandler? OnExpired;

    /// <summary>The current UTC time the countdown is measured against.</summary>
    Func<DateTime> UtcNow { get; set; }

    /// <summary>Takes the cooldown's end in epoch seconds (not a duration); null for no countdown.</summary>
    void SetCooldownTimeLeftInSeconds(long? cooldownWillExpireAt);
}

/// <summary>The terms notice; <see cref="OnDismiss"/> is raised by its accept button.</summary>
public interface ITOSDialogView : IDialogView
{
    event EventHandler? OnDismiss;

    void SetIsLegalAmendedSinceClientAccepts(bool value);
}

public interface IErrorDialogView : IDialogView
{
    event EventHandler? OnDismiss;

    void SetErrorType(ErrorType errorType);
}

/// <summary>What the consent notice and its confirmation step share; the CCPA dialog binds to either.</summary>
public interface ICCPAConsentViewBase : IDialogView
{
    event EventHandler? OnDismiss;

    event EventHandler? OnToggleConsent;

    /// <summary>Whether the current consent is accept; the texts offer the other way.</summary>
    void SetConsentSelected(bool value);
}

public interface ICCPAConsentView : ICCPAConsentViewBase
{
}

public interface ICCPAConsentConfirmationView : ICCPAConsentViewBase
{
}

/// <summary>The privacy menu: a route per entry and the close button.</summary>
public interface IPrivacySettingsDialogView : IDialogView
{
    event EventHandler<DialogRouteNames>? OnDialogRoute;

    event EventHandler? OnDismiss;

    /// <summary>Shows the optional entries and lays the panel out for them.</summary>
    void SetFeatures(bool isGDPREnabled, bool isCCPAEnabled);

    /// <summary>The CCPA entry's caption follows at the next localisation.</summary>
    void SetCCPAConsentSelected(bool isConsentSelected);
}

/// <summary>The show-my-data steps (request, confirmation, success) share it; the dialog picks the root's getter by its step.</summary>
public interface IShowPersonalDataDialogView : IDialogView
{
    event EventHandler? OnDismiss;

    event EventHandler<string>? OnSubmitEmail;

    /// <summary>The typed address when it is valid, else null.</summary>
    event EventHandler<string?>? OnEnterCode;

    event EventHandler<string>? OnSubmitCode;

    event EventHandler? OnRequestNewCode;

    /// <summary>Whether the e-mail entry opens with its error line shown; the other steps ignore it.</summary>
    void SetShowEmailError(bool show);
}

/// <summary>The delete-my-data steps share it, as the show-my-data ones do.</summary>
public interface IDeletePersonalDataDialogView : IDialogView
{
    /// <summary>The second question's yes.</summary>
    event EventHandler? OnConfirmed;

    /// <summary>The first question's yes.</summary>
    event EventHandler? OnDeleteRequested;

    event EventHandler? OnDismissed;
}

/// <summary>A notice with one link; its texts come from the getter at each localisation.</summary>
public interface ILinkNoticeDialogView<TKeys> : IDialogView
    where TKeys : struct, Enum
{
    event EventHandler? OnDismiss;

    event EventHandler? OnTapLink;

    void SetDynamicLocalizationGetter(Func<TKeys, string?>? getter);
}

/// <summary>The policy-change notice.</summary>
public interface IPolicyChangeDialogView : ILinkNoticeDialogView<PolicyChangeDialogLocalizationKeys>
{
}

/// <summary>The end-of-service notice.</summary>
public interface ISunsetDialogView : ILinkNoticeDialogView<SunsetDialogLocalizationKeys>
{
}

/// <summary>The game's own consent notice: accept and decline, or a switch and OK.</summary>
public interface IGDPRDialogView : IDialogView
{
    /// <summary>Never raised: the notice cannot be left without a decision.</summary>
    event EventHandler? OnDismiss;

    event EventHandler<ConsentStatus>? OnConsent;

    void SetConsentStatus(ConsentStatus consentStatus);

    void SetAllowDeny(bool allowDeny);
}
