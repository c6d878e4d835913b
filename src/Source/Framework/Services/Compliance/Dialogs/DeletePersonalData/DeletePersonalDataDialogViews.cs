using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using L = Tarnwell.Framework.Services.Compliance.Dialogs.PrivacyDialogLayout;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The events the three delete-my-data views share; each view raises only its own.</summary>
public abstract class DeletePersonalDataViewBase : ViewAbstract, IDeletePersonalDataDialogView
{
    public event EventHandler? OnConfirmed;

    public event EventHandler? OnDeleteRequested;

    public event EventHandler? OnDismissed;

    protected void RaiseConfirmed() => OnConfirmed?.Invoke(this, EventArgs.Empty);

    protected void RaiseDeleteRequested() => OnDeleteRequested?.Invoke(this, EventArgs.Empty);

    protected void RaiseDismissed() => OnDismissed?.Invoke(this, EventArgs.Empty);
}

/// <summary>A question of the deletion: title, what it means, the question itself, cancel and yes, and the close cross.</summary>
public abstract class DeletePersonalDataQuestionViewBase : DeletePersonalDataViewBase
{
    public TextLabel Title { get; private set; } = null!;

    public TextLabel Body { get; private set; } = null!;

    public TextLabel Question { get; private set; } = null!;

    public Button YesButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    protected abstract (string Title, string Body, string Question, string Yes, string Cancel) Keys { get; }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        var keys = Keys;
        Title.Text = localization.GetDefault(keys.Title);
        Body.Text = localization.GetDefault(keys.Body);
        Question.Text = localization.GetDefault(keys.Question);
        DialogLayout.ButtonLabel(YesButton).Text = localization.GetDefault(keys.Yes);
        DialogLayout.ButtonLabel(CancelButton).Text = localization.GetDefault(keys.Cancel);
    }

    protected static T Build<T>(LayoutRect view, string prefix)
        where T : DeletePersonalDataQuestionViewBase, new()
    {
        ArgumentNullException.ThrowIfNull(view);
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<T>();
        v.Title = stack.Title(prefix + "Title");
        v.Body = stack.Body(prefix + "Body", 220);
        v.Question = stack.Body(prefix + "ConfirmationBody", 70);
        (v.CancelButton, v.YesButton) = stack.ButtonPair("cancelButton", "yesButton");
        v.CloseButton = L.CloseButton(stack.Close());
        return v;
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [Body, Question];

    // The captions take the title face, so a caption in an East Asian script has its glyphs.
    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [Title, DialogLayout.ButtonLabel(YesButton), DialogLayout.ButtonLabel(CancelButton)];

    protected abstract void OnYes();

    protected override void OnEnable()
    {
        YesButton.OnClick.AddListener(OnYes);
        CancelButton.OnClick.AddListener(RaiseDismissed);
        CloseButton.OnClick.AddListener(RaiseDismissed);
    }

    protected override void OnDisable()
    {
        YesButton.OnClick.RemoveAllListeners();
        CancelButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
    }
}

/// <summary>The first question; its yes asks for the deletion.</summary>
public sealed class DeletePersonalDataDialogView : DeletePersonalDataQuestionViewBase
{
    protected override (string Title, string Body, string Question, string Yes, string Cancel) Keys =>
        (LocalizationKeys.DeletePersonalData_Title, LocalizationKeys.DeletePersonalData_Body, LocalizationKeys.DeletePersonalData_ConfirmationBody,
         LocalizationKeys.DeletePersonalData_Yes, LocalizationKeys.DeletePersonalData_Cancel);

    public static DeletePersonalDataDialogView Build(LayoutRect view) => Build<DeletePersonalDataDialogView>(view, "deletePersonalData");

    protected override void OnYes() => RaiseDeleteRequested();
}

/// <summary>The second question; its yes confirms the deletion.</summary>
public sealed class DeletePersonalDataConfirmationDialogView : DeletePersonalDataQuestionViewBase
{
    protected override (string Title, string Body, string Question, string Yes, string Cancel) Keys =>
        (LocalizationKeys.DeletePersonalDataConfirmation_Title, LocalizationKeys.DeletePersonalDataConfirmation_Body, LocalizationKeys.DeletePersonalDataConfirmation_ConfirmationBody,
         LocalizationKeys.DeletePersonalDataConfirmation_Yes, LocalizationKeys.DeletePersonalDataConfirmation_Cancel);

    public static DeletePersonalDataConfirmationDialogView Build(LayoutRect view) => Build<DeletePersonalDataConfirmationDialogView>(view, "deletePersonalDataConfirmation");

    protected override void OnYes() => RaiseConfirmed();
}

/// <summary>The note that the deletion is under way; OK only dismisses.</summary>
public sealed class DeletePersonalDataSuccessDialogView : DeletePersonalDataViewBase
{
    public TextLabel DeletePersonalDataSuccessTitle { get; private set; } = null!;

    public TextLabel DeletePersonalDataSuccessBody { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public static DeletePersonalDataSuccessDialogView Build(LayoutRect view)
    {
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<DeletePersonalDataSuccessDialogView>();
        v.DeletePersonalDataSuccessTitle = stack.Title("deletePersonalDataSuccessTitle");
        v.DeletePersonalDataSuccessBody = stack.Body("deletePersonalDataSuccessBody", 200);
        v.OkButton = stack.Button("okButton");
        stack.Close();
        return v;
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        DeletePersonalDataSuccessTitle.Text = localization.GetDefault(LocalizationKeys.DeletePersonalDataSuccess_Title);
        DeletePersonalDataSuccessBody.Text = localization.GetDefault(LocalizationKeys.DeletePersonalDataSuccess_Body);
        DialogLayout.ButtonLabel(OkButton).Text = localization.GetDefault(LocalizationKeys.DeletePersonalDataSuccess_Ok);
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [DeletePersonalDataSuccessBody];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [DeletePersonalDataSuccessTitle, DialogLayout.ButtonLabel(OkButton)];

    protected override void OnEnable() => OkButton.OnClick.AddListener(RaiseDismissed);

    protected override void OnDisable() => OkButton.OnClick.RemoveAllListeners();
}
