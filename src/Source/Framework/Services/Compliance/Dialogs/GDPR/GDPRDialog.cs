using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The player's current consent, and whether the notice offers decline (buttons) or a switch and OK.</summary>
public readonly record struct GDPRDialogOptions : IDialogOptions
{
    public GDPRDialogOptions(ConsentStatus consent, bool allowDeny)
    {
        Consent = consent;
        AllowDeny = allowDeny;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public ConsentStatus Consent { get; }

    public bool AllowDeny { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>The consent the player chose; always a success.</summary>
public readonly record struct GDPRConsentDialogResult(ResultType ResultType, ConsentStatus Consent) : IDialogResult;

/// <summary>
/// The game's own consent notice for personalised advertising: it returns the chosen consent. It cannot be dismissed
/// and is not tracked by the queue; the GDPR regime records its own funnel.
/// </summary>
public sealed class GDPRDialog : DialogAbstract<IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>
{
    public override event EventHandler<GDPRConsentDialogResult>? OnResult;

    public override string TrackEventName => string.Empty;

    public override AnalyticsOptions TrackingOptions => AnalyticsOptions.NoTracking;

    public override IGDPRDialogView InitializeView() => RootViewController.GetGDPRDialogView()!;

    public override void Initialize()
    {
        base.Initialize();
        if (View is { } view)
        {
            view.SetConsentStatus(Options.Consent);
            view.SetAllowDeny(Options.AllowDeny);
        }
    }

    public override void PreOpen()
    {
        base.PreOpen();
        View.OnConsent += HandleConsent;
    }

    public override void PreClose()
    {
        base.PreClose();
        View.OnConsent -= HandleConsent;
    }

    private void HandleConsent(object? sender, ConsentStatus status) => OnResult?.Invoke(this, new GDPRConsentDialogResult(ResultType.Success, status));
}
