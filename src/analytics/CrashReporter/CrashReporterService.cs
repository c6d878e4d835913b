/*
 * Puts a single, optional adapter behind the service interface and forwards calls to it. Awake
 * picks the adapter from the context store and subscribes to it, and Start initialises it, so
 * Awake has to come first. Everything hinges on the adapter field: while it is null, forwarded
 * calls are dropped, not queued, and queries answer false or null. Initialisation notifications
 * come back through AdapterInitializedRelay to the facade's subscribers.
 */
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.User;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;
using Keys = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.Context;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CrashReporter;

/// <summary>
/// The crash-reporter facade: the adapter the "ctx/crashreporterservice" section names is made in <see cref="Awake"/>
/// and initialised in <see cref="Start"/>, which also hands it the install's user id. No start-up tier registers the
/// facade and no SDK adapter ships with the game; the crash reports of the game go to the platform's crash-reporting
/// SDK directly.
/// </summary>
public sealed class CrashReporterService : AbstractService, ICrashReporterService
{
    public const string SunsetText = "Cannot initialize CrashReporterService due to Sunset.";
    public const string AlreadyInitializedText = "CrashReporter already initialized.";
    public const string UnsupportedAdapterText = "Unsupported Crash Reporter adapter. CrashReporter library cannot be used for this build.";
    public const string InitializationErrorText = "CrashReporter initialization result in error.";
    public const string InitializedText = "CrashReporter initialized successfully";

    /// <summary>
    /// Null until Awake has built an adapter, and still null after a sunset or unsupported
    /// settings; set at most once.
    /// </summary>
    private ICrashReporterAdapter? _adapter;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService;

    private EventHandler<CrashReporterAdapterInitializedEventArgs>? _onAdapterInitialized;

    public CrashReporterService()
        : this(null)
    {
    }

    /// <param name="userService">The user id's source when the facade is started without the locator; the locator fills it otherwise.</param>
    public CrashReporterService(IUserService? userService)
        : base(new CrashReporterContextDef()) =>
        _userService = userService;

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized
    {
        add => EventSwap.Add(ref _onAdapterInitialized, value);
        remove => EventSwap.Remove(ref _onAdapterInitialized, value);
    }

    public void SetUserId(string userId) => _adapter?.SetUserId(userId);

    public void AddMetadata(string key, IDictionary<string, string> value) => _adapter?.AddMetadata(key, value);

    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback) => _adapter?.AddMetadata(key, metadataCallback);

    public void RemoveMetadata(string key) => _adapter?.RemoveMetadata(key);

    public void RecordException(Exception e, IDictionary<string, string>? metadata = null, string? contextName = null) =>
        _adapter?.RecordException(e, metadata, contextName);

    public void RecordLog(string message) => _adapter?.RecordLog(message);

    public void SetCid(string cid) => _adapter?.SetCid(cid);

    public bool IsInitialized() => _adapter?.IsInitialized() ?? false;

    /// <summary>
    /// False both when no adapter of that type is found and when it is found but has not
    /// initialised. With the multi-adapter, the type is looked up among its sub-adapters.
    /// </summary>
    public bool IsInitialized<T>()
        where T : class, ICrashReporterAdapter => _adapter?.GetAdapter<T>() is { } found && found.IsInitialized();

    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter => _adapter?.GetAdapter<T>();

    public void Awake()
    {
        // Leaving here keeps the adapter null, so Start and the forwarding methods have nothing to
        // act on.
        if (SunsetActivation.IsPhase2)
        {
            logger.Warn(SunsetText);
            return;
        }

        // A repeated Awake keeps the first adapter, with its state, and does not attach the
        // handler a second time.
        if (_adapter is not null)
        {
            logger.Warn(AlreadyInitializedText);
            return;
        }

        var context = FrameworkContext.GetInstance();
        // The cast yields null for a missing value or one of another type, such as a string or a
        // plain int, and so ends in the unsupported branch instead of throwing.
        var kind = context.GetData(Keys.Name, Keys.KeyAdapter) as AdapterNames?;
        var options = context.GetData(Keys.Name, Keys.KeyAdapterOptions);
        // Name and options type must both match. Bugsnag, Firebase, or MultiAdapter with other
        // options make no adapter, which logs the warning and then the error below.
        if (kind == AdapterNames.MultiAdapter && options is CrashReporterMultiAdapterOptions multi)
        {
            _adapter = new CrashReporterMultiAdapter(multi);
        }
        else
        {
            logger.Warn(UnsupportedAdapterText);
        }

        if (_adapter is null)
        {
            logger.Error(InitializationErrorText);
            return;
        }

        // Attached here, ahead of Start, so that a notification raised during Initialize is heard.
        // The adapter is only built and subscribed to at this point.
        _adapter.OnAdapterInitialized += HandleAdapterInitialized;
        logger.Debug(InitializedText);
    }

    public void Start()
    {
        // Initialize goes first so that the user id reaches an adapter already told to start; if
        // it throws, the id is not set.
        _adapter?.Initialize();
        if (_userService is { } users)
        {
            // The id is read once, here; a later change reaches the adapter only through another
            // SetUserId call.
            SetUserId(users.GetUserId());
        }
    }

    public void Destroy()
    {
    }

    private void HandleAdapterInitialized(object? sender, CrashReporterAdapterInitializedEventArgs args) =>
        AdapterInitializedRelay.Relay(sender, args, Volatile.Read(ref _onAdapterInitialized), HandleAdapterInitialized);
}
