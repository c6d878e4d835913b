using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The events the three delete-my-data views share; each view raises only its own.</summary>
public abstract class DeletePersonalDataViewBase : PersonalDataViewAbstract, IDeletePersonalDataDialogView
{
    public event EventHandler? OnConfirmed;

    public event EventHandler? OnDeleteRequested;

    public event EventHandler? OnDismissed;

    protected override void RaiseDismiss() => OnDismissed?.Invoke(this, EventArgs.Empty);

    protected void RaiseConfirmed() => OnConfirmed?.Invoke(this, EventArgs.Empty);

    protected void RaiseDeleteRequested() => OnDeleteRequested?.Invoke(this, EventArgs.Empty);
}

/// <summary>A question of the deletion: title, what it means, the question itself, cancel and yes, and the close cross.</summary>
public abstract class DeletePersonalDataQuestionViewBase : DeletePersonalDataViewBase
{
    public TextLabel Question { get; private set; } = null!;

    public Button YesButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public override Button? BackButton => CloseButton;

    /// <param name="yesConfirms">
    /// Whether yes confirms the deletion (the second question) or asks for it (the first). The confirming yes sits
    /// where the first question's cancel sat, so a second tap meant for the first yes lands on cancel.
    /// </param>
    protected static T Build<T>(LayoutRect view, string prefix, bool yesConfirms, (string Title, string Body, string Question, string Yes, string Cancel) keys)
        where T : DeletePersonalDataQuestionViewBase, new()
    {
        var (v, stack) = BuildHead<T>(view, prefix, 220);
        v.Question = stack.Line(prefix + "ConfirmationBody", 70);
        (v.CancelButton, v.YesButton, v.CloseButton) = yesConfirms
            ? Swap(BuildButtons(stack, "yesButton", "cancelButton"))
            : BuildButtons(stack, "cancelButton", "yesButton");
        var (yes, cancel) = (DialogLayout.ButtonLabel(v.YesButton), DialogLayout.ButtonLabel(v.CancelButton));
        v.Describe(
            texts: [(v.Title, keys.Title), (v.Body, keys.Body), (v.Question, keys.Question), (yes, keys.Yes), (cancel, keys.Cancel)],
            regular: [v.Body, v.Question],
            medium: [v.Title, yes, cancel],
            clicks: [(v.YesButton, yesConfirms ? v.RaiseConfirmed : v.RaiseDeleteRequested), (v.CancelButton, v.RaiseDismiss), (v.CloseButton, v.RaiseDismiss)]);
        return v;
    }

    private static (Button Cancel, Button Yes, Button Close) Swap((Button Yes, Button Cancel, Button Close) buttons) =>
        (buttons.Cancel, buttons.Yes, buttons.Close);
}

/// <summary>The first question; its yes asks for the deletion.</summary>
public sealed class DeletePersonalDataDialogView : DeletePersonalDataQuestionViewBase
{
    public static DeletePersonalDataDialogView Build(LayoutRect view) => Build<DeletePersonalDataDialogView>(view, "deletePersonalData", yesConfirms: false, (
        LocalizationKeys.DeletePersonalData_Title, LocalizationKeys.DeletePersonalData_Body, LocalizationKeys.DeletePersonalData_ConfirmationBody,
        LocalizationKeys.DeletePersonalData_Yes, LocalizationKeys.DeletePersonalData_Cancel));
}

/// <summary>The second question; its yes confirms the deletion, which cannot be undone, so it settles longer before it takes a press.</summary>
public sealed class DeletePersonalDataConfirmationDialogView : DeletePersonalDataQuestionViewBase
{
    protected override double PressSettleSeconds => DialogPressGuard.DestructiveSettleSeconds;

    public static DeletePersonalDataConfirmationDialogView Build(LayoutRect view) => Build<DeletePersonalDataConfirmationDialogView>(view, "deletePersonalDataConfirmation", yesConfirms: true, (
        LocalizationKeys.DeletePersonalDataConfirmation_Title, LocalizationKeys.DeletePersonalDataConfirmation_Body, LocalizationKeys.DeletePersonalDataConfirmation_ConfirmationBody,
        LocalizationKeys.DeletePersonalDataConfirmation_Yes, LocalizationKeys.DeletePersonalDataConfirmation_Cancel));
}

/// <summary>The note that the deletion is under way; OK only dismisses.</summary>
public sealed class DeletePersonalDataSuccessDialogView : DeletePersonalDataViewBase
{
    public Button OkButton { get; private set; } = null!;

    public override Button? BackButton => OkButton;

    public static DeletePersonalDataSuccessDialogView Build(LayoutRect view) => BuildNote<DeletePersonalDataSuccessDialogView>(view, "deletePersonalDataSuccess", (v, ok) => v.OkButton = ok, (
        LocalizationKeys.DeletePersonalDataSuccess_Title, LocalizationKeys.DeletePersonalDataSuccess_Body, LocalizationKeys.DeletePersonalDataSuccess_Ok));
}
