/*
 * Shows the error card and reports when the player presses OK. Build lays out the card and adds
 * the component; ErrorDialog hands over the error type in its Initialize, Localize turns that type
 * into texts, and OK raises OnDismiss, which ErrorDialog passes on as its own event. SetErrorType
 * only stores the type, so it has to come before Localize for the texts to match.
 */
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Title, message and OK; no logo.</summary>
public sealed class ErrorDialogView : ViewAbstract, IErrorDialogView
{
    private ErrorType _errorType;

    public event EventHandler? OnDismiss;

    public TextLabel ErrorTitle { get; private set; } = null!;

    public TextLabel ErrorBody { get; private set; } = null!;

    public ScrollView BodyScroll { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public override Button? BackButton => OkButton;

    public ErrorType ErrorType => _errorType;

    public static ErrorDialogView Build(LayoutRect view)
    {
        var stack = DialogLayout.Card(view, CardStyle.FirstStart, 760);
        var title = stack.Title("ErrorTitle");
        var (scroll, body) = stack.ScrollingBody("ErrorBody", 300);
        body.Alignment = HorizontalAlignment.Center;
        var ok = stack.Button("OkButton");
        // OnEnable uses OkButton, so the parts have to be assigned before the view is first
        // enabled.
        var v = view.SceneObject.AddComponent<ErrorDialogView>();
        (v.ErrorTitle, v.BodyScroll, v.ErrorBody, v.OkButton) = (title, scroll, body, ok);
        return v;
    }

    public void SetErrorType(ErrorType errorType) => _errorType = errorType;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        // Two sets of texts serve three error types: CMPDialogCannotShow reads the same as
        // Default.
        var connection = _errorType == ErrorType.ConnectionError;
        ErrorTitle.Text = localization.GetDefault(connection ? LocalizationKeys.Connection_Error_Title : LocalizationKeys.Error_Title);
        ErrorBody.Text = localization.GetDefault(connection ? LocalizationKeys.Connection_Error_Body : LocalizationKeys.Error_Body);
        DialogLayout.ButtonLabel(OkButton).Text = localization.GetDefault(connection ? LocalizationKeys.Connection_Error_Ok : LocalizationKeys.Error_Ok);
        // Comes after the texts, since the new message can differ in length from the one last laid
        // out.
        DialogLayout.Relayout(BodyScroll);
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [ErrorBody];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [ErrorTitle, DialogLayout.ButtonLabel(OkButton)];

    protected override void OnEnable() => OkButton.OnClick.AddListener(OnOk);

    protected override void OnDisable() => OkButton.OnClick.RemoveListener(OnOk);

    private void OnOk() => OnDismiss?.Invoke(null, EventArgs.Empty);
}
