using Tarnwell.Framework.Core.Caching;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.Tests.Compliance.Adapters.GDPR;
using Tumbleberry.Tests.Compliance.Rest;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Platform.Engine;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters.PrivacySettings;

/// <summary>
/// The privacy menu over the real local services of one region: the remote configs, the consent backend and the
/// terms, GDPR and CCPA adapters the orchestrator would give it, all started; the dialog queue, the funnel, the
/// platform layer and the consent platform are recorders, and the file cache is a folder of the test's own.
/// </summary>
internal sealed class PrivacyWorld : IAsyncDisposable
{
    public const string PlayerId = "player-87";

    private readonly LoopbackWorld _world;
    private readonly IDisposable _engine;
    private readonly TempFolder _cache = new();
    private readonly Dictionary<Type, IComplianceAdapter> _adapters = [];
    private readonly VantisPrefetchServiceInternal _prefetch;

    private PrivacyWorld(LoopbackWorld world, bool startsOffline, bool withGdpr, bool withCcpa, ScriptedPlatform cmp)
    {
        _world = world;
        _engine = world.OnEngine();
        Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, world.Suite.Host.ConsentUrl.ToString(), true);
        Cache.SetCacheDirectoryPath(_cache.Path);
        Backend = new CountingBackend(Client());
        Platform = new RecordingPlatform(world.Platform);
        Cmp = cmp;

        world.Online = !startsOffline;
        _prefetch = world.Prefetch();
        _prefetch.Initialize();
        world.RunUntil(() => !_prefetch.InProgress);
        Vantis = Start(new VantisAdapter(), typeof(IVantisAdapter));
        Vantis.SetForceInvokeWhenCallsAfterQueryMade(true);
        Terms = Start(new TOSAdapter(), typeof(ITOSAdapter));
        Gdpr = withGdpr ? Start(new GDPRAdapter(), typeof(IGDPRAdapter)) : null;
        Ccpa = withCcpa ? Start(new CCPAAdapter(), typeof(ICCPAAdapter)) : null;
        Privacy = Start(new PrivacySettingsAdapter(() => GameWipes++), typeof(IPrivacySettingsAdapter));
        world.Online = true;
    }

    public VantisAdapter Vantis { get; }

    public TOSAdapter Terms { get; }

    public GDPRAdapter? Gdpr { get; }

    public CCPAAdapter? Ccpa { get; }

    public PrivacySettingsAdapter Privacy { get; }

    public CountingBackend Backend { get; }

    public RecordingFunnel Funnel { get; } = new();

    public MenuDialogs Dialogs { get; } = new();

    public RecordingPlatform Platform { get; }

    public ScriptedPlatform Cmp { get; }

    public IPersistencyService Stored => _world.Suite.Persistence;

    public ConsentService Consent => _world.Suite.Host.Consent;

    public GameEngine Engine => _world.Suite.Frames.Engine;

    public string CacheFolder => _cache.Path;

    /// <summary>Whether the remote-config fetches reach the services.</summary>
    public bool FetchesOnline
    {
        get => _world.Online;
        set => _world.Online = value;
    }

    public int AssignmentRequests => _world.AssignmentRequests;

    /// <summary>How often the game's own wipe has run.</summary>
    public int GameWipes { get; private set; }

    /// <summary>
    /// A started world. <paramref name="startsOffline"/>: the remote configs could not be fetched at the start, and the
    /// regimes decided without them; the device is online again afterwards.
    /// </summary>
    public static async Task<PrivacyWorld> StartAsync(string region, bool startsOffline = false, bool withGdpr = true, bool withCcpa = true, ScriptedPlatform? cmp = null) =>
        new(await LoopbackWorld.StartAsync(region), startsOffline, withGdpr, withCcpa, cmp ?? new ScriptedPlatform());

    public void RunUntil(Func<bool> done) => _world.RunUntil(done);

    /// <summary>Opens the menu as the settings screen does and waits until it is asked for.</summary>
    public MenuDialogs.Request OpenMenu(Action? onDismiss = null)
    {
        var menus = Dialogs.Count(MenuDialogs.Menu);
        Privacy.EnqueueDialog(Dialogs, onDismiss);
        RunUntil(() => Dialogs.Count(MenuDialogs.Menu) > menus);
        return Dialogs.Last(MenuDialogs.Menu);
    }

    /// <summary>The player accepts the terms at the start and the acceptance reaches the backend.</summary>
    public void AcceptTerms(bool synchronize = true)
    {
        Terms.EnqueueDialog(Dialogs, null);
        Dialogs.Last("TOS").Answer(Result.Success());
        if (synchronize)
        {
            var results = new List<bool>();
            Terms.SyncIfNecessary(results.Add);
            RunUntil(() => results.Count == 1);
            Assert.Equal([true], results);
        }
    }

    /// <summary>Points the backend client at another peer for the calls that follow.</summary>
    public static void PointConsentAt(string url) => Context.GetInstance().PutData(Keys.ContextName, Keys.KeyConsentBaseUrl, url, true);

    public void PointConsentBack() => PointConsentAt(_world.Suite.Host.ConsentUrl.ToString());

    /// <summary>Proves the address to the backend as an earlier visit would have: the code it sends back, at once.</summary>
    public void VerifyEmail(string email)
    {
        var client = Client();
        var refused = false;
        client.PostShowPersonalData(email, _ => Assert.Fail("an unproven address was answered"), _ => refused = true);
        RunUntil(() => refused);
        var verified = false;
        client.PostVerifyMail(email, Consent.IssuedCodes[^1].Code, _ => verified = true, e => Assert.Fail(e.ErrorMessage));
        RunUntil(() => verified);
    }

    /// <summary>The address the backend holds as proven for the player, read through the real client.</summary>
    public string? BackendVerifiedEmail()
    {
        PostGetUserDataResponse? answer = null;
        Client().PostGetUserData(a => answer = a, e => Assert.Fail(e.ErrorMessage));
        RunUntil(() => answer is not null);
        return answer!.UserdataText("email");
    }

    /// <summary>The rows the backend holds of the player.</summary>
    public int BackendRows => Consent.RowsOf(PlayerId);

    public async ValueTask DisposeAsync()
    {
        Cache.SetCacheDirectoryPath(Cache.GetDefaultCacheDirectoryPath());
        _engine.Dispose();
        await _world.DisposeAsync();
        _cache.Dispose();
    }

    private T Start<T>(T adapter, Type key)
        where T : ComplianceAdapterAbstract
    {
        adapter.SetPlatformLayer(Platform);
        adapter.SetServiceProvider(_world.Provider(_prefetch) with { CMPService = Cmp, PersistencyService = Stored });
        adapter.SetRestInternal(Backend);
        adapter.SetAnalyticsBinding(Funnel);
        adapter.ResolveInternalDependencies(type => _adapters.GetValueOrDefault(type));
        _adapters[key] = adapter;
        adapter.Initialize(null);
        RunUntil(() => adapter.IsInitialized);
        return adapter;
    }

    private ComplianceRestInternal Client()
    {
        var client = new ComplianceRestInternal(ConsentSettings.PlaceholderSecret, _world.Platform, new Tarnwell.Framework.Core.Network.UnifiedRestApi.URApiAdapter());
        client.SetDefaultUserId(PlayerId);
        return client;
    }
}

/// <summary>Every line any logger without an appender of its own writes while the tap is open, at every level, formatted.</summary>
internal sealed class EveryLogTap : IDisposable, IAppender
{
    private readonly Logger _root = Logger.Global;
    private readonly LogLevel _level;
    private readonly IAppender? _appender;
    private readonly DefaultFormatter _formatter = new(FormatOptions.HideTime, DefaultFormatter.DefaultTimeFormat, null);
    private readonly List<string> _lines = [];

    public EveryLogTap()
    {
        _level = _root.Level;
        _appender = _root.Appender;
        _root.Level = LogLevel.Trace;
        _root.Appender = this;
    }

    public IFormatter? Formatter => _formatter;

    public List<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(LogData record)
    {
        var line = _formatter.Build(record);
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    public void Dispose()
    {
        _root.Appender = _appender;
        _root.Level = _level;
    }
}

/// <summary>The test's platform layer with the pages it was asked to open and its quits counted.</summary>
internal sealed class RecordingPlatform(FixedPlatformLayer inner) : IPlatformLayer
{
    public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged
    {
        add { }
        remove { }
    }

    public List<string> Opened { get; } = [];

    public int Quits { get; private set; }

    public string AppName => inner.AppName;

    public LanguageResolveData? Language => inner.Language;

    public void Initialize(Context context)
    {
    }

    public IDialogRootViewController? LoadDialogRootView() => null;

    public bool TryLoadTextResource(string path, out string? text) => inner.TryLoadTextResource(path, out text);

    public bool IsInternetReachable() => inner.IsInternetReachable();

    public void OpenURL(string url) => Opened.Add(url);

    public void Quit() => Quits++;

    public string GetSystemLanguage() => inner.GetSystemLanguage();
}

/// <summary>
/// The dialog queue as the privacy menu and its regimes see it. Each request is kept with its arguments, whether it
/// goes to the front, and its callbacks; the journal keeps every call in order. The loading spinner is current
/// from its request until it is dismissed or the next request replaces it, as in the queue.
/// </summary>
internal sealed class MenuDialogs : IDialogManager
{
    public const string Menu = "PrivacySettings";

    private readonly LoadingDialog _loading = new();

    public List<Request> Requests { get; } = [];

    public List<string> Journal { get; } = [];

    public IDialogBase? Current { get; private set; }

    public Request Last(string name) => Requests.Last(r => r.Name == name);

    public int Count(string name) => Requests.Count(r => r.Name == name);

    public void EnqueueLoading()
    {
        Journal.Add("loading");
        Current = _loading;
    }

    public void Dismiss()
    {
        Journal.Add("dismiss " + (Current is LoadingDialog ? "loading" : "none"));
        Current = null;
    }

    public void ClearQueue() => Journal.Add("clear");

    public void EnqueuePrivacySettingsDialog(bool isGDPREnabled, bool isCCPAEnabled, ConsentStatus ccpaConsent, Action<PrivacySettingsDialogResult>? onResult, bool priorityQueue) =>
        Add(Menu, (isGDPREnabled, isCCPAEnabled, ccpaConsent), priorityQueue, r => onResult?.Invoke((PrivacySettingsDialogResult)r), null);

    public void EnqueueTOSDialog(bool isLegalAmendedSinceClientAccepts, Action<Result>? onResult) =>
        Add("TOS", isLegalAmendedSinceClientAccepts, true, r => onResult?.Invoke((Result)r), null);

    public void EnqueueCCPAConsentDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) =>
        Add("CCPA", consent, true, r => onResult?.Invoke((CCPAConsentDialogResult)r), null);

    public void EnqueueGDPRDialog(ConsentStatus consent, Action<GDPRConsentDialogResult>? onResult, bool allowDeny) =>
        Add("GDPR", (consent, allowDeny), false, r => onResult?.Invoke((GDPRConsentDialogResult)r), null);

    public void EnqueueCMPDialog(ICMPService? service, Action? onDismiss) => Add("CMP", service, false, _ => onDismiss?.Invoke(), null);

    public void EnqueueCMPSettingsDialog(ICMPService? service, Action? onDismiss, Action? onFailedToShow) =>
        Add("CMPSettings", service, false, r => (((Result)r).ResultType == ResultType.Error ? onFailedToShow : onDismiss)?.Invoke(), null);

    public void EnqueueErrorDialog(ErrorType errorType, Action? onDismiss) => Add("Error", errorType, true, null, onDismiss);

    public void EnqueueShowPersonalDataDialog(bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) =>
        Add("ShowEmail", showEmailError, true, r => onResult?.Invoke((ShowPersonalDataDialogResult)r), onDismiss);

    public void EnqueueShowPersonalDataConfirmationDialog(string? email, bool showEmailError, Action<ShowPersonalDataDialogResult>? onResult, Action? onDismiss) =>
        Add("ShowCode", (email, showEmailError), true, r => onResult?.Invoke((ShowPersonalDataDialogResult)r), onDismiss);

    public void EnqueueShowPersonalDataSuccessDialog(Action? onDismiss) => Add("ShowSuccess", null, true, null, onDismiss);

    public void EnqueueDeletePersonalDataDialog(Action<Result>? onResult, Action? onDismiss) =>
        Add("Delete", null, true, r => onResult?.Invoke((Result)r), onDismiss);

    public void EnqueueDeletePersonalDataConfirmationDialog(Action<Result>? onResult, Action? onDismiss) =>
        Add("DeleteConfirm", null, true, r => onResult?.Invoke((Result)r), onDismiss);

    public void EnqueueDeletePersonalDataSuccessDialog(Action? onDismiss) => Add("DeleteSuccess", null, true, null, onDismiss);

    public void Initialize()
    {
    }

    public void Destroy()
    {
    }

    public void HoldQueue()
    {
    }

    public string[] GetQueuedDialogNames() => [.. Requests.Select(r => r.Name)];

    public void SetIsPrototype(bool value)
    {
    }

    public void EnqueueAgeSelectionDialog(Action<AgeSelectionDialogResult>? onResult, bool priorityQueue) => throw Unexpected();

    public void EnqueueHardAgeGateDialog(string? userId, long? cooldownWillExpireAt, Action<HardAgeGateDialogResult>? onResult, bool priorityQueue) => throw Unexpected();

    public void EnqueueCCPAConsentConfirmationDialog(ConsentStatus consent, Action<CCPAConsentDialogResult>? onResult) => throw Unexpected();

    public void EnqueuePolicyChangeDialog(IPolicyChangeNoticeViewController viewController, Action? onTapLink, Action? onOpen, Action? onDismiss) => throw Unexpected();

    private static NotSupportedException Unexpected() => new("The privacy menu never asks for this dialog.");

    private void Add(string name, object? argument, bool front, Action<IDialogResult>? answer, Action? onDismiss)
    {
        Journal.Add(name + (front ? " front" : " back"));
        Current = null;
        Requests.Add(new Request(name, argument, front, answer ?? (_ => throw new InvalidOperationException(name + " reports no result.")), onDismiss));
    }

    /// <summary>One request: its dialog, what it was asked with, where it was queued, how a test answers or closes it.</summary>
    internal sealed record Request(string Name, object? Argument, bool Front, Action<IDialogResult> Answer, Action? OnDismiss)
    {
        /// <summary>The player closes the dialog: its dismiss action runs.</summary>
        public void Close()
        {
            Assert.NotNull(OnDismiss);
            OnDismiss();
        }
    }
}
