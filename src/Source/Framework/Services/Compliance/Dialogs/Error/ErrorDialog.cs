using Tarnwell.Framework.Services.Compliance.Analytics;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Which texts the error dialog shows; nothing can make it invalid.</summary>
public readonly record struct ErrorDialogOptions : IDialogOptions
{
    public ErrorDialogOptions(ErrorType errorType)
    {
        ErrorType = errorType;
        IsNotEmpty = true;
    }

    public bool IsNotEmpty { get; }

    public ErrorType ErrorType { get; }

    public bool IsValid(out string errorMessage)
    {
        errorMessage = string.Empty;
        return true;
    }
}

/// <summary>
/// Tells the player a compliance action failed, generic or for want of a connection. OK dismisses it; it reports no
/// result, so the requester hears only its dismiss callback, after the dialog has closed.
/// </summary>
public sealed class ErrorDialog : DialogDismissibleAbstract<IErrorDialogView, ErrorDialogOptions, Result>
{
    public const string TrackingName = "error";

    private EventHandler? _onDismissed;

    // Declared for the typed opening; the dialog ends only by dismissal.
    public override event EventHandler<Result>? OnResult
    {
        add { }
        remove { }
    }

    public override event EventHandler? OnDismissed
    {
        add => _onDismissed += value;
        remove => _onDismissed -= value;
    }

    public override string TrackEventName => TrackingName;

    public override AnalyticsOptions TrackingOptions => AnalyticsOptions.OnDismiss;

    public override IErrorDialogView InitializeView() => RootViewController.GetErrorDialogView()!;

    public override void Initialize()
    {
        base.Initialize();
        View?.SetErrorType(Options.ErrorType);
    }

    protected override void Subscribe()
    {
        View.OnDismiss += HandleDismiss;
    }

    protected override void Unsubscribe()
    {
        View.OnDismiss -= HandleDismiss;
    }

    public override void ForceDismiss() => _onDismissed?.Invoke(this, EventArgs.Empty);

    private void HandleDismiss(object? sender, EventArgs e) => _onDismissed?.Invoke(this, EventArgs.Empty);
}
