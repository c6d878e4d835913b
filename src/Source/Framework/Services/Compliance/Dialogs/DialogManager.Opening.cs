using Tarnwell.Framework.Services.Compliance.Utils;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

// The generic steps every typed request builds on: make the dialog, set it up against the root and the text service,
// and turn what it reports into close, post-close one frame later with the caller's callback, and the next entry.
public partial class DialogManager
{
    /// <summary>Makes a new dialog of the type, sets it up and opens it.</summary>
    public bool Open<TDialog, TView, TOptions, TResult>(
        TOptions options, Action<TResult>? onResult, Action? onDismiss, Action? onOpen, DialogNavigatingOptions navigatingOptions)
        where TDialog : IDialog<TView, TOptions, TResult>, new()
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        var dialog = new TDialog();
        Setup<TDialog, TView, TOptions, TResult>(dialog, options, onResult, onDismiss, navigatingOptions);
        return OpenDialog(dialog, onOpen);
    }

    /// <summary>Root, options, view and texts; then the queue's result and dismissal handling, which an auto-dismissible dialog never gets.</summary>
    public void Setup<TDialog, TView, TOptions, TResult>(
        TDialog dialog, TOptions options, Action<TResult>? onResult, Action? onDismiss, DialogNavigatingOptions navigatingOptions)
        where TDialog : IDialog<TView, TOptions, TResult>
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        ArgumentNullException.ThrowIfNull(dialog);
        EnsureRootViewControllerLoaded();
        dialog.SetRootViewController(_rootViewController!);
        dialog.SetOptions(options);
        dialog.Initialize();
        dialog.RegisterLocalization(_localization);
        if (dialog is IAutoDismissibleDialog)
        {
            return;
        }

        // Each handler reads the record when it fires, so either can take both off.
        var handlers = new Handlers<TResult>();
        handlers.OnResult = (_, result) => ProcessResult<TDialog, TView, TOptions, TResult>(dialog, onResult, result, handlers, navigatingOptions);
        dialog.OnResult += handlers.OnResult;
        if (dialog is IDialogDismissible dismissible)
        {
            handlers.OnDismissed = (_, _) => ProcessDismiss<TDialog, TView, TOptions, TResult>(dialog, onDismiss, handlers);
            dismissible.OnDismissed += handlers.OnDismissed;
        }
    }

    private void ProcessResult<TDialog, TView, TOptions, TResult>(
        TDialog dialog, Action<TResult>? onResult, TResult result, Handlers<TResult> handlers, DialogNavigatingOptions navigatingOptions)
        where TDialog : IDialog<TView, TOptions, TResult>
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        if (result.ResultType == ResultType.Deferred)
        {
            // The dialog stays open, current and subscribed, and may report again.
            ComplianceInvokingUtils.InvokeOnNextFrame(() => onResult?.Invoke(result));
            return;
        }

        CloseDialog(dialog);
        if (TryHandleNavigating(dialog, navigatingOptions))
        {
            // The same dialog object comes back after the connection error, with its handlers.
            return;
        }

        Unsubscribe<TView, TOptions, TResult>(dialog, handlers);
        PostCloseDialogDelayed(
            dialog,
            () => onResult?.Invoke(result),
            navigatingOptions.HasFlag(DialogNavigatingOptions.DontExecuteQueueAfterDismiss));
    }

    private void ProcessDismiss<TDialog, TView, TOptions, TResult>(TDialog dialog, Action? onDismiss, Handlers<TResult> handlers)
        where TDialog : IDialog<TView, TOptions, TResult>
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        if (dialog is not IDialogDismissible)
        {
            throw new InvalidOperationException("Cannot use Dismiss operation on a Non-Dismissible Dialog.");
        }

        Unsubscribe<TView, TOptions, TResult>(dialog, handlers);
        CloseDialog(dialog);
        PostCloseDialogDelayed(dialog, onDismiss, false);
    }

    private static void Unsubscribe<TView, TOptions, TResult>(IDialog<TView, TOptions, TResult> dialog, Handlers<TResult> handlers)
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        dialog.OnResult -= handlers.OnResult;
        if (handlers.OnDismissed is { } onDismissed && dialog is IDialogDismissible dismissible)
        {
            dismissible.OnDismissed -= onDismissed;
        }
    }

    /// <summary>The two handlers the queue subscribed to one dialog.</summary>
    private sealed class Handlers<TResult>
    {
        public EventHandler<TResult>? OnResult { get; set; }

        public EventHandler? OnDismissed { get; set; }
    }
}
