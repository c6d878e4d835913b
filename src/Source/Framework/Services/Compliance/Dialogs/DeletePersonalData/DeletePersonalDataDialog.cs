namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Which step of the deletion the dialog plays.</summary>
public enum DeletePersonalDataDialogType
{
    /// <summary>The first question.</summary>
    Default = 0,

    /// <summary>The second, last question.</summary>
    Confirmation = 1,
    Success = 2,
}

/// <summary>The step; never invalid.</summary>
public readonly record struct DeletePersonalDataDialogOptions : IDialogOptions
{
    public DeletePersonalDataDialogOptions(DeletePersonalDataDialogType type)
    {
        Type = type;
        IsNotEmpty = true;
    }

    public DeletePersonalDataDialogType Type { get; }

    public bool IsNotEmpty { get; }

    public static DeletePersonalDataDialogOptions Default() => new(DeletePersonalDataDialogType.Default);

    public static DeletePersonalDataDialogOptions Confirmation() => new(DeletePersonalDataDialogType.Confirmation);

    public static DeletePersonalDataDialogOptions Success() => new(DeletePersonalDataDialogType.Success);

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>
/// One step of delete-my-data: asked twice, then told. A yes on either question is a success; every other way out is a
/// dismissal. The caller tells the two yeses apart by the step it opened.
/// </summary>
public sealed class DeletePersonalDataDialog : PersonalDataDialogAbstract<IDeletePersonalDataDialogView, DeletePersonalDataDialogOptions, Result, DeletePersonalDataDialogType>
{
    public const string TrackingName = "delete_my_data";

    public override string TrackEventName => TrackingName;

    protected override DeletePersonalDataDialogType Step => Options.Type;

    protected override Func<IDeletePersonalDataDialogView?>[] StepViews =>
        [RootViewController.GetDeletePersonalDataDialogView, RootViewController.GetDeletePersonalDataConfirmationDialogView, RootViewController.GetDeletePersonalDataSuccessDialogView];

    protected override void Subscribe()
    {
        View.OnDeleteRequested += HandleOnDeleteRequested;
        View.OnConfirmed += HandleOnConfirmed;
        View.OnDismissed += HandleOnDismissed;
    }

    protected override void Unsubscribe()
    {
        View.OnDeleteRequested -= HandleOnDeleteRequested;
        View.OnConfirmed -= HandleOnConfirmed;
        View.OnDismissed -= HandleOnDismissed;
    }

    private void HandleOnDeleteRequested(object? sender, EventArgs e) => RaiseResult(Result.Success());

    private void HandleOnConfirmed(object? sender, EventArgs e) => RaiseResult(Result.Success());
}
