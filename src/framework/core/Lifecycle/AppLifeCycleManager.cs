using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Lifecycle;

/// <summary>
/// Process-wide hub of the application's pause, resume, focus, quit and connectivity changes, heard
/// through the platform broadcaster. Each broadcast reaches the plain events and the ordered subscribers
/// (by order, then registration); every handler runs in its own guard. The hub sets itself up on first
/// use on the main thread. Handlers may be added and removed from any thread; the subscriber list is
/// main-thread only.
/// </summary>
public static class AppLifeCycleManager
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(AppLifeCycleManager));
    private static readonly List<SortedEventSubscriber> Subscribers = [];

    private static IAppLifeCycleAdapter? _adapter;
    private static bool _used;

    private static EventHandler<PauseStateChangeEventArgs>? _onPauseStateChanged;
    private static EventHandler? _onPause;
    private static EventHandler? _onResume;
    private static EventHandler<FocusStateChangeEventArgs>? _onFocusStateChanged;
    private static EventHandler? _onGainFocus;
    private static EventHandler? _onLooseFocus;
    private static EventHandler? _onQuit;
    private static EventHandler<InternetAvailabilityChangeEventArgs>? _onInternetAvailabilityChange;

    public static event EventHandler<PauseStateChangeEventArgs>? OnPauseStateChanged
    {
        add => Change(ref _onPauseStateChanged, value, true);
        remove => Change(ref _onPauseStateChanged, value, false);
    }

    public static event EventHandler? OnPause
    {
        add => Change(ref _onPause, value, true);
        remove => Change(ref _onPause, value, false);
    }

    public static event EventHandler? OnResume
    {
        add => Change(ref _onResume, value, true);
        remove => Change(ref _onResume, value, false);
    }

    public static event EventHandler<FocusStateChangeEventArgs>? OnFocusStateChanged
    {
        add => Change(ref _onFocusStateChanged, value, true);
        remove => Change(ref _onFocusStateChanged, value, false);
    }

    public static event EventHandler? OnGainFocus
    {
        add => Change(ref _onGainFocus, value, true);
        remove => Change(ref _onGainFocus, value, false);
    }

    public static event EventHandler? OnLooseFocus
    {
        add => Change(ref _onLooseFocus, value, true);
        remove => Change(ref _onLooseFocus, value, false);
    }

    public static event EventHandler? OnQuit
    {
        add => Change(ref _onQuit, value, true);
        remove => Change(ref _onQuit, value, false);
    }

    public static event EventHandler<InternetAvailabilityChangeEventArgs>? OnInternetAvailabilityChange
    {
        add => Change(ref _onInternetAvailabilityChange, value, true);
        remove => Change(ref _onInternetAvailabilityChange, value, false);
    }

    public static void RegisterSortedEventSubscriber(SortedEventSubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        EnsureInitialized();
        Log.Debug("Registering a new sorted event subscriber: " + subscriber.Name);
        if (!Subscribers.Contains(subscriber))
        {
            Subscribers.Add(subscriber);
        }
    }

    public static void UnregisterSortedEventSubscriber(SortedEventSubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        EnsureInitialized();
        Log.Debug("Unregistering sorted event subscriber: " + subscriber.Name);
        Subscribers.Remove(subscriber);
    }

    /// <summary>Installs the broadcasts on a new engine adapter unless one is installed. Main thread only.</summary>
    public static void Initialize()
    {
        _used = true;
        if (_adapter is not null)
        {
            return;
        }

        var adapter = AppLifeCycleAdapterFactory.Create();
        _adapter = adapter;
        adapter.SetOnPauseHandler(BroadcastPause);
        adapter.SetOnResumeHandler(BroadcastResume);
        adapter.SetOnGainFocusHandler(BroadcastGainFocus);
        adapter.SetOnLooseFocusHandler(BroadcastLooseFocus);
        adapter.SetOnQuitHandler(BroadcastQuit);
        adapter.SetOnInternetAvailabilityHandler(BroadcastInternetAvailability);
    }

    public static void Dispose()
    {
        if (_adapter is { } adapter)
        {
            adapter.SetOnPauseHandler(null);
            adapter.SetOnResumeHandler(null);
            adapter.SetOnGainFocusHandler(null);
            adapter.SetOnLooseFocusHandler(null);
            adapter.SetOnQuitHandler(null);
            adapter.SetOnInternetAvailabilityHandler(null);
            adapter.Dispose();
            _adapter = null;
        }

        Subscribers.Clear();
    }

    /// <summary>
    /// The adapter belongs to the previous engine's broadcaster, which goes with that engine; a hub in use
    /// installs itself again on the new one. Events and subscribers are the process's and stay.
    /// </summary>
    internal static void MoveToEngine()
    {
        _adapter = null;
        EnsureInitialized(markUsed: false);
    }

    // First use on the main thread sets the hub up; a use before the engine is handed over, or from
    // another thread, is remembered and the set-up waits for the main thread.
    private static void EnsureInitialized(bool markUsed = true)
    {
        _used |= markUsed;
        if (_used && _adapter is null && FrameworkEngine.IsSet && FrameworkEngine.Current.SyncContext.IsOnLoopThread)
        {
            Initialize();
        }
    }

    private static void Change<T>(ref T? field, T? value, bool add)
        where T : Delegate
    {
        GuardedHandlers.Change(ref field, value, add);
        EnsureInitialized();
    }

    private static void BroadcastPause()
    {
        Log.Debug("Pause Events received. Broadcasting...");
        GuardedHandlers.Raise(Log, _onPause, null);
        GuardedHandlers.Raise(Log, _onPauseStateChanged, null, new PauseStateChangeEventArgs(true));
        Notify(static s => s.NotifyPause());
    }

    private static void BroadcastResume()
    {
        Log.Debug("Resume Events received. Broadcasting...");
        Notify(static s => s.NotifyResume());
        GuardedHandlers.Raise(Log, _onResume, null);
        GuardedHandlers.Raise(Log, _onPauseStateChanged, null, new PauseStateChangeEventArgs(false));
    }

    private static void BroadcastGainFocus()
    {
        Log.Debug("Resume Gain Focus received. Broadcasting...");
        Notify(static s => s.NotifyGainFocus());
        GuardedHandlers.Raise(Log, _onGainFocus, null);
        GuardedHandlers.Raise(Log, _onFocusStateChanged, null, new FocusStateChangeEventArgs(true));
    }

    private static void BroadcastLooseFocus()
    {
        Log.Debug("Resume Loose Focus received. Broadcasting...");
        Notify(static s => s.NotifyLooseFocus());
        GuardedHandlers.Raise(Log, _onLooseFocus, null);
        GuardedHandlers.Raise(Log, _onFocusStateChanged, null, new FocusStateChangeEventArgs(false));
    }

    private static void BroadcastQuit()
    {
        Log.Debug("Quit Events received. Broadcasting...");
        GuardedHandlers.Raise(Log, _onQuit, null);
        Notify(static s => s.NotifyQuit());
    }

    private static void BroadcastInternetAvailability(bool isOnline)
    {
        Log.Debug("Internet Availability Events received. Broadcasting...");
        GuardedHandlers.Raise(Log, _onInternetAvailabilityChange, null, new InternetAvailabilityChangeEventArgs(isOnline));
        Notify(s => s.NotifyInternetAvailabilityChange(isOnline));
    }

    private static void Notify(Action<SortedEventSubscriber> notification)
    {
        foreach (var subscriber in Subscribers.OrderBy(static s => s.Order).ToArray())
        {
            GuardedHandlers.Run(Log, () => notification(subscriber));
        }
    }
}
