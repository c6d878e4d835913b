using Tarnwell.Framework.Services.Compliance.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Whether the notice tells of amended documents; nothing can make it invalid.</summary>
public readonly record struct TOSDialogOptions : IDialogOptions
{
    public TOSDialogOptions(bool isLegalAmendedSinceClientAccepts)
    {
        IsLegalAmendedSinceClientAccepts = isLegalAmendedSinceClientAccepts;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public bool IsLegalAmendedSinceClientAccepts { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>
/// The terms notice: one accept button, always a success. It cannot be dismissed; the player meets it until the terms
/// are accepted.
/// </summary>
public sealed class TOSDialog : DialogAbstract<ITOSDialogView, TOSDialogOptions, Result>
{
    public const string TrackingName = "tos_notice";

    public override event EventHandler<Result>? OnResult;

    public override string TrackEventName => TrackingName;

    public override ITOSDialogView InitializeView() => RootViewController.GetTOSDialogView()!;

    public override void Initialize()
    {
        base.Initialize();
        View?.SetIsLegalAmendedSinceClientAccepts(Options.IsLegalAmendedSinceClientAccepts);
    }

    public override void PreOpen()
    {
        base.PreOpen();
        View.OnDismiss += HandleDismiss;
    }

    public override void PreClose()
    {
        base.PreClose();
        View.OnDismiss -= HandleDismiss;
    }

    private void HandleDismiss(object? sender, EventArgs e) => OnResult?.Invoke(this, Result.Success());
}
