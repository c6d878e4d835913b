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
public sealed class ShowPersonalDataDialog : PersonalDataDialogAbstract<IShowPersonalDataDialogView, ShowPersonalDataDialogOptions, ShowPersonalDataDialogResult, ShowPersonalDataDialogType>
{
    public const string TrackingName = "show_my_data";

    public override string TrackEventName => TrackingName;

    protected override ShowPersonalDataDialogType Step => Options.Type;

    protected override Func<IShowPersonalDataDialogView?>[] StepViews =>
        [RootViewController.GetShowPersonalDataDialogView, RootViewController.GetShowPersonalDataConfirmationDialogView, RootViewController.GetShowPersonalDataSuccessDialogView];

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
        View.OnDismiss += HandleOnDismissed;
        View.OnSubmitCode += HandleOnSubmitCode;
    }

    protected override void Unsubscribe()
    {
        View.OnEnterCode -= HandleOnEnterCode;
        View.OnSubmitEmail -= HandleOnSubmitEmail;
        View.OnRequestNewCode -= HandleOnRequestNewCode;
        View.OnDismiss -= HandleOnDismissed;
        View.OnSubmitCode -= HandleOnSubmitCode;
    }

    private void HandleOnSubmitEmail(object? sender, string email) => RaiseResult(ShowPersonalDataDialogResult.ResultSubmitEmail(email));

    private void HandleOnEnterCode(object? sender, string? optionalEmail) => RaiseResult(ShowPersonalDataDialogResult.ResultEnterCode(optionalEmail));

    private void HandleOnRequestNewCode(object? sender, EventArgs e) => RaiseResult(ShowPersonalDataDialogResult.ResultRequestNewCode());

    // The address comes from the options: the code view does not show it.
    private void HandleOnSubmitCode(object? sender, string code) => RaiseResult(ShowPersonalDataDialogResult.ResultSubmitCode(Options.Email, code));
}
