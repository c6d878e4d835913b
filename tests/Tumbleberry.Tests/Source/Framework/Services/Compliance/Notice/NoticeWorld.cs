/*
 * Assembles what a notice adapter needs to run in a test without a device, a browser or a dialog
 * view. NoticeWorld joins a real adapter to a real persistence service over a memory store, a
 * settable clock and a platform layer that records opened pages, and clears the process-wide state
 * when disposed. PolicyChangeQueue keeps the callbacks of each policy-change request so that a
 * test can invoke them, and throws on requests for other dialogs. TestNotice and
 * PersistentTestNotice are notices with a range chosen by the test, the second with storage keys
 * as well. Two worlds must not be alive at once, since each constructor and each Dispose destroys
 * the shared context.
 */
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter.Notice;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Mock;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.Compliance.Utils;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Compliance.Notice;

/// <summary>
/// A notice regime over device preferences in memory, the compliance settings section and the compliance debug clock
/// set by the test. The clock, the context store and the end-of-service phase are process-wide.
/// </summary>
internal sealed class NoticeWorld : IDisposable
{
    private readonly DebuggableDateTimeProvider _clock = new();

    public NoticeWorld()
    {
        // Whatever an earlier test left in the shared context and phase goes first. The compliance
        // context is then created by name, because Set writes into it.
        Context.Destroy();
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, true);
        SunsetActivation.Reset();
        ComplianceDebugUtils.SetDateTimeProvider(_clock);
        // The real service over the memory store lets a test check a value read back through
        // Persistence as well as the raw calls and values in Store.
        Persistence = new PersistencyService(Store);
        Texts = new Localization(null, Platform);
        Texts.Initialize();
        Adapter = new NoticeAdapter(Texts);
        Adapter.SetPlatformLayer(Platform);
        // The arguments given as null are ones the notice paths tested here run without. A test
        // that leads the adapter to one of them has to supply it here.
        Adapter.SetServiceProvider(new ComplianceServiceInternalProvider(
            new ComplianceService(new MockComplianceServiceInternal()), Context.GetInstance(), Persistence, null, null, null,
            new ComplianceServiceOptions(false, false, false)));
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so Store and Platform already exist
    /// when the constructor hands them on.
    /// </summary>
    public MemoryAdapter Store { get; } = new();

    public PersistencyService Persistence { get; }

    public BrowserPlatformLayer Platform { get; } = new();

    public Localization Texts { get; }

    public NoticeAdapter Adapter { get; }

    public PolicyChangeQueue Queue { get; } = new();

    /// <summary>
    /// Goes to the clock installed for the compliance code, not to the system clock. Set it before
    /// the call under test, with a UTC value, as ranges are judged in UTC.
    /// </summary>
    public DateTime Now
    {
        get => _clock.UtcNow;
        set => _clock.UtcNow = value;
    }

    /// <summary>
    /// Static because the context belongs to the process and not to one world. It needs a living
    /// world, whose constructor created the context, and the value is gone once that world is
    /// disposed.
    /// </summary>
    public static void Set(string key, object value) => Context.GetInstance().PutData(ComplianceServiceConsts.ContextName, key, value, true);

    /// <summary>
    /// Takes the test clock out and clears the phase and the context. Without this, later tests in
    /// the same process would go on with this world's time and settings.
    /// </summary>
    public void Dispose()
    {
        ComplianceDebugUtils.SetDateTimeProvider(null);
        SunsetActivation.Reset();
        Context.Destroy();
    }
}

/// <summary>A dialog queue that takes only the policy-change request and keeps its callbacks for the test to call.</summary>
internal sealed class PolicyChangeQueue : IDialogManager, IPolicyChangeDialogQueue
{
    /// <summary>
    /// Requests stay in order of arrival and are not removed when opened or dismissed, so the count
    /// covers all showings of a test and the last entry is the newest.
    /// </summary>
    public List<(IPolicyChangeNoticeViewController Notice, Action? OnTapLink, Action? OnOpen, Action? OnDismiss)> Requests { get; } = [];

    public IDialogBase? Current => null;

    /// <summary>
    /// Stores the callbacks without calling them. Opening, link press and dismissal happen only
    /// when a test invokes them, in the order it chooses, even after the showing has ended.
    /// </summary>
    public void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss) =>
        Requests.Add((viewController, onTapLink, onOpen, onDismiss));

    public void Initialize()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// Requests for other dialogs and the calls that would change the queue throw, so a notice path
    /// that strays fails at the very call. Initialize, Destroy, SetIsPrototype and the name query
    /// stay harmless.
    /// </summary>
    public void EnqueueLoading() => throw Other();

    public void Dismiss() => throw Other();

    public void ClearQueue() => throw Other();

    public void HoldQueue() => throw Other();

    /// <summary>
    /// Empty even while Requests has entries, so code that asks by name finds no waiting dialog.
    /// </summary>
    public string[] GetQueuedDialogNames() => [];

    public void SetIsPrototype(bool value)
    {
    }

    public void EnqueueTOSDialog(bool isLegalAmendedSinceClientAccepts, Action<Result>? onResult) => throw Other();

    public void EnqueueAgeSelectionDialog(Action<AgeSelectionDialogResult>? onResult, bool priorityQueue) => throw Other();

    public void EnqueueHardAgeGateDialog(string? userId, long? cooldownWillExpireAt, Action<HardAgeGateDialogResult>? onResult, bool priorityQueue) => throw Other();

    public void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss) => throw Other();

    public void EnqueueCMPDialog(ICMPService? service, Action? onDismiss) => throw Other();

    public void EnqueueCMPSettingsDialog(ICMPService? service, Action? onDismiss, Action? onFailedToShow) => throw Other();

    public void EnqueueCCPAConsentDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) => throw Other();

    public void EnqueueCCPAConsentConfirmationDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) => throw Other();

    public void EnqueuePrivacySettingsDialog(bool isGDPREnabled, bool isCCPAEnabled, ConsentStatus ccpaConsent, Action<PrivacySettingsDialogResult>? onResult, bool priorityQueue) =>
        throw Other();

    public void EnqueueShowPersonalDataDialog(bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) => throw Other();

    public void EnqueueShowPersonalDataConfirmationDialog(string? email, bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) =>
        throw Other();

    public void EnqueueShowPersonalDataSuccessDialog(Action? onDismiss) => throw Other();

    public void EnqueueDeletePersonalDataDialog(Action<Result>? onResult, Action? onDismiss) => throw Other();

    public void EnqueueDeletePersonalDataConfirmationDialog(Action<Result>? onResult, Action? onDismiss) => throw Other();

    public void EnqueueDeletePersonalDataSuccessDialog(Action? onDismiss) => throw Other();

    public void EnqueueGDPRDialog(ConsentStatus consent, Action<GDPRConsentDialogResult>? onResult, bool allowDeny) => throw Other();

    /// <summary>
    /// Returns the exception instead of throwing it, so that "throw Other()" can be the whole body
    /// of each refused method.
    /// </summary>
    private static InvalidOperationException Other() => new("The notice regime asks the queue for nothing but the policy-change dialog.");
}

/// <summary>An English device that is online and keeps every page it was asked to open.</summary>
internal sealed class BrowserPlatformLayer : IPlatformLayer
{
    /// <summary>
    /// The empty accessors meet the interface without keeping subscribers: the language does not
    /// change during a test, so there is nobody to notify.
    /// </summary>
    public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged
    {
        add { }
        remove { }
    }

    public List<string> Opened { get; } = [];

    public string AppName => "Tumbleberry";

    public LanguageResolveData? Language => new LanguageResolveData(LocalizationNames.EN, true);

    public void Initialize(Context context)
    {
    }

    public IDialogRootViewController? LoadDialogRootView() => null;

    /// <summary>
    /// Answers that there is no resource at whatever path is asked, so no text can come from the
    /// platform.
    /// </summary>
    public bool TryLoadTextResource(string path, out string? text)
    {
        text = null;
        return false;
    }

    public bool IsInternetReachable() => true;

    /// <summary>
    /// Records the address and starts no browser. Repeats are kept, which is how a test notices a
    /// handler that was attached twice.
    /// </summary>
    public void OpenURL(string url) => Opened.Add(url);

    public void Quit()
    {
    }

    public string GetSystemLanguage() => "English";
}

/// <summary>A notice of the test's own: its range and, when persistent, its two keys; showing and closing are the test's.</summary>
internal class TestNotice(DateTime? from, DateTime? to) : NoticeViewControllerAbstract, INoticeViewControllerDateRanged
{
    public int Shows { get; private set; }

    public override void Show(IComplianceService service)
    {
        // Counted before OnShow, so code that runs from OnShow already sees the new number.
        Shows++;
        OnShow();
    }

    public override void Close(IComplianceService service) => OnDismiss();

    public override string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key) => null;

    /// <summary>
    /// Null leaves this end of the range open. The value comes from the constructor and stays fixed
    /// for the life of the notice.
    /// </summary>
    public DateTime? GetEffectivenessDateFrom() => from;

    public DateTime? GetEffectivenessDateTo() => to;
}

/// <summary>
/// Adds the two storage keys to the ranged notice; TestNotice alone has none, so it offers nowhere
/// to store a dismissal. The keys are public constants so that tests can look up the stored values
/// by the same names.
/// </summary>
internal sealed class PersistentTestNotice(DateTime? from, DateTime? to) : TestNotice(from, to), INoticeViewControllerPersistent
{
    public const string ShownKey = "test_notice_shown";
    public const string ClosedKey = "test_notice_closed_date";

    public string GetShownPersistencyKey() => ShownKey;

    public string GetShownTimestampPersistencyKey() => ClosedKey;
}
