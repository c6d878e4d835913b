using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The player's current CCPA consent (accept: sharing allowed) and which of the two views asks.</summary>
public readonly record struct CCPAConsentDialogOptions : IDialogOptions
{
    public CCPAConsentDialogOptions(ConsentStatus consent, bool isConfirmation)
    {
        Consent = consent;
        IsConfirmation = isConfirmation;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public ConsentStatus Consent { get; }

    public bool IsConfirmation { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>The player took the offered change.</summary>
public readonly record struct CCPAConsentDialogResult(ResultType ResultType) : IDialogResult;

/// <summary>
/// Offers the one CCPA change that applies: stop the sharing when it is allowed, allow limited sharing otherwise.
/// Taking it is a success; closing dismisses the dialog. One class drives the notice and the confirmation view.
/// </summary>
public sealed class CCPAConsentDialog : DialogDismissibleAbstract<ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>
{
    public const string NoticeTrackingName = "ccpa_consent_notice";
    public const string ConfirmationTrackingName = "ccpa_consent_confirmation";

    private EventHandler? _onDismissed;

    public override event EventHandler<CCPAConsentDialogResult>? OnResult;

    public override event EventHandler? OnDismissed
    {
        add => _onDismissed += value;
        remove => _onDismissed -= value;
    }

    public override string TrackEventName => Options.IsConfirmation ? ConfirmationTrackingName : NoticeTrackingName;

    public override ICCPAConsentViewBase InitializeView() =>
        Options.IsConfirmation ? RootViewController.GetCCPAConsentConfirmationView()! : RootViewController.GetCCPAConsentView()!;

    public override void Initialize()
    {
        base.Initialize();
        View?.SetConsentSelected(Options.Consent == ConsentStatus.Accept);
    }

    protected override void Subscribe()
    {
        View.OnToggleConsent += HandleOnToggleConsent;
        View.OnDismiss += HandleOnDismiss;
    }

    public override void ForceDismiss() => _onDismissed?.Invoke(this, EventArgs.Empty);

    protected override void Unsubscribe()
    {
        View.OnToggleConsent -= HandleOnToggleConsent;
        View.OnDismiss -= HandleOnDismiss;
    }

    private void HandleOnToggleConsent(object? sender, EventArgs e) => OnResult?.Invoke(this, new CCPAConsentDialogResult(ResultType.Success));

    private void HandleOnDismiss(object? sender, EventArgs e) => _onDismissed?.Invoke(this, e);
}
