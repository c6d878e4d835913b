namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The top of the "Compliance" template: every dialog's view, found by the dialog that needs it. A getter answers
/// null when the template's object for that dialog carries no such view.
/// </summary>
public interface IDialogRootViewController
{
    void SetCurrentView(IDialogView view);

    /// <summary>Applies from the next canvas that comes on screen.</summary>
    void SetSortingOrder(short value);

    /// <summary>Prototype mode: the views show the prototype logos.</summary>
    void SetIsPrototype(bool value);

    IAgeSelectionView? GetAgeSelectionView();

    IErrorDialogView? GetErrorDialogView();

    ITOSDialogView? GetTOSDialogView();

    ILoadingDialogView? GetLoadingDialogView();

    IHardAgeGateDialogView? GetHardAgeGateDialogView();

    ICCPAConsentView? GetCCPAConsentView();

    ICCPAConsentConfirmationView? GetCCPAConsentConfirmationView();

    IPrivacySettingsDialogView? GetPrivacySettingsDialogView();

    IShowPersonalDataDialogView? GetShowPersonalDataDialogView();

    IShowPersonalDataDialogView? GetShowPersonalDataConfirmationDialogView();

    IShowPersonalDataDialogView? GetShowPersonalDataSuccessDialogView();

    IDeletePersonalDataDialogView? GetDeletePersonalDataDialogView();

    IDeletePersonalDataDialogView? GetDeletePersonalDataConfirmationDialogView();

    IDeletePersonalDataDialogView? GetDeletePersonalDataSuccessDialogView();

    IPolicyChangeDialogView? GetPolicyChangeDialogView();

    ISunsetDialogView? GetSunsetDialogView();

    IGDPRDialogView? GetGDPRDialogView();

    /// <summary>Destroys the template with every view.</summary>
    void DestroyAll();
}
