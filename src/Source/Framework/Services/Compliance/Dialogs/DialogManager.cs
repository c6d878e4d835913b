using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.Compliance.Utils;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The queue of modal compliance dialogs over the one dialog root. At most one dialog is current; a closed dialog stays
/// current until its post-close step one frame later, so requests made in between wait. Each entry leaves the queue
/// before its opener runs, so an opener runs at most once. Main thread only.
/// </summary>
public partial class DialogManager : IDialogManager, IPolicyChangeDialogQueue
{
    public const string LoadingDialogName = nameof(LoadingDialog);
    public const string RootFailureMessage = "Compliance View CANNOT be instantiated.";

    /// <summary>The line of a start stopped because a dialog the player must answer cannot be shown.</summary>
    public const string NoRootStopMessage = "'{0}' must be answered by the player but no compliance dialog can be shown (" + RootFailureMessage + "): the game stops.";

    private readonly ILocalization _localization;
    private readonly IPlatformLayer _platformLayer;
    private readonly IAnalyticsBinding _analyticsBinding;
    private readonly List<DialogQueueData> _queue = [];
    private readonly Logger _logger = Logger.Factory.Create<DialogManager>();
    private IDialogRootViewController? _rootViewController;
    private bool _stoppedWithoutRoot;
    private IDialogBase? _currentDialog;
    private bool _holdQueue;

    public DialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding)
    {
        _localization = localization ?? throw new ArgumentNullException(nameof(localization));
        _platformLayer = platformLayer ?? throw new ArgumentNullException(nameof(platformLayer));
        _analyticsBinding = analyticsBinding ?? throw new ArgumentNullException(nameof(analyticsBinding));
    }

    public IDialogBase? Current => _currentDialog;

    /// <summary>The loaded root, or null before <see cref="Initialize"/> and after <see cref="Destroy"/>.</summary>
    public IDialogRootViewController? RootViewController => _rootViewController;

    public void Initialize() => EnsureRootViewControllerLoaded();

    public void Destroy()
    {
        _rootViewController?.DestroyAll();
        _rootViewController = null;
    }

    public void EnqueueLoading() =>
        EnqueuePriority(
            LoadingDialogName,
            () => Open<LoadingDialog, ILoadingDialogView, NoOption, Result>(NoOption.Default, null, null, null, DialogNavigatingOptions.None),
            autoDismissible: true);

    public void Dismiss()
    {
        if (_currentDialog is not { } current)
        {
            // The callers check for a dialog first; one that did not finds nothing to end.
            _logger.Warn("There is no current dialog to dismiss.");
            return;
        }

        if (current is IDialogDismissible dismissible)
        {
            _logger.Debug("Dismissing the Dismissible dialog: " + current.GetType().Name);
            dismissible.ForceDismiss();
            return;
        }

        _logger.Debug("Dismissing the current Dialog: " + current.GetType().Name);
        CloseDialog(current);
        PostCloseDialog(current, null, false);
    }

    public void ClearQueue()
    {
        _queue.Clear();
        _logger.Debug("Queue has been cleared.");
    }

    public void HoldQueue()
    {
        _holdQueue = true;
        _logger.Debug("Holding dialog queue...");
    }

    public string[] GetQueuedDialogNames() => [.. _queue.Select(e => e.DialogName)];

    public void SetIsPrototype(bool value) => _rootViewController?.SetIsPrototype(value);

    /// <summary>Appends a request at the back.</summary>
    public void Enqueue(string dialogName, Func<bool> dialogOpener, bool autoDismissible)
    {
        ArgumentNullException.ThrowIfNull(dialogName);
        ArgumentNullException.ThrowIfNull(dialogOpener);
        RemoveAutoDismissibleOnCurrentQueue();
        _queue.Add(new DialogQueueData(dialogName, dialogOpener, autoDismissible));
        _logger.Debug("Dialog '" + dialogName + "' enqueued.");
        DequeueImmediatelyIfNecessary();
    }

    /// <summary>Puts a request at the front: requests made while a dialog is open open newest first.</summary>
    public void EnqueuePriority(string dialogName, Func<bool> dialogOpener, bool autoDismissible)
    {
        ArgumentNullException.ThrowIfNull(dialogName);
        ArgumentNullException.ThrowIfNull(dialogOpener);
        RemoveAutoDismissibleOnCurrentQueue();
        _queue.Insert(0, new DialogQueueData(dialogName, dialogOpener, autoDismissible));
        _logger.Debug("Dialog '" + dialogName + "' Priority enqueued.");
        DequeueImmediatelyIfNecessary();
    }

    public void Enqueue(IDialogBase dialog, Func<bool> dialogOpener)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        Enqueue(dialog.GetType().Name, dialogOpener, dialog is IAutoDismissibleDialog);
    }

    public void EnqueuePriority(IDialogBase dialog, Func<bool> dialogOpener)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        EnqueuePriority(dialog.GetType().Name, dialogOpener, dialog is IAutoDismissibleDialog);
    }

    /// <summary>A back request named after <typeparamref name="TDialogName"/>, the dialog's class or the service that shows it.</summary>
    public void Enqueue<TDialogName>(Func<bool> dialogOpener) =>
        Enqueue(typeof(TDialogName).Name, dialogOpener, typeof(IAutoDismissibleDialog).IsAssignableFrom(typeof(TDialogName)));

    public void EnqueuePriority<TDialogName>(Func<bool> dialogOpener) =>
        EnqueuePriority(typeof(TDialogName).Name, dialogOpener, typeof(IAutoDismissibleDialog).IsAssignableFrom(typeof(TDialogName)));

    /// <summary>Opens the dialog now and makes it current; the new view gets its texts before the open is tracked.</summary>
    public bool OpenDialog(IDialogBase dialog, Action? onOpen)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        dialog.PreOpen();
        _currentDialog = dialog;
        dialog.Open();
        _localization.NotifyLocalizationViews();
        _analyticsBinding.TrackDialogOpened(dialog);
        dialog.PostOpen();
        onOpen?.Invoke();
        return true;
    }

    /// <summary>Hides the dialog; it stays current until its post-close step.</summary>
    public void CloseDialog(IDialogBase dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (dialog is IDialogDismissible dismissible)
        {
            dismissible.PreDismiss();
        }
        else
        {
            dialog.PreClose();
        }

        dialog.Close();
    }

    /// <summary>
    /// The post-close step one frame later. Whether it holds the queue is decided now: a hold asked for after this
    /// call does not apply to it.
    /// </summary>
    public void PostCloseDialogDelayed(IDialogBase dialog, Action? onComplete, bool holdQueue)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var hold = holdQueue || _holdQueue;
        if (holdQueue)
        {
            _logger.Debug("Holding Queue via inline parameter.");
        }

        ComplianceInvokingUtils.InvokeOnNextFrame(() =>
        {
            PostCloseDialog(dialog, onComplete, hold);
            _holdQueue = false;
        });
    }

    /// <summary>Ends the dialog, hands the caller its outcome and, unless held, opens the next entry.</summary>
    public void PostCloseDialog(IDialogBase dialog, Action? onComplete, bool holdQueue)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var dismissible = dialog as IDialogDismissible;
        if (dismissible is not null)
        {
            dismissible.PostDismiss();
        }
        else
        {
            dialog.PostClose();
        }

        _currentDialog = null;
        dialog.UnregisterLocalization(_localization);
        dialog.Reset();

        // A request made from the callback finds no dialog current and opens at once.
        onComplete?.Invoke();
        if (dismissible is not null)
        {
            _analyticsBinding.TrackDialogDismissed(dismissible);
        }

        if (!holdQueue)
        {
            DequeueImmediatelyIfNecessary();
        }
    }

    /// <summary>
    /// True when the result must not be delivered because the dialog asks for a connection and there is none: the
    /// connection error opens on the next frame, and dismissing it brings back this same dialog.
    /// </summary>
    public bool TryHandleNavigating(IDialogBase dialog, DialogNavigatingOptions navigatingOptions)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (!navigatingOptions.HasFlag(DialogNavigatingOptions.CheckConnectivityBeforeResult) || _platformLayer.IsInternetReachable())
        {
            return false;
        }

        _logger.Error("Internet is not reachable. Going back to previous dialog: " + dialog.GetType().Name);
        ComplianceInvokingUtils.InvokeOnNextFrame(() =>
        {
            // The closed dialog is still current, so the front request waits until it is opened here.
            EnqueueErrorDialog(ErrorType.ConnectionError, () => EnqueuePriority(dialog, () => OpenDialog(dialog, null)));
            DequeueNext();
        });
        return true;
    }

    /// <summary>Runs the front entry's opener; an entry whose opener fails is logged and the next one is tried.</summary>
    internal void DequeueNext()
    {
        while (_queue.Count > 0)
        {
            var entry = _queue[0];
            _queue.RemoveAt(0);
            var before = _currentDialog;
            bool shown;
            try
            {
                shown = entry.DialogOpener();
            }
            catch (Exception e)
            {
                _logger.Error("'" + entry.DialogName + "' cannot be shown because the invoker has thrown: " + e.Message);
                _currentDialog = before;
                if (_rootViewController is null)
                {
                    StopWithoutRoot(entry.DialogName);
                    return;
                }

                continue;
            }

            if (shown)
            {
                _logger.Debug("'" + entry.DialogName + "' has successfully dequeued and shown.");
                return;
            }

            // At boot no later request may come to move the queue on, so the next entry is tried now.
            _logger.Error("'" + entry.DialogName + "' cannot be shown because the invoker has failed.");
            _currentDialog = before;
        }
    }

    private void DequeueImmediatelyIfNecessary()
    {
        if (_currentDialog is null or IAutoDismissibleDialog)
        {
            // A displaced loading dialog is not closed: the next view's canvas replaces it on screen.
            _currentDialog = null;
            DequeueNext();
        }
    }

    private void RemoveAutoDismissibleOnCurrentQueue()
    {
        if (_queue.Count > 0 && _queue[0].AutoDismissible)
        {
            _logger.Debug("Removed an auto dismissible dialog from current queue.");
            _queue.RemoveAt(0);
        }
    }

    /// <summary>
    /// Nothing can be shown without the root, and a regime that must ask the player would wait for its answer for
    /// ever: the game says why and stops instead of hanging. A start that asks nothing never gets here.
    /// </summary>
    private void StopWithoutRoot(string dialogName)
    {
        _queue.Clear();
        if (_stoppedWithoutRoot)
        {
            return;
        }

        _stoppedWithoutRoot = true;
        _logger.Fatal(string.Format(CultureInfo.InvariantCulture, NoRootStopMessage, dialogName));
        _platformLayer.Quit();
    }

    private void EnsureRootViewControllerLoaded()
    {
        if (_rootViewController is not null)
        {
            return;
        }

        _rootViewController = _platformLayer.LoadDialogRootView();
        if (_rootViewController is null)
        {
            _logger.Fatal(RootFailureMessage);
            throw new InvalidOperationException(RootFailureMessage);
        }
    }

    /// <summary>One queued request.</summary>
    private readonly record struct DialogQueueData(string DialogName, Func<bool> DialogOpener, bool AutoDismissible);
}
