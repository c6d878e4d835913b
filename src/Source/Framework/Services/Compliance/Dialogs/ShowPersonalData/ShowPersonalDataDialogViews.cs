using System.Text.RegularExpressions;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using L = Tarnwell.Framework.Services.Compliance.Dialogs.PrivacyDialogLayout;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The events the three show-my-data views share; each view raises only its own.</summary>
public abstract class ShowPersonalDataViewBase : ViewAbstract, IShowPersonalDataDialogView
{
    public event EventHandler? OnDismiss;

    public event EventHandler<string>? OnSubmitEmail;

    public event EventHandler<string?>? OnEnterCode;

    public event EventHandler<string>? OnSubmitCode;

    public event EventHandler? OnRequestNewCode;

    /// <summary>Only the e-mail entry shows an error on opening; the other steps have none to show.</summary>
    public virtual void SetShowEmailError(bool show)
    {
    }

    protected void RaiseDismiss() => OnDismiss?.Invoke(this, EventArgs.Empty);

    protected void RaiseSubmitEmail(string email) => OnSubmitEmail?.Invoke(this, email);

    protected void RaiseEnterCode(string? email) => OnEnterCode?.Invoke(this, email);

    protected void RaiseSubmitCode(string code) => OnSubmitCode?.Invoke(this, code);

    protected void RaiseRequestNewCode() => OnRequestNewCode?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// An entry view's error line: shown when the entry is refused, hidden again once the player has changed the entry,
/// which is looked at every half second of frame time.
/// </summary>
public abstract class ShowPersonalDataEntryViewBase : ShowPersonalDataViewBase
{
    /// <summary>Seconds between two looks at the entry.</summary>
    public const float TickIntervalPeriodInSeconds = 0.5f;

    private string _lastSeenText = string.Empty;
    private float _tickIntervalTime;

    public TextInput InputField { get; protected set; } = null!;

    public TextLabel ErrorMessage { get; protected set; } = null!;

    public bool IsErrorShown => ErrorMessage.SceneObject.ActiveSelf;

    protected void ShowError(bool show) => ErrorMessage.SceneObject.SetActive(show);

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
}

/// <summary>The e-mail entry: the address the player's data is sent to, or a way on to a code already received.</summary>
public sealed partial class ShowPersonalDataDialogView : ShowPersonalDataEntryViewBase
{
    private bool _showEmailError;

    public TextLabel ShowPersonalDataTitle { get; private set; } = null!;

    public TextLabel ShowPersonalDataBody { get; private set; } = null!;

    public TextLabel EmailTitle { get; private set; } = null!;

    public Button EnterCodeButton { get; private set; } = null!;

    public Button SubmitButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public static ShowPersonalDataDialogView Build(LayoutRect view)
    {
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<ShowPersonalDataDialogView>();
        v.ShowPersonalDataTitle = stack.Title("showPersonalDataTitle");
        v.ShowPersonalDataBody = stack.Body("showPersonalDataBody", 220);
        v.EmailTitle = stack.Line("emailTitle", gap: 8);
        v.InputField = stack.Field("emailInputField");
        v.ErrorMessage = stack.Line("errorMessage", 48, 30, L.ErrorColor);
        (v.EnterCodeButton, v.SubmitButton) = stack.ButtonPair("enterCodeButton", "submitButton");
        v.CloseButton = L.CloseButton(stack.Close());
        v.ErrorMessage.SceneObject.SetActive(false);
        return v;
    }

    /// <summary>
    /// Whether the text is an address the data can be sent to: the whole text, a top-level domain of 2 to 63 letters,
    /// digits or hyphens (".travel", ".xn--p1ai"), and nothing after it, not even a line break.
    /// </summary>
    public static bool IsValidEmail(string? email) => !string.IsNullOrEmpty(email) && EmailPattern().IsMatch(email);

    public override void SetShowEmailError(bool show)
    {
        _showEmailError = show;
        if (ErrorMessage is not null)
        {
            ShowError(show);
        }
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        ShowPersonalDataTitle.Text = localization.GetDefault(LocalizationKeys.ShowPersonalData_Title);
        ShowPersonalDataBody.Text = localization.GetDefault(LocalizationKeys.ShowPersonalData_Body);
        EmailTitle.Text = localization.GetDefault(LocalizationKeys.ShowPersonalData_EmailTitle);
        DialogLayout.ButtonLabel(EnterCodeButton).Text = localization.GetDefault(LocalizationKeys.ShowPersonalData_EnterCode);
        DialogLayout.ButtonLabel(SubmitButton).Text = localization.GetDefault(LocalizationKeys.ShowPersonalData_Submit);
        ErrorMessage.Text = localization.GetDefault(LocalizationKeys.ShowPersonalData_EmailMessage);
    }

    // Every text takes the language's face, so one in an East Asian script has its glyphs.
    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [ShowPersonalDataBody, EmailTitle, ErrorMessage, InputField.Label!];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [ShowPersonalDataTitle, DialogLayout.ButtonLabel(EnterCodeButton), DialogLayout.ButtonLabel(SubmitButton)];

    protected override void OnEnable()
    {
        EnterCodeButton.OnClick.AddListener(OnEnterCodeClicked);
        SubmitButton.OnClick.AddListener(OnSubmit);
        CloseButton.OnClick.AddListener(OnClose);
        ShowError(_showEmailError);
    }

    protected override void OnDisable()
    {
        EnterCodeButton.OnClick.RemoveAllListeners();
        SubmitButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
    }

    [GeneratedRegex(@"^[\w.-]+@([\w-]+\.)+[\p{L}\p{Mn}\p{Nd}-]{2,63}\z", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    private void OnEnterCodeClicked()
    {
        var entry = InputField.Text;
        RaiseEnterCode(IsValidEmail(entry) ? entry : null);
    }

    private void OnSubmit()
    {
        var entry = InputField.Text;
        if (!IsValidEmail(entry))
        {
            ShowError(true);
            return;
        }

        RaiseSubmitEmail(entry);
    }

    private void OnClose() => RaiseDismiss();
}

/// <summary>The code entry: the verification code sent to the address, or a request for a new one.</summary>
public sealed class ShowPersonalDataConfirmationDialogView : ShowPersonalDataEntryViewBase
{
    public TextLabel ShowPersonalDataConfirmationTitle { get; private set; } = null!;

    public TextLabel ShowPersonalDataConfirmationBody { get; private set; } = null!;

    public TextLabel CodeTitle { get; private set; } = null!;

    public Button RequestNewCodeButton { get; private set; } = null!;

    public Button SubmitButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public static ShowPersonalDataConfirmationDialogView Build(LayoutRect view)
    {
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<ShowPersonalDataConfirmationDialogView>();
        v.ShowPersonalDataConfirmationTitle = stack.Title("showPersonalDataConfirmationTitle");
        v.ShowPersonalDataConfirmationBody = stack.Body("showPersonalDataConfirmationBody", 220);
        v.CodeTitle = stack.Line("codeTitle", gap: 8);
        v.InputField = stack.Field("codeInputField");
        v.ErrorMessage = stack.Line("errorMessage", 48, 30, L.ErrorColor);
        (v.RequestNewCodeButton, v.SubmitButton) = stack.ButtonPair("requestNewCodeButton", "submitButton");
        v.CloseButton = L.CloseButton(stack.Close());
        v.ErrorMessage.SceneObject.SetActive(false);
        return v;
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        ShowPersonalDataConfirmationTitle.Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataConfirmation_Title);
        ShowPersonalDataConfirmationBody.Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataConfirmation_Body);
        CodeTitle.Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataConfirmation_Code);
        DialogLayout.ButtonLabel(RequestNewCodeButton).Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataConfirmation_RequestNewCode);
        DialogLayout.ButtonLabel(SubmitButton).Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataConfirmation_Submit);
        ErrorMessage.Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataConfirmation_CodeMessage);
    }

    // This step's title is in the regular face and its body in the medium one, the reverse of the other two.
    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [ShowPersonalDataConfirmationTitle, CodeTitle, ErrorMessage, InputField.Label!];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [ShowPersonalDataConfirmationBody, DialogLayout.ButtonLabel(RequestNewCodeButton), DialogLayout.ButtonLabel(SubmitButton)];

    protected override void OnEnable()
    {
        ShowError(false);
        RequestNewCodeButton.OnClick.AddListener(OnRequestNewCodeClicked);
        SubmitButton.OnClick.AddListener(OnSubmit);
        CloseButton.OnClick.AddListener(OnClose);
    }

    protected override void OnDisable()
    {
        RequestNewCodeButton.OnClick.RemoveAllListeners();
        SubmitButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
    }

    private void OnRequestNewCodeClicked() => RaiseRequestNewCode();

    // Any text is a code: the backend checks it.
    private void OnSubmit()
    {
        var entry = InputField.Text;
        if (string.IsNullOrEmpty(entry))
        {
            ShowError(true);
            return;
        }

        RaiseSubmitCode(entry);
    }

    private void OnClose() => RaiseDismiss();
}

/// <summary>The note that the address is verified and the data is on its way.</summary>
public sealed class ShowPersonalDataSuccessDialogView : ShowPersonalDataViewBase
{
    public TextLabel SuccessTitle { get; private set; } = null!;

    public TextLabel SuccessBody { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public static ShowPersonalDataSuccessDialogView Build(LayoutRect view)
    {
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<ShowPersonalDataSuccessDialogView>();
        v.SuccessTitle = stack.Title("successTitle");
        v.SuccessBody = stack.Body("successBody", 200);
        v.OkButton = stack.Button("okButton");
        stack.Close();
        return v;
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        SuccessTitle.Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataSuccess_Title);
        SuccessBody.Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataSuccess_Body);
        DialogLayout.ButtonLabel(OkButton).Text = localization.GetDefault(LocalizationKeys.ShowPersonalDataSuccess_Ok);
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [SuccessBody];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [SuccessTitle, DialogLayout.ButtonLabel(OkButton)];

    protected override void OnEnable() => OkButton.OnClick.AddListener(OnOk);

    protected override void OnDisable() => OkButton.OnClick.RemoveAllListeners();

    private void OnOk() => RaiseDismiss();
}
