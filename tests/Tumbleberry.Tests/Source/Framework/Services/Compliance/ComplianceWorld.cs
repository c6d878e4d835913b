using Tarnwell.Framework.Core.Events;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Core.Onboarding;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Settings = Tarnwell.Framework.Services.Compliance.Core.HLCRCoreComplianceServiceConts.Context;

namespace Tumbleberry.Tests.Compliance;

/// <summary>
/// A headless engine with device preferences in a folder of its own, a locator of its own, the compliance
/// settings section and the funnel events posted while it lives. The context store and the event dispatcher
/// are process-wide, so the tests that use this run in the framework globals collection.
/// </summary>
internal sealed class ComplianceWorld : IDisposable
{
    private readonly string? _listenerRef;

    /// <param name="settings">The settings section's entries; null leaves the section out.</param>
    public ComplianceWorld(IDictionary<string, object?>? settings)
    {
        FrameworkContext.Destroy();
        Framework = new FrameworkWorld();
        Preferences = new PreferencesFile();
        Framework.Engine.GetOrAddExtension(_ => Preferences.Store);
        Locator = new ServiceLocator();
        Persistence = new PersistencyService(Store);

        if (settings is not null)
        {
            var context = FrameworkContext.GetInstance();
            context.CreateContext(Settings.ContextKey, true);
            foreach (var (key, value) in settings)
            {
                context.PutData(Settings.ContextKey, key, value, true);
            }
        }

        _listenerRef = EventDispatcher.AddEventListener(
            HLCRCoreComplianceAnalyticsHelper.AnalyticsEventTrack,
            (_, payload) => Events.Add([.. payload!.Select(e => e.Key + "=" + e.Value)]),
            dispatchOnce: false);
    }

    /// <summary>The section as the game writes it: the three disabling flags, all false.</summary>
    public ComplianceWorld()
        : this(GameSettings())
    {
    }

    public FrameworkWorld Framework { get; }

    public GameEngine Engine => Framework.Engine;

    public PreferencesFile Preferences { get; }

    public MemoryAdapter Store { get; } = new();

    public PersistencyService Persistence { get; }

    public ServiceLocator Locator { get; }

    /// <summary>Each posted analytics event as its entries, "key=value", in order.</summary>
    public List<List<string>> Events { get; } = [];

    public DeviceIdentifierBridge Bridge => DeviceIdentifierBridge.Of(Engine);

    /// <summary>The tracking script of the last start with <see cref="Supported"/>.</summary>
    public ScriptedTrackingScript? Script { get; private set; }

    public static Dictionary<string, object?> GameSettings() => new()
    {
        [Settings.DisableComplianceGDPR] = false,
        [Settings.DisableComplianceCCPA] = false,
        [Settings.DisableComplianceAppleATT] = false,
    };

    /// <summary>A script of a platform that supports tracking authorisation, answering with <paramref name="status"/>.</summary>
    public Func<SceneObject, IAppTrackingTransparencyScript> Supported(AppTrackingAuthorizationStatus status) => host =>
    {
        var script = host.AddComponent<ScriptedTrackingScript>();
        script.Status = status;
        Script = script;
        return script;
    };

    /// <summary>Boots persistence and the core compliance service in the world's locator, as the start's first tier does.</summary>
    /// <param name="beforeLoad">Runs before the boot, as the start subscribes to the readiness event before it loads the tier.</param>
    public HLCRCoreComplianceService StartCore(
        Func<SceneObject, IAppTrackingTransparencyScript>? script = null, Action<HLCRCoreComplianceService>? beforeLoad = null)
    {
        var core = new HLCRCoreComplianceService(Locator, script);
        beforeLoad?.Invoke(core);
        Assert.True(Locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = Persistence,
            [typeof(IHLCRCoreComplianceService)] = core,
        }));
        return core;
    }

    public void Dispose()
    {
        Locator.Destroy();
        EventDispatcher.RemoveEventListener(HLCRCoreComplianceAnalyticsHelper.AnalyticsEventTrack, _listenerRef);
        FrameworkContext.Destroy();
        Framework.Dispose();
        Preferences.Dispose();
    }
}

/// <summary>
/// The platform script of a device that supports tracking authorisation. A request is answered at once with
/// <see cref="Answer"/> when one is set, else held until <see cref="Reply"/>.
/// </summary>
internal sealed class ScriptedTrackingScript : Behaviour, IAppTrackingTransparencyScript
{
    private Action<AppTrackingAuthorizationStatus>? _pending;

    public event Action? OnInitialized;

    public bool IsInitialized { get; private set; }

    public AppTrackingAuthorizationStatus Status { get; set; }

    public AppTrackingAuthorizationStatus? Answer { get; set; }

    public int Requests { get; private set; }

    public int SettingsOpened { get; private set; }

    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? responseCallback)
    {
        Requests++;
        if (Answer is { } answer)
        {
            Status = answer;
            responseCallback?.Invoke(answer);
        }
        else
        {
            _pending = responseCallback;
        }
    }

    public void Reply(AppTrackingAuthorizationStatus status)
    {
        Status = status;
        var callback = _pending;
        _pending = null;
        callback?.Invoke(status);
    }

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus() => Status;

    public void OpenTrackingPreferences() => SettingsOpened++;

    public bool IsSupported() => true;

    protected override void Start()
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    }
}

/// <summary>An onboarding screen the test answers; it keeps what it was asked.</summary>
internal sealed class RecordingOnboarding : IHLCRAppleTrackingOnboardingViewController
{
    public event EventHandler<HCLRAppleTrackingOnboardingCompleteEventArgs>? OnComplete;

    public bool ThrowOnShow { get; init; }

    public int Shows { get; private set; }

    public List<(bool PopupRequested, AppTrackingAuthorizationStatus Status)> Disposals { get; } = [];

    public void Show(IHLCRCoreComplianceService service)
    {
        if (ThrowOnShow)
        {
            throw new InvalidOperationException("screen is missing");
        }

        Shows++;
    }

    public void Answer(HLCRAppleTrackingOnboardingStatus status) =>
        OnComplete?.Invoke(this, new HCLRAppleTrackingOnboardingCompleteEventArgs(status));

    public void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status) => Disposals.Add((popupRequested, status));
}
