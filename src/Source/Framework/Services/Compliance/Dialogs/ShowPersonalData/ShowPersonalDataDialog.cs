namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Which step of the show-my-data conversation the dialog plays.</summary>
public enum ShowPersonalDataDialogType
{
    /// <summary>The e-mail entry.</summary>
    Default = 0,

    /// <summary>The verification-code entry.</summary>
    Confirmation = 1,
    Success = 2,
}

/// <summary>What the player did on a step.</summary>
public enum ShowPersonalDataState
{
    SubmitEmail = 0,
    SubmitCode = 1,
    RequestNewCode = 2,
    EnterCode = 3,
}

/// <summary>The step, the address being verified, and whether the e-mail entry opens with its error shown; never invalid.</summary>
public readonly record struct ShowPersonalDataDialogOptions : IDialogOptions
{
    public ShowPersonalDataDialogOptions(string? email, ShowPersonalDataDialogType type, bool showEmailError)
    {
        Email = email;
        Type = type;
        ShowEmailError = showEmailError;
        IsNotEmpty = true;
    }

    /// <summary>The address a submitted code is for.</summary>
    public string? Email { get; }

    public ShowPersonalDataDialogType Type { get; }

    /// <summary>Set when the e-mail entry is shown again because no address could be found.</summary>
    public bool ShowEmailError { get; }

    public bool IsNotEmpty { get; }

    public static ShowPersonalDataDialogOptions Default(bool showEmailError) => new(null, ShowPersonalDataDialogType.Default, showEmailError);

    public static ShowPersonalDataDialogOptions Confirmation(string? email, bool showEmailError) => new(email, ShowPersonalDataDialogType.Confirmation, showEmailError);

    public static ShowPersonalDataDialogOptions Success() => new(null, ShowPersonalDataDialogType.Success, false);

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>A step's outcome, naming what the player did; every factory gives a success.</summary>
public readonly record struct ShowPersonalDataDialogResult(ResultType ResultType, ShowPersonalDataState State, string? Email, string? Code) : IDialogResult
{
    public static ShowPersonalDataDialogResult ResultSubmitEmail(string? email) => new(ResultType.Success, ShowPersonalDataState.SubmitEmail, email, null);

    public static ShowPersonalDataDialogResult ResultSubmitCode(string? email, string? code) => new(ResultType.Success, ShowPersonalDataState.SubmitCode, email, code);

    public static ShowPersonalDataDialogResult ResultRequestNewCode() => new(ResultType.Success, ShowPersonalDataState.RequestNewCode, null, null);

    public static ShowPersonalDataDialogResult ResultEnterCode(string? optionalEmail) => new(ResultType.Success, ShowPersonalDataState.EnterCode, optionalEmail, null);
}

/// <summary>
/// One step of the show-my-data conversation: the e-mail entry, the code entry or the success note, picked by the
/// options. Each step ends with what the player did; the privacy settings adapter opens the next.
/// </summary>
public sealed class ShowPersonalDataDialog : DialogDismissibleAbstract<IShowPersonalDataDialogView, ShowPersonalDataDialogOptions, ShowPersonalDataDialogResult>
{
    public const string TrackingName = "show_my_data";

    public override event EventHandler<ShowPersonalDataDialogResult>? OnResult;

    public override event EventHandler? OnDismissed;

    public override string TrackEventName => TrackingName;

    /// <exception cref="InvalidOperationException">The type is none of the three, or the root has no view for it.</exception>
    public override IShowPersonalDataDialogView InitializeView() =>
        Options.Type switch
        {
            ShowPersonalDataDialogType.Default => RootViewController.GetShowPersonalDataDialogView(),
            ShowPersonalDataDialogType.Confirmation => RootViewController.GetShowPersonalDataConfirmationDialogView(),
            ShowPersonalDataDialogType.Success => RootViewController.GetShowPersonalDataSuccessDialogView(),
            _ => null,
        } ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cannot handle the Options.Type {0}", Options.Type));

    public override void Initialize()
    {
        base.Initialize();
        View.SetShowEmailError(Options.ShowEmailError);
    }

    protected override void Subscribe()
    {
        View.OnEnterCode += HandleOnEnterCode;
        View.OnSubmitEmail += HandleOnSubmitEmail;
        View.OnRequestNewCode += HandleOnRequestNewCode;
        View.OnDismiss += HandleOnDismiss;
        View.OnSubmitCode += HandleOnSubmitCode;
    }

    public override void ForceDismiss() => OnDismissed?.Invoke(this, EventArgs.Empty);

    protected override void Unsubscribe()
    {
        View.OnEnterCode -= HandleOnEnterCode;
        View.OnSubmitEmail -= HandleOnSubmitEmail;
        View.OnRequestNewCode -= HandleOnRequestNewCode;
        View.OnDismiss -= HandleOnDismiss;
        View.OnSubmitCode -= HandleOnSubmitCode;
    }

    private void HandleOnSubmitEmail(object? sender, string email) => OnResult?.Invoke(this, ShowPersonalDataDialogResult.ResultSubmitEmail(email));

    private void HandleOnEnterCode(object? sender, string? optionalEmail) => OnResult?.Invoke(this, ShowPersonalDataDialogResult.ResultEnterCode(optionalEmail));

    private void HandleOnRequestNewCode(object? sender, EventArgs e) => OnResult?.Invoke(this, ShowPersonalDataDialogResult.ResultRequestNewCode());

    // The address comes from the options: the code view does not show it.
    private void HandleOnSubmitCode(object? sender, string code) => OnResult?.Invoke(this, ShowPersonalDataDialogResult.ResultSubmitCode(Options.Email, code));

    private void HandleOnDismiss(object? sender, EventArgs e) => ForceDismiss();
}
