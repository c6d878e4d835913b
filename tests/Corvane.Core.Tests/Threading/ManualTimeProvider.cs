using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Threading;

/// <summary>
/// A clock that moves only when told. Platform timers made on it fire on the thread that advances it,
/// in due order, so pool-timer code runs without waiting for real time.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    /// <summary>
    /// Guards `_now`, `_timers` and each timer's `Due` and `Period`.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<ManualPlatformTimer> _timers = [];
    /// <summary>
    /// A fixed start makes runs repeatable; due times are computed relative to it.
    /// </summary>
    private DateTimeOffset _now = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    public override System.Threading.ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualPlatformTimer(this, callback, state);
        lock (_gate)
        {
            _timers.Add(timer);
        }

        // Sets the due time but fires nothing. Even a timer with zero delay waits for the next
        // `Advance`, for which an advance by zero is enough.
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate)
        {
            target = _now + by;
        }

        // Searches afresh in each round, so timers that a callback creates, changes or disposes of
        // are taken into account. A timer due at 0.1 with period 0.1 fires twice in an advance
        // from 0 to 0.25, and the clock then ends at 0.25.
        while (true)
        {
            ManualPlatformTimer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                {
                    // The strict comparison lets the timer created first win when two are due at
                    // the same moment.
                    if (t.Due is { } due && due <= target && (next is null || due < next.Due))
                    {
                        next = t;
                    }
                }

                if (next is null)
                {
                    _now = target;
                    return;
                }

                // The clock stands at the due time during the callback, so times read or timers
                // set there count from that moment and not from the target.
                _now = next.Due!.Value;
                // Rearmed before firing, so a `Change` or `Dispose` made in the callback has the
                // last word. Without a positive period the timer fires once.
                next.Due = next.Period is { } period && period > TimeSpan.Zero ? _now + period : null;
            }

            // Called outside the lock, so a callback may wait for another thread that uses this
            // clock without a deadlock.
            next.Fire();
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    private void Remove(ManualPlatformTimer timer)
    {
        lock (_gate)
        {
            _timers.Remove(timer);
        }
    }

    private sealed class ManualPlatformTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : System.Threading.ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public TimeSpan? Period { get; private set; }

        /// <summary>
        /// An infinite due time disarms the timer; otherwise the delay counts from the clock's
        /// current time.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? null : period;
            }

            return true;
        }

        public void Fire() => callback(state);

        /// <summary>
        /// Clears the due time and leaves the list. A second call changes nothing.
        /// </summary>
        public void Dispose()
        {
            lock (owner._gate)
            {
                Due = null;
            }

            owner.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Makes <see cref="MockTimer"/>s and advances them together.</summary>
public sealed class MockTimerFactory : ITimerFactory
{
    private readonly List<MockTimer> _timers = [];

    /// <summary>
    /// A live view: timers created later appear in it too.
    /// </summary>
    public IReadOnlyList<MockTimer> Timers => _timers;

    public Corvane.Core.Threading.ITimer CreateTimerBase(TimeSpan delay, Action action)
    {
        var timer = new MockTimer(delay, action);
        _timers.Add(timer);
        return timer;
    }

    public void Advance(TimeSpan elapsed)
    {
        // Loops over a copy, because a timer's action may create another through this factory and
        // change the list. Such a new timer gets none of this step's time.
        foreach (var timer in _timers.ToArray())
        {
            // Checked as each timer's turn comes, so one stopped by an earlier timer in the same
            // pass is skipped.
            if (!timer.IsStopped)
            {
                timer.FakeUpdateDelay(elapsed);
            }
        }
    }
}
