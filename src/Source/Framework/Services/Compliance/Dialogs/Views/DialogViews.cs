namespace Tarnwell.Framework.Services.Compliance.Dialogs;

// The view of each compliance dialog, as the dialog root hands it out. Each dialog's own members come with the dialog.

public interface ILoadingDialogView : IDialogView
{
}

public interface IAgeSelectionView : IDialogView
{
}

public interface IHardAgeGateDialogView : IDialogView
{
}

public interface ITOSDialogView : IDialogView
{
}

public interface IErrorDialogView : IDialogView
{
}

/// <summary>What the consent notice and its confirmation step share; the CCPA dialog binds to either.</summary>
public interface ICCPAConsentViewBase : IDialogView
{
}

public interface ICCPAConsentView : ICCPAConsentViewBase
{
}

public interface ICCPAConsentConfirmationView : ICCPAConsentViewBase
{
}

public interface IPrivacySettingsDialogView : IDialogView
{
}

/// <summary>The show-my-data steps (request, confirmation, success) share it; the dialog picks the root's getter by its step.</summary>
public interface IShowPersonalDataDialogView : IDialogView
{
}

/// <summary>The delete-my-data steps share it, as the show-my-data ones do.</summary>
public interface IDeletePersonalDataDialogView : IDialogView
{
}

public interface IPolicyChangeDialogView : IDialogView
{
}

public interface ISunsetDialogView : IDialogView
{
}

public interface IGDPRDialogView : IDialogView
{
}
