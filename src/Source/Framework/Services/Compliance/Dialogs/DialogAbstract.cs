using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The common behaviour of a dialog: it takes its view from the root, hands the view the root, and shows, hides and
/// resets it with the life cycle. Concrete dialogs call the base first when they override a step.
/// </summary>
public abstract class DialogAbstract<TView, TOptions, TResult> : IDialog<TView, TOptions, TResult>
    where TView : IDialogView
    where TOptions : IDialogOptions
    where TResult : IDialogResult
{
    private IDialogRootViewController? _rootViewController;

    protected DialogAbstract() => Logger = Logger.Factory.Create(GetType());

    public abstract event EventHandler<TResult>? OnResult;

    public TView View { get; private set; } = default!;

    public TOptions Options { get; private set; } = default!;

    public abstract string TrackEventName { get; }

    public virtual AnalyticsOptions TrackingOptions => AnalyticsOptions.Default;

    /// <summary>The category logger of the concrete dialog's type.</summary>
    protected Logger Logger { get; }

    protected IDialogRootViewController RootViewController =>
        _rootViewController ?? throw new InvalidOperationException("The dialog '" + GetType().Name + "' has no dialog root yet.");

    public void SetRootViewController(IDialogRootViewController rootViewController) => _rootViewController = rootViewController;

    public void SetOptions(TOptions options) => Options = options;

    public virtual void Initialize()
    {
        View = InitializeView();
        if (View is not null)
        {
            View.SetRootViewController(_rootViewController);
            View.Initialize();
        }
    }

    public abstract TView InitializeView();

    public virtual void RegisterLocalization(ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        localization.RegisterLocalizationView(View);
    }

    public virtual void UnregisterLocalization(ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        localization.UnregisterLocalizationView(View);
    }

    public virtual void PreOpen()
    {
    }

    public virtual void Open() => View.Show();

    public virtual void PostOpen()
    {
    }

    public virtual void PreClose()
    {
    }

    public virtual void Close() => View.Dismiss();

    public virtual void PostClose()
    {
    }

    public virtual void Reset() => View.Reset();
}

/// <summary>A dialog the player or the queue can dismiss; the concrete dialog holds the event and raises it.</summary>
public abstract class DialogDismissibleAbstract<TView, TOptions, TResult> : DialogAbstract<TView, TOptions, TResult>, IDialogDismissible
    where TView : IDialogView
    where TOptions : IDialogOptions
    where TResult : IDialogResult
{
    public abstract event EventHandler? OnDismissed;

    public override void PreOpen()
    {
        base.PreOpen();
        Subscribe();
    }

    public override void PostClose()
    {
        base.PostClose();
        Unsubscribe();
    }

    public virtual void PreDismiss()
    {
    }

    public virtual void PostDismiss() => Unsubscribe();

    public abstract void ForceDismiss();

    /// <summary>Attaches the dialog's handlers to its view's events, before it opens.</summary>
    protected virtual void Subscribe()
    {
    }

    /// <summary>Detaches them again, whether the dialog closed or was dismissed.</summary>
    protected virtual void Unsubscribe()
    {
    }
}
