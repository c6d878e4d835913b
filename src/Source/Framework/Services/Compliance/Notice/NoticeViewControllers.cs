/*
 * Runs the life of a compliance notice, from loading its texts to showing and closing it through
 * the dialog queue. Initialize must supply the texts before one is read, and SetDialogManager must
 * supply the queue before Show. Show hands the queue three callbacks, and these, not Show itself,
 * move IsShowing and raise the events. The middle class adds the policy link and default texts,
 * which the terms-of-service notice replaces with its own.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance;

/// <summary>A notice's shown state and its two events; the concrete notice says how it shows and closes.</summary>
public abstract class NoticeViewControllerAbstract : INoticeViewController
{
    /// <summary>
    /// GetType gives the concrete class even while this base constructor runs, so log entries carry
    /// the derived notice's name.
    /// </summary>
    protected NoticeViewControllerAbstract() => Logger = Logger.Factory.Create(GetType());

    public event EventHandler? OnDismissed;

    public event EventHandler? OnShown;

    public bool IsShowing { get; protected set; }

    protected Logger Logger { get; }

    protected ILocalization? Localization { get; private set; }

    public virtual void Initialize(ILocalization localization)
    {
        // Text throws until this is set, so Initialize has to come before any lookup that reaches
        // Text.
        Localization = localization;
        Logger.Debug("Initializes the Policy Change Notification Popup: '" + GetType().Name + "'");
    }

    public abstract void Show(IComplianceService service);

    public abstract void Close(IComplianceService service);

    public abstract string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key)
        where TLocalizationKeys : struct, Enum;

    protected virtual void OnShow()
    {
        Logger.Debug("OnShown");
        // Set before the event is raised, so a handler that reads IsShowing already sees true.
        IsShowing = true;
        OnShown?.Invoke(this, EventArgs.Empty);
    }

    protected virtual void OnDismiss()
    {
        Logger.Debug("OnDismissed");
        // Cleared before the event, so a handler of OnDismissed sees a notice that is no longer
        // showing.
        IsShowing = false;
        OnDismissed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A policy-change notice: a link, a date range and the two keys that remember it was seen.</summary>
public abstract class PolicyChangeNoticeViewControllerAbstract
    : NoticeViewControllerAbstract, IPolicyChangeNoticeViewController, INoticeViewControllerDateRanged, INoticeViewControllerPersistent
{
    public event EventHandler? OnPolicyLinkRequested;

    public abstract string GetPolicyUrl();

    public abstract DateTime? GetEffectivenessDateFrom();

    public abstract DateTime? GetEffectivenessDateTo();

    public abstract string GetShownPersistencyKey();

    public abstract string GetShownTimestampPersistencyKey();

    /// <summary>
    /// A key of another enum type gives null without a log entry. A policy key goes to the
    /// non-generic overload, which C# picks here, so the method does not call itself and a derived
    /// notice's texts are used.
    /// </summary>
    public override string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key) =>
        key is PolicyChangeDialogLocalizationKeys policyKey ? GetLocalization(policyKey) : null;

    /// <summary>The default policy-change texts; an unknown key is logged and has none.</summary>
    public virtual string? GetLocalization(PolicyChangeDialogLocalizationKeys key)
    {
        var textKey = key switch
        {
            PolicyChangeDialogLocalizationKeys.Header => "PolicyChange_Q4_Header",
            PolicyChangeDialogLocalizationKeys.Subheader => "PolicyChange_Q4_SubHeader",
            PolicyChangeDialogLocalizationKeys.Body => "PolicyChange_Q4_Body",
            PolicyChangeDialogLocalizationKeys.LinkText => "PolicyChange_Q4_LinkText",
            _ => null,
        };
        // Only a key outside the four cases gets here; it must not reach Text, which needs a real
        // text key.
        if (textKey is null)
        {
            Logger.Error("Unhandled PolicyChangeLocalizationKey: {0}", key);
            return null;
        }

        return Text(textKey);
    }

    /// <summary>
    /// Runs when the dialog calls the link callback it was given in Show; IsShowing is left as it
    /// is.
    /// </summary>
    protected virtual void OnPolicyLink()
    {
        Logger.Debug("OnPolicyLinkRequested");
        OnPolicyLinkRequested?.Invoke(this, EventArgs.Empty);
    }

    /// <exception cref="InvalidOperationException">The notice was not initialised with the texts.</exception>
    protected string Text(string key) =>
        (Localization ?? throw new InvalidOperationException("The notice has no texts: it was not initialised.")).GetDefault(key);
}

/// <summary>The notice that the terms of service changed, shown between 10 January and the end of 27 February 2024 (UTC).</summary>
public class TOSNoticeViewController : PolicyChangeNoticeViewControllerAbstract, IInternalNoticeViewAdapter
{
    public const string BodySeparator = "<br><br>";

    /// <summary>
    /// Both bounds are of UTC kind. DateTime comparison ignores the kind, so they have to be
    /// compared with a UTC time, not a local one.
    /// </summary>
    public static readonly DateTime EffectiveFrom = new(2024, 1, 10, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime EffectiveTo = new(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc);

    /// <summary>
    /// Null until SetDialogManager is called; Show then logs an error and Close has nothing to
    /// dismiss.
    /// </summary>
    private IDialogManager? _dialogManager;

    public void SetDialogManager(IDialogManager dialogManager) => _dialogManager = dialogManager;

    public override void Show(IComplianceService service)
    {
        Logger.Debug("Showing Policy Change Notification Popup");
        // The test fails both for a missing manager and for one that does not implement
        // IPolicyChangeDialogQueue.
        if (_dialogManager is not IPolicyChangeDialogQueue queue)
        {
            // Not shown, so not dismissed either: the notice stays unseen for a later start.
            Logger.Error("No policy change dialog can be shown: the dialog queue has none.");
            return;
        }

        // IsShowing stays false when this returns unless the queue has already called OnShow. A
        // notice that is still waiting therefore does not count as showing.
        queue.EnqueuePolicyChangeDialog(this, OnPolicyLink, OnShow, OnDismiss);
    }

    public override void Close(IComplianceService service)
    {
        Logger.Debug("Closing Policy Change Notification Popup");
        // Dismiss is not told which notice to close, so it is called only while this one counts as
        // showing.
        if (!IsShowing)
        {
            return;
        }

        _dialogManager?.Dismiss();
        // Clears the flag even if the manager does not call back. OnDismissed is not raised here;
        // it comes only through the OnDismiss callback given to the queue.
        IsShowing = false;
    }

    public override DateTime? GetEffectivenessDateFrom() => EffectiveFrom;

    public override DateTime? GetEffectivenessDateTo() => EffectiveTo;

    public override string GetPolicyUrl() => ComplianceServiceConsts.Urls.Q4PrivacyPolicy;

    public override string GetShownPersistencyKey() => ComplianceServiceConsts.Persistency.TosChangeShown;

    public override string GetShownTimestampPersistencyKey() => ComplianceServiceConsts.Persistency.TosChangeClosedDate;

    public override string? GetLocalization(PolicyChangeDialogLocalizationKeys key)
    {
        switch (key)
        {
            case PolicyChangeDialogLocalizationKeys.Header:
                return Text("ToSPolicyChange_Q4_Header");
            case PolicyChangeDialogLocalizationKeys.Subheader:
                return string.Empty;
            case PolicyChangeDialogLocalizationKeys.Body:
                // The body is made of two texts: "A" and "B" become "A<br><br>B". Both keys have
                // to exist in the text table.
                return Text("ToSPolicyChange_Q4_Body1") + BodySeparator + Text("ToSPolicyChange_Q4_Body2");
            case PolicyChangeDialogLocalizationKeys.LinkText:
                return Text("ToSPolicyChange_Q4_LinkText");
            default:
                Logger.Error("Unhandled PolicyChangeLocalizationKey: {0}", key);
                return null;
        }
    }
}
