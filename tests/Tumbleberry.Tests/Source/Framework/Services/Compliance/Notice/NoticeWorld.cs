using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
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
        Context.Destroy();
        Context.GetInstance().CreateContext(ComplianceServiceConsts.ContextName, true);
        SunsetActivation.Reset();
        ComplianceDebugUtils.SetDateTimeProvider(_clock);
        Persistence = new PersistencyService(Store);
        Texts = new Localization(null, Platform);
        Texts.Initialize();
        Adapter = new NoticeAdapter(Texts);
        Adapter.SetPlatformLayer(Platform);
        Adapter.SetServiceProvider(new ComplianceServiceInternalProvider(
            new ComplianceService(new MockComplianceServiceInternal()), Context.GetInstance(), Persistence, null, null, null,
            new ComplianceServiceOptions(false, false, false)));
    }

    public MemoryAdapter Store { get; } = new();

    public PersistencyService Persistence { get; }

    public BrowserPlatformLayer Platform { get; } = new();

    public Localization Texts { get; }

    public NoticeAdapter Adapter { get; }

    public PolicyChangeQueue Queue { get; } = new();

    public DateTime Now
    {
        get => _clock.UtcNow;
        set => _clock.UtcNow = value;
    }

    public static void Set(string key, object value) => Context.GetInstance().PutData(ComplianceServiceConsts.ContextName, key, value, true);

    public void Dispose()
    {
        ComplianceDebugUtils.SetDateTimeProvider(null);
        SunsetActivation.Reset();
        Context.Destroy();
    }
}

/// <summary>A dialog queue that only takes the policy-change request and keeps its callbacks for the test to call.</summary>
internal sealed class PolicyChangeQueue : IDialogManager, IPolicyChangeDialogQueue
{
    public List<(IPolicyChangeNoticeViewController Notice, Action? OnTapLink, Action? OnOpen, Action? OnDismiss)> Requests { get; } = [];

    public int Dismissals { get; private set; }

    public IDialogBase? Current => null;

    public void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss) =>
        Requests.Add((viewController, onTapLink, onOpen, onDismiss));

    public void Dismiss() => Dismissals++;

    public void Initialize()
    {
    }

    public void Destroy()
    {
    }

    public void EnqueueLoading()
    {
    }

    public void ClearQueue()
    {
    }

    public void HoldQueue()
    {
    }

    public string[] GetQueuedDialogNames() => [];

    public void SetIsPrototype(bool value)
    {
    }
}

/// <summary>An English device that is online and keeps every page it was asked to open.</summary>
internal sealed class BrowserPlatformLayer : IPlatformLayer
{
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

    public bool TryLoadTextResource(string path, out string? text)
    {
        text = null;
        return false;
    }

    public bool IsInternetReachable() => true;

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
        Shows++;
        OnShow();
    }

    public override void Close(IComplianceService service) => OnDismiss();

    public override string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key) => null;

    public DateTime? GetEffectivenessDateFrom() => from;

    public DateTime? GetEffectivenessDateTo() => to;
}

internal sealed class PersistentTestNotice(DateTime? from, DateTime? to) : TestNotice(from, to), INoticeViewControllerPersistent
{
    public const string ShownKey = "test_notice_shown";
    public const string ClosedKey = "test_notice_closed_date";

    public string GetShownPersistencyKey() => ShownKey;

    public string GetShownTimestampPersistencyKey() => ClosedKey;
}
