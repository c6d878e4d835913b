using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance;

/// <summary>A one-off notice the game hands the compliance service; the notice regime decides whether it shows and drives it.</summary>
public interface INoticeViewController
{
    event EventHandler? OnDismissed;

    event EventHandler? OnShown;

    bool IsShowing { get; }

    void Initialize(ILocalization localization);

    void Show(IComplianceService service);

    void Close(IComplianceService service);

    /// <summary>The text of a key of the notice's own key enumeration; null for a key of another enumeration.</summary>
    string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key)
        where TLocalizationKeys : struct, Enum;
}

/// <summary>A notice that a policy changed, with the page the player may open.</summary>
public interface IPolicyChangeNoticeViewController : INoticeViewController
{
    event EventHandler? OnPolicyLinkRequested;

    string GetPolicyUrl();
}

/// <summary>A notice that applies only between two UTC instants.</summary>
public interface INoticeViewControllerDateRanged
{
    DateTime? GetEffectivenessDateFrom();

    DateTime? GetEffectivenessDateTo();
}

/// <summary>A notice remembered on the device once seen, under these two keys.</summary>
public interface INoticeViewControllerPersistent
{
    string GetShownPersistencyKey();

    string GetShownTimestampPersistencyKey();
}

/// <summary>A notice that shows itself through the dialog queue the notice regime hands it.</summary>
public interface IInternalNoticeViewAdapter
{
    void SetDialogManager(IDialogManager dialogManager);
}

/// <summary>An end-of-service notice; nothing implements it in this game.</summary>
public interface ISunsetNoticeViewController : INoticeViewController
{
    event EventHandler? OnLearnMoreLinkRequested;

    string GetLearnMoreLink();

    DateTime? GetPhase2StartDate();
}

public enum PolicyChangeDialogLocalizationKeys
{
    Header = 0,
    Subheader = 1,
    Body = 2,
    LinkText = 3,
}

public enum SunsetDialogLocalizationKeys
{
    Header = 0,
    Body = 1,
    LinkText = 2,
}

/// <summary>
/// The policy-change dialog's request on the dialog queue. The queue offers it once the policy-change dialog is built;
/// until then a policy-change notice has nowhere to show and says so.
/// </summary>
public interface IPolicyChangeDialogQueue
{
    void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss);
}
