/*
 * Gates notice popups and runs each showing through events of its view controller. CanShowDialog
 * decides from the stored shown flag and the date range, and EnqueuePolicyChangeNoticeDialog
 * passes through that gate before it attaches handlers, initialises the controller and shows it.
 * Dismissal writes the flag that the next CanShowDialog reads, which closes the circle. The boot
 * side is separate: ShouldInteractOnBoot depends on the sunset state and one context setting. The
 * service provider has to be set before a persistent notice is checked or a notice is shown, since
 * both throw without it.
 */
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.Compliance.Utils;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.Compliance.Adapter.Notice;

/// <summary>
/// The notice regime: whether an informational notice may show (once per installation, inside its date range) and
/// showing it. At boot it asks nothing; it takes part only while an end-of-service phase runs, and then resolves at
/// its (empty) boot interaction.
/// </summary>
public sealed class NoticeAdapter : InteractiveComplianceAdapterAbstract, INoticeAdapter
{
    private readonly ILocalization _localization;

    // Per controller, what detaches the handlers of its current showing.
    private readonly Dictionary<INoticeViewController, Action> _showings = new(ReferenceEqualityComparer.Instance);
    private bool? _isDisabledOnBoot;

    public NoticeAdapter(ILocalization localization) => _localization = localization ?? throw new ArgumentNullException(nameof(localization));

    /// <summary>
    /// The first read fixes the answer for this adapter's lifetime, so a setting changed later has
    /// no effect. A read made before the service provider is set caches false.
    /// </summary>
    private bool IsDisabledOnBoot => _isDisabledOnBoot ??= ReadDisabledOnBoot();

    private IPersistencyService Persistency =>
        ServiceProvider?.PersistencyService ?? throw new InvalidOperationException("The adapter has no persistence service.");

    public override void Initialize(Action<bool>? onComplete)
    {
        DoCompleteInitialization(true, onComplete);
        ResolveIfNoInteractionNeeded();
    }

    /// <summary>
    /// The setting comes last in the test, so it is read and cached only once a sunset phase is
    /// known to run.
    /// </summary>
    public override bool ShouldInteractOnBoot() =>
        SunsetActivation.IsInitialized && (SunsetActivation.State is SunsetState.Phase1 or SunsetState.Phase2) && !IsDisabledOnBoot;

    /// <summary>Shows nothing: the end-of-service notice is the game's to show; the boot only waits for this to resolve.</summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        // The dismiss callback runs before this call resolves the regime, so code that needs the
        // resolved state should wait on WhenResolved.
        onDismiss?.Invoke();
        DoResolve();
    }

    public bool CanShowDialog(INoticeViewController viewController)
    {
        if (viewController is null)
        {
            Logger.Error("Notice Popup should not be a NULL object.");
            return false;
        }

        // Only persistent notices touch the store; others can show again after each dismissal.
        if (viewController is INoticeViewControllerPersistent persistent && Persistency.GetBool(persistent.GetShownPersistencyKey(), false))
        {
            Logger.Debug("Notice Popup is already shown. No need to be shown again.");
            return false;
        }

        if (viewController is not INoticeViewControllerDateRanged ranged)
        {
            return true;
        }

        var name = viewController.GetType().Name;
        var begin = Seconds(ranged.GetEffectivenessDateFrom());
        var end = Seconds(ranged.GetEffectivenessDateTo());
        // Checked only when both ends are given. Fractions of a second are dropped first, so a
        // range from 10:00:00.2 to 10:00:00.8 has equal ends and is refused.
        if (begin is { } b && end is { } e && b >= e)
        {
            Logger.Error("Dates are invalid for Notice: '" + name + "'. Begin date cannot be equal or greater than the End date.");
            return false;
        }

        var now = Seconds(ComplianceDebugUtils.GetDebuggableDateTimeUtc(Logger))!.Value;
        // Comparing with a null bound yields false, so a missing begin or end leaves that side
        // open. Both bounds are inclusive: with begin 100 and end 200, the seconds 100 and 200
        // pass while 99 and 201 do not.
        if (now < begin)
        {
            Logger.Debug("Notice: '" + name + "' is not yet reached to begin date. No need to be shown.");
            return false;
        }

        if (now > end)
        {
            Logger.Debug("Notice: '" + name + "' reached its end of life. No need to be shown.");
            return false;
        }

        return true;
    }

    public void EnqueuePolicyChangeNoticeDialog(IDialogManager dialogManager, IPolicyChangeNoticeViewController viewController)
    {
        // A refused notice ends here with a log entry only; the caller gets no callback.
        if (!CanShowDialog(viewController))
        {
            return;
        }

        // A showing that never came back (its dialog could not open) must not leave a second set of handlers behind.
        if (_showings.Remove(viewController, out var detachEarlier))
        {
            detachEarlier();
        }

        var name = viewController.GetType().Name;

        void OnLink(object? sender, EventArgs e)
        {
            // The address is asked for at each click, not captured when the notice is shown.
            var url = viewController.GetPolicyUrl();
            Logger.Debug("Policy Change Notice Popup Link requested: " + url);
            PlatformLayer?.OpenURL(url);
        }

        void OnPolicyDismissed(object? sender, EventArgs e)
        {
            var isPolicyChange = sender is IPolicyChangeNoticeViewController;
            Logger.Debug("Policy Change Notice Popup has been dismissed: {0}", isPolicyChange);
            if (isPolicyChange)
            {
                viewController.OnPolicyLinkRequested -= OnLink;
                viewController.OnDismissed -= OnPolicyDismissed;
            }
        }

        void OnShown(object? sender, EventArgs e) => Logger.Debug("Notice Popup shown: '" + name + "'");

        // Repeats removals OnPolicyDismissed may already have made; removing a handler that is no
        // longer attached does nothing.
        void Detach()
        {
            viewController.OnPolicyLinkRequested -= OnLink;
            viewController.OnDismissed -= OnPolicyDismissed;
            viewController.OnShown -= OnShown;
            viewController.OnDismissed -= OnDismissed;
        }

        void OnDismissed(object? sender, EventArgs e)
        {
            var persistent = viewController as INoticeViewControllerPersistent;
            Logger.Debug("Notice Popup '{0}' dismissed. Persistent: {1}", name, persistent is not null);
            // The notice counts as shown on dismissal, not on opening, so one cut off by the
            // application ending can show again.
            if (persistent is not null)
            {
                Persist(persistent);
            }

            // Every showing detaches, persistent or not, so showing the notice again never doubles its handlers.
            Detach();
            _showings.Remove(viewController);
        }

        viewController.OnPolicyLinkRequested += OnLink;
        viewController.OnDismissed += OnPolicyDismissed;

        Logger.Debug("Showing the '" + name + "' Notice Popup...");
        // Only internal views receive the dialog manager, and they get it before Initialize and
        // Show; for other controllers the argument goes unused.
        if (viewController is IInternalNoticeViewAdapter internalView)
        {
            internalView.SetDialogManager(dialogManager);
        }

        viewController.OnShown += OnShown;
        viewController.OnDismissed += OnDismissed;
        // Recorded before Initialize and Show: if either throws, the next call for this controller
        // can still detach the handlers, and a dismissal raised inside Show finds its entry to
        // remove.
        _showings[viewController] = Detach;
        viewController.Initialize(_localization);
        viewController.Show(ServiceProvider?.Parent ?? throw new InvalidOperationException("The adapter has no compliance service."));
    }

    private void Persist(INoticeViewControllerPersistent persistent)
    {
        var persistency = Persistency;
        // The flag is persisted before the timestamp is written, because CanShowDialog relies on
        // the flag alone.
        persistency.SetBool(persistent.GetShownPersistencyKey(), true, false);
        persistency.PersistData();
        persistency.SetLong(persistent.GetShownTimestampPersistencyKey(), Seconds(ComplianceDebugUtils.GetDebuggableDateTimeUtc(Logger))!.Value, false);
        persistency.PersistData();
    }

    private bool ReadDisabledOnBoot()
    {
        var context = ServiceProvider?.Context;
        // Only a boolean true disables the boot interaction; a missing context, a missing entry or
        // the text "true" all count as not disabled.
        return context is not null
            && context.ContainsData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeySunsetDisablePopupOnBoot)
            && context.GetData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeySunsetDisablePopupOnBoot) is true;
    }

    // Whole seconds since the epoch; a time of unknown kind is taken as UTC, as the notices give their dates.
    private static long? Seconds(DateTime? time) => time is not { } t
        ? null
        : new DateTimeOffset(t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc)).ToUnixTimeSeconds();
}
