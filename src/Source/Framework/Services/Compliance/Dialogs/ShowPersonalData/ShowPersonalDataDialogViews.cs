using System.Text.RegularExpressions;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The events the three show-my-data views share; each view raises only its own.</summary>
public abstract class ShowPersonalDataViewBase : PersonalDataViewAbstract, IShowPersonalDataDialogView
{
    public event EventHandler? OnDismiss;

    public event EventHandler<string>? OnSubmitEmail;

    public event EventHandler<string?>? OnEnterCode;

    public event EventHandler<string>? OnSubmitCode;

    public event EventHandler? OnRequestNewCode;

    /// <summary>Only an entry step shows an error on opening (a refused address or a wrong code); the success note has none to show.</summary>
    public virtual void SetShowEmailError(bool show)
    {
    }

    protected override void RaiseDismiss() => OnDismiss?.Invoke(this, EventArgs.Empty);

    protected void RaiseSubmitEmail(string email) => OnSubmitEmail?.Invoke(this, email);

    protected void RaiseEnterCode(string? email) => OnEnterCode?.Invoke(this, email);

    protected void RaiseSubmitCode(string code) => OnSubmitCode?.Invoke(this, code);

    protected void RaiseRequestNewCode() => OnRequestNewCode?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// An entry step: below the body the entry's title, the field and its error line, then the step's other way on beside
/// submit. The error line is shown when the entry is refused and hidden again once the player has changed the entry
/// since, which is looked at every half second of frame time.
/// </summary>
public abstract class ShowPersonalDataEntryViewBase : ShowPersonalDataViewBase
{
    /// <summary>Seconds between two looks at the entry.</summary>
    public const float TickIntervalPeriodInSeconds = 0.5f;

    private string _lastSeenText = string.Empty;
    private float _tickIntervalTime;
    private bool _showErrorOnOpening;

    public TextLabel EntryTitle { get; private set; } = null!;

    public TextInput InputField { get; private set; } = null!;

    public TextLabel ErrorMessage { get; private set; } = null!;

    public Button SubmitButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public override Button? BackButton => CloseButton;

    public bool IsErrorShown => ErrorMessage.SceneObject.ActiveSelf;

    /// <summary>The button beside submit: on to the code entry, or a new code.</summary>
    protected Button OtherButton { get; private set; } = null!;

    /// <summary>Whether the error line is shown each time the view becomes active.</summary>
    protected bool ShowsErrorOnOpening => _showErrorOnOpening;

    /// <param name="prefix">The start of the title's and the body's names.</param>
    /// <param name="entry">The start of the entry title's and the field's names.</param>
    /// <param name="titleInRegularFace">Puts the title in the regular face and the body in the medium one.</param>
    protected static T BuildEntry<T>(
        LayoutRect view,
        string prefix,
        string entry,
        string otherButton,
        bool titleInRegularFace,
        (string Title, string Body, string EntryTitle, string Other, string Submit, string Error) keys)
        where T : ShowPersonalDataEntryViewBase, new()
    {
        var (v, stack) = BuildHead<T>(view, prefix, 220);
        v.EntryTitle = stack.Line(entry + "Title", 56, 34, DialogLayout.TitleColor, HorizontalAlignment.Left, gap: 8);
        v.InputField = stack.Field(entry + "InputField");
        v.ErrorMessage = stack.Line("errorMessage", 48, 30, DialogLayout.ErrorColor, HorizontalAlignment.Left);
        (v.OtherButton, v.SubmitButton, v.CloseButton) = BuildButtons(stack, otherButton, "submitButton");
        v.ErrorMessage.SceneObject.SetActive(false);
        var (other, submit) = (DialogLayout.ButtonLabel(v.OtherButton), DialogLayout.ButtonLabel(v.SubmitButton));
        var (regular, medium) = titleInRegularFace ? (v.Title, v.Body) : (v.Body, v.Title);
        v.Describe(
            texts: [(v.Title, keys.Title), (v.Body, keys.Body), (v.EntryTitle, keys.EntryTitle), (other, keys.Other), (submit, keys.Submit), (v.ErrorMessage, keys.Error)],
            regular: [regular, v.EntryTitle, v.ErrorMessage, v.InputField.Label!],
            medium: [medium, other, submit],
            clicks: [(v.OtherButton, v.OnOther), (v.SubmitButton, v.OnSubmit), (v.CloseButton, v.RaiseDismiss)]);
        return v;
    }

    protected void ShowError(bool show) => ErrorMessage.SceneObject.SetActive(show);

    public override void SetShowEmailError(bool show)
    {
        _showErrorOnOpening = show;
        if (ErrorMessage is not null)
        {
            ShowError(show);
        }
    }

    /// <summary>Whether submit passes the entry on; a refused one shows the error line instead.</summary>
    protected abstract bool Accepts(string entry);

    protected abstract void Submit(string entry);

    protected abstract void OnOther();

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowError(ShowsErrorOnOpening);
    }

    protected override void Update()
    {
        _tickIntervalTime += Engine.Time.DeltaTime;
        if (_tickIntervalTime < TickIntervalPeriodInSeconds)
        {
            return;
        }

        _tickIntervalTime = 0;
        var current = InputField.Text;
        if (current != _lastSeenText)
        {
            _lastSeenText = current;
            if (IsErrorShown)
            {
                ShowError(false);
            }
        }
    }

    // The entry goes on as typed: no trimming, no change of case.
    private void OnSubmit()
    {
        var entry = InputField.Text;
        if (!Accepts(entry))
        {
            // The refused text counts as seen: typed and submitted between two looks, it would read as a change
            // made after the refusal and hide the line at the next look.
            _lastSeenText = entry;
            ShowError(true);
            return;
        }

        Submit(entry);
    }
}

/// <summary>The e-mail entry: the address the player's data is sent to, or a way on to a code already received.</summary>
public sealed partial class ShowPersonalDataDialogView : ShowPersonalDataEntryViewBase
{
    public TextLabel EmailTitle => EntryTitle;

    public Button EnterCodeButton => OtherButton;

    public static ShowPersonalDataDialogView Build(LayoutRect view) =>
        BuildEntry<ShowPersonalDataDialogView>(view, "showPersonalData", "email", "enterCodeButton", titleInRegularFace: false, (
            LocalizationKeys.ShowPersonalData_Title, LocalizationKeys.ShowPersonalData_Body, LocalizationKeys.ShowPersonalData_EmailTitle,
            LocalizationKeys.ShowPersonalData_EnterCode, LocalizationKeys.ShowPersonalData_Submit, LocalizationKeys.ShowPersonalData_EmailMessage));

    /// <summary>
    /// Whether the text is an address the data can be sent to: the whole text, a top-level domain of 2 to 63 letters,
    /// digits or hyphens (".travel", ".xn--p1ai"), and nothing after it, not even a line break.
    /// </summary>
    public static bool IsValidEmail(string? email) => !string.IsNullOrEmpty(email) && EmailPattern().IsMatch(email);

    protected override bool Accepts(string entry) => IsValidEmail(entry);

    protected override void Submit(string entry) => RaiseSubmitEmail(entry);

    protected override void OnOther()
    {
        var entry = InputField.Text;
        RaiseEnterCode(IsValidEmail(entry) ? entry : null);
    }

    [GeneratedRegex(@"^[\w.-]+@([\w-]+\.)+[\p{L}\p{Mn}\p{Nd}-]{2,63}\z", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();
}

/// <summary>The code entry: the verification code sent to the address, or a request for a new one.</summary>
public sealed class ShowPersonalDataConfirmationDialogView : ShowPersonalDataEntryViewBase
{
    public TextLabel CodeTitle => EntryTitle;

    public Button RequestNewCodeButton => OtherButton;

    public static ShowPersonalDataConfirmationDialogView Build(LayoutRect view) =>
        BuildEntry<ShowPersonalDataConfirmationDialogView>(view, "showPersonalDataConfirmation", "code", "requestNewCodeButton", titleInRegularFace: true, (
            LocalizationKeys.ShowPersonalDataConfirmation_Title, LocalizationKeys.ShowPersonalDataConfirmation_Body, LocalizationKeys.ShowPersonalDataConfirmation_Code,
            LocalizationKeys.ShowPersonalDataConfirmation_RequestNewCode, LocalizationKeys.ShowPersonalDataConfirmation_Submit, LocalizationKeys.ShowPersonalDataConfirmation_CodeMessage));

    // Any text is a code: the backend checks it.
    protected override bool Accepts(string entry) => !string.IsNullOrEmpty(entry);

    protected override void Submit(string entry) => RaiseSubmitCode(entry);

    protected override void OnOther() => RaiseRequestNewCode();
}

/// <summary>The note that the address is verified and the data is on its way.</summary>
public sealed class ShowPersonalDataSuccessDialogView : ShowPersonalDataViewBase
{
    public Button OkButton { get; private set; } = null!;

    public override Button? BackButton => OkButton;

    public static ShowPersonalDataSuccessDialogView Build(LayoutRect view) => BuildNote<ShowPersonalDataSuccessDialogView>(view, "success", (v, ok) => v.OkButton = ok, (
        LocalizationKeys.ShowPersonalDataSuccess_Title, LocalizationKeys.ShowPersonalDataSuccess_Body, LocalizationKeys.ShowPersonalDataSuccess_Ok));
}
