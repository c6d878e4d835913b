/*
 * Turns the beats of a shared heart-beat into timed updates, behind an abstract base that callers
 * can hold instead of the concrete scheduler. Settings come out of a builder that refuses a
 * non-positive interval, and the scheduler keeps the settings object itself rather than a copy.
 * Start sets a reference time and subscribes to the heart-beat; each beat then compares the clock
 * with that reference, moves it forward and raises the event when an interval has passed. Stop
 * unsubscribes and allows a later Start, while Dispose ends the scheduler for good. State,
 * reference time and the re-entry flag are plain fields without a lock.
 */
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;

namespace Corvane.Core.Util;

public enum PeriodicJobSchedulerState
{
    Stopped = 0,
    Running = 1,
}

public sealed class PeriodicJobSchedulerUpdateEventArgs : EventArgs
{
}

public sealed class PeriodicJobSchedulerSettings
{
    private PeriodicJobSchedulerSettings(TimeSpan interval)
    {
        Interval = interval;
    }

    public TimeSpan Interval { get; set; }

    public sealed class Builder
    {
        public Builder()
        {
        }

        /// <summary>
        /// Copies the interval, so later changes to the builder leave the given settings untouched.
        /// </summary>
        public Builder(PeriodicJobSchedulerSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            Interval = settings.Interval;
        }

        /// <summary>
        /// Takes any value when assigned; the range is tested only in Build.
        /// </summary>
        public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(60);

        /// <summary>New settings, or none when the interval is not above zero.</summary>
        public PeriodicJobSchedulerSettings? Build() =>
            Preconditions.True(Interval > TimeSpan.Zero, "Interval > TimeSpan.Zero") ? new PeriodicJobSchedulerSettings(Interval) : null;
    }
}

public abstract class PeriodicJobSchedulerBase : IDisposable
{
    public abstract TimeSpan Interval { get; set; }

    public abstract PeriodicJobSchedulerState State { get; }

    public abstract event EventHandler<PeriodicJobSchedulerUpdateEventArgs>? OnUpdate;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract bool Start(TimeSpan? initialDelay = null);

    public abstract bool Stop();

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// Raises <see cref="OnUpdate"/> at a fixed interval on the kit's clock, tested on each beat of a
/// heart-beat; time lost between beats is not made up. Used on the heart-beat's thread.
/// </summary>
public sealed class PeriodicJobScheduler : PeriodicJobSchedulerBase
{
    private const string DisposedMessage = "disposed";

    private readonly IHeartBeat? _heartBeat;
    /// <summary>
    /// Held by reference: a new interval written to this object, here or by another holder, counts
    /// from the next beat.
    /// </summary>
    private readonly PeriodicJobSchedulerSettings? _settings;
    private readonly Action _beat;
    private bool _disposed;
    /// <summary>
    /// True while a beat is being handled, so a listener that causes another beat does not start a
    /// nested update.
    /// </summary>
    private bool _updating;
    private PeriodicJobSchedulerState _state = PeriodicJobSchedulerState.Stopped;
    /// <summary>
    /// The time the current interval is counted from. It can lie in the future after Start with a
    /// delay longer than the interval.
    /// </summary>
    private DateTime _runReferenceTimestamp = TimeUtil.Epoch;
    private EventHandler<PeriodicJobSchedulerUpdateEventArgs>? _onUpdate;

    public PeriodicJobScheduler(IHeartBeat heartBeat, PeriodicJobSchedulerSettings settings)
    {
        _beat = Beat;
        // The non-short-circuit operator runs both checks, so two null arguments are both
        // reported. If a check returns false the fields stay null, and Start then returns false.
        var checks = Preconditions.NotNull(heartBeat, "heartBeat")
            & Preconditions.NotNull(settings, "settings");
        if (checks && Preconditions.True(settings!.Interval > TimeSpan.Zero, "settings.Interval > TimeSpan.Zero"))
        {
            this._heartBeat = heartBeat;
            this._settings = settings;
        }
    }

    public override event EventHandler<PeriodicJobSchedulerUpdateEventArgs>? OnUpdate
    {
        add => Events.Add(ref _onUpdate, value);
        remove => Events.Remove(ref _onUpdate, value);
    }

    public override TimeSpan Interval
    {
        get => NotDisposed() && _settings is not null ? _settings.Interval : TimeSpan.Zero;
        set
        {
            if (NotDisposed() && Preconditions.True(value > TimeSpan.Zero, "value > TimeSpan.Zero") && _settings is not null)
            {
                _settings.Interval = value;
            }
        }
    }

    public override PeriodicJobSchedulerState State => NotDisposed() ? _state : PeriodicJobSchedulerState.Stopped;

    /// <summary>
    /// Starts raising updates: the first on the first beat, or on the first beat at least
    /// <paramref name="initialDelay"/> after now. False when disposed, running, or made without a heart-beat.
    /// </summary>
    public override bool Start(TimeSpan? initialDelay = null)
    {
        if (!NotDisposed() || _state != PeriodicJobSchedulerState.Stopped || _heartBeat is null || _settings is null)
        {
            return false;
        }

        // Shifting the reference back by one interval makes the first update due after the delay
        // alone. With an interval of 60 s and a delay of 10 s it becomes now minus 50 s, so 60 s
        // have passed once 10 s go by.
        _runReferenceTimestamp = TimeUtil.CurrentDateTime() - _settings.Interval + (initialDelay ?? TimeSpan.Zero);
        _heartBeat.HeartBeat += _beat;
        _state = PeriodicJobSchedulerState.Running;
        return true;
    }

    public override bool Stop()
    {
        if (!NotDisposed() || _state != PeriodicJobSchedulerState.Running)
        {
            return false;
        }

        _heartBeat!.HeartBeat -= _beat;
        _state = PeriodicJobSchedulerState.Stopped;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (_disposed)
        {
            return;
        }

        // Set before unsubscribing; _state is left as it was, since State reports Stopped once
        // this flag is set.
        _disposed = true;
        if (disposing && _heartBeat is not null)
        {
            _heartBeat.HeartBeat -= _beat;
        }
    }

    private bool NotDisposed() => Preconditions.False(_disposed, DisposedMessage);

    private void Beat()
    {
        // A heart-beat already calling its handlers may still reach this one after Stop or Dispose
        // removed it, so the state is tested again here.
        if (_disposed || _updating || _state != PeriodicJobSchedulerState.Running)
        {
            return;
        }

        _updating = true;
        try
        {
            var now = TimeUtil.CurrentDateTime();
            if (now - _runReferenceTimestamp >= _settings!.Interval)
            {
                // Counts on from this beat, not from the due time: at 60 s, a beat 200 s after the
                // reference raises one update and the next is due at 260 s. Moving it before the
                // event keeps the timing independent of what listeners do.
                _runReferenceTimestamp = now;
                RaiseOnUpdate();
            }
        }
        finally
        {
            _updating = false;
        }
    }

    private void RaiseOnUpdate()
    {
        if (!Preconditions.False(_disposed, "PeriodicJobScheduler was already disposed when calling RaiseOnBatchFlush()"))
        {
            return;
        }

        var handlers = Volatile.Read(ref _onUpdate);
        if (handlers is null)
        {
            return;
        }

        try
        {
            // A listener that throws keeps those after it from hearing this update. The error is
            // logged and not passed on, so the heart-beat goes on and the next update comes an
            // interval later.
            handlers(this, new PeriodicJobSchedulerUpdateEventArgs());
        }
        catch (Exception e)
        {
            Log<PeriodicJobScheduler>.Error(e, "RaiseOnUpdate() failed");
        }
    }

    // Lock-free subscription, as field-like events are, but usable from an overriding accessor.
    private static class Events
    {
        public static void Add(ref EventHandler<PeriodicJobSchedulerUpdateEventArgs>? field, EventHandler<PeriodicJobSchedulerUpdateEventArgs>? handler)
        {
            var current = Volatile.Read(ref field);
            while (true)
            {
                // Stores the combined list only if the field still holds the list it was built
                // from. Otherwise another thread changed it first, and the loop combines again
                // with what was seen, so neither subscription is lost.
                var seen = Interlocked.CompareExchange(ref field, (EventHandler<PeriodicJobSchedulerUpdateEventArgs>?)Delegate.Combine(current, handler), current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }

        public static void Remove(ref EventHandler<PeriodicJobSchedulerUpdateEventArgs>? field, EventHandler<PeriodicJobSchedulerUpdateEventArgs>? handler)
        {
            var current = Volatile.Read(ref field);
            while (true)
            {
                // Same retry as in Add. Removing the last handler yields null, which RaiseOnUpdate
                // takes as nobody listening.
                var seen = Interlocked.CompareExchange(ref field, (EventHandler<PeriodicJobSchedulerUpdateEventArgs>?)Delegate.Remove(current, handler), current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }
    }
}
