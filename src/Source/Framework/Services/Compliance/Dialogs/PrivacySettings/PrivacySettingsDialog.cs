namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The privacy menu's routes; the privacy settings adapter carries each out.</summary>
public enum DialogRouteNames
{
    None = 0,
    TOS = 1,

    /// <summary>The privacy-policy entry.</summary>
    PrivacySettings = 2,
    CCPAConsent = 3,
    GDPRConsent = 4,
    DeletePersonalData = 5,
    ShowPersonalData = 6,
}

/// <summary>Which optional entries the menu shows, and which caption the CCPA entry takes; never invalid.</summary>
public readonly record struct PrivacySettingsDialogOptions : IDialogOptions
{
    public PrivacySettingsDialogOptions(bool isGDPREnabled, bool isCCPAEnabled, bool isCCPAConsentSelected)
    {
        IsGDPREnabled = isGDPREnabled;
        IsCCPAEnabled = isCCPAEnabled;
        IsCCPAConsentSelected = isCCPAConsentSelected;
        IsNotEmpty = true;
    }

    public bool IsGDPREnabled { get; }

    public bool IsCCPAEnabled { get; }

    /// <summary>The player's CCPA consent is Accept: the entry offers to stop the sharing.</summary>
    public bool IsCCPAConsentSelected { get; }

    public bool IsNotEmpty { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>The route the player picked; a dismissal reaches the requester as <see cref="ResultType.Dismissed"/> with <see cref="DialogRouteNames.None"/>.</summary>
public readonly record struct PrivacySettingsDialogResult(ResultType ResultType, DialogRouteNames DialogRouteName) : IDialogResult;

/// <summary>
/// The privacy menu opened from the game's settings. It carries out nothing itself: a route button ends it with the
/// route, the close button dismisses it.
/// </summary>
public sealed class PrivacySettingsDialog : DialogDismissibleAbstract<IPrivacySettingsDialogView, PrivacySettingsDialogOptions, PrivacySettingsDialogResult>
{
    public const string TrackingName = "privacy_settings";

    public override event EventHandler<PrivacySettingsDialogResult>? OnResult;

    public override event EventHandler? OnDismissed;

    public override string TrackEventName => TrackingName;

    public override IPrivacySettingsDialogView InitializeView() => RootViewController.GetPrivacySettingsDialogView()!;

    public override void Initialize()
    {
        base.Initialize();
        if (View is { } view)
        {
            view.SetFeatures(Options.IsGDPREnabled, Options.IsCCPAEnabled);
            view.SetCCPAConsentSelected(Options.IsCCPAConsentSelected);
        }
    }

    protected override void Subscribe()
    {
        View.OnDialogRoute += HandleDialogRoute;
        View.OnDismiss += HandleDismiss;
    }

    public override void ForceDismiss() => OnDismissed?.Invoke(this, EventArgs.Empty);

    protected override void Unsubscribe()
    {
        View.OnDialogRoute -= HandleDialogRoute;
        View.OnDismiss -= HandleDismiss;
    }

    private void HandleDialogRoute(object? sender, DialogRouteNames route) =>
        OnResult?.Invoke(this, new PrivacySettingsDialogResult(ResultType.Success, route));

    private void HandleDismiss(object? sender, EventArgs e) => ForceDismiss();
}
