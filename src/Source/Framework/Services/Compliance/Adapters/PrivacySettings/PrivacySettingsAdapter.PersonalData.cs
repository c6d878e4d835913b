using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.Platform.Engine;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

// Show-my-data and delete-my-data. The player's e-mail address never reaches the log: it is written masked.
public partial class PrivacySettingsAdapter
{
    /// <summary>
    /// The consent backend's answer to a show request for an address not proven yet: it has sent the address a
    /// verification code and the player is to enter it.
    /// </summary>
    public const long CodeSentStatus = 403;

    /// <summary>The backend's answer to a code that is not the live one sent to the address (wrong, expired or tried too often).</summary>
    public const long WrongCodeStatus = 403;

    private bool _quitRequested;

    /// <summary>
    /// Asks twice, makes sure the terms acceptance has reached the backend, has the backend delete the player's
    /// data, then wipes the device and quits. <paramref name="onDismiss"/> runs when the player backs out,
    /// <paramref name="onError"/> when a step fails; nothing is deleted then.
    /// </summary>
    public void EnqueueDeletePersonalDataDialog(IDialogManager dialogManager, Action? onDismiss, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        _dialogManager = dialogManager;
        dialogManager.EnqueueDeletePersonalDataDialog(
            first =>
            {
                if (first.ResultType != ResultType.Success)
                {
                    Logger.Debug("DeletePersonalDataDialog has been dismissed with result: {0}", first.ResultType);
                    onDismiss?.Invoke();
                    return;
                }

                Track(Funnel.DeletePersonalData, Funnel.ConfirmFirst);
                Logger.Debug("DeletePersonalDataDialog deleted needs to be confirmed.");
                dialogManager.EnqueueDeletePersonalDataConfirmationDialog(second => OnDeleteConfirmed(dialogManager, second, onDismiss, onError), onDismiss);
            },
            onDismiss);
    }

    /// <summary>An address as the log shows it: the first letter of the name and of the domain, and the top-level domain ("j***@e***.com").</summary>
    public static string MaskEmail(string? email)
    {
        var at = email?.LastIndexOf('@') ?? -1;
        if (email is null || at <= 0 || at == email.Length - 1)
        {
            return "***";
        }

        var domain = email[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        var top = dot > 0 && dot < domain.Length - 1 ? domain[dot..] : string.Empty;
        return First(email) + "***@" + First(domain) + "***" + top;
    }

    private static string First(string text) => text[..StringInfo.GetNextTextElementLength(text)];

    // A backend message may quote the address it was about.
    private static string Describe(URApiError error, string? email)
    {
        var message = error.ErrorMessage ?? string.Empty;
        if (!string.IsNullOrEmpty(email))
        {
            message = message.Replace(email, MaskEmail(email), StringComparison.OrdinalIgnoreCase);
        }

        return error.ErrorType + " (status " + (error.StatusCode?.ToString(CultureInfo.InvariantCulture) ?? "none") + "): " + message;
    }

    private void Track(string type, string step) => AnalyticsBinding?.Track(type, step, null);

    private void AskForEmail(bool showEmailError) => Dialogs.EnqueueShowPersonalDataDialog(showEmailError, OnShowPersonalDataResult, OnShowPersonalDataDismissed);

    /// <param name="wrongCode">The code page opens telling the code typed was not the one sent, so the player can type it again.</param>
    private void AskForCode(string? email, bool wrongCode = false) =>
        Dialogs.EnqueueShowPersonalDataConfirmationDialog(email, wrongCode, OnShowPersonalDataResult, OnShowPersonalDataDismissed);

    private void OnShowPersonalDataDismissed() => OnShowPersonalDataResult(new ShowPersonalDataDialogResult(ResultType.Dismissed, ShowPersonalDataState.SubmitEmail, null, null));

    // The flow's last dialogs lead back to the menu: the visit ends where it began, with its own dismiss action.
    private void ShowFailure() => Dialogs.EnqueueErrorDialog(ErrorType.Default, ShowMenuAgain);

    private void ShowSent() => Dialogs.EnqueueShowPersonalDataSuccessDialog(ShowMenuAgain);

    private void OnShowPersonalDataResult(ShowPersonalDataDialogResult result)
    {
        if (result.ResultType != ResultType.Success)
        {
            Logger.Debug("ShowPersonalData Dialog has dismissed with result {0}", result.ResultType);
            ShowMenuAgain();
            return;
        }

        var dialogs = Dialogs;
        switch (result.State)
        {
            case ShowPersonalDataState.SubmitEmail:
                Track(Funnel.ShowPersonalData, Funnel.SubmitEmail);
                dialogs.EnqueueLoading();
                var email = result.Email;
                Backend.PostShowPersonalData(
                    email,
                    _ =>
                    {
                        // Only a proven address is answered: the backend sends it the data.
                        Logger.Debug("The personal data has been requested for the verified address " + MaskEmail(email) + ".");
                        ShowSent();
                    },
                    error =>
                    {
                        if (error.StatusCode == CodeSentStatus)
                        {
                            Logger.Debug("A verification code has been sent to " + MaskEmail(email) + ".");
                            AskForCode(email);
                            return;
                        }

                        Logger.Warn("The personal data request has failed: " + Describe(error, email));
                        ShowFailure();
                    });
                break;
            case ShowPersonalDataState.SubmitCode:
                Track(Funnel.ShowPersonalData, Funnel.SubmitCode);
                dialogs.EnqueueLoading();
                Backend.PostVerifyMail(
                    result.Email,
                    result.Code,
                    _ => ShowSent(),
                    error =>
                    {
                        Logger.Warn("The e-mail verification has failed: " + Describe(error, result.Email));
                        if (error.StatusCode == WrongCodeStatus)
                        {
                            AskForCode(result.Email, wrongCode: true);
                            return;
                        }

                        ShowFailure();
                    });
                break;
            case ShowPersonalDataState.RequestNewCode:
                Track(Funnel.ShowPersonalData, Funnel.RequestNewCode);
                AskForEmail(false);
                break;
            case ShowPersonalDataState.EnterCode:
                Track(Funnel.ShowPersonalData, Funnel.EnterCode);
                if (!string.IsNullOrEmpty(result.Email))
                {
                    AskForCode(result.Email);
                    break;
                }

                dialogs.EnqueueLoading();
                Backend.PostGetUserData(
                    answer =>
                    {
                        if (answer.Userdata is { } userdata && userdata.TryGetValue("email", out var value) && value.ValueKind == JsonValueKind.String
                            && value.GetString() is { Length: > 0 } known)
                        {
                            Logger.Debug("Fallback dialog with email: {0}", MaskEmail(known));
                            AskForCode(known);
                            return;
                        }

                        Logger.Debug("No email or UserData has found in UserData. Falling back to default dialog.");
                        AskForEmail(true);
                    },
                    error =>
                    {
                        Logger.Warn("The player's data could not be read for the stored address: " + Describe(error, null));
                        ShowFailure();
                    });
                break;
            default:
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Unhandled ShowPersonalData State: {0}", result.State));
        }
    }

    private void OnDeleteConfirmed(IDialogManager dialogManager, Result result, Action? onDismiss, Action? onError)
    {
        // The confirmation holds the queue after its result: the spinner moves it on until the next step replaces it.
        dialogManager.EnqueueLoading();
        if (result.ResultType != ResultType.Success)
        {
            Logger.Debug("DeletePersonalData Dialog has dismissed with result {0}", result.ResultType);
            onDismiss?.Invoke();
            return;
        }

        Logger.Debug("DeletePersonalData has been confirmed");
        Track(Funnel.DeletePersonalData, Funnel.ConfirmSecond);
        if (_tosAdapter is not { } tos)
        {
            Logger.Error("TOS Synchronization is not complete.");
            dialogManager.EnqueueErrorDialog(ErrorType.ConnectionError, onError);
            return;
        }

        tos.SyncIfNecessary(synced =>
        {
            if (!synced)
            {
                Logger.Error("TOS Synchronization is not complete.");
                dialogManager.EnqueueErrorDialog(ErrorType.ConnectionError, onError);
                return;
            }

            bool? isGDPRConsentAccepted = _gdprAdapter is { } gdpr && gdpr.IsApplicableFastCheck() ? gdpr.Consent == ConsentStatus.Accept : null;
            Backend.PostDeletePersonalData(
                tos.IsAccepted,
                isGDPRConsentAccepted,
                _ => OnDeleted(dialogManager),
                error =>
                {
                    Logger.Error("The personal data deletion has failed: " + Describe(error, null));
                    dialogManager.EnqueueErrorDialog(ErrorType.Default, onError);
                });
        });
    }

    private void OnDeleted(IDialogManager dialogManager)
    {
        Logger.Warn("Deleting everything...");

        // First, so that nothing that follows can keep the application from ending.
        SceneAttachment.AttachCoroutine(QuitAfter(ComplianceServiceConsts.WaitTimeBeforeClose));
        WipeLocalData();
        dialogManager.ClearQueue();
        dialogManager.EnqueueDeletePersonalDataSuccessDialog(() =>
        {
            Track(Funnel.DeletePersonalData, Funnel.Ok);
            Quit();
        });
    }

    private void WipeLocalData()
    {
        Logger.Warn("Deleting all data and caches...");
        try
        {
            Cache.DeleteAll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The consent platform's and the game's data go all the same.
            Logger.Error("File cache deletion has failed with an exception: " + e.Message);
        }

        try
        {
            ServiceProvider?.CMPService?.DeleteAll();
        }
        // The platform's own failure, whatever it is: the game's data still goes.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("CMP data deletion has failed with an exception: " + e.Message);
        }

        try
        {
            _deleteDataCallback?.Invoke();
            Logger.Warn("Deletion got completed");
        }
        // The game's own failure, whatever it is: the application still ends.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("Deletion has failed with an exception: " + e.Message);
        }
    }

    // Real frame time: a game paused at time scale 0 still ends.
    private IEnumerator QuitAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Quit();
    }

    private void Quit()
    {
        if (_quitRequested)
        {
            return;
        }

        _quitRequested = true;
        Logger.Warn("Quitting the application after the deletion of the player's data.");
        PlatformLayer?.Quit();
    }
}
