using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance;

/// <summary>How far the game's end of service has gone.</summary>
public enum SunsetState
{
    None = 0,

    /// <summary>The store stops selling.</summary>
    Phase1 = 1,

    /// <summary>Network, analytics, attribution, crash reporting and the consent platform are off as well.</summary>
    Phase2 = 2,
}

/// <summary>
/// The process-wide end-of-service phase. Readers test it at the moment they act; a change is not announced.
/// Phase 1 is not part of phase 2: a reader that stops in both tests both.
/// </summary>
public static class SunsetActivation
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(SunsetActivation));

    private static EventHandler? _onInitialized;
    private static volatile SunsetState _state = SunsetState.None;
    private static volatile bool _isInitialized = true;

    /// <summary>Raised when <see cref="IsInitialized"/> turns true.</summary>
    public static event EventHandler? OnInitialized
    {
        add => GuardedHandlers.Change(ref _onInitialized, value, true);
        remove => GuardedHandlers.Change(ref _onInitialized, value, false);
    }

    public static SunsetState State
    {
        get => _state;
        set => _state = value;
    }

    public static bool IsPhase1 => _state == SunsetState.Phase1;

    public static bool IsPhase2 => _state == SunsetState.Phase2;

    /// <summary>
    /// Whether the phase is known. Turning it true raises <see cref="OnInitialized"/>: a source that holds the
    /// phase back while it fetches it would otherwise leave every <see cref="WhenInitialized"/> waiter waiting.
    /// </summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            var was = _isInitialized;
            _isInitialized = value;
            if (value && !was)
            {
                Log.Debug("Sunset phase is initialized: {0}", _state);
                GuardedHandlers.Raise(Log, Volatile.Read(ref _onInitialized), null);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> now and answers true when the phase is known; otherwise runs it once when
    /// it becomes known and answers false.
    /// </summary>
    public static bool WhenInitialized(Action? action)
    {
        if (_isInitialized)
        {
            action?.Invoke();
            return true;
        }

        // The phase may become known between the test above and the subscription: the handler then runs here,
        // and the flag keeps it from running twice.
        var ran = 0;
        EventHandler? once = null;
        once = (_, _) =>
        {
            OnInitialized -= once;
            if (Interlocked.Exchange(ref ran, 1) == 0)
            {
                action?.Invoke();
            }
        };
        OnInitialized += once;
        if (_isInitialized)
        {
            once(null, EventArgs.Empty);
        }

        return false;
    }

    /// <summary>Back to the state of process start: phase none, known, no handlers.</summary>
    internal static void Reset()
    {
        _state = SunsetState.None;
        _isInitialized = true;
        _onInitialized = null;
    }
}
