using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Threading;

/// <summary>A one-shot timer that can be stopped or started again with a new delay.</summary>
public interface ITimer
{
    void Cancel();

    void RestartWithTime(TimeSpan newTime);
}

/// <summary>A periodic signal.</summary>
public interface IHeartBeat
{
    event Action HeartBeat;
}

public interface ITimerFactory
{
    ITimer CreateTimerBase(TimeSpan delay, Action action);
}

public interface IHeartBeatFactory
{
    IHeartBeat CreateTimerHeartBeat(ThreadDispatcherBase threadDispatcher, TimeSpan delay);
}

/// <summary>Makes pool timers on the given clock (the system clock unless a test brings its own).</summary>
public sealed class ThreadedTimerFactory(TimeProvider? timeProvider = null) : ITimerFactory
{
    public ITimer CreateTimerBase(TimeSpan delay, Action action) => new ThreadedTimer(delay, action, timeProvider);
}

/// <summary>Makes pool-timed heart-beats on the given clock (the system clock unless a test brings its own).</summary>
public sealed class TimerHeartBeatFactory(TimeProvider? timeProvider = null) : IHeartBeatFactory
{
    public IHeartBeat CreateTimerHeartBeat(ThreadDispatcherBase threadDispatcher, TimeSpan delay) =>
        new TimerHeartBeat(threadDispatcher, delay, timeProvider);
}

/// <summary>A one-shot timer; subclasses start themselves in their constructor.</summary>
public abstract class TimerBase : ITimer, IDisposable
{
    private const string DisposedMessage = "disposed";

    protected readonly Action action;
    protected bool disposed;

    // The delay is for subclasses, which start themselves; the base only keeps the callback.
    protected TimerBase(TimeSpan delay, Action action)
    {
        this.action = action;
    }

    public Action TimerAction => action;

    public virtual void Cancel() => Preconditions.False(disposed, DisposedMessage);

    public void RestartWithTime(float seconds) => RestartWithTime(TimeSpan.FromSeconds(seconds));

    public virtual void RestartWithTime(TimeSpan newTime)
    {
        if (!Preconditions.False(disposed, DisposedMessage))
        {
            return;
        }

        Cancel();
        StartTimer(newTime);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void StartTimer(TimeSpan newDelay);

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        if (disposing)
        {
            Cancel();
        }

        disposed = true;
    }
}

/// <summary>A one-shot timer on the platform's thread pool: the action runs once on a pool thread.</summary>
public sealed class ThreadedTimer : TimerBase
{
    private readonly TimeProvider _timeProvider;
    private readonly object _timerLock = new();
    private System.Threading.ITimer? _timer;

    public ThreadedTimer(TimeSpan delay, Action action, TimeProvider? timeProvider = null)
        : base(delay, action)
    {
        // The kit composes nothing to bind a clock: its pool timers run on the process clock unless their maker hands one.
        this._timeProvider = timeProvider ?? ProcessClock.Current;
        StartTimer(delay);
    }

    public override void Cancel()
    {
        base.Cancel();
        System.Threading.ITimer? stopped;
        lock (_timerLock)
        {
            stopped = _timer;
            _timer = null;
        }

        stopped?.Dispose();
    }

    protected override void StartTimer(TimeSpan newDelay)
    {
        var started = _timeProvider.CreateTimer(static state => ((ThreadedTimer)state!).Fire(), this, Clamp(newDelay), Timeout.InfiniteTimeSpan);
        System.Threading.ITimer? replaced;
        lock (_timerLock)
        {
            replaced = _timer;
            _timer = started;
        }

        replaced?.Dispose();
    }

    // Negative delays mean "now": the platform timer reads them as "never" or rejects them.
    private static TimeSpan Clamp(TimeSpan delay) => delay < TimeSpan.Zero ? TimeSpan.Zero : delay;

    private void Fire() => SingleThreadDispatcher.RunLogged<SingleThreadDispatcher>(action);
}

/// <summary>
/// Fires at once and then every period on a pool timer; each firing is posted to the dispatcher, which
/// raises <see cref="HeartBeat"/> on its own thread.
/// </summary>
public sealed class TimerHeartBeat : IHeartBeat, IDisposable
{
    private readonly ThreadDispatcherBase _threadDispatcher;
    private readonly System.Threading.ITimer _timer;
    private readonly Action _raise;
    private Action? _heartBeat;
    private int _disposed;

    public TimerHeartBeat(ThreadDispatcherBase threadDispatcher, TimeSpan delay, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(threadDispatcher);
        this._threadDispatcher = threadDispatcher;
        _raise = Raise;
        // The process clock unless the maker hands one, as the pool timers above.
        _timer = (timeProvider ?? ProcessClock.Current).CreateTimer(
            static state => ((TimerHeartBeat)state!).Post(), this, TimeSpan.Zero, delay);
    }

    public event Action HeartBeat
    {
        add => HeartBeats.Add(ref _heartBeat, value);
        remove => HeartBeats.Remove(ref _heartBeat, value);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _timer.Dispose();
        }
    }

    private void Post()
    {
        if (Volatile.Read(ref _heartBeat) is not null)
        {
            _ = _threadDispatcher.Invoke(_raise);
        }
    }

    private void Raise() => HeartBeats.Raise(Volatile.Read(ref _heartBeat), Log<TimerHeartBeat>.Instance);
}

/// <summary>A heart-beat raised by whoever owns it, once per <see cref="Pump"/>.</summary>
public sealed class ManualHeartBeat : IHeartBeat, IDisposable
{
    private Action? _heartBeat;

    public event Action HeartBeat
    {
        add => HeartBeats.Add(ref _heartBeat, value);
        remove => HeartBeats.Remove(ref _heartBeat, value);
    }

    public void Pump() => HeartBeats.Raise(Volatile.Read(ref _heartBeat), Log<ManualHeartBeat>.Instance);

    public void Dispose() => _heartBeat = null;
}

internal static class HeartBeats
{
    public const string HandlerFailedMessage = "Encountered exception in event handler: HeartBeat.";

    // Lock-free: a subscriber may come or go from any thread while another raises.
    public static void Add(ref Action? field, Action? handler)
    {
        Action? current = Volatile.Read(ref field);
        while (true)
        {
            var next = (Action?)Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    public static void Remove(ref Action? field, Action? handler)
    {
        Action? current = Volatile.Read(ref field);
        while (true)
        {
            var next = (Action?)Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    // Each subscriber in its own guard: one failing listener must not starve the ones after it.
    public static void Raise(Action? handlers, LoggerBase log)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                log.Error(e, HandlerFailedMessage);
            }
        }
    }
}
