using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// Every compliance dialog: a plain object the queue makes for one showing and drives through its life cycle,
/// in the order of these members. The funnel analytics read its name and options each time it opens or closes.
/// </summary>
public interface IDialogBase
{
    string? TrackEventName { get; }

    AnalyticsOptions TrackingOptions { get; }

    void SetRootViewController(IDialogRootViewController rootViewController);

    void Initialize();

    void RegisterLocalization(ILocalization localization);

    void UnregisterLocalization(ILocalization localization);

    void PreOpen();

    void Open();

    void PostOpen();

    void PreClose();

    void Close();

    void PostClose();

    void Reset();
}

/// <summary>A dialog bound to one view, opened with typed options, reporting a typed result.</summary>
public interface IDialog<TView, TOptions, TResult> : IDialogBase
    where TView : IDialogView
    where TOptions : IDialogOptions
    where TResult : IDialogResult
{
    event EventHandler<TResult>? OnResult;

    TView View { get; }

    TOptions Options { get; }

    void SetOptions(TOptions options);

    TView InitializeView();
}

/// <summary>
/// A dialog the player or the queue can dismiss; it gets <see cref="PreDismiss"/> and <see cref="PostDismiss"/> in place
/// of the close steps on every way out. The dismiss funnel event reads the same name and options as the open one.
/// </summary>
public interface IDialogDismissible : IDialogBase
{
    event EventHandler? OnDismissed;

    void PreDismiss();

    void PostDismiss();

    /// <summary>Raises <see cref="OnDismissed"/> with the dialog as sender.</summary>
    void ForceDismiss();
}

/// <summary>A dialog that never reports and gives way as soon as another dialog is due: the loading dialog.</summary>
public interface IAutoDismissibleDialog
{
}
