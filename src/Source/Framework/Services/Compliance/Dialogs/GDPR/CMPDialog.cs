using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The consent platform's service and which of its screens to show: the settings (second layer) or the consent one.</summary>
public readonly record struct CMPDialogOptions : IDialogOptions
{
    public CMPDialogOptions(ICMPService? service, bool settingsDialog)
    {
        Service = service;
        SettingsDialog = settingsDialog;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public ICMPService? Service { get; }

    public bool SettingsDialog { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>
/// A dialog without a view of its own: it asks the consent platform to show its screen and reports success when the
/// player closed it, an error when it could not be shown. It cannot be dismissed and is not tracked by the queue.
/// </summary>
public sealed class CMPDialog : DialogAbstract<NoView, CMPDialogOptions, Result>
{
    public override event EventHandler<Result>? OnResult;

    public override string TrackEventName => string.Empty;

    public override AnalyticsOptions TrackingOptions => AnalyticsOptions.NoTracking;

    public override NoView InitializeView() => default;

    public override void RegisterLocalization(ILocalization localization)
    {
    }

    public override void UnregisterLocalization(ILocalization localization)
    {
    }

    /// <summary>A platform that is not ready fails at once, inside this call; the error still reaches the queue.</summary>
    public override void Open()
    {
        if (Options.Service is not { } service)
        {
            Logger.Error("'" + nameof(CMPDialog) + "' has no consent platform service to show.");
            HandleOnFailedToShow();
            return;
        }

        if (Options.SettingsDialog)
        {
            service.ShowSettingsDialog(HandleOnDismiss, HandleOnFailedToShow);
        }
        else
        {
            service.ShowConsentDialog(HandleOnDismiss, HandleOnFailedToShow);
        }
    }

    private void HandleOnDismiss() => OnResult?.Invoke(this, Result.Success());

    private void HandleOnFailedToShow() => OnResult?.Invoke(this, Result.Error());
}
