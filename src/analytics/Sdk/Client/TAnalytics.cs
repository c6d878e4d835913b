using System.Text.RegularExpressions;
using Game.Bootstrap;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Providers;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;

namespace Tarnwell.Analytics;

/// <summary>
/// The SDK's one client: it hears the app's pause and quit, keeps the session, sends install, login and post-login,
/// turns each track call into an event and hands it to the buffer. Its work runs on the main thread; a track call made
/// elsewhere is posted there.
/// </summary>
public sealed partial class TAnalytics
{
    public const string Filename = "tarn_analytics_store";
    public const string BufferFilename = "tarn_analytics_buffer";
    public const string IsInstallSent = "installSent";
    public const string SceneObjectName = "_tarn_analytics";
    public const string DefaultAttributionIdField = "adid";

    private static readonly Logger Log = Logger.Factory.Create<TAnalytics>();
    private static string? _attributionIdField;

    private readonly TAConfig _config;
    private readonly string _folder;
    private readonly DictionaryFile? _storage;
    private readonly EventNumbers? _numbers;
    private readonly IHLCRCoreComplianceService? _coreComplianceService;
    private readonly Tumbleberry.Platform.Engine.GameEngine? _engine;
    private ISceneAdapter? _adapter;
    private SceneAdapter? _object;
    private IBuffer? _buffer;
    private IHttpAdapter? _httpAdapter;
    private Session? _session;
    private AnalyticsEventLifeCycleSubscriber? _appLifeCycleAnalyticsEventSubscriber;
    private long _lastIndex = -1;
    private bool _isPaused;
    private long _lastSessionIndex;
    private long _lastSessionTime;
    private volatile bool _analyticsDataDestroyed;
    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;

    /// <param name="sceneAdapter">The host of the upload routines; none makes the object "_tarn_analytics".</param>
    /// <param name="httpAdapter">The upload adapter; none makes the one the buffer kind takes.</param>
    /// <param name="folder">Where the SDK's files are; the persistent data folder when none.</param>
    /// <param name="coreComplianceService">None looks it up in the service locator.</param>
    public TAnalytics(TAConfig config, ISceneAdapter? sceneAdapter = null, IHttpAdapter? httpAdapter = null, string? folder = null, IHLCRCoreComplianceService? coreComplianceService = null)
    {
        _coreComplianceService = coreComplianceService ?? LookUpCoreCompliance();
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _folder = folder ?? PathProvider.persistentDataPath;
        _engine = FrameworkEngine.IsSet ? FrameworkEngine.Current : null;
        if (SunsetActivation.IsPhase2)
        {
            Log.Debug("Cannot send any Analytics Events while in Sunset Phase 2 in-place.");
            return;
        }

        var keys = config.FileKeys ?? throw new ArgumentException("The config gives no keys for the analytics files.", nameof(config));
        _storage = new DictionaryFile(keys, Filename, folder: _folder);
        _numbers = new EventNumbers(_storage, config.Clock);
        Log.Info("Initializing Tarn Analytics in DEBUG mode.");
        SetupAdapters(sceneAdapter, httpAdapter);
        SetupBuffer();
        SetupSession();
        if (!_storage.HasKey(IsInstallSent))
        {
            TrackInstall();
        }

        TrackLogin();
    }

    public event Action? OnSessionEnding
    {
        add => EventSwap.Add(ref _onSessionEnding, value);
        remove => EventSwap.Remove(ref _onSessionEnding, value);
    }

    public event Action? OnSessionEnded
    {
        add => EventSwap.Add(ref _onSessionEnded, value);
        remove => EventSwap.Remove(ref _onSessionEnded, value);
    }

    public event Action? OnSessionCreated
    {
        add => EventSwap.Add(ref _onSessionCreated, value);
        remove => EventSwap.Remove(ref _onSessionCreated, value);
    }

    public TAConfig Config => _config;

    /// <summary>Whether the engine the client was made on is still the framework's.</summary>
    internal bool BelongsToCurrentEngine => FrameworkEngine.IsSet && ReferenceEquals(_engine, FrameworkEngine.Current);

    internal IBuffer? Buffer => _buffer;

    internal bool AnalyticsDataDestroyed => _analyticsDataDestroyed;

    /// <summary>The key the attribution id goes under in an id-mapping event; "adid" until set.</summary>
    public static string GetAttributionIdField() => _attributionIdField ?? DefaultAttributionIdField;

    /// <summary>Sets the attribution id's key once; a second call is logged and changes nothing.</summary>
    public static void SetAttributionIdField(string field)
    {
        if (_attributionIdField is not null)
        {
            Log.Warn("Attribution Id Field cannot be sending twice.");
            return;
        }

        Log.Debug("Attribution ID Field changed to '{0}'", field);
        _attributionIdField = field;
    }

    internal static void ResetAttributionIdField() => _attributionIdField = null;

    public static bool IsAttributionEvent(Event? anEvent) => Event.IsAttributionEvent(anEvent);

    public bool HasPendingEvents() => _buffer?.HasPendingEvents() ?? false;

    public long GetSessionIndex()
    {
        if (_session is { } session)
        {
            _lastSessionIndex = session.GetIndex();
        }

        return _lastSessionIndex;
    }

    public long GetSessionTime()
    {
        if (_session is { } session)
        {
            _lastSessionTime = session.GetSessionTime();
        }

        return _lastSessionTime;
    }

    /// <param name="number">
    /// The event's number, reserved by <see cref="NextEventNumber"/> and kept by the caller, for an event sent once per
    /// install: it is stored before the call returns, and made again after a kill with the same number, so the
    /// collector keeps one copy.
    /// </param>
    public void TrackEvent(string eventType, IDictionary<string, string?>? parameters, long? number = null)
    {
        if (!PassGate(nameof(TrackEvent), () => TrackEvent(eventType, parameters, number)))
        {
            return;
        }

        Log.Info("Tracking Event.");
        SendEvent(MakeEvent(EventType.Event, Copy(parameters) ?? new Dictionary<string, string?>(StringComparer.Ordinal), eventType, 0), number);
    }

    /// <summary>A number no event of the install has had, for <see cref="TrackEvent"/>; 0 when there is no store.</summary>
    public long NextEventNumber() => _numbers?.Next() ?? 0;

    /// <param name="number">As for <see cref="TrackEvent"/>, for revenue counted once per transaction.</param>
    public void TrackRevenue(int amount, IDictionary<string, string?>? parameters, long? number = null)
    {
        if (!PassGate(nameof(TrackRevenue), () => TrackRevenue(amount, parameters, number)))
        {
            return;
        }

        Log.Info("Tracking Revenue.");
        SendEvent(MakeEvent(EventType.Revenue, Copy(parameters) ?? new Dictionary<string, string?>(StringComparer.Ordinal), null, amount), number);
    }

    public Event? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters)
    {
        if (SunsetActivation.IsPhase2 || _analyticsDataDestroyed || _storage is null)
        {
            return null;
        }

        Log.Info("Creating Server Revenue Event.");
        return MakeEvent(EventType.ServerRevenue, Copy(parameters) ?? new Dictionary<string, string?>(StringComparer.Ordinal), null, amount);
    }

    /// <param name="userId">Carried, not written into the event.</param>
    /// <param name="number">As for <see cref="TrackEvent"/>.</param>
    public void TrackAttribution(string? attributionId, string? idfa, string? userId, string? idfv, long? number = null)
    {
        if (!PassGate(nameof(TrackAttribution), () => TrackAttribution(attributionId, idfa, userId, idfv, number)))
        {
            return;
        }

        Log.Info("Tracking Attribution.");
        var payload = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [GetAttributionIdField()] = attributionId,
            ["idfa"] = idfa,
            ["idfv"] = idfv,
            ["platform"] = "android",
            ["attr_platform"] = string.Empty,
        };
        if (MakeEvent(EventType.Event, payload, Event.AttributionEventName, 0) is { } anEvent)
        {
            Send(anEvent, number, "Sending attribution: ");
        }
    }

    public void ProcessNewIDFA(string? idfa)
    {
        if (!string.IsNullOrEmpty(idfa) && !string.IsNullOrEmpty(_config.IDFA) && !string.Equals(idfa, _config.IDFA, StringComparison.Ordinal))
        {
            Log.Info("Processing IDFA changes...");
            _config.IDFA = idfa;
            TrackPostLogin();
            return;
        }

        Log.Warn("New IDFA is not valid so cannot be processed.");
    }

    /// <summary>Ends the session on pause and opens one on resume; a repeated state changes nothing.</summary>
    public void OnPauseStateChanged(bool paused)
    {
        if (_analyticsDataDestroyed || paused == _isPaused)
        {
            return;
        }

        if (paused)
        {
            EndSession();
        }
        else
        {
            SetupSession();
        }

        _isPaused = paused;
    }

    /// <summary>Ends the session, writes the store, stops the buffer and takes the scene hook down.</summary>
    public void Terminate()
    {
        EndSession();
        _storage?.Write();
        _buffer?.DestroyBuffer();
        if (SunsetActivation.IsPhase2 || _analyticsDataDestroyed)
        {
            return;
        }

        Log.Info("Destroying scene adapter.");
        _adapter?.RemoveListeners();
        if (_appLifeCycleAnalyticsEventSubscriber is { } subscriber)
        {
            AppLifeCycleManager.UnregisterSortedEventSubscriber(subscriber);
        }

        if (_object is { IsAlive: true } created)
        {
            Tumbleberry.Platform.Engine.SceneObject.Destroy(created.SceneObject);
        }

        _object = null;
    }

    /// <summary>
    /// Stops the SDK and deletes every file it keeps: the store with its signature and their twins, the line buffer
    /// and the SQLite buffer. Afterwards nothing is tracked or sent for the rest of the process.
    /// </summary>
    public void DestroyAnalyticsData()
    {
        Log.Warn("Analytics data will be destroyed");
        try
        {
            Terminate();

            // An upload still in flight must not write the buffer file back after it is gone.
            (_buffer as ILineFileBuffer)?.DiscardStorage();
            (_buffer as BufferThreadedSqlite)?.DiscardStorage();
            foreach (var path in SdkFiles(_folder))
            {
                File.Delete(path);
            }

            _analyticsDataDestroyed = true;
        }
        catch (Exception e)
        {
            Log.Error("An error occured while deleting analytics data", e);
        }
    }

    /// <summary>Every file the SDK may leave in its folder.</summary>
    public static IReadOnlyList<string> SdkFileNames { get; } =
    [
        Filename,
        Filename + DictionaryFile.SignatureSuffix,
        Filename + DictionaryFile.TemporarySuffix,
        Filename + DictionaryFile.SignatureSuffix + DictionaryFile.TemporarySuffix,
        Filename + ".db",
        BufferFilename,
        BufferFilename + ".db",
    ];

    /// <summary>
    /// The files of <see cref="SdkFileNames"/> in <paramref name="folder"/> and every file named after them: the
    /// twins a stopped write leaves, the database's journals, and the copies of damaged files kept aside, all of which
    /// may hold the player's events.
    /// </summary>
    public static IEnumerable<string> SdkFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder)
            .Where(path => Path.GetFileName(path) is var name && (name.StartsWith(Filename, StringComparison.Ordinal) || name.StartsWith(BufferFilename, StringComparison.Ordinal)))
            .ToList();
    }

    private static IHLCRCoreComplianceService? LookUpCoreCompliance()
    {
        try
        {
            return ServiceLocator.Instance.GetService<IHLCRCoreComplianceService>();
        }
        catch (Exception)
        {
            // Without it the post-login event carries no "idfa_authorized".
            return null;
        }
    }

    private static Dictionary<string, string?>? Copy(IDictionary<string, string?>? parameters) =>
        parameters is null ? null : new Dictionary<string, string?>(parameters, StringComparer.Ordinal);

    // The debug line names the event without what identifies the player or a purchase.
    private static string Redact(string json) => SecretMember().Replace(json, "\"$1\":\"<redacted>\"");

    [GeneratedRegex("\"(u|idfa|idfv|idfa_gaid|adid|afid|receipt|signature|user_id|cid)\":\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();

    private void SetupAdapters(ISceneAdapter? sceneAdapter, IHttpAdapter? httpAdapter)
    {
        Log.Info("Initializing scene adapter");
        Log.Debug("Enabling Experimental AppLifeCycleManager for Analytics...");
        if (_appLifeCycleAnalyticsEventSubscriber is null)
        {
            _appLifeCycleAnalyticsEventSubscriber = new AnalyticsEventLifeCycleSubscriber(this);
            _appLifeCycleAnalyticsEventSubscriber.OnPauseStateChanged += (_, e) => OnPauseStateChanged(e.IsPaused);
            _appLifeCycleAnalyticsEventSubscriber.OnQuit += (_, _) => Terminate();
            AppLifeCycleManager.RegisterSortedEventSubscriber(_appLifeCycleAnalyticsEventSubscriber);
        }

        if (sceneAdapter is null)
        {
            _object = FrameworkEngine.Current.CreateObject(SceneObjectName).AddComponent<SceneAdapter>();
            sceneAdapter = _object;
        }

        _adapter = sceneAdapter;
        _adapter.RemoveListeners();
        if (httpAdapter is not null)
        {
            _httpAdapter = httpAdapter;
        }
        else if (_config.BufferType == AnalyticsBufferType.AsyncThreadSqlite)
        {
            Log.Debug("Initializing PackageHttp Adapter for Buffer implementation.");
            _httpAdapter = PackageHttpAdapter.Create(_config);
        }
        else
        {
            Log.Debug("Initializing legacy Http Adapter for Buffer implementation.");
            _httpAdapter = new HttpAdapter(_adapter);
        }
    }

    private void SetupBuffer()
    {
        Log.Debug("Initializing buffer.");
        _buffer?.Persist();
        _buffer = null;
        if (_config.BufferType == AnalyticsBufferType.AsyncThreadSqlite)
        {
            _buffer = new BufferThreadedSqlite(BufferFilename, _config, _httpAdapter!, _folder);
            _buffer.KickQueue();
            return;
        }

        _buffer = _config.BufferType switch
        {
            AnalyticsBufferType.Async => new BufferAsync(BufferFilename, _config, _adapter!, _httpAdapter!, _folder),
            AnalyticsBufferType.AsyncThreadOptimized => new BufferAsyncThreadOptimized(BufferFilename, _config, _adapter!, _httpAdapter!, _folder),
            AnalyticsBufferType.AsyncThreadOptimized_WithTKINF4275Fix => new BufferAsyncThreadOptimizedWithTKINF4275Fix(BufferFilename, _config, _adapter!, _httpAdapter!, _folder),
            _ => new BufferSync(BufferFilename, _config, _adapter!, _httpAdapter!, _folder),
        };
        _buffer.KickQueue();
    }

    private void SetupSession()
    {
        if (_analyticsDataDestroyed || _storage is null)
        {
            return;
        }

        Log.Debug("Initializing session.");
        if (_session is not null)
        {
            EndSession();
        }

        _session = new Session(_storage, _config.Clock);
        var index = _session.GetIndex();
        Log.Debug("Creating session: " + index);
        if (_lastIndex != -1 && _lastIndex != index)
        {
            Log.Debug("It's a new session, tracking new login.");
            TrackLogin();
        }

        Volatile.Read(ref _onSessionCreated)?.Invoke();
    }

    private void EndSession()
    {
        if (_analyticsDataDestroyed || _session is not { } session)
        {
            return;
        }

        Volatile.Read(ref _onSessionEnding)?.Invoke();
        _lastIndex = session.GetIndex();
        _lastSessionIndex = _lastIndex;
        _lastSessionTime = session.GetSessionTime();
        session.EndSession();
        _storage!.Write();
        _session = null;
        Volatile.Read(ref _onSessionEnded)?.Invoke();
    }

    private bool Stopped => SunsetActivation.IsPhase2 || _analyticsDataDestroyed || _storage is null;

    private void TrackInstall()
    {
        if (Stopped)
        {
            return;
        }

        Log.Info("Tracking install.");
        SendEvent(MakeEvent(EventType.Install, null, null, 0));
        _storage!.SetBool(IsInstallSent, true, true);
    }

    private void TrackLogin()
    {
        if (Stopped)
        {
            return;
        }

        Log.Info("Tracking login.");
        SendEvent(MakeEvent(EventType.Login, null, null, 0));
        TrackPostLogin();
    }

    private void TrackPostLogin()
    {
        if (Stopped)
        {
            return;
        }

        Log.Info("Tracking post login.");
        var payload = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["idfa"] = _config.IDFA,
            ["idfv"] = _config.IDFV,
            ["platform"] = "android",
            ["app_version"] = _config.ApplicationVersion,
            ["sdk_version"] = TAConfig.InternalSDKVersion,
            ["v"] = "1",
        };
        if (MakeEvent(EventType.Event, payload, "post_login", 0) is { } anEvent)
        {
            if (_coreComplianceService is { } core && anEvent.p is { } p)
            {
                p["idfa_authorized"] = core.IsIDFAAccessAuthorized() ? bool.TrueString : bool.FalseString;
            }

            SendEvent(anEvent);
        }
    }

    private Event? MakeEvent(EventType type, IDictionary<string, string?>? payload, string? name, int amount) =>
        EventFactory.CreateEvent(_session ?? Session.Last(_storage!, _config.Clock), type, payload, name, amount, _config);

    private void SendEvent(Event? anEvent, long? number = null)
    {
        if (anEvent is null || Stopped)
        {
            return;
        }

        Send(anEvent, number, null);
    }

    // An event with a number its caller keeps is stored before the caller writes its once-only marker.
    private void Send(Event anEvent, long? number, string? infoLine)
    {
        if (number > 0)
        {
            anEvent.n = number;
        }

        _numbers?.Stamp(anEvent);
        if (infoLine is null)
        {
            Log.Debug("Sending event: " + Redact(anEvent.ToJson()));
        }
        else
        {
            Log.Info(infoLine + Redact(anEvent.ToJson()));
        }

        if (number > 0)
        {
            _buffer?.SendStored(anEvent);
        }
        else
        {
            _buffer?.Send(anEvent);
        }
    }

    // Phase 2, then the thread (a call off the main thread is posted there and passes the gate again), then deletion.
    private bool PassGate(string operation, Action again)
    {
        if (SunsetActivation.IsPhase2 || _storage is null)
        {
            return false;
        }

        if (ThreadDispatcher.GlobalInstance is { } dispatcher && !dispatcher.IsOnOwnerThread())
        {
            Log.Debug("CrossThread call detected. " + operation + " will be calling on Main thread.");
            dispatcher.RunOnOwnerThreadAsync(again);
            return false;
        }

        return !_analyticsDataDestroyed;
    }
}

/// <summary>Relays the app's pause and quit to the client before every other ordered subscriber hears them.</summary>
public sealed class AnalyticsEventLifeCycleSubscriber : InternalEventSubscriber
{
    public AnalyticsEventLifeCycleSubscriber(TAnalytics analytics)
        : base(int.MinValue, nameof(AnalyticsEventLifeCycleSubscriber)) =>
        Owner = analytics ?? throw new ArgumentNullException(nameof(analytics));

    public TAnalytics Owner { get; }
}
